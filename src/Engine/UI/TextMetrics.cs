namespace Engine.UI;

/// <summary>
/// The headless text measure, the same for every font, so that layout can be checked exactly.
/// <list type="bullet">
/// <item>Each character advances by half the font size; a wide character (CJK ideographs, kana,
/// Hangul, CJK and full-width punctuation and forms, emoji) by the whole font size; a tab by twice the
/// font size. Control characters other than the tab, "\r" and zero-width characters advance nothing.
/// A surrogate pair is one character.</item>
/// <item>"\n" breaks the line ("\r\n" counts once). Nothing wraps: the label's rectangle takes no part.</item>
/// <item>With rich text on, tags are not counted: a "&lt;" followed by a letter, "/" or "#" up to the
/// next "&gt;" on the same line, with no "&lt;" in between. Tags have no other effect on the measure.
/// A "&lt;" that starts no such tag is an ordinary character.</item>
/// <item>Preferred width is the widest line; preferred height is the number of lines × the line
/// height, font size × 1.25. An empty text measures 0 × 0.</item>
/// </list>
/// Measuring allocates nothing.
/// </summary>
public static class TextMetrics
{
    public const float kLineHeightPerSize = 1.25f;

    public static float LineHeight(float fontSize) => fontSize * kLineHeightPerSize;

    public static float PreferredWidth(string? text, float fontSize, bool richText)
    {
        if (string.IsNullOrEmpty(text)) return 0f;
        float widest = 0f, line = 0f;
        for (var i = 0; i < text.Length; i++)
        {
            var c = text[i];
            if (c == '\n')
            {
                widest = Math.Max(widest, line);
                line = 0f;
                continue;
            }

            if (richText && c == '<' && TagEnd(text, i) is var end && end > i)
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

            line += Advance(cp, fontSize);
        }

        return Math.Max(widest, line);
    }

    public static float PreferredHeight(string? text, float fontSize)
    {
        if (string.IsNullOrEmpty(text)) return 0f;
        var lines = 1;
        foreach (var c in text)
        {
            if (c == '\n') lines++;
        }

        return lines * LineHeight(fontSize);
    }

    /// <summary>The advance of one character (a code point).</summary>
    public static float Advance(int codePoint, float fontSize)
    {
        if (codePoint == '\t') return fontSize * 2f;
        if (codePoint < 0x20 || codePoint is 0x7F or >= 0x200B and <= 0x200F or 0xFEFF or >= 0xFE00 and <= 0xFE0F) return 0f;
        return IsWide(codePoint) ? fontSize : fontSize * 0.5f;
    }

    /// <summary>True for characters drawn a full em wide.</summary>
    public static bool IsWide(int cp) =>
        cp is >= 0x1100 and <= 0x115F // Hangul Jamo
            or >= 0x2E80 and <= 0x303E // CJK radicals, punctuation
            or >= 0x3041 and <= 0x33FF // kana, CJK compatibility
            or >= 0x3400 and <= 0x4DBF // CJK extension A
            or >= 0x4E00 and <= 0x9FFF // CJK unified ideographs
            or >= 0xA000 and <= 0xA4CF // Yi
            or >= 0xAC00 and <= 0xD7A3 // Hangul syllables
            or >= 0xF900 and <= 0xFAFF // CJK compatibility ideographs
            or >= 0xFE30 and <= 0xFE4F // CJK compatibility forms
            or >= 0xFF00 and <= 0xFF60 // full-width forms
            or >= 0xFFE0 and <= 0xFFE6
            or >= 0x1F300 and <= 0x1F64F // emoji
            or >= 0x1F900 and <= 0x1F9FF
            or >= 0x20000 and <= 0x3FFFD; // CJK extensions B and later

    // The index of the '>' closing a tag that starts at 'start', or -1.
    private static int TagEnd(string text, int start)
    {
        if (start + 1 >= text.Length) return -1;
        var first = text[start + 1];
        if (!(char.IsAsciiLetter(first) || first == '/' || first == '#')) return -1;
        for (var j = start + 1; j < text.Length; j++)
        {
            var c = text[j];
            if (c == '>') return j;
            if (c is '<' or '\n') return -1;
        }

        return -1;
    }
}
