/*
 * These tests cover pooled render textures, cameras, layers, animators and skinned mesh materials,
 * mostly through counters and recorded state such as renderCount, temporaryInUse and playedStates.
 * Animators and skinned meshes are largely built by parsing a JSON template and instantiating it,
 * which runs the same path as loaded content. Refused calls do not throw: they leave the state as
 * it was and write to the captured log, whose errors are picked out by the Errors extension at the
 * end.
 */
using Engine.UI;

namespace Engine.Tests.UI.Render;

public class RenderTextureTests : EngineTest
{
    /// <summary>
    /// A temporary is reused only for the same size, depth and format. The requests are a, b, a
    /// again and other, which makes four, but the third gets the released texture back, so just
    /// three are created.
    /// </summary>
    [Fact]
    public void Released_temporaries_are_reused_by_kind_and_the_counts_balance()
    {
        var a = RenderTexture.GetTemporary(300, 200, 24, RenderTextureFormat.ARGB32);
        var b = RenderTexture.GetTemporary(300, 200, 24, RenderTextureFormat.ARGB32);
        Assert.NotSame(a, b);
        Assert.Equal(2, RenderTexture.temporaryInUse);

        RenderTexture.ReleaseTemporary(a);
        Assert.Same(a, RenderTexture.GetTemporary(300, 200, 24, RenderTextureFormat.ARGB32));
        // Depth 16 instead of 24 makes this a different kind from a and b.
        var other = RenderTexture.GetTemporary(300, 200, 16, RenderTextureFormat.ARGB32);
        Assert.NotSame(b, other);

        RenderTexture.ReleaseTemporary(a);
        RenderTexture.ReleaseTemporary(b);
        RenderTexture.ReleaseTemporary(other);
        Assert.Equal(0, RenderTexture.temporaryInUse);
        Assert.Equal(4, RenderTexture.temporaryRequests);
        Assert.Equal(3, RenderTexture.temporaryCreated);
        Assert.Empty(log.Errors());
    }

    /// <summary>
    /// The second release of a and the release of a texture made with new each log an error. Null
    /// is accepted silently, which is why four calls give two errors, and only the first counts as
    /// a release.
    /// </summary>
    [Fact]
    public void Releasing_twice_or_a_texture_not_from_the_pool_is_refused()
    {
        var a = RenderTexture.GetTemporary(8, 8);
        RenderTexture.ReleaseTemporary(a);
        RenderTexture.ReleaseTemporary(a);
        RenderTexture.ReleaseTemporary(new RenderTexture(8, 8, 0));
        RenderTexture.ReleaseTemporary(null);
        Assert.Equal(2, log.Errors().Count);
        Assert.Equal(1, RenderTexture.temporaryReleases);
    }

    [Fact]
    public void A_render_is_recorded_in_the_camera_and_its_target_with_the_clear_colour()
    {
        var cam = new GameObject("cam").AddComponent<Camera>();
        cam.enabled = false;
        var rt = RenderTexture.GetTemporary(4, 4, 24, RenderTextureFormat.ARGB32);
        cam.targetTexture = rt;
        cam.clearFlags = CameraClearFlags.SolidColor;
        cam.backgroundColor = new Color(0.2f, 0.4f, 0.6f, 0f);
        // Stepping does not render a disabled camera; only the explicit Render below does.
        Step(2);
        Assert.Equal(0, cam.renderCount);

        cam.Render();
        Assert.Equal(1, cam.renderCount);
        Assert.Equal(1, rt.renderCount);
        Assert.Same(cam, rt.lastCamera);
        // Nothing is drawn in the scene, so the clear colour is all the target holds.
        Assert.Equal(cam.backgroundColor, rt.content);

        // ReadPixels reads from the active render texture, so this has to be set before the first
        // read.
        RenderTexture.active = rt;
        var tex = new Texture2D(4, 4, TextureFormat.RGB24);
        tex.ReadPixels(new Rect(0, 0, 4, 4), 0, 0);
        Assert.Equal((Color32)cam.backgroundColor, tex.GetPixel32(3, 3));
        // Starting at 1 with a size of 4 reaches 5, past the 4x4 target, so this read is refused
        // with the one logged error.
        tex.ReadPixels(new Rect(1, 1, 4, 4), 0, 0);
        Assert.Single(log.Errors());
    }

    /// <summary>
    /// An enabled camera without the tag does not count as main. CopyFrom takes the position along
    /// with the lens, mask and clear settings. The copy does not get to be main either: once the
    /// tagged camera is disabled, Camera.main is null again.
    /// </summary>
    [Fact]
    public void The_main_camera_is_the_enabled_camera_tagged_MainCamera_and_CopyFrom_takes_its_settings()
    {
        Assert.Null(Camera.main);
        new GameObject("untagged").AddComponent<Camera>();
        var go = new GameObject("main") { tag = "MainCamera" };
        var main = go.AddComponent<Camera>();
        main.orthographic = true;
        main.orthographicSize = 7f;
        main.farClipPlane = 55f;
        main.cullingMask = 0b1011;
        main.clearFlags = CameraClearFlags.Depth;
        go.transform.position = new Vector3(1, 2, 3);
        Assert.Same(main, Camera.main);

        var copy = new GameObject("copy").AddComponent<Camera>();
        copy.CopyFrom(Camera.main);
        Assert.Equal((true, 7f, 55f, 0b1011, CameraClearFlags.Depth, new Vector3(1, 2, 3)),
            (copy.orthographic, copy.orthographicSize, copy.farClipPlane, copy.cullingMask, copy.clearFlags, copy.transform.position));

        main.enabled = false;
        Assert.Null(Camera.main);
    }

    /// <summary>
    /// An unknown or empty name gives -1, so the lookup back from number to name is tried only for
    /// layers that were found.
    /// </summary>
    [Theory]
    [InlineData("Default", 0)]
    [InlineData("UI", 5)]
    [InlineData("Actor", 8)]
    [InlineData("Player", 9)]
    [InlineData("UIModel", 10)]
    [InlineData("NoSuchLayer", -1)]
    [InlineData("", -1)]
    public void Layers_are_found_by_name(string layerName, int layer)
    {
        Assert.Equal(layer, LayerMask.NameToLayer(layerName));
        if (layer >= 0) Assert.Equal(layerName, LayerMask.LayerToName(layer));
    }

    [Fact]
    public void A_mask_sets_the_bits_of_known_layers_and_an_object_refuses_a_layer_out_of_range()
    {
        // Names without a layer add no bit, so "Nope" leaves the mask at 256 + 512 + 32 = 800.
        Assert.Equal((1 << 8) | (1 << 9) | (1 << 5), LayerMask.GetMask("Actor", "Player", "UI", "Nope"));
        var go = new GameObject("x") { layer = 10 };
        // An int mask has bits 0 to 31, so 32 is the first number out of range. The object keeps
        // layer 10 and logs an error.
        go.layer = 32;
        Assert.Equal(10, go.layer);
        Assert.Single(log.Errors());
    }
}

public class AnimatorTests : EngineTest
{
    /// <summary>
    /// Each test gets its own instance of the class in xUnit, so this folder belongs to one test.
    /// </summary>
    private readonly string m_Root = Path.Combine(Path.GetTempPath(), "anim-" + Guid.NewGuid().ToString("N"));

    public AnimatorTests()
    {
        Directory.CreateDirectory(Path.Combine(m_Root, "res/actor/anim"));
        ResourceFolder.root = m_Root;
        // The controller file names its type in "dataAsset", and registering the type is what lets
        // that name be read.
        DataAssetRegistry.Register<RuntimeAnimatorController>();
        File.WriteAllText(Path.Combine(m_Root, "res/actor/anim/hero.json"),
            """{ "dataAsset": "RuntimeAnimatorController", "states": [ "ani_rest", "ani_run" ] }""");
    }

    public override void Dispose()
    {
        // The engine is torn down while the folder its resource root points at still exists; the
        // files go last.
        base.Dispose();
        Directory.Delete(m_Root, true);
    }

    /// <summary>
    /// Builds an object with one Animator whose controller path is put into the JSON as is, so it
    /// must not contain quotes or backslashes. An empty path stands for no controller.
    /// </summary>
    private static Animator FromTemplate(string controller)
    {
        var t = ObjectTemplate.Parse($$"""{ "name": "m", "components": [ { "type": "Animator", "controller": "{{controller}}" } ] }""", "t")!;
        return t.Instantiate()!.GetComponent<Animator>()!;
    }

    [Fact]
    public void A_template_animator_finds_its_controller_and_records_the_states_it_plays()
    {
        var animator = FromTemplate("res/actor/anim/hero");
        Assert.NotNull(animator.runtimeAnimatorController);
        animator.Play("ani_run");
        animator.Play("ani_rest", 0, 0f);
        animator.speed = 2f;
        // playedStates keeps the whole history in order, while currentState and the values beside
        // it describe the latest Play only.
        Assert.Equal(new[] { "ani_run", "ani_rest" }, animator.playedStates);
        Assert.Equal(("ani_rest", 0, 0f, 2f), (animator.currentState, animator.currentLayer, animator.normalizedTime, animator.speed));
        Assert.Empty(log.Errors());
    }

    [Fact]
    public void The_readers_warmed_up_off_the_main_thread_read_an_asset_as_before_and_log_nothing()
    {
        var warm = DataAssetRegistry.WarmUp();
        // The time limit turns a warm-up that hangs into a failed test. Completion also covers a
        // faulted task, so success is checked separately below.
        Assert.True(SpinWait.SpinUntil(() => warm.IsCompleted, TimeSpan.FromSeconds(30)));
        Assert.True(warm.IsCompletedSuccessfully);
        var animator = FromTemplate("res/actor/anim/hero");
        animator.Play("ani_run");
        Assert.Equal(new[] { "ani_run" }, animator.playedStates);
        Assert.Empty(log.Errors());
    }

    /// <summary>
    /// A state the controller lacks and a missing controller both end in a warning with nothing
    /// recorded. Only the path that names an absent file adds an error, since the load itself
    /// fails; an empty path asks for no load.
    /// </summary>
    [Theory]
    [InlineData("res/actor/anim/hero", "ani_jump", "State could not be found", 0)]
    [InlineData("", "ani_rest", "not playing an AnimatorController", 0)]
    [InlineData("res/actor/anim/missing", "ani_rest", "not playing an AnimatorController", 1)]
    public void Playing_what_cannot_play_warns_and_records_nothing(string controller, string state, string warning, int errors)
    {
        var animator = FromTemplate(controller);
        animator.Play(state, 0, 0f);
        Assert.Empty(animator.playedStates);
        Assert.Null(animator.currentState);
        Assert.Contains(log.entries, e => e.type == LogType.Warning && e.message.Contains(warning));
        Assert.Equal(errors, log.Errors().Count);
    }
}

public class SkinnedMeshRendererTests : EngineTest
{
    [Fact]
    public void Template_materials_carry_their_names_shaders_and_float_properties()
    {
        // materialList is a string holding JSON of its own, so its quotes are escaped inside the
        // template. The second entry gives only a name, which is enough for a material.
        var t = ObjectTemplate.Parse("""
            { "name": "m", "components": [ { "type": "SkinnedMeshRenderer",
              "materialList": "[ { \"name\": \"body\", \"shader\": \"Toon/Outline\", \"floats\": { \"_OutlineWidth\": 0.25 } }, { \"name\": \"eye\" } ]" } ] }
            """, "t")!;
        var smr = t.Instantiate()!.GetComponent<SkinnedMeshRenderer>()!;
        var mats = smr.materials;
        // Repeated reads return the same array, so a material changed through it stays changed.
        Assert.Same(mats, smr.materials);
        Assert.Equal(new[] { "body", "eye" }, mats.Select(m => m.name));
        Assert.Equal("Toon/Outline", mats[0].shader.name);
        Assert.Equal(0.25f, mats[0].GetFloat("_OutlineWidth"));
        Assert.False(mats[1].HasProperty("_OutlineWidth"));
        Assert.Same(mats[0], smr.sharedMaterial);
    }

    /// <summary>
    /// The first text is not JSON at all; the second is valid JSON but an object where a list is
    /// needed. Both leave an empty array, not null.
    /// </summary>
    [Theory]
    [InlineData("{ not json")]
    [InlineData("{ \"name\": \"body\" }")]
    public void A_material_list_that_does_not_read_gives_no_materials_and_an_error(string json)
    {
        var smr = new GameObject("m").AddComponent<SkinnedMeshRenderer>();
        smr.materialList = json;
        Assert.Empty(smr.materials);
        Assert.Single(log.Errors());
    }
}

internal static class RenderLogs
{
    /// <summary>
    /// Counts entries of type Error alone; warnings and exceptions are left out. The list is a
    /// copy, so it does not grow with later log entries.
    /// </summary>
    public static List<CaptureLogSink.Entry> Errors(this CaptureLogSink log) =>
        log.entries.Where(e => e.type == LogType.Error).ToList();
}
