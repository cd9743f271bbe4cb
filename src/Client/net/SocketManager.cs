using System.Globalization;
using System.Net;
using System.Net.Sockets;
using Engine;
using Sproto;
using SprotoType;

namespace Corvane.Net;

/// <summary>
/// The live transport: one TCP connection, every message a <see cref="PackageFrame"/>. The receive
/// completions run on pool threads and only split the stream into frames and queue them, each as
/// its place in the buffer it was received into, under the queue's lock once a receive; the main
/// thread drains the queue, taking a drain's frames and giving them back under the lock once each,
/// unpacks each frame from there into one reused buffer, decodes and calls the handlers. All state
/// is class-wide.
/// </summary>
public sealed class SocketManager
{
    public const int kMAX_PACK_LEN = PackageFrame.kMaxSendLength;

    /// <summary>
    /// Receiving pauses while this many frames wait for the main thread (or <see cref="kRecvQueueMaxBytes"/>),
    /// so a fast server is slowed by TCP instead of filling memory; one drain handles at most this many.
    /// </summary>
    internal const int kRecvQueueMaxFrames = 10_000;

    internal const int kRecvQueueMaxBytes = 8 << 20;

    /// <summary>
    /// Full receive buffers still holding queued frames that a connection may keep: the byte limit
    /// in whole buffers, since one small frame keeps its whole buffer. With the buffer being filled
    /// a connection has at most one more.
    /// </summary>
    internal const int kMaxHeldBuffers = kRecvQueueMaxBytes / PackageFrame.kReceiveBufferSize;

    private const int kPending = 0;
    private const int kCompleted = 1;
    private const int kTimedOut = 2;
    private const int kFailed = 3;

    private static volatile Socket? s_Socket;
    private static string? s_DomainName;
    private static int s_ServerPort;

    /// <summary>How long a connect waits for completion, in milliseconds.</summary>
    internal static int s_Connect_TimeOut = 100;

    private static Package s_SendPkg = new();
    private static Package s_RecievePkg = new();
    // The receive queue: a ring of frames from s_Head, its length and payload bytes, under the lock.
    // Frames stay in it until the drain has handled them, so the limits count them until then.
    private static readonly object s_QueueLock = new();
    private static QueuedFrame[] s_RecvQueue = new QueuedFrame[kRingStart];
    private const int kRingStart = 256;
    private static int s_Head;
    private static volatile int s_Count;
    private static int s_QueuedBytes;
    // Clears of the queue so far; a drain that sees one stops taking from its earlier view. Main thread only.
    private static int s_Clears;
    // Which connection is current; frames of any other one are dropped by the drain. Main thread only.
    private static int s_Connection;
    private static readonly SprotoPack s_SendPack = new();
    // The unpacker of received frames, main thread only, new with each connection; its buffer holds
    // the unpacked frame from its start, and decodes of it end with the frame, so a decode reads no
    // byte past it.
    private static SprotoPack s_RecvPack = new();
    private static SprotoStream s_SendStream = new();
    private static volatile ReceiveLoop? s_Loop;

    // Signalled by the completion of the connect the main thread waits for; created at the first connect.
    private static ManualResetEventSlim? s_TimeoutObject;

    private static readonly Action<Task, object?> s_ConnectCallback = static (task, state) => Connected((ConnectAttempt)state!, task);
    private static readonly EventHandler<SocketAsyncEventArgs> s_ReceiveCallback = static (_, e) => Receive((ReceiveLoop)e.UserToken!, completion: true);

    static SocketManager()
    {
        ClientStatics.Register(ResetStatics);
    }

    /// <summary>True when a socket exists and reports itself connected; safe on any thread.</summary>
    public static bool isConnect
    {
        get
        {
            var socket = s_Socket;
            return socket != null && socket.Connected;
        }
    }

    public static bool GetConnectState() => isConnect;

    /// <summary>Which connection is current: it changes whenever one is opened or closed. Main thread only.</summary>
    public static int connectionIndex => s_Connection;

    /// <summary>Frames waiting for the main thread; read without the lock.</summary>
    internal static int queuedFrameCount => s_Count;

    /// <summary>Receive buffers the current connection has made so far.</summary>
    internal static int receiveBufferCount
    {
        get
        {
            var loop = s_Loop;
            if (loop == null) return 0;
            lock (s_QueueLock) return loop.buffers;
        }
    }

    /// <summary>The current connection waits for the drain to make room before it receives more.</summary>
    internal static bool receivePaused => s_Loop?.paused ?? false;

    /// <summary>Frames the receive queue can hold before it grows.</summary>
    internal static int recvQueueCapacity
    {
        get
        {
            lock (s_QueueLock) return s_RecvQueue.Length;
        }
    }

    public static void OnRegister()
    {
        s_SendStream = new SprotoStream();
        s_SendPkg = new Package();
        s_RecievePkg = new Package();
    }

    public static void SendConnect(string domainName, int serverPort, Action<bool>? callBack) =>
        Connect(domainName, serverPort, callBack);

    public static void SendUDPConnect(string domainName, int serverPort, Action<bool>? callBack)
    {
    }

    /// <summary>
    /// Connects, blocking for the name lookup and at most <see cref="s_Connect_TimeOut"/> ms;
    /// calls back with true, inside this call, only when the connection stands in time.
    /// </summary>
    public static void Connect(string? domainName, int serverPort, Action<bool>? socketConnected)
    {
        s_DomainName = domainName;
        s_ServerPort = serverPort;

        IPAddress[] addresses;
        try
        {
            addresses = string.IsNullOrEmpty(domainName) ? Array.Empty<IPAddress>() : Dns.GetHostAddresses(domainName);
        }
        catch (Exception e) when (e is SocketException or ArgumentException)
        {
            addresses = Array.Empty<IPAddress>();
        }

        if (addresses.Length == 0)
        {
            Debug.LogError("host invalid");
            return;
        }

        var family = addresses[0].AddressFamily == AddressFamily.InterNetworkV6
            ? AddressFamily.InterNetworkV6
            : AddressFamily.InterNetwork;
        var socket = new Socket(family, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        var replaced = s_Socket;
        s_Socket = socket;
        s_Connection++;
        replaced?.Close();

        // Only the attempt waited for can signal: an earlier one's state is settled by now.
        var signal = s_TimeoutObject ??= new ManualResetEventSlim(false);
        signal.Reset();
        var attempt = new ConnectAttempt(socket, signal);
        try
        {
            var targets = addresses.Where(a => a.AddressFamily == family).ToArray();
            socket.ConnectAsync(targets, serverPort).ContinueWith(s_ConnectCallback, attempt,
                CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException or InvalidOperationException)
        {
            Debug.LogWarning(e.Message);
        }

        signal.Wait(s_Connect_TimeOut);
        // A refused connect signals too, so it does not hold the main thread for the whole wait.
        if (Interlocked.CompareExchange(ref attempt.state, kTimedOut, kPending) != kCompleted)
        {
            Debug.Log("无法连接服务器");
            var reason = attempt.failure;
            if (reason != null) Debug.LogWarning("connect to " + domainName + ":" + serverPort.ToString(CultureInfo.InvariantCulture) + " failed: " + reason);
            return;
        }

        Debug.Log("连接socket成功-------！！！");
        StartReceive(socket);
        // Requests made while the connection was down go out now, oldest first.
        Send();
        socketConnected?.Invoke(true);
    }

    // Pool thread: the connect completion.
    private static void Connected(ConnectAttempt attempt, Task task)
    {
        if (!task.IsCompletedSuccessfully)
        {
            attempt.failure = task.Exception?.GetBaseException().Message ?? "cancelled";
            if (Interlocked.CompareExchange(ref attempt.state, kFailed, kPending) == kPending) attempt.signal.Set();
            return;
        }

        if (attempt.socket != s_Socket) return;
        if (Interlocked.CompareExchange(ref attempt.state, kCompleted, kPending) == kPending)
        {
            attempt.signal.Set();
            return;
        }

        // The caller stopped waiting: a socket connected now would never receive, so it goes.
        attempt.socket.Close();
        Debug.LogWarning("connect completed after the wait; socket closed");
    }

    private static void StartReceive(Socket socket)
    {
        // Every connection starts on empty buffers of its own, so nothing of an earlier
        // connection can mix into its frames.
        var loop = new ReceiveLoop(socket, s_Connection);
        s_RecvPack = new SprotoPack();
        s_Loop = loop;
        loop.args.Completed += s_ReceiveCallback;
        Receive(loop, completion: false);
    }

    // Pool thread (the first call, and the one resuming after a pause: main thread, without a
    // completion). At most one receive is outstanding.
    private static void Receive(ReceiveLoop loop, bool completion)
    {
        // Each pass either leaves one receive outstanding or ends the loop.
        if (!ReceiveSteps(loop, completion)) loop.args.Dispose();
    }

    // False when the loop ends.
    private static bool ReceiveSteps(ReceiveLoop loop, bool completion)
    {
        while (true)
        {
            if (!isConnect || loop.socket != s_Socket) return false;
            if (completion)
            {
                var args = loop.args;
                if (args.SocketError != SocketError.Success)
                {
                    // A failed receive leaves the connection unusable.
                    Debug.LogWarning("receive failed: " + args.SocketError);
                    Closed(loop);
                    return false;
                }

                if (args.BytesTransferred == 0)
                {
                    Closed(loop);
                    return false;
                }

                loop.s_ReceivePosition += args.BytesTransferred;
            }

            var split = Split(loop);
            if (split == SplitResult.TooLarge) return false;
            // The drain starts the next receive once the queue has room again.
            if (split == SplitResult.Paused) return true;

            loop.args.SetBuffer(loop.s_RecvStream.bytes, loop.s_ReceivePosition, PackageFrame.kReceiveBufferSize - loop.s_ReceivePosition);
            try
            {
                if (loop.socket.ReceiveAsync(loop.args)) return true;
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException or InvalidOperationException)
            {
                Debug.LogWarning(e.Message);
                return false;
            }

            completion = true;
        }
    }

    // The peer closed or the receive failed: the connection counts as down at once (frames already
    // queued are still handled), so the offline watch acts without waiting for a write to fail.
    private static void Closed(ReceiveLoop loop)
    {
#pragma warning disable CS0420 // the exchange is itself a full fence
        if (Interlocked.CompareExchange(ref s_Socket, null, loop.socket) == loop.socket) loop.socket.Close();
#pragma warning restore CS0420
    }

    private enum SplitResult
    {
        Receive,
        Paused,
        TooLarge,
    }

    // Queues whole frames until the queue is full (Paused: the rest stays in the buffer) or the
    // data runs out; TooLarge when a frame can never fit (receiving then ends). A queued frame stays
    // where it was received; a full buffer still holding queued frames is left to the drain and the
    // unfinished frame at its end moves to a free one.
    private static SplitResult Split(ReceiveLoop loop)
    {
        var segment = loop.s_RecvStream;
        var buffer = segment.bytes;
        int b = loop.readPos;
        bool full = loop.s_ReceivePosition == PackageFrame.kReceiveBufferSize;
        lock (s_QueueLock)
        {
            // The new frames show in the count together, when the lock is about to be let go, so
            // the drain does not wait on the lock for a split in progress. The counts are kept in
            // locals until then: a drain polling the count reads the same cache line, and a write
            // a frame would move that line between the two cores on every frame.
            int count = s_Count;
            int bytes = s_QueuedBytes;
            int frames = segment.frames;
            var result = SplitResult.Receive;
            while (true)
            {
                var scan = PackageFrame.Scan(buffer.AsSpan(b, loop.s_ReceivePosition - b), out int length);
                if (scan == FrameScan.NeedMore) break;
                if (scan == FrameScan.TooLarge)
                {
                    loop.oversizeLength = length;
                    result = SplitResult.TooLarge;
                    break;
                }

                int next = b + PackageFrame.kHeadLength + length;
                if (length > 0)
                {
                    Enqueue(new QueuedFrame(segment, b + PackageFrame.kHeadLength, length, loop.connection), count++);
                    frames++;
                    bytes += length;
                    if (QueueFull(loop, count, bytes))
                    {
                        loop.readPos = next;
                        loop.paused = true;
                        result = SplitResult.Paused;
                        break;
                    }
                }

                b = next;
            }

            segment.frames = frames;
            s_QueuedBytes = bytes;
            s_Count = count;
            if (result != SplitResult.Receive) return result;
            if (full) loop.s_RecvStream = frames == 0 ? segment : loop.TakeFree(segment);
        }

        if (!full)
        {
            loop.readPos = b;
            return SplitResult.Receive;
        }

        int rest = loop.s_ReceivePosition - b;
        // Nothing reads the bytes that move: the frame is not queued yet.
        if (rest > 0) Buffer.BlockCopy(buffer, b, loop.s_RecvStream.bytes, 0, rest);
        loop.s_ReceivePosition = rest;
        loop.readPos = 0;
        // Pausing only now, with the loop's state settled, leaves nothing for a resume to race with.
        lock (s_QueueLock)
        {
            if (!QueueFull(loop, s_Count)) return SplitResult.Receive;
            loop.paused = true;
            return SplitResult.Paused;
        }
    }

    // Under the queue's lock.
    private static bool QueueFull(ReceiveLoop loop, int count) => QueueFull(loop, count, s_QueuedBytes);

    private static bool QueueFull(ReceiveLoop loop, int count, int bytes) =>
        count >= kRecvQueueMaxFrames || bytes >= kRecvQueueMaxBytes || loop.heldBuffers >= kMaxHeldBuffers;

    // Under the queue's lock: puts a frame behind the count frames queued, doubling the ring when
    // it is full; the caller counts it. A drain may still read its frames from the ring it saw,
    // which the doubling leaves as it was.
    private static void Enqueue(in QueuedFrame frame, int count)
    {
        var ring = s_RecvQueue;
        if (count == ring.Length)
        {
            var grown = new QueuedFrame[ring.Length * 2];
            int first = ring.Length - s_Head;
            Array.Copy(ring, s_Head, grown, 0, first);
            Array.Copy(ring, 0, grown, first, s_Head);
            s_RecvQueue = ring = grown;
            s_Head = 0;
        }

        ring[(s_Head + count) & (ring.Length - 1)] = frame;
    }

    // Under the queue's lock: the drain has handled the first n frames; they and their bytes leave
    // the queue and their buffers go back once all their frames are handled.
    private static void Dequeue(int n)
    {
        var ring = s_RecvQueue;
        int mask = ring.Length - 1;
        int head = s_Head;
        int bytes = 0;
        Segment? run = null;
        int runFrames = 0;
        for (int k = 0; k < n; k++)
        {
            ref var frame = ref ring[(head + k) & mask];
            bytes += frame.length;
            if (frame.segment != run)
            {
                run?.Release(runFrames);
                run = frame.segment;
                runFrames = 0;
            }

            runFrames++;
            frame = default;
        }

        run?.Release(runFrames);
        s_Head = (head + n) & mask;
        s_QueuedBytes -= bytes;
        s_Count -= n;
    }

    // Main thread: empties the queue; frames a drain took and has not handed back are dropped too.
    private static void ClearQueue()
    {
        lock (s_QueueLock)
        {
            Array.Clear(s_RecvQueue);
            s_Head = 0;
            s_Count = 0;
            s_QueuedBytes = 0;
        }

        s_Clears++;
    }

    /// <summary>
    /// The per-frame drain: the frames queued when it starts, in arrival order (later ones wait for
    /// the next frame, so a fast server cannot hold the main thread). Frames of a connection that is
    /// no longer current are dropped.
    /// </summary>
    public static void OnProcess()
    {
        int count = s_Count;
        // The line is information only: it carries no stack trace, so it costs its text alone.
        if (count > 20) Debug.Write(LogType.Log, "recvQueue.Count: " + count.ToString(CultureInfo.InvariantCulture), "");
        int stale = 0;
        int left = count;
        while (left > 0)
        {
            // The frames are read outside the lock: receiving only appends behind them.
            int clears = s_Clears;
            QueuedFrame[] ring;
            int head;
            int take;
            lock (s_QueueLock)
            {
                ring = s_RecvQueue;
                head = s_Head;
                take = Math.Min(left, s_Count);
            }

            if (take == 0) break;
            int handled = 0;
            try
            {
                while (handled < take && s_Clears == clears)
                {
                    var item = ring[(head + handled) & (ring.Length - 1)];
                    handled++;
                    if (item.connection != s_Connection) stale++;
                    else ReceiveData(item.segment.bytes.AsSpan(item.offset, item.length));
                }
            }
            finally
            {
                // A handler that cleared the queue (a reconnect) has dropped these frames already.
                if (s_Clears == clears)
                {
                    lock (s_QueueLock) Dequeue(handled);
                }
            }

            left -= handled;
            if (s_Clears == clears) break;
        }

        if (stale > 0) Debug.LogWarning(stale.ToString(CultureInfo.InvariantCulture) + " frame(s) of an earlier connection dropped");
        var loop = s_Loop;
        if (loop != null) ResumeReceive(loop);
        if (loop != null && loop.oversizeLength > 0 && loop.socket == s_Socket)
        {
            Debug.LogError("received frame announces " + loop.oversizeLength.ToString(CultureInfo.InvariantCulture)
                           + " bytes, more than " + PackageFrame.kMaxReceiveLength.ToString(CultureInfo.InvariantCulture) + "; disconnecting");
            loop.oversizeLength = 0;
            Disconnect();
        }
    }

    // Main thread: receiving paused on a full queue goes on once the drain made room.
    private static void ResumeReceive(ReceiveLoop loop)
    {
        // Set under the lock before the queue filled, so a drain that took frames sees it; most
        // frames find it clear and take no lock.
        if (!loop.paused) return;
        lock (s_QueueLock)
        {
            if (!loop.paused || QueueFull(loop, s_Count)) return;
            loop.paused = false;
        }

        Receive(loop, completion: false);
    }

    /// <summary>
    /// Handles one frame on the main thread: header, decoder, handlers. A frame that does not unpack
    /// or decode is logged and dropped; a failing handler ends the drain as before.
    /// </summary>
    public static void ReceiveData(byte[] frame) => ReceiveData(frame.AsSpan());

    private static void ReceiveData(ReadOnlySpan<byte> frame)
    {
        ReqHandler? handler;
        SprotoTypeBase message;
        int tag = 0;
        try
        {
            // One pass: the buffer grows while the frame unpacks into it, and decodes of it stop
            // where the frame ends.
            int length = s_RecvPack.unpack(frame);
            var unpacked = s_RecvPack.buffer;
            SprotoTypeBase.BoundDecodes(unpacked, length);
            int offset = s_RecievePkg.init(unpacked.AsSpan(0, length));
            if (!s_RecievePkg.HasType) return;
            long type = s_RecievePkg.type;
            if (type < int.MinValue || type > int.MaxValue) return;
            tag = (int)type;

            // The decoder lookup comes first so that a tag unknown to the protocol table is logged.
            var decoder = ProtocolFuncClass.instance.GetDict(tag);
            handler = NetReceiver.instance.GetHandler(tag);
            if (handler == null || decoder == null) return;

            message = decoder(unpacked, offset);
            // The record keeps the message and makes its text only when it is read.
            if (tag != Protocol.Heartbeat.Tag && NetworkManagerTemp.instance.GetProfileNetworkState())
                NetworkManagerTemp.instance.addReceiveRecord(RecordName("<color=yellow>收到-{0}-{1}-{2}</color>", tag), message, frame.Length);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Debug.LogError("received frame dropped (tag " + tag.ToString(CultureInfo.InvariantCulture) + ", "
                           + frame.Length.ToString(CultureInfo.InvariantCulture) + " bytes): " + e.Message);
            return;
        }

        handler(message);
    }

    /// <summary>Writes every waiting request, oldest first, while the socket is connected.</summary>
    public static void Send()
    {
        var sender = NetSender.instance;
        while (isConnect && sender.HadSendQueue())
        {
            var entry = sender.GetSendQueue();
            Write(entry);
            // Requests kept across a reconnect follow its resume request, oldest first.
            if (entry.tag != Protocol.Reconnect.Tag) continue;
            while (isConnect && sender.TakeHeld(out var held)) Write(held);
        }
    }

    private static void Write(SendStruct entry)
    {
        byte[] packed;
        try
        {
            s_SendPkg.type = entry.tag;
            s_SendPkg.session = entry.session;
            s_SendStream.Seek(0, SeekOrigin.Begin);
            int len = s_SendPkg.encode(s_SendStream);
            if (entry.rpcReq != null) len += entry.rpcReq.encode(s_SendStream);
            packed = s_SendPack.pack(s_SendStream.buffer, len);
        }
        catch (SprotoException e)
        {
            Debug.LogError("request " + entry.tag.ToString(CultureInfo.InvariantCulture) + " not encoded: " + e.Message);
            return;
        }

        // The record keeps the request and makes its text only when it is read.
        if (entry.tag != Protocol.Heartbeat.Tag && NetworkManagerTemp.instance.GetProfileNetworkState())
            NetworkManagerTemp.instance.addSendRecord(RecordName("<color=white>发送-{0}-{1}-{2}</color>", entry.tag), entry.rpcReq, packed.Length);

        if (packed.Length > kMAX_PACK_LEN)
        {
            Debug.LogError("data.Length > " + kMAX_PACK_LEN.ToString(CultureInfo.InvariantCulture) + " => " + packed.Length.ToString(CultureInfo.InvariantCulture));
            return;
        }

        s_SendStream.Seek(0, SeekOrigin.Begin);
        s_SendStream.WriteLength(packed.Length);
        s_SendStream.Write(packed, 0, packed.Length);
        var socket = s_Socket;
        if (socket == null) return;
        try
        {
            socket.Send(s_SendStream.buffer, 0, s_SendStream.Position, SocketFlags.None);
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
            Debug.LogWarning(e.Message);
        }
    }

    /// <summary>Closes the connection; the requests that wait are dropped, each with an error line.</summary>
    public static void Disconnect()
    {
        CloseConnection();
        NetSender.instance.ClearQuene();
    }

    private static void CloseConnection()
    {
        if (isConnect)
        {
            Debug.Log("断开socket---Disconnect---------");
            var socket = s_Socket;
            s_Socket = null;
            socket?.Close();
        }

        s_Connection++;
        NetworkStateManager.instance?.StopCheckIsNetWorkOffline();
    }

    public static void Close() => Disconnect();

    public static void OnRemove()
    {
        s_DomainName = null;
        s_ServerPort = 0;
        Close();
    }

    /// <summary>
    /// A new connection to the last host; the requests that wait are kept and written right after
    /// the resume request.
    /// </summary>
    public static void Reconnect(Action<bool>? callback)
    {
        NetSender.instance.HoldQueue();
        CloseConnection();
        OnRegister();
        ClearQueue();
        Connect(s_DomainName, s_ServerPort, callback);
    }

    /// <summary>Keyboard handler that opens the network debug view; bound to no key.</summary>
    public static void OnNetWorkGM(KeyCode keyName, KeyboardStatus keyStatus, float pressedTime)
    {
        if (keyStatus == KeyboardStatus.Press) NetViews.OpenView("networkgm");
    }

    private static string RecordName(string format, int tag) =>
        string.Format(CultureInfo.InvariantCulture, format,
            Engine.Time.clock.localNow.ToString("hh:mm:ss fff", CultureInfo.InvariantCulture),
            ProtocolFuncClass.instance.GetName(tag), tag);

    private static void ResetStatics()
    {
        var socket = s_Socket;
        s_Socket = null;
        socket?.Close();
        s_Loop = null;
        s_DomainName = null;
        s_ServerPort = 0;
        s_Connect_TimeOut = 100;
        s_Connection = 0;
        s_TimeoutObject = null;
        ClearQueue();
        s_RecvQueue = new QueuedFrame[kRingStart];

        OnRegister();
    }

    private sealed class ConnectAttempt
    {
        public readonly Socket socket;
        public readonly ManualResetEventSlim signal;
        public int state;
        public volatile string? failure;

        public ConnectAttempt(Socket socket, ManualResetEventSlim signal)
        {
            this.socket = socket;
            this.signal = signal;
        }
    }

    // A received frame: its payload's place in the buffer it came in.
    private readonly record struct QueuedFrame(Segment segment, int offset, int length, int connection);

    // One receive buffer of a connection. Its counts are under the queue's lock.
    private sealed class Segment
    {
        public readonly byte[] bytes = new byte[PackageFrame.kReceiveBufferSize];
        public readonly ReceiveLoop owner;

        // Queued frames in it, and the one the drain is handling.
        public int frames;

        // Receiving has moved on to another buffer; this one goes back once its frames are handled.
        public bool retired;

        public Segment(ReceiveLoop owner) => this.owner = owner;

        public void Release(int handled)
        {
            frames -= handled;
            if (frames > 0 || !retired) return;
            retired = false;
            owner.heldBuffers--;
            owner.free.Push(this);
        }
    }

    // The state of one connection's receive loop, the transport's receive buffer (s_RecvStream,
    // read from readPos) and its write position (s_ReceivePosition) among it; only its completions
    // touch it, and the main thread when it resumes a paused loop (no receive is outstanding then).
    private sealed class ReceiveLoop
    {
        public readonly Socket socket;
        public readonly int connection;
        public readonly SocketAsyncEventArgs args = new();

        // The buffer receiving writes into, the free ones and the count of full ones still holding
        // frames (under the queue's lock). Receiving pauses at kMaxHeldBuffers of those, so there
        // are at most that many plus one, and they stop growing after the first flood.
        public Segment s_RecvStream;
        public readonly Stack<Segment> free = new();
        public int heldBuffers;
        public int buffers = 1;
        public int readPos;
        public int s_ReceivePosition;
        public volatile int oversizeLength;

        // Written under the queue's lock: receiving waits for the drain to make room.
        public volatile bool paused;

        public ReceiveLoop(Socket socket, int connection)
        {
            this.socket = socket;
            this.connection = connection;
            s_RecvStream = new Segment(this);
            args.SetBuffer(s_RecvStream.bytes, 0, PackageFrame.kReceiveBufferSize);
            args.UserToken = this;
        }

        // Under the queue's lock: retires the full buffer that still holds queued frames.
        public Segment TakeFree(Segment full)
        {
            full.retired = true;
            heldBuffers++;
            if (free.Count > 0) return free.Pop();
            buffers++;
            return new Segment(this);
        }
    }
}
