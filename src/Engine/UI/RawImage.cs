namespace Engine.UI;

/// <summary>
/// A graphic that shows a whole texture as it is (a texture page or the target of an off-screen
/// camera) tinted by its colour; none shows nothing.
/// </summary>
public sealed class RawImage : Graphic
{
    /// <summary>The texture shown: a <see cref="Texture2D"/> or a camera's target texture.</summary>
    public object? texture { get; set; }
}
