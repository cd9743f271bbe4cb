using System.Globalization;
using System.Text.RegularExpressions;
using Corvane.Host;
using Corvane.Lobby;
using Corvane.Net;
using Corvane.ServerKit;
using Corvane.Tests.Fixtures;
using Engine;
using Engine.Platform;

namespace Corvane.Tests.Host;

/// <summary>
/// The Host's --walk against a game server started apart: the walk logs in through the settings'
/// salt and account, sums up what happened, and gives up on a step whose reply does not come.
/// </summary>
public class WalkRunTests : ClientTest
{
    private const string kSalt = "Walk-salt-13c";

    private static readonly Regex s_Summary = new(
        @"\[Walk\] summary: (\w+(?: up)?), (\d+) of (\d+) steps(?: \((?<section>[^)]*)\))?, (\d+) screens shown, (\d+) requests sent, (\d+) replies received, (\d+) errors, (\d+) warnings, [\d.]+ s");

    private static string SettingsFile()
    {
        var file = Path.Combine(Path.GetTempPath(), "host-walk-" + Guid.NewGuid().ToString("N") + ".json");
        File.WriteAllText(file, System.Text.Json.JsonSerializer.Serialize(new
        {
            strings = new Dictionary<string, string>
            {
                [LoginDataCenter.kSaltKey] = kSalt, [LocalGameSdk.kOpenIdKey] = "walker", [LocalGameSdk.kTokenKey] = "walk-token",
            },
        }));
        return file;
    }

    // Runs the Host as --walk with the settings file, its server rows pointed at the port, the new-player walk.
    private static (int code, string output) RunWalk(string settings, int port, double? stepLimit = null)
    {
        // The seconds only bound a walk that would otherwise not end.
        var options = HostOptions.Parse(new[] { "--walk", "--seconds", "90", "--settings", settings, "--resources", HostPaths.DefaultResources() }, out var error);
        Assert.True(options != null, error);
        Assert.True(options!.walk && !options.devServer);
        return HostTests.Captured(() => HostRun.Run(options, new HostRun.Overrides("walk_newplayer", stepLimit,
            () => GameWiring.UseServerRows(() => DevServerRun.ServerRows(port)))));
    }

    private static int Count(IEnumerable<string> lines, params string[] starts) =>
        lines.Count(l => starts.Any(s => l.StartsWith(s, StringComparison.Ordinal)));

    [Fact]
    public void The_walk_against_a_server_started_apart_logs_in_and_its_summary_counts_what_happened()
    {
        var serverLog = new List<string>();
        using var server = new DevGameServer(kSalt, 0, 120, line =>
        {
            lock (serverLog) serverLog.Add(line);
        }, newPlayer: true).Start();
        var settings = SettingsFile();
        try
        {
            var (code, output) = RunWalk(settings, server.port);
            Assert.True(code == 0, output);
            lock (serverLog)
            {
                Assert.Contains("[DevServer] Auth accepted", serverLog);
                Assert.Contains("[DevServer] hero confirmed: 1", serverLog);
            }

            var lines = HostTests.Lines(output).ToList();
            var at = lines.FindIndex(l => l.StartsWith("[Walk] summary:", StringComparison.Ordinal));
            Assert.True(at >= 0, output);
            Assert.True(lines.Skip(at + 1).All(l => l.Length == 0), "the summary is the last line:\n" + output);
            var before = lines.Take(at).ToList();
            var m = s_Summary.Match(lines[at]);
            Assert.True(m.Success, lines[at]);
            int N(int group) => int.Parse(m.Groups[group].Value, CultureInfo.InvariantCulture);

            Assert.Equal("finished", m.Groups[1].Value);
            Assert.Equal(WalkScript.LoadDefault("walk_newplayer").stepCount, N(3));
            Assert.Equal(N(3), N(2));
            Assert.Equal("all 4 sections", m.Groups["section"].Value);
            Assert.Equal(new[] { "[Walk] section login", "[Walk] section first run: beginner", "[Walk] section first run: guide", "[Walk] section first run: end" },
                before.Where(l => l.StartsWith("[Walk] section ", StringComparison.Ordinal)));
            Assert.Equal(N(2), Count(before, "[Walk] wait ", "[Walk] gone ", "[Walk] tap ", "[Walk] drag "));
            Assert.Equal(Count(before, "[Host] screen shown: "), N(4));
            Assert.Equal(Count(before, "[Error] ", "[Exception] ", "[Assert] "), N(7));
            Assert.Equal(Count(before, "[Warning] "), N(8));

            // What the client sent is what the server read; what it heard, what the server wrote
            // (a heartbeat's reply may still have been on its way when the run ended).
            Assert.True(SpinWait.SpinUntil(() => server.receivedCount >= N(5), 5000), $"{server.receivedCount} of {N(5)} requests read");
            Assert.Equal(server.receivedCount, N(5));
            Assert.InRange(server.writtenCount - N(6), 0, 1);
            Assert.True(N(6) > 0);
            Assert.Contains("[Walk] tap loginview btn_login #1", before);
        }
        finally
        {
            File.Delete(settings);
        }
    }

    [Fact]
    public void A_step_whose_reply_never_comes_ends_the_walk_naming_the_step_the_panel_and_what_it_waited_for()
    {
        // The server takes the login's Auth and never answers it.
        using var server = new ScriptedServer(60).Start();
        var settings = SettingsFile();
        try
        {
            var (code, output) = RunWalk(settings, server.port, stepLimit: 2);
            Assert.True(code == 1, output);
            var lines = HostTests.Lines(output).ToList();
            var gaveUp = Assert.Single(lines, l => l.StartsWith("[Error] [Walk] gave up", StringComparison.Ordinal));
            var steps = WalkScript.LoadDefault("walk_newplayer").stepCount.ToString(CultureInfo.InvariantCulture);
            Assert.Matches(@"^\[Error\] \[Walk\] gave up at step 8 of " + steps + @" \(login\) \(gone loginview\) after 2\.\d s: it waited for panel loginview to close$", gaveUp);
            var summary = s_Summary.Match(lines.Last(l => l.Length > 0));
            Assert.True(summary.Success, output);
            Assert.Equal("gave up", summary.Groups[1].Value);
            Assert.Equal("7", summary.Groups[2].Value);
            Assert.Equal("login", summary.Groups["section"].Value);
            Assert.Single(server.received, f => f.tag == Protocol.Auth.Tag);
            Assert.DoesNotContain(lines, l => l.StartsWith("[Walk] not finished", StringComparison.Ordinal));
        }
        finally
        {
            File.Delete(settings);
        }
    }
}
