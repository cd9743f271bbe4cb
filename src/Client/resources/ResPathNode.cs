namespace Corvane.Resources;

/// <summary>The paths of one length, in the order added; at most <see cref="kMaxCount"/>.</summary>
public sealed class ResPathNode
{
    public const int kMaxCount = 4096;

    public readonly int length;
    public readonly string[] paths = new string[kMaxCount];

    /// <summary>Index of the last path stored; -1 when empty.</summary>
    public int finalIndex = -1;

    public ResPathNode(int length) => this.length = length;

    /// <summary>Appends the path; a full node logs and keeps what it has.</summary>
    public void Add(string path)
    {
        if (finalIndex + 1 >= kMaxCount)
        {
            CDebug.LogError($"[Res] path set of length {length} is full ({kMaxCount}); '{path}' not added");
            return;
        }

        paths[++finalIndex] = path;
    }

    public bool Contains(string path)
    {
        for (var i = 0; i <= finalIndex; i++)
        {
            if (string.Equals(paths[i], path, StringComparison.Ordinal)) return true;
        }

        return false;
    }
}
