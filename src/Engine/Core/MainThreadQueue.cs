namespace Engine;

/// <summary>
/// Work handed to the main thread from anywhere (platform completions): it runs at the start of the
/// next frame, in the order posted. An empty queue costs a lock and nothing else.
/// </summary>
public static class MainThreadQueue
{
    private static readonly object s_Lock = new();
    private static List<Action> s_Pending = new();
    private static List<Action> s_Running = new();

    public static int pendingCount
    {
        get
        {
            lock (s_Lock) return s_Pending.Count;
        }
    }

    public static void Post(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        lock (s_Lock) s_Pending.Add(action);
    }

    /// <summary>Runs what was posted before this call; work posted while it runs waits for the next frame.</summary>
    internal static void RunPending()
    {
        lock (s_Lock)
        {
            if (s_Pending.Count == 0) return;
            (s_Pending, s_Running) = (s_Running, s_Pending);
        }

        foreach (var action in s_Running)
        {
            try
            {
                action();
            }
            catch (Exception e)
            {
                Debug.LogException(e);
            }
        }

        s_Running.Clear();
    }

    internal static void Reset()
    {
        lock (s_Lock)
        {
            s_Pending.Clear();
            s_Running.Clear();
        }
    }
}
