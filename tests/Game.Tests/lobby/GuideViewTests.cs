using Corvane.Tests.Fixtures;
using Engine;
using Engine.UI;
using ReZovodiza;
using SprotoType;

namespace Corvane.Tests.Lobby;

public sealed class GuideViewTests : GuideTest
{
    private static Guide Circle(uint id, uint step, string path = kTarget) =>
        Row(id, step, GuideType.CircleGuidance) is var r ? Set(r, g => { g.FxTarget = path; g.CompleteEvent = 1; }) : r;

    private static Guide Rect(uint id, uint step, uint wait, string path = kTarget) =>
        Set(Row(id, step, GuideType.RectGuidance), g => { g.ScreenBlank = path; g.CompleteParm = wait; g.CompleteEvent = 1; });

    private static Guide Timed(uint id, uint step, uint seconds) =>
        Set(Row(id, step, GuideType.NoGray), g => { g.CompleteType = 2; g.CompleteParm = seconds; g.StartEvent = 1; });

    private static Guide Set(Guide g, Action<Guide> set)
    {
        set(g);
        return g;
    }

    private void PumpSent(int tag, int count) => PumpUntil(() => Sent(tag) >= count);

    [Fact]
    public void A_circle_ignores_a_release_beyond_half_the_diagonal_and_one_inside_completes_it_and_taps_the_widget_beneath()
    {
        StartGuide(Circle(7, 1));
        EnterRun();
        Assert.True(Shown(2));
        Assert.Equal(MathF.Sqrt(200 * 200 + 100 * 100) / 2f, view.radius, 3);

        // The circle is placed at the target's pivot (its bottom-left corner); (10, 160) is on it but 210 from the target's centre.
        ui.TapAt(new Vector2(10, 160));
        frames.Step(10);
        Assert.True(Shown(2));
        Assert.Empty(targetTouches);
        Assert.Single(BeginnerDataCenter.instance.guideInfoList);

        var inside = new Vector2(190, 240);
        ui.TapAt(inside);
        Assert.Equal(new[] { ((byte)UITrigger.MonitoredType.PressInside, inside), ((byte)UITrigger.MonitoredType.ClickInside, inside), ((byte)UITrigger.MonitoredType.Release, inside) }, targetTouches);
        Assert.Empty(BeginnerDataCenter.instance.guideInfoList);
        PumpSent(Protocol.NewHandThingEnd.Tag, 1);
        Assert.Equal(new long[] { 7 }, SentIds<NewHandThingEnd.request>(Protocol.NewHandThingEnd.Tag, r => r.id));
        // Step 2 has no rows: 0.1 s later the overlay closes.
        Wait(0.2f);
        Assert.False(UiDriver.IsShown(kGuide));
    }

    [Fact]
    public void A_rectangle_waits_out_its_label_shrinks_its_hole_onto_the_target_and_swallows_the_completing_release()
    {
        StartGuide(Rect(5, 1, 3));
        EnterRun();
        Assert.True(Shown(1));
        Assert.Equal(new Vector4(200, 250, 0, 0), rectMaterial.GetVector(GuideView.kCenter));
        Assert.True(rectMaterial.GetFloat(GuideView.kSliderX) > 100f);

        var labels = new List<string>();
        // Taps every half second while the wait runs are ignored.
        for (var i = 0; i < 200 && !labels.Contains("<color=#FFFFFF>请观察</color>"); i++)
        {
            var text = UiDriver.Text(kGuide, 17);
            if (labels.Count == 0 || labels[^1] != text) labels.Add(text);
            if (i % 30 == 0 && i < 170) ui.TapAt(new Vector2(200, 250));
            else frames.Step();
        }
        frames.Step(30);
        Assert.Equal(new[] { "<color=#FFFFFF>请观察(3)s</color>", "<color=#FFFFFF>请观察(2)s</color>", "<color=#FFFFFF>请观察(1)s</color>", "<color=#FFFFFF>请观察</color>" },
            labels.Where(l => l.Length > 0));
        Assert.Single(BeginnerDataCenter.instance.guideInfoList);
        Assert.Equal(0, Sent(Protocol.NewHandThingEnd.Tag));
        Assert.Equal(100f, rectMaterial.GetFloat(GuideView.kSliderX), 0);
        Assert.Equal(50f, rectMaterial.GetFloat(GuideView.kSliderY), 0);

        ui.TapAt(new Vector2(200, 250));
        Assert.Empty(BeginnerDataCenter.instance.guideInfoList);
        Assert.Empty(targetTouches);
        Assert.Equal("", UiDriver.Text(kGuide, 17));
        PumpSent(Protocol.NewHandThingEnd.Tag, 1);
    }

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

    [Fact]
    public void A_resumed_run_shows_no_guide_and_the_same_dungeon_twice_guides_only_the_first_time_and_again_after_another()
    {
        var shown = Set(Row(1, 1, GuideType.NoGray), g => g.Text1 = "a");
        var other = Set(Row(2, 1, GuideType.NoGray, kOtherDup), g => g.Text1 = "b");
        StartGuide(shown, other);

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
            GameUI.instance.Close(kGuide);
            LeaveRun();
            frames.Step(2);
        }
        Assert.Equal(new[] { true, false, true, true }, seen);
    }

    [Theory]
    [InlineData("nowhere/btn")]
    [InlineData("plain_obj")]
    public void A_spotlight_path_without_an_active_image_widget_logs_and_closes_the_overlay(string path)
    {
        _ = new GameObject("plain_obj");
        StartGuide(Timed(1, 1, 0), Rect(2, 2, 0, path));
        EnterRun();
        Assert.True(UiDriver.IsShown(kGuide));
        Wait(0.3f);
        Assert.Contains(BeginnerDataCenter.kNotFound + path, log.errors);
        Assert.False(UiDriver.IsShown(kGuide));
    }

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
        MsgManager.instance.Dispatch(MsgEnum.UpdateGuideInfo);
        frames.Step(2);
        Assert.Empty(log.exceptions);
        LeaveRun();
        Assert.Equal(before, GameUI.instance.updateHookCount);

        EnterRun(kOtherDup);
        Assert.True(UiDriver.IsShown(kGuide));
        Assert.Equal(shown, GameUI.instance.updateHookCount);
    }
}
