using Corvane.Host;

namespace Corvane.Tests.Host;

/// <summary>The program stopped from outside, as a shell or a service manager stops it.</summary>
public class HostSignalTests : ClientTest
{
    [Theory]
    [InlineData(ChildProgram.kSigTerm, "SIGTERM", false)]
    [InlineData(ChildProgram.kSigInt, "SIGINT", false)]
    // The test run itself started in the background (SIGINT ignored, as CI runners and "&" start it).
    [InlineData(ChildProgram.kSigInt, "SIGINT", true)]
    public void A_signal_stops_the_walk_at_the_next_frame_with_its_summary_and_exit_code_one(int signal, string name, bool underIgnoredSigInt)
    {
        using var host = new ChildProgram(typeof(HostOptions).Assembly.Location,
            new[] { "--dev-server", "--seconds", "120", "--resources", HostPaths.DefaultResources() }, underIgnoredSigInt: underIgnoredSigInt);
        Assert.True(host.WaitFor("[Walk] wait loginview", 60_000), host.output);
        host.Signal(signal);
        var code = host.Exit(30_000);
        var lines = HostTests.Lines(host.output).ToList();
        Assert.True(code == 1, code + "\n" + host.output);
        Assert.Contains("[Host] " + name + " received: stopping", lines);
        Assert.Contains(lines, l => l.StartsWith("[Error] [Walk] not finished: stopped at step ", StringComparison.Ordinal));
        // The error line goes to standard error; the summary closes standard output.
        Assert.StartsWith("[Walk] summary: stopped, ", HostTests.Lines(host.standardOutput).Last(l => l.Length > 0),
            StringComparison.Ordinal);
    }
}
