/*
 * Runs a page with three levels of choice: a tab, a suit in that tab's list, and one of three
 * detail sections. OnShow wires the touches, resets the choice and asks the server for data; the
 * reply comes back through BossArmorDataCenter as UpdateBossArmorInfo, which picks a tab and a
 * suit. From there control runs CreateList, SelItem, SetInfo and SetSelState, each relying on the
 * fields set by the one before. The section buttons send requests, and their replies enter by the
 * same message, so the page changes its records only through the data centre.
 */
using System.Globalization;
using System.Text;
using Engine;
using ReZovodiza;
using SprotoType;

namespace Corvane.Growth;

/// <summary>
/// The boss armour page ("boss_armor"), the growth book's second tab: the suits of a tab, the chosen
/// suit with its armours and the account's armour level, and one detail section (suit, armour or level).
/// </summary>
public sealed class BossArmorView : UIView
{
    /// <summary>
    /// Several numbers are reached by arithmetic, not by name, so these runs must keep their
    /// spacing: tab texts at 60 + t, backgrounds at 18 + 2i, icons at 19 + 2i, selection marks at
    /// 42 + i and next-level icons at 106 + i. The third armour slot has i = 2 and so uses 22, 23
    /// and 44.
    /// </summary>
    public enum ElemIndex
    {
        bg_img = 0, icon_back = 3, list = 6, icon_suit = 16, bar_progress = 17, icon_itembg1 = 18, icon_item1 = 19,
        icon_itembg2 = 20, icon_item2 = 21, icon_itembg3 = 22, icon_item3 = 23, icon_itembg4 = 24, icon_item4 = 25,
        icon_itembg5 = 26, icon_item5 = 27, icon_itembg6 = 28, icon_item6 = 29, icon_itembg7 = 30, icon_item7 = 31,
        icon_itembg8 = 32, icon_item8 = 33, icon_itembg9 = 34, icon_item9 = 35, icon_bosslv = 37, bar_bosslv = 39,
        icon_bosslv_sel = 40, icon_suit_sel = 41, icon_item1_sel = 42, icon_item2_sel = 43, icon_item3_sel = 44,
        icon_item4_sel = 45, icon_item5_sel = 46, icon_item6_sel = 47, icon_item7_sel = 48, icon_item8_sel = 49,
        icon_item9_sel = 50, txt_title = 52, txt_num = 53, txt_page_1 = 54, txt_page_2 = 55, txt_page_3 = 56,
        txt_page_4 = 57, tab_1 = 61, tab_2 = 62, tab_3 = 63, txt_name = 64, txt_bosslv = 65, tab_item = 66,
        tab_item_icon = 68, tab_item_name = 69, tab_item_attr = 72, tab_item_attr_value = 73, tab_item_tip = 74,
        tab_item_active = 75, tab_item_active_txt = 76, tab_item_limit = 77, tab_suit = 78, tab_suit_icon = 80,
        tab_suit_name = 81, tab_suit_num = 84, tab_suit_attr = 85, tab_suit_attr_value = 86, tab_suit_tip = 87,
        tab_suit_go = 88, tab_suit_go_txt = 89, tab_lv = 90, tab_lv_icon = 93, tab_lv_bar = 95, tab_lv_name = 96,
        tab_lv_num = 97, tab_lv_attr = 100, tab_lv_attr_value = 101, tab_lv_tip = 102, tab_lv_go = 103,
        tab_lv_go_txt = 104, tab_lv_next = 105, tab_lv_next_icon1 = 106, tab_lv_next_icon2 = 107, tab_lv_next_icon3 = 108,
        tab_lv_next_icon4 = 109, tab_lv_next_icon5 = 110, tab_lv_next_icon6 = 111, tab_lv_bar2 = 112, fx_raw = 113,
    }

    public const string kCell = "boss_armor_item";
    /// <summary>
    /// The panel has texts for this many tabs; further rows of BossArmorType are logged and not
    /// drawn.
    /// </summary>
    public const int kTabTexts = 3;
    private const uint kFxId = 32003, kTabAudio = 1004, kBackAudio = 1002;
    private const uint kCountTxt = 1011002, kLvTipTxt = 1011010, kMaxTxt = 1011012, kLvUpTxt = 1011011, kGoTxt = 1011004;
    /// <summary>
    /// Both arrays are indexed by the record's state, 0 to 2, in DrawButton and must stay the same
    /// length.
    /// </summary>
    private static readonly uint[] s_BtnTxt = { 1011004, 1011006, 1011007 };
    private static readonly uint[] s_BtnSprite = { 1030030, 1030066, 1030031 };

    private readonly int m_ItemMaxNum;
    /// <summary>
    /// Row count of BossArmorType, read in OnShow; it also limits which tab a red dot may open.
    /// </summary>
    private int m_TabMaxNum;
    private UIScroll? m_List;
    private readonly List<UIImage?> m_IconList = new();
    /// <summary>
    /// Both lists are filled in OnShow with one entry per slot, null where the panel lacks the
    /// element, so slot numbers stay valid as indexes.
    /// </summary>
    private readonly List<UIImage?> m_IconSelList = new();
    private UIImage? m_TabItem, m_TabSuit, m_TabLv, m_SuitSel, m_LvSel;
    private UIRawImage? m_FxRawImg;
    /// <summary>
    /// Zero means nothing is chosen yet. A tab of 0 marks the time before the first server data,
    /// and with a suit of 0 SetInfo and SetSelState do nothing.
    /// </summary>
    private int m_TabId;
    private int m_SuitId;
    private int m_SelItemId;
    /// <summary>
    /// The open detail section: 1 is the suit, 2 the armour, 3 the armour level.
    /// </summary>
    private int m_State;
    /// <summary>
    /// The list handed out by the data centre, not a copy, so it is only read here.
    /// </summary>
    private List<int> m_Suits = new();
    private readonly Action m_OnInfo;
    private readonly Action m_OnRedNum;
    private readonly Action<int, UICell> m_InitCell;
    private readonly Action<int, UICell, Vector2> m_ClickCell;
    private readonly StringBuilder m_Names = new();
    /// <summary>
    /// Suits already reported for having too many armours, so that redrawing does not repeat the
    /// log line.
    /// </summary>
    private readonly HashSet<int> m_LoggedSuits = new();
    private readonly StringBuilder m_Values = new();

    public BossArmorView(string name) : base(name, EnumPanelGrade.Third)
    {
        m_ItemMaxNum = 9;
        m_TabMaxNum = 1;
        m_OnInfo = OnUpdateBossArmorInfo;
        m_OnRedNum = () => GrowthTabRow.DrawDots(panel, E(ElemIndex.txt_page_1), E(ElemIndex.txt_page_2), E(ElemIndex.txt_page_3), E(ElemIndex.txt_page_4));
        m_InitCell = InitCell;
        m_ClickCell = ClickCell;
    }

    public int tabId => m_TabId;
    public int suitId => m_SuitId;
    public int selItemId => m_SelItemId;
    public int state => m_State;

    private static int E(ElemIndex e) => (int)e;
    private static BossArmorDataCenter center => BossArmorDataCenter.instance;

    protected override void OnBind(UIPanel pnl)
    {
        pnl.GetUIBlood(E(ElemIndex.tab_lv_bar2))?.CloneMat("boss_armor_lv");
    }

    protected override void OnShow()
    {
        var p = panel!;
        // The listeners are in place before the request at the end of this method, so its reply
        // finds them.
        Listen(MsgEnum.UpdateBossArmorInfo, m_OnInfo);
        Listen(MsgEnum.UpdateAllRedNum, m_OnRedNum);
        m_FxRawImg = p.GetUIRawImage(E(ElemIndex.fx_raw));
        m_FxRawImg?.SetFx(kFxId);
        p.GetUITMPText(E(ElemIndex.txt_title))?.SetText(GrowthTabRow.kTitleTxt);
        GrowthTabRow.SetLabels(p, E(ElemIndex.txt_page_1), E(ElemIndex.txt_page_2), E(ElemIndex.txt_page_3), E(ElemIndex.txt_page_4));

        const UITrigger.TriggerType ui = UITrigger.TriggerType.UINormal;
        byte click = UITouch.kClick, mask = UITouch.kList;
        p.AddTrigger(ui, 1, mask, E(ElemIndex.bg_img), UITouch.swallow);
        // The second page text gets no touch of its own, as it stands for this page.
        p.AddTrigger(ui, 2, click, E(ElemIndex.txt_page_1), GrowthTabRow.On(click, () => GrowthTabRow.Go(name, GrowthTabRow.kSecretBookTab)));
        p.AddTrigger(ui, 2, click, E(ElemIndex.txt_page_3), GrowthTabRow.On(click, () => GrowthTabRow.Go(name, GrowthTabRow.kGeneTab)));
        p.AddTrigger(ui, 2, click, E(ElemIndex.txt_page_4), GrowthTabRow.On(click, () => GrowthTabRow.Go(name, GrowthTabRow.kTreasureTab)));
        p.AddTrigger(ui, 2, mask, E(ElemIndex.icon_back), GrowthTabRow.On(click, () =>
        {
            AudioMgr.instance.Play(kBackAudio);
            GrowthTabRow.Back(name);
        }));
        p.AddTrigger(ui, 2, mask, E(ElemIndex.list), UITouch.Drag(() => m_List));
        p.AddTrigger(ui, 2, mask, E(ElemIndex.icon_suit), GrowthTabRow.On(click, () => SetSelState(1)));
        p.AddTrigger(ui, 2, mask, E(ElemIndex.icon_bosslv), GrowthTabRow.On(click, () => SetSelState(3)));

        // The choice is cleared on each show, so the first server data opens tab 1 and not the tab
        // of an earlier visit.
        m_TabId = 0;
        m_SuitId = 0;
        m_SelItemId = 0;
        m_State = 0;
        m_TabMaxNum = ExcelDataManager.instance.GetExcelData("BossArmorType") is Google.Protobuf.Collections.MapField<uint, BossArmorType> types ? types.Count : 0;
        if (m_TabMaxNum > kTabTexts)
            CDebug.LogError(string.Format(CultureInfo.InvariantCulture, "[BossArmor] {0} tabs, only {1} shown", m_TabMaxNum, kTabTexts));
        // Texts are emptied first, so that a panel with fewer tabs than texts shows nothing in the
        // spare ones.
        for (int t = 1; t <= kTabTexts; t++) p.GetUITMPText(60 + t)?.SetText("");
        for (int t = 1; t <= Math.Min(m_TabMaxNum, kTabTexts); t++)
        {
            // Each touch handler needs its own copy: the loop variable is shared by all closures
            // and would hold its final value by the time of a click.
            int tab = t;
            p.GetUITMPText(60 + t)?.SetText(ExcelDataManager.instance.GetExcelData<BossArmorType>("BossArmorType", (uint)t, true)?.TypeName ?? "");
            p.AddTrigger(ui, 2, click, 60 + t, GrowthTabRow.On(click, () =>
            {
                AudioMgr.instance.Play(kTabAudio);
                m_TabId = tab;
                CreateList();
            }));
        }

        m_IconList.Clear();
        m_IconSelList.Clear();
        for (int i = 0; i < m_ItemMaxNum; i++)
        {
            // Copied for the same reason as the tab number above; it is the zero-based slot that
            // SelArmor expects.
            int slot = i;
            m_IconList.Add(p.GetUIImage(19 + 2 * i));
            m_IconSelList.Add(p.GetUIImage(42 + i));
            p.AddTrigger(ui, 2, click, 19 + 2 * i, GrowthTabRow.On(click, () => SelArmor(slot)));
        }

        m_List = p.GetUIScroll(E(ElemIndex.list));
        m_TabItem = p.GetUIImage(E(ElemIndex.tab_item));
        m_TabSuit = p.GetUIImage(E(ElemIndex.tab_suit));
        m_TabLv = p.GetUIImage(E(ElemIndex.tab_lv));
        m_SuitSel = p.GetUIImage(E(ElemIndex.icon_suit_sel));
        m_LvSel = p.GetUIImage(E(ElemIndex.icon_bosslv_sel));
        // Nothing is drawn from the records yet; the reply's message fills the list and the
        // sections.
        center.ShowOnBossArmorMainSceneReq();
    }

    public override void Close()
    {
        // The effect is given back before the base class closes the view.
        m_FxRawImg?.RecycleFx();
        base.Close();
    }

    /// <summary>Sets the tab and rebuilds the list.</summary>
    public void SelTab(int tabId)
    {
        m_TabId = tabId;
        CreateList();
    }

    /// <summary>
    /// Adds up the red counts of the tab's suits. The level-up red is not included, since it
    /// belongs to no suit.
    /// </summary>
    private int TabRed(int tab)
    {
        int sum = 0;
        foreach (var suit in center.GetTabConfig(tab)) sum += center.GetSuitRedNum(suit);
        return sum;
    }

    /// <summary>
    /// Redraws the page for new records and may change the tab. Each tab with a red replaces the
    /// target in turn, so the highest one wins: on tab 1 with reds on 1 and 3, the page moves to 3.
    /// Without reds the open tab stays.
    /// </summary>
    private void OnUpdateBossArmorInfo()
    {
        var p = panel;
        if (p == null) return;
        int target = m_TabId;
        for (int t = 1; t <= kTabTexts; t++)
        {
            int red = TabRed(t);
            p.GetUIElem(60 + t)?.SetRedDot(red > 0);
            if (red >= 1 && t <= m_TabMaxNum) target = t;
        }
        if (m_TabId != 0 && m_TabId == target)
        {
            // The list is kept when the tab does not change; cells are redrawn first, then SelItem
            // moves the marks and refreshes the details.
            RedrawCells();
            if (m_Suits.Count > 0) SelItem(FirstRedSuit());
            return;
        }
        // The first data opens tab 1, wherever the reds are; later data follows the target found
        // above.
        m_TabId = m_TabId != 0 ? target : 1;
        CreateList();
    }

    /// <summary>
    /// Gives a position counted from 1, as the list counts its cells: with the red on the second
    /// suit it returns 2. Without a red it returns 1, so callers check first that the tab has
    /// suits.
    /// </summary>
    private int FirstRedSuit()
    {
        for (int i = 0; i < m_Suits.Count; i++)
            if (center.GetSuitRedNum(m_Suits[i]) >= 1) return i + 1;
        return 1;
    }

    /// <summary>
    /// Fills the list for the current tab and then selects a suit. The order matters: m_Suits must
    /// be set before InitList, whose cells read it, and the cells must exist before SelItem marks
    /// one of them.
    /// </summary>
    private void CreateList()
    {
        m_Suits = center.GetTabConfig(m_TabId);
        if (m_List == null) return;
        var names = new string[m_Suits.Count];
        Array.Fill(names, kCell);
        m_List.InitList(names, m_InitCell, m_ClickCell, 1);
        // An empty tab has no position 1 to select.
        if (m_Suits.Count == 0) return;
        SelItem(FirstRedSuit());
    }

    private void RedrawCells()
    {
        if (m_List == null) return;
        foreach (var data in m_List.GetCellData()) InitCell(data.index, data.uicell);
    }

    private void InitCell(int i, UICell cell)
    {
        // Cells count from 1 and m_Suits from 0; an index outside the current tab is ignored, as
        // the list may differ in length from the one before.
        if (i < 1 || i > m_Suits.Count) return;
        int suit = m_Suits[i - 1];
        var row = ExcelDataManager.instance.GetExcelData<BossArmorSuit>("BossArmorSuit", (uint)suit, true);
        var info = center.GetSuitInfo(suit);
        cell.GetUIElem(1)?.SetActive(suit == m_SuitId);
        cell.GetUIImage(5)?.SetSprite(row?.SuitIcon ?? 0);
        cell.GetUITMPText(6)?.SetText(row?.SuitName ?? "");
        var num = cell.GetUITMPText(7);
        // A suit the server has not sent reads 0/0.
        num?.SetText(string.Format(CultureInfo.InvariantCulture, "{0}/{1}", info?.activedNum ?? 0, info?.needNum ?? 0));
        num?.SetRedDot(center.GetSuitRedNum(suit) > 0);
    }

    /// <summary>
    /// Selects the suit only if the touch lies inside the cell's element 0.
    /// </summary>
    private void ClickCell(int i, UICell cell, Vector2 pos)
    {
        var touch = cell.GetUIElem(0);
        if (touch == null || !GrowthTabRow.Inside(touch, pos)) return;
        SelItem(i);
    }

    /// <summary>
    /// Returns the whole list even when it is longer than the slots, so callers that draw must stop
    /// at m_ItemMaxNum. Add returns false for a suit already logged, which keeps the error to one
    /// line per suit.
    /// </summary>
    private List<int> Armours()
    {
        var list = center.GetSuitConfig(m_SuitId);
        if (list.Count > m_ItemMaxNum && m_LoggedSuits.Add(m_SuitId))
            CDebug.LogError(string.Format(CultureInfo.InvariantCulture, "[BossArmor] suit {0} has {1} armours, only {2} shown", m_SuitId, list.Count, m_ItemMaxNum));
        return list;
    }

    /// <summary>
    /// An armour without a server record counts as state 0, the same as one that cannot be
    /// activated yet.
    /// </summary>
    private static int StateOfArmor(int id) => (int)(center.GetItemInfo(id)?.state ?? 0);

    private static int StateOfSuit(int id) => (int)(center.GetSuitInfo(id)?.state ?? 0);

    /// <summary>
    /// Makes the suit at this position current and opens the section that needs attention first:
    /// the suit if it is in state 1, else its first armour in state 1. With neither, the held
    /// amount decides: 5 of 10 opens the suit section, 12 of 10 the level section.
    /// </summary>
    private void SelItem(int index)
    {
        if (index < 1 || index > m_Suits.Count) return;
        m_SuitId = m_Suits[index - 1];
        // Marks by position, as a cell's index and the suit's place in the tab are the same
        // number.
        if (m_List != null)
            foreach (var data in m_List.GetCellData()) data.uicell.GetUIElem(1)?.SetActive(data.index == index);
        SetInfo();
        if (StateOfSuit(m_SuitId) == 1)
        {
            SetSelState(1);
            return;
        }
        foreach (var armour in Armours())
        {
            if (StateOfArmor(armour) != 1) continue;
            // Set before the section opens, because SetSelState marks and draws the armour by this
            // id.
            m_SelItemId = armour;
            SetSelState(2);
            return;
        }
        var c = center;
        SetSelState(c.itemNum < c.nextItemNum ? 1 : 3);
    }

    /// <summary>
    /// Draws the parts that stay visible with any section: the suit's header, the level icon with
    /// its bar, and the armour slots. Missing rows or records give empty texts, sprite 0 and counts
    /// of 0.
    /// </summary>
    private void SetInfo()
    {
        var p = panel;
        if (p == null || m_SuitId == 0) return;
        var c = center;
        var row = ExcelDataManager.instance.GetExcelData<BossArmorSuit>("BossArmorSuit", (uint)m_SuitId, true);
        var info = c.GetSuitInfo(m_SuitId);
        // The progress image is filled with what is left, not with what is done: 3 of 9 gives 1 -
        // 3/9, about 0.67, and 9 of 9 gives 0.
        int actived = (int)(info?.activedNum ?? 0), need = (int)(info?.needNum ?? 0);
        p.GetUITMPText(E(ElemIndex.txt_name))?.SetText(row?.SuitName ?? "");
        p.GetUITMPText(E(ElemIndex.txt_num))?.SetText(Format(kCountTxt, actived, need));
        var suitIcon = p.GetUIImage(E(ElemIndex.icon_suit));
        suitIcon?.SetSprite(row?.SuitIcon ?? 0);
        suitIcon?.SetRedDot(StateOfSuit(m_SuitId) == 1);
        // Computed in floating point; a suit needing nothing shows an empty bar.
        p.GetUIImage(E(ElemIndex.bar_progress))?.SetFillAmount(need == 0 ? 0f : 1f - (float)actived / need);
        p.GetUITMPText(E(ElemIndex.txt_bosslv))?.SetText(string.Format(CultureInfo.InvariantCulture, "Lv{0}", c.bossArmorLv));
        // This bar fills upwards, 5 of 20 giving 0.25. A need of 0 means no next level, so it is
        // shown full, which also avoids the division by zero.
        p.GetUIImage(E(ElemIndex.bar_bosslv))?.SetFillAmount(c.nextItemNum == 0 ? 1f : (float)c.itemNum / c.nextItemNum);
        var lvIcon = p.GetUIImage(E(ElemIndex.icon_bosslv));
        lvIcon?.SetRedDot(c.canLevelUp);
        lvIcon?.SetSprite(ExcelDataManager.instance.GetExcelData<BossArmorLvl>("BossArmorLvl", (uint)c.bossArmorLv, true)?.Icon ?? 0);

        var armours = Armours();
        // Walks all the slots, not just the armours, so that slots used by a larger suit before
        // are hidden again.
        for (int i = 0; i < m_ItemMaxNum; i++)
        {
            var bg = p.GetUIElem(18 + 2 * i);
            var icon = m_IconList[i];
            bool shown = i < armours.Count;
            bg?.SetActive(shown);
            icon?.SetActive(shown);
            if (!shown)
            {
                // The mark and the dot are cleared as well, so they do not carry over from the
                // suit shown before.
                m_IconSelList[i]?.SetActive(false);
                icon?.SetRedDot(false);
                continue;
            }
            int st = StateOfArmor(armours[i]);
            icon?.SetSprite(ExcelDataManager.instance.GetExcelData<BossArmor>("BossArmor", (uint)armours[i], true)?.Icon ?? 0);
            // The icon stays grey until state 2; state 1 is still grey but carries the dot.
            icon?.SetGray(st != 2);
            icon?.SetRedDot(st == 1);
        }
    }

    private static string Format(uint textId, params object[] args) =>
        TextFormatter.Format(ExcelDataManager.instance.GetText(textId), args);

    /// <summary>
    /// Opens the armour section for a touched slot. The slot counts from 0, and one beyond the
    /// suit's armours is ignored.
    /// </summary>
    private void SelArmor(int slot)
    {
        var armours = Armours();
        if (slot >= armours.Count) return;
        m_SelItemId = armours[slot];
        SetSelState(2);
        AudioMgr.instance.Play(kTabAudio);
    }

    /// <summary>
    /// Switches to one section: shows it, hides the other two, sets the selection marks and gives
    /// its button a touch handler. It draws from m_SuitId and m_SelItemId, so both must be set
    /// before the call.
    /// </summary>
    private void SetSelState(int selState)
    {
        var p = panel;
        if (p == null || m_SuitId == 0) return;
        m_State = selState;
        // The three buttons lose their handlers first; otherwise each change of section would add
        // one more, and a single click could send several requests.
        p.RemoveTrigger(E(ElemIndex.tab_suit_go));
        p.RemoveTrigger(E(ElemIndex.tab_item_active));
        p.RemoveTrigger(E(ElemIndex.tab_lv_go));
        const UITrigger.TriggerType ui = UITrigger.TriggerType.UINormal;
        byte click = UITouch.kClick;
        m_TabSuit?.SetActive(selState == 1);
        m_SuitSel?.SetActive(selState == 1);
        m_TabItem?.SetActive(selState == 2);
        m_TabLv?.SetActive(selState == 3);
        m_LvSel?.SetActive(selState == 3);
        var armours = Armours();
        // Armour marks belong to section 2 alone, so opening another section clears them in the
        // same pass.
        for (int i = 0; i < m_ItemMaxNum; i++)
            m_IconSelList[i]?.SetActive(selState == 2 && i < armours.Count && armours[i] == m_SelItemId);
        switch (selState)
        {
            case 1:
                p.AddTrigger(ui, 2, click, E(ElemIndex.tab_suit_go), GrowthTabRow.On(click, OnSuitButton));
                DrawSuitSection(p);
                break;
            case 2:
                p.AddTrigger(ui, 2, click, E(ElemIndex.tab_item_active), GrowthTabRow.On(click, OnArmorButton));
                DrawArmorSection(p);
                break;
            case 3:
                p.AddTrigger(ui, 2, click, E(ElemIndex.tab_lv_go), GrowthTabRow.On(click, OnLvButton));
                DrawLvSection(p);
                break;
        }
        AudioMgr.instance.Play(kTabAudio);
    }

    /// <summary>
    /// Turns attribute texts into two columns, one line per attribute in each. An entry that does
    /// not parse or has no attribute row is left out of both, which keeps names and values level.
    /// The builders are shared, so callers must copy the text out before calling this again; null
    /// leaves both empty.
    /// </summary>
    private void AttrLines(IReadOnlyList<string>? attrs)
    {
        m_Names.Clear();
        m_Values.Clear();
        if (attrs == null) return;
        foreach (var text in attrs)
        {
            if (!AttrValueString.TryParse(text, out var a) || a.attr is not { } row) continue;
            m_Names.Append(row.Name).Append('\n');
            m_Values.Append(AttrDataCenter.ProcessValueType(row, a.value, false)).Append('\n');
        }
    }

    /// <summary>The third value of the item's <c>funcArg</c>, "0" without its row.</summary>
    private static string HintValue(uint itemId)
    {
        var item = ExcelDataManager.instance.GetExcelData<Item>("Item", itemId, true);
        if (item == null) return "0";
        // With the braces removed, a text such as {4,7,25} splits into 4, 7 and 25, and the last
        // is returned. Fewer than three parts give an empty text.
        var parts = item.FuncArg.Replace("{", "").Replace("}", "").Split(',');
        return parts.Length > 2 ? parts[2] : "";
    }

    private static void DrawButton(UIPanel p, ElemIndex btn, ElemIndex txt, int st)
    {
        // A state outside 0 to 2 has no text or sprite in the arrays, so the button is left as it
        // was.
        if (st < 0 || st > 2) return;
        var image = p.GetUIImage(E(btn));
        p.GetUITMPText(E(txt))?.SetText(s_BtnTxt[st]);
        image?.SetSprite(s_BtnSprite[st]);
        image?.SetGray(st == 2);
        image?.SetRedDot(st == 1);
    }

    /// <summary>
    /// Fills the suit section from the table row and the server's counts; the button's look follows
    /// the suit's state.
    /// </summary>
    private void DrawSuitSection(UIPanel p)
    {
        var row = ExcelDataManager.instance.GetExcelData<BossArmorSuit>("BossArmorSuit", (uint)m_SuitId, true);
        var info = center.GetSuitInfo(m_SuitId);
        int actived = (int)(info?.activedNum ?? 0), need = (int)(info?.needNum ?? 0);
        p.GetUIImage(E(ElemIndex.tab_suit_icon))?.SetSprite(row?.SuitIcon ?? 0);
        p.GetUITMPText(E(ElemIndex.tab_suit_name))?.SetText(row?.SuitName ?? "");
        p.GetUITMPText(E(ElemIndex.tab_suit_num))?.SetText(Format(kCountTxt, actived, need));
        AttrLines(row?.BaseAttr);
        p.GetUITMPText(E(ElemIndex.tab_suit_attr))?.SetText(m_Names.ToString());
        p.GetUITMPText(E(ElemIndex.tab_suit_attr_value))?.SetText(m_Values.ToString());
        string tip;
        // While armours are missing, the hint ends with the count, such as (4/9); once the count
        // is reached it shows a value taken from an item instead.
        if (actived < need)
            tip = string.Format(CultureInfo.InvariantCulture, "{0}\n({1}/{2})", Format(1011003, m_SuitId), actived, need);
        else
        {
            var armours = center.GetSuitConfig(m_SuitId);
            // The item is that of the suit's first armour. A suit without armours, or an armour
            // without a row, passes item 0 to HintValue.
            uint item = armours.Count > 0 ? ExcelDataManager.instance.GetExcelData<BossArmor>("BossArmor", (uint)armours[0], true)?.NeedItem ?? 0 : 0;
            tip = Format(1011005, m_SuitId, HintValue(item));
        }
        p.GetUITMPText(E(ElemIndex.tab_suit_tip))?.SetText(tip);
        DrawButton(p, ElemIndex.tab_suit_go, ElemIndex.tab_suit_go_txt, StateOfSuit(m_SuitId));
    }

    /// <summary>
    /// Fills the armour section for m_SelItemId. State 0 shows one hint with the suit number; the
    /// other states show the one that includes the item's value.
    /// </summary>
    private void DrawArmorSection(UIPanel p)
    {
        var row = ExcelDataManager.instance.GetExcelData<BossArmor>("BossArmor", (uint)m_SelItemId, true);
        int st = StateOfArmor(m_SelItemId);
        p.GetUIImage(E(ElemIndex.tab_item_icon))?.SetSprite(row?.Icon ?? 0);
        p.GetUITMPText(E(ElemIndex.tab_item_name))?.SetText(row?.Name ?? "");
        AttrLines(row?.BaseAttr);
        p.GetUITMPText(E(ElemIndex.tab_item_attr))?.SetText(m_Names.ToString());
        p.GetUITMPText(E(ElemIndex.tab_item_attr_value))?.SetText(m_Values.ToString());
        uint suit = row?.Suit ?? 0;
        p.GetUITMPText(E(ElemIndex.tab_item_tip))?.SetText(st == 0 ? Format(1011008, suit) : Format(1011005, suit, HintValue(row?.NeedItem ?? 0)));
        DrawButton(p, ElemIndex.tab_item_active, ElemIndex.tab_item_active_txt, st);
        // The account level condition is blank in state 2, where there is nothing left to
        // activate.
        p.GetUITMPText(E(ElemIndex.tab_item_limit))?.SetText(st == 2 ? "" : Format(1011009, row?.AccountLvl ?? 0));
    }

    /// <summary>
    /// Draws the current armour level and, when the server gives a need of at least 1, the gain of
    /// the next one. With a need of 0 the section shows the maximum: full bars, no next values and
    /// a grey button.
    /// </summary>
    private void DrawLvSection(UIPanel p)
    {
        var c = center;
        var excel = ExcelDataManager.instance;
        // A level without its row draws empty texts.
        var row = excel.GetExcelData<BossArmorLvl>("BossArmorLvl", (uint)c.bossArmorLv, true);
        // The next level follows the server's need; a next level without its row shows no values.
        var next = c.nextItemNum >= 1 ? excel.GetExcelData<BossArmorLvl>("BossArmorLvl", (uint)c.bossArmorLv + 1, true) : null;
        p.GetUITMPText(E(ElemIndex.tab_lv_name))?.SetText(row?.Name ?? "");
        p.GetUIImage(E(ElemIndex.tab_lv_icon))?.SetSprite(row?.Icon ?? 0);
        p.GetUITMPText(E(ElemIndex.tab_lv_tip))?.SetText(kLvTipTxt);
        AttrLines(row?.BaseAttr);
        p.GetUITMPText(E(ElemIndex.tab_lv_attr))?.SetText(m_Names.ToString());
        p.GetUITMPText(E(ElemIndex.tab_lv_attr_value))?.SetText(m_Values.ToString());
        // All six next-level icons are hidden first, because the count shown below can be smaller
        // than the last time or none at all.
        for (int i = 0; i < 6; i++) p.GetUIElem(106 + i)?.SetActive(false);
        var btn = p.GetUIImage(E(ElemIndex.tab_lv_go));
        var label = p.GetUITMPText(E(ElemIndex.tab_lv_go_txt));
        if (c.nextItemNum >= 1)
        {
            // The cast makes this a floating-point division; whole numbers would give 0 for 5 of
            // 20 instead of 0.25.
            float rate = (float)c.itemNum / c.nextItemNum;
            p.GetUITMPText(E(ElemIndex.tab_lv_num))?.SetText(string.Format(CultureInfo.InvariantCulture, "({0}/{1})", c.itemNum, c.nextItemNum));
            p.GetUIImage(E(ElemIndex.tab_lv_bar))?.SetFillAmount(rate);
            p.GetUIBlood(E(ElemIndex.tab_lv_bar2))?.SetCurrentPercent(rate);
            // This overwrites the shared builders, which is why the current level's names and
            // values were set on the panel earlier. Only the values are used, beside the names
            // already shown.
            AttrLines(next?.BaseAttr);
            p.GetUITMPText(E(ElemIndex.tab_lv_next))?.SetText(m_Values.ToString());
            // One icon per attribute of the next level, at most six: four attributes switch on
            // elements 106 to 109.
            for (int i = 0; i < (next?.BaseAttr.Count ?? 0) && i < 6; i++) p.GetUIElem(106 + i)?.SetActive(true);
            // The need is at least 1 in this branch, so this gives the same answer as canLevelUp.
            bool can = c.itemNum >= c.nextItemNum;
            label?.SetText(can ? kLvUpTxt : kGoTxt);
            btn?.SetSprite(can ? 1030066u : 1030030u);
            btn?.SetRedDot(can);
            btn?.SetGray(false);
        }
        else
        {
            p.GetUITMPText(E(ElemIndex.tab_lv_num))?.SetText(kMaxTxt);
            p.GetUIImage(E(ElemIndex.tab_lv_bar))?.SetFillAmount(1f);
            p.GetUIBlood(E(ElemIndex.tab_lv_bar2))?.SetCurrentPercent(1f);
            p.GetUITMPText(E(ElemIndex.tab_lv_next))?.SetText("");
            label?.SetText(kMaxTxt);
            btn?.SetSprite(1030031);
            // Grey and dot are set in both branches, since the button keeps its look from the last
            // draw.
            btn?.SetGray(true);
            btn?.SetRedDot(false);
        }
    }

    /// <summary>
    /// The handler is attached in every state, so the state is checked at the click; outside state
    /// 1 nothing is sent. The page changes when the reply's message arrives, not here.
    /// </summary>
    private void OnSuitButton()
    {
        if (StateOfSuit(m_SuitId) == 1) center.ActiveBossArmorSuitReq(m_SuitId);
    }

    /// <summary>
    /// Sends the request for the selected armour only while its state is 1; a click in another
    /// state does nothing.
    /// </summary>
    private void OnArmorButton()
    {
        if (StateOfArmor(m_SelItemId) == 1) center.ActiveBossArmorReq(m_SelItemId);
    }

    /// <summary>
    /// The amounts are read at the click, not when the button was drawn, so a request goes out only
    /// if the level can be raised at that moment.
    /// </summary>
    private void OnLvButton()
    {
        if (center.canLevelUp) center.ArmorLvUpReq();
    }
}
