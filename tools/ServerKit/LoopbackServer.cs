using System.Net;
using System.Net.Sockets;
using Sproto;
using SprotoType;

namespace Corvane.ServerKit;

/// <summary>
/// A game server on 127.0.0.1 (an ephemeral port unless one is given) that speaks the real frames
/// and codec. It answers from a script (replies by request tag, actions after a connection's N-th
/// frame), records every frame a client sent, and stops by itself when its lifetime runs out.
/// </summary>
public class LoopbackServer : IDisposable
{
    /// <summary>One frame a client sent.</summary>
    public sealed record Frame(int connection, byte[] raw, byte[] unpacked, bool hasType, long tag, long session, int bodyOffset)
    {
        public T Body<T>() where T : SprotoTypeBase, new()
        {
            var body = new T();
            body.init(unpacked, bodyOffset);
            return body;
        }
    }

    /// <summary>One accepted connection; its writes are whole and ordered.</summary>
    public sealed class Connection
    {
        private readonly LoopbackServer m_Server;
        private readonly TcpClient m_Client;
        private readonly object m_WriteLock = new();

        internal Connection(LoopbackServer server, TcpClient client, int index)
        {
            m_Server = server;
            m_Client = client;
            this.index = index;
        }

        public int index { get; }
        internal int frameCount;

        public void Push(int tag, SprotoTypeBase? body, long session = 0) => Write(FrameBytes(tag, body, session));

        public void SendRaw(byte[] bytes)
        {
            lock (m_WriteLock) Send(bytes);
        }

        /// <summary>Writes the chunks one by one with a short pause, so the client reads them apart.</summary>
        public void SendChunks(IEnumerable<byte[]> chunks, int pauseMs = 0)
        {
            lock (m_WriteLock)
                foreach (var chunk in chunks)
                {
                    Send(chunk);
                    if (pauseMs > 0) Thread.Sleep(pauseMs);
                }
        }

        /// <summary>Sends the length and part of a frame, then closes the connection.</summary>
        public void CloseMidFrame(int tag, SprotoTypeBase? body)
        {
            var bytes = FrameBytes(tag, body);
            lock (m_WriteLock) Send(bytes.AsSpan(0, Math.Max(3, bytes.Length / 2)).ToArray());
            Close();
        }

        public void Close()
        {
            try
            {
                m_Client.Client?.Shutdown(SocketShutdown.Both);
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException)
            {
            }

            m_Client.Close();
        }

        /// <summary>
        /// Writes <paramref name="count"/> frames, frame(0) first, in batches on a pool thread until
        /// all are written, the connection closes or the server stops (a client that stops reading
        /// holds it in its write). The result is how many frames went out.
        /// </summary>
        public Task<int> Flood(Func<int, byte[]> frame, int count, int batch = 256)
        {
            var token = m_Server.m_Stop.Token;
            var task = Task.Run(() =>
            {
                var bytes = new List<byte>();
                int sent = 0;
                while (sent < count && !token.IsCancellationRequested)
                {
                    bytes.Clear();
                    int n = Math.Min(batch, count - sent);
                    for (int i = 0; i < n; i++) bytes.AddRange(frame(sent + i));
                    lock (m_WriteLock)
                        if (!TrySend(bytes.ToArray())) break;
                    sent += n;
                }

                return sent;
            });
            lock (m_Server.m_Tasks) m_Server.m_Tasks.Add(task);
            return task;
        }

        internal void Write(byte[] frame)
        {
            Interlocked.Increment(ref m_Server.m_Written);
            lock (m_WriteLock)
            {
                if (!m_Server.lengthByteByByte)
                {
                    Send(frame);
                    return;
                }

                Send(frame.AsSpan(0, 1).ToArray());
                Thread.Sleep(15);
                Send(frame.AsSpan(1).ToArray());
            }
        }

        private void Send(byte[] bytes) => TrySend(bytes);

        private bool TrySend(byte[] bytes)
        {
            try
            {
                var socket = m_Client.Client;
                if (socket == null) return false;
                socket.Send(bytes);
                return true;
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException)
            {
                // The client went away; the script goes on without it.
                return false;
            }
        }
    }

    private TcpListener m_Listener;
    private readonly int m_Backlog;
    private readonly object m_ListenLock = new();
    private bool m_Listening;
    private readonly CancellationTokenSource m_Stop;
    private readonly List<Frame> m_Received = new();
    private readonly List<Connection> m_Connections = new();
    private readonly Dictionary<long, Func<Frame, SprotoTypeBase?>> m_Replies = new();
    private readonly List<(int after, Action<Connection> action)> m_Actions = new();
    private readonly List<Action<Connection, Frame>> m_EachFrame = new();
    private readonly List<Task> m_Tasks = new();
    // Tags whose replies wait for Release, with the replies held so far.
    private readonly Dictionary<long, List<(Connection conn, byte[] frame)>> m_Held = new();

    /// <summary>The longest lifetime the stop timer takes (its milliseconds fit below uint.MaxValue), about 49 days.</summary>
    public const double kMaxLifetimeSeconds = 4_294_967;

    /// <param name="lifetimeSeconds">Seconds until it stops by itself; above <see cref="kMaxLifetimeSeconds"/>, it runs until disposed.</param>
    public LoopbackServer(double lifetimeSeconds = 15, int backlog = 16, int port = 0)
    {
        m_Stop = lifetimeSeconds > kMaxLifetimeSeconds ? new CancellationTokenSource() : new CancellationTokenSource(TimeSpan.FromSeconds(lifetimeSeconds));
        m_Listener = new TcpListener(IPAddress.Loopback, port);
        m_Backlog = backlog;
        m_Listener.Start(backlog);
        m_Listening = true;
        this.port = ((IPEndPoint)m_Listener.LocalEndpoint).Port;
        m_Stop.Token.Register(Shutdown);
    }

    public int port { get; }

    /// <summary>Every write of a frame goes out as one byte of the length, a pause, then the rest.</summary>
    public bool lengthByteByByte { get; set; }

    public IReadOnlyList<Frame> received
    {
        get
        {
            lock (m_Received) return m_Received.ToArray();
        }
    }

    public int connectionCount
    {
        get
        {
            lock (m_Connections) return m_Connections.Count;
        }
    }

    /// <summary>Frames written to clients: replies and pushes.</summary>
    public int writtenCount => Volatile.Read(ref m_Written);

    /// <summary>Connections whose reading has ended: everything the client sent on them has been received.</summary>
    public int closedCount => Volatile.Read(ref m_Closed);

    public Connection connection(int index)
    {
        lock (m_Connections) return m_Connections[index];
    }

    /// <summary>On a request of <paramref name="tag"/>, reply under the same tag with what the function makes (none: no reply).</summary>
    public LoopbackServer Reply(int tag, Func<Frame, SprotoTypeBase?> reply)
    {
        lock (m_Replies) m_Replies[tag] = reply;
        return this;
    }

    /// <summary>
    /// Holds the replies to requests of <paramref name="tag"/>: each is made when its request arrives
    /// but written only at <see cref="Release"/>. The frame's actions run at once.
    /// </summary>
    public LoopbackServer Hold(int tag)
    {
        lock (m_Held) m_Held.TryAdd(tag, new List<(Connection, byte[])>());
        return this;
    }

    /// <summary>How many replies to <paramref name="tag"/> are held now.</summary>
    public int HeldCount(int tag)
    {
        lock (m_Held) return m_Held.TryGetValue(tag, out var held) ? held.Count : 0;
    }

    /// <summary>Writes the held replies to <paramref name="tag"/> in the order their requests came, and holds no more.</summary>
    public void Release(int tag)
    {
        List<(Connection conn, byte[] frame)>? held;
        lock (m_Held)
        {
            if (!m_Held.Remove(tag, out held)) return;
            // Written under the lock, so a reply made meanwhile cannot overtake them.
            foreach (var (conn, frame) in held) conn.Write(frame);
        }
    }

    /// <summary>Runs the action on every connection once it has received <paramref name="frames"/> frames (0: at accept).</summary>
    public LoopbackServer After(int frames, Action<Connection> action)
    {
        lock (m_Actions) m_Actions.Add((frames, action));
        return this;
    }

    /// <summary>Runs the action after every frame a client sent, once its reply (if any) is written.</summary>
    public LoopbackServer AfterEach(Action<Connection, Frame> action)
    {
        lock (m_Actions) m_EachFrame.Add(action);
        return this;
    }

    /// <summary>Starts accepting; call after the script is set.</summary>
    public LoopbackServer Start()
    {
        var listener = m_Listener;
        lock (m_Tasks) m_Tasks.Add(Task.Run(() => AcceptLoop(listener)));
        return this;
    }

    /// <summary>Closes the port: until <see cref="Listen"/> a connect is refused, as by a server that is down. Open connections stay.</summary>
    public void StopListening()
    {
        lock (m_ListenLock)
        {
            if (!m_Listening) return;
            m_Listening = false;
            try
            {
                m_Listener.Stop();
            }
            catch (SocketException)
            {
            }
        }
    }

    /// <summary>Opens the port again after <see cref="StopListening"/> and accepts; false, with the system's reason, when it cannot.</summary>
    public bool Listen(out string? reason)
    {
        reason = null;
        TcpListener listener;
        lock (m_ListenLock)
        {
            if (m_Listening || m_Stop.IsCancellationRequested) return !m_Stop.IsCancellationRequested;
            // On the port it had: a listener made for port 0 would take a new one.
            listener = new TcpListener(IPAddress.Loopback, port);
            try
            {
                listener.Start(m_Backlog);
            }
            catch (SocketException e)
            {
                listener.Stop();
                reason = e.Message;
                return false;
            }

            m_Listener = listener;
            m_Listening = true;
        }

        lock (m_Tasks) m_Tasks.Add(Task.Run(() => AcceptLoop(listener)));
        return true;
    }

    /// <summary>Waits in real time, without stepping frames, until the condition holds.</summary>
    public static bool WaitUntil(Func<bool> condition, int timeoutMs = 3000)
    {
        var deadline = Environment.TickCount64 + timeoutMs;
        while (!condition())
        {
            if (Environment.TickCount64 > deadline) return false;
            Thread.Sleep(1);
        }

        return true;
    }

    public bool WaitForFrames(int count, int timeoutMs = 3000) => WaitUntil(() => received.Count >= count, timeoutMs);

    /// <summary>Frame bytes as the game server writes them: length, then the packed header and body.</summary>
    public static byte[] FrameBytes(int tag, SprotoTypeBase? body, long session = 0)
    {
        var stream = new SprotoStream();
        int len = new Package { type = tag, session = session }.encode(stream);
        if (body != null) len += body.encode(stream);
        var packed = new SprotoPack().pack(stream.Buffer, len);
        var frame = new byte[packed.Length + 2];
        frame[0] = (byte)(packed.Length >> 8);
        frame[1] = (byte)packed.Length;
        packed.CopyTo(frame, 2);
        return frame;
    }

    // Each listener has its loop; a stopped one's loop ends with it.
    private async Task AcceptLoop(TcpListener listener)
    {
        while (!m_Stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await listener.AcceptTcpClientAsync(m_Stop.Token);
            }
            catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException)
            {
                return;
            }

            client.NoDelay = true;
            Connection conn;
            lock (m_Connections)
            {
                conn = new Connection(this, client, m_Connections.Count);
                m_Connections.Add(conn);
            }

            RunActions(conn, 0);
            lock (m_Tasks) m_Tasks.Add(Task.Run(() => ReadLoop(conn, client)));
        }
    }

    private int m_Closed;
    private int m_Written;

    private async Task ReadLoop(Connection conn, TcpClient client)
    {
        try
        {
            await ReadFrames(conn, client);
        }
        finally
        {
            Interlocked.Increment(ref m_Closed);
        }
    }

    private async Task ReadFrames(Connection conn, TcpClient client)
    {
        var head = new byte[2];
        try
        {
            var stream = client.GetStream();
            while (!m_Stop.IsCancellationRequested)
            {
                await stream.ReadExactlyAsync(head, m_Stop.Token);
                int length = (head[0] << 8) | head[1];
                var raw = new byte[length];
                await stream.ReadExactlyAsync(raw, m_Stop.Token);
                var frame = Decode(conn.index, raw);
                lock (m_Received) m_Received.Add(frame);
                conn.frameCount++;
                Func<Frame, SprotoTypeBase?>? reply;
                lock (m_Replies) m_Replies.TryGetValue(frame.tag, out reply);
                var body = reply?.Invoke(frame);
                if (body != null) WriteReply(conn, frame.tag, FrameBytes((int)frame.tag, body, frame.session));
                Action<Connection, Frame>[] each;
                lock (m_Actions) each = m_EachFrame.ToArray();
                foreach (var action in each) action(conn, frame);
                RunActions(conn, conn.frameCount);
            }
        }
        catch (Exception e) when (e is OperationCanceledException or IOException or SocketException or ObjectDisposedException or EndOfStreamException or InvalidOperationException)
        {
            // The client closed, or the server stopped.
        }
    }

    private void WriteReply(Connection conn, long tag, byte[] reply)
    {
        lock (m_Held)
        {
            if (m_Held.TryGetValue(tag, out var held))
            {
                held.Add((conn, reply));
                return;
            }
        }

        conn.Write(reply);
    }

    private void RunActions(Connection conn, int frames)
    {
        List<Action<Connection>> due;
        lock (m_Actions) due = m_Actions.Where(a => a.after == frames).Select(a => a.action).ToList();
        foreach (var action in due) action(conn);
    }

    private static Frame Decode(int connection, byte[] raw)
    {
        var unpacked = new SprotoPack().unpack(raw, raw.Length);
        var header = new Package();
        int offset = header.init(unpacked, 0);
        return new Frame(connection, raw, unpacked, header.HasType, header.type, header.session, offset);
    }

    private void Shutdown()
    {
        StopListening();

        lock (m_Connections)
            foreach (var c in m_Connections) c.Close();
    }

    /// <summary>True once the lifetime ran out or the server was disposed.</summary>
    public bool stopped => m_Stop.IsCancellationRequested;

    public WaitHandle stopHandle => m_Stop.Token.WaitHandle;

    public void Dispose()
    {
        if (!m_Stop.IsCancellationRequested) m_Stop.Cancel();
        Task[] tasks;
        lock (m_Tasks) tasks = m_Tasks.ToArray();
        try
        {
            Task.WaitAll(tasks, TimeSpan.FromSeconds(2));
        }
        catch (AggregateException)
        {
            // A script action that failed has already shown in its test.
        }

        m_Stop.Dispose();
        GC.SuppressFinalize(this);
    }
}
