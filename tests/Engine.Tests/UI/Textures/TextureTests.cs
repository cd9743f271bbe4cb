/*
 * Covers the pixel side of textures: reading and writing blocks, PNG encoding and loading, copying
 * between textures, and loading from local files. Bad input is expected to be refused without an
 * exception: the call returns an empty or default result, leaves the pixels alone and writes a log
 * entry, which the tests look up in the inherited log. File requests differ, as they carry their
 * own error and finish only when a frame is stepped.
 */
using Engine.UI;
using SkiaSharp;

namespace Engine.Tests.UI.Textures;

public class TextureTests : EngineTest
{
    /// <summary>
    /// Gives each pixel its own colour and alpha, so a flip, a shift or swapped axes shows up in a
    /// comparison. Red is x * 40 cast to a byte, which holds without wrapping up to x = 6.
    /// </summary>
    private static Texture2D Checker(int w, int h)
    {
        var tex = new Texture2D(w, h) { name = "checker" };
        for (var y = 0; y < h; y++)
        for (var x = 0; x < w; x++)
            tex.SetPixel(x, y, new Color32((byte)(x * 40), (byte)(y * 40), (byte)(x + y), (byte)(255 - x * 10 - y)));
        return tex;
    }

    [Fact]
    public void Pixels_read_back_as_written_and_start_clear()
    {
        var tex = new Texture2D(4, 3, TextureFormat.DXT5);
        Assert.Equal(default, tex.GetPixel32(3, 2));
        // The block is filled row by row from (1, 1): the second colour lands on (2, 1), the third
        // on (1, 2).
        tex.SetPixels32(1, 1, 2, 2, new[] { new Color32(1, 2, 3, 4), new Color32(5, 6, 7, 8), new Color32(9, 10, 11, 12), new Color32(13, 14, 15, 16) });
        Assert.Equal(new Color32(5, 6, 7, 8), tex.GetPixel32(2, 1));
        Assert.Equal(new Color32(9, 10, 11, 12), tex.GetPixel32(1, 2));
        Assert.Equal(new[] { new Color32(13, 14, 15, 16) }, tex.GetPixels32(2, 2, 1, 1));
        Assert.Empty(log.entries);
    }

    /// <summary>
    /// On a 4 x 3 texture these start left of it, end at column 5 and end at row 4.
    /// </summary>
    [Theory]
    [InlineData(-1, 0, 1, 1)]
    [InlineData(3, 0, 2, 1)]
    [InlineData(0, 2, 1, 2)]
    public void Blocks_outside_the_texture_are_refused_and_logged(int x, int y, int w, int h)
    {
        var tex = new Texture2D(4, 3);
        tex.SetPixels32(x, y, w, h, new Color32[Math.Max(0, w * h)]);
        Assert.Empty(tex.GetPixels32(x, y, w, h));
        // Two errors, one for the refused write and one for the refused read.
        Assert.Equal(2, log.entries.Count(e => e.type == LogType.Error && e.message.Contains("outside")));
    }

    [Fact]
    public void Unreadable_and_destroyed_textures_refuse_pixel_access()
    {
        var tex = new Texture2D(2, 2);
        // The second argument gives up read access, after which even a write is refused.
        tex.Apply(false, true);
        tex.SetPixel(0, 0, Color.white);
        Assert.Contains(log.entries, e => e.message.Contains("not readable"));
        var gone = new Texture2D(2, 2);
        Texture2D.Destroy(gone);
        Assert.Equal(default, gone.GetPixel32(0, 0));
        Assert.Contains(log.entries, e => e.message.Contains("destroyed"));
    }

    /// <summary>
    /// 1.5 and 2.5 both become 2; rounding halves up would turn the latter into 3. Values outside 0
    /// to 1 are clamped, so they do not wrap around in the byte.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 128)] // 127.5 goes to the even neighbour
    [InlineData(1.5f / 255f, 2)]
    [InlineData(2.5f / 255f, 2)]
    [InlineData(-0.2f, 0)]
    [InlineData(1.7f, 255)]
    public void Colour_to_bytes_clamps_and_rounds_halves_to_even(float channel, byte expected) =>
        Assert.Equal(expected, ((Color32)new Color(channel, 0, 0, 0)).r);

    [Fact]
    public void Png_round_trip_keeps_pixels_alpha_and_orientation()
    {
        var tex = Checker(5, 3);
        var png = tex.EncodeToPNG();
        Assert.NotNull(png);

        // Texture row 0 is the bottom one, so it is the image's last row.
        using (var bmp = SKBitmap.Decode(png))
        {
            Assert.Equal(5, bmp.Width);
            // Image row 2 is texture row 0, hence green 0 and alpha 255 - 40 = 215. Without the
            // flip it would be texture row 2, with green 80 and alpha 213.
            var c = bmp.GetPixel(4, 2);
            Assert.Equal(((byte)160, (byte)0, (byte)255 - 40), (c.Red, c.Green, c.Alpha));
        }

        // Made with another size on purpose: LoadImage has to resize the texture to 5 x 3 as well
        // as fill it.
        var back = new Texture2D(2, 2) { name = "back" };
        Assert.True(back.LoadImage(png));
        Assert.Equal((5, 3, TextureFormat.RGBA32), (back.width, back.height, back.format));
        Assert.Equal(tex.GetPixels32(), back.GetPixels32());
    }

    [Theory]
    [InlineData(new byte[0])]
    [InlineData(new byte[] { 1, 2, 3, 4, 5 })]
    [InlineData(new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0 })]
    public void Bytes_that_are_no_image_leave_the_texture_as_it_was(byte[] bytes)
    {
        var tex = Checker(3, 2);
        var before = tex.GetPixels32();
        Assert.False(tex.LoadImage(bytes));
        Assert.Equal((3, 2), (tex.width, tex.height));
        Assert.Equal(before, tex.GetPixels32());
        Assert.Contains(log.entries, e => e.type == LogType.Error && e.message.StartsWith("LoadImage"));
    }

    [Fact]
    public void CopyTexture_copies_a_block_into_an_unreadable_page_and_refuses_out_of_bounds()
    {
        var src = Checker(3, 2);
        var page = new Texture2D(8, 8, TextureFormat.DXT5);
        page.Apply(false);
        // Source pixel (2, 1) lands on (4 + 2, 5 + 1) = (6, 6), while (3, 5), just left of the
        // block, stays clear.
        Graphics.CopyTexture(src, 0, 0, 0, 0, 3, 2, page, 0, 0, 4, 5);
        Assert.Equal(src.GetPixel32(2, 1), page.GetPixel32(6, 6));
        Assert.Equal(default, page.GetPixel32(3, 5));

        // 6 + 3 runs past the width of 8. The copy is refused as a whole, not clipped, so even (7,
        // 0), which lies on the page, stays clear.
        Graphics.CopyTexture(src, 0, 0, 0, 0, 3, 2, page, 0, 0, 6, 0);
        Assert.Equal(default, page.GetPixel32(7, 0));
        Assert.Contains(log.entries, e => e.type == LogType.Error && e.message.Contains("out of bounds"));
    }

    [Fact]
    public void Local_file_request_is_done_a_frame_later_and_reports_missing_files()
    {
        var dir = Directory.CreateTempSubdirectory("texreq");
        try
        {
            var file = Path.Combine(dir.FullName, "page.png");
            File.WriteAllBytes(file, Checker(2, 2).EncodeToPNG()!);
            var ok = LocalFileRequest.GetTexture("file://" + file);
            var missing = LocalFileRequest.GetTexture(Path.Combine(dir.FullName, "none.png"));
            var notImage = LocalFileRequest.Get(file);
            // Callers can count on a request being pending until the next frame, even when the
            // file is there.
            Assert.False(ok.isDone);
            Step();
            Assert.True(ok.isDone);
            Assert.Null(ok.error);
            // The texture is named after the file, without folder or extension.
            Assert.Equal(("page", 2), (ok.texture!.name, ok.texture.width));
            Assert.NotNull(missing.error);
            Assert.Null(missing.texture);
            Assert.Equal(File.ReadAllBytes(file), notImage.bytes);
        }
        finally
        {
            dir.Delete(true);
        }
    }
}
