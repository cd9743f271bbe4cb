namespace Engine;

/// <summary>Checks of relative paths that come from outside before they are joined to a folder.</summary>
public static class SafePath
{
    /// <summary>
    /// True when <paramref name="path"/> is relative and stays inside any folder it is joined to:
    /// '/'-separated, no "." or ".." or empty segment, no backslash, drive or NUL, not rooted.
    /// </summary>
    public static bool IsRelativeInside(string? path)
    {
        if (string.IsNullOrEmpty(path)) return false;
        if (path.Contains('\\') || path.Contains(':') || path.Contains('\0')) return false;
        if (path[0] == '/' || Path.IsPathRooted(path)) return false;
        // Segment by segment, without splitting: every resource load asks.
        var rest = path.AsSpan();
        while (true)
        {
            int slash = rest.IndexOf('/');
            var part = slash < 0 ? rest : rest[..slash];
            if (part.Length == 0 || part is "." or "..") return false;
            if (slash < 0) return true;
            rest = rest[(slash + 1)..];
        }
    }
}
