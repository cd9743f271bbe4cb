/*
 * Plays the special rooms as a chain in which the client's own requests are the triggers. AddRooms
 * registers plain replies, and AfterRoomRequest then pushes whatever moves the run on. BeginRooms,
 * called from the run script, opens the chain, and TransferTo records a room in m_Room before
 * announcing it. A later WaitForStart or LeaveDup is interpreted through m_Room, so that field has
 * to match the room last sent. Request handlers and background tasks share the ids and counters,
 * hence the Interlocked access.
 */
using System.Globalization;
using Corvane.Net;
using SprotoType;

namespace Corvane.ServerKit;

/// <summary>
/// The developer run's special rooms, after its two boss rooms: the gold room (the module starts,
/// a jungle boss is called), the ice-fire island (a crystal collected), the gene room (a boss
/// challenged and beaten), the won dungeon, the chosen dimension world (201 or 202) whose second task is handed in, and
/// its result; the run is then left through the HUD's leave button.
/// </summary>
public sealed partial class DevGameServer
{
    /// <summary>
    /// These continue the indexes 1 and 2 that EnterDup gives the boss rooms. Rooms 3 to 5 travel
    /// in the same EnterDup list through kSpecialRooms, while 6 is announced later by
    /// OpenDimension, because its room id depends on the chosen world.
    /// </summary>
    private const long kGoldRoom = 3, kIceFireRoom = 4, kGeneRoom = 5, kDimensionRoom = 6;
    /// <summary>
    /// Sent with the ice-fire collect area. The StartCollect reply echoes the uid it receives and
    /// does not compare it with this one.
    /// </summary>
    private const long kCollectUid = 90001;
    private const long kTaskTargetA = 80061, kTaskTargetB = 80062;

    /// <summary>The special rooms of the developer run, after its boss rooms.</summary>
    private static readonly PRoomInfo[] kSpecialRooms =
    {
        new() { roomIndex = kGoldRoom, roomId = 80001, roomType = 1 },
        new() { roomIndex = kIceFireRoom, roomId = 80051, roomType = 3 },
        new() { roomIndex = kGeneRoom, roomId = 80031, roomType = 4 },
    };

    /// <summary>
    /// BeginRooms compares the entered dungeon with this value; the won-dungeon push and kWorlds
    /// are written for the same dungeon.
    /// </summary>
    private const long kRoomsDungeon = 101;
    /// <summary>
    /// The room TransferTo last sent, set back to 0 by a LeaveDup request. The transfer to room 2
    /// in AfterStart does not set it.
    /// </summary>
    private long m_Room;
    /// <summary>
    /// Taken from the EnterDup request and read later by BeginRooms, which runs on a background
    /// task.
    /// </summary>
    private long m_DupId;
    private int m_Submitted;
    /// <summary>
    /// 1 between the LeaveDup that ends the dimension run and the one sent when its result closes,
    /// otherwise 0.
    /// </summary>
    private int m_ResultLeaves;

    /// <summary>
    /// The replies only acknowledge; moving between rooms is left to AfterRoomRequest. SetGoldLvl
    /// is held to 1..3, so a request for 0 is answered with 1 and a request for 7 with 3.
    /// </summary>
    private void AddRooms()
    {
        m_Server.Reply(Protocol.JungleGoldCost.Tag, _ => new JungleGoldCost.response { num = 80 })
            .Reply(Protocol.StartGolderMoudle.Tag, _ => new StartGolderMoudle.response { errCode = 0 })
            .Reply(Protocol.SetGoldLvl.Tag, f => new SetGoldLvl.response { lvl = Math.Clamp(f.Body<SetGoldLvl.request>().lvl, 1, 3) })
            .Reply(Protocol.CallJungleBoss.Tag, f => new CallJungleBoss.response { errCode = 0, bossType = f.Body<CallJungleBoss.request>().bossType })
            .Reply(Protocol.StartCollect.Tag, f => new StartCollect.response { errCode = 0, uid = f.Body<StartCollect.request>().uid })
            .Reply(Protocol.CallGeneBoss.Tag, _ => new CallGeneBoss.response { errCode = 0 })
            .Reply(Protocol.SelectChallengeRoom.Tag, f => OnSelectWorld(f.Body<SelectChallengeRoom.request>().index))
            .Reply(Protocol.CreateChallengeRoom.Tag, _ => new CreateChallengeRoom.response { errCode = 0 })
            .Reply(Protocol.SubmitTask.Tag, _ => new SubmitTask.response { errCode = 0 })
            .Reply(Protocol.SetDupEnd.Tag, _ => new SetDupEnd.response())
            .AfterEach(AfterRoomRequest);
    }

    /// <summary>After the last boss round: on to the gold room in dungeon 101; other dungeons end here.</summary>
    private void BeginRooms(LoopbackServer.Connection connection)
    {
        // Dungeon 102, for example, stops here with a pushed LeaveDup and no special room is
        // entered.
        if (Interlocked.Read(ref m_DupId) != kRoomsDungeon)
        {
            m_Log("[DevServer] the run ends: leaveType 4");
            connection.Push(Protocol.LeaveDup.Tag, new LeaveDup.response { errCode = 0, leaveType = 4 });
            return;
        }

        // Clears what an earlier run left behind. A result flag still at 1 would make this run's
        // first LeaveDup outside the dimension room pass as the closing of an old result.
        Interlocked.Exchange(ref m_Submitted, 0);
        Interlocked.Exchange(ref m_ResultLeaves, 0);
        TransferTo(connection, kGoldRoom, "the gold room");
    }

    /// <summary>
    /// m_Room is stored before the push because the client may answer the transfer with
    /// WaitForStart at once, and AfterRoomStart must then already see the new room.
    /// </summary>
    private void TransferTo(LoopbackServer.Connection connection, long room, string what)
    {
        Interlocked.Exchange(ref m_Room, room);
        m_Log("[DevServer] transferring to " + what);
        connection.Push(Protocol.TransferRoom.Tag, new TransferRoom.response { errCode = 0, roomIndex = room, pos = new PVector3() });
    }

    // The dimension result's first LeaveDup ends the run and the result stays over the lobby; the one its
    // close sends after that finds no run and is answered without a second end.
    private LeaveDup.response? OnLeaveDup(LoopbackServer.Frame frame)
    {
        // The exchange reads and clears the room in one step, so only one request can see 6.
        // Example: the first leave finds room 6 and sets the flag to 1; the second finds room 0,
        // takes the flag back to 0 and returns without logging an end; a third is logged as an
        // ordinary end.
        if (Interlocked.Exchange(ref m_Room, 0) == kDimensionRoom) Interlocked.Exchange(ref m_ResultLeaves, 1);
        else if (Interlocked.Exchange(ref m_ResultLeaves, 0) == 1) return new LeaveDup.response { errCode = 0, leaveType = 4 };
        m_Log("[DevServer] the run ends: leaveType 4");
        return new LeaveDup.response { errCode = 0, leaveType = 4 };
    }

    /// <summary>
    /// Each branch is one link of the chain. WaitForStart also reaches AfterStart, which acts on
    /// starts 1 and 2 only, so starts in the later rooms are served from here.
    /// </summary>
    private void AfterRoomRequest(LoopbackServer.Connection connection, LoopbackServer.Frame frame)
    {
        var tag = (int)frame.tag;
        if (tag == Protocol.EnterDup.Tag) Interlocked.Exchange(ref m_DupId, frame.Body<EnterDup.request>().dupId);
        else if (tag == Protocol.WaitForStart.Tag) AfterRoomStart(connection);
        else if (tag == Protocol.CallJungleBoss.Tag) ToIceFire(connection);
        else if (tag == Protocol.StartCollect.Tag) TransferTo(connection, kGeneRoom, "the gene room");
        else if (tag == Protocol.CallGeneBoss.Tag) WinGeneAndDungeon(connection, frame.Body<CallGeneBoss.request>().bossType);
        else if (tag == Protocol.CreateChallengeRoom.Tag) OpenDimension(connection);
        else if (tag == Protocol.SubmitTask.Tag) HandIn(connection);
        else if (tag == Protocol.SetDupEnd.Tag) ShowChallengeResult(connection);
    }

    /// <summary>
    /// The gold and ice-fire rooms have no case because they wait for a request instead:
    /// CallJungleBoss in the first, StartCollect in the second.
    /// </summary>
    private void AfterRoomStart(LoopbackServer.Connection connection)
    {
        switch (Interlocked.Read(ref m_Room))
        {
            case kGeneRoom:
                connection.Push(Protocol.GeneBossInfo.Tag, GeneBosses(0, 0));
                break;
            case kDimensionRoom:
                // The first task is already handed in (5 of 5) and the second is ready (3 of 3),
                // so one SubmitTask completes the list.
                PushTasks(connection, 3, 2);
                m_Log("[DevServer] the dimension's tasks");
                break;
        }
    }

    // The collect area follows the transfer, which clears the scene's dynamic objects first.
    private void ToIceFire(LoopbackServer.Connection connection)
    {
        BossDue(connection);
        TransferTo(connection, kIceFireRoom, "the ice-fire island");
        connection.Push(Protocol.EnterView.Tag, new EnterView.response
        {
            collect = new List<PCollect> { new() { uid = kCollectUid, roomIndex = kIceFireRoom, pos = new PVector3() } },
        });
        // The time is absolute on the run clock: 75 seconds from now, not a remaining duration.
        connection.Push(Protocol.BossRefresh.Tag, new BossRefresh.response { cds = new List<PCd> { new() { key = 101, cdTime = RunMilliseconds() + 75_000 } } });
        m_Log("[DevServer] a collect area around the lead");
    }

    /// <summary>
    /// A challengeType of 0 means no challenge is running and gives a challengeTime of 0. Only the
    /// first boss can be marked complete, when beaten is at least 1.
    /// </summary>
    private static GeneBossInfo.response GeneBosses(long challengeType, long beaten) => new()
    {
        challengeType = challengeType, challengeTime = challengeType == 0 ? 0 : RunMilliseconds(),
        elems = new List<PBossInfoEle>
        {
            new() { bossId = 80041, complete = beaten >= 1 ? 1 : 0 },
            new() { bossId = 80042, complete = 0 },
            new() { bossId = 80043, complete = 0 },
        },
    };

    /// <summary>
    /// Shows the challenge as running, then plays the win from a background task so that the delays
    /// do not hold up the request handler. The first boss is reported beaten whichever bossType was
    /// asked for. The order is challenge, victory after 300 ms, and dungeon end after another 300
    /// ms.
    /// </summary>
    private void WinGeneAndDungeon(LoopbackServer.Connection connection, long bossType)
    {
        connection.Push(Protocol.GeneBossInfo.Tag, GeneBosses(bossType, 0));
        _ = Task.Run(async () =>
        {
            await Task.Delay(kStepMs);
            var won = GeneBosses(0, 1);
            won.victory = 1;
            connection.Push(Protocol.GeneBossInfo.Tag, won);
            m_Log("[DevServer] the gene boss is beaten; the dungeon is won");
            await Task.Delay(kStepMs);
            connection.Push(Protocol.DupEnd.Tag, new DupEnd.response
            {
                dupType = 1, victory = 1, curRound = 2, dupId = 101, dupTime = 184_000, bossKillTime = new List<long> { 61_000, 122_000 },
                items = new List<PItemProp> { new() { itemId = 2000001, itemNum = 3 }, new() { itemId = 2000002, itemNum = 1 } },
                profInformation = new PProfInformation { lv = 3, prof = 120, nextProf = 300, addProf = 40, heroId = Interlocked.Read(ref m_ChosenHero) },
                accountInformation = new PAccountInformation { lv = 5, exp = 150, nextExp = 400, addExp = 25 },
                devourTreasureIdList = new List<long>(), devourMax = 3,
            });
            // Opens a 60-second selection. The room creation time stays 0 until OpenDimension
            // sends ChallengeInfo again with its times filled in.
            connection.Push(Protocol.ChallengeInfo.Tag, new ChallengeInfo.response { selectTime = RunMilliseconds() + 60_000, challengeRoomCreateTime = 0 });
        });
    }

    // The dimension worlds of dungeon 101, by the 1-based position the selection sends; any other picks the first.
    private static readonly long[] kWorlds = { 201, 202 };
    /// <summary>
    /// Starts at 201, so OpenDimension has a world even when no selection was made, and keeps the
    /// last choice between runs.
    /// </summary>
    private long m_World = kWorlds[0];

    /// <summary>
    /// Index 1 gives 201 and 2 gives 202, while 0 or 3 falls back to 201. The reply echoes the
    /// index as received.
    /// </summary>
    private SelectChallengeRoom.response OnSelectWorld(long index)
    {
        Interlocked.Exchange(ref m_World, index >= 1 && index <= kWorlds.Length ? kWorlds[index - 1] : kWorlds[0]);
        return new SelectChallengeRoom.response { index = index };
    }

    private void OpenDimension(LoopbackServer.Connection connection)
    {
        connection.Push(Protocol.ChallengeInfo.Tag, new ChallengeInfo.response
        {
            selectTime = RunMilliseconds(), challengeRoomCreateTime = RunMilliseconds(), challengeStartTime = RunMilliseconds(),
        });
        var world = Interlocked.Read(ref m_World);
        // Room 6 is missing from the EnterDup list, so it is added before the transfer refers to
        // it.
        connection.Push(Protocol.AddDupRoom.Tag, new AddDupRoom.response { roomInfo = new PRoomInfo { roomIndex = kDimensionRoom, roomId = world, roomType = 5 } });
        TransferTo(connection, kDimensionRoom, "the dimension world " + world.ToString(CultureInfo.InvariantCulture));
    }

    // Task states: 3 handed in, 2 ready, 1 in progress.
    private static void PushTasks(LoopbackServer.Connection connection, long first, long second) =>
        connection.Push(Protocol.DupTaskList.Tag, new DupTaskList.response
        {
            tasks = new List<PDupTask>
            {
                new() { taskId = 1, targetId = kTaskTargetA, state = first, progress = 5, total = 5 },
                new() { taskId = 2, targetId = kTaskTargetB, state = second, progress = second >= 2 ? 3 : 1, total = 3 },
            },
        });

    /// <summary>
    /// The submitted task's id is not read: both tasks are pushed as handed in, and the count
    /// serves only the log.
    /// </summary>
    private void HandIn(LoopbackServer.Connection connection)
    {
        var n = Interlocked.Increment(ref m_Submitted);
        m_Log("[DevServer] task handed in: " + n.ToString(CultureInfo.InvariantCulture));
        PushTasks(connection, 3, 3);
    }

    /// <summary>
    /// Arms the restart before the result is pushed, so it is already due when the client's next
    /// daily-box request arrives.
    /// </summary>
    private void ShowChallengeResult(LoopbackServer.Connection connection)
    {
        m_Log("[DevServer] the dimension challenge ends");
        RestartAfterThisRun();
        connection.Push(Protocol.ChallengeShowUI.Tag, new ChallengeShowUI.response
        {
            players = new List<PPlayerChallengeEle>
            {
                new()
                {
                    heroInfo = new PHeroInform { lv = 3, prof = 160, nextProf = 300, heroId = Interlocked.Read(ref m_ChosenHero) },
                    items = new List<PItemProp> { new() { itemId = 2000003, itemNum = 40 }, new() { itemId = 2000001, itemNum = 2 } },
                    skillInfo = new List<PSkillInfo>(),
                    putOnTreasureInfo = new List<long>(),
                    devourTreasureInfo = new PDevourTreasureEle { devourIds = new List<long>(), devourTreasureMax = 3 },
                },
            },
        });
    }
}
