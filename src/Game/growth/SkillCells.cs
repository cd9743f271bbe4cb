using Engine;
using ReZovodiza;

namespace Corvane.Growth;

/// <summary>What the skill bag's cells share: icon, species, name and lock mark of one owned skill.</summary>
internal static class SkillCells
{
    public const string kBagCell = "skill_item_horizontal";
    public const float kStandardWith = 438f;
    public const float kStandardHeight = 150f;
    public const uint kLocked = 1090002;
    public const uint kUnlocked = 1090003;

    // Cell elements.
    public const int kFrame = 1, kIcon = 2, kType1 = 3, kType2 = 4, kLv1 = 5, kLv2 = 6, kName = 7, kLock = 8;

    public static ReZovodiza.Skill? SkillRow(uint id) =>
        id == 0 ? null : ExcelDataManager.instance.GetExcelData<ReZovodiza.Skill>("Skill", id, true);

    public static QualityInfo? Quality(uint id) => ExcelDataManager.instance.GetExcelData<QualityInfo>("QualityInfo", id, true);

    /// <summary>Elements 2 to 8 of a bag or resolve cell; an id without its row draws an empty cell.</summary>
    public static ReZovodiza.Skill? Draw(UICell cell, SkillViewData data)
    {
        var row = SkillRow(data.skillId);
        BuildText.Sprite(cell, kIcon, row?.Icon ?? 0);
        BuildText.Species(cell, kType1, kLv1, row == null ? 0 : data.firstSpeciesId, data.firstSpeciesLev);
        BuildText.Species(cell, kType2, kLv2, row == null ? 0 : data.secondSpeciesId, data.secondSpeciesLev);
        cell.GetUITMPText(kName)?.SetText(row == null ? ""
            : BuildText.QualityName(Quality(row.Quality)?.Color, row.Name) + "\n" + row.Label);
        BuildText.Sprite(cell, kLock, data.isLock == 1 ? kLocked : kUnlocked);
        return row;
    }

    /// <summary>Standard cell names and sizes for <paramref name="count"/> entries.</summary>
    public static (string[] names, float[] x, float[] y) Standard(int count)
    {
        var names = new string[count];
        var x = new float[count];
        var y = new float[count];
        Array.Fill(names, kBagCell);
        Array.Fill(x, kStandardWith);
        Array.Fill(y, kStandardHeight);
        return (names, x, y);
    }

    public static void DrawSpeciesMaxLevels(UIPanel pnl, int firstText, int step)
    {
        var list = SkillViewDataCenter.instance.speciesMaxLvList;
        for (var i = 0; i < list.Count && i < 8; i++)
            pnl.GetUITMPText(firstText + step * i)?.SetText(BuildText.Int(list[i]?.lv ?? 0));
    }
}
