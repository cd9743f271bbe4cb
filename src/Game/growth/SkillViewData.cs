namespace Corvane.Growth;

/// <summary>What the skill tip shows: the skill, the species icons to show (0 none) and the list position it came from.</summary>
public sealed class SkillViewData
{
    public uint skillId;
    public uint firstSpeciesId;
    public uint secondSpeciesId;
    public int pos;
}
