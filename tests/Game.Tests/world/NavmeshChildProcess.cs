using System.Diagnostics;

namespace Corvane.Tests.GameWorld;

/// <summary>
/// Runs a navigation case in a child process of this test assembly, so that a crash in the native
/// library shows as the child's exit code instead of ending the test run. The child is this
/// assembly started with itself as its startup hook (its own entry is the test framework's, which
/// does nothing): the hook runs the case named in <see cref="kCaseVariable"/> and exits with its code.
/// </summary>
internal static class NavmeshChildProcess
{
    public const string kCaseVariable = "CORVANE_NAV_CASE";
    private const int kWaitMs = 60_000;

    public sealed record Result(int exitCode, string[] lines, string error)
    {
        public override string ToString() => $"exit code {exitCode}\n{string.Join("\n", lines)}\n{error}";
    }

    public static Result Run(string caseName)
    {
        // The host running the tests, else the one on the path.
        var host = Path.GetFileNameWithoutExtension(Environment.ProcessPath) == "dotnet" ? Environment.ProcessPath! : "dotnet";
        var assembly = typeof(NavmeshChildProcess).Assembly.Location;
        var info = new ProcessStartInfo(host)
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        info.ArgumentList.Add("exec");
        info.ArgumentList.Add(assembly);
        info.Environment["DOTNET_STARTUP_HOOKS"] = assembly;
        info.Environment[kCaseVariable] = caseName;
        using var child = Process.Start(info)!;
        var output = child.StandardOutput.ReadToEndAsync();
        var error = child.StandardError.ReadToEndAsync();
        if (!child.WaitForExit(kWaitMs))
        {
            child.Kill();
            child.WaitForExit();
            return new Result(-1, Lines(output.Result), "no exit within " + kWaitMs + " ms\n" + error.Result);
        }

        child.WaitForExit();
        return new Result(child.ExitCode, Lines(output.Result), error.Result);
    }

    private static string[] Lines(string text) => text.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);

    /// <summary>In the child: the case writes its lines to standard output; 0 unless the case could not run.</summary>
    internal static int RunCase(string name)
    {
        try
        {
            using var run = new NavmeshChildCase();
            return run.Run(name) ? 0 : 2;
        }
        catch (Exception e)
        {
            Console.Error.WriteLine(e);
            return 3;
        }
    }
}
