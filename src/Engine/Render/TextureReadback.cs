using Engine.UI;

namespace Engine;

/// <summary>Reads what a render texture holds back into a texture, as the graphics processor would.</summary>
public static class TextureReadback
{
    /// <summary>
    /// Copies the block <paramref name="source"/> of the active render texture to (destX, destY) of the
    /// texture. The render texture gives its pixels (its content colour before any drawing); without an
    /// active render texture the screen reads as opaque black. A block outside either is refused with an error.
    /// </summary>
    public static void ReadPixels(this Texture2D texture, Rect source, int destX, int destY)
    {
        ArgumentNullException.ThrowIfNull(texture);
        var rt = RenderTexture.active;
        var w = (int)source.width;
        var h = (int)source.height;
        var srcW = rt?.width ?? Screen.width;
        var srcH = rt?.height ?? Screen.height;
        if (source.x < 0 || source.y < 0 || w < 0 || h < 0 || source.x + w > srcW || source.y + h > srcH)
        {
            Debug.LogError($"ReadPixels: block ({source.x}, {source.y}, {w}, {h}) lies outside the {srcW}x{srcH} source");
            return;
        }

        if (w == 0 || h == 0) return;
        var block = new Color32[w * h];
        if (rt == null) Array.Fill(block, (Color32)Color.black);
        else
        {
            int x0 = (int)source.x, y0 = (int)source.y;
            for (var row = 0; row < h; row++)
            for (var col = 0; col < w; col++)
                block[row * w + col] = rt.PixelAt(x0 + col, y0 + row);
        }

        texture.SetPixels32(destX, destY, w, h, block);
    }
}
