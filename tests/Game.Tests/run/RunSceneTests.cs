/*
 * Plays whole runs over real actor views, blood bars and resource loading, and checks what a
 * player would see on the screen. The constructor supplies the scene, models and rooms; each test
 * then opens the hero selection, starts the run and waits for its Running state before it pushes
 * monsters or a room transfer. Monster views load over several frames, so tests wait for the last
 * view to be in use and the loading count to reach zero, then step a little for the bars to be
 * laid out. Screen positions are exact because the camera's projection is replaced by simple
 * arithmetic.
 */
using Corvane.GameWorld;
using Engine;
using ReZovodiza;
using SprotoType;
using ActorObjState = Corvane.GameWorld.ActorObjState;

namespace Corvane.Tests.Run;

/// <summary>
/// A run over the wired world: the packaged bar panels opened by the run's entry, monsters pushed in
/// view, the last room's monsters gone with the transfer to the next, and the lead's projector shadow
/// switched with the run.
/// </summary>
public sealed class RunSceneTests : RunTest
{
    /// <summary>
    /// The tests read ActorObjMgr, BloodMgr and ResMgr directly, so the run needs the wired world
    /// in which these do their work.
    /// </summary>
    protected override bool useWiredWorld => true;

    /// <summary>
    /// Runs before each test, as xUnit makes a new instance per case, so the scene and files are in
    /// place before a run asks for them.
    /// </summary>
    public RunSceneTests()
    {
        // Loaded first because the projection below needs MainCamera.instance, and the shadow test
        // reads ProjectorShadow.instance before a run starts. The refs tie each component to its
        // camera or projector by object path.
        ObjectTemplate.LoadScene("""
            { "objects": [
              { "name": "MainCamera", "components": [ { "type": "Camera" }, { "type": "MainCamera", "camera": { "ref": "MainCamera" } }, { "type": "ImageEffects" } ] },
              { "name": "ProjectorShadow", "children": [ { "name": "cam", "components": [ { "type": "Camera", "orthographic": true } ] } ],
                "components": [ { "type": "Projector", "orthographic": true, "shaderName": "Projector/Shadow" },
                  { "type": "ProjectorShadow", "m_Camera": { "ref": "ProjectorShadow/cam", "component": "Camera" },
                    "m_Projector": { "ref": "ProjectorShadow", "component": "Projector" } } ] } ] }
            """, "run-scene");
        // 10 px per unit on the ground plane.
        MainCamera.instance!.camera!.screenProjection = static p => new Vector3(500 + p.x * 10, 300 + p.z * 10 + p.y, 0);
        folder.DataAsset("res/actor/anim/actor", "RuntimeAnimatorController", new { states = new[] { "ani_idle", "ani_walk", "ani_attack_01", "ani_die" } });
        foreach (var name in new[] { "orc", "wolf" })
        {
            // A model loads in two stages: this description arrives first and names the prefab,
            // which is then requested. The transfer test stops the loading between the two.
            folder.DataAsset("res/actor/info/" + name, "ActorResInfo", new { animCtrlRltPath = "", dependence = Fixtures.ResourceFolder.Dependence("actor/prefab/" + name) });
            folder.Json("res/actor/prefab/" + name, "{ \"name\": \"" + name + "\", \"components\": [ { \"type\": \"Animator\", \"controller\": \"res/actor/anim/actor\" } ] }");
        }

        // The run's two rooms each need a scene description and a navigation file. The walkable
        // square runs from -20 to 20 on both axes, and every position used by the tests lies
        // inside it.
        foreach (var room in new[] { "boss_room_01", "boss_room_02" })
        {
            folder.DataAsset("res/scene/info/" + room, "SceneResInfo", new { sceneName = room });
            folder.Text("res/scene/nav/nav_" + room, JsonUtility.ToJson(new SceneNavInfo(room, new Vector2(-20, -20), new Vector2(20, 20))));
        }
    }

    /// <summary>
    /// Four monsters, one for each bar the tests look for: 100 gets a common bar, 101 a gold one,
    /// 102 a wild one and 103 the boss bar. The model heights, 2 and 1, add to the bars' screen y.
    /// </summary>
    private static (string, byte[])[] MonsterTables() => new[]
    {
        ("MonsterBaseInfo", Fixtures.TableBuilder.Rows(
            new MonsterBaseInfo { Id = 100, Model = 7, TextName = "orc", BloodType = 4 },
            new MonsterBaseInfo { Id = 101, Model = 8, TextName = "wolf", BloodType = 1 },
            new MonsterBaseInfo { Id = 102, Model = 8, TextName = "creep", Type = 2, BloodType = 2 },
            new MonsterBaseInfo { Id = 103, Model = 7, TextName = "warlord", BloodType = 3 })),
        ("Model", Fixtures.TableBuilder.Rows(
            new Model { Id = 7, ResName = "orc", Height = 2f, Width = 0.5f },
            new Model { Id = 8, ResName = "wolf", Height = 1f, Width = 0.4f })),
    };

    /// <summary>
    /// Builds a monster standing still, as its destination equals its position. With 50 of 100 hit
    /// points its bar reads one half, which tells it from a full template.
    /// </summary>
    private static PActor Monster(uint uid, uint baseId, float x, float z, long room = 1) => new()
    {
        uid = uid, actorType = (long)ActorType.Monster, roomIndex = room, pos = new PVector3 { x = x, z = z }, des = new PVector3 { x = x, z = z },
        props = new PActorPropSet { fighterProp = new PFighterProp { hp = 50, hpmax = 100 }, monsterProp = new PMonsterProp { baseId = baseId } },
    };

    /// <summary>
    /// Works only for a monster whose view exists and has its bar; wait for loading to end before
    /// calling it. The wild monster's bar is read from wildData instead.
    /// </summary>
    private static UIBloodBar BarOf(uint uid) => ((MonsterObj)ActorObjMgr.instance.objs[uid]).hpBar!;

    // Where the player sees the bar: the centre of its laid-out rectangle on the screen.
    private static Vector2 OnScreen(UIBloodBar bar) => bar.rectTransform!.worldRect.center;

    [Fact]
    public void Monsters_in_view_of_a_running_run_get_gold_and_common_bars_that_follow_them_and_go_back_to_the_pool()
    {
        OpenSelectionWith(MonsterTables());
        ChooseHeroAndStart();
        PumpUntil(() => LevelMgr.instance.curHandler is BossLevelHandler { levelData.levelState: LevelState.Running });
        Assert.True(UiDriver.IsShown("gold_blood") && UiDriver.IsShown("common_blood"));

        Push(Protocol.EnterView.Tag, new EnterView.response { actors = new() { Monster(10, 100, 2, 1), Monster(11, 101, 1, 2) } });
        // Three objects are the two monsters and one more already in the world; the loading count
        // then shows that their models have arrived.
        PumpUntil(() => ActorObjMgr.instance.objs.Count >= 3 && ResMgr.instance.loadingCount == 0);
        frames.Step(2);
        var orc = BarOf(10);
        var wolf = BarOf(11);
        Assert.Equal(("common_blood", "gold_blood"), (orc.transform.parent!.name, wolf.transform.parent!.name));
        // The orc stands at (2, 1) with a height of 2: x is 500 + 20 = 520 and y is 300 + 10 + 2 =
        // 312. The wolf at (1, 2) with height 1 gives 510 and 321.
        Assert.Equal((new Vector2(520, 312), 0.5f), (OnScreen(orc), orc.GetCurrentPercent()));
        Assert.Equal(new Vector2(510, 321), OnScreen(wolf));

        Push(Protocol.StartMove.Tag, new StartMove.response { uid = 10, pos = new PVector3 { x = 3, z = 2 } });
        // The walk takes several frames, so this waits for the bar to reach the spot for (3, 2):
        // 530 and 300 + 20 + 2 = 322.
        PumpUntil(() => OnScreen(orc) == new Vector2(530, 322));

        Push(Protocol.LeaveView.Tag, new LeaveView.response { uidList = new() { 10, 11 } });
        PumpUntil(() => BloodMgr.instance.commonPoolCount == 1 && BloodMgr.instance.goldPoolCount == 1);
        // A bar given back to the pool is kept and made invisible through its material's alpha, so
        // the reference taken earlier can still be read.
        Assert.Equal(0f, orc.GetMatAlpha());
    }

    [Fact]
    public void The_bar_panels_templates_show_nothing_while_the_bars_made_from_them_show_over_their_monsters()
    {
        OpenSelectionWith(MonsterTables());
        ChooseHeroAndStart();
        PumpUntil(() => LevelMgr.instance.curHandler is BossLevelHandler { levelData.levelState: LevelState.Running });
        frames.Step(2);
        // Blood element 0 of a bar panel is the template from which that panel's monster bars are
        // made.
        static UIBloodBar Template(string panel) => UiDriver.Panel(panel)!.GetUIBlood(0)!;
        var templates = new[] { "gold_blood", "common_blood", "wild_blood" };
        // Templates are hidden but full: alpha 0, percentage 1.
        Assert.Equal(templates.Select(p => (p, 0f, 1f)), templates.Select(p => (p, Template(p).GetMatAlpha(), Template(p).GetCurrentPercent())));
        // The lead's bar and the boss's are bars of their own, not templates.
        Assert.Equal((1f, 1f), (Template("player_blood").GetMatAlpha(), Template("boss_blood").GetMatAlpha()));

        Push(Protocol.EnterView.Tag, new EnterView.response { actors = new() { Monster(10, 100, 2, 1), Monster(11, 101, 1, 2), Monster(12, 102, 3, 3) } });
        // Monster 12 is the last in the push; once it is in use and nothing is loading, the other
        // two are ready as well.
        PumpUntil(() => ActorObjMgr.instance.objs.TryGetValue(12, out var v) && v.objState == ActorObjState.InUse && ResMgr.instance.loadingCount == 0);
        frames.Step(2);
        var wild = ((MonsterObj)ActorObjMgr.instance.objs[12]).wildData!.wildBlood!;
        Assert.Equal(
            new[] { ("common_blood", new Vector2(520, 312), 1f, 0.5f), ("gold_blood", new Vector2(510, 321), 1f, 0.5f), ("wild_blood", new Vector2(530, 331), 1f, 0.5f) },
            new[] { BarOf(10), BarOf(11), wild }.Select(b => (b.transform.parent!.name, OnScreen(b), b.GetMatAlpha(), b.GetCurrentPercent())));
        // Looked at again now that bars exist: showing a bar at alpha 1 must not change the
        // template it was made from.
        Assert.Equal(templates.Select(p => (p, 0f)), templates.Select(p => (p, Template(p).GetMatAlpha())));
    }

    /// <summary>
    /// The names stand in element order, 0 to 4, because BossBarSeen joins them in that order and
    /// the comparison is on the whole string.
    /// </summary>
    private const string kWholeBossBar = "boss_hp boss_time boss_icon boss_hp_txt boss_time_txt";

    // The boss panel's elements (hit points, time, icon, percentage, time text) a player sees on the screen.
    private static string BossBarSeen()
    {
        var pnl = UiDriver.Panel("boss_blood")!;
        // A rectangle counts as seen if any part of it overlaps the screen. The comparisons are
        // strict, so one that ends exactly at x = 0 is off it.
        static bool OnScreen(Rect r) => r.xMax > 0 && r.yMax > 0 && r.xMin < Screen.width && r.yMin < Screen.height;
        return string.Join(" ", Enumerable.Range(0, 5).Select(pnl.GetUIElem)
            .Where(e => e != null && e.gameObject.activeInHierarchy && OnScreen(e.rectTransform!.worldRect)).Select(e => e!.gameObject.name));
    }

    [Fact]
    public void The_boss_bar_is_off_the_screen_until_a_boss_is_in_view_shows_with_it_and_goes_off_again_when_it_leaves()
    {
        OpenSelectionWith(MonsterTables());
        ChooseHeroAndStart();
        PumpUntil(() => LevelMgr.instance.curHandler is BossLevelHandler { levelData.levelState: LevelState.Running });
        frames.Step(2);
        var bars = BloodMgr.instance;
        // An empty string means that none of the five elements is both active and on the screen.
        Assert.Equal((false, ""), (bars.isBossShow, BossBarSeen()));

        // A common monster brings no boss bar with it.
        Push(Protocol.EnterView.Tag, new EnterView.response { actors = new() { Monster(10, 100, 2, 1) } });
        PumpUntil(() => ActorObjMgr.instance.objs.TryGetValue(10, out var v) && v.objState == ActorObjState.InUse && ResMgr.instance.loadingCount == 0);
        frames.Step(2);
        Assert.Equal((false, ""), (bars.isBossShow, BossBarSeen()));

        Push(Protocol.EnterView.Tag, new EnterView.response { actors = new() { Monster(30, 103, 3, 3) } });
        PumpUntil(() => ActorObjMgr.instance.objs.TryGetValue(30, out var v) && v.objState == ActorObjState.InUse && ResMgr.instance.loadingCount == 0);
        frames.Step(2);
        // The panel's first child is the part that slides between the shown and hidden places; the
        // panel itself is not what moves.
        var moving = UiDriver.Panel("boss_blood")!.transform.GetChild(0);
        Assert.Equal((true, BloodMgr.s_BossHpShowPos), (bars.isBossShow, moving.localPosition));
        Assert.Equal(kWholeBossBar, BossBarSeen());
        // 50 of 100 hit points, as Monster sets them.
        Assert.Equal("50%", bars.bossHpTxt!.GetComponent<Engine.UI.RichText>()!.text);

        Push(Protocol.LeaveView.Tag, new LeaveView.response { uidList = new() { 30 } });
        PumpUntil(() => !bars.isBossShow);
        frames.Step(2);
        Assert.Equal((BloodMgr.s_BossHpHidePos, ""), (moving.position, BossBarSeen()));
        Assert.Empty(log.exceptions);
    }

    // The monster bars a player sees on a bar panel (its template left aside): each one's place on the screen.
    private static List<Vector2> ShownBars(string panel)
    {
        // Walks the panel's direct children, because bars made at run time are not in its element
        // list.
        var pnl = UiDriver.Panel(panel)!;
        var shown = new List<Vector2>();
        for (var i = 0; i < pnl.transform.childCount; i++)
        {
            var bar = pnl.transform.GetChild(i).GetComponent<UIBloodBar>();
            // Leaves out the template, inactive bars and those with alpha 0, the state in which a
            // pooled bar waits.
            if (bar != null && bar != pnl.GetUIBlood(0) && bar.gameObject.activeInHierarchy && bar.GetMatAlpha() > 0) shown.Add(OnScreen(bar));
        }

        return shown;
    }

    // What shows of the given monsters in the room the lead is in: a view in the world, or a bar.
    private static IEnumerable<string> ShownOf(uint[] uids)
    {
        // The frame and room go into each line so that a failure tells when the monster was seen.
        // This is an iterator: the caller must enumerate it in the same frame, as AddRange does,
        // or it would report a later state.
        var where = $"frame {Time.frameCount}, room {LevelDataCenter.instance.levelData.roomUid}: ";
        foreach (var uid in uids)
            if (ActorObjMgr.instance.objs.TryGetValue(uid, out var view) && view.gameObject.activeInHierarchy)
                yield return where + $"monster {uid} ({view.objState})";
        // Bars carry no uid here, so any visible common bar counts as one of the old monsters.
        // That holds as long as no monster of the next room has been pushed.
        if (ShownBars("common_blood") is { Count: > 0 } bars) yield return where + "bars at " + string.Join(" ", bars);
    }

    [Theory]
    [InlineData(false)]   // the transfer comes with them, before their views are made (as the developer server sends room 1)
    [InlineData(true)]    // the transfer comes while their models load
    public void The_last_room_s_monsters_never_show_in_the_next_room_and_the_next_room_s_do(bool whileTheirModelsLoad)
    {
        OpenSelectionWith(MonsterTables());
        ChooseHeroAndStart();
        PumpUntil(() => LevelMgr.instance.curHandler is BossLevelHandler { levelData.levelState: LevelState.Running });
        var handler = (BossLevelHandler)LevelMgr.instance.curHandler!;
        // These ids belong to room 1. All three use base 100, so their bars would turn up on the
        // common panel that ShownOf inspects.
        uint[] old = { 10, 11, 12 };
        var roomOne = new EnterView.response { actors = old.Select(uid => Monster(uid, 100, uid - 10, 1)).ToList() };
        var toRoomTwo = new TransferRoom.response { errCode = 0, roomIndex = 2, pos = new PVector3 { x = 1, z = 1 } };

        // Each frame in room 2 is looked at once.
        var seen = new List<string>();
        var looked = Time.frameCount;
        // The condition may be asked more than once in a frame, so looked limits the inspection to
        // one per frame. It runs before until is evaluated, so the frame that ends the wait is
        // inspected too.
        void PumpWatching(Func<bool> until) => PumpUntil(() =>
        {
            if (Time.frameCount != looked && handler.levelData.roomUid == 2)
            {
                looked = Time.frameCount;
                seen.AddRange(ShownOf(old));
            }

            return until();
        });
        // Waits by frame number and not through the frame driver, so that the frames passed are
        // watched.
        void StepWatching(int frames)
        {
            var end = Time.frameCount + frames;
            PumpWatching(() => Time.frameCount >= end);
        }

        if (whileTheirModelsLoad)
        {
            // With loads held, the views get created but their descriptions cannot arrive, which
            // fixes the starting point for the single step that follows.
            using (UiDriver.HoldLoads())
            {
                Push(Protocol.EnterView.Tag, roomOne);
                PumpUntil(() => old.All(ActorObjMgr.instance.objs.ContainsKey));
            }

            // One walk of the resource manager: their descriptions arrive and their templates are asked for.
            frames.Step();
            // Held again right after that step, so the prefabs stay requested but not delivered
            // while the transfer comes in.
            using (UiDriver.HoldLoads())
            {
                // Confirms that the case is really set up; had the models already loaded, the test
                // would pass without trying a transfer during loading.
                Assert.All(old, uid => Assert.Equal(ActorObjState.LoadingPrefab, ActorObjMgr.instance.objs[uid].objState));
                Push(Protocol.TransferRoom.Tag, toRoomTwo);
                PumpWatching(() => handler.levelData.roomUid == 2);
                StepWatching(5);
            }
        }
        else
        {
            using (UiDriver.HoldLoads())
            {
                // Both in one frame's drain, as the developer server sends them.
                var before = Corvane.Net.SocketManager.queuedFrameCount;
                Push(Protocol.EnterView.Tag, roomOne);
                Push(Protocol.TransferRoom.Tag, toRoomTwo);
                // Waits until both messages are queued before a frame is pumped. Otherwise the
                // first could be handled a frame earlier than the transfer, and the case would
                // differ.
                NetDriver.WaitQueued(before + 2);
                StepWatching(5);
            }
        }

        // The holds are released here, so models requested for room 1 may finish now; a late one
        // must not bring its monster into room 2.
        PumpWatching(() => handler.levelData.levelState == LevelState.Running && ResMgr.instance.loadingCount == 0);
        StepWatching(5);
        // Prints at most six sightings, since a monster that stays would add a line per frame.
        Assert.True(seen.Count == 0, string.Join("\n", seen.Take(6)));

        // The next room's monsters show, each with its bar over it.
        Push(Protocol.EnterView.Tag, new EnterView.response { actors = new() { Monster(20, 100, 6, 6, room: 2), Monster(21, 100, 2, 7, room: 2) } });
        PumpUntil(() => ActorObjMgr.instance.objs.TryGetValue(21, out var v) && v.objState == ActorObjState.InUse && ResMgr.instance.loadingCount == 0);
        frames.Step(2);
        Assert.All(new uint[] { 20, 21 }, uid => Assert.True(ActorObjMgr.instance.objs[uid].gameObject.activeInHierarchy));
        // Monster 21 at (2, 7) gives 520 and 372, monster 20 at (6, 6) gives 560 and 362. Sorting
        // by x makes the order of the panel's children irrelevant, and a leftover bar would make
        // the list longer.
        Assert.Equal(new[] { new Vector2(520, 372), new Vector2(560, 362) }, ShownBars("common_blood").OrderBy(p => p.x));
        Assert.Empty(log.exceptions);
    }

    [Fact]
    public void The_projector_shadow_is_on_while_a_run_runs_and_keeps_its_texture_for_the_next()
    {
        var shadow = ProjectorShadow.instance!;
        Assert.False(shadow.enabled);
        OpenSelectionWith(MonsterTables());
        ChooseHeroAndStart();
        PumpUntil(() => LevelMgr.instance.curHandler is BossLevelHandler { levelData.levelState: LevelState.Running });
        Assert.True(shadow.enabled);
        // One frame with the shadow on, so that its texture exists before it is read.
        frames.Step();
        var rt = shadow.shadowTexture!;

        LevelMgr.instance.ReqLeaveLevel();
        PumpUntil(() => UiDriver.IsShown(kLobby));
        Assert.Null(LevelMgr.instance.curHandler);
        Assert.False(shadow.enabled);
        // Ten frames in the lobby with the shadow off leave time for a texture release to show up
        // before the second run.
        frames.Step(10);

        ui.Tap(kLobby, 10);
        PumpUntil(() => UiDriver.IsShown(kSelDup));
        ChooseHeroAndStart();
        PumpUntil(() => LevelMgr.instance.curHandler is BossLevelHandler { levelData.levelState: LevelState.Running });
        Assert.True(shadow.enabled);
        frames.Step();
        // Compares references: an equal but newly made texture would fail.
        Assert.Same(rt, shadow.shadowTexture);
    }

    /// <summary>
    /// Tables and server replies must be ready before the lobby opens, as the selection page draws
    /// on them. It stops at the selection page; the caller starts the run with ChooseHeroAndStart.
    /// </summary>
    private void OpenSelectionWith((string, byte[])[] tables)
    {
        StartRunTables(tables);
        ServeRun();
        lobby.OpenLobby();
        ui.Tap(kLobby, 10);
        PumpUntil(() => UiDriver.IsShown(kSelDup));
    }
}
