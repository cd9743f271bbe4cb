using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Corvane.Net;
using SprotoType;

namespace Corvane.ServerKit;

/// <summary>
/// The developer game server: it accepts an Auth whose sign matches the shared salt (a session and
/// the after-login push follow), refuses any other with code 12, answers heartbeats, reconnects
/// of a session it gave out, the new-player question (new only for a new player) and the resume request, the lobby's
/// account level, red dots and daily box (pushing the box's next state once after its claim), the
/// loop activities with their claims, the new-hand dungeons and the ranking, the shop and the heroes, restarts once after the
/// dimension challenge, and stops by itself when its lifetime runs out. The salt is never logged.
/// It names a newer version than the client's in every Auth reply, with no forced update, so each login meets the
/// optional update alert.
/// </summary>
public sealed partial class DevGameServer : IDisposable
{
    public const int kDefaultPort = 20000;
    public const long kRefused = 12;

    /// <summary>Appended to the client's version to name the server's newer one.</summary>
    public const string kNewerVersionSuffix = ".1";

    private readonly LoopbackServer m_Server;
    private readonly string m_Salt;
    private readonly Action<string> m_Log;
    private readonly HashSet<string> m_Sessions = new(StringComparer.Ordinal);
    private readonly HashSet<int> m_PushDue = new();

    // The lobby's account and daily box: level 3 with levels 2 and 4 to claim, yesterday's box ready.
    private const long kAccountLevel = 3;
    private const long kRedDotAccountReward = 1;
    private readonly object m_Lobby = new();
    private readonly List<long> m_RewardState = new() { 0, 1, 0, 1 };
    private long m_BoxState = 1;
    private int m_BoxPushDue = -1;
    private bool m_BoxPushed;

    public DevGameServer(string salt, int port, double lifetimeSeconds, Action<string> log, bool newPlayer = false)
    {
        if (string.IsNullOrEmpty(salt)) throw new ArgumentException("the signature salt is empty", nameof(salt));
        m_Salt = salt;
        m_Log = log;
        m_NewPlayer = newPlayer;
        m_Server = new LoopbackServer(lifetimeSeconds, port: port);
        m_Server.Reply(Protocol.Auth.Tag, OnAuth)
            .Reply(Protocol.Heartbeat.Tag, _ => new Heartbeat.response { timestamp = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds() })
            .Reply(Protocol.Reconnect.Tag, OnReconnect)
            .Reply(Protocol.JudgeIfNewHand.Tag, _ => new JudgeIfNewHand.response { state = newPlayer ? 1 : 0 })
            .Reply(Protocol.BackScene.Tag, _ => new BackScene.response { errCode = 0 })
            .Reply(Protocol.GetAllRedPoint.Tag, _ => new GetAllRedPoint.response { moduleIdList = new List<long> { kRedDotAccountReward } })
            .Reply(Protocol.UpdatePlayerAccountLev.Tag, _ => new UpdatePlayerAccountLev.response { lev = kAccountLevel, exp = 150, name = "dev-player" })
            .Reply(Protocol.ShowOnAccountLevScene.Tag, OnAccountLevels)
            .Reply(Protocol.GetAccountLevReward.Tag, OnAccountReward)
            .Reply(Protocol.GetDailyBoxInform.Tag, _ => DailyBoxInfo())
            .Reply(Protocol.GetDailyBoxReward.Tag, OnDailyBoxReward)
            .AfterEach(PushAfterLogin)
            .AfterEach(PushDailyBoxOnce)
            .After(0, c => m_Log("[DevServer] connection " + c.index.ToString(CultureInfo.InvariantCulture) + " accepted"));
        new DevLoopTasks(log).Register(m_Server);
        new DevShop(log).Register(m_Server);
        new DevHeroes(log).Register(m_Server);
        new DevNewHandAndRanking(log).Register(m_Server);
        new DevArchive(log).Register(m_Server);
        AddRun();
        AddRooms();
        AddActions();
        AddHud();
        AddFights();
        ReplyGrowth();
        ReplySkillBag(newPlayer);
        ReplyTreasures();
        ReplyRunBuild();
        AddRestart();
        AddNewPlayerRun();
    }

    public int port => m_Server.port;

    public bool stopped => m_Server.stopped;

    public WaitHandle stopHandle => m_Server.stopHandle;

    /// <summary>Frames received from clients.</summary>
    public int receivedCount => m_Server.received.Count;

    /// <summary>Frames written to clients: replies and pushes.</summary>
    public int writtenCount => m_Server.writtenCount;

    /// <summary>Before <see cref="Start"/>: the feature replies come from a <see cref="HostileLayer"/> over the schema in <paramref name="messagesDir"/>.</summary>
    public DevGameServer Hostile(string messagesDir)
    {
        HostileLayer.Install(m_Server, messagesDir, m_Log);
        return this;
    }

    public DevGameServer Start()
    {
        m_Server.Start();
        m_Log("[DevServer] listening on 127.0.0.1:" + port.ToString(CultureInfo.InvariantCulture));
        return this;
    }

    /// <summary>The sign a client makes: MD5 of token, "&amp;", timestamp and salt, in lower-case hex.</summary>
    public static string Sign(string token, long timestamp, string salt) =>
        Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(token + "&" + timestamp.ToString(CultureInfo.InvariantCulture) + salt)));

    private Sproto.SprotoTypeBase OnAuth(LoopbackServer.Frame frame)
    {
        var request = frame.Body<Auth.request>();
        var expected = Sign(request.token ?? "", request.timestamp, m_Salt);
        if (!request.HasSign || !CryptographicOperations.FixedTimeEquals(Encoding.ASCII.GetBytes(expected), Encoding.ASCII.GetBytes(request.sign ?? "")))
        {
            m_Log("[DevServer] Auth refused: the sign does not match");
            return new Auth.response { errCode = kRefused, version = NewerVersion(request.version) };
        }

        var session = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));
        lock (m_Sessions) m_Sessions.Add(session);
        m_Log("[DevServer] Auth accepted");
        lock (m_Sessions) m_PushDue.Add(frame.connection);
        return new Auth.response { errCode = 0, session = session, version = NewerVersion(request.version), force = 0 };
    }

    private static string NewerVersion(string? clientVersion) => (clientVersion ?? "") + kNewerVersionSuffix;

    // The after-login push follows an accepted Auth's reply on the same connection.
    private void PushAfterLogin(LoopbackServer.Connection connection, LoopbackServer.Frame frame)
    {
        lock (m_Sessions)
            if (!m_PushDue.Remove(connection.index)) return;
        connection.Push(Protocol.AfterLogin.Tag, new AfterLogin.response { dupId = 0, endSuspend = 0 });
        m_Log("[DevServer] AfterLogin pushed");
    }

    private GetDailyBoxInform.response DailyBoxInfo()
    {
        lock (m_Lobby)
            return new GetDailyBoxInform.response
            {
                yesterdayDifficulty = 1, yesterdayBoxState = m_BoxState, todayDifficulty = 2,
                lastTime = DateTimeOffset.UtcNow.ToUnixTimeSeconds() + 5 * 3600, state = 1,
            };
    }

    private Sproto.SprotoTypeBase OnDailyBoxReward(LoopbackServer.Frame frame)
    {
        lock (m_Lobby)
        {
            if (m_BoxState != 1)
            {
                m_Log("[DevServer] daily box refused: nothing to claim");
                return new GetDailyBoxReward.response { errCode = 1 };
            }

            m_BoxState = 0;
            if (!m_BoxPushed) m_BoxPushDue = frame.connection;
        }
        m_Log("[DevServer] daily box claimed");
        return new GetDailyBoxReward.response
        {
            errCode = 0,
            items = new List<PItems> { new() { itemId = 2000001, itemNum = 2 }, new() { itemId = 2000002, itemNum = 1 } },
        };
    }

    // Once, after the first claim: the box's next state.
    private void PushDailyBoxOnce(LoopbackServer.Connection connection, LoopbackServer.Frame frame)
    {
        lock (m_Lobby)
        {
            if (m_BoxPushed || m_BoxPushDue != connection.index) return;
            m_BoxPushed = true;
        }
        connection.Push(Protocol.SendDailyBoxInform.Tag, new SendDailyBoxInform.response
        {
            yesterdayDifficulty = 1, yesterdayBoxState = 0, todayDifficulty = 2,
            lastTime = DateTimeOffset.UtcNow.ToUnixTimeSeconds() + 5 * 3600,
        });
        m_Log("[DevServer] SendDailyBoxInform pushed");
    }

    private Sproto.SprotoTypeBase OnAccountLevels(LoopbackServer.Frame frame)
    {
        lock (m_Lobby) return new ShowOnAccountLevScene.response { lev = kAccountLevel, canGetRewardList = new List<long>(m_RewardState) };
    }

    private Sproto.SprotoTypeBase? OnAccountReward(LoopbackServer.Frame frame)
    {
        var lev = frame.Body<GetAccountLevReward.request>().lev;
        lock (m_Lobby)
        {
            if (lev < 1 || lev > m_RewardState.Count || m_RewardState[(int)lev - 1] != 1)
            {
                m_Log("[DevServer] account reward refused: level " + lev.ToString(CultureInfo.InvariantCulture));
                return null;
            }
            m_RewardState[(int)lev - 1] = 0;
        }
        m_Log("[DevServer] account reward claimed: level " + lev.ToString(CultureInfo.InvariantCulture));
        return new GetAccountLevReward.response { lev = lev };
    }

    private Sproto.SprotoTypeBase OnReconnect(LoopbackServer.Frame frame)
    {
        var session = frame.Body<Reconnect.request>().session ?? "";
        bool known;
        lock (m_Sessions) known = m_Sessions.Contains(session);
        m_Log(known ? "[DevServer] reconnect accepted" : "[DevServer] reconnect refused: unknown session");
        return new Reconnect.response { errCode = known ? 0 : 1 };
    }

    public void Dispose() => m_Server.Dispose();
}
