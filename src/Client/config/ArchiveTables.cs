using ReZovodiza;

namespace Corvane.Tables;

/// <summary>Row rules of the archive equipment and identification tables.</summary>
public static class ArchiveTables
{
    /// <summary>Identification type of the secret attributes.</summary>
    public const uint kIdentifySecret = 1;

    /// <summary>Identification type of the super attributes.</summary>
    public const uint kIdentifySuper = 2;

    /// <summary>
    /// The <c>ArchiveIdentify</c> row that prices an identification step of a piece:
    /// quality + identification type × 10 + order × 100 (unique while quality and type are below 10).
    /// </summary>
    public static uint IdentifyId(uint quality, uint identifyType, uint order) =>
        unchecked(quality + identifyType * 10 + order * 100);

    /// <inheritdoc cref="IdentifyId(uint, uint, uint)"/>
    public static uint IdentifyId(ArchiveEquipment piece, uint identifyType) => IdentifyId(piece.Quality, identifyType, piece.Order);
}

/// <summary>Row rules of the <c>QualityInfo</c> table.</summary>
public static class QualityTables
{
    /// <summary>The frame of a skill's icon: <c>skillFrame</c> for skill types 1, 2 and 5, <c>passiveSkillFrame</c> for any other.</summary>
    public static uint SkillFrame(QualityInfo row, uint skillType) =>
        skillType is 1 or 2 or 5 ? row.SkillFrame : row.PassiveSkillFrame;
}

/// <summary>Row rules of the <c>Item</c> table.</summary>
public static class ItemTables
{
    /// <summary>
    /// Value <paramref name="index"/> of an item's <c>funcArg</c>: braces removed, the rest split at ",".
    /// "0" without a row or without that value.
    /// </summary>
    public static string FuncArg(Item? row, int index)
    {
        if (row == null || index < 0) return "0";
        var values = row.FuncArg.Replace("{", "", StringComparison.Ordinal).Replace("}", "", StringComparison.Ordinal).Split(',');
        return index < values.Length ? values[index] : "0";
    }
}
