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

    // Per tag, the handlers as one call that gathers the reply's bad entries into one line.
    private readonly Dictionary<int, ReqHandler> m_Dispatch = new();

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
        m_Dispatch[tag] = Dispatch(tag, m_ReqHandlerDict[tag]);
    }

    private static ReqHandler Dispatch(int tag, ReqHandler handlers)
    {
        var name = ProtocolFuncClass.instance.GetName(tag);
        if (name.Length == 0) name = tag.ToString(System.Globalization.CultureInfo.InvariantCulture);
        name = "[Net] " + name;
        return message =>
        {
            BadEntries.Begin();
            try
            {
                handlers(message);
            }
            finally
            {
                BadEntries.End(name);
            }
        };
    }

    public void RemoveHandler(int tag, ReqHandler rpcReqHandler)
    {
        if (!m_ReqHandlerDict.TryGetValue(tag, out var list)) return;
        // What GetHandler gave stands for all the tag's handlers.
        if (m_Dispatch.TryGetValue(tag, out var dispatch) && dispatch == rpcReqHandler)
        {
            m_ReqHandlerDict.Remove(tag);
            m_Dispatch.Remove(tag);
            return;
        }

        // Delegate.Remove takes the last equal callback (same target and method).
        var rest = (ReqHandler?)Delegate.Remove(list, rpcReqHandler);
        if (rest == null)
        {
            m_ReqHandlerDict.Remove(tag);
            m_Dispatch.Remove(tag);
        }
        else
        {
            m_ReqHandlerDict[tag] = rest;
            m_Dispatch[tag] = Dispatch(tag, rest);
        }
    }

    /// <summary>Adds each (tag, handler) of the table in the order given.</summary>
    public void AddHandlers(IEnumerable<(int tag, ReqHandler handler)> handlers)
    {
        foreach (var (tag, handler) in handlers) AddHandler(tag, handler);
    }

    /// <summary>Removes each (tag, handler) of the table in the order given.</summary>
    public void RemoveHandlers(IEnumerable<(int tag, ReqHandler handler)> handlers)
    {
        foreach (var (tag, handler) in handlers) RemoveHandler(tag, handler);
    }

    /// <summary>The tag's handlers as they are now, called as one; a reply's bad entries come out as one line.</summary>
    public ReqHandler? GetHandler(int tag) => m_Dispatch.GetValueOrDefault(tag);
}
