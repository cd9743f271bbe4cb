/*
 * Drives a client over a scripted server from the lobby, through dungeon and hero selection, into
 * a running level, as a base for run tests. The constructor prepares the panels and the recording
 * world, StartRunTables loads the tables, ServeRun scripts the replies, and OpenSelection,
 * ChooseHeroAndStart and EnterRunning tap through the screens. The reply lambdas read the
 * protected fields when a request is answered, so a test can change a field until the request that
 * uses it goes out. Waiting is done by pumping frames until a condition holds.
 */
using Corvane.Tests.Lobby;
using Engine;
using ReZovodiza;
using SprotoType;

namespace Corvane.Tests.Run;

/// <summary>
/// The road into a run over a scripted server: the lobby as packaged (a <see cref="LobbyDriver"/>),
/// the run's panels as packaged, small run tables, a recording world, and replies built from the
/// fields below. Pushes reach the client through its receive drain like any frame.
/// </summary>
public abstract class RunTest : UiTest
{
    public const string kLobby = LobbyDriver.kLobby;
    public const string kPopup = LobbyDriver.kPopup;
    public const string kSelDup = "sel_dup_view";
    public const string kHeroSel = "hero_sel_view";
    /// <summary>
    /// Loaded as packaged by the constructor, which then uses this same list to keep its template
    /// loop off them.
    /// </summary>
    public static readonly string[] kBarPanels = { "player_blood", "gold_blood", "common_blood", "wild_blood", "boss_blood" };

    /// <summary>
    /// One list for both the recording world and Listen, so a test can check the order of world
    /// calls against events.
    /// </summary>
    protected readonly List<string> calls = new();

    /// <summary>The world's managers as the wiring plugs them, in place of the recording world.</summary>
    protected virtual bool useWiredWorld => false;
    /// <summary>
    /// Built in every test, but plugged in by StartRunTables just when useWiredWorld is false.
    /// </summary>
    protected readonly RecordingRunWorld world;

    /// <summary>
    /// Dungeon 104 has a row in DupConfig but stands in neither list, so the server reports it as
    /// neither unlocked nor locked.
    /// </summary>
    protected long[] unlocked = { 101, 102 };
    protected long[] locked = { 103 };
    protected long pick = 101;
    /// <summary>
    /// 11 is the id of the one CollectionSuit row in the tables below; 0 has no row there.
    /// </summary>
    protected long[] maxIds = { 11, 0 };
    protected long choice = 3;
    protected long refresh = 1;
    protected long isLock;
    protected long leaveType = 4;
    protected long enterErr;
    /// <summary>
    /// Each roomId needs a row in DupBossChallenge, which is where its scene name stands. A test
    /// that adds a room has to add the row too, through runTables.
    /// </summary>
    protected List<PRoomInfo> rooms = new()
    {
        new PRoomInfo { roomIndex = 1, roomId = 1001, roomType = 2 },
        new PRoomInfo { roomIndex = 2, roomId = 1002, roomType = 2 },
    };
    /// <summary>
    /// Matches a roomIndex, which counts from 1 in the rooms above, and is not an offset into the
    /// list.
    /// </summary>
    protected long startRoom = 1;
    protected long suspendState;
    /// <summary>
    /// Lies before the 600_000 that the DupSuspend reply carries, so a suspend comes later than the
    /// entry on the server's clock.
    /// </summary>
    protected long enterTimestamp = 500_000;
    protected long reconnect;

    protected RunTest()
    {
        lobby = new LobbyDriver(ui).Screens();
        ui.UsePackagedPanels(kSelDup, "sel_dup_tip_view", kHeroSel, "hero_type_tip", "hero_talent_tip", "blackview");
        ui.UsePackagedPanels(kBarPanels);
        // The cells are copied from the packaged resources into the test's folder, so a missing
        // file fails in the constructor, before any test body runs.
        foreach (var cell in new[] { "dup_list_item", "seldup_icon_item", "loading" })
            folder.Json("res/ui/prefab/" + cell, File.ReadAllText(Path.Combine(Corvane.Host.HostPaths.DefaultResources(), "res/ui/prefab/" + cell + ".json")));
        // The other run views get a plain template. The blackview and the bar panels are left out
        // because their packaged versions are already in place.
        foreach (var id in BossLevelHandler.kRunViews.Append("pause_view").Append("dupend"))
            if (id != "blackview" && !kBarPanels.Contains(id)) ui.WritePanel(id, TestPanels.Template(id, btnAnchorMax: "[0, 0]"));
        new GameObject("Loading").AddComponent<Loading>();
        world = new RecordingRunWorld(calls);
    }

    protected LobbyDriver lobby { get; }

    protected ScriptedServer? server => lobby.server;

    /// <inheritdoc cref="NetDriver.PumpUntil"/>
    protected void PumpUntil(Func<bool> condition, int maxFrames = 400) => lobby.net.PumpUntil(condition, maxFrames);

    protected int Received(int tag) => lobby.Received(tag);

    protected List<long> SentTags() => lobby.SentTags();

    protected static ReZovodiza.Text Text(uint id, string text) => LobbyDriver.Text(id, text);

    /// <summary>The tables a kind of run test adds to the run's when it opens the selection.</summary>
    protected virtual (string table, byte[] bytes)[] runTables() => Array.Empty<(string, byte[])>();

    /// <summary>The run's tables over the lobby's defaults.</summary>
    protected void StartRunTables(params (string table, byte[] bytes)[] extra)
    {
        // The rows refer to each other by id: dungeon 101 names extra rooms 201 and 202, which are
        // the DupWorld rows, and heroes 1 to 3 offered by ServeRun are the HeroAttr rows. Change
        // an id on both sides.
        var tables = new List<(string, byte[])>
        {
            ("DupConfig", TableBuilder.Rows(
                new DupConfig { Id = 101, Name = "幽暗森林", ShortName = "普通", Type = 1, Icon = 1100011, ExtraRoom = { 201, 202 }, UnlockShow1 = { 1003101, 1100031 } },
                new DupConfig { Id = 102, Name = "熔岩洞窟", ShortName = "困难", Type = 1, Icon = 1100012, Cartoon = { 1, 1 } },
                new DupConfig { Id = 103, Name = "深渊王座", Type = 1 },
                new DupConfig { Id = 104, Name = "试炼场", Type = 2 })),
            ("DupBossChallenge", TableBuilder.Rows(
                new DupBossChallenge { Id = 1001, SceneName = "boss_room_01" },
                new DupBossChallenge { Id = 1002, SceneName = "boss_room_02" })),
            ("DupWorld", TableBuilder.Rows(new DupWorld { Id = 201, Name = "裂隙之地", CollectionSuit = 1 }, new DupWorld { Id = 202, Name = "虚空回廊", CollectionSuit = 2 })),
            ("CollectionSuit", TableBuilder.Rows(new CollectionSuit { Id = 11, Suit = 1, StarIcon = 1100041 })),
            ("HeroType", TableBuilder.Rows(new HeroType { Id = 1, Name = "战士", Icon = 1100051 })),
            ("HeroAttr", TableBuilder.Rows(
                new HeroAttr { Id = 1, TextName = "铁卫", Half = 1100021, HeroType = 1 },
                new HeroAttr { Id = 2, TextName = "秘法师", Half = 1100022, HeroType = 1 },
                new HeroAttr { Id = 3, TextName = "游侠", Half = 1100023, HeroType = 1 })),
            ("HeroAwake", TableBuilder.Rows(
                new HeroAwake { Id = 101, TalentName = "坚守", TalentType1 = 5, TalentArgs1 = { "5001" } },
                new HeroAwake { Id = 201, TalentName = "奥术", TalentType1 = 4, TalentArgs1 = { "5002" } },
                new HeroAwake { Id = 301, TalentName = "疾行", TalentType1 = 1, TalentArgs1 = { "10" } })),
            ("Const", TableBuilder.Rows(new Const { Id = 1081, Content = "2" }, new Const { Id = 1051, Content = "3" })),
            // The lobby's texts and the run's.
            ("Text", TableBuilder.Rows(
                Text(1026001, "今日"), Text(1026002, "无"), Text(1026004, "说明"), Text(1026005, "可领取"),
                Text(1026006, "点击领取"), Text(1005029, "已经领取过了"),
                Text(1003006, "？？？"), Text(1003007, "选择关卡"), Text(1024008, "方案{0}"), Text(1005007, "请先选择英雄"))),
        };
        tables.AddRange(extra);
        lobby.StartTables(tables.ToArray());
        // With useWiredWorld true the seam is left alone, the recording world gets no calls, and
        // this class then writes to calls only through Listen.
        if (!useWiredWorld) RunSeams.world.Set(world);
    }

    protected static PSelectHero Hero(long id) => new() { id = id, proLvl = 2, awakeLvl = 1, fileEquipmentSuit = 1 };

    /// <summary>The lobby's server with the run's replies.</summary>
    protected ScriptedServer ServeRun()
    {
        // Adds to the script that the lobby already serves. Requests are echoed where the client's
        // own choice matters, as with heroId, dupId and the suspend state. Of the five suit bags
        // only number 2 has a name, with markup in it; the others have null.
        var s = lobby.Serve();
        s.Reply(Protocol.ShowOnDupGroupOneDupProgress.Tag, _ => new ShowOnDupGroupOneDupProgress.response())
            .Reply(Protocol.ShowOnUnlockDupId.Tag, _ => new ShowOnUnlockDupId.response { unlockDupIdList = unlocked.ToList(), lockDupIdList = locked.ToList() })
            .Reply(Protocol.HelpSelectDupId.Tag, _ => new HelpSelectDupId.response { dupId = pick })
            .Reply(Protocol.SuitIdToActivedMaxSuit.Tag, _ => new SuitIdToActivedMaxSuit.response { maxId = maxIds.ToList() })
            .Reply(Protocol.SelectDupId.Tag, _ => new SelectDupId.response
            {
                heroIdList = new List<PSelectHero> { Hero(1), Hero(2), Hero(3) }, choice = choice, isLock = isLock, refresh = refresh,
                suitBag = Enumerable.Range(1, 5).Select(i => new PSuitBag { id = i, name = i == 2 ? "<b>我的</b>" : null }).ToList(),
            })
            .Reply(Protocol.OnSelectHero.Tag, _ => new OnSelectHero.response { state = 1 })
            .Reply(Protocol.OnSelectHeroChangeSuit.Tag, _ => new OnSelectHeroChangeSuit.response { state = 1 })
            .Reply(Protocol.SelectHeroId.Tag, f => new SelectHeroId.response { errCode = 0, heroId = f.Body<SelectHeroId.request>().heroId })
            .Reply(Protocol.EnterDup.Tag, f => new EnterDup.response
            {
                errCode = enterErr, dupId = f.Body<EnterDup.request>().dupId, roomIndex = startRoom, rooms = rooms,
                role = new PActor { uid = 7001, actorType = 1 }, suspendState = suspendState, timestamp = enterTimestamp, reconnect = reconnect,
            })
            .Reply(Protocol.WaitForStart.Tag, _ => new WaitForStart.response { errCode = 0 })
            .Reply(Protocol.DupSuspend.Tag, f => new DupSuspend.response { state = f.Body<DupSuspend.request>().state, timestamp = 600_000 })
            .Reply(Protocol.LeaveDup.Tag, _ => new LeaveDup.response { errCode = 0, leaveType = leaveType });
        // Returned so that a test can chain further replies.
        return s;
    }

    /// <summary>From the open lobby, the dungeon button, until the list is shown.</summary>
    protected void OpenSelection()
    {
        // Tables and replies are set up before the lobby opens and the button is tapped. Fields
        // that shape the selection, such as unlocked or pick, must therefore be set before this
        // call.
        StartRunTables(runTables());
        ServeRun();
        lobby.OpenLobby();
        ui.Tap(kLobby, 10);
        PumpUntil(() => UiDriver.IsShown(kSelDup));
    }

    /// <summary>Start, the first hero, start again: the enter request goes out.</summary>
    protected void ChooseHeroAndStart()
    {
        // Each tap waits for what the one before it brings up: the hero screen, then the element
        // that appears once a hero is picked. The last tap is not waited on, so a test with
        // enterErr set can pump for its own outcome.
        ui.Tap(kSelDup, 13);
        PumpUntil(() => UiDriver.IsShown(kHeroSel));
        ui.Tap(kHeroSel, 8);
        PumpUntil(() => UiDriver.Visible(kHeroSel, 44));
        ui.Tap(kHeroSel, 6);
    }

    /// <summary>All the way into a running run.</summary>
    protected BossLevelHandler EnterRunning()
    {
        OpenSelection();
        ChooseHeroAndStart();
        // The pattern checks the handler's type as well as its state, which is what makes the cast
        // below hold.
        PumpUntil(() => LevelMgr.instance.curHandler is BossLevelHandler { levelData.levelState: LevelState.Running });
        return (BossLevelHandler)LevelMgr.instance.curHandler!;
    }

    /// <summary>A server push, delivered through the receive drain.</summary>
    protected void Push(int tag, Sproto.SprotoTypeBase body) => server!.connection(0).Push(tag, body);

    /// <summary>
    /// Records each event from this call on, as "event BossLevelExit" for example; anything
    /// dispatched earlier is missed.
    /// </summary>
    protected void Listen(params MsgEnum[] events)
    {
        foreach (var e in events) MsgManager.instance.Add(e, () => calls.Add("event " + e));
    }

    protected static float BlackAlpha => UIBlackImgMgr.instance.alpha;

    public override void Dispose()
    {
        // The lobby driver works on the ui inherited from the base class, so it goes first.
        lobby.Dispose();
        base.Dispose();
    }
}
