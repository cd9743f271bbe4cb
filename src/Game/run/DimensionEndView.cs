using System.Globalization;
using Engine;
using SprotoType;

namespace Corvane.Run;

/// <summary>
/// "dimension_end": the dimension challenge's result, open while the run ends behind it; the
/// worn treasures come from the end record, since the run's end empties the bag.
/// </summary>
public sealed class DimensionEndView : RunResultView
{
    /// <summary>The panel's named elements; main slot 2 and the later passive slots follow at a stride of 7.</summary>
    public enum ElemIndex
    {
        btn_close = 0,
        img_bg = 1,
        result_lv = 8,
        result_state = 9,
        bar_prof = 10,
        btn_leave = 16,
        scroll_list = 38,
        scroll_equip = 39,
        scroll_devour = 40,
        task_list = 41,
        raw_model = 42,
        skill_bg1 = 43,
        skill_image1 = 44,
        skill_type_bg1 = 45,
        text_leave = 58,
        text_goon = 59,
        text_lv = 60,
        text_role_num = 61,
        text_name = 62,
        text_devour_num = 71,
        txt_award = 85,
        skill_passive_bg1 = 88,
        skill_passive_image1 = 89,
        skill_passive_type_bg1 = 90,
        list_species = 116,
        txt_title_time = 117,
    }

    private const int kSlotStride = 7;
    private const long kGainItem = 2000003;
    private const float kCellSize = 120;

    private DimensionEndData? m_EndData;
    private DimensionRoomData? m_DimensionRoomData;
    private int m_CurIndex;
    // A task cell's node frame and icon.
    private readonly Vector2 m_NormalSize = new(60, 60);
    private readonly Vector2 m_IconNormalSize = new(38, 34);
    private UIScroll? m_TaskList;
    private UIBloodBar? m_ProfBar;
    private UITMPText? m_ResultLv, m_ResultState, m_ProfLv, m_ProfNum, m_Name, m_DevourNum;
    private readonly UITrigger.TriggerResponse m_CloseClick, m_ClickTaskListFunc;
    private readonly Action<int, UICell> m_UpdataAction4;
    private readonly Action<int, UICell, Vector2> m_ClickAction4;
    private readonly Handlers m_Handlers;

    public DimensionEndView(string name) : base(name, new Layout((int)ElemIndex.btn_close, (int)ElemIndex.img_bg, (int)ElemIndex.scroll_list,
        (int)ElemIndex.scroll_equip, (int)ElemIndex.scroll_devour, (int)ElemIndex.list_species, (int)ElemIndex.raw_model,
        Slots((int)ElemIndex.skill_type_bg1, kSlotStride, 2), Slots((int)ElemIndex.skill_passive_type_bg1, kSlotStride, 4)))
    {
        m_CloseClick = UITouch.OnClick(CloseFunc);
        m_UpdataAction4 = UpdataAction4;
        m_ClickAction4 = ClickAction4;
        m_ClickTaskListFunc = ClickTaskListFunc;
        m_Handlers = new Handlers(UpdataAction, ClickAction, UpdataAction2, ClickAction2, UpdataAction3, ClickAction3,
            UpdataActionSpecies, ClickActionSpecies, ClickListFunc, ClickEquipFunc, ClickDevourFunc, ClickSpeciesListFunc);
    }

    protected override bool dungeonCellRules => false;

    protected override Handlers handlers => m_Handlers;

    protected override void OnBind(UIPanel pnl)
    {
        base.OnBind(pnl);
        m_ResultLv = pnl.GetUITMPText((int)ElemIndex.result_lv);
        m_ResultState = pnl.GetUITMPText((int)ElemIndex.result_state);
        m_ProfBar = pnl.GetUIBlood((int)ElemIndex.bar_prof);
        m_TaskList = pnl.GetUIScroll((int)ElemIndex.task_list);
        m_ProfLv = pnl.GetUITMPText((int)ElemIndex.text_lv);
        m_ProfNum = pnl.GetUITMPText((int)ElemIndex.text_role_num);
        m_Name = pnl.GetUITMPText((int)ElemIndex.text_name);
        m_DevourNum = pnl.GetUITMPText((int)ElemIndex.text_devour_num);
    }

    protected override void OnLoad(UIPanel pnl)
    {
        m_DimensionRoomData = LevelDataCenter.instance.dimensionRoomData;
        pnl.GetUITMPText((int)ElemIndex.txt_award)?.SetText(1027008u);
        pnl.GetUITMPText((int)ElemIndex.txt_title_time)?.SetText(1027007u);
        pnl.GetUITMPText((int)ElemIndex.text_goon)?.SetText(1027009u);
        pnl.GetUITMPText((int)ElemIndex.text_leave)?.SetText(1027010u);
        m_EndData = LevelDataCenter.instance.dimensionEndData;
        base.OnLoad(pnl);
        pnl.AddTrigger(UITrigger.TriggerType.UINormal, 3, UITouch.kClick, (int)ElemIndex.btn_leave, m_CloseClick);
        pnl.AddTrigger(UITrigger.TriggerType.UINormal, 3, UITouch.kList, (int)ElemIndex.task_list, m_ClickTaskListFunc);
    }

    protected override void Draw()
    {
        SetInfo(m_EndData);
        ShowSkillInfo();
        UpdateSkillSpeciesLevel();
        SetEquipInfo();
        SetDevourInfo();
        SetTaskInfo();
    }

    /// <summary>Slot k shows skill entry k of the record: 0 and 1 the main skills, 2 to 5 the passive ones.</summary>
    private void ShowSkillInfo()
    {
        var skills = m_EndData?.pSkillInfosList;
        for (var k = 0; k < 6; k++)
        {
            SetSkillInfo(k, skills != null && k < skills.Count ? skills[k] : null);
        }
    }

    /// <summary>Slot <paramref name="index"/> shows the record's skill entry, or is hidden without one.</summary>
    private void SetSkillInfo(int index, PSkillInfo? info) => DrawSkill(index, info?.skillId ?? 0);

    // The lists: entry i is element i - 1 of its source; the reward, worn and devoured lists are dragged,
    // the species list only answers taps.

    private void UpdataAction(int i, UICell cell) => SetCell(cell, m_Loot[i - 1].id, i, m_Loot[i - 1].num);

    private void ClickAction(int i, UICell cell, Vector2 pos) => ItemTip(cell, pos, m_Loot[i - 1].id);

    private void UpdataAction2(int i, UICell cell) => SetCell(cell, m_Worn[i - 1], i, 1);

    private void ClickAction2(int i, UICell cell, Vector2 pos) => ItemTip(cell, pos, m_Worn[i - 1]);

    private void UpdataAction3(int i, UICell cell) => SetCell(cell, m_Devour[i - 1], i, 1);

    private void ClickAction3(int i, UICell cell, Vector2 pos) => ItemTip(cell, pos, m_Devour[i - 1]);

    private void UpdataActionSpecies(int i, UICell cell) => DrawSpecies(cell, m_SpeciesList[i - 1]);

    private void ClickActionSpecies(int i, UICell cell, Vector2 pos) => SpeciesTip(cell, pos, m_SpeciesList[i - 1]);

    /// <summary>One item of list entry <paramref name="index"/>: an in-run treasure, archive equipment or an <c>Item</c> row; the empty-slot marker is left alone.</summary>
    private void SetCell(UICell cell, long id, int index, long num) => DrawItem(cell, id, num);

    private void ClickListFunc(byte type, Vector2 pos, int idx) => UITouch.Drag(m_List, type, pos, true);

    private void ClickEquipFunc(byte type, Vector2 pos, int idx) => UITouch.Drag(m_EquipList, type, pos, true);

    private void ClickDevourFunc(byte type, Vector2 pos, int idx) => UITouch.Drag(m_DevourList, type, pos, true);

    private void ClickSpeciesListFunc(byte type, Vector2 pos, int idx) => UITouch.Drag(m_SpeiciesList, type, pos, false);

    /// <summary>Every skill's species above level 10, in order; a species several skills carry is listed for each.</summary>
    private void UpdateSkillSpeciesLevel()
    {
        m_SpeciesList.Clear();
        if (m_EndData?.pSkillInfosList is { } skills)
            foreach (var s in skills) AddSpecies(s?.speciesAttr);
        FillSpecies();
    }

    /// <summary>Four cells of the record's worn treasures (the run's end has emptied the bag by now).</summary>
    private void SetEquipInfo()
    {
        var e = m_EndData;
        m_Worn.Clear();
        for (var i = 0; i < kWornSlots; i++) m_Worn.Add(e != null && i < e.putOnTreasureInfoList.Count ? e.putOnTreasureInfoList[i] : 0);
        FillWorn();
    }

    private void SetDevourInfo()
    {
        var e = m_EndData;
        m_Devour.Clear();
        if (e == null) return;
        foreach (var id in e.devourIdList) m_Devour.Add(id);
        FillDevour(m_DevourNum, e.devourTreasureMax);
    }

    private void SetInfo(DimensionEndData? e)
    {
        m_Loot.Clear();
        if (e?.pHeroInform is not { } hero)
        {
            FillLoot();
            return;
        }

        m_ResultLv?.SetText(m_DimensionRoomData?.name ?? "");
        m_ResultState?.SetText(1027006u);
        SetExpBar(m_ProfBar, hero.prof, hero.nextProf);
        m_ProfLv?.SetText(hero.lv.ToString(CultureInfo.InvariantCulture));
        SetHero(m_Name, hero.heroId);
        foreach (var item in e.pItemPropList)
        {
            if (item.itemId != kGainItem) continue;
            CDebug.Log("itemNUm:" + item.itemNum);
            m_ProfNum?.SetText(TextFormatter.Format("+{0}", item.itemNum));
            break;
        }

        foreach (var item in e.pItemPropList) m_Loot.Add((item.itemId, item.itemNum));
        FillLoot();
    }

    private void SetTaskInfo()
    {
        var n = m_DimensionRoomData?.pDupTaskIDList.Count ?? 0;
        var names = new string[n];
        var sizes = new float[n];
        for (var k = 0; k < n; k++)
        {
            names[k] = DimensionMainView.kCell;
            sizes[k] = kCellSize;
        }

        m_TaskList?.InitList(names, sizes, sizes, m_UpdataAction4, m_ClickAction4, 1);
        SetProgress();
    }

    private void UpdataAction4(int i, UICell cell)
    {
        var task = m_DimensionRoomData?.GetPDupTask(i - 1);
        var state = task?.state ?? 0;
        var count = m_DimensionRoomData?.pDupTaskIDList.Count ?? 0;
        cell.GetUIElem(1)?.SetActive(false);
        cell.GetUIElem(5)?.SetActive(false);
        if (state is 1 or 2) m_CurIndex = cell.index;
        cell.GetUIElem(4)?.SetActive(state == DimensionRoomData.kTaskHandedIn);
        cell.GetUIImage(2)?.SetSize(m_NormalSize);
        var icon = cell.GetUIImage(3);
        icon?.SetSize(m_IconNormalSize);
        icon?.SetAlpha(1);
        var link = cell.GetUIImage(0);
        link?.SetActive(i < count);
        link?.SetSprite(state == DimensionRoomData.kTaskHandedIn ? DimensionMainView.kDoneLink : DimensionMainView.kOpenLink);
        if (i == count) SetProgress();
    }

    /// <summary>A tap on a task of the finished chain does nothing.</summary>
    private static void ClickAction4(int i, UICell cell, Vector2 pos) { }

    /// <summary>The task chain answers taps and is not dragged.</summary>
    private void ClickTaskListFunc(byte type, Vector2 pos, int idx) => UITouch.Drag(m_TaskList, type, pos, false);

    private void SetProgress() => DimensionMainView.SetProgress(m_TaskList, m_CurIndex);

    private void CloseFunc()
    {
        Close();
        LevelMgr.instance.ReqLeaveLevel();
    }

    /// <summary>Closes the screen without asking to leave; no trigger is bound to it.</summary>
    public void GoonFunc() => Close();
}
