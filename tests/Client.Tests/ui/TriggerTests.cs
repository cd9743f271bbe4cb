/*
 * Plays touches against the shared TriggerManager and checks which triggers hear which events.
 * Most tests register triggers whose callbacks append "tag:type" to m_Events, play a touch and
 * compare the whole list, so extra, missing and misordered events all fail. They cover mask
 * filtering, the choice between overlapping triggers, capture per finger, reuse of pooled triggers
 * and taps passed on from inside a callback. The rest check mask sums, rectangle edges and the
 * circling gesture, which is registered as a global trigger and counts its reports instead.
 */
using Engine;
using T = Corvane.UI.UITrigger.MonitoredType;

namespace Corvane.Tests.UI;

public class TriggerTests : UiTest
{
    private readonly List<string> m_Events = new();

    private static TriggerManager mgr => TriggerManager.instance;

    private static UIRect Rect(float x0, float y0, float x1, float y1)
    {
        var r = new UIRect();
        r.SetPos(default, new Vector2(x0, y0), new Vector2(x1, y1));
        return r;
    }

    /// <summary>
    /// The rectangle is the same for each trigger made here, so only list, order, mask and the
    /// enabled state can decide between them.
    /// </summary>
    private UITrigger Add(string tag, int order, byte mask, UITrigger.TriggerType type = UITrigger.TriggerType.UINormal) =>
        mgr.AddUITrigger(type, order, mask, Rect(100, 100, 200, 200), (t, _, i) => m_Events.Add($"{tag}:{t}"), 0);

    // One touch: down at the first point, a hold at each middle point, up at the last; "in" is (150, 150), "out" (500, 500).
    [Theory]
    [InlineData((byte)147, "in in", "a:1 a:130 a:144")]
    [InlineData((byte)147, "in in in", "a:1 a:130 a:144")]
    [InlineData((byte)147, "in out", "a:1 a:144")]
    [InlineData((byte)130, "in in", "a:130")]
    [InlineData((byte)151, "in out in", "a:1 a:132 a:130 a:144")]
    [InlineData((byte)159, "in out", "a:1 a:136 a:144")]
    [InlineData((byte)1, "in in", "a:1")]
    [InlineData((byte)192, "out out", "a:192")]
    [InlineData((byte)192, "out in", "")]
    [InlineData((byte)192, "in in", "")]
    [InlineData((byte)224, "out out", "a:32 a:192")]
    public void Masks_decide_which_events_of_a_touch_reach_the_trigger(byte mask, string path, string expected)
    {
        // Types such as 130, 132 and 144 share bit 128, so a trigger hears a type only when its
        // mask holds all of that type's bits: mask 130 hears the click 130 but not the release
        // 144. Mask 147 is 1 | 130 | 144, and 151 adds the 4 of the move type 132.
        Add("a", 0, mask);
        var points = path.Split(' ').Select(p => p == "in" ? new Vector2(150, 150) : new Vector2(500, 500)).ToArray();
        ui.Down(points[0]);
        // Only middle points are held. A two-point path skips the loop and goes straight from down
        // to up.
        for (var i = 1; i < points.Length - 1; i++) ui.Hold(points[i]);
        ui.Up(points[^1]);
        Assert.Equal(expected, string.Join(' ', m_Events));
    }

    [Fact]
    public void The_first_matching_trigger_takes_the_press_by_list_and_order()
    {
        Add("o5", 5, 130);
        Add("o7", 7, 130);
        Add("o7b", 7, 130);
        // Order 9 would win if it were enabled; the press goes to order 7 instead, and of the two
        // equal orders to the one added first.
        var disabled = Add("o9", 9, 130);
        disabled.enable = false;
        ui.TapAt(new Vector2(150, 150));
        Assert.Equal(new[] { "o7:130" }, m_Events);

        // The System list is asked before UINormal, so order -100 there still beats order 7 here.
        Add("sys", -100, 130, UITrigger.TriggerType.System);
        ui.TapAt(new Vector2(150, 150));
        Assert.Equal("sys:130", m_Events[^1]);

        // A catcher of outside touches passes inside presses on and takes outside ones.
        m_Events.Clear();
        var catcher = mgr.AddUITrigger(UITrigger.TriggerType.System, 100, 192, Rect(0, 0, 300, 300), (t, _, _) => m_Events.Add("catch:" + t), -1);
        ui.TapAt(new Vector2(150, 150));
        ui.TapAt(new Vector2(800, 800));
        Assert.Equal(new[] { "sys:130", "catch:192" }, m_Events);
        // The catcher's order of 100 puts it ahead of "sys" at -100. The second expected entry is
        // read from the list itself, so this fixes the catcher's place and the length of two.
        Assert.Equal(new[] { catcher, mgr.GetTriggers(UITrigger.TriggerType.System)[1] }, mgr.GetTriggers(UITrigger.TriggerType.System));
        // Highest order first; the disabled trigger keeps its place in the list.
        Assert.Equal(new[] { 9, 7, 7, 5 }, mgr.GetTriggers(UITrigger.TriggerType.UINormal).Select(t => t.order));
    }

    [Fact]
    public void Three_fingers_keep_their_own_captured_triggers_and_a_fourth_finger_is_not_heard()
    {
        var rects = new[] { Rect(0, 0, 100, 100), Rect(200, 0, 300, 100), Rect(400, 0, 500, 100), Rect(600, 0, 700, 100) };
        for (var i = 0; i < 4; i++)
        {
            // A copy for each pass: the callbacks run after the loop, when the shared i would
            // already be 4.
            var tag = "b" + i;
            mgr.AddUITrigger(UITrigger.TriggerType.UINormal, 0, 130, rects[i], (t, _, _) => m_Events.Add(tag + ":" + t), i);
        }

        // All four fingers land in the same frame, each on its own trigger, so a missing fourth
        // event can only come from the finger limit.
        frames.SetTouches(new Touch(0, TouchPhase.Began, 50, 50), new Touch(1, TouchPhase.Began, 250, 50),
            new Touch(2, TouchPhase.Began, 450, 50), new Touch(3, TouchPhase.Began, 650, 50));
        frames.Step();
        frames.SetTouches(new Touch(0, TouchPhase.Ended, 50, 50), new Touch(1, TouchPhase.Ended, 250, 50),
            new Touch(2, TouchPhase.Ended, 450, 50), new Touch(3, TouchPhase.Ended, 650, 50));
        frames.Step();
        Assert.Equal(new[] { "b0:130", "b1:130", "b2:130" }, m_Events);
    }

    [Fact]
    public void A_trigger_removed_while_held_gets_nothing_more_and_its_pooled_object_does_not_inherit_the_touch()
    {
        var a = Add("a", 0, 151);
        ui.Down(new Vector2(150, 150));
        mgr.RemoveUITrigger(a);
        // The second removal must not put the object into the pool again, or two later triggers
        // would share it; the count therefore stays at 1.
        mgr.RemoveUITrigger(a);
        Assert.Equal(1, mgr.recycledCount);
        Assert.Null(mgr.GetPressingInside(0));
        var b = Add("b", 0, 151);
        // The new trigger is the same pooled object the finger had captured. The hold and the
        // release that follow must still reach nobody, although "b" has the same rectangle and
        // mask.
        Assert.Same(a, b);
        ui.Hold(new Vector2(150, 150));
        ui.Up(new Vector2(150, 150));
        Assert.Equal(new[] { "a:1" }, m_Events);
        Assert.Equal(0, mgr.recycledCount);
    }

    [Fact]
    public void TryToClick_from_a_release_response_passes_the_tap_to_the_trigger_now_under_it()
    {
        mgr.AddUITrigger(UITrigger.TriggerType.UINormal, 0, 130, Rect(100, 100, 200, 200), (t, _, _) => m_Events.Add("under:" + t), 0);
        UITrigger? tip = null;
        tip = mgr.AddUITrigger(UITrigger.TriggerType.UINormal, 10, 144, Rect(100, 100, 200, 200), (t, p, _) =>
        {
            m_Events.Add("tip:" + t);
            // The tip has to go before the tap is passed on: with order 10 it lies above the
            // trigger of order 0 and would be found first.
            mgr.RemoveUITrigger(tip);
            mgr.TryToClick(p);
        }, 1);
        ui.TapAt(new Vector2(150, 150));
        Assert.Equal(new[] { "tip:144", "under:130" }, m_Events);
    }

    // A tip over a button passes its tap on from its response, having done something to its own trigger first:
    // "hide" disables it (it stays registered), "close" removes it, "swap" removes it and registers another
    // trigger elsewhere, which takes the pooled object.
    [Theory]
    [InlineData((byte)146, "hide", "tip:130 under:130 tip:144")]
    [InlineData((byte)146, "close", "tip:130 under:130")]
    [InlineData((byte)146, "swap", "tip:130 under:130")]
    [InlineData((byte)144, "hide", "tip:144 under:130")]
    public void TryToClick_from_a_response_keeps_the_outer_touch_on_the_trigger_it_captured(byte mask, string before, string expected)
    {
        var p = new Vector2(150, 150);
        mgr.AddUITrigger(UITrigger.TriggerType.UINormal, 0, 130, Rect(100, 100, 200, 200), (t, _, _) => m_Events.Add("under:" + t), 0);
        UITrigger? tip = null;
        // Mask 146 is 130 | 144, so the tip can be called for the click and again for the release.
        // The flag lets only the first call act and pass the tap on; the second is just recorded.
        var passed = false;
        tip = mgr.AddUITrigger(UITrigger.TriggerType.UINormal, 10, mask, Rect(100, 100, 200, 200), (t, _, _) =>
        {
            m_Events.Add("tip:" + t);
            if (passed) return;
            passed = true;
            if (before == "hide") tip!.enable = false;
            else mgr.RemoveUITrigger(tip);
            // The replacement reuses the tip's object and also listens for 144, so a touch that
            // remembered only the object would deliver its release to "other". The expected text
            // shows that it does not.
            if (before == "swap")
                Assert.Same(tip, mgr.AddUITrigger(UITrigger.TriggerType.UINormal, 10, 146, Rect(300, 300, 400, 400), (t, _, _) => m_Events.Add("other:" + t), 2));
            mgr.TryToClick(p);
        }, 1);

        ui.TapAt(p);
        Assert.Equal(expected, string.Join(' ', m_Events));
        // The nested tap and the outer touch must both have let go of their trigger by now.
        Assert.Null(mgr.GetPressingInside(0));
    }

    /// <summary>
    /// Plain addition would count the shared bit 128 more than once: 1 + 130 + 144 is 275, while or
    /// gives 147. No types give 0.
    /// </summary>
    [Theory]
    [InlineData(new[] { T.PressInside, T.ClickInside, T.Release }, 147)]
    [InlineData(new[] { T.PressInside, T.ClickInside, T.Move, T.Release }, 151)]
    [InlineData(new T[0], 0)]
    public void Masks_sum_by_or(T[] types, int sum) => Assert.Equal(sum, UITrigger.SumMonitoredType(types));

    [Fact]
    public void Rectangles_contain_their_edges_and_corners()
    {
        // Both ends belong to the rectangle, so two rectangles that share an edge both contain the
        // points on it.
        var r = Rect(10, 20, 30, 40);
        Assert.True(r.Contains(10, 20) && r.Contains(30, 40) && r.Contains(10, 40) && r.Contains(new Vector2(20, 30)));
        Assert.False(r.Contains(9.99f, 30) || r.Contains(20, 40.01f));
        Assert.Equal(new Vector2(20, 30), r.center);
    }

    /// <summary>
    /// Yields turns * 8 + 1 points 45 degrees apart on a circle of radius 300, so the last point
    /// closes the final turn; five turns make 41 points. The start is shifted by 22.5 degrees,
    /// which keeps the points off the axes through the centre.
    /// </summary>
    private static IEnumerable<Vector2> Circles(int turns, bool clockwise)
    {
        var c = new Vector2(960, 540);
        for (var i = 0; i <= turns * 8; i++)
        {
            var a = (clockwise ? -1 : 1) * i * MathF.PI / 4 + MathF.PI / 8;
            yield return c + new Vector2(MathF.Cos(a), MathF.Sin(a)) * 300;
        }
    }

    /// <summary>
    /// Ten turns give two reports, so counting starts over after each fifth turn. Four turns or the
    /// wrong direction give none.
    /// </summary>
    [Theory]
    [InlineData(5, false, 1)]
    [InlineData(4, false, 0)]
    [InlineData(10, false, 2)]
    [InlineData(5, true, 0)]
    public void The_anticircle_gesture_reports_five_anticlockwise_turns_within_one_touch(int turns, bool clockwise, int reports)
    {
        var n = 0;
        mgr.AddGlobalTrigger(new TrackTrigger_AntiCircle(5, () => n++));
        var path = Circles(turns, clockwise).ToArray();
        ui.Down(path[0]);
        foreach (var p in path.Skip(1)) ui.Hold(p);
        ui.Up(path[^1]);
        Assert.Equal(reports, n);
    }

    [Fact]
    public void The_anticircle_count_starts_again_with_every_touch()
    {
        var n = 0;
        mgr.AddGlobalTrigger(new TrackTrigger_AntiCircle(5, () => n++));
        // Two touches of three turns make six together, so a count carried over from the first
        // touch would report during the second.
        for (var touch = 0; touch < 2; touch++)
        {
            var path = Circles(3, false).ToArray();
            ui.Down(path[0]);
            foreach (var p in path.Skip(1)) ui.Hold(p);
            ui.Up(path[^1]);
        }

        Assert.Equal(0, n);
    }
}
