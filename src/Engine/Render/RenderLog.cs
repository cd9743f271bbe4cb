using Engine.UI;

namespace Engine;

/// <summary>What a draw was.</summary>
public enum RenderDrawKind
{
    /// <summary>A camera rendered into its target.</summary>
    CameraRender,

    /// <summary>A texture blitted over a whole render texture, with or without a material.</summary>
    Blit,

    /// <summary>A quad drawn in immediate mode between <see cref="GL.Begin"/> and <see cref="GL.End"/>.</summary>
    Quad,

    /// <summary>A mesh drawn for a camera (<see cref="UI.Graphics.DrawMesh"/>); the target is the camera's name.</summary>
    Mesh,
}

/// <summary>One recorded draw. <see cref="rect"/> is the area drawn, in the target's normalised coordinates.</summary>
public readonly record struct RenderDraw(
    RenderDrawKind kind, int frame, string target, string source, Material? material, int pass, Rect rect, float depth);

/// <summary>
/// Every draw of the headless build, in order. Shader programs do not run here, so a draw through a
/// material changes no pixels; the record is what a test checks. Only the newest entries are kept.
/// </summary>
public static class RenderLog
{
    public const int kCapacity = 4096;

    // Made at full size so that recording never allocates.
    private static readonly Queue<RenderDraw> s_Draws = new(kCapacity);

    /// <summary>Draws recorded since the last reset, including those no longer kept.</summary>
    public static long totalCount { get; private set; }

    public static IReadOnlyCollection<RenderDraw> draws => s_Draws;

    public const string kScreen = "<screen>";

    internal static void Record(RenderDrawKind kind, RenderTexture? target, string source, Material? material, int pass, Rect rect, float depth) =>
        Record(kind, target?.name ?? kScreen, source, material, pass, rect, depth);

    internal static void Record(RenderDrawKind kind, string target, string source, Material? material, int pass, Rect rect, float depth)
    {
        if (s_Draws.Count == kCapacity) s_Draws.Dequeue();
        s_Draws.Enqueue(new RenderDraw(kind, Time.frameCount, target, source, material, pass, rect, depth));
        totalCount++;
    }

    internal static void Reset()
    {
        s_Draws.Clear();
        totalCount = 0;
    }
}
