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

    private ChildProgram Start(bool installSucceeds = true, int waitSeconds = 60, bool startsAService = false, string? lockName = null)
    {
        var start = new ProcessStartInfo(Which("bash")) { WorkingDirectory = m_Root };
        start.ArgumentList.Add(Path.Combine(ProtocolTableTests.RepoRoot(), "src", "Game", "world", "native", "install-deps.sh"));
        start.Environment.Remove("CORVANE_NO_INSTALL");
        return new ChildProgram(start, new Dictionary<string, string>
        {
            ["PATH"] = m_Bin,
            ["CORVANE_INSTALL_LOCK"] = lockName ?? Lock,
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
        // A file of another content where the script writes its failure record or its holder line.
        AFileAtTheFailureRecord,
        AFileAtTheHolder,
        ALinkAtTheHolder,
        AFolderAtTheHolder,
    }

    private const string kNotARecord = "is not a record of this script's (a link, a folder or another file)";

    // What another user (or an earlier run) left where the lock and the failure record go.
    [Theory]
    [InlineData(Planted.AFolderOpenToAll, "is not this user's alone")]
    [InlineData(Planted.ALinkAtTheLock, "is not a file of this user's own")]
    [InlineData(Planted.AFileAtTheLock, null)]
    [InlineData(Planted.ALinkedFailureRecord, kNotARecord)]
    [InlineData(Planted.AFileAtTheFailureRecord, kNotARecord)]
    [InlineData(Planted.AFileAtTheHolder, kNotARecord)]
    [InlineData(Planted.ALinkAtTheHolder, kNotARecord)]
    [InlineData(Planted.AFolderAtTheHolder, kNotARecord)]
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
            case Planted.AFileAtTheFailureRecord:
                File.Move(victim, victim = Lock + ".failed");
                break;
            case Planted.AFileAtTheHolder:
                File.Move(victim, victim = Lock + ".holder");
                break;
            case Planted.ALinkAtTheHolder:
                File.CreateSymbolicLink(Lock + ".holder", victim);
                break;
            case Planted.AFolderAtTheHolder:
                Directory.CreateDirectory(Lock + ".holder");
                break;
        }

        File.WriteAllText(m_Gate, "");
        using var run = Start();
        var code = run.Exit(30_000);

        Assert.Equal(precious, File.ReadAllText(victim));
        if (planted == Planted.AFolderAtTheHolder) Assert.Empty(Directory.GetFileSystemEntries(Lock + ".holder"));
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

    // A lock named relative to the build's folder made its failure record's name an option of the
    // tools reading it: "-e1e touch X" had sed run "touch X.failed" as root on the run after a failed install.
    [Theory]
    [InlineData("-e1e touch X")]
    [InlineData("install.lock")]
    public void A_lock_name_that_is_not_an_absolute_path_is_refused_before_anything_is_installed(string lockName)
    {
        File.CreateSymbolicLink(Path.Combine(m_Bin, "touch"), Which("touch"));
        File.WriteAllText(Path.Combine(m_Root, "1p"), "a line for sed's e command\n");
        File.WriteAllText(m_Gate, "");
        var runs = new List<(int? code, string output)>();
        for (var run = 0; run < 2; run++)
        {
            using var build = Start(installSucceeds: false, lockName: lockName);
            runs.Add((build.Exit(30_000), build.standardOutput));
        }

        // No lock, no record and no file a command made.
        Assert.Equal(new[] { "1p", "bin", "gate", "locks" }, Directory.GetFileSystemEntries(m_Root).Select(Path.GetFileName).Order(StringComparer.Ordinal));
        Assert.Empty(AptCalls());
        foreach (var (code, output) in runs)
        {
            Assert.True(code == 1, code + "\n" + output);
            Assert.Equal($"missing {Need()}, and CORVANE_INSTALL_LOCK='{lockName}' is not an absolute path: run apt-get install {Need()}", output);
        }
    }

    // What a build killed before its end left: its holder line and its failure record, both taken over.
    [Fact]
    public void The_records_an_earlier_run_left_are_replaced_and_removed()
    {
        File.WriteAllText(Lock + ".holder", "pid 1, root, since 2026-01-01 00:00:00, in /src\n");
        File.WriteAllText(Lock + ".failed", $"{Need()}\n1000\nE: an old failure\n");
        File.WriteAllText(m_Gate, "");
        using var build = Start();
        var code = build.Exit(30_000);

        Assert.True(code == 0, code + "\n" + build.output);
        Assert.Equal(1, Installs());
        Assert.Equal(new[] { "install.lock" }, Directory.GetFileSystemEntries(m_LockDir).Select(Path.GetFileName));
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
