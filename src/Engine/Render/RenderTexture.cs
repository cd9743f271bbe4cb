namespace Engine;

/// <summary>Colour layouts of a render texture.</summary>
public enum RenderTextureFormat
{
    ARGB32 = 0,
    Depth = 1,
    ARGBHalf = 2,
    Default = 7,
}

/// <summary>
/// A texture cameras render into. The headless build draws nothing: a render is recorded (count,
/// frame, camera) and a clearing camera leaves its clear colour as the texture's content.
/// Temporary textures come from a pool of released ones of the same size, depth and format.
/// </summary>
public sealed class RenderTexture
{
    private static readonly List<RenderTexture> s_Free = new();
    private static int s_Requests;
    private static int s_Releases;
    private static int s_Created;

    public RenderTexture(int width, int height, int depth, RenderTextureFormat format = RenderTextureFormat.Default)
    {
        this.width = width;
        this.height = height;
        this.depth = depth;
        this.format = format;
    }

    public string name { get; set; } = "";
    public int width { get; }
    public int height { get; }

    /// <summary>Bits of the depth buffer: 0, 16 or 24.</summary>
    public int depth { get; }

    public RenderTextureFormat format { get; }

    /// <summary>True for a texture of the temporary pool.</summary>
    public bool isTemporary { get; private set; }

    /// <summary>A temporary texture that has been taken and not yet released.</summary>
    public bool inUse { get; private set; }

    public int renderCount { get; private set; }
    public int lastRenderFrame { get; private set; } = -1;
    public Camera? lastCamera { get; private set; }

    /// <summary>What the texture holds: the clear colour of the last clearing render, clear before any.</summary>
    public Color content { get; private set; } = Color.clear;

    /// <summary>The texture pixel reads come from; none is the screen.</summary>
    public static RenderTexture? active { get; set; }

    /// <summary>Temporary textures handed out so far.</summary>
    public static int temporaryRequests => s_Requests;

    /// <summary>Temporary textures handed back so far.</summary>
    public static int temporaryReleases => s_Releases;

    public static int temporaryInUse => s_Requests - s_Releases;

    /// <summary>Temporary textures made because the pool had none to reuse.</summary>
    public static int temporaryCreated => s_Created;

    /// <summary>A texture from the temporary pool: a released one of the same kind, or a new one.</summary>
    public static RenderTexture GetTemporary(int width, int height, int depthBuffer = 0, RenderTextureFormat format = RenderTextureFormat.Default)
    {
        if (width <= 0 || height <= 0)
        {
            Debug.LogError($"RenderTexture.GetTemporary: width and height must be larger than 0 ({width}x{height}); made 1x1 or larger");
            width = Math.Max(1, width);
            height = Math.Max(1, height);
        }

        RenderTexture? rt = null;
        for (var i = s_Free.Count - 1; i >= 0; i--)
        {
            var f = s_Free[i];
            if (f.width != width || f.height != height || f.depth != depthBuffer || f.format != format) continue;
            rt = f;
            s_Free.RemoveAt(i);
            break;
        }

        if (rt == null)
        {
            rt = new RenderTexture(width, height, depthBuffer, format) { isTemporary = true };
            s_Created++;
        }

        rt.inUse = true;
        rt.content = Color.clear;
        s_Requests++;
        return rt;
    }

    /// <summary>Hands a temporary texture back to the pool; none does nothing.</summary>
    public static void ReleaseTemporary(RenderTexture? texture)
    {
        if (texture == null) return;
        if (!texture.isTemporary || !texture.inUse)
        {
            Debug.LogError($"RenderTexture.ReleaseTemporary: '{texture.name}' is not a temporary texture in use");
            return;
        }

        texture.inUse = false;
        s_Free.Add(texture);
        s_Releases++;
    }

    internal void RecordRender(Camera camera)
    {
        renderCount++;
        lastRenderFrame = Time.frameCount;
        lastCamera = camera;
        if (camera.clearFlags is CameraClearFlags.SolidColor or CameraClearFlags.Skybox) content = camera.backgroundColor;
    }

    internal static void Reset()
    {
        s_Free.Clear();
        s_Requests = 0;
        s_Releases = 0;
        s_Created = 0;
        active = null;
    }

    public override string ToString() => $"{name} ({width}x{height})";
}
