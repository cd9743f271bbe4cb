namespace Engine.UI;

/// <summary>A picture cut from a texture rectangle.</summary>
public sealed class Sprite
{
    private Sprite(string name, Texture2D? texture, Rect rect, Vector2 pivot, float pixelsPerUnit, Vector4 border)
    {
        this.name = name;
        this.texture = texture;
        this.rect = rect;
        this.pivot = pivot;
        this.pixelsPerUnit = pixelsPerUnit;
        this.border = border;
    }

    public string name { get; set; }
    public Texture2D? texture { get; }

    /// <summary>The rectangle in the texture, in pixels.</summary>
    public Rect rect { get; }

    /// <summary>The pivot in pixels from the rectangle's lower-left corner.</summary>
    public Vector2 pivot { get; }

    public float pixelsPerUnit { get; }

    /// <summary>The nine-slice border in pixels: left, bottom, right, top.</summary>
    public Vector4 border { get; }

    public bool destroyed { get; private set; }

    /// <summary>Cuts a sprite; <paramref name="pivot"/> is a fraction of the rectangle's size.</summary>
    public static Sprite Create(Texture2D? texture, Rect rect, Vector2 pivot, float pixelsPerUnit = 100f, Vector4 border = default, string name = "") =>
        new(name, texture, rect, Vector2.Scale(pivot, rect.size), pixelsPerUnit, border);

    /// <summary>A new sprite object with the same cut.</summary>
    internal Sprite Clone() => new(name, texture, rect, pivot, pixelsPerUnit, border);

    /// <summary>Marks the sprite destroyed; images showing it then show none.</summary>
    public static void Destroy(Sprite? sprite)
    {
        if (sprite != null) sprite.destroyed = true;
    }

    public override string ToString() => name;
}
