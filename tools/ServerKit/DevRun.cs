/*
 * Answers the client's requests from choosing a dungeon to changing rooms, mostly with fixed data,
 * and pushes a pause, a resume or a defeat when the story calls for one. Register hooks the
 * handlers to the server. The picked hero goes into the shared DevState, where the entry's reply
 * and the defeat read it later. Entering a dungeon also resets the story's count of room starts,
 * so the order is pick, entry, then the first WaitForStart.
 */
using System.Globalization;
using Corvane.Net;
using SprotoType;

namespace Corvane.ServerKit;

/// <summary>
/// The developer server's dungeon run as the client asks for it: dungeons 101 and 102 open and 103
/// locked, 101 picked, three heroes offered, a run of two boss rooms and the special rooms, its
/// starts, transfers and pauses; and the new player's trial run paused, resumed and lost.
/// What follows each request is <see cref="DevRunStory"/>'s.
/// </summary>
public sealed class DevRun
{
    private readonly DevState m_State;
    private readonly DevRunStory m_Story;

    public DevRun(DevState state, DevRunStory story)
    {
        m_State = state;
        m_Story = story;
    }

    /// <summary>
    /// SuitIdToActivedMaxSuit answers one value per suit asked, in the same order: suits 1 and 4
    /// give 11 and 0, and a missing list gives an empty one. LeaveDup is left to the story, since
    /// its answer depends on where the run is.
    /// </summary>
    public void Register(LoopbackServer server) =>
        server.Reply(Protocol.ShowOnDupGroupOneDupProgress.Tag, _ => new ShowOnDupGroupOneDupProgress.response { dupIdList = new List<long> { 101 } })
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
                var hero = f.Body<SelectHeroId.request>().heroId;
                m_State.log("[DevServer] hero confirmed: " + hero.ToString(CultureInfo.InvariantCulture));
                // Kept for later replies: Entry puts it in playerProp and Lose in profInformation.
                // Without a pick first, both carry the hero the state already holds.
                m_State.hero = hero;
                return new SelectHeroId.response { errCode = 0, heroId = hero };
            })
            .Reply(Protocol.EnterDup.Tag, f =>
            {
                // Resets the count while the reply is being made, so the client's next
                // WaitForStart counts as room 1 again. The dungeon id is stored by the story's own
                // beat, after this reply.
                m_Story.Entering();
                return Entry(f.Body<EnterDup.request>().dupId);
            })
            .Reply(Protocol.WaitForStart.Tag, _ => new WaitForStart.response { errCode = 0 })
            .Reply(Protocol.TransferRoom.Tag, f => new TransferRoom.response { errCode = 0, roomIndex = f.Body<TransferRoom.request>().roomIndex, pos = new PVector3() })
            .Reply(Protocol.DupSuspend.Tag, f => new DupSuspend.response { state = f.Body<DupSuspend.request>().state, timestamp = DevState.RunMilliseconds() });

    /// <summary>
    /// The lead starts in room 1 at the origin with 500 of 500 health. The special rooms follow
    /// rooms 1 and 2 in the one list sent at entry.
    /// </summary>
    private EnterDup.response Entry(long dupId) => new()
    {
        errCode = 0, dupId = dupId, roomIndex = 1, reconnect = 0, suspendState = 0,
        rooms = new List<PRoomInfo> { new() { roomIndex = 1, roomId = 1001, roomType = 2 }, new() { roomIndex = 2, roomId = 1002, roomType = 2 } }
            .Concat(DevRooms.kSpecialRooms).ToList(),
        role = new PActor
        {
            uid = DevState.kLeadUid, actorType = 1, roomIndex = 1, pos = new PVector3 { x = 0, y = 0, z = 0 },
            props = new PActorPropSet
            {
                playerProp = new PPlayerProp { heroId = m_State.hero, nick = "dev-player" },
                fighterProp = new PFighterProp { hp = 500, hpmax = 500, movespeed = 300, atkspeed = 1, atkdistance = 10 },
            },
        },
        timestamp = DevState.RunMilliseconds(),
    };

    /// <summary>The server pauses or resumes the run.</summary>
    public static void Suspend(DevState state, LoopbackServer.Connection connection, bool pause)
    {
        state.log(pause ? "[DevServer] pausing the run" : "[DevServer] resuming the run");
        // State 1 is paused and 0 resumed, the same values the client sends in its own DupSuspend,
        // where the story takes 0 as the cue for the last round.
        connection.Push(Protocol.DupSuspend.Tag, new DupSuspend.response { state = pause ? 1 : 0, timestamp = DevState.RunMilliseconds() });
    }

    /// <summary>The trial run's defeat in the dungeon entered.</summary>
    public static void Lose(DevState state, LoopbackServer.Connection connection)
    {
        // Set by the story's entry beat, so a dungeon must have been entered before. That the
        // defeat comes once is kept by the story's LoseTrial, not here.
        var dup = state.dungeon;
        state.log("[DevServer] the trial run is lost: dungeon " + dup.ToString(CultureInfo.InvariantCulture));
        connection.Push(Protocol.DupEnd.Tag, new DupEnd.response
        {
            dupType = 1, victory = 0, curRound = 1, dupId = dup, dupTime = 42_000, bossKillTime = new List<long>(),
            items = new List<PItemProp>(), devourTreasureIdList = new List<long>(), devourMax = 3,
            profInformation = new PProfInformation { lv = 3, prof = 120, nextProf = 300, addProf = 10, heroId = state.hero },
            accountInformation = new PAccountInformation { lv = 5, exp = 150, nextExp = 400, addExp = 5 },
        });
    }
}
