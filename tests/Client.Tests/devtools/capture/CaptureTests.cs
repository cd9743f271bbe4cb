/*
 * Tests camera capture, in-place blurring and two debugging components against the engine's scene
 * and frame stepping. The capture test sets up a main camera and an active render target, then
 * checks the picture, the restored target and the pooled texture. The component tests step through
 * a number of frames and read the recorded lists or the object's positions.
 */
using Corvane.Tests.Fixtures;
using Engine;
using Engine.UI;

namespace Corvane.Tests.DevTools.Capture;

public class CaptureCamManagerTests : ClientTest
{
    [Fact]
    public void A_capture_is_a_third_of_the_screen_rendered_by_a_copy_of_the_main_camera_without_actors_players_and_ui()
    {
        var main = new GameObject("Main") { tag = "MainCamera" }.AddComponent<Camera>();
        main.clearFlags = CameraClearFlags.SolidColor;
        // Scaled to bytes this is 51, 102, 153. The alpha of 0 does not survive, since RGB24 has
        // no alpha channel and reads back as 255.
        main.backgroundColor = new Color(0.2f, 0.4f, 0.6f, 0f);
        main.farClipPlane = 321f;
        // Capture has to put this back as the active target, and it is the one temporary texture
        // still in use afterwards.
        var screenTarget = RenderTexture.GetTemporary(16, 16);
        RenderTexture.active = screenTarget;

        var tex = CaptureCamManager.instance.Capture();

        Assert.Equal((640, 360, TextureFormat.RGB24, 1), (tex.width, tex.height, tex.format, tex.mipmapCount));
        Assert.Equal(new Color32(51, 102, 153, 255), tex.GetPixel32(0, 0));
        Assert.Equal(new Color32(51, 102, 153, 255), tex.GetPixel32(639, 359));
        Assert.Same(screenTarget, RenderTexture.active);
        Assert.Null(World.Find("[CameraCapture]"));
        Assert.Equal(1, RenderTexture.temporaryInUse);

        // The capture's texture went back to the pool; it remembers the camera that drew it.
        var used = RenderTexture.GetTemporary(640, 360, 24, RenderTextureFormat.ARGB32);
        // Asking for the same size, depth and format gets the released texture back from the pool.
        var cam = used.lastCamera!;
        Assert.NotSame(main, cam);
        // The mask has every bit set but 5, 8 and 9; the 321 shows that the main camera's settings
        // were copied.
        Assert.Equal((~((1 << 8) | (1 << 9) | (1 << 5)), 321f, 1), (cam.cullingMask, cam.farClipPlane, cam.renderCount));
        Assert.Empty(log.errors);
    }

    // Red channel of a 3 x 3 texture, rows from the bottom.
    private static readonly byte[] s_Red = { 40, 80, 20, 120, 160, 60, 0, 200, 100 };

    /// <summary>
    /// The window runs from -r to r - 1 on both axes, and pixels outside the texture are left out
    /// of the average. Range 1 at (1, 1) takes (40 + 80 + 120 + 160) / 4 = 100; at (2, 0) two
    /// pixels remain, (80 + 20) / 2 = 50. Ranges below 1 act as 1, so range 0 still turns 160 into
    /// 100.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0, 40)]
    [InlineData(0, 1, 1, 100)]
    [InlineData(1, 1, 1, 100)]
    [InlineData(2, 0, 0, 100)]
    [InlineData(1, 2, 2, 130)]
    [InlineData(1, 2, 0, 50)]
    [InlineData(-3, 2, 0, 50)]
    public void The_blur_averages_a_window_reaching_r_back_and_r_minus_one_forward(int range, int x, int y, byte expected)
    {
        var tex = new Texture2D(3, 3);
        tex.SetPixels32(s_Red.Select(r => new Color32(r, (byte)(r / 2), 0, 0)).ToArray());
        var result = CaptureCamManager.instance.BlurPixels(tex, range);
        Assert.Same(tex, result);
        var p = tex.GetPixel32(x, y);
        Assert.Equal((expected, (byte)(expected / 2), (byte)0, (byte)255), (p.r, p.g, p.b, p.a));
        Assert.Equal(1, tex.applyCount);
    }
}

public class TestComponentTests : ClientTest
{
    [Fact]
    public void DebugGameObject_keeps_the_last_ten_distinct_places_and_sizes()
    {
        var parent = new GameObject("parent");
        parent.transform.position = new Vector3(100, 0, 0);
        var go = new GameObject("probe");
        go.transform.SetParent(parent.transform, false);
        var rt = go.AddComponent<RectTransform>();
        var probe = go.AddComponent<DebugGameObject>();

        frames.Step(5);
        // Five frames without movement leave one entry, so an unchanged value is not recorded
        // again.
        Assert.Equal((1, 1, 1), (probe.positionList.Count, probe.localPositionList.Count, probe.sizeDetalList.Count));

        for (var i = 1; i <= 12; i++)
        {
            go.transform.localPosition = new Vector3(i, 0, 0);
            rt.sizeDelta = new Vector2(i, i);
            frames.Step();
        }

        Assert.Equal(10, probe.positionList.Count);
        // The start plus 12 moves make 13 entries; the oldest three, x = 0 to 2, fell out.
        Assert.Equal(new Vector3(3, 0, 0), probe.localPositionList[0]);
        Assert.Equal(new Vector3(112, 0, 0), probe.positionList[^1]);
        Assert.Equal(new Vector2(12, 12), probe.sizeDetalList[^1]);

        probe.toSetPostion = new Vector3(150, 1, 2);
        probe.SetPosition();
        // The vector is a world position here, so the parent's 100 is subtracted; SetLocalPosition
        // takes the same vector as it is.
        Assert.Equal(new Vector3(50, 1, 2), go.transform.localPosition);
        probe.SetLocalPosition();
        Assert.Equal(new Vector3(150, 1, 2), go.transform.localPosition);
    }

    [Fact]
    public void DebugGameObject_without_a_rectangle_records_no_sizes()
    {
        var probe = new GameObject("probe").AddComponent<DebugGameObject>();
        frames.Step(3);
        Assert.Null(probe.rtComp);
        Assert.Empty(probe.sizeDetalList);
        Assert.Single(probe.positionList);
    }

    [Fact]
    public void GameObjectProfiler_moves_within_its_radius_at_its_start_height_once_an_interval()
    {
        var go = new GameObject("mover");
        go.transform.position = new Vector3(3, 4, 5);
        var mover = go.AddComponent<GameObjectProfiler>();
        mover.moveRadius = 2f;
        mover.random = new Random(7);

        var moves = 0;
        var last = go.transform.position;
        for (var f = 0; f < 130; f++)
        {
            frames.Step();
            var p = go.transform.position;
            if (p == last) continue;
            moves++;
            last = p;
            Assert.Equal(4f, p.y);
            // Measured from the start and not from the last place, so moves must not add up to a
            // drift.
            var d = p - new Vector3(3, 4, 5);
            Assert.True(MathF.Sqrt(d.x * d.x + d.z * d.z) <= 2f);
        }

        Assert.Equal(3, moves);
    }
}
