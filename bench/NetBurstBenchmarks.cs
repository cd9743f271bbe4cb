using System.Net;
using System.Net.Sockets;
using BenchmarkDotNet.Attributes;
using Engine;
using Sproto;
using SprotoType;

namespace Corvane.Bench;

/// <summary>
/// Bursts of 1,000 and 100,000 small frames over the loopback, per frame: through the socket's
/// receive loop, the per-frame drain and the handlers, against a bare socket that reads the same
/// bursts and only finds the frames' lengths (the baseline), and the frames' decode and dispatch
/// without a socket. The sender writes as much as the socket takes between two drains, so a
/// burst larger than the socket's buffers flows as the client reads it. A burst's fixed cost is
/// its time less its frames at the large burst's rate.
/// </summary>
[MemoryDiagnoser]
public class NetBurstBenchmarks
{
    [Params(1000, 100_000)]
    public int Frames { get; set; }

    private TcpListener? m_Listener;
    private Socket? m_Peer;
    private Socket? m_BarePeer;
    private Socket? m_Bare;
    private byte[] m_Blob = Array.Empty<byte>();
    private byte[][] m_Payloads = Array.Empty<byte[]>();
    private readonly byte[] m_BareBuffer = new byte[PackageFrame.kReceiveBufferSize];
    private readonly SprotoPack m_Pack = new();
    private readonly Package m_Header = new();
    private byte[] m_Unpacked = new byte[256];
    private int m_Got;

    [GlobalSetup]
    public void Setup()
    {
        (m_Listener, m_Peer) = NetBenchmarks.ConnectClient();
        var endPoint = (IPEndPoint)m_Listener.LocalEndpoint;
        m_Peer.Blocking = false;
        NetReceiver.instance.AddHandler(Protocol.Marquee.Tag, _ => m_Got++);

        m_Bare = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        var bareAccept = m_Listener.AcceptSocketAsync();
        m_Bare.Connect(endPoint);
        m_BarePeer = bareAccept.GetAwaiter().GetResult();
        m_BarePeer.NoDelay = true;
        m_BarePeer.Blocking = false;
        m_Bare.Blocking = false;

        var frames = new List<byte[]>();
        for (int i = 0; i < Frames; i++) frames.Add(NetBenchmarks.Frame(Protocol.Marquee.Tag, new Marquee.response { textId = 1000 + i % 1000 }));
        m_Blob = frames.SelectMany(f => f).ToArray();
        m_Payloads = frames.Select(f => f[2..]).ToArray();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        m_Peer?.Close();
        m_BarePeer?.Close();
        m_Bare?.Close();
        m_Listener?.Stop();
        ClientStatics.ResetAll();
    }

    // Writes what the socket takes of the burst from sent on; the new position.
    private int SendSome(Socket peer, int sent)
    {
        if (sent == m_Blob.Length) return sent;
        int n = peer.Send(m_Blob, sent, m_Blob.Length - sent, SocketFlags.None, out var error);
        if (error is not (SocketError.Success or SocketError.WouldBlock)) throw new InvalidOperationException("send failed: " + error);
        return sent + Math.Max(n, 0);
    }

    /// <summary>The burst read from a bare socket, its frames found by their lengths alone.</summary>
    [Benchmark(Baseline = true)]
    public int BareSocket()
    {
        int sent = 0, frames = 0, held = 0;
        while (frames < Frames)
        {
            sent = SendSome(m_BarePeer!, sent);
            int n = m_Bare!.Receive(m_BareBuffer, held, m_BareBuffer.Length - held, SocketFlags.None, out var error);
            if (error == SocketError.WouldBlock) continue;
            if (error != SocketError.Success || n == 0) throw new InvalidOperationException("receive failed: " + error);
            held += n;
            int at = 0;
            while (PackageFrame.Scan(m_BareBuffer.AsSpan(at, held - at), out int length) == FrameScan.Frame)
            {
                at += PackageFrame.kHeadLength + length;
                frames++;
            }

            held -= at;
            if (held > 0) Buffer.BlockCopy(m_BareBuffer, at, m_BareBuffer, 0, held);
        }

        return frames;
    }

    /// <summary>The burst through the receive loop, the per-frame drain and the handler.</summary>
    [Benchmark]
    public int LoopbackReceiveDecodeDispatch()
    {
        m_Got = 0;
        int sent = 0;
        while (m_Got < Frames)
        {
            sent = SendSome(m_Peer!, sent);
            NetworkManagerTemp.instance.Update();
        }

        return m_Got;
    }

    /// <summary>The burst's frames unpacked and their messages decoded, without a socket or a handler.</summary>
    [Benchmark]
    public long DecodeOnly()
    {
        long sum = 0;
        foreach (var payload in m_Payloads)
        {
            int n = SprotoPack.unpack(payload, ref m_Unpacked);
            int offset = m_Header.init(m_Unpacked.AsSpan(0, n));
            var m = new Marquee.response();
            m.init(m_Unpacked.AsSpan(offset, n - offset));
            sum += m.textId;
        }

        return sum;
    }

    /// <summary>The burst's frames handled as the drain handles them (decode, handler lookup, call), without a socket.</summary>
    [Benchmark]
    public int DecodeDispatch()
    {
        m_Got = 0;
        foreach (var payload in m_Payloads) SocketManager.ReceiveData(payload);
        return m_Got;
    }
}
