using Corvane.Host;

namespace Corvane.Tests.Host;

/// <summary>Options that do not go together, and long run times with the developer server, through the program's entry.</summary>
public class HostOptionPairTests : ClientTest
{
    // The server inside the run outlives the run's own time by a little; a time beyond its stop timer
    // (about 49 days) leaves it running until the run ends, which stops it.
    [Theory]
    [InlineData("4294938")]
    [InlineData("1e10")]
    [InlineData("1e300")]
    public void A_developer_server_run_of_a_time_beyond_the_servers_timer_starts_and_stops_at_its_frames(string seconds)
    {
        var (code, output) = HostTests.RunHost("--dev-server", "--seconds", seconds, "--frames", "20", "--resources", HostPaths.DefaultResources());
        Assert.True(code == 1, output);
        var lines = HostTests.Lines(output).ToList();
        Assert.Contains(lines, l => l.StartsWith("[DevServer] listening on 127.0.0.1:", StringComparison.Ordinal));
        Assert.Contains("[Host] stopped after 20 frames", lines);
        Assert.Contains(lines, l => l.StartsWith("[Walk] summary: stopped, ", StringComparison.Ordinal));
        Assert.DoesNotContain("Exception", output);
    }
}
