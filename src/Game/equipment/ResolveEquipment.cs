using Engine;
using SprotoType;

namespace Corvane.Equipment;

/// <summary>
/// The break-down screen ("resolve_equipment"): bag pieces no plan wears, marked one by one or a
/// quality at once, the summed materials they yield, and one request that breaks them all down.
/// </summary>
public sealed class ResolveEquipment : UIView
{
    private const int kList = 2, kResult = 3, kBack = 5, kResolve = 9, kCheckRow0 = 9, kCheckMark0 = 15, kArrange = 22,
        kHide1 = 36, kHide2 = 37, kTitle = 50, kPage1 = 51, kPage2 = 52, kPage3 = 53, kPage4 = 54, kCaption = 56,
        kBtnText = 57, kCheckText0 = 57;
    private const uint kUnticked = 1130016, kTicked = 1130017;
    private static readonly (int elem, uint text)[] s_Labels =
    {
        (kTitle, 1008003), (kPage1, 1024003), (kPage2, 1024004), (kPage3, 1024005), (kPage4, 1024006), (kCaption, 1024018), (kBtnText, 1024004),
    };

    private readonly ArchiveEquipList m_Equip;
    private readonly Action m_OnEquip;
    private readonly Action<int, UICell> m_UpdataResult;
    private static readonly Action<int, UICell, Vector2> s_Click = static (_, _, _) => { };
    private UIScroll? m_ResultList;

    public ResolveEquipment(string name) : base(name, EnumPanelGrade.Fourth)
    {
        m_Equip = new ArchiveEquipList(new ArchiveEquipList.Roles(kList, 55, 25, 26, 27, 38, 40, 42, 49),
            static (part, quality) => ArchiveEquipmentDataCenter.instance.GetBagList(part, quality), DrawCell, TapCell,
            static () => ArchiveEquipmentDataCenter.instance.ClearResolveSel(), updateResultItemInfo);
        m_OnEquip = Refresh;
        m_UpdataResult = DrawResult;
    }

    public List<bool> m_QualitySelList { get; } = new();
    public List<PItemProp> m_ResultListInfo { get; } = new();
    public ArchiveEquipList equipList => m_Equip;

    private static ArchiveEquipmentDataCenter center => ArchiveEquipmentDataCenter.instance;

    protected override void OnBind(UIPanel pnl)
    {
        m_Equip.Bind(pnl);
        m_ResultList = pnl.GetUIScroll(kResult);
    }

    protected override void OnLoad(UIPanel p)
    {
        const UITrigger.TriggerType ui = UITouch.kNormal;
        p.AddTrigger(ui, 1, UITouch.kList, kResult, UITouch.Drag(() => m_ResultList));
        foreach (var e in new[] { kBack, kPage1, kPage3, kPage4 }) p.AddTrigger(ui, 1, UITouch.kClick, e, UITouch.OnClick(CloseFunc));
        p.AddTrigger(ui, 1, UITouch.kClick, kResolve, UITouch.OnClick(_ => center.BreakDownEquipmentReq()));
        p.AddTrigger(ui, 1, UITouch.kClick, kArrange, UITouch.OnClick(_ =>
        {
            center.SortEquipBagList();
            Refresh();
        }));
    }

    protected override void OnShow()
    {
        var p = panel!;
        Listen(MsgEnum.UpdateArchiveEquipmentInfo, m_OnEquip);
        foreach (var (elem, text) in s_Labels) ArchiveUI.SetText(p, elem, ArchiveUI.Text(text));
        m_Equip.Build(p);
        m_QualitySelList.Clear();
        for (int q = 0; q < m_Equip.qualityNum; q++) m_QualitySelList.Add(false);
        for (int i = 1; i < m_Equip.qualityNum; i++)
        {
            int q = i;
            var color = ArchiveEquipmentDataCenter.ColorOf((uint)q);
            ArchiveUI.SetText(p, kCheckText0 + q, color == null ? "" : ArchiveUI.Colored(color.TextColor, color.FilterName));
            p.AddTrigger(UITouch.kNormal, 1, UITouch.kClick, kCheckRow0 + q, UITouch.OnClick(_ => CheckQuality(q)));
            p.AddTrigger(UITouch.kNormal, 1, UITouch.kClick, kCheckMark0 + q, UITouch.OnClick(_ => CheckQuality(q)));
            ArchiveUI.SetSprite(p, kCheckMark0 + q, kUnticked);
        }
        ArchiveUI.Show(p, kHide1, false);
        ArchiveUI.Show(p, kHide2, false);
        Refresh();
    }

    private void Refresh() => m_Equip.Refresh();

    private static void DrawCell(int n, UICell cell, PFileEasyEquipment? piece)
    {
        ArchiveUI.EquipCell(cell, piece, false, piece);
        ArchiveUI.Show(cell, 9, piece != null && center.resolveDic.GetValueOrDefault(piece.uid));
    }

    private void TapCell(int n, UICell cell, PFileEasyEquipment piece)
    {
        var c = center;
        if (c.IsNowSuitEquip(piece.uid)) return;
        if (c.resolveDic.GetValueOrDefault(piece.uid))
        {
            c.SelResolveUid(piece, false);
            Refresh();
            return;
        }
        c.OpenArchiveEquipTip(ArchiveEquipTipType.Resolve, piece);
        ArchiveUI.Show(cell, 10, false);
        c.MarkSeen(piece.uid);
    }

    private void CheckQuality(int q)
    {
        if (panel is not { } p || q >= m_QualitySelList.Count) return;
        bool on = m_QualitySelList[q] = !m_QualitySelList[q];
        ArchiveUI.SetSprite(p, kCheckMark0 + q, on ? kTicked : kUnticked);
        foreach (var r in m_Equip.listed)
            if (ArchiveEquipmentDataCenter.RowOf(r.id)?.Quality == (uint)q) center.SelResolveUid(r, on);
        Refresh();
    }

    private void updateResultItemInfo()
    {
        m_ResultListInfo.Clear();
        var c = center;
        if (c.resolveSelList.Count == 0)
        {
            m_ResultList?.CleanAllCell();
            return;
        }
        foreach (var piece in c.resolveSelList)
        {
            if (ArchiveEquipmentDataCenter.RowOf(piece.id) is not { } row) continue;
            var pairs = row.Breakdown;
            for (int i = 0; i + 1 < pairs.Count; i += 2)
            {
                var entry = m_ResultListInfo.Find(e => e.itemId == pairs[i]);
                if (entry != null) entry.itemNum += pairs[i + 1];
                else m_ResultListInfo.Add(new PItemProp { itemId = pairs[i], itemNum = pairs[i + 1] });
            }
        }
        m_ResultList?.InitList(ArchiveUI.Names(ArchiveUI.kEquipCell, m_ResultListInfo.Count), m_UpdataResult, s_Click, 1);
    }

    private void DrawResult(int n, UICell cell)
    {
        var e = n >= 1 && n <= m_ResultListInfo.Count ? m_ResultListInfo[n - 1] : null;
        ArchiveUI.ItemCell(cell, e?.itemId ?? 0, e == null ? null : ArchiveUI.Num(e.itemNum));
    }

    private void CloseFunc(int elem)
    {
        Close();
        ArchiveUI.Leave(elem switch { kPage1 => ArchiveUI.kArchive, kPage3 => ArchiveUI.kIdentify, kPage4 => ArchiveUI.kCarryOn, _ => null });
    }

    protected override void OnStop() => center.ClearResolveSel();
}
