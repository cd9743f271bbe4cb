namespace Engine;

/// <summary>Extra textures a camera renders besides colour.</summary>
[Flags]
public enum DepthTextureMode
{
    None = 0,
    Depth = 1,
    DepthNormals = 2,
    MotionVectors = 4,
}

/// <summary>
/// A camera. The headless build draws nothing; the settings are kept so that code that sets a
/// camera up can be checked. UI canvases that render through a camera still lay out in screen pixels.
/// </summary>
public sealed partial class Camera : Behaviour
{
    public bool orthographic { get; set; }
    public float orthographicSize { get; set; } = 5f;
    public DepthTextureMode depthTextureMode { get; set; }

    /// <summary>Layers whose objects receive pointer events through this camera; -1 is every layer.</summary>
    public int eventMask { get; set; } = -1;
}
