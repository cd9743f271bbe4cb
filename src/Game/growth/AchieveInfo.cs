namespace Corvane.Growth;

/// <summary>One gene achievement: its place in its type's list, its state and its targets' finished flags.</summary>
public sealed class AchieveInfo
{
    public int index;
    public uint achieveId;
    public int state;
    public uint type;

    /// <summary>Target id to finished flag (1 finished), in the server's order.</summary>
    public readonly List<KeyValuePair<uint, int>> targetDict = new();
}
