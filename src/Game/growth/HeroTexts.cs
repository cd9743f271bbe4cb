using System.Globalization;
using ReZovodiza;

namespace Corvane.Growth;

/// <summary>The header texts the hero pages share: level, current and next summary titles.</summary>
internal static class HeroTexts
{
    public const uint kNext = 1005010;
    public const uint kFx = 32003;

    private static string SummaryName(int id) =>
        id == 0 ? "" : ExcelDataManager.instance.GetExcelData<ProfSummary>("ProfSummary", (uint)id, true)?.Name ?? "";

    /// <summary>The header: the level, the title of the step it reached (step 1 when none) and the next step with both levels.</summary>
    public static void UpdateTxtInfo(UIPanel pnl, int lvElem, int nameElem, int nextElem)
    {
        var m = HeroViewDataCenter.instance;
        pnl.GetUITMPText(lvElem)?.SetText(m.lv.ToString(CultureInfo.InvariantCulture));
        var cur = m.GetProfSummaryId(m.lv);
        pnl.GetUITMPText(nameElem)?.SetText(SummaryName(cur == 0 ? 1 : cur));
        // No summary row reached by the next level: an empty name.
        pnl.GetUITMPText(nextElem)?.SetText(string.Format(CultureInfo.InvariantCulture, "{0}{1}({2}/{3})",
            ExcelDataManager.instance.GetText(kNext), SummaryName(m.GetProfSummaryId(m.nextLv)), m.lv, m.nextLv));
    }

    /// <summary>"name value  " per reward string whose abbreviation has an <c>Attr</c> row.</summary>
    public static string RewardLine(IEnumerable<string> rewards) => ShopLv.RewardText(rewards);
}
