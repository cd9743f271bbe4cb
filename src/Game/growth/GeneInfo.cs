namespace Corvane.Growth;

/// <summary>One gene type's state as the server last reported it.</summary>
public sealed class GeneInfo
{
    public uint geneLvlID;
    public uint lvl;
    public int itemNum;
    public int needNum;
    public int state;

    /// <summary>1 when the held amount reaches the next level's need, 0 at the highest level or short of it.</summary>
    public static int StateOf(int itemNum, int needNum) => itemNum >= needNum && needNum != 0 ? 1 : 0;
}
