namespace Engine.Platform;

/// <summary>
/// A web operation in flight, finished from a pool thread and polled on the main thread: poll
/// <see cref="isDone"/> once per frame; when done, either <see cref="error"/> is set or the result is there.
/// </summary>
public abstract class WebOperation : IDisposable
{
    private volatile bool m_Done;
    private string? m_Error;
    private CancellationTokenSource? m_Cancel;

    protected WebOperation(string url) => this.url = url;

    public string url { get; }

    public bool isDone => m_Done;

    /// <summary>The failure text; null when the operation succeeded.</summary>
    public string? error => m_Done ? m_Error : null;

    public bool disposed { get; private set; }

    /// <summary>Finishes the operation with a failure; later finishes are ignored.</summary>
    public void Fail(string message)
    {
        if (m_Done) return;
        m_Error = string.IsNullOrEmpty(message) ? defaultError : message;
        m_Done = true;
    }

    protected abstract string defaultError { get; }

    /// <summary>Stores the result and marks the operation done, unless it already finished.</summary>
    protected bool TryComplete(Action store)
    {
        if (m_Done) return false;
        store();
        m_Done = true;
        return true;
    }

    internal void Attach(CancellationTokenSource cancel) => m_Cancel = cancel;

    public void Dispose()
    {
        disposed = true;
        var cancel = Interlocked.Exchange(ref m_Cancel, null);
        if (cancel == null) return;
        cancel.Cancel();
        cancel.Dispose();
    }
}
