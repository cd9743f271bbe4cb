namespace Corvane.Growth;

/// <summary>One owned skill at its 1-based place in a bag; <c>skillId</c> 0 is an empty place.</summary>
public sealed class SkillViewData
{
    public SkillBagType bagType;
    public uint skillId;
    public int pos;
    public int isLock;
    public uint firstSpeciesId;
    public uint secondSpeciesId;
    public int firstSpeciesLev;
    public int secondSpeciesLev;

    public SkillViewData Copy() => (SkillViewData)MemberwiseClone();
}

/// <summary>One strengthen line of a main skill.</summary>
public sealed class SkillAttrData
{
    public double num;
    public int level;
    public int skillEnhanceItem;
}

/// <summary>A species the main slots produce; <c>skillId</c> holds the species id.</summary>
public sealed class SpeciesLevelData
{
    public uint skillId;
    public int level;
}
