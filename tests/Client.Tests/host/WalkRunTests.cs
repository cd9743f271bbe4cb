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
    private static (int code, string output) RunWalk(string settings, int port, double? stepLimit = null, int stepLimitFrom = 1)
    {
        // The seconds only bound a walk that would otherwise not end.
        var options = HostOptions.Parse(new[] { "--walk", "--seconds", "90", "--settings", settings, "--resources", HostPaths.DefaultResources() }, out var error);
        Assert.True(options != null, error);
        Assert.True(options!.walk && !options.devServer);
        return HostTests.Captured(() => HostRun.Run(options, new HostRun.Overrides("walk_newplayer", stepLimit,
            () => GameWiring.UseServerRows(() => DevServerRun.ServerRows(port)), stepLimitFrom: stepLimitFrom)));
    }

    // The developer server for a new player, its log lines kept in the list.
    private static DevGameServer NewPlayerServer(List<string> log, double lifetime) =>
        new DevGameServer(kSalt, 0, lifetime, line =>
        {
            lock (log) log.Add(line);
        }, newPlayer: true).Start();

    private static int Count(IEnumerable<string> lines, params string[] starts) =>
        lines.Count(l => starts.Any(s => l.StartsWith(s, StringComparison.Ordinal)));

    [Fact]
    public void The_walk_against_a_server_started_apart_logs_in_and_its_summary_counts_what_happened()
    {
        var serverLog = new List<string>();
        using var server = NewPlayerServer(serverLog, 120);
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

    // The walk's login steps, as the new-player walk takes them: the tap on the login is step 7.
    private const string kGaveUpAtLogin = "[Error] [Walk] gave up at step 8 of ";

    [Fact]
    public void A_connect_refused_before_the_login_ends_the_walk_at_once_with_the_systems_reason()
    {
        // A port nothing listens on any more.
        var probe = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        probe.Start();
        var port = ((System.Net.IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        var settings = SettingsFile();
        try
        {
            var clock = System.Diagnostics.Stopwatch.StartNew();
            var (code, output) = RunWalk(settings, port);
            Assert.True(code == 1, output);
            // Not the step's 30 s: the walk stops in the frame after the refusal.
            Assert.True(clock.Elapsed.TotalSeconds < WalkScript.kStepLimitSeconds, clock.Elapsed.ToString());
            var lines = HostTests.Lines(output).ToList();
            var gaveUp = Assert.Single(lines, l => l.StartsWith("[Error] [Walk] gave up", StringComparison.Ordinal));
            Assert.StartsWith(kGaveUpAtLogin, gaveUp, StringComparison.Ordinal);
            Assert.EndsWith("(login) (gone loginview) after 0.0 s: the connect to 127.0.0.1:" + port.ToString(CultureInfo.InvariantCulture)
                            + " failed: Connection refused", gaveUp, StringComparison.Ordinal);
            Assert.Equal("gave up", s_Summary.Match(lines.Last(l => l.Length > 0)).Groups[1].Value);
        }
        finally
        {
            File.Delete(settings);
        }
    }

    private const string kRefusal = "the server refused the login: Auth errCode 12 (账号验证失败，请重新登录)";

    // A refused login ends the walk in the frame after the reply, not after the step's 30 s, with the notice and then the refusal.
    private static void AssertEndsAtTheRefusal(int code, string output, TimeSpan took)
    {
        Assert.True(code == 1, output);
        Assert.True(took.TotalSeconds < WalkScript.kStepLimitSeconds, took + "\n" + output);
        var lines = HostTests.Lines(output).ToList();
        var notice = lines.IndexOf("[Notice] 账号验证失败，请重新登录");
        var gaveUp = lines.FindIndex(l => l.StartsWith("[Error] [Walk] gave up", StringComparison.Ordinal));
        Assert.True(notice >= 0 && gaveUp > notice, output);
        Assert.StartsWith(kGaveUpAtLogin, lines[gaveUp], StringComparison.Ordinal);
        Assert.EndsWith(": " + kRefusal, lines[gaveUp], StringComparison.Ordinal);
        Assert.Single(lines, l => l.StartsWith("[Error] ", StringComparison.Ordinal));
        Assert.Equal("gave up", s_Summary.Match(lines.Last(l => l.Length > 0)).Groups[1].Value);
    }

    [Fact]
    public void A_refused_login_ends_the_walk_at_the_refusal_naming_it_and_the_servers_reason()
    {
        // The server signs with another salt than the settings give the client.
        var serverLog = new List<string>();
        using var server = new DevGameServer("Other-salt-13", 0, 60, line =>
        {
            lock (serverLog) serverLog.Add(line);
        }, newPlayer: true).Start();
        var settings = SettingsFile();
        try
        {
            var clock = System.Diagnostics.Stopwatch.StartNew();
            var (code, output) = RunWalk(settings, server.port);
            AssertEndsAtTheRefusal(code, output, clock.Elapsed);
            lock (serverLog) Assert.Contains("[DevServer] Auth refused: the sign does not match", serverLog);
        }
        finally
        {
            File.Delete(settings);
        }
    }

    [Fact]
    public void A_walk_against_a_server_whose_story_is_used_up_is_refused_and_the_server_says_why()
    {
        var serverLog = new List<string>();
        using var server = NewPlayerServer(serverLog, 60);
        // A first login takes the account's story.
        using (var first = new System.Net.Sockets.TcpClient("127.0.0.1", server.port))
        {
            first.GetStream().Write(LoopbackServer.FrameBytes(Protocol.Auth.Tag,
                new SprotoType.Auth.request { token = "walker", timestamp = 42, sign = DevGameServer.Sign("walker", 42, kSalt), version = "1" }, 1));
            Assert.True(LoopbackServer.WaitUntil(() => { lock (serverLog) return serverLog.Contains("[DevServer] AfterLogin pushed"); }));
        }

        var settings = SettingsFile();
        try
        {
            var clock = System.Diagnostics.Stopwatch.StartNew();
            var (code, output) = RunWalk(settings, server.port);
            AssertEndsAtTheRefusal(code, output, clock.Elapsed);
            lock (serverLog)
                Assert.Contains(serverLog, l => l.StartsWith("[DevServer] Auth refused: this account has played its story", StringComparison.Ordinal));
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
            // Only the login's last step is held to 2 s: the steps before it, slow on a busy machine, keep the usual limit.
            var clock = System.Diagnostics.Stopwatch.StartNew();
            var (code, output) = RunWalk(settings, server.port, stepLimit: 2, stepLimitFrom: 8);
            var took = clock.Elapsed.TotalSeconds;
            Assert.True(code == 1, output);
            var lines = HostTests.Lines(output).ToList();
            var gaveUp = Assert.Single(lines, l => l.StartsWith("[Error] [Walk] gave up", StringComparison.Ordinal));
            var steps = WalkScript.LoadDefault("walk_newplayer").stepCount.ToString(CultureInfo.InvariantCulture);
            // The seconds depend on how fast frames come: past the limit, and the request, sent by the step
            // before (the login's tap), older than the step but not than the run.
            var line = Regex.Match(gaveUp, @"^\[Error\] \[Walk\] gave up at step 8 of " + steps
                                           + @" \(login\) \(gone loginview\) after (?<after>\d+\.\d) s: it waited for panel loginview to close; no reply came to Auth, sent (?<sent>\d+\.\d) s ago$");
            Assert.True(line.Success, gaveUp);
            var after = double.Parse(line.Groups["after"].Value, CultureInfo.InvariantCulture);
            var sent = double.Parse(line.Groups["sent"].Value, CultureInfo.InvariantCulture);
            Assert.True(after >= 2.0 && after < WalkScript.kStepLimitSeconds && sent >= after - 0.1 && sent <= took, gaveUp);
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
