using ReZovodiza;
using SprotoType;

namespace Corvane.Equipment;

/// <summary>
/// The identification screen ("identify_equipment"): the server's identify list, the shown piece's
/// base column and its secret or super column, the type selectors, the priced material slots and
/// the identify button.
/// </summary>
public sealed class IdentifyEquipView : UIView
{
    private const int kBg = 0, kList = 2, kBack = 5, kEquipBg = 8, kEquipImg = 9, kStoneBg0 = 10, kLock0 = 16,
        kTypeSel1 = 20, kTypeSel2 = 21, kSure = 22, kArrange = 23, kHide1 = 37, kHide2 = 38, kPage1 = 52, kPage2 = 53,
        kPage4 = 55, kEquipName = 57, kAttr1Name0 = 59, kAttr1Val0 = 63, kAttr2Title = 67, kAttr2Name0 = 68,
        kAttr2Val0 = 72, kStoneTxt0 = 76, kTypeTxt1 = 79, kTypeTxt2 = 80, kSureText = 81, kStoneNum0 = 82, kCon = 85, kCon2 = 86;
    private const uint kSelOn = 1030033, kSelOff = 1030034, kSureLabel = 1024014, kHintText = 1024011;
    private static readonly (int elem, uint text)[] s_Labels =
    {
        (51, 1008003), (kPage1, 1024003), (kPage2, 1024004), (54, 1024005), (kPage4, 1024006), (58, 1024009),
        (kTypeTxt1, 1024012), (kTypeTxt2, 1024013), (kCon, 1024033), (kStoneTxt0, kHintText), (kStoneTxt0 + 1, kHintText),
        (kStoneTxt0 + 2, kHintText),
    };

    public readonly int m_StoneNum = 3, m_AttrNum = 4, m_TypeSelNum = 2;
    private readonly ArchiveEquipList m_Equip;
    private readonly Action m_OnList, m_OnAttr, m_OnStone;

    public IdentifyEquipView(string name) : base(name, EnumPanelGrade.Third)
    {
        m_Equip = new ArchiveEquipList(new ArchiveEquipList.Roles(kList, 56, 26, 27, 28, 39, 41, 43, 50),
            static (part, quality) => ArchiveEquipmentDataCenter.instance.GetIdentifyEquipList(part, quality), DrawCell, TapCell,
            afterRefresh: AfterListRebuild);
        m_OnList = updateListItemInfo;
        m_OnAttr = updateEquipAttr;
        m_OnStone = updateStoneInfo;
    }

    public int m_NowIndex { get; private set; }
    public int m_TmpIndex { get; private set; }
    public int m_NowIdentifyType { get; private set; } = 1;
    public PFileEquipment? m_NowEquipAttr { get; private set; }
    public ArchiveEquipList equipList => m_Equip;

    private static ArchiveEquipmentDataCenter center => ArchiveEquipmentDataCenter.instance;

    protected override void OnBind(UIPanel pnl) => m_Equip.Bind(pnl);

    protected override void OnLoad(UIPanel p)
    {
        const UITrigger.TriggerType ui = UITouch.kNormal;
        var click = UITouch.kClick;
        foreach (var e in new[] { kBack, kPage1, kPage2, kPage4 }) p.AddTrigger(ui, 1, click, e, UITouch.OnClick(CloseFunc));
        p.AddTrigger(ui, 1, click, kArrange, UITouch.OnClick(_ =>
        {
            center.SortIdentifyEquip();
            updateListItemInfo();
        }));
        p.AddTrigger(ui, 2, click, kSure, UITouch.OnClick(_ => IdentifyClickFunc()));
        foreach (var e in new[] { kTypeSel1, kTypeSel2, kTypeTxt1, kTypeTxt2 })
            p.AddTrigger(ui, 1, click, e, UITouch.OnClick(ClickSelTypeFunc));
        p.GetUIElem(kBg)?.SetTriggerStatus(false);
    }

    protected override void OnShow()
    {
        var p = panel!;
        Listen(MsgEnum.UpdateIdentifyEquip, m_OnList);
        Listen(MsgEnum.UpdateEquipIdentifyAttr, m_OnAttr);
        Listen(MsgEnum.UpdateStoneInfo, m_OnStone);
        foreach (var (elem, text) in s_Labels) ArchiveUI.SetText(p, elem, ArchiveUI.Text(text));
        m_Equip.Build(p);
        ArchiveUI.SetText(p, kSureText, "");
        m_TmpIndex = 0;
        // Nothing is shown until the list arrives, not the last visit's piece.
        m_NowIndex = 0;
        ShowNothing(p);
        ArchiveUI.Show(p, kHide1, false);
        ArchiveUI.Show(p, kHide2, false);
        center.GetIdentifyStoneNumReq(1);
    }

    // ---- List ----

    private void DrawCell(int n, UICell cell, PFileEasyEquipment? piece)
    {
        var c = center;
        ArchiveUI.EquipCell(cell, piece, piece != null && c.IsNowSuitEquip(piece.uid), piece == null ? null : c.GetEquipInfo(piece.uid));
        ArchiveUI.Show(cell, 9, piece != null && n == m_NowIndex);
    }

    private void TapCell(int n, UICell cell, PFileEasyEquipment piece)
    {
        m_TmpIndex = n;
        center.OpenArchiveEquipTip(ArchiveEquipTipType.Identify, piece);
        ArchiveUI.Show(cell, 10, false);
        center.MarkSeen(piece.uid);
    }

    private void updateListItemInfo() => m_Equip.Refresh();

    // Every rebuild (a reply, a filter, the sort) returns the right side to nothing shown.
    private void AfterListRebuild()
    {
        m_NowIndex = 0;
        m_TmpIndex = 0;
        updateEquipAttr();
    }

    private void selIndex(int index)
    {
        if (index == m_NowIndex) return;
        if (m_Equip.list is { } list)
            foreach (var cd in list.GetCellData())
            {
                if (cd.index == m_NowIndex) ArchiveUI.Show(cd.uicell, 9, false);
                if (cd.index == index) ArchiveUI.Show(cd.uicell, 9, true);
            }
        m_NowIndex = index;
    }

    // ---- The shown piece ----

    private void updateEquipAttr()
    {
        if (panel is not { } p) return;
        selIndex(m_TmpIndex);
        if (m_NowIndex == 0 || center.selEquipAttrInfo is not { } rec)
        {
            m_NowIndex = 0;
            ShowNothing(p);
            return;
        }
        ArchiveUI.Show(p, kCon, false);
        m_Equip.RedrawShown();
        var previous = m_NowEquipAttr;
        m_NowEquipAttr = rec;
        var row = ArchiveEquipmentDataCenter.RowOf(rec.id);
        var color = row == null ? null : ArchiveEquipmentDataCenter.ColorOf(row.Quality);
        ArchiveUI.Show(p, kEquipImg, row != null);
        ArchiveUI.Show(p, kEquipBg, row != null);
        ArchiveUI.SetSprite(p, kEquipImg, row?.Icon ?? 0);
        ArchiveUI.SetSprite(p, kEquipBg, row == null ? 0 : ArchiveUI.FrameOf(row.Quality));
        ArchiveUI.SetText(p, kEquipName, row == null ? "" : ArchiveUI.Colored(color?.TextColor, row.Name));
        for (int r = 0; r < m_AttrNum; r++)
        {
            var a = r < rec.baseAttrNum && rec.baseAttr != null && r < rec.baseAttr.Count ? rec.baseAttr[r] : null;
            var attr = a == null ? null : ArchiveUI.AttrOf(a.name);
            ArchiveUI.SetText(p, kAttr1Name0 + r, attr?.Name ?? "");
            ArchiveUI.SetText(p, kAttr1Val0 + r, a == null ? "" : ArchiveUI.Value(attr, a.num));
        }
        if (previous == null || previous.uid != rec.uid)
        {
            AutoSelIdentifyType(p, rec);
            center.identifyMaterialId = 0;
        }
        selIdentifyType(m_NowIdentifyType);
    }

    private void ShowNothing(UIPanel p)
    {
        ArchiveUI.Show(p, kEquipImg, false);
        ArchiveUI.Show(p, kEquipBg, false);
        foreach (var e in new[] { kEquipName, kAttr2Title, kCon2, kSureText }) ArchiveUI.SetText(p, e, "");
        for (int r = 0; r < m_AttrNum; r++)
        {
            foreach (var e in new[] { kAttr1Name0, kAttr1Val0, kAttr2Name0, kAttr2Val0 }) ArchiveUI.SetText(p, e + r, "");
            ArchiveUI.Show(p, kLock0 + r, false);
        }
        HideSlots(p);
        ArchiveUI.Show(p, kSure, false);
        p.SetTriggerStatus(false, kSure);
        ShowSelectors(p, false);
        ArchiveUI.Show(p, kCon, true);
    }

    private static void ShowSelectors(UIPanel p, bool on)
    {
        foreach (var e in new[] { kTypeSel1, kTypeSel2, kTypeTxt1, kTypeTxt2 })
        {
            ArchiveUI.Show(p, e, on);
            p.SetTriggerStatus(on, e);
        }
    }

    private void AutoSelIdentifyType(UIPanel p, PFileEquipment rec)
    {
        ShowSelectors(p, rec.HasBaseAttrNum && rec.HasSuperAttrNum);
        int type = 1;
        if (rec.HasSuperAttrNum && rec.superAttr != null && rec.superAttr.Exists(a => a.state == 0)) type = 2;
        if (rec.HasBaseAttr && rec.secretAttr != null && rec.secretAttr.Exists(a => a.state == 0)) type = 1;
        m_NowIdentifyType = type;
    }

    private void ClickSelTypeFunc(int elem) => selIdentifyType(elem is kTypeSel1 or kTypeTxt1 ? 1 : 2);

    private void selIdentifyType(int t)
    {
        if (panel is not { } p || m_NowEquipAttr is not { } rec) return;
        if (t != m_NowIdentifyType)
        {
            m_NowIdentifyType = t;
            center.identifyMaterialId = 0;
        }
        ArchiveUI.SetSprite(p, kTypeSel1, t == 1 ? kSelOn : kSelOff);
        ArchiveUI.SetSprite(p, kTypeSel2, t == 2 ? kSelOn : kSelOff);
        var row = ArchiveEquipmentDataCenter.RowOf(rec.id);
        var color = row == null ? null : ArchiveEquipmentDataCenter.ColorOf(row.Quality);
        if (t == 2)
        {
            ArchiveUI.SetText(p, kAttr2Title, ArchiveUI.Colored(color?.TextColor, ArchiveUI.Text(1024015)));
            ArchiveUI.SetText(p, kCon2, "");
        }
        else
        {
            ArchiveUI.SetText(p, kAttr2Title, ArchiveUI.Colored(color?.SecretColor, ArchiveUI.Text(1024010)));
            ArchiveUI.SetText(p, kCon2, ArchiveUI.Colored("C3D3D4", ArchiveUI.Text(1024032)));
        }
        updateSpecialAttrInfo(p, rec, color);
        updateStoneInfo();
    }

    private void updateSpecialAttrInfo(UIPanel p, PFileEquipment rec, ArchiveColor? color)
    {
        for (int k = 0; k < m_AttrNum; k++)
        {
            string name = "", value = "";
            bool locked = false;
            if (m_NowIdentifyType == 1 && k < rec.secretAttrNum && rec.secretAttr != null && k < rec.secretAttr.Count)
            {
                var a = rec.secretAttr[k];
                if (a.state != 0)
                {
                    var attr = ArchiveUI.AttrOf(a.name);
                    name = ArchiveUI.Colored(color?.SecretColor, attr?.Name);
                    value = ArchiveUI.Value(attr, a.num);
                }
                else locked = true;
            }
            else if (m_NowIdentifyType == 2 && k < rec.superAttrNum && rec.superAttr != null && k < rec.superAttr.Count)
            {
                var a = rec.superAttr[k];
                if (a.state != 0) name = ArchiveUI.Colored(color?.TextColor, ArchiveUI.SuperDesc(a.superAttrId));
                else locked = true;
            }
            ArchiveUI.SetText(p, kAttr2Name0 + k, locked ? ArchiveUI.Text(ArchiveUI.kLockedText) : name);
            ArchiveUI.SetText(p, kAttr2Val0 + k, value);
            ArchiveUI.Show(p, kLock0 + k, locked);
        }
    }

    // ---- Materials ----

    private ArchiveIdentify? IdentifyRow()
    {
        if (m_NowEquipAttr == null || ArchiveEquipmentDataCenter.RowOf(m_NowEquipAttr.id) is not { } row) return null;
        uint id = row.Quality + (uint)m_NowIdentifyType * 10 + row.Order * 100;
        return ExcelDataManager.instance.GetExcelData<ArchiveIdentify>("ArchiveIdentify", id, true);
    }

    /// <summary>The first position of the chosen kind not yet identified, or -1 when nothing is left.</summary>
    public int NextPosition()
    {
        if (m_NowEquipAttr is not { } rec) return -1;
        if (m_NowIdentifyType == 1)
        {
            for (int k = 0; k < rec.secretAttrNum && rec.secretAttr != null && k < rec.secretAttr.Count; k++)
                if (rec.secretAttr[k].state == 0) return k;
        }
        else if (m_NowIdentifyType == 2)
        {
            for (int k = 0; k < rec.superAttrNum && rec.superAttr != null && k < rec.superAttr.Count; k++)
                if (rec.superAttr[k].state == 0) return k;
        }
        return -1;
    }

    private void HideSlots(UIPanel p)
    {
        for (int s = 0; s < m_StoneNum; s++)
        {
            p.RemoveTrigger(kStoneBg0 + 2 * s);
            foreach (var e in new[] { kStoneBg0 + 2 * s, kStoneBg0 + 2 * s + 1, kStoneNum0 + s, kStoneTxt0 + s }) ArchiveUI.Show(p, e, false);
        }
    }

    private static long Cost(Google.Protobuf.Collections.RepeatedField<uint> costs, int k) => k < costs.Count ? costs[k] : -1;

    private void updateStoneInfo()
    {
        if (panel is not { } p || m_NowIndex == 0) return;
        var row = IdentifyRow();
        int k = NextPosition();
        HideSlots(p);
        if (k < 0 || row == null)
        {
            ArchiveUI.Show(p, kSure, false);
            ArchiveUI.Show(p, kSureText, false);
            p.SetTriggerStatus(false, kSure);
            return;
        }
        ArchiveUI.Show(p, kSure, true);
        ArchiveUI.SetText(p, kSureText, ArchiveUI.Text(kSureLabel));
        ArchiveUI.Show(p, kSureText, true);
        p.SetTriggerStatus(true, kSure);
        int free = 1;
        if (!Slot(p, 0, row.Material1, Cost(row.Cost1, k), true)) return;
        ArchiveUI.Show(p, kStoneBg0 + 2, true);
        if (row.Material2 != 0)
        {
            if (!Slot(p, 1, row.Material2, Cost(row.Cost2, k), true)) return;
            ArchiveUI.Show(p, kStoneBg0 + 4, true);
            free = 2;
        }
        int fb = kStoneBg0 + 2 * free;
        ArchiveUI.SetSprite(p, fb, ArchiveUI.EmptyFrame());
        ArchiveUI.Show(p, kStoneTxt0 + free, true);
        p.AddTrigger(UITouch.kNormal, 1, UITouch.kClick, fb, UITouch.OnClick(ClickSelMaterialFunc));
        var chosen = center.identifyMaterialId;
        if (chosen >= 1)
        {
            ArchiveUI.Show(p, kStoneTxt0 + free, false);
            Slot(p, free, chosen, Cost(row.Cost3, k), false);
        }
    }

    // One priced slot; an unpriceable one (no item row or no cost at the position) stays hidden.
    private bool Slot(UIPanel p, int s, long item, long need, bool colour)
    {
        var itemRow = ArchiveUI.ItemRow(item);
        if (itemRow == null || need < 0)
        {
            CDebug.LogWarning("[Archive] identification slot " + ArchiveUI.Num(s + 1) + " cannot be priced: item " + ArchiveUI.Num(item));
            return false;
        }
        int bg = kStoneBg0 + 2 * s;
        foreach (var e in new[] { bg, bg + 1, kStoneNum0 + s }) ArchiveUI.Show(p, e, true);
        ArchiveUI.SetSprite(p, bg + 1, itemRow.Icon);
        ArchiveUI.SetSprite(p, bg, ExcelDataManager.instance.GetExcelData<QualityInfo>("QualityInfo", itemRow.Quality, true)?.UniversalFrame ?? 0);
        ArchiveUI.SetText(p, kStoneNum0 + s, ArchiveUI.HeldOf(ArchiveUI.Held(item), need, colour));
        p.AddTrigger(UITouch.kNormal, 1, UITouch.kClick, bg, UITouch.OnClick(ClickSelMaterialFunc));
        return true;
    }

    private void ClickSelMaterialFunc(int elem)
    {
        if (panel is not { } p || IdentifyRow() is not { } row) return;
        int s = (elem - kStoneBg0) / 2;
        if (s == 1 && row.Material2 != 0) GoodInfoHandle.instance.ShowGoodTip((int)row.Material2, p.GetUIElem(elem)?.gameObject);
        else if (s == 0) GoodInfoHandle.instance.ShowGoodTip((int)row.Material1, p.GetUIElem(elem)?.gameObject);
        else
        {
            center.identifyType = m_NowIdentifyType;
            GameUI.instance.Open(ArchiveUI.kPicker, null);
        }
    }

    private void IdentifyClickFunc()
    {
        if (m_NowIndex == 0 || m_NowEquipAttr == null) return;
        var c = center;
        var stones = new List<long>();
        if (c.identifyMaterialId > 0) stones.Add(c.identifyMaterialId);
        c.IdentifyEquipReq(m_NowEquipAttr.uid, m_NowIdentifyType, stones);
    }

    private void CloseFunc(int elem)
    {
        Close();
        ArchiveUI.Leave(elem switch { kPage1 => ArchiveUI.kArchive, kPage2 => ArchiveUI.kResolve, kPage4 => ArchiveUI.kCarryOn, _ => null });
    }

    protected override void OnStop()
    {
        m_NowEquipAttr = null;
    }
}
