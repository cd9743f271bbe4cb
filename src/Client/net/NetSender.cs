using System.Globalization;
using Sproto;

namespace Corvane.Net;

/// <summary>One queued request: the message (none sends the header alone), its session and its tag.</summary>
public struct SendStruct
{
    public SprotoTypeBase? rpcReq;
    public long session;
    public int tag;
}

/// <summary>
/// Numbers every outgoing request with the next session (from 1, never reset) and queues it for
/// the transport, which writes it at once while connected and otherwise once the connection stands.
/// </summary>
public sealed class NetSender
{
    private static NetSender? s_Instance;

    private long m_Session;
    private readonly Queue<SendStruct> m_SendQueue = new();
    private SendStruct m_SendNode;
    private SendStruct m_SaveNode;

    // Requests kept across a reconnect until its resume request is written.
    private readonly Queue<SendStruct> m_HeldQueue = new();

    // Requests written after the resume request, until the server answers it.
    private readonly List<SendStruct> m_ResumeQueue = new();

    static NetSender()
    {
        ClientStatics.Register(() => s_Instance = null);
    }

    public static NetSender instance => s_Instance ??= new NetSender();

    /// <summary>The last session number given out.</summary>
    public long session => m_Session;

    /// <summary>Told the tag of each request as it is numbered (a hands-free walk waits on the replies).</summary>
    public event Action<int>? requested;

    public void Send(int tag, SprotoTypeBase? rpcReq)
    {
        requested?.Invoke(tag);
        m_Session++;
        EnqueueSendQueue(rpcReq, m_Session, tag);
        SocketManager.Send();
    }

    public void EnqueueSendQueue(SprotoTypeBase? rpc, long session, int tag)
    {
        m_SaveNode.rpcReq = rpc;
        m_SaveNode.session = session;
        m_SaveNode.tag = tag;
        m_SendQueue.Enqueue(m_SaveNode);
    }

    public SendStruct GetSendQueue()
    {
        if (!m_SendQueue.TryDequeue(out m_SendNode)) m_SendNode = default;
        return m_SendNode;
    }

    public bool HadSendQueue() => m_SendQueue.Count > 0;

    /// <summary>Drops every request that waits (kept ones too): an error line each, then one event.</summary>
    public void ClearQuene()
    {
        int dropped = Report(m_ResumeQueue, "the resume was not answered") + Report(m_HeldQueue, "the connection was closed")
                      + Report(m_SendQueue, "the connection was closed");
        m_ResumeQueue.Clear();
        m_HeldQueue.Clear();
        m_SendQueue.Clear();
        if (dropped > 0) MsgManager.instance.Dispatch(MsgEnum.SendQueueDropped);
    }

    /// <summary>Before a reconnect: the waiting requests are kept, behind any kept earlier.</summary>
    internal void HoldQueue()
    {
        // Written after an unanswered resume: whether the server acted on them is unknown, so they
        // are reported lost rather than sent twice.
        DropResumed("the resume was not answered");
        // A stale heartbeat is worth nothing on the new connection, nor a resume request of an
        // attempt that never got through: the new connection sends its own, and a second resume of
        // one session may be refused.
        while (m_SendQueue.TryDequeue(out var entry))
            if (entry.tag != Protocol.Heartbeat.Tag && entry.tag != Protocol.Reconnect.Tag) m_HeldQueue.Enqueue(entry);
    }

    /// <summary>After the resume request went out: the oldest kept request, now waiting for the answer.</summary>
    internal bool TakeHeld(out SendStruct entry)
    {
        if (!m_HeldQueue.TryDequeue(out entry)) return false;
        m_ResumeQueue.Add(entry);
        return true;
    }

    /// <summary>The server answered the resume; refused, the requests written after it are lost.</summary>
    internal void ResumeAnswered(bool accepted)
    {
        if (accepted) m_ResumeQueue.Clear();
        else DropResumed("the session was not resumed");
    }

    private void DropResumed(string reason)
    {
        int dropped = Report(m_ResumeQueue, reason);
        m_ResumeQueue.Clear();
        if (dropped > 0) MsgManager.instance.Dispatch(MsgEnum.SendQueueDropped);
    }

    // Logs each dropped request but heartbeats, which nothing waits for; returns how many.
    private static int Report(IEnumerable<SendStruct> entries, string reason)
    {
        int n = 0;
        foreach (var e in entries)
        {
            if (e.tag == Protocol.Heartbeat.Tag) continue;
            n++;
            CDebug.LogError("request " + Protocol.GetName(e.tag) + " (" + e.tag.ToString(CultureInfo.InvariantCulture) + ") session "
                            + e.session.ToString(CultureInfo.InvariantCulture) + " dropped: " + reason);
        }

        return n;
    }
}
