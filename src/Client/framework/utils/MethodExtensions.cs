using System.Globalization;
using Engine;

namespace Corvane.Framework;

/// <summary>Vector, colour and text helpers.</summary>
public static class MethodExtensions
{
    /// <summary>The protocol vector as an engine vector: each coordinate to single precision, no scaling.</summary>
    public static Vector3 ToVector3(this SprotoType.PVector3 v) => new((float)v.x, (float)v.y, (float)v.z);

    /// <summary>A new protocol vector with all three coordinates set, so all three are encoded.</summary>
    public static SprotoType.PVector3 ToPVector3(this Vector3 v) => new() { x = v.x, y = v.y, z = v.z };

    /// <summary>Sum of x and y; z stays the first vector's.</summary>
    public static Vector3 Add(this Vector3 a, Vector3 b) => new(a.x + b.x, a.y + b.y, a.z);

    /// <summary>Difference of x and y; z stays the first vector's.</summary>
    public static Vector3 Dec(this Vector3 a, Vector3 b) => new(a.x - b.x, a.y - b.y, a.z);

    public static Vector3 Mul(this Vector3 a, Vector3 b) => new(a.x * b.x, a.y * b.y, a.z * b.z);

    /// <summary>
    /// Reads "r,g,b" as an opaque colour. An empty text, or one that is not three numbers,
    /// gives white and false.
    /// </summary>
    public static bool TryPraseColor(this string? text, out Color color)
    {
        color = Color.white;
        if (string.IsNullOrEmpty(text)) return false;
        var parts = text.Split(',');
        if (parts.Length != 3) return false;
        var rgb = new float[3];
        for (var i = 0; i < 3; i++)
        {
            if (!float.TryParse(parts[i].Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out rgb[i])) return false;
        }

        color = new Color(rgb[0], rgb[1], rgb[2], 1f);
        return true;
    }

    /// <summary>The text before its last "@", unless that "@" starts the text.</summary>
    public static string? GetNameWithoutVersionSign(this string? name)
    {
        if (string.IsNullOrEmpty(name)) return name;
        var at = name.LastIndexOf('@');
        return at > 0 ? name[..at] : name;
    }

    /// <summary>Drops the first and last character and splits the rest at commas; none for texts shorter than 2.</summary>
    public static string[]? JsonSimpleDecode(this string? text)
    {
        if (text == null || text.Length < 2) return null;
        return text[1..^1].Split(',');
    }
}
