/*
 * Checks that data records and a scene template written to a resource folder come back from ResMgr
 * with their values intact. The constructor puts the folder in use and loads a scene holding
 * ResCtrl; a test then writes its asset, requests it through Load and inspects the object it gets.
 * The theory flattens a record into one string to compare with its row, while the fact
 * instantiates the template and checks its components and the references between its objects. Both
 * end on an empty error log, so a load that logs an error fails even when the values match.
 */
using System.Globalization;
using Engine;
using Folder = Corvane.Tests.Fixtures.ResourceFolder;

namespace Corvane.Tests.GameWorld;

/// <summary>The tools' records of actors, scenes and effects, read from the resource folder as the game loads any asset.</summary>
public sealed class AuthoringRecordsTests : ClientTest
{
    private readonly Folder m_Folder = new();

    public AuthoringRecordsTests()
    {
        m_Folder.Use();
        LoadScene("""{ "objects": [ { "name": "ResCtrl", "components": [ { "type": "ResCtrl" } ] } ] }""");
    }

    public override void Dispose()
    {
        base.Dispose();
        m_Folder.Dispose();
    }

    /// <summary>
    /// Turns the callback-style request into a plain call by stepping frames until the callback has
    /// set done, with 10 as the limit given to StepUntil. The result is null when the callback
    /// delivers null.
    /// </summary>
    private object? Load(string path)
    {
        object? loaded = null;
        var done = false;
        ResMgr.instance.RequestRes(path, (_, obj) =>
        {
            loaded = obj;
            done = true;
        });
        frames.StepUntil(() => done, 10);
        return loaded;
    }

    private static string Join(IEnumerable<string> items) => string.Join(",", items);

    /// <summary>
    /// The invariant culture keeps 12.5 from turning into "12,5" on a machine with a comma as
    /// decimal mark, which would not match the expected text.
    /// </summary>
    private static string F(float v) => v.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// The anonymous objects repeat the records' field names, preafb included, since the name is
    /// what ties a stored value to its field. In the expected text a space parts the fields and a
    /// comma the items of an array.
    /// </summary>
    public static TheoryData<string, object, string> Records => new()
    {
        {
            nameof(ActorDependence),
            new
            {
                animator = "actor/anim/orc", avatar = "orc_avatar", preafb = "actor/prefab/orc", meshes = new[] { "body", "axe" },
                materials = new[] { "skin" }, textures = new[] { "skin_d", "skin_n" }, shaders = new[] { "toon" },
            },
            "actor/anim/orc orc_avatar actor/prefab/orc body,axe skin skin_d,skin_n toon"
        },
        { nameof(AnimatorAndDependRes), new { aniClipArray = new[] { "ani_rest", "ani_run" } }, "ani_rest,ani_run" },
        { nameof(MatAndDependRes), new { shaderArray = new[] { "toon" }, textureArray = new[] { "skin_d", "skin_n" } }, "toon skin_d,skin_n" },
        { nameof(PartAsset), new { meshName = "axe", matName = "steel" }, "axe steel" },
        {
            nameof(OCTreeNodeData),
            new
            {
                childMaxSize = 12.5f, id = 5, nodeDeepLevel = 3, boundMin = new { x = -4f, y = -2f }, boundMax = new { x = 4f, y = 6f },
                ObjInNode = new[] { new { sceneObjData = new { prefabName = "rock", importantLevel = 2 } } }, ChildNodes = new[] { 21, 22, 23, 24 },
            },
            "12.5 5 3 -4,-2 4,6 rock/2 21,22,23,24"
        },
    };

    [Theory]
    [MemberData(nameof(Records))]
    public void A_stored_record_loads_with_every_field(string type, object fields, string expected)
    {
        // The asset is stored below "res/" but requested without that prefix.
        m_Folder.DataAsset("res/tools/" + type, type, fields);
        var asset = Load("tools/" + type);
        // The patterns double as a type check: null, or an object of none of these types, falls to
        // the last arm, whose text cannot equal the expected one and shows what was loaded.
        var read = asset switch
        {
            ActorDependence a => $"{a.animator} {a.avatar} {a.preafb} {Join(a.meshes)} {Join(a.materials)} {Join(a.textures)} {Join(a.shaders)}",
            AnimatorAndDependRes a => Join(a.aniClipArray),
            MatAndDependRes m => $"{Join(m.shaderArray)} {Join(m.textureArray)}",
            PartAsset p => $"{p.meshName} {p.matName}",
            OCTreeNodeData n => $"{F(n.childMaxSize)} {n.id} {n.nodeDeepLevel} {F(n.boundMin.x)},{F(n.boundMin.y)} {F(n.boundMax.x)},{F(n.boundMax.y)} "
                + $"{Join(n.ObjInNode.Select(o => o.sceneObjData.prefabName + "/" + o.sceneObjData.importantLevel))} {Join(n.ChildNodes.Select(c => c.ToString(CultureInfo.InvariantCulture)))}",
            _ => "not a " + type + ": " + asset,
        };
        Assert.Equal(expected, read);
        Assert.Empty(log.errors);
    }

    [Fact]
    public void A_scene_template_carries_its_walkable_box_transfer_point_and_effect_times()
    {
        m_Folder.Json("res/scene/prefab/authored", """
            { "name": "authored", "components": [
                { "type": "SceneNavGizmos", "center": [1.5, -2], "size": [20, 8] },
                { "type": "SceneTransferPos", "fxDoorObj": { "ref": "door" }, "isResident": true } ],
              "children": [
                { "name": "door", "components": [ { "type": "FxTime", "durationTime": 2.5, "delayTime": 0.25 } ] },
                { "name": "point", "components": [ { "type": "SceneTransferPosData", "foorObj": { "ref": "door" } } ] } ] }
            """);
        var go = Assert.IsType<ObjectTemplate>(Load("scene/prefab/authored")).Instantiate()!;

        var box = go.GetComponent<SceneNavGizmos>()!;
        Assert.Equal((new Vector2(1.5f, -2), new Vector2(20, 8)), (box.center, box.size));
        var door = go.transform.Find("door")!.gameObject;
        var transfer = go.GetComponent<SceneTransferPos>()!;
        Assert.Equal((door, true), (transfer.fxDoorObj, transfer.isResident));
        // Both refs name "door", so they have to resolve to the one child of this instance; Same
        // would reject an equal-looking copy.
        Assert.Same(door, go.transform.Find("point")!.GetComponent<SceneTransferPosData>()!.foorObj);
        var times = door.GetComponent<FxTime>()!;
        Assert.Equal((2.5f, 0.25f), (times.durationTime, times.delayTime));
        Assert.Empty(log.errors);
        Assert.Empty(log.Messages(LogType.Warning));
    }
}
