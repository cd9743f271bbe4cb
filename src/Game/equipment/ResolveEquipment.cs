/*
 * Lets the player mark bag pieces, shows the summed materials they would yield and sends the
 * request to break them down. The marks live in ArchiveEquipmentDataCenter (resolveDic and
 * resolveSelList), not in this view. m_Equip runs the piece list and calls back into DrawCell,
 * TapCell and updateResultItemInfo. A tap on a marked piece or a click on a quality check changes
 * the marks through SelResolveUid and then calls Refresh. OnStop clears the marks.
 */
using Engine;
using SprotoType;

namespace Corvane.Equipment;

/// <summary>
/// The break-down screen ("resolve_equipment"): bag pieces no plan wears, marked one by one or a
/// quality at once, the summed materials they yield, and one request that breaks them all down.
/// </summary>
public sealed class ResolveEquipment : UIView
{
    /// <summary>The panel's elements; a quality q (1 to M - 1) has its check row at selbg1 + q - 1, its mark at selicon1 + q - 1 and its label at seltxt1 + q - 1.</summary>
    public enum ElemIndex
    {
        list_item = 2,
        list_result = 3,
        icon_back = 5,
        btn_resolve = 9,
        selbg1 = 10,
        selbg2 = 11,
        selbg3 = 12,
        selbg4 = 13,
        selbg5 = 14,
        selbg6 = 15,
        selicon1 = 16,
        selicon2 = 17,
        selicon3 = 18,
        selicon4 = 19,
        selicon5 = 20,
        selicon6 = 21,
        btn_arrange = 22,
        txt_all = 25,
        equiptype_img_sel = 26,
        equiptype_icon_1 = 27,
        equiptype_icon_2 = 28,
        equiptype_icon_3 = 29,
        equiptype_icon_4 = 30,
        equiptype_icon_5 = 31,
        equiptype_icon_6 = 32,
        equiptype_icon_7 = 33,
        equiptype_icon_8 = 34,
        equiptype_icon_9 = 35,
        money_icon_1 = 36,
        money_txt_1 = 37,
        typetab_full_bg = 38,
        typetab_bg = 40,
        typetab_txt_1 = 42,
        typetab_txt_2 = 43,
        typetab_txt_3 = 44,
        typetab_txt_4 = 45,
        typetab_txt_5 = 46,
        typetab_txt_6 = 47,
        typetab_txt_7 = 48,
        typetab_now_txt = 49,
        txt_title = 50,
        txt_page_1 = 51,
        txt_page_2 = 52,
        txt_page_3 = 53,
        txt_page_4 = 54,
        txt_equip_num = 55,
        resolve_title = 56,
        txt_resolve = 57,
        seltxt1 = 58,
        seltxt2 = 59,
        seltxt3 = 60,
        seltxt4 = 61,
        seltxt5 = 62,
        seltxt6 = 63,
    }

    private const uint kUnticked = 1130016, kTicked = 1130017;
    /// <summary>
    /// txt_page_2 and txt_resolve share text 1024004, so editing that text changes both.
    /// </summary>
    private static readonly (ElemIndex elem, uint text)[] s_Labels =
    {
        (ElemIndex.txt_title, 1008003), (ElemIndex.txt_page_1, 1024003), (ElemIndex.txt_page_2, 1024004), (ElemIndex.txt_page_3, 1024005),
        (ElemIndex.txt_page_4, 1024006), (ElemIndex.resolve_title, 1024018), (ElemIndex.txt_resolve, 1024004),
    };

    private readonly ArchiveEquipList m_Equip;
    private readonly Action m_OnEquip;
    private readonly Action<int, UICell> m_UpdataResult;
    /// <summary>
    /// InitList takes a click callback, and a tap on a result cell has nothing to do.
    /// </summary>
    private static readonly Action<int, UICell, Vector2> s_Click = static (_, _, _) => { };
    private UIScroll? m_ResultList;

    public ResolveEquipment(string name) : base(name, EnumPanelGrade.Fourth)
    {
        // updateResultItemInfo is not called directly anywhere in this class; it is handed over
        // here as the last callback, so the totals are rebuilt only when m_Equip invokes it.
        m_Equip = new ArchiveEquipList(new ArchiveEquipList.Roles((int)ElemIndex.list_item, (int)ElemIndex.txt_equip_num, (int)ElemIndex.txt_all,
                (int)ElemIndex.equiptype_img_sel, (int)ElemIndex.equiptype_icon_1, (int)ElemIndex.typetab_full_bg, (int)ElemIndex.typetab_bg,
                (int)ElemIndex.typetab_txt_1, (int)ElemIndex.typetab_now_txt),
            static (part, quality) => ArchiveEquipmentDataCenter.instance.GetBagList(part, quality), DrawCell, TapCell,
            static () => ArchiveEquipmentDataCenter.instance.ClearResolveSel(), updateResultItemInfo);
        m_OnEquip = Refresh;
        m_UpdataResult = DrawResult;
    }

    /// <summary>
    /// Indexed by quality. Slot 0 exists only so that quality q can be read at index q; it has no
    /// check row.
    /// </summary>
    public List<bool> m_QualitySelList { get; } = new();
    /// <summary>
    /// Holds one entry per item id, in the order the ids are first met; result cell n shows element
    /// n - 1.
    /// </summary>
    public List<PItemProp> m_ResultListInfo { get; } = new();
    public ArchiveEquipList equipList => m_Equip;

    private static ArchiveEquipmentDataCenter center => ArchiveEquipmentDataCenter.instance;

    protected override void OnBind(UIPanel pnl)
    {
        m_Equip.Bind(pnl);
        m_ResultList = pnl.GetUIScroll((int)ElemIndex.list_result);
    }

    protected override void OnLoad(UIPanel p)
    {
        const UITrigger.TriggerType ui = UITouch.kNormal;
        p.AddTrigger(ui, 1, UITouch.kList, (int)ElemIndex.list_result, UITouch.Drag(() => m_ResultList));
        foreach (var e in new[] { ElemIndex.icon_back, ElemIndex.txt_page_1, ElemIndex.txt_page_3, ElemIndex.txt_page_4 })
            p.AddTrigger(ui, 1, UITouch.kClick, (int)e, UITouch.OnClick(CloseFunc));
        p.AddTrigger(ui, 1, UITouch.kClick, (int)ElemIndex.btn_resolve, UITouch.OnClick(_ => center.BreakDownEquipmentReq()));
        p.AddTrigger(ui, 1, UITouch.kClick, (int)ElemIndex.btn_arrange, UITouch.OnClick(_ =>
        {
            // Sorting comes first so that the redraw shows the new order.
            center.SortEquipBagList();
            Refresh();
        }));
    }

    protected override void OnShow()
    {
        var p = panel!;
        // The click on btn_resolve only sends its request and redraws nothing itself; the redraw
        // comes when this message is raised.
        Listen(MsgEnum.UpdateArchiveEquipmentInfo, m_OnEquip);
        foreach (var (elem, text) in s_Labels) ArchiveUI.SetText(p, (int)elem, ArchiveUI.Text(text));
        m_Equip.Build(p);
        m_QualitySelList.Clear();
        for (int q = 0; q < m_Equip.m_TypeTabNum; q++) m_QualitySelList.Add(false);
        // With 7 tabs this sets up qualities 1 to 6, as many as ElemIndex has rows for. An eighth
        // tab would need new elements: selbg1 + 7 - 1 is 16, which is already selicon1, and
        // selicon1 + 7 - 1 is 22, which is btn_arrange.
        for (int i = 1; i < m_Equip.m_TypeTabNum; i++)
        {
            // The click handlers capture this copy. A for loop has a single i for all its rounds,
            // so capturing i would make each check row act on its final value.
            int q = i;
            var color = ArchiveEquipmentDataCenter.ColorOf((uint)q);
            ArchiveUI.SetText(p, (int)ElemIndex.seltxt1 + q - 1, color == null ? "" : ArchiveUI.Colored(color.TextColor, color.FilterName));
            p.AddTrigger(UITouch.kNormal, 1, UITouch.kClick, (int)ElemIndex.selbg1 + q - 1, UITouch.OnClick(_ => CheckQuality(q)));
            p.AddTrigger(UITouch.kNormal, 1, UITouch.kClick, (int)ElemIndex.selicon1 + q - 1, UITouch.OnClick(_ => CheckQuality(q)));
            // Matches the flags just reset to false, so tick and flag start out equal.
            ArchiveUI.SetSprite(p, (int)ElemIndex.selicon1 + q - 1, kUnticked);
        }
        ArchiveUI.Show(p, (int)ElemIndex.money_icon_1, false);
        ArchiveUI.Show(p, (int)ElemIndex.money_txt_1, false);
        Refresh();
    }

    private void Refresh() => m_Equip.Refresh();

    private static void DrawCell(int n, UICell cell, PFileEasyEquipment? piece)
    {
        ArchiveUI.EquipCell(cell, piece, false, piece);
        // A piece missing from resolveDic reads as false and is drawn unmarked.
        ArchiveUI.Show(cell, 9, piece != null && center.resolveDic.GetValueOrDefault(piece.uid));
    }

    private void TapCell(int n, UICell cell, PFileEasyEquipment piece)
    {
        var c = center;
        // A piece for which IsNowSuitEquip holds ignores the tap altogether, with neither mark nor
        // tip.
        if (c.IsNowSuitEquip(piece.uid)) return;
        // A marked piece is unmarked at once. An unmarked one is not marked here; the tap opens
        // its tip in the Resolve form instead.
        if (c.resolveDic.GetValueOrDefault(piece.uid))
        {
            c.SelResolveUid(piece, false);
            Refresh();
            return;
        }
        c.OpenArchiveEquipTip(ArchiveEquipTipType.Resolve, piece);
        // This path does not call Refresh, so element 10 is hidden directly on the tapped cell.
        ArchiveUI.Show(cell, 10, false);
        c.MarkSeen(piece.uid);
    }

    private void CheckQuality(int q)
    {
        if (panel is not { } p || q >= m_QualitySelList.Count) return;
        // The flag follows clicks on the check row, not the marks themselves: unmarking a single
        // piece by tapping it leaves its quality ticked.
        bool on = m_QualitySelList[q] = !m_QualitySelList[q];
        ArchiveUI.SetSprite(p, (int)ElemIndex.selicon1 + q - 1, on ? kTicked : kUnticked);
        // Only pieces in m_EquipListInfo are changed, not the whole bag. A piece without a row has
        // a null quality, which equals no q, so it is skipped. Refresh waits until the loop is
        // done, giving one redraw for the whole batch.
        foreach (var r in m_Equip.m_EquipListInfo)
            if (ArchiveEquipmentDataCenter.RowOf(r.id)?.Quality == (uint)q) center.SelResolveUid(r, on);
        Refresh();
    }

    private void updateResultItemInfo()
    {
        m_ResultListInfo.Clear();
        var c = center;
        // With nothing marked the old result cells are removed, and InitList is not called.
        if (c.resolveSelList.Count == 0)
        {
            m_ResultList?.CleanAllCell();
            return;
        }
        foreach (var piece in c.resolveSelList)
        {
            // A piece whose row is not found adds nothing to the totals.
            if (ArchiveEquipmentDataCenter.RowOf(piece.id) is not { } row) continue;
            var pairs = row.Breakdown;
            // Breakdown alternates item id and amount, and the i + 1 bound ignores a last id that
            // has no amount. Two pieces with 501, 2, 502, 1 and 501, 3 give two entries: 501 with
            // 2 + 3 = 5, and 502 with 1.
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
        // An index outside 1 to Count gives null, which is drawn as item 0 without a number.
        var e = n >= 1 && n <= m_ResultListInfo.Count ? m_ResultListInfo[n - 1] : null;
        ArchiveUI.ItemCell(cell, e?.itemId ?? 0, e == null ? null : ArchiveUI.Num(e.itemNum));
    }

    private void CloseFunc(int elem)
    {
        Close();
        // The page texts each name a target screen; icon_back falls to the default and passes
        // null.
        ArchiveUI.Leave((ElemIndex)elem switch
        {
            ElemIndex.txt_page_1 => ArchiveUI.kArchive,
            ElemIndex.txt_page_3 => ArchiveUI.kIdentify,
            ElemIndex.txt_page_4 => ArchiveUI.kCarryOn,
            _ => null,
        });
    }

    /// <summary>
    /// The marks are kept in the data center and would outlast this view. Left in place, they would
    /// show up again at the next opening, while OnShow starts with each quality unticked.
    /// </summary>
    protected override void OnStop() => center.ClearResolveSel();
}
