/*
 * Gives derived tests a run they can steer into any of five rooms. The constructor registers
 * panels, cells and the three extra rooms, while runTables joins the static row sets with
 * constants and texts, so room ids and rows have to agree. EnterRoom starts in room 1 and hands
 * other rooms to TransferTo, which pushes the server's reply and pumps frames until the handler
 * reports the new room running. The push helpers play the server's side, and LastSent, notice and
 * SoundAsked read back what the client did.
 */
using ReZovodiza;
using SprotoType;

namespace Corvane.Tests.Run;

/// <summary>
/// A run holding every room kind over the scripted server: boss rooms 1 and 2, the gold room 3,
/// the ice-fire room 4 and the gene room 5, their panels as packaged and small tables; the dimension
/// world 201 (no cut-scene) and 202 come with the dungeon 101.
/// </summary>
public abstract class RoomsTest : RunTest
{
    public const string kGold = "gold_room_view";
    public const string kGene = "gene_room_view";
    public const string kIceFire = "ice_fire_room_view";
    public const string kSelDim = "sel_dimension_view";
    public const string kTasks = "dimension_main_view";

    protected RoomsTest()
    {
        ui.UsePackagedPanels(kGold, kGene, kIceFire, kSelDim, kTasks, "commonalert");
        ui.UsePackagedCells("dimension_list_item", "equip_item", "inside_item", "new_skill_species_item");
        // roomIndex is the uid a transfer names, while roomId picks the config row:
        // TransferTo(handler, 4) leads to room 401, whose row is in ColdFireIsland. Changing a
        // roomId here means changing the row with the same Id.
        rooms.Add(new PRoomInfo { roomIndex = 3, roomId = 301, roomType = 1 });
        rooms.Add(new PRoomInfo { roomIndex = 4, roomId = 401, roomType = 3 });
        rooms.Add(new PRoomInfo { roomIndex = 5, roomId = 501, roomType = 4 });
    }

    /// <summary>
    /// Rows point at each other by number: room 301 names GoldGroup 2 and JungleGroup 1, which are
    /// the Group values of the GolderLvl and Jungle rows. The three gold levels also match the 1 to
    /// 3 range that ServeGold allows. Const and Text are added by runTables.
    /// </summary>
    protected static readonly (string, byte[])[] kRoomTables =
    {
        ("DupRoomConfig", TableBuilder.Rows(new DupRoomConfig { Id = 301, GoldGroup = 2, JungleGroup = 1, SceneName = "gold_room_01" })),
        ("GolderLvl", TableBuilder.Rows(
            new GolderLvl { Id = 1, Group = 2, Lvl = 1, InfoText = 1004101, NoticeGodLvl = 0 },
            new GolderLvl { Id = 2, Group = 2, Lvl = 2, InfoText = 1004101, NoticeGodLvl = 3 },
            new GolderLvl { Id = 3, Group = 2, Lvl = 3, InfoText = 1004101 })),
        ("JungleLvl", TableBuilder.Rows(
            new JungleLvl { Id = 1, Cost = { 1, 100 }, GodhoodStage = 2, Content = "一级" },
            new JungleLvl { Id = 2, Cost = { 1, 200 }, GodhoodStage = 3, Content = "二级" })),
        ("Jungle", TableBuilder.Rows(
            new Jungle { Id = 11, Group = 1, Lvl = 1, Type = 1, Cost = { 1, 10 }, Time = 30, Live = 60 },
            new Jungle { Id = 12, Group = 1, Lvl = 1, Type = 2, Cost = { 1, 0 }, Time = 40, Live = 60 },
            new Jungle { Id = 13, Group = 1, Lvl = 1, Type = 3, Cost = { 1, 21 }, Time = 50, Live = 60 },
            new Jungle { Id = 21, Group = 1, Lvl = 2, Type = 1, Cost = { 1, 20 }, Time = 30, Live = 60 })),
        ("DupGene", TableBuilder.Rows(new DupGene { Id = 501, SceneName = "gene_room_01" })),
        ("GeneBoss", TableBuilder.Rows(
            new GeneBoss { Id = 601, Type = 1, Lvl = 3, Title = 1017101, Icon = 1017201, Des = 1017301 },
            new GeneBoss { Id = 602, Type = 2, Lvl = 4, Title = 1017102, Icon = 1017202, Des = 1017302 },
            new GeneBoss { Id = 603, Type = 3, Lvl = 5, Title = 1017103, Icon = 1017203, Des = 1017303 })),
        ("ColdFireIsland", TableBuilder.Rows(new ColdFireIsland { Id = 401, SceneName = "ice_fire_01" })),
        ("ColdFireMonster", TableBuilder.Rows(
            new ColdFireMonster { Id = 101, Type = 2, RefreshTime = 120, Name = 1014101, Icon = 1014201 },
            new ColdFireMonster { Id = 102, Type = 1, RefreshTime = 60, Name = 1014102, Icon = 1014202 },
            new ColdFireMonster { Id = 103, Type = 2, RefreshTime = 90, Name = 1014103, Icon = 1014203 },
            new ColdFireMonster { Id = 104, Type = 1, RefreshTime = 60, Name = 1014104, Icon = 1014204 })),
        ("ColdFireCrystal", TableBuilder.Rows(
            new ColdFireCrystal { Id = 5, Icon = 1014305 }, new ColdFireCrystal { Id = 6, Icon = 1014306 },
            new ColdFireCrystal { Id = 7, Icon = 1014307 }, new ColdFireCrystal { Id = 8, Icon = 1014308 })),
        // No sound rows: each sound asked for is logged with its id.
        ("Audio", TableBuilder.Rows(new Audio { Id = 1 })),
        ("DupWorld", TableBuilder.Rows(
            new DupWorld { Id = 201, Name = "裂隙之地", Des = "裂隙的说明", Icon = 1210101, CollectionSuit = 1, SceneName = "dim_01" },
            new DupWorld { Id = 202, Name = "虚空回廊", Des = "回廊的说明", Icon = 1210102, CollectionSuit = 2, SceneName = "dim_02", Cartoon = { 1, 0 } })),
        ("Treasure", TableBuilder.Rows(new Treasure { Id = 1000101, Name = "火之心", Quality = 1, Icon = 1000201 })),
        ("Skill", TableBuilder.Rows(new ReZovodiza.Skill { Id = 7001, Quality = 1, Type = 1, Icon = 7101 }, new ReZovodiza.Skill { Id = 7002, Quality = 1, Type = 3, Icon = 7102 })),
        ("Target", TableBuilder.Rows(new Target { Id = 1, Desc = "击杀{0}只怪物" }, new Target { Id = 2, Desc = "收集{0}个晶石" })),
    };

    /// <summary>
    /// Content is text even where it holds a number, so fractions such as "6.5" are written as
    /// strings.
    /// </summary>
    protected static readonly (uint id, string content)[] kRoomConsts =
        { (1061, "3"), (2005, "6.5"), (1101, "8"), (1092, "600"), (1103, "10"), (1081, "2"), (1051, "3") };

    /// <summary>
    /// An id missing here gets no Text row from this class. Keep the ids distinct, since each
    /// becomes one row.
    /// </summary>
    protected static readonly uint[] kRoomTexts =
    {
        1004004, 1004005, 1004006, 1004007, 1004008, 1004101, 1006004, 1014005, 1014006, 1014008, 1014101, 1014009, 1016001,
        1017003, 1017004, 1017005, 1017101, 1017102, 1017103, 1017301, 1017302, 1027005, 1027012, 1027018, 1000012, 1027013, 1000014,
        1026001, 1026002, 1026004, 1026005, 1026006, 1005029, 1003006, 1003007, 1024008, 1005007,
    };

    /// <summary>The rooms' rows; texts read "T&lt;id&gt;" except the formats.</summary>
    protected override (string table, byte[] bytes)[] runTables()
    {
        // Plain ids turn into their own number, so 1014006 reads "T1014006" and an assertion can
        // tell which text was used. The two format rows keep {0} so that a filled-in level shows
        // in the result.
        var texts = kRoomTexts.Select(id => id switch
        {
            1004101 => Text(id, "金币等级{0}"),
            1004005 => Text(id, "神格{0}级可升级"),
            _ => Text(id, "T" + id),
        }).ToArray();
        var consts = kRoomConsts.Select(c => new Const { Id = c.id, Content = c.content }).ToArray();
        // Append builds a new sequence, so the shared static array stays unchanged between tests.
        // The base class's tables are not merged in; an override that wants these rows has to call
        // this method.
        return kRoomTables.Append(("Const", TableBuilder.Rows(consts))).Append(("Text", TableBuilder.Rows(texts))).ToArray();
    }

    /// <summary>Into the running run (boss room 1), then transferred to <paramref name="roomUid"/>.</summary>
    protected BossLevelHandler EnterRoom(uint roomUid)
    {
        var handler = EnterRunning();
        // EnterRunning already ends in room 1, so only another uid needs a transfer.
        if (roomUid != 1) TransferTo(handler, roomUid);
        return handler;
    }

    /// <summary>
    /// The uid must belong to a room of the run. For an unknown one the handler keeps its old room,
    /// and the wait below could not be met.
    /// </summary>
    protected void TransferTo(BossLevelHandler handler, uint roomUid)
    {
        Push(Protocol.TransferRoom.Tag, new TransferRoom.response { errCode = 0, roomIndex = roomUid, pos = new PVector3() });
        // Both halves are needed. Until the push is handled the old room is still Running, and
        // after the uid changes the new room first sits in WaitForStart.
        PumpUntil(() => handler.levelData.roomUid == roomUid && handler.levelData.levelState == LevelState.Running);
        // A few more frames let the work of the first running frames happen before the test looks.
        frames.Step(3);
    }

    /// <summary>The dimension room's task list (id, <c>Target</c> row, state), each at progress 4 of 10.</summary>
    protected void PushTasks(params (long id, long target, long state)[] tasks) =>
        Push(Protocol.DupTaskList.Tag, new DupTaskList.response
        {
            tasks = tasks.Select(t => new PDupTask { taskId = t.id, targetId = t.target, state = t.state, progress = 4, total = 10 }).ToList(),
        });

    protected void SetCurrency(long id, long num)
    {
        Push(Protocol.OnAssetNumChange.Tag, new OnAssetNumChange.response { id = id, num = num });
        // Waits for the stored amount, not for the push itself, so a num equal to the current
        // amount can pass before the push is handled.
        PumpUntil(() => Corvane.Lobby.GoodInfoHandle.instance.GetCurrencyNumById((int)id) == num);
    }

    /// <summary>
    /// Decodes the newest request with this tag. T must be the request type of that tag, and Last
    /// throws if none was received.
    /// </summary>
    protected T LastSent<T>(int tag) where T : Sproto.SprotoTypeBase, new() => server!.received.Last(f => f.tag == tag).Body<T>();

    protected static string notice => ShootTextDataCenter.instance.systemText;

    /// <summary>
    /// Works through the missing Audio row: the lookup logs an error naming the id. Id 1 has a row,
    /// so it would not be found this way.
    /// </summary>
    protected bool SoundAsked(uint id) => log.errors.Contains($"[Excel] Audio content is null with id:{id}");

    /// <summary>The server's gold-room replies: the discount, a module that starts, levels kept within 1..3.</summary>
    protected long discount = 100;

    /// <summary>
    /// The replies are computed per request, so a test may change discount after calling this.
    /// Levels are clamped: a request for 0 answers 1, and one for 5 answers 3.
    /// </summary>
    protected void ServeGold() => server!
        .Reply(Protocol.JungleGoldCost.Tag, _ => new JungleGoldCost.response { num = discount })
        .Reply(Protocol.StartGolderMoudle.Tag, _ => new StartGolderMoudle.response { errCode = 0 })
        .Reply(Protocol.SetGoldLvl.Tag, f => new SetGoldLvl.response { lvl = Math.Clamp(f.Body<SetGoldLvl.request>().lvl, 1, 3) })
        .Reply(Protocol.CallJungleBoss.Tag, f => new CallJungleBoss.response { errCode = 0, bossType = f.Body<CallJungleBoss.request>().bossType });
}
