using Stopwatch = System.Diagnostics.Stopwatch;
using Corvane.ServerKit;
using Engine;
using Sproto;

namespace Corvane.Bench;

/// <summary>
/// Not a BenchmarkDotNet case: the client over the packaged resources, connected to a loopback
/// server that sends every reply of the lobby, growth, shop, archive and run protocols in each
/// hostile form, once on each of the lobby, shop, hero and archive screens (the others destroyed,
/// as a run's entry destroys them), one in three held back a few frames or sent after the next.
/// Prints the exceptions that escaped a handler or a view (with the message being sent and where
/// the game threw it), the longest frame, memory at the start and end, and the log lines.
/// Options: --passes N (the whole set N times, memory printed after each), --record (the traffic
/// recorder on), --slow and --errors (longer lists of slow frames and error kinds).
/// Run: dotnet run -c Release --project bench -- hostile
/// </summary>
public static class HostileMeasure
{
    private static readonly string[] kScreens = { "out_main_view", "shop_view", "hero_view", "archive_equipment" };

    // Exceptions that a handler or a view would not throw on purpose: where the last of each kind was
    // thrown, for the report of those that escaped (their log line carries only the type and message).
    private static readonly HashSet<string> s_Faults = new(StringComparer.Ordinal)
    {
        nameof(OutOfMemoryException), nameof(IndexOutOfRangeException), nameof(ArgumentOutOfRangeException), nameof(ArgumentException),
        nameof(NullReferenceException), nameof(InvalidCastException), nameof(OverflowException), nameof(DivideByZeroException),
        nameof(KeyNotFoundException), nameof(InvalidOperationException), nameof(FormatException),
    };

    private sealed class Counter : ILogSink
    {
        public long lines, errors, exceptions;
        public readonly List<string> escaped = new();
        public readonly Dictionary<string, int> kinds = new();
        public readonly Dictionary<string, string> thrownAt = new(StringComparer.Ordinal);
        /// <summary>The screen and message of the frame being stepped.</summary>
        public string current = "";

        public void Thrown(object? sender, System.Runtime.ExceptionServices.FirstChanceExceptionEventArgs e)
        {
            var kind = e.Exception.GetType().Name;
            if (!s_Faults.Contains(kind)) return;
            // The game's frames nearest the throw, the bench's own and the network step's left out.
            var at = string.Join(" < ", Environment.StackTrace.Split('\n').Select(l => l.Trim())
                .Where(l => l.StartsWith("at Corvane.", StringComparison.Ordinal) && !l.StartsWith("at Corvane.Bench.", StringComparison.Ordinal))
                .Take(3));
            lock (thrownAt) thrownAt[kind] = at;
        }

        public void Write(LogType type, string message, string stackTrace)
        {
            Interlocked.Increment(ref lines);
            if (type == LogType.Error)
            {
                Interlocked.Increment(ref errors);
                var kind = message.Length > 48 ? message[..48] : message;
                lock (kinds)
                {
                    kinds[kind] = kinds.GetValueOrDefault(kind) + 1;
                    if (kinds[kind] == 100 && Environment.GetEnvironmentVariable("HOSTILE_STACKS") == "1") Console.WriteLine(kind + "\n" + stackTrace);
                }
            }
            // An exception escaping a component, or a handler's exception caught by the network step.
            var escapedOne = type == LogType.Exception || (type == LogType.Error && message.StartsWith("[Net] ", StringComparison.Ordinal) && message.Contains("Exception", StringComparison.Ordinal));
            if (!escapedOne) return;
            Interlocked.Increment(ref exceptions);
            string? thrown = null;
            lock (thrownAt)
                foreach (var (kind, at) in thrownAt)
                    if (message.Contains(kind, StringComparison.Ordinal)) thrown = at;
            lock (escaped)
                if (escaped.Count < 40)
                    escaped.Add(message + " [" + current + "] thrown " + (thrown ?? stackTrace.Split('\n').FirstOrDefault(l => l.Contains("Corvane", StringComparison.Ordinal))?.Trim()));
        }
    }

    public static void Run(string[] args)
    {
        var assets = LobbyBenchmarks.FindAssets();
        var messages = Path.Combine(Path.GetDirectoryName(assets)!, "src", "Client", "net", "messages");
        var protocols = new[] { "lobby", "growth", "run" }.SelectMany(g => HostileForms.Protocols(Path.Combine(messages, g))).ToList();
        var random = new Random(35);

        LobbyBenchmarks.StartClient(assets, "bench-hostile");
        var counter = new Counter();
        Debug.AddSink(counter);
        AppDomain.CurrentDomain.FirstChanceException += counter.Thrown;
        using var server = new LoopbackServer(lifetimeSeconds: 600);
        server.Start();
        NetworkManagerTemp.instance.Init();
        var ok = false;
        NetworkManagerTemp.instance.SendConnect("127.0.0.1", server.port, false, r => ok = r);
        if (!ok || !LoopbackServer.WaitUntil(() => server.connectionCount > 0)) throw new InvalidOperationException("loopback connect failed");
        var peer = server.connection(0);
        OpenScreen(0);
        if (args.Contains("--record")) NetworkManagerTemp.instance.SetProfileNetworkState(true);
        var passes = 1;
        var passAt = Array.IndexOf(args, "--passes");
        if (passAt >= 0 && passAt + 1 < args.Length) passes = Math.Clamp(int.Parse(args[passAt + 1], System.Globalization.CultureInfo.InvariantCulture), 1, 10);

        // Frames of each message, made before the run so that the run measures the client only.
        var frames = new List<(int tag, string name, HostileForm form, byte[] bytes)>();
        foreach (var (tag, name, response) in protocols)
        {
            foreach (var form in HostileForms.kAll)
            {
                try
                {
                    frames.Add((tag, name, form, LoopbackServer.FrameBytes(tag, HostileForms.Make(response, form, tag, random))));
                }
                catch (Exception e) when (e is SprotoException or OverflowException or ArgumentException or InvalidOperationException)
                {
                    Console.WriteLine($"  {name} {form}: not encodable ({e.GetType().Name})");
                }
            }
        }

        GC.Collect();
        long memoryStart = GC.GetTotalMemory(true);
        // Sized for the whole run, so that the bench's own record does not grow the memory it measures.
        var times = new List<double>((frames.Count + 120) * kScreens.Length * passes + 16);
        var slow = new List<(double ms, string at)>();
        // The protocols handled in the frame, for the slow ones.
        var handledNow = new List<string>();
        foreach (var (tag, name, _) in protocols) NetReceiver.instance.AddHandler(tag, _ => handledNow.Add(name));
        var watch = new Stopwatch();
        var held = new List<(int due, byte[] bytes)>();
        double longest = 0;
        string longestAt = "";
        int frame = 0, sent = 0;

        void Step(string at)
        {
            counter.current = at;
            watch.Restart();
            World.Step(LobbyBenchmarks.kDelta);
            watch.Stop();
            var ms = watch.Elapsed.TotalMilliseconds;
            times.Add(ms);
            if (ms > 16) slow.Add((ms, at + " [handled: " + string.Join(" ", handledNow) + "]"));
            handledNow.Clear();
            if (ms > longest)
            {
                longest = ms;
                longestAt = at;
            }

            frame++;
        }

        void Flush()
        {
            foreach (var (_, bytes) in held)
            {
                peer.SendRaw(bytes);
                sent++;
            }

            held.Clear();
            for (var k = 0; k < 120; k++)
            {
                LoopbackServer.WaitUntil(() => SocketManager.queuedFrameCount > 0, 2);
                Step("drain");
            }
        }

        // Every message meets every screen: a pass sends the whole set once on each of them.
        var memoryAfter = new List<long>();
        for (var pass = 0; pass < passes; pass++)
        {
            for (var screen = 0; screen < kScreens.Length; screen++)
            {
                OpenScreen(screen);
                for (var i = 0; i < frames.Count; i++)
                {
                    var (tag, name, form, bytes) = frames[i];
                    switch (i % 3)
                    {
                        // One in three: held back 1 to 5 frames, which also puts it behind the next ones.
                        case 2:
                            held.Add((frame + 1 + random.Next(5), bytes));
                            break;
                        default:
                            peer.SendRaw(bytes);
                            sent++;
                            break;
                    }

                    for (var k = held.Count - 1; k >= 0; k--)
                    {
                        if (held[k].due > frame) continue;
                        peer.SendRaw(held[k].bytes);
                        sent++;
                        held.RemoveAt(k);
                    }

                    LoopbackServer.WaitUntil(() => SocketManager.queuedFrameCount > 0, 20);
                    Step(kScreens[screen] + ": " + name + " " + form);
                }

                Flush();
            }

            GC.Collect();
            memoryAfter.Add(GC.GetTotalMemory(true));
        }

        GC.Collect();
        long memoryEnd = GC.GetTotalMemory(true);
        Debug.RemoveSink(counter);
        AppDomain.CurrentDomain.FirstChanceException -= counter.Thrown;
        times.Sort();
        Console.WriteLine($"hostile run: {protocols.Count} protocols x {HostileForms.kAll.Length} forms, {passes} pass(es), {sent} frames sent, {frame} client frames");
        Console.WriteLine($"exceptions escaping a handler or view: {counter.exceptions}");
        foreach (var e in counter.escaped) Console.WriteLine("  " + e);
        Console.WriteLine($"longest frame: {longest:0.0} ms ({longestAt}); median {times[times.Count / 2]:0.00} ms, 99th percentile {times[times.Count * 99 / 100]:0.0} ms");
        foreach (var (ms, at) in slow.OrderByDescending(x => x.ms).Take(args.Contains("--slow") ? 40 : 8)) Console.WriteLine($"  {ms,7:0.0} ms  {at}");
        Console.WriteLine($"memory: {memoryStart / 1024} KiB at the start, {memoryEnd / 1024} KiB at the end; after each pass: {string.Join(", ", memoryAfter.Select(m => m / 1024 + " KiB"))}");
        Console.WriteLine($"log lines: {counter.lines} ({counter.errors} errors)");
        foreach (var (kind, n) in counter.kinds.OrderByDescending(k => k.Value).Take(args.Contains("--errors") ? 60 : 12)) Console.WriteLine($"  {n,6}  {kind}");
        Console.WriteLine($"still connected: {NetworkManagerTemp.instance.isConnect}");
    }

    // The other screens are destroyed, as entering a run destroys them, so that the next opening
    // builds its panel and lists anew from what the model holds by then.
    private static void OpenScreen(int k)
    {
        var id = kScreens[k % kScreens.Length];
        foreach (var other in kScreens)
            if (other != id) UIPanelManager.instance.DestroyUIPanel(other);
        GameUI.instance.Open(id, null);
        for (var i = 0; i < 10; i++) World.Step(LobbyBenchmarks.kDelta);
    }
}
