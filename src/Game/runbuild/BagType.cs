namespace Corvane.RunBuild;

/// <summary>The in-run treasure bags; the values are the protocols' bag numbers.</summary>
public enum BagType
{
    Combine = 1,
    Stay = 2,
    Equip = 3,
    Devour = 4,
}
