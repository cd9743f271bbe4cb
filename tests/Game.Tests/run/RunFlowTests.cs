/*
 * Drives whole runs through entry, transfer, pause and leaving, and checks the order of what the
 * client does. Scripted answers such as reconnect, suspendState, leaveType and enterErr are set
 * before the request they shape. The tests then pump frames until a state or a request shows up,
 * and compare the shared calls log, which is cleared just before the step under test. Where
 * nothing is expected to happen, a fixed number of frames is stepped so that a late effect would
 * still be seen.
 */
using Engine;
using SprotoType;

namespace Corvane.Tests.Run;

/// <summary>A run from the enter reply to the leave reply, over the scripted server.</summary>
public sealed class RunFlowTests : RunTest
{
    private static IEnumerable<string> RunViewsOpen() =>
        UiDriver.OpenPanels(EnumPanelGrade.First).Select(p => p.id).Concat(UiDriver.OpenPanels(EnumPanelGrade.Second).Select(p => p.id))
            .Where(BossLevelHandler.kRunViews.Contains);

    [Fact]
    public void The_enter_reply_makes_the_lead_opens_the_eleven_views_in_order_preloads_every_room_and_waits_for_start()
    {
        OpenSelection();
        ChooseHeroAndStart();
        // The start request marks the end of loading, so everything checked below has to be in
        // place by then, except the bars, which get their own wait.
        PumpUntil(() => Received(Protocol.WaitForStart.Tag) == 1);

        Assert.Equal(20, world.leadActorType);
        // The rising-texts panel sits at its own grade (Fitth), above the others.
        var open = UiDriver.OpenPanels(EnumPanelGrade.First).Concat(UiDriver.OpenPanels(EnumPanelGrade.Fitth)).ToList();
        // The HUD sits at its own grade (Second), under the run's other panels' order.
        Assert.Contains(UiDriver.OpenPanels(EnumPanelGrade.Second), p => p.id == "level_main_view");
        // Sorting by each panel's order removes the effect of joining two grades, so kRunViews has
        // to list the views from lowest to highest.
        Assert.Equal(BossLevelHandler.kRunViews.Where(id => id != "level_main_view"), open.Select(p => p.id)
            .Where(BossLevelHandler.kRunViews.Contains).OrderBy(id => open.First(p => p.id == id).order));
        Assert.Equal(new[] { "preload boss_room_01 1", "preload boss_room_02 2" }, calls.Where(c => c.StartsWith("preload")));
        Assert.Contains("active 7001", calls);
        // The bars may still be arriving when the start request goes out, so all five are awaited
        // before their order is compared.
        PumpUntil(() => calls.Count(c => c.StartsWith("bars ")) == 5);
        Assert.Equal(new[] { "bars Player player_blood", "bars Gold gold_blood", "bars Common common_blood", "bars Wild wild_blood", "bars Boss boss_blood" },
            calls.Where(c => c.StartsWith("bars ")));
        var data = LevelDataCenter.instance.levelData;
        Assert.Equal(1u, data.roomUid);
        Assert.Equal(RoomType.BossRoom, data.curRoomType);
        Assert.Equal(500.0, data.lastSyncServerTStamp, 3);

        PumpUntil(() => data.levelState == LevelState.Running);
        Assert.False(Loading.instance!.visual!.activeSelf);
        // The fade back from black may be under way or already over at this point, and either is
        // accepted.
        Assert.True(UIBlackImgMgr.instance.hideBlack || BlackAlpha == 0);
    }

    [Theory]
    [InlineData(1L, 2)]   // a resumed run first clears everyone but the lead, then enters its room
    [InlineData(0L, 1)]
    public void A_resumed_run_clears_the_actors_in_view_before_making_the_lead(long resumed, int clears)
    {
        reconnect = resumed;
        OpenSelection();
        ChooseHeroAndStart();
        PumpUntil(() => LevelMgr.instance.curHandler != null);
        // Entering a room clears the actors once in both cases; the resumed run adds one clear
        // before that.
        Assert.Equal(clears, calls.Count(c => c == "clear except lead"));
        // IndexOf finds the first clear, which is the resume's own. The room's clear comes later
        // and is not compared here.
        if (resumed == 1) Assert.True(calls.IndexOf("clear except lead") < calls.IndexOf("lead 7001 type 20"));
    }

    [Fact]
    public void The_loading_bar_never_shows_a_full_bar_before_the_start()
    {
        OpenSelection();
        ChooseHeroAndStart();
        PumpUntil(() => Received(Protocol.EnterDup.Tag) == 1);
        PumpUntil(() => LevelMgr.instance.curHandler != null);
        var bar = Loading.instance!.visual!.transform.Find("canvas/bar_img")!.gameObject.GetComponent<Engine.UI.Image>()!;
        Assert.True(bar.fillAmount <= 0.999f);
    }

    [Fact]
    public void A_transfer_fades_to_black_leaves_the_old_room_then_enters_the_new_one_with_the_lead_at_the_reply_s_position()
    {
        var handler = EnterRunning();
        // Fading back from black takes 0.35 s, about 21 frames, so 30 frames let the entry's fade
        // finish before a new one starts.
        frames.Step(30);
        Listen(MsgEnum.RoomExit, MsgEnum.RoomEnter);
        calls.Clear();

        frames.Step(2);
        calls.Clear();
        // The new room's start waits until the fade has reached black.
        server!.Hold(Protocol.WaitForStart.Tag);
        Push(Protocol.TransferRoom.Tag, new TransferRoom.response { errCode = 0, roomIndex = 2, pos = new PVector3 { x = 3.5, y = 0, z = 2 } });
        PumpUntil(() => handler.levelData.roomUid == 2);
        // Order matters here: the lead is moved before the old scene is hidden, and RoomExit comes
        // before the new scene is loaded. Take(10) leaves later calls out of the comparison.
        Assert.Equal(new[]
        {
            "clear except lead", "lead to room 2 at 3.5,0,2", "clear dynamic", "door 1 False", "hide scene 1", "event RoomExit",
            "load boss_room_02 2", "show scene 2", "event RoomEnter", "door 2 False",
        }, calls.Take(10));
        Assert.True(UIBlackImgMgr.instance.showBlack);
        // 0.1 s is 6 frames, and the range allows one frame either way.
        var frameCount = frames.StepUntil(() => BlackAlpha >= 1f, 30);
        Assert.InRange(frameCount, 5, 7);   // 0.1 s at 60 frames

        // The first start request belonged to the run's entry, so the transfer's is the second.
        // Its reply is held, which keeps the room in WaitForStart for the next check.
        PumpUntil(() => Received(Protocol.WaitForStart.Tag) == 2);
        Assert.Equal(LevelState.WaitForStart, handler.levelData.levelState);
        server.Release(Protocol.WaitForStart.Tag);
        PumpUntil(() => handler.levelData.levelState == LevelState.Running);
        // 0.35 s is 21 frames, with two frames of slack on each side.
        var back = frames.StepUntil(() => BlackAlpha <= 0f, 60);
        Assert.InRange(back, 19, 23);       // 0.35 s at 60 frames
    }

    [Fact]
    public void A_transfer_to_a_room_the_run_does_not_have_keeps_the_room_and_runs_on()
    {
        var handler = EnterRunning();
        Push(Protocol.TransferRoom.Tag, new TransferRoom.response { errCode = 0, roomIndex = 9, pos = new PVector3() });
        // The logged error is the one sign that the push was handled, since the room and state
        // stay as they were.
        PumpUntil(() => log.errors.Contains("[Room] Can not find room with uid:9"));
        frames.Step(30);
        Assert.Equal(1u, handler.levelData.roomUid);
        Assert.Equal(LevelState.Running, handler.levelData.levelState);
        // Compares the object itself, so leaving room 1 and building it again would fail too.
        Assert.Same(handler.rooms[0], handler.curRoom);
    }

    [Fact]
    public void DupSuspend_1_freezes_the_run_clock_and_opens_the_pause_panel_and_0_resumes_from_the_reply_s_time()
    {
        var handler = EnterRunning();
        // ReqPause is a toggle: this call asks for the pause, and the same call further down asks
        // for the resume, sent as state 0.
        handler.ReqPause();
        PumpUntil(() => handler.levelData.pause && UiDriver.IsShown("pause_view"));
        var frozen = handler.levelData.time;
        Assert.Equal(600.0, frozen, 3);
        frames.Step(60);
        // Exact equality is intended: after 60 frames, a full second, a frozen clock must not have
        // moved at all.
        Assert.Equal(frozen, handler.levelData.time);
        Assert.Contains("pause actors True", calls);

        handler.ReqPause();
        PumpUntil(() => !handler.levelData.pause);
        Assert.Equal(0, server!.received.Last(f => f.tag == Protocol.DupSuspend.Tag).Body<DupSuspend.request>().state);
        frames.StepUntil(() => !UiDriver.IsShown("pause_view"), 5);
        Assert.False(UiDriver.IsShown("pause_view"));
        var t0 = handler.levelData.time;
        frames.Step(60);
        // 60 frames add one second. One decimal of precision absorbs rounding in the frame times.
        Assert.Equal(t0 + 1.0, handler.levelData.time, 1);
    }

    [Fact]
    public void A_run_suspended_on_the_server_starts_paused_with_its_panel_open()
    {
        suspendState = 1;
        OpenSelection();
        ChooseHeroAndStart();
        PumpUntil(() => LevelMgr.instance.curHandler != null);
        // The handler exists before the panel is up, so a few frames are given for it to open.
        frames.Step(3);
        Assert.True(LevelDataCenter.instance.levelData.pause);
        Assert.True(UiDriver.IsShown("pause_view"));
    }

    [Fact]
    public void LeaveDup_4_tears_the_run_down_raises_BossLevelExit_last_then_asks_520_and_opens_the_lobby()
    {
        EnterRunning();
        frames.Step(2);
        Assert.Contains("door 1 True", calls);   // the boss room's door, on its first running frame without a boss
        Listen(MsgEnum.RoomExit, MsgEnum.LevelDataUpdate, MsgEnum.BossLevelExit);
        calls.Clear();
        var box = Received(Protocol.GetDailyBoxInform.Tag);

        LevelMgr.instance.ReqLeaveLevel();
        PumpUntil(() => UiDriver.IsShown(kLobby));
        // The whole list is compared, so any extra call fails the test. BossLevelExit comes after
        // "clear run", which means its listeners run when the run is already cleared.
        Assert.Equal(new[]
        {
            "presentation off", "door 1 False", "hide scene 1", "event RoomExit", "event LevelDataUpdate", "clear run", "event BossLevelExit",
        }, calls);
        Assert.Equal(box + 1, Received(Protocol.GetDailyBoxInform.Tag));
        Assert.Null(LevelMgr.instance.curHandler);
        Assert.Null(HeroSelDataCenter.instance.curSelHero);
        Assert.Equal(LevelState.Prepare, LevelDataCenter.instance.levelData.levelState);
    }

    /// <summary>
    /// Reason 3 is logged by name and reason 2 as a bare number. The error is null just where the
    /// selection reopens, and that branch returns before using it.
    /// </summary>
    [Theory]
    [InlineData(5, true, null)]
    [InlineData(3, false, "[Level] EndLevel with unknown reason:Offline")]
    [InlineData(2, false, "[Level] EndLevel with unknown reason:2")]
    public void Other_leave_reasons_reopen_the_selection_or_open_nothing(long reason, bool selection, string? error)
    {
        leaveType = reason;
        EnterRunning();
        var asked = Received(Protocol.ShowOnDupGroupOneDupProgress.Tag);
        LevelMgr.instance.ReqLeaveLevel();
        PumpUntil(() => LevelMgr.instance.curHandler == null);
        if (selection)
        {
            PumpUntil(() => UiDriver.IsShown(kSelDup));
            var tags = SentTags();
            // The last progress request is the one made on leaving, and the other two have to
            // follow it directly, with nothing sent in between.
            var at = tags.LastIndexOf(Protocol.ShowOnDupGroupOneDupProgress.Tag);
            Assert.Equal(new long[] { Protocol.ShowOnDupGroupOneDupProgress.Tag, Protocol.ShowOnUnlockDupId.Tag, Protocol.HelpSelectDupId.Tag }, tags.Skip(at).Take(3));
            Assert.Equal(asked + 1, Received(Protocol.ShowOnDupGroupOneDupProgress.Tag));
            return;
        }

        // There is no panel to wait for in these cases, so ten frames give a wrongly opened one
        // time to appear.
        frames.Step(10);
        Assert.Contains(error!, log.errors);
        Assert.False(UiDriver.IsShown(kLobby));
        Assert.False(UiDriver.IsShown(kSelDup));
    }

    [Fact]
    public void An_unsupported_dungeon_type_returns_to_the_selection()
    {
        OpenSelection();
        var asked = Received(Protocol.ShowOnDupGroupOneDupProgress.Tag);
        LevelMgr.instance.ReqEnterLevel(104, 1);
        // The selection is already open when the level is requested, so IsShown alone could pass
        // too early. The extra progress request proves it was asked for again.
        PumpUntil(() => Received(Protocol.ShowOnDupGroupOneDupProgress.Tag) == asked + 1);
        PumpUntil(() => UiDriver.IsShown(kSelDup));
        Assert.Contains("关卡类型尚未支持!", log.errors);
        Assert.Null(LevelMgr.instance.curHandler);
        Assert.False(Loading.instance!.visual!.activeSelf);
        Assert.Contains("clear run", calls);
    }

    [Fact]
    public void A_refused_enter_hides_the_bar_and_makes_no_run()
    {
        enterErr = 3;
        OpenSelection();
        ChooseHeroAndStart();
        PumpUntil(() => Received(Protocol.EnterDup.Tag) == 1);
        // The refusal is logged as it is handled; the bar is hidden by then, and stays so.
        PumpUntil(() => log.errors.Contains("[Net] Error Code 3"));
        // Further frames would reveal a bar that comes back or a run made late.
        frames.Step(5);
        Assert.Null(LevelMgr.instance.curHandler);
        Assert.False(Loading.instance!.visual!.activeSelf);
    }
}
