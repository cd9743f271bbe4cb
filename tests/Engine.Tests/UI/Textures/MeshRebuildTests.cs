/*
 * Checks the vertices UIMeshRebuild.Rebuild makes for a label, and the pass in which a mesh effect
 * on the same object may rewrite them. Vertices come as a flat triangle stream, six to a visible
 * glyph, so a glyph's place in the text fixes its indices.
 */
using Engine.UI;

namespace Engine.Tests.UI.Textures;

public class MeshRebuildTests : EngineTest
{
    private sealed class Tint : BaseMeshEffect
    {
        public int calls;

        public override void ModifyMesh(VertexHelper vh)
        {
            // Takes the whole stream out, recolours it and puts it back. Without the Clear the
            // recoloured triangles would be added behind the old ones.
            calls++;
            var list = new List<UIVertex>();
            vh.GetUIVertexStream(list);
            for (var i = 0; i < list.Count; i++) list[i] = list[i] with { color = new Color32(1, 2, 3, 4) };
            vh.Clear();
            vh.AddUIVertexTriangleStream(list);
        }
    }

    [Fact]
    public void A_label_gives_six_vertices_per_visible_glyph_line_by_line()
    {
        var go = new GameObject("label");
        var text = go.AddComponent<Text>();
        text.fontSize = 10;
        text.color = new Color(1, 0, 0, 1);
        text.text = "a <b>b</b>\nc";

        var vh = UIMeshRebuild.Rebuild(text);

        // Three visible glyphs x 6 = 18: the tags and the space give no vertices, though the space
        // still moves 'b' along by 5.
        Assert.Equal(18, vh.currentVertCount);
        // 'b' follows 'a' and the space: x from 10 to 15 on the first line.
        Assert.Equal(new Vector3(10, 0, 0), vh[6].position);
        Assert.Equal(new Vector3(15, -10, 0), vh[8].position);
        // The two triangles of a glyph share a diagonal, so its corners run 0, 1, 2, 2, 3, 0.
        Assert.Equal(vh[8].position, vh[9].position);
        Assert.Equal(vh[6].position, vh[11].position);
        // 'c' starts the second line one line height (12.5) lower.
        Assert.Equal(new Vector3(0, -12.5f, 0), vh[12].position);
        Assert.All(Enumerable.Range(0, 18), i => Assert.Equal(new Color32(255, 0, 0, 255), vh[i].color));
    }

    [Fact]
    public void The_mesh_effect_on_the_object_rewrites_the_stream_while_active()
    {
        var go = new GameObject("label");
        var text = go.AddComponent<Text>();
        text.text = "x";
        var tint = go.AddComponent<Tint>();

        var vh = UIMeshRebuild.Rebuild(text);
        Assert.Equal(1, tint.calls);
        Assert.True(tint.IsActive());
        Assert.Same(text, tint.graphic);
        Assert.Equal(new Color32(1, 2, 3, 4), vh[0].color);

        tint.enabled = false;
        Assert.False(tint.IsActive());
    }
}
