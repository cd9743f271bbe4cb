/*
 * Sorts an item id into a kind purely by numeric range, without looking at any table.
 */
namespace Corvane.Tables;

/// <summary>The kind of an item by the range of its id.</summary>
public enum ItemType
{
    Unknown = 0,
    Treasure = 1,
    Skill = 2,
    Currency = 3,
    MagicFrag = 4,
    InsideSundries = 5,
    OutsideSundries = 6,
    OutsideEquip = 7,
}

public static class ItemDefine
{
    public static ItemType GetItemType(uint itemId)
    {
        // Checks run upwards, so each needs only an upper bound: 1100000 fails the first two and
        // becomes Skill. Keep this order.
        if (itemId < 1000) return ItemType.Currency;
        if (itemId < 1100000) return ItemType.Treasure;
        if (itemId < 1200000) return ItemType.Skill;
        if (itemId < 1300000) return ItemType.MagicFrag;
        if (itemId < 1400000) return ItemType.InsideSundries;
        // 9999999 is not a sundry id.
        if (itemId >= 2000000 && itemId <= 9999998) return ItemType.OutsideSundries;
        if (itemId >= 300000000 && itemId <= 399999999) return ItemType.OutsideEquip;
        // Reached by ids in the gaps, such as 1400000 to 1999999, and from 400000000 up.
        return ItemType.Unknown;
    }
}
