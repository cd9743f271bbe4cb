using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Engine;
using Sproto;
using SprotoType;

namespace Corvane.Bench;

/// <summary>
/// Not a BenchmarkDotNet case: a loopback server floods small frames for a second while the client
/// runs its per-frame network step at 60 frames a second; prints the longest step, the frames handled, the
/// largest receive queue and the managed memory growth. Run: dotnet run -c Release --project bench -- flood
/// </summary>
public static class FloodMeasure
{
    public static void Run(double seconds = 1.0)
    {
        var (listener, peer) = NetBenchmarks.ConnectClient();

        long handled = 0;
        NetReceiver.instance.AddHandler(Protocol.Marquee.Tag, _ => handled++);
        var batch = Enumerable.Range(0, 1024).SelectMany(i => Frame(new Marquee.response { textId = i })).ToArray();

        long sent = 0;
        var stop = new CancellationTokenSource(TimeSpan.FromSeconds(seconds));
        var flood = Task.Run(() =>
        {
            try
            {
                while (!stop.IsCancellationRequested)
                {
                    peer.Send(batch);
                    sent += 1024;
                }
            }
            catch (SocketException)
            {
            }
        });

        GC.Collect();
        long memoryBefore = GC.GetTotalMemory(true);
        long memoryPeak = memoryBefore;
        int maxQueued = 0;
        double longest = 0;
        var times = new List<double>();
        int steps = 0;
        var watch = new Stopwatch();
        while (!flood.IsCompleted || SocketManager.queuedFrameCount > 0)
        {
            maxQueued = Math.Max(maxQueued, SocketManager.queuedFrameCount);
            watch.Restart();
            NetworkManagerTemp.instance.Update();
            watch.Stop();
            longest = Math.Max(longest, watch.Elapsed.TotalMilliseconds);
            times.Add(watch.Elapsed.TotalMilliseconds);
            // Live memory only: the handled frames' garbage is not growth.
            memoryPeak = Math.Max(memoryPeak, GC.GetTotalMemory(true));
            steps++;
            // The Host's pace: 60 frames a second.
            var rest = 1000.0 / 60 - watch.Elapsed.TotalMilliseconds;
            if (rest > 0) Thread.Sleep(TimeSpan.FromMilliseconds(rest));
        }

        Console.WriteLine($"flood of {seconds:0.#} s: {sent} frames sent, {handled} handled in {steps} frames");
        times.Sort();
        Console.WriteLine($"longest frame: {longest:0.0} ms (median {times[times.Count / 2]:0.0} ms, 95th percentile {times[times.Count * 95 / 100]:0.0} ms)");
        Console.WriteLine($"largest receive queue: {maxQueued} frames (limit {SocketManager.kRecvQueueMaxFrames})");
        Console.WriteLine($"live managed memory growth at peak: {(memoryPeak - memoryBefore) / 1048576.0:0.0} MiB");
        peer.Close();
        listener.Stop();
        ClientStatics.ResetAll();
    }

    private static byte[] Frame(SprotoTypeBase body)
    {
        var stream = new SprotoStream();
        int len = new Package { type = Protocol.Marquee.Tag }.encode(stream);
        len += body.encode(stream);
        var packed = new SprotoPack().pack(stream.Buffer, len);
        return new[] { (byte)(packed.Length >> 8), (byte)packed.Length }.Concat(packed).ToArray();
    }
}
