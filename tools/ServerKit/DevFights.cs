/*
 * Plays a scripted fight to a connected client by pushing protocol messages with fixed values,
 * while handlers set up by Register answer what the client sends. Register has to run before
 * Scouts: its StopMove handler raises m_LeadStops, and Scouts watches that count to learn that the
 * lead has walked. The scene methods other than Scouts push their messages and return without
 * waiting, so spacing and order belong to the caller. TwoBuffs comes before
 * BuffEndsAndFirstRoundWon, and LeadDies before LeadRevived.
 */
using System.Globalization;
using Corvane.Net;
using SprotoType;

namespace Corvane.ServerKit;

/// <summary>
/// The developer run's fights: the lead's walks, attacks, casts and dashes answered; in room 2 a
/// circle warning and a thrown skill effect, damage numbers, floating coins and a treasure drop the
/// lead picks up, then two scouts that walk up, one attacking the lead and one casting, and a wait
/// (20 s at most) for the lead to walk and stop; and as the HUD shows it, buffs that come and go,
/// boss rounds, the lead's death and revival. When each comes is <see cref="DevRunStory"/>'s.
/// </summary>
public sealed class DevFights
{
    private const long kLeadUid = DevState.kLeadUid;
    /// <summary>
    /// These uids tie the scouts' messages together: the walk, attack and cast pushed by Scouts
    /// must name the actors its EnterView brought in.
    /// </summary>
    private const long kScoutA = 8101, kScoutB = 8102;
    private const long kScoutSkill = 1101;
    /// <summary>
    /// Scouts polls in steps of 50 ms, so this limit allows 400 polls.
    /// </summary>
    private const int kLeadWalkWaitMs = 20000;
    private const long kWarnSkill = 90001;
    private const long kFanSkill = 90002;
    /// <summary>
    /// Opening uses this uid twice, to bring the drop into view and to take it out again, so both
    /// messages must carry the same value.
    /// </summary>
    private const long kDropUid = 9001;
    private const long kDropTreasure = 40001;
    private const int kPickUpDelayMs = 150;
    private const long kBuffA = 70001, kBuffB = 70002, kBossDueUid = 8190;

    private readonly Action<string> m_Log;
    /// <summary>
    /// Null until Register runs. Scouts reads it through ?. and treats null as a server that has
    /// not stopped.
    /// </summary>
    private LoopbackServer? m_Server;
    /// <summary>
    /// A running count of StopMove requests, not a flag, so Scouts can compare it with its own
    /// earlier reading and ignore older stops.
    /// </summary>
    private int m_LeadStops;

    public DevFights(DevState state) => m_Log = state.log;

    /// <summary>
    /// Walk and stop requests are only logged and get null, while attacks, casts and dashes get a
    /// response with errCode 0. The dash reply echoes the requested position and sets cdTime as a
    /// point in run time, not a length: a dash at 10000 ms gives 12000.
    /// </summary>
    public void Register(LoopbackServer server)
    {
        m_Server = server;
        server.Reply(Protocol.StartMove.Tag, f =>
            {
                var des = f.Body<StartMove.request>().des;
                // The invariant culture keeps a point as the decimal mark on every machine, and
                // 0.## rounds to two decimals at most, so 2.456 is logged as 2.46. A request
                // without a destination is logged as (0, 0).
                m_Log(string.Format(CultureInfo.InvariantCulture, "[DevServer] the lead walks towards ({0:0.##}, {1:0.##})", des?.x ?? 0, des?.z ?? 0));
                return null;
            })
            .Reply(Protocol.StopMove.Tag, f =>
            {
                var pos = f.Body<StopMove.request>().pos;
                m_Log(string.Format(CultureInfo.InvariantCulture, "[DevServer] the lead stopped at ({0:0.##}, {1:0.##})", pos?.x ?? 0, pos?.z ?? 0));
                // Atomic because Scouts may read the count from another thread while this handler
                // runs.
                Interlocked.Increment(ref m_LeadStops);
                return null;
            })
            .Reply(Protocol.Attack.Tag, f =>
            {
                m_Log("[DevServer] the lead attacks " + f.Body<Attack.request>().targetUid.ToString(CultureInfo.InvariantCulture));
                return new Attack.response { errCode = 0 };
            })
            .Reply(Protocol.CastSkill.Tag, f =>
            {
                m_Log("[DevServer] the lead casts " + f.Body<CastSkill.request>().skillId.ToString(CultureInfo.InvariantCulture));
                return new CastSkill.response { errCode = 0 };
            })
            .Reply(Protocol.Flash.Tag, f => new Flash.response { errCode = 0, pos = f.Body<Flash.request>().pos, cdTime = DevState.RunMilliseconds() + 2000 });
    }

    /// <summary>Room 2 opens: a warning, a skill effect, damage numbers, coins and a treasure drop, picked up a moment later.</summary>
    public void Opening(LoopbackServer.Connection connection)
    {
        // The warning, the skill effect and the coins share this spot; the treasure lies one unit
        // away in x.
        var at = new PVector3 { x = 2, y = 0, z = 2 };
        connection.Push(Protocol.SkillWarning.Tag, new SkillWarning.response { skillId = kWarnSkill, pos = at, dir = new PVector3 { x = 0, y = 0, z = 1 } });
        connection.Push(Protocol.SyncSkillEffect.Tag, new SyncSkillEffect.response
        {
            skillId = kFanSkill, pos = at, dir = new PVector3 { x = 1, y = 0, z = 0 }, durationTime = 500, range = 0.5,
        });
        m_Log("[DevServer] a warning and a skill effect");
        connection.Push(Protocol.SyncActorDamage.Tag, new SyncActorDamage.response
        {
            actorDamages = new List<PActorDamageList>
            {
                new() { uid = kLeadUid, damageList = new List<PActorDamageInfo> { new() { damage = 12, damageType = 1 }, new() { damage = 30, damageType = 3 } } },
            },
        });
        connection.Push(Protocol.FloatItemsView.Tag, new FloatItemsView.response
        {
            items = new List<PFloatItems> { new() { itemId = 1, itemNum = 25, pos = at } },
        });
        m_Log("[DevServer] damage numbers and coins");
        connection.Push(Protocol.EnterView.Tag, new EnterView.response
        {
            dropItem = new List<PDropItem> { new() { uid = kDropUid, itemId = kDropTreasure, itemNum = 1, roomIndex = 2, pos = new PVector3 { x = 1, y = 0, z = 2 } } },
        });
        m_Log("[DevServer] a treasure drops");
        // The pick-up runs as a task that is not awaited, so Opening returns at once and the drop
        // leaves view about 150 ms later.
        _ = Task.Run(async () =>
        {
            await Task.Delay(kPickUpDelayMs);
            connection.Push(Protocol.LeaveView.Tag, new LeaveView.response { dropUidList = new List<long> { kDropUid } });
            m_Log("[DevServer] the lead picks the treasure up");
        });
    }

    /// <summary>
    /// The destination equals the position, so a scout enters standing still and walks only once
    /// StartMove is pushed.
    /// </summary>
    private static PActor Scout(long uid, float x, float z) => new()
    {
        uid = uid, actorType = 3, roomIndex = 2, pos = new PVector3 { x = x, y = 0, z = z }, des = new PVector3 { x = x, y = 0, z = z },
        props = new PActorPropSet
        {
            fighterProp = new PFighterProp { hp = 100, hpmax = 100, movespeed = 200, atkspeed = 1, atkdistance = 1 },
            monsterProp = new PMonsterProp { baseId = 1 },
        },
    };

    /// <summary>The two scouts' fight, <paramref name="stepMs"/> apart, then the wait for the lead's walk.</summary>
    public async Task Scouts(LoopbackServer.Connection connection, int stepMs)
    {
        // Read before the scouts appear, so a stop made at any time during the five steps of the
        // script already counts. With 3 earlier stops, the fourth ends the wait.
        var stopsBefore = Volatile.Read(ref m_LeadStops);
        connection.Push(Protocol.EnterView.Tag, new EnterView.response { actors = new List<PActor> { Scout(kScoutA, 4, 3), Scout(kScoutB, -4, 3) } });
        await Task.Delay(stepMs);
        m_Log("[DevServer] two scouts walk up to the lead");
        // The x in each pair is where the walk ends; the start must match the place given to Scout
        // above. Scout A goes from (4, 3) to (2.5, 2) and scout B from (-4, 3) to (-0.5, 2).
        foreach (var (uid, x) in new[] { (kScoutA, 2.5f), (kScoutB, -0.5f) })
            connection.Push(Protocol.StartMove.Tag, new StartMove.response
            {
                uid = uid, pos = new PVector3 { x = uid == kScoutA ? 4 : -4, z = 3 }, des = new PVector3 { x = x, z = 2 },
            });
        await Task.Delay(2 * stepMs);
        m_Log("[DevServer] a scout attacks the lead");
        // The attack starts from the end of scout A's walk, as the cast below does from scout B's;
        // change these positions together with the walk.
        connection.Push(Protocol.SyncAttackList.Tag, new SyncAttackList.response
        {
            attackList = new List<PSyncAttack> { new() { uid = kScoutA, targetUid = kLeadUid, pos = new PVector3 { x = 2.5f, z = 2 }, dir = new PVector3 { x = -1, z = -0.5f } } },
        });
        await Task.Delay(2 * stepMs);
        m_Log("[DevServer] a scout casts its skill");
        connection.Push(Protocol.SyncCastSkill.Tag, new SyncCastSkill.response
        {
            uid = kScoutB, skillId = kScoutSkill, pos = new PVector3 { x = -0.5f, z = 2 }, dir = new PVector3 { x = 1, z = -0.5f },
        });
        var waited = 0;
        // Ends on a new stop, on the time limit or when the server stops. The limit adds up the
        // requested delays rather than reading a clock, so the real wait can run a little over 20
        // s.
        while (Volatile.Read(ref m_LeadStops) == stopsBefore && waited < kLeadWalkWaitMs && m_Server?.stopped != true)
        {
            await Task.Delay(50);
            waited += 50;
        }

        if (Volatile.Read(ref m_LeadStops) == stopsBefore) m_Log("[DevServer] the lead did not walk");
    }

    /// <summary>
    /// Times are run time in milliseconds and the length is in seconds: now 5000 with 60 seconds
    /// ends at 65000.
    /// </summary>
    private static PSyncBuffElem Buff(long id, long now, long seconds) =>
        new() { buffId = id, stackNum = 1, startTime = now, endTime = now + seconds * 1000 };

    /// <summary>
    /// A round result with no boss pending; BossDue fills in bossUid and refreshTime on top of it.
    /// </summary>
    private static SyncBossInfo.response Round(long cur, long max) =>
        new() { curRound = cur, maxRound = max, bossEnd = 1, bossUid = 0, refreshTime = 0, limitTime = 0 };

    /// <summary>
    /// The maximum of 500 is sent with every update, so 0 shows an empty bar and 500 a full one.
    /// </summary>
    private static SyncActorProp.response LeadHp(long hp) => new()
    {
        updateList = new List<PActorPropUpdate> { new() { uid = kLeadUid, props = new PActorPropSet { fighterProp = new PFighterProp { hp = hp, hpmax = 500 } } } },
    };

    public void TwoBuffs(LoopbackServer.Connection connection)
    {
        // Read once for both buffs, so they share a start and their end times lie exactly 30 s
        // apart.
        var now = DevState.RunMilliseconds();
        m_Log("[DevServer] two buffs on the lead");
        connection.Push(Protocol.SyncAddBuff.Tag, new SyncAddBuff.response { uid = kLeadUid, buffs = new List<PSyncBuffElem> { Buff(kBuffA, now, 60), Buff(kBuffB, now, 30) } });
    }

    /// <summary>
    /// Removes the second buff by its id, whatever end time TwoBuffs gave it; the first buff stays.
    /// </summary>
    public void BuffEndsAndFirstRoundWon(LoopbackServer.Connection connection)
    {
        m_Log("[DevServer] one buff ends; round 1 of 2 won");
        connection.Push(Protocol.SyncDelBuff.Tag, new SyncDelBuff.response { uid = kLeadUid, buffs = new List<long> { kBuffB } });
        connection.Push(Protocol.SyncBossInfo.Tag, Round(1, 2));
    }

    /// <summary>The lead dies, to be revived in <paramref name="reliveMs"/> ms.</summary>
    public void LeadDies(LoopbackServer.Connection connection, int reliveMs)
    {
        m_Log("[DevServer] the lead dies");
        // Health drops to 0 before the revival is announced. The announced time is absolute, so
        // 3000 ms at run time 10000 gives 13000. Nothing here schedules the revival: the caller
        // must call LeadRevived when that time comes.
        connection.Push(Protocol.SyncActorProp.Tag, LeadHp(0));
        connection.Push(Protocol.WaitForRelive.Tag, new WaitForRelive.response
        {
            eles = new List<PReliveEle> { new() { uid = kLeadUid, reliveTime = DevState.RunMilliseconds() + reliveMs } },
        });
    }

    /// <summary>
    /// Restores full health first and then announces the revival, at a default position.
    /// </summary>
    public void LeadRevived(LoopbackServer.Connection connection)
    {
        m_Log("[DevServer] the lead is revived");
        connection.Push(Protocol.SyncActorProp.Tag, LeadHp(500));
        connection.Push(Protocol.SyncActorRelive.Tag, new SyncActorRelive.response { uid = kLeadUid, pos = new PVector3() });
    }

    /// <summary>
    /// The current round equals the maximum here, where the first win sent 1 of 2.
    /// </summary>
    public void LastRoundWon(LoopbackServer.Connection connection)
    {
        m_Log("[DevServer] round 2 of 2 won; the run may be left");
        connection.Push(Protocol.SyncBossInfo.Tag, Round(2, 2));
    }

    // The gold room's jungle call: the next boss fight is due in two seconds, so the HUD counts down and warns.
    public void BossDue(LoopbackServer.Connection connection)
    {
        m_Log("[DevServer] a boss fight due in 2 s");
        var due = Round(2, 2);
        due.bossUid = kBossDueUid;
        // This field is in whole seconds, unlike the millisecond times of buffs and revival. The
        // division drops the fraction: at 12345 ms it gives 12 + 2 = 14, so the fight is due
        // between one and two seconds ahead.
        due.refreshTime = DevState.RunMilliseconds() / 1000 + 2;
        connection.Push(Protocol.SyncBossInfo.Tag, due);
    }
}
