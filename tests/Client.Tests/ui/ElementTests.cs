/*
 * Presses, hides and resizes elements of a small test panel and checks what the view and the sound
 * seam get to hear. Button opens the panel with a chosen click action and sound id and returns its
 * button; from then on view events and sounds go into the shared m_Calls in the order they happen.
 * Tests move the pointer with Down, Hold, Up and TapAt, and step frames where an animation has to
 * advance.
 */
using Corvane.Tests.Fixtures;
using Engine;

namespace Corvane.Tests.UI;

public class ElementTests : UiTest
{
    /// <summary>
    /// Holds entries such as p:130 from the view and audio:7 from the sound seam; keeping both in
    /// one list lets a test assert which came first.
    /// </summary>
    private readonly List<string> m_Calls = new();
    private TestView m_View = null!;

    private UIElement Button(string click, uint audio = 0, byte mask = 130)
    {
        ClientSeams.uiAudio.Set(id => m_Calls.Add("audio:" + id));
        ui.WritePanel("p", TestPanels.Template("p", click, audio, "[200, 100]", "[0, 0]"));
        m_View = new TestView("p", EnumPanelGrade.First, c => m_Calls.Add(c), mask);
        GameUI.instance.RegisterView("p", m_View);
        ui.OpenAndWait("p");
        // Whatever opening the panel recorded is dropped, so the tests see only what follows.
        m_Calls.Clear();
        return UiDriver.Elem("p", TestPanels.kBtn);
    }

    private static float Scale(UIElement e) => e.rectTransform!.localScale.x;

    [Fact]
    public void An_element_reads_back_the_size_place_rotation_and_scale_it_was_given()
    {
        Button("Null");
        var img = UiDriver.Elem("p", TestPanels.kImg);
        img.SetSize(new Vector2(120, 40));
        img.SetAnchoredPos(30, -20);
        Assert.Equal(new Vector2(120, 40), img.GetSize());
        Assert.Equal(new Vector2(30, -20), img.GetAnchoredPos());
        img.SetWorldPos(400, 300);
        Assert.Equal(400f, img.GetWorldPos().x, 3);
        Assert.Equal(300f, img.GetWorldPos().y, 3);
        img.transform.localEulerAngles = new Vector3(0, 0, 45);
        Assert.Equal(45f, img.GetRotation(), 3);
        Assert.Equal(Vector3.one, img.GetScale());
    }

    [Fact]
    public void A_shrink_button_shrinks_on_press_and_grows_back_on_release_while_the_view_hears_only_the_click()
    {
        var btn = Button("Shrink");
        // 147 is 145 | 130: the element's own types from the next check, joined with the mask
        // given to the view.
        Assert.Equal(147, btn.trigger!.monitoredType);
        Assert.Equal(145, btn.audioAndActionType);
        var at = btn.uiRect.center;
        Assert.Equal(new Vector2(0, 0), btn.uiRect.minPosition);
        ui.Down(at);
        ui.Hold(at);
        frames.Step(8);
        Assert.Equal(0.8f, Scale(btn), 3);
        // Limits the next check to what the release itself records.
        m_Calls.Clear();
        ui.Up(at);
        Assert.Equal(new[] { "p:130" }, m_Calls);
        frames.Step(10);
        Assert.Equal(1f, Scale(btn), 3);
        Assert.True(btn.hadAction);
    }

    [Fact]
    public void A_button_with_a_sound_plays_it_after_the_view_hears_the_click_and_not_when_the_finger_slides_out()
    {
        var btn = Button("Shrink", audio: 1001);
        Assert.Equal(147, btn.audioAndActionType);
        var at = btn.uiRect.center;
        ui.TapAt(at);
        Assert.Equal(new[] { "p:130", "audio:1001" }, m_Calls);
        m_Calls.Clear();
        ui.Down(at);
        // The finger leaves the 200 by 100 button before it lifts, so neither click nor sound may
        // follow, yet the scale must still return to 1.
        ui.Hold(new Vector2(900, 900));
        ui.Up(new Vector2(900, 900));
        Assert.Empty(m_Calls);
        frames.Step(10);
        Assert.Equal(1f, Scale(btn), 3);
    }

    [Fact]
    public void A_sound_without_click_action_drives_only_the_sound()
    {
        var btn = Button("Null", audio: 7);
        Assert.Equal(130, btn.trigger!.monitoredType);
        Assert.Equal(130, btn.audioAndActionType);
        ui.TapAt(btn.uiRect.center);
        Assert.Equal(new[] { "p:130", "audio:7" }, m_Calls);
        Assert.Equal(1f, Scale(btn));
    }

    [Fact]
    public void A_grey_button_tints_its_image_and_removing_its_trigger_mid_press_restores_the_look()
    {
        var btn = Button("Color");
        var img = ((UIImage)btn).imageComp!;
        ui.Down(btn.uiRect.center);
        frames.Step(8);
        Assert.Equal(0.5f, img.color.r, 3);
        btn.RemoveTrigger();
        // No frame is stepped after RemoveTrigger, so the colour has to be restored inside that
        // call. The release and ten more frames then show that no click or late tint follows.
        Assert.Equal(Color.white, img.color);
        ui.Up(btn.uiRect.center);
        frames.Step(10);
        Assert.Equal(Color.white, img.color);
        Assert.DoesNotContain("p:130", m_Calls);
    }

    [Fact]
    public void A_trigger_added_to_a_hidden_element_waits_for_the_element_to_be_shown()
    {
        var btn = Button("Null");
        btn.SetActive(false);
        btn.AddTrigger(UITrigger.TriggerType.UINormal, 0, 130, (t, _, _) => m_Calls.Add("late:" + t));
        // A trigger added while its element is inactive starts disabled; SetActive(true) below
        // enables it without a second AddTrigger.
        Assert.False(btn.trigger!.enable);
        ui.TapAt(btn.uiRect.center);
        Assert.DoesNotContain(m_Calls, c => c.StartsWith("late"));
        btn.SetActive(true);
        Assert.True(btn.trigger.enable);
        ui.TapAt(btn.uiRect.center);
        Assert.Contains("late:130", m_Calls);
    }

    [Fact]
    public void A_new_size_keeps_the_old_hit_area_until_the_rectangle_is_refreshed()
    {
        var btn = Button("Null");
        btn.SetSize(new Vector2(400, 100));
        // x = 300 lies outside the old width of 200 and inside the new one of 400, so the same tap
        // misses before RefreshUIRect and hits after it.
        ui.TapAt(new Vector2(300, 50));
        Assert.DoesNotContain("p:130", m_Calls);
        btn.RefreshUIRect();
        ui.TapAt(new Vector2(300, 50));
        Assert.Contains("p:130", m_Calls);
    }

    [Fact]
    public void A_cell_reports_one_based_entries_and_getters_report_bad_indices()
    {
        var cell = new GameObject("cell").AddComponent<UICell>();
        cell.index = 2;
        var got = 0;
        cell.OnClick(default, (i, _, _) => got = i);
        Assert.Equal(3, got);

        Button("Null");
        var pnl = UiDriver.Panel("p")!;
        // Index 1 is in range but holds no UIImage, while 9 and 3 are out of range; the getters
        // return null and log which of the two cases it was.
        Assert.Null(pnl.GetUIImage(1));
        Assert.Null(pnl.GetUIText(9));
        Assert.Null(pnl.GetUIElem(3));
        Assert.Equal(new[] { "[UI] 获取UIImage失败，未找到该组件.(ElemIdx:1)", "[UI] 获取UIText失败，ElemIdx(9)超出范围.", "[UI] 获取UIElem失败，ElemIdx(3)超出范围." }, log.errors);
    }

    [Fact]
    public void Panel_wide_triggers_warn_from_the_tenth_and_are_removed_oldest_first()
    {
        Button("Null");
        var pnl = UiDriver.Panel("p")!;
        // The fourth argument runs from -1 to -10, and one warning for all ten adds means that
        // nine of them pass silently.
        for (var i = 0; i < 10; i++) pnl.AddTrigger(UITrigger.TriggerType.UINormal, i, 130, -1 - i, null);
        Assert.Single(log.Messages(LogType.Warning));
        var oldest = pnl.panelTriggers[0];
        // The entry at index 0 goes, even though -5 is the value the fifth trigger was added with.
        pnl.RemoveTrigger(-5);
        Assert.Equal(9, pnl.panelTriggers.Count);
        Assert.DoesNotContain(oldest, pnl.panelTriggers);
        pnl.SetTriggerStatus(false, -1);
        Assert.All(pnl.panelTriggers, t => Assert.False(t.enable));
    }
}
