namespace Corvane.Resources;

/// <summary>A set of path strings, one node per path length, the nodes made on first need.</summary>
public static class ResPathDic
{
    public const int maxLength = 256;

    private static ResPathNode?[] s_Nodes = new ResPathNode?[maxLength];

    static ResPathDic()
    {
        ClientStatics.Register(Clear);
    }

    /// <summary>Adds a path to the node of its length; an empty path is ignored, one of <see cref="maxLength"/> or more is logged.</summary>
    public static void Add(string? path)
    {
        if (string.IsNullOrEmpty(path)) return;
        if (path.Length >= maxLength)
        {
            CDebug.LogError($"[Res] path of length {path.Length} is too long for the path set (below {maxLength}); not added");
            return;
        }

        (s_Nodes[path.Length] ??= new ResPathNode(path.Length)).Add(path);
    }

    public static bool Contains(string? path) =>
        !string.IsNullOrEmpty(path) && path.Length < maxLength && s_Nodes[path.Length]?.Contains(path) == true;

    public static void Clear() => s_Nodes = new ResPathNode?[maxLength];
}
