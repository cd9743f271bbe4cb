using ReZovodiza;

namespace Corvane.Tables;

/// <summary>Row rules of the <c>Species</c> table: the four tiers of a species and their levels.</summary>
public static class SpeciesTables
{
    public const int kTierCount = 4;

    /// <summary>The level from which tier <paramref name="tier"/> (1 to 4) applies.</summary>
    public static uint TierLvl(Species row, int tier) => tier switch
    {
        1 => row.AttrLvl1,
        2 => row.AttrLvl2,
        3 => row.AttrLvl3,
        4 => row.AttrLvl4,
        _ => throw new ArgumentOutOfRangeException(nameof(tier)),
    };

    /// <summary>The tier reached at a species level: the highest tier whose level it reaches, 0 below tier 1.</summary>
    public static int Tier(Species row, long lvl)
    {
        for (var tier = kTierCount; tier >= 1; tier--)
            if (lvl >= TierLvl(row, tier)) return tier;
        return 0;
    }

    /// <summary>The threshold shown beside a level: the first tier level above it, <c>attrLvl4</c> when none is.</summary>
    public static uint NextThreshold(Species row, long lvl)
    {
        for (var tier = 1; tier <= kTierCount; tier++)
            if (TierLvl(row, tier) > lvl) return TierLvl(row, tier);
        return row.AttrLvl4;
    }
}
