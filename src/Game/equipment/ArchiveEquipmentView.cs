/*
 * Shows the equipment plan in use and turns taps into calls on ArchiveEquipmentDataCenter, which
 * holds the data. OnBind fetches the fixed elements, OnLoad wires their triggers, and OnShow
 * builds the slots from the ArchivePart table and then requests the equipment information.
 * Switching or renaming a plan only sends a request; slots, name and totals are redrawn by the
 * handlers that AddListeners ties to three messages. updateSuitInfo copies the plan into m_SuitId
 * and m_SuitInfo, and renaming and slot taps read those copies, so they act on the plan last
 * drawn. The filtered list and the attribute groups live in helper objects that call back here to
 * draw or tap a cell.
 */
using Engine;
using ReZovodiza;
using SprotoType;

namespace Corvane.Equipment;

/// <summary>
/// The archive screen ("archive_equipment"): the current plan's slots, the plan drop-down and its
/// name, the filtered equipment list, the attribute page, and the switches to the other pages.
/// </summary>
public sealed class ArchiveEquipmentView : UIView, ArchiveEquipList.IScreen
{
    /// <summary>
    /// Element numbers in the panel. Slots start at kSlot0 and take seven numbers each, so eight of
    /// them fill 39 to 94 and a ninth would run into kPlanBg at 95. Part names (107 to 114) and
    /// order texts (115 to 122) have room for eight as well.
    /// </summary>
    private const int kCatcher = 0, kList = 2, kBack = 5, kPageLight = 8, kArrange = 9, kHide1 = 23, kHide2 = 24,
        kEquipPage = 37, kSlot0 = 39, kPlanBg = 95, kPlanBtn = 97, kRename = 99, kPlanRow0 = 101, kNameInput = 106,
        kPartName0 = 107, kOrder0 = 115, kAttrPage = 123, kAttrList = 124, kTitle = 125, kPage1 = 126,
        kToResolve = 127, kToIdentify = 128, kToCarryOn = 129, kCount = 130, kAttrTab = 131, kEquipTab = 132;
    private const uint kPlanName = 1024008;
    private static readonly (int elem, uint text)[] s_Labels =
    {
        (kTitle, 1008003), (kAttrTab, 1024002), (kEquipTab, 1024001), (kPage1, 1024003),
        (kToResolve, 1024004), (kToIdentify, 1024005), (kToCarryOn, 1024006),
    };

    /// <summary>
    /// Must match the run of row elements: five rows from kPlanRow0 use 101 to 105, and 106 is
    /// already the name input.
    /// </summary>
    public readonly int m_PlanNum = 5;
    private readonly ArchiveEquipList m_Equip;
    private readonly ArchiveAttrGroups m_Groups = new(static () => ArchiveEquipmentDataCenter.instance.GetSuitAttrList());
    private readonly Action m_OnEquip, m_OnName, m_OnTotals;
    private readonly Action<int, UICell> m_Updata2;
    private readonly Action<int, UICell, Vector2> m_Click2;
    private UIScroll? m_AttrList;
    private UITMPInputField? m_NameInput;
    /// <summary>
    /// Row count of the ArchivePart table, set in OnShow. It is also the length of the three slot
    /// lists below, so loops up to it can index them without a bounds check.
    /// </summary>
    private int m_ArchivePartNum;
    // Per part k (part k + 1): the slot's frame, its piece's icon and its order text.
    private readonly List<UIImage?> m_EquipInfoBg = new(), m_EquipInfoImage = new();
    private readonly List<UITMPText?> m_EquipInfoLevel = new();
    // Per plan k (plan k + 1): its row's text in the plan drop-down.
    private readonly List<UITMPText?> m_EquipPlanTxtList = new();

    public ArchiveEquipmentView(string name) : base(name, EnumPanelGrade.Third)
    {
        m_Equip = new ArchiveEquipList(new ArchiveEquipList.Roles(kList, kCount, 12, 13, 14, 25, 27, 29, 36),
            static (part, quality) => ArchiveEquipmentDataCenter.instance.GetBagAndPlanList(part, quality), this);
        // The method delegates are created once and kept, so listening and every attribute rebuild
        // pass the same instances instead of allocating new ones.
        m_OnEquip = updateArchiveEquipmentInfo;
        m_OnName = updateArchiveSuitName;
        m_OnTotals = updateAllArchiveAttrInfo;
        m_Updata2 = updataAction2;
        m_Click2 = clickAction2;
    }

    public int m_SuitId { get; private set; }
    public PSuitBag m_SuitInfo { get; private set; } = new();
    /// <summary>
    /// 1 is the equipment page, 2 the attribute page. SetPage is the only writer after
    /// construction.
    /// </summary>
    public int m_NowEquipOrAttrType { get; private set; } = 1;
    public ArchiveEquipList equipList => m_Equip;
    public IReadOnlyList<int> m_AttTypeList => m_Groups.m_AttTypeList;

    private static ArchiveEquipmentDataCenter center => ArchiveEquipmentDataCenter.instance;

    protected override void OnBind(UIPanel pnl)
    {
        m_Equip.Bind(pnl);
        m_AttrList = pnl.GetUIScroll(kAttrList);
        m_NameInput = pnl.GetUITMPInputField(kNameInput);
        // Plan names are the player's own text.
        ArchiveUI.Literal(m_NameInput);
        // Cleared first so that binding again does not append a second set of rows behind stale
        // ones, as the rows are looked up by index.
        m_EquipPlanTxtList.Clear();
        for (int k = 0; k < m_PlanNum; k++)
        {
            m_EquipPlanTxtList.Add(pnl.GetUITMPText(kPlanRow0 + k));
            ArchiveUI.Literal(m_EquipPlanTxtList[k]);
        }
    }

    protected override void OnLoad(UIPanel p)
    {
        var click = UITouch.kClick;
        const UITrigger.TriggerType ui = UITouch.kNormal;
        p.AddTrigger(ui, 4, click, kCatcher, UITouch.OnClick(_ => ClickChangePlanNameFunc()));
        p.AddTrigger(ui, 1, click, kBack, UITouch.OnClick(CloseFunc));
        p.AddTrigger(ui, 1, click, kArrange, UITouch.OnClick(_ => ArrangeFunc()));
        p.AddTrigger(ui, 2, click, kPlanBg, UITouch.swallow);
        p.AddTrigger(ui, 1, click, kPlanBtn, UITouch.OnClick(_ => OpenPlanTabFunc()));
        p.AddTrigger(ui, 2, click, kRename, UITouch.OnClick(_ => WriteNameFunc()));
        for (int k = 0; k < m_PlanNum; k++) p.AddTrigger(ui, 3, click, kPlanRow0 + k, UITouch.OnClick(ClosePlanTabFunc));
        p.AddTrigger(ui, 1, UITouch.kList, kAttrList, ClickAttrListFunc);
        foreach (var e in new[] { kToResolve, kToIdentify, kToCarryOn }) p.AddTrigger(ui, 1, click, e, UITouch.OnClick(CloseFunc));
        p.AddTrigger(ui, 1, click, kAttrTab, UITouch.OnClick(AttrOrEquipTabFunc));
        p.AddTrigger(ui, 1, click, kEquipTab, UITouch.OnClick(AttrOrEquipTabFunc));
        // The catcher stays off until WriteNameFunc turns it on; left on, its click would send a
        // rename nobody began.
        p.SetTriggerStatus(false, kCatcher);
    }

    private void ClickAttrListFunc(byte type, Vector2 pos, int index) => m_AttrList?.OnDragTouch(type, pos);

    /// <summary>
    /// Takes the totals from the data center through the delegate given to m_Groups, then has
    /// updataAction2 draw the cells.
    /// </summary>
    private void updateAllArchiveAttrInfo() => m_Groups.Rebuild(m_AttrList, m_Updata2, m_Click2);

    /// <summary>Cell n of the attribute page draws the n-th group shown.</summary>
    public void updataAction2(int index, UICell cell) => m_Groups.Draw(index, cell);

    /// <summary>A tap on a group cell does nothing.</summary>
    public void clickAction2(int index, UICell cell, Vector2 pos)
    {
    }

    /// <summary>
    /// The order matters: the part count and slot lists must be filled before SetPage, which
    /// switches one trigger per slot. The data request comes last, when listeners and elements are
    /// ready for its answer.
    /// </summary>
    protected override void OnShow()
    {
        var p = panel!;
        AddListeners();
        foreach (var (elem, text) in s_Labels) ArchiveUI.SetText(p, elem, ArchiveUI.Text(text));
        // A table that is missing or is not a collection counts as zero parts, so no slots are set
        // up and the later loops do nothing.
        m_ArchivePartNum = ExcelDataManager.instance.GetExcelData("ArchivePart") is System.Collections.ICollection parts ? parts.Count : 0;
        m_EquipInfoBg.Clear();
        m_EquipInfoImage.Clear();
        m_EquipInfoLevel.Clear();
        for (int k = 0; k < m_ArchivePartNum; k++)
        {
            m_EquipInfoBg.Add(p.GetUIImage(kSlot0 + 7 * k));
            m_EquipInfoImage.Add(p.GetUIImage(kSlot0 + 2 + 7 * k));
            m_EquipInfoLevel.Add(p.GetUITMPText(kOrder0 + k));
            p.AddTrigger(UITouch.kNormal, 2, UITouch.kClick, kSlot0 + 7 * k, UITouch.OnClick(ClickEquipInfoFunc));
            // Part ids start at 1 while slots start at 0. A missing row leaves icon 0 and an empty
            // name.
            var part = ExcelDataManager.instance.GetExcelData<ArchivePart>("ArchivePart", (uint)(k + 1), true);
            ArchiveUI.SetSprite(p, kSlot0 + 1 + 7 * k, part?.Icon ?? 0);
            ArchiveUI.SetText(p, kPartName0 + k, part?.Name ?? "");
        }
        m_Equip.Build(p);
        ShowPlanRows(p, false);
        SetPage(p, 1, kEquipTab);
        ArchiveUI.Show(p, kHide1, false);
        ArchiveUI.Show(p, kHide2, false);
        center.ShowOnFileEquipmentInformationReq();
    }

    private void AddListeners()
    {
        Listen(MsgEnum.UpdateArchiveEquipmentInfo, m_OnEquip);
        Listen(MsgEnum.UpdateArchiveSuitName, m_OnName);
        Listen(MsgEnum.UpdateAllArchiveAttrInfo, m_OnTotals);
    }

    // ---- The filtered list: the shared list's triggers and cells call these ----

    public void ClickListFunc(byte type, Vector2 pos, int index) => m_Equip.ClickListFunc(type, pos);

    public void ClickEquipTypeFunc(byte type, Vector2 pos, int index) => m_Equip.ClickEquipTypeFunc(index);

    public void OpenTypeTabFunc(byte type, Vector2 pos, int index) => m_Equip.OpenTypeTabFunc();

    public void CloseTypeTabFunc(byte type, Vector2 pos, int index) => m_Equip.CloseTypeTabFunc(index);

    private void updateListItemInfo() => m_Equip.Refresh();

    public void createList() => m_Equip.createList();

    /// <summary>
    /// The index is a position in the filtered list, which m_Equip.At turns into a record; setCell
    /// also accepts null and then skips the worn check.
    /// </summary>
    public void updataAction(int index, UICell cell) => setCell(cell, m_Equip.At(index));

    // The worn mark is the current plan's.
    private static void setCell(UICell cell, PFileEasyEquipment? piece) =>
        ArchiveUI.EquipCell(cell, piece, piece != null && center.IsNowSuitEquip(piece.uid), piece);

    /// <summary>A tap on a record's frame opens its tip: Plan when the current plan wears it, else Archive.</summary>
    public void clickAction(int index, UICell cell, Vector2 pos)
    {
        if (m_Equip.Tapped(index, cell, pos) is not { } piece) return;
        var c = center;
        c.OpenArchiveEquipTip(c.IsNowSuitEquip(piece.uid) ? ArchiveEquipTipType.Plan : ArchiveEquipTipType.Archive, piece);
        // Element 10 is hidden directly on the tapped cell, so the tap needs no refresh of the
        // whole list.
        ArchiveUI.Show(cell, 10, false);
        c.MarkSeen(piece.uid);
    }

    /// <summary>
    /// Totals are requested again only while the attribute page is showing; on the equipment page
    /// this can wait, because opening the attribute tab sends the same request.
    /// </summary>
    private void updateArchiveEquipmentInfo()
    {
        updateListItemInfo();
        updateSuitInfo();
        if (m_NowEquipOrAttrType == 2) center.ShowOnFileEquipmentAttrSumReq();
    }

    private void ArrangeFunc()
    {
        // The sort happens in the data center, so the list has to be refreshed afterwards to show
        // the new order.
        center.SortEquipBagList();
        updateListItemInfo();
    }

    // ---- Plan ----

    private void updateSuitInfo()
    {
        // Without a panel or a plan record, nothing is touched: the slots, m_SuitId and m_SuitInfo
        // keep describing the plan drawn before.
        if (panel is not { } p || center.GetSuitBagInfo(center.nowSuitId) is not { } plan) return;
        // Set before updateArchiveSuitName runs below, because that method looks the name up by
        // m_SuitId.
        m_SuitId = center.nowSuitId;
        m_SuitInfo = plan;
        var slots = plan.equipment ?? new List<PFileEasyEquipment>();
        for (int k = 0; k < m_ArchivePartNum; k++)
        {
            var slot = k < slots.Count ? slots[k] : null;
            // A slot past the end of the plan's list, an unfilled one and a piece with no table
            // row all give null here and are drawn as empty.
            var row = ArchiveEquipmentDataCenter.IsFilled(slot) ? ArchiveEquipmentDataCenter.RowOf(slot!.id) : null;
            // For k = 2 the base is 53: frame 53, part icon 54, piece icon 55, pips from 56. The
            // part icon and name show only while the slot is empty, the piece icon only while it
            // is filled.
            int b = kSlot0 + 7 * k;
            ArchiveUI.Show(p, b + 1, row == null);
            ArchiveUI.Show(p, kPartName0 + k, row == null);
            m_EquipInfoImage[k]?.SetActive(row != null);
            if (row == null)
            {
                m_EquipInfoBg[k]?.SetSprite(ArchiveUI.EmptyFrame());
                m_EquipInfoLevel[k]?.SetText("");
                ArchiveUI.Pips(p, b + 3, null);
                continue;
            }
            m_EquipInfoBg[k]?.SetSprite(ArchiveUI.FrameOf(row.Quality));
            m_EquipInfoImage[k]?.SetSprite(row.Icon);
            m_EquipInfoLevel[k]?.SetText(ArchiveUI.OrderText(row));
            ArchiveUI.Pips(p, b + 3, slot);
        }
        updateArchiveSuitName();
    }

    /// <summary>
    /// A plan that is missing or has no name of its own gets the default text formatted with its
    /// id; one flagged as named but holding null gives an empty string.
    /// </summary>
    private static string PlanName(PSuitBag? plan, int id) =>
        plan is { HasName: true } ? plan.name ?? "" : ArchiveUI.Format(kPlanName, id);

    private void updateArchiveSuitName()
    {
        if (m_NameInput == null) return;
        m_NameInput.ClearText();
        m_NameInput.SetInputText(PlanName(center.GetSuitBagInfo(m_SuitId), m_SuitId));
    }

    /// <summary>
    /// Switches the drop-down's background and rows together with their triggers, so hidden rows
    /// take no taps. Names are read on opening only, which is how a changed name reaches the rows.
    /// </summary>
    private void ShowPlanRows(UIPanel p, bool on)
    {
        ArchiveUI.Show(p, kPlanBg, on);
        p.SetTriggerStatus(on, kPlanBg);
        for (int k = 0; k < m_PlanNum; k++)
        {
            m_EquipPlanTxtList[k]?.SetActive(on);
            p.SetTriggerStatus(on, kPlanRow0 + k);
            if (on) m_EquipPlanTxtList[k]?.SetText(PlanName(center.GetSuitBagInfo(k + 1), k + 1));
        }
    }

    private void OpenPlanTabFunc()
    {
        // Toggles on the background's own active state, so no separate flag can drift from what is
        // shown; a missing background counts as closed.
        if (panel is { } p) ShowPlanRows(p, p.GetUIElem(kPlanBg)?.activeSelf != true);
    }

    private void ClosePlanTabFunc(int elem)
    {
        if (panel is not { } p) return;
        ShowPlanRows(p, false);
        // Row element to plan id: 103 - 101 + 1 = 3. The slots are not redrawn here;
        // updateSuitInfo does that from nowSuitId.
        center.ChangeSuitReq(elem - kPlanRow0 + 1);
    }

    /// <summary>
    /// Starts a rename by focusing the input and arming the catcher; a click on the catcher then
    /// ends the edit in ClickChangePlanNameFunc.
    /// </summary>
    private void WriteNameFunc()
    {
        m_NameInput?.SetFocused(true);
        panel?.SetTriggerStatus(true, kCatcher);
    }

    private void ClickChangePlanNameFunc()
    {
        // Disarmed before sending, so one edit sends one request. The id is that of the plan last
        // drawn, and a missing input sends an empty name.
        panel?.SetTriggerStatus(false, kCatcher);
        center.ChangeSuitNameReq(m_SuitId, m_NameInput?.GetInputTextContent() ?? "");
    }

    private void ClickEquipInfoFunc(int elem)
    {
        // Undoes the slot numbering: element 60 gives (60 - 39) / 7 = 3, the fourth slot. Empty
        // slots and those beyond the plan's list open no tip.
        int k = (elem - kSlot0) / 7;
        var slots = m_SuitInfo.equipment;
        if (slots != null && k < slots.Count && ArchiveEquipmentDataCenter.IsFilled(slots[k]))
            center.OpenArchiveEquipTip(ArchiveEquipTipType.Plan, slots[k]);
    }

    // ---- Pages ----

    private void SetPage(UIPanel p, int page, int tab)
    {
        m_NowEquipOrAttrType = page;
        m_Equip.Centre(p, kPageLight, tab);
        ArchiveUI.Show(p, kEquipPage, page == 1);
        ArchiveUI.Show(p, kAttrPage, page == 2);
        for (int k = 0; k < m_ArchivePartNum; k++) p.SetTriggerStatus(page == 1, kSlot0 + 7 * k);
        p.SetTriggerStatus(page == 2, kAttrList);
    }

    private void AttrOrEquipTabFunc(int elem)
    {
        if (panel is not { } p) return;
        SetPage(p, elem == kAttrTab ? 2 : 1, elem);
        // Only the attribute page needs a request; its groups are rebuilt when the totals message
        // arrives.
        if (elem == kAttrTab) center.ShowOnFileEquipmentAttrSumReq();
    }

    /// <summary>
    /// Shared by the back button and the three page switches. The tapped element picks the
    /// destination, and back falls to the default, passing null to Leave.
    /// </summary>
    private void CloseFunc(int elem)
    {
        Close();
        ArchiveUI.Leave(elem switch { kToResolve => ArchiveUI.kResolve, kToIdentify => ArchiveUI.kIdentify, kToCarryOn => ArchiveUI.kCarryOn, _ => null });
    }
}
