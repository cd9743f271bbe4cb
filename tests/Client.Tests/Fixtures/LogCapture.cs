using Engine;

namespace Corvane.Tests.Fixtures;

/// <summary>Captures every log message written while it is attached.</summary>
public sealed class LogCapture : IDisposable
{
    private readonly CaptureLogSink m_Sink = new();

    public LogCapture() => Debug.AddSink(m_Sink);

    public IReadOnlyList<CaptureLogSink.Entry> entries => m_Sink.entries;

    public IEnumerable<string> Messages(LogType type) => entries.Where(e => e.type == type).Select(e => e.message);

    public IEnumerable<string> errors => Messages(LogType.Error);

    /// <summary>
    /// Errors beside the one-time reports of seams whose subsystems are not built yet (the wiring
    /// test pins which those are).
    /// </summary>
    public IEnumerable<string> errorsBesideSeams => errors.Where(e => !e.StartsWith("[Seam] ", StringComparison.Ordinal));
    public IEnumerable<string> infos => Messages(LogType.Log);
    public IEnumerable<string> exceptions => Messages(LogType.Exception);

    public int Count(string message) => entries.Count(e => e.message == message);

    public void Clear() => m_Sink.Clear();

    public void Dispose() => Debug.RemoveSink(m_Sink);
}
