/*
 * Checks the camera's post-processing through what reaches the render log, the material's values
 * and the count of temporary textures still in use. A test loads a small camera scene, switches
 * effects on ImageEffects, steps frames and reads the blits of the last one through LastFrame.
 * Further tests cover the separate WaterWave component, the named textures of RenderTextureMgr and
 * the screen capture that borrows from it. The image-effect shader has to be in the test folder
 * before the scene loads, which the constructor sees to, and failures of device or shader are
 * likewise set up before loading. A second class measures that a warmed-up frame allocates no
 * memory.
 */
using Engine;
using Engine.UI;

namespace Corvane.Tests.GameWorld;

/// <summary>The game camera's image chain as the engine runs it every frame, read from the render log.</summary>
public sealed class ImageEffectsTests : WorldTest
{
    private const string kCamScene = """
        { "objects": [ { "name": "MainCamera", "components": [ { "type": "Camera" }, { "type": "MainCamera", "camera": { "ref": "MainCamera" } }, { "type": "ImageEffects" } ] } ] }
        """;

    private ImageEffects effects => World.Find("MainCamera")!.GetComponent<ImageEffects>()!;

    public ImageEffectsTests()
    {
        // Copies the shader description from the host's default resources into the test's folder,
        // so the pass numbers checked below are those of that description.
        world.ui.folder.Json("shaders/" + ImageEffects.kShaderName,
            File.ReadAllText(Path.Combine(Corvane.Host.HostPaths.DefaultResources(), "shaders", ImageEffects.kShaderName + ".json")));
    }

    // The blits of the last frame, "source>target:pass", the material's passes only, and the camera's render target.
    private static (string camera, string[] passes, string last) LastFrame()
    {
        // The newest frame is the highest number in the log, and Single demands exactly one render
        // of MainCamera in it. Plain copies and the blur pass 2 are filtered out of passes, while
        // the last blit is taken whatever its pass, so the final copy to the screen can be seen
        // there.
        var frame = RenderLog.draws.Max(d => d.frame);
        var draws = RenderLog.draws.Where(d => d.frame == frame).ToList();
        var camera = draws.Single(d => d.kind == RenderDrawKind.CameraRender && d.source == "MainCamera").target;
        var passes = draws.Where(d => d.kind == RenderDrawKind.Blit && d.pass is 3 or 4 or 5 or 6).Select(d => $"{d.source}>{d.target}:{d.pass}").ToArray();
        var blits = draws.Where(d => d.kind == RenderDrawKind.Blit).ToList();
        return (camera, passes, blits.Count == 0 ? "" : $"{blits[^1].source}>{blits[^1].target}");
    }

    [Theory]
    // Bloom alone writes the destination: the screen's copy, then the screen.
    [InlineData(true, false, false, "CameraImage>ImageEffectScreen:3", "ImageEffectScreen><screen>")]
    // Into a target texture, bloom writes it straight.
    [InlineData(true, false, true, "CameraImage>Target:3", "CameraImage>Target")]
    // Bloom and darkening: one intermediate between them.
    [InlineData(true, true, false, "CameraImage>ImageEffectCache:3|ImageEffectCache>ImageEffectScreen:5", "ImageEffectScreen><screen>")]
    [InlineData(false, true, true, "CameraImage>Target:5", "CameraImage>Target")]
    public void The_chain_writes_each_effect_in_order_into_at_most_one_intermediate(bool bloom, bool darken, bool target, string passes, string last)
    {
        ObjectTemplate.LoadScene(kCamScene, "cam-scene");
        // The texture's name is what the log writes as the blit target, so it must match the
        // "Target" in the rows above.
        if (target) World.Find("MainCamera")!.GetComponent<Camera>()!.targetTexture = new RenderTexture(64, 32, 24) { name = "Target" };
        frames.Step();
        // Bloom is on without being asked for, which is why each row sets its status explicitly,
        // also to switch it off.
        Assert.True(effects.GetEffectStatus(ImageEffectType.Bloom));
        effects.SetEffectStatus(ImageEffectType.Bloom, bloom);
        effects.isShowDarken = darken;
        frames.Step(2);

        var f = LastFrame();
        Assert.Equal("CameraImage", f.camera);
        Assert.Equal(passes, string.Join("|", f.passes));
        if (bloom) Assert.Equal(last, f.last);
        // The intermediate is borrowed and handed back within the frame; one left over here would
        // pile up with each further frame.
        Assert.Equal(0, RenderTexture.temporaryInUse);
        Assert.Empty(log.errors);
    }

    [Fact]
    public void A_room_s_camera_record_switches_darkening_and_with_bloom_off_the_frame_passes_through()
    {
        ObjectTemplate.LoadScene(kCamScene, "cam-scene");
        world.ui.folder.DataAsset("res/scene/info/dark_room", "SceneResInfo", new { sceneName = "dark_room" });
        world.ui.folder.Text("res/scene/nav/nav_dark_room", JsonUtility.ToJson(new SceneNavInfo("dark_room", new Vector2(-1, -1), new Vector2(1, 1))));
        // This record carries the camera settings; its darkenRange 0.4 and bloomFactor 0.3 are
        // read back from the material below, which shows the way from room data to shader.
        world.ui.folder.Json("res/scene/info/dark_room", """
            { "dataAsset": "SceneResInfo", "sceneName": "dark_room",
              "sceneCam": { "isDarkenOn": true, "darkenRange": 0.4, "darkenColor": { "r": 0.1, "g": 0, "b": 0, "a": 1 },
                "bloomDownSample": 2, "bloomBlurIteration": 0, "bloomSampleInterval": 1, "bloomFactor": 0.3 } }
            """);
        var loaded = false;
        SceneMgr.instance.LoadScene("dark_room", 9, () => loaded = true, false);
        frames.StepUntil(() => loaded, 30);
        frames.Step();

        Assert.True(effects.isShowDarken);
        var draws = RenderLog.draws.Where(d => d.frame == RenderLog.draws.Max(x => x.frame)).ToList();
        Assert.DoesNotContain(draws, d => d.pass == 2);                               // no blur at 0 iterations
        Assert.Equal(0.4f, ImageEffects.material!.GetFloat("_DarkenRange"));
        Assert.Equal(0.3f, ImageEffects.material.GetFloat("_BlendFactor"));

        // Darkening goes off through a record and bloom through its switch. With no effect left,
        // the component turns itself off, which is what lets the camera draw without an image
        // copy.
        var cam = new SceneMainCamData { isDarkenOn = false };
        effects.LoadConfig(ref cam);
        effects.DisableEffect(ImageEffectType.Bloom);
        Assert.False(effects.enabled);
        var before = RenderLog.totalCount;
        frames.Step();
        Assert.Equal(before, RenderLog.totalCount);
        // Nothing receives the image: a render goes straight to the screen.
        World.Find("MainCamera")!.GetComponent<Camera>()!.Render();
        // Skipping the earlier total leaves what the explicit Render added, as the stepped frame
        // before it logged nothing.
        var draw = Assert.Single(RenderLog.draws.Skip((int)before));
        Assert.Equal((RenderDrawKind.CameraRender, RenderLog.kScreen), (draw.kind, draw.target));
        Assert.Empty(log.errors);
    }

    [Fact]
    public void Motion_blur_keeps_a_history_until_switched_off_and_the_wave_starts_at_its_first_switching_on()
    {
        ObjectTemplate.LoadScene(kCamScene, "cam-scene");
        frames.Step();
        effects.DisableEffect(ImageEffectType.Bloom);
        effects.EnableEffect((int)ImageEffectType.MotionBlur);
        // The first frame with motion blur creates the history texture, which stays borrowed
        // between frames, unlike the intermediates. The next frame is the one checked for its
        // blend in pass 4.
        frames.Step();
        Assert.Equal(1, RenderTexture.temporaryInUse);   // the history
        frames.Step();
        Assert.Equal(new[] { "CameraImage>ImageEffectScreen:4" }, LastFrame().passes);
        Assert.Equal(0.9f, ImageEffects.material!.GetFloat("_MotionFactor"));
        // Switching off must give the history back at once, with no further frame to do it.
        effects.DisableEffect(ImageEffectType.MotionBlur);
        Assert.Equal(0, RenderTexture.temporaryInUse);
        Assert.False(effects.enabled);

        frames.Step(30);
        effects.EnableEffect(ImageEffectType.WaterWave);
        var start = Time.time;
        frames.Step(30);   // half a second
        // The wave front moves 0.3 a second, so half a second gives 0.15. The tolerance of 0.01
        // covers a frame or two, each worth 0.005.
        Assert.Equal(0.5f * 0.3f, ImageEffects.material.GetFloat("_CurWaveDis"), 0.01f);
        Assert.Equal(1f / 3.5f, ImageEffects.material.GetFloat("_TimeDiff"), 0.01f);
        effects.DisableEffect(ImageEffectType.WaterWave);
        frames.Step(30);
        effects.EnableEffect(ImageEffectType.WaterWave);
        frames.Step();
        // By now 61 frames, about 1.02 s, have passed since the first switching on, so the front
        // must be beyond roughly 0.275. A wave restarted at the second switching on would be near
        // 0.005.
        Assert.True(ImageEffects.material.GetFloat("_CurWaveDis") > (Time.time - start - 0.1f) * 0.3f);   // not restarted
        Assert.Equal(1f / 5f, ImageEffects.material.GetFloat("_TimeDiff"), 3);
    }

    // A camera with a placed water wave, a second after its start.
    private WaterWave PlacedWave()
    {
        ObjectTemplate.LoadScene("""
            { "objects": [ { "name": "Cam", "components": [ { "type": "Camera" }, { "type": "WaterWave", "shader": "fx/water_wave" } ] } ] }
            """, "wave-scene");
        var wave = World.Find("Cam")!.GetComponent<WaterWave>()!;
        // Sixty frames are one second, long enough for a restart to stand out from a wave that
        // simply ran on.
        frames.Step(60);
        return wave;
    }

    [Fact]
    public void A_placed_water_wave_ripples_its_camera_image_and_restarts_while_the_pointer_is_held()
    {
        var wave = PlacedWave();
        var mat = wave.material!;
        Assert.Equal(1f / 2f, mat.GetFloat("_timeDiff"), 3);     // a second on: the widest wave
        Input.SetMouseButton(0, true);
        // The button is down for exactly one frame; releasing it before the next lets the wave run
        // on from the restart instead of starting over.
        frames.Step();
        Input.SetMouseButton(0, false);
        frames.Step();
        // The front has had about one frame to travel, 0.3 / 60 = 0.005, below the limit of 0.007.
        // Without the restart it would be near 0.31.
        Assert.InRange(mat.GetFloat("_curWaveDis"), 0f, 0.02f * 0.3f + 0.001f);
        Assert.Equal(0.5f, mat.GetFloat("_minWave"));
        var blit = RenderLog.draws.Last(d => d.kind == RenderDrawKind.Blit);
        Assert.Equal(("CameraImage", RenderLog.kScreen, mat), (blit.source, blit.target, blit.material));
    }

    [Fact]
    public void A_finger_on_the_screen_restarts_the_water_wave_like_the_held_button()
    {
        var wave = PlacedWave();
        var before = wave.waveStartTime;
        frames.SetTouches(new Touch(0, TouchPhase.Began, 10, 10));
        frames.Step();
        frames.ClearTouches();
        Assert.True(wave.waveStartTime > before);
        var pressed = wave.waveStartTime;
        frames.Step(5);
        // With the finger gone the start time stays put over five frames, so it is the touch that
        // restarts the wave and not the passing of time.
        Assert.Equal(pressed, wave.waveStartTime);
    }

    [Theory]
    [InlineData("device", "[后处理] 此设备不支持屏幕后处理.")]
    [InlineData("shader", "[后处理] 找不到屏幕后处理着色器'image_effect/packet'.")]
    public void Without_support_or_shader_one_error_and_the_component_stays_off(string lack, string error)
    {
        // Set before the scene is loaded, so that the component meets the lack when it starts.
        if (lack == "device") SystemInfo.supportsImageEffects = false;
        else Shader.missing.Add(ImageEffects.kShaderName);
        ObjectTemplate.LoadScene(kCamScene, "cam-scene");
        // Several frames are stepped to show that the error is reported once and not again in each
        // frame.
        frames.Step(3);

        Assert.Equal(error, Assert.Single(log.errors));
        Assert.Equal(false, effects.ready);
        Assert.False(effects.enabled);
        // Later requests are ignored, through both the enum and the integer overload, so the count
        // of enabled effects stays zero.
        effects.EnableEffect(ImageEffectType.Darken);
        effects.EnableEffect(7);
        Assert.Equal(0, effects.GetEnableEffectCount());
        Assert.DoesNotContain(RenderLog.draws, d => d.kind == RenderDrawKind.Blit);
    }

    [Fact]
    public void An_unsupported_shader_leaves_no_material_and_the_image_is_copied_through()
    {
        // Unlike a missing shader, one that is found but not supported leaves the component
        // enabled. The camera still renders into CameraImage, so a plain copy must bring the image
        // to the screen or nothing would be seen.
        Shader.unsupportedOnDevice.Add(ImageEffects.kShaderName);
        ObjectTemplate.LoadScene(kCamScene, "cam-scene");
        frames.Step(2);
        Assert.True(effects.enabled);
        Assert.Null(ImageEffects.material);
        var f = LastFrame();
        Assert.Empty(f.passes);
        Assert.Equal("CameraImage><screen>", f.last);
    }

    [Theory]
    [InlineData("minimap", 32, 16, true)]
    [InlineData("", 32, 16, false)]
    [InlineData(null, 64, 64, false)]
    public void Named_textures_are_shared_whatever_size_and_unnamed_ones_come_straight_from_the_pool(string? name, int w, int h, bool recorded)
    {
        var pool = RenderTextureMgr.instance;
        var first = pool.GetTemporary(w, h, 0, RenderTextureFormat.ARGB32, name);
        // Asks for another width, depth and format under the same name. For "minimap" the first
        // texture comes back, still 32 wide, so a caller cannot rely on the size it asked for; an
        // empty or null name gives two separate textures.
        var second = pool.GetTemporary(w * 2, h, 24, RenderTextureFormat.Default, name);
        Assert.Equal(recorded, ReferenceEquals(first, second));
        Assert.Equal(recorded, name != null && RenderTextureMgr.IsRecorded(name));

        // A shared texture is not counted per borrower: one release ends it for both holders and
        // removes its name. Releasing null does nothing.
        pool.ReleaseTemporary(first);
        if (!recorded) pool.ReleaseTemporary(second);
        pool.ReleaseTemporary(null);
        Assert.Equal(0, RenderTexture.temporaryInUse);
        Assert.False(name != null && RenderTextureMgr.IsRecorded(name));
    }

    [Fact]
    public void Releasing_an_unnamed_texture_that_once_carried_a_name_keeps_the_texture_now_recorded_under_it()
    {
        var pool = RenderTextureMgr.instance;
        var old = pool.GetTemporary(8, 8, 0, RenderTextureFormat.ARGB32, "map");
        pool.ReleaseTemporary(old);
        var current = pool.GetTemporary(16, 16, 0, RenderTextureFormat.ARGB32, "map");
        var reused = pool.GetTemporary(8, 8, 0, RenderTextureFormat.ARGB32, null);   // the pool hands "map"'s old texture back
        Assert.Same(old, reused);
        // The reused texture is the one first made for "map", but it was borrowed without a name
        // this time. Its release must leave the record alone, because that now points to the 16 by
        // 16 texture; the request after it, whatever its size, must still find that one.
        pool.ReleaseTemporary(reused);
        Assert.Same(current, pool.GetTemporary(1, 1, 0, RenderTextureFormat.ARGB32, "map"));
    }

    [Fact]
    public void The_screen_capture_borrows_from_the_world_s_pool()
    {
        Assert.Same(RenderTextureMgr.instance, ClientSeams.captureRenderTextures.Get());
        // The capture needs a camera tagged MainCamera in the world, and this test loads no scene
        // that would bring one.
        new GameObject("Main") { tag = "MainCamera" }.AddComponent<Camera>();
        var tex = Corvane.DevTools.CaptureCamManager.instance.Capture();
        Assert.Equal((640, 360), (tex.width, tex.height));
        Assert.Equal(0, RenderTexture.temporaryInUse);
        Assert.Empty(log.errors);
    }
}

public sealed class ImageEffectsAllocationTests : WorldTest
{
    [Fact]
    public void A_frame_through_bloom_and_darkening_allocates_nothing_after_warm_up()
    {
        ObjectTemplate.LoadScene("""
            { "objects": [ { "name": "MainCamera", "components": [ { "type": "Camera" }, { "type": "ImageEffects" } ] } ] }
            """, "cam-scene");
        frames.Step();
        World.Find("MainCamera")!.GetComponent<ImageEffects>()!.isShowDarken = true;
        // The first thirty frames let buffers and caches fill, darkening included, so that the
        // measured thirty show the steady cost.
        frames.Step(30);
        // This counter covers the calling thread alone, so it measures the frames because Step
        // runs them on the test's own thread.
        var before = GC.GetAllocatedBytesForCurrentThread();
        frames.Step(30);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
