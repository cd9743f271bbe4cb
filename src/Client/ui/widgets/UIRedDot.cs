/*
 * Builds notification badges from code and pools them for reuse. UIRedDotMgr hands out a queued
 * badge or constructs one; the caller places it with SetParent, switches it with Show and Hide,
 * and gives it back through RecycleDot, which moves it under the pool transform. Size and offset
 * are static, scaled by UIScaler and shared by the badges. Reset and Destory of the manager
 * destroy the badges waiting in the queue, not those in use.
 */
using System.Globalization;
using Engine;
using Engine.UI;

namespace Corvane.UI;

/// <summary>A notification badge built in code: a dot image and, once a count is shown, a number.</summary>
public sealed class UIRedDot
{
    public const uint kSpriteId = 1130018;
    public const string kFontPath = "ui/font/fnt_jdht";

    private static readonly Vector2 s_Anchor = new(1f, 1f);
    private static Vector2 s_SizeDetal;
    private static Vector2 s_AnchorPosition;
    private static bool s_Computed;

    private GameObject? m_ImageGO;
    private Image? m_ImageComp;
    private RectTransform? m_ImgRTrans;
    private GameObject? m_TxtGO;
    private Text? m_TextComp;
    private RectTransform? m_TxtRTrans;

    static UIRedDot()
    {
        ClientStatics.Register(() => s_Computed = false);
    }

    public UIRedDot()
    {
        Compute();
        m_ImageGO = new GameObject("img_red");
        m_ImgRTrans = m_ImageGO.AddComponent<RectTransform>();
        m_ImageComp = m_ImageGO.AddComponent<Image>();
        m_ImageComp.raycastTarget = false;
        // Equal min and max anchors pin the badge to the parent's top right corner, so sizeDelta
        // is its full size.
        m_ImgRTrans.anchorMin = s_Anchor;
        m_ImgRTrans.anchorMax = s_Anchor;
        m_ImgRTrans.sizeDelta = s_SizeDetal;
        UIAtlasMgr.instance.RequestSprite(kSpriteId, OnSpriteResBack);
    }

    public GameObject? imageGO => m_ImageGO;
    public Image? image => m_ImageComp;
    public Text? text => m_TextComp;

    /// <summary>Shown: the image is enabled.</summary>
    public bool shown => m_ImageComp is { enabled: true };

    /// <summary>The number shown, "" for none.</summary>
    public string countText => m_TextComp?.text ?? "";

    private static void Compute()
    {
        if (s_Computed) return;
        var scale = UIScaler.heightBasedScale;
        // At scale 1.5 this gives a 30 by 30 badge, moved 15 left and 15 down from the corner.
        s_SizeDetal = new Vector2(20f, 20f) * scale;
        s_AnchorPosition = new Vector2(-10f, -10f) * scale;
        s_Computed = true;
    }

    private void OnSpriteResBack(uint spriteId, Sprite? sp)
    {
        // The sprite may arrive after Destory has nulled the field, or after the image was
        // destroyed along with a parent.
        if (m_ImageComp != null && !m_ImageComp.destroyed) m_ImageComp.sprite = sp;
    }

    public void SetParent(Transform parent)
    {
        if (m_ImageGO == null || m_ImgRTrans == null) return;
        m_ImgRTrans.SetParent(parent, false);
        m_ImgRTrans.localScale = Vector3.one;
        m_ImgRTrans.sizeDelta = s_SizeDetal;
        m_ImgRTrans.anchoredPosition = s_AnchorPosition;
        m_ImgRTrans.SetSiblingIndex(900);
    }

    public void Show(int count)
    {
        if (m_ImageComp != null) m_ImageComp.enabled = true;
        // Show(0) on a new badge gives a bare dot; Show(3) adds the number, and a later Show(0)
        // blanks the text but keeps its object.
        if (count > 0 && m_TxtGO == null) CreateTextGO();
        if (m_TextComp != null) m_TextComp.text = count > 0 ? count.ToString(CultureInfo.InvariantCulture) : "";
    }

    public void Hide()
    {
        if (m_ImageComp != null) m_ImageComp.enabled = false;
        // The number is a component of its own, so disabling the image alone would leave it
        // enabled.
        if (m_TextComp != null) m_TextComp.text = "";
    }

    public void CreateTextGO()
    {
        if (m_TxtGO != null || m_ImgRTrans == null) return;
        m_TxtGO = new GameObject("txt_red");
        m_TxtRTrans = m_TxtGO.AddComponent<RectTransform>();
        m_TextComp = m_TxtGO.AddComponent<Text>();
        // Halves round to the even number: at scale 1.5, 22.5 becomes 22.
        m_TextComp.fontSize = (int)Math.Round(15f * UIScaler.heightBasedScale, MidpointRounding.ToEven);
        m_TextComp.horizontalOverflow = HorizontalWrapMode.Overflow;
        m_TextComp.supportRichText = false;
        m_TextComp.raycastTarget = false;
        m_TextComp.alignment = TextAnchor.MiddleCenter;
        m_TxtRTrans.anchorMin = s_Anchor;
        m_TxtRTrans.anchorMax = s_Anchor;
        m_TxtRTrans.sizeDelta = s_SizeDetal;
        m_TxtRTrans.SetParent(m_ImgRTrans.transform, false);
        m_TxtRTrans.localScale = Vector3.one;
        m_TxtRTrans.sizeDelta = s_SizeDetal;
        // Measured from the dot's top right corner: at scale 1 that is 10 in from both edges of a
        // 20 by 20 dot, its middle.
        m_TxtRTrans.anchoredPosition = s_AnchorPosition;
        m_TxtRTrans.SetSiblingIndex(901);
        m_TextComp.font = Font.GetBuiltin("Arial.ttf");
    }

    public void Recycle()
    {
        if (m_ImageGO == null || m_ImgRTrans == null) return;
        // Image state and number are kept, so a reused badge has its old ones until Show or Hide
        // is called.
        m_ImgRTrans.SetParent(UIRedDotMgr.instance.poolTrans, false);
    }

    public void Destory()
    {
        if (m_TxtGO != null)
        {
            // The number uses the built-in font; nothing holds the font resource.
            World.DestroyImmediate(m_TxtGO);
            m_TxtGO = null;
            m_TextComp = null;
            m_TxtRTrans = null;
        }

        if (m_ImageGO != null)
        {
            World.DestroyImmediate(m_ImageGO);
            m_ImageGO = null;
            m_ImageComp = null;
            m_ImgRTrans = null;
            // Inside this branch the sprite goes back once per badge, as a second call finds
            // m_ImageGO null.
            if (UIAtlasMgr.hasInstance) UIAtlasMgr.instance.ReturnSprite(kSpriteId);
        }
    }
}

/// <summary>The pool of red-dot badges.</summary>
public sealed class UIRedDotMgr : HookedSingleton<UIRedDotMgr>
{
    public const string kName = "UIRedDotMgr";

    private Queue<UIRedDot>? m_RecycledDot = new();

    protected override IHookHost? hookHost => GameCoreCtrl.instance;

    protected override string hookName => kName;

    protected override void BindHook(BehaviourHook hook) => hook.onDestroy = Destory;

    public Transform? poolTrans => UIRoot.instance?.redDotTrans;

    public int pooledCount => m_RecycledDot?.Count ?? 0;

    public UIRedDot CreateDot() => m_RecycledDot is { Count: > 0 } q ? q.Dequeue() : new UIRedDot();

    public void RecycleDot(UIRedDot? dot)
    {
        if (dot == null) return;
        dot.Recycle();
        // Recycle a badge once per use: queued twice, it would be handed to two callers.
        m_RecycledDot?.Enqueue(dot);
    }

    public void Reset()
    {
        if (m_RecycledDot == null) return;
        while (m_RecycledDot.Count > 0) m_RecycledDot.Dequeue().Destory();
    }

    public void Destory()
    {
        // Must run before the queue is nulled, or Reset would return early and leave the pooled
        // badges undestroyed.
        Reset();
        m_RecycledDot = null;
        ClearInstance();
    }
}
