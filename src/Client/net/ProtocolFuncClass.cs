using Sproto;

namespace Corvane.Net;

/// <summary>Decoder of one received message body: makes the response of its protocol from (buffer, offset).</summary>
public delegate SprotoTypeBase SprotoResponseFunc(byte[] buffer, int offset);

/// <summary>Tag-to-decoder table; each decoder is made on the first lookup of its tag and then shared.</summary>
public sealed class ProtocolFuncClass
{
    private static ProtocolFuncClass? s_Instance;

    public static ProtocolFuncClass instance => s_Instance ??= new ProtocolFuncClass();

    private readonly Dictionary<int, SprotoResponseFunc> m_ResDict = new Dictionary<int, SprotoResponseFunc>();

    private ProtocolFuncClass() { }

    /// <summary>The decoder of the tag, or null when the tag has none (the frame is then dropped).</summary>
    public SprotoResponseFunc? GetDict(int tag)
    {
        if (m_ResDict.TryGetValue(tag, out var func)) return func;
        if (Protocol.GetName(tag).Length == 0)
        {
            CDebug.LogWarning("[Net] unknown protocol tag " + tag + ", frame dropped");
            return null;
        }
        func = SprotoType.ProtocolDecoders.Create(tag);
        if (func == null)
        {
            CDebug.LogWarning("[Net] no decoder for protocol " + tag + " " + Protocol.GetName(tag) + ", frame dropped");
            return null;
        }
        m_ResDict.Add(tag, func);
        return func;
    }

    /// <summary>The protocol's name as the server spells it; "" for an unknown tag.</summary>
    public string GetName(int tag) => Protocol.GetName(tag);

    internal int CachedCount => m_ResDict.Count;
}
