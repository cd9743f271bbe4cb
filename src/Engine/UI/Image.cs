namespace Engine.UI;

/// <summary>A picture; drawn partly when its fill amount is below 1.</summary>
public sealed class Image : Graphic
{
    /// <summary>UI units per sprite unit: a sprite of 100 pixels per unit shows one UI unit per pixel.</summary>
    public const float kReferencePixelsPerUnit = 100f;

    private float m_FillAmount = 1f;
    private Sprite? m_Sprite;

    public float fillAmount
    {
        get => m_FillAmount;
        set => m_FillAmount = Math.Clamp(value, 0f, 1f);
    }

    /// <summary>The sprite shown; a destroyed sprite reads as none.</summary>
    public Sprite? sprite
    {
        get => m_Sprite is { destroyed: false } ? m_Sprite : null;
        set => m_Sprite = value;
    }

    /// <summary>
    /// Sizes the rectangle to the sprite: its pixel size × 100 / its pixels per unit, with the upper
    /// anchor moved onto the lower one so that the size is the rectangle's own. Nothing without a
    /// sprite or a rectangle.
    /// </summary>
    public void SetNativeSize()
    {
        var sp = sprite;
        var rt = rectTransform;
        if (sp == null || rt == null || sp.pixelsPerUnit <= 0) return;
        var k = kReferencePixelsPerUnit / sp.pixelsPerUnit;
        rt.anchorMax = rt.anchorMin;
        rt.sizeDelta = new Vector2(sp.rect.width * k, sp.rect.height * k);
    }
}
