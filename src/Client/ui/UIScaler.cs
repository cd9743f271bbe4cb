namespace Corvane.Core;

/// <summary>The UI's scale factors for the current screen.</summary>
public static class UIScaler
{
    /// <summary>Scale that canvases apply, based on the screen's long side relative to the design size.</summary>
    public static float relativelyLongBasedScale { get; set; } = 1f;

    /// <summary>Scale based on the relatively shorter screen side.</summary>
    public static float relativelyShortBasedScale { get; set; } = 1f;
}
