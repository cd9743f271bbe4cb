namespace Engine.UI;

/// <summary>Colour strings.</summary>
public static class ColorUtility
{
    private static readonly Dictionary<string, uint> s_Named = new(StringComparer.OrdinalIgnoreCase)
    {
        ["red"] = 0xff0000, ["cyan"] = 0x00ffff, ["blue"] = 0x0000ff, ["darkblue"] = 0x0000a0,
        ["lightblue"] = 0xadd8e6, ["purple"] = 0x800080, ["yellow"] = 0xffff00, ["lime"] = 0x00ff00,
        ["fuchsia"] = 0xff00ff, ["white"] = 0xffffff, ["silver"] = 0xc0c0c0, ["grey"] = 0x808080,
        ["gray"] = 0x808080, ["black"] = 0x000000, ["orange"] = 0xffa500, ["brown"] = 0xa52a2a,
        ["maroon"] = 0x800000, ["green"] = 0x008000, ["olive"] = 0x808000, ["navy"] = 0x000080,
        ["teal"] = 0x008080, ["aqua"] = 0x00ffff, ["magenta"] = 0xff00ff,
    };

    /// <summary>
    /// Reads an HTML colour: "#" followed by 3 (RGB), 4 (RGBA), 6 (RRGGBB) or 8 (RRGGBBAA) hexadecimal
    /// digits, either case, or a colour name such as "red" (any case; alpha 1). A short form doubles
    /// each digit. Anything else (no "#", other lengths, other characters, spaces) fails and gives
    /// clear (0, 0, 0, 0). Channels are byte / 255.
    /// </summary>
    public static bool TryParseHtmlString(string? htmlString, out Color color)
    {
        color = Color.clear;
        if (string.IsNullOrEmpty(htmlString)) return false;
        if (htmlString[0] != '#')
        {
            if (!s_Named.TryGetValue(htmlString, out var rgb)) return false;
            color = FromBytes((rgb >> 16) & 0xff, (rgb >> 8) & 0xff, rgb & 0xff, 0xff);
            return true;
        }

        var digits = htmlString.Length - 1;
        if (digits is not (3 or 4 or 6 or 8)) return false;
        Span<uint> ch = stackalloc uint[4];
        ch[3] = 0xff;
        var shortForm = digits <= 4;
        var count = shortForm ? digits : digits / 2;
        for (var i = 0; i < count; i++)
        {
            if (shortForm)
            {
                var d = Hex(htmlString[1 + i]);
                if (d < 0) return false;
                ch[i] = (uint)(d * 17);
            }
            else
            {
                int hi = Hex(htmlString[1 + 2 * i]), lo = Hex(htmlString[2 + 2 * i]);
                if (hi < 0 || lo < 0) return false;
                ch[i] = (uint)(hi * 16 + lo);
            }
        }

        color = FromBytes(ch[0], ch[1], ch[2], ch[3]);
        return true;
    }

    private static Color FromBytes(uint r, uint g, uint b, uint a) => new(r / 255f, g / 255f, b / 255f, a / 255f);

    private static int Hex(char c) => c switch
    {
        >= '0' and <= '9' => c - '0',
        >= 'a' and <= 'f' => c - 'a' + 10,
        >= 'A' and <= 'F' => c - 'A' + 10,
        _ => -1,
    };
}
