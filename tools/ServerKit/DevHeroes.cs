/*
 * Answers a developer server's hero requests from a small in-memory state and pushes one hero
 * activation. Register binds request tags to handlers, which read or change the reward states, the
 * active set and the summary under one lock. A successful hero claim leaves its connection's index
 * behind; the AfterEach hook finds it there and sends the activation on that same connection. The
 * state lives only in the instance, so a new one starts from the first values again.
 */
using System.Globalization;
using Corvane.Net;
using SprotoType;

namespace Corvane.ServerKit;

/// <summary>
/// The developer server's heroes: three heroes, the first active with level 2 to claim, the
/// account's profession level 3 with summary level 1 to claim. The first hero claim activates the
/// second hero, pushed after the reply.
/// </summary>
public sealed class DevHeroes
{
    /// <summary>
    /// Only reported in the roster. Whether a summary level can be claimed is decided by m_Summary,
    /// not by comparison with this value.
    /// </summary>
    private const long kProfLevel = 3;

    private readonly Action<string> m_Log;
    private readonly object m_Lock = new();
    // Per hero, the claim state of levels 1 to 4: 0 not reached, 1 claimable, 2 claimed.
    private readonly Dictionary<long, long[]> m_Rewards = new() { [11] = new long[] { 2, 1, 0, 0 }, [12] = new long[4], [13] = new long[4] };
    private readonly HashSet<long> m_Active = new() { 11 };
    /// <summary>
    /// Claim states for profession levels 1, 5 and 10, by position: 1 can be claimed, 2 is claimed,
    /// 0 is neither.
    /// </summary>
    private readonly long[] m_Summary = { 1, 0, 0 };
    /// <summary>
    /// Index of the connection owed the activation push, or -1 while no claim has succeeded.
    /// </summary>
    private int m_PushDue = -1;
    private bool m_Pushed;

    public DevHeroes(Action<string> log) => m_Log = log;

    public void Register(LoopbackServer server) =>
        server.Reply(Protocol.ShowOnHeroModuleMainScene.Tag, _ => Roster())
            .Reply(Protocol.ShowOnHeroScene.Tag, f => Hero(f.Body<ShowOnHeroScene.request>().id))
            .Reply(Protocol.AllHeroProfReward.Tag, _ => Summary())
            .Reply(Protocol.ShowEachHeroAttr.Tag, _ => EachAttr())
            .Reply(Protocol.GetHeroReward.Tag, f => Claim(f.connection, f.Body<GetHeroReward.request>()))
            .Reply(Protocol.GetAllHeroReward.Tag, f => ClaimSummary(f.Body<GetAllHeroReward.request>().lv))
            .AfterEach(PushActive);

    private ShowOnHeroModuleMainScene.response Roster()
    {
        // ToList runs the query while the lock is held; a lazy sequence would read the states
        // after its release. At the start hero 11 has ifRed 1 because its level 2 is claimable,
        // and it drops to 0 once that is claimed.
        lock (m_Lock)
            return new ShowOnHeroModuleMainScene.response
            {
                lv = kProfLevel, nextLv = 5, attr = new List<PHAttr> { new() { name = "atk", num = 12 } },
                heroList = m_Rewards.Select(p => new PHero
                {
                    id = p.Key, profLv = m_Active.Contains(p.Key) ? 2 : 0, ifActived = m_Active.Contains(p.Key) ? 1 : 0, ifRed = p.Value.Contains(1) ? 1 : 0,
                }).ToList(),
            };
    }

    private ShowOnHeroScene.response Hero(long id)
    {
        lock (m_Lock)
        {
            // An unknown id gets a response with no heroInform set, not an exception.
            if (!m_Rewards.TryGetValue(id, out var states)) return new ShowOnHeroScene.response();
            var active = m_Active.Contains(id);
            return new ShowOnHeroScene.response
            {
                heroInform = new PHeroInform
                {
                    heroId = id, lv = active ? 2 : 0, prof = active ? 30 : 0, nextProf = 100,
                    reward = states.Select((s, i) => new PReward { lv = i + 1, ifGet = s }).ToList(),
                },
            };
        }
    }

    private AllHeroProfReward.response Summary()
    {
        // Pairs each state with its level by position, so the array here, the one in ClaimSummary
        // and m_Summary must keep the same length and order.
        lock (m_Lock)
            return new AllHeroProfReward.response { canGetReward = m_Summary.Select((s, i) => new PReward { lv = new long[] { 1, 5, 10 }[i], ifGet = s }).ToList() };
    }

    private static ShowEachHeroAttr.response EachAttr() => new()
    {
        heroList = new List<PHeroAttr> { new() { id = 11, lv = 2, attr = new List<PHAttr> { new() { name = "atk", num = 6 } } } },
    };

    private GetHeroReward.response Claim(int connection, GetHeroReward.request q)
    {
        lock (m_Lock)
        {
            // The range test must precede the index, as the level comes from the request. For hero
            // 11, level 2 reads states[1], which is 1, and is claimed; asking again finds 2 and
            // changes nothing.
            if (m_Rewards.TryGetValue(q.heroId, out var states) && q.lv >= 1 && q.lv <= states.Length && states[q.lv - 1] == 1)
            {
                states[q.lv - 1] = 2;
                if (!m_Pushed) m_PushDue = connection;
                m_Log(string.Format(CultureInfo.InvariantCulture, "[DevServer] hero {0} level {1} claimed", q.heroId, q.lv));
            }
            else m_Log(string.Format(CultureInfo.InvariantCulture, "[DevServer] hero {0} level {1} not claimable", q.heroId, q.lv));
            return new GetHeroReward.response { heroId = q.heroId, lv = q.lv, ifGet = 2 };
        }
    }

    private GetAllHeroReward.response ClaimSummary(long lv)
    {
        lock (m_Lock)
        {
            // Turns the level into a position: 5 gives 1, whose state is 0, so it is refused; 3 is
            // not listed and gives -1, which has to be caught before m_Summary is indexed.
            var i = Array.IndexOf(new long[] { 1, 5, 10 }, lv);
            if (i < 0 || m_Summary[i] != 1)
            {
                m_Log("[DevServer] profession level " + lv.ToString(CultureInfo.InvariantCulture) + " not claimable");
                return new GetAllHeroReward.response { lv = lv, ifGet = 0 };
            }
            m_Summary[i] = 2;
            m_Log("[DevServer] profession level " + lv.ToString(CultureInfo.InvariantCulture) + " claimed");
            return new GetAllHeroReward.response { lv = lv, ifGet = 2, attr = new List<PHAttr> { new() { name = "atk", num = 2 } } };
        }
    }

    // Once, after the first hero claim: the second hero's activation.
    private void PushActive(LoopbackServer.Connection connection, LoopbackServer.Frame frame)
    {
        lock (m_Lock)
        {
            // Runs after replies on other connections too, so the index must match the claimer's.
            // The flag is set under the same lock as this test, so two threads cannot both go on
            // to push.
            if (m_Pushed || m_PushDue != connection.index) return;
            m_Pushed = true;
            m_Active.Add(12);
        }
        // Sent after the lock is released, so handlers on other threads are not held up by the
        // push. Hero 12 is already in m_Active by then, so a roster asked for on its arrival shows
        // it active.
        connection.Push(Protocol.ActiveHero.Tag, new ActiveHero.response { id = 12, lv = 1 });
        m_Log("[DevServer] ActiveHero pushed");
    }
}
