/*
 * Tests texture copies, immediate-mode quads, camera renders and the log that records them, and
 * ends with a button test driven by simulated mouse input. Plain blits and clearing cameras change
 * pixels, while draws with a material leave only a log entry. Pixels are therefore checked by
 * reading the render texture back, and the other draws by reading RenderLog. Reading back and quad
 * drawing both go through the static RenderTexture.active, so the tests set it before use and
 * clear it afterwards.
 */
using Engine.UI;

namespace Engine.Tests.UI.Render;

public class BlitTests : EngineTest
{
    /// <summary>
    /// Each pixel carries its own position, red = x * 10 and green = y * 10, so a shifted or
    /// flipped copy cannot pass as equal. The pattern stays unique while both sides are at most 25
    /// pixels, as the byte cast wraps above that.
    /// </summary>
    private static Texture2D Tex(string name, int w, int h)
    {
        var t = new Texture2D(w, h) { name = name };
        for (var y = 0; y < h; y++)
        for (var x = 0; x < w; x++)
            t.SetPixel(x, y, new Color32((byte)(x * 10), (byte)(y * 10), 7, 255));
        return t;
    }

    private static Texture2D ReadBack(RenderTexture rt)
    {
        var back = new Texture2D(rt.width, rt.height, TextureFormat.ARGB32) { name = rt.name };
        // ReadPixels takes its source from the active texture, so this must be set first. It is
        // reset to null so that a later draw does not land in this target by accident.
        RenderTexture.active = rt;
        back.ReadPixels(new Rect(0, 0, rt.width, rt.height), 0, 0);
        RenderTexture.active = null;
        return back;
    }

    [Fact]
    public void A_plain_blit_copies_the_pixels_and_reads_back_through_the_active_texture()
    {
        var src = Tex("page", 4, 2);
        var rt = new RenderTexture(4, 2, 24) { name = "copy", enableRandomWrite = true };
        // Construction alone does not create the texture; Create does and reports success.
        Assert.False(rt.IsCreated());
        Assert.True(rt.Create());
        Graphics.Blit(src, rt);

        Assert.Equal(src.GetPixels32(), ReadBack(rt).GetPixels32());
        // The read-back just above adds no entry, so the blit stands alone in the log, with no
        // material.
        var draw = Assert.Single(RenderLog.draws);
        Assert.Equal((RenderDrawKind.Blit, "copy", "page", (Material?)null), (draw.kind, draw.target, draw.source, draw.material));

        // A larger target samples the nearest source pixel.
        var big = new RenderTexture(8, 4, 0);
        Graphics.Blit(src, big);
        // The target is twice the size, so a target coordinate halves and rounds down: (7, 3)
        // samples (3, 1), and (2, 1) samples (1, 0).
        Assert.Equal(src.GetPixel32(3, 1), ReadBack(big).GetPixel32(7, 3));
        Assert.Equal(src.GetPixel32(1, 0), ReadBack(big).GetPixel32(2, 1));
        Assert.Empty(log.Errors());
    }

    [Fact]
    public void Material_draws_are_recorded_with_their_area_and_leave_the_pixels()
    {
        var page = Tex("page", 4, 4);
        var rt = new RenderTexture(4, 4, 24) { name = "rt" };
        // Puts known pixels into the target, so the comparison near the end can show that the two
        // material draws did not touch them.
        Graphics.Blit(page, rt);
        var mat = new Material(Shader.Find("Hidden/Blit")!);
        var id = Shader.PropertyToID("_Rect");
        // The same name must give the same id, as the material is written by id and read back by
        // name.
        Assert.Equal(id, Shader.PropertyToID("_Rect"));

        mat.SetVector(id, new Vector4(0.25f, 0.5f, 0.75f, 1f));
        Graphics.Blit(Tex("icon", 2, 2), rt, mat);
        Assert.Equal(new Vector4(0.25f, 0.5f, 0.75f, 1f), mat.GetVector("_Rect"));

        // A quad has no target argument: it goes to the active texture, and its logged source is
        // the material's main texture. SetPass comes before Begin, and its argument 0 is the pass
        // recorded for the quad.
        RenderTexture.active = rt;
        mat.mainTexture = Tex("quad", 1, 1);
        GL.PushMatrix();
        GL.LoadOrtho();
        mat.SetPass(0);
        GL.Begin(GL.QUADS);
        foreach (var (x, y) in new[] { (0.25f, 0.5f), (0.25f, 1f), (0.5f, 1f), (0.5f, 0.5f) })
        {
            GL.TexCoord2(x, y);
            GL.Vertex3(x, y, 0.1f);
        }

        GL.End();
        GL.PopMatrix();
        RenderTexture.active = null;

        var draws = RenderLog.draws.ToArray();
        Assert.Equal(3, draws.Length);
        // A blit with no pass given is recorded with pass -1.
        Assert.Equal((RenderDrawKind.Blit, "icon", mat, -1), (draws[1].kind, draws[1].source, draws[1].material, draws[1].pass));
        Assert.Equal((RenderDrawKind.Quad, "rt", "quad", 0), (draws[2].kind, draws[2].target, draws[2].source, draws[2].pass));
        // The four vertices are logged as their bounding area: x from 0.25 to 0.5 and y from 0.5
        // to 1 give a size of 0.25 by 0.5, with the shared z as depth.
        Assert.Equal((new Rect(0.25f, 0.5f, 0.25f, 0.5f), 0.1f), (draws[2].rect, draws[2].depth));
        Assert.Equal(page.GetPixels32(), ReadBack(rt).GetPixels32());

        // An id that was not handed out for a name and an End without a Begin are each logged as
        // an error instead of throwing, which makes two.
        mat.SetVector(9999, new Vector4(1, 1, 1, 1));
        GL.End();
        Assert.Equal(2, log.Errors().Count);
    }

    [Fact]
    public void A_clearing_camera_render_replaces_blitted_pixels_and_is_logged()
    {
        var rt = new RenderTexture(2, 2, 24) { name = "cam_rt" };
        // Fills the target with other colours first, so that the solid red found afterwards must
        // come from the camera's clear.
        Graphics.Blit(Tex("page", 2, 2), rt);
        var cam = new GameObject("cam").AddComponent<Camera>();
        cam.targetTexture = rt;
        cam.clearFlags = CameraClearFlags.SolidColor;
        cam.backgroundColor = new Color(1, 0, 0, 1);
        cam.Render();

        Assert.All(ReadBack(rt).GetPixels32(), c => Assert.Equal((Color32)new Color(1, 0, 0, 1), c));
        Assert.Equal((RenderDrawKind.CameraRender, "cam", "cam_rt"), (RenderLog.draws.Last().kind, RenderLog.draws.Last().source, RenderLog.draws.Last().target));
    }

    [Fact]
    public void The_log_keeps_the_newest_draws_and_counts_all()
    {
        var rt = new RenderTexture(1, 1, 0);
        var src = Tex("s", 1, 1);
        // Three draws more than the log can hold: the list stays at its capacity, while the total
        // goes on counting. The exact total requires the count to start from zero for the test.
        for (var i = 0; i < RenderLog.kCapacity + 3; i++) Graphics.Blit(src, rt);
        Assert.Equal(RenderLog.kCapacity, RenderLog.draws.Count);
        Assert.Equal(RenderLog.kCapacity + 3, RenderLog.totalCount);
    }

    [Fact]
    public void A_button_clicks_in_the_frame_the_mouse_goes_down_over_it()
    {
        var canvas = new GameObject("canvas");
        canvas.AddComponent<RectTransform>();
        canvas.AddComponent<Canvas>();
        var go = new GameObject("btn");
        go.transform.SetParent(canvas.transform, false);
        var rt = go.AddComponent<RectTransform>();
        // With anchors and pivot at the bottom-left corner, the button covers pixels 0 to 100 by 0
        // to 50.
        rt.anchorMin = rt.anchorMax = Vector2.zero;
        rt.pivot = Vector2.zero;
        rt.sizeDelta = new Vector2(100, 50);
        var button = go.AddComponent<Button>();
        button.onClick.AddListener(() => calls.Add("click@" + Time.frameCount));
        // Placed between two good listeners: its exception must end up in the log and must not
        // stop the next one from running.
        button.onClick.AddListener(() => throw new InvalidOperationException("listener"));
        button.onClick.AddListener(() => calls.Add("after"));

        Engine.Input.SetMousePosition(50, 25);
        Engine.Input.SetMouseButton(0, true);
        // The mouse stays down for two frames, but the click belongs to the frame of the press,
        // frame 0, so there is a single call.
        Step(2);
        Engine.Input.SetMouseButton(0, false);
        Engine.Input.SetMousePosition(150, 25);
        // A frame with the button up is needed so that the next press counts as a new one. That
        // press is at x = 150, outside the 100-wide button, and gives no click.
        Step();
        Engine.Input.SetMouseButton(0, true);
        Step();
        Engine.Input.SetMouseButton(0, false);
        Engine.Input.SetMousePosition(10, 10);
        // The last press is over the button again, so the missing click is due to interactable
        // being off.
        button.interactable = false;
        Step();
        Engine.Input.SetMouseButton(0, true);
        Step();

        Assert.Equal(new[] { "click@0", "after" }, calls);
        Assert.Single(log.entries, e => e.type == LogType.Exception);
    }
}
