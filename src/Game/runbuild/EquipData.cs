namespace Corvane.RunBuild;

/// <summary>A treasure as the screens draw it, built from its <c>Treasure</c> row.</summary>
public sealed class EquipData
{
    public BagType bagType;
    public uint id;
    public string name = "";
    public uint quality;
    public uint icon;
    public uint type;
    public List<string> baseAttr1 = new();
    public List<string> baseAttr2 = new();
    public List<string> baseAttr3 = new();
    public List<string> baseAttr4 = new();
    public List<string> baseAttr5 = new();
    public string desc = "";
    public uint descName;
}
