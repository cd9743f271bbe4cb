using Corvane.Tests.Fixtures;
using Engine;
using Xunit;

namespace Corvane.Tests.UI.Misc;

public sealed class EnhanceTipTests : UiTest
{
    private const string kId = EnhanceTipView.kPanelId;
    private readonly RecordingRawImageServices m_Services = new();
    private int m_Refreshes;

    public EnhanceTipTests()
    {
        // The seams are set before a panel opens, so the effect texture, the effect and the lobby
        // refresh end up in m_Services and m_Refreshes.
        ClientSeams.rawImageServices.Set(m_Services);
        ClientSeams.enhanceTipRefreshLobby.Set(() => m_Refreshes++);
        Application.targetFrameRate = 60;
        ObjectTemplate.LoadScene("""{ "objects": [ { "name": "TimeCtrl", "components": [ { "type": "TimeCtrl" } ] } ] }""", "time");
        ui.UsePackagedPanels(kId);
        ui.RegisterCoreViews();
    }

    private EnhanceTipView view => (EnhanceTipView)GameUI.instance.GetUIView(kId)!;

    /// <summary>
    /// Texts count from 0 but their elements start at 2, so text 5 is element 7 and text 14 is
    /// element 16. Element 1 is the one tapped to close.
    /// </summary>
    private static UITMPText Text(int i) => (UITMPText)UiDriver.Elem(kId, i + 2);

    private static float Y(int i) => Text(i).rectTransform!.position.y;

    // The last text is far up and rolls on every step: one step is one 15-unit move of it.
    private void RollSteps(int steps)
    {
        // Each pass waits for text 14 to change height, not for a fixed number of frames, so the
        // tests do not depend on how many frames lie between two moves. Twelve frames is the most
        // one move may take.
        for (var s = 0; s < steps; s++)
        {
            var y = Y(14);
            frames.StepUntil(() => Y(14) != y, 12);
        }
    }

    [Fact]
    public void Opening_binds_six_lines_shows_the_first_five_and_the_effect()
    {
        ui.OpenAndWait(kId);

        Assert.Equal("测试啊啊啊", UiDriver.Text(kId, 2));
        Assert.Equal("测试啊啊啊6", UiDriver.Text(kId, 7));
        Assert.Equal("", UiDriver.Text(kId, 8));
        Assert.All(Enumerable.Range(0, 5), i => Assert.True(UiDriver.Visible(kId, i + 2)));
        // Text 5 is already bound and placed at 550 but still hidden; texts 6 to 14 are hidden as
        // well.
        Assert.All(Enumerable.Range(5, 10), i => Assert.False(UiDriver.Visible(kId, i + 2)));
        Assert.Equal(new[] { "fxtex:109:800x600:24", "fx:109" }, m_Services.calls);
        Assert.Equal(new float[] { 250, 310, 370, 430, 490 }, Enumerable.Range(0, 5).Select(Y));
        Assert.Equal(6, view.m_TipDatas.Count);
        Assert.Equal(550f, view.m_TipDatas[5].tipY);
    }

    [Fact]
    public void A_text_at_250_shrinks_fades_vanishes_with_the_effect_and_stops_below_190()
    {
        ui.OpenAndWait(kId);
        var fx = (RecordingRawImageServices.Fx)view.m_FxTip!.fxObj!;
        var seen = new List<(float y, float size, float alpha)>();
        // Each move takes 15 from the height and 2 from the size, and multiplies alpha by 0.8:
        // 250, 36 and 1 become 235, 34 and 0.8. At 190 alpha drops straight to 0. The move to 175
        // is the last, so the sixth pass reads the same values as the fifth.
        for (var s = 0; s < 6; s++)
        {
            RollSteps(1);
            seen.Add((Y(0), Text(0).GetFontSize(), Text(0).GetAlpha()));
        }

        Assert.Equal(new float[] { 235, 220, 205, 190, 175, 175 }, seen.Select(x => x.y));
        Assert.Equal(new float[] { 34, 32, 30, 28, 26, 26 }, seen.Select(x => x.size));
        Assert.Equal(0.8f, seen[0].alpha, 5);
        Assert.Equal(0.64f, seen[1].alpha, 5);
        Assert.Equal(0.512f, seen[2].alpha, 5);
        Assert.Equal(0f, seen[3].alpha);
        Assert.Equal(0f, seen[4].alpha);
        // Effect 109 again at 205 and at 190 (and for the other texts passing there later); never a second effect.
        Assert.True(fx.shows >= 2);
        Assert.Single(m_Services.calls, c => c == "fx:109");
    }

    [Fact]
    public void A_high_text_does_not_shrink_and_an_inactive_one_shows_at_455()
    {
        ui.OpenAndWait(kId);
        RollSteps(1);
        // One move from 490. At this height the text only travels and keeps its full size of 36.
        Assert.Equal(475f, Y(4));
        Assert.Equal(36f, Text(4).GetFontSize());

        // Text 5 starts at 550: after six steps it is at 460, the seventh moves it to 445 unseen, the eighth shows it.
        RollSteps(5);
        Assert.Equal(460f, Y(5));
        RollSteps(1);
        Assert.Equal(445f, Y(5));
        Assert.False(UiDriver.Visible(kId, 7));
        RollSteps(1);
        Assert.True(UiDriver.Visible(kId, 7));
    }

    [Fact]
    public void Release_outside_keeps_the_tip_and_a_click_closes_it_and_resets_the_layout()
    {
        ui.OpenAndWait(kId);
        RollSteps(3);
        var centre = UiDriver.Centre(kId, 1);
        // A press that starts on the element but is released elsewhere is not a click, so the
        // panel stays.
        ui.Down(centre);
        ui.Up(new Vector2(5, 5));
        Assert.True(UiDriver.IsShown(kId));

        ui.Tap(kId, 1);
        Assert.False(UiDriver.IsShown(kId));
        Assert.Equal(1, m_Refreshes);
        Assert.Contains("fxback:109", m_Services.calls);
        // Counted while the panel is closed, so the reopened panel must add exactly one hook.
        var hooks = GameUI.instance.updateHookCount;

        ui.OpenAndWait(kId);
        Assert.Equal(new float[] { 250, 310, 370, 430, 490, 550 }, Enumerable.Range(0, 6).Select(Y));
        Assert.All(Enumerable.Range(0, 6), i => Assert.Equal(36f, Text(i).GetFontSize()));
        Assert.All(Enumerable.Range(0, 6), i => Assert.Equal(Color.white, Text(i).GetTextComponent()!.color));
        Assert.Equal(hooks + 1, GameUI.instance.updateHookCount);
    }

    [Fact]
    public void A_tip_recycled_by_whoever_clears_the_screen_takes_its_hook_along_and_opened_again_rolls_on_one()
    {
        var hooks = GameUI.instance.updateHookCount;
        ui.OpenAndWait(kId);
        // This path skips the click handler, so the hook has to go with the panel itself.
        UIPanelManager.instance.RecycleUIPanel(kId);
        Assert.Equal(hooks, GameUI.instance.updateHookCount);

        ui.OpenAndWait(kId);
        Assert.Equal(hooks + 1, GameUI.instance.updateHookCount);
        var y = Y(14);
        RollSteps(1);
        // A hook left over from the first opening would roll the texts a second time, and the
        // distance would no longer be a single kRollSpeed.
        Assert.Equal(y - EnhanceTipView.kRollSpeed, Y(14));
    }

    [Fact]
    public void The_idle_manager_is_never_created_by_the_ui_and_keeps_its_fields()
    {
        ui.OpenAndWait(kId);
        frames.Step(10);
        // Opening and running a panel must not touch UIMgr.instance, since reading that property
        // is what creates the manager.
        Assert.False(UIMgr.hasInstance);
        var data = new UIPanelData();
        Assert.Equal((Vector3.zero, Vector3.one, 1f), (data.position, data.scale, data.alpha));
        Assert.Equal(new Vector2(5000, 5000), UIMgr.UI_SHOW_HIDE_DETAL);

        var mgr = UIMgr.instance;
        Assert.Same(mgr, UIMgr.instance);
        mgr.Destroy();
        Assert.False(UIMgr.hasInstance);
        Assert.Null(mgr.elemDic);
    }
}
