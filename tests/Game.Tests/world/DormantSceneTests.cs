/*
 * Covers the quad tree's index arithmetic, the weather's shader globals and lightning cycle, the
 * directional light, and the builder that sorts scene objects into such a tree. The tree lives in
 * a flat array, level after level, so a node's relatives follow from its index alone. The weather
 * manager advances by one frame per Update call, and the tests count those calls to reach a given
 * moment. The builder test loads a small scene, builds and saves its tree, then checks node
 * placement and log output.
 */
using Engine;
using Engine.UI;

namespace Corvane.Tests.GameWorld;

/// <summary>The scene tree's index rules, the weather's globals and lightning, and the directional light.</summary>
public sealed class DormantSceneTests : ClientTest
{
    /// <summary>
    /// Four levels hold 1 + 4 + 16 + 64 = 85 nodes. Below the root, the parent is (index - 1) / 4
    /// and the place in it (index - 1) % 4; the first child is 4 * index + 1. Index 20 thus has
    /// parent 4, place 3 and first child 81. Nodes of the last level answer -1 for a child, and
    /// indices outside 0 to 84 answer -1 throughout.
    /// </summary>
    [Theory]
    [InlineData(0, 1, -1, 1, 1)]
    [InlineData(1, 2, 0, 0, 5)]
    [InlineData(4, 2, 0, 3, 17)]
    [InlineData(5, 3, 1, 0, 21)]
    [InlineData(8, 3, 1, 3, 33)]
    [InlineData(20, 3, 4, 3, 81)]
    [InlineData(21, 4, 5, 0, -1)]
    [InlineData(84, 4, 20, 3, -1)]
    [InlineData(85, -1, -1, -1, -1)]
    [InlineData(-2, -1, -1, -1, -1)]
    public void Index_rules_of_a_height_4_tree(int index, int height, int parent, int inParent, int firstChild)
    {
        var tree = new QuadTree<SceneNode>(4);
        Assert.Equal(85, tree.nodeCount);
        Assert.Equal((height, parent, inParent, firstChild),
            (tree.GetNodeHeight(index), tree.GetParentIndex(index), tree.GetNodeIndexInParent(index), tree.GetFirstChildIndex(index)));
    }

    /// <summary>
    /// Levels count from 1. A level begins after all nodes above it, so level 4 starts at 1 + 4 +
    /// 16 = 21 and holds 64; levels outside the tree give -1 twice.
    /// </summary>
    [Theory]
    [InlineData(1, 0, 1)]
    [InlineData(2, 1, 4)]
    [InlineData(4, 21, 64)]
    [InlineData(5, -1, -1)]
    [InlineData(0, -1, -1)]
    public void Levels_begin_and_count(int level, int begin, int count)
    {
        var tree = new QuadTree<SceneNode>(4);
        Assert.Equal((begin, count), (tree.GetBeginIndex(level), tree.GetNodeCount(level)));
    }

    /// <summary>
    /// Nothing throws here: a tree that is too deep, or an array of 84 nodes where depth 4 needs
    /// 85, leaves nodeCount at 0, and reading index 85 gives null. The three log lines state those
    /// causes in that order.
    /// </summary>
    [Fact]
    public void Bad_trees_and_indices_are_logged_and_left_empty()
    {
        Assert.Equal(0, new QuadTree<SceneNode>(7).nodeCount);
        var wrong = new QuadTree<SceneNode>(4, new SceneNode[84]);
        Assert.Equal(0, wrong.nodeCount);
        var tree = new QuadTree<SceneNode>(4, new SceneNode[85]);
        Assert.Null(tree[85]);
        Assert.Equal(new[]
        {
            "[四叉树] 创建的四叉树过深.",
            "[四叉树] 节点长度与深度对不上. (树深度:4 期望节点长度:85 实际节点长度:84)",
            "[四叉树] 索引超出范围 - index:85",
        }, log.errors);
    }

    /// <summary>
    /// The first flash runs from frame 300 to 325 and peaks midway at 312.5. Frame 312 is 12 / 12.5
    /// = 0.96 of the way up, and frame 313 is equally far down the other side.
    /// </summary>
    [Theory]
    [InlineData(0, 0f)]
    [InlineData(300, 0f)]
    [InlineData(312, 0.96f)]
    [InlineData(313, 0.96f)]
    [InlineData(325, 0f)]
    [InlineData(337, 0.96f)]
    [InlineData(417, 0.9882f)]
    [InlineData(460, 0f)]
    [InlineData(460 + 312, 0.96f)]
    public void The_lightning_rate_is_a_triangle_per_flash_repeating_every_460_frames(int frame, float rate)
    {
        var mgr = SceneWeatherMgr.Instance;
        mgr.InitSceneInfo(new SceneWeatherInfo());
        mgr.weatherStatus = ESceneWeatherStatus.On;
        // Frames count from 0, so reaching a frame takes one Update more than its number.
        for (var i = 0; i <= frame; i++) mgr.Update();
        Assert.Equal(rate, Shader.GetGlobalFloat(SceneWeatherMgr.kLightningRate), 3);
    }

    /// <summary>
    /// After 460 updates the cycle is complete, so the 461st is the first calm frame of the next
    /// one; the remaining flashes are played out before the stop.
    /// </summary>
    [Theory]
    [InlineData(310, 461)]   // asked during a flash: off when the next cycle begins
    [InlineData(100, 101)]   // during a calm stretch: off at the next step
    public void A_stop_asked_for_takes_effect_on_the_next_calm_frame(int askedAt, int offAfter)
    {
        var mgr = SceneWeatherMgr.Instance;
        mgr.InitSceneInfo(new SceneWeatherInfo());
        mgr.weatherStatus = ESceneWeatherStatus.On;
        for (var i = 0; i < askedAt; i++) mgr.Update();
        mgr.weatherStatus = ESceneWeatherStatus.WaitOff;
        var steps = askedAt;
        // The cap of 2000 steps turns a stop that does not come into a failed assertion instead of
        // an endless loop.
        while (mgr.weatherStatus != ESceneWeatherStatus.Off && steps < 2000)
        {
            mgr.Update();
            steps++;
        }

        Assert.Equal(offAfter, steps);
    }

    [Fact]
    public void Weather_goes_to_the_globals_and_an_empty_record_keeps_them()
    {
        var mgr = SceneWeatherMgr.Instance;
        var info = new SceneWeatherInfo { fogColor = new Color(0.1f, 0.2f, 0.3f, 1f), fogStartDistance = 12, lightCorrection = new Vector3(1, 2, 3), lowTexIntensity = 0.5f };
        mgr.InitSceneInfo(info);
        // A null record must replace neither sceneInfo nor the globals, so the checks below still
        // expect the first record's values.
        mgr.InitSceneInfo(null);
        Assert.Same(info, mgr.sceneInfo);
        Assert.Equal(new Vector4(0.1f, 0.2f, 0.3f, 1f), Shader.GetGlobalVector("_FogColor"));
        Assert.Equal(12f, Shader.GetGlobalFloat("_FogStart"));
        Assert.Equal(new Vector4(1, 2, 3, 0), Shader.GetGlobalVector("_LightCorrection"));
        Assert.Equal(0.5f, Shader.GetGlobalFloat("_LowTexIntensity"));
    }

    [Fact]
    public void The_directional_light_is_made_once_under_the_light_root_with_flat_grey_ambient()
    {
        Assert.Equal(new Vector3(0, -1, 0), LightController.Instance.DirectLightDir);
        var root = new GameObject(LightController.lightRootName);
        // Turning forward (0, 0, 1) by 90 degrees about x points it to (0, -1, 0), which is the
        // direction checked below.
        var data = new DirectionalLightData { intensity = 1.4f, cullingMask = 5, lightPos = new Vector3(0, 10, 0), angle = Quaternion.Euler(90, 0, 0) };
        LightController.Instance.SetDirectLight(data);
        LightController.Instance.SetDirectLight(data);

        var go = GameObject.Find("DL")!;
        var light = go.GetComponent<Light>()!;
        Assert.Same(root.transform, go.transform.parent);
        Assert.Equal((LightType.Directional, 1.4f, 5), (light.type, light.intensity, light.cullingMask));
        Assert.Equal(-1f, LightController.Instance.DirectLightDir.y, 3);
        Assert.Equal((AmbientMode.Flat, new Color(0.5f, 0.5f, 0.5f, 1f)), (RenderSettings.ambientMode, RenderSettings.ambientLight));
        // SetDirectLight ran twice, so one child under the root shows that the second call reused
        // the light.
        Assert.Equal(1, root.transform.childCount);
    }
}

public sealed class SceneTreeBuilderTests : ClientTest
{
    [Fact]
    public void The_builder_sorts_each_object_into_the_deepest_node_holding_it_and_saves_the_tree()
    {
        LoadScene("""
            { "objects": [
              { "name": "[Scene]", "children": [
                { "name": "rock 01", "position": [-30, 0, 30], "components": [ { "type": "MeshCollider" }, { "type": "BoxCollider", "size": [2, 1, 2] } ] },
                { "name": "wall", "position": [2, 0, 2.5], "components": [ { "type": "BoxCollider", "size": [4, 1, 4] } ] },
                { "name": "chuansong_door", "position": [30, 0, -30] } ] },
              { "name": "[Effect]", "children": [ { "name": "FX_fire", "position": [35, 0, 35] } ] } ] }
            """);
        var builder = SceneNodeManager.instance;
        builder.ocTree = new OCTreeData();
        builder.nearbyView = 5;
        builder.distantView = 20;
        builder.MakeSceneTree(true);

        var tree = builder.sceneTree!;
        var data = builder.ocTree;
        Assert.Equal((66f, new Vector2(2f, 2.5f)), (data.rootSize, data.rootCenter));   // x −31..35, z −30..35: the union of bounds and the origin
        Assert.Equal(85, data.nodeArray.Length);
        // Lists the indices of the nodes holding an object of that name, joined by commas. An
        // object in no node or in several would therefore make the int.Parse below throw.
        string Where(string name) => string.Join(",", data.nodeArray.Where(n => n.ObjInNode.Any(o => o.sceneObjData.prefabName == name)).Select(n => n.indexInTree));
        Assert.Equal("0", Where("wall"));                 // across the centre: stays at the root
        // The root square spans x -31 to 35 and z -30.5 to 35.5, so a level 4 node is 66 / 8 =
        // 8.25 wide. The rock's box, x -31 to -29 and z 29 to 31, fits inside one of them. Its
        // stored name has lost the " 01" suffix.
        Assert.Equal(4, tree.GetNodeHeight(int.Parse(Where("rock"))));
        Assert.Equal(SceneObjType.FX, data.nodeArray.SelectMany(n => n.ObjInNode).Single(o => o.sceneObjData.prefabName == "FX_fire").sceneObjData.objType);
        Assert.All(data.nodeArray.Where(n => n.ObjInNode.Count > 0), n => Assert.True(n.inUse));
        // Building also changes the scene: the rock is found under its shortened name, and its
        // MeshCollider is gone.
        Assert.Null(World.Find("[Scene]/rock")!.GetComponent<MeshCollider>());
        Assert.Contains("场景物体数目:4  物件：3 特效:1", log.infos);
        Assert.Contains("chuansong_door", log.infos);
        Assert.Contains("[验证] 场景树分级 -  深度:1  节点使用比例：1/1  节点使用率:1", log.infos);
        Assert.Contains("场景信息保存成功.", log.infos);

        // Without a record to write into, the builder logs that saving failed and asks for the
        // scene information to be reloaded.
        builder.ocTree = null;
        builder.MakeSceneTree(false);
        Assert.Contains("保存场景信息失败，请重新加载场景信息!", log.errors);
    }
}
