/*
 * Tests clip playback, easing values, the recording of an element's state and the black fade by
 * comparing exact numbers. The timed tests build their elements in code, start a clip or fade,
 * then call frames.Step and read back the scale or alpha after each frame. Frame delta and time
 * scale are set before playing, because the expected values are worked out from them. The fades go
 * through the shared UIBlackImgMgr.instance, which is handed its panel with InitBlackImg before a
 * fade starts.
 */
using Engine;
using Engine.UI;

namespace Corvane.Tests.UI;

public class ClipAndFadeTests : UiTest
{
    private UIElement Element()
    {
        var go = new GameObject("elem");
        go.AddComponent<RectTransform>();
        go.AddComponent<Image>();
        return go.AddComponent<UIImage>();
    }

    /// <summary>
    /// The node scales from 1 to 2, so a scale reads directly as 1 plus the progress. The clip must
    /// go into the element's animClipList: the tests only step frames and never advance a clip
    /// themselves.
    /// </summary>
    private static AnimClip Clip(UIElement e, AnimType type, float start = 0f, float duration = 0.5f)
    {
        var clip = new AnimClip { m_AnimType = type };
        clip.nodes.Add(new AnimClipNode(e, AnimClipNode.PropType.LocalScale)
        {
            startTime = start, duration = duration, fromVector3 = Vector3.one, toVector3 = new Vector3(2, 2, 2),
        });
        e.animClipList.Add(clip);
        return clip;
    }

    private static float Scale(UIElement e) => e.rectTransform!.localScale.x;

    /// <summary>
    /// At time scale 1 a frame of 0.1 s covers 0.1 / 0.5 = 0.2 of the node, so the first scale is
    /// 1.2; at 0.5 it is 1.1. ClampForever holds the end value 2 and fires the end event once,
    /// while Once goes back to 1 and fires nothing.
    /// </summary>
    [Theory]
    [InlineData(1f, AnimType.ClampForever, 2f, 1)]
    [InlineData(1f, AnimType.Once, 1f, 0)]
    [InlineData(0.5f, AnimType.ClampForever, 2f, 1)]
    public void A_clip_advances_on_the_scaled_delta_and_ends_on_the_first_frame_after_its_time(float timeScale, AnimType type, float end, int ends)
    {
        frames.delta = 0.1f;
        Time.timeScale = timeScale;
        var e = Element();
        var clip = Clip(e, type);
        var fired = 0;
        clip.onAnimPlayEnd.AddListener(() => fired++);

        // Played late in a frame, as a view does from a response, so the first advance is in the next frame.
        new GameObject("starter").AddComponent<LatePlayer>().clip = clip;
        frames.Step();
        var scales = new List<float>();
        var starts = new List<float>();
        // The cap of 40 frames keeps a clip that never stops from hanging the run; the slowest row
        // needs little more than 10.
        while (!clip.stop && starts.Count < 40)
        {
            // Read before the step, so the last entry is the start of the frame that stopped the
            // clip and the one before it the start of a frame that did not.
            starts.Add(Time.time);
            frames.Step();
            scales.Add(Scale(e));
        }

        // The pass ends in the first frame that begins after the clip's end time, and only then.
        Assert.True(starts[^1] > clip.time);
        Assert.True(starts[^2] <= clip.time);
        // At least 5 frames at full speed and 10 at half speed; the 0.01 absorbs float error in
        // the division.
        Assert.True(starts.Count >= 0.5f / (0.1f * timeScale) - 0.01f);
        Assert.Equal(1f + 0.1f * timeScale / 0.5f, scales[0], 3);
        Assert.Equal(end, Scale(e), 3);
        Assert.Equal(ends, fired);
        // The last two scales are left out because they may sit at the clamped 2 or, for Once, be
        // back at 1, and so need not grow.
        var growing = scales.Take(scales.Count - 2).ToList();
        Assert.True(growing.Zip(growing.Skip(1)).All(p => p.Second > p.First));
    }

    [Fact]
    public void A_late_node_leaves_its_property_alone_until_its_window_and_ping_pong_never_stops()
    {
        frames.delta = 0.1f;
        var e = Element();
        e.rectTransform!.localScale = new Vector3(5, 5, 5);
        var clip = Clip(e, AnimType.PingPong, start: 0.2f, duration: 0.2f);
        clip.Play();
        frames.Step();
        Assert.Equal(5f, Scale(e));
        // Three frames make 0.3 s, halfway through the window from 0.2 to 0.4, hence 1.5. The
        // starting 5 is replaced, not blended in.
        frames.Step(2);
        Assert.Equal(1.5f, Scale(e), 3);
        frames.Step(30);
        Assert.False(clip.stop);

        // Start plus duration is now 0.3, yet after the replay the clip's end is still the earlier
        // 0.2 + 0.2 = 0.4: shortening a node does not pull the end in.
        clip.nodes[0].duration = 0.1f;
        clip.Play();
        Assert.Equal(0.4f, clip.m_AnimClipEnd, 5);
    }

    /// <summary>
    /// Between 10 and 20, EaseInQuad gives 10 + 10 × v², so 0.5 yields 12.5 and 1.5 overshoots to
    /// 32.5, while Linear is clamped at 20. The value 9 gives the straight-line result, 10 + 10 ×
    /// 0.25.
    /// </summary>
    [Theory]
    [InlineData(AnimEasingCurve.EaseType.EaseInOutQuad, 0.5f, 15f)]
    [InlineData(AnimEasingCurve.EaseType.Spring, 1f, 20f)]
    [InlineData(AnimEasingCurve.EaseType.EaseOutQuad, 1f, 20f)]
    [InlineData(AnimEasingCurve.EaseType.EaseInQuad, 0.5f, 12.5f)]
    [InlineData(AnimEasingCurve.EaseType.Linear, 1.5f, 20f)]
    [InlineData(AnimEasingCurve.EaseType.EaseInQuad, 1.5f, 32.5f)]
    [InlineData((AnimEasingCurve.EaseType)9, 0.25f, 12.5f)]
    public void Easings_give_their_formulas(AnimEasingCurve.EaseType ease, float v, float expected) =>
        Assert.Equal(expected, AnimEasingCurve.GetValue(ease, 10f, 20f, v), 4);

    /// <summary>
    /// The first record holds scale 1. The second call only logs, so the reset returns to 1 and not
    /// to the 3 set in between.
    /// </summary>
    [Fact]
    public void Recording_an_element_twice_keeps_the_first_record()
    {
        var e = Element();
        UIAnimMgr.RecordDefalutValue(e);
        e.rectTransform!.localScale = new Vector3(3, 3, 3);
        UIAnimMgr.RecordDefalutValue(e);
        Assert.Single(log.infos, m => m.StartsWith("s_UIElemDataDict 已有elem"));
        UIAnimMgr.ResetElemState(e);
        Assert.Equal(1f, Scale(e));
    }

    private UIImage BlackImage()
    {
        var go = new GameObject("black");
        go.AddComponent<RectTransform>();
        go.AddComponent<Image>();
        var img = go.AddComponent<UIImage>();
        img.SetAlpha(0f);
        return img;
    }

    [Fact]
    public void The_fade_steps_by_its_rounded_arithmetic_and_calls_back_on_the_frame_it_ends()
    {
        var img = BlackImage();
        var mgr = UIBlackImgMgr.instance;
        var pnl = new GameObject("blackview").AddComponent<UIPanel>();
        // The element array is not public, so reflection puts the image at index 0, where the fade
        // finds it.
        typeof(UIPanel).GetField("m_ElemArray", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!
            .SetValue(pnl, new UIElement?[] { img });
        mgr.InitBlackImg(pnl, pnl.gameObject);
        Assert.False(img.enabled);

        var shown = new List<int>();
        var alphas = new List<float>();
        // An alpha is stored only after its step returns, so a callback during frame n sees n - 1
        // entries; adding 1 gives the frame number.
        mgr.ShowBlackAnim(0.1f, () => shown.Add(alphas.Count + 1));
        for (var i = 0; i < 7; i++)
        {
            frames.Step();
            alphas.Add(img.GetAlpha());
        }

        // The step 1 / (0.1 × 60) = 0.1667 is rounded to 0.17. Six steps reach 1.02, the first
        // value past 1, which ends the fade; the seventh frame leaves it there.
        Assert.Equal(new[] { 6 }, shown);
        Assert.Equal(new[] { 0.17f, 0.34f, 0.51f, 0.68f, 0.85f, 1.02f, 1.02f }, alphas);
        Assert.Single(shown);

        var hidden = 0;
        // Here 1 / (0.35 × 60) rounds to 0.05. From 1.02, twenty steps leave 0.02 and the
        // twenty-first gives -0.03, which ends the fade and disables the image.
        mgr.HideBlackAnim(0.35f, () => hidden++);
        var steps = 0;
        while (mgr.hideBlack)
        {
            frames.Step();
            steps++;
        }

        Assert.Equal(21, steps);
        Assert.Equal(-0.03f, mgr.alpha, 5);
        Assert.Equal(1, hidden);
        Assert.False(img.enabled);

        // A fade back stops a fade to black at once; its callback never comes.
        var late = 0;
        mgr.ShowBlackAnim(1f, () => late++);
        frames.Step(3);
        mgr.HideBlackAnim(0.1f, null);
        frames.Step(10);
        Assert.Equal(0, late);
        Assert.True(mgr.alpha <= 0f);
    }

    // Times whose step 1 / (time × 60) is, in 32-bit floats, exactly 0.125, 0.625 or 0.375: the first
    // frame lands on a half of the second decimal.
    [Theory]
    [InlineData(true, 2f / 15f, 0.12f)]
    [InlineData(true, 2f / 75f, 0.62f)]
    [InlineData(true, 2f / 45f, 0.38f)]
    [InlineData(false, 2f / 15f, -0.12f)]
    [InlineData(false, 2f / 75f, -0.62f)]
    public void A_fade_step_that_lands_on_a_half_rounds_to_the_even_hundredth(bool toBlack, float time, float first)
    {
        // The run's black view hands its panel over when it has loaded.
        TestPanels.Register(ui, "blackview", EnumPanelGrade.Sixth);
        var pnl = ui.OpenAndWait("blackview");
        var mgr = UIBlackImgMgr.instance;
        mgr.InitBlackImg(pnl, pnl.gameObject);

        if (toBlack) mgr.ShowBlackAnim(time, null);
        else mgr.HideBlackAnim(time, null);
        frames.Step();

        // The alpha starts at 0, so the first frame shows the rounded step itself, negative when
        // fading back: 0.625 goes down to 0.62, but 0.375 goes up to 0.38.
        Assert.Equal(first, UiDriver.Alpha("blackview", 0));
        Assert.Equal(first, mgr.alpha);
    }

    /// <summary>
    /// Starts its clip in LateUpdate and then drops it, so the clip is played once and not
    /// restarted on later frames.
    /// </summary>
    public sealed class LatePlayer : MonoBehaviour
    {
        public AnimClip? clip;

        protected override void LateUpdate()
        {
            clip?.Play();
            clip = null;
        }
    }
}
