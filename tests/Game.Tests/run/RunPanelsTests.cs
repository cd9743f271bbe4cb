/*
 * Drives the running HUD through taps, frame steps and server pushes, then checks which panels
 * open, what they print and which requests reach the test server. Each test starts with EnterHud,
 * which takes the table rows that test needs, and only then sets replies, because the server is
 * used from that point on. Work spreads over frames, so a test pumps until a condition holds
 * before it asserts, and uses NoneMore where a request must stay away. The data centers are
 * singletons that tests also write directly, to reach a state without playing up to it.
 */
using Engine;
using ReZovodiza;
using SprotoType;

namespace Corvane.Tests.Run;

/// <summary>The in-run menus, the snare tip and the god-hood panel, reached from the running HUD.</summary>
public sealed class RunPanelsTests : HudTest
{
    /// <summary>
    /// Lists the states of the suspend requests in order of arrival, answered or not. The list is
    /// rebuilt on each call, so a pump on its count sees new requests. A pause sends 1 and a
    /// continue sends 0.
    /// </summary>
    private List<long> Suspends() => server!.received.Where(f => f.tag == Protocol.DupSuspend.Tag).Select(f => f.Body<DupSuspend.request>().state).ToList();

    /// <summary>
    /// Returns only once the menu is shown, so callers can tap its elements at once. The HUD must
    /// be up, with no panel covering its setting button.
    /// </summary>
    private void OpenMenu()
    {
        ui.Tap(kHud, LevelMainView.kSettingBtn);
        PumpUntil(() => UiDriver.IsShown("inside_setting_view"));
    }

    [Fact]
    public void Pause_asks_the_server_again_until_it_answers_and_continue_resumes()
    {
        EnterHud();
        // A null reply plays a server that stays silent: the request is still recorded, but no
        // pause view follows from it.
        server!.Reply(Protocol.DupSuspend.Tag, _ => null);
        OpenMenu();
        Assert.Equal("暂停", UiDriver.Text("inside_setting_view", 7));
        ui.Tap("inside_setting_view", 5);
        PumpUntil(() => Suspends().Count == 1);
        // The menu closes on the tap without waiting for the answer, which is why it has to be
        // opened again for each further try.
        Assert.False(UiDriver.IsShown("inside_setting_view"));
        OpenMenu();
        ui.Tap("inside_setting_view", 5);
        PumpUntil(() => Suspends().Count == 2);
        Assert.Equal(new long[] { 1, 1 }, Suspends());

        // Echoing the requested state lets this one handler answer both the pause (1) and the
        // later continue (0).
        server.Reply(Protocol.DupSuspend.Tag, f => new DupSuspend.response { state = f.Body<DupSuspend.request>().state, timestamp = 600_000 });
        OpenMenu();
        ui.Tap("inside_setting_view", 5);
        PumpUntil(() => UiDriver.IsShown("pause_view"));
        // The background catches every touch but the continue button's.
        ui.Tap("pause_view", 0);
        // Three requests have gone out by now, two unanswered and one answered; the tap on the
        // background must not add a fourth.
        Assert.True(NoneMore(Protocol.DupSuspend.Tag, 3));
        ui.Tap("pause_view", 1);
        PumpUntil(() => !UiDriver.IsShown("pause_view"));
        Assert.Equal(new long[] { 1, 1, 1, 0 }, Suspends());
    }

    [Fact]
    public void Leaving_asks_first_cancel_returns_to_the_menu_and_confirm_ends_the_run()
    {
        EnterHud();
        OpenMenu();
        ui.Tap("inside_setting_view", 8);
        PumpUntil(() => UiDriver.IsShown("confirm_tip_view"));
        ui.Tap("confirm_tip_view", 5);
        PumpUntil(() => !UiDriver.IsShown("confirm_tip_view"));
        Assert.True(UiDriver.IsShown("inside_setting_view"));
        // Checked before the second round, so that the single request awaited below can come only
        // from the confirm button.
        Assert.True(NoneMore(Protocol.SetDupEnd.Tag));

        ui.Tap("inside_setting_view", 8);
        PumpUntil(() => UiDriver.IsShown("confirm_tip_view"));
        ui.Tap("confirm_tip_view", 3);
        PumpUntil(() => Received(Protocol.SetDupEnd.Tag) == 1);
        Assert.False(UiDriver.IsShown("confirm_tip_view"));

        // The run's end closes the menu.
        LevelMgr.instance.ReqLeaveLevel();
        PumpUntil(() => !UiDriver.IsShown("inside_setting_view"));
    }

    [Fact]
    public void The_snare_tip_sits_below_the_snare_follows_the_camera_and_a_touch_sends_one_activation()
    {
        EnterHud();
        // The expected places are computed through MainCamera's camera, so the test builds one and
        // assigns its camera field by hand before the panel opens.
        var cam = new GameObject("MainCamera");
        cam.AddComponent<Camera>();
        var main = cam.AddComponent<MainCamera>();
        main.camera = cam.GetComponent<Camera>();
        GameUI.instance.Open("snare_pnl", null);
        PumpUntil(() => UiDriver.IsShown("snare_pnl"));
        var view = (SnareView)GameUI.instance.GetUIView("snare_pnl")!;
        var snare = new Vector3(2f, 0f, 5f);
        // The snare id (31) comes first and the uid (77) second; the request checked below lists
        // them the other way round, as uid then snareId.
        view.ShowTips(31, 77, snare, "确认触发？");
        Step();
        var screen = main.camera!.WorldToScreenPoint(snare);
        var box = UiDriver.Elem("snare_pnl", 0).rectTransform!.position;
        Assert.Equal(screen.x, box.x, 1);
        // The tip hangs 110 px under the snare's projected point; the last argument compares to
        // one decimal place.
        Assert.Equal(screen.y - 110f, box.y, 1);

        // Only the camera moves while the snare stays put, so a tip placed once in ShowTips and
        // not updated per frame would fail here.
        cam.transform.position += new Vector3(3f, 0f, 0f);
        Step(3);
        var moved = main.camera.WorldToScreenPoint(snare);
        Assert.Equal(moved.x, UiDriver.Elem("snare_pnl", 0).rectTransform!.position.x, 1);

        // Tapping raw screen coordinates, not the element, shows that the touch area has moved
        // along with the picture.
        ui.TapAt(new Vector2(moved.x, moved.y - 110f));
        PumpUntil(() => Received(Protocol.ActivateSnareEffect.Tag) == 1);
        var sent = server!.received.First(f => f.tag == Protocol.ActivateSnareEffect.Tag).Body<ActivateSnareEffect.request>();
        Assert.Equal((77L, 31L), (sent.uid, sent.snareId));
        // After the touch the tip hides by switching its canvas off; the panel itself is still
        // there, so ShowTips can be called again without opening it.
        Assert.False(UiDriver.Panel("snare_pnl")!.canvasArray[0]!.enabled);

        // Shown and hidden again, the tip must ignore a tap on the same spot: the activation count
        // stays at the one already sent.
        view.ShowTips(31, 77, snare, "确认触发？");
        view.HideTips();
        ui.TapAt(new Vector2(moved.x, moved.y - 110f));
        Assert.True(NoneMore(Protocol.ActivateSnareEffect.Tag, 1));
    }

    /// <summary>
    /// Builds a level row with the given number of identical attribute lines, since only their
    /// count matters to the layout. A skill of 0 means the row names none.
    /// </summary>
    private static Godhood Level(uint id, int attrs, uint skill = 0) => new()
    {
        Id = id, TextStageName = "阶" + id, Skill = skill, Attr = { Enumerable.Range(0, attrs).Select(_ => "atk:10") },
    };

    [Fact]
    public void The_god_hood_panel_moves_its_title_with_the_attribute_lines_and_shows_the_top_level()
    {
        // Levels 0, 1 and 2 have 2, 2 and 4 attribute lines, so the step from level 1 to level 2
        // adds two lines and makes the title move.
        EnterHud(("Godhood", TableBuilder.Rows(Level(0, 2), Level(1, 2, 601), Level(2, 4))),
            ("Skill", TableBuilder.Rows(new ReZovodiza.Skill { Id = 601, Name = "神威", Desc = "召唤雷霆" })));
        var god = GodHoodDataCenter.instance;
        // With 3 here, level 2 is the top one, which the texts after the level-up rely on.
        god.godHoodExlMax = 3;
        god.godHoodLevel = 1;
        god.killed = 3;
        god.needKill = 10;
        // A hold over two seconds opens the panel.
        var at = UiDriver.Centre(kHud, LevelMainView.kGodHoodIcon);
        ui.Down(at);
        Step();
        // At 60 frames a second 130 frames are about 2.17 seconds, just past the two-second hold.
        for (var i = 0; i < 130; i++)
        {
            ui.Hold(at);
            Step();
        }

        ui.Up(at);
        PumpUntil(() => UiDriver.IsShown("god_hood"));
        Assert.Equal("阶段：阶1", UiDriver.Text("god_hood", 3));
        Assert.Equal("神威", UiDriver.Text("god_hood", 5));
        Assert.Equal("击杀 3/10", UiDriver.Text("god_hood", 8));
        float Y(int e) => UiDriver.Elem("god_hood", e).rectTransform!.localPosition.y;
        // Taken at level 1 with its two lines, as the base for the later offsets.
        var (title, line) = (Y(3), Y(2));

        god.godHoodLevel = 2;
        // The assertions follow with no frame step between, so the panel has to update inside
        // these dispatches.
        MsgManager.instance.Dispatch(MsgEnum.GodHoodLevelUp);
        MsgManager.instance.Dispatch(MsgEnum.GodHoodKilled);
        // Two more lines of 40 each raise the title by 80.
        Assert.Equal(title + 80f, Y(3), 2);
        Assert.Equal(line + 80f, Y(2), 2);
        Assert.Equal(Y(2) - 40f, Y(4), 2);
        // Level 2 names no skill, and the panel goes on showing the one from level 1.
        Assert.Equal("神威", UiDriver.Text("god_hood", 5));
        Assert.Equal("最高等级", UiDriver.Text("god_hood", 7));
        Assert.Equal("<color=#e08e22>已满级</color>", UiDriver.Text("god_hood", 8));

        // Reopened at the same level: nothing moves.
        ui.Tap("god_hood", 0);
        PumpUntil(() => !UiDriver.IsShown("god_hood"));
        GameUI.instance.Open("god_hood", null);
        PumpUntil(() => UiDriver.IsShown("god_hood"));
        // The offset is measured from the layout's base, not added to the last position; adding it
        // again would give title + 160.
        Assert.Equal(title + 80f, Y(3), 2);
    }

    [Fact]
    public void A_tap_on_the_god_hood_icon_after_the_kill_target_outside_the_gold_room_shows_a_notice()
    {
        EnterHud();
        GodHoodDataCenter.instance.killedReach = true;
        ui.TapAt(UiDriver.Centre(kHud, LevelMainView.kGodHoodIcon));
        // A fixed number of frames, because there is no panel to wait for.
        Step(2);
        Assert.False(UiDriver.IsShown("god_hood"));
        Assert.Equal("只能在金币房召唤", ShootTextDataCenter.instance.systemText);
        Assert.True(NoneMore(Protocol.CallGodHoodBoss.Tag));

        // In the gold room the same tap calls the god-hood boss.
        LevelDataCenter.instance.levelData.curRoomType = RoomType.GoldRoom;
        ui.TapAt(UiDriver.Centre(kHud, LevelMainView.kGodHoodIcon));
        PumpUntil(() => Received(Protocol.CallGodHoodBoss.Tag) == 1);
        Assert.Equal(1L, server!.received.First(f => f.tag == Protocol.CallGodHoodBoss.Tag).Body<CallGodHoodBoss.request>().callState);
    }

    [Fact]
    public void A_buff_change_keeps_one_effect_per_buff_and_its_removal_recycles_it()
    {
        // Only buff 1 has an effect; buff 2 leaves Fx unset, so with both active the effect count
        // must still be 1.
        EnterHud(("Buff", TableBuilder.Rows(new Buff { Id = 1, Name = "护盾", Icon = 1070100, Fx = 31001, FxFollow = 1 }, new Buff { Id = 2, Name = "疾行", Icon = 1070100 })),
            ("FxConfig", TableBuilder.Rows(new FxConfig { Id = 31001, FxName = "buff_shield" })));
        PushBuffs(BuffFor(1, 8, 10));
        Step();
        Assert.Equal(1, FxMgr.instance.usingCount);
        // Buff 1 is sent a second time along with buff 2; starting its effect anew without reusing
        // the first would give a count of 2.
        PushBuffs(BuffFor(1, 8, 10), BuffFor(2, 8, 10));
        Step();
        Assert.Equal(1, FxMgr.instance.usingCount);
        Push(Protocol.SyncDelBuff.Tag, new SyncDelBuff.response { uid = 7001, buffs = new List<long> { 1 } });
        PumpUntil(() => !LevelDataCenter.instance.pSyncBuffElemDict.ContainsKey(1));
        // The buff leaves the data first; one more frame lets the effect be recycled.
        Step();
        Assert.Equal(0, FxMgr.instance.usingCount);
    }
}

/// <summary>The HUD's treasure strip and its frames with the equipped bag as the server sends it.</summary>
public sealed class HudTreasureTests : HudTest
{
    private static readonly (string, byte[]) kTreasures = ("Treasure", TableBuilder.Rows(
        Enumerable.Range(1, 4).Select(i => new Treasure { Id = (uint)(900 + i), Name = "宝物" + i, Quality = 1, Icon = 1070100, Type = 1 }).ToArray()));

    /// <summary>
    /// Gives bag 3, the equipped one, count treasures with ids from 901 and positions from 1; other
    /// bags come back empty. Call it after EnterHud and before the bag is requested.
    /// </summary>
    private void ServeBag(int count) => server!.Reply(Protocol.GetBagAllTreasure.Tag, f => new GetBagAllTreasure.response
    {
        bag = f.Body<GetBagAllTreasure.request>().bag,
        TargetBag = f.Body<GetBagAllTreasure.request>().bag == 3
            ? Enumerable.Range(1, count).Select(i => new PCompoundBag { treasureId = 900 + i, pos = i }).ToList()
            : new List<PCompoundBag>(),
    });

    [Fact]
    public void Equipped_treasures_fill_their_slots_and_an_unequip_tap_moves_one_to_the_combine_bag()
    {
        EnterHud(kTreasures, ("TreasureTypeIcon", TableBuilder.Rows(new TreasureTypeIcon { Id = 1, MiniIcon = 1070100 })));
        ServeBag(3);
        EquipDataCenter.instance.GetBagAllTreasureReq(3);
        PumpUntil(() => EquipDataCenter.instance.m_EquipList.Count == 3);
        // Slots count from 0, so three treasures fill offsets 0 to 2 and offset 3 is the first
        // empty one.
        Assert.True(Visible(LevelMainView.kEquipIcon0 + 2));
        Assert.False(Visible(LevelMainView.kEquipIcon0 + 3));
        Assert.False(Visible(LevelMainView.kUnequip0 + 3));
        // A filled slot of quality 1 and an empty slot use different frame sprites.
        Assert.Equal(1000003u, ((UIImage)UiDriver.Elem(kHud, LevelMainView.kEquipFrame0)).spriteId);
        Assert.Equal(1000001u, ((UIImage)UiDriver.Elem(kHud, LevelMainView.kEquipFrame0 + 3)).spriteId);

        ui.Tap(kHud, LevelMainView.kUnequip0 + 1);
        PumpUntil(() => Received(Protocol.TreasureChangePos.Tag) == 1);
        var sent = server!.received.First(f => f.tag == Protocol.TreasureChangePos.Tag).Body<TreasureChangePos.request>();
        // Offset 1 is the second slot, hence position 2, moved from bag 3 (equipped) to bag 1
        // (combine).
        Assert.Equal((2L, 3L, 1L), (sent.pos1, sent.bag1, sent.bag2));
    }

    [Fact]
    public void A_running_hud_with_eight_buffs_and_four_treasures_allocates_nothing_after_warm_up()
    {
        EnterHud(kTreasures);
        ServeBag(4);
        EquipDataCenter.instance.GetBagAllTreasureReq(3);
        PumpUntil(() => EquipDataCenter.instance.m_EquipList.Count == 4);
        PushBuffs(Enumerable.Range(1, 8).Select(i => BuffFor((uint)i, 30 + i, 60)).ToArray());
        // Two seconds of warm-up let first-time allocations happen before the measured windows
        // begin.
        Step(120);

        // The HUD's own per-frame work shows in every window; a one-off frame of a loaded machine in one only.
        Assert.Equal(0, frames.LeastAllocated(windows: 3, frames: 60));
    }
}
