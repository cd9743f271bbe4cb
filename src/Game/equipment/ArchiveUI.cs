using System.Globalization;
using Engine;
using ReZovodiza;
using SprotoType;

namespace Corvane.Equipment;

/// <summary>Texts and the equipment-cell drawing the archive screens share.</summary>
internal static class ArchiveUI
{
    public const string kEquipCell = "archive_equipment_item";
    public const string kArchive = "archive_equipment", kResolve = "resolve_equipment", kIdentify = "identify_equipment",
        kCarryOn = "carryon_equipment", kPicker = "identify_selmaterial";

    /// <summary>The pages' way out: back to the lobby through the daily box, or to another page.</summary>
    public static void Leave(string? page)
    {
        if (page == null) DailyBoxDataCenter.instance.ReqGetDailyBoxInfo();
        else GameUI.instance.Open(page, null);
    }
    public const uint kPipOn = 1220001, kPipOff = 1220002;
    public const uint kOrderText = 1024007, kLockedText = 1024016;
    public const string kShortRed = "b43535";

    public static string Text(uint id) => ExcelDataManager.instance.GetText(id);

    public static string Colored(string? color, string? text) => "<color=#" + color + ">" + text + "</color>";

    public static string Num(long n) => n.ToString(CultureInfo.InvariantCulture);

    public static string Format(uint id, params object[] args) => TextFormatter.Format(Text(id), args);

    public static string OrderText(ArchiveEquipment row) => Format(kOrderText, row.Order);

    public static string[] Names(string cell, int count)
    {
        var names = new string[Math.Max(0, count)];
        Array.Fill(names, cell);
        return names;
    }

    public static void Show(UIPanel p, int elem, bool on) => p.GetUIElem(elem)?.SetActive(on);

    public static void SetText(UIPanel p, int elem, string text) => p.GetUITMPText(elem)?.SetText(text);

    /// <summary>The label shows its text as typed: markup in it is not read.</summary>
    public static void Literal(UITMPText? label)
    {
        if (label?.GetTextComponent() is { } text) text.richText = false;
    }

    public static void SetSprite(UIPanel p, int elem, uint sprite) => p.GetUIImage(elem)?.SetSprite(sprite);

    public static uint EmptyFrame() =>
        ExcelDataManager.instance.GetExcelData<QualityInfo>("QualityInfo", 0, true)?.UniversalFrame ?? 0;

    /// <summary>The quality's frame; without its colour row, the empty frame rather than the last one shown.</summary>
    public static uint FrameOf(uint quality) => ArchiveEquipmentDataCenter.ColorOf(quality)?.Bg ?? EmptyFrame();

    /// <summary>The four secret-attribute pips (first..first+3) of a piece: shown below its count, lit below its identified count.</summary>
    public static void Pips(UIPanel p, int first, PFileEasyEquipment? piece)
    {
        for (int i = 0; i < 4; i++)
        {
            var pip = p.GetUIImage(first + i);
            if (pip == null) continue;
            bool shown = piece != null && i < piece.secretAttrNum;
            pip.SetActive(shown);
            if (shown) pip.SetSprite(i < piece!.activedNum ? kPipOn : kPipOff);
        }
    }

    /// <summary>
    /// An equipment cell: frame, icon, order text, pips and the new mark; the worn mark by the
    /// screen's rule. An empty cell, or a piece without its row, draws as an empty frame.
    /// </summary>
    public static void EquipCell(UICell cell, PFileEasyEquipment? piece, bool worn, PFileEasyEquipment? pips)
    {
        var c = ArchiveEquipmentDataCenter.instance;
        SetText(cell, 2, "");
        Pips(cell, 5, null);
        var row = piece == null ? null : ArchiveEquipmentDataCenter.RowOf(piece.id);
        if (piece == null || row == null)
        {
            SetSprite(cell, 0, EmptyFrame());
            Show(cell, 1, false);
            Show(cell, 3, false);
            Show(cell, 10, false);
            return;
        }
        SetSprite(cell, 0, FrameOf(row.Quality));
        Show(cell, 1, true);
        SetSprite(cell, 1, row.Icon);
        Show(cell, 3, worn);
        SetText(cell, 2, OrderText(row));
        Pips(cell, 5, pips);
        Show(cell, 10, c.IsNew(piece));
    }

    /// <summary>An item amount cell (previews and costs): item frame and icon, the given text, marks hidden.</summary>
    public static void ItemCell(UICell cell, long itemId, string? text)
    {
        SetText(cell, 2, "");
        Show(cell, 3, false);
        Show(cell, 9, false);
        Pips(cell, 5, null);
        var item = text == null ? null : ItemRow(itemId);
        if (item == null)
        {
            SetSprite(cell, 0, EmptyFrame());
            Show(cell, 1, false);
            return;
        }
        SetSprite(cell, 0, FrameOf(item.Quality));
        Show(cell, 1, true);
        SetSprite(cell, 1, item.Icon);
        SetText(cell, 2, text!);
    }

    public static Item? ItemRow(long id) =>
        id is < 1 or > uint.MaxValue ? null : ExcelDataManager.instance.GetExcelData<Item>("Item", (uint)id, true);

    public static long Held(long itemId) => ArchiveEquipmentDataCenter.instance.stoneNumDic.GetValueOrDefault(itemId);

    /// <summary>"held/need", in red while short (unless never coloured).</summary>
    public static string HeldOf(long held, long need, bool colour)
    {
        var s = Num(held) + "/" + Num(need);
        return colour && held < need ? Colored(kShortRed, s) : s;
    }

    /// <summary>Const 3131: "{id,num,id,num}" as cost pairs; a malformed entry ends the list (logged).</summary>
    public static List<PItemProp> CarryCost()
    {
        var list = new List<PItemProp>();
        var row = ExcelDataManager.instance.GetExcelData<Const>("Const", 3131, true);
        if (row == null) return list;
        var parts = (row.Content ?? "").Replace("{", "").Replace("}", "").Split(',');
        for (int k = 0; k + 1 < parts.Length; k += 2)
        {
            if (!long.TryParse(parts[k], NumberStyles.Integer, CultureInfo.InvariantCulture, out var id)
                || !long.TryParse(parts[k + 1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var num))
            {
                CDebug.LogError("[Archive] Const 3131 is no id,amount list: " + row.Content);
                return new List<PItemProp>();
            }
            list.Add(new PItemProp { itemId = id, itemNum = num });
        }
        return list;
    }

    /// <summary>"+v" of an attribute value by its row; empty without the row.</summary>
    public static string Value(Attr? attr, double value) => attr == null ? "" : "+" + AttrDataCenter.ProcessValueType(attr, value, false);

    /// <summary>The row of an attribute abbreviation, or null: the model reported it when the record came.</summary>
    public static Attr? AttrOf(string? abb) => ExcelDataManager.instance.GetAttrByName(abb ?? "");

    public static string SuperDesc(long id) =>
        id is < 1 or > uint.MaxValue ? "" : ExcelDataManager.instance.GetExcelData<ArchiveSuperAttr>("ArchiveSuperAttr", (uint)id, true)?.Desc ?? "";
}
