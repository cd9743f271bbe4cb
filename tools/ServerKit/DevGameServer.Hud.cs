using Corvane.Net;
using SprotoType;

namespace Corvane.ServerKit;

/// <summary>
/// The developer server's run as the HUD shows it, after the second start and the treasure screens: two buffs come and one
/// goes, a boss round is won with a round left, the lead dies and is revived; when the player resumes
/// from the menu's pause the last round is won, and the HUD's leave button ends the run. The new
/// player's run is lost once its guide is through (DevGameServer.NewPlayerRun).
/// </summary>
public sealed partial class DevGameServer
{
    private const long kBuffA = 70001, kBuffB = 70002, kBossDueUid = 8190;
    private int m_HudLastRound;
    private readonly bool m_NewPlayer;

    private void AddHud() => m_Server.AfterEach(AfterResume);

    private static PSyncBuffElem Buff(long id, long now, long seconds) =>
        new() { buffId = id, stackNum = 1, startTime = now, endTime = now + seconds * 1000 };

    private static SyncBossInfo.response Round(long cur, long max) =>
        new() { curRound = cur, maxRound = max, bossEnd = 1, bossUid = 0, refreshTime = 0, limitTime = 0 };

    private static SyncActorProp.response LeadHp(long hp) => new()
    {
        updateList = new List<PActorPropUpdate> { new() { uid = kLeadUid, props = new PActorPropSet { fighterProp = new PFighterProp { hp = hp, hpmax = 500 } } } },
    };

    // The new player's walk leaves the run to the server; false lets it.
    private bool PlayHudRun(LoopbackServer.Connection connection)
    {
        if (m_NewPlayer) return false;
        Interlocked.Exchange(ref m_HudLastRound, 0);
        _ = Task.Run(async () =>
        {
            // The in-run treasure screens are walked first.
            await TreasureRunDone();
            await PlayRoomActions(connection);
            await Task.Delay(kStepMs);
            var now = RunMilliseconds();
            m_Log("[DevServer] two buffs on the lead");
            connection.Push(Protocol.SyncAddBuff.Tag, new SyncAddBuff.response { uid = kLeadUid, buffs = new List<PSyncBuffElem> { Buff(kBuffA, now, 60), Buff(kBuffB, now, 30) } });
            await Task.Delay(kStepMs);
            m_Log("[DevServer] one buff ends; round 1 of 2 won");
            connection.Push(Protocol.SyncDelBuff.Tag, new SyncDelBuff.response { uid = kLeadUid, buffs = new List<long> { kBuffB } });
            connection.Push(Protocol.SyncBossInfo.Tag, Round(1, 2));
            await Task.Delay(kStepMs);
            m_Log("[DevServer] the lead dies");
            connection.Push(Protocol.SyncActorProp.Tag, LeadHp(0));
            connection.Push(Protocol.WaitForRelive.Tag, new WaitForRelive.response
            {
                eles = new List<PReliveEle> { new() { uid = kLeadUid, reliveTime = RunMilliseconds() + 3 * kStepMs } },
            });
            await Task.Delay(3 * kStepMs);
            m_Log("[DevServer] the lead is revived");
            connection.Push(Protocol.SyncActorProp.Tag, LeadHp(500));
            connection.Push(Protocol.SyncActorRelive.Tag, new SyncActorRelive.response { uid = kLeadUid, pos = new PVector3() });
        });
        return true;
    }

    // The gold room's jungle call: the next boss fight is due in two seconds, so the HUD counts down and warns.
    private void BossDue(LoopbackServer.Connection connection)
    {
        m_Log("[DevServer] a boss fight due in 2 s");
        var due = Round(2, 2);
        due.bossUid = kBossDueUid;
        due.refreshTime = RunMilliseconds() / 1000 + 2;
        connection.Push(Protocol.SyncBossInfo.Tag, due);
    }

    // Resuming from the menu's pause: the last round is won, and the player may leave.
    private void AfterResume(LoopbackServer.Connection connection, LoopbackServer.Frame frame)
    {
        if (frame.tag != Protocol.DupSuspend.Tag || frame.Body<DupSuspend.request>().state != 0) return;
        if (Interlocked.Exchange(ref m_HudLastRound, 1) != 0) return;
        m_Log("[DevServer] round 2 of 2 won; the run may be left");
        connection.Push(Protocol.SyncBossInfo.Tag, Round(2, 2));
        BeginRooms(connection);
    }
}
