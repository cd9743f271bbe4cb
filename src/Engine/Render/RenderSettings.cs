namespace Engine;

/// <summary>The scene's light maps, ambient colours and fog; the headless build keeps what is set.</summary>
public static class RenderSettings
{
    public static int lightmapMode { get; set; }

    /// <summary>The colour light maps installed, by texture name.</summary>
    public static string[] lightmapColors { get; set; } = Array.Empty<string>();

    /// <summary>The direction light maps installed beside the colour ones, by texture name.</summary>
    public static string[] lightmapDirections { get; set; } = Array.Empty<string>();

    public static Color ambientSkyColor { get; set; }
    public static Color ambientEquatorColor { get; set; }
    public static Color ambientGroundColor { get; set; }
    public static bool fog { get; set; }
    public static Color fogColor { get; set; }
    public static int fogMode { get; set; }
    public static float fogStartDistance { get; set; }
    public static float fogEndDistance { get; set; }
    public static AmbientMode ambientMode { get; set; }
    public static Color ambientLight { get; set; }

    internal static void Reset()
    {
        lightmapMode = 0;
        lightmapColors = Array.Empty<string>();
        lightmapDirections = Array.Empty<string>();
        ambientSkyColor = ambientEquatorColor = ambientGroundColor = fogColor = default;
        fog = false;
        fogMode = 0;
        fogStartDistance = fogEndDistance = 0f;
        ambientMode = AmbientMode.Skybox;
        ambientLight = default;
    }
}
