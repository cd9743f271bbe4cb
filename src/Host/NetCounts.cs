using System.Globalization;
using System.Reflection;
using Corvane.Lobby;
using Engine;
using Sproto;
using SprotoType;

namespace Corvane.Host;

/// <summary>
/// What this run said to the game server and heard back: the requests numbered for sending
/// (heartbeats included) and the messages received, replies and pushes, each handled on the main
/// thread. A handler on every protocol tag counts the received ones. It keeps the requests still
/// without their reply, a connect that failed before the server was ever heard, and a login the
/// server refused.
/// </summary>
public sealed class NetCounts : IDisposable
{
    /// <summary>How long a request may wait for its reply before the walk stops waiting on it (one-way requests get none).</summary>
    public const double kReplyWaitSeconds = 2;

    // The socket's lines for a connect that did not stand: the first always, the second with the system's reason.
    private const string kNotConnected = "无法连接服务器";
    private const string kConnectFailed = "connect to ";

    private readonly long m_SessionAtStart;
    private int m_Received;

    // Requests without their reply yet, oldest first: tag and the real time it was made. The walk
    // waits on the young ones; every request of a protocol with a reply stays in the second list
    // until its reply comes.
    private readonly List<(int tag, double at)> m_Waiting = new();
    private readonly List<(int tag, double at)> m_Unanswered = new();
    private readonly HashSet<int> m_Answerable = new();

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

    /// <summary>The oldest request still waiting for its reply, made less than <paramref name="seconds"/> ago; none when there is none.</summary>
    public string? WaitingFor(double seconds)
    {
        var t = now;
        foreach (var (tag, at) in m_Waiting)
            if (t - at < seconds) return Protocol.GetName(tag);
        return null;
    }

    /// <summary>The oldest request whose reply has not come, however long ago: "Auth, sent 30.0 s ago"; none when all are answered.</summary>
    public string? oldestUnanswered =>
        m_Unanswered.Count == 0
            ? null
            : string.Format(CultureInfo.InvariantCulture, "{0}, sent {1:0.0} s ago", Protocol.GetName(m_Unanswered[0].tag), now - m_Unanswered[0].at);

    /// <summary>
    /// Why the connection to the game server never stood: the connect failed (refused, unreachable, not
    /// in time) before anything was heard from the server; none otherwise. A connect that fails later
    /// (the server restarting) is the reconnect's to retry.
    /// </summary>
    public string? connectFailure { get; private set; }

    /// <summary>
    /// Why the login cannot go on: the server refused the authentication, with its error code and the
    /// notice the client shows for it ("the server refused the login: Auth errCode 12 (账号验证失败，请重新登录)");
    /// none while no refusal came.
    /// </summary>
    public string? loginRefusal { get; private set; }

    /// <summary>Why the walk cannot go on: the connect failed before the server was heard, or the login was refused.</summary>
    public string? cannotGoOn => connectFailure ?? loginRefusal;

    private void Refused(SprotoTypeBase message)
    {
        if (message is not Auth.response { errCode: not 0 } rsp || loginRefusal != null) return;
        var notice = rsp.errCode == LoginDataCenter.kErrAccountRefused ? " (" + ExcelDataManager.instance.GetText(LoginDataCenter.kRefusedTextId) + ")" : "";
        loginRefusal = "the server refused the login: Auth errCode " + rsp.errCode.ToString(CultureInfo.InvariantCulture) + notice;
    }

    // Heartbeats, the lead's moves and resume requests are not what a touch waits on.
    private void Requested(int tag)
    {
        if (tag is Protocol.Heartbeat.Tag or Protocol.StartMove.Tag or Protocol.StopMove.Tag) return;
        if (m_Answerable.Contains(tag)) m_Unanswered.Add((tag, now));
        if (tag == Protocol.Reconnect.Tag) return;
        m_Waiting.Add((tag, now));
    }

    private void Received(int tag)
    {
        m_Received++;
        Remove(m_Waiting, tag);
        Remove(m_Unanswered, tag);
    }

    private static void Remove(List<(int tag, double at)> list, int tag)
    {
        for (var i = 0; i < list.Count; i++)
            if (list[i].tag == tag)
            {
                list.RemoveAt(i);
                return;
            }
    }

    private void OnLog(string condition, string stackTrace, LogType type)
    {
        if (m_Received > 0 || condition == null) return;
        if (type == LogType.Log && condition == kNotConnected)
            connectFailure ??= "the connection to the game server did not stand (" + kNotConnected + ")";
        else if (type == LogType.Warning && condition.StartsWith(kConnectFailed, StringComparison.Ordinal) && condition.Contains(" failed: ", StringComparison.Ordinal))
            connectFailure = "the " + condition;
    }

    public long requestsSent => NetSender.instance.session - m_SessionAtStart;

    public int repliesReceived => m_Received;

    /// <summary>Starts counting; call on the main thread before the connection is made.</summary>
    public static NetCounts Attach()
    {
        var counts = new NetCounts();
        NetSender.instance.requested += counts.Requested;
        var messages = typeof(Protocol).Assembly;
        foreach (var type in typeof(Protocol).GetNestedTypes(BindingFlags.Public))
        {
            if (type.GetField("Tag", BindingFlags.Public | BindingFlags.Static)?.GetRawConstantValue() is not int tag) continue;
            NetReceiver.instance.AddHandler(tag, _ => counts.Received(tag));
            if (tag == Protocol.Auth.Tag) NetReceiver.instance.AddHandler(tag, counts.Refused);
            // Only a protocol with a reply in its schema can leave a request unanswered.
            if (messages.GetType("SprotoType." + type.Name + "+response") != null) counts.m_Answerable.Add(tag);
        }

        Debug.logMessageReceived += counts.OnLog;
        return counts;
    }

    public void Dispose()
    {
        Debug.logMessageReceived -= OnLog;
        NetSender.instance.requested -= Requested;
    }
}
