/*
 * Recolours a label's generated mesh when it is rebuilt. ModifyMesh pulls the vertices out as a
 * triangle stream, hands them to the whole-text or the run-wise pass, and puts them back. Both
 * passes measure a box and then call Recolour, which asks GetLerpColor for the colour of each
 * corner from its place in that box. All of it counts on six vertices per glyph, with entry 0 at
 * the upper left and entry 2 at the lower right.
 */
using Engine;
using Engine.UI;

namespace Corvane.UI;

/// <summary>
/// Paints a four-corner gradient over the glyphs of the text label on the same object, over one box
/// around the whole text or one box per run of glyphs. The gradient replaces the label's own colour.
/// </summary>
public sealed class TextEffect : BaseMeshEffect
{
    public enum GradientType
    {
        all = 0,
        line = 1,
    }

    /// <summary>
    /// Two triangles make one glyph quad. A remainder short of six is left alone: 14 vertices count
    /// as 2 glyphs and the last 2 keep their colour.
    /// </summary>
    private const int kGlyphVerts = 6;

    public GradientType gradientType = GradientType.all;
    public Color topLeftColor = Color.white;
    public Color topRightColor = Color.white;
    public Color bottomLeftColor = Color.black;
    public Color bottomRightColor = new(1f, 235f / 255f, 4f / 255f, 1f);
    /// <summary>
    /// Compared strictly with a difference of half heights: at 1, glyphs 20 and 21.8 high (10 and
    /// 10.9) share a run, while 20 and 22 (10 and 11) do not. At 0 each glyph forms its own run.
    /// </summary>
    public float lineThreshold = 1.0f;
    public List<UIVertex> vertexList = new();

    public override void ModifyMesh(VertexHelper vh)
    {
        if (!IsActive()) return;
        vertexList.Clear();
        vh.GetUIVertexStream(vertexList);
        if (gradientType == GradientType.line) ModifyLineGradientVertices(vertexList);
        else ModifyAllGradientVertices(vertexList);
        vh.Clear();
        vh.AddUIVertexTriangleStream(vertexList);
    }

    public void ModifyAllGradientVertices(List<UIVertex> vertexList)
    {
        if (!IsActive()) return;
        var glyphs = vertexList.Count / kGlyphVerts;
        if (glyphs == 0) return;
        float minX = float.MaxValue, maxX = float.MinValue, minY = float.MaxValue, maxY = float.MinValue;
        for (var g = 0; g < glyphs; g++)
        {
            var i = g * kGlyphVerts;
            minX = Math.Min(minX, vertexList[i].position.x);
            maxY = Math.Max(maxY, vertexList[i].position.y);
            maxX = Math.Max(maxX, vertexList[i + 2].position.x);
            minY = Math.Min(minY, vertexList[i + 2].position.y);
        }

        for (var g = 0; g < glyphs; g++) Recolour(vertexList, g * kGlyphVerts, minX, maxX, minY, maxY);
    }

    public void ModifyLineGradientVertices(List<UIVertex> vertexList)
    {
        if (!IsActive()) return;
        var glyphs = vertexList.Count / kGlyphVerts;
        var runStart = 0;
        while (runStart < glyphs)
        {
            // Later glyphs are compared with the run's first one, not with their neighbour, so a
            // slow drift in height still ends a run.
            var runKey = Key(vertexList, runStart);
            var runEnd = runStart + 1;
            while (runEnd < glyphs && IsSameLine(runKey, Key(vertexList, runEnd))) runEnd++;

            var first = runStart * kGlyphVerts;
            // The left edge comes from the first glyph alone; a glyph further left gets a negative
            // offset, which Factor clamps to the left colour.
            float minX = vertexList[first].position.x, maxX = float.MinValue, minY = float.MaxValue, maxY = float.MinValue;
            for (var g = runStart; g < runEnd; g++)
            {
                var i = g * kGlyphVerts;
                maxY = Math.Max(maxY, vertexList[i].position.y);
                maxX = Math.Max(maxX, vertexList[i + 2].position.x);
                minY = Math.Min(minY, vertexList[i + 2].position.y);
            }

            for (var g = runStart; g < runEnd; g++) Recolour(vertexList, g * kGlyphVerts, minX, maxX, minY, maxY);
            runStart = runEnd;
        }
    }

    /// <summary>The gradient colour at an offset from the lower-left corner of a box of the given size.</summary>
    public Color GetLerpColor(float paddingLeft, float paddingBottom, float lineWidth, float lineHeight)
    {
        var v = Factor(paddingBottom, lineHeight);
        // The two side edges are blended by height first, then the results are blended across the
        // width.
        Color32 left = Lerp(bottomLeftColor, topLeftColor, v);
        Color32 right = Lerp(bottomRightColor, topRightColor, v);
        var h = Factor(paddingLeft, lineWidth);
        return new Color32(Channel(left.r, right.r, h), Channel(left.g, right.g, h), Channel(left.b, right.b, h), Channel(left.a, right.a, h));
    }

    public bool IsSameLine(float y1, float y2) => Math.Abs(y1 - y2) < lineThreshold;

    /// <summary>Sets the alpha of the four corners; it shows at the label's next rebuild.</summary>
    public void SetAlpha(float a)
    {
        topLeftColor.a = a;
        topRightColor.a = a;
        bottomLeftColor.a = a;
        bottomRightColor.a = a;
    }

    // Half the glyph quad's height.
    private static float Key(List<UIVertex> list, int glyph) =>
        (list[glyph * kGlyphVerts].position.y - list[glyph * kGlyphVerts + 2].position.y) * 0.5f;

    private void Recolour(List<UIVertex> list, int i, float minX, float maxX, float minY, float maxY)
    {
        float w = maxX - minX, h = maxY - minY;
        SetColour(list, i, minX, minY, w, h);
        SetColour(list, i + 1, minX, minY, w, h);
        SetColour(list, i + 2, minX, minY, w, h);
        SetColour(list, i + 4, minX, minY, w, h);
        // Entries 3 and 5 repeat the corners of 2 and 0, where the two triangles meet, so they
        // take the finished colour instead of a second calculation.
        CopyColour(list, i + 2, i + 3);
        CopyColour(list, i, i + 5);
    }

    private void SetColour(List<UIVertex> list, int i, float minX, float minY, float w, float h)
    {
        var v = list[i];
        v.color = GetLerpColor(v.position.x - minX, v.position.y - minY, w, h);
        list[i] = v;
    }

    private static void CopyColour(List<UIVertex> list, int from, int to)
    {
        var v = list[to];
        v.color = list[from].color;
        list[to] = v;
    }

    // A box without extent on an axis takes the lower (left) colour there.
    private static float Factor(float offset, float size)
    {
        var f = offset / size;
        return float.IsFinite(f) ? Math.Clamp(f, 0f, 1f) : 0f;
    }

    private static Color Lerp(Color a, Color b, float t) =>
        new(a.r + (b.r - a.r) * t, a.g + (b.g - a.g) * t, a.b + (b.b - a.b) * t, a.a + (b.a - a.a) * t);

    /// <summary>
    /// The cast drops the fraction: from 0 to 255 at 0.5 gives 127. With t held to 0..1 by Factor,
    /// the result stays between a and b and cannot overflow the byte.
    /// </summary>
    private static byte Channel(byte a, byte b, float t) => (byte)(a + (b - a) * t);
}
