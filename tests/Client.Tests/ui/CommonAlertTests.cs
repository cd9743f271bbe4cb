/*
 * Tests the common alert and the text tip from the call that opens them to the tap that closes
 * them, using the packaged panels. AlertDataCenter takes the text and callbacks, the panel loads
 * over a few frames, and UiDriver then reads what is shown while taps are sent at screen
 * positions. The callbacks passed in decide the layout: without a second one the alert has a
 * single confirm button, with it an ok and cancel pair. Callbacks write their tags to a shared
 * list, so their order and number can be checked.
 */
using Corvane.Tests.Fixtures;
using ReZovodiza;

namespace Corvane.Tests.UI;

public class CommonAlertTests : UiTest
{
    private const string kId = "commonalert";
    private readonly List<string> m_Calls = new();

    public CommonAlertTests()
    {
        ui.UsePackagedPanels(kId, "common_tip_view");
        // The three button labels asserted below are read from these rows.
        ui.LoadTables(("Text", TableBuilder.Rows(
            new Text { Id = 1001018, SimpleChinese = "确定" },
            new Text { Id = 1007007, SimpleChinese = "好的" },
            new Text { Id = 1007006, SimpleChinese = "取消" })));
        ui.RegisterCoreViews();
        // Drops whatever the setup logged, so a check on log.errors covers the test alone.
        log.Clear();
    }

    private AlertDataCenter.LoadedCallBack Call(string tag) => () => m_Calls.Add(tag);

    [Fact]
    public void The_alert_loads_its_info_then_its_template_shows_the_text_and_a_tap_on_confirm_calls_back_once_and_recycles()
    {
        AlertDataCenter.instance.openCommonAlert("背包已满", Call("f"), null, Call("c"));
        // Loading has two stages: the info file is requested inside the open call, and the prefab
        // only in the next frame, once the info is there.
        Assert.NotNull(ResMgr.instance.GetResLoader("ui/info/" + kId));
        Assert.Null(ResMgr.instance.GetResLoader("ui/prefab/" + kId));
        Assert.Equal(EnumPanelStatus.LoadingInfo, UIPanelManager.instance.GetPanelStatus(kId));
        frames.Step();
        Assert.NotNull(ResMgr.instance.GetResLoader("ui/prefab/" + kId));
        Assert.Equal(EnumPanelStatus.LoadingPrefab, UIPanelManager.instance.GetPanelStatus(kId));
        frames.StepUntil(() => UiDriver.IsShown(kId), 3);

        Assert.Equal("背包已满", UiDriver.Text(kId, (int)CommonAlert.ElemIndex.text_con));
        Assert.Equal("确定", UiDriver.Text(kId, (int)CommonAlert.ElemIndex.text_sure));
        // No second callback was given, so only the single confirm button is visible.
        Assert.True(UiDriver.Visible(kId, (int)CommonAlert.ElemIndex.btn_sure));
        Assert.False(UiDriver.Visible(kId, (int)CommonAlert.ElemIndex.btn_ok));
        Assert.False(UiDriver.Visible(kId, (int)CommonAlert.ElemIndex.btn_cancel));
        Assert.Equal(new[] { (kId, 600) }, UiDriver.OpenPanels(EnumPanelGrade.Fourth));

        // The close recycles the panel instead of destroying it and takes its touch triggers away;
        // a trigger left behind would let a tap on the empty screen call back again.
        ui.Tap(kId, (int)CommonAlert.ElemIndex.btn_sure);
        Assert.Equal(new[] { "f" }, m_Calls);
        Assert.Equal(EnumPanelStatus.Recycled, UIPanelManager.instance.GetPanelStatus(kId));
        Assert.Empty(TriggerManager.instance.GetTriggers(UITrigger.TriggerType.UINormal));

        // Tapping where the button was reaches nothing now.
        ui.TapAt(new Engine.Vector2(960, 380));
        Assert.Equal(new[] { "f" }, m_Calls);

        // The next open reuses the panel inside the call.
        AlertDataCenter.instance.openCommonAlert("second", Call("f2"), Call("g2"), null);
        Assert.True(UiDriver.IsShown(kId));
        Assert.Equal("second", UiDriver.Text(kId, (int)CommonAlert.ElemIndex.text_con));
        Assert.False(UiDriver.Visible(kId, (int)CommonAlert.ElemIndex.btn_sure));
        Assert.True(UiDriver.Visible(kId, (int)CommonAlert.ElemIndex.btn_ok));
        Assert.Equal("取消", UiDriver.Text(kId, (int)CommonAlert.ElemIndex.text_cancel));
        Assert.Empty(log.errors);
    }

    /// <summary>
    /// The last two rows tap plain text and a button that is hidden in the two-button layout: no
    /// callback runs and the alert stays open.
    /// </summary>
    [Theory]
    [InlineData(true, CommonAlert.ElemIndex.btn_sure, "f")]
    [InlineData(true, CommonAlert.ElemIndex.btn_close, "c")]
    [InlineData(false, CommonAlert.ElemIndex.btn_ok, "f")]
    [InlineData(false, CommonAlert.ElemIndex.btn_cancel, "g")]
    [InlineData(false, CommonAlert.ElemIndex.btn_close, "c")]
    [InlineData(false, CommonAlert.ElemIndex.text_con, "")]
    [InlineData(false, CommonAlert.ElemIndex.btn_sure, "")]
    public void Each_button_calls_its_callback_once_and_closes(bool single, CommonAlert.ElemIndex button, string expected)
    {
        AlertDataCenter.instance.openCommonAlert("t", Call("f"), single ? null : Call("g"), Call("c"));
        ui.OpenAndWait(kId);
        // The position is taken before the first tap, because the alert may be closed by the
        // second. The second tap at the same place must not call back again.
        var at = UiDriver.Centre(kId, (int)button);
        ui.TapAt(at);
        ui.TapAt(at);
        Assert.Equal(expected == "" ? Array.Empty<string>() : new[] { expected }, m_Calls);
        Assert.Equal(expected != "", !UiDriver.IsShown(kId));
    }

    [Theory]
    [InlineData(true, CommonAlert.ElemIndex.btn_sure, CommonAlert.ElemIndex.text_sure, "确定")]
    [InlineData(false, CommonAlert.ElemIndex.btn_ok, CommonAlert.ElemIndex.text_ok, "好的")]
    [InlineData(false, CommonAlert.ElemIndex.btn_cancel, CommonAlert.ElemIndex.text_cancel, "取消")]
    public void Each_shown_button_reads_its_own_label(bool single, CommonAlert.ElemIndex button, CommonAlert.ElemIndex label, string text)
    {
        AlertDataCenter.instance.openCommonAlert("t", Call("f"), single ? null : Call("g"), null);
        frames.StepUntil(() => UiDriver.IsShown(kId), 3);
        Assert.True(UiDriver.Visible(kId, (int)label));
        // The label has to lie over its own button; with the right text at another button's place,
        // a user would tap the wrong one.
        Assert.Equal(UiDriver.Centre(kId, (int)button), UiDriver.Centre(kId, (int)label));
        Assert.Equal(text, UiDriver.Text(kId, (int)label));
    }

    /// <summary>
    /// The second alert is opened while the first one's confirm is still being handled. It must
    /// survive that close and keep its own callback: the next tap adds "f2", not a second "f".
    /// </summary>
    [Fact]
    public void An_alert_opened_from_the_confirm_callback_is_shown_with_its_own_callbacks()
    {
        AlertDataCenter.instance.openCommonAlert("first", () =>
        {
            m_Calls.Add("f");
            AlertDataCenter.instance.openCommonAlert("again", Call("f2"), null, null);
        }, null, null);
        ui.OpenAndWait(kId);
        ui.Tap(kId, (int)CommonAlert.ElemIndex.btn_sure);
        Assert.True(UiDriver.IsShown(kId));
        Assert.Equal("again", UiDriver.Text(kId, (int)CommonAlert.ElemIndex.text_con));
        ui.Tap(kId, (int)CommonAlert.ElemIndex.btn_sure);
        Assert.Equal(new[] { "f", "f2" }, m_Calls);
        Assert.False(UiDriver.IsShown(kId));
    }

    [Fact]
    public void The_background_swallows_touches_so_nothing_below_the_alert_reacts()
    {
        var below = new List<byte>();
        // A full-screen trigger at 500, lower than the 600 at which the alert's panel opens. It
        // would record any touch that the alert let through.
        TriggerManager.instance.AddUITrigger(UITrigger.TriggerType.UINormal, 500, 130, FullScreen(), (t, _, _) => below.Add(t), -1);
        AlertDataCenter.instance.openCommonAlert("t", Call("f"), null, null);
        ui.OpenAndWait(kId);
        ui.TapAt(new Engine.Vector2(100, 100));
        Assert.Empty(below);
        Assert.True(UiDriver.IsShown(kId));
    }

    /// <summary>
    /// The height is 170 plus 30 for each full 13 characters: 12 still gives 170, 13 gives 200, and
    /// 26 gives 230.
    /// </summary>
    [Theory]
    [InlineData(0, 170)]
    [InlineData(12, 170)]
    [InlineData(13, 200)]
    [InlineData(25, 200)]
    [InlineData(26, 230)]
    public void The_tip_box_and_its_line_grow_by_30_for_every_13_text_units(int length, int height)
    {
        // The null anchor is accepted and the tip still opens.
        AlertDataCenter.instance.openCommonTxt("name", new string('x', length), null);
        ui.OpenAndWait("common_tip_view");
        var box = UiDriver.Elem("common_tip_view", (int)CommonTip.ElemIndex.img_bg);
        Assert.Equal(height, box.rectTransform!.rect.height);
        // The line keeps its width and runs down the box's whole height.
        var line = UiDriver.Elem("common_tip_view", (int)CommonTip.ElemIndex.line_bg).rectTransform!.worldRect;
        Assert.Equal((4f, (float)height), (line.width, line.height));
        Assert.Equal(box.rectTransform.worldRect.yMin, line.yMin);
        Assert.Equal(new string('x', length), UiDriver.Text("common_tip_view", (int)CommonTip.ElemIndex.txt_desc));
        Assert.Equal(new[] { ("common_tip_view", 800) }, UiDriver.OpenPanels(EnumPanelGrade.Fitth));
    }

    [Fact]
    public void A_tip_near_the_right_edge_is_pulled_onto_the_screen_and_a_tap_closes_it()
    {
        var anchor = new Engine.GameObject("anchor");
        anchor.transform.position = new Engine.Vector3(1800, 100, 0);
        // Thirty characters hold two full groups of 13, so the box is 230 high. From the anchor at
        // x 1800 it is moved left to 1520.
        AlertDataCenter.instance.openCommonTxt("name", new string('x', 30), anchor);
        ui.OpenAndWait("common_tip_view");
        var box = UiDriver.Elem("common_tip_view", (int)CommonTip.ElemIndex.img_bg);
        Assert.Equal(new Engine.Vector3(1520, 230, 0), box.rectTransform!.position);
        // The tap is far from the box, so a touch elsewhere on the screen is enough to close the
        // tip.
        ui.TapAt(new Engine.Vector2(10, 10));
        Assert.False(UiDriver.IsShown("common_tip_view"));
    }

    /// <summary>
    /// Covers 1920 × 1080 from the origin, so a trigger with this rect is hit wherever the tests
    /// tap.
    /// </summary>
    private static UIRect FullScreen()
    {
        var r = new UIRect();
        r.SetPos(default, new Engine.Vector2(0, 0), new Engine.Vector2(1920, 1080));
        return r;
    }
}
