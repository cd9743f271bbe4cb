using System.Net;
using System.Net.Sockets;
using BenchmarkDotNet.Attributes;
using Engine;
using Sproto;
using SprotoType;

namespace Corvane.Bench;

/// <summary>
/// Received frames decoded and dispatched to a handler, per frame: over the loopback through the
/// socket's receive loop and the per-frame drain (in one burst, and in drains of 20 frames, which
/// stay below the queue-length log line), the drain alone on queued payloads, and the message
/// decode alone (the message objects, to subtract: the baseline, so the allocation ratio of the
/// others is their bytes over the messages' own).
/// </summary>
[MemoryDiagnoser]
public class NetBenchmarks
{
    private const int kFrames = 1000;

    // Frames a drain takes at most without logging the queue length.
    private const int kQuietDrain = 20;

    private TcpListener? m_Listener;
    private Socket? m_Peer;
    private byte[] m_Blob = Array.Empty<byte>();
    private byte[][] m_Payloads = Array.Empty<byte[]>();
    private int[] m_Offsets = Array.Empty<int>();
    private int m_Got;

    [GlobalSetup]
    public void Setup()
    {
        (m_Listener, m_Peer) = ConnectClient();
        NetReceiver.instance.AddHandler(Protocol.Marquee.Tag, _ => m_Got++);

        var frames = new List<byte[]>();
        for (int i = 0; i < kFrames; i++) frames.Add(Frame(Protocol.Marquee.Tag, new Marquee.response { textId = 1000 + i }));
        m_Blob = frames.SelectMany(f => f).ToArray();
        m_Offsets = new int[kFrames + 1];
        for (int i = 0; i < kFrames; i++) m_Offsets[i + 1] = m_Offsets[i] + frames[i].Length;
        m_Payloads = frames.Select(f => f[2..]).ToArray();
    }

    /// <summary>
    /// A fresh client connected over the loopback to a listener of its own (left listening); the
    /// peer's end, without delay.
    /// </summary>
    internal static (TcpListener listener, Socket peer) ConnectClient()
    {
        EngineRuntime.Reset();
        ClientStatics.ResetAll();
        Time.clock = new ManualClock();
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        int port = ((IPEndPoint)listener.LocalEndpoint).Port;
        NetworkManagerTemp.instance.Init();
        var accept = listener.AcceptSocketAsync();
        bool ok = false;
        NetworkManagerTemp.instance.SendConnect("127.0.0.1", port, false, r => ok = r);
        if (!ok) throw new InvalidOperationException("loopback connect failed");
        var peer = accept.GetAwaiter().GetResult();
        peer.NoDelay = true;
        return (listener, peer);
    }

    /// <summary>A whole frame: the two length bytes and the packed header and body.</summary>
    internal static byte[] Frame(int tag, SprotoTypeBase body)
    {
        var stream = new SprotoStream();
        int len = new Package { type = tag, session = 0 }.encode(stream);
        len += body.encode(stream);
        var packed = new SprotoPack().pack(stream.Buffer, len);
        var frame = new byte[packed.Length + 2];
        frame[0] = (byte)(packed.Length >> 8);
        frame[1] = (byte)packed.Length;
        packed.CopyTo(frame, 2);
        return frame;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        m_Peer?.Close();
        m_Listener?.Stop();
        ClientStatics.ResetAll();
    }

    [Benchmark(OperationsPerInvoke = kFrames)]
    public int LoopbackReceiveDecodeDispatch()
    {
        m_Got = 0;
        m_Peer!.Send(m_Blob);
        while (m_Got < kFrames) NetworkManagerTemp.instance.Update();
        return m_Got;
    }

    [Benchmark(OperationsPerInvoke = kFrames)]
    public int LoopbackQuietDrains()
    {
        m_Got = 0;
        for (int at = 0; at < kFrames; at += kQuietDrain)
        {
            int end = at + kQuietDrain;
            m_Peer!.Send(m_Blob, m_Offsets[at], m_Offsets[end] - m_Offsets[at], SocketFlags.None);
            while (SocketManager.queuedFrameCount < kQuietDrain) Thread.SpinWait(20);
            NetworkManagerTemp.instance.Update();
            if (m_Got != end) throw new InvalidOperationException("frames lost");
        }

        return m_Got;
    }

    [Benchmark(OperationsPerInvoke = kFrames)]
    public int DecodeDispatch()
    {
        m_Got = 0;
        foreach (var payload in m_Payloads) SocketManager.ReceiveData(payload);
        return m_Got;
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = kFrames)]
    public long MessageObjectsOnly()
    {
        long sum = 0;
        var pack = new SprotoPack();
        var unpacked = pack.unpack(m_Payloads[0], m_Payloads[0].Length);
        var header = new Package();
        int offset = header.init(unpacked, 0);
        for (int i = 0; i < kFrames; i++)
        {
            var m = new Marquee.response();
            m.init(unpacked, offset);
            sum += m.textId;
        }

        return sum;
    }
}
