using System.Globalization;
using Engine;

namespace Corvane.Run;

/// <summary>
/// "dimension_end": the dimension challenge's result, open while the run ends behind it; the
/// worn treasures come from the end record, since the run's end empties the bag.
/// </summary>
public sealed class DimensionEndView : RunResultView
{
    private const long kGainItem = 2000003;
    private const float kCellSize = 120;

    private DimensionEndData? m_EndData;
    private DimensionRoomData? m_DimensionRoomData;
    private int m_CurIndex;
    private UIScroll? m_TaskList;
    private UIBloodBar? m_ProfBar;
    private UITMPText? m_ResultLv, m_ResultState, m_ProfLv, m_ProfNum, m_Name, m_DevourNum;
    private readonly UITrigger.TriggerResponse m_CloseClick;
    private readonly Action<int, UICell> m_UpdataAction4;

    public DimensionEndView(string name) : base(name, new Layout(38, 39, 40, 116, 42, new[] { 45, 52 }, new[] { 90, 97, 104, 111 }))
    {
        m_CloseClick = UITouch.OnClick(CloseFunc);
        m_UpdataAction4 = UpdataAction4;
    }

    protected override bool dungeonCellRules => false;

    protected override void OnBind(UIPanel pnl)
    {
        base.OnBind(pnl);
        m_ResultLv = pnl.GetUITMPText(8);
        m_ResultState = pnl.GetUITMPText(9);
        m_ProfBar = pnl.GetUIBlood(10);
        m_TaskList = pnl.GetUIScroll(41);
        m_ProfLv = pnl.GetUITMPText(60);
        m_ProfNum = pnl.GetUITMPText(61);
        m_Name = pnl.GetUITMPText(62);
        m_DevourNum = pnl.GetUITMPText(71);
    }

    protected override void OnLoad(UIPanel pnl)
    {
        m_DimensionRoomData = LevelDataCenter.instance.dimensionRoomData;
        pnl.GetUITMPText(85)?.SetText(1027008u);
        pnl.GetUITMPText(117)?.SetText(1027007u);
        pnl.GetUITMPText(59)?.SetText(1027009u);
        pnl.GetUITMPText(58)?.SetText(1027010u);
        m_EndData = LevelDataCenter.instance.dimensionEndData;
        base.OnLoad(pnl);
        pnl.AddTrigger(UITrigger.TriggerType.UINormal, 3, UITouch.kClick, 16, m_CloseClick);
        pnl.AddTrigger(UITrigger.TriggerType.UINormal, 3, UITouch.kList, 41, (t, p, _) => UITouch.Drag(m_TaskList, t, p, false));
    }

    protected override void Draw()
    {
        var e = m_EndData;
        SetInfo(e);
        m_SpeciesList.Clear();
        var skills = e?.pSkillInfosList;
        for (var k = 0; k < 6; k++)
        {
            var skill = skills != null && k < skills.Count ? skills[k] : null;
            SetSkillInfo(k, skill?.skillId ?? 0);
        }

        if (skills != null)
            foreach (var s in skills) AddSpecies(s?.speciesAttr);
        FillSpecies();
        m_Worn.Clear();
        for (var i = 0; i < kWornSlots; i++) m_Worn.Add(e != null && i < e.putOnTreasureInfoList.Count ? e.putOnTreasureInfoList[i] : 0);
        FillWorn();
        m_Devour.Clear();
        if (e != null)
        {
            foreach (var id in e.devourIdList) m_Devour.Add(id);
            FillDevour(m_DevourNum, e.devourTreasureMax);
        }

        SetTaskInfo();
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

        m_TaskList?.InitList(names, sizes, sizes, m_UpdataAction4, null, 1);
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
        cell.GetUIImage(2)?.SetSize(new Vector2(60, 60));
        var icon = cell.GetUIImage(3);
        icon?.SetSize(new Vector2(38, 34));
        icon?.SetAlpha(1);
        var link = cell.GetUIImage(0);
        link?.SetActive(i < count);
        link?.SetSprite(state == DimensionRoomData.kTaskHandedIn ? DimensionMainView.kDoneLink : DimensionMainView.kOpenLink);
        if (i == count) SetProgress();
    }

    private void SetProgress() => DimensionMainView.SetProgress(m_TaskList, m_CurIndex);

    private void CloseFunc()
    {
        Close();
        LevelMgr.instance.ReqLeaveLevel();
    }

    /// <summary>Closes the screen without asking to leave; no trigger is bound to it.</summary>
    public void GoonFunc() => Close();
}
