using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Corvane.Net;
using SprotoType;

namespace Corvane.ServerKit;

/// <summary>
/// The developer server's login: an Auth whose sign matches the shared salt gets a session and the
/// after-login push follows its reply; any other is refused with <see cref="kRefused"/>. Heartbeats,
/// reconnects of a session it gave out, the new-player question (new only for a new player) and the
/// resume request are answered. Every Auth reply names a newer version than the client's, with no
/// forced update, so each login meets the optional update alert. A second login of one start is
/// refused (<see cref="oneLogin"/>). The salt is never logged.
/// </summary>
public sealed class DevLogin
{
    public const long kRefused = 12;

    /// <summary>Appended to the client's version to name the server's newer one.</summary>
    public const string kNewerVersionSuffix = ".1";

    private readonly DevState m_State;
    private readonly string m_Salt;
    private readonly HashSet<int> m_PushDue = new();
    private int m_Logins;

    /// <summary>
    /// One login a start: the account's story (its daily box, tasks, rewards, run) is played once, so
    /// a second Auth is refused with the reason in the server's log. Off when the hostile layer answers
    /// the features, as there is no story to use up.
    /// </summary>
    public bool oneLogin { get; set; } = true;

    public DevLogin(DevState state, string salt)
    {
        m_State = state;
        m_Salt = salt;
    }

    public void Register(LoopbackServer server) =>
        server.Reply(Protocol.Auth.Tag, OnAuth)
            .Reply(Protocol.Heartbeat.Tag, _ => new Heartbeat.response { timestamp = m_State.clock().ToUnixTimeMilliseconds() })
            .Reply(Protocol.Reconnect.Tag, OnReconnect)
            .Reply(Protocol.JudgeIfNewHand.Tag, _ => new JudgeIfNewHand.response { state = m_State.newPlayer ? 1 : 0 })
            .Reply(Protocol.BackScene.Tag, _ => new BackScene.response { errCode = 0 })
            .AfterEach(PushAfterLogin)
            .After(0, c => m_State.log("[DevServer] connection " + c.index.ToString(CultureInfo.InvariantCulture) + " accepted"));

    /// <summary>The sign a client makes: MD5 of token, "&amp;", timestamp and salt, in lower-case hex.</summary>
    public static string Sign(string token, long timestamp, string salt) =>
        Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(token + "&" + timestamp.ToString(CultureInfo.InvariantCulture) + salt)));

    private Sproto.SprotoTypeBase OnAuth(LoopbackServer.Frame frame)
    {
        var request = frame.Body<Auth.request>();
        var expected = Sign(request.token ?? "", request.timestamp, m_Salt);
        if (!request.HasSign || !CryptographicOperations.FixedTimeEquals(Encoding.ASCII.GetBytes(expected), Encoding.ASCII.GetBytes(request.sign ?? "")))
        {
            m_State.log("[DevServer] Auth refused: the sign does not match");
            return new Auth.response { errCode = kRefused, version = NewerVersion(request.version) };
        }

        if (oneLogin && Interlocked.Increment(ref m_Logins) > 1)
        {
            m_State.log("[DevServer] Auth refused: this account has played its story (daily box, tasks, rewards and run claimed by the first login); "
                        + "start the server again for the next walk");
            return new Auth.response { errCode = kRefused, version = NewerVersion(request.version) };
        }

        var session = m_State.NewSession();
        m_State.log("[DevServer] Auth accepted");
        lock (m_PushDue) m_PushDue.Add(frame.connection);
        return new Auth.response { errCode = 0, session = session, version = NewerVersion(request.version), force = 0 };
    }

    private static string NewerVersion(string? clientVersion) => (clientVersion ?? "") + kNewerVersionSuffix;

    // The after-login push follows an accepted Auth's reply on the same connection.
    private void PushAfterLogin(LoopbackServer.Connection connection, LoopbackServer.Frame frame)
    {
        lock (m_PushDue)
            if (!m_PushDue.Remove(connection.index)) return;
        connection.Push(Protocol.AfterLogin.Tag, new AfterLogin.response { dupId = 0, endSuspend = 0 });
        m_State.log("[DevServer] AfterLogin pushed");
    }

    private Sproto.SprotoTypeBase OnReconnect(LoopbackServer.Frame frame)
    {
        var known = m_State.Known(frame.Body<Reconnect.request>().session ?? "");
        m_State.log(known ? "[DevServer] reconnect accepted" : "[DevServer] reconnect refused: unknown session");
        return new Reconnect.response { errCode = known ? 0 : 1 };
    }
}
