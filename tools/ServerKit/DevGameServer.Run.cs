/*
 * Scripts a run from the hero choice up to the special rooms, using the number of WaitForStart
 * requests as its position. AddRun registers the replies, and AfterStart does the pushing: the
 * first counted start leads to room 2, and the second launches a timed background script. That
 * script ends in LoseNewPlayerRun for a new player and otherwise hands over to BeginRooms.
 * EnterDup resets the count, so every run has to begin with it.
 */
using System.Globalization;
using Corvane.Net;
using SprotoType;

namespace Corvane.ServerKit;

/// <summary>
/// The developer server's dungeon run: dungeons 101 and 102 open and 103 locked, 101 picked, three
/// heroes offered, a run of two boss rooms. After the first start it sends three monsters into view
/// and transfers the lead to the second room; after the second start it plays the HUD's run (the
/// new player's run: pauses and resumes it, then loses it once the guide is through).
/// </summary>
public sealed partial class DevGameServer
{
    /// <summary>
    /// The pause in milliseconds between two pushes of a background script, so that the client
    /// receives them as separate steps.
    /// </summary>
    private const int kStepMs = 300;
    private const long kLeadUid = 7001;
    /// <summary>
    /// Counts the starts AfterStart has let through since the last EnterDup. A start held back for
    /// the skill offer is counted only when it is replayed.
    /// </summary>
    private int m_Starts;
    /// <summary>
    /// Hero 1 stands until SelectHeroId names another. The lead's actor and the result screens take
    /// their hero from here.
    /// </summary>
    private long m_ChosenHero = 1;

    /// <summary>
    /// SuitIdToActivedMaxSuit answers position by position: suit 1 gives 11 and any other gives 0,
    /// so [1, 4, 1] becomes [11, 0, 11]. A request without a list gets an empty one.
    /// </summary>
    private void AddRun()
    {
        m_Server.Reply(Protocol.ShowOnDupGroupOneDupProgress.Tag, _ => new ShowOnDupGroupOneDupProgress.response { dupIdList = new List<long> { 101 } })
            .Reply(Protocol.ShowOnUnlockDupId.Tag, _ => new ShowOnUnlockDupId.response { unlockDupIdList = new List<long> { 101, 102 }, lockDupIdList = new List<long> { 103 } })
            .Reply(Protocol.HelpSelectDupId.Tag, _ => new HelpSelectDupId.response { dupId = 101 })
            .Reply(Protocol.SuitIdToActivedMaxSuit.Tag, f => new SuitIdToActivedMaxSuit.response
            {
                maxId = f.Body<SuitIdToActivedMaxSuit.request>().suitId?.Select(s => s == 1 ? 11L : 0L).ToList() ?? new List<long>(),
            })
            .Reply(Protocol.SelectDupId.Tag, _ => new SelectDupId.response
            {
                heroIdList = new List<PSelectHero>
                {
                    new() { id = 1, proLvl = 3, awakeLvl = 1, fileEquipmentSuit = 1 },
                    new() { id = 2, proLvl = 1, awakeLvl = 1, fileEquipmentSuit = 1 },
                    new() { id = 3, proLvl = 2, awakeLvl = 1, fileEquipmentSuit = 1 },
                },
                choice = 3, isLock = 0, refresh = 1,
                suitBag = Enumerable.Range(1, 5).Select(i => new PSuitBag { id = i }).ToList(),
            })
            .Reply(Protocol.OnSelectHero.Tag, _ => new OnSelectHero.response { state = 1 })
            .Reply(Protocol.OnSelectHeroChangeSuit.Tag, _ => new OnSelectHeroChangeSuit.response { state = 1 })
            .Reply(Protocol.SelectHeroId.Tag, f =>
            {
                // The id is taken as sent, without a check against the three heroes offered.
                var hero = f.Body<SelectHeroId.request>().heroId;
                m_Log("[DevServer] hero confirmed: " + hero.ToString(CultureInfo.InvariantCulture));
                Interlocked.Exchange(ref m_ChosenHero, hero);
                return new SelectHeroId.response { errCode = 0, heroId = hero };
            })
            .Reply(Protocol.EnterDup.Tag, f =>
            {
                // Without this reset a second run would continue the old count, and its first
                // start would match neither step of AfterStart.
                Interlocked.Exchange(ref m_Starts, 0);
                // The room list joins boss rooms 1 and 2 with special rooms 3 to 5, so the later
                // transfers refer to rooms the client has been told about.
                return new EnterDup.response
                {
                    errCode = 0, dupId = f.Body<EnterDup.request>().dupId, roomIndex = 1, reconnect = 0, suspendState = 0,
                    rooms = new List<PRoomInfo> { new() { roomIndex = 1, roomId = 1001, roomType = 2 }, new() { roomIndex = 2, roomId = 1002, roomType = 2 } }
                        .Concat(kSpecialRooms).ToList(),
                    role = new PActor
                    {
                        uid = kLeadUid, actorType = 1, roomIndex = 1, pos = new PVector3 { x = 0, y = 0, z = 0 },
                        props = new PActorPropSet
                        {
                            playerProp = new PPlayerProp { heroId = m_ChosenHero, nick = "dev-player" },
                            fighterProp = new PFighterProp { hp = 500, hpmax = 500, movespeed = 300, atkspeed = 1, atkdistance = 10 },
                        },
                    },
                    timestamp = RunMilliseconds(),
                };
            })
            .Reply(Protocol.WaitForStart.Tag, _ => new WaitForStart.response { errCode = 0 })
            .Reply(Protocol.TransferRoom.Tag, f => new TransferRoom.response { errCode = 0, roomIndex = f.Body<TransferRoom.request>().roomIndex, pos = new PVector3() })
            .Reply(Protocol.DupSuspend.Tag, f => new DupSuspend.response { state = f.Body<DupSuspend.request>().state, timestamp = RunMilliseconds() })
            .Reply(Protocol.LeaveDup.Tag, OnLeaveDup)
            .AfterEach(AfterStart);
    }

    /// <summary>
    /// The run clock counts milliseconds since the system started. It is unaffected by wall-clock
    /// changes, and its values compare only with each other.
    /// </summary>
    private static long RunMilliseconds() => Environment.TickCount64;

    private void AfterStart(LoopbackServer.Connection connection, LoopbackServer.Frame frame)
    {
        // The order of the tests matters: HoldForSkillPick stores the frame and pushes the offer,
        // so it may run for WaitForStart only. When it returns true nothing is counted.
        // ResumeAfterSkillPick later calls this method again with the same frame, and by then the
        // offer has been made, so the start goes through as number 1.
        if (frame.tag != Protocol.WaitForStart.Tag || HoldForSkillPick(connection, frame)) return;
        var start = Interlocked.Increment(ref m_Starts);
        if (start == 1)
        {
            // The monsters get uids 8001 to 8003 and stand at x = 2, 4 and 6. They are pushed
            // before the transfer, while the lead is still in room 1.
            connection.Push(Protocol.EnterView.Tag, new EnterView.response
            {
                actors = Enumerable.Range(1, 3).Select(i => new PActor
                {
                    uid = 8000 + i, actorType = 3, roomIndex = 1, pos = new PVector3 { x = 2 * i, y = 0, z = 4 },
                    props = new PActorPropSet { fighterProp = new PFighterProp { hp = 100, hpmax = 100, movespeed = 200 }, monsterProp = new PMonsterProp { baseId = 1 } },
                }).ToList(),
            });
            m_Log("[DevServer] three monsters in view; transferring to room 2");
            connection.Push(Protocol.TransferRoom.Tag, new TransferRoom.response { errCode = 0, roomIndex = 2, pos = new PVector3 { x = 1, y = 0, z = 1 } });
            return;
        }

        // PlayHudRun is asked on the second start only, and a true result means the script below
        // is not played. Starts from the third on return here and are handled by AfterRoomStart.
        if (start != 2 || PlayHudRun(connection)) return;
        // Runs in the background so that the request handler returns at once while the delays
        // pass.
        _ = Task.Run(async () =>
        {
            await Task.Delay(kStepMs);
            m_Log("[DevServer] pausing the run");
            connection.Push(Protocol.DupSuspend.Tag, new DupSuspend.response { state = 1, timestamp = RunMilliseconds() });
            await Task.Delay(kStepMs);
            m_Log("[DevServer] resuming the run");
            connection.Push(Protocol.DupSuspend.Tag, new DupSuspend.response { state = 0, timestamp = RunMilliseconds() });
            await Task.Delay(kStepMs);
            // Tested after the pause and resume, which both kinds of player get. The return keeps
            // a new player's lost run from going on to the special rooms.
            if (m_NewPlayer)
            {
                await LoseNewPlayerRun(connection);
                return;
            }

            // The special rooms begin only once this task has completed, so their first transfer
            // cannot overtake it.
            await TreasureRunDone();
            BeginRooms(connection);
        });
    }
}
