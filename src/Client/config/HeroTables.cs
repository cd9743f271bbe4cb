using System.Globalization;
using ReZovodiza;

namespace Corvane.Tables;

/// <summary>Row rules of the hero tables: <c>HeroAwake</c> and <c>HeroIntraLvlExp</c>.</summary>
public static class HeroTables
{
    /// <summary>
    /// The <c>HeroAwake</c> row id of a hero at an awake level: the hero id's digits followed by the level
    /// written with at least two digits, read as a uint32 (hero × 100 + level for levels below 100). An id
    /// that does not fit in 32 bits, or a negative level, gives 0, which names no row.
    /// </summary>
    public static uint HeroAwakeId(uint heroId, long awakeLvl)
    {
        if (awakeLvl < 0) return 0;
        var text = string.Format(CultureInfo.InvariantCulture, "{0}{1:00}", heroId, awakeLvl);
        return uint.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var id) ? id : 0;
    }

    /// <summary>
    /// The talent skill of an awake row: for <c>talentType1</c> 4 or 5, element 0 of <c>talentArgs1</c> read
    /// as an unsigned decimal number; 0 for other kinds, a missing argument or text that is no such number.
    /// </summary>
    public static uint TalentSkillId(HeroAwake row)
    {
        if (row.TalentType1 != 4 && row.TalentType1 != 5) return 0;
        if (row.TalentArgs1.Count == 0) return 0;
        return uint.TryParse(row.TalentArgs1[0], NumberStyles.None, CultureInfo.InvariantCulture, out var id) ? id : 0;
    }

    /// <summary>
    /// The gains shown on an in-run level-up to <paramref name="level"/>: when level − 1 is below 1 the whole
    /// attributes of its row, otherwise the differences to the row below (<see cref="AttrGains.LevelUp"/>).
    /// </summary>
    public static List<(string abb, double value)> LevelUpGains(uint level, HeroIntraLvlExp row, HeroIntraLvlExp? below) =>
        AttrGains.LevelUp(row.Attr, level >= 2 ? below?.Attr ?? (IReadOnlyList<string>)Array.Empty<string>() : null);
}

/// <summary>Row rules of the hero prof tables: <c>HeroProfAttr</c>.</summary>
public static class HeroProfTables
{
    /// <summary>Per hero, the ids of its <c>HeroProfAttr</c> rows in stored order: its reward list.</summary>
    public static Dictionary<uint, List<uint>> RewardLists(IEnumerable<HeroProfAttr> rows)
    {
        var lists = new Dictionary<uint, List<uint>>();
        foreach (var row in rows)
        {
            if (!lists.TryGetValue(row.Hero, out var list)) lists[row.Hero] = list = new List<uint>();
            list.Add(row.Id);
        }

        return lists;
    }
}
