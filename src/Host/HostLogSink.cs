using System.Globalization;
using Engine;
using Stopwatch = System.Diagnostics.Stopwatch;

namespace Corvane.Host;

/// <summary>
/// The console log of the program: every line starts with the run's time in seconds and the frame
/// number ("[12.345s f1234] "), the lines of a message of several lines and an exception's stack
/// trace included; blank lines are left out. Errors, asserts and exceptions go to standard error,
/// the rest to standard output. It counts the errors and warnings it wrote.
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
            var prefix = Prefix();
            if (type is LogType.Error or LogType.Exception or LogType.Assert)
            {
                m_Errors++;
                WriteLines(Console.Error, prefix, kind, message ?? "");
                if (type == LogType.Exception) WriteLines(Console.Error, prefix, "", stackTrace ?? "", keepEmpty: false);
            }
            else
            {
                if (type == LogType.Warning) m_Warnings++;
                WriteLines(Console.Out, prefix, kind, message ?? "");
            }
        }
    }

    // The first line carries the kind; blank lines (a closing line break) are left out. A message
    // without text still makes its one line; a stack trace without text makes none.
    private static void WriteLines(TextWriter to, string prefix, string kind, string text, bool keepEmpty = true)
    {
        var written = false;
        foreach (var part in text.AsSpan().EnumerateLines())
        {
            if (part.IsWhiteSpace()) continue;
            // One write a line: the console flushes after each.
            to.WriteLine(string.Concat(prefix, written ? "" : kind, part));
            written = true;
        }

        if (!written && keepEmpty) to.WriteLine(prefix + kind);
    }
}
