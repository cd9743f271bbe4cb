/*
 * Pins down how UICamMgr hands out render textures and cameras by id, in two separate families for
 * effects and models. A request creates or reuses a camera, gives it a place of its own and ties
 * it to a temporary texture; a recycle releases the texture and pools the camera. The tests read
 * the manager's dictionaries and pools directly and use the global count of temporary textures to
 * find leaks. Rendering and shutdown both go through the core controller that the manager hooks
 * onto.
 */
using Engine;

namespace Corvane.Tests.UI.Models;

public class UICamMgrTests : UiTest
{
    /// <summary>
    /// Reading the instance creates the manager when there is none, which is why the first test
    /// only has to touch it.
    /// </summary>
    private static UICamMgr mgr => UICamMgr.instance;

    private static RenderTexture Fx(uint id, int w = 300, int h = 200) => mgr.GetFxTemporary(id, w, h, 24, RenderTextureFormat.ARGB32);

    private static RenderTexture ModelRt(uint id, int w = 300, int h = 200) => mgr.GetModelRtTemporary(id, w, h, 24, RenderTextureFormat.ARGB32);

    [Fact]
    public void The_manager_hooks_onto_the_core_controller_under_its_name()
    {
        _ = mgr;
        var hooks = GameCoreCtrl.instance!.hooks;
        Assert.Contains(Enumerable.Range(0, hooks.count), i => hooks[i].name == "UICamMgr");
    }

    [Fact]
    public void Two_requests_for_one_effect_id_share_the_texture_and_the_camera_and_ignore_the_second_size()
    {
        var first = Fx(110);
        // The id alone decides. The 64x64 is ignored, and a caller that needs another size must
        // recycle the id first.
        var second = Fx(110, 64, 64);
        Assert.Same(first, second);
        Assert.Equal((300, 200, 24, "110"), (second.width, second.height, second.depth, second.name));
        Assert.Single(mgr.fxCams);
        Assert.Equal(1, RenderTexture.temporaryInUse);
    }

    /// <summary>
    /// The families differ in name, parent and view size; the other settings are shared.
    /// </summary>
    public static TheoryData<bool, string, string, float> Families => new()
    {
        { true, "UIFxCam_4", "[UI_FX_Root]", 1f },
        { false, "UIModelCam_4", "[UI_MODEL_Root]", 1.1f },
    };

    [Theory]
    [MemberData(nameof(Families))]
    public void A_new_camera_is_set_up_once_for_its_family(bool fx, string name, string parent, float orthoSize)
    {
        var rt = fx ? Fx(4) : ModelRt(4);
        var cam = (fx ? mgr.fxCams : mgr.modelCams)[4];
        Assert.Equal(name, cam.gameObject.name);
        Assert.Equal(parent, cam.transform.parent!.name);
        Assert.Same(UIRoot.instance!.transform, cam.transform.parent.parent);
        Assert.Same(rt, cam.targetTexture);
        // The camera is left disabled although cameras in use render once a frame, so the manager
        // drives the drawing itself. A culling mask of -1 has every bit set and draws all layers.
        Assert.Equal((100f, false, CameraClearFlags.SolidColor, Color.clear, false, false, true, orthoSize, DepthTextureMode.None, -1),
            (cam.farClipPlane, cam.enabled, cam.clearFlags, cam.backgroundColor, cam.allowHDR, cam.allowMSAA, cam.orthographic,
                cam.orthographicSize, cam.depthTextureMode, cam.cullingMask));
    }

    [Fact]
    public void Effect_cameras_step_along_x_with_every_assignment()
    {
        Fx(1);
        Fx(2);
        // Places run in steps of 100 from 1000, and the first assignment already takes a step.
        Assert.Equal(new Vector3(1100, 200, 1000), mgr.GetFxCamTrans(1)!.position);
        Assert.Equal(new Vector3(1200, 200, 1000), mgr.GetFxCamTrans(2)!.position);
    }

    [Fact]
    public void A_handed_back_effect_camera_is_reused_renamed_and_moved_on()
    {
        Fx(5);
        var cam5 = mgr.fxCams[5];
        mgr.RecycleFx(5);
        var rt7 = Fx(7);
        var cam7 = mgr.fxCams[7];
        Assert.Same(cam5, cam7);
        Assert.Equal("UIFxCam_7", cam7.gameObject.name);
        Assert.Same(rt7, cam7.targetTexture);
        // Reuse counts as an assignment as well: the camera leaves 1100 for 1200 instead of
        // keeping its old place.
        Assert.Equal(new Vector3(1200, 200, 1000), cam7.transform.position);
        Assert.Empty(mgr.pooledFxCams);
    }

    [Fact]
    public void Of_two_pooled_cameras_a_new_id_takes_the_one_given_back_last()
    {
        Fx(1);
        Fx(2);
        var cam1 = mgr.fxCams[1];
        var cam2 = mgr.fxCams[2];
        mgr.RecycleFx(1);
        mgr.RecycleFx(2);
        Fx(3);
        // The pool works as a stack: 2 was returned after 1, so it leaves first and 1 stays
        // behind.
        Assert.Same(cam2, mgr.fxCams[3]);
        Assert.Same(cam1, Assert.Single(mgr.pooledFxCams));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_camera_of_a_handed_back_id_is_not_found(bool fx)
    {
        if (fx) Fx(5);
        else ModelRt(5);
        log.Clear();
        if (fx) mgr.RecycleFx(5);
        else mgr.RecycleModel(5);
        Assert.Null(fx ? mgr.GetFxCamTrans(5) : mgr.GetModelCamTrans(5));
        // The failed lookup logs one error. The second recycle below must not add another.
        Assert.Equal(new[] { "找不到对应的相机：5" }, log.errors);

        // Nothing left to hand back: silently nothing.
        if (fx) mgr.RecycleFx(5);
        else mgr.RecycleModel(5);
        Assert.Single(log.errors);
    }

    [Fact]
    public void Model_cameras_never_share_a_place_whatever_the_pool_and_the_effect_cameras_do()
    {
        var places = new List<float>();
        // Requests a model camera and notes its x, so the list keeps the order of assignment even
        // when a camera is reused.
        void Take(uint id)
        {
            ModelRt(id);
            places.Add(mgr.GetModelCamTrans(id)!.position.x);
        }

        // The effect camera taken here and returned later must not shift the model places, so the
        // two families need separate counters.
        Fx(1);
        Take(1);
        Take(2);
        var cam1 = mgr.modelCams[1];
        mgr.RecycleModel(1);
        Take(3);
        mgr.RecycleFx(1);
        Take(4);

        // The first sits at the base; the reused camera of id 1 moves on to a new place too.
        Assert.Equal(new[] { -1000f, -1100f, -1200f, -1300f }, places);
        Assert.Same(cam1, mgr.modelCams[3]);
        Assert.Equal(new Vector3(-1100, 200.3f, 1000), mgr.GetModelCamTrans(2)!.position);
    }

    [Fact]
    public void Every_camera_in_use_renders_once_a_frame_into_its_texture_and_pooled_ones_do_not()
    {
        var fx = Fx(1);
        var model = ModelRt(2);
        ModelRt(3);
        // Returned before the first frame, so its count of 0 shows that pooled cameras are
        // skipped.
        mgr.RecycleModel(3);
        var pooled = Assert.Single(mgr.pooledModelCams);
        frames.Step(3);
        Assert.Equal(3, mgr.fxCams[1].renderCount);
        Assert.Equal(3, mgr.modelCams[2].renderCount);
        Assert.Equal((3, 3), (fx.renderCount, model.renderCount));
        Assert.Equal(0, pooled.renderCount);
    }

    [Fact]
    public void RecycleCam_pools_every_camera_and_keeps_the_textures()
    {
        var rt = Fx(1);
        ModelRt(2);
        mgr.RecycleCam();
        Assert.Empty(mgr.fxCams);
        Assert.Empty(mgr.modelCams);
        Assert.Single(mgr.pooledFxCams);
        Assert.Single(mgr.pooledModelCams);
        // The texture outlives its camera here: the same id gets the same texture on a pooled
        // camera, and the count stays at one effect and one model texture.
        Assert.Same(rt, Fx(1));
        Assert.Equal(2, RenderTexture.temporaryInUse);
    }

    [Fact]
    public void Texture_requests_and_releases_balance_through_use_and_shutdown()
    {
        Fx(1);
        Fx(2);
        ModelRt(1);
        mgr.RecycleFx(1);
        mgr.RecycleModel(1);
        ModelRt(9);
        // Four requests less two returns. The effect texture of 2 and the model texture of 9 are
        // left for the shutdown to release.
        Assert.Equal(2, RenderTexture.temporaryInUse);

        // Destroying the core controller takes the manager down with it, and that has to release
        // the textures still in use.
        World.DestroyImmediate(GameCoreCtrl.instance!.gameObject);
        Assert.False(UICamMgr.hasInstance);
        Assert.Equal(0, RenderTexture.temporaryInUse);
        Assert.Equal(RenderTexture.temporaryRequests, RenderTexture.temporaryReleases);
        Assert.Empty(log.errors);
    }

    [Fact]
    public void Idle_cameras_allocate_nothing_per_frame()
    {
        Fx(1);
        ModelRt(2);
        ModelRt(3);
        // Warm-up frames, so that one-time allocations are over before the count is read. The
        // measured 300 frames must then add exactly 0 bytes on this thread.
        frames.Step(120);
        var before = GC.GetAllocatedBytesForCurrentThread();
        frames.Step(300);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
