/*
 * Turns a clip's elapsed time into a value and writes it to one property of one UI element.
 * AnimClip calls UpdateTween each frame, which converts the time to a fraction of the node's
 * window; UpdateCompValue then eases between the from and to values and applies the result.
 * m_Update is the gate for those writes, while m_Passed tells Reach whether the end value still
 * has to be applied when a clamped pass finishes. InitValue and SetCurrentValue do not depend on
 * the gate.
 */
using Engine;
using Engine.UI;

namespace Corvane.UI;

/// <summary>One tween of a clip: a property of an element from a start to an end value over a time window.</summary>
public sealed class AnimClipNode
{
    public enum PropType
    {
        LocalPosition = 0,
        LocalScale = 1,
        LocalEulerAngles = 2,
        CanvasAlpha = 3,
        Color = 4,
        AnchoredPosition = 5,
    }

    public UIElement? uiElement;
    public float startTime;
    public float duration = 0.8f;
    public AnimEasingCurve.EaseType ease = AnimEasingCurve.EaseType.Linear;
    public PropType m_PropType;
    public int channel;
    public float fromFloat;
    public float toFloat;
    public Vector3 fromVector3;
    public Vector3 toVector3;
    public Color fromColor;
    public Color toColor;
    public string nodeName = "";
    /// <summary>
    /// True while the latest sample lay inside the window; UpdateCompValue writes nothing when it
    /// is false.
    /// </summary>
    public bool m_Update;

    // Set once this pass has sampled the node past its window (a clip's Play clears it).
    internal bool m_Passed;

    private RectTransform? m_RtComp;
    private CanvasGroup? m_CanvasGroupComp;
    private Graphic? m_Graphics;

    public AnimClipNode()
    {
    }

    public AnimClipNode(UIElement? elem, PropType propType)
    {
        uiElement = elem;
        m_PropType = propType;
    }

    public void UpdateTween(float time)
    {
        // With start 0.5 and duration 0.8, time 0.9 gives t = 0.5 and time 1.4 gives 1.125. A
        // duration of 0 gives infinity or NaN, which never falls in the window, so such a node
        // depends on Reach.
        var t = (time - startTime) / duration;
        // Exactly 0 is outside the window and exactly 1 inside, so a node starting at 0 is first
        // written once time has moved.
        if (t > 0f && t <= 1f)
        {
            m_Update = true;
            UpdateCompValue(t);
        }
        else if (m_Update)
        {
            // One sample just outside the window.
            UpdateCompValue(t);
            // Leaving through the start, as a reversed pass does, does not count as passed.
            if (t > 1f) m_Passed = true;
        }

        // Cleared after the extra sample, so that sample is taken once per exit from the window.
        if (t <= 0f || t > 1f) m_Update = false;
    }

    /// <summary>
    /// At the end of a clamped pass, puts a node this pass never sampled inside or past its window at
    /// its end value: a frame longer than the window jumped it whole, or the pass ended before its
    /// first step.
    /// </summary>
    internal void Reach()
    {
        // A node with m_Passed already had its sample past the end, and one with m_Update was just
        // put at its end value by Stop(true).
        if (m_Passed || m_Update) return;
        // Opens the gate for a single write, since UpdateCompValue would otherwise return at once.
        m_Update = true;
        UpdateCompValue(1f);
        m_Update = false;
        m_Passed = true;
    }

    public void UpdateCompValue(float percetage)
    {
        if (!m_Update) return;
        var elem = uiElement;
        // An element may be destroyed while its clip still runs; the write is then logged and
        // skipped, and the clip's other nodes carry on.
        if (elem == null || elem.destroyed)
        {
            Debug.Log("uiElement 为:" + (elem?.ToString() ?? "null"));
            return;
        }

        // Components are looked up again at each write, so one added or removed between frames is
        // noticed; a missing CanvasGroup or Graphic just skips the write.
        LookUp(elem);
        switch (m_PropType)
        {
            case PropType.LocalPosition:
                SetLocalPosition(elem, GetValue(fromVector3, toVector3, percetage));
                break;
            case PropType.LocalScale:
                SetLocalScale(elem, GetValue(fromVector3, toVector3, percetage));
                break;
            case PropType.LocalEulerAngles:
                if (m_RtComp != null) m_RtComp.localEulerAngles = GetValue(fromVector3, toVector3, percetage);
                break;
            case PropType.CanvasAlpha:
                if (m_CanvasGroupComp != null) m_CanvasGroupComp.alpha = GetValue(fromFloat, toFloat, percetage);
                break;
            case PropType.Color:
                if (m_Graphics != null) m_Graphics.color = GetValue(fromColor, toColor, percetage);
                break;
            case PropType.AnchoredPosition:
                if (m_RtComp != null)
                {
                    var v = GetValue(fromVector3, toVector3, percetage);
                    // The z of the eased vector is dropped, as an anchored position has only x and
                    // y.
                    m_RtComp.anchoredPosition = new Vector2(v.x, v.y);
                }

                break;
        }
    }

    public float GetValue(float from, float to, float t) => AnimEasingCurve.GetValue(ease, from, to, t);

    /// <summary>
    /// Each component is eased separately with the same t, and the colour overload does likewise
    /// for its four channels.
    /// </summary>
    public Vector3 GetValue(Vector3 from, Vector3 to, float t) =>
        new(GetValue(from.x, to.x, t), GetValue(from.y, to.y, t), GetValue(from.z, to.z, t));

    public Color GetValue(Color from, Color to, float t) =>
        new(GetValue(from.r, to.r, t), GetValue(from.g, to.g, t), GetValue(from.b, to.b, t), GetValue(from.a, to.a, t));

    /// <summary>Puts the property at its start value.</summary>
    public void InitValue()
    {
        var elem = uiElement;
        if (elem == null || elem.destroyed) return;
        switch (m_PropType)
        {
            case PropType.LocalPosition:
                // Written directly rather than through UpdateCompValue, which would do nothing
                // while m_Update is false.
                SetLocalPosition(elem, fromVector3);
                break;
            case PropType.LocalScale:
                SetLocalScale(elem, fromVector3);
                break;
            case PropType.LocalEulerAngles:
                if (elem.rectTransform != null) elem.rectTransform.localEulerAngles = fromVector3;
                break;
            case PropType.CanvasAlpha:
                if (m_CanvasGroupComp != null) m_CanvasGroupComp.alpha = fromFloat;
                break;
            case PropType.Color:
                var g = elem.GetComponent<Graphic>();
                if (g != null) g.color = fromColor;
                break;
            case PropType.AnchoredPosition:
                if (elem.rectTransform != null) elem.rectTransform.anchoredPosition = new Vector2(fromVector3.x, fromVector3.y);
                break;
        }
    }

    /// <summary>Takes the property's current value as the start and derives a default end.</summary>
    public void SetCurrentValue()
    {
        var elem = uiElement;
        if (elem == null || elem.destroyed) return;
        var rt = elem.rectTransform;
        switch (m_PropType)
        {
            case PropType.LocalPosition:
                fromVector3 = rt != null ? rt.localPosition : elem.transform.localPosition;
                // The default end is relative to the value read: x = 50 becomes 250. The scale and
                // rotation cases subtract instead, so a scale of 1 ends at 0.7 in x and y with z
                // unchanged.
                toVector3 = fromVector3 + new Vector3(200f, 0f, 0f);
                break;
            case PropType.AnchoredPosition:
                // Without a RectTransform the start falls back to zero, as it does for rotation,
                // while scale falls back to one.
                var ap = rt != null ? rt.anchoredPosition : Vector2.zero;
                fromVector3 = new Vector3(ap.x, ap.y, 0f);
                toVector3 = fromVector3 + new Vector3(200f, 0f, 0f);
                break;
            case PropType.LocalScale:
                fromVector3 = rt != null ? rt.localScale : Vector3.one;
                toVector3 = fromVector3 - new Vector3(0.3f, 0.3f, 0f);
                break;
            case PropType.LocalEulerAngles:
                fromVector3 = rt != null ? rt.localEulerAngles : Vector3.zero;
                toVector3 = fromVector3 - new Vector3(0f, 0f, 30f);
                break;
            case PropType.CanvasAlpha:
                // The current alpha is not read: the range is fixed at 0 to 1, and an element
                // without a CanvasGroup leaves the node's values as they were.
                if (elem.GetComponent<CanvasGroup>() == null) return;
                fromFloat = 0f;
                toFloat = 1f;
                break;
            case PropType.Color:
                // Fixed values here too, from white to half-transparent grey, and no change when
                // the element has no Graphic.
                if (elem.GetComponent<Graphic>() == null) return;
                fromColor = Color.white;
                toColor = new Color(0.5f, 0.5f, 0.5f, 0.5f);
                break;
        }
    }

    private void LookUp(UIElement elem)
    {
        m_RtComp = elem.rectTransform;
        m_CanvasGroupComp = elem.GetComponent<CanvasGroup>();
        m_Graphics = elem.GetComponent<Graphic>();
    }

    /// <summary>
    /// Falls back to the plain transform, so elements without a RectTransform can still be moved.
    /// </summary>
    internal static void SetLocalPosition(UIElement elem, Vector3 v)
    {
        var rt = elem.rectTransform;
        if (rt != null) rt.localPosition = v;
        else elem.transform.localPosition = v;
    }

    /// <summary>
    /// Has no such fallback: without a RectTransform the scale is not written.
    /// </summary>
    internal static void SetLocalScale(UIElement elem, Vector3 v)
    {
        var rt = elem.rectTransform;
        if (rt != null) rt.localScale = v;
    }
}
