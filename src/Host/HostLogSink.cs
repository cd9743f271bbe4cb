using System.Globalization;
using Engine;
using Stopwatch = System.Diagnostics.Stopwatch;

namespace Corvane.Host;

/// <summary>
/// The console log of the program: every line starts with the run's time in seconds and the frame
/// number ("[12.345s f1234] "); errors, asserts and exceptions go to standard error, the rest to
/// standard output. It counts the errors and warnings it wrote.
/// </summary>
public sealed class HostLogSink : ILogSink
{
    private readonly object m_Lock = new();
    private readonly Stopwatch m_Clock;
    private int m_Errors;
    private int m_Warnings;

    public HostLogSink(Stopwatch clock) => m_Clock = clock;

    /// <summary>Errors, asserts and exceptions written so far.</summary>
    public int errors => Volatile.Read(ref m_Errors);

    public int warnings => Volatile.Read(ref m_Warnings);

    /// <summary>The prefix of a line written now.</summary>
    public string Prefix() =>
        string.Format(CultureInfo.InvariantCulture, "[{0:0.000}s f{1}] ", m_Clock.Elapsed.TotalSeconds, Time.frameCount);

    public void Write(LogType type, string message, string stackTrace)
    {
        var kind = type switch
        {
            LogType.Log => "",
            LogType.Warning => "[Warning] ",
            LogType.Assert => "[Assert] ",
            LogType.Error => "[Error] ",
            _ => "[Exception] ",
        };
        lock (m_Lock)
        {
            var line = Prefix() + kind + message;
            if (type is LogType.Error or LogType.Exception or LogType.Assert)
            {
                m_Errors++;
                Console.Error.WriteLine(line);
                if (type == LogType.Exception) Console.Error.WriteLine(stackTrace);
            }
            else
            {
                if (type == LogType.Warning) m_Warnings++;
                Console.Out.WriteLine(line);
            }
        }
    }
}
