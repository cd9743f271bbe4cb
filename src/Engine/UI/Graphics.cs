namespace Engine.UI;

/// <summary>Ways the graphics device can copy textures.</summary>
[Flags]
public enum CopyTextureSupport
{
    None = 0,
    Basic = 1,
    Copy3D = 2,
    DifferentTypes = 4,
    TextureToRT = 8,
    RTToTexture = 16,
}

/// <summary>Facts about the graphics device.</summary>
public static class SystemInfo
{
    /// <summary>The headless device copies texture blocks between any textures.</summary>
    public static CopyTextureSupport copyTextureSupport => CopyTextureSupport.Basic | CopyTextureSupport.Copy3D | CopyTextureSupport.DifferentTypes;

    /// <summary>The battery's charge from 0 to 1; -1 when the device does not report it (the headless default).</summary>
    public static float batteryLevel { get; set; } = -1f;

    /// <summary>Formats the headless device refuses; tests add to it to stand for a device without them.</summary>
    public static readonly HashSet<RenderTextureFormat> unsupportedRenderTextureFormats = new();

    public static bool SupportsRenderTextureFormat(RenderTextureFormat format) => !unsupportedRenderTextureFormats.Contains(format);

    /// <summary>Full-screen image effects run on the device; tests clear it to stand for one without.</summary>
    public static bool supportsImageEffects { get; set; } = true;

    /// <summary>The device's shader model times ten (the headless device reports 45).</summary>
    public static int graphicsShaderLevel { get; set; } = 45;

    public static bool supportsComputeShaders { get; set; }

    internal static void Reset()
    {
        supportsImageEffects = true;
        graphicsShaderLevel = 45;
        supportsComputeShaders = false;
        batteryLevel = -1f;
        unsupportedRenderTextureFormats.Clear();
    }
}

/// <summary>Work on the graphics processor; the headless build does it on the stored pixels.</summary>
public static partial class Graphics
{
    /// <summary>
    /// Draws the whole source over the whole target (nearest pixel when the sizes differ) and records
    /// the draw. A destroyed source is refused with an error.
    /// </summary>
    public static void Blit(Texture2D source, RenderTexture dest)
    {
        ArgumentNullException.ThrowIfNull(source);
        ArgumentNullException.ThrowIfNull(dest);
        if (source.destroyed)
        {
            Debug.LogError($"Graphics.Blit: '{source.name}' has been destroyed");
            return;
        }

        var to = dest.Pixels();
        for (var y = 0; y < dest.height; y++)
        {
            var sy = source.height == 0 ? 0 : (int)((long)y * source.height / dest.height);
            for (var x = 0; x < dest.width; x++)
            {
                var sx = (int)((long)x * source.width / dest.width);
                to[y * dest.width + x] = source.width == 0 || source.height == 0 ? default : source.PixelForCopy(sx, sy);
            }
        }

        RenderLog.Record(RenderDrawKind.Blit, dest, source.name, null, -1, new Rect(0, 0, 1, 1), 0f);
    }

    /// <summary>
    /// Draws the source through a material (its "_MainTex" becomes the source) over the whole target.
    /// Shader programs do not run headless: the draw is recorded and the target's pixels stay as they are.
    /// </summary>
    public static void Blit(Texture2D source, RenderTexture dest, Material mat, int pass = -1)
    {
        ArgumentNullException.ThrowIfNull(source);
        ArgumentNullException.ThrowIfNull(dest);
        ArgumentNullException.ThrowIfNull(mat);
        mat.mainTexture = source;
        dest.MarkDrawn();
        RenderLog.Record(RenderDrawKind.Blit, dest, source.name, mat, pass, new Rect(0, 0, 1, 1), 0f);
    }

    /// <summary>
    /// Copies a block of the source's element and mip level into the destination's at (dstX, dstY),
    /// readable or not. A block that leaves either texture, a destroyed texture, or another element
    /// or mip than 0 is refused with an error and copies nothing.
    /// </summary>
    public static void CopyTexture(Texture2D src, int srcElement, int srcMip, int srcX, int srcY, int srcWidth, int srcHeight,
        Texture2D dst, int dstElement, int dstMip, int dstX, int dstY)
    {
        ArgumentNullException.ThrowIfNull(src);
        ArgumentNullException.ThrowIfNull(dst);
        if (src.destroyed || dst.destroyed)
        {
            Debug.LogError($"Graphics.CopyTexture: '{(src.destroyed ? src.name : dst.name)}' has been destroyed");
            return;
        }

        if (srcElement != 0 || dstElement != 0 || srcMip != 0 || dstMip != 0)
        {
            Debug.LogError("Graphics.CopyTexture: only element 0 and mip level 0 exist");
            return;
        }

        if (!src.InBounds(srcX, srcY, srcWidth, srcHeight) || !dst.InBounds(dstX, dstY, srcWidth, srcHeight))
        {
            Debug.LogError($"Graphics.CopyTexture: region ({srcX}, {srcY}, {srcWidth}, {srcHeight}) of '{src.name}' " +
                $"({src.width}x{src.height}) to ({dstX}, {dstY}) of '{dst.name}' ({dst.width}x{dst.height}) is out of bounds");
            return;
        }

        Texture2D.CopyBlock(src, srcX, srcY, srcWidth, srcHeight, dst, dstX, dstY);
    }
}
