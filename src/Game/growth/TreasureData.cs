namespace Corvane.Growth;

/// <summary>The detail of one album treasure as the last detail reply gave it.</summary>
public sealed class TreasureData
{
    public uint treasureID;
    public int treasurLvl;
    public uint needItemId;
    public int needNum;
    public int currentNum;
}
