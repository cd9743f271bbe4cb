/*
 * Ties the socket layer, the heartbeat and the reconnect view to one frame step, and keeps a
 * record of the traffic. Init registers the socket layer, SendConnect or UdpConnect opens a
 * connection and StartHeartBeat begins watching it; Update then runs the heartbeat, lets the
 * socket layer work and passes queued packages to their callbacks. A silent server comes back
 * through HeartBeatTimeout, which asks for a reconnect. The recorder stands apart: a message goes
 * into the queue of its direction and into a common one, both bounded by count and bytes.
 */
using System.Text;
using Engine;

namespace Corvane.Net;

/// <summary>
/// The connection manager: connects through the socket layer, owns the heartbeat, drives the
/// per-frame drain, tracks the reconnect view it opened and holds the traffic recorder.
/// </summary>
public sealed class NetworkManagerTemp
{
    private const int kDefaultRecordNum = 30000;

    /// <summary>What each recorder queue may hold, counted as UTF-16 bytes of names and texts.</summary>
    internal const long kRecordByteBudget = 4L << 20;

    // A longer debug text is cut to this many characters, with a marker.
    private const int kMaxRecordChars = 256 << 10;

    private static NetworkManagerTemp? s_Instance;
    /// <summary>
    /// Filled by addReceive and drained by Update; being static, it outlives a manager dropped by
    /// Destroy and is replaced only at a process reset.
    /// </summary>
    private static MessagePool<PackageForReceive> s_ReceiveMQueues = new();
    private static readonly object s_RlockObject = new();
    private static readonly object s_SlockObject = new();
    /// <summary>
    /// Guards allRecord and tmpRecord together, since both directions append to them and StopRecord
    /// moves entries from one to the other.
    /// </summary>
    private static readonly object s_AlockObject = new();

    private SocketManager? m_Socket;
    private ushort m_CurrentMessageId;
    private HeartBeat? m_HeartBeat;
    private bool m_ProfileNetworkState;
    private bool m_ShowReconnect;
    private readonly RecordQueue receiveRecord = new();
    private readonly RecordQueue sendRecord = new();
    private readonly RecordQueue allRecord = new();
    private readonly RecordQueue tmpRecord = new();
    /// <summary>
    /// While true, new records go to tmpRecord, so allRecord holds still for reading.
    /// </summary>
    private bool m_StopRecord;

    static NetworkManagerTemp()
    {
        ClientStatics.Register(() =>
        {
            s_Instance = null;
            s_ReceiveMQueues = new MessagePool<PackageForReceive>();
        });
    }

    public static NetworkManagerTemp instance => s_Instance ??= new NetworkManagerTemp();

    public bool isConnect => SocketManager.GetConnectState();

    public SocketManager SocketManager => m_Socket ??= new SocketManager();

    internal HeartBeat? heartBeat => m_HeartBeat;

    public void Init() => SocketManager.OnRegister();

    public void OnInit()
    {
    }

    public void Unload()
    {
    }

    /// <summary>The per-frame step; an error ends this frame's step and the next frame goes on.</summary>
    public void Update()
    {
        try
        {
            // Runs before the connection check, so silence is still timed and the reconnect view
            // can open while the socket is down.
            m_HeartBeat?.OnProcess();
            // Frames that came before the server closed are still handled.
            if (!isConnect && SocketManager.queuedFrameCount == 0) return;
            SocketManager.OnProcess();
            // The count is read again each turn, so packages added by a callback are handled in
            // the same frame. A callback that throws ends the loop; its package is already taken
            // and the rest wait for the next frame.
            while (s_ReceiveMQueues.Count > 0)
            {
                var item = s_ReceiveMQueues.Dequeue();
                NetworkEventManager.instance.InvokeCallBack((int)item.ProtoID, item.byteArray);
            }
        }
        catch (Exception e)
        {
            Debug.LogError("[Net] " + e.GetType().Name + ": " + e.Message);
        }
    }

    public void SendConnect(string domainNameOrIP, int serverPort, bool isIp, Action<bool>? callBack)
    {
        // A new connect replaces a standing connection, unlike UdpConnect, which keeps it and
        // reports success.
        if (isConnect) SocketManager.Disconnect();
        SocketManager.SendConnect(domainNameOrIP, serverPort, result =>
        {
            // The offline check starts before the caller hears of the success, and not at all
            // after a failure.
            if (result) NetworkStateManager.instance?.StartCheckIsNetWorkOffline();
            callBack?.Invoke(result);
        });
    }

    public void UdpConnect(string domainNameOrIP, int serverPort, bool isIp, Action<bool>? callBack)
    {
        if (isConnect)
        {
            callBack?.Invoke(true);
            Debug.Log("socket已连接,请先断开socket");
            return;
        }

        SocketManager.SendUDPConnect(domainNameOrIP, serverPort, callBack);
    }

    public void StartHeartBeat()
    {
        // The old heartbeat must take its handler out of NetReceiver first, or both objects would
        // handle each reply.
        if (m_HeartBeat != null)
        {
            m_HeartBeat.Stop();
            m_HeartBeat = null;
        }

        m_HeartBeat = new HeartBeat(HeartBeatTimeout);
        m_HeartBeat.Start();
    }

    public void HeartBeatTimeout()
    {
        // Without a heartbeat or a NetworkStateManager no reconnect is tried; HeartBeat calls
        // again on a later time-out if the silence lasts.
        if (m_HeartBeat == null) return;
        var state = NetworkStateManager.instance;
        if (state == null) return;
        state.setTryReconnectState(false);
        state.TryReconnect();
    }

    public void Reconnect(Action<bool>? callback) => SocketManager.Reconnect(callback);

    public void Disconnect()
    {
        // Stopped first, so that no later frame can time out and start a reconnect after a wanted
        // disconnect.
        if (m_HeartBeat != null)
        {
            m_HeartBeat.Stop();
            m_HeartBeat = null;
        }

        var state = NetworkStateManager.instance;
        if (state != null) state.currentNetworkCheckState = ENetworkStateCheckType.None;
        SocketManager.OnRemove();
        // Registers the socket layer again right after its removal, so this same manager can
        // connect anew.
        Init();
    }

    public void Destroy()
    {
        m_HeartBeat = null;
        s_Instance = null;
        SocketManager.OnRemove();
    }

    public void ShowReconnect()
    {
        // HeartBeat calls this at each time-out; the flag makes only the first one open the view.
        if (m_ShowReconnect) return;
        m_ShowReconnect = true;
        NetViews.OpenView("reconnectview");
    }

    public void HideReconnect()
    {
        // Called after each quick reply, so it closes the view only if this manager opened it.
        if (!m_ShowReconnect) return;
        m_ShowReconnect = false;
        NetViews.CloseView("reconnectview");
    }

    public bool GetReconnectViewState() => m_ShowReconnect;

    /// <summary>
    /// With no reachability source plugged in, NetServices reports a local network, so this gives
    /// true.
    /// </summary>
    public static bool IsNetworkAvailable() => NetServices.internetReachability != NetworkReachability.NotReachable;

    /// <summary>
    /// Returns the number before the step: the first call on a new manager gives 0 and leaves 1.
    /// </summary>
    public ushort GetCurrentMessageID() => m_CurrentMessageId++;

    public void SendMessageToServer(PackageForSend package)
    {
        if (isConnect) m_CurrentMessageId++;
    }

    public void SendMessage(PackageForSend package)
    {
    }

    /// <summary>The connection has no encryption layer.</summary>
    public void SetSecretKey(string secretKey)
    {
    }

    public bool HasSecretKey() => false;

    public static void addReceive(EProtocol protoID, byte[] buffer) =>
        s_ReceiveMQueues.Enqueue(new PackageForReceive(protoID, buffer), (int)protoID);

    // ---- traffic recorder ----

    public void SetProfileNetworkState(bool state) => m_ProfileNetworkState = state;

    public bool GetProfileNetworkState() => m_ProfileNetworkState;

    /// <summary>
    /// Read at each added record, so a changed maxRecordNum counts from the next one.
    /// </summary>
    private static int capacity => NetworkChoose.instance != null ? NetworkChoose.instance.maxRecordNum : kDefaultRecordNum;

    public void addSendRecord(string name, string content) => AddRecord(sendRecord, s_SlockObject, name, content);

    public void addReceiveRecord(string name, string content) => AddRecord(receiveRecord, s_RlockObject, name, content);

    /// <summary>A sent message, its text made only when the record is read.</summary>
    public void addSendRecord(string name, Sproto.SprotoTypeBase? message, int frameBytes) =>
        AddRecord(sendRecord, s_SlockObject, new NetworkRecord(name, message, frameBytes));

    /// <summary>A received message, its text made only when the record is read.</summary>
    public void addReceiveRecord(string name, Sproto.SprotoTypeBase? message, int frameBytes) =>
        AddRecord(receiveRecord, s_RlockObject, new NetworkRecord(name, message, frameBytes));

    /// <summary>
    /// A text is cut to 262144 characters before it is stored. At two bytes each that is 524288
    /// bytes, an eighth of a queue's budget of 4194304, so one long text cannot push out everything
    /// else.
    /// </summary>
    private void AddRecord(RecordQueue list, object locker, string name, string content) =>
        AddRecord(list, locker, new NetworkRecord(name, CutRecordText(content)));

    // One record sits in its own queue and in the queue of all.
    private void AddRecord(RecordQueue list, object locker, NetworkRecord record)
    {
        int max = capacity;
        // The two locks are taken one after the other, never nested, so senders and receivers
        // cannot block each other in a cycle.
        lock (locker) Append(list, record, max);
        // The flag is read under the lock that StopRecord(false) holds while it empties tmpRecord
        // and clears the flag, so no record slips in between those steps.
        lock (s_AlockObject) Append(m_StopRecord ? tmpRecord : allRecord, record, max);
    }

    /// <summary>A debug text longer than the recorder keeps, cut with a marker.</summary>
    internal static string CutRecordText(string content) =>
        content.Length <= kMaxRecordChars
            ? content
            : string.Concat(content.AsSpan(0, kMaxRecordChars), "…<cut: ", content.Length.ToString(System.Globalization.CultureInfo.InvariantCulture), " chars>");

    // A queue above capacity drops its oldest entry before the next one goes in.
    private static void Append(RecordQueue list, NetworkRecord record, int max)
    {
        // The test is "above", so with max 30000 a queue grows to 30001 and stays there: one
        // leaves, one enters.
        if (list.Count > max) list.Dequeue();
        list.Enqueue(record);
    }

    public void StopRecord(bool state)
    {
        if (state)
        {
            m_StopRecord = true;
            return;
        }

        // Held records are newer than those in allRecord, so appending them keeps the order. The
        // move bypasses Append, so only the byte budget limits it, not the count.
        lock (s_AlockObject)
        {
            while (tmpRecord.Count > 0) allRecord.Enqueue(tmpRecord.Dequeue());
            m_StopRecord = false;
        }
    }

    public string getSendRecord() => Listing(sendRecord);

    public string getReceiveRecord() => Listing(receiveRecord);

    public string getAllRecord() => Listing(allRecord);

    /// <summary>
    /// These three give the queues themselves, not copies, so their content changes as traffic is
    /// recorded.
    /// </summary>
    internal IReadOnlyCollection<NetworkRecord> sendRecords => sendRecord;
    internal IReadOnlyCollection<NetworkRecord> receiveRecords => receiveRecord;
    internal IReadOnlyCollection<NetworkRecord> allRecords => allRecord;

    public string searchRecord(string name, int typenum)
    {
        var sb = new StringBuilder("搜索结果：\n");
        RecordQueue? list = typenum switch
        {
            0 => allRecord,
            1 => sendRecord,
            2 => receiveRecord,
            _ => null,
        };
        // A typenum outside 0 to 2 returns the heading alone. Matching is by case-sensitive part
        // of the name; message texts are not searched.
        if (list == null) return sb.ToString();
        foreach (var r in list)
            if (r.name.Contains(name ?? "", StringComparison.Ordinal)) sb.Append(r.name).Append('\n');
        return sb.ToString();
    }

    public void ClearAllRecord()
    {
        sendRecord.Clear();
        receiveRecord.Clear();
        allRecord.Clear();
    }

    /// <summary>
    /// Lists names only, so no message text is built for it.
    /// </summary>
    private static string Listing(RecordQueue list)
    {
        var sb = new StringBuilder();
        foreach (var r in list) sb.Append(r.name).Append('\n');
        return sb.ToString();
    }

    // The records of one list, oldest first, within the byte budget: the oldest go first to make room.
    private sealed class RecordQueue : IReadOnlyCollection<NetworkRecord>
    {
        private readonly Queue<NetworkRecord> m_Records = new();
        /// <summary>
        /// Sum of the sizes of the queued records. Keep changes to m_Records inside Enqueue,
        /// Dequeue and Clear, and a record's size constant while queued, or the sum drifts.
        /// </summary>
        private long m_Bytes;

        public int Count => m_Records.Count;

        public void Enqueue(NetworkRecord record)
        {
            // With 4190000 bytes held, a record of 10000 would make 4200000, above 4194304, so the
            // oldest leave until at most 4184304 remain. A record larger than the whole budget
            // empties the queue and is still stored, alone.
            long size = Size(record);
            while (m_Records.Count > 0 && m_Bytes + size > kRecordByteBudget) Dequeue();
            m_Records.Enqueue(record);
            m_Bytes += size;
        }

        /// <summary>
        /// Throws on an empty queue, as Queue does, so callers test Count first.
        /// </summary>
        public NetworkRecord Dequeue()
        {
            var record = m_Records.Dequeue();
            m_Bytes -= Size(record);
            return record;
        }

        public void Clear()
        {
            m_Records.Clear();
            m_Bytes = 0;
        }

        /// <summary>
        /// Returns the queue's struct enumerator, so a foreach over a RecordQueue allocates
        /// nothing; the interface forms below box it.
        /// </summary>
        public Queue<NetworkRecord>.Enumerator GetEnumerator() => m_Records.GetEnumerator();

        IEnumerator<NetworkRecord> IEnumerable<NetworkRecord>.GetEnumerator() => GetEnumerator();

        System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => GetEnumerator();

        private static long Size(NetworkRecord r) => r.size;
    }
}
