/*
 * Holds the state of one floating text and writes its position, scale and alpha to the label and
 * image. It has no update of its own: ShootTextProController loads a text with SetInfo, then ages
 * and moves it each update until SetHideByPos parks it for the next SetInfo.
 */
using Engine;
using Engine.UI;

namespace Corvane.GameWorld;

/// <summary>One copy of a floating text: its label, its anchor and how far it has moved and aged.</summary>
public sealed class ShootTextComponent : MonoBehaviour
{
    private static readonly Vector2 kParked = new(9999f, 9999f);

    public RectTransform? rectTrans;
    public string content = "";
    /// <summary>
    /// The Time.time at which movement may begin, not a span: SetInfo at 12.0 with a delay of 0.3
    /// stores 12.3.
    /// </summary>
    public double delayMoveTime;
    public int size;
    public ActorData? actorData;
    public double initializedVerticalPositionOffset;
    public double initializedHorizontalPositionOffset;
    public RichText? textcomp;
    public UIImage? imgcomp;
    /// <summary>
    /// The age at which the curves are read; the controller advances it only while isMove is set.
    /// </summary>
    public double fadeCurveTime;
    public double moveLifeTime;
    public double xMoveOffeset;
    public double yMoveOffeset;
    public bool isMove;
    public Vector3 anchors;
    public Vector3 m_scale = Vector3.one;
    public Color col = Color.white;
    private bool m_Started;

    private RectTransform? rect => rectTrans ??= GetComponent<RectTransform>();

    protected override void Start() => Begin();

    // Also before the engine's start, so a text started in the frame of its copy has its scale and colour.
    public void Begin()
    {
        // Read once per copy: on reuse the label already carries a faded alpha and a changed
        // scale, which must not replace the template's values.
        if (m_Started) return;
        m_Started = true;
        if (rect != null) m_scale = rect.localScale;
        textcomp ??= GetComponent<RichText>();
        if (textcomp != null) col = textcomp.color;
    }

    public void SetInfo(ShootTextInfo info)
    {
        Begin();
        content = info.content;
        actorData = info.actorData;
        initializedVerticalPositionOffset = info.initializedVerticalPositionOffset;
        initializedHorizontalPositionOffset = info.initializedHorizontalPositionOffset;
        moveLifeTime = info.moveLifeTime;
        delayMoveTime = Time.time + info.delayMoveTime;
        if (textcomp != null) textcomp.text = content;
    }

    public void ChangeScale(double scale)
    {
        m_scale = new Vector3((float)scale, (float)scale, m_scale.z);
        if (rect != null) rect.localScale = m_scale;
    }

    public void ChangeAlpha(float alpha)
    {
        col.a = alpha;
        if (textcomp != null) textcomp.color = col;
        if (imgcomp != null) imgcomp.alpha = alpha;
    }

    public void SetAnchoredPosition(float x, float y)
    {
        if (rect != null) rect.anchoredPosition = new Vector2(x, y);
    }

    public Vector2 anchoredPosition => rect?.anchoredPosition ?? Vector2.zero;

    public void SetHideByPos()
    {
        // The copy stays active and is only moved far away. Age, offsets and isMove are reset here
        // because SetInfo does not touch them, so a reused copy would otherwise resume its old
        // flight.
        if (rect != null) rect.anchoredPosition = kParked;
        fadeCurveTime = 0;
        xMoveOffeset = 0;
        yMoveOffeset = 0;
        isMove = false;
    }

    public void SetShowByPos()
    {
        if (rect != null) rect.anchoredPosition = Vector2.zero;
    }
}
