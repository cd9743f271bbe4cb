using ReZovodiza;

namespace Corvane.Tables;

/// <summary>Row rules of the magic fragment tables.</summary>
public static class MagicFragTables
{
    /// <summary>Entries of the slot row of suit 1.</summary>
    public const int kSuit1Slots = 9;

    /// <summary>Entries of the slot row of suit 2.</summary>
    public const int kSuit2Slots = 7;

    /// <summary>
    /// The slot rows: walking in stored order, a row of <c>suitId</c> 1 or 2 writes its id into entry
    /// <c>order</c> of that suit's row (a later row overwrites); other suits, and orders past the row's
    /// end, are skipped.
    /// </summary>
    public static (uint[] suit1, uint[] suit2) SlotRows(IEnumerable<MagicFrag> rows)
    {
        var suit1 = new uint[kSuit1Slots];
        var suit2 = new uint[kSuit2Slots];
        foreach (var row in rows)
        {
            var slots = row.SuitId switch { 1 => suit1, 2 => suit2, _ => null };
            if (slots != null && row.Order < slots.Length) slots[row.Order] = row.Id;
        }

        return (suit1, suit2);
    }

    /// <summary>
    /// The suit bonus shown when a fragment's activation brings the suit's count to <paramref name="count"/>:
    /// the first of <c>num4</c>, <c>num3</c>, <c>num2</c>, <c>num1</c> that equals it (4 to 1), or 0.
    /// </summary>
    public static int ActivationBonus(MagicFragSuit suit, int count)
    {
        if (count == suit.Num4) return 4;
        if (count == suit.Num3) return 3;
        if (count == suit.Num2) return 2;
        if (count == suit.Num1) return 1;
        return 0;
    }
}
