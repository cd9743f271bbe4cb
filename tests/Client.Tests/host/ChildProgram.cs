using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Corvane.Tests.Host;

/// <summary>One of this repository's programs run as a process of its own, so a test can send it a signal as a shell would.</summary>
internal sealed class ChildProgram : IDisposable
{
    public const int kSigInt = 2;
    public const int kSigTerm = 15;

    private readonly Process m_Process;
    private readonly List<string> m_Lines = new();
    private readonly List<string> m_OutLines = new();

    /// <param name="underIgnoredSigInt">Started from a process that ignores SIGINT, as a test run started in the background is.</param>
    public ChildProgram(string assembly, IEnumerable<string> args, IDictionary<string, string>? environment = null, bool underIgnoredSigInt = false)
        : this(DotnetStart(assembly, args, underIgnoredSigInt), environment)
    {
    }

    /// <summary>Any program (a script of the repository), started as <paramref name="start"/> says.</summary>
    public ChildProgram(ProcessStartInfo start, IDictionary<string, string>? environment = null)
    {
        start.RedirectStandardOutput = true;
        start.RedirectStandardError = true;
        start.UseShellExecute = false;
        if (environment != null)
            foreach (var (k, v) in environment) start.Environment[k] = v;
        m_Process = new Process { StartInfo = start };
        m_Process.OutputDataReceived += (_, e) => Add(e.Data, standardOutput: true);
        m_Process.ErrorDataReceived += (_, e) => Add(e.Data, standardOutput: false);
        m_Process.Start();
        m_Process.BeginOutputReadLine();
        m_Process.BeginErrorReadLine();
    }

    private static ProcessStartInfo DotnetStart(string assembly, IEnumerable<string> args, bool underIgnoredSigInt)
    {
        var start = new ProcessStartInfo(underIgnoredSigInt ? "/bin/sh" : "env");
        if (underIgnoredSigInt)
        {
            start.ArgumentList.Add("-c");
            start.ArgumentList.Add("trap '' INT && exec env \"$@\"");
            start.ArgumentList.Add("sh");
        }

        // Started as a terminal's shell starts a program, with SIGINT at its default: a test run
        // started in the background (a CI job, a script's "&") ignores SIGINT, every child inherits
        // that, and .NET then never handles it.
        start.ArgumentList.Add("--default-signal=INT");
        start.ArgumentList.Add("dotnet");
        start.ArgumentList.Add(assembly);
        foreach (var a in args) start.ArgumentList.Add(a);
        return start;
    }

    public int id => m_Process.Id;

    private void Add(string? line, bool standardOutput)
    {
        if (line == null) return;
        lock (m_Lines)
        {
            m_Lines.Add(line);
            if (standardOutput) m_OutLines.Add(line);
        }
    }

    public string output
    {
        get
        {
            lock (m_Lines) return string.Join("\n", m_Lines);
        }
    }

    /// <summary>
    /// Standard output alone, in its order. The two streams are read apart, so where a line of one
    /// falls among the other's in <see cref="output"/> is not the order they were written in.
    /// </summary>
    public string standardOutput
    {
        get
        {
            lock (m_Lines) return string.Join("\n", m_OutLines);
        }
    }

    /// <summary>Waits for a line that contains the text; false when the process ended or the time ran out first.</summary>
    public bool WaitFor(string text, int timeoutMs)
    {
        var deadline = Environment.TickCount64 + timeoutMs;
        while (Environment.TickCount64 < deadline)
        {
            lock (m_Lines)
                if (m_Lines.Any(l => l.Contains(text, StringComparison.Ordinal))) return true;
            if (m_Process.HasExited) return false;
            Thread.Sleep(20);
        }

        return false;
    }

    public void Signal(int signal) => Assert.Equal(0, kill(m_Process.Id, signal));

    /// <summary>The exit code once the process has ended and its output is read; null when it did not end in time.</summary>
    public int? Exit(int timeoutMs)
    {
        if (!m_Process.WaitForExit(timeoutMs)) return null;
        m_Process.WaitForExit();
        return m_Process.ExitCode;
    }

    public void Dispose()
    {
        if (!m_Process.HasExited) m_Process.Kill(entireProcessTree: true);
        m_Process.Dispose();
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int sig);
}
