using Corvane.Host;
using Engine;

namespace Corvane.Tests.Host;

/// <summary>
/// The record of what each step of a whole-program walk shows, held to the approved copy in
/// approved/ beside this file. With CORVANE_RENEW_RECORD=1 the run writes its record there instead.
/// On a difference this run's record is written beside the test assembly, for a diff with the approved one.
/// </summary>
internal static class ApprovedRecord
{
    public const string kRenew = "CORVANE_RENEW_RECORD";

    /// <summary>
    /// The machine's real clock, its dates in a fixed zone eight hours east of universal time whatever
    /// the machine's zone: a date shown in universal time where the player's own was due reads wrong.
    /// </summary>
    public sealed class UtcPlus8Clock : IClock
    {
        public static readonly TimeZoneInfo kZone = TimeZoneInfo.CreateCustomTimeZone("UTC+8", TimeSpan.FromHours(8), "UTC+8", "UTC+8");
        private readonly SystemClock m_Real = new();
        public double realSeconds => m_Real.realSeconds;
        public DateTime localNow => DateTime.SpecifyKind(DateTime.UtcNow + kZone.BaseUtcOffset, DateTimeKind.Unspecified);
        public TimeZoneInfo localZone => kZone;
    }

    public static string Folder => Path.Combine(Corvane.Tests.Net.ProtocolTableTests.RepoRoot(), "tests", "Client.Tests", "host", "approved");

    /// <summary>
    /// Runs the program with these arguments, recording each walk step's screens, on the real clock (as
    /// when it runs alone: the heartbeat notices the server's restart by it) in <see cref="UtcPlus8Clock"/>'s zone.
    /// </summary>
    public static (int code, string output) RunRecorded(WalkRecord record, params string[] args)
    {
        Time.clock = new UtcPlus8Clock();
        var options = HostOptions.Parse(args, out var error);
        Assert.True(options != null, error);
        return HostTests.Captured(() => HostRun.Run(options!, new HostRun.Overrides(record: record)));
    }

    /// <summary>
    /// Holds the record to the approved copy <paramref name="name"/>.txt in <paramref name="folder"/> (by
    /// default approved/), or writes it there with <see cref="kRenew"/>=1. On a difference this run's
    /// record is kept as <paramref name="name"/>.received.txt in <paramref name="kept"/> (by default beside
    /// the test assembly); a run that agrees, or renews, deletes one an earlier run kept.
    /// </summary>
    public static void Check(string name, WalkRecord record, string? folder = null, string? kept = null)
    {
        var received = record.Write();
        folder ??= Folder;
        var approved = Path.Combine(folder, name + ".txt");
        var keptFile = Path.Combine(kept ?? AppContext.BaseDirectory, name + ".received.txt");
        if (Environment.GetEnvironmentVariable(kRenew) == "1")
        {
            Directory.CreateDirectory(folder);
            File.WriteAllText(approved, received);
            File.Delete(keptFile);
            return;
        }

        Assert.True(File.Exists(approved), $"no approved record at {approved}; write it with {kRenew}=1 (see the README)");
        var differences = WalkRecord.Differences(File.ReadAllText(approved), received);
        if (differences.Count == 0)
        {
            File.Delete(keptFile);
            return;
        }

        File.WriteAllText(keptFile, received);
        Assert.Fail($"the {name} record differs from the approved copy (this run's record: {keptFile}):\n" + string.Join("\n", differences));
    }
}
