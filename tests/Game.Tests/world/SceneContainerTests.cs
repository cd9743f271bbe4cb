/*
 * Exercises a room's life in the scene manager: preload, full load, show and hide, together with
 * its transfer door, camera and object ids. The constructor writes the resources of a small room
 * into the test folder, and Cave can rewrite its description before a test loads it. A test then
 * starts a load, calls Settle to step frames until nothing is pending, and reads the result
 * through the container. Loading and showing are separate steps: placed objects stay hidden until
 * ShowScene, and a preload leaves the camera alone until then.
 */
using Engine;
using ReZovodiza;
using static Corvane.Tests.GameWorld.WorldDriver;

namespace Corvane.Tests.GameWorld;

/// <summary>
/// A room's scene loaded as the run loads it: a placed rock, a transfer door effect at (4, 0, 0)
/// and a camera record, shown and hidden through the scene manager.
/// </summary>
public sealed class SceneContainerTests : WorldTest
{
    private const string kCave = "cave";
    private const uint kCaveRoom = 2;
    private const uint kDoorFx = 43;
    private const uint kTorchFx = 44;
    private static readonly Vector3 s_CamPos = new(0, 10, -8);

    public SceneContainerTests()
    {
        var folder = world.ui.folder;
        folder.DataAsset("res/scene/prefab_info/rock", "PrefabResInfo", new { dependence = Fixtures.ResourceFolder.Dependence("scene/prefab/rock") });
        folder.Json("res/scene/prefab/rock", """{ "name": "rock" }""");
        // The torch's effect loads an animator controller between its description and its
        // template, so it arrives a frame after the rock's model.
        folder.DataAsset("res/fx/info/torch", "FxResInfo", new { durationTime = 0f, delayTime = 0f, animCtrlRltPath = "fx/anim/torch", dependence = Fixtures.ResourceFolder.Dependence("fx/anim/torch") });
        folder.DataAsset("res/fx/anim/torch", "RuntimeAnimatorController", new { states = new[] { "default" } });
        folder.Json("res/fx/prefab/torch", """{ "name": "torch" }""");
        folder.DataAsset("res/fx/info/door", "FxResInfo", new { durationTime = 0f, delayTime = 0f, animCtrlRltPath = "", dependence = Fixtures.ResourceFolder.Dependence("fx/prefab/door") });
        folder.Json("res/fx/prefab/door", """{ "name": "door" }""");
        MainCameraScene();
        Rows("FxConfig", new FxConfig { Id = kDoorFx, FxName = "door" }, new FxConfig { Id = kTorchFx, FxName = "torch" });
        world.Room(kCave, -10, -10, 10, 10);
        // The default room has a door that is not resident and no torch. A test that needs another
        // variant calls Cave again before it loads the room.
        Cave(resident: false);
        log.Clear();
    }

    private static object V(float x, float y, float z) => new { x, y, z };

    /// <summary>
    /// Writes the room's description. doorObjIdx is a position in the entry list, so the door stays
    /// at 1 and the optional torch is added after it.
    /// </summary>
    private void Cave(bool resident, bool torch = false)
    {
        var entries = new List<object>
        {
            new { index = 0, objType = (int)SceneObjType.GameObj, prefabName = "rock", pos = V(1, 0, 2) },
            new { index = 1, objType = (int)SceneObjType.FX, resId = kDoorFx, pos = V(4, 0, 0) },
        };
        if (torch) entries.Add(new { index = 2, objType = (int)SceneObjType.FX, resId = kTorchFx });
        world.ui.folder.DataAsset("res/scene/info/" + kCave, "SceneResInfo", new
        {
            sceneName = kCave, doorObjIdx = 1, isDoorResident = resident, sceneObjDataArr = entries,
            sceneCam = new { camPos = V(s_CamPos.x, s_CamPos.y, s_CamPos.z), detalPos = V(0, 10, -8), fieldOfView = 45f },
        });
    }

    private static SceneScatterContainer container => (SceneScatterContainer)SceneMgr.instance.GetContainer(kCaveRoom)!;

    /// <summary>
    /// Gives null while the entry is not yet listed, so it can be polled during a load. It casts to
    /// SceneGameObj, which fits the rock at 0 but not the door or torch.
    /// </summary>
    private static GameObject? Model(int entry) => entry < container.sceneObjs.Count ? ((SceneGameObj)container.sceneObjs[entry]).obj : null;

    /// <summary>
    /// Valid only once the load has listed the door as the second object.
    /// </summary>
    private static SceneFxObj door => (SceneFxObj)container.sceneObjs[1];

    private static Vector3 camera => MainCamera.instance!.transform.position;

    /// <summary>
    /// The count is returned by value, so it covers only completions that ran during the call. One
    /// that comes in a later frame is not seen by the caller.
    /// </summary>
    private int LoadCave(bool preload)
    {
        var completions = 0;
        SceneMgr.instance.LoadScene(kCave, kCaveRoom, () => completions++, preload);
        return completions;
    }

    /// <summary>
    /// Waits for pending loads only, up to 60 frames; it shows nothing.
    /// </summary>
    private void Settle() => frames.StepUntil(() => ResMgr.instance.loadingCount == 0, 60);

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_completed_load_leaves_every_placed_object_hidden_until_the_room_is_shown(bool preload)
    {
        var done = false;
        SceneMgr.instance.LoadScene(kCave, kCaveRoom, () => done = true, preload);
        Settle();
        Assert.True(done);
        // Holds for a full load as well as a preload: completion alone does not make a room
        // visible.
        Assert.Equal((false, false), (Model(0)!.activeSelf, door.gameObject!.activeSelf));

        SceneMgr.instance.ShowScene(kCaveRoom);
        Assert.Equal((true, true), (Model(0)!.activeSelf, door.gameObject!.activeSelf));
        Assert.Equal(new Vector3(1, 0, 2), Model(0)!.transform.position);
        SceneMgr.instance.HideScene(kCaveRoom);
        Assert.False(Model(0)!.activeSelf);
        Assert.Empty(log.errors);
    }

    [Fact]
    public void A_model_that_arrives_while_its_room_is_hidden_stays_hidden()
    {
        Cave(resident: false, torch: true);
        LoadCave(preload: true);
        // Stops at the first frame with a rock model, which is the moment between the two arrivals
        // that this test needs.
        frames.StepUntil(() => Model(0) != null, 30);
        // The rock is in place, the torch still loads: the room has not completed.
        var torch = (SceneFxObj)container.sceneObjs[2];
        Assert.True(torch.status < FxObj.ObjState.ResLoaded);
        Assert.True(container.preloading);
        Assert.False(Model(0)!.activeSelf);
        // The torch now arrives and the room completes; neither event may switch the rock on.
        Settle();
        Assert.Equal((false, false), (Model(0)!.activeSelf, torch.gameObject!.activeSelf));
        Assert.Empty(log.errors);
    }

    [Fact]
    public void A_full_load_asked_during_the_preload_completes_when_the_preload_ends_and_places_the_camera()
    {
        LoadCave(preload: true);
        var full = false;
        SceneMgr.instance.LoadScene(kCave, kCaveRoom, () => full = true, false);
        // Checked right after the call and again a frame later, so the full load is seen to wait
        // for the preload's resources and not to report ready early.
        Assert.False(full);
        frames.Step();
        Assert.False(full);
        Settle();
        Assert.True(full);
        // ShowScene has not been called, so it is the full load that moved the camera.
        Assert.Equal(s_CamPos, camera);
        Assert.Equal(new Vector3(0, 10, -8), MainCamera.instance!.detalPos);
        // The full load rides on the preload's requests: the rock and the door are built once, and
        // the room holds one reference to each of its resources.
        Assert.Equal(2, container.sceneObjs.Count);
        Assert.Equal(new[] { "rock" }, Enumerable.Range(0, container.transform.childCount)
            .Select(i => container.transform.GetChild(i).name).Where(n => n.StartsWith("rock", StringComparison.Ordinal)));
        // Two loads were asked for, so a count of 2 would mean the second took its own reference,
        // and one release would then not free the resource.
        Assert.All(new[] { "scene/info/" + kCave, "scene/nav/nav_" + kCave, "scene/prefab_info/rock", "scene/prefab/rock" },
            name => Assert.Equal(1, ResMgr.instance.GetResLoader(name)!.refCount));

        // A preload asked for a room that has its scene runs its completion at once and changes nothing.
        MainCamera.instance.transform.position = Vector3.zero;
        var again = false;
        SceneMgr.instance.LoadScene(kCave, kCaveRoom, () => again = true, true);
        Assert.True(again);
        Assert.Equal((Vector3.zero, false), (camera, Model(0)!.activeSelf));
    }

    [Fact]
    public void A_preload_alone_leaves_the_camera_where_it_was()
    {
        LoadCave(preload: true);
        Settle();
        // The camera is still at the origin although the description has been loaded; showing the
        // room below is what applies it.
        Assert.Equal(Vector3.zero, camera);
        SceneMgr.instance.ShowScene(kCaveRoom);
        Assert.Equal(s_CamPos, camera);
    }

    [Fact]
    public void Showing_the_room_sets_the_game_camera_s_clip_planes_and_field_of_view_whatever_it_had()
    {
        // All five starting values differ from the expected ones, so none can pass by being left
        // untouched. Of the expected values only the 45 comes from the room's description.
        var cam = MainCamera.instance!.camera!;
        (cam.farClipPlane, cam.nearClipPlane, cam.fieldOfView, cam.allowHDR, cam.allowMSAA) = (60f, 1f, 20f, false, true);
        LoadCave(preload: true);
        Settle();
        SceneMgr.instance.ShowScene(kCaveRoom);
        Assert.Equal((1000f, 0.3f, 45f, true, false), (cam.farClipPlane, cam.nearClipPlane, cam.fieldOfView, cam.allowHDR, cam.allowMSAA));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_room_whose_scene_description_is_missing_says_so_and_still_reports_ready(bool preload)
    {
        var done = false;
        // No description was written for "void", so this load must fail, yet its completion still
        // has to run or whoever waits for the room would hang.
        SceneMgr.instance.LoadScene("void", 3, () => done = true, preload);
        Settle();
        Assert.True(done);
        Assert.Contains("[资源] 场景依赖信息加载失败！(场景:void  + info.asset", log.errors);
        var room = (SceneScatterContainer)SceneMgr.instance.GetContainer(3)!;
        // The failed room still has a container, but it is empty and no longer counts as
        // preloading.
        Assert.Equal((false, 0), (room.preloading, room.sceneObjs.Count));
    }

    [Theory]
    [InlineData(false, false, false)]
    [InlineData(false, true, true)]
    [InlineData(true, false, true)]    // a resident door ignores the call and keeps showing
    [InlineData(true, true, true)]
    public void The_transfer_door_shows_as_the_room_asks_unless_it_is_resident(bool resident, bool show, bool shown)
    {
        // Rewritten before the load, because the resident flag is read from the description.
        Cave(resident);
        LoadCave(preload: false);
        Settle();
        SceneMgr.instance.ShowScene(kCaveRoom);
        // The opposite state is set first, so the second call has something to change. With show
        // false on an ordinary door, it goes on and then off; a resident one stays on through
        // both.
        SceneMgr.instance.SetTransferDoorState(kCaveRoom, !show);
        SceneMgr.instance.SetTransferDoorState(kCaveRoom, show);
        Assert.Equal(shown, door.gameObject!.activeSelf);
        Assert.Equal(new Vector3(4, 0, 0), SceneMgr.instance.GetTransferDoorPos(kCaveRoom));
        Assert.Empty(log.errors);
    }

    /// <summary>
    /// A minimal scene object whose load completes at once. Its uid starts at 0, so any other value
    /// seen later was given by the container.
    /// </summary>
    private sealed class Drop : ISceneObj
    {
        public bool isDynamic { get; set; } = true;
        public int sceneObjUID { get; set; }
        public void Load(Action? cb) => cb?.Invoke();
        public void UnLoad() { }
        public void SetActive(bool toActive) { }
    }

    [Fact]
    public void Each_room_hands_out_its_own_uids_from_1()
    {
        LoadCave(preload: true);
        // The same scene goes into a second room, here with no completion callback, so each room
        // has its own rock and door to number.
        SceneMgr.instance.LoadScene(kCave, kCaveRoom + 1, null, true);
        Settle();
        var other = (SceneScatterContainer)SceneMgr.instance.GetContainer(kCaveRoom + 1)!;
        Assert.Equal(new[] { 1, 2 }, container.sceneObjs.Select(o => o.sceneObjUID));
        Assert.Equal(new[] { 1, 2 }, other.sceneObjs.Select(o => o.sceneObjUID));

        // Asking for a uid uses it up: 3 is taken here, so the drop added next gets 4. The other
        // room has handed out only 1 and 2, and its drop gets 3.
        Assert.Equal(3, container.CreateObjUID());
        var drop = new Drop();
        container.AddSceneObj(drop);
        Assert.Equal(4, drop.sceneObjUID);
        other.AddSceneObj(new Drop());
        Assert.Equal(3, other.sceneObjs[^1].sceneObjUID);
    }
}
