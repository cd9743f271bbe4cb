/*
 * Fills the result panel at the end of a dungeon run. Draw copies loot, worn and devoured
 * treasures and species from the data centers into lists held by the base class, and the cell
 * callbacks then read those lists by position. Header, experience and round times come straight
 * from the level's end data. CloseFunc uses the same test as the button's caption: a won dungeon
 * with extra rooms leads to the dimension selection, anything else requests leaving the level.
 */
using System.Globalization;
using Corvane.Growth;
using Engine;
using ReZovodiza;
using SprotoType;

namespace Corvane.Run;

/// <summary>
/// "dupend": the dungeon's result (outcome, experience, loot, treasures, build, times). Its button
/// leaves the run, or after a won dungeon with extra rooms opens the dimension selection.
/// </summary>
public sealed class DupEndView : RunResultView
{
    /// <summary>The panel's named elements; main slot 2, the later passive slots and the later rounds follow at fixed strides.</summary>
    public enum ElemIndex
    {
        btn_close = 0,
        img_bg = 1,
        img_winbg = 2,
        bar_prof = 5,
        bar_prof_exp = 6,
        btn_leave = 9,
        scroll_list = 20,
        scroll_equip = 21,
        scroll_devour = 22,
        raw_model = 23,
        skill_bg1 = 24,
        skill_image1 = 25,
        skill_type_bg1 = 26,
        text_level = 38,
        text_leave = 39,
        text_lv = 40,
        text_role_num = 41,
        text_name = 42,
        text_exp_lv = 43,
        text_account_num = 44,
        text_exp_name = 45,
        result_lv = 53,
        result_state = 54,
        text_devour_num = 57,
        txt_title_time = 67,
        txt_time = 68,
        boss_bg1 = 69,
        boss_killed1 = 70,
        boss_txt_time1 = 71,
        boss_progress_line1 = 81,
        txt_award = 84,
        skill_passive_bg1 = 85,
        skill_passive_image1 = 86,
        skill_passive_type_bg1 = 87,
        list_species = 97,
    }

    /// <summary>
    /// Distances between the element numbers of neighbouring slots or rounds. Round backgrounds,
    /// for example, are at 69, 72, 75 and 78, and the kill marks one further on. The progress lines
    /// follow no such stride; they lie side by side from 81.
    /// </summary>
    private const int kMainStride = 7, kPassiveStride = 3, kRoundStride = 3;
    public const uint kWinSprite = 1170003;
    public const uint kLoseSprite = 1170002;
    public const uint kLeaveText = 1000012;
    public const uint kDimensionText = 1027013;
    // Rows of the round list; rounds beyond the fourth are not shown.
    private const int kRounds = 4;

    private UIImage? m_WinBg;
    private UIBloodBar? m_ProfBar, m_AccountBar;
    private UITMPText? m_Level, m_Leave, m_ProfLv, m_ProfNum, m_Name, m_ExpLv, m_AccountNum, m_ExpName, m_ResultLv, m_ResultState, m_DevourNum, m_Time;
    private readonly UITrigger.TriggerResponse m_CloseClick;
    private readonly Handlers m_Handlers;

    public DupEndView(string name) : base(name, new Layout((int)ElemIndex.btn_close, (int)ElemIndex.img_bg, (int)ElemIndex.scroll_list,
        (int)ElemIndex.scroll_equip, (int)ElemIndex.scroll_devour, (int)ElemIndex.list_species, (int)ElemIndex.raw_model,
        Slots((int)ElemIndex.skill_type_bg1, kMainStride, 2), Slots((int)ElemIndex.skill_passive_type_bg1, kPassiveStride, 4)))
    {
        // The handlers are instance methods, which can't be passed to the base constructor, so
        // they are built here and handed over through the handlers property.
        m_CloseClick = UITouch.OnClick(CloseFunc);
        m_Handlers = new Handlers(updataAction, clickAction, updataAction2, clickAction2, updataAction3, clickAction3,
            updataActionSpecies, clickActionSpecies, ClickListFunc, ClickEquipFunc, ClickDevourFunc, ClickSpeciesListFunc);
    }

    protected override bool dungeonCellRules => true;

    protected override Handlers handlers => m_Handlers;

    private static DupEndData end => LevelDataCenter.instance.dupEndData;

    protected override void OnBind(UIPanel pnl)
    {
        base.OnBind(pnl);
        m_WinBg = pnl.GetUIImage((int)ElemIndex.img_winbg);
        m_ProfBar = pnl.GetUIBlood((int)ElemIndex.bar_prof);
        m_AccountBar = pnl.GetUIBlood((int)ElemIndex.bar_prof_exp);
        m_Level = pnl.GetUITMPText((int)ElemIndex.text_level);
        m_Leave = pnl.GetUITMPText((int)ElemIndex.text_leave);
        m_ProfLv = pnl.GetUITMPText((int)ElemIndex.text_lv);
        m_ProfNum = pnl.GetUITMPText((int)ElemIndex.text_role_num);
        m_Name = pnl.GetUITMPText((int)ElemIndex.text_name);
        m_ExpLv = pnl.GetUITMPText((int)ElemIndex.text_exp_lv);
        m_AccountNum = pnl.GetUITMPText((int)ElemIndex.text_account_num);
        m_ExpName = pnl.GetUITMPText((int)ElemIndex.text_exp_name);
        m_ResultLv = pnl.GetUITMPText((int)ElemIndex.result_lv);
        m_ResultState = pnl.GetUITMPText((int)ElemIndex.result_state);
        m_DevourNum = pnl.GetUITMPText((int)ElemIndex.text_devour_num);
        m_Time = pnl.GetUITMPText((int)ElemIndex.txt_time);
    }

    protected override void OnLoad(UIPanel pnl)
    {
        pnl.GetUITMPText((int)ElemIndex.txt_award)?.SetText(1000015u);
        pnl.GetUITMPText((int)ElemIndex.txt_title_time)?.SetText(1000013u);
        base.OnLoad(pnl);
        // The leave button is the one that carries CloseFunc; its caption is chosen in setInfo.
        pnl.AddTrigger(UITrigger.TriggerType.UINormal, 3, UITouch.kClick, (int)ElemIndex.btn_leave, m_CloseClick);
    }

    protected override void Draw()
    {
        // The steps don't depend on one another's results; each one clears and refills what it
        // shows.
        setInfo();
        showSkillInfo();
        UpdateSkillSpeciesLevel();
        setEquipInfo();
        setDevourInfo();
        setTimeInfo();
    }

    /// <summary>The run's species above level 10, in the in-run skill model's order.</summary>
    private void UpdateSkillSpeciesLevel()
    {
        m_SpeciesList.Clear();
        AddSpecies(NewSkillViewDataCenter.instance.specieslist);
        FillSpecies();
    }

    /// <summary>Four cells: the in-run bag's worn treasures at positions 1 to 4, an empty slot where none is.</summary>
    private void setEquipInfo()
    {
        m_Worn.Clear();
        // A position without a treasure adds 0, so the list keeps its full number of cells and
        // each treasure stays at its own position.
        for (var i = 1; i <= kWornSlots; i++) m_Worn.Add(EquipDataCenter.instance.GetInfoByPosAndType(3, i)?.treasureId ?? 0);
        FillWorn();
    }

    private void setDevourInfo()
    {
        m_Devour.Clear();
        // The ids are copied into the view's own list, so clearing m_Devour on the next draw
        // doesn't empty the result data.
        m_Devour.AddRange(end.devourTreasureIdList);
        FillDevour(m_DevourNum, end.devourMax);
    }

    /// <summary>
    /// False for a missing row, a missing room list and an empty one, so callers need no null check
    /// of their own.
    /// </summary>
    private static bool HasExtraRooms(DupConfig? dup) => dup is { ExtraRoom.Count: > 0 };

    private void setInfo()
    {
        var e = end;
        var dup = RunTables.Dup((uint)e.dupId);
        // Loot is filled before the dungeon row is checked, because it needs nothing from that row
        // and should appear even without it.
        m_Loot.Clear();
        foreach (var g in e.goodslist) m_Loot.Add((g.id, g.num));
        FillLoot();
        // Without its dungeon row (logged by the lookup) the header keeps what the panel shows.
        if (dup == null) return;
        // A victory value of 1 is a win and any other a loss; sprite, colour, word and round text
        // all follow from it.
        var won = e.victory == 1;
        var texts = ExcelDataManager.instance;
        var format = texts.GetText(won ? 1000006u : 1000005u);
        m_WinBg?.SetSprite(won ? kWinSprite : kLoseSprite);
        var colour = won ? "fde875" : "c3d3d4";
        var word = texts.GetText(won ? 1000003u : 1000004u);
        // This condition must match the one in CloseFunc, or the caption would promise something
        // other than what the click does.
        m_Leave?.SetText(won && HasExtraRooms(dup) ? kDimensionText : kLeaveText);
        m_ResultState?.SetText(TextFormatter.Format("<color=#{0}>{1}</color>", colour, word));
        m_ResultLv?.SetText(TextFormatter.Format("<color=#{0}>{1}</color>", colour, dup.ShortName));
        m_Level?.SetText(TextFormatter.Format(format, dup.Name, e.curRound));
        // The hero's and the account's parts are each optional; an absent one leaves its bar and
        // texts untouched.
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

    private void showSkillInfo()
    {
        var skills = NewSkillViewDataCenter.instance;
        for (var k = 0; k < 6; k++)
        {
            // Slots 0 and 1 are type 1 at positions 1 and 2; slots 2 to 5 are type 2 at positions
            // 1 to 4. For k = 5 the position is 5 - 1 = 4.
            var info = k < 2 ? skills.GetSkillInfoByTypeAndPos(1, k + 1) : skills.GetSkillInfoByTypeAndPos(2, k - 1);
            // An absent skill is passed on too, so that a slot filled by an earlier draw is hidden
            // again.
            setSkillInfo(k, info);
        }
    }

    /// <summary>Slot <paramref name="index"/> shows the owned skill, or is hidden without one.</summary>
    private void setSkillInfo(int index, PSkillInform? info) => DrawSkill(index, info?.skill?.skillId ?? 0);

    // The lists: entry i is element i - 1 of its source; the loot, worn and devoured lists are dragged,
    // the species list only answers taps.

    private void updataAction(int i, UICell cell) => setCell(cell, m_Loot[i - 1].id, i, m_Loot[i - 1].num);

    private void clickAction(int i, UICell cell, Vector2 pos) => ItemTip(cell, pos, m_Loot[i - 1].id);

    private void updataAction2(int i, UICell cell) => setCell(cell, m_Worn[i - 1], i, 1);

    private void clickAction2(int i, UICell cell, Vector2 pos) => ItemTip(cell, pos, m_Worn[i - 1]);

    private void updataAction3(int i, UICell cell) => setCell(cell, m_Devour[i - 1], i, 1);

    private void clickAction3(int i, UICell cell, Vector2 pos) => ItemTip(cell, pos, m_Devour[i - 1]);

    private void updataActionSpecies(int i, UICell cell) => DrawSpecies(cell, m_SpeciesList[i - 1]);

    private void clickActionSpecies(int i, UICell cell, Vector2 pos) => SpeciesTip(cell, pos, m_SpeciesList[i - 1]);

    /// <summary>One item of list entry <paramref name="index"/>: the empty slot with its marker, an in-run treasure, or an <c>Item</c> row.</summary>
    private void setCell(UICell cell, long id, int index, long num) => DrawItem(cell, id, num);

    private void ClickListFunc(byte type, Vector2 pos, int idx) => UITouch.Drag(m_List, type, pos, true);

    private void ClickEquipFunc(byte type, Vector2 pos, int idx) => UITouch.Drag(m_EquipList, type, pos, true);

    private void ClickDevourFunc(byte type, Vector2 pos, int idx) => UITouch.Drag(m_DevourList, type, pos, true);

    /// <summary>
    /// The last argument is false here and true for the other three lists; it is what makes this
    /// list answer taps without being dragged.
    /// </summary>
    private void ClickSpeciesListFunc(byte type, Vector2 pos, int idx) => UITouch.Drag(m_SpeiciesList, type, pos, false);

    private void setTimeInfo()
    {
        var e = end;
        var texts = ExcelDataManager.instance;
        m_Time?.SetText(TextFormatter.Format("{0}{1}s", texts.GetText(1000014), Seconds(e.dupTime)));
        var maxRound = LevelDataCenter.instance.levelData.maxRound;
        var pnl = panel;
        if (pnl == null) return;
        for (var k = 0; k < kRounds; k++)
        {
            var bg = pnl.GetUIElem((int)ElemIndex.boss_bg1 + kRoundStride * k);
            var killed = pnl.GetUIElem((int)ElemIndex.boss_killed1 + kRoundStride * k);
            var time = pnl.GetUITMPText((int)ElemIndex.boss_txt_time1 + kRoundStride * k);
            // A line joins a round to the one before it, so the first has none and round k uses
            // element 81 + k - 1: k = 3 gives 83.
            var line = k > 0 ? pnl.GetUIElem((int)ElemIndex.boss_progress_line1 + k - 1) : null;
            // With maxRound 3 and two kill times, rounds 1 and 2 show mark and time, round 3 its
            // background with an empty time, and round 4 is hidden.
            if (k < maxRound)
            {
                bg?.SetActive(true);
                line?.SetActive(true);
                // Kill times are matched to rounds by position; a round past the end of the list
                // has no kill, and the check keeps the index in range.
                var hasKill = k < e.bossKillTime.Count;
                killed?.SetActive(hasKill);
                time?.SetText(hasKill ? TextFormatter.Format("{0}s", Seconds(e.bossKillTime[k])) : "");
            }
            else
            {
                // Hidden rounds are cleared explicitly, since the panel may still show an earlier
                // result.
                bg?.SetActive(false);
                killed?.SetActive(false);
                time?.SetText("");
                line?.SetActive(false);
            }
        }
    }

    /// <summary>
    /// Turns milliseconds into rounded whole seconds with a trailing space, to which the callers
    /// add "s": 83400 becomes "83 " and is shown as "83 s".
    /// </summary>
    private static string Seconds(long ms) => TextFormatter.Format("{0:N0} ", ms / 1000.0);

    private void CloseFunc()
    {
        var e = end;
        var dup = RunTables.Dup((uint)e.dupId);
        // A loss, or a dungeon without extra rooms or without a table row, just requests leaving.
        // This view isn't closed on that path.
        if (e.victory != 1 || !HasExtraRooms(dup))
        {
            LevelMgr.instance.ReqLeaveLevel();
            return;
        }

        Close();
        // The dungeon id goes along with the request for dimension data, made before the selection
        // view is opened.
        SelDupDataCenter.instance.GetDimensionInfo((uint)e.dupId);
        GameUI.instance.Open(DimensionDataCenter.kSelView, null);
    }

    /// <summary>
    /// Type 1 stands for the main slots and type 2 for the passive ones, as in showSkillInfo.
    /// SlotPosition turns the touched element's index into a slot number.
    /// </summary>
    protected override void ClickSkillFunc(byte type, Vector2 pos, int idx) => SkillTip(1, SlotPosition(idx, true), pos);

    protected override void OnClickPassiveSkill(byte type, Vector2 pos, int idx) => SkillTip(2, SlotPosition(idx, false), pos);

    private static void SkillTip(int type, int slot, Vector2 pos)
    {
        // Slot numbers start at 1, so 0 means that no slot was hit. An empty slot, with no skill
        // or an id below 1, opens no tip either.
        if (slot == 0) return;
        var info = NewSkillViewDataCenter.instance.GetSkillInfoByTypeAndPos(type, slot);
        if (info?.skill == null || info.skill.skillId < 1) return;
        var view = SkillViewDataCenter.instance;
        // Data and position must be set before Open, which passes no arguments to the tip. The
        // tip's position is 120 to the right of the touch, at the same height.
        view.tipData = SkillViewDataCenter.ChangeToData(info.skill, 1);
        view.clickSkillPos = new Vector2(pos.x + 120, pos.y);
        GameUI.instance.Open("skilltip", null);
    }
}
