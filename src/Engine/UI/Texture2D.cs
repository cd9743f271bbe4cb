namespace Engine.UI;

/// <summary>Pixel layouts of a texture.</summary>
public enum TextureFormat
{
    RGB24 = 3,
    RGBA32 = 4,
    ARGB32 = 5,
    DXT5 = 12,
}

/// <summary>How a texture is sampled between pixels.</summary>
public enum FilterMode
{
    Point = 0,
    Bilinear = 1,
    Trilinear = 2,
}

/// <summary>
/// A texture page, known by name and pixel size. Pixels are kept as 32-bit RGBA whatever the
/// format says (the headless build compresses nothing), row 0 at the bottom, and are allocated on
/// first use, so that an untouched page costs nothing. Reads and writes outside the texture are
/// refused with an error.
/// </summary>
public sealed class Texture2D
{
    private Color32[]? m_Pixels;

    public Texture2D(string name, int width, int height)
        : this(width, height, TextureFormat.RGBA32, false)
    {
        this.name = name;
    }

    public Texture2D(int width, int height, TextureFormat format = TextureFormat.RGBA32, bool mipChain = false)
    {
        if (width < 0 || height < 0) throw new ArgumentOutOfRangeException(nameof(width), "texture size must not be negative");
        this.width = width;
        this.height = height;
        this.format = format;
        mipmapCount = mipChain ? 1 + (int)Math.Log2(Math.Max(1, Math.Max(width, height))) : 1;
        name = "";
    }

    public string name { get; set; }
    public int width { get; private set; }
    public int height { get; private set; }
    public TextureFormat format { get; private set; }
    public int mipmapCount { get; private set; }
    public FilterMode filterMode { get; set; } = FilterMode.Bilinear;

    /// <summary>False once applied with "no longer readable"; pixel reads and writes then fail.</summary>
    public bool isReadable { get; private set; } = true;

    /// <summary>How often <see cref="Apply"/> ran (uploads to the graphics processor).</summary>
    public int applyCount { get; private set; }

    public bool destroyed { get; private set; }

    /// <summary>Marks the texture destroyed and drops its pixels.</summary>
    public static void Destroy(Texture2D? texture)
    {
        if (texture == null) return;
        texture.destroyed = true;
        texture.m_Pixels = null;
    }

    public void Apply(bool updateMipmaps = true, bool makeNoLongerReadable = false)
    {
        applyCount++;
        if (makeNoLongerReadable) isReadable = false;
    }

    /// <summary>Gives the texture a new size and format; the pixels become clear.</summary>
    public bool Reinitialize(int newWidth, int newHeight, TextureFormat newFormat, bool mipChain)
    {
        if (newWidth < 0 || newHeight < 0 || destroyed) return false;
        width = newWidth;
        height = newHeight;
        format = newFormat;
        mipmapCount = mipChain ? 1 + (int)Math.Log2(Math.Max(1, Math.Max(newWidth, newHeight))) : 1;
        m_Pixels = null;
        return true;
    }

    public Color32 GetPixel32(int x, int y) =>
        Check(x, y, 1, 1, "GetPixel") ? (m_Pixels == null ? default : m_Pixels[y * width + x]) : default;

    public Color GetPixel(int x, int y) => GetPixel32(x, y);

    public void SetPixel(int x, int y, Color color)
    {
        if (Check(x, y, 1, 1, "SetPixel")) Pixels()[y * width + x] = color;
    }

    /// <summary>All pixels, row by row from the bottom.</summary>
    public Color32[] GetPixels32() => GetPixels32(0, 0, width, height);

    public Color32[] GetPixels32(int x, int y, int blockWidth, int blockHeight)
    {
        if (!Check(x, y, blockWidth, blockHeight, "GetPixels")) return Array.Empty<Color32>();
        var block = new Color32[blockWidth * blockHeight];
        if (m_Pixels == null) return block;
        for (var row = 0; row < blockHeight; row++)
            Array.Copy(m_Pixels, (y + row) * width + x, block, row * blockWidth, blockWidth);
        return block;
    }

    public void SetPixels32(Color32[] colors) => SetPixels32(0, 0, width, height, colors);

    /// <summary>Writes a block, row by row from the bottom; the array must hold exactly the block.</summary>
    public void SetPixels32(int x, int y, int blockWidth, int blockHeight, Color32[] colors)
    {
        ArgumentNullException.ThrowIfNull(colors);
        if (!Check(x, y, blockWidth, blockHeight, "SetPixels")) return;
        if (colors.Length != blockWidth * blockHeight)
        {
            Debug.LogError($"SetPixels on '{name}': {colors.Length} colours for a {blockWidth}x{blockHeight} block");
            return;
        }

        var pixels = Pixels();
        for (var row = 0; row < blockHeight; row++)
            Array.Copy(colors, row * blockWidth, pixels, (y + row) * width + x, blockWidth);
    }

    public void SetPixels(int x, int y, int blockWidth, int blockHeight, Color[] colors)
    {
        ArgumentNullException.ThrowIfNull(colors);
        var c32 = new Color32[colors.Length];
        for (var i = 0; i < colors.Length; i++) c32[i] = colors[i];
        SetPixels32(x, y, blockWidth, blockHeight, c32);
    }

    public Color[] GetPixels(int x, int y, int blockWidth, int blockHeight)
    {
        var c32 = GetPixels32(x, y, blockWidth, blockHeight);
        var colors = new Color[c32.Length];
        for (var i = 0; i < c32.Length; i++) colors[i] = c32[i];
        return colors;
    }

    /// <summary>Copies a block between textures without the readable checks, as the graphics processor does.</summary>
    internal static void CopyBlock(Texture2D src, int srcX, int srcY, int w, int h, Texture2D dst, int dstX, int dstY)
    {
        if (w == 0 || h == 0) return;
        var to = dst.Pixels();
        if (src.m_Pixels == null)
        {
            for (var row = 0; row < h; row++) Array.Clear(to, (dstY + row) * dst.width + dstX, w);
            return;
        }

        for (var row = 0; row < h; row++)
            Array.Copy(src.m_Pixels, (srcY + row) * src.width + srcX, to, (dstY + row) * dst.width + dstX, w);
    }

    /// <summary>A pixel for the graphics processor, readable or not; clear before any write.</summary>
    internal Color32 PixelForCopy(int x, int y) => m_Pixels == null ? default : m_Pixels[y * width + x];

    internal bool InBounds(int x, int y, int w, int h) =>
        x >= 0 && y >= 0 && w >= 0 && h >= 0 && (long)x + w <= width && (long)y + h <= height;

    private Color32[] Pixels() => m_Pixels ??= new Color32[width * height];

    private bool Check(int x, int y, int w, int h, string what)
    {
        if (destroyed)
        {
            Debug.LogError($"{what}: texture '{name}' has been destroyed");
            return false;
        }

        if (!isReadable)
        {
            Debug.LogError($"{what}: texture '{name}' is not readable");
            return false;
        }

        if (!InBounds(x, y, w, h))
        {
            Debug.LogError($"{what}: block ({x}, {y}, {w}, {h}) lies outside the {width}x{height} texture '{name}'");
            return false;
        }

        return true;
    }

    public override string ToString() => name;
}
