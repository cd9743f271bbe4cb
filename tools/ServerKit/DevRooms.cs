using System.Globalization;
using Corvane.Net;
using SprotoType;

namespace Corvane.ServerKit;

/// <summary>
/// The developer run's rooms: room 1's three monsters and the transfer to room 2, then, after the
/// two boss rooms, the gold room (the module starts, a jungle boss is called), the ice-fire island
/// (a crystal collected), the gene room (a boss challenged and beaten), the won dungeon, the chosen
/// dimension world (201 or 202) with its tasks, and its result. When each comes is <see cref="DevRunStory"/>'s.
/// </summary>
public sealed class DevRooms
{
    /// <summary>The dungeon whose run goes on to the special rooms.</summary>
    public const long kDungeon = 101;

    public const long kGoldRoom = 3, kIceFireRoom = 4, kGeneRoom = 5, kDimensionRoom = 6;
    private const long kCollectUid = 90001;
    private const long kTaskTargetA = 80061, kTaskTargetB = 80062;

    /// <summary>The special rooms of the developer run, after its boss rooms.</summary>
    public static readonly PRoomInfo[] kSpecialRooms =
    {
        new() { roomIndex = kGoldRoom, roomId = 80001, roomType = 1 },
        new() { roomIndex = kIceFireRoom, roomId = 80051, roomType = 3 },
        new() { roomIndex = kGeneRoom, roomId = 80031, roomType = 4 },
    };

    // The dimension worlds of dungeon 101, by the 1-based position the selection sends; any other picks the first.
    private static readonly long[] kWorlds = { 201, 202 };

    private readonly DevState m_State;
    private long m_World = kWorlds[0];

    public DevRooms(DevState state) => m_State = state;

    public void Register(LoopbackServer server) =>
        server.Reply(Protocol.JungleGoldCost.Tag, _ => new JungleGoldCost.response { num = 80 })
            .Reply(Protocol.StartGolderMoudle.Tag, _ => new StartGolderMoudle.response { errCode = 0 })
            .Reply(Protocol.SetGoldLvl.Tag, f => new SetGoldLvl.response { lvl = Math.Clamp(f.Body<SetGoldLvl.request>().lvl, 1, 3) })
            .Reply(Protocol.CallJungleBoss.Tag, f => new CallJungleBoss.response { errCode = 0, bossType = f.Body<CallJungleBoss.request>().bossType })
            .Reply(Protocol.StartCollect.Tag, f => new StartCollect.response { errCode = 0, uid = f.Body<StartCollect.request>().uid })
            .Reply(Protocol.CallGeneBoss.Tag, _ => new CallGeneBoss.response { errCode = 0 })
            .Reply(Protocol.SelectChallengeRoom.Tag, f => OnSelectWorld(f.Body<SelectChallengeRoom.request>().index))
            .Reply(Protocol.CreateChallengeRoom.Tag, _ => new CreateChallengeRoom.response { errCode = 0 })
            .Reply(Protocol.SubmitTask.Tag, _ => new SubmitTask.response { errCode = 0 })
            .Reply(Protocol.SetDupEnd.Tag, _ => new SetDupEnd.response());

    /// <summary>Room 1: three monsters come into view and the lead is sent on to room 2.</summary>
    public void FirstRoom(LoopbackServer.Connection connection)
    {
        connection.Push(Protocol.EnterView.Tag, new EnterView.response
        {
            actors = Enumerable.Range(1, 3).Select(i => new PActor
            {
                uid = 8000 + i, actorType = 3, roomIndex = 1, pos = new PVector3 { x = 2 * i, y = 0, z = 4 },
                props = new PActorPropSet { fighterProp = new PFighterProp { hp = 100, hpmax = 100, movespeed = 200 }, monsterProp = new PMonsterProp { baseId = 1 } },
            }).ToList(),
        });
        m_State.log("[DevServer] three monsters in view; transferring to room 2");
        connection.Push(Protocol.TransferRoom.Tag, new TransferRoom.response { errCode = 0, roomIndex = 2, pos = new PVector3 { x = 1, y = 0, z = 1 } });
    }

    public void Transfer(LoopbackServer.Connection connection, long room, string what)
    {
        m_State.log("[DevServer] transferring to " + what);
        connection.Push(Protocol.TransferRoom.Tag, new TransferRoom.response { errCode = 0, roomIndex = room, pos = new PVector3() });
    }

    /// <summary>The run ends without the special rooms.</summary>
    public void End(LoopbackServer.Connection connection)
    {
        m_State.log("[DevServer] the run ends: leaveType 4");
        connection.Push(Protocol.LeaveDup.Tag, new LeaveDup.response { errCode = 0, leaveType = 4 });
    }

    // The collect area follows the transfer, which clears the scene's dynamic objects first.
    public void CollectArea(LoopbackServer.Connection connection)
    {
        connection.Push(Protocol.EnterView.Tag, new EnterView.response
        {
            collect = new List<PCollect> { new() { uid = kCollectUid, roomIndex = kIceFireRoom, pos = new PVector3() } },
        });
        connection.Push(Protocol.BossRefresh.Tag, new BossRefresh.response { cds = new List<PCd> { new() { key = 101, cdTime = DevState.RunMilliseconds() + 75_000 } } });
        m_State.log("[DevServer] a collect area around the lead");
    }

    public static void GeneBosses(LoopbackServer.Connection connection, long challengeType) =>
        connection.Push(Protocol.GeneBossInfo.Tag, GeneBosses(challengeType, 0));

    private static GeneBossInfo.response GeneBosses(long challengeType, long beaten) => new()
    {
        challengeType = challengeType, challengeTime = challengeType == 0 ? 0 : DevState.RunMilliseconds(),
        elems = new List<PBossInfoEle>
        {
            new() { bossId = 80041, complete = beaten >= 1 ? 1 : 0 },
            new() { bossId = 80042, complete = 0 },
            new() { bossId = 80043, complete = 0 },
        },
    };

    public void GeneBossBeaten(LoopbackServer.Connection connection)
    {
        var won = GeneBosses(0, 1);
        won.victory = 1;
        connection.Push(Protocol.GeneBossInfo.Tag, won);
        m_State.log("[DevServer] the gene boss is beaten; the dungeon is won");
    }

    /// <summary>Dungeon 101's won result, then the dimension selection's time.</summary>
    public void DungeonWon(LoopbackServer.Connection connection)
    {
        connection.Push(Protocol.DupEnd.Tag, new DupEnd.response
        {
            dupType = 1, victory = 1, curRound = 2, dupId = 101, dupTime = 184_000, bossKillTime = new List<long> { 61_000, 122_000 },
            items = new List<PItemProp> { new() { itemId = 2000001, itemNum = 3 }, new() { itemId = 2000002, itemNum = 1 } },
            profInformation = new PProfInformation { lv = 3, prof = 120, nextProf = 300, addProf = 40, heroId = m_State.hero },
            accountInformation = new PAccountInformation { lv = 5, exp = 150, nextExp = 400, addExp = 25 },
            devourTreasureIdList = new List<long>(), devourMax = 3,
        });
        connection.Push(Protocol.ChallengeInfo.Tag, new ChallengeInfo.response { selectTime = DevState.RunMilliseconds() + 60_000, challengeRoomCreateTime = 0 });
    }

    private SelectChallengeRoom.response OnSelectWorld(long index)
    {
        Interlocked.Exchange(ref m_World, index >= 1 && index <= kWorlds.Length ? kWorlds[index - 1] : kWorlds[0]);
        return new SelectChallengeRoom.response { index = index };
    }

    /// <summary>The chosen world is added as a room; the transfer to it is the caller's. Returns what it is called.</summary>
    public string OpenDimension(LoopbackServer.Connection connection)
    {
        connection.Push(Protocol.ChallengeInfo.Tag, new ChallengeInfo.response
        {
            selectTime = DevState.RunMilliseconds(), challengeRoomCreateTime = DevState.RunMilliseconds(), challengeStartTime = DevState.RunMilliseconds(),
        });
        var world = Interlocked.Read(ref m_World);
        connection.Push(Protocol.AddDupRoom.Tag, new AddDupRoom.response { roomInfo = new PRoomInfo { roomIndex = kDimensionRoom, roomId = world, roomType = 5 } });
        return "the dimension world " + world.ToString(CultureInfo.InvariantCulture);
    }

    // Task states: 3 handed in, 2 ready, 1 in progress.
    public static void Tasks(LoopbackServer.Connection connection, long first, long second) =>
        connection.Push(Protocol.DupTaskList.Tag, new DupTaskList.response
        {
            tasks = new List<PDupTask>
            {
                new() { taskId = 1, targetId = kTaskTargetA, state = first, progress = 5, total = 5 },
                new() { taskId = 2, targetId = kTaskTargetB, state = second, progress = second >= 2 ? 3 : 1, total = 3 },
            },
        });

    /// <summary>The dimension challenge's result.</summary>
    public void ChallengeResult(LoopbackServer.Connection connection) =>
        connection.Push(Protocol.ChallengeShowUI.Tag, new ChallengeShowUI.response
        {
            players = new List<PPlayerChallengeEle>
            {
                new()
                {
                    heroInfo = new PHeroInform { lv = 3, prof = 160, nextProf = 300, heroId = m_State.hero },
                    items = new List<PItemProp> { new() { itemId = 2000003, itemNum = 40 }, new() { itemId = 2000001, itemNum = 2 } },
                    skillInfo = new List<PSkillInfo>(),
                    putOnTreasureInfo = new List<long>(),
                    devourTreasureInfo = new PDevourTreasureEle { devourIds = new List<long>(), devourTreasureMax = 3 },
                },
            },
        });
}
