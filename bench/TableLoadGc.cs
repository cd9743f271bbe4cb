/*
 * Runs the load methods of TableLoadBenchmarks outside BenchmarkDotNet and prints, for each row
 * count, time, garbage collection share, collections and allocation per load. Each count gets its
 * own tables on disk, which are deleted even when a load throws. The no-GC switch is static, so it
 * is set before the reports it applies to.
 */
using System.Diagnostics;
using System.Globalization;
using System.Runtime;

namespace Corvane.Bench;

/// <summary>
/// What share of the table load is garbage collection, with the store's no-GC region and without
/// it: `dotnet run -c Release --project bench -- table-gc [rows...]`.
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
                // Bigger tables get fewer repeats to keep the total time down: 5000 rows run 20
                // times, 10000 rows 5 times.
                int runs = rows >= 10000 ? 5 : rows >= 1000 ? 20 : 100;
                ExcelDataManager.useNoGcRegion = false;
                // One unreported load first, so that first-call costs such as JIT compilation
                // weigh less on the first report.
                bench.LoadThroughStore();
                Report(rows, "store, ordinary GC", runs, bench.LoadThroughStore);
                Report(rows, "parse and keep", runs, bench.ParseAndKeep);
                ExcelDataManager.useNoGcRegion = true;
                Report(rows, "store, no-GC region", runs, bench.LoadThroughStore);
            }
            finally
            {
                bench.Cleanup();
            }
        }
    }

    private static void Report(int rows, string what, int runs, Func<int> load)
    {
        // The second collection frees what finalizers released, so leftovers of the previous
        // report are not charged to this one.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        long allocated = GC.GetTotalAllocatedBytes(true);
        var pause = GC.GetTotalPauseDuration();
        int g0 = GC.CollectionCount(0), g1 = GC.CollectionCount(1), g2 = GC.CollectionCount(2);
        var clock = Stopwatch.StartNew();
        for (int i = 0; i < runs; i++) load();
        clock.Stop();
        // Counters run for the whole process, so only differences count. With 100 runs, 1500 ms
        // elapsed and 300 ms paused print as 15.00 ms/load and 20.0%.
        var gc = GC.GetTotalPauseDuration() - pause;
        allocated = GC.GetTotalAllocatedBytes(true) - allocated;
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture,
            "{0,6} rows  {1,-20} {2,9:F2} ms/load  GC {3,5:F1}%  gen0/1/2 per load {4:F1}/{5:F1}/{6:F1}  {7,6:F1} MiB allocated",
            rows, what, clock.Elapsed.TotalMilliseconds / runs, 100 * gc.TotalMilliseconds / clock.Elapsed.TotalMilliseconds,
            (GC.CollectionCount(0) - g0) / (double)runs, (GC.CollectionCount(1) - g1) / (double)runs, (GC.CollectionCount(2) - g2) / (double)runs,
            allocated / 1048576.0 / runs));
    }
}
