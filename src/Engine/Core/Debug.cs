using System.Diagnostics;

namespace Engine;

/// <summary>Kinds of log message, numbered as the platform numbers them.</summary>
public enum LogType
{
    Error = 0,
    Assert = 1,
    Warning = 2,
    Log = 3,
    Exception = 4,
}

/// <summary>Receives every log message, from any thread.</summary>
public interface ILogSink
{
    void Write(LogType type, string message, string stackTrace);
}

public delegate void LogCallback(string condition, string stackTrace, LogType type);

/// <summary>
/// The platform log. Every message goes to the sinks; messages written on the main thread also
/// raise <see cref="logMessageReceived"/> synchronously. A message written while that notification
/// runs is queued and delivered after the current one, in order, so listeners that log do not recurse.
/// </summary>
public static class Debug
{
    private static readonly object s_SinkLock = new();
    private static ILogSink[] s_Sinks = Array.Empty<ILogSink>();
    private static readonly Queue<(string message, string stack, LogType type)> s_Pending = new();
    private static bool s_Notifying;
    private static int s_MainThreadId = Environment.CurrentManagedThreadId;

    /// <summary>Raised on the main thread for messages logged on the main thread.</summary>
    public static event LogCallback? logMessageReceived;

    public static bool isMainThread => Environment.CurrentManagedThreadId == s_MainThreadId;

    /// <summary>Declares the calling thread the main thread.</summary>
    public static void SetMainThread() => s_MainThreadId = Environment.CurrentManagedThreadId;

    public static void AddSink(ILogSink sink)
    {
        lock (s_SinkLock) s_Sinks = s_Sinks.Append(sink).ToArray();
    }

    public static void RemoveSink(ILogSink sink)
    {
        lock (s_SinkLock) s_Sinks = s_Sinks.Where(s => s != sink).ToArray();
    }

    public static void Log(object? message) => Write(LogType.Log, Text(message), Capture());
    public static void LogWarning(object? message) => Write(LogType.Warning, Text(message), Capture());
    public static void LogError(object? message) => Write(LogType.Error, Text(message), Capture());
    public static void LogAssertion(object? message) => Write(LogType.Assert, Text(message), Capture());

    public static void LogException(Exception exception) =>
        Write(LogType.Exception, exception.GetType().Name + ": " + exception.Message, exception.StackTrace ?? "");

    public static void Write(LogType type, string message, string stackTrace)
    {
        var sinks = s_Sinks;
        foreach (var sink in sinks)
        {
            try
            {
                sink.Write(type, message, stackTrace);
            }
            catch
            {
                // A failing sink must not break logging.
            }
        }

        if (!isMainThread) return;
        if (s_Notifying)
        {
            s_Pending.Enqueue((message, stackTrace, type));
            return;
        }

        s_Notifying = true;
        try
        {
            Notify(message, stackTrace, type);
            while (s_Pending.Count > 0)
            {
                var (m, s, t) = s_Pending.Dequeue();
                Notify(m, s, t);
            }
        }
        finally
        {
            s_Notifying = false;
        }
    }

    private static void Notify(string message, string stackTrace, LogType type)
    {
        var handler = logMessageReceived;
        if (handler == null) return;
        foreach (var d in handler.GetInvocationList())
        {
            try
            {
                ((LogCallback)d)(message, stackTrace, type);
            }
            catch
            {
                // A failing listener must not stop the others or the logging caller.
            }
        }
    }

    private static string Text(object? message) => message?.ToString() ?? "Null";

    private static string Capture()
    {
        // Skip the logging frames themselves.
        var trace = new StackTrace(2, false);
        return trace.ToString();
    }

    internal static void Reset()
    {
        logMessageReceived = null;
        lock (s_SinkLock) s_Sinks = Array.Empty<ILogSink>();
        s_Pending.Clear();
        s_Notifying = false;
        SetMainThread();
    }
}

/// <summary>Writes log messages to the process's standard output and error.</summary>
public sealed class ConsoleLogSink : ILogSink
{
    private readonly object m_Lock = new();
    public bool includeStackTraces { get; set; }

    public void Write(LogType type, string message, string stackTrace)
    {
        lock (m_Lock)
        {
            var line = type switch
            {
                LogType.Log => message,
                LogType.Warning => "[Warning] " + message,
                LogType.Assert => "[Assert] " + message,
                LogType.Error => "[Error] " + message,
                _ => "[Exception] " + message,
            };
            if (type is LogType.Error or LogType.Exception or LogType.Assert)
            {
                Console.Error.WriteLine(line);
                if (includeStackTraces || type == LogType.Exception) Console.Error.WriteLine(stackTrace);
            }
            else
            {
                Console.Out.WriteLine(line);
            }
        }
    }
}

/// <summary>Keeps every log message in memory, for tests and tools.</summary>
public sealed class CaptureLogSink : ILogSink
{
    public readonly record struct Entry(LogType type, string message, string stackTrace);

    private readonly List<Entry> m_Entries = new();

    public IReadOnlyList<Entry> entries
    {
        get
        {
            lock (m_Entries) return m_Entries.ToArray();
        }
    }

    public void Write(LogType type, string message, string stackTrace)
    {
        lock (m_Entries) m_Entries.Add(new Entry(type, message, stackTrace));
    }

    public void Clear()
    {
        lock (m_Entries) m_Entries.Clear();
    }
}
