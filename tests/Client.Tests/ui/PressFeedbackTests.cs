/*
 * Presses one template button in many ways and checks that it ends at its rest size and colour
 * with its clips stopped. Cases crosses feedback kinds, frame timings and named scenarios. The
 * test opens the panel, plays the scenario's touch, lets frames pass, brings back what was hidden
 * or closed, lets frames pass again and compares. The scenario name steers both sides: the test
 * switches on it for the touch and the recovery, and Respond reads it from m_How inside the
 * trigger's callback. Open has to run first, because it sets m_How, the panel and the button that
 * the helpers read.
 */
using Corvane.Tests.Fixtures;
using Engine;
using Engine.UI;

namespace Corvane.Tests.UI;

/// <summary>
/// A button's press feedback (shrink or grey) and its way back: whatever the frames' length and
/// whatever the view does to the button between the press and the release, the button ends at the
/// size and colour its template gives it.
/// </summary>
public class PressFeedbackTests : UiTest
{
    private const string kId = "p";
    private static readonly Vector2 kFar = new(900, 900);

    private TestView m_View = null!;
    private UIPanel m_Panel = null!;
    private UIElement m_Btn = null!;
    private string m_How = "";

    // The frames' length until the release, and of the release's frame and after.
    private static readonly (float press, float release)[] kTimings =
        { (0.02f, 0.02f), (0.1f, 0.1f), (0.3f, 0.3f), (0.02f, 0.3f), (0.3f, 0.02f) };

    /// <summary>
    /// Two kinds, five timings and twelve scenarios give 120 rows. The scenario names must match
    /// the case labels in the test and in Respond exactly: an unknown name falls to the default
    /// branch and runs as a plain tap.
    /// </summary>
    public static TheoryData<string, float, float, string> Cases()
    {
        var data = new TheoryData<string, float, float, string>();
        foreach (var kind in new[] { "Shrink", "Color" })
        foreach (var (press, release) in kTimings)
        foreach (var how in new[]
                 {
                     "tap", "held", "one frame", "outside", "hidden and shown by the click", "hidden while held",
                     "trigger added again by the click", "trigger added again by the press", "panel off by the click",
                     "panel off by the click, on again late in a frame", "panel closed by the click", "panel closed by the press",
                 })
            data.Add(kind, press, release, how);
        return data;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_press_and_its_release_leave_the_button_at_its_template_size_and_colour(string kind, float press, float release, string how)
    {
        Open(kind, how);
        // The rest values are measured after Open has stepped two frames, so the expected result
        // comes from the template and not from numbers repeated here.
        var restSize = Size();
        var restColor = Colour();
        frames.delta = press;
        var at = m_Btn.uiRect.center;

        switch (how)
        {
            case "one frame":
                // This case has no separate press frames, so the press length is replaced before
                // the click.
                frames.delta = release;
                TriggerManager.instance.TryToClick(at);
                break;
            case "outside":
                ui.Down(at);
                ui.Hold(kFar);
                Release(kFar, release);
                break;
            case "held":
                ui.Down(at);
                // The holds give the shrink or tint time to arrive before it is measured; a rest
                // width of 200 must then read 160.
                for (var i = 0; i < 8; i++) ui.Hold(at);
                // Under the finger the button shows its press look, whatever the frames' length.
                if (kind == "Shrink") Assert.Equal(0.8f * restSize.x, Size().x, 2);
                else Assert.Equal(0.5f, Colour().r, 3);
                Release(at, release);
                break;
            case "hidden while held":
                ui.Down(at);
                ui.Hold(at);
                m_Btn.SetActive(false);
                ui.Hold(at);
                m_Btn.SetActive(true);
                ui.Hold(at);
                Release(at, release);
                break;
            default:
                ui.Down(at);
                Release(at, release);
                break;
        }

        // The first wait lets the release play out while a panel that was switched off or closed
        // is still gone; the second, after the recovery, lets a restarted button come to rest.
        frames.Step(Settle(release));
        switch (how)
        {
            case "panel off by the click":
                m_Panel.gameObject.SetActive(true);
                break;
            case "panel off by the click, on again late in a frame":
                new GameObject("late").AddComponent<LateShow>().target = m_Panel.gameObject;
                break;
            case "panel closed by the click":
            case "panel closed by the press":
                // m_Btn is not looked up again after reopening, so the final checks read the
                // element that Open found.
                ui.OpenAndWait(kId);
                break;
        }

        frames.Step(Settle(release));
        var size = Size();
        Assert.Equal(restSize.x, size.x, 2);
        Assert.Equal(restSize.y, size.y, 2);
        Assert.Equal(restColor, Colour());
        // Matching size and colour are not enough: a clip still running could move the button away
        // again after the check.
        Assert.All(m_Btn.animClipList, c => Assert.True(c.stop));
    }

    private void Release(Vector2 at, float delta)
    {
        // The length is set before the release, so the release's own frame already uses it.
        frames.delta = delta;
        ui.Up(at);
    }

    /// <summary>
    /// Frames that cover at least one second, plus two spare. For 0.3 that is 4 + 2 = 6 frames, for
    /// 0.1 it is 10 + 2 = 12.
    /// </summary>
    private static int Settle(float delta) => (int)MathF.Ceiling(1f / delta) + 2;

    private void Open(string kind, string how)
    {
        // Stored before AddTrigger runs, which picks its mask from it.
        m_How = how;
        ui.WritePanel(kId, TestPanels.Template(kId, kind, 0, "[200, 100]", "[0, 0]"));
        m_View = new TestView(kId, EnumPanelGrade.First);
        GameUI.instance.RegisterView(kId, m_View);
        m_Panel = ui.OpenAndWait(kId);
        m_Btn = UiDriver.Elem(kId, TestPanels.kBtn);
        AddTrigger();
        frames.Step(2);
    }

    private void AddTrigger()
    {
        // 131 is 130 with the press bit 1 added, so Respond also hears the press in the two
        // scenarios ending in "by the press". The others hear the click alone.
        var mask = m_How.EndsWith("by the press", StringComparison.Ordinal) ? (byte)131 : (byte)130;
        m_Panel.AddTrigger(UITrigger.TriggerType.UINormal, 3, mask, TestPanels.kBtn, Respond);
    }

    private void Respond(byte type, Vector2 pos, int index)
    {
        if (type == (byte)UITrigger.MonitoredType.PressInside)
        {
            if (m_How == "trigger added again by the press") AddTrigger();
            if (m_How == "panel closed by the press") m_View.Close();
            // A press ends here. If a click follows in a "by the press" scenario, it matches no
            // case below, so the action is not repeated.
            return;
        }

        switch (m_How)
        {
            case "hidden and shown by the click":
                // Off and on within one callback, so no frame passes while the button is hidden.
                m_Btn.SetActive(false);
                m_Btn.SetActive(true);
                break;
            case "trigger added again by the click":
                AddTrigger();
                break;
            case "panel off by the click":
            case "panel off by the click, on again late in a frame":
                m_Panel.gameObject.SetActive(false);
                break;
            case "panel closed by the click":
                m_View.Close();
                break;
        }
    }

    // The button's rectangle on screen.
    private Vector2 Size()
    {
        var r = m_Btn.rectTransform!.worldRect;
        return new Vector2(r.width, r.height);
    }

    private Color Colour() => m_Btn.GetComponent<Graphic>()!.color;

    // Turns an object on in the late pass of its first frame, after the elements have advanced their clips.
    public sealed class LateShow : MonoBehaviour
    {
        public GameObject? target;

        protected override void LateUpdate()
        {
            target?.SetActive(true);
            // Clearing the target makes this work once; later frames find null and do nothing.
            target = null;
        }
    }
}
