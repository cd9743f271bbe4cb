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

    static NetSender()
    {
        ClientStatics.Register(() => s_Instance = null);
    }

    public static NetSender instance => s_Instance ??= new NetSender();

    /// <summary>The last session number given out.</summary>
    public long session => m_Session;

    public void Send(int tag, SprotoTypeBase? rpcReq)
    {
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

    public void ClearQuene() => m_SendQueue.Clear();
}
