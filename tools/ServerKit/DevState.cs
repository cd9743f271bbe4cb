using System.Globalization;
using System.Security.Cryptography;

namespace Corvane.ServerKit;

/// <summary>
/// What the developer server's features share: the log, whether the player is new, the wall
/// clock, the sessions it gave out, the hero confirmed for the run and the dungeon entered.
/// </summary>
public sealed class DevState
{
    /// <summary>The run's lead, the player's actor.</summary>
    public const long kLeadUid = 7001;

    private readonly HashSet<string> m_Sessions = new(StringComparer.Ordinal);
    private long m_Hero = 1;
    private long m_Dungeon;

    public DevState(Action<string> log, bool newPlayer)
    {
        this.log = log;
        this.newPlayer = newPlayer;
    }

    public Action<string> log { get; }

    public bool newPlayer { get; }

    /// <summary>The wall clock of the heartbeat and of the lobby's times; the machine's unless a walk fixes it.</summary>
    public Func<DateTimeOffset> clock { get; set; } = static () => DateTimeOffset.UtcNow;

    public long unixSeconds => clock().ToUnixTimeSeconds();

    public long hero
    {
        get => Interlocked.Read(ref m_Hero);
        set => Interlocked.Exchange(ref m_Hero, value);
    }

    public long dungeon
    {
        get => Interlocked.Read(ref m_Dungeon);
        set => Interlocked.Exchange(ref m_Dungeon, value);
    }

    /// <summary>A new session, kept for the reconnects that name it.</summary>
    public string NewSession()
    {
        var session = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));
        lock (m_Sessions) m_Sessions.Add(session);
        return session;
    }

    public bool Known(string session)
    {
        lock (m_Sessions) return m_Sessions.Contains(session);
    }

    /// <summary>The run's clock, in milliseconds.</summary>
    public static long RunMilliseconds() => Environment.TickCount64;

    public static string Id(long id) => id.ToString(CultureInfo.InvariantCulture);
}
