/*
 * Runs the main panel of a run, from taking the run's data at open to letting it go at close. Open
 * needs a LevelData with levelInfo; it takes the room records and hooks the update. OnBind hands
 * the loaded panel to the status bar and both parts, and OnLoad adds listeners, triggers and keys
 * and sets ready, before which updates and keys are ignored. A tab click goes through
 * ChangeOpenState, which sets the flags and swaps panels, and then ChangePos, which slides the
 * column by those flags. The parts read m_LevelData through the view, so Close finishes with them
 * before dropping it.
 */
using System.Globalization;
using Engine;

namespace Corvane.Run;

/// <summary>
/// "level_main_view": the run's heads-up display. The view is the frame (tabs and the sliding side
/// column, keys, status bar, currencies, the per-frame hook with its two ticks); the run's progress
/// and its build and powers are the parts it binds at load: <see cref="LevelProgress"/> and <see cref="LevelBuild"/>.
/// </summary>
public sealed class LevelMainView : UIView
{
    // ---- Elements: the panel's layout, for the frame and its parts ----
    public const int kGodHoodRoot = 2, kStateTxt = 4, kLeaveBtn = 5, kGodHoodIcon = 7, kGodHoodRing = 8, kStageName = 19, kStageBg = 164;
    /// <summary>
    /// The names ending in 0 start a run of consecutive elements, and equip slot k is the base plus
    /// k: slot 2 has its frame at 31 and its unequip element at 11.
    /// </summary>
    public const int kUnequip0 = 9, kEquipStrip = 13, kGoldTxt = 15, kSoulTxt = 16, kBossTimeTxt = 18;
    public const int kEquipFrame0 = 29, kEquipIcon0 = 35, kEquipType0 = 41;
    public const int kGeneShortcut = 34, kGoldShortcut = 62, kIceFireShortcut = 95, kDimensionShortcut = 233;
    public const int kTalentIcon = 50, kTalentCd = 86, kTalentCdTxt = 87;
    public const int kDevourImg = 51, kDevourTxt = 52, kDevourTip = 53, kDevourNum = 54;
    public const int kRoundBg = 59, kDupName = 60, kKillBossRoot = 132, kRoundList = 133, kTimeLine = 157;
    public const int kEquipTab = 66, kSkillTab = 69, kFragTab = 105, kAttrTab = 89;
    public const int kExpOpenMark = 71, kHeroHead = 72, kExpBar = 73, kLevelTxt = 76, kExpRoot = 77;
    public const int kBreakBg = 88, kBreakCondTxt = 96, kBreakRewardTxt = 97, kBreakCancelBtn = 98, kBreakBtn = 99;
    public const int kCallImg = 100, kCallTxt = 101, kChallengeTxt = 102, kGodHoodWarn = 103;
    public const int kIceBossWarn = 134, kSettingBtn = 160, kHelpBtn = 162;
    public const int kSignalIcon = 191, kBattery = 192, kPingTxt = 194, kFpsTxt = 195;
    public const int kDimensionIcon = 234, kDimensionName = 235, kCompoundWarn = 236, kEquipFx = 237, kSkillFx = 238;
    /// <summary>
    /// Indexed by tab, like kTabButtons, kTabViews and m_ViewOpenList. The four must keep the same
    /// order and length, or a click lights or closes another tab's things.
    /// </summary>
    public static readonly int[] kTabHighlights = { 45, 46, 47, 93 };
    public static readonly int[] kTabButtons = { kEquipTab, kSkillTab, kFragTab, kAttrTab };
    /// <summary>
    /// The keys bound at load and unbound at stop. A key added here also needs its case in
    /// OnKeyboardCtrl.
    /// </summary>
    private static readonly KeyCode[] kKeys = { KeyCode.Q, KeyCode.E, KeyCode.R };

    // ---- Constants ----
    public const uint kNormalIcon = LevelBuild.kNormalIcon, kGreyIcon = LevelBuild.kGreyIcon, kLevelUpSound = LevelBuild.kLevelUpSound;
    public const uint kLevelUpFx = LevelProgress.kLevelUpFx;
    /// <summary>
    /// In unscaled units; ChangePos multiplies it by the UI scale before moving anything.
    /// </summary>
    public const float kColumnShift = 438f;
    /// <summary>
    /// Stands in for the pointer position when the talent is used by key, as a key press has none.
    /// </summary>
    public static readonly Vector2 kTalentKeyPos = new(1565f, 80f);
    public const uint kGodHoodGroupConst = 1020;
    private const string kGreenPing = "<color=#FFF4C6>{0}ms</color>", kYellowPing = "<color=#f4c45d>{0}ms</color>", kRedPing = "<color=#f14848>{0}ms</color>";

    /// <summary>
    /// Closed together with the view by CloseAllOtherView, along with the panels of the tabs.
    /// </summary>
    public static readonly string[] kSideViews = { "dimension_main_view", GameUIDefine.kBossComingView, "attr_anim_view", GameUIDefine.kDieSelectView, "attr_tip_view" };
    /// <summary>
    /// The panels to close when a tab is not the open one, by tab index. The last tab has none of
    /// its own, and its empty row keeps the indexes aligned.
    /// </summary>
    private static readonly string[][] kTabViews =
    {
        new[] { EquipDataCenter.kEquipTip, EquipDataCenter.kGodSel, "dupend", EquipDataCenter.kEquipViewHorizontal, "equipchangehorizontal", "equipdevourhorizontal" },
        new[] { "skillspecies", "skillstrengthen", "skilltip", "skillviewhorizontal", "skillresolvehorizontal", "new_skillview" },
        new[] { "magicfrag" },
        Array.Empty<string>(),
    };

    // ---- State ----
    public bool ready;
    public UIPanel? m_Pnl;
    public LevelData? m_LevelData;
    // The run's room records as the HUD took them at open, each null when the run has no such room; the gold one is kept, not read.
    public IceFireRoomData? m_IceFireRoomData;
    public DimensionRoomData? m_DimensionRoomData;
    public GoldRoomData? m_GoldRoomData;
    /// <summary>
    /// The tab count that bounds the loops over the flags, highlights and panel lists, so it has to
    /// match their lengths.
    /// </summary>
    public readonly int m_ViewListNum = 4;
    public readonly List<bool> m_ViewOpenList = new() { false, false, false, false };
    /// <summary>
    /// Whether the column now stands in its shifted place. The moves are relative, so without this
    /// a repeated ChangePos would push it further each time.
    /// </summary>
    public bool m_LastOpenState;

    private readonly StatusBar m_StatusBar = new(kGreenPing, kYellowPing, kRedPing);
    private readonly LevelProgress m_Progress;
    private readonly LevelBuild m_Build;

    /// <summary>
    /// The delegates are made once in the constructor and kept, so binding and unbinding a key pass
    /// the same one and moving the column adds its triggers without new ones.
    /// </summary>
    private readonly Action m_Update;
    private readonly Action<KeyCode, KeyboardStatus, float> m_OnKey;
    private readonly (MsgEnum msg, Action handler)[] m_Listeners;
    private readonly UITrigger.TriggerResponse m_OnTab, m_OnSetting, m_OnHelp;

    public LevelMainView(string name) : base(name, EnumPanelGrade.Second)
    {
        // The parts get the view while it is still being built: their constructors may store it,
        // but must not use the fields assigned below.
        m_Progress = new LevelProgress(this);
        m_Build = new LevelBuild(this);
        m_Update = OnUpdate;
        m_OnKey = OnKeyboardCtrl;
        m_Listeners = new (MsgEnum, Action)[] { (MsgEnum.BossLevelExit, Close), (MsgEnum.UpdateCurrency, UpdateCurrency) };
        m_OnTab = UITouch.OnClick(OnTab);
        m_OnSetting = UITouch.OnClick((_, _) => GameUI.instance.Open(GameUIDefine.kInsideSettingView, null));
        m_OnHelp = UITouch.OnClick((_, _) => GameUI.instance.Open("inside_help_view", null));
    }

    internal LevelBuild build => m_Build;

    /// <summary>The listeners the view adds at load: its own and its parts'.</summary>
    public int listenerCount => m_Listeners.Length + m_Progress.listeners.Count + m_Build.listeners.Count;

    public bool m_BossComing
    {
        get => m_Progress.m_BossComing;
        set => m_Progress.m_BossComing = value;
    }

    public bool m_WaitRelive => m_Progress.m_WaitRelive;
    public bool m_HeroExpOpenState => m_Progress.m_HeroExpOpenState;

    private UIElement? Elem(int idx) => m_Pnl?.GetUIElem(idx);
    private UITMPText? Txt(int idx) => m_Pnl?.GetUITMPText(idx);
    private void Show(int idx, bool show) => Elem(idx)?.SetActive(show);

    /// <summary>
    /// Null while there is no actor centre or its lead is not a LeadData; HighUpdate then skips its
    /// whole pass.
    /// </summary>
    internal static LeadData? lead => ActorDataCenter.hasInstance ? ActorDataCenter.instance.leadData as LeadData : null;

    // ---- Open and close ----

    public override void Open()
    {
        var data = LevelDataCenter.instance.levelData;
        // The run must have been set up by LevelDataCenter.Init first. Otherwise the view stays
        // closed and no update is hooked.
        if (data.levelInfo == null)
        {
            CDebug.LogError("[UI] Cannt fine level data.");
            return;
        }

        // Data and room records are taken before base.Open, so that they are in place for whatever
        // the opening sets off.
        m_LevelData = data;
        var rooms = LevelDataCenter.instance;
        m_IceFireRoomData = rooms.iceFireRoomData;
        m_DimensionRoomData = rooms.dimensionRoomData;
        m_GoldRoomData = rooms.goldRoomData;
        base.Open();
        Hook(m_Update);
    }

    protected override void OnOpenAgain() { }

    public override void Close()
    {
        // Goes first because it still needs the panel to slide the column back, and because the
        // parts read m_LevelData, which is set to null below.
        CloseAllOtherView();
        m_Build.Close();
        // The dimension record stays until the next open replaces it.
        m_GoldRoomData = null;
        m_IceFireRoomData = null;
        m_LevelData = null;
        base.Close();
    }

    // The keys go with the loaded panel: bound when it is ready, unbound at its stop.
    protected override void OnStop()
    {
        // Not ready means that no keys are bound, either because loading never finished or because
        // the stop has already run.
        if (!ready) return;
        ready = false;
        foreach (var key in kKeys) KeyboardInput.instance.UnbindKey(key, m_OnKey);
    }

    private void CloseAllOtherView()
    {
        // With false the index does not matter: all flags drop and the panels of all tabs are
        // closed. ChangePos then moves the column back only if it was shifted.
        ChangeOpenState(0, false);
        ChangePos();
        m_Progress.Close();
        foreach (var id in kSideViews) CloseOtherFuncView(id);
    }

    // A panel still loading is closed too: it would show after the event that closes it (a relive during the death dialog's load).
    // True when the panel was shown or loading.
    public static bool CloseOtherFuncView(string name)
    {
        if (UIPanelManager.instance.GetPanelStatus(name) is not (EnumPanelStatus.LoadingInfo or EnumPanelStatus.LoadingPrefab or EnumPanelStatus.ResLoaded))
            return false;
        GameUI.instance.Close(name);
        return true;
    }

    protected override void OnBind(UIPanel pnl)
    {
        m_Pnl = pnl;
        m_StatusBar.Bind(pnl.GetUIImage(kSignalIcon), pnl.GetUIBlood(kBattery), pnl.GetUITMPText(kPingTxt), pnl.GetUITMPText(kFpsTxt));
        m_Progress.Bind(pnl);
        m_Build.Bind(pnl);
    }

    protected override void OnLoad(UIPanel pnl)
    {
        // Used when no data is held at load time; data taken by Open is kept.
        m_LevelData ??= LevelDataCenter.instance.levelData;
        Listen(m_Listeners);
        Listen(m_Progress.listeners);
        Listen(m_Build.listeners);
        m_Build.Load();
        m_Progress.Load();
        AddTriggers(pnl);
        GameUI.instance.Open("skill_species_view", null);
        GameUI.instance.Open(GameUIDefine.kMainSkillView, null);
        NewSkillViewDataCenter.instance.ReconnectToGetItemReq(false);
        EquipDataCenter.instance.GetBagAllTreasureReq(3);
        GoodInfoHandle.instance.GetAllAssetNumReq();
        // The flags are set directly, without ChangePos: a newly loaded panel is taken to stand in
        // its unshifted layout, and a move back would push the column off by one shift.
        for (var i = 0; i < m_ViewListNum; i++) m_ViewOpenList[i] = false;
        m_LastOpenState = false;
        // From here on updates and keys take effect, so it comes after the parts have loaded and
        // the triggers are added.
        ready = true;
        foreach (var key in kKeys) KeyboardInput.instance.BindKey(key, m_OnKey);

        m_StatusBar.Draw();

        m_Progress.Show();
        m_Build.AddBuff();
        UpdateCurrency();
    }

    private void AddTriggers(UIPanel pnl)
    {
        const UITrigger.TriggerType normal = UITrigger.TriggerType.UINormal;
        pnl.AddTrigger(normal, 2, RunMenus.kClickRelease, kSettingBtn, m_OnSetting);
        pnl.AddTrigger(normal, 2, RunMenus.kClickRelease, kHelpBtn, m_OnHelp);
        m_Progress.AddTriggers(pnl);
        AddColumnTriggers(pnl);
    }

    // The triggers of what the side column carries, added again after it moves.
    private void AddColumnTriggers(UIPanel pnl)
    {
        m_Build.AddSkillTrigger(pnl);
        m_Build.AddGodHoodTrigger(pnl);
        foreach (var e in kTabButtons) pnl.AddTrigger(UITrigger.TriggerType.UINormal, 2, UITouch.kClick, e, m_OnTab);
        m_Build.AddEquipTrigger(pnl);
    }

    /// <summary>
    /// Must cover what AddColumnTriggers puts triggers on: ChangePos walks this list to remove
    /// them, and an element missing here would not have its old trigger taken off before the new
    /// one is added.
    /// </summary>
    private IEnumerable<int> ColumnTriggerElems()
    {
        foreach (var e in kTabButtons) yield return e;
        yield return kDevourTip;
        for (var k = 0; k < EquipDataCenter.kMaxEquipNum; k++)
        {
            yield return kEquipFrame0 + k;
            yield return kUnequip0 + k;
        }

        yield return kTalentIcon;
        yield return kGodHoodIcon;
    }

    // ---- Per frame ----

    private void OnUpdate()
    {
        // The update is hooked at open, which may be before the panel has loaded, so early frames
        // end here.
        if (!ready) return;
        // The two ticks are tested separately, so one frame can run both, either or neither.
        if (TimeCtrl.timeMultiple_0p1)
        {
            HighUpdate();
            m_Build.PlayEquipHadFullMovie();
        }

        if (TimeCtrl.timeMultiple_0p6)
        {
            m_StatusBar.UpdateFPSAndNet();
            if (m_LevelData != null && m_LevelData.curRoomType != RoomType.BossRoom) m_Build.CheckIceBossState();
        }
    }

    private void HighUpdate()
    {
        var l = lead;
        if (m_Pnl == null || l == null || m_LevelData == null) return;
        // The clock is read once and passed on, so cooldowns, boss timer and buffs of one pass all
        // count from the same moment.
        var now = m_LevelData.time;
        m_Progress.UpdatePlayerBar(l);
        m_Build.UpdateTalentCd(l, now);
        m_Build.UpdateBreakBarrierList(now);
        // In the boss room this timer is left alone, while the other updates run in every room.
        if (m_LevelData.curRoomType != RoomType.BossRoom) m_Progress.UpdateBossTime(now);
        m_Build.UpdateBuffCd(now);
        m_Progress.CheckBossComing(now);
    }

    public void UpdateCurrency()
    {
        if (m_Pnl == null) return;
        var goods = GoodInfoHandle.instance;
        Txt(kGoldTxt)?.SetText(goods.GetCurrencyNumById(1).ToFloorStr());
        Txt(kSoulTxt)?.SetText(goods.GetCurrencyNumById(2).ToFloorStr());
        // The first entry is used as a currency id. When the list is empty, the number on screen
        // stays as it is.
        var devour = EquipDataCenter.GetDevourIDAndNum();
        if (devour.Count > 0) Txt(kDevourNum)?.SetText(goods.GetCurrencyNumById(devour[0]).ToFloorStr());
    }

    // ---- Tabs and the side column ----

    private void OnTab(Vector2 pos, int idx)
    {
        // Turns the clicked element into a tab index: 105 is the third button, so tab 2. Clicking
        // the tab that is open closes it, since its flag is negated.
        var tab = Array.IndexOf(kTabButtons, idx);
        if (tab < 0) return;
        ChangeOpenState(tab, !m_ViewOpenList[tab]);
        ChangePos();
    }

    public void ChangeOpenState(int index, bool state)
    {
        // At most one flag survives: index 2 with true leaves only the third set, and false clears
        // them all.
        for (var i = 0; i < m_ViewListNum; i++) m_ViewOpenList[i] = i == index && state;
        // Closing comes before opening, so that the strip which the skill tab hides is shown again
        // when another tab takes over. It runs for each tab that is not open, including those that
        // were closed already.
        for (var i = 0; i < m_ViewListNum; i++)
        {
            if (m_ViewOpenList[i]) continue;
            foreach (var id in kTabViews[i]) GameUI.instance.Close(id);
            Show(kTabHighlights[i], false);
            if (i == 1)
            {
                Show(kEquipStrip, true);
                Show(kGodHoodRoot, true);
            }
        }

        for (var i = 0; i < m_ViewListNum; i++)
        {
            if (!m_ViewOpenList[i]) continue;
            switch (i)
            {
                // This tab opens no panel here; it only sends the request for the equipment data.
                case 0:
                    EquipDataCenter.instance.GetAllInfoReq();
                    break;
                case 1:
                    GameUI.instance.Open("new_skillview", null);
                    Show(kEquipStrip, false);
                    Show(kGodHoodRoot, true);
                    break;
                case 2:
                    GameUI.instance.Open("magicfrag", null);
                    break;
            }

            Show(kTabHighlights[i], true);
        }
    }

    public void ChangePos()
    {
        var open = false;
        foreach (var flag in m_ViewOpenList) open |= flag;
        // Only the step between no tab and some tab moves the column. Going from tab 0 to tab 1
        // leaves open true, so nothing slides.
        if (open == m_LastOpenState) return;
        m_LastOpenState = open;
        var pnl = m_Pnl;
        if (pnl == null) return;
        // Opening moves left and closing moves right by the same amount, so the two cancel out
        // while uiScale stays the same. At a scale of 0.5 that is -219 and then +219.
        var shift = (open ? -kColumnShift : kColumnShift) * UIRoot.uiScale;
        // The god-hood block moves only when this constant is not zero, though its icon's trigger
        // is renewed below either way.
        if (RunTables.ConstInt(kGodHoodGroupConst) != 0) Shift(kGodHoodRoot, shift);
        Shift(kEquipStrip, shift);
        foreach (var e in kTabButtons) Shift(e, shift);
        Shift(kTalentIcon, shift);
        // First the triggers go, then the elements are reset at their new place, and only then are
        // the triggers added again. Adding without removing would leave the earlier ones
        // registered.
        foreach (var e in ColumnTriggerElems()) pnl.RemoveTrigger(e);
        foreach (var e in ColumnTriggerElems()) Elem(e)?._Reset();
        AddColumnTriggers(pnl);
    }

    /// <summary>Moves an element sideways by <paramref name="dx"/> world units (x only, z 0).</summary>
    internal void Shift(int idx, float dx)
    {
        var t = Elem(idx)?.rectTransform;
        // An element that the panel lacks is passed over, so callers need not check first.
        if (t == null) return;
        var p = t.position;
        t.position = new Vector3(p.x + dx, p.y, 0f);
    }

    // ---- Keys ----

    public void OnKeyboardCtrl(KeyCode key, KeyboardStatus status, float pressedTime)
    {
        // Only the press itself acts; other key states are ignored, so holding a key does not
        // repeat the skill through them.
        if (status != KeyboardStatus.Press || !ready) return;
        switch (key)
        {
            case KeyCode.Q:
                m_Build.ClickSkill(0);
                break;
            case KeyCode.E:
                m_Build.ClickSkill(1);
                break;
            case KeyCode.R:
                m_Build.ClickTalent(kTalentKeyPos);
                break;
        }
    }
}
