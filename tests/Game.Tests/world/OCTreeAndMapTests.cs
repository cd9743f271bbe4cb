/*
 * Covers three parts of the scene code: OCTreeManager's visibility walk, SceneOCTreeContainer's
 * loads and unloads, and MapRenderManager's cameras, texture and drawing. Tree builds a full
 * quadtree in memory, and Obj stands in for scene objects and records what the walk did to them;
 * Map gives a minimal map. The managers are shared instances, so the walk tests must call Init
 * before they place objects or update. The drawing tests note RenderLog's total first and look
 * only at the draws added after it.
 */
using Engine;
using Engine.UI;
using Folder = Corvane.Tests.Fixtures.ResourceFolder;

namespace Corvane.Tests.GameWorld;

/// <summary>The tree container's loads, the visibility walk, and the minimap's texture and drawing.</summary>
public sealed class OCTreeAndMapTests : ClientTest
{
    private readonly Folder m_Folder = new();

    public OCTreeAndMapTests()
    {
        m_Folder.Use();
        LoadScene("""{ "objects": [ { "name": "ResCtrl", "components": [ { "type": "ResCtrl" } ] }, { "name": "Root" } ] }""");
    }

    public override void Dispose()
    {
        base.Dispose();
        m_Folder.Dispose();
    }

    /// <summary>
    /// Records calls and loads nothing; its Load never runs the callback it is given.
    /// </summary>
    private sealed class Obj : ISceneObj
    {
        /// <summary>
        /// Null means SetActive was never called, which lets a test tell an untouched object from
        /// one switched off.
        /// </summary>
        public bool? active;
        public bool unloaded;
        public bool isDynamic { get; set; }
        public int sceneObjUID { get; set; }
        public void Load(Action? cb) { }
        public void UnLoad() => unloaded = true;
        public void SetActive(bool toActive) => active = toActive;
    }

    // A height-4 tree over the square -40..40; the focus object at (−35, −35) sits in the low-x, low-z corner.
    private static OCTreeData Tree(float near, float far, params (int node, string prefab, Vector3 pos, int importance)[] objs)
    {
        // Four levels of a quadtree: 1 + 4 + 16 + 64 = 85 nodes.
        var nodes = new SceneNode[85];
        var tree = new QuadTree<SceneNode>(4, nodes);
        nodes[0] = new SceneNode { boundMin = new Vector2(-40, -40), boundMax = new Vector2(40, 40), heightInTree = 1 };
        // Children have higher indices than their parent, so a node's bounds are set by the time
        // the loop reaches it.
        for (var i = 0; i < 85; i++)
        {
            var child = tree.GetFirstChildIndex(i);
            // A node of the last level has no children and gives a negative index.
            if (child < 0) continue;
            var p = nodes[i];
            // The middle of the square; the y of these 2D bounds is the world's z.
            var c = new Vector2((p.boundMin.x + p.boundMax.x) / 2, (p.boundMin.y + p.boundMax.y) / 2);
            // The children go in the order low x and high z, both high, both low, high x and low
            // z. Under the root, node 1 covers x -40..0 and z 0..40, and node 3 is the corner with
            // the focus object. The tests' node numbers depend on this order.
            nodes[child] = new SceneNode { boundMin = new Vector2(p.boundMin.x, c.y), boundMax = new Vector2(c.x, p.boundMax.y) };
            nodes[child + 1] = new SceneNode { boundMin = c, boundMax = p.boundMax };
            nodes[child + 2] = new SceneNode { boundMin = p.boundMin, boundMax = c };
            nodes[child + 3] = new SceneNode { boundMin = new Vector2(c.x, p.boundMin.y), boundMax = new Vector2(p.boundMax.x, c.y) };
            for (var k = 0; k < 4; k++) nodes[child + k].indexInTree = child + k;
        }

        // An object goes into the node named by the caller, whatever its position, and its order
        // within that node is its slot in sceneObjArray.
        foreach (var (node, prefab, pos, importance) in objs)
        {
            nodes[node].inUse = true;
            // The bounds are one unit wide around the position: x = -5 gives -5.5 to -4.5.
            nodes[node].ObjInNode.Add(new OCNodeObj
            {
                boundMin = new Vector2(pos.x - 0.5f, pos.z - 0.5f), boundMax = new Vector2(pos.x + 0.5f, pos.z + 0.5f),
                sceneObjData = new SceneObjData { prefabName = prefab, pos = pos, importantLevel = importance },
            });
        }

        // The root size of 80 must match the root's bounds, -40 to 40.
        return new OCTreeData { nearbyView = near, distantView = far, rootSize = 80, nodeArray = nodes };
    }

    [Fact]
    public void The_walk_runs_once_around_the_focus_object_and_switches_far_objects_off_by_importance()
    {
        // Node 1 (low x, high z) is 35 from the focus in node 3 (low x, low z), node 2 (high x, high z) 49.5:
        // with a far radius of 40 node 1 is in the far view, node 2 out of it.
        var data = Tree(5, 40,
            (3, OCTreeManager.kFocusPrefab, new Vector3(-35, 0, -35), 2),
            (1, "rock", new Vector3(-30, 0, 35), (int)ESceneObjLv.Always),
            (1, "bush", new Vector3(-30, 0, 35), (int)ESceneObjLv.Low),
            (2, "tree", new Vector3(30, 0, 30), (int)ESceneObjLv.Low));
        var mgr = OCTreeManager.Instance;
        mgr.Init(data);
        // Read after Init, so that the test's objects go into the arrays the manager works with.
        var slots = data.nodeArray.Select(n => n.sceneObjArray).ToArray();
        var rock = new Obj();
        var bush = new Obj();
        var tree = new Obj();
        // Slots follow the order in Tree's arguments: rock is the first object of node 1 and bush
        // the second.
        slots[1][0] = rock;
        slots[1][1] = bush;
        slots[2][0] = tree;

        mgr.Update();
        Assert.Null(rock.active);   // the walk waits for the login stage
        mgr.IsLoginStage = true;
        mgr.Update();

        // The walk's centre is the x and z of the focus object.
        Assert.Equal(new Vector2(-35, -35), mgr.toHandlePos);
        // The root contains the focus point, so its distance is zero.
        Assert.Equal(SceneNodeState.InsideNearbyView, data.nodeArray[0].state);
        Assert.Equal(SceneNodeState.InsideNearbyView, data.nodeArray[3].state);
        Assert.Equal(SceneNodeState.InsideDistantView, data.nodeArray[1].state);
        Assert.Equal(SceneNodeState.OutSideView, data.nodeArray[2].state);
        Assert.Null(rock.active);   // an important object takes its node's state: in the far view
        Assert.False(bush.active);  // a low one is tested on its own bounds: 69.6 away
        Assert.False(tree.active);  // its node is out of view

        // Cleared so that another walk would show up as a new SetActive call.
        tree.active = null;
        mgr.Update();
        Assert.Null(tree.active);   // once per loaded tree

        // Destroying must unload the objects in all the nodes, those switched off included.
        mgr.Destory();
        Assert.True(rock.unloaded && bush.unloaded && tree.unloaded);
        Assert.False(mgr.inited);
    }

    [Fact]
    public void An_important_object_takes_its_node_s_state_even_far_away()
    {
        var data = Tree(5, 10,
            (3, OCTreeManager.kFocusPrefab, new Vector3(-35, 0, -35), 2),
            (3, "gate", new Vector3(-5, 0, -5), (int)ESceneObjLv.High),
            (3, "grass", new Vector3(-5, 0, -5), (int)ESceneObjLv.Middle));
        var mgr = OCTreeManager.Instance;
        mgr.Init(data);
        var gate = new Obj();
        var grass = new Obj();
        // Slot 0 of node 3 is the focus object's, so the gate is in slot 1 and the grass in slot
        // 2.
        data.nodeArray[3].sceneObjArray[1] = gate;
        data.nodeArray[3].sceneObjArray[2] = grass;
        mgr.IsLoginStage = true;
        mgr.Update();
        // Both objects are about 42 from the focus, far beyond the radius of 10, but their node
        // contains it. The gate goes by the node and is left alone; the grass goes by its own
        // bounds and is switched off.
        Assert.Null(gate.active);
        Assert.False(grass.active);
    }

    [Fact]
    public void A_subtree_already_out_of_view_is_not_visited_again()
    {
        var data = Tree(5, 10, (3, OCTreeManager.kFocusPrefab, new Vector3(-35, 0, -35), 2));
        var mgr = OCTreeManager.Instance;
        mgr.Init(data);
        var tree = mgr.sceneTree!;
        // Node 2 is out of view; below it child a was out already, child b was not.
        var a = tree.GetFirstChildIndex(2);
        var b = a + 1;
        var outChild = tree.GetFirstChildIndex(a);
        var walkedChild = tree.GetFirstChildIndex(b);
        data.nodeArray[a].state = SceneNodeState.OutSideView;
        data.nodeArray[b].state = SceneNodeState.InsideDistantView;
        // A false state on both grandchildren: a visit would correct it, so a value that survives
        // proves the walk did not go there.
        data.nodeArray[outChild].state = SceneNodeState.InsideNearbyView;
        data.nodeArray[walkedChild].state = SceneNodeState.InsideNearbyView;
        mgr.IsLoginStage = true;
        mgr.Update();
        // Node 2 starts at (0, 0), 49.5 from the focus, so with a far radius of 10 it is out of
        // view.
        Assert.Equal(SceneNodeState.OutSideView, data.nodeArray[2].state);
        Assert.Equal(SceneNodeState.InsideNearbyView, data.nodeArray[outChild].state);
        // Child b was not yet out of view, so the walk has to go down and mark what is below it.
        Assert.Equal(SceneNodeState.OutSideView, data.nodeArray[walkedChild].state);
    }

    [Fact]
    public void The_container_loads_description_tree_light_map_and_weather_and_steps_them()
    {
        const string scene = "cave";
        string Name(string suffix) => "res/scene/info/" + scene + suffix + ".ab";
        m_Folder.DataAsset(Name("_prefabinfo"), "SceneResInfo", new
        {
            sceneName = scene,
            lightMapData = new { lightMapMode = 2, lightmapFar = new[] { "far0", "far1" }, lightmapNear = new[] { "near0" } },
        });
        // Insert(1, ...) puts the type member straight after the opening brace. Its trailing comma
        // needs at least one member to follow, which the serialized tree has.
        m_Folder.Json(Name("_octree"), System.Text.Json.JsonSerializer.Serialize(Tree(5, 30, (3, OCTreeManager.kFocusPrefab, new Vector3(-35, 0, -35), 2)),
            new System.Text.Json.JsonSerializerOptions { IncludeFields = true }).Insert(1, "\"dataAsset\": \"OCTreeData\", "));
        m_Folder.Json(Name("_sceneinfo"), """{ "dataAsset": "SceneWeatherInfo", "fogStartDistance": 7 }""");
        m_Folder.Json(Name("_lightmap"), """{ "name": "lightmap" }""");

        var container = new SceneOCTreeContainer(scene, 3, World.Find("Root")!.transform);
        Assert.Equal("cave_3", container.transform.name);
        container.Load(null, false);
        // Waits for the tree alone, then steps three more frames before the other resources are
        // checked.
        frames.StepUntil(() => OCTreeManager.Instance.inited, 20);
        frames.Step(3);

        Assert.NotNull(container.scenePrefabInfo);
        Assert.Equal(7f, Shader.GetGlobalFloat("_FogStart"));
        // One bit for each finished part; the test of another scene's resource shows that 0b100
        // belongs to the scene info.
        Assert.Equal(0b111, container.logicLayer.logicLayer);
        SceneWeatherMgr.Instance.weatherStatus = ESceneWeatherStatus.On;
        MapRenderManager.Instance.StartRender();
        container.Updata();
        // One Updata call moves the weather on by exactly one frame.
        Assert.Equal(1, SceneWeatherMgr.Instance.lightningFrame);
        Assert.Throws<NotImplementedException>(() => container.Show());

        // Unloading must clear the tree manager too, and remove the container's object from under
        // Root.
        container.UnLoad();
        Assert.False(OCTreeManager.Instance.inited);
        Assert.False(container.hasTransform);
        Assert.Null(World.Find("Root/cave_3"));
    }

    [Fact]
    public void A_resource_of_another_scene_is_logged_and_returned()
    {
        var container = new SceneOCTreeContainer("cave", 3, World.Find("Root")!.transform);
        container.Load(null, false);
        // The callback is private and found by its name, so renaming OnSceneInfo breaks this test
        // at run time and not at compile time.
        var send = typeof(SceneOCTreeContainer).GetMethod("OnSceneInfo", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!;
        send.Invoke(container, new object?[] { "scene/info/lake_sceneinfo.ab", new SceneWeatherInfo() });
        Assert.Contains("[加载]加载的场景信息与场景名字不符！（ResName:scene/info/lake_sceneinfo.ab SceneName:cave）", log.errors);
        // The refused scene info must not count as loaded, so its bit stays clear.
        Assert.Equal(0, container.logicLayer.logicLayer & 0b100);
    }

    /// <summary>
    /// One walkable triangle and an empty set of points that are not walkable. The camera size of
    /// 20 sets the marker step in the route test.
    /// </summary>
    private static MapVO Map() => new()
    {
        walkableMeshPointArray = new[] { new Vector3(0, 0, 0), new Vector3(1, 0, 0), new Vector3(0, 0, 1) },
        walkablePointIndex = new[] { 0, 1, 2 },
        notWalkableMeshPointArray = Array.Empty<Vector3>(),
        notWalkablePointIndex = Array.Empty<int>(),
        mapCamFarClipPlane = 100, mapCamSize = 20, mapCamPos = new Vector3(0, 50, 0), mapCamRotation = new Vector3(90, 0, 0),
    };

    [Fact]
    public void The_map_texture_is_half_the_size_asked_and_moves_between_the_cameras()
    {
        var map = MapRenderManager.Instance;
        // A default value has no point arrays, and the manager must not take it for a map.
        map.SetMapVO(default);
        Assert.False(map.hasSetMapVo);
        map.SetMapVO(Map());
        map.CreateFullMapCam();
        map.CreateSmallMapCam();
        map.StartRender();

        map.ChangeState(EMapState.SmallMap, 1280, 720);
        // Half of 1280 by 720 is 640 by 360.
        var rt = map.MapRenderTexture!;
        Assert.Equal((640, 360, 24, RenderTextureFormat.ARGB32), (rt.width, rt.height, rt.depth, rt.format));
        Assert.Same(rt, map.smallMapCam!.targetTexture);
        Assert.Equal((8f, -10f, true, 1 << LayerMask.NameToLayer("Map")), (map.smallMapCam.orthographicSize, map.smallMapCam.depth, map.smallMapCam.orthographic, map.smallMapCam.cullingMask));

        map.ChangeState(EMapState.BigMap, 1280, 720);
        // The same size is asked for again, so the texture is kept and only changes cameras; the
        // small camera must let go of it.
        Assert.Same(rt, map.MapRenderTexture);
        Assert.Same(rt, map.fullMapCam!.targetTexture);
        Assert.Null(map.smallMapCam.targetTexture);
        Assert.Equal(new Vector3(0, 50, 0), map.GetBigMapCameraPosition());

        var before = RenderLog.totalCount;
        map.Update();
        var draws = RenderLog.draws.Skip((int)before).ToList();
        // The area that is not walkable is drawn first, and is drawn even though this map gives it
        // no points.
        Assert.Equal(new[] { "notWalkable", "walkable" }, draws.Select(d => d.source));
        Assert.All(draws, d => Assert.Equal((RenderDrawKind.Mesh, MapRenderManager.kFullMapCam, 1f), (d.kind, d.target, d.depth)));

        map.Destroy();
        Assert.Null(map.MapRenderTexture);
        // The texture is a temporary one, so destroying the map has to hand it back.
        Assert.Equal(0, RenderTexture.temporaryInUse);
        Assert.Null(GameObject.Find(MapRenderManager.kFullMapCam));
    }

    /// <summary>
    /// Each row gives the ends' x, whether the in-between marker is wanted, and the number of
    /// markers expected. The lengths 3.5 and 3.6 lie on and just past five steps of 0.7, so only
    /// the second leaves a remainder.
    /// </summary>
    [Theory]
    [InlineData(0f, 0.5f, true, 1)]      // closer than one step: one marker, at B
    [InlineData(0f, 3.5f, false, 5)]     // 3.5 / 0.7 = 5 steps
    [InlineData(0f, 3.6f, true, 6)]      // 5 steps and the half-way marker to A
    [InlineData(100f, 100.5f, true, 0)]  // beyond 1.4 sizes of the camera: skipped
    public void A_route_line_draws_pulsing_markers_from_B_towards_A(float ax, float bx, bool lerp, int markers)
    {
        var map = MapRenderManager.Instance;
        map.SetMapVO(Map());
        map.CreateFullMapCam();
        map.CreateSmallMapCam();
        // Must come before DrawLine, since the step and the cut-off distance depend on the camera
        // of the current map state.
        map.ChangeState(EMapState.BigMap, 100, 100);   // big-map camera size 20: step 0.7

        var before = RenderLog.totalCount;
        map.DrawLine(new Vector3(ax, 0, 0), new Vector3(bx, 0, 0), lerp);
        var draws = RenderLog.draws.Skip((int)before).ToList();
        Assert.Equal(markers, draws.Count);
        // The first marker is at B, as the line is drawn from there; the skipped row has no draw
        // to look at.
        if (markers > 0) Assert.Equal(bx, draws[0].rect.x, 3);
        Assert.All(draws, d => Assert.Equal(("commonMesh", 44.6f), (d.source, MathF.Round(d.depth, 3))));
    }
}
