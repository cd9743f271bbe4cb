/*
 * Follows UI models through UIModelMgr: creation, the staged load, placement, reuse after a
 * recycle and destruction. The constructor writes two actors as resource files, hero with an
 * animator controller and an outlined material, plain with neither. Tables must run before a model
 * is created, since id, resource name, scale and rotation come from its rows. The model's state is
 * watched frame by frame, and the reference counts of the resource loaders show whether a load or
 * a destroy has balanced its requests.
 */
using Corvane.Tests.Fixtures;
using Engine;
using Engine.UI;
using ReZovodiza;
using Folder = Corvane.Tests.Fixtures.ResourceFolder;

namespace Corvane.Tests.UI.Models;

public class UIModelTests : UiTest
{
    /// <summary>
    /// Row ids of the two test actors. Hero goes through every load stage; plain skips the
    /// controller.
    /// </summary>
    private const uint kHero = 7;
    private const uint kPlain = 8;
    private const string kHeroInfo = "actor/info/hero";
    private const string kHeroCtrl = "actor/anim/hero";
    private const string kHeroPrefab = "actor/prefab/hero";

    /// <summary>
    /// Counts load callbacks, so a callback that is missing or runs twice shows up.
    /// </summary>
    private int m_Loaded;

    public UIModelTests()
    {
        folder.DataAsset("res/" + kHeroInfo, "ActorResInfo", new { animCtrlRltPath = kHeroCtrl, dependence = Folder.Dependence(kHeroPrefab) });
        folder.DataAsset("res/" + kHeroCtrl, "RuntimeAnimatorController", new { states = new[] { "ani_rest", "ani_run" } });
        // The position of 5, 5, 5 is there to be overwritten: a loaded prefab must sit at zero
        // under its model object. The outline width of 0.3 likewise lets a test see it switched
        // off and restored.
        folder.Json("res/" + kHeroPrefab, """
            { "name": "hero", "position": [5, 5, 5],
              "components": [ { "type": "Animator", "controller": "res/actor/anim/hero" } ],
              "children": [
                { "name": "body", "components": [ { "type": "SkinnedMeshRenderer",
                  "materialList": "[ { \"name\": \"skin\", \"floats\": { \"_OutlineWidth\": 0.3 } }, { \"name\": \"eye\" } ]" } ] },
                { "name": "weapon" } ] }
            """);
        folder.DataAsset("res/actor/info/plain", "ActorResInfo", new { animCtrlRltPath = "", dependence = Folder.Dependence("actor/prefab/plain") });
        folder.Json("res/actor/prefab/plain", """{ "name": "plain" }""");
    }

    private static UIModelMgr mgr => UIModelMgr.instance;

    /// <summary>
    /// Loads both standard rows plus the caller's. The log is cleared afterwards, so later checks
    /// on it see only what the test itself causes.
    /// </summary>
    private void Tables(params Model[] extra)
    {
        var rows = new List<Model>
        {
            new() { Id = kHero, ResName = "hero", UiScale = 1.5f },
            new() { Id = kPlain, ResName = "plain", UiScale = 1f, UiRotation = { 10f, 200f, 0f } },
        };
        rows.AddRange(extra);
        ui.LoadTables(("Model", TableBuilder.Rows(rows.ToArray())));
        log.Clear();
    }

    /// <summary>
    /// Creates and loads a model, then steps until it is in use. Ten frames are plenty, as the
    /// longest load takes three.
    /// </summary>
    private UIModelObj Loaded(uint id)
    {
        var obj = mgr.CreateModelObj(id, () => m_Loaded++);
        obj.Load();
        frames.StepUntil(() => obj.objState == ActorObjState.InUse, 10);
        return obj;
    }

    /// <summary>
    /// Gives -1 when no loader exists for the name, which differs from 0, a loader that exists but
    /// is no longer held.
    /// </summary>
    private static int Refs(string name) => ResMgr.instance.GetResLoader(name)?.refCount ?? -1;

    private static Material Skin(UIModelObj obj) =>
        obj.prefab!.transform.Find("body")!.gameObject.GetComponent<SkinnedMeshRenderer>()!.materials[0];

    [Theory]
    [InlineData(kHero, "LoadingInfo LoadingAnimCtrl LoadingPrefab InUse")]
    [InlineData(kPlain, "LoadingInfo LoadingPrefab InUse")]
    public void A_model_loads_info_controller_when_named_and_template_one_frame_each(uint id, string stages)
    {
        Tables();
        var obj = mgr.CreateModelObj(id, () => m_Loaded++);
        Assert.Equal(ActorObjState.Created, obj.objState);
        Assert.Equal(("[" + id + "]", 10), (obj.gameObject.name, obj.gameObject.layer));
        obj.Load();
        // The state right after Load is recorded before the first frame, so hero's four entries
        // mean three frames and plain's three mean two. The cap of 10 ends the loop if a load gets
        // stuck.
        var seen = new List<ActorObjState> { obj.objState };
        while (obj.objState != ActorObjState.InUse && seen.Count < 10)
        {
            frames.Step();
            seen.Add(obj.objState);
        }

        Assert.Equal(stages, string.Join(' ', seen));
        Assert.Equal(1, m_Loaded);
        Assert.Same(obj.transform, obj.prefab!.transform.parent);
        Assert.Equal((Vector3.zero, Vector3.one), (obj.prefab.transform.localPosition, obj.prefab.transform.localScale));
    }

    [Fact]
    public void A_loaded_model_rests_at_speed_one_with_its_outline_switched_off()
    {
        Tables();
        var obj = Loaded(kHero);
        Assert.Equal(("ani_rest", 0, 0f, 1f), (obj.animator!.currentState, obj.animator.currentLayer, obj.animator.normalizedTime, obj.animator.speed));
        // The prefab file says 0.3, so this 0 was set by the load.
        Assert.Equal(0f, Skin(obj).GetFloat("_OutlineWidth"));
        Assert.Empty(log.errors);
    }

    [Fact]
    public void A_model_without_animator_logs_and_is_still_shown()
    {
        Tables();
        var obj = Loaded(kPlain);
        Assert.Null(obj.animator);
        Assert.Equal(new[] { "[Animator] Cannt find runtimeAnimatorController: name:[8]" }, log.errors);
        // The missing controller is logged, but the load still ends and the callback still runs.
        Assert.Equal(1, m_Loaded);
    }

    [Fact]
    public void A_handed_back_model_is_reused_facing_the_camera_without_a_load_or_the_new_callback()
    {
        Tables();
        var obj = Loaded(kHero);
        // Turned away on purpose: reuse must bring the yaw back to 180.
        mgr.RotateModel(kHero, 40f);
        mgr.RecycleModel(kHero);
        Assert.Equal((ActorObjState.Recycled, false), (obj.objState, obj.gameObject.activeSelf));
        var loaders = ResMgr.instance.loadedCount;
        var called = false;

        var again = mgr.CreateModelObj(kHero, () => called = true);
        Assert.Same(obj, again);
        Assert.Equal(ActorObjState.InUse, again.objState);
        Assert.True(again.gameObject.activeSelf);
        Assert.Equal(new Vector3(0, 180, 0), again.transform.localEulerAngles);
        // Played once after the load and once more on reuse, so a returned model does not go on
        // from an old pose.
        Assert.Equal(new[] { "ani_rest", "ani_rest" }, again.animator!.playedStates);
        frames.Step(3);
        // No load takes place, so the new callback is not run. Callers have to look at objState to
        // learn that the model is ready at once.
        Assert.False(called);
        Assert.Equal(loaders, ResMgr.instance.loadedCount);
        Assert.Empty(mgr.recycleList);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_second_object_for_an_id_in_use_stays_unregistered_yet_known_and_destroying_releases_both(bool destroyAll)
    {
        Tables();
        var first = Loaded(kHero);
        // The first object still holds the id, so this one goes to extraModels and loads with
        // references of its own, which makes the prefab count 2.
        var second = Loaded(kHero);
        Assert.NotSame(first, second);
        Assert.Same(first, mgr.models[kHero]);
        Assert.Same(second, Assert.Single(mgr.extraModels));
        Assert.Equal(2, Refs(kHeroPrefab));

        mgr.RecycleModel(kHero);
        // Recycling by id reaches the registered object only. Destroying, by id or all at once,
        // must reach the extra one too.
        Assert.Equal((ActorObjState.Recycled, ActorObjState.InUse), (first.objState, second.objState));

        if (destroyAll) mgr.DestroyModel();
        else mgr.DestroyModel(kHero);
        Assert.True(first.destroyed && second.destroyed);
        Assert.Empty(mgr.models);
        Assert.Empty(mgr.extraModels);
        Assert.Equal((0, 0, 0), (Refs(kHeroInfo), Refs(kHeroCtrl), Refs(kHeroPrefab)));
    }

    /// <summary>
    /// Each row stops the load one frame later. After 0 frames only the info has been asked for, so
    /// it drops to 0 while controller and prefab have no loader, shown as -1. From frame 2 on all
    /// three have been requested and must be back at 0.
    /// </summary>
    [Theory]
    [InlineData(0, ActorObjState.LoadingInfo, 0, -1, -1)]
    [InlineData(1, ActorObjState.LoadingAnimCtrl, 0, 0, -1)]
    [InlineData(2, ActorObjState.LoadingPrefab, 0, 0, 0)]
    [InlineData(3, ActorObjState.InUse, 0, 0, 0)]
    public void Destroying_hands_back_what_the_load_had_asked_for(int frameCount, ActorObjState state, int info, int ctrl, int prefab)
    {
        Tables();
        var obj = mgr.CreateModelObj(kHero, () => m_Loaded++);
        obj.Load();
        frames.Step(frameCount);
        Assert.Equal(state, obj.objState);
        // Fetched before the destroy, because the prefab can no longer be searched afterwards. The
        // material must have its width of 0.3 back.
        var skin = obj.prefab != null ? Skin(obj) : null;

        mgr.DestroyModel(kHero);
        Assert.Equal(ActorObjState.Destroy, obj.objState);
        Assert.Equal((info, ctrl, prefab), (Refs(kHeroInfo), Refs(kHeroCtrl), Refs(kHeroPrefab)));
        if (skin != null) Assert.Equal(0.3f, skin.GetFloat("_OutlineWidth"));

        // Answers still on their way change nothing.
        frames.Step(4);
        // Only the load that finished before the destroy has run its callback; the cancelled ones
        // must stay silent.
        Assert.Equal(frameCount == 3 ? 1 : 0, m_Loaded);
        Assert.DoesNotContain(World.roots, r => r.name == "hero");
        Assert.Empty(log.errors);
    }

    /// <summary>
    /// A rotation needs three numbers. An empty list means the default of 180 degrees yaw, while a
    /// list of one falls back to it with a warning.
    /// </summary>
    public static TheoryData<float[], Vector3, int> Rotations => new()
    {
        { Array.Empty<float>(), new Vector3(0, 180, 0), 0 },
        { new[] { 10f, 200f, 0f }, new Vector3(10, 200, 0), 0 },
        { new[] { 30f }, new Vector3(0, 180, 0), 1 },
    };

    [Theory]
    [MemberData(nameof(Rotations))]
    public void Placement_takes_the_row_scale_and_rotation(float[] rotation, Vector3 euler, int warnings)
    {
        var row = new Model { Id = 20, ResName = "plain", UiScale = 2f };
        row.UiRotation.AddRange(rotation);
        Tables(row);
        var obj = mgr.CreateModelObj(20, null);
        // Placement needs only the row, not a loaded prefab, so no load is started here.
        obj.SetPosition();
        Assert.Equal((new Vector3(0, -1, 3), new Vector3(2, 2, 2), euler),
            (obj.transform.localPosition, obj.transform.localScale, obj.transform.localEulerAngles));
        Assert.Equal(warnings, log.Messages(LogType.Warning).Count());
    }

    [Fact]
    public void Rotating_sets_an_absolute_yaw()
    {
        Tables();
        var obj = mgr.CreateModelObj(kPlain, null);
        mgr.RotateModel(kPlain, 90f);
        // The yaw is set, not added: 90 and then 30 leaves 30, not 120.
        mgr.RotateModel(kPlain, 30f);
        Assert.Equal(new Vector3(0, 30, 0), obj.transform.localEulerAngles);
    }

    [Fact]
    public void A_model_without_a_row_loads_nothing_and_unknown_ids_are_logged()
    {
        Tables();
        var obj = mgr.CreateModelObj(99, null);
        obj.Load();
        frames.Step(3);
        // Without a row there is no resource name, so Load logs the id and leaves the state alone.
        // The next check makes sure no request went out with an empty name.
        Assert.Equal(ActorObjState.Created, obj.objState);
        Assert.Null(ResMgr.instance.GetResLoader("actor/info/"));
        // Id 5 was never created. Both calls log it and return without throwing.
        mgr.RecycleModel(5);
        mgr.RotateModel(5, 1f);
        Assert.Equal(new[] { "[Excel] Model content is null with id:99", "m_UIModelGoDict 找不到modelID :5", "m_UIModelGoDict 找不到modelID :5" }, log.errors);
    }

    [Fact]
    public void Each_model_camera_sees_its_own_model_only()
    {
        Tables(new Model { Id = 21, ResName = "plain", UiScale = 1f });
        var cams = UICamMgr.instance;
        var models = new Dictionary<uint, UIModelObj>();
        foreach (var id in new[] { kHero, kPlain, 21u })
        {
            cams.GetModelRtTemporary(id, 300, 300, 24, RenderTextureFormat.ARGB32);
            var obj = Loaded(id);
            // Parent first, then position: SetPosition writes local values, which are meant
            // relative to the camera.
            obj.SetParent(cams.GetModelCamTrans(id));
            obj.SetPosition();
            models[id] = obj;
        }

        foreach (var (id, cam) in cams.modelCams)
        {
            var seen = models.Where(m => InView(cam, m.Value.transform.position)).Select(m => m.Key);
            // Cameras stand 100 apart and see about 1.1 to each side, so a model from a neighbour
            // can only appear if two cameras share a place.
            Assert.Equal(new[] { id }, seen);
        }
    }

    [Fact]
    public void A_shown_model_allocates_nothing_per_frame()
    {
        Tables();
        UICamMgr.instance.GetModelRtTemporary(kHero, 300, 300, 24, RenderTextureFormat.ARGB32);
        var obj = Loaded(kHero);
        obj.SetParent(UICamMgr.instance.GetModelCamTrans(kHero));
        obj.SetPosition();
        // Lets the one-time allocations of loading and first use pass before measuring.
        frames.Step(120);
        var before = GC.GetAllocatedBytesForCurrentThread();
        frames.Step(300);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    // The box an orthographic camera looking along +z draws.
    private static bool InView(Camera cam, Vector3 p)
    {
        var d = p - cam.transform.position;
        var aspect = cam.targetTexture!.width / (float)cam.targetTexture.height;
        // The orthographic size is half the height, and the aspect turns it into half the width.
        // For a 300x300 texture and a size of 1.1 both are 1.1, so a model at 0, -1, 3 from its
        // camera is inside with 0.1 to spare.
        return MathF.Abs(d.x) <= cam.orthographicSize * aspect && MathF.Abs(d.y) <= cam.orthographicSize
            && d.z >= cam.nearClipPlane && d.z <= cam.farClipPlane;
    }
}
