/*
 * Answers the growth screens from a small in-memory state that lasts as long as the object.
 * Register ties each message to a handler: the screen handlers build a snapshot, and the action
 * handlers check a precondition, change the state and report the new values. All of them lock
 * m_Growth, so a check and its change count as one step and a snapshot never shows half an update.
 * The starting values are chosen so that some actions succeed and others are refused.
 */
using Corvane.Net;
using SprotoType;

namespace Corvane.ServerKit;

/// <summary>
/// The growth book of the developer server: three secret books, two gene types with three
/// achievements, two album types and two boss-armour tabs, matching the packaged tables; each
/// activation or level-up moves the state and the next reply shows it.
/// </summary>
public sealed class DevGrowth
{
    private readonly Action<string> m_Log;
    /// <summary>
    /// Guards every mutable field below. Lists are copied into replies while it is held, so a reply
    /// does not share a list that a later request changes.
    /// </summary>
    private readonly object m_Growth = new();
    /// <summary>
    /// An id sits in just one of the three book lists. Activation moves it from this one to
    /// m_BookDone; the locked list does not change.
    /// </summary>
    private readonly List<long> m_BookCan = new() { 101 };
    private readonly List<long> m_BookDone = new() { 102 };
    private readonly List<long> m_BookLocked = new() { 201 };
    /// <summary>
    /// Holds level, items held and items needed for the next level, where a need of 0 marks the top
    /// level. Type 1 can level at once (15 of 10), type 2 cannot (5 of 10).
    /// </summary>
    private readonly Dictionary<long, (long lv, long held, long need)> m_Genes = new() { [1] = (1, 15, 10), [2] = (2, 5, 10) };
    /// <summary>
    /// State 0 is unfinished, 2 is finished and waiting to be activated, and 1 is activated. Only
    /// 1002 starts in state 2.
    /// </summary>
    private readonly Dictionary<long, (long state, long type)> m_Achieves = new() { [1001] = (1, 1), [1002] = (2, 1), [2001] = (0, 2) };
    /// <summary>
    /// Levels by treasure id; an id without an entry counts as level 0.
    /// </summary>
    private readonly Dictionary<long, long> m_Treasures = new() { [3001] = 2, [3002] = 1 };
    /// <summary>
    /// The treasures that have stock to spend. 3003 has no level yet, so enhancing it takes it from
    /// 0 to 1.
    /// </summary>
    private readonly List<long> m_TreasureRed = new() { 3003, 3001 };
    private const long kTreasureHeld = 30, kTreasureNeed = 10, kTreasureItem = 2100003, kTreasureMax = 5;
    /// <summary>
    /// State 1 can be activated and 2 is active; 0 is refused. The id without its last digit names
    /// the suit, so an added armour needs its suit in m_Suits.
    /// </summary>
    private readonly Dictionary<long, long> m_Armours = new() { [5011] = 2, [5012] = 1, [5013] = 0, [5021] = 0, [5022] = 0, [5111] = 1 };
    /// <summary>
    /// Holds state, pieces needed and pieces active. The state goes from 0 to 1 when enough pieces
    /// are active, and to 2 when the suit itself is activated.
    /// </summary>
    private readonly Dictionary<long, (long state, long need, long done)> m_Suits = new() { [501] = (0, 3, 1), [502] = (0, 2, 0), [511] = (0, 1, 0) };
    private long m_ArmorLv = 1, m_ArmorHeld = 15;

    public DevGrowth(DevState state) => m_Log = state.log;

    public void Register(LoopbackServer server) => server
        .Reply(Protocol.GetSecretBookActiveInformation.Tag, _ => Books())
        .Reply(Protocol.ActiveSecretBook.Tag, OnActiveBook)
        .Reply(Protocol.ShowOnGeneModuleMainScene.Tag, _ => Genes())
        .Reply(Protocol.GeneLvUp.Tag, OnGeneLvUp)
        .Reply(Protocol.ActiveGeneAchieve.Tag, OnActiveAchieve)
        .Reply(Protocol.ShowOnOutGameTreasureInformation.Tag, _ => Album())
        .Reply(Protocol.SelectOutGameTreasure.Tag, OnSelectTreasure)
        .Reply(Protocol.EnhanceTreasure.Tag, OnEnhanceTreasure)
        .Reply(Protocol.ShowOnBossArmorMainScene.Tag, _ => Armour())
        .Reply(Protocol.ActiveBossArmor.Tag, OnActiveArmour)
        .Reply(Protocol.ActiveBossArmorSuit.Tag, OnActiveSuit)
        .Reply(Protocol.ArmorLvUp.Tag, _ => OnArmorLvUp());

    private GetSecretBookActiveInformation.response Books()
    {
        lock (m_Growth)
            return new GetSecretBookActiveInformation.response
            {
                canActiveSecretBookList = new List<long>(m_BookCan), activedSecretBookList = new List<long>(m_BookDone),
                notActiveSecretBookList = new List<long>(m_BookLocked),
            };
    }

    private Sproto.SprotoTypeBase? OnActiveBook(LoopbackServer.Frame frame)
    {
        var id = frame.Body<ActiveSecretBook.request>().id;
        lock (m_Growth)
        {
            // Remove both tests and takes the id, so a second request for 101 finds nothing and is
            // refused with null.
            if (!m_BookCan.Remove(id))
            {
                m_Log("[DevServer] secret book refused: " + DevState.Id(id));
                return null;
            }
            m_BookDone.Add(id);
        }
        m_Log("[DevServer] secret book activated: " + DevState.Id(id));
        return new ActiveSecretBook.response { id = id };
    }

    private ShowOnGeneModuleMainScene.response Genes()
    {
        lock (m_Growth)
        {
            // The targets are derived from the achievement's state: both 1 and 2 count as
            // finished, only 0 does not.
            var rsp = new ShowOnGeneModuleMainScene.response { geneInform = new List<PGeneInform>(), geneAcheieve = new List<PGeneAchieve>() };
            foreach (var (type, g) in m_Genes) rsp.geneInform.Add(new PGeneInform { typeId = type, lv = g.lv, itemNum = g.held, nextItemNum = g.need });
            foreach (var (id, a) in m_Achieves)
                rsp.geneAcheieve.Add(new PGeneAchieve
                {
                    id = id, state = a.state, type = a.type,
                    target = new List<PTarget> { new() { targetId = 1, ifFinished = a.state == 0 ? 0 : 1, num = 1 } },
                });
            return rsp;
        }
    }

    private Sproto.SprotoTypeBase OnGeneLvUp(LoopbackServer.Frame frame)
    {
        var type = frame.Body<GeneLvUp.request>().typeId;
        lock (m_Growth)
        {
            // The test for 0 is needed because at the top level the held amount is never below the
            // need, and levelling would go on.
            if (!m_Genes.TryGetValue(type, out var g) || g.need == 0 || g.held < g.need)
                return new GeneLvUp.response { typeId = type, errCode = 1 };
            long lv = g.lv + 1;
            // The next need grows by 5 and becomes 0 at level 5. Type 1 goes from (1, 15, 10) to
            // (2, 5, 15), and its next request is refused because 5 is less than 15.
            g = (lv, g.held - g.need, lv >= 5 ? 0 : g.need + 5);
            m_Genes[type] = g;
            m_Log("[DevServer] gene levelled: type " + DevState.Id(type));
            return new GeneLvUp.response { typeId = type, lv = g.lv, itemNum = g.held, nextItemNum = g.need };
        }
    }

    private Sproto.SprotoTypeBase OnActiveAchieve(LoopbackServer.Frame frame)
    {
        var id = frame.Body<ActiveGeneAchieve.request>().id;
        lock (m_Growth)
        {
            // Unknown, unfinished and already activated ids all get errCode 1, so 1002 can be
            // activated once.
            if (!m_Achieves.TryGetValue(id, out var a) || a.state != 2) return new ActiveGeneAchieve.response { id = id, errCode = 1 };
            m_Achieves[id] = (1, a.type);
        }
        m_Log("[DevServer] gene achievement activated: " + DevState.Id(id));
        return new ActiveGeneAchieve.response { id = id, state = 1 };
    }

    private ShowOnOutGameTreasureInformation.response Album()
    {
        lock (m_Growth)
        {
            var rsp = new ShowOnOutGameTreasureInformation.response
            {
                activedTreasure = new List<POutGameTreasure>(), canActiveTreasure = new List<long>(m_TreasureRed), activedSuit = new List<long> { 401 },
            };
            foreach (var (id, lv) in m_Treasures) rsp.activedTreasure.Add(new POutGameTreasure { id = id, level = lv });
            return rsp;
        }
    }

    /// <summary>
    /// Only reads. Stock is all or nothing: 30 for an id in m_TreasureRed, otherwise 0. At level 5
    /// the need is reported as 0.
    /// </summary>
    private Sproto.SprotoTypeBase OnSelectTreasure(LoopbackServer.Frame frame)
    {
        var id = frame.Body<SelectOutGameTreasure.request>().treasureId;
        lock (m_Growth)
        {
            long lv = m_Treasures.GetValueOrDefault(id);
            return new SelectOutGameTreasure.response
            {
                treasureId = id, level = lv, needItem = kTreasureItem, needNum = lv >= kTreasureMax ? 0 : kTreasureNeed,
                itemNum = m_TreasureRed.Contains(id) ? kTreasureHeld : 0,
            };
        }
    }

    private Sproto.SprotoTypeBase OnEnhanceTreasure(LoopbackServer.Frame frame)
    {
        var id = frame.Body<EnhanceTreasure.request>().treasureId;
        lock (m_Growth)
        {
            long lv = m_Treasures.GetValueOrDefault(id);
            // Stock is checked as well as level, so 3001 goes from 2 to 3 once and is then refused
            // with 1901.
            if (!m_TreasureRed.Contains(id) || lv >= kTreasureMax) return new EnhanceTreasure.response { treasureId = id, errCode = 1901 };
            m_Treasures[id] = ++lv;
            // One step spends the treasure's stock.
            m_TreasureRed.Remove(id);
            m_Log("[DevServer] album treasure at level " + DevState.Id(lv) + ": " + DevState.Id(id));
            return new EnhanceTreasure.response { treasureId = id, level = lv, needItem = kTreasureItem, needNum = lv >= kTreasureMax ? 0 : kTreasureNeed, itemNum = 0 };
        }
    }

    private ShowOnBossArmorMainScene.response Armour()
    {
        lock (m_Growth)
        {
            var rsp = new ShowOnBossArmorMainScene.response
            {
                bossArmorList = new List<PArmor>(), bossArmorSuitList = new List<PArmorSuit>(),
                bossArmorLv = m_ArmorLv, itemNum = m_ArmorHeld, nextItemNum = ArmorNeed(),
            };
            foreach (var (id, st) in m_Armours) rsp.bossArmorList.Add(new PArmor { id = id, state = st });
            foreach (var (id, s) in m_Suits) rsp.bossArmorSuitList.Add(new PArmorSuit { id = id, state = s.state, needNum = s.need, activedNum = s.done });
            return rsp;
        }
    }

    /// <summary>
    /// Level 1 needs 10 and level 2 needs 20; from level 3 on, 0 means no further level.
    /// </summary>
    private long ArmorNeed() => m_ArmorLv >= 3 ? 0 : 10 * m_ArmorLv;

    /// <summary>
    /// Integer division drops the last digit: 5012 gives 501 and 5111 gives 511.
    /// </summary>
    private static long SuitOf(long armour) => armour / 10;

    private Sproto.SprotoTypeBase OnActiveArmour(LoopbackServer.Frame frame)
    {
        var id = frame.Body<ActiveBossArmor.request>().id;
        lock (m_Growth)
        {
            // An unknown id reads as -1 and is refused like states 0 and 2. This also keeps ids
            // outside the table away from the suit lookup below, which throws on a missing key.
            if (m_Armours.GetValueOrDefault(id, -1) != 1) return new ActiveBossArmor.response { id = id, errCode = 1 };
            m_Armours[id] = 2;
            long suit = SuitOf(id);
            var s = m_Suits[suit];
            // Counts the new piece and compares it with the need. Activating 5012 brings suit 501
            // to 2 of 3, so its state stays 0; 5111 brings suit 511 to 1 of 1, so its state
            // becomes 1.
            s = (s.done + 1 >= s.need ? 1 : 0, s.need, s.done + 1);
            m_Suits[suit] = s;
            m_Log("[DevServer] boss armour activated: " + DevState.Id(id));
            return new ActiveBossArmor.response { id = id, state = 2, suitId = suit, suitState = s.state };
        }
    }

    private Sproto.SprotoTypeBase OnActiveSuit(LoopbackServer.Frame frame)
    {
        var id = frame.Body<ActiveBossArmorSuit.request>().id;
        lock (m_Growth)
        {
            // The suit must have reached state 1 through OnActiveArmour, so 511 is refused until
            // 5111 is active, and refused again once activated.
            if (!m_Suits.TryGetValue(id, out var s) || s.state != 1) return new ActiveBossArmorSuit.response { id = id, errCode = 1 };
            m_Suits[id] = (2, s.need, s.done);
        }
        m_Log("[DevServer] boss armour suit activated: " + DevState.Id(id));
        return new ActiveBossArmorSuit.response { id = id, state = 2 };
    }

    private Sproto.SprotoTypeBase OnArmorLvUp()
    {
        lock (m_Growth)
        {
            // Read before the level rises, because ArmorNeed depends on it. From level 1 with 15
            // held, 10 are spent and level 2 is reached with 5 left. The reply then gives a next
            // need of 20, and another request is refused.
            long need = ArmorNeed();
            if (need == 0 || m_ArmorHeld < need) return new ArmorLvUp.response { errCode = 1 };
            m_ArmorHeld -= need;
            m_ArmorLv++;
            m_Log("[DevServer] boss armour level " + DevState.Id(m_ArmorLv));
            return new ArmorLvUp.response { bossArmorLv = m_ArmorLv, itemNum = m_ArmorHeld, nextItemNum = ArmorNeed() };
        }
    }
}
