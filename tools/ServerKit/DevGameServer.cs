using System.Globalization;

namespace Corvane.ServerKit;

/// <summary>
/// The developer game server: one feature a class, each registering its replies on one
/// <see cref="LoopbackServer"/> and sharing a <see cref="DevState"/> (the log, the sessions, the
/// run's hero and dungeon); the run's pushes follow one script, <see cref="DevRunStory"/>. It
/// restarts once after the dimension challenge, and stops by itself when its lifetime runs out.
/// </summary>
public sealed class DevGameServer : IDisposable
{
    public const int kDefaultPort = 20000;
    public const long kRefused = DevLogin.kRefused;
    public const string kNewerVersionSuffix = DevLogin.kNewerVersionSuffix;
    public const int kDownMs = DevRestart.kDownMs;
    public const long kLastGuideRow = DevRunStory.kLastGuideRow;

    private readonly LoopbackServer m_Server;
    private readonly Action<string> m_Log;
    private readonly DevRestart m_Restart;
    private readonly DevLogin m_Login;
    private readonly DevState m_State;

    public DevGameServer(string salt, int port, double lifetimeSeconds, Action<string> log, bool newPlayer = false)
    {
        if (string.IsNullOrEmpty(salt)) throw new ArgumentException("the signature salt is empty", nameof(salt));
        m_Log = log;
        m_Server = new LoopbackServer(lifetimeSeconds, port: port);
        var state = m_State = new DevState(log, newPlayer);
        var rooms = new DevRooms(state);
        var fights = new DevFights(state);
        var skills = new DevSkillBag(state);
        var treasures = new DevTreasures(state);
        m_Restart = new DevRestart(state);
        var story = new DevRunStory(state, rooms, fights, skills, treasures, m_Restart);

        // The order is the order of the pushes that follow one request.
        m_Login = new DevLogin(state, salt);
        m_Login.Register(m_Server);
        new DevLobby(state).Register(m_Server);
        new DevLoopTasks(state).Register(m_Server);
        new DevShop(state).Register(m_Server);
        new DevHeroes(log).Register(m_Server);
        new DevNewHandAndRanking(log).Register(m_Server);
        new DevArchive(log).Register(m_Server);
        new DevRun(state, story).Register(m_Server);
        rooms.Register(m_Server);
        fights.Register(m_Server);
        new DevGrowth(state).Register(m_Server);
        skills.Register(m_Server);
        treasures.Register(m_Server);
        new DevRunBuild(state).Register(m_Server);
        m_Restart.Register(m_Server);
        story.Register(m_Server);
    }

    public int port => m_Server.port;

    public bool stopped => m_Server.stopped;

    public WaitHandle stopHandle => m_Server.stopHandle;

    /// <summary>True once the server has gone down for its restart.</summary>
    public bool restarted => m_Restart.restarted;

    /// <summary>Frames received from clients.</summary>
    public int receivedCount => m_Server.received.Count;

    /// <summary>Frames written to clients: replies and pushes.</summary>
    public int writtenCount => m_Server.writtenCount;

    /// <summary>The sign a client makes: MD5 of token, "&amp;", timestamp and salt, in lower-case hex.</summary>
    public static string Sign(string token, long timestamp, string salt) => DevLogin.Sign(token, timestamp, salt);

    /// <summary>Before <see cref="Start"/>: the feature replies come from a <see cref="HostileLayer"/> over the schema in <paramref name="messagesDir"/>.</summary>
    public DevGameServer Hostile(string messagesDir)
    {
        HostileLayer.Install(m_Server, messagesDir, m_Log);
        m_Login.oneLogin = false;
        return this;
    }

    /// <summary>
    /// Before <see cref="Start"/>: the wall clock stands still at <paramref name="at"/>, so that the dates and
    /// the times left the lobby shows are the same on every run (the run's own clock goes on).
    /// </summary>
    public DevGameServer StillClock(DateTimeOffset at)
    {
        m_State.clock = () => at;
        return this;
    }

    public DevGameServer Start()
    {
        m_Server.Start();
        m_Log("[DevServer] listening on 127.0.0.1:" + port.ToString(CultureInfo.InvariantCulture));
        return this;
    }

    public void Dispose() => m_Server.Dispose();
}
