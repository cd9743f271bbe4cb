using System.Reflection;

namespace Corvane.Host;

/// <summary>
/// What this run said to the game server and heard back: the requests numbered for sending
/// (heartbeats included) and the messages received, replies and pushes, each handled on the main
/// thread. A handler on every protocol tag counts the received ones.
/// </summary>
public sealed class NetCounts
{
    private readonly long m_SessionAtStart;
    private int m_Received;

    private NetCounts() => m_SessionAtStart = NetSender.instance.session;

    public long requestsSent => NetSender.instance.session - m_SessionAtStart;

    public int repliesReceived => m_Received;

    /// <summary>Starts counting; call on the main thread before the connection is made.</summary>
    public static NetCounts Attach()
    {
        var counts = new NetCounts();
        ReqHandler count = _ => counts.m_Received++;
        foreach (var type in typeof(Protocol).GetNestedTypes(BindingFlags.Public))
            if (type.GetField("Tag", BindingFlags.Public | BindingFlags.Static)?.GetRawConstantValue() is int tag)
                NetReceiver.instance.AddHandler(tag, count);
        return counts;
    }
}
