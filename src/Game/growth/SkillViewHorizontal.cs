/*
 * Drives the skill screen: three scroll lists for the bag, the two main slots and the six
 * assistant slots, plus species panels, a sort row and the lottery bar. Fetch copies the lists
 * from SkillViewDataCenter into fields, and the draw and click callbacks look their entry up there
 * by a cell index that starts at 1. Taps mostly send requests through the data center and leave
 * the lists alone; the handlers registered in OnShow fetch again and redraw. Separately, Update
 * redraws main slot cooldowns from the lead actor's skill details, where slots count from 0. A
 * handler that changes the lists must fetch before it redraws.
 */
using System.Globalization;
using Engine;
using ReZovodiza;

namespace Corvane.Growth;

/// <summary>
/// The skill bag screen ("skillviewhorizontal"): the bag with lock, equip and description, the two
/// main slots with cooldowns, charges and casting, the six assistant slots of the god-hood level,
/// the species of the main slots, the species sort and the skill lottery.
/// </summary>
public sealed class SkillViewHorizontal : UIView
{
    /// <summary>
    /// The numbers address elements in the panel, so they have to match its layout. Several runs
    /// are walked as first member plus offset, such as icon_col1 to icon_col8 and main_txt1 to
    /// main_txt4, and must stay consecutive. icon_col0 and icon_sel0 lie outside their runs and are
    /// handled on their own.
    /// </summary>
    public enum ElemIndex
    {
        list = 0,
        list_main = 1,
        list_reserve = 2,
        img_bg = 3,
        img_buttom = 4,
        bar_icon = 5,
        btn_resolve = 6,
        btn_treasure = 7,
        icon_col1 = 8,
        icon_col2 = 9,
        icon_col3 = 10,
        icon_col4 = 11,
        icon_col5 = 12,
        icon_col6 = 13,
        icon_col7 = 14,
        icon_col8 = 15,
        main_icon1 = 16,
        main_icon2 = 17,
        main_icon3 = 18,
        main_icon4 = 19,
        left_bg = 20,
        reserve_bg = 21,
        text_resolve = 22,
        text_treasure = 23,
        txt_col1 = 24,
        txt_col2 = 25,
        txt_col3 = 26,
        txt_col4 = 27,
        txt_col5 = 28,
        txt_col6 = 29,
        txt_col7 = 30,
        txt_col8 = 31,
        text_level = 32,
        text_num = 33,
        main_txt1 = 34,
        main_txt2 = 35,
        main_txt3 = 36,
        main_txt4 = 37,
        icon_sel1 = 38,
        icon_sel2 = 39,
        icon_sel3 = 40,
        icon_sel4 = 41,
        icon_sel5 = 42,
        icon_sel6 = 43,
        icon_sel7 = 44,
        icon_sel8 = 45,
        btn_stronger = 46,
        text_stronger = 47,
        skill_icon1 = 49,
        skill_icon2 = 50,
        img_sp_bar1 = 51,
        img_sp_bar2 = 52,
        img_sp_bar3 = 53,
        img_sp_bar4 = 54,
        img_sp_next1 = 55,
        img_sp_next2 = 56,
        img_sp_next3 = 57,
        img_sp_next4 = 58,
        main_lv1 = 59,
        main_lv2 = 60,
        main_lv3 = 61,
        main_lv4 = 62,
        icon_col0 = 63,
        icon_sel0 = 64,
    }

    public const string kDetailCell = "skill_item_detail_horizontal";
    public const string kMainCell = "skill_main_item";
    public const string kReserveCell = "skill_reserve_item";
    public const string kResolveView = "skillresolvehorizontal";
    public const string kStrengthenView = "skillstrengthen";
    public const uint kResolveText = 1002009, kTreasureText = 1002027, kStrongerText = 1002008;
    public const uint kNoSlotText = 1002029, kSortAgainText = 1002030;
    public const int kSpiritCurrency = 2;
    public const float kTipSeconds = 0.6f;
    public const float kSortSeconds = 1f;
    public static readonly Vector2 kTipOffset = new(-40f, 100f);

    // Main cell elements.
    private const int kMainTake = 7, kMainCd = 8, kMainCdText = 9, kMainRing = 10, kMainRingBg = 11, kMainCharge = 12, kMainCount = 13, kMainType = 14;

    // Assistant cell elements.
    private const int kResTypeBg = 2, kResLocked = 8, kResTake = 9, kResUnlock = 10;

    /// <summary>
    /// Delegates are built once in the constructor and kept, so that list rebuilds and trigger
    /// registration reuse the same instances instead of allocating new ones.
    /// </summary>
    private readonly (MsgEnum msg, Action action)[] m_Listeners;
    private readonly Action m_Update;
    private readonly Action<int, UICell> m_Draw, m_Draw2, m_Draw3;
    private readonly Action<int, UICell, Vector2> m_OnCell, m_OnCell2, m_OnCell3;
    private readonly UITrigger.TriggerResponse m_OnTreasure, m_OnResolve, m_OnStronger, m_OnList, m_OnList2, m_OnList3, m_OnSkill, m_OnSpecies, m_OnSort;

    public List<SkillViewData> m_BagList = new(), m_MainList = new(), m_AssistantList = new();
    public UIScroll? m_List, m_MainScroll, m_AssistantScroll;
    public readonly List<UITMPText?> m_ColList = new();
    public List<UIScroll.CellData> m_Updatelist = new();
    /// <summary>
    /// Index of the expanded bag cell, counted from 1; 0 means none is expanded. The bag callbacks
    /// compare it with the cell index to choose between the two cell layouts, so it has to agree
    /// with the cell names last given to the list.
    /// </summary>
    public int m_SelIndex;
    /// <summary>
    /// Height of the expanded cell. Relayout sets it before the list is resized, and setCell then
    /// reads it to size the background.
    /// </summary>
    public float m_SelHeight;
    public float m_StandardWith = SkillCells.kStandardWith;
    public float m_StandardHeight = SkillCells.kStandardHeight;
    /// <summary>
    /// The chosen species filter: 0 for icon_col0, 1 to 8 for the columns.
    /// </summary>
    public int m_SortSel;
    /// <summary>
    /// Time of the last accepted sort tap. Negative infinity makes the first tap pass the delay
    /// check whatever the clock says.
    /// </summary>
    public float m_Temptime = float.NegativeInfinity;
    public int m_LastPoolId;
    /// <summary>
    /// Set from the first Accumulate value of the skill in main slot 1 or 2, or 0 without one.
    /// DrawCooldown only tests them against 0, to tell whether the slot uses charges.
    /// </summary>
    public float m_AccumulateCD01, m_AccumulateCD02;
    /// <summary>
    /// Charge counts for which the ring's visibility was last written. OnShow puts them back to -1,
    /// a value no normal count equals, so the next tick writes the visibility.
    /// </summary>
    public long m_LastAccumulateNum1 = -1, m_LastAccumulateNum2 = -1;
    public float m_Lasttime;
    public bool m_Movetype;

    // What each main cell's texts show, so a tick that changes nothing writes (and allocates) nothing.
    private readonly long[] m_ShownSeconds = new long[2];
    private readonly long[] m_ShownCount = new long[2];
    /// <summary>
    /// Marks a text as unknown, so that the next tick writes it. The neighbouring value kNone + 1
    /// stands for a text known to be empty; keeping the two apart lets an empty text be written
    /// once and then left alone.
    /// </summary>
    private const long kNone = long.MinValue;

    public SkillViewHorizontal(string name) : base(name, EnumPanelGrade.Third)
    {
        m_Listeners = new (MsgEnum msg, Action action)[]
        {
            (MsgEnum.UpdateSkillLottery, UpdateSkillLottery), (MsgEnum.UpdateAllSkillInfo, UpdateAllSkillInfo),
            (MsgEnum.UpdateSkillBagInfo, UpdateSkillBagInfo), (MsgEnum.UpdateSkillMaxnLevel, UpdateSkillMaxnLevel),
            (MsgEnum.UpdateSkillSpeciesLevel, UpdateSkillSpeciesLevel), (MsgEnum.AddSkillInfo, AddSkillInfo),
            (MsgEnum.UpdateCurrency, UpdateCurrency), (MsgEnum.GodHoodLevelUp, UpdateGodHoodLevel),
        };
        m_Update = Update;
        m_Draw = updataAction;
        m_Draw2 = updataAction2;
        m_Draw3 = updataAction3;
        m_OnCell = clickAction;
        m_OnCell2 = clickAction2;
        m_OnCell3 = clickAction3;
        m_OnTreasure = UITouch.OnClick(TreasureFunc);
        m_OnResolve = UITouch.OnClick(ResolveFunc);
        m_OnStronger = UITouch.OnClick(StrongerFunc);
        // The list is passed as a lambda because m_List is still null here; OnBind fills it later,
        // and the lambda reads the field when it is called.
        m_OnList = UITouch.Drag(() => m_List);
        m_OnList2 = ClickListFunc2;
        m_OnList3 = ClickListFunc3;
        m_OnSkill = OnClickSkill;
        m_OnSpecies = UITouch.OnClick(ClickSkillSpeciesFunc);
        m_OnSort = UITouch.OnClick(SortSelFunc);
    }

    private static SkillViewDataCenter model => SkillViewDataCenter.instance;

    protected override void OnBind(UIPanel pnl)
    {
        m_List = pnl.GetUIScroll((int)ElemIndex.list);
        m_MainScroll = pnl.GetUIScroll((int)ElemIndex.list_main);
        m_AssistantScroll = pnl.GetUIScroll((int)ElemIndex.list_reserve);
        // Cleared first so that binding again does not leave texts of an earlier panel in the
        // list.
        m_ColList.Clear();
        for (var i = 0; i < 8; i++) m_ColList.Add(pnl.GetUITMPText((int)ElemIndex.txt_col1 + i));
    }

    protected override void OnLoad(UIPanel pnl)
    {
        const UITrigger.TriggerType normal = UITrigger.TriggerType.UINormal;
        // Buttons register for clicks alone. The lists and the two skill icons take the wider
        // kList mask, since their handlers work from separate press, move and release events.
        const byte all = UITouch.kList, click = UITouch.kClick;
        pnl.AddTrigger(normal, 1, all, (int)ElemIndex.img_bg, UITouch.swallow);
        pnl.AddTrigger(normal, 1, all, (int)ElemIndex.left_bg, UITouch.swallow);
        pnl.AddTrigger(normal, 2, click, (int)ElemIndex.btn_treasure, m_OnTreasure);
        pnl.AddTrigger(normal, 2, click, (int)ElemIndex.btn_resolve, m_OnResolve);
        pnl.AddTrigger(normal, 2, click, (int)ElemIndex.btn_stronger, m_OnStronger);
        pnl.AddTrigger(normal, 2, all, (int)ElemIndex.list, m_OnList);
        pnl.AddTrigger(normal, 2, all, (int)ElemIndex.list_main, m_OnList2);
        pnl.AddTrigger(normal, 2, all, (int)ElemIndex.list_reserve, m_OnList3);
        pnl.AddTrigger(normal, 3, all, (int)ElemIndex.skill_icon1, m_OnSkill);
        pnl.AddTrigger(normal, 3, all, (int)ElemIndex.skill_icon2, m_OnSkill);
        for (var i = 0; i < 4; i++)
        {
            pnl.AddTrigger(normal, 2, click, (int)ElemIndex.main_icon1 + i, m_OnSpecies);
            pnl.AddTrigger(normal, 2, click, (int)ElemIndex.main_txt1 + i, m_OnSpecies);
        }

        for (var i = 0; i < 8; i++) pnl.AddTrigger(normal, 2, click, (int)ElemIndex.icon_col1 + i, m_OnSort);
        pnl.AddTrigger(normal, 2, click, (int)ElemIndex.icon_col0, m_OnSort);
    }

    /// <summary>
    /// Listeners are registered before the three requests at the end, so an answer that arrives as
    /// a message finds its handler in place. The selection is cleared before createList because the
    /// lists start with standard cells only, and a leftover index would make setCell treat one of
    /// them as expanded.
    /// </summary>
    protected override void OnShow()
    {
        Listen(m_Listeners);
        Hook(m_Update);
        var pnl = panel!;
        pnl.GetUITMPText((int)ElemIndex.text_resolve)?.SetText(BuildText.Text(kResolveText));
        pnl.GetUITMPText((int)ElemIndex.text_treasure)?.SetText(BuildText.Text(kTreasureText));
        pnl.GetUITMPText((int)ElemIndex.text_stronger)?.SetText(BuildText.Text(kStrongerText));
        for (var k = 1; k <= 8; k++) BuildText.Sprite(pnl, (int)ElemIndex.icon_col1 + k - 1, SpeciesRow((uint)k)?.Icon ?? 0);
        m_SelIndex = 0;
        m_LastAccumulateNum1 = m_LastAccumulateNum2 = -1;
        ForgetShownTexts();
        createList();
        DrawSortMarks();
        // With 0 remembered, the first lottery update that brings a real pool id counts as a
        // change and redraws the assistant slots, which draw nothing until that id is known.
        m_LastPoolId = 0;
        m_SortSel = 0;
        model.ShowOnSkillLotteryReq();
        model.SpeciesInfluenceOnMainSlotReq();
        model.GetSpeciesMaxLevReq();
    }

    protected override void OnOpenAgain() { }

    /// <summary>
    /// Refreshes all three lists together, as drawing one can depend on another: assistant cells
    /// compare their species with the main skills. The fields may point to other lists afterwards,
    /// so an entry needed from before the call has to be taken first.
    /// </summary>
    private void Fetch()
    {
        m_BagList = model.GetSkillInfoByType((int)SkillBagType.Bag);
        m_MainList = model.GetSkillInfoByType((int)SkillBagType.Main);
        m_AssistantList = model.GetSkillInfoByType((int)SkillBagType.Assistant);
    }

    private static string[] Names(string cell, int count)
    {
        var names = new string[count];
        Array.Fill(names, cell);
        return names;
    }

    /// <summary>
    /// Builds the lists from fresh data. The bag gets one cell per skill, while the main and
    /// assistant lists have a fixed 2 and 6 cells, so empty slots are drawn too.
    /// </summary>
    public void createList()
    {
        Fetch();
        var (names, x, y) = SkillCells.Standard(m_BagList.Count);
        m_List?.InitList(names, x, y, m_Draw, m_OnCell, 1);
        m_MainScroll?.InitList(Names(kMainCell, 2), m_Draw2, m_OnCell2, 1);
        m_AssistantScroll?.InitList(Names(kReserveCell, 6), m_Draw3, m_OnCell3, 1);
    }

    private void DrawSortMarks()
    {
        var pnl = panel;
        if (pnl == null) return;
        for (var j = 0; j < 8; j++) pnl.GetUIElem((int)ElemIndex.icon_sel1 + j)?.SetActive(m_SortSel == j + 1);
        pnl.GetUIElem((int)ElemIndex.icon_sel0)?.SetActive(m_SortSel == 0);
    }

    /// <summary>
    /// Returns null for id 0 without a lookup, since 0 marks an absent species in the data used
    /// here. Callers turn null into icon 0 or threshold 0.
    /// </summary>
    private static ReZovodiza.Species? SpeciesRow(uint id) =>
        id == 0 ? null : ExcelDataManager.instance.GetExcelData<ReZovodiza.Species>("Species", id, true);

    private static void ResolveFunc() => GameUI.instance.Open(kResolveView, null);

    private static void StrongerFunc() => GameUI.instance.Open(kStrengthenView, null);

    // The main and assistant lists follow a press and a release only.
    private void ClickListFunc2(byte type, Vector2 pos, int _) => PressRelease(m_MainScroll, type, pos);

    private void ClickListFunc3(byte type, Vector2 pos, int _) => PressRelease(m_AssistantScroll, type, pos);

    private static void PressRelease(UIScroll? list, byte type, Vector2 pos)
    {
        if (list == null) return;
        if (type == (byte)UITrigger.MonitoredType.PressInside) list.OnStartMove(pos);
        else if (type == (byte)UITrigger.MonitoredType.Release) list.OnEndMove(pos);
    }

    // Bag cells.

    private SkillViewData? BagEntry(int index) => index >= 1 && index <= m_BagList.Count ? m_BagList[index - 1] : null;

    /// <summary>
    /// Adds 20 for each full 12 characters of the description, plus 10. The division is on
    /// integers: 30 characters give 30 / 12 = 2, so 2 * 20 + 10 = 50 above the standard height, and
    /// 11 characters give just 10. A skill without a row keeps the standard height.
    /// </summary>
    private static float DetailHeight(SkillViewData data)
    {
        var row = SkillCells.SkillRow(data.skillId);
        return row == null ? SkillCells.kStandardHeight : SkillCells.kStandardHeight + row.Desc.Length / 12 * 20 + 10;
    }

    public void updataAction(int index, UICell cell)
    {
        var data = BagEntry(index);
        if (data != null) setCell(cell, data, index == m_SelIndex);
    }

    /// <summary>
    /// Fills either bag cell layout. The same element number means different things in the two: the
    /// type background is element 12 in the standard cell but 13 in the detail cell, where 12 is
    /// the equip area. The expanded flag must therefore match the cell the list created.
    /// </summary>
    private void setCell(UICell cell, SkillViewData data, bool expanded)
    {
        if (expanded)
        {
            var bg = cell.GetUIElem(0);
            bg?.SetSize(new Vector2(m_StandardWith, m_SelHeight));
            bg?.SetAnchoredPos(m_StandardWith / 2, -m_SelHeight / 2);
        }

        var row = SkillCells.Draw(cell, data);
        BuildText.Sprite(cell, SkillCells.kFrame, row == null ? 0 : SkillViewDataCenter.GetSkillBg(row.Quality, row.Type));
        var typeBg = row == null ? 0 : SkillViewDataCenter.GetSkillTypeBg(row.Type);
        if (!expanded)
        {
            BuildText.Sprite(cell, 12, typeBg);
            return;
        }

        cell.GetUITMPText(11)?.SetText(row?.Desc ?? "");
        cell.GetUIElem(9)?.SetActive(false);
        cell.GetUIElem(10)?.SetActive(false);
        BuildText.Sprite(cell, 13, typeBg);
    }

    /// <summary>
    /// The lock is tested first, so tapping it neither selects nor equips. Otherwise a tap on the
    /// equip area sends the skill to a slot, and a tap elsewhere expands the cell or, if it was
    /// already expanded, collapses it.
    /// </summary>
    public void clickAction(int index, UICell cell, Vector2 pos)
    {
        var data = BagEntry(index);
        if (data == null) return;
        if (UITouch.Inside(cell, SkillCells.kLock, pos))
        {
            model.LockSkillReq(data.pos);
            return;
        }

        if (index == m_SelIndex)
        {
            m_SelIndex = 0;
            // Equip is element 12 here because the tapped cell has the detail layout; the standard
            // layout below uses element 9.
            if (UITouch.Inside(cell, 12, pos))
            {
                PutOnSkill(index);
                return;
            }
        }
        else
        {
            if (UITouch.Inside(cell, 9, pos))
            {
                PutOnSkill(index);
                return;
            }

            m_SelIndex = index;
        }

        Relayout();
    }

    /// <summary>
    /// Rebuilds the sizes of the whole bag list with at most one detail cell. The arrays count from
    /// 0 and m_SelIndex from 1, hence the minus 1. An index outside the bag, including 0, leaves
    /// all cells standard.
    /// </summary>
    private void Relayout()
    {
        var (names, x, y) = SkillCells.Standard(m_BagList.Count);
        if (m_SelIndex >= 1 && m_SelIndex <= m_BagList.Count)
        {
            m_SelHeight = DetailHeight(m_BagList[m_SelIndex - 1]);
            names[m_SelIndex - 1] = kDetailCell;
            y[m_SelIndex - 1] = m_SelHeight;
        }

        m_List?.UpdateCellSize(names, x, y);
    }

    /// <summary>
    /// Compares the Tag of the skill rows, not the skill ids, so two different skills sharing a Tag
    /// count as the same. A main skill without a row never matches.
    /// </summary>
    private bool ContainMainSkillId(uint tag)
    {
        foreach (var main in m_MainList)
            if (SkillCells.SkillRow(main.skillId)?.Tag == tag) return true;
        return false;
    }

    /// <summary>
    /// Picks the destination for a bag skill and requests the move. A main slot is preferred; if
    /// both are taken, or a main skill has the same Tag, it goes to the assistants, provided the
    /// god-hood level still has room.
    /// </summary>
    public void PutOnSkill(int index)
    {
        var data = BagEntry(index);
        if (data == null) return;
        // The entry was read above because the index belongs to the list as displayed; the fetch
        // is there so that the slot counts below are current.
        Fetch();
        var row = SkillCells.SkillRow(data.skillId);
        var target = (int)SkillBagType.Main;
        if (m_MainList.Count >= 2 || (row != null && ContainMainSkillId(row.Tag)))
        {
            var god = GodhoodRow();
            // AssistSkill is the number of assistant slots the level opens. With 3 open and 3
            // filled the player gets the message and no request is sent; a missing row counts as
            // no room.
            if (god == null || m_AssistantList.Count >= god.AssistSkill)
            {
                ShootTextDataCenter.instance.ShowSystemText(kNoSlotText);
                return;
            }

            target = (int)SkillBagType.Assistant;
        }

        model.SkillExchangePosReq(data.pos, (int)SkillBagType.Bag, target, data);
    }

    private static Godhood? GodhoodRow() =>
        ExcelDataManager.instance.GetExcelData<Godhood>("Godhood", GodHoodDataCenter.instance.godHoodLevel, true);

    // Main cells.

    private SkillViewData? MainEntry(int slot) => m_MainList.Find(s => s.pos == slot);

    /// <summary>
    /// Draws a main slot, found by its pos rather than its place in the list, so a lone skill in
    /// slot 2 leaves slot 1 empty. An entry whose skill row is missing is drawn as empty too. The
    /// ring starts hidden here, and its visibility is decided in DrawCooldown.
    /// </summary>
    public void updataAction2(int index, UICell cell)
    {
        var data = MainEntry(index);
        var row = data == null ? null : SkillCells.SkillRow(data.skillId);
        if (data == null || row == null)
        {
            BuildText.Sprite(cell, 0, SkillViewDataCenter.GetSkillBg(0, 1));
            foreach (var e in new[] { 1, 2, 3, 6, kMainTake, kMainRing, kMainRingBg, kMainCharge, kMainType }) cell.GetUIElem(e)?.SetActive(false);
            foreach (var t in new[] { 4, 5, kMainCount }) cell.GetUITMPText(t)?.SetText("");
            // Resets the charge value of the emptied slot, so that the cooldown code does not go
            // on treating it as a skill with charges.
            SetCharge(index, 0);
            return;
        }

        BuildText.Sprite(cell, 0, SkillViewDataCenter.GetSkillBg(row.Quality, row.Type));
        BuildText.Sprite(cell, 1, row.Icon);
        BuildText.Species(cell, 2, 4, data.firstSpeciesId, data.firstSpeciesLev);
        BuildText.Species(cell, 3, 5, data.secondSpeciesId, data.secondSpeciesLev);
        cell.GetUIElem(6)?.SetActive(false);
        cell.GetUIElem(kMainTake)?.SetActive(true);
        cell.GetUIElem(kMainRing)?.SetActive(false);
        cell.GetUIElem(kMainRingBg)?.SetActive(false);
        cell.GetUIElem(kMainCharge)?.SetActive(row.Accumulate.Count > 0);
        BuildText.Sprite(cell, kMainType, SkillViewDataCenter.GetSkillTypeBg(row.Type));
        SetCharge(index, row.Accumulate.Count > 0 ? row.Accumulate[0] : 0);
    }

    private void ForgetShownTexts()
    {
        Array.Fill(m_ShownSeconds, kNone);
        Array.Fill(m_ShownCount, kNone);
    }

    /// <summary>
    /// Forgets the remembered texts of both slots along with the new value. The cell has just been
    /// redrawn, possibly for another skill, so what the fields say is displayed can no longer be
    /// relied on.
    /// </summary>
    private void SetCharge(int slot, float value)
    {
        ForgetShownTexts();
        if (slot == 1) m_AccumulateCD01 = value;
        else m_AccumulateCD02 = value;
    }

    private void OpenTip(SkillViewData data, Vector2 pos)
    {
        // The tip is placed relative to the tap: a tap at (200, 300) gives (160, 400). The
        // position is stored before the tip is opened so that it is there when the tip is shown.
        model.clickSkillPos = new Vector2(pos.x + kTipOffset.x, pos.y + kTipOffset.y);
        model.OpenSkillTip(data);
    }

    /// <summary>
    /// The take-off button is tested before the whole icon, so where the two overlap a tap removes
    /// the skill instead of opening its tip.
    /// </summary>
    public void clickAction2(int index, UICell cell, Vector2 pos)
    {
        var data = MainEntry(index);
        if (data == null) return;
        if (UITouch.Inside(cell, kMainTake, pos)) model.SkillExchangePosReq(data.pos, (int)SkillBagType.Main, (int)SkillBagType.Bag, data);
        else if (UITouch.Inside(cell, 0, pos)) OpenTip(data, pos);
    }

    // Assistant cells.

    private SkillViewData? AssistantEntry(int slot) => m_AssistantList.Find(s => s.pos == slot);

    public void updataAction3(int index, UICell cell)
    {
        // Nothing is drawn until the pool id has arrived. UpdateSkillLottery restarts this list
        // when the id changes, which brings the cells back here.
        if (model.poolId < 1) return;
        var data = AssistantEntry(index);
        var row = data == null ? null : SkillCells.SkillRow(data.skillId);
        if (data == null || row == null)
        {
            BuildText.Sprite(cell, 0, SkillViewDataCenter.GetSkillBg(0, 1));
            foreach (var e in new[] { 1, 2, 3, 4, kResLocked, kResTake }) cell.GetUIElem(e)?.SetActive(false);
            cell.GetUITMPText(5)?.SetText("");
            cell.GetUITMPText(6)?.SetText("");
            cell.GetUIElem(7)?.SetActive(false);
            var god = GodhoodRow();
            // Slots open in order. With AssistSkill at 3, slot 3 is open and empty, while slot 4
            // shows the lock and the god-hood level it needs.
            var open = god != null && god.AssistSkill >= index;
            cell.GetUITMPText(kResUnlock)?.SetText(open ? ""
                : string.Format(CultureInfo.InvariantCulture, "<color=#b43535>Lv{0}</color>", model.GetAssistSkillGodHoodLv(index)));
            cell.GetUIElem(kResLocked)?.SetActive(!open);
            return;
        }

        BuildText.Sprite(cell, 0, SkillViewDataCenter.GetSkillBg(row.Quality, row.Type));
        BuildText.Sprite(cell, 1, row.Icon);
        BuildText.Species(cell, 3, 5, data.firstSpeciesId, data.firstSpeciesLev);
        BuildText.Species(cell, 4, 6, data.secondSpeciesId, data.secondSpeciesLev);
        SpeciesAlpha(cell, 3, 5, data.firstSpeciesId);
        SpeciesAlpha(cell, 4, 6, data.secondSpeciesId);
        cell.GetUIElem(7)?.SetActive(false);
        cell.GetUIElem(kResLocked)?.SetActive(false);
        cell.GetUIElem(kResTake)?.SetActive(true);
        cell.GetUITMPText(kResUnlock)?.SetText("");
        BuildText.Sprite(cell, kResTypeBg, SkillViewDataCenter.GetSkillTypeBg(row.Type));
    }

    // A species a main skill also carries shows fully, the others faded.
    private void SpeciesAlpha(UICell cell, int icon, int lv, uint species)
    {
        // Looks through both species of the main skills, so m_MainList must be as fresh as the
        // assistant list. Species 0 is faded even if a main skill also has an empty species field.
        var alpha = species != 0 && m_MainList.Exists(m => m.firstSpeciesId == species || m.secondSpeciesId == species) ? 1f : 0.3f;
        cell.GetUIImage(icon)?.SetAlpha(alpha);
        cell.GetUITMPText(lv)?.SetAlpha(alpha);
    }

    public void clickAction3(int index, UICell cell, Vector2 pos)
    {
        var data = AssistantEntry(index);
        if (data == null) return;
        if (UITouch.Inside(cell, kResTake, pos)) model.SkillExchangePosReq(data.pos, (int)SkillBagType.Assistant, (int)SkillBagType.Bag, data);
        else if (UITouch.Inside(cell, 0, pos)) OpenTip(data, pos);
    }

    // Main skill icons: a tap casts, a held move opens the tip.

    private void OnClickSkill(byte type, Vector2 pos, int elemIndex)
    {
        // Tells a tap from a hold. Press stores the time, a Move event more than 0.6 seconds later
        // opens the tip, and Release casts only if that did not happen. The time and the flag are
        // shared by both icons.
        var slot = elemIndex == (int)ElemIndex.skill_icon1 ? 1 : 2;
        switch (type)
        {
            case (byte)UITrigger.MonitoredType.PressInside:
                m_Lasttime = Time.time;
                break;
            case (byte)UITrigger.MonitoredType.Move:
                if (m_Movetype || Time.time - m_Lasttime <= kTipSeconds) return;
                // Set before the entry is looked up, so a long hold on an empty slot also
                // suppresses the cast on release and is not looked up again with each further
                // move.
                m_Movetype = true;
                Fetch();
                var data = MainEntry(slot);
                if (data == null) return;
                model.tipData = data;
                model.clickSkillPos = new Vector2(pos.x + kTipOffset.x, pos.y + kTipOffset.y);
                GameUI.instance.Open(SkillViewDataCenter.kSkillTip, null);
                break;
            case (byte)UITrigger.MonitoredType.Release:
                if (!m_Movetype) CastIfReady(slot - 1);
                m_Movetype = false;
                GameUI.instance.Close(SkillViewDataCenter.kSkillTip);
                break;
        }
    }

    /// <summary>
    /// Takes a slot counted from 0 and gives null while the actor, its skill data or that slot does
    /// not exist. Only the upper bound is checked, so callers must not pass a negative slot.
    /// </summary>
    private static SkillDetail? Detail(int slot)
    {
        var details = ActorDataCenter.hasInstance ? ActorDataCenter.instance.leadData?.skillData?.skillDetails : null;
        return details != null && slot < details.Length ? details[slot] : null;
    }

    /// <summary>
    /// Ignores the tap for a passive skill, while the cooldown stamp lies ahead of the level time,
    /// or when a skill with charges has none left. A skill whose reFreshMaxCount is below 1 is not
    /// held back by its count.
    /// </summary>
    private static void CastIfReady(int slot)
    {
        var d = Detail(slot);
        if (d == null || d.passive) return;
        var t = LevelDataCenter.instance.levelData.time;
        if (d.cdStamp - t > 0 || (d.reFreshMaxCount >= 1 && d.curCont <= 0)) return;
        // leadData cannot be null at this point, because Detail returned an entry read through it.
        ActorDataCenter.instance.leadData!.CastSkill(slot);
    }

    private void Update()
    {
        // Without details for the first slot neither slot is refreshed. The TimeCtrl flag limits
        // the work to the ticks on which it is set.
        if (!TimeCtrl.timeMultiple_0p1 || m_MainList.Count == 0 || panel == null || Detail(0) == null || m_MainScroll == null) return;
        var t = LevelDataCenter.instance.levelData.time;
        m_Updatelist = m_MainScroll.GetCellData();
        foreach (var shown in m_Updatelist)
        {
            // The index selects entries in arrays of length 2, so anything but 1 and 2 has to be
            // dropped before DrawCooldown.
            if (shown.uicell == null || shown.index is < 1 or > 2) continue;
            var d = Detail(shown.index - 1);
            if (d != null) DrawCooldown(shown.uicell, shown.index, d, t);
        }
    }

    /// <summary>
    /// Shows the state of one main slot, with k counted from 1. The cooldown fill is written on
    /// each call, while the texts and the ring's visibility are written only when their remembered
    /// value differs.
    /// </summary>
    private void DrawCooldown(UICell cell, int k, SkillDetail d, double t)
    {
        var charge = k == 1 ? m_AccumulateCD01 : m_AccumulateCD02;
        var left = (float)(d.cdStamp - t);
        // The fill is the share of the cooldown still to run: 3 seconds left of 12 give 0.25.
        // Clamping keeps a stamp already past at 0, and an interval of 0 skips the division.
        cell.GetUIImage(kMainCd)?.SetFillAmount(d.cdInterval > 0 ? Math.Clamp(left / (float)d.cdInterval, 0f, 1f) : 0f);
        var seconds = left;
        var count = charge != 0 ? d.curCont : kNone + 1;
        if (count != m_ShownCount[k - 1])
        {
            m_ShownCount[k - 1] = count;
            cell.GetUITMPText(kMainCount)?.SetText(charge != 0 ? BuildText.Int(d.curCont) : "");
        }

        // Applies only while a charge is being regained. The ring turns with the time to the next
        // charge: 2 seconds left of 8 give 2 * 360 / 8 + 90 = 180 degrees.
        if (charge != 0 && d.curCont < d.reFreshMaxCount)
        {
            var toNext = (float)(d.reFreshTime - t);
            var ring = cell.GetUIElem(kMainRing);
            if (ring != null && d.refreshInterval > 0) ring.transform.localEulerAngles = new Vector3(0f, 0f, toNext * 360f / (float)d.refreshInterval + 90f);
            // With no charge left, the wait for the next one decides when the skill can be used,
            // so it replaces the plain cooldown in both the fill and the countdown.
            if (d.curCont == 0)
            {
                cell.GetUIImage(kMainCd)?.SetFillAmount(d.refreshInterval > 0 ? toNext / (float)d.refreshInterval : 0f);
                seconds = toNext;
            }
        }

        // Compares whole seconds, so the text changes about once a second rather than on each
        // tick. Halves round up, 2.5 to 3, and 0.4 still shows as 0; the text becomes empty once
        // no time is left.
        var whole = seconds > 0 ? (long)MathF.Round(seconds, MidpointRounding.AwayFromZero) : kNone + 1;
        if (whole != m_ShownSeconds[k - 1])
        {
            m_ShownSeconds[k - 1] = whole;
            cell.GetUITMPText(kMainCdText)?.SetText(seconds > 0 ? BuildText.Int(whole) : "");
        }

        // A reference to the field of this slot, so the assignment at the end updates the field
        // itself and not a copy.
        ref var last = ref k == 1 ? ref m_LastAccumulateNum1 : ref m_LastAccumulateNum2;
        if (d.curCont == last) return;
        var notFull = d.curCont != d.reFreshMaxCount;
        cell.GetUIElem(kMainRing)?.SetActive(notFull);
        cell.GetUIElem(kMainRingBg)?.SetActive(notFull);
        last = d.curCont;
    }

    // Species of the main slots.

    public void UpdateSkillSpeciesLevel()
    {
        var pnl = panel;
        if (pnl == null) return;
        // Fills the four species panels from the data center's list; places beyond its end, or
        // with id 0, are blanked. The skillId of these entries is used as a species id, as the
        // Species lookup below shows.
        var list = model.speciesLevelList;
        for (var i = 0; i < 4; i++)
        {
            var entry = i < list.Count ? list[i] : null;
            var icon = (int)ElemIndex.main_icon1 + i;
            var bar = (int)ElemIndex.img_sp_bar1 + i;
            var next = (int)ElemIndex.img_sp_next1 + i;
            if (entry == null || entry.skillId == 0)
            {
                foreach (var e in new[] { icon, bar, next }) pnl.GetUIElem(e)?.SetActive(false);
                pnl.GetUITMPText((int)ElemIndex.main_txt1 + i)?.SetText("");
                pnl.GetUITMPText((int)ElemIndex.main_lv1 + i)?.SetText("");
                continue;
            }

            BuildText.Sprite(pnl, icon, SpeciesRow(entry.skillId)?.Icon ?? 0);
            pnl.GetUIElem(bar)?.SetActive(true);
            pnl.GetUIElem(next)?.SetActive(true);
            var (threshold, band) = Band(SpeciesRow(entry.skillId), entry.level);
            pnl.GetUITMPText((int)ElemIndex.main_txt1 + i)?.SetText(string.Format(CultureInfo.InvariantCulture, "{0}/{1}", entry.level, threshold));
            // The band picks consecutive Const rows. Band 2 reads 3021 for the bar, 3022 for the
            // fill drawn for the next step and 3011 for the label, so these rows must keep their
            // order.
            pnl.GetUIImage(bar)?.SetSprite(ConstInt(3019 + band));
            var nextImg = pnl.GetUIImage(next);
            nextImg?.SetSprite(ConstInt(3020 + band));
            nextImg?.SetFillAmount(threshold > 0 ? (float)entry.level / threshold : 0f);
            pnl.GetUITMPText((int)ElemIndex.main_lv1 + i)?.SetText(ConstText(3009 + band));
        }
    }

    /// <summary>The threshold shown beside a species level and its band; all tiers 0 give threshold 0.</summary>
    public static (uint threshold, int band) Band(ReZovodiza.Species? row, long level)
    {
        if (row == null) return (0, 0);
        uint[] tiers = { row.AttrLvl1, row.AttrLvl2, row.AttrLvl3, row.AttrLvl4, row.AttrLvl5, row.AttrLvl6, row.AttrLvl7 };
        // Finds the highest tier and its number, for use when the level has reached them all.
        // Tiers that do not rise above the one held are skipped, so trailing zeros do not count:
        // 2, 4, 6, 0, 0, 0, 0 ends with 6 and band 3.
        var held = tiers[0];
        var band = held != 0 ? 1 : 0;
        for (var k = 2; k <= 7; k++)
        {
            if (tiers[k - 1] <= held) continue;
            held = tiers[k - 1];
            band = k;
        }

        // The first tier above the level is the next goal. With tiers 2, 4, 6, level 3 gives (4,
        // 2); level 6 has passed them all and falls through to (6, 3).
        for (var k = 1; k <= 7; k++)
            if (tiers[k - 1] > level) return (tiers[k - 1], k);
        return (held, band);
    }

    private static string ConstText(int id) => ExcelDataManager.instance.GetExcelData<Const>("Const", (uint)id, true)?.Content ?? "";

    /// <summary>
    /// A missing row or a content that is not a whole number in uint range becomes 0, which the
    /// callers pass on as the sprite id.
    /// </summary>
    private static uint ConstInt(int id) =>
        uint.TryParse(ConstText(id), NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : 0;

    private void ClickSkillSpeciesFunc(int elem)
    {
        // One handler serves icons and texts. The texts have the higher numbers, so comparing with
        // main_txt1 tells which run was tapped: element 18 and element 36 both give index 2. The
        // range check after it covers places the list does not fill.
        var i = elem >= (int)ElemIndex.main_txt1 ? elem - (int)ElemIndex.main_txt1 : elem - (int)ElemIndex.main_icon1;
        var list = model.speciesLevelList;
        if (i < 0 || i >= list.Count || list[i].skillId == 0) return;
        NewSkillViewDataCenter.instance.OpenSpeciesTip(list[i].skillId, list[i].level);
    }

    private void SortSelFunc(int elem)
    {
        // Taps less than a second after the last accepted one get a message and do not extend the
        // wait.
        if (Time.time - m_Temptime < kSortSeconds)
        {
            ShootTextDataCenter.instance.ShowSystemText(kSortAgainText);
            return;
        }

        // Stored before the comparison with the current choice, so tapping the species already
        // chosen also starts the delay, though it sends no request.
        m_Temptime = Time.time;
        // Turns the element number into a species number: icon_col3 is 10, and 10 - 8 + 1 = 3.
        // icon_col0 gives 0.
        var species = elem == (int)ElemIndex.icon_col0 ? 0 : elem - (int)ElemIndex.icon_col1 + 1;
        if (species == m_SortSel) return;
        m_SortSel = species;
        model.SortSpeciesReq(species);
        DrawSortMarks();
    }

    private void TreasureFunc()
    {
        // Compares the currency held now with the cost from the data center; with too little the
        // tap does nothing.
        if (GoodInfoHandle.instance.GetCurrencyNumById(kSpiritCurrency) >= model.cost) model.SkillLotteryReq(10);
    }

    // Redraws.

    public void UpdateAllSkillInfo()
    {
        // The lists below restart with standard cells, so the expanded index must be dropped
        // before they draw.
        m_SelIndex = 0;
        Fetch();
        var (names, x, y) = SkillCells.Standard(m_BagList.Count);
        m_List?.StartAt(1, names, x, y);
        m_MainScroll?.StartAt(1, Names(kMainCell, 2));
        m_AssistantScroll?.StartAt(1, Names(kReserveCell, 6));
    }

    public void UpdateSkillBagInfo()
    {
        // Handles a change to a single bag entry. Only the cell whose entry has the changed pos is
        // redrawn, which leaves the expanded cell and the other cells as they are.
        if (model.updateType != (int)SkillBagType.Bag || m_List == null || model.updateData == null) return;
        Fetch();
        foreach (var shown in m_List.GetCellData())
        {
            var data = BagEntry(shown.index);
            if (shown.uicell != null && data != null && data.pos == model.updatePos) setCell(shown.uicell, model.updateData, shown.index == m_SelIndex);
        }
    }

    public void AddSkillInfo()
    {
        if (model.updateType != (int)SkillBagType.Bag) return;
        Fetch();
        // Beyond 7 skills one standard cell is appended, which keeps the selection. Up to 7 the
        // lists are restarted, which also collapses an expanded cell. The fetch comes first, so
        // the count already includes what the data center has added: the eighth skill is the first
        // to be appended.
        if (m_BagList.Count > 7) m_List?.AddInfo(SkillCells.kBagCell, m_StandardWith, m_StandardHeight);
        else UpdateAllSkillInfo();
    }

    public void UpdateSkillLottery()
    {
        var pnl = panel;
        if (pnl == null) return;
        pnl.GetUITMPText((int)ElemIndex.text_level)?.SetText("Lv" + BuildText.Int(model.poolLvl));
        // The cast to float comes before the division, as whole numbers would give 0 until the bar
        // is full. A target of 0 shows an empty bar.
        pnl.GetUIImage((int)ElemIndex.bar_icon)?.SetFillAmount(model.lvlUpLuckyPoint > 0 ? (float)model.luckyPoint / model.lvlUpLuckyPoint : 0f);
        pnl.GetUITMPText((int)ElemIndex.text_num)?.SetText(string.Format(CultureInfo.InvariantCulture, "{0}/{1}", model.spirit, model.cost));
        // The texts above change with each lottery update, but the assistant cells need a restart
        // only when the pool id differs from the last one seen.
        if (model.poolId == m_LastPoolId) return;
        m_LastPoolId = model.poolId;
        UpdateGodHoodLevel();
    }

    /// <summary>
    /// Refreshes the lottery cost text from the currency held now, then the strengthen button from
    /// the first item that strengthening uses. The button is half transparent at 0 and gets its red
    /// dot from 50 upwards; with no such item it counts as 0.
    /// </summary>
    public void UpdateCurrency()
    {
        var pnl = panel;
        if (pnl == null) return;
        pnl.GetUITMPText((int)ElemIndex.text_num)?.SetText(string.Format(CultureInfo.InvariantCulture, "{0}/{1}",
            GoodInfoHandle.instance.GetCurrencyNumById(kSpiritCurrency), model.cost));
        var pairs = SkillViewDataCenter.GetStrengthIDAndNum();
        var held = pairs.Count > 0 ? GoodInfoHandle.instance.GetCurrencyNumById(pairs[0].id) : 0;
        var btn = pnl.GetUIImage((int)ElemIndex.btn_stronger);
        btn?.SetAlpha(held > 0 ? 1f : 0.5f);
        btn?.SetRedDot(held > 49);
    }

    /// <summary>
    /// The number of open assistant slots comes from the god-hood level, so the assistant list is
    /// restarted to draw its locks again. UpdateSkillLottery calls this as well when the pool id
    /// changes.
    /// </summary>
    public void UpdateGodHoodLevel()
    {
        Fetch();
        m_AssistantScroll?.StartAt(1, Names(kReserveCell, 6));
    }

    public void UpdateSkillMaxnLevel()
    {
        if (panel != null) SkillCells.DrawSpeciesMaxLevels(panel, (int)ElemIndex.txt_col1, 1);
    }
}
