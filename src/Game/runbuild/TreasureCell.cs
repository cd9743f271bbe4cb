using Engine;
using ReZovodiza;

namespace Corvane.RunBuild;

/// <summary>The drawing the treasure screens share: a treasure's frame, icon, type mark, name and attribute lines.</summary>
internal static class TreasureCell
{
    public const string kPlain = "equip_item_horizontal";
    public const string kDetail = "equip_item_detail_horizontal";
    public const float kWidth = 438f;
    public const float kHeight = 178f;
    public const uint kLockedSprite = 1090002;
    public const uint kUnlockedSprite = 1090003;

    // Cell elements.
    public const int kBg = 0, kFrame = 1, kIcon = 2, kType = 3, kName = 4, kDescName = 5, kLock = 6, kEquip = 7,
        kAttr = 8, kDesc = 9, kDetailEquip = 10, kHidden11 = 11, kDevour = 12, kPrice = 13, kMark = 14;

    public static QualityInfo? Quality(uint q) => ExcelDataManager.instance.GetExcelData<QualityInfo>("QualityInfo", q, true);

    public static EquipData? Record(long id) => id is > 0 and <= uint.MaxValue ? EquipDataCenter.instance.GetEquipConfigById((uint)id) : null;

    /// <summary>Frame, icon, type mark and coloured name (with <paramref name="nameSuffix"/>); none of them left from an earlier treasure.</summary>
    public static void Draw(UIPanel p, int frame, int icon, int type, int name, EquipData? d, string nameSuffix)
    {
        var quality = Quality(d?.quality ?? 0);
        BuildText.Sprite(p, frame, quality?.TreasureFrame ?? 0);
        BuildText.Sprite(p, icon, d?.icon ?? 0);
        var mini = d == null ? null : ExcelDataManager.instance.GetExcelData<TreasureTypeIcon>("TreasureTypeIcon", d.type, true);
        BuildText.Sprite(p, type, mini?.MiniIcon ?? 0);
        p.GetUITMPText(name)?.SetText(d == null ? "" : BuildText.QualityName(quality?.Color, d.name) + nameSuffix);
    }

    /// <summary>A bag cell's common part: elements 1 to 5, 8 and the lock mark of <paramref name="isLock"/>.</summary>
    public static EquipData? DrawCell(UICell cell, long id, long isLock)
    {
        var d = Record(id);
        Draw(cell, kFrame, kIcon, kType, kName, d, "\n");
        BuildText.Sprite(cell, kDescName, d?.descName ?? 0);
        cell.GetUITMPText(kAttr)?.SetText(d?.AttrLines(3) ?? "");
        cell.GetUIImage(kLock)?.SetSprite(isLock == 1 ? kLockedSprite : kUnlockedSprite);
        return d;
    }

    /// <summary>Sizes the cell background to the cell and places it at its centre.</summary>
    public static void SizeBg(UICell cell, float height)
    {
        var bg = cell.GetUIElem(kBg);
        if (bg == null) return;
        bg.SetSize(new Vector2(kWidth, height));
        bg.SetAnchoredPos(kWidth / 2f, -height / 2f);
    }

    /// <summary>The list screens' drag on the list (element 0) and the swallowing background (element 1).</summary>
    public static void ListTriggers(UIPanel pnl, UITrigger.TriggerResponse drag, UITrigger.TriggerResponse swallow)
    {
        pnl.AddTrigger(UITrigger.TriggerType.UINormal, 2, UITouch.kList, 0, drag);
        pnl.AddTrigger(UITrigger.TriggerType.UINormal, 1, UITouch.kList, 1, swallow);
    }

    /// <summary>A back button's response: on a click the screen closes and the bag opens.</summary>
    public static UITrigger.TriggerResponse BackToBag(UIView view) => (type, _, _) =>
    {
        if (type != (byte)UITrigger.MonitoredType.ClickInside) return;
        view.Close();
        GameUI.instance.Open(GameUIDefine.kEquipViewHorizontal, null);
    };

    /// <summary>Whether a touch at <paramref name="pos"/> lies on a shown element of the cell.</summary>
    public static bool Inside(UICell cell, int elem, Vector2 pos)
    {
        var e = cell.GetUIElem(elem);
        if (e == null || !e.gameObject.activeInHierarchy) return false;
        e.RefreshUIRect();
        return e.uiRect.Contains(pos);
    }

    public static void Show(UIPanel p, int elem, bool show) => p.GetUIElem(elem)?.SetActive(show);

    /// <summary>Height of a detail cell of the god-device and devour lists.</summary>
    public static float ListHeight(EquipData? d) => d == null ? kHeight : kHeight + d.desc.Length / 12 * 20 + 40;

    public static string[] Names(int count, string cell)
    {
        var names = new string[count];
        Array.Fill(names, cell);
        return names;
    }

    public static float[] Widths(int count)
    {
        var w = new float[count];
        Array.Fill(w, kWidth);
        return w;
    }
}
