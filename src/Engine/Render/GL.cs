using Engine.UI;

namespace Engine;

/// <summary>
/// Immediate-mode drawing into the active render texture. The headless build collects the vertices of
/// each quad and records it in <see cref="RenderLog"/> with the material pass set last and its main texture.
/// </summary>
public static class GL
{
    public const int QUADS = 7;

    private static readonly List<Vector3> s_Vertices = new(4);
    private static int s_Mode = -1;
    private static int s_MatrixDepth;

    internal static Material? currentMaterial;
    internal static int currentPass;

    /// <summary>True while the projection maps (0, 0)-(1, 1) onto the target.</summary>
    public static bool orthographic { get; private set; }

    public static void PushMatrix() => s_MatrixDepth++;

    public static void PopMatrix()
    {
        if (s_MatrixDepth == 0)
        {
            Debug.LogError("GL.PopMatrix: matrix stack is empty");
            return;
        }

        if (--s_MatrixDepth == 0) orthographic = false;
    }

    public static void LoadOrtho() => orthographic = true;

    public static void Begin(int mode)
    {
        if (mode != QUADS)
        {
            Debug.LogError($"GL.Begin: mode {mode} is not supported; only QUADS");
            return;
        }

        s_Mode = mode;
        s_Vertices.Clear();
    }

    /// <summary>Texture coordinates are taken as given; the headless quad covers its whole main texture.</summary>
    public static void TexCoord2(float x, float y)
    {
    }

    public static void Vertex3(float x, float y, float z)
    {
        if (s_Mode != QUADS) return;
        s_Vertices.Add(new Vector3(x, y, z));
        if (s_Vertices.Count < 4) return;
        RecordQuad();
        s_Vertices.Clear();
    }

    public static void End()
    {
        if (s_Mode != QUADS) Debug.LogError("GL.End without GL.Begin");
        else if (s_Vertices.Count != 0) Debug.LogError($"GL.End: {s_Vertices.Count} vertices left over; a quad takes 4");
        s_Mode = -1;
        s_Vertices.Clear();
    }

    private static void RecordQuad()
    {
        float xMin = float.MaxValue, yMin = float.MaxValue, xMax = float.MinValue, yMax = float.MinValue;
        foreach (var v in s_Vertices)
        {
            xMin = Math.Min(xMin, v.x);
            yMin = Math.Min(yMin, v.y);
            xMax = Math.Max(xMax, v.x);
            yMax = Math.Max(yMax, v.y);
        }

        var source = currentMaterial?.mainTexture?.name ?? "";
        RenderLog.Record(RenderDrawKind.Quad, RenderTexture.active, source, currentMaterial, currentPass,
            new Rect(xMin, yMin, xMax - xMin, yMax - yMin), s_Vertices[0].z);
    }

    internal static void Reset()
    {
        s_Vertices.Clear();
        s_Mode = -1;
        s_MatrixDepth = 0;
        orthographic = false;
        currentMaterial = null;
        currentPass = 0;
    }
}
