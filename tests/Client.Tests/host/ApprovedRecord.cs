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

    /// <summary>The machine's real clock, its dates in universal time whatever the machine's zone.</summary>
    public sealed class UniversalClock : IClock
    {
        private readonly SystemClock m_Real = new();
        public double realSeconds => m_Real.realSeconds;
        public DateTime localNow => DateTime.UtcNow;
        public TimeZoneInfo localZone => TimeZoneInfo.Utc;
    }

    public static string Folder => Path.Combine(Corvane.Tests.Net.ProtocolTableTests.RepoRoot(), "tests", "Client.Tests", "host", "approved");

    /// <summary>Runs the program with these arguments, recording each walk step's screens.</summary>
    public static (int code, string output) RunRecorded(WalkRecord record, params string[] args)
    {
        var options = HostOptions.Parse(args, out var error);
        Assert.True(options != null, error);
        return HostTests.Captured(() => HostRun.Run(options!, new HostRun.Overrides(record: record)));
    }

    public static void Check(string name, WalkRecord record)
    {
        var received = record.Write();
        var approved = Path.Combine(Folder, name + ".txt");
        if (Environment.GetEnvironmentVariable(kRenew) == "1")
        {
            Directory.CreateDirectory(Folder);
            File.WriteAllText(approved, received);
            return;
        }

        Assert.True(File.Exists(approved), $"no approved record at {approved}; write it with {kRenew}=1 (see the README)");
        var differences = WalkRecord.Differences(File.ReadAllText(approved), received);
        if (differences.Count == 0) return;
        var kept = Path.Combine(AppContext.BaseDirectory, name + ".received.txt");
        File.WriteAllText(kept, received);
        Assert.Fail($"the {name} record differs from the approved copy (this run's record: {kept}):\n" + string.Join("\n", differences));
    }
}
