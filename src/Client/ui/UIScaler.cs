using Engine;

namespace Corvane.UI;

/// <summary>The UI's scale factors for the current screen, computed once when the UI root is created.</summary>
public static class UIScaler
{
    public const float kDefaultWidth = 1920.0f;
    public const float kDefaultHeight = 1080.0f;
    public const float kStandardWidthHeightRate = 1.7777778f;

    static UIScaler()
    {
        ClientStatics.Register(() =>
        {
            heightBasedScale = 0f;
            widthBasedScale = 0f;
            relativelyShortBasedScale = 0f;
            relativelyLongBasedScale = 0f;
        });
    }

    public static float heightBasedScale { get; set; }
    public static float widthBasedScale { get; set; }

    /// <summary>The factor that keeps the whole design on the screen.</summary>
    public static float relativelyShortBasedScale { get; set; }

    /// <summary>The factor that lets the design cover the screen.</summary>
    public static float relativelyLongBasedScale { get; set; }

    public static void RefreshUIScaler(float bannerHeight)
    {
        float w = Screen.width;
        var h = Screen.height - bannerHeight;
        heightBasedScale = h / kDefaultHeight;
        widthBasedScale = w / kDefaultWidth;
        var ratio = w / h;

        // Only a screen clearly narrower than 16:9 fits by its width.
        if (ratio < kStandardWidthHeightRate && kStandardWidthHeightRate - ratio >= 0.1f)
        {
            relativelyShortBasedScale = widthBasedScale;
            relativelyLongBasedScale = heightBasedScale;
        }
        else
        {
            relativelyShortBasedScale = heightBasedScale;
            relativelyLongBasedScale = widthBasedScale;
        }
    }
}
