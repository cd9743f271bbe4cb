using Corvane.Host;

namespace Corvane.Tests.Host;

/// <summary>Options that do not go together, and long run times with the developer server, through the program's entry.</summary>
public class HostOptionPairTests : ClientTest
{
    [Theory]
    [InlineData(new[] { "--walk", "--dev-server" }, "--walk and --dev-server do not go together: --dev-server walks against its own server")]
    [InlineData(new[] { "--dev-server", "--frames", "5", "--walk" }, "--walk and --dev-server do not go together: --dev-server walks against its own server")]
    [InlineData(new[] { "--walk", "--new-player" }, "--new-player needs --dev-server")]
    public void A_pair_that_does_not_go_together_is_one_line_naming_both_then_the_usage_and_exit_code_two(string[] args, string reason)
    {
        Assert.Null(HostOptions.Parse(args, out var error));
        Assert.Equal(reason, error);

        var (code, output) = HostTests.RunHost(args);
        Assert.True(code == 2, output);
        var lines = HostTests.Lines(output).ToList();
        Assert.Equal("Host: " + reason, lines[0]);
        Assert.StartsWith("usage: Host", lines[1], StringComparison.Ordinal);
        Assert.DoesNotContain("[Walk]", output);
    }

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
