using Sproto;

namespace Corvane.Net;

/// <summary>A handler of the decoded message of one tag (cast to the tag's response).</summary>
public delegate void ReqHandler(SprotoTypeBase rpcReq);

/// <summary>
/// The handlers of each tag, in the order they were added. A dispatch invokes the list as it was
/// when the frame was taken, so handlers may add or remove handlers while they run.
/// </summary>
public sealed class NetReceiver
{
    private static NetReceiver? s_Instance;

    private readonly Dictionary<int, ReqHandler> m_ReqHandlerDict = new();

    static NetReceiver()
    {
        ClientStatics.Register(() => s_Instance = null);
    }

    public static NetReceiver instance => s_Instance ??= new NetReceiver();

    public void AddHandler(int tag, ReqHandler rpcReqHandler)
    {
        m_ReqHandlerDict[tag] = m_ReqHandlerDict.TryGetValue(tag, out var list)
            ? (ReqHandler)Delegate.Combine(list, rpcReqHandler)
            : rpcReqHandler;
    }

    public void RemoveHandler(int tag, ReqHandler rpcReqHandler)
    {
        if (!m_ReqHandlerDict.TryGetValue(tag, out var list)) return;
        // Delegate.Remove takes the last equal callback (same target and method).
        var rest = (ReqHandler?)Delegate.Remove(list, rpcReqHandler);
        if (rest == null) m_ReqHandlerDict.Remove(tag);
        else m_ReqHandlerDict[tag] = rest;
    }

    public ReqHandler? GetHandler(int tag) => m_ReqHandlerDict.GetValueOrDefault(tag);
}
