using System.Reflection;

namespace Corvane.Host;

/// <summary>
/// What this run said to the game server and heard back: the requests numbered for sending
/// (heartbeats included) and the messages received, replies and pushes, each handled on the main
/// thread. A handler on every protocol tag counts the received ones.
/// </summary>
public sealed class NetCounts
{
    /// <summary>How long a request may wait for its reply before the walk stops waiting on it (one-way requests get none).</summary>
    public const double kReplyWaitSeconds = 2;

    private readonly long m_SessionAtStart;
    private int m_Received;

    // Requests without their reply yet, oldest first: tag and the real time it was made.
    private readonly List<(int tag, double at)> m_Waiting = new();

    private NetCounts() => m_SessionAtStart = NetSender.instance.session;

    // Wall time: the engine's clock may be one a test steps.
    private readonly System.Diagnostics.Stopwatch m_Clock = System.Diagnostics.Stopwatch.StartNew();

    private double now => m_Clock.Elapsed.TotalSeconds;

    /// <summary>
    /// The oldest request still waiting for its reply, made less than <see cref="kReplyWaitSeconds"/>
    /// ago; none when every request is answered or waited on long enough.
    /// </summary>
    public string? waitingFor
    {
        get
        {
            var t = now;
            while (m_Waiting.Count > 0 && t - m_Waiting[0].at >= kReplyWaitSeconds) m_Waiting.RemoveAt(0);
            return m_Waiting.Count == 0 ? null : Protocol.GetName(m_Waiting[0].tag);
        }
    }

    // Heartbeats, the lead's moves and resume requests are not what a touch waits on.
    private void Requested(int tag)
    {
        if (tag is Protocol.Heartbeat.Tag or Protocol.StartMove.Tag or Protocol.StopMove.Tag or Protocol.Reconnect.Tag) return;
        m_Waiting.Add((tag, now));
    }

    private void Received(int tag)
    {
        m_Received++;
        for (var i = 0; i < m_Waiting.Count; i++)
            if (m_Waiting[i].tag == tag)
            {
                m_Waiting.RemoveAt(i);
                return;
            }
    }

    public long requestsSent => NetSender.instance.session - m_SessionAtStart;

    public int repliesReceived => m_Received;

    /// <summary>Starts counting; call on the main thread before the connection is made.</summary>
    public static NetCounts Attach()
    {
        var counts = new NetCounts();
        NetSender.instance.requested += counts.Requested;
        foreach (var type in typeof(Protocol).GetNestedTypes(BindingFlags.Public))
            if (type.GetField("Tag", BindingFlags.Public | BindingFlags.Static)?.GetRawConstantValue() is int tag)
                NetReceiver.instance.AddHandler(tag, _ => counts.Received(tag));
        return counts;
    }
}
