using ReZovodiza;

namespace Corvane.Tables;

/// <summary>Price and cool-down of one creep slot of the gold room.</summary>
public readonly record struct JungleCreep(uint cost, uint time);

/// <summary>Row rules of the gold room tables: <c>GolderLvl</c>, <c>Jungle</c> and <c>JungleLvl</c>.</summary>
public static class GoldRoomTables
{
    /// <summary>Number of creep slots; a <c>Jungle</c> row of type t fills slot t − 1.</summary>
    public const int kCreepSlotCount = 3;

    /// <summary>
    /// The id of the first <c>GolderLvl</c> row in stored order whose <c>lvl</c> equals
    /// <paramref name="goldLvl"/> and whose <c>group</c> equals <paramref name="goldGroup"/>; 0 when none does.
    /// </summary>
    public static uint GetGoldId(IEnumerable<GolderLvl> rows, int goldLvl, uint goldGroup)
    {
        foreach (var row in rows)
            if ((long)row.Lvl == goldLvl && row.Group == goldGroup) return row.Id;
        return 0;
    }

    /// <summary>
    /// Puts amount (element 1 of <c>cost</c>) and <c>time</c> of every <c>Jungle</c> row of
    /// <paramref name="group"/> and <paramref name="lvl"/> into slot <c>type</c> − 1, walking in stored
    /// order so the last matching row of a type wins; unmatched slots keep their values. A row whose type
    /// is not 1 to 3 or whose <c>cost</c> has no amount fills nothing.
    /// </summary>
    public static void FillCreeps(IEnumerable<Jungle> rows, uint group, uint lvl, JungleCreep[] slots)
    {
        if (slots.Length < kCreepSlotCount) throw new ArgumentException("three creep slots are needed", nameof(slots));
        foreach (var row in rows)
        {
            if (row.Group != group || row.Lvl != lvl) continue;
            if (row.Type < 1 || row.Type > kCreepSlotCount || row.Cost.Count < 2) continue;
            slots[row.Type - 1] = new JungleCreep(row.Cost[1], row.Time);
        }
    }

    /// <summary>A jungle level reported by the server is taken when it is at most the <c>JungleLvl</c> row count.</summary>
    public static bool IsJungleLvlInRange(long lvl, int jungleLvlCount) => lvl <= jungleLvlCount;
}
