using System.Globalization;
using System.Text;

namespace Corvane.Resources;

/// <summary>
/// The text manifests of the update module: version line, control line, entries, "[op]" marker.
/// Every reader drops a leading byte-order mark and skips entries whose path would leave the resource folder.
/// </summary>
public static class HotResManifest
{
    public const string kOpMarker = "[op]";
    private const int kLoggedRefusals = 10;

    public static readonly UTF8Encoding kWriteEncoding = new(true);

    public static string FormatSize(float size) => size.ToString("G7", CultureInfo.InvariantCulture);

    public static float ParseSize(string? text) =>
        text != null && float.TryParse(text.Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out var size) && float.IsFinite(size) ? size : 0f;

    public static string Decode(byte[]? bytes) => bytes == null ? "" : HotResPath.StripBom(Encoding.UTF8.GetString(bytes));

    public static string? ReadText(string file) => File.Exists(file) ? HotResPath.StripBom(File.ReadAllText(file, Encoding.UTF8)) : null;

    /// <summary>Reads a manifest text into its hot and optional entries; false when nothing could be read.</summary>
    public static bool Read(string? text, out List<FileInfoData> hot, out List<FileInfoData> op, out string? version)
    {
        hot = new List<FileInfoData>();
        op = new List<FileInfoData>();
        version = null;
        if (string.IsNullOrEmpty(text)) return false;
        var lines = HotResPath.StripBom(text).Split('\n');
        if (lines.Length < 3) return false;

        var first = lines[0];
        var bar = first.IndexOf('|');
        version = bar >= 0 ? first[..bar] : first;

        var inOp = false;
        var refused = 0;
        for (var i = 2; i < lines.Length; i++)
        {
            var parts = lines[i].Split(' ');
            if (parts.Length < 2)
            {
                if (HotResPath.TrimCr(lines[i]) == kOpMarker) inOp = true;
                continue;
            }

            var path = parts[0];
            if (path.Length == 0) continue;
            if (!HotResPath.IsSafeRelative(path))
            {
                if (refused++ < kLoggedRefusals) CDebug.LogError("#hotRes manifest entry refused, its path leaves the resource folder: " + HotResPath.Printable(path));
                continue;
            }

            var md5 = HotResPath.TrimCr(parts[1]);
            var size = parts.Length > 2 ? ParseSize(parts[2]) : 0f;
            (inOp ? op : hot).Add(new FileInfoData(path, md5, size, EResType.None));
        }

        if (refused > kLoggedRefusals) CDebug.LogError("#hotRes manifest entries refused in all: " + refused.ToString(CultureInfo.InvariantCulture));
        return true;
    }

    /// <summary>The parts of line 1 split on "|"; none with fewer than 2 lines.</summary>
    public static string[]? GetVersionParts(string? text)
    {
        var lines = Lines(text);
        return lines == null || lines.Length < 2 ? null : lines[0].Split('|');
    }

    /// <summary>The whole first line; none with fewer than 2 lines.</summary>
    public static string? GetVersionFromString(string? text)
    {
        var lines = Lines(text);
        return lines == null || lines.Length < 2 ? null : lines[0];
    }

    public static string? GetVersionFromString(string[]? lines) => lines == null || lines.Length < 2 ? null : lines[0];

    /// <summary>The second line; none with fewer than 3 lines.</summary>
    public static string? GetSecondLineFromString(string? text)
    {
        var lines = Lines(text);
        return lines == null || lines.Length < 3 ? null : lines[1];
    }

    public static string? GetSecondLineFromString(string[]? lines) => lines == null || lines.Length < 3 ? null : lines[1];

    private static string[]? Lines(string? text) => string.IsNullOrEmpty(text) ? null : HotResPath.StripBom(text).Split('\n');
}

/// <summary>The 12-character second line of a manifest: six two-character fields.</summary>
public readonly struct ManifestControlLine
{
    public const int kLength = 12;

    public ManifestControlLine(string? line) => text = line ?? "";

    public string text { get; }

    public bool isComplete => text.Length == kLength;

    /// <summary>Characters 4-5.</summary>
    public EncodeCodeType encodeCode => Field(4) switch
    {
        "00" => EncodeCodeType.LuaExcel,
        "01" => EncodeCodeType.AllRes,
        _ => EncodeCodeType.None,
    };

    public bool encrypted => encodeCode != EncodeCodeType.None;

    /// <summary>Characters 6-7: "00" policy 5, "01" policy 0, "02" an expansion file.</summary>
    public string? loadMethod => Field(6);

    public bool isObb => loadMethod == "02";

    /// <summary>Characters 10-11, only from a line of exactly 12 characters.</summary>
    public string? versionKey => isComplete ? text.Substring(10, 2) : null;

    public string? Field(int start) => text.Length >= start + 2 ? text.Substring(start, 2) : null;
}
