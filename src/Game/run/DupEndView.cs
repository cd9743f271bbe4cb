using System.Globalization;
using Corvane.Growth;
using Engine;
using ReZovodiza;

namespace Corvane.Run;

/// <summary>
/// "dupend": the dungeon's result (outcome, experience, loot, treasures, build, times). Its button
/// leaves the run, or after a won dungeon with extra rooms opens the dimension selection.
/// </summary>
public sealed class DupEndView : RunResultView
{
    public const uint kWinSprite = 1170003;
    public const uint kLoseSprite = 1170002;
    public const uint kLeaveText = 1000012;
    public const uint kDimensionText = 1027013;
    private const int kRounds = LevelData.kMaxRound;

    private UIImage? m_WinBg;
    private UIBloodBar? m_ProfBar, m_AccountBar;
    private UITMPText? m_Level, m_Leave, m_ProfLv, m_ProfNum, m_Name, m_ExpLv, m_AccountNum, m_ExpName, m_ResultLv, m_ResultState, m_DevourNum, m_Time;
    private readonly UITrigger.TriggerResponse m_CloseClick;

    public DupEndView(string name) : base(name, new Layout(20, 21, 22, 97, 23, new[] { 26, 33 }, new[] { 87, 90, 93, 96 })) =>
        m_CloseClick = UITouch.OnClick(CloseFunc);

    protected override bool dungeonCellRules => true;

    private static DupEndData end => LevelDataCenter.instance.dupEndData;

    protected override void OnBind(UIPanel pnl)
    {
        base.OnBind(pnl);
        m_WinBg = pnl.GetUIImage(2);
        m_ProfBar = pnl.GetUIBlood(5);
        m_AccountBar = pnl.GetUIBlood(6);
        m_Level = pnl.GetUITMPText(38);
        m_Leave = pnl.GetUITMPText(39);
        m_ProfLv = pnl.GetUITMPText(40);
        m_ProfNum = pnl.GetUITMPText(41);
        m_Name = pnl.GetUITMPText(42);
        m_ExpLv = pnl.GetUITMPText(43);
        m_AccountNum = pnl.GetUITMPText(44);
        m_ExpName = pnl.GetUITMPText(45);
        m_ResultLv = pnl.GetUITMPText(53);
        m_ResultState = pnl.GetUITMPText(54);
        m_DevourNum = pnl.GetUITMPText(57);
        m_Time = pnl.GetUITMPText(68);
    }

    protected override void OnLoad(UIPanel pnl)
    {
        pnl.GetUITMPText(84)?.SetText(1000015u);
        pnl.GetUITMPText(67)?.SetText(1000013u);
        base.OnLoad(pnl);
        pnl.AddTrigger(UITrigger.TriggerType.UINormal, 3, UITouch.kClick, 9, m_CloseClick);
    }

    protected override void Draw()
    {
        SetInfo();
        ShowSkillInfo();
        m_SpeciesList.Clear();
        AddSpecies(NewSkillViewDataCenter.instance.specieslist);
        FillSpecies();
        m_Worn.Clear();
        for (var i = 1; i <= kWornSlots; i++) m_Worn.Add(EquipDataCenter.instance.GetInfoByPosAndType(3, i)?.treasureId ?? 0);
        FillWorn();
        m_Devour.Clear();
        m_Devour.AddRange(end.devourTreasureIdList);
        FillDevour(m_DevourNum, end.devourMax);
        SetTimeInfo();
    }

    private static bool HasExtraRooms(DupConfig? dup) => dup is { ExtraRoom.Count: > 0 };

    private void SetInfo()
    {
        var e = end;
        var dup = RunTables.Dup((uint)e.dupId);
        m_Loot.Clear();
        foreach (var g in e.goodslist) m_Loot.Add((g.id, g.num));
        FillLoot();
        // Without its dungeon row (logged by the lookup) the header keeps what the panel shows.
        if (dup == null) return;
        var won = e.victory == 1;
        var texts = ExcelDataManager.instance;
        var format = texts.GetText(won ? 1000006u : 1000005u);
        m_WinBg?.SetSprite(won ? kWinSprite : kLoseSprite);
        var colour = won ? "fde875" : "c3d3d4";
        var word = texts.GetText(won ? 1000003u : 1000004u);
        m_Leave?.SetText(won && HasExtraRooms(dup) ? kDimensionText : kLeaveText);
        m_ResultState?.SetText(TextFormatter.Format("<color=#{0}>{1}</color>", colour, word));
        m_ResultLv?.SetText(TextFormatter.Format("<color=#{0}>{1}</color>", colour, dup.ShortName));
        m_Level?.SetText(TextFormatter.Format(format, dup.Name, e.curRound));
        if (e.profInfo is { } prof)
        {
            SetExpBar(m_ProfBar, prof.prof, prof.nextProf);
            m_ProfNum?.SetText(TextFormatter.Format("+{0}", prof.addProf));
            m_ProfLv?.SetText(prof.lv.ToString(CultureInfo.InvariantCulture));
            SetHero(m_Name, prof.heroId);
        }

        if (e.accountInfo is { } acc)
        {
            SetExpBar(m_AccountBar, acc.exp, acc.nextExp);
            m_AccountNum?.SetText(TextFormatter.Format("+{0}", acc.addExp));
            m_ExpLv?.SetText(acc.lv.ToString(CultureInfo.InvariantCulture));
            m_ExpName?.SetText(texts.GetText(1008008));
        }

    }

    private void ShowSkillInfo()
    {
        var skills = NewSkillViewDataCenter.instance;
        for (var k = 0; k < 6; k++)
        {
            var info = k < 2 ? skills.GetSkillInfoByTypeAndPos(1, k + 1) : skills.GetSkillInfoByTypeAndPos(2, k - 1);
            SetSkillInfo(k, info?.skill?.skillId ?? 0);
        }
    }

    private void SetTimeInfo()
    {
        var e = end;
        var texts = ExcelDataManager.instance;
        m_Time?.SetText(TextFormatter.Format("{0}{1}s", texts.GetText(1000014), Seconds(e.dupTime)));
        var maxRound = LevelDataCenter.instance.levelData.maxRound;
        var pnl = panel;
        if (pnl == null) return;
        for (var k = 0; k < kRounds; k++)
        {
            var bg = pnl.GetUIElem(69 + 3 * k);
            var killed = pnl.GetUIElem(70 + 3 * k);
            var time = pnl.GetUITMPText(71 + 3 * k);
            var line = k > 0 ? pnl.GetUIElem(80 + k) : null;
            if (k < maxRound)
            {
                bg?.SetActive(true);
                line?.SetActive(true);
                var hasKill = k < e.bossKillTime.Count;
                killed?.SetActive(hasKill);
                time?.SetText(hasKill ? TextFormatter.Format("{0}s", Seconds(e.bossKillTime[k])) : "");
            }
            else
            {
                bg?.SetActive(false);
                killed?.SetActive(false);
                time?.SetText("");
                line?.SetActive(false);
            }
        }
    }

    private static string Seconds(long ms) => TextFormatter.Format("{0:N0} ", ms / 1000.0);

    private void CloseFunc()
    {
        var e = end;
        var dup = RunTables.Dup((uint)e.dupId);
        if (e.victory != 1 || !HasExtraRooms(dup))
        {
            LevelMgr.instance.ReqLeaveLevel();
            return;
        }

        Close();
        SelDupDataCenter.instance.GetDimensionInfo((uint)e.dupId);
        GameUI.instance.Open(DimensionDataCenter.kSelView, null);
    }

    protected override void ClickSkillFunc(byte type, Vector2 pos, int idx) => SkillTip(1, SlotPosition(idx, true), pos);

    protected override void OnClickPassiveSkill(byte type, Vector2 pos, int idx) => SkillTip(2, SlotPosition(idx, false), pos);

    private static void SkillTip(int type, int slot, Vector2 pos)
    {
        if (slot == 0) return;
        var info = NewSkillViewDataCenter.instance.GetSkillInfoByTypeAndPos(type, slot);
        if (info?.skill == null || info.skill.skillId < 1) return;
        var view = SkillViewDataCenter.instance;
        view.tipData = SkillViewDataCenter.ChangeToData(info.skill, 1);
        view.clickSkillPos = new Vector2(pos.x + 120, pos.y);
        GameUI.instance.Open("skilltip", null);
    }
}
