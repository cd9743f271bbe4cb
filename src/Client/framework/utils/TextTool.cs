using System.Text;

namespace Corvane.Framework;

/// <summary>Text measuring by display width: a character that is more than one byte in UTF-8 counts double.</summary>
public static class TextTool
{
    /// <summary>True when the text's UTF-8 form is not exactly one byte long.</summary>
    public static bool IsMultiBytesText(string? text) => Encoding.UTF8.GetByteCount(text ?? "") != 1;

    /// <summary>
    /// Cuts the text so that its width stays within 2 × <paramref name="length"/>. A text of at most
    /// <paramref name="length"/> UTF-16 units comes back whole with width 2 × its length. A cut text's
    /// width includes the unit that stopped the walk, so it is above 2 × <paramref name="length"/>;
    /// a surrogate pair is kept or cut whole.
    /// </summary>
    public static (string? text, int width) ClampString(string? inpuString, int length, bool nameLimitState = false)
    {
        if (string.IsNullOrEmpty(inpuString) || inpuString.Length <= length) return (inpuString, 2 * (inpuString?.Length ?? 0));

        var limit = 2L * length;
        long width = 0;
        var kept = 0;
        foreach (var unit in inpuString)
        {
            // One UTF-16 unit is one UTF-8 byte only below 0x80; a surrogate half alone is never one byte.
            width += unit < 0x80 ? 1 : 2;
            if (width > limit) break;
            kept++;
        }

        if (kept == inpuString.Length) return (inpuString, (int)width);

        // Never keep the first half of a pair whose second half was cut: it would be a broken character.
        if (kept > 0 && char.IsHighSurrogate(inpuString[kept - 1])) kept--;
        return (inpuString[..kept], (int)width);
    }
}
