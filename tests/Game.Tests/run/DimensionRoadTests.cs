/*
 * Drives the challenge-world feature end to end against a scripted server: the offer pushed as
 * ChallengeInfo, the selection panel, the creation of the room and the task panel inside it.
 * EnterAndOffer starts a run, registers the replies and calls Offer; IntoDimension goes on from
 * there, picks world 1, enters the new room and pushes tasks, so a test begins at the stage it
 * checks. Input goes in as taps, drags and pushed messages, and results are read from panel
 * elements, counts of received requests, notices and the log. A test that needs another dungeon or
 * a refused creation sets m_Dungeon or m_CreateErr before it calls a helper.
 */
using Corvane.GameWorld;
using ReZovodiza;
using SprotoType;

namespace Corvane.Tests.Run;

public class DimensionRoadTests : RoomsTest
{
    /// <summary>
    /// Read when the CreateChallengeRoom reply is built, not when it is registered, because the
    /// lambda captures the instance. 0 lets the selection close; another value is a refusal.
    /// </summary>
    private long m_CreateErr;
    private DupConfig? m_Dungeon;

    // The dungeon 101 of a test, in place of the run's, when it sets one.
    protected override (string table, byte[] bytes)[] runTables() => m_Dungeon == null
        ? base.runTables()
        : base.runTables().Append(("DupConfig", TableBuilder.Rows(m_Dungeon, new DupConfig { Id = 102, Name = "熔岩洞窟", Type = 1 }))).ToArray();

    /// <summary>
    /// Registers the replies before the offer is pushed, so a tap made as soon as the panel shows
    /// already finds its answer. SelectChallengeRoom echoes the index it was sent. Returns with the
    /// selection panel shown.
    /// </summary>
    private BossLevelHandler EnterAndOffer()
    {
        var handler = EnterRunning();
        server!.Reply(Protocol.SelectChallengeRoom.Tag, f => new SelectChallengeRoom.response { index = f.Body<SelectChallengeRoom.request>().index })
            .Reply(Protocol.CreateChallengeRoom.Tag, _ => new CreateChallengeRoom.response { errCode = m_CreateErr })
            .Reply(Protocol.SubmitTask.Tag, _ => new SubmitTask.response { errCode = 0 })
            .Reply(Protocol.SetDupEnd.Tag, _ => new SetDupEnd.response());
        Offer();
        return handler;
    }

    /// <summary>
    /// Sets the end of the choice 60 seconds ahead of the level clock. The clock counts seconds and
    /// the message milliseconds, so at time 100 it sends 160000. The creation time must stay 0, as
    /// any room already created keeps the panel shut. Needs a running level, and can be called
    /// again once the panel is closed.
    /// </summary>
    private void Offer()
    {
        var now = LevelDataCenter.instance.levelData.time;
        Push(Protocol.ChallengeInfo.Tag, new ChallengeInfo.response { selectTime = (long)((now + 60) * 1000), challengeRoomCreateTime = 0 });
        PumpUntil(() => UiDriver.IsShown(kSelDim));
        frames.Step(2);
    }

    /// <summary>
    /// selectIn is a switch and not an offset: 1 sends a selection time of 0, any other value sends
    /// now + 60 seconds. The rows with 0 and 60 thus send the same time and differ only in created.
    /// </summary>
    [Theory]
    [InlineData(0L, 0L, true)]
    [InlineData(1L, 0L, false)]       // no selection time
    [InlineData(60L, 5L, false)]      // the room exists already
    public void ChallengeInfo_opens_the_selection_only_while_a_choice_is_due(long selectIn, long created, bool opens)
    {
        EnterRunning();
        var now = LevelDataCenter.instance.levelData.time;
        Push(Protocol.ChallengeInfo.Tag, new ChallengeInfo.response
        {
            selectTime = selectIn == 1 ? 0 : (long)((now + 60) * 1000), challengeRoomCreateTime = created, challengeStartTime = 7,
        });
        // The start time 7 marks the push as handled. Without this wait the rows that expect no
        // panel could pass before the message had arrived; the five frames after it give a panel
        // the chance to open.
        PumpUntil(() => DimensionDataCenter.instance.challengeTStamp == 7);
        frames.Step(5);
        Assert.Equal(opens, UiDriver.IsShown(kSelDim));
    }

    [Fact]
    public void A_pick_is_sent_once_by_its_position_and_go_creates_the_room_whose_reply_closes_the_selection()
    {
        EnterAndOffer();
        Assert.Equal("裂隙之地", UiDriver.Text(kSelDim, 11));
        Assert.Equal(-559f, UiDriver.Elem(kSelDim, 6).rectTransform!.anchoredPosition.x);
        Assert.False(UiDriver.Visible(kSelDim, 17));

        // Elements 8 and 13 pick the first and the second world, and the request carries the
        // position counted from 1, so 13 sends 2.
        ui.Tap(kSelDim, 13);
        PumpUntil(() => Received(Protocol.SelectChallengeRoom.Tag) == 1);
        Assert.Equal(2, LastSent<SelectChallengeRoom.request>(Protocol.SelectChallengeRoom.Tag).index);
        Assert.Equal("回廊的说明", UiDriver.Text(kSelDim, 29));
        // The repeated tap on the same world must send nothing. The count may only go from 1 to 2
        // through the tap on element 8, which makes 1 the last index sent; a repeat that went out
        // would overshoot the count or leave 2 as the last index.
        ui.Tap(kSelDim, 13);
        ui.Tap(kSelDim, 8);
        PumpUntil(() => Received(Protocol.SelectChallengeRoom.Tag) == 2);
        Assert.Equal(1, LastSent<SelectChallengeRoom.request>(Protocol.SelectChallengeRoom.Tag).index);

        ui.Tap(kSelDim, 4);
        PumpUntil(() => Received(Protocol.CreateChallengeRoom.Tag) == 1);
        PumpUntil(() => !UiDriver.IsShown(kSelDim));
        // The world travels only in the selection request, so the creation request leaves its
        // index unset.
        Assert.False(LastSent<CreateChallengeRoom.request>(Protocol.CreateChallengeRoom.Tag).HasIndex);
    }

    [Fact]
    public void A_world_with_a_cut_scene_asks_for_the_room_after_its_last_page()
    {
        ui.UsePackagedPanels("cartoon01");
        EnterAndOffer();
        ui.Tap(kSelDim, 13);
        ui.Tap(kSelDim, 4);
        PumpUntil(() => UiDriver.IsShown("cartoon01"));
        Assert.False(UiDriver.IsShown(kSelDim));
        Assert.Equal(0, Received(Protocol.CreateChallengeRoom.Tag));
        // Taps through the pages, four taps at most, and stops as soon as the request is in. The
        // inner wait has a condition that never holds, so it only lets time pass for a request to
        // arrive before the next tap is made.
        for (var i = 0; i < 4 && Received(Protocol.CreateChallengeRoom.Tag) == 0; i++)
        {
            ui.TapAt(new Engine.Vector2(400, 300));
            ScriptedServer.WaitUntil(() => false, 20);
        }

        PumpUntil(() => Received(Protocol.CreateChallengeRoom.Tag) == 1);
    }

    [Fact]
    public void Go_without_a_pick_says_so_and_a_reopened_selection_starts_without_the_last_pick()
    {
        EnterAndOffer();
        ui.Tap(kSelDim, 8);
        PumpUntil(() => Received(Protocol.SelectChallengeRoom.Tag) == 1);
        GameUI.instance.Close(kSelDim);
        frames.Step(3);

        // The second offer brings the same worlds. Had the first pick survived the close, go would
        // create a room here and give no notice.
        Offer();
        ui.Tap(kSelDim, 4);
        PumpUntil(() => notice == "T1027012");
        Assert.True(UiDriver.IsShown(kSelDim));
        // The same world as before is sent again: the pick belongs to this opening.
        ui.Tap(kSelDim, 8);
        PumpUntil(() => Received(Protocol.SelectChallengeRoom.Tag) == 2);
    }

    [Fact]
    public void The_go_label_counts_the_last_seconds_in_red_and_the_selection_closes_when_they_run_out()
    {
        EnterRunning();
        var now = LevelDataCenter.instance.levelData.time;
        // Offers 30 seconds in place of the 60 of Offer, so the stretch without a count and the
        // last ten seconds both fit in a short run.
        Push(Protocol.ChallengeInfo.Tag, new ChallengeInfo.response { selectTime = (long)((now + 30) * 1000) });
        PumpUntil(() => UiDriver.IsShown(kSelDim));
        // Seconds become frames by dividing by frames.delta: at 1/60 second a frame, 2 seconds are
        // 120 frames. After them about 28 seconds are left and the label is still bare.
        frames.Step((int)(2 / frames.delta));
        Assert.Equal("T1027005", UiDriver.Text(kSelDim, 28));
        frames.StepUntil(() => UiDriver.Text(kSelDim, 28).StartsWith("T1027005<color=#f14848>("), (int)(30 / frames.delta));
        // Either 10 or 9 is accepted, as the frame that first shows the count can lie on either
        // side of a whole second.
        Assert.Matches(@"^T1027005<color=#f14848>\((10|9)\) </color>$", UiDriver.Text(kSelDim, 28));
        frames.StepUntil(() => !UiDriver.IsShown(kSelDim), (int)(12 / frames.delta));
        Assert.Equal(0, Received(Protocol.CreateChallengeRoom.Tag));
    }

    [Fact]
    public void A_pushed_treasure_level_redraws_the_star_of_the_world_picked()
    {
        EnterAndOffer();   // the stars as asked at the dungeon list: world 1 at suit 11, world 2 at none
        static uint Star() => ((UIImage)UiDriver.Elem(kSelDim, (int)SelDimensionView.ElemIndex.m_TreasureLvl)).spriteId;
        ui.Tap(kSelDim, 13);
        PumpUntil(() => Received(Protocol.SelectChallengeRoom.Tag) == 1);
        Assert.Equal(SelDimensionView.kNoStar, Star());

        // The list goes by the world's position: 0 for the first and 11 for the second. That swaps
        // the state the run began with, so the world picked, the second, gains a star without a
        // new tap.
        Push(Protocol.SuitIdToActivedMaxSuit.Tag, new SuitIdToActivedMaxSuit.response { maxId = new List<long> { 0, 11 } });
        PumpUntil(() => SelDupDataCenter.instance.maxSuitIDList is [0, 11]);
        frames.Step();
        Assert.Equal(1100041u, Star());
    }

    [Fact]
    public void A_refused_creation_keeps_the_selection_and_logs_the_code()
    {
        m_CreateErr = 12;
        EnterAndOffer();
        ui.Tap(kSelDim, 8);
        ui.Tap(kSelDim, 4);
        // The logged line is the sign that the refusal has been handled; only then does the count
        // of 1 show that the request was not repeated.
        PumpUntil(() => log.errors.Contains("CreateChallengeRoom 错误码: 12"));
        Assert.Equal(1, Received(Protocol.CreateChallengeRoom.Tag));
    }

    /// <summary>
    /// Each tuple is a task's id, its target's id and its state: 1 in progress, 2 finished and
    /// ready to hand in, 3 handed in. Entering room 6 does not open the task panel; the first task
    /// list does, which is why its absence is asserted between the transfer and PushTasks. Returns
    /// the handler so that a test can transfer again.
    /// </summary>
    private BossLevelHandler IntoDimension(params (long id, long target, long state)[] tasks)
    {
        var handler = EnterAndOffer();
        ui.Tap(kSelDim, 8);
        ui.Tap(kSelDim, 4);
        PumpUntil(() => Received(Protocol.CreateChallengeRoom.Tag) == 1);
        Push(Protocol.AddDupRoom.Tag, new AddDupRoom.response { roomInfo = new PRoomInfo { roomIndex = 6, roomId = 201, roomType = 5 } });
        PumpUntil(() => handler.rooms.Any(r => r.uid == 6));
        TransferTo(handler, 6);
        Assert.False(UiDriver.IsShown(kTasks));
        PushTasks(tasks);
        PumpUntil(() => UiDriver.IsShown(kTasks));
        frames.Step(3);
        return handler;
    }

    [Fact]
    public void The_first_task_list_opens_the_task_panel_and_the_finished_task_is_handed_in_by_its_position()
    {
        IntoDimension((11, 1, 3), (12, 2, 2), (13, 1, 0));
        var view = (DimensionMainView)GameUI.instance.GetUIView(kTasks)!;
        // curIndex counts from 0 and the request's index from 1. Task 11 is handed in already, so
        // the current one is the second: curIndex is 1 and the tap below sends 2.
        Assert.Equal(1, view.curIndex);
        Assert.Equal("裂隙之地", UiDriver.Text(kTasks, 13));
        // Target 2's text, wrapped in the colour tag because the task is finished; a task at state
        // 1 shows the bare text.
        Assert.Equal("<color=#6ee1a7>收集4个晶石</color>", UiDriver.Text(kTasks, 12));
        Assert.Equal(1130019u, ((UIImage)UiDriver.Cell(kTasks, 5, 1)!.GetUIElem(0)!).spriteId);
        Assert.False(UiDriver.Cell(kTasks, 5, 3)!.GetUIElem(0)!.activeSelf);

        ui.Tap(kTasks, 12);
        PumpUntil(() => Received(Protocol.SubmitTask.Tag) == 1);
        Assert.Equal(2, LastSent<SubmitTask.request>(Protocol.SubmitTask.Tag).index);
    }

    [Fact]
    public void The_finished_task_is_handed_in_even_where_the_joystick_lies_under_it()
    {
        ui.UsePackagedPanels("joystick_view");
        IntoDimension((11, 1, 3), (12, 2, 2));
        if (!UiDriver.IsShown("joystick_view")) ui.OpenAndWait("joystick_view");
        var stick = UiDriver.Elem("joystick_view", 0).uiRect;
        var desc = UiDriver.Centre(kTasks, 12);
        // A precondition of the test: if the two areas did not overlap, the tap would say nothing
        // about which panel receives it.
        Assert.True(stick.Contains(desc), "the task description should lie over the joystick's area");

        ui.Tap(kTasks, 12);
        PumpUntil(() => Received(Protocol.SubmitTask.Tag) == 1);
        Assert.Equal(2, LastSent<SubmitTask.request>(Protocol.SubmitTask.Tag).index);
    }

    // The screen centre of node <paramref name="entry"/> of the task chain; far off while the list holds no cell for it.
    private static Engine.Vector2 Node(int entry)
    {
        // A node without a cell, or with an inactive frame, gets a point that no list rectangle
        // contains and that lies right of every real node. Callers can then compare positions
        // without a null case.
        var frame = UiDriver.Cell(kTasks, 5, entry)?.GetUIElem(2);
        if (frame == null || !frame.gameObject.activeInHierarchy) return new Engine.Vector2(float.MaxValue, float.MaxValue);
        // The rectangle is refreshed before it is read, so the centre is the node's place after a
        // drag and not an earlier one.
        frame.RefreshUIRect();
        return frame.uiRect.center;
    }

    [Fact]
    public void The_task_chain_drags_and_brings_the_nodes_of_later_tasks_on_screen()
    {
        // Ten tasks, ids 11 to 20, all on target 1: the first in progress, the others at state 0.
        // That makes the chain wider than its window, and none is ready to hand in.
        IntoDimension(Enumerable.Range(1, 10).Select(i => (10L + i, 1L, i == 1 ? 1L : 0L)).ToArray());
        var list = UiDriver.Elem(kTasks, 5).uiRect;
        Assert.False(list.Contains(Node(8)), "node 8 should start beyond the chain's right edge");
        var first = Node(1);

        var at = UiDriver.Centre(kTasks, 5);
        ui.Down(at);
        // Moves left in two steps of 150 and lets go where the second one ended, so the release
        // itself adds no movement.
        ui.Hold(at - new Engine.Vector2(150, 0));
        ui.Hold(at - new Engine.Vector2(300, 0));
        ui.Up(at - new Engine.Vector2(300, 0));
        frames.Step(5);

        Assert.True(list.Contains(Node(8)), "node 8 should be on screen after the drag");
        // Node 3 must have come to where node 1 started, with one unit of tolerance, so the chain
        // moved by about two nodes or more.
        Assert.True(Node(3).x < first.x + 1, "node 3 should sit where node 1 was or further left");
        Assert.Equal(0, Received(Protocol.SubmitTask.Tag));
    }

    [Fact]
    public void A_task_in_progress_hands_in_nothing_and_a_changed_task_redraws_the_open_panel()
    {
        IntoDimension((11, 1, 1), (12, 99, 0));
        Assert.Equal("击杀4只怪物", UiDriver.Text(kTasks, 12));
        ui.Tap(kTasks, 12);
        ui.TapCell(kTasks, 5, 1, 2);
        frames.Step(5);
        Assert.Equal(0, Received(Protocol.SubmitTask.Tag));

        var events = 0;
        // The event tells when a push has been taken in. It is raised per task: one task in the
        // first push gives 1.
        MsgManager.instance.Add(MsgEnum.UpdateDimensionTask, () => events++);
        PushTasks((11, 1, 2));
        PumpUntil(() => events == 1);
        Assert.Equal("<color=#6ee1a7>击杀4只怪物</color>", UiDriver.Text(kTasks, 12));
        Assert.True(UiDriver.IsShown(kTasks));
        // A Target row that is missing: an empty description.
        PushTasks((11, 1, 3), (12, 99, 1));
        // Two tasks were pushed, so 1 + 2 = 3 events. Task 11 is now handed in, which makes task
        // 12 with its target 99 the current one.
        PumpUntil(() => events == 3);
        frames.Step(3);
        Assert.Equal("", UiDriver.Text(kTasks, 12));
    }

    [Fact]
    public void The_exit_asks_first_and_then_ends_the_challenge_and_leaving_the_room_restores_the_lead_s_search()
    {
        var handler = IntoDimension((11, 1, 3));
        var lead = (LeadData)ActorDataCenter.instance.CreateNewActorData(new PActor { uid = 7001, actorType = (long)ActorType.Lead })!;
        // The lead was created after the room had been entered, so the run leaves for room 1 and
        // comes back to let the entry set its search radius.
        TransferTo(handler, 1);
        TransferTo(handler, 6);
        Assert.Equal(8f, lead.seekEnemyRadius);
        Assert.False(UiDriver.Visible(kTasks, 12));   // all handed in

        ui.Tap(kTasks, 7);
        PumpUntil(() => UiDriver.IsShown("commonalert"));
        Assert.Equal(0, Received(Protocol.SetDupEnd.Tag));
        ui.Tap("commonalert", (int)CommonAlert.ElemIndex.btn_ok);
        PumpUntil(() => Received(Protocol.SetDupEnd.Tag) == 1);
        PumpUntil(() => !UiDriver.IsShown(kTasks));

        TransferTo(handler, 1);
        Assert.Equal(float.MaxValue, lead.seekEnemyRadius);
    }

    [Fact]
    public void The_task_panel_opened_again_while_shown_keeps_one_update_hook_and_its_close_leaves_none()
    {
        IntoDimension((11, 1, 1));
        // Taken while the panel is open, so the count includes the panel's own hook. Opening it
        // again must leave the count as it is, and the close must bring it to one less; a second
        // hook would be left behind then.
        var hooks = GameUI.instance.updateHookCount;
        GameUI.instance.Open(kTasks, null);
        frames.Step(3);
        Assert.True(UiDriver.IsShown(kTasks));
        Assert.Equal(hooks, GameUI.instance.updateHookCount);

        GameUI.instance.Close(kTasks);
        frames.Step();
        Assert.False(UiDriver.IsShown(kTasks));
        Assert.Equal(hooks - 1, GameUI.instance.updateHookCount);
    }

    [Fact]
    public void The_countdown_shows_the_time_left_of_the_limit()
    {
        var handler = EnterRunning();
        Push(Protocol.AddDupRoom.Tag, new AddDupRoom.response { roomInfo = new PRoomInfo { roomIndex = 6, roomId = 201, roomType = 5 } });
        PumpUntil(() => handler.rooms.Any(r => r.uid == 6));
        TransferTo(handler, 6);
        PushTasks((11, 1, 1));
        PumpUntil(() => UiDriver.IsShown(kTasks));
        // The challenge began a minute before: the next 0.6-s tick draws it.
        var now = LevelDataCenter.instance.levelData.time;
        // 40 frames at 60 a second are 0.67 seconds, enough to contain one tick of 0.6.
        lobby.net.Deliver(server!, Protocol.ChallengeInfo.Tag, new ChallengeInfo.response { selectTime = 0, challengeStartTime = (long)((now - 60) * 1000) });
        frames.Step(40);
        Assert.Matches("^0[89]:5[0-9]$", UiDriver.Text(kTasks, 14));
        // Fits a limit of ten minutes: 540 of 600 seconds left is 0.9, and the part of a second
        // gone since the delivery brings it just below, with a text such as 08:59.
        Assert.InRange(((UIImage)UiDriver.Elem(kTasks, 4)).GetFillAmount(), 0.89f, 0.9f);
    }

    // The slot container sits by the number of worlds shown: the selectable ones, then the locked, four at most.
    [Theory]
    [InlineData(new uint[] { 201 }, new uint[0], -338f)]
    [InlineData(new uint[] { 201, 202 }, new uint[0], -559f)]
    [InlineData(new uint[] { 201 }, new uint[] { 202, 201 }, -753f)]
    [InlineData(new uint[] { 201, 202 }, new uint[] { 202, 201, 202 }, -960f)]
    public void The_world_slots_sit_where_the_number_of_worlds_shown_puts_them(uint[] extra, uint[] shown, float x)
    {
        // Set before the run is entered, because runTables puts this row into the tables.
        m_Dungeon = new DupConfig { Id = 101, Name = "幽暗森林", Type = 1, ExtraRoom = { extra }, ShowRoom = { shown } };
        EnterAndOffer();
        Assert.Equal(x, UiDriver.Elem(kSelDim, 6).rectTransform!.anchoredPosition.x);
        var used = Math.Min(extra.Length + shown.Length, 4);
        // Slot k has its root at element 7 + 5k: 7, 12, 17 and 22. One world leaves only 7
        // visible; the last row has 2 + 3 = 5 worlds, of which four get a slot.
        Assert.All(Enumerable.Range(0, 4), k => Assert.Equal(k < used, UiDriver.Visible(kSelDim, 7 + 5 * k)));
    }
}
