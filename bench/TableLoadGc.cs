using System.Diagnostics;
using System.Globalization;
using System.Runtime;

namespace Corvane.Bench;

/// <summary>
/// What share of the table load is garbage collection, and what a no-GC region around the load
/// changes: `dotnet run -c Release --project bench -- table-gc [rows...]`.
/// </summary>
public static class TableLoadGc
{
    public static void Run(string[] args)
    {
        var counts = args.Length > 0 ? args.Select(a => int.Parse(a, CultureInfo.InvariantCulture)).ToArray() : new[] { 100, 1000, 10000 };
        Console.WriteLine($"GC: server={GCSettings.IsServerGC} latency={GCSettings.LatencyMode} gen0size={Environment.GetEnvironmentVariable("DOTNET_GCgen0size") ?? "default"}");
        foreach (int rows in counts)
        {
            var bench = new TableLoadBenchmarks { Rows = rows };
            bench.Setup();
            try
            {
                int runs = rows >= 10000 ? 5 : rows >= 1000 ? 20 : 100;
                bench.LoadThroughStore();
                long allocated = Allocated(bench.LoadThroughStore);
                Report(rows, "store", runs, () => bench.LoadThroughStore(), allocated);
                Report(rows, "parse and keep", runs, () => bench.ParseAndKeep(), Allocated(bench.ParseAndKeep));
                Report(rows, "store in a no-GC region", runs, () => InNoGcRegion(bench.LoadThroughStore, allocated), allocated);
            }
            finally
            {
                bench.Cleanup();
            }
        }
    }

    private static long Allocated(Func<int> load)
    {
        long before = GC.GetTotalAllocatedBytes(true);
        load();
        return GC.GetTotalAllocatedBytes(true) - before;
    }

    // Runs the load inside a no-GC region sized for what it allocates; says when the region cannot be had.
    private static string InNoGcRegion(Func<int> load, long allocated)
    {
        long size = allocated + allocated / 4;
        try
        {
            if (!GC.TryStartNoGCRegion(size)) return "region refused";
        }
        catch (ArgumentOutOfRangeException)
        {
            return "region of " + (size >> 20) + " MiB above the limit";
        }

        load();
        if (GCSettings.LatencyMode != GCLatencyMode.NoGCRegion) return "region ended early";
        GC.EndNoGCRegion();
        return "";
    }

    private static void Report(int rows, string what, int runs, Func<object> load, long allocated)
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        var pause = GC.GetTotalPauseDuration();
        int g0 = GC.CollectionCount(0), g1 = GC.CollectionCount(1), g2 = GC.CollectionCount(2);
        var clock = Stopwatch.StartNew();
        object? note = null;
        for (int i = 0; i < runs; i++) note = load();
        clock.Stop();
        var gc = GC.GetTotalPauseDuration() - pause;
        double ms = clock.Elapsed.TotalMilliseconds / runs;
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture,
            "{0,6} rows  {1,-24} {2,9:F2} ms/load  GC {3,5:F1}%  gen0/1/2 per load {4:F1}/{5:F1}/{6:F1}  {7,6:F1} MiB allocated {8}",
            rows, what, ms, 100 * gc.TotalMilliseconds / clock.Elapsed.TotalMilliseconds,
            (GC.CollectionCount(0) - g0) / (double)runs, (GC.CollectionCount(1) - g1) / (double)runs, (GC.CollectionCount(2) - g2) / (double)runs,
            allocated / 1048576.0, note is string s ? s : ""));
    }
}
