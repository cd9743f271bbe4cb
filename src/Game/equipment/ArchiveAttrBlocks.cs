/*
 * Draws one attribute section of an equipment piece into a tip cell, addressing the cell's
 * elements by index. Each of the four set methods calls Frame before its own writes, then fills in
 * a heading and whatever rows the piece has. No state is kept here: the suit count and the range
 * toggle come from ArchiveEquipmentDataCenter while drawing, so a change to either shows only once
 * the cell is drawn again.
 */
using ReZovodiza;
using SprotoType;

namespace Corvane.Equipment;

/// <summary>
/// The attribute blocks of one piece in a tip cell: base, secret, super and suit. Each block sets or
/// clears every element of the cell, so a reused cell keeps nothing of the previous piece.
/// </summary>
internal static class ArchiveAttrBlocks
{
    /// <summary>
    /// Marks, names and values are runs of kRows consecutive elements: 3 to 6, 7 to 10, 11 to 14,
    /// then the suit state at 15. A fifth row would make the last mark (3 + 4 = 7) land on the
    /// first name.
    /// </summary>
    private const int kRows = 4, kMark0 = 3, kName0 = 7, kValue0 = 11, kSuitState = 15;
    private const uint kBaseHead = 1024009, kSecretHead = 1024010, kSuperHead = 1024015, kSuitCount = 1024039,
        kSuitDone = 1024038, kSuitOpen = 1024037;
    private const string kRange = "6b6b6b";

    /// <summary>
    /// Leaves the heading, element 2, untouched, so each caller must write it. The result is null
    /// when the quality has no colour row; both sprites are then set to 0.
    /// </summary>
    private static ArchiveColor? Frame(UICell cell, uint quality)
    {
        var color = ArchiveEquipmentDataCenter.ColorOf(quality);
        ArchiveUI.SetSprite(cell, 0, color?.TipsBg3 ?? 0);
        ArchiveUI.SetSprite(cell, 1, color?.TipsBg4 ?? 0);
        for (int r = 0; r < kRows; r++)
        {
            ArchiveUI.Show(cell, kMark0 + r, false);
            ArchiveUI.SetText(cell, kName0 + r, "");
            ArchiveUI.SetText(cell, kValue0 + r, "");
        }
        ArchiveUI.SetText(cell, kSuitState, "");
        return color;
    }

    private static uint QualityOf(PFileEquipment info) => ArchiveEquipmentDataCenter.RowOf(info.id)?.Quality ?? 0;

    /// <summary>"+v", and with the range toggle on "+v(min~max)" in grey.</summary>
    public static string ValueText(PFileEquipmentAttr a, Attr? attr)
    {
        var v = ArchiveUI.Value(attr, a.num);
        // An unknown attribute gets no range, whatever the toggle says, and only the bracketed
        // part is grey.
        if (attr == null || !ArchiveEquipmentDataCenter.instance.showAttrTip) return v;
        return v + ArchiveUI.Colored(kRange, "(" + AttrDataCenter.ProcessValueType(attr, a.minNum, false) + "~"
            + AttrDataCenter.ProcessValueType(attr, a.maxNum, false) + ")");
    }

    /// <summary>
    /// The piece's count and its list arrive separately, so a count of 4 over a list of 2 gives
    /// null for rows 2 and 3, which callers skip and leave blank.
    /// </summary>
    private static T? At<T>(List<T>? list, int r) where T : class => list != null && r < list.Count ? list[r] : null;

    public static void setBaseAttr(PFileEquipment info, int index, UICell cell)
    {
        Frame(cell, 0);
        ArchiveUI.SetText(cell, 2, ArchiveUI.Text(kBaseHead));
        for (int r = 0; r < kRows && r < info.baseAttrNum; r++)
        {
            if (At(info.baseAttr, r) is not { } a) continue;
            var attr = ArchiveUI.AttrOf(a.name);
            ArchiveUI.SetText(cell, kName0 + r, attr?.Name ?? "");
            ArchiveUI.SetText(cell, kValue0 + r, ValueText(a, attr));
        }
    }

    public static void setSecretAttr(PFileEquipment info, int index, UICell cell)
    {
        var color = Frame(cell, QualityOf(info));
        ArchiveUI.SetText(cell, 2, ArchiveUI.Colored(color?.SecretColor, ArchiveUI.Text(kSecretHead)));
        for (int r = 0; r < kRows && r < info.secretAttrNum; r++)
        {
            if (At(info.secretAttr, r) is not { } a) continue;
            // State 0 hides the attribute behind the locked text and mark.
            if (a.state != 0)
            {
                var attr = ArchiveUI.AttrOf(a.name);
                ArchiveUI.SetText(cell, kName0 + r, ArchiveUI.Colored(color?.SecretColor, attr?.Name));
                ArchiveUI.SetText(cell, kValue0 + r, ValueText(a, attr));
            }
            else Locked(cell, r);
        }
    }

    private static void Locked(UICell cell, int r)
    {
        ArchiveUI.SetText(cell, kName0 + r, ArchiveUI.Text(ArchiveUI.kLockedText));
        ArchiveUI.Show(cell, kMark0 + r, true);
    }

    public static void setSuperAttr(PFileEquipment info, int index, UICell cell)
    {
        var color = Frame(cell, QualityOf(info));
        ArchiveUI.SetText(cell, 2, ArchiveUI.Colored(color?.SecretColor, ArchiveUI.Text(kSuperHead)));
        for (int r = 0; r < kRows && r < info.superAttrNum; r++)
        {
            if (At(info.superAttr, r) is not { } a) continue;
            // A super attribute is one description in the name text; its value text stays empty.
            if (a.state != 0) ArchiveUI.SetText(cell, kName0 + r, ArchiveUI.Colored(color?.TextColor, ArchiveUI.SuperDesc(a.superAttrId)));
            else Locked(cell, r);
        }
    }

    public static void setSuitAttr(PFileEquipment info, int index, UICell cell)
    {
        var row = ArchiveEquipmentDataCenter.RowOf(info.id);
        var color = Frame(cell, row?.Quality ?? 0);
        // Emptied before the early returns, or a reused cell would keep its old heading.
        ArchiveUI.SetText(cell, 2, "");
        if (row == null) return;
        var suit = ExcelDataManager.instance.GetExcelData<ArchiveEquipmentSuit>("ArchiveEquipmentSuit", row.Suit, true);
        if (suit == null) return;
        int n = ArchiveEquipmentDataCenter.instance.GetSuitNumById(row.Suit);
        ArchiveUI.SetText(cell, 2, ArchiveUI.Colored(color?.SecretColor, suit.Name + ArchiveUI.Format(kSuitCount, n, suit.Need)));
        // With a need of 3, two pieces give the open text, three or more the done text.
        ArchiveUI.SetText(cell, kSuitState, ArchiveUI.Text(n >= suit.Need ? kSuitDone : kSuitOpen));
        ArchiveUI.SetText(cell, kName0, suit.Desc ?? "");
    }
}
