/*
 * Draws two chosen pieces side by side with their super attributes and sends the carry-on request
 * for them. The pair is not kept here: it sits in ArchiveEquipmentDataCenter as carrayOnLeftInfo
 * and carrayOnRightInfo, and DrawSides redraws everything from those two fields. A tap on a list
 * cell opens the tip for that piece, and two messages bring the screen up to date: one rebuilds
 * the list and the sides, the other the sides alone. OnShow empties the pair before its first draw
 * and asks for the amounts last, once the listeners are in place.
 */
using Engine;
using ReZovodiza;
using SprotoType;

namespace Corvane.Equipment;

/// <summary>
/// The carry-on screen ("carryon_equipment"): the server's carry-on list, the source and target
/// pieces with their super attributes, the fixed cost against owned amounts, and the confirm button.
/// </summary>
public sealed class CarrayOnEquip : UIView
{
    /// <summary>The panel's elements; row r (0 to 3) of a side is its first row's element plus r.</summary>
    public enum ElemIndex
    {
        list_item = 2,
        list_result = 3,
        icon_back = 5,
        equip_bg = 9,
        equip_image = 10,
        result_bg = 11,
        result_image = 12,
        attr1_lock1 = 13,
        attr1_lock2 = 14,
        attr1_lock3 = 15,
        attr1_lock4 = 16,
        attr2_lock1 = 17,
        attr2_lock2 = 18,
        attr2_lock3 = 19,
        attr2_lock4 = 20,
        btn_sure = 21,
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
        equip_name = 56,
        result_name = 57,
        attr1_name1 = 58,
        attr1_name2 = 59,
        attr1_name3 = 60,
        attr1_name4 = 61,
        attr1_val1 = 62,
        attr1_val2 = 63,
        attr1_val3 = 64,
        attr1_val4 = 65,
        attr2_name1 = 66,
        attr2_name2 = 67,
        attr2_name3 = 68,
        attr2_name4 = 69,
        attr2_val1 = 70,
        attr2_val2 = 71,
        attr2_val3 = 72,
        attr2_val4 = 73,
        txt_sure = 74,
        con_text = 75,
        con_text2 = 76,
        attr2_line1 = 77,
        attr2_line2 = 78,
        attr2_line3 = 79,
        attr2_line4 = 80,
        con_text3 = 81,
        change_icon2 = 82,
    }

    private static readonly (ElemIndex elem, uint text)[] s_Labels =
    {
        (ElemIndex.txt_title, 1008003), (ElemIndex.txt_page_1, 1024003), (ElemIndex.txt_page_2, 1024004), (ElemIndex.txt_page_3, 1024005),
        (ElemIndex.txt_page_4, 1024006), (ElemIndex.equip_name, 1024026), (ElemIndex.result_name, 1024027), (ElemIndex.con_text, 1024028),
        (ElemIndex.con_text2, 1024029), (ElemIndex.con_text3, 1024034), (ElemIndex.txt_sure, 1024025),
    };

    /// <summary>
    /// Rows per side. Side adds 0 to 3 to a first element, so each name, value, lock and line group
    /// in ElemIndex must stay four consecutive numbers.
    /// </summary>
    public readonly int m_AttrNum = 4;
    private readonly ArchiveEquipList m_Equip;
    /// <summary>
    /// Created once in the constructor, so each OnShow hands Listen the same delegates.
    /// </summary>
    private readonly Action m_OnList, m_OnSides;
    private readonly Action<int, UICell> m_UpdataCost;
    /// <summary>
    /// Cost cells do nothing when tapped, but InitList takes a click handler, so it gets this empty
    /// one.
    /// </summary>
    private static readonly Action<int, UICell, Vector2> s_Click = static (_, _, _) => { };
    private UIScroll? m_ResultList;

    public CarrayOnEquip(string name) : base(name, EnumPanelGrade.Fourth)
    {
        m_Equip = new ArchiveEquipList(new ArchiveEquipList.Roles((int)ElemIndex.list_item, (int)ElemIndex.txt_equip_num, (int)ElemIndex.txt_all,
                (int)ElemIndex.equiptype_img_sel, (int)ElemIndex.equiptype_icon_1, (int)ElemIndex.typetab_full_bg, (int)ElemIndex.typetab_bg,
                (int)ElemIndex.typetab_txt_1, (int)ElemIndex.typetab_now_txt),
            static (part, quality) => ArchiveEquipmentDataCenter.instance.GetCarrayEquipList(part, quality), DrawCell, TapCell);
        // A new list can come with changed pieces, so the sides are redrawn too; m_OnSides leaves
        // the list as it is.
        m_OnList = () =>
        {
            m_Equip.Refresh();
            DrawSides();
        };
        m_OnSides = DrawSides;
        m_UpdataCost = DrawCost;
    }

    /// <summary>
    /// Replaced as a whole by updateResultItemInfo. DrawCost indexes into it, so it has to match
    /// the cell count last given to InitList.
    /// </summary>
    public List<PItemProp> m_ResultListInfo { get; private set; } = new();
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
        // The lambda reads m_ResultList when it is called, so the trigger does not hold on to the
        // scroll found at registration.
        p.AddTrigger(ui, 1, UITouch.kList, (int)ElemIndex.list_result, UITouch.Drag(() => m_ResultList));
        // The fourth page label is this screen's own page and gets no trigger.
        foreach (var e in new[] { ElemIndex.icon_back, ElemIndex.txt_page_1, ElemIndex.txt_page_2, ElemIndex.txt_page_3 })
            p.AddTrigger(ui, 1, UITouch.kClick, (int)e, UITouch.OnClick(CloseFunc));
        p.AddTrigger(ui, 1, UITouch.kClick, (int)ElemIndex.btn_sure, UITouch.OnClick(_ => center.CarryOnSuperAttrReq()));
        p.AddTrigger(ui, 1, UITouch.kClick, (int)ElemIndex.btn_arrange, UITouch.OnClick(_ =>
        {
            // Sorting changes the order in the data center only; the refresh after it is what
            // brings that order into the cells.
            center.SortCarrayEquip();
            m_Equip.Refresh();
        }));
    }

    protected override void OnShow()
    {
        var p = panel!;
        Listen(MsgEnum.UpdateCarrayOnEquipInfo, m_OnList);
        Listen(MsgEnum.UpdateCarrayOnMaterialInfo, m_OnSides);
        foreach (var (elem, text) in s_Labels) ArchiveUI.SetText(p, (int)elem, ArchiveUI.Text(text));
        m_Equip.Build(p);
        var c = center;
        // Both must be null before DrawSides below, which reads them to decide on pieces, hint and
        // button.
        c.carrayOnLeftInfo = null;
        c.carrayOnRightInfo = null;
        ArchiveUI.Show(p, (int)ElemIndex.money_icon_1, false);
        ArchiveUI.Show(p, (int)ElemIndex.money_txt_1, false);
        // The pair was just emptied: the sides show it at once rather than the last visit's pieces.
        DrawSides();
        c.GetIdentifyStoneNumReq(2);
    }

    /// <summary>
    /// The piece serves as its own source for the pips, and the worn mark goes to pieces of the
    /// current suit.
    /// </summary>
    private static void DrawCell(int n, UICell cell, PFileEasyEquipment? piece) =>
        ArchiveUI.EquipCell(cell, piece, piece != null && center.IsNowSuitEquip(piece.uid), piece);

    private static void TapCell(int n, UICell cell, PFileEasyEquipment piece)
    {
        var c = center;
        // A piece of the current suit is drawn with the worn mark but cannot be picked: the tap
        // ends here without a tip.
        if (c.IsNowSuitEquip(piece.uid)) return;
        c.OpenArchiveEquipTip(ArchiveEquipTipType.CarrayOn, piece);
        // The new mark is switched off on this cell directly, so the list needs no rebuild;
        // MarkSeen then records the piece by its uid.
        ArchiveUI.Show(cell, 10, false);
        c.MarkSeen(piece.uid);
    }

    private void DrawSides()
    {
        if (panel is not { } p) return;
        // Hint, button and costs depend on which sides are filled, so they are renewed with every
        // draw of the pair.
        updateResultItemInfo();
        var c = center;
        // The null at the end says that the source side has no row lines; only the target passes
        // its first line element.
        Side(p, c.carrayOnLeftInfo, ElemIndex.equip_bg, ElemIndex.equip_image, ElemIndex.attr1_name1, ElemIndex.attr1_lock1, ElemIndex.attr1_val1, null);
        Side(p, c.carrayOnRightInfo, ElemIndex.result_bg, ElemIndex.result_image, ElemIndex.attr2_name1, ElemIndex.attr2_lock1, ElemIndex.attr2_val1,
            ElemIndex.attr2_line1);
    }

    // One side: the piece's frame and icon, and per row its super attribute line, lock mark, empty value
    // text and (the target's) row line.
    private void Side(UIPanel p, PFileEquipment? piece, ElemIndex frame, ElemIndex icon, ElemIndex line1, ElemIndex lock1, ElemIndex val1,
        ElemIndex? rowLine1)
    {
        // An empty side and a piece without its table row both give a null row, which hides frame
        // and icon and blanks every attribute row below.
        var row = piece == null ? null : ArchiveEquipmentDataCenter.RowOf(piece.id);
        var color = row == null ? null : ArchiveEquipmentDataCenter.ColorOf(row.Quality);
        ArchiveUI.Show(p, (int)frame, row != null);
        ArchiveUI.Show(p, (int)icon, row != null);
        if (row != null)
        {
            ArchiveUI.SetSprite(p, (int)icon, row.Icon);
            ArchiveUI.SetSprite(p, (int)frame, ArchiveUI.FrameOf(row.Quality));
        }
        // For the source side r = 2 writes name 60, lock 15 and value 64, that is 58, 13 and 62
        // plus 2. Rows without an attribute are written as well, so text of an earlier piece does
        // not stay.
        for (int r = 0; r < m_AttrNum; r++)
        {
            ArchiveUI.SetText(p, (int)val1 + r, "");
            if (rowLine1 is { } l) ArchiveUI.Show(p, (int)l + r, row != null);
            // Both the stated count and the real list length limit r: with superAttrNum 3 and two
            // entries, row 2 yields null instead of an index error.
            var a = row != null && r < piece!.superAttrNum && piece.superAttr != null && r < piece.superAttr.Count ? piece.superAttr[r] : null;
            // State 0 means locked: the lock shows and the text is the locked wording. Any other
            // state shows the description in the quality's colour, and a missing attribute shows
            // neither.
            ArchiveUI.Show(p, (int)lock1 + r, a != null && a.state == 0);
            ArchiveUI.SetText(p, (int)line1 + r, a == null ? "" : a.state != 0
                ? ArchiveUI.Colored(color?.TextColor, ArchiveUI.SuperDesc(a.superAttrId)) : ArchiveUI.Text(ArchiveUI.kLockedText));
        }
    }

    private void updateResultItemInfo()
    {
        if (panel is not { } p) return;
        var c = center;
        bool left = c.carrayOnLeftInfo != null, right = c.carrayOnRightInfo != null;
        // With no piece the hint shows alone, with one piece the change icon replaces it, and only
        // with both do the button and its label appear.
        ArchiveUI.Show(p, (int)ElemIndex.con_text3, !left && !right);
        ArchiveUI.Show(p, (int)ElemIndex.change_icon2, left || right);
        ArchiveUI.Show(p, (int)ElemIndex.btn_sure, left && right);
        ArchiveUI.Show(p, (int)ElemIndex.txt_sure, left && right);
        // The trigger follows the button's visibility, so a request can be tapped only while both
        // sides are filled.
        p.SetTriggerStatus(left && right, (int)ElemIndex.btn_sure);
        // Assigned before InitList because the cells read their entries from it. A malformed cost
        // constant gives an empty list and so no cells.
        m_ResultListInfo = ArchiveUI.CarryCost();
        m_ResultList?.InitList(ArchiveUI.Names(ArchiveUI.kEquipCell, m_ResultListInfo.Count), m_UpdataCost, s_Click, 1);
    }

    private void DrawCost(int n, UICell cell)
    {
        // Cell numbers start at 1, so n = 1 reads entry 0. A number out of range passes a null
        // text, which ItemCell draws as an empty frame.
        var e = n >= 1 && n <= m_ResultListInfo.Count ? m_ResultListInfo[n - 1] : null;
        // Holding 3 of 5 gives "3/5" in red; holding 5 or more leaves the text uncoloured.
        ArchiveUI.ItemCell(cell, e?.itemId ?? 0, e == null ? null : ArchiveUI.HeldOf(ArchiveUI.Held(e.itemId), e.itemNum, true));
    }

    private void CloseFunc(int elem)
    {
        Close();
        // The back icon matches no page and gives null, which Leave takes as the way to the lobby.
        ArchiveUI.Leave((ElemIndex)elem switch
        {
            ElemIndex.txt_page_1 => ArchiveUI.kArchive,
            ElemIndex.txt_page_2 => ArchiveUI.kResolve,
            ElemIndex.txt_page_3 => ArchiveUI.kIdentify,
            _ => null,
        });
    }
}
