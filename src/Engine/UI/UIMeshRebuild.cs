namespace Engine.UI;

/// <summary>
/// Builds a graphic's mesh on request (the headless build draws nothing, so nothing rebuilds on its
/// own) and passes it through the mesh effect on the graphic's object.
/// </summary>
public static class UIMeshRebuild
{
    /// <summary>
    /// The mesh of a graphic. A text label gives one quad per visible character, six vertices each
    /// (top-left, top-right, bottom-right, bottom-right, bottom-left, top-left) in its own colour:
    /// characters advance by <see cref="TextMetrics.Advance"/>, lines go down by the line height from
    /// y = 0, and a glyph is the font size high. Other graphics give no vertices.
    /// </summary>
    public static VertexHelper Rebuild(Graphic graphic, VertexHelper? into = null)
    {
        ArgumentNullException.ThrowIfNull(graphic);
        var vh = into ?? new VertexHelper();
        vh.Clear();
        if (graphic is Text label) AddGlyphs(label, vh);
        if (graphic.GetComponent<IMeshModifier>() is { } modifier) modifier.ModifyMesh(vh);
        return vh;
    }

    private static void AddGlyphs(Text label, VertexHelper vh)
    {
        var text = label.text;
        Color32 color = label.color;
        float size = label.fontSize, x = 0f, top = 0f;
        for (var i = 0; i < text.Length; i++)
        {
            var c = text[i];
            if (c == '\n')
            {
                x = 0f;
                top -= TextMetrics.LineHeight(size);
                continue;
            }

            if (label.supportRichText && c == '<' && TagEnd(text, i) is var end && end > i)
            {
                i = end;
                continue;
            }

            int cp = c;
            if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                cp = char.ConvertToUtf32(c, text[i + 1]);
                i++;
            }

            var advance = TextMetrics.Advance(cp, size);
            if (advance > 0f && !char.IsWhiteSpace(c))
            {
                float l = x, r = x + advance, b = top - size;
                Vert(vh, l, top, color);
                Vert(vh, r, top, color);
                Vert(vh, r, b, color);
                Vert(vh, r, b, color);
                Vert(vh, l, b, color);
                Vert(vh, l, top, color);
            }

            x += advance;
        }
    }

    private static void Vert(VertexHelper vh, float x, float y, Color32 color) =>
        vh.AddVert(new UIVertex { position = new Vector3(x, y, 0f), color = color });

    // As the text measure reads tags: "<" + letter, "/" or "#" up to the next ">" on the line.
    private static int TagEnd(string text, int start)
    {
        if (start + 1 >= text.Length) return -1;
        var first = text[start + 1];
        if (!(char.IsAsciiLetter(first) || first == '/' || first == '#')) return -1;
        for (var j = start + 1; j < text.Length; j++)
        {
            if (text[j] == '>') return j;
            if (text[j] is '<' or '\n') return -1;
        }

        return -1;
    }
}
