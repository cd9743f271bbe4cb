/*
 * Moves, scales and colours a text label through an entrance and an exit. Play starts the entrance
 * clock; when it runs out, Update calls PlayLeave, which starts the exit clock with the rest time
 * in front. Each phase has a stop flag, an end time and a running total of frame times, and Apply
 * writes the eased values to the label. Both flags start as true, so nothing moves until Play or
 * PlayLeave is called.
 */
using Engine;
using Engine.UI;

namespace Corvane.GameWorld;

/// <summary>
/// A three-phase tween of a label: after a start delay it animates in, rests, then animates out,
/// each animated phase over the same duration.
/// </summary>
public sealed class ShootTextAnimCtrl : MonoBehaviour
{
    public float m_StartTime;
    public float m_DurationTime;
    public Color m_FromColor = Color.white;
    public Vector3 m_FromPos;
    public Vector3 m_FromScale = Vector3.one;
    public Color m_ToColor = Color.white;
    public Vector3 m_ToPos;
    public Vector3 m_ToScale = Vector3.one;
    public float m_ResidenceTime;
    public Vector3 m_DestPos;
    public AnimEasingCurve.EaseType ease = AnimEasingCurve.EaseType.Linear;
    public UITMPText? m_UITMPText;
    public RectTransform? m_RectTrans;
    public bool m_Update;
    public bool stopEnter = true;
    public bool stopLeave = true;
    public float passedTime;
    public float passedLeaveTime;
    public float m_EnterTime;
    public float m_LeaveTime;
    public bool m_UpdateLeave;

    protected override void Start()
    {
        // Apply needs this label; while it is null, Apply only logs and leaves the node untouched.
        m_UITMPText = GetComponent<UITMPText>();
        m_RectTrans = m_UITMPText?.rectTransform;
    }

    public void Play()
    {
        stopEnter = false;
        passedTime = 0f;
        m_EnterTime = Time.time + m_StartTime + m_DurationTime;
    }

    public void PlayLeave()
    {
        stopLeave = false;
        passedLeaveTime = 0f;
        m_LeaveTime = Time.time + m_ResidenceTime + m_DurationTime;
    }

    /// <summary>
    /// Ends the entrance without starting the exit, because PlayLeave is chained only to an
    /// entrance that runs out; an exit already running goes on.
    /// </summary>
    public void Stop() => stopEnter = true;

    public void StopLeaveAnim() => stopLeave = true;

    protected override void Update()
    {
        var now = Time.time;
        var dt = Time.deltaTime;
        if (!stopEnter)
        {
            if (now > m_EnterTime)
            {
                stopEnter = true;
                // The exit block below already runs in this same frame.
                PlayLeave();
            }
            else
            {
                passedTime += dt;
                var p = Progress(passedTime, m_StartTime);
                // Keeps the label untouched during the first start delay, while progress is still
                // zero or negative.
                if (p > 0f && p <= 1f) m_Update = true;
                if (m_Update) Apply(m_FromPos, m_ToPos, m_FromScale, m_ToScale, m_FromColor, m_ToColor, p);
            }
        }

        if (stopLeave) return;
        if (now > m_LeaveTime)
        {
            stopLeave = true;
            return;
        }

        passedLeaveTime += dt;
        var q = Progress(passedLeaveTime, m_ResidenceTime);
        if (q > 0f && q <= 1f) m_UpdateLeave = true;
        // The position goes on to m_DestPos, while scale and colour return to the values the
        // entrance began with.
        if (m_UpdateLeave) Apply(m_ToPos, m_DestPos, m_ToScale, m_FromScale, m_ToColor, m_FromColor, q);
    }

    /// <summary>
    /// With a wait of 0.5 and a duration of 0.25, 0.4 s passed gives -0.4, still waiting, and 0.6 s
    /// gives 0.4. A duration of zero or less gives 1 at once, which avoids the division.
    /// </summary>
    private float Progress(float passed, float wait) => m_DurationTime > 0f ? (passed - wait) / m_DurationTime : 1f;

    private void Apply(Vector3 fromPos, Vector3 toPos, Vector3 fromScale, Vector3 toScale, Color fromColor, Color toColor, float p)
    {
        if (m_UITMPText == null)
        {
            CDebug.Log("m_UITMPText 为null");
            return;
        }

        var t = m_RectTrans != null ? m_RectTrans.transform : transform;
        t.localPosition = new Vector3(E(fromPos.x, toPos.x, p), E(fromPos.y, toPos.y, p), E(fromPos.z, toPos.z, p));
        t.localScale = new Vector3(E(fromScale.x, toScale.x, p), E(fromScale.y, toScale.y, p), E(fromScale.z, toScale.z, p));
        if (m_UITMPText.GetTextComponent() is { } label)
            label.color = new Color(E(fromColor.r, toColor.r, p), E(fromColor.g, toColor.g, p), E(fromColor.b, toColor.b, p), E(fromColor.a, toColor.a, p));
    }

    private float E(float from, float to, float p) => AnimEasingCurve.GetValue(ease, from, to, p);
}
