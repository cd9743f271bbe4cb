namespace Corvane.Equipment;

/// <summary>The mode the equipment tip opens in; it decides the one action group the tip offers.</summary>
public enum ArchiveEquipTipType
{
    Archive = 1,
    Plan = 2,
    Resolve = 3,
    CarrayOn = 4,
    Identify = 5,
}
