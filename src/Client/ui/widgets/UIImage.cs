/*
 * Wraps an Image component and fills it with sprites loaded by id from the atlas manager.
 * SetSprite stores the wanted id and sends a request; OnSpriteLoaded compares the answer with that
 * id, so a late answer cannot replace a newer choice. OnRemoved and RestoreSprite hand the held id
 * back and set it to 0, which stands for none. Grey drawing swaps in a lazily built, shared
 * material.
 */
using Engine;
using Engine.UI;

namespace Corvane.UI;

/// <summary>The image element: sprites by config id, colour, alpha, fill and the grey material.</summary>
public class UIImage : UIElement
{
    [SerializeField] protected Image? m_ImageComp;

    private uint m_SpriteId;
    private Action<uint, Sprite?>? m_OnSpriteLoaded;

    /// <summary>
    /// Holds what SetGray last applied and lets it skip equal calls; assigning it directly changes
    /// no material.
    /// </summary>
    public bool isGray { get; set; }
    public uint spriteId => m_SpriteId;
    public Image? imageComp => m_ImageComp;

    public override bool elemEnabled
    {
        get => enabled;
        set
        {
            enabled = value;
            if (m_ImageComp != null) m_ImageComp.enabled = value;
        }
    }

    public override void FillSerializeField(int elemIdx)
    {
        base.FillSerializeField(elemIdx);
        m_ImageComp ??= GetComponent<Image>();
    }

    public override void OnRemoved()
    {
        if (m_SpriteId == 0) return;
        if (UIAtlasMgr.hasInstance) UIAtlasMgr.instance.ReturnSprite(m_SpriteId);
        m_SpriteId = 0;
    }

    public override void SetAnimStartState()
    {
        if (m_ImageComp != null)
        {
            // Nodes are applied in list order, so with several colour nodes the last fromColor
            // stays.
            foreach (var clip in animClipList)
            {
                foreach (var node in clip.nodes)
                {
                    if (node.m_PropType == AnimClipNode.PropType.Color) m_ImageComp.color = node.fromColor;
                }
            }
        }

        base.SetAnimStartState();
    }

    public Color color
    {
        get => m_ImageComp?.color ?? Color.clear;
        set
        {
            if (m_ImageComp != null) m_ImageComp.color = value;
        }
    }

    public float alpha
    {
        get => m_ImageComp?.color.a ?? 0f;
        set
        {
            if (m_ImageComp == null) return;
            var c = m_ImageComp.color;
            // Color is a struct, so this changes a copy, which must be written back to take
            // effect; r, g and b stay.
            c.a = value;
            m_ImageComp.color = c;
        }
    }

    public void SetAlpha(float a) => alpha = a;

    public float GetAlpha() => alpha;

    public void SetFillAmount(float fillAmount)
    {
        if (m_ImageComp != null) m_ImageComp.fillAmount = fillAmount;
    }

    public float GetFillAmount() => m_ImageComp?.fillAmount ?? 0f;

    public void SetNativeSize() => m_ImageComp?.SetNativeSize();

    public void SetSprite(uint spriteId)
    {
        // 0 is ignored rather than clearing the image, and repeating the current id sends no
        // second request, even while the first is pending.
        if (spriteId == 0 || m_ImageComp == null || spriteId == m_SpriteId) return;
        // Stored before the request, so that an answer arriving within the call already matches.
        m_SpriteId = spriteId;
        m_OnSpriteLoaded ??= OnSpriteLoaded;
        UIAtlasMgr.instance.RequestSprite(spriteId, m_OnSpriteLoaded);
    }

    public void OnSpriteLoaded(uint spriteId, Sprite? sp)
    {
        // After asking for 5 and then 7, the answer for 5 finds 7 stored and is returned; the
        // answer for 7 is shown.
        if (m_ImageComp == null || spriteId != m_SpriteId)
        {
            UIAtlasMgr.instance.ReturnSprite(spriteId);
            return;
        }

        m_ImageComp.sprite = sp;
    }

    /// <summary>
    /// Shows a sprite that has no config id (such as the one the template gave the image), handing
    /// back the sprite last asked for by id, so that asking for that id again shows it again.
    /// </summary>
    public void RestoreSprite(Sprite? sprite)
    {
        if (m_SpriteId != 0 && UIAtlasMgr.hasInstance) UIAtlasMgr.instance.ReturnSprite(m_SpriteId);
        m_SpriteId = 0;
        if (m_ImageComp != null) m_ImageComp.sprite = sprite;
    }

    public void SetSprite(string resName) => Corvane.Framework.CDebug.LogError("[UI] Use SetSprite(uint spriteId).");

    public void SetGray(bool enable)
    {
        if (m_ImageComp == null || isGray == enable) return;
        m_ImageComp.material = enable ? UIGrayMat.material : null;
        isGray = enable;
    }
}

/// <summary>The shared grey UI material.</summary>
public static class UIGrayMat
{
    /// <summary>The grey shader: an image drawn with it shows grey.</summary>
    public const string kShaderName = "ui/image_gray";

    private static Material? s_Material;

    static UIGrayMat()
    {
        // Once this action runs, the next read of material builds a new one.
        ClientStatics.Register(() => s_Material = null);
    }

    public static Material material => s_Material ??= new Material(Shader.Find(kShaderName)!);
}

/// <summary>The shared UI effect material without alpha.</summary>
public static class UIFxNoAlphaMat
{
    private static Material? s_Material;

    static UIFxNoAlphaMat()
    {
        ClientStatics.Register(() => s_Material = null);
    }

    /// <summary>
    /// Built on first read, then shared until the registered action clears it.
    /// </summary>
    public static Material material => s_Material ??= new Material(Shader.Find("ui/raw_image")!);
}
