using SkiaSharp;

namespace Engine.UI;

/// <summary>PNG encoding of texture pixels and loading of image bytes into a texture.</summary>
public static class ImageConversion
{
    /// <summary>The largest side of a texture.</summary>
    public const int kMaxSize = 16384;

    /// <summary>
    /// The texture's pixels as a PNG image (unpremultiplied RGBA, top row first); none, with an
    /// error, for a destroyed or unreadable texture or one without pixels.
    /// </summary>
    public static byte[]? EncodeToPNG(this Texture2D tex)
    {
        ArgumentNullException.ThrowIfNull(tex);
        if (tex.destroyed || !tex.isReadable || tex.width == 0 || tex.height == 0)
        {
            Debug.LogError($"EncodeToPNG: texture '{tex.name}' cannot be encoded");
            return null;
        }

        var pixels = tex.GetPixels32();
        var info = new SKImageInfo(tex.width, tex.height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        using var bitmap = new SKBitmap(info);
        var row = new byte[tex.width * 4];
        for (var y = 0; y < tex.height; y++)
        {
            // Texture rows run from the bottom, image rows from the top.
            var from = (tex.height - 1 - y) * tex.width;
            for (var x = 0; x < tex.width; x++)
            {
                var c = pixels[from + x];
                row[x * 4] = c.r;
                row[x * 4 + 1] = c.g;
                row[x * 4 + 2] = c.b;
                row[x * 4 + 3] = c.a;
            }

            System.Runtime.InteropServices.Marshal.Copy(row, 0, bitmap.GetPixels() + y * bitmap.RowBytes, row.Length);
        }

        using var data = bitmap.Encode(SKEncodedImageFormat.Png, 100);
        return data?.ToArray();
    }

    /// <summary>
    /// Decodes PNG or JPEG bytes into the texture, which takes the image's size and an uncompressed
    /// 32-bit format. False, with the texture unchanged and an error logged, when the bytes are no image.
    /// </summary>
    public static bool LoadImage(this Texture2D tex, byte[]? data, bool markNonReadable = false)
    {
        ArgumentNullException.ThrowIfNull(tex);
        if (data == null || data.Length == 0 || tex.destroyed)
        {
            Debug.LogError($"LoadImage: no image data for texture '{tex.name}'");
            return false;
        }

        using var bitmap = Decode(data);
        if (bitmap == null)
        {
            Debug.LogError($"LoadImage: the {data.Length} bytes for texture '{tex.name}' are not an image");
            return false;
        }

        int w = bitmap.Width, h = bitmap.Height;
        var pixels = new Color32[w * h];
        var row = new byte[w * 4];
        for (var y = 0; y < h; y++)
        {
            System.Runtime.InteropServices.Marshal.Copy(bitmap.GetPixels() + y * bitmap.RowBytes, row, 0, row.Length);
            var to = (h - 1 - y) * w;
            for (var x = 0; x < w; x++)
                pixels[to + x] = new Color32(row[x * 4], row[x * 4 + 1], row[x * 4 + 2], row[x * 4 + 3]);
        }

        tex.Reinitialize(w, h, TextureFormat.RGBA32, false);
        tex.SetPixels32(pixels);
        tex.Apply(false, markNonReadable);
        return true;
    }

    /// <summary>
    /// Encodes and decodes a small image on a pool thread, so the first texture a player waits on
    /// does not pay for the image library's set-up. Nothing waits for it.
    /// </summary>
    public static Task WarmUp() => Task.Run(static () =>
    {
        var tex = new Texture2D("warm-up", 2, 2);
        tex.SetPixels32(new Color32[4]);
        var png = tex.EncodeToPNG();
        if (png != null) new Texture2D("warm-up", 2, 2).LoadImage(png);
    });

    // Decoded straight to unpremultiplied RGBA, so that channels come back exactly as stored.
    private static SKBitmap? Decode(byte[] data)
    {
        using var stream = new SKMemoryStream(data);
        using var codec = SKCodec.Create(stream);
        if (codec == null || codec.Info.Width <= 0 || codec.Info.Height <= 0) return null;
        // A header can claim any size; larger than a texture may be is refused before allocating.
        if (codec.Info.Width > kMaxSize || codec.Info.Height > kMaxSize) return null;
        var info = new SKImageInfo(codec.Info.Width, codec.Info.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        var bitmap = new SKBitmap(info);
        var result = codec.GetPixels(info, bitmap.GetPixels());
        if (result == SKCodecResult.Success) return bitmap;
        bitmap.Dispose();
        return null;
    }
}
