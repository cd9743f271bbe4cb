/*
 * Tests the guide overlay and its model, BeginnerDataCenter, by playing short guides made of a few
 * rows. The helpers build rows; StartGuide loads them and shows a target panel, EnterRun starts
 * step 1, and taps or elapsed time complete rows. The tests then read three things: the overlay's
 * elements, the model's guideInfoList and nowStepId, and the start and end reports that reached
 * the server. StartGuide must come before EnterRun, and reports travel over a socket, so PumpSent
 * has to wait for them before they are compared.
 */
using Corvane.Tests.Fixtures;
using Engine;
using Engine.UI;
using ReZovodiza;
using Corvane.Run;
using SprotoType;

namespace Corvane.Tests.Lobby;

public sealed class GuideViewTests : GuideTest
{
    /// <summary>
    /// The circle takes its target path from FxTarget. CompleteEvent = 1 has the row's completion
    /// reported to the server. The "is var" pattern matches whatever Row returns and serves to name
    /// the row inside the expression.
    /// </summary>
    private static Guide Circle(uint id, uint step, string path = kTarget) =>
        Row(id, step, GuideType.CircleGuidance) is var r ? Set(r, g => { g.FxTarget = path; g.CompleteEvent = 1; }) : r;

    /// <summary>
    /// The rectangle takes its target path from ScreenBlank, and CompleteParm holds the seconds to
    /// wait before a tap counts.
    /// </summary>
    private static Guide Rect(uint id, uint step, uint wait, string path = kTarget) =>
        Set(Row(id, step, GuideType.RectGuidance), g => { g.ScreenBlank = path; g.CompleteParm = wait; g.CompleteEvent = 1; });

    /// <summary>
    /// A row that completes by time: CompleteType 2 makes CompleteParm a number of seconds.
    /// StartEvent = 1 reports the start of the row, not its end.
    /// </summary>
    private static Guide Timed(uint id, uint step, uint seconds) =>
        Set(Row(id, step, GuideType.NoGray), g => { g.CompleteType = 2; g.CompleteParm = seconds; g.StartEvent = 1; });

    /// <summary>
    /// Changes the given row and returns the same object, which lets the helpers adjust a row
    /// within one expression.
    /// </summary>
    private static Guide Set(Guide g, Action<Guide> set)
    {
        set(g);
        return g;
    }

    /// <summary>
    /// Returns at the first moment with at least this many reports, so callers compare the full id
    /// list afterwards to notice surplus ones.
    /// </summary>
    private void PumpSent(int tag, int count) => PumpUntil(() => Sent(tag) >= count);

    [Fact]
    public void A_circle_ignores_a_release_beyond_half_the_diagonal_and_one_inside_completes_it_and_taps_the_widget_beneath()
    {
        StartGuide(Circle(7, 1));
        EnterRun();
        Assert.True(Shown(2));
        // Half the diagonal of the 200 by 100 target: sqrt(50000) / 2, about 111.8. It is the
        // distance from the target's centre within which a release counts.
        Assert.Equal(MathF.Sqrt(200 * 200 + 100 * 100) / 2f, view.radius, 3);

        // The circle is placed at the target's pivot (its bottom-left corner); (10, 160) is on it but 210 from the target's centre.
        ui.TapAt(new Vector2(10, 160));
        frames.Step(10);
        Assert.True(Shown(2));
        Assert.Empty(targetTouches);
        Assert.Single(BeginnerDataCenter.instance.guideInfoList);

        // About 14 from the centre (200, 250), well within the radius.
        var inside = new Vector2(190, 240);
        ui.TapAt(inside);
        // The widget beneath gets the complete touch, press, click and release in that order, at
        // the point that was tapped.
        Assert.Equal(new[] { ((byte)UITrigger.MonitoredType.PressInside, inside), ((byte)UITrigger.MonitoredType.ClickInside, inside), ((byte)UITrigger.MonitoredType.Release, inside) }, targetTouches);
        Assert.Empty(BeginnerDataCenter.instance.guideInfoList);
        PumpSent(Protocol.NewHandThingEnd.Tag, 1);
        Assert.Equal(new long[] { 7 }, SentIds<NewHandThingEnd.request>(Protocol.NewHandThingEnd.Tag, r => r.id));
        // Step 2 has no rows: 0.1 s later the overlay closes.
        Wait(0.2f);
        Assert.False(UiDriver.IsShown(kGuide));
    }

    /// <summary>
    /// Follows one rectangle through its phases: the countdown, during which taps have no effect,
    /// the finished hole, and the tap that completes it. Unlike the circle, it does not pass that
    /// tap on to the target.
    /// </summary>
    [Fact]
    public void A_rectangle_waits_out_its_label_shrinks_its_hole_onto_the_target_and_swallows_the_completing_release()
    {
        StartGuide(Rect(5, 1, 3));
        EnterRun();
        Assert.True(Shown(1));
        // The hole is centred on the target: (100 + 200 / 2, 200 + 100 / 2).
        Assert.Equal(new Vector4(200, 250, 0, 0), rectMaterial.GetVector(GuideView.kCenter));
        Assert.True(rectMaterial.GetFloat(GuideView.kSliderX) > 100f);

        // Collects a label when it differs from the one before, so the list shows the countdown's
        // order without a copy for every frame.
        var labels = new List<string>();
        // Taps every half second while the wait runs are ignored.
        for (var i = 0; i < 200 && !labels.Contains("<color=#FFFFFF>请观察</color>"); i++)
        {
            var text = UiDriver.Text(kGuide, 17);
            if (labels.Count == 0 || labels[^1] != text) labels.Add(text);
            // Six taps, at i = 0 to 150. The bound of 170 leaves out the one at 180, which could
            // fall at the end of the 3-second wait and complete the row.
            if (i % 30 == 0 && i < 170) ui.TapAt(new Vector2(200, 250));
            else frames.Step();
        }
        // Lets the hole finish shrinking before its size is read.
        frames.Step(30);
        Assert.Equal(new[] { "<color=#FFFFFF>请观察(3)s</color>", "<color=#FFFFFF>请观察(2)s</color>", "<color=#FFFFFF>请观察(1)s</color>", "<color=#FFFFFF>请观察</color>" },
            labels.Where(l => l.Length > 0));
        // The row is still there and nothing was reported: neither the early taps nor the end of
        // the countdown completes it.
        Assert.Single(BeginnerDataCenter.instance.guideInfoList);
        Assert.Equal(0, Sent(Protocol.NewHandThingEnd.Tag));
        // The slider values are half sizes, so a 200 by 100 target ends at 100 and 50.
        Assert.Equal(100f, rectMaterial.GetFloat(GuideView.kSliderX), 0);
        Assert.Equal(50f, rectMaterial.GetFloat(GuideView.kSliderY), 0);

        ui.TapAt(new Vector2(200, 250));
        Assert.Empty(BeginnerDataCenter.instance.guideInfoList);
        Assert.Empty(targetTouches);
        Assert.Equal("", UiDriver.Text(kGuide, 17));
        PumpSent(Protocol.NewHandThingEnd.Tag, 1);
    }

    [Fact]
    public void The_next_step_starts_a_tenth_of_a_second_after_a_row_of_the_step_completes()
    {
        StartGuide(Circle(7, 1), Circle(8, 2));
        // With 0.02 s a frame the delay of 0.1 s is five frames. The checks stand at four and six,
        // clear of rounding on the fifth.
        frames.delta = 0.02f;
        EnterRun();
        var model = BeginnerDataCenter.instance;
        ui.TapAt(new Vector2(190, 240));
        Assert.Empty(model.guideInfoList);

        frames.Step(4);   // 0.08 s: step 1's overlay still waits
        Assert.Equal(1, model.nowStepId);
        Assert.Empty(model.guideInfoList);
        frames.Step(2);   // 0.12 s
        Assert.Equal(2, model.nowStepId);
        Assert.Equal(new uint[] { 8 }, model.guideInfoList.Select(r => r.Id));
        Assert.True(Shown(2));
    }

    /// <summary>
    /// Step numbers must follow without a gap. Step 3 has no rows, so the guide ends there:
    /// nowStepId stays at 3 and the row of step 4 is not started.
    /// </summary>
    [Fact]
    public void Steps_1_2_and_4_end_after_step_2_with_the_overlay_closed()
    {
        StartGuide(Timed(1, 1, 0), Timed(2, 2, 0), Timed(4, 4, 0));
        EnterRun();
        Wait(1f);
        PumpSent(Protocol.NewHandThingStart.Tag, 2);
        Assert.False(UiDriver.IsShown(kGuide));
        Assert.Equal(new long[] { 1, 2 }, SentIds<NewHandThingStart.request>(Protocol.NewHandThingStart.Tag, r => r.id));
        Assert.Equal(3, BeginnerDataCenter.instance.nowStepId);
    }

    /// <summary>
    /// A 3-second row completes once less than one second is left, so a little after 2 s. At 1.5 s
    /// it must still be listed, and at 2.2 s it must be gone.
    /// </summary>
    [Fact]
    public void A_timed_bubble_completes_with_less_than_a_second_left_and_hides_the_rows_after_it()
    {
        var later = Set(Row(9, 1, GuideType.NoGray), g => g.Text1 = "later");
        StartGuide(Timed(8, 1, 3), later);
        EnterRun();
        Assert.True(Shown(4));
        Wait(1.5f);
        Assert.Contains(BeginnerDataCenter.instance.guideInfoList, g => g.Id == 8);
        Wait(0.7f);
        Assert.DoesNotContain(BeginnerDataCenter.instance.guideInfoList, g => g.Id == 8);
    }

    /// <summary>
    /// The model remembers the last guided dungeon and not a set of them: the first dungeon guides
    /// again after another one was played in between.
    /// </summary>
    [Fact]
    public void A_resumed_run_shows_no_guide_and_the_same_dungeon_twice_guides_only_the_first_time_and_again_after_another()
    {
        var shown = Set(Row(1, 1, GuideType.NoGray), g => g.Text1 = "a");
        var other = Set(Row(2, 1, GuideType.NoGray, kOtherDup), g => g.Text1 = "b");
        StartGuide(shown, other);

        // The resumed run shows no guide and does not count as the dungeon's first time either, as
        // the first entry of the loop below expects a guide.
        LoginDataCenter.instance.SetHadSelLastScene(true);
        EnterRun();
        Assert.False(UiDriver.IsShown(kGuide));
        LeaveRun();
        LoginDataCenter.instance.SetHadSelLastScene(false);

        var seen = new List<bool>();
        foreach (var dup in new[] { kDup, kDup, kOtherDup, kDup })
        {
            EnterRun(dup);
            seen.Add(UiDriver.IsShown(kGuide));
            // Closed by hand so that the next reading cannot see the overlay of the run before.
            GameUI.instance.Close(kGuide);
            LeaveRun();
            frames.Step(2);
        }
        Assert.Equal(new[] { true, false, true, true }, seen);
    }

    /// <summary>
    /// The first path finds no object; the second finds one that carries no image widget. Both must
    /// end in the same log line and a closed overlay.
    /// </summary>
    [Theory]
    [InlineData("nowhere/btn")]
    [InlineData("plain_obj")]
    public void A_spotlight_path_without_an_active_image_widget_logs_and_closes_the_overlay(string path)
    {
        _ = new GameObject("plain_obj");
        // Step 1 opens the overlay normally and completes by time, so the bad path is met while
        // the overlay is already on screen.
        StartGuide(Timed(1, 1, 0), Rect(2, 2, 0, path));
        EnterRun();
        Assert.True(UiDriver.IsShown(kGuide));
        Wait(0.3f);
        Assert.Contains(BeginnerDataCenter.kNotFound + path, log.errors);
        Assert.False(UiDriver.IsShown(kGuide));
    }

    /// <summary>
    /// Compares the number of update hooks at four points, because a hook left by a destroyed
    /// overlay would keep running, and a second one would run the overlay's update twice.
    /// </summary>
    [Fact]
    public void The_bulk_clean_up_while_shown_leaves_no_hook_or_listener_and_the_next_runs_overlay_hooks_once()
    {
        StartGuide(Rect(5, 1, 1), Rect(6, 1, 1, kTarget) is var r ? Set(r, g => g.Dup = kOtherDup) : r);
        int before = GameUI.instance.updateHookCount;
        EnterRun();
        int shown = GameUI.instance.updateHookCount;
        Assert.True(UiDriver.IsShown(kGuide));

        ViewAutoManager.instance.InitList();
        ViewAutoManager.instance.CleanAllView();
        frames.Step(2);
        Assert.False(UiDriver.IsShown(kGuide));
        Assert.Equal(shown - 1, GameUI.instance.updateHookCount);
        // Raises the event the overlay listens to after its panel is gone; a listener left behind
        // would act on the destroyed panel.
        MsgManager.instance.Dispatch(MsgEnum.UpdateGuideInfo);
        frames.Step(2);
        Assert.Empty(log.exceptions);
        LeaveRun();
        // The clean-up took away one hook, and leaving the run brings the count back to what it
        // was before the run.
        Assert.Equal(before, GameUI.instance.updateHookCount);

        // Enters the other dungeon because the same one would not be guided twice in a row.
        EnterRun(kOtherDup);
        Assert.True(UiDriver.IsShown(kGuide));
        Assert.Equal(shown, GameUI.instance.updateHookCount);
    }
    /// <summary>
    /// The box is 36 per character or line plus 80. "ab\ncdefg" has 5 characters at its widest and
    /// 2 lines: 260 by 152, so the first row adds half of each, 130 and 76. "abc" gives 188 by 116.
    /// The expected points fit the middle of the box's right edge, 50 away from the target.
    /// Direction 0 hides the tip, and 9 shows it without an arrow.
    /// </summary>
    public static TheoryData<uint, string, bool, int, float, float> Tips => new()
    {
        // direction, text, tip shown, arrow shown (0 none), tip x, tip y; the target spans (100, 200) to (300, 300)
        { 1, "ab\ncdefg", true, 1, 200 + 130, 300 + 50 + 76 },
        { 4, "abc", true, 4, 300 + 50 + 188, 250 },
        { 7, "abc", true, 7, 100 - 50, 200 - 50 - 58 },
        { 0, "abc", false, 0, float.NaN, float.NaN },
        { 9, "abc", true, 0, float.NaN, float.NaN },
    };

    [Theory]
    [MemberData(nameof(Tips))]
    public void The_tip_box_is_sized_by_its_text_and_stands_on_the_side_its_direction_names(uint direction, string text, bool shown, int arrow, float x, float y)
    {
        var row = Rect(5, 1, 1);
        row.Direction = direction;
        row.Text2 = text;
        StartGuide(row);
        EnterRun();

        Assert.Equal(shown, Shown(7));
        if (shown) Assert.Equal(text, UiDriver.Text(kGuide, 16));
        var lines = text.Split('\n');
        var size = UiDriver.Elem(kGuide, 7).rectTransform!.sizeDelta;
        // The size is checked for direction 0 too, so the box is sized even when it is hidden.
        Assert.Equal(new Vector2(lines.Max(l => l.Length) * 36 + 80, lines.Length * 36 + 80), size);
        // The arrows for directions 1 to 8 are elements 8 to 15, and at most one of them may be
        // active.
        for (var k = 1; k <= 8; k++) Assert.Equal(k == arrow, UiDriver.Elem(kGuide, 7 + k).gameObject.activeSelf);
        // NaN marks the rows without an expected place. It must be tested with IsNaN, since NaN
        // does not equal itself under ==.
        if (float.IsNaN(x)) return;
        var at = UiDriver.Elem(kGuide, 7).rectTransform!.position;
        Assert.Equal((x, y), (at.x, at.y));
    }

    /// <summary>
    /// An offset needs both numbers: an empty list or a single 40 leaves the bubble in place, while
    /// 40 and -30 move it by exactly that much.
    /// </summary>
    [Theory]
    [InlineData(new int[0], 0f, 0f)]
    [InlineData(new[] { 40 }, 0f, 0f)]
    [InlineData(new[] { 40, -30 }, 40f, -30f)]
    public void A_bubble_moves_off_its_designed_place_only_by_a_whole_offset_pair(int[] offset, float dx, float dy)
    {
        var bubble = Row(1, 1, GuideType.NoGray);
        bubble.DescFrameOffset.AddRange(offset);
        StartGuide(bubble);
        // Measured before the run starts, while no guide row has moved the bubble. Designed closes
        // the overlay again, so EnterRun opens it anew.
        var designed = Designed();
        EnterRun();
        var at = UiDriver.Elem(kGuide, 4).rectTransform!.position;
        Assert.Equal((designed.x + dx, designed.y + dy), (at.x, at.y));
    }

    // Where the packaged overlay puts the bubble.
    private Vector3 Designed()
    {
        ui.OpenAndWait(kGuide);
        var p = UiDriver.Elem(kGuide, 4).rectTransform!.position;
        GameUI.instance.Close(kGuide);
        frames.Step(2);
        return p;
    }

    /// <summary>
    /// Row 8 completes with row 7, and row 9 would complete with row 8. Tapping the lead completes
    /// 7 and 8 but not 9, since a follower's completion is not passed on. Row 9 therefore stays
    /// listed beside row 10 of the next step, and its start is reported a second time.
    /// </summary>
    [Fact]
    public void Completing_a_row_completes_its_followers_one_level_deep_and_a_row_still_shown_is_reported_again_with_the_next_step()
    {
        var lead = Rect(7, 1, 0);
        var follower = Set(Row(8, 1, GuideType.NoGray), g => { g.CompleteType = 1; g.CompleteParm = 7; g.CompleteEvent = 1; });
        var second = Set(Row(9, 1, GuideType.NoGray), g => { g.CompleteType = 1; g.CompleteParm = 8; g.StartEvent = 1; });
        var next = Set(Row(10, 2, GuideType.NoGray), g => g.Text1 = "next");
        StartGuide(lead, follower, second, next);
        EnterRun();
        ui.TapAt(new Vector2(200, 250));
        Wait(0.5f);
        PumpSent(Protocol.NewHandThingEnd.Tag, 2);
        // Sorted before the comparison, so the test does not depend on which end report arrives
        // first.
        Assert.Equal(new long[] { 7, 8 }, SentIds<NewHandThingEnd.request>(Protocol.NewHandThingEnd.Tag, r => r.id).Order());
        Assert.Equal(new uint[] { 9, 10 }, BeginnerDataCenter.instance.guideInfoList.Select(g => g.Id));
        PumpSent(Protocol.NewHandThingStart.Tag, 2);
        Assert.Equal(new long[] { 9, 9 }, SentIds<NewHandThingStart.request>(Protocol.NewHandThingStart.Tag, r => r.id));
    }

    /// <summary>
    /// The dungeon is chosen but RoomEnter is not raised, unlike in EnterRun. The step change must
    /// work from StartGuideStep alone.
    /// </summary>
    [Fact]
    public void A_guided_run_reached_without_a_room_event_still_moves_past_step_1()
    {
        StartGuide(Timed(1, 1, 0), Set(Row(2, 2, GuideType.NoGray), g => g.Text1 = "two"));
        SelDupDataCenter.instance.SetDupIDInfo(kDup);
        BeginnerDataCenter.instance.StartGuideStep(1);
        Wait(0.5f);
        Assert.Equal(2, BeginnerDataCenter.instance.nowStepId);
        Assert.Equal("two", UiDriver.Text(kGuide, 5));
    }

    /// <summary>
    /// Loads the tables itself instead of through StartGuide, which would supply the Guide table
    /// that has to be missing here.
    /// </summary>
    [Fact]
    public void Without_the_guide_table_the_model_logs_once_and_no_guide_starts()
    {
        folder.AllTables();
        File.Delete(Path.Combine(folder.root, "res/" + ExcelDataManager.GetKey("Guide") + ".bytes"));
        var loaded = false;
        ExcelDataManager.instance.Start(() => loaded = true);
        // Waits for the table callback and for pending resource loads, so the log can be cleared
        // with nothing from the loading still to come.
        frames.StepUntil(() => loaded && ResMgr.instance.loadingCount == 0, 60);
        _ = new GameUIDefine();
        log.Clear();

        SelDupDataCenter.instance.SetDupIDInfo(kDup);
        MsgManager.instance.Dispatch(MsgEnum.RoomEnter);
        BeginnerDataCenter.instance.StartGuideStep(1);
        BeginnerDataCenter.instance.StartGuideStep(2);
        frames.Step(3);
        // The room event and two step calls together may log this once, so the missing table must
        // not be reported again on later calls.
        Assert.Equal(1, log.Count("[Excel] Guide is null."));
        Assert.False(UiDriver.IsShown(kGuide));
        // Without rows there is nothing to time, so the model must not leave a timer hooked.
        Assert.False(BeginnerDataCenter.instance.timerHooked);
    }
}
