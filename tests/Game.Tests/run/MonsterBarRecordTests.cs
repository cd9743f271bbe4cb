using Corvane.GameWorld;
using Corvane.Host;
using Engine;
using Engine.UI;
using ReZovodiza;
using SprotoType;
using ActorObjState = Corvane.GameWorld.ActorObjState;

namespace Corvane.Tests.Run;

/// <summary>
/// What a walk's record shows of the monsters' bars over the wired world, the packaged bar panels
/// opened by the run's entry: each bar keyed by its panel and its monster's server id, its progress
/// following the pushed hit points, a wild monster's level and time texts beside its bar, every line
/// gone with the monster, and a bar shown over no monster keyed by its place and failing the screen check.
/// </summary>
public sealed class MonsterBarRecordTests : RoomsTest
{
    private const uint kOrc = 100;     // common bar
    private const uint kWolf = 101;    // gold bar
    private const uint kCreep = 102;   // wild creep, wild bar

    protected override bool useWiredWorld => true;

    public MonsterBarRecordTests()
    {
        // 10 px per unit on the ground plane; a point's height lifts it a pixel a unit.
        Corvane.Tests.GameWorld.WorldDriver.MainCameraScene(static p => new Vector3(500 + p.x * 10, 300 + p.z * 10 + p.y, 0));
        folder.DataAsset("res/actor/anim/actor", "RuntimeAnimatorController", new { states = new[] { "ani_idle", "ani_walk", "ani_attack_01", "ani_die" } });
        foreach (var name in new[] { "orc", "wolf" })
        {
            folder.DataAsset("res/actor/info/" + name, "ActorResInfo", new { animCtrlRltPath = "", dependence = Fixtures.ResourceFolder.Dependence("actor/prefab/" + name) });
            folder.Json("res/actor/prefab/" + name, "{ \"name\": \"" + name + "\", \"components\": [ { \"type\": \"Animator\", \"controller\": \"res/actor/anim/actor\" } ] }");
        }

        foreach (var room in new[] { "boss_room_01", "boss_room_02", "gold_room_01" })
        {
            folder.DataAsset("res/scene/info/" + room, "SceneResInfo", new { sceneName = room });
            folder.Text("res/scene/nav/nav_" + room, JsonUtility.ToJson(new SceneNavInfo(room, new Vector2(-20, -20), new Vector2(20, 20))));
        }
    }

    protected override (string table, byte[] bytes)[] runTables() => base.runTables()
        .Append(("MonsterBaseInfo", TableBuilder.Rows(
            new MonsterBaseInfo { Id = kOrc, Model = 7, TextName = "orc", BloodType = 4 },
            new MonsterBaseInfo { Id = kWolf, Model = 8, TextName = "wolf", BloodType = 1 },
            new MonsterBaseInfo { Id = kCreep, Model = 8, TextName = "creep", Type = 2, BloodType = 2 })))
        .Append(("Model", TableBuilder.Rows(
            new Model { Id = 7, ResName = "orc", Height = 2f, Width = 0.5f },
            new Model { Id = 8, ResName = "wolf", Height = 1f, Width = 0.4f })))
        .ToArray();

    private static PActor Monster(uint uid, uint baseId, float x, float z, long hp, long room = 1, long lifeTimeMs = 0) => new()
    {
        uid = uid, actorType = (long)ActorType.Monster, roomIndex = room, pos = new PVector3 { x = x, z = z }, des = new PVector3 { x = x, z = z },
        props = new PActorPropSet
        {
            fighterProp = new PFighterProp { hp = hp, hpmax = 100 },
            monsterProp = new PMonsterProp { baseId = baseId, lifeTime = lifeTimeMs },
        },
    };

    // The monsters pushed into view, their records taken and their views made and loaded.
    private void EnterView(params PActor[] actors)
    {
        Push(Protocol.EnterView.Tag, new EnterView.response { actors = actors.ToList() });
        PumpUntil(() => actors.All(a => ActorDataCenter.instance.GetActorData((uint)a.uid)?.hp == a.props!.fighterProp!.hp
                                        && ActorObjMgr.instance.objs.TryGetValue((uint)a.uid, out var v) && v.objState == ActorObjState.InUse)
                        && ResMgr.instance.loadingCount == 0);
        frames.Step(2);
    }

    private void Hit(uint uid, long hp)
    {
        Push(Protocol.SyncActorProp.Tag, new SyncActorProp.response
        {
            updateList = new() { new PActorPropUpdate { uid = uid, props = new PActorPropSet { fighterProp = new PFighterProp { hp = hp } } } },
        });
        PumpUntil(() => ActorDataCenter.instance.GetActorData(uid)?.hp == hp);
        frames.Step(2);
    }

    private void Leave(params uint[] uids)
    {
        Push(Protocol.LeaveView.Tag, new LeaveView.response { uidList = uids.Select(u => (long)u).ToList() });
        PumpUntil(() => uids.All(u => !ActorObjMgr.instance.objs.TryGetValue(u, out var v) || !v.gameObject.activeInHierarchy));
        frames.Step(2);
    }

    // The record's lines of the bars, its monsters' and those over no monster, as a walk's step takes them, one a line.
    private static string BarLines() => string.Join("\n", new WalkRecord().Look()
        .Where(l => System.Text.RegularExpressions.Regex.IsMatch(l.Key, @"^(common|gold|wild)_blood (monster|unowned) "))
        .Select(l => l.Key + "  " + l.Value));

    private static string Lines(params string[] lines) => string.Join("\n", lines);

    // The bars a player sees on the monster bar panels (their templates left aside): each one's panel and centre on the screen.
    private static string DrawnBars() => string.Join("\n", new[] { "common_blood", "gold_blood", "wild_blood" }.SelectMany(id =>
    {
        var pnl = UiDriver.Panel(id)!;
        return Enumerable.Range(0, pnl.transform.childCount).Select(i => pnl.transform.GetChild(i).GetComponent<UIBloodBar>())
            .Where(b => b != null && b != pnl.GetUIBlood(0) && b.gameObject.activeInHierarchy && b.GetMatAlpha() > 0)
            .Select(b => id + " " + b!.rectTransform!.worldRect.center);
    }));

    [Theory]
    [InlineData(new uint[] { 10, 11, 12 })]
    [InlineData(new uint[] { 12, 11, 10 })]
    public void Common_and_gold_bars_are_keyed_by_server_id_in_any_order_follow_the_hit_points_and_go_with_their_monster(uint[] order)
    {
        EnterRunning();
        var monsters = new Dictionary<uint, PActor>
        {
            [10] = Monster(10, kOrc, 2, 1, hp: 50),
            [11] = Monster(11, kWolf, 1, 2, hp: 25),
            [12] = Monster(12, kOrc, 4, 3, hp: 80),
        };
        // One at a time, so that each is made in its turn.
        foreach (var uid in order) EnterView(monsters[uid]);
        Assert.Equal(Lines(
            "common_blood monster 10  rect(520,312 80x10) progress=0.5",
            "common_blood monster 12  rect(540,332 80x10) progress=0.8",
            "gold_blood monster 11  rect(510,321 80x10) progress=0.25"), BarLines());

        Hit(10, 20);
        Hit(11, 100);
        Assert.Equal(Lines(
            "common_blood monster 10  rect(520,312 80x10) progress=0.2",
            "common_blood monster 12  rect(540,332 80x10) progress=0.8",
            "gold_blood monster 11  rect(510,321 80x10)"), BarLines());

        Leave(10, 11);
        Assert.Equal("common_blood monster 12  rect(540,332 80x10) progress=0.8", BarLines());
        Assert.Equal("common_blood (540.00, 332.00)", DrawnBars());

        // The bar 10 gave back now stands over another monster, by that one's id and hit points.
        EnterView(Monster(13, kOrc, 6, 6, hp: 40));
        Assert.Equal(Lines(
            "common_blood monster 12  rect(540,332 80x10) progress=0.8",
            "common_blood monster 13  rect(560,362 80x10) progress=0.4"), BarLines());
        Assert.Equal(0, BloodMgr.instance.commonPoolCount);
        Assert.Empty(log.exceptions);
    }

    [Theory]
    [InlineData(false)]   // pushed into view again while it shows
    [InlineData(true)]    // gone from view and back while its model loads
    public void A_monster_back_in_view_before_its_view_was_recycled_shows_one_bar_and_none_once_it_leaves(bool whileItsModelLoads)
    {
        EnterRunning();
        if (whileItsModelLoads)
        {
            using (UiDriver.HoldLoads())
            {
                Push(Protocol.EnterView.Tag, new EnterView.response { actors = new() { Monster(10, kOrc, 2, 1, hp: 50) } });
                PumpUntil(() => ActorObjMgr.instance.objs.ContainsKey(10));
            }

            // One walk of the resource manager: its description arrives and its template is asked for.
            frames.Step();
            using (UiDriver.HoldLoads())
            {
                Assert.Equal(ActorObjState.LoadingPrefab, ActorObjMgr.instance.objs[10].objState);
                Push(Protocol.LeaveView.Tag, new LeaveView.response { uidList = new() { 10 } });
                PumpUntil(() => ActorDataCenter.instance.GetActorData(10) == null);
                frames.Step();
            }
        }
        else
        {
            EnterView(Monster(10, kOrc, 2, 1, hp: 50));
        }

        EnterView(Monster(10, kOrc, 3, 2, hp: 30));
        Assert.Equal(("common_blood monster 10  rect(530,322 80x10) progress=0.3", null), (BarLines(), OverlayCheck.Fault()));
        Assert.Equal("common_blood (530.00, 322.00)", DrawnBars());

        Leave(10);
        Assert.Equal(("", "", null), (BarLines(), DrawnBars(), OverlayCheck.Fault()));
        Assert.Empty(log.exceptions);
    }

    [Fact]
    public void A_wild_creep_s_bar_shows_the_jungle_level_and_the_seconds_left_under_it_by_its_server_id_and_all_go_with_it()
    {
        var handler = EnterRunning();
        ServeGold();
        TransferTo(handler, 3);
        const long kNow = 900_000;
        EnterView(Monster(20, kCreep, 3, 3, hp: 60, room: 3, lifeTimeMs: kNow + 20_000));
        Push(Protocol.DupHeartbeat.Tag, new DupHeartbeat.response { timestamp = kNow });
        PumpUntil(() => LevelDataCenter.instance.levelData.lastSyncServerTStamp == kNow * 0.001);
        frames.Step(2);
        Assert.Equal(Lines(
            "wild_blood monster 20  rect(530,331 80x10) progress=0.6",
            "wild_blood monster 20 lvl  rect(474,331 28x24) text=\"1\"",
            "wild_blood monster 20 time  rect(530,350 48x24) text=\"20s\""), BarLines());

        // The jungle level goes up, the creep is hit and the clock moves on 5 s: the clock last, so the
        // seconds shown are counted from its sync however many frames the other pushes took to arrive.
        Push(Protocol.JungleBossInfo.Tag, new JungleBossInfo.response { bossLevel = 2 });
        PumpUntil(() => LevelDataCenter.instance.goldRoomData!.jungleLv == 2);
        Hit(20, 15);
        Push(Protocol.DupHeartbeat.Tag, new DupHeartbeat.response { timestamp = kNow + 5_000 });
        PumpUntil(() => LevelDataCenter.instance.levelData.lastSyncServerTStamp == (kNow + 5_000) * 0.001);
        frames.Step(2);
        Assert.Equal(Lines(
            "wild_blood monster 20  rect(530,331 80x10) progress=0.15",
            "wild_blood monster 20 lvl  rect(474,331 28x24) text=\"2\"",
            "wild_blood monster 20 time  rect(530,350 48x24) text=\"15s\""), BarLines());

        Leave(20);
        Assert.Equal(("", ""), (BarLines(), DrawnBars()));
        Assert.Equal(1, BloodMgr.instance.wildPoolCount);
        Assert.Empty(log.exceptions);
    }

    // A bar the bar manager made and no monster holds, as a leaked one stands: full and drawn where it was put.
    private static UIBloodBar MadeForNobody(string panel, float x, float y)
    {
        var blood = BloodMgr.instance;
        var bar = panel switch
        {
            "common_blood" => blood.CreateCommonHp(),
            "gold_blood" => blood.CreateGoldHp(),
            _ => blood.CreateWildData()?.wildBlood,
        };
        Assert.NotNull(bar);
        bar.SetCurrentPos(new Vector3(x, y, 0));
        return bar;
    }

    [Theory]
    [InlineData("common_blood")]
    [InlineData("gold_blood")]
    [InlineData("wild_blood")]
    public void Bars_drawn_over_no_monster_are_recorded_by_their_place_on_screen_and_fail_the_screen_check_until_hidden(string panel)
    {
        EnterRunning();
        EnterView(Monster(10, kOrc, 2, 1, hp: 50));
        var made = new[] { MadeForNobody(panel, 700, 400), MadeForNobody(panel, 600, 500), MadeForNobody(panel, 2500, 300) };
        frames.Step(2);
        // Numbered left to right; a wild bar's texts below it.
        string Unowned(int n, int x, int y)
        {
            var key = panel + " unowned #" + n;
            var line = key + "  rect(" + x + "," + y + " 80x10)";
            return panel != "wild_blood" ? line
                : Lines(line, key + " lvl  rect(" + (x - 56) + "," + y + " 28x24)", key + " time  rect(" + x + "," + (y + 19) + " 48x24)");
        }

        const string kHeld = "common_blood monster 10  rect(520,312 80x10) progress=0.5";
        Assert.Equal((Lines(kHeld, Unowned(1, 600, 500), Unowned(2, 700, 400), Unowned(3, 2500, 300)),
                panel + " bar unowned #1: shown over no monster in view, centre at (600, 500)"),
            (BarLines(), OverlayCheck.Fault()));

        // Hidden as the pool hides them: the one left off the screen is recorded, but no player sees it.
        made[0].RecycleBlood();
        made[1].RecycleBlood();
        frames.Step(2);
        Assert.Equal((Lines(kHeld, Unowned(1, 2500, 300)), null), (BarLines(), OverlayCheck.Fault()));

        made[2].RecycleBlood();
        frames.Step(2);
        Assert.Equal((kHeld, null), (BarLines(), OverlayCheck.Fault()));
        Assert.Empty(log.exceptions);
    }

    private static float Gap(Rect a, Rect b) =>
        Math.Max(Math.Max(a.xMin - b.xMax, b.xMin - a.xMax), Math.Max(a.yMin - b.yMax, b.yMin - a.yMax));

    [Theory]
    [InlineData(1, 20_000)]
    [InlineData(2, 600_000)]
    public void A_wild_creep_s_level_and_seconds_stand_apart_beside_its_bar_each_as_large_as_its_text(long jungleLevel, long lifeMs)
    {
        var handler = EnterRunning();
        ServeGold();
        TransferTo(handler, 3);
        const long kNow = 900_000;
        EnterView(Monster(20, kCreep, 3, 3, hp: 60, room: 3, lifeTimeMs: kNow + lifeMs));
        Push(Protocol.JungleBossInfo.Tag, new JungleBossInfo.response { bossLevel = jungleLevel });
        Push(Protocol.DupHeartbeat.Tag, new DupHeartbeat.response { timestamp = kNow });
        PumpUntil(() => LevelDataCenter.instance.goldRoomData!.jungleLv == jungleLevel && LevelDataCenter.instance.levelData.lastSyncServerTStamp == kNow * 0.001);
        frames.Step(2);

        var wild = ((Corvane.Run.MonsterObj)ActorObjMgr.instance.objs[20]).wildData!;
        var bar = wild.wildBlood!.rectTransform!.worldRect;
        var texts = new[] { wild.wildLvlTxt!, wild.wildTimeTxt! }.Select(t => (rect: t.rectTransform!.worldRect, label: t.GetComponent<RichText>()!)).ToArray();
        Assert.Equal(new[] { jungleLevel.ToString(), lifeMs / 1000 + "s" }, texts.Select(t => t.label.text));
        Assert.True(Gap(texts[0].rect, texts[1].rect) >= 0, $"the level at {texts[0].rect} is drawn over the seconds at {texts[1].rect}");
        foreach (var (rect, label) in texts)
        {
            // Beside the bar, not over it, and wide and tall enough for what it shows.
            Assert.InRange(Gap(rect, bar), 0f, 4f);
            Assert.True(label.preferredWidth <= rect.width && label.preferredHeight <= rect.height,
                $"\"{label.text}\" needs {label.preferredWidth}x{label.preferredHeight}, its label is {rect.width}x{rect.height}");
        }

        // What the walk checks after each step: the texts are placed on the screen by their bar.
        using var check = new ScreenCheck();
        Assert.Null(check.CheckScreens());
        Assert.Empty(log.exceptions);
    }
}
