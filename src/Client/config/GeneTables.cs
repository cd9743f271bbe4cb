using System.Globalization;

namespace Corvane.Tables;

/// <summary>Row rules of the gene growth tables.</summary>
public static class GeneTables
{
    /// <summary>
    /// The <c>GeneLvl</c> row id of a gene type at a level: the type's digits followed by the level written
    /// with at least four digits, read as a uint32 (type × 10000 + level for levels below 10000). An id that
    /// does not fit in 32 bits, or a negative level, gives 0, which names no row.
    /// </summary>
    public static uint GeneLvlId(uint typeId, long lvl)
    {
        if (lvl < 0) return 0;
        var text = string.Format(CultureInfo.InvariantCulture, "{0}{1:0000}", typeId, lvl);
        return uint.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var id) ? id : 0;
    }
}
