/*
 * Shows one piece of equipment in a popup and offers the action that fits the mode it was opened
 * in. OnShow takes the piece and the mode from the data center, so both must be set there before
 * the panel opens. It draws the headers at once from table rows and requests the full attribute
 * records, which come back through the UpdateEquipAttr message. updateEquipAttr matches each
 * record to a tip by uid and rebuilds that tip's block list. The button handlers pass the choice
 * back as a request or through shared data center fields plus a message, then close the tip.
 */
using Engine;
using ReZovodiza;
using SprotoType;

namespace Corvane.Equipment;

/// <summary>
/// The equipment tip ("archive_equip_tip"): one piece's header and attribute blocks, beside the
/// worn piece of its part for a bag piece, and the one action group of the mode it was opened in.
/// </summary>
public sealed class ArchiveEquipTip : UIView
{
    /// <summary>The panel's elements; the second tip repeats the first tip's layout 14 places on.</summary>
    public enum ElemIndex
    {
        /// <summary>
        /// The values are cast to int and handed to the panel as element indices, so renumbering
        /// one points its triggers, texts and sprites at another element.
        /// </summary>
        btn_close = 0,
        tipbg1 = 1,
        tipbg1_img = 2,
        scroll1_list = 3,
        title1_bg = 4,
        equip1_bg = 5,
        equip1_img = 6,
        title1_bg2 = 7,
        tip1_btn = 8,
        take1_state = 9,
        take1_txt = 10,
        equip1_name = 11,
        equip1_step = 12,
        equip1_type = 13,
        txt1_con = 14,
        tipbg2 = 15,
        tipbg2_img = 16,
        scroll2_list = 17,
        title2_bg = 18,
        equip2_bg = 19,
        equip2_img = 20,
        title2_bg2 = 21,
        tip2_btn = 22,
        take2_state = 23,
        take2_txt = 24,
        equip2_name = 25,
        equip2_step = 26,
        equip2_type = 27,
        txt2_con = 28,
        archivetab = 29,
        archive_take_btn = 30,
        archive_take_txt = 31,
        plantab = 32,
        plan_off_btn = 33,
        plan_off_txt = 34,
        resolvetab = 35,
        resolve_btn = 36,
        resovle_txt = 37,
        carrayontab = 38,
        carrayon_left_btn = 39,
        carrayon_left_txt = 40,
        carrayon_right_btn = 41,
        carrayon_right_txt = 42,
        identifytab = 43,
        identify_btn = 44,
        identify_txt = 45,
    }

    public const string kItemCell = "archive_equip_tip_item";
    // The header elements of each tip: frame, title backgrounds, icon background and icon, worn mark, name, order and part.
    private readonly record struct HeaderElems(ElemIndex frame, ElemIndex title, ElemIndex title2, ElemIndex bg, ElemIndex img,
        ElemIndex worn, ElemIndex name, ElemIndex step, ElemIndex type);
    /// <summary>
    /// The arguments are positional and share one type, so a swapped pair still compiles and draws
    /// a sprite or text into the wrong element; keep them in the order HeaderElems declares.
    /// </summary>
    private static readonly HeaderElems s_Header1 = new(ElemIndex.tipbg1_img, ElemIndex.title1_bg, ElemIndex.title1_bg2, ElemIndex.equip1_bg,
        ElemIndex.equip1_img, ElemIndex.take1_state, ElemIndex.equip1_name, ElemIndex.equip1_step, ElemIndex.equip1_type);
    private static readonly HeaderElems s_Header2 = new(ElemIndex.tipbg2_img, ElemIndex.title2_bg, ElemIndex.title2_bg2, ElemIndex.equip2_bg,
        ElemIndex.equip2_img, ElemIndex.take2_state, ElemIndex.equip2_name, ElemIndex.equip2_step, ElemIndex.equip2_type);
    /// <summary>
    /// Text ids are looked up again at each show; two elements may share an id, as both worn marks
    /// do with 1024020.
    /// </summary>
    private static readonly (ElemIndex elem, uint text)[] s_Labels =
    {
        (ElemIndex.take1_txt, 1024020), (ElemIndex.take2_txt, 1024020), (ElemIndex.txt1_con, 1024019), (ElemIndex.txt2_con, 1024019),
        (ElemIndex.archive_take_txt, 1024021), (ElemIndex.plan_off_txt, 1024022), (ElemIndex.resovle_txt, 1024036),
        (ElemIndex.identify_txt, 1024036), (ElemIndex.carrayon_left_txt, 1024030), (ElemIndex.carrayon_right_txt, 1024031),
    };
    /// <summary>
    /// Triggers that OnShow switches off before the mode turns its own back on. The second list is
    /// among them because it takes touches only once Compare has found a worn piece to show.
    /// </summary>
    private static readonly ElemIndex[] s_Buttons =
    {
        ElemIndex.archive_take_btn, ElemIndex.plan_off_btn, ElemIndex.scroll2_list, ElemIndex.resolve_btn, ElemIndex.carrayon_left_btn,
        ElemIndex.carrayon_right_btn, ElemIndex.identify_btn,
    };

    public readonly int m_AttrNum = 4;
    /// <summary>
    /// The delegates are made once in the constructor, so each show hands the same instances to
    /// Listen and to the lists.
    /// </summary>
    private readonly Action m_OnAttr;
    private readonly Action<int, UICell> m_Updata1, m_Updata2;
    private readonly Action<int, UICell, Vector2> m_Click;
    private UIScroll? m_List1, m_List2;
    private UIImage? m_ArchiveTab, m_PlanTab, m_ResolveTab, m_CarrayOnTab, m_IdentifyTab;

    public ArchiveEquipTip(string name) : base(name, EnumPanelGrade.Fourth)
    {
        m_OnAttr = updateEquipAttr;
        m_Updata1 = updataAction;
        m_Updata2 = updataAction2;
        m_Click = clickAction;
    }

    public ArchiveEquipTipType m_TipType { get; private set; }
    /// <summary>
    /// The same object the data center holds in nowTipInfo; the initial blank record keeps it
    /// non-null before the first show.
    /// </summary>
    public PFileEasyEquipment m_EquipInfo { get; private set; } = new();
    public PFileEasyEquipment? m_TempEquipInfo { get; private set; }
    /// <summary>
    /// Null from the start of a show until the record for the tipped piece arrives; the carry-on
    /// and identify handlers return without effect while it is null.
    /// </summary>
    public PFileEquipment? m_NowEquipAttr { get; private set; }
    public PFileEquipment? m_TempEquipAttr { get; private set; }
    /// <summary>
    /// Block kinds in display order: 1 base, 2 secret, 3 super, 4 suit. List entries count from 1,
    /// so entry i draws the kind at i - 1.
    /// </summary>
    public List<int> m_AttTypeList { get; } = new();
    public List<int> m_TempAttTypeList { get; } = new();

    private static ArchiveEquipmentDataCenter center => ArchiveEquipmentDataCenter.instance;

    protected override void OnBind(UIPanel pnl)
    {
        m_List1 = pnl.GetUIScroll((int)ElemIndex.scroll1_list);
        m_List2 = pnl.GetUIScroll((int)ElemIndex.scroll2_list);
        m_ArchiveTab = pnl.GetUIImage((int)ElemIndex.archivetab);
        m_PlanTab = pnl.GetUIImage((int)ElemIndex.plantab);
        m_ResolveTab = pnl.GetUIImage((int)ElemIndex.resolvetab);
        m_CarrayOnTab = pnl.GetUIImage((int)ElemIndex.carrayontab);
        m_IdentifyTab = pnl.GetUIImage((int)ElemIndex.identifytab);
    }

    protected override void OnLoad(UIPanel p)
    {
        const UITrigger.TriggerType ui = UITouch.kNormal;
        var click = UITouch.kClick;
        p.AddTrigger(ui, 1, click, (int)ElemIndex.btn_close, CloseFunc);
        p.AddTrigger(ui, 2, click, (int)ElemIndex.tipbg1, UITouch.swallow);
        p.AddTrigger(ui, 2, click, (int)ElemIndex.tipbg2, UITouch.swallow);
        p.AddTrigger(ui, 2, click, (int)ElemIndex.archive_take_btn, UITouch.OnClick(_ => takeFunc()));
        p.AddTrigger(ui, 2, click, (int)ElemIndex.plan_off_btn, UITouch.OnClick(_ => offFunc()));
        p.AddTrigger(ui, 2, click, (int)ElemIndex.resolve_btn, UITouch.OnClick(_ => resolveFunc()));
        // Both sides share one handler, which tells left from right by the element index it
        // receives.
        p.AddTrigger(ui, 2, click, (int)ElemIndex.carrayon_left_btn, UITouch.OnClick(carrayOnFunc));
        p.AddTrigger(ui, 2, click, (int)ElemIndex.carrayon_right_btn, UITouch.OnClick(carrayOnFunc));
        p.AddTrigger(ui, 2, click, (int)ElemIndex.identify_btn, UITouch.OnClick(_ => IdentifyFunc()));
        p.AddTrigger(ui, 3, UITouch.kList, (int)ElemIndex.scroll1_list, ClickListFunc);
        p.AddTrigger(ui, 3, UITouch.kList, (int)ElemIndex.scroll2_list, ClickListFunc2);
    }

    private void CloseFunc(byte type, Vector2 pos, int index) => Close();

    private void ClickListFunc(byte type, Vector2 pos, int index) => m_List1?.OnDragTouch(type, pos);

    private void ClickListFunc2(byte type, Vector2 pos, int index) => m_List2?.OnDragTouch(type, pos);

    protected override void OnShow()
    {
        var p = panel!;
        // Listening starts before the attribute request goes out, so the reply finds its listener.
        Listen(MsgEnum.UpdateEquipAttr, m_OnAttr);
        foreach (var (elem, text) in s_Labels) ArchiveUI.SetText(p, (int)elem, ArchiveUI.Text(text));
        var c = center;
        m_TipType = c.nowTipType;
        m_EquipInfo = c.nowTipInfo;
        // State of the previous show is dropped here. A leftover m_NowEquipAttr would let the
        // carry-on or identify button act on the piece shown last time.
        m_TempEquipInfo = null;
        m_NowEquipAttr = null;
        m_TempEquipAttr = null;
        m_AttTypeList.Clear();
        m_TempAttTypeList.Clear();
        // Both lists start without cells, since there is nothing to draw before a record arrives;
        // Rebuild gives them their real length.
        m_List1?.InitList(Array.Empty<string>(), m_Updata1, m_Click, 1);
        m_List2?.InitList(Array.Empty<string>(), m_Updata2, m_Click, 1);
        // The header needs just the short record and the tables, so it appears without waiting for
        // the reply requested on the next line.
        Header(p, s_Header1, m_EquipInfo);
        c.GetEquipmentAttrReq(m_EquipInfo.uid);
        ArchiveUI.Show(p, (int)ElemIndex.tipbg2, false);
        // The panel may have been shown in another mode before, so every group is hidden and every
        // action trigger switched off before the switch turns on what this mode uses.
        foreach (var g in new[] { m_ArchiveTab, m_PlanTab, m_ResolveTab, m_CarrayOnTab, m_IdentifyTab }) g?.SetActive(false);
        foreach (var b in s_Buttons) p.SetTriggerStatus(false, (int)b);
        switch (m_TipType)
        {
            // The comparison belongs to this mode alone; in the others the second tip stays
            // hidden.
            case ArchiveEquipTipType.Archive: Group(p, m_ArchiveTab, ElemIndex.archive_take_btn); Compare(p); break;
            case ArchiveEquipTipType.Plan: Group(p, m_PlanTab, ElemIndex.plan_off_btn); break;
            case ArchiveEquipTipType.Resolve: Group(p, m_ResolveTab, ElemIndex.resolve_btn); break;
            // The side and identify buttons wait for the piece's record.
            case ArchiveEquipTipType.CarrayOn: m_CarrayOnTab?.SetActive(true); break;
            case ArchiveEquipTipType.Identify: m_IdentifyTab?.SetActive(true); break;
        }
        p.AddTrigger(UITouch.kNormal, 3, UITouch.kClick, (int)ElemIndex.tip1_btn, UITouch.OnClick(_ => TipBtnFunc()));
        p.AddTrigger(UITouch.kNormal, 3, UITouch.kClick, (int)ElemIndex.tip2_btn, UITouch.OnClick(_ => TipBtnFunc()));
    }

    /// <summary>
    /// The group's image and its button's trigger are switched separately, so a usable button needs
    /// both calls.
    /// </summary>
    private static void Group(UIPanel p, UIImage? group, ElemIndex button)
    {
        group?.SetActive(true);
        p.SetTriggerStatus(true, (int)button);
    }

    /// <summary>The header of the first or the second tip; a piece without its row draws blank.</summary>
    private static void Header(UIPanel p, in HeaderElems e, PFileEasyEquipment piece)
    {
        // A missing row leaves color and part null too, and the sprites fall to 0 and the texts to
        // empty. Each element is written in either case, so nothing of an earlier piece remains.
        var row = ArchiveEquipmentDataCenter.RowOf(piece.id);
        var color = row == null ? null : ArchiveEquipmentDataCenter.ColorOf(row.Quality);
        var part = row == null ? null : ExcelDataManager.instance.GetExcelData<ArchivePart>("ArchivePart", row.Part, true);
        ArchiveUI.Show(p, (int)e.img, row != null);
        ArchiveUI.Show(p, (int)e.bg, row != null);
        ArchiveUI.SetSprite(p, (int)e.img, row?.Icon ?? 0);
        ArchiveUI.SetSprite(p, (int)e.bg, row == null ? 0 : ArchiveUI.FrameOf(row.Quality));
        ArchiveUI.SetSprite(p, (int)e.title, color?.TipsBg1 ?? 0);
        ArchiveUI.SetSprite(p, (int)e.title2, color?.TipsBg2 ?? 0);
        ArchiveUI.SetSprite(p, (int)e.frame, color?.TipsFrame ?? 0);
        ArchiveUI.SetText(p, (int)e.name, row == null ? "" : ArchiveUI.Colored(color?.TextColor, row.Name));
        // A null FilterName adds nothing to the string, so a quality without its color row leaves
        // the order text followed by a bare slash.
        ArchiveUI.SetText(p, (int)e.step, row == null ? "" : ArchiveUI.OrderText(row) + "/" + color?.FilterName);
        ArchiveUI.SetText(p, (int)e.type, part?.Name ?? "");
        // The worn mark goes by uid in the current plan, so a second piece with the same id is not
        // marked.
        ArchiveUI.Show(p, (int)e.worn, center.IsNowSuitEquip(piece.uid));
    }

    /// <summary>
    /// Finds the piece worn in the same part of the current plan. Slots are ordered by part from 1:
    /// a piece of part 3 is compared with slots[2] and needs a plan of at least three slots. With
    /// no plan, row or filled slot the tip stays single.
    /// </summary>
    private void Compare(UIPanel p)
    {
        var plan = center.GetSuitBagInfo(center.nowSuitId);
        var row = ArchiveEquipmentDataCenter.RowOf(m_EquipInfo.id);
        if (plan?.equipment is not { } slots || row == null || row.Part < 1 || slots.Count < row.Part) return;
        var worn = slots[(int)row.Part - 1];
        if (!ArchiveEquipmentDataCenter.IsFilled(worn)) return;
        ArchiveUI.Show(p, (int)ElemIndex.tipbg2, true);
        p.SetTriggerStatus(true, (int)ElemIndex.scroll2_list);
        m_TempEquipInfo = worn;
        Header(p, s_Header2, worn);
        // This is the second attribute request of the show; the two replies are told apart by uid
        // in updateEquipAttr.
        center.GetEquipmentAttrReq(worn.uid);
    }

    /// <summary>
    /// The message carries no record, so the handler reads the data center's latest one. A record
    /// whose uid belongs to neither tip is ignored.
    /// </summary>
    private void updateEquipAttr()
    {
        if (panel is not { } p || center.selEquipAttrInfo is not { } rec) return;
        if (rec.uid == m_EquipInfo.uid)
        {
            m_NowEquipAttr = rec;
            Rebuild(rec, m_AttTypeList, m_List1, m_Updata1);
            if (m_TipType == ArchiveEquipTipType.CarrayOn)
            {
                // The side buttons become usable here rather than in OnShow because carrayOnFunc
                // hands over the full record that has just been stored.
                p.SetTriggerStatus(true, (int)ElemIndex.carrayon_right_btn);
                p.SetTriggerStatus(true, (int)ElemIndex.carrayon_left_btn);
            }
            else if (m_TipType == ArchiveEquipTipType.Identify) p.SetTriggerStatus(true, (int)ElemIndex.identify_btn);
        }
        else if (m_TempEquipInfo != null && rec.uid == m_TempEquipInfo.uid)
        {
            m_TempEquipAttr = rec;
            Rebuild(rec, m_TempAttTypeList, m_List2, m_Updata2);
        }
    }

    /// <summary>
    /// Works out which blocks the piece has and makes one cell for each. With secretAttrNum 2,
    /// superAttrNum 0 and a suit, kinds becomes 1, 2, 4 and the list gets three cells. The record
    /// and kinds must be in place before InitList, since the cell callback reads both.
    /// </summary>
    private void Rebuild(PFileEquipment rec, List<int> kinds, UIScroll? list, Action<int, UICell> updata)
    {
        kinds.Clear();
        kinds.Add(1);
        if (rec.secretAttrNum > 0) kinds.Add(2);
        if (rec.superAttrNum > 0) kinds.Add(3);
        if (ArchiveEquipmentDataCenter.RowOf(rec.id) is { Suit: not 0 }) kinds.Add(4);
        list?.InitList(ArchiveUI.Names(kItemCell, kinds.Count), updata, m_Click, 1);
    }

    /// <summary>Entry i of list 1 draws the i-th block of the tipped piece.</summary>
    public void updataAction(int index, UICell cell) => DrawBlock(m_NowEquipAttr, m_AttTypeList, index, cell);

    /// <summary>Entry i of list 2 draws the i-th block of the comparison piece.</summary>
    public void updataAction2(int index, UICell cell) => DrawBlock(m_TempEquipAttr, m_TempAttTypeList, index, cell);

    /// <summary>A tap on a block does nothing.</summary>
    public void clickAction(int index, UICell cell, Vector2 pos)
    {
    }

    private static void DrawBlock(PFileEquipment? rec, List<int> kinds, int i, UICell cell)
    {
        // Without a record, or with an entry outside 1 to kinds.Count, the cell is left as it is.
        if (rec == null || i < 1 || i > kinds.Count) return;
        switch (kinds[i - 1])
        {
            case 1: ArchiveAttrBlocks.setBaseAttr(rec, i, cell); break;
            case 2: ArchiveAttrBlocks.setSecretAttr(rec, i, cell); break;
            case 3: ArchiveAttrBlocks.setSuperAttr(rec, i, cell); break;
            case 4: ArchiveAttrBlocks.setSuitAttr(rec, i, cell); break;
        }
    }

    /// <summary>
    /// The flag lives in the data center, so it keeps its value from one tip to the next. The shown
    /// cells are drawn again in place, from the records already received.
    /// </summary>
    private void TipBtnFunc()
    {
        var c = center;
        c.showAttrTip = !c.showAttrTip;
        Redraw(m_List1, m_Updata1);
        if (m_TempEquipInfo != null) Redraw(m_List2, m_Updata2);
    }

    private static void Redraw(UIScroll? list, Action<int, UICell> updata)
    {
        if (list == null) return;
        foreach (var cd in list.GetCellData()) updata(cd.index, cd.uicell);
    }

    /// <summary>
    /// The tip closes without waiting for the answer; bag and plan change when PutOnEquipRsp
    /// handles the reply.
    /// </summary>
    private void takeFunc()
    {
        center.PutOnEquipReq(m_EquipInfo.id, m_EquipInfo.uid);
        Close();
    }

    private void offFunc()
    {
        center.TakeOffEquipReq(m_EquipInfo.id, m_EquipInfo.uid);
        Close();
    }

    /// <summary>
    /// Toggles the piece in the break-down selection: an absent uid reads as false and gets
    /// selected, a selected one is removed. No request is sent, so the redraw message is dispatched
    /// here instead of by a reply.
    /// </summary>
    private void resolveFunc()
    {
        var c = center;
        c.SelResolveUid(m_EquipInfo, !c.resolveDic.GetValueOrDefault(m_EquipInfo.uid));
        MsgManager.instance.Dispatch(MsgEnum.UpdateArchiveEquipmentInfo, false);
        Close();
    }

    /// <summary>
    /// A piece can stand on one side only. If uid 7 is on the right and is now chosen for the left,
    /// the right side is emptied first and the left takes it; a different piece on the right stays.
    /// </summary>
    private void carrayOnFunc(int elem)
    {
        var c = center;
        if (m_NowEquipAttr is not { } chosen) return;
        if (elem == (int)ElemIndex.carrayon_left_btn)
        {
            if (c.carrayOnRightInfo?.uid == chosen.uid) c.carrayOnRightInfo = null;
            c.carrayOnLeftInfo = chosen;
        }
        else
        {
            if (c.carrayOnLeftInfo?.uid == chosen.uid) c.carrayOnLeftInfo = null;
            c.carrayOnRightInfo = chosen;
        }
        MsgManager.instance.Dispatch(MsgEnum.UpdateCarrayOnMaterialInfo, false);
        Close();
    }

    private void IdentifyFunc()
    {
        if (m_NowEquipAttr is not { } chosen) return;
        // The record is placed in the shared field before the message goes out, because the
        // message itself names no piece.
        center.selEquipAttrInfo = chosen;
        MsgManager.instance.Dispatch(MsgEnum.UpdateEquipIdentifyAttr, false);
        Close();
    }
}
