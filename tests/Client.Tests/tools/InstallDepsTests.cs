using System.Diagnostics;
using System.Runtime.Versioning;
using Corvane.ServerKit;
using Corvane.Tests.Host;
using Corvane.Tests.Net;

namespace Corvane.Tests.Tools;

/// <summary>
/// The build's set-up step (the navigation shim's install-deps.sh) run as the build runs it as root,
/// on a PATH of its own: the tools it uses, with cmake, make and g++ missing, `id -u` saying 0, and
/// apt-get and dpkg stubs that log each call. The stub's install waits for a gate file, may start a
/// service that runs on, then fails or puts the missing tools on the PATH.
/// </summary>
[SupportedOSPlatform("linux")]
public sealed class InstallDepsTests : IDisposable
{
    private static readonly string[] s_Tools =
        { "bash", "chmod", "date", "dirname", "flock", "grep", "head", "mkdir", "mktemp", "mv", "rm", "sed", "sleep", "stat", "tail" };

    // A folder, or a stub, of the owner's alone.
    private const UnixFileMode kOwnerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;

    private readonly string m_Root = Path.Combine(Path.GetTempPath(), "install-deps-" + Guid.NewGuid().ToString("N"));
    private readonly string m_Bin;
    private readonly string m_LockDir;
    private readonly string m_AptLog;
    private readonly string m_Gate;

    public InstallDepsTests()
    {
        m_Bin = Path.Combine(m_Root, "bin");
        m_LockDir = Path.Combine(m_Root, "locks");
        m_AptLog = Path.Combine(m_Root, "apt.log");
        m_Gate = Path.Combine(m_Root, "gate");
        Directory.CreateDirectory(m_Bin);
        Directory.CreateDirectory(m_LockDir, kOwnerOnly);
        foreach (var tool in s_Tools) File.CreateSymbolicLink(Path.Combine(m_Bin, tool), Which(tool));
        Stub("id", $"if [ \"${{1:-}}\" = -u ]; then echo 0; else exec {Which("id")} \"$@\"; fi");
        Stub("dpkg", "[ -e \"$(dirname \"$0\")/.installed\" ]");
        Stub("apt-get", """
            printf '%s\n' "$*" >>"$APT_STUB_LOG"
            [ "$1" = install ] || exit 0
            while [ ! -e "$APT_STUB_GATE" ]; do sleep 0.05; done
            # A package whose service starts and keeps running (its standard streams closed).
            if [ -n "${APT_STUB_SERVICE:-}" ]; then sleep 20 </dev/null >/dev/null 2>&1 & echo $! >"$APT_STUB_SERVICE"; fi
            if [ "$APT_STUB_RESULT" = fail ]; then echo "E: Unable to locate package librecast-dev"; exit 100; fi
            bin="$(dirname "$0")"
            for tool in cmake make g++ .installed; do printf '#!%s\n' "$BASH" >"$bin/$tool"; chmod +x "$bin/$tool"; done
            """);
    }

    private string Lock => Path.Combine(m_LockDir, "install.lock");

    private void Stub(string name, string body)
    {
        var path = Path.Combine(m_Bin, name);
        File.WriteAllText(path, "#!" + Which("bash") + "\n" + body + "\n");
        File.SetUnixFileMode(path, kOwnerOnly);
    }

    private static string Which(string tool) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries)
        .Select(dir => Path.Combine(dir, tool)).FirstOrDefault(File.Exists)
        ?? throw new InvalidOperationException(tool + " is not on the PATH");

    // What the script finds missing on the stubbed PATH, in its order.
    private static string Need() =>
        new[] { "/usr/include", "/usr/local/include" }.Any(d => File.Exists(Path.Combine(d, "recastnavigation", "DetourNavMesh.h")))
            ? "cmake make g++"
            : "cmake make g++ librecast-dev";

    private string Service => Path.Combine(m_Root, "service.pid");

    private ChildProgram Start(bool installSucceeds = true, int waitSeconds = 60, bool startsAService = false)
    {
        var start = new ProcessStartInfo(Which("bash")) { WorkingDirectory = m_Root };
        start.ArgumentList.Add(Path.Combine(ProtocolTableTests.RepoRoot(), "src", "Game", "world", "native", "install-deps.sh"));
        start.Environment.Remove("CORVANE_NO_INSTALL");
        return new ChildProgram(start, new Dictionary<string, string>
        {
            ["PATH"] = m_Bin,
            ["CORVANE_INSTALL_LOCK"] = Lock,
            ["CORVANE_INSTALL_WAIT"] = waitSeconds.ToString(System.Globalization.CultureInfo.InvariantCulture),
            ["APT_STUB_LOG"] = m_AptLog,
            ["APT_STUB_GATE"] = m_Gate,
            ["APT_STUB_RESULT"] = installSucceeds ? "succeed" : "fail",
            ["APT_STUB_SERVICE"] = startsAService ? Service : "",
        });
    }

    private string[] AptCalls() => File.Exists(m_AptLog) ? File.ReadAllLines(m_AptLog) : Array.Empty<string>();

    private int Installs() => AptCalls().Count(c => c.StartsWith("install ", StringComparison.Ordinal));

    public enum Planted
    {
        // The lock's folder writable by others, as /tmp is, with a link at the lock's name.
        AFolderOpenToAll,
        ALinkAtTheLock,
        AFileAtTheLock,
        // A failure record of the right form, through a link.
        ALinkedFailureRecord,
    }

    // What another user (or an earlier run) left where the lock and the failure record go.
    [Theory]
    [InlineData(Planted.AFolderOpenToAll, "is not this user's alone")]
    [InlineData(Planted.ALinkAtTheLock, "is not a file of this user's own")]
    [InlineData(Planted.AFileAtTheLock, null)]
    [InlineData(Planted.ALinkedFailureRecord, null)]
    public void What_is_found_at_the_locks_names_is_never_written_through_nor_emptied_nor_believed(Planted planted, string? refusal)
    {
        var victim = Path.Combine(m_Root, "victim");
        var precious = planted == Planted.ALinkedFailureRecord ? $"{Need()}\n4000000000000000000\nE: planted" : "precious";
        File.WriteAllText(victim, precious);
        switch (planted)
        {
            case Planted.AFolderOpenToAll:
                File.SetUnixFileMode(m_LockDir, kOwnerOnly | UnixFileMode.GroupRead | UnixFileMode.GroupWrite | UnixFileMode.GroupExecute
                    | UnixFileMode.OtherRead | UnixFileMode.OtherWrite | UnixFileMode.OtherExecute | UnixFileMode.StickyBit);
                File.CreateSymbolicLink(Lock, victim);
                break;
            case Planted.ALinkAtTheLock:
                File.CreateSymbolicLink(Lock, victim);
                break;
            case Planted.AFileAtTheLock:
                File.Move(victim, Lock);
                victim = Lock;
                break;
            case Planted.ALinkedFailureRecord:
                File.CreateSymbolicLink(Lock + ".failed", victim);
                break;
        }

        File.WriteAllText(m_Gate, "");
        using var run = Start();
        var code = run.Exit(30_000);

        Assert.Equal(precious, File.ReadAllText(victim));
        if (refusal != null)
        {
            Assert.True(code == 1, code + "\n" + run.output);
            Assert.Contains(refusal, run.output);
            Assert.EndsWith("run apt-get install " + Need(), run.standardOutput);
            Assert.Empty(AptCalls());
            return;
        }

        Assert.True(code == 0, code + "\n" + run.output);
        Assert.Equal(1, Installs());
    }

    // Two builds started at once: the second waits, naming the first, and then uses what it did.
    [Theory]
    [InlineData(true, false)]
    [InlineData(false, false)]
    // The service must not hold the lock: the waiting build goes on when the install ends.
    [InlineData(true, true)]
    public void Builds_started_at_once_install_once_and_the_one_that_waited_reports_the_first_ones_failure(bool installSucceeds, bool startsAService)
    {
        using var first = Start(installSucceeds, startsAService: startsAService);
        Assert.True(LoopbackServer.WaitUntil(() => Installs() == 1, 30_000), first.output);
        using var second = Start(installSucceeds);
        Assert.True(second.WaitFor("waiting for it, at most 60 s", 30_000), second.output);
        Assert.Contains($"another build is installing what the navigation shim needs (pid {first.id}, ", second.output);

        File.WriteAllText(m_Gate, "");
        Assert.Equal(installSucceeds ? 0 : 1, first.Exit(30_000));
        Assert.Equal(installSucceeds ? 0 : 1, second.Exit(10_000));
        Assert.Equal(startsAService, File.Exists(Service));

        Assert.Equal(1, Installs());
        if (!installSucceeds)
        {
            var failure = $"installing {Need()} with apt-get failed: E: Unable to locate package librecast-dev";
            Assert.EndsWith(failure, first.standardOutput);
            Assert.EndsWith(failure, second.standardOutput);
        }
    }

    [Fact]
    public void A_build_waits_for_the_lock_a_bounded_time_then_gives_up_naming_who_holds_it()
    {
        using var first = Start();
        Assert.True(LoopbackServer.WaitUntil(() => Installs() == 1, 30_000), first.output);

        using var second = Start(waitSeconds: 1);
        var code = second.Exit(30_000);

        Assert.True(code == 1, code + "\n" + second.output);
        Assert.Contains($"another build (pid {first.id}, ", second.output);
        Assert.EndsWith("after 1 s: run apt-get install " + Need() + " once it has ended", second.standardOutput);
        Assert.Equal(1, Installs());
        File.WriteAllText(m_Gate, "");
        Assert.Equal(0, first.Exit(30_000));
    }

    public void Dispose()
    {
        File.WriteAllText(m_Gate, "");
        if (File.Exists(Service) && int.TryParse(File.ReadAllText(Service), out var service))
        {
            try
            {
                using var process = Process.GetProcessById(service);
                process.Kill();
            }
            catch (ArgumentException)
            {
                // Ended already.
            }
        }

        if (Directory.Exists(m_Root)) Directory.Delete(m_Root, true);
    }
}
