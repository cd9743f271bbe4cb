using System.Globalization;
using System.Text.RegularExpressions;

namespace Corvane.Framework;

/// <summary>
/// Formats table texts that are used as formats: a placeholder without its argument reads as "",
/// and a text that is no valid format is logged once per call and shown as it stands.
/// </summary>
public static partial class TextFormatter
{
    [GeneratedRegex(@"\{(\d+)")]
    private static partial Regex PlaceholderIndex();

    public static string Format(string? format, params object?[] args)
    {
        if (string.IsNullOrEmpty(format)) return "";
        var needed = 0;
        foreach (Match m in PlaceholderIndex().Matches(format))
        {
            if (int.TryParse(m.Groups[1].Value, NumberStyles.None, CultureInfo.InvariantCulture, out var i) && i + 1 > needed)
                needed = i + 1;
        }

        var full = args;
        if (needed > args.Length)
        {
            full = new object?[needed];
            for (var i = 0; i < needed; i++) full[i] = i < args.Length ? args[i] : "";
        }

        try
        {
            return string.Format(CultureInfo.InvariantCulture, format, full);
        }
        catch (FormatException)
        {
            CDebug.LogError("[Text] not a valid format: " + format);
            return format;
        }
    }

    /// <summary>Text written by a player, shown literally inside rich text (its own tags do nothing).</summary>
    public static string EscapeRichText(string? text) =>
        string.IsNullOrEmpty(text) ? "" : "<noparse>" + text.Replace("</noparse>", "", StringComparison.OrdinalIgnoreCase) + "</noparse>";
}
