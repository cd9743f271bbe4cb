/*
 * Exercises the small in-memory records of the resource layer: the set of known paths, the node
 * that stores paths, the template record and the animation records. The path set is static, so its
 * test empties it in two ways, by Clear and by a process reset. Refused input is checked through
 * the captured log, where it adds one error and throws nothing. The animation data only passes
 * through JSON text and back.
 */
using Corvane.Tests.Fixtures;
using Engine;

namespace Corvane.Tests.Resources;

public class ResRecordTests : ClientTest
{
    [Fact]
    public void The_path_set_finds_what_was_added_by_length_and_forgets_on_clear()
    {
        ResPathDic.Add("ui/prefab/bag");
        // It has the same length as the path above and as the absent "big", and differs by one
        // letter, so a match on length alone would fail the test.
        ResPathDic.Add("ui/prefab/bog");
        // Adding empty or null throws nothing, and the empty path is still not found afterwards.
        ResPathDic.Add("");
        ResPathDic.Add(null);
        Assert.True(ResPathDic.Contains("ui/prefab/bag"));
        Assert.True(ResPathDic.Contains("ui/prefab/bog"));
        Assert.False(ResPathDic.Contains("ui/prefab/big"));
        Assert.False(ResPathDic.Contains("ui/prefab/BAG"));
        Assert.False(ResPathDic.Contains(""));

        // A path of exactly maxLength is already too long to be stored, so the longest usable path
        // is shorter than that.
        ResPathDic.Add(new string('a', ResPathDic.maxLength));
        Assert.False(ResPathDic.Contains(new string('a', ResPathDic.maxLength)));
        Assert.Single(log.errors);

        ResPathDic.Clear();
        Assert.False(ResPathDic.Contains("ui/prefab/bag"));
        ResPathDic.Add("x");
        ResetProcess();
        Assert.False(ResPathDic.Contains("x"));
    }

    [Fact]
    public void A_node_keeps_its_paths_in_order_and_refuses_beyond_its_capacity()
    {
        var node = new ResPathNode(2);
        Assert.Equal(-1, node.finalIndex);
        // Fills the node with two-digit lower-case hex, so index 1 holds "01" and index 255 holds
        // "ff"; the Add after the loop finds it full.
        for (var i = 0; i < ResPathNode.kMaxCount; i++) node.Add(i.ToString("x2"));
        node.Add("zz");
        Assert.Equal(ResPathNode.kMaxCount - 1, node.finalIndex);
        Assert.Equal("01", node.paths[1]);
        Assert.True(node.Contains("ff"));
        Assert.False(node.Contains("zz"));
        Assert.Single(log.errors);
    }

    public static TheoryData<string[]?, string> TemplatePaths => new()
    {
        { new[] { "actor/prefab/hero", "actor/prefab/hero_lod" }, "actor/prefab/hero" },
        { Array.Empty<string>(), "" },
        { null, "" },
    };

    [Theory]
    [MemberData(nameof(TemplatePaths))]
    public void A_template_record_keeps_its_first_template_path(string[]? paths, string kept)
    {
        var r = new PrefabAndDependRes("hero", paths, new[] { "sh/a" }, new[] { "tex/a" }, new[] { "mat/a" }, new[] { "mesh/a" });
        Assert.Equal(("hero", kept), (r.prefabName, r.prefabPath));
        Assert.Equal(new[] { "sh/a", "tex/a", "mat/a", "mesh/a" }, new[] { r.shaderPath[0], r.texturePath[0], r.materialPath[0], r.meshPath[0] });
    }

    [Fact]
    public void Animation_records_start_empty_and_survive_the_engine_json_round_trip()
    {
        Assert.Empty(new PrefabAnimData().animDataList);
        Assert.Empty(new ElemAnimData().animClipDatasList);
        Assert.Empty(new AnimClipData().nodeDataList);

        var data = new PrefabAnimData { prefabName = "bag" };
        var clip = new AnimClipData { animClipName = "enter" };
        clip.nodeDataList.Add(new AnimClipNodeData
        {
            propType = AnimClipNode.PropType.LocalScale, ease = AnimEasingCurve.EaseType.Linear, startTime = 0.1f, duration = 0.3f,
            fromVector3 = new Vector3(0, 0, 1), toVector3 = new Vector3(1, 1, 1), toColor = new Color(1, 0.5f, 0, 1), channel = 2,
        });
        data.animDataList.Add(new ElemAnimData { childName = "btn_ok", animClipDatasList = { clip } });

        var back = JsonUtility.FromJson<PrefabAnimData>(JsonUtility.ToJson(data))!;
        // Single at each level also fails if reading back duplicates a list entry.
        var node = back.animDataList.Single().animClipDatasList.Single().nodeDataList.Single();
        Assert.Equal(("bag", "btn_ok", "enter"), (back.prefabName, back.animDataList[0].childName, back.animDataList[0].animClipDatasList[0].animClipName));
        Assert.Equal((AnimClipNode.PropType.LocalScale, 0.3f, 2), (node.propType, node.duration, node.channel));
        Assert.Equal((new Vector3(1, 1, 1), new Color(1, 0.5f, 0, 1)), (node.toVector3, node.toColor));
    }
}
