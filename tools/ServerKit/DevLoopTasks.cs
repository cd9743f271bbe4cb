using System.Globalization;
using Corvane.Net;
using SprotoType;

namespace Corvane.ServerKit;

/// <summary>
/// The developer server's loop activities: two activities open for two more days, each with a few
/// targets; a claim of a reached target is accepted once and marks it claimed, any other is refused.
/// </summary>
public sealed class DevLoopTasks
{
    public const long kNotClaimable = 1;

    private readonly Action<string> m_Log;
    private readonly DevState m_State;
    private readonly long[][] m_States =
    {
        new long[] { 1, 2, 3, 1 },
        new long[] { 2, 1 },
    };

    public DevLoopTasks(DevState state)
    {
        m_Log = state.log;
        m_State = state;
    }

    /// <summary>The target id of activity <paramref name="a"/> (1-based), target <paramref name="t"/> (0-based).</summary>
    public static long TargetId(int a, int t) => a * 100 + t + 1;

    public void Register(LoopbackServer server) =>
        server.Reply(Protocol.ShowOnLoopActivityInformation.Tag, _ => List())
            .Reply(Protocol.GetActivityReward.Tag, f => Claim(f.Body<GetActivityReward.request>().id));

    private ShowOnLoopActivityInformation.response List()
    {
        var now = m_State.unixSeconds;
        var list = new List<PLoopActivity>();
        lock (m_States)
        {
            for (var a = 0; a < m_States.Length; a++)
            {
                var targets = new List<PActivityTarget>();
                for (var t = 0; t < m_States[a].Length; t++)
                    targets.Add(new PActivityTarget { id = TargetId(a + 1, t), state = m_States[a][t], num = t });
                list.Add(new PLoopActivity { id = a + 1, state = 1, openTime = now - 86400, closeTime = now + 2 * 86400, target = targets });
            }
        }
        m_Log("[DevServer] loop activities sent");
        return new ShowOnLoopActivityInformation.response { loopActivityList = list };
    }

    private GetActivityReward.response Claim(long id)
    {
        var a = (int)(id / 100) - 1;
        var t = (int)(id % 100) - 1;
        lock (m_States)
        {
            if (a >= 0 && a < m_States.Length && t >= 0 && t < m_States[a].Length && m_States[a][t] == 1)
            {
                m_States[a][t] = 3;
                m_Log("[DevServer] target " + id.ToString(CultureInfo.InvariantCulture) + " claimed");
                return new GetActivityReward.response { errCode = 0, id = id };
            }
        }
        m_Log("[DevServer] target " + id.ToString(CultureInfo.InvariantCulture) + " refused: not claimable");
        return new GetActivityReward.response { errCode = kNotClaimable, id = id };
    }
}
