using ReZovodiza;

namespace Corvane.Tables;

/// <summary>Row rules of the <c>Godhood</c> table, one row per god-hood level from 0.</summary>
public static class GodhoodTables
{
    /// <summary>The highest god-hood level: the row count less one.</summary>
    public static int TopLevel(int rowCount) => rowCount - 1;

    /// <summary>Assist-skill slot k (from 1) is open while k is at most the level row's <c>assistSkill</c>.</summary>
    public static bool IsAssistSlotOpen(Godhood levelRow, uint slot) => slot >= 1 && slot <= levelRow.AssistSkill;

    /// <summary>Per distinct <c>assistSkill</c> value, the <c>id</c> of the first row in stored order that holds it.</summary>
    public static Dictionary<uint, uint> AssistSlotLevels(IEnumerable<Godhood> rows)
    {
        var levels = new Dictionary<uint, uint>();
        foreach (var row in rows) levels.TryAdd(row.AssistSkill, row.Id);
        return levels;
    }

    /// <summary>The level shown on locked slot <paramref name="slot"/>; 0 when no row opens it.</summary>
    public static uint AssistSlotLabel(IReadOnlyDictionary<uint, uint> levels, uint slot) =>
        levels.TryGetValue(slot, out var id) ? id : 0;

    /// <summary>
    /// The gains shown on rising to <paramref name="level"/>: at level 1 the whole attributes of its row,
    /// from level 2 the differences to the row below (<see cref="AttrGains.LevelUp"/>).
    /// </summary>
    public static List<(string abb, double value)> LevelUpGains(uint level, Godhood row, Godhood? below) =>
        AttrGains.LevelUp(row.Attr, level >= 2 ? below?.Attr ?? (IReadOnlyList<string>)Array.Empty<string>() : null);
}
