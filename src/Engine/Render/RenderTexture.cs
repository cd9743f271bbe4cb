namespace Engine;

/// <summary>Colour layouts of a render texture.</summary>
public enum RenderTextureFormat
{
    ARGB32 = 0,
    Depth = 1,
    ARGBHalf = 2,
    Default = 7,
    /// <summary>One 8-bit channel.</summary>
    R8 = 16,
}

/// <summary>How coordinates outside 0..1 read a texture.</summary>
public enum TextureWrapMode
{
    Repeat = 0,
    Clamp = 1,
}

/// <summary>
/// A texture cameras render into. The headless build draws no geometry: a render is recorded (count,
/// frame, camera, and in <see cref="RenderLog"/>) and a clearing camera leaves its clear colour as the
/// texture's content. Pixels exist once something is blitted in (<see cref="Graphics.Blit(UI.Texture2D, RenderTexture)"/>);
/// until then every pixel is the content colour. Temporary textures come from a pool of released ones
/// of the same size, depth and format.
/// </summary>
public sealed class RenderTexture
{
    private static readonly List<RenderTexture> s_Free = new();
    private static int s_Requests;
    private static int s_Releases;
    private static int s_Created;

    private UI.Color32[]? m_Pixels;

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

    /// <summary>Lets compute work write into the texture; recorded only.</summary>
    public bool enableRandomWrite { get; set; }

    /// <summary>True between <see cref="Create"/> (or the first drawing) and <see cref="Release"/>.</summary>
    public bool created { get; private set; }

    public bool IsCreated() => created;

    /// <summary>Allocates the texture on the graphics device; true once it exists.</summary>
    public bool Create()
    {
        created = true;
        return true;
    }

    /// <summary>Frees the device texture; its pixels are gone, drawing creates it again.</summary>
    public void Release()
    {
        created = false;
        m_Pixels = null;
        content = Color.clear;
    }

    /// <summary>True for a texture of the temporary pool.</summary>
    public bool isTemporary { get; private set; }

    public TextureWrapMode wrapMode { get; set; } = TextureWrapMode.Repeat;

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
        rt.m_Pixels = null;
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
        if (camera.clearFlags is CameraClearFlags.SolidColor or CameraClearFlags.Skybox)
        {
            content = camera.backgroundColor;
            m_Pixels = null;
        }
    }

    internal void MarkDrawn() => created = true;

    /// <summary>The pixel store, made on first drawing from the content colour; row 0 at the bottom.</summary>
    internal UI.Color32[] Pixels()
    {
        created = true;
        if (m_Pixels == null)
        {
            m_Pixels = new UI.Color32[width * height];
            Array.Fill(m_Pixels, (UI.Color32)content);
        }

        return m_Pixels;
    }

    /// <summary>The pixel at (x, y): the stored one, or the content colour before any drawing.</summary>
    internal UI.Color32 PixelAt(int x, int y) => m_Pixels == null ? (UI.Color32)content : m_Pixels[y * width + x];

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
