/*
 * Lets the player pick a piece from a filtered list, shows its attributes and sends the request to
 * identify its next locked one. A tap only remembers the position and opens the tip; the piece
 * becomes the shown one when UpdateEquipIdentifyAttr runs updateEquipAttr with a record in the
 * data center. From there selIdentifyType fills the second attribute column and updateStoneInfo
 * prices the material slots. The chosen extra material is shared through the data center's
 * identifyMaterialId and is dropped when the piece or the type changes. Every list rebuild goes
 * back to nothing shown.
 */
using Engine;
using ReZovodiza;
using SprotoType;

namespace Corvane.Equipment;

/// <summary>
/// The identification screen ("identify_equipment"): the server's identify list, the shown piece's
/// base column and its secret or super column, the type selectors, the priced material slots and
/// the identify button.
/// </summary>
public sealed class IdentifyEquipView : UIView, ArchiveEquipList.IScreen
{
    /// <summary>
    /// The panel's elements. Material slot s (0 to 2) has its frame at stone_bg1 + 2s, its icon at
    /// stone_image1 + 2s, its hint at stone_txt1 + s and its count at stone_num1 + s; row r (0 to 3) of a
    /// column is its first row's element plus r.
    /// </summary>
    public enum ElemIndex
    {
        img_bg = 0,
        list_item = 2,
        icon_back = 5,
        equip_bg = 8,
        equip_img = 9,
        stone_bg1 = 10,
        stone_image1 = 11,
        attr2_lock1 = 16,
        type_sel1 = 20,
        type_sel2 = 21,
        btn_sure = 22,
        btn_arrange = 23,
        txt_all = 26,
        equiptype_img_sel = 27,
        equiptype_icon_1 = 28,
        money_icon_1 = 37,
        money_txt_1 = 38,
        typetab_full_bg = 39,
        typetab_bg = 41,
        typetab_txt_1 = 43,
        typetab_now_txt = 50,
        txt_title = 51,
        txt_page_1 = 52,
        txt_page_2 = 53,
        txt_page_3 = 54,
        txt_page_4 = 55,
        txt_equip_num = 56,
        equip_name = 57,
        attr1_title = 58,
        attr1_name1 = 59,
        attr1_val1 = 63,
        attr2_title = 67,
        attr2_name1 = 68,
        attr2_val1 = 72,
        stone_txt1 = 76,
        type_txt1 = 79,
        type_txt2 = 80,
        txt_sure = 81,
        stone_num1 = 82,
        con_text = 85,
        con_text2 = 86,
    }

    private const uint kSelOn = 1030033, kSelOff = 1030034, kSureLabel = 1024014, kHintText = 1024011;
    private static readonly (ElemIndex elem, uint text)[] s_Labels =
    {
        (ElemIndex.txt_title, 1008003), (ElemIndex.txt_page_1, 1024003), (ElemIndex.txt_page_2, 1024004), (ElemIndex.txt_page_3, 1024005),
        (ElemIndex.txt_page_4, 1024006), (ElemIndex.attr1_title, 1024009), (ElemIndex.type_txt1, 1024012), (ElemIndex.type_txt2, 1024013),
        (ElemIndex.con_text, 1024033),
    };
    /// <summary>
    /// Each type can be tapped on its icon or on its label; ShowSelectors switches all four
    /// together.
    /// </summary>
    private static readonly ElemIndex[] s_TypeSelectors = { ElemIndex.type_sel1, ElemIndex.type_sel2, ElemIndex.type_txt1, ElemIndex.type_txt2 };

    /// <summary>
    /// Sizes of the collected element lists. The loops below index those lists up to these counts,
    /// and the matching ElemIndex groups must be consecutive, or two apart for slot frames and
    /// icons.
    /// </summary>
    public readonly int m_StoneNum = 3, m_AttrNum = 4, m_TypeSelNum = 2;
    private readonly ArchiveEquipList m_Equip;
    private readonly Action m_OnList, m_OnAttr, m_OnStone;
    private readonly List<UITMPText?> m_StoneTxtList = new(), m_StoneNumList = new();
    private readonly List<UIImage?> m_StoneBgList = new(), m_StoneImageList = new();
    private readonly List<UIImage?> m_Attr2LockList = new(), m_TypeSelList = new();
    private readonly List<UITMPText?> m_Attr1NameList = new(), m_Attr2NameList = new(), m_Attr1ValList = new(), m_Attr2ValList = new();
    /// <summary>
    /// Holds the four text lists themselves, so ShowNothing can blank them in one loop. It stays
    /// valid because Collect refills a list and does not replace it.
    /// </summary>
    private readonly List<UITMPText?>[] m_AttrColumns;

    public IdentifyEquipView(string name) : base(name, EnumPanelGrade.Third)
    {
        m_AttrColumns = new[] { m_Attr1NameList, m_Attr1ValList, m_Attr2NameList, m_Attr2ValList };
        // Passing this as the list's screen routes drawing and taps of the cells to updataAction
        // and clickAction; AfterListRebuild runs after each refresh.
        m_Equip = new ArchiveEquipList(new ArchiveEquipList.Roles((int)ElemIndex.list_item, (int)ElemIndex.txt_equip_num, (int)ElemIndex.txt_all,
                (int)ElemIndex.equiptype_img_sel, (int)ElemIndex.equiptype_icon_1, (int)ElemIndex.typetab_full_bg, (int)ElemIndex.typetab_bg,
                (int)ElemIndex.typetab_txt_1, (int)ElemIndex.typetab_now_txt),
            static (part, quality) => ArchiveEquipmentDataCenter.instance.GetIdentifyEquipList(part, quality), this,
            afterRefresh: AfterListRebuild);
        m_OnList = updateListItemInfo;
        m_OnAttr = updateEquipAttr;
        m_OnStone = updateStoneInfo;
    }

    /// <summary>
    /// List position of the shown piece, counted from 1; 0 means that nothing is shown. Code that
    /// acts on the piece must check it, since m_NowEquipAttr can still hold a record while it is 0.
    /// </summary>
    public int m_NowIndex { get; private set; }
    /// <summary>
    /// Position last tapped. It turns into m_NowIndex only in updateEquipAttr, so a tip closed
    /// without a choice leaves the selection where it was.
    /// </summary>
    public int m_TmpIndex { get; private set; }
    /// <summary>
    /// 1 works on the secret attributes, 2 on the super attributes. It also enters the key of the
    /// cost row.
    /// </summary>
    public int m_NowIdentifyType { get; private set; } = 1;
    /// <summary>
    /// The record last drawn. It outlives ShowNothing, so that a redraw of the same uid can keep
    /// the chosen type and material.
    /// </summary>
    public PFileEquipment? m_NowEquipAttr { get; private set; }
    public ArchiveEquipList equipList => m_Equip;

    private static ArchiveEquipmentDataCenter center => ArchiveEquipmentDataCenter.instance;

    protected override void OnBind(UIPanel pnl)
    {
        m_Equip.Bind(pnl);
        Collect(m_Attr1NameList, m_AttrNum, k => pnl.GetUITMPText((int)ElemIndex.attr1_name1 + k));
        Collect(m_Attr1ValList, m_AttrNum, k => pnl.GetUITMPText((int)ElemIndex.attr1_val1 + k));
        Collect(m_Attr2NameList, m_AttrNum, k => pnl.GetUITMPText((int)ElemIndex.attr2_name1 + k));
        Collect(m_Attr2ValList, m_AttrNum, k => pnl.GetUITMPText((int)ElemIndex.attr2_val1 + k));
        Collect(m_Attr2LockList, m_AttrNum, k => pnl.GetUIImage((int)ElemIndex.attr2_lock1 + k));
        Collect(m_TypeSelList, m_TypeSelNum, k => pnl.GetUIImage((int)ElemIndex.type_sel1 + k));
        Collect(m_StoneBgList, m_StoneNum, s => pnl.GetUIImage(StoneBg(s)));
        Collect(m_StoneImageList, m_StoneNum, s => pnl.GetUIImage((int)ElemIndex.stone_image1 + 2 * s));
        Collect(m_StoneTxtList, m_StoneNum, s => pnl.GetUITMPText((int)ElemIndex.stone_txt1 + s));
        Collect(m_StoneNumList, m_StoneNum, s => pnl.GetUITMPText((int)ElemIndex.stone_num1 + s));
    }

    private static void Collect<T>(List<T?> list, int n, Func<int, T?> elem) where T : class
    {
        list.Clear();
        // An element the panel lacks is stored as null, not skipped, so that entry k still belongs
        // to row or slot k.
        for (int k = 0; k < n; k++) list.Add(elem(k));
    }

    /// <summary>
    /// Frames and icons alternate, hence the step of two: slots 0, 1 and 2 have their frames at 10,
    /// 12 and 14.
    /// </summary>
    private static int StoneBg(int s) => (int)ElemIndex.stone_bg1 + 2 * s;

    protected override void OnLoad(UIPanel p)
    {
        const UITrigger.TriggerType ui = UITouch.kNormal;
        var click = UITouch.kClick;
        // The third page label is this screen's own page and is left without a trigger.
        foreach (var e in new[] { ElemIndex.icon_back, ElemIndex.txt_page_1, ElemIndex.txt_page_2, ElemIndex.txt_page_4 })
            p.AddTrigger(ui, 1, click, (int)e, UITouch.OnClick(CloseFunc));
        p.AddTrigger(ui, 1, click, (int)ElemIndex.btn_arrange, ArrangeFunc);
        p.AddTrigger(ui, 2, click, (int)ElemIndex.btn_sure, UITouch.OnClick(_ => IdentifyClickFunc()));
        foreach (var e in s_TypeSelectors) p.AddTrigger(ui, 1, click, (int)e, UITouch.OnClick(ClickSelTypeFunc));
        p.GetUIElem((int)ElemIndex.img_bg)?.SetTriggerStatus(false);
    }

    protected override void OnShow()
    {
        var p = panel!;
        Listen(MsgEnum.UpdateIdentifyEquip, m_OnList);
        Listen(MsgEnum.UpdateEquipIdentifyAttr, m_OnAttr);
        Listen(MsgEnum.UpdateStoneInfo, m_OnStone);
        foreach (var (elem, text) in s_Labels) ArchiveUI.SetText(p, (int)elem, ArchiveUI.Text(text));
        foreach (var hint in m_StoneTxtList) hint?.SetText(ArchiveUI.Text(kHintText));
        m_Equip.Build(p);
        ArchiveUI.SetText(p, (int)ElemIndex.txt_sure, "");
        // Both positions are zeroed before the request, so no position from the last visit can
        // count as a selection in the new list.
        m_TmpIndex = 0;
        // Nothing is shown until the list arrives, not the last visit's piece.
        m_NowIndex = 0;
        ShowNothing(p);
        ArchiveUI.Show(p, (int)ElemIndex.money_icon_1, false);
        ArchiveUI.Show(p, (int)ElemIndex.money_txt_1, false);
        center.GetIdentifyStoneNumReq(1);
    }

    // ---- The filtered list: the shared list's triggers and cells call these ----

    public void ClickListFunc(byte type, Vector2 pos, int index) => m_Equip.ClickListFunc(type, pos);

    public void ClickEquipTypeFunc(byte type, Vector2 pos, int index) => m_Equip.ClickEquipTypeFunc(index);

    public void OpenTypeTabFunc(byte type, Vector2 pos, int index) => m_Equip.OpenTypeTabFunc();

    public void CloseTypeTabFunc(byte type, Vector2 pos, int index) => m_Equip.CloseTypeTabFunc(index);

    private void ArrangeFunc(byte type, Vector2 pos, int index)
    {
        // The sort reorders the data center's list; the refresh then redraws it and, through
        // AfterListRebuild, clears the shown piece, whose position may have changed.
        center.SortIdentifyEquip();
        updateListItemInfo();
    }

    private void updateListItemInfo() => m_Equip.Refresh();

    public void createList() => m_Equip.createList();

    /// <summary>The pips come from the piece's own record (plan or bag), the selection mark from the shown position.</summary>
    public void updataAction(int index, UICell cell)
    {
        var c = center;
        var piece = m_Equip.At(index);
        // Worn pieces carry their mark here too, and GetEquipInfo by uid supplies the record whose
        // identified count lights the pips.
        ArchiveUI.EquipCell(cell, piece, piece != null && c.IsNowSuitEquip(piece.uid), piece == null ? null : c.GetEquipInfo(piece.uid));
        // Needs a piece as well as the position, so an empty cell gets no selection mark.
        ArchiveUI.Show(cell, 9, piece != null && index == m_NowIndex);
    }

    /// <summary>A tap on a record's frame opens its tip for identification; the tip's button shows it here.</summary>
    public void clickAction(int index, UICell cell, Vector2 pos)
    {
        if (m_Equip.Tapped(index, cell, pos) is not { } piece) return;
        // Stored before the tip opens, because updateEquipAttr reads it once the piece is chosen
        // there.
        m_TmpIndex = index;
        center.OpenArchiveEquipTip(ArchiveEquipTipType.Identify, piece);
        ArchiveUI.Show(cell, 10, false);
        center.MarkSeen(piece.uid);
    }

    // Every rebuild (a reply, a filter, the sort) returns the right side to nothing shown; the cells
    // the rebuild drew with the shown position lose its selection mark.
    private void AfterListRebuild()
    {
        // This has to run while m_NowIndex still holds the old position, as selIndex uses it to
        // find the cell to unmark. m_TmpIndex is zeroed next because updateEquipAttr would
        // otherwise select it again.
        selIndex(0);
        m_TmpIndex = 0;
        updateEquipAttr();
    }

    /// <summary>
    /// Moves the selection mark without rebuilding the list. Going from 3 to 5 hides the mark on
    /// cell 3 and shows it on cell 5, if the list currently has those cells; others get theirs when
    /// updataAction draws them.
    /// </summary>
    private void selIndex(int index)
    {
        if (index == m_NowIndex) return;
        if (m_Equip.list is { } list)
            foreach (var cd in list.GetCellData())
            {
                if (cd.index == m_NowIndex) ArchiveUI.Show(cd.uicell, 9, false);
                if (cd.index == index) ArchiveUI.Show(cd.uicell, 9, true);
            }
        // Assigned last, since the loop above compares the cells with the old position.
        m_NowIndex = index;
    }

    // ---- The shown piece ----

    private void updateEquipAttr()
    {
        if (panel is not { } p) return;
        // The tapped position becomes the shown one before the check below, which needs both a
        // position and a record.
        selIndex(m_TmpIndex);
        if (m_NowIndex == 0 || center.selEquipAttrInfo is not { } rec)
        {
            m_NowIndex = 0;
            ShowNothing(p);
            return;
        }
        ArchiveUI.Show(p, (int)ElemIndex.con_text, false);
        // Renews the cells after the selection has moved, so the pips follow the piece's current
        // record and the mark is drawn for the right position.
        m_Equip.RedrawShown();
        // Kept before the overwrite to tell a new piece from an updated record of the same one.
        var previous = m_NowEquipAttr;
        m_NowEquipAttr = rec;
        var row = ArchiveEquipmentDataCenter.RowOf(rec.id);
        var color = row == null ? null : ArchiveEquipmentDataCenter.ColorOf(row.Quality);
        ArchiveUI.Show(p, (int)ElemIndex.equip_img, row != null);
        ArchiveUI.Show(p, (int)ElemIndex.equip_bg, row != null);
        ArchiveUI.SetSprite(p, (int)ElemIndex.equip_img, row?.Icon ?? 0);
        ArchiveUI.SetSprite(p, (int)ElemIndex.equip_bg, row == null ? 0 : ArchiveUI.FrameOf(row.Quality));
        ArchiveUI.SetText(p, (int)ElemIndex.equip_name, row == null ? "" : ArchiveUI.Colored(color?.TextColor, row.Name));
        // The stated count and the list length both limit the rows; the rest are blanked. An
        // attribute without its table row shows neither name nor value.
        for (int r = 0; r < m_AttrNum; r++)
        {
            var a = r < rec.baseAttrNum && rec.baseAttr != null && r < rec.baseAttr.Count ? rec.baseAttr[r] : null;
            var attr = a == null ? null : ArchiveUI.AttrOf(a.name);
            m_Attr1NameList[r]?.SetText(attr?.Name ?? "");
            m_Attr1ValList[r]?.SetText(a == null ? "" : ArchiveUI.Value(attr, a.num));
        }
        // Another uid starts with an automatic type and no extra material. The same uid, as after
        // identifying one attribute, keeps both choices.
        if (previous == null || previous.uid != rec.uid)
        {
            AutoSelIdentifyType(p, rec);
            center.identifyMaterialId = 0;
        }
        // The type equals the current one here, so the material is not cleared; the call is needed
        // to redraw the selectors, the second column and the slots.
        selIdentifyType(m_NowIdentifyType);
    }

    /// <summary>
    /// Clears the right side completely: texts, locks, slots, button and selectors, leaving only
    /// the hint. Hidden controls lose their triggers too, so they cannot be tapped.
    /// </summary>
    private void ShowNothing(UIPanel p)
    {
        ArchiveUI.Show(p, (int)ElemIndex.equip_img, false);
        ArchiveUI.Show(p, (int)ElemIndex.equip_bg, false);
        foreach (var e in new[] { ElemIndex.equip_name, ElemIndex.attr2_title, ElemIndex.con_text2, ElemIndex.txt_sure }) ArchiveUI.SetText(p, (int)e, "");
        for (int r = 0; r < m_AttrNum; r++)
        {
            foreach (var column in m_AttrColumns) column[r]?.SetText("");
            m_Attr2LockList[r]?.SetActive(false);
        }
        HideSlots(p);
        ArchiveUI.Show(p, (int)ElemIndex.btn_sure, false);
        p.SetTriggerStatus(false, (int)ElemIndex.btn_sure);
        ShowSelectors(p, false);
        ArchiveUI.Show(p, (int)ElemIndex.con_text, true);
    }

    /// <summary>
    /// Visibility and trigger status change together for the icons and labels of both types.
    /// </summary>
    private static void ShowSelectors(UIPanel p, bool on)
    {
        foreach (var e in s_TypeSelectors)
        {
            ArchiveUI.Show(p, (int)e, on);
            p.SetTriggerStatus(on, (int)e);
        }
    }

    private void AutoSelIdentifyType(UIPanel p, PFileEquipment rec)
    {
        ShowSelectors(p, rec.HasBaseAttrNum && rec.HasSuperAttrNum);
        // The secret check runs after the super check and wins when it passes. With only super
        // attributes locked the type is 2; with nothing locked it stays 1.
        int type = 1;
        if (rec.HasSuperAttrNum && rec.superAttr != null && rec.superAttr.Exists(a => a.state == 0)) type = 2;
        if (rec.HasBaseAttr && rec.secretAttr != null && rec.secretAttr.Exists(a => a.state == 0)) type = 1;
        // Set directly and not through selIdentifyType, which would redraw too early; the caller
        // clears the material and then makes that call.
        m_NowIdentifyType = type;
    }

    private void ClickSelTypeFunc(int elem) => selIdentifyType((ElemIndex)elem is ElemIndex.type_sel1 or ElemIndex.type_txt1 ? 1 : 2);

    /// <summary>
    /// Common end of a tap on a selector and of a new record. It needs a shown record, redraws even
    /// when the type is unchanged, and leaves the slots to updateStoneInfo.
    /// </summary>
    private void selIdentifyType(int t)
    {
        if (panel is not { } p || m_NowEquipAttr is not { } rec) return;
        if (t != m_NowIdentifyType)
        {
            m_NowIdentifyType = t;
            // The cost row is keyed by type, so a material chosen under the other type is dropped
            // before the slots are priced.
            center.identifyMaterialId = 0;
        }
        // Selector k stands for type k + 1: with t = 2, entry 0 gets the off sprite and entry 1
        // the on sprite.
        for (int k = 0; k < m_TypeSelNum; k++) m_TypeSelList[k]?.SetSprite(t == k + 1 ? kSelOn : kSelOff);
        var row = ArchiveEquipmentDataCenter.RowOf(rec.id);
        var color = row == null ? null : ArchiveEquipmentDataCenter.ColorOf(row.Quality);
        if (t == 2)
        {
            ArchiveUI.SetText(p, (int)ElemIndex.attr2_title, ArchiveUI.Colored(color?.TextColor, ArchiveUI.Text(1024015)));
            ArchiveUI.SetText(p, (int)ElemIndex.con_text2, "");
        }
        else
        {
            ArchiveUI.SetText(p, (int)ElemIndex.attr2_title, ArchiveUI.Colored(color?.SecretColor, ArchiveUI.Text(1024010)));
            ArchiveUI.SetText(p, (int)ElemIndex.con_text2, ArchiveUI.Colored("C3D3D4", ArchiveUI.Text(1024032)));
        }
        updateSpecialAttrInfo(rec, color);
        updateStoneInfo();
    }

    /// <summary>
    /// Writes all four rows on every call, empty ones too, so nothing of the other type or an
    /// earlier piece remains.
    /// </summary>
    private void updateSpecialAttrInfo(PFileEquipment rec, ArchiveColor? color)
    {
        for (int k = 0; k < m_AttrNum; k++)
        {
            string name = "", value = "";
            bool locked = false;
            if (m_NowIdentifyType == 1 && k < rec.secretAttrNum && rec.secretAttr != null && k < rec.secretAttr.Count)
            {
                var a = rec.secretAttr[k];
                // State 0 marks an attribute not yet identified: the row shows the lock and the
                // locked wording, and its value stays empty.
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
                // A super attribute is a single line of description and has no value text.
                if (a.state != 0) name = ArchiveUI.Colored(color?.TextColor, ArchiveUI.SuperDesc(a.superAttrId));
                else locked = true;
            }
            m_Attr2NameList[k]?.SetText(locked ? ArchiveUI.Text(ArchiveUI.kLockedText) : name);
            m_Attr2ValList[k]?.SetText(value);
            m_Attr2LockList[k]?.SetActive(locked);
        }
    }

    // ---- Materials ----

    private ArchiveIdentify? IdentifyRow()
    {
        // Null without a record or its table row; the callers then price nothing and ignore slot
        // taps.
        if (m_NowEquipAttr == null || ArchiveEquipmentDataCenter.RowOf(m_NowEquipAttr.id) is not { } row) return null;
        // The key packs quality, type and order into decimal places: quality 4, type 2 and order 3
        // give 4 + 20 + 300 = 324. Quality has to stay below 10 to keep the keys apart.
        uint id = row.Quality + (uint)m_NowIdentifyType * 10 + row.Order * 100;
        return ExcelDataManager.instance.GetExcelData<ArchiveIdentify>("ArchiveIdentify", id, true);
    }

    /// <summary>The first position of the chosen kind not yet identified, or -1 when nothing is left.</summary>
    public int NextPosition()
    {
        // The result is also the index into the cost lists, so each further attribute has its own
        // price. States 1, 0, 0 give position 1; when all are identified the result is -1.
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
            // The click goes together with the images. Each redraw adds triggers again only to the
            // slots it uses, so an unused slot does not keep an old one.
            p.RemoveTrigger(StoneBg(s));
            m_StoneBgList[s]?.SetActive(false);
            m_StoneImageList[s]?.SetActive(false);
            m_StoneNumList[s]?.SetActive(false);
            m_StoneTxtList[s]?.SetActive(false);
        }
    }

    /// <summary>
    /// A position past the end of the list gives -1, which Slot rejects as unpriceable; a cost of 0
    /// is a valid price.
    /// </summary>
    private static long Cost(Google.Protobuf.Collections.RepeatedField<uint> costs, int k) => k < costs.Count ? costs[k] : -1;

    private void updateStoneInfo()
    {
        // Stone amounts can change while nothing is shown, and then there is nothing to price.
        if (panel is not { } p || m_NowIndex == 0) return;
        var row = IdentifyRow();
        int k = NextPosition();
        // Runs before the early return, so a piece with nothing left to identify, or without a
        // cost row, ends up with all slots hidden.
        HideSlots(p);
        if (k < 0 || row == null)
        {
            ArchiveUI.Show(p, (int)ElemIndex.btn_sure, false);
            ArchiveUI.Show(p, (int)ElemIndex.txt_sure, false);
            p.SetTriggerStatus(false, (int)ElemIndex.btn_sure);
            return;
        }
        ArchiveUI.Show(p, (int)ElemIndex.btn_sure, true);
        ArchiveUI.SetText(p, (int)ElemIndex.txt_sure, ArchiveUI.Text(kSureLabel));
        ArchiveUI.Show(p, (int)ElemIndex.txt_sure, true);
        p.SetTriggerStatus(true, (int)ElemIndex.btn_sure);
        // Index of the slot for the player's own choice: it follows the fixed materials, so it is
        // 1 with one fixed material and 2 with two.
        int free = 1;
        if (!Slot(p, 0, row.Material1, Cost(row.Cost1, k), true)) return;
        // Slot 1 is in use either way, as the second fixed material or as the free slot.
        m_StoneBgList[1]?.SetActive(true);
        if (row.Material2 != 0)
        {
            if (!Slot(p, 1, row.Material2, Cost(row.Cost2, k), true)) return;
            m_StoneBgList[2]?.SetActive(true);
            free = 2;
        }
        // The free slot starts as an empty frame with its hint and opens the picker on a tap; a
        // chosen material is drawn over this below.
        m_StoneBgList[free]?.SetSprite(ArchiveUI.EmptyFrame());
        m_StoneTxtList[free]?.SetActive(true);
        p.AddTrigger(UITouch.kNormal, 1, UITouch.kClick, StoneBg(free), UITouch.OnClick(ClickSelMaterialFunc));
        // Any value below 1 means that no extra material is chosen, and the hint stays.
        var chosen = center.identifyMaterialId;
        if (chosen >= 1)
        {
            m_StoneTxtList[free]?.SetActive(false);
            // The chosen material is priced from the third cost list, and its count is not turned
            // red when short.
            Slot(p, free, chosen, Cost(row.Cost3, k), false);
        }
    }

    // One priced slot; an unpriceable one (no item row or no cost at the position) stays hidden.
    private bool Slot(UIPanel p, int s, long item, long need, bool colour)
    {
        var itemRow = ArchiveUI.ItemRow(item);
        // Checked before anything is switched on, so a rejected slot shows no half-filled cell.
        // The false result lets the caller stop there.
        if (itemRow == null || need < 0)
        {
            CDebug.LogWarning("[Archive] identification slot " + ArchiveUI.Num(s + 1) + " cannot be priced: item " + ArchiveUI.Num(item));
            return false;
        }
        m_StoneBgList[s]?.SetActive(true);
        m_StoneImageList[s]?.SetActive(true);
        m_StoneNumList[s]?.SetActive(true);
        m_StoneImageList[s]?.SetSprite(itemRow.Icon);
        // Uses the general frame of the item's quality, or sprite 0 without a quality row.
        m_StoneBgList[s]?.SetSprite(ExcelDataManager.instance.GetExcelData<QualityInfo>("QualityInfo", itemRow.Quality, true)?.UniversalFrame ?? 0);
        m_StoneNumList[s]?.SetText(ArchiveUI.HeldOf(ArchiveUI.Held(item), need, colour));
        p.AddTrigger(UITouch.kNormal, 1, UITouch.kClick, StoneBg(s), UITouch.OnClick(ClickSelMaterialFunc));
        return true;
    }

    private void ClickSelMaterialFunc(int elem)
    {
        if (panel is not { } p || IdentifyRow() is not { } row) return;
        // Undoes StoneBg: element 12 gives (12 - 10) / 2 = 1.
        int s = (elem - (int)ElemIndex.stone_bg1) / 2;
        // Slot 1 has two meanings: with a second fixed material it shows that item's tip, without
        // one it is the free slot and falls through to the picker, as slot 2 does.
        if (s == 1 && row.Material2 != 0) GoodInfoHandle.instance.ShowGoodTip((int)row.Material2, p.GetUIElem(elem)?.gameObject);
        else if (s == 0) GoodInfoHandle.instance.ShowGoodTip((int)row.Material1, p.GetUIElem(elem)?.gameObject);
        else
        {
            // Stored before the picker opens, so the data center already holds the current type at
            // that moment.
            center.identifyType = m_NowIdentifyType;
            GameUI.instance.Open(ArchiveUI.kPicker, null);
        }
    }

    private void IdentifyClickFunc()
    {
        // The position is checked besides the record because ShowNothing leaves the record in
        // place.
        if (m_NowIndex == 0 || m_NowEquipAttr == null) return;
        var c = center;
        var stones = new List<long>();
        // Only the player's extra material goes into the request; with none chosen the list is
        // sent empty, and the fixed materials are not named.
        if (c.identifyMaterialId > 0) stones.Add(c.identifyMaterialId);
        c.IdentifyEquipReq(m_NowEquipAttr.uid, m_NowIdentifyType, stones);
    }

    private void CloseFunc(int elem)
    {
        Close();
        // The back icon gives null and leads to the lobby; the page labels open their screens
        // after this one has closed.
        ArchiveUI.Leave((ElemIndex)elem switch
        {
            ElemIndex.txt_page_1 => ArchiveUI.kArchive,
            ElemIndex.txt_page_2 => ArchiveUI.kResolve,
            ElemIndex.txt_page_4 => ArchiveUI.kCarryOn,
            _ => null,
        });
    }

    protected override void OnStop()
    {
        // With the record gone, the next piece drawn counts as new even if its uid is the same, so
        // type and material are chosen afresh.
        m_NowEquipAttr = null;
    }
}
