
namespace Corvane.Resources;

/// <summary>
/// Resolves a relative path that came from outside (manifests, web API lists) under its root.
/// "..", rooted and drive paths and backslashes are refused: such a path would leave the root.
/// </summary>
public static class HotResPath
{
    public static bool IsSafeRelative(string? path) => path is { Length: <= 1024 } && Engine.SafePath.IsRelativeInside(path);

    /// <summary>The full file name of <paramref name="relative"/> under <paramref name="root"/>, or none (logged) when it would leave it.</summary>
    public static string? Resolve(string root, string? relative)
    {
        if (IsSafeRelative(relative))
        {
            var fullRoot = Path.GetFullPath(root);
            if (!Path.EndsInDirectorySeparator(fullRoot)) fullRoot += Path.DirectorySeparatorChar;
            var full = Path.GetFullPath(Path.Combine(fullRoot, relative!));
            if (full.StartsWith(fullRoot, StringComparison.Ordinal)) return full;
        }

        CDebug.LogError("#hotRes refused a path outside the resource folder: " + Printable(relative));
        return null;
    }

    internal static string Printable(string? text)
    {
        if (text == null) return "(none)";
        var shown = text.Length > 120 ? text[..120] + "…" : text;
        return shown.Replace("\r", "\\r").Replace("\n", "\\n");
    }

    /// <summary>The text without a leading byte-order mark.</summary>
    public static string StripBom(string text) => text.Length > 0 && text[0] == '\uFEFF' ? text[1..] : text;

    /// <summary>Drops one trailing CR, only when there is one.</summary>
    public static string TrimCr(string text) => text.EndsWith('\r') ? text[..^1] : text;
}
