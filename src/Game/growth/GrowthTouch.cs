using Engine;

namespace Corvane.Growth;

/// <summary>The list refill and texts the growth and shop pages share.</summary>
internal static class GrowthTouch
{
    /// <summary>
    /// A list refilled from a model: initialised at the first redraw after a load, its shown cells drawn
    /// again while the entry count stays, restarted at entry 1 otherwise.
    /// </summary>
    public static UIScroll? Refill(UIScroll? list, UIPanel panel, int elem, string cell, int count, int oldCount,
        Action<int, UICell> updata, Action<int, UICell, Vector2>? click, ref string[] names)
    {
        Names(ref names, count, cell);
        if (list == null)
        {
            list = panel.GetUIScroll(elem);
            list?.InitList(names, updata, click, 1);
            return list;
        }

        if (count == oldCount) RedrawShown(list, updata);
        else list.StartAt(1, names);
        return list;
    }

    /// <summary>One <paramref name="cell"/> per entry, the array kept while the count stays.</summary>
    public static string[] Names(ref string[] names, int count, string cell)
    {
        if (names.Length == count) return names;
        names = new string[count];
        Array.Fill(names, cell);
        return names;
    }

    public static void RedrawShown(UIScroll list, Action<int, UICell> updata)
    {
        var cells = list.GetCellData();
        for (var i = 0; i < cells.Count; i++)
            if (cells[i].uicell != null) updata(cells[i].index, cells[i].uicell);
    }

    /// <summary>"&lt;color=#c&gt;name&lt;/color&gt;" with the quality's colour.</summary>
    public static string QualityName(ReZovodiza.Item? item)
    {
        if (item == null) return "";
        var q = ExcelDataManager.instance.GetExcelData<ReZovodiza.QualityInfo>("QualityInfo", item.Quality, true);
        return string.Format(System.Globalization.CultureInfo.InvariantCulture, "<color=#{0}>{1}</color>", q?.Color ?? "", item.Name);
    }
}
