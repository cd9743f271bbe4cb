using System.Globalization;
using Engine;
using ReZovodiza;
using SprotoType;

namespace Corvane.Run;

/// <summary>
/// "level_main_view": the run's heads-up display. The frame (tabs and the sliding side column, keys,
/// status bar, currencies), the run's progress (rounds, boss countdown and warning, room shortcuts,
/// leave button, experience, death and relive) and its build and powers (treasure strip, skill keys
/// and talent, buffs, god-hood ring, break-barrier, ice-boss warning).
/// </summary>
public sealed class LevelMainView : UIView
{
    // ---- Elements ----
    public const int kGodHoodRoot = 2, kStateTxt = 4, kLeaveBtn = 5, kGodHoodIcon = 7, kGodHoodRing = 8, kStageName = 19, kStageBg = 164;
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
    public static readonly int[] kTabHighlights = { 45, 46, 47, 93 };
    public static readonly int[] kTabButtons = { kEquipTab, kSkillTab, kFragTab, kAttrTab };
    private static readonly KeyCode[] kKeys = { KeyCode.Q, KeyCode.E, KeyCode.R };

    // ---- Constants ----
    public const uint kNormalIcon = 1070009;
    public const uint kGreyIcon = 1070010;
    public const float kGodHoodAlpha = 0.4f;
    public const float kGodHoodNorAlpha = 1.0f;
    public const int kBuffMax = 8;
    public const float kColumnShift = 438f;
    public const float kHoldSeconds = 2.0f;
    public const float kTalentTipRise = 250f;
    public static readonly Vector2 kTalentKeyPos = new(1565f, 80f);
    public const uint kCurRoomSprite = 1070022, kOtherRoomSprite = 1070021;
    public const uint kPassedLink = 1130019, kNextLink = 1130020;
    public const string kRoundCell = "killboss_list_item";
    public const float k_StartPosX = -149.0f;
    public const float kRoundStep = 94.5f;
    public const uint kGodHoodGroupConst = 1020, kBossRedConst = 1041;
    public const uint kDevourTipText = 1001026, kReachText = 1006003, kCallText = 1006004, kNotGoldRoomText = 1006006, kLastCallText = 1016004;
    public const uint kWonRoundText = 1000017, kRunDoneText = 1000019;
    public const uint kLevelUpSound = 2011, kCallSound = 2012, kDieSound = 2012;
    public const uint kLevelUpFx = 10097, kReliveFx = 10090, kEquipUIFx = 110, kSkillUIFx = 111;
    private const string kFpsFormat = "FPS{0} ";
    private const string kFlashYellow = "#FFE964";
    private const string kGreenPing = "<color=#FFF4C6>{0}ms</color>", kYellowPing = "<color=#f4c45d>{0}ms</color>", kRedPing = "<color=#f14848>{0}ms</color>";
    public const uint kWifiSprite = 1130027, kMobileSprite = 1130030;
    private static readonly byte kPress = (byte)UITrigger.MonitoredType.PressInside;
    private static readonly byte kRelease = (byte)UITrigger.MonitoredType.Release;
    private static readonly byte kPressRelease = (byte)(kPress | kRelease);
    private static readonly byte kPressMoveRelease = (byte)(kPress | (byte)UITrigger.MonitoredType.Move | kRelease);

    public static readonly string[] kSideViews = { "dimension_main_view", GameUIDefine.kBossComingView, "attr_anim_view", GameUIDefine.kDieSelectView, "attr_tip_view" };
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
    public bool m_AddMsgListener;
    public LevelData? m_LevelData;
    public readonly int m_ViewListNum = 4;
    public readonly List<bool> m_ViewOpenList = new() { false, false, false, false };
    public bool m_LastOpenState;
    public bool m_IsWifi;
    public int m_PingValue;
    public EPingState m_PingState;
    public float m_BatteryValue;
    public int m_FPSValue;

    public bool m_BossComing;
    public string m_BossTimeDownStr = "";
    public readonly Vector2 m_BossRootSelSize = new(70f, 70f);
    public readonly Vector2 m_BossIconSelSize = new(52f, 49f);
    public readonly float m_BossScaleRatio = 0.82f;
    public bool m_WaitRelive;
    public bool m_HeroExpOpenState;

    public double m_TalentIconHoldTimeStamp;
    public double m_GodHoodHoldTimeStamp;
    public bool m_EquipRemoveBtnMovie;
    public int m_EquipRemoveBtnMovieNum;
    public readonly int m_BuffStartIdx = 201;
    public readonly Dictionary<uint, UIImage?> m_BuffCdDict = new();
    public readonly Dictionary<int, uint> m_BuffTrigerDict = new();
    public readonly List<FxObj> m_BuffFxObjList = new();
    private readonly Dictionary<uint, FxObj> m_BuffFxDict = new();
    private readonly List<uint> m_Scratch = new();
    private bool m_IceWarnShown;
    private bool m_Hooked;
    private long m_ShownBossSecs = long.MinValue;
    private long m_ShownTalentCd = long.MinValue;
    private string[] m_RoundNames = Array.Empty<string>();

    private readonly Action m_Update;
    private readonly Action<KeyCode, KeyboardStatus, float> m_OnKey;
    private readonly (MsgEnum msg, Action handler)[] m_Listeners;
    private readonly UITrigger.TriggerResponse m_OnTalent, m_OnGodHood, m_OnTab, m_OnDevourTip, m_OnEquipFrame, m_OnUnequip,
        m_OnShortcut, m_OnLeave, m_OnExpRoot, m_OnBuff, m_OnSetting, m_OnHelp;
    private readonly Action<int, UICell> m_UpdataAction;
    private readonly Action<int, UICell, Vector2> m_ClickAction;

    public LevelMainView(string name) : base(name, EnumPanelGrade.Second)
    {
        m_Update = OnUpdate;
        m_OnKey = OnKeyboardCtrl;
        m_Listeners = new (MsgEnum, Action)[]
        {
            (MsgEnum.GodHoodKilled, OnGodDataChanged), (MsgEnum.GodHoodKilledReach, OnGodHoodKilledReach),
            (MsgEnum.GodHoodCallBoss, OnCalledBoss), (MsgEnum.GodHoodLevelUp, OnGodHoodLevelUp),
            (MsgEnum.LevelDataUpdate, UpdateLevelData), (MsgEnum.RoomEnter, OnRoomChange), (MsgEnum.BossLevelExit, Close),
            (MsgEnum.UpdateEquipDevour, UpdateEquipDevour), (MsgEnum.UpdateCurrency, UpdateCurrency),
            (MsgEnum.UpdateEachQualityNum, UpdateEachQualityNum), (MsgEnum.UpdateAllEquipInfo, UpdateAllEquipInfo),
            (MsgEnum.BreakBarrierUpdate, BreakBarrierUpdate), (MsgEnum.LeadDead, OnPlayerDied), (MsgEnum.UpdateMagicFrag, UpdateMagicFrag),
            (MsgEnum.LeadWaitRelive, OnLeadWaitRelive), (MsgEnum.LeadRelive, OnLeadRelive), (MsgEnum.AddBuff, AddBuff),
            (MsgEnum.UpdateBuff, UpdateBuff), (MsgEnum.DelBuff, DelBuff), (MsgEnum.UpdateEquipUIFx, UpdateEquipUIFx),
            (MsgEnum.UpdateSkillUIFx, UpdateSkillUIFx), (MsgEnum.GodHoodAttrAnim, OnGodHoodAttrAnim), (MsgEnum.EquipHadFull, EquipHadFull),
            (MsgEnum.UpdateRoleExp, UpdateRoleExp), (MsgEnum.LeadExpLvlUp, OnLeadExpLvlUp),
        };
        m_OnTalent = OnClickSkill;
        m_OnGodHood = OpenGodHoodView;
        m_OnTab = OnClick(OnTab);
        m_OnDevourTip = OnClick((_, _) => AlertDataCenter.instance.openCommonTxt("", ExcelDataManager.instance.GetText(kDevourTipText), Elem(kDevourTip)?.gameObject));
        m_OnEquipFrame = OnClick(OnEquipFrame);
        m_OnUnequip = OnClick(OnUnequip);
        m_OnShortcut = OnClick(OnShortcut);
        m_OnLeave = OnClick((_, _) => LevelMgr.instance.ReqLeaveLevel());
        m_OnExpRoot = OnClick((_, _) => ChangeHeroExpPos());
        m_OnBuff = OnClick(OpenBuffTipView);
        m_OnSetting = OnClick((_, _) => GameUI.instance.Open(GameUIDefine.kInsideSettingView, null));
        m_OnHelp = OnClick((_, _) => GameUI.instance.Open("inside_help_view", null));
        m_UpdataAction = UpdataAction;
        m_ClickAction = ClickAction;
    }

    public int listenerCount => m_Listeners.Length;

    private static UITrigger.TriggerResponse OnClick(Action<Vector2, int> action) => UITouch.OnClick(action);

    private UIElement? Elem(int idx) => m_Pnl?.GetUIElem(idx);
    private UIImage? Img(int idx) => m_Pnl?.GetUIImage(idx);
    private UITMPText? Txt(int idx) => m_Pnl?.GetUITMPText(idx);
    private void Show(int idx, bool show) => Elem(idx)?.SetActive(show);

    private static LeadData? lead => ActorDataCenter.hasInstance ? ActorDataCenter.instance.leadData as LeadData : null;
    private static GodHoodDataCenter god => GodHoodDataCenter.instance;
    private static EquipDataCenter equip => EquipDataCenter.instance;
    private static BossLevelHandler? handler => LevelMgr.hasInstance ? LevelMgr.instance.curHandler as BossLevelHandler : null;

    // ---- Open and close ----

    public override void Open()
    {
        var data = LevelDataCenter.instance.levelData;
        if (data.levelInfo == null)
        {
            CDebug.LogError("[UI] Cannt fine level data.");
            return;
        }

        m_LevelData = data;
        base.Open();
        if (m_Hooked) return;
        m_Hooked = true;
        GameUI.instance.AddUpdateHook(m_Update);
        foreach (var key in kKeys) KeyboardInput.instance.BindKey(key, m_OnKey);
    }

    protected override void OnOpenAgain() { }

    public override void Close()
    {
        CloseAllOtherView();
        ClearBuffData();
        if (m_Hooked)
        {
            m_Hooked = false;
            foreach (var key in kKeys) KeyboardInput.instance.UnbindKey(key, m_OnKey);
            GameUI.instance.DelUpdateHook(m_Update);
        }

        DelMsgListener();
        m_LevelData = null;
        if (GodHoodDataCenter.hasInstance) god.ResetCallState();
        m_Pnl?.GetUIRawImage(kEquipFx)?.RecycleFx();
        m_Pnl?.GetUIRawImage(kSkillFx)?.RecycleFx();
        ready = false;
        base.Close();
    }

    protected override void OnHide()
    {
        ready = false;
        DelMsgListener();
    }

    private void DelMsgListener()
    {
        if (!m_AddMsgListener) return;
        m_AddMsgListener = false;
        foreach (var (msg, h) in m_Listeners) MsgManager.instance.Remove(msg, h);
    }

    private void CloseAllOtherView()
    {
        ChangeOpenState(0, false);
        ChangePos();
        if (m_HeroExpOpenState) ChangeHeroExpPos();
        foreach (var id in kSideViews) CloseOtherFuncView(id);
    }

    public static void CloseOtherFuncView(string name)
    {
        if (UIPanelManager.instance.GetPanelStatus(name) == EnumPanelStatus.ResLoaded) GameUI.instance.Close(name);
    }

    protected override void OnLoad(UIPanel pnl)
    {
        m_Pnl = pnl;
        m_LevelData ??= LevelDataCenter.instance.levelData;
        if (!m_AddMsgListener)
        {
            m_AddMsgListener = true;
            foreach (var (msg, h) in m_Listeners) MsgManager.instance.Add(msg, h);
        }

        Show(kIceBossWarn, false);
        m_IceWarnShown = false;
        InitGodHood();
        m_BossTimeDownStr = ExcelDataManager.instance.GetExcelData<Const>("Const", kBossRedConst, true)?.Content ?? "";
        Txt(kDupName)?.SetText(RunTables.Dup(SelDupDataCenter.instance.currentSelDupID)?.Name ?? "");
        ReSetGodhoodAlpha();
        AddTriggers(pnl);
        BreakBarrierState();
        InitBossRoomUI();
        UpdateMagicFrag();
        UpdateEachQualityNum();
        GameUI.instance.Open("skill_species_view", null);
        GameUI.instance.Open(GameUIDefine.kMainSkillView, null);
        NewSkillViewDataCenter.instance.ReconnectToGetItemReq(false);
        equip.GetBagAllTreasureReq(3);
        GoodInfoHandle.instance.GetAllAssetNumReq();
        for (var i = 0; i < m_ViewListNum; i++) m_ViewOpenList[i] = false;
        m_LastOpenState = false;
        m_HeroExpOpenState = false;
        Show(kDevourImg, false);
        Show(kDevourTxt, false);
        Show(kDevourTip, true);
        Show(kDevourNum, true);
        // A warning of a run left before its boss room does not hold this one back.
        m_BossComing = false;
        m_ShownBossSecs = long.MinValue;
        m_ShownTalentCd = long.MinValue;
        ready = true;

        m_IsWifi = NetworkStateManager.instance?.IsNetworkWifi() ?? false;
        m_PingValue = NetworkStateManager.instance?.pingValue ?? 0;
        m_BatteryValue = Engine.UI.SystemInfo.batteryLevel;
        m_FPSValue = ReadFps();
        Txt(kFpsTxt)?.SetText(string.Format(CultureInfo.InvariantCulture, kFpsFormat, m_FPSValue));
        InitNetState();
        if (m_BatteryValue > 0f) pnl.GetUIBlood(kBattery)?.SetCurrentPercent(m_BatteryValue);

        OnRoomChange();
        UpdateCurRound();
        UpdateRoleExp();
        BeginnerDataCenter.instance.StartGuideStep(1);
        if (lead is { } l && l.hp > 0)
        {
            m_WaitRelive = false;
            BloodMgr.instance.SetPlayerRelive();
        }
        else
        {
            m_WaitRelive = true;
            BloodMgr.instance.SetPlayerWaitForRelive();
        }

        AddBuff();
        ShowDimension();
        m_EquipRemoveBtnMovie = false;
        m_EquipRemoveBtnMovieNum = 0;
        UpdateCurrency();
    }

    private void AddTriggers(UIPanel pnl)
    {
        const UITrigger.TriggerType normal = UITrigger.TriggerType.UINormal;
        pnl.AddTrigger(normal, 2, RunMenus.kClickRelease, kSettingBtn, m_OnSetting);
        pnl.AddTrigger(normal, 2, RunMenus.kClickRelease, kHelpBtn, m_OnHelp);
        foreach (var e in new[] { kGoldShortcut, kIceFireShortcut, kGeneShortcut, kDimensionShortcut }) pnl.AddTrigger(normal, 3, UITouch.kClick, e, m_OnShortcut);
        pnl.AddTrigger(normal, 3, UITouch.kClick, kLeaveBtn, m_OnLeave);
        AddExpTrigger();
        AddColumnTriggers(pnl);
    }

    // The triggers of what the side column carries, added again after it moves.
    private void AddColumnTriggers(UIPanel pnl)
    {
        const UITrigger.TriggerType normal = UITrigger.TriggerType.UINormal;
        AddSkillTrigger(pnl);
        AddGodHoodTrigger(pnl);
        foreach (var e in kTabButtons) pnl.AddTrigger(normal, 2, UITouch.kClick, e, m_OnTab);
        AddEquipTrigger(pnl);
    }

    public void AddSkillTrigger(UIPanel pnl) => pnl.AddTrigger(UITrigger.TriggerType.UINormal, 2, kPressRelease, kTalentIcon, m_OnTalent);

    public void AddGodHoodTrigger(UIPanel pnl) => pnl.AddTrigger(UITrigger.TriggerType.UINormal, 2, kPressMoveRelease, kGodHoodIcon, m_OnGodHood);

    public void AddEquipTrigger(UIPanel pnl)
    {
        const UITrigger.TriggerType normal = UITrigger.TriggerType.UINormal;
        pnl.AddTrigger(normal, 2, UITouch.kClick, kDevourTip, m_OnDevourTip);
        for (var k = 0; k < EquipDataCenter.kMaxEquipNum; k++)
        {
            pnl.AddTrigger(normal, 2, UITouch.kClick, kEquipFrame0 + k, m_OnEquipFrame);
            pnl.AddTrigger(normal, 2, UITouch.kClick, kUnequip0 + k, m_OnUnequip);
        }
    }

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
        if (!ready) return;
        if (TimeCtrl.timeMultiple_0p1)
        {
            HighUpdate();
            PlayEquipHadFullMovie();
        }

        if (TimeCtrl.timeMultiple_0p6)
        {
            UpdateFPSAndNet();
            if (m_LevelData != null && m_LevelData.curRoomType != RoomType.BossRoom) CheckIceBossState();
        }
    }

    private void HighUpdate()
    {
        var l = lead;
        if (m_Pnl == null || l == null || m_LevelData == null) return;
        var now = m_LevelData.time;
        if (m_WaitRelive) BloodMgr.instance.UpdateWaitReliveTime(l);
        else BloodMgr.instance.UpdatePlayerHpValue(l);
        UpdateTalentCd(l, now);
        UpdateBreakBarrierList(now);
        if (m_LevelData.curRoomType != RoomType.BossRoom) UpdateBossTime(now);
        UpdateBuffCd(now);
        CheckBossComing(now);
    }

    // ---- Status bar ----

    private static int ReadFps() => ProfilerView.RoundFps(ProfilerMgr.instance.fpsMonitor?.fps ?? 0f);

    public static EPingState GetPingState(int ping) => ping < 100 ? EPingState.Green : ping < 200 ? EPingState.Yellow : EPingState.Red;

    public void UpdateFPSAndNet()
    {
        var battery = Engine.UI.SystemInfo.batteryLevel;
        if (battery != m_BatteryValue)
        {
            m_BatteryValue = battery;
            // A level the device does not report is not drawn.
            if (battery > 0f) m_Pnl?.GetUIBlood(kBattery)?.SetCurrentPercent(battery);
        }

        var wifi = NetworkStateManager.instance?.IsNetworkWifi() ?? false;
        var ping = NetworkStateManager.instance?.pingValue ?? 0;
        var fps = ReadFps();
        if (fps != m_FPSValue)
        {
            m_FPSValue = fps;
            Txt(kFpsTxt)?.SetText(string.Format(CultureInfo.InvariantCulture, kFpsFormat, fps));
        }

        if (wifi == m_IsWifi && GetPingState(ping) == m_PingState) return;
        m_IsWifi = wifi;
        m_PingValue = ping;
        InitNetState();
    }

    public void InitNetState()
    {
        m_PingState = GetPingState(m_PingValue);
        var format = m_PingState switch { EPingState.Green => kGreenPing, EPingState.Yellow => kYellowPing, _ => kRedPing };
        Txt(kPingTxt)?.SetText(string.Format(CultureInfo.InvariantCulture, format, m_PingValue));
        Img(kSignalIcon)?.SetSprite((m_IsWifi ? kWifiSprite : kMobileSprite) + (uint)m_PingState);
    }

    public void UpdateCurrency()
    {
        if (m_Pnl == null) return;
        var goods = GoodInfoHandle.instance;
        Txt(kGoldTxt)?.SetText(goods.GetCurrencyNumById(1).ToFloorStr());
        Txt(kSoulTxt)?.SetText(goods.GetCurrencyNumById(2).ToFloorStr());
        var devour = EquipDataCenter.GetDevourIDAndNum();
        if (devour.Count > 0) Txt(kDevourNum)?.SetText(goods.GetCurrencyNumById(devour[0]).ToFloorStr());
    }

    // ---- Tabs and the side column ----

    private void OnTab(Vector2 pos, int idx)
    {
        var tab = Array.IndexOf(kTabButtons, idx);
        if (tab < 0) return;
        ChangeOpenState(tab, !m_ViewOpenList[tab]);
        ChangePos();
    }

    public void ChangeOpenState(int index, bool state)
    {
        for (var i = 0; i < m_ViewListNum; i++) m_ViewOpenList[i] = i == index && state;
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
                case 0:
                    equip.GetAllInfoReq();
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
        if (open == m_LastOpenState) return;
        m_LastOpenState = open;
        var pnl = m_Pnl;
        if (pnl == null) return;
        var shift = (open ? -kColumnShift : kColumnShift) * UIRoot.uiScale;
        if (RunTables.ConstInt(kGodHoodGroupConst) != 0) Shift(kGodHoodRoot, shift);
        Shift(kEquipStrip, shift);
        foreach (var e in kTabButtons) Shift(e, shift);
        Shift(kTalentIcon, shift);
        foreach (var e in ColumnTriggerElems()) pnl.RemoveTrigger(e);
        foreach (var e in ColumnTriggerElems()) Elem(e)?._Reset();
        AddColumnTriggers(pnl);
    }

    private void Shift(int idx, float dx)
    {
        var t = Elem(idx)?.rectTransform;
        if (t == null) return;
        var p = t.position;
        t.position = new Vector3(p.x + dx, p.y, 0f);
    }

    // ---- Keys ----

    public void OnKeyboardCtrl(KeyCode key, KeyboardStatus status, float pressedTime)
    {
        if (status != KeyboardStatus.Press || !ready) return;
        switch (key)
        {
            case KeyCode.Q:
                ClickSkill(0);
                break;
            case KeyCode.E:
                ClickSkill(1);
                break;
            case KeyCode.R:
                ClickTalent(kTalentKeyPos);
                break;
        }
    }

    // ---- Skills and talent ----

    private static SkillDetail? Detail(LeadData? l, uint slot)
    {
        var details = l?.skillData?.skillDetails;
        return details != null && slot < details.Length ? details[slot] : null;
    }

    public void ClickSkill(uint skillIdx)
    {
        var l = lead;
        var d = Detail(l, skillIdx);
        if (l != null && d != null && m_LevelData != null)
        {
            var ready = (float)(d.cdStamp - m_LevelData.time) <= 0f && (d.reFreshMaxCount < 1 || d.curCont >= 1);
            if (ready && !d.passive) l.CastSkill((int)skillIdx);
        }

        GameUI.instance.Close("skilltip");
    }

    public void OnClickSkill(byte type, Vector2 pos, int idx)
    {
        if (idx != kTalentIcon) return;
        if (type == kPress) m_TalentIconHoldTimeStamp = TimeCtrl.serverSecond;
        else if (type == kRelease) ClickTalent(pos);
    }

    public void ClickTalent(Vector2 pos)
    {
        var l = lead;
        if (l != null && l.hasTalentSkill && TimeCtrl.serverSecond - m_TalentIconHoldTimeStamp < kHoldSeconds)
        {
            l.CastTalentSkill();
            return;
        }

        HeroSelDataCenter.instance.clickTalentPos = pos + new Vector2(0f, kTalentTipRise);
        GameUI.instance.Open(GameUIDefine.kHeroTalentTip, null);
    }

    private void UpdateTalentCd(LeadData l, double now)
    {
        var d = Detail(l, 2);
        if (d == null) return;
        var rem = (float)(d.cdStamp - now);
        Img(kTalentCd)?.SetFillAmount(d.cd > 0f ? Math.Clamp(rem / d.cd, 0f, 1f) : 0f);
        var shown = rem > 0f ? (long)Math.Round(rem, MidpointRounding.AwayFromZero) : -1;
        if (shown == m_ShownTalentCd) return;
        m_ShownTalentCd = shown;
        Txt(kTalentCdTxt)?.SetText(shown >= 0 ? rem.ToString("0", CultureInfo.InvariantCulture) : "");
    }

    // ---- Treasure strip ----

    public void UpdateAllEquipInfo()
    {
        if (m_Pnl == null || equip.updateType != 3) return;
        for (var k = 0; k < EquipDataCenter.kMaxEquipNum; k++)
        {
            var info = equip.GetInfoByPosAndType(3, k + 1);
            var row = info != null ? equip.GetEquipConfigById((uint)info.treasureId) : null;
            var quality = ExcelDataManager.instance.GetExcelData<QualityInfo>("QualityInfo", row?.quality ?? 0, true);
            Img(kEquipFrame0 + k)?.SetSprite(quality?.TreasureFrame ?? 0);
            var occupied = row != null;
            Show(kEquipIcon0 + k, occupied);
            Show(kEquipType0 + k, occupied);
            Show(kUnequip0 + k, occupied);
            if (!occupied) continue;
            Img(kEquipIcon0 + k)?.SetSprite(row!.icon);
            var type = ExcelDataManager.instance.GetExcelData<TreasureTypeIcon>("TreasureTypeIcon", row!.type, true);
            Img(kEquipType0 + k)?.SetSprite(type?.MiniIcon ?? 0);
        }
    }

    private void OnEquipFrame(Vector2 pos, int idx)
    {
        var info = equip.GetInfoByPosAndType(3, idx - kEquipFrame0 + 1);
        if (info != null) GoodInfoHandle.instance.ShowGoodTip((int)info.treasureId, Elem(idx)?.gameObject);
    }

    private void OnUnequip(Vector2 pos, int idx)
    {
        var info = equip.GetInfoByPosAndType(3, idx - kUnequip0 + 1);
        if (info != null) equip.TreasureChangePosReq((int)info.pos, 3, 1, info);
    }

    public void UpdateEachQualityNum() => Show(kCompoundWarn, equip.CanCompound());

    public void UpdateEquipDevour() =>
        Txt(kDevourTxt)?.SetText(string.Format(CultureInfo.InvariantCulture, "{0}/{1}", equip.devourTreasureTypeNum, equip.devourTreasureTypeNumMax));

    public void EquipHadFull() => m_EquipRemoveBtnMovie = true;

    public void PlayEquipHadFullMovie()
    {
        if (!m_EquipRemoveBtnMovie) return;
        m_EquipRemoveBtnMovieNum++;
        var n = m_EquipRemoveBtnMovieNum;
        var color = n % 2 == 1 ? ColorOf(kFlashYellow) : Color.white;
        if (n >= 5)
        {
            m_EquipRemoveBtnMovieNum = 0;
            m_EquipRemoveBtnMovie = false;
            color = Color.white;
        }

        for (var k = 0; k < EquipDataCenter.kMaxEquipNum; k++)
            if (Img(kUnequip0 + k) is { } img) img.color = color;
    }

    private static Color ColorOf(string hex) => Engine.UI.ColorUtility.TryParseHtmlString(hex, out var c) ? c : Color.white;

    public void UpdateEquipUIFx() => PlayUIFx(kEquipFx, kEquipUIFx);

    public void UpdateSkillUIFx() => PlayUIFx(kSkillFx, kSkillUIFx);

    private void PlayUIFx(int elem, uint fx)
    {
        var raw = m_Pnl?.GetUIRawImage(elem);
        if (raw == null) return;
        if (!raw.activeSelf) raw.SetActive(true);
        raw.SetFx(fx);
    }

    public void UpdateMagicFrag() => Elem(kFragTab)?.SetRedDot(MagicFragDataCenter.instance.GetRedNum() > 0);

    // ---- Buffs ----

    private static Dictionary<uint, PSyncBuffElem> buffs => LevelDataCenter.instance.pSyncBuffElemDict;

    public void AddBuff()
    {
        var pnl = m_Pnl;
        if (pnl == null) return;
        m_BuffCdDict.Clear();
        m_BuffFxObjList.Clear();
        ClearBuffTrigger();
        var now = m_LevelData?.time ?? 0;
        var slot = 0;
        m_Scratch.Clear();
        foreach (var (id, buff) in buffs)
        {
            if (slot >= kBuffMax) break;
            if (buff == null) continue;
            var root = m_BuffStartIdx + 4 * slot;
            slot++;
            var row = ExcelDataManager.instance.GetExcelData<Buff>("Buff", id, true);
            Show(root, true);
            Img(root + 1)?.SetSprite(row?.Icon ?? 0);
            SetStack(root + 3, buff.stackNum);
            var dur = buff.endTime - buff.startTime;
            var cd = Img(root + 2);
            cd?.SetFillAmount(dur < -999 ? 0f : 1f);
            m_BuffCdDict[id] = cd;
            pnl.AddTrigger(UITrigger.TriggerType.UINormal, 4, UITouch.kClick, root, m_OnBuff);
            m_BuffTrigerDict[root] = id;
            if (row is { Fx: not 0 }) BuffFx(id, row, buff, now);
        }

        for (; slot < kBuffMax; slot++) Show(m_BuffStartIdx + 4 * slot, false);
        RecycleBuffFxExcept();
    }

    // One effect per buff: kept across rebuilds, living for the buff's remaining time (a buff without end keeps it until it goes).
    private void BuffFx(uint id, Buff row, PSyncBuffElem buff, double now)
    {
        m_Scratch.Add(id);
        if (!m_BuffFxDict.TryGetValue(id, out var fx) || !FxMgr.instance.IsFxUsing(fx.uid))
        {
            var timed = buff.endTime - buff.startTime > 0;
            var left = timed ? (float)((buff.endTime - now * 1000.0) / 1000.0) : FxObj.kKeepPlaying;
            if (timed && left <= 0f) return;
            fx = FxMgr.instance.CreateFx(row.Fx, null, left);
            if (fx == null) return;
            m_BuffFxDict[id] = fx;
        }

        if (lead is { } l) fx.SetPosition(l.position.x, l.position.y, l.position.z);
        if (row.FxFollow == 1) m_BuffFxObjList.Add(fx);
    }

    // The ids in m_Scratch keep their effects; every other effect is recycled.
    private void RecycleBuffFxExcept()
    {
        var kept = m_Scratch.Count;
        foreach (var id in m_BuffFxDict.Keys)
            if (m_Scratch.IndexOf(id, 0, kept) < 0) m_Scratch.Add(id);
        for (var i = kept; i < m_Scratch.Count; i++)
        {
            var id = m_Scratch[i];
            if (m_BuffFxDict.Remove(id, out var fx) && FxMgr.instance.IsFxUsing(fx.uid)) FxMgr.instance.RecycleEffect(fx);
        }

        m_Scratch.Clear();
    }

    private void SetStack(int elem, long stackNum)
    {
        var txt = Txt(elem);
        if (txt == null) return;
        txt.SetActive(stackNum > 1);
        if (stackNum > 1) txt.SetText(stackNum.ToString(CultureInfo.InvariantCulture));
    }

    public void DelBuff() => AddBuff();

    public void UpdateBuff()
    {
        var slot = 0;
        foreach (var (_, buff) in buffs)
        {
            if (slot >= kBuffMax) break;
            if (buff == null) continue;
            SetStack(m_BuffStartIdx + 4 * slot + 3, buff.stackNum);
            slot++;
        }
    }

    public void UpdateBuffCd(double now)
    {
        var list = buffs;
        foreach (var (id, cd) in m_BuffCdDict)
        {
            if (!list.TryGetValue(id, out var buff)) continue;
            var dur = buff.endTime - buff.startTime;
            if (dur <= 0) continue;
            var left = buff.endTime - now * 1000.0;
            if (left <= 0)
            {
                cd?.SetFillAmount(1f);
                list.Remove(id);
            }
            else cd?.SetFillAmount((float)(1.0 - left / dur));
        }

        if (lead is not { } l) return;
        foreach (var fx in m_BuffFxObjList) fx.SetPosition(l.position.x, l.position.y, l.position.z);
    }

    public void ClearBuffTrigger()
    {
        foreach (var root in m_BuffTrigerDict.Keys) m_Pnl?.RemoveTrigger(root);
        m_BuffTrigerDict.Clear();
    }

    public void OpenBuffTipView(Vector2 pos, int idx)
    {
        if (!m_BuffTrigerDict.TryGetValue(idx, out var id)) return;
        var data = LevelDataCenter.instance;
        data.selBuffID = id;
        data.buffPos = pos;
        if (UIPanelManager.instance.GetPanelStatus(GameUIDefine.kBuffTipView) == EnumPanelStatus.ResLoaded) MsgManager.instance.Dispatch(MsgEnum.UpdateSelBuffId);
        else GameUI.instance.Open(GameUIDefine.kBuffTipView, null);
    }

    public void ClearBuffData()
    {
        m_BuffCdDict.Clear();
        ClearBuffTrigger();
        m_BuffFxObjList.Clear();
        m_Scratch.Clear();
        RecycleBuffFxExcept();
        if (LevelDataCenter.hasInstance) buffs.Clear();
        CloseOtherFuncView(GameUIDefine.kBuffTipView);
    }

    // ---- God-hood ----

    public void InitGodHood()
    {
        var g = god;
        Img(kGodHoodRing)?.SetFillAmount(g.needKill > 0 ? g.killed / g.needKill : 0f);
        Img(kGodHoodIcon)?.SetSprite(g.killedReach ? kNormalIcon : kGreyIcon);
        Show(kGodHoodWarn, g.killedReach && g.currentState == (uint)EGodHoodState.Killing);
        Show(kCallImg, g.currentState == (uint)EGodHoodState.EnableCallBoss);
        Txt(kStageName)?.SetText(g.GetStageName() ?? "");
    }

    public void ReSetGodhoodAlpha() => SetGodHoodAlpha(kGodHoodNorAlpha);

    private void SetGodHoodAlpha(float a)
    {
        Img(kGodHoodRing)?.SetAlpha(a);
        Img(kGodHoodIcon)?.SetAlpha(a);
        Img(kStageBg)?.SetAlpha(a);
        Txt(kStageName)?.SetAlpha(a);
    }

    public void OnGodHoodLevelUp()
    {
        AudioMgr.instance.Play(kLevelUpSound);
        if (god.GetStageName() is { } stage) Txt(kStageName)?.SetText(stage);
        Img(kGodHoodIcon)?.SetSprite(kGreyIcon);
        Show(kCallImg, false);
        SetChallengBoss(false);
        BreakBarrierState();
        SetIceWarn();
    }

    public void OnGodHoodKilledReach()
    {
        Txt(kChallengeTxt)?.SetText(kReachText);
        Show(kGodHoodWarn, god.currentState == (uint)EGodHoodState.Killing);
        Img(kGodHoodIcon)?.SetSprite(kNormalIcon);
        Show(kCallImg, god.currentState == (uint)EGodHoodState.EnableCallBoss);
    }

    public void OnCalledBoss()
    {
        Txt(kCallTxt)?.SetText(kCallText);
        if (god.currentState != (uint)EGodHoodState.Killing)
        {
            Show(kCallImg, true);
            SetChallengBoss(false);
            return;
        }

        AudioMgr.instance.Play(kCallSound);
        Show(kCallImg, false);
        SetChallengBoss(true);
    }

    public void SetChallengBoss(bool isShow)
    {
        Show(kChallengeTxt, isShow);
        Show(kGodHoodWarn, isShow);
    }

    public void OnGodDataChanged()
    {
        var g = god;
        if (g.godHoodLevel == g.godHoodExlMax - 1)
        {
            Txt(kCallTxt)?.SetText(kLastCallText);
            Show(kCallImg, true);
            Img(kGodHoodIcon)?.SetSprite(kNormalIcon);
            SetGodHoodAlpha(kGodHoodAlpha);
            Show(kGodHoodWarn, false);
            return;
        }

        Img(kGodHoodRing)?.SetFillAmount(g.needKill > 0 ? g.killed / g.needKill : 0f);
    }

    public void OnGodHoodAttrAnim() => ShootTextDataCenter.instance.ShowTextAnimList(god.GetAttrArr());

    public void OpenGodHoodView(byte type, Vector2 pos, int idx)
    {
        if (type == kPress)
        {
            m_GodHoodHoldTimeStamp = TimeCtrl.serverSecond;
            return;
        }

        if (type != kRelease) return;
        var g = god;
        if (TimeCtrl.serverSecond - m_GodHoodHoldTimeStamp > kHoldSeconds || !g.killedReach)
        {
            GameUI.instance.Open(GameUIDefine.kGodHood, null);
            return;
        }

        if (m_LevelData?.curRoomType == RoomType.GoldRoom) g.ReqGodHoodBoss(g.currentState == (uint)EGodHoodState.Killing ? 1u : 0u);
        else ShootTextDataCenter.instance.ShowSystemText(kNotGoldRoomText);
    }

    // ---- Break-barrier and the ice boss ----

    public void BreakBarrierState()
    {
        foreach (var e in new[] { kBreakCancelBtn, kBreakBtn, kBreakCondTxt, kBreakRewardTxt, kBreakBg }) Show(e, false);
    }

    public void BreakBarrierUpdate() => BreakBarrierState();

    private void UpdateBreakBarrierList(double now)
    {
        var list = god.breakBarrierbossList;
        if (list.Count == 0) return;
        for (var i = list.Count - 1; i >= 0; i--)
        {
            var entry = list[i];
            if (entry.refreshTime / 1000 >= now) continue;
            list.RemoveAt(i);
            var row = ExcelDataManager.instance.GetExcelData<BreakBarrier>("BreakBarrier", (uint)entry.stdId, true);
            // An entry without its row goes without a notice.
            if (row != null) ShootTextDataCenter.instance.ShowBreakBarrier(row.Title);
        }

        if (list.Count == 0) BreakBarrierState();
    }

    public void CheckIceBossState() => SetIceWarn();

    public void SetIceWarn()
    {
        var due = IceBossDue();
        if (due == m_IceWarnShown) return;
        m_IceWarnShown = due;
        Show(kIceBossWarn, due);
    }

    /// <summary>An ice-fire boss whose refresh time has passed and whose god-hood level is met.</summary>
    private bool IceBossDue()
    {
        var room = LevelDataCenter.instance.iceFireRoomData;
        if (room == null || m_LevelData == null) return false;
        var now = m_LevelData.time;
        var level = GodHoodDataCenter.instance.godHoodLevel;
        foreach (var m in room.monstersData)
            if (m is { isBoss: true } && m.cdTStamp != 0 && Math.Max(m.cdTStamp - now, 0) <= 0 && level >= m.godHoodLvl) return true;
        return false;
    }

    // ---- Rounds and the boss ----

    public void UpdateCurRound()
    {
        var data = m_LevelData;
        var list = m_Pnl?.GetUIScroll(kRoundList);
        if (data == null || data.curRound == 0 || list == null) return;
        if (m_RoundNames.Length != data.maxRound)
        {
            m_RoundNames = new string[Math.Max(0, data.maxRound)];
            Array.Fill(m_RoundNames, kRoundCell);
        }

        list.InitList(m_RoundNames, m_UpdataAction, m_ClickAction, 1);
    }

    public void UpdateBossState() => UpdateCurRound();

    public void UpdataAction(int index, UICell cell)
    {
        var data = m_LevelData;
        if (data == null) return;
        var cur = data.curRound;
        cell.GetUIElem(1)?.SetSize(index == cur ? m_BossRootSelSize : m_BossRootSelSize * m_BossScaleRatio);
        var icon = cell.GetUIImage(2);
        icon?.SetSize(index == cur ? m_BossIconSelSize : m_BossIconSelSize * m_BossScaleRatio);
        icon?.SetAlpha(index < cur ? 0.25f : 1f);
        cell.GetUIElem(4)?.SetActive(index == cur);
        cell.GetUIElem(3)?.SetActive(index < cur);
        var link = cell.GetUIImage(0);
        link?.SetSprite(index < cur ? kPassedLink : kNextLink);
        link?.SetActive(index != data.maxRound);
        var marker = Elem(kTimeLine)?.rectTransform;
        if (marker != null) marker.localPosition = new Vector3((cur - 1) * kRoundStep + k_StartPosX, marker.localPosition.y, 0f);
    }

    public void ClickAction(int index, UICell cell, Vector2 pos) { }

    private void UpdateBossTime(double now)
    {
        var data = m_LevelData!;
        var secs = TimeClamp.WholeSeconds(data.bossFightBeginTStamp - now, "[Level] bossFightBeginTime");
        if (secs == m_ShownBossSecs) return;
        m_ShownBossSecs = secs;
        var m = Math.Max(secs / 60 % 60, 0);
        var s = Math.Max(secs % 60, 0);
        int.TryParse(m_BossTimeDownStr, NumberStyles.Integer, CultureInfo.InvariantCulture, out var red);
        var format = m > 0 || s > red ? "{0:00}:{1:00}" : "{0:00}:<color=#ff0000>{1:00}</color>";
        Txt(kBossTimeTxt)?.SetText(string.Format(CultureInfo.InvariantCulture, format, m, s));
    }

    private void CheckBossComing(double now)
    {
        var data = m_LevelData!;
        if (m_BossComing || data.curRoomType == RoomType.BossRoom || now < data.bossFightBeginTStamp || data.bossUid == 0) return;
        GameUI.instance.Open(GameUIDefine.kBossComingView, null);
        m_BossComing = true;
    }

    public void UpdateLevelData()
    {
        UpdateCurRound();
        Txt(kStateTxt)?.SetText("");
        Show(kLeaveBtn, false);
        m_Pnl?.SetTriggerStatus(false, kLeaveBtn);
        var data = m_LevelData;
        if (data == null || data.curRound == 0 || data.curRoomType != RoomType.BossRoom) return;
        if (data.bossEnd == 1 && data.curRound < data.maxRound)
        {
            ShowLeave(kWonRoundText);
            return;
        }

        UpdateDupStateText();
    }

    public void UpdateDupStateText()
    {
        var data = m_LevelData;
        if (data == null || data.curRound < data.maxRound || data.bossEnd != 1) return;
        var offer = DimensionDataCenter.instance.selectTStamp;
        if (offer * 0.001 - data.time <= 0) ShowLeave(kRunDoneText);
    }

    private void ShowLeave(uint text)
    {
        Txt(kStateTxt)?.SetText(text);
        Show(kLeaveBtn, true);
        m_Pnl?.SetTriggerStatus(true, kLeaveBtn);
    }

    // ---- Rooms ----

    private static bool HasRoom(RoomType type)
    {
        var h = handler;
        if (h == null) return false;
        foreach (var room in h.rooms)
            if (room.roomType == type) return true;
        return false;
    }

    public void OnRoomChange()
    {
        var data = m_LevelData;
        if (m_Pnl == null || data == null) return;
        var type = data.curRoomType;
        Show(kGoldShortcut, type != RoomType.GoldRoom && type != RoomType.BossRoom);
        Img(kGoldShortcut)?.SetSprite(type == RoomType.GoldRoom ? kCurRoomSprite : kOtherRoomSprite);
        m_Pnl.SetTriggerStatus(type != RoomType.GoldRoom, kGoldShortcut);
        if (type == RoomType.BossRoom)
        {
            foreach (var e in new[] { kTimeLine, kIceFireShortcut, kGeneShortcut, kDimensionShortcut }) Show(e, false);
            if (UIPanelManager.instance.GetPanelStatus(GameUIDefine.kBossComingView) == EnumPanelStatus.ResLoaded)
            {
                GameUI.instance.Close(GameUIDefine.kBossComingView);
                m_BossComing = false;
            }
        }
        else
        {
            Show(kTimeLine, true);
            Show(kIceFireShortcut, true);
            Show(kGeneShortcut, LevelDataCenter.instance.geneRoomOpen);
        }

        Img(kIceFireShortcut)?.SetSprite(type == RoomType.IceFireRoom ? kCurRoomSprite : kOtherRoomSprite);
        var dimension = LevelDataCenter.instance.dimensionRoomData;
        switch (type)
        {
            case RoomType.GeneRoom:
                Img(kGeneShortcut)?.SetSprite(kCurRoomSprite);
                Show(kRoundBg, true);
                Show(kKillBossRoot, true);
                Img(kDimensionShortcut)?.SetSprite(kOtherRoomSprite);
                break;
            case RoomType.Dimension:
                Img(kGeneShortcut)?.SetSprite(kOtherRoomSprite);
                Show(kRoundBg, false);
                Show(kKillBossRoot, false);
                Show(kDimensionShortcut, true);
                Img(kDimensionShortcut)?.SetSprite(kCurRoomSprite);
                if (dimension is { name: { } n }) Txt(kDimensionName)?.SetText(n);
                break;
            default:
                Img(kGeneShortcut)?.SetSprite(kOtherRoomSprite);
                Show(kRoundBg, true);
                Show(kKillBossRoot, true);
                Img(kDimensionShortcut)?.SetSprite(kOtherRoomSprite);
                break;
        }

        if (dimension != null) Show(kKillBossRoot, false);
        BreakBarrierState();
    }

    private void OnShortcut(Vector2 pos, int idx)
    {
        var type = idx switch
        {
            kGoldShortcut => RoomType.GoldRoom,
            kIceFireShortcut => RoomType.IceFireRoom,
            kGeneShortcut => RoomType.GeneRoom,
            _ => RoomType.Dimension,
        };
        // A room kind the run lacks sends nothing.
        if (handler is { } h && HasRoom(type)) h.ReqTransferRoom(type);
    }

    public void InitBossRoomUI() => Show(kTimeLine, false);

    private void ShowDimension()
    {
        var dimension = LevelDataCenter.instance.dimensionRoomData;
        Show(kDimensionShortcut, dimension != null);
        if (dimension is { name: { } n }) Txt(kDimensionName)?.SetText(n);
    }

    // ---- Experience, death and relive ----

    public void UpdateRoleExp()
    {
        if (m_Pnl == null) return;
        BloodMgr.instance.UpdatePlayerExp();
        var data = LevelDataCenter.instance;
        Img(kExpBar)?.SetFillAmount(data.nextExpLvl == 0 ? 1f : data.curExpLvl / data.nextExpLvl);
        Txt(kLevelTxt)?.SetText(data.roleLvl.ToString(CultureInfo.InvariantCulture));
        if (HeroSelDataCenter.instance.curSelHero is { } hero)
        {
            var row = ExcelDataManager.instance.GetExcelData<HeroAttr>("HeroAttr", (uint)hero.id, true);
            if (row != null) Img(kHeroHead)?.SetSprite(row.Head);
        }
    }

    public void OnLeadExpLvlUp()
    {
        LeadFx(kLevelUpFx);
        ShootTextDataCenter.instance.ShowTextAnimList(HeroSelDataCenter.instance.GetHeroExpAttrArr());
    }

    private static void LeadFx(uint id)
    {
        var fx = FxMgr.instance.CreateFx(id, null, null);
        if (fx != null && lead is { } l) fx.SetPosition(l.position.x, l.position.y, l.position.z);
    }

    public void ChangeHeroExpPos()
    {
        m_HeroExpOpenState = !m_HeroExpOpenState;
        var shift = (m_HeroExpOpenState ? kColumnShift : -kColumnShift) * UIRoot.uiScale;
        Shift(kExpRoot, shift);
        if (m_HeroExpOpenState) AttrDataCenter.instance.ReqAttrShowData();
        else GameUI.instance.Close("attr_show_view");
        Show(kExpOpenMark, m_HeroExpOpenState);
        m_Pnl?.RemoveTrigger(kExpRoot);
        Elem(kExpRoot)?._Reset();
        AddExpTrigger();
    }

    public void AddExpTrigger() => m_Pnl?.AddTrigger(UITrigger.TriggerType.UINormal, 5, UITouch.kClick, kExpRoot, m_OnExpRoot);

    public void OnPlayerDied()
    {
        AudioMgr.instance.Play(kDieSound);
        if (god.currentState == (uint)EGodHoodState.EnableCallBoss) god.currentState = (uint)EGodHoodState.Killing;
        GameUI.instance.Open(GameUIDefine.kDieSelectView, null);
    }

    public void OnLeadWaitRelive()
    {
        BloodMgr.instance.SetPlayerWaitForRelive();
        m_WaitRelive = true;
    }

    public void OnLeadRelive()
    {
        m_WaitRelive = false;
        BloodMgr.instance.SetPlayerRelive();
        LeadFx(kReliveFx);
        CloseOtherFuncView(GameUIDefine.kDieSelectView);
    }
}
