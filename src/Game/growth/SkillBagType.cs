namespace Corvane.Growth;

/// <summary>The skill bags between runs; the numbers are the protocols' bag codes.</summary>
public enum SkillBagType
{
    Bag = 1,
    Main = 2,
    Assistant = 3,
}
