using System.Globalization;

namespace Corvane.RunBuild;

/// <summary>Table texts and small drawing steps of the build screens; texts are formatted invariantly and never fail the screen.</summary>
internal static class BuildText
{
    public static string Text(uint id) => ExcelDataManager.instance.GetText(id);

    public static string Int(long value) => value.ToString(CultureInfo.InvariantCulture);

    public static string QualityName(string? color, string name) =>
        string.Format(CultureInfo.InvariantCulture, "<color=#{0}>{1}</color>", color ?? "", name);

    /// <summary>An image's sprite; sprite 0 (no row) hides it rather than keep the previous picture.</summary>
    public static void Sprite(UIPanel pnl, int elem, uint sprite)
    {
        var img = pnl.GetUIImage(elem);
        if (img == null) return;
        img.SetActive(sprite != 0);
        if (sprite != 0) img.SetSprite(sprite);
    }

    /// <summary>A species icon and its level, both hidden for species 0.</summary>
    public static void Species(UIPanel pnl, int icon, int lv, long id, long level)
    {
        var row = id is > 0 and <= uint.MaxValue
            ? ExcelDataManager.instance.GetExcelData<ReZovodiza.Species>("Species", (uint)id, true) : null;
        Sprite(pnl, icon, row?.Icon ?? 0);
        var txt = pnl.GetUITMPText(lv);
        txt?.SetActive(id != 0);
        txt?.SetText(id != 0 ? Int(level) : "");
    }
}
