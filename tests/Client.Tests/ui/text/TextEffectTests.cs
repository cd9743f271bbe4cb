using Corvane.Tests.Fixtures;
using Engine;
using Engine.UI;

namespace Corvane.Tests.UI.TextEffects;

public class TextEffectTests : ClientTest
{
    private static readonly Color32 kWhite = new(255, 255, 255, 255);
    private static readonly Color32 kBlack = new(0, 0, 0, 255);
    private static readonly Color32 kYellow = new(255, 235, 4, 255);

    private static TextEffect Effect(TextEffect.GradientType type = TextEffect.GradientType.all)
    {
        var fx = new GameObject("label").AddComponent<TextEffect>();
        fx.gradientType = type;
        return fx;
    }

    // One glyph quad from (l, t) to (r, b), in the order the label writes it, in a given colour.
    private static void Glyph(List<UIVertex> into, float l, float t, float r, float b, Color32 c = default)
    {
        foreach (var (x, y) in new[] { (l, t), (r, t), (r, b), (r, b), (l, b), (l, t) })
            into.Add(new UIVertex { position = new Vector3(x, y, 0), color = c, uv0 = new Vector2(x, y) });
    }

    private static VertexHelper Helper(List<UIVertex> stream)
    {
        var vh = new VertexHelper();
        vh.AddUIVertexTriangleStream(stream);
        return vh;
    }

    private static Color32[] Corners(VertexHelper vh, int glyph) =>
        new[] { vh[glyph * 6], vh[glyph * 6 + 1], vh[glyph * 6 + 2], vh[glyph * 6 + 4] }.Select(v => v.color).ToArray();

    [Fact]
    public void Defaults_are_white_top_black_bottom_left_and_yellow_bottom_right()
    {
        var fx = Effect();
        Assert.Equal((TextEffect.GradientType.all, 1f), (fx.gradientType, fx.lineThreshold));
        var s = new List<UIVertex>();
        Glyph(s, 0, 10, 10, 0);
        var vh = Helper(s);
        fx.ModifyMesh(vh);
        Assert.Equal(new[] { kWhite, kWhite, kYellow, kBlack }, Corners(vh, 0));
        Assert.Equal(vh[2].color, vh[3].color);
        Assert.Equal(vh[0].color, vh[5].color);
        // Position and texture coordinates are left as they were.
        Assert.Equal((new Vector3(10, 0, 0), new Vector2(10, 0)), (vh[3].position, vh[3].uv0));
    }

    [Theory]
    // (x, y) in a 0..10 by 0..10 box: offsets from the lower-left corner.
    [InlineData(0f, 0f, 0, 0, 0, 255)] // bottomLeftColor
    [InlineData(10f, 10f, 255, 255, 255, 255)] // topRightColor
    [InlineData(10f, 0f, 255, 235, 4, 255)] // bottomRightColor
    // Left edge halfway 127.5 -> 128 (halves to even); right edge halfway (255, 245, 130); then the integer part of their mean.
    [InlineData(5f, 5f, 191, 186, 129, 255)]
    [InlineData(0f, 5f, 128, 128, 128, 255)]
    [InlineData(-3f, 20f, 255, 255, 255, 255)] // clamped to the box
    public void Lerp_colour_at_offsets_of_a_box(float x, float y, byte r, byte g, byte b, byte a)
    {
        Color32 c = Effect().GetLerpColor(x, y, 10, 10);
        Assert.Equal(new Color32(r, g, b, a), c);
    }

    [Fact]
    public void Mode_all_uses_one_box_around_every_glyph()
    {
        var s = new List<UIVertex>();
        Glyph(s, 0, 10, 10, 0);
        Glyph(s, 10, 10, 20, 0);
        var vh = Helper(s);
        Effect().ModifyMesh(vh);
        // The first glyph's right edge is halfway across the box.
        Assert.Equal(new[] { kWhite, kWhite, new Color32(127, 117, 2, 255), kBlack }, Corners(vh, 0));
        Assert.Equal(new[] { kWhite, kWhite, kYellow, new Color32(127, 117, 2, 255) }, Corners(vh, 1));
    }

    [Fact]
    public void Mode_line_colours_a_taller_glyph_alone_with_its_own_box()
    {
        var s = new List<UIVertex>();
        Glyph(s, 0, 10, 10, 0);
        Glyph(s, 10, 10, 20, 0);
        Glyph(s, 20, 14, 30, 0); // 4 units taller: key 7 against 5
        var vh = Helper(s);
        Effect(TextEffect.GradientType.line).ModifyMesh(vh);
        Assert.Equal(new[] { kWhite, kWhite, new Color32(127, 117, 2, 255), kBlack }, Corners(vh, 0));
        Assert.Equal(new[] { kWhite, kWhite, kYellow, new Color32(127, 117, 2, 255) }, Corners(vh, 1));
        Assert.Equal(new[] { kWhite, kWhite, kYellow, kBlack }, Corners(vh, 2));
    }

    [Theory]
    [InlineData(0.4f, 2)] // keys 5 and 5.2: one run
    [InlineData(0.99f, 2)] // 0.495 apart, below the threshold 0.5
    [InlineData(1.0f, 1)] // exactly 0.5 apart: not strictly below, a new run
    [InlineData(1.5f, 1)]
    public void Runs_are_split_by_the_threshold_on_half_heights(float heightStep, int firstRunGlyphs)
    {
        var fx = Effect(TextEffect.GradientType.line);
        fx.lineThreshold = 0.5f;
        var s = new List<UIVertex>();
        Glyph(s, 0, 10, 10, 0);
        Glyph(s, 10, 10 + heightStep, 20, 0);
        var vh = Helper(s);
        fx.ModifyMesh(vh);
        // In one run the first glyph's right edge is mid-box; alone it is the right edge.
        var expected = firstRunGlyphs == 2 ? (byte)127 : (byte)255;
        Assert.Equal(expected, vh[2].color.r);
    }

    [Fact]
    public void SetAlpha_shows_at_the_next_rebuild_as_128()
    {
        var go = new GameObject("label");
        var label = go.AddComponent<Engine.UI.Text>();
        label.text = "ab";
        var fx = go.AddComponent<TextEffect>();
        fx.SetAlpha(0.5f);
        var vh = UIMeshRebuild.Rebuild(label);
        Assert.Equal(12, vh.currentVertCount);
        Assert.All(Enumerable.Range(0, 12), i => Assert.Equal(128, vh[i].color.a));
    }

    [Fact]
    public void The_label_colour_is_replaced_not_blended()
    {
        var go = new GameObject("label");
        var label = go.AddComponent<Engine.UI.Text>();
        label.text = "a";
        label.fontSize = 10;
        label.color = new Color(1, 0, 0, 0.3f);
        go.AddComponent<TextEffect>();
        var vh = UIMeshRebuild.Rebuild(label);
        Assert.Equal(new[] { kWhite, kWhite, kYellow, kBlack }, Corners(vh, 0));
    }

    [Fact]
    public void An_inactive_effect_leaves_the_stream_untouched()
    {
        var fx = Effect();
        fx.gameObject.SetActive(false);
        var s = new List<UIVertex>();
        Glyph(s, 0, 10, 10, 0, new Color32(1, 2, 3, 4));
        var vh = Helper(s);
        fx.ModifyMesh(vh);
        fx.ModifyAllGradientVertices(s);
        fx.ModifyLineGradientVertices(s);
        Assert.All(Enumerable.Range(0, 6), i => Assert.Equal(new Color32(1, 2, 3, 4), vh[i].color));
        Assert.All(s, v => Assert.Equal(new Color32(1, 2, 3, 4), v.color));
        Assert.Empty(log.entries);
    }

    [Fact]
    public void Empty_zero_sized_and_ragged_streams_do_not_fail()
    {
        var fx = Effect();
        fx.ModifyMesh(new VertexHelper());
        var s = new List<UIVertex>();
        Glyph(s, 5, 5, 5, 5); // a box without extent takes the bottom-left colour
        s.Add(UIVertex.simpleVert); // a stray vertex past the last whole glyph stays
        var vh = Helper(s);
        fx.ModifyMesh(vh);
        Assert.Equal(kBlack, vh[0].color);
        Assert.Equal(new Color32(255, 255, 255, 255), vh[6].color);
    }
}
