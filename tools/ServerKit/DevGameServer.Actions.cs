/*
 * Answers the lead's actions and scripts the scouts' fight for the developer server. AddActions
 * registers the handlers, and PlayRoomActions pushes the fight to one connection. The two meet in
 * m_LeadStops, which the StopMove handler raises and the script polls, so the handlers must be
 * registered before the script runs. PlayHudRun awaits PlayRoomActions, so the buffs, boss round
 * and death that follow are held back until the lead stops or the wait ends.
 */
using System.Globalization;
using Corvane.Net;
using SprotoType;

namespace Corvane.ServerKit;

/// <summary>
/// The developer server's fight in the run's second room: two scouts come into view, walk up to the
/// lead, one attacks it and the other casts its skill; the server then waits (20 s at most)
/// for the lead to walk and stop, and answers its attacks, casts and dashes.
/// </summary>
public sealed partial class DevGameServer
{
    /// <summary>
    /// The same uids must appear in the scouts' EnterView, walk, attack and cast, since they tell
    /// the client which actor is meant.
    /// </summary>
    private const long kScoutA = 8101, kScoutB = 8102;
    private const long kScoutSkill = 1101;
    private const int kLeadWalkWaitMs = 20000;
    /// <summary>
    /// Only ever raised; PlayRoomActions looks for a change from its own first reading, not for a
    /// particular value.
    /// </summary>
    private int m_LeadStops;

    /// <summary>
    /// Requests that carry no position are logged as (0, 0). The dash reply returns the requested
    /// position and a cooldown end 2000 ms after the current run time.
    /// </summary>
    private void AddActions()
    {
        m_Server.Reply(Protocol.StartMove.Tag, f =>
            {
                var des = f.Body<StartMove.request>().des;
                m_Log(string.Format(CultureInfo.InvariantCulture, "[DevServer] the lead walks towards ({0:0.##}, {1:0.##})", des?.x ?? 0, des?.z ?? 0));
                return null;
            })
            .Reply(Protocol.StopMove.Tag, f =>
            {
                var pos = f.Body<StopMove.request>().pos;
                m_Log(string.Format(CultureInfo.InvariantCulture, "[DevServer] the lead stopped at ({0:0.##}, {1:0.##})", pos?.x ?? 0, pos?.z ?? 0));
                // The script may read this from another thread, hence the atomic increment here
                // and the volatile reads there.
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
            .Reply(Protocol.Flash.Tag, f => new Flash.response { errCode = 0, pos = f.Body<Flash.request>().pos, cdTime = RunMilliseconds() + 2000 });
    }

    private static PActor Scout(long uid, float x, float z) => new()
    {
        uid = uid, actorType = 3, roomIndex = 2, pos = new PVector3 { x = x, y = 0, z = z }, des = new PVector3 { x = x, y = 0, z = z },
        props = new PActorPropSet
        {
            fighterProp = new PFighterProp { hp = 100, hpmax = 100, movespeed = 200, atkspeed = 1, atkdistance = 1 },
            monsterProp = new PMonsterProp { baseId = 1 },
        },
    };

    /// <summary>The second room's fight, then the wait for the lead's walk.</summary>
    private async Task PlayRoomActions(LoopbackServer.Connection connection)
    {
        // Taken before anything is pushed, so a lead that stops while the scouts are still acting
        // has already met the wait.
        var stopsBefore = Volatile.Read(ref m_LeadStops);
        connection.Push(Protocol.EnterView.Tag, new EnterView.response { actors = new List<PActor> { Scout(kScoutA, 4, 3), Scout(kScoutB, -4, 3) } });
        await Task.Delay(kStepMs);
        m_Log("[DevServer] two scouts walk up to the lead");
        // The walk starts where Scout placed each actor, and its ends, (2.5, 2) and (-0.5, 2), are
        // reused as the positions of the attack and the cast below.
        foreach (var (uid, x) in new[] { (kScoutA, 2.5f), (kScoutB, -0.5f) })
            connection.Push(Protocol.StartMove.Tag, new StartMove.response
            {
                uid = uid, pos = new PVector3 { x = uid == kScoutA ? 4 : -4, z = 3 }, des = new PVector3 { x = x, z = 2 },
            });
        await Task.Delay(2 * kStepMs);
        m_Log("[DevServer] a scout attacks the lead");
        connection.Push(Protocol.SyncAttackList.Tag, new SyncAttackList.response
        {
            attackList = new List<PSyncAttack> { new() { uid = kScoutA, targetUid = kLeadUid, pos = new PVector3 { x = 2.5f, z = 2 }, dir = new PVector3 { x = -1, z = -0.5f } } },
        });
        await Task.Delay(2 * kStepMs);
        m_Log("[DevServer] a scout casts its skill");
        connection.Push(Protocol.SyncCastSkill.Tag, new SyncCastSkill.response
        {
            uid = kScoutB, skillId = kScoutSkill, pos = new PVector3 { x = -0.5f, z = 2 }, dir = new PVector3 { x = 1, z = -0.5f },
        });
        var waited = 0;
        // Polls every 50 ms, up to 400 times, and gives up early when the server stops so that the
        // task does not outlive it by the full wait.
        while (Volatile.Read(ref m_LeadStops) == stopsBefore && waited < kLeadWalkWaitMs && !m_Server.stopped)
        {
            await Task.Delay(50);
            waited += 50;
        }

        // Compares the count again because the loop also ends on the time limit or a stopped
        // server.
        if (Volatile.Read(ref m_LeadStops) == stopsBefore) m_Log("[DevServer] the lead did not walk");
    }
}
