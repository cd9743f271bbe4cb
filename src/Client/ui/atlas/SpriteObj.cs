using Engine.UI;

namespace Corvane.UI;

/// <summary>A sprite handed out by the texture sprite route; <see cref="Res{T}.Name"/> is its atlas record's name.</summary>
public sealed class SpriteObj : Res<Sprite>
{
    /// <summary>The sprite's key inside its record.</summary>
    public string? TexName { get; set; }

    public bool FromUpload { get; set; }

    public override string ToString() => $"SpriteObj({Name}, {TexName})";
}
