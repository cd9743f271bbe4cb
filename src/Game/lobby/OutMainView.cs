using System.Globalization;
using Engine;
using Engine.Platform;
using ReZovodiza;

namespace Corvane.Lobby;

/// <summary>
/// The lobby ("out_main_view"): name, account level and experience, red dots, the daily-box block,
/// ping, battery and frame rate, and the entries to every lobby page.
/// </summary>
public sealed class OutMainView : UIView
{
    public const string kAccountView = "account_view";
    public const string kHeroView = "hero_view";
    public const string kShopView = "shop_view";
    public const string kArchiveEquipment = "archive_equipment";
    public const string kWikiSkillView = "wiki_skill_view";
    public const string kEnhanceTipView = "enhance_tip_view";
    public const string kDailyBoxView = "daily_box_view";
    public const string kOutsideSettingView = "outside_setting_view";
    public const string kOutsideLotteryView = "outside_lottery_view";
    public const string kRankDiffView = "rank_diff_view";

    public const string kGreenFormat = "<color=#6ee1a7>{0}ms</color>";
    public const string kYellowFormat = "<color=#f4c45d>{0}ms</color>";
    public const string kRedFormat = "<color=#f14848>{0}ms</color>";
    public const string kCountdownFormat = "<color=#f14848>{0:0}h {1:00}m</color>";
    public const string kFpsFormat = StatusBar.kFpsFormat;
    public const uint kWifiSprite = StatusBar.kWifiSprite;
    public const uint kMobileSprite = StatusBar.kMobileSprite;
    public const uint kBoxClosedSprite = 1230001;
    public const uint kBoxReadySprite = 1230002;
    public const uint kLobbyFx = 32002;
    public const uint kBoxFx = 107;
    public const uint kOpenAudio = 2;

    private UIBloodBar? m_PlayeExpBar;
    private UIImage? m_AccountRewardIcon;
    private UITMPText? m_AccountLvlTxt;
    private UITMPText? m_PlayerName;
    private UIImage? m_TreasureBg;
    private UIImage? m_WarriorBg;
    private UIImage? m_TaskBg;
    private UIRawImage? m_FxRawImg;
    private UIImage? m_ArchiveEquipBg;
    private UIImage? m_BoxIcon;
    private UIRawImage? m_BoxUIFx;
    private UITMPText? m_BoxTitle;
    private UITMPText? m_BoxLvl;
    private UITMPText? m_BoxState;
    private UIImage? m_DiscussBtn;

    private readonly StatusBar m_StatusBar = new(kGreenFormat, kYellowFormat, kRedFormat);
    private DailyBoxData? m_DailyBoxData;

    private readonly Action m_UpdateAccountLvlExp;
    private readonly Action m_UpdateAllRedNum;
    private readonly Action m_OnRoomChange;
    private readonly Action m_GetDailyBoxReward;
    private readonly Action m_UpdateDailyBoxInfo;
    private readonly Action m_OnFrame;
    private readonly Action<bool> m_OnReview;
    private readonly object[] m_CountdownArgs = new object[2];

    public OutMainView(string name) : base(name, EnumPanelGrade.Second)
    {
        m_UpdateAccountLvlExp = UpdateAccountLvlExp;
        m_UpdateAllRedNum = UpdateAllRedNum;
        m_OnRoomChange = OnRoomChange;
        m_GetDailyBoxReward = GetDailyBoxReward;
        m_UpdateDailyBoxInfo = UpdateDailyBoxInfo;
        m_OnFrame = OnFrame;
        m_OnReview = OnReview;
    }

    public bool isWifi => m_StatusBar.isWifi;
    public int pingValue => m_StatusBar.pingValue;
    public EPingState pingState => m_StatusBar.pingState;
    public float batteryValue => m_StatusBar.batteryValue;
    public int fpsValue => m_StatusBar.fpsValue;

    protected override void OnBind(UIPanel pnl)
    {
        m_PlayeExpBar = pnl.GetUIBlood(5);
        m_PlayeExpBar?.CloneMat("exp");
        m_AccountRewardIcon = pnl.GetUIImage(7);
        m_AccountLvlTxt = pnl.GetUITMPText(8);
        m_PlayerName = pnl.GetUITMPText(9);
        // The name the player chose shows as typed.
        if (m_PlayerName?.GetTextComponent() is { } name) name.richText = false;
        m_TreasureBg = pnl.GetUIImage(27);
        m_WarriorBg = pnl.GetUIImage(32);
        m_TaskBg = pnl.GetUIImage(37);
        m_FxRawImg = pnl.GetUIRawImage(40);
        var signal = pnl.GetUIImage(42);
        var battery = pnl.GetUIBlood(44);
        battery?.CloneMat("electric");
        m_StatusBar.Bind(signal, battery, pnl.GetUITMPText(45), pnl.GetUITMPText(46));
        m_ArchiveEquipBg = pnl.GetUIImage(48);
        m_BoxIcon = pnl.GetUIImage(51);
        m_BoxUIFx = pnl.GetUIRawImage(52);
        m_BoxTitle = pnl.GetUITMPText(53);
        m_BoxLvl = pnl.GetUITMPText(54);
        m_BoxState = pnl.GetUITMPText(55);
        m_DiscussBtn = pnl.GetUIImage(56);
    }

    protected override void OnShow()
    {
        var p = panel!;
        // Recycling clears the triggers, so they are added at every load (adding replaces).
        RegisterButtons(p);
        AddListeners();
        p.GetUITMPText(28)?.SetText(1008001);
        p.GetUITMPText(29)?.SetText(1008002);
        p.GetUITMPText(49)?.SetText(1008003);
        p.GetUITMPText(31)?.SetText(1008004);
        p.GetUITMPText(58)?.SetText(1028002);
        p.GetUITMPText(57)?.SetText(1028001);
        UpdateAccountLvlExp();
        HeroViewDataCenter.instance.activeHeroId = 0;
        AccountLvlDataCenter.instance.ReqGetAllRedPoint();
        AudioMgr.instance.Play(kOpenAudio);
        m_FxRawImg?.SetFx(kLobbyFx);

        m_StatusBar.Draw();

        m_DailyBoxData = DailyBoxDataCenter.instance.dailyBoxData;
        if (m_DailyBoxData != null)
        {
            DrawDailyBox(true);
            bool review = m_DailyBoxData.state == 1;
            m_DiscussBtn?.SetActive(review);
            m_DiscussBtn?.SetTriggerStatus(review);
        }

        Hook(m_OnFrame);
    }

    // Whoever clears the screen (the run's clean-up) leaves no listener or hook behind.
    protected override void OnStop()
    {
        m_FxRawImg?.RecycleFx();
        m_BoxUIFx?.RecycleFx();
    }

    private void AddListeners()
    {
        Listen(MsgEnum.UpdateAccountLvlExp, m_UpdateAccountLvlExp);
        Listen(MsgEnum.UpdateAllRedNum, m_UpdateAllRedNum);
        Listen(MsgEnum.RoomEnter, m_OnRoomChange);
        Listen(MsgEnum.GetDailyBoxReward, m_GetDailyBoxReward);
        Listen(MsgEnum.UpdateDailyBoxInfo, m_UpdateDailyBoxInfo);
    }

    // ---- Drawing ----

    private void UpdateAccountLvlExp()
    {
        var acc = AccountLvlDataCenter.instance;
        m_AccountLvlTxt?.SetText(acc.accountLvl.ToString(CultureInfo.InvariantCulture));
        m_PlayerName?.SetText(acc.name);
        var rate = acc.GetExpRate(acc.GetNeedExp(acc.accountLvl));
        if (rate != null) m_PlayeExpBar?.SetCurrentPercent(rate.Value);
    }

    private void UpdateAllRedNum()
    {
        var acc = AccountLvlDataCenter.instance;
        int growth = acc.GetRedNum(RedDotModuleId.SecrectBook) + acc.GetRedNum(RedDotModuleId.BossArmor)
            + acc.GetRedNum(RedDotModuleId.Gene) + acc.GetRedNum(RedDotModuleId.TreasureAlbum);
        m_TreasureBg?.SetRedDot(growth > 0);
        m_WarriorBg?.SetRedDot(acc.GetRedNum(RedDotModuleId.Hero) + acc.GetRedNum(RedDotModuleId.HeroProfReward) > 0);
        m_AccountRewardIcon?.SetActive(acc.GetRedNum(RedDotModuleId.AccountLvlReward) > 0);
        m_TaskBg?.SetRedDot(acc.GetRedNum(RedDotModuleId.LoopTask) > 0);
        m_ArchiveEquipBg?.SetRedDot(acc.GetRedNum(RedDotModuleId.ArchiveEquip) > 0);
    }

    public static EPingState GetPingState(int ping) => StatusBar.GetPingState(ping);

    private void DrawDailyBox(bool atLoad)
    {
        var data = m_DailyBoxData!;
        uint diff;
        if (data.yesterdayBoxState == 1)
        {
            m_BoxState?.SetText(1026006);
            diff = data.yesterdayDiff;
            if (atLoad)
            {
                m_BoxUIFx?.SetFx(kBoxFx);
                m_BoxUIFx?.SetAlpha(1f);
                m_BoxTitle?.SetText(1026005);
                m_BoxIcon?.SetSprite(kBoxReadySprite);
            }
        }
        else
        {
            WriteCountdown();
            diff = data.todayDiff;
            if (atLoad)
            {
                m_BoxUIFx?.SetAlpha(0f);
                m_BoxIcon?.SetSprite(kBoxClosedSprite);
                m_BoxTitle?.SetText(1026001);
            }
        }
        m_BoxLvl?.SetText(DailyBoxDataCenter.GetDiffName(diff));
    }

    private void WriteCountdown()
    {
        if (m_DailyBoxData == null || m_BoxState == null) return;
        var seconds = Math.Round(m_DailyBoxData.nextTStamp - TimeCtrl.serverSecond, MidpointRounding.ToEven);
        var span = TimeClamp.Span(seconds, "[DailyBox] lastTime");
        // Whole hours: a box due in more than a day must not read as due within the hour.
        m_BoxState.SetText(FormatCountdown((int)span.TotalHours, span.Minutes));
    }

    // Countdown texts are cached by value so that the 0.3 s tick does not allocate.
    private int m_LastHours = int.MinValue;
    private int m_LastMinutes = int.MinValue;
    private string m_LastCountdown = "";

    private string FormatCountdown(int hours, int minutes)
    {
        if (hours == m_LastHours && minutes == m_LastMinutes) return m_LastCountdown;
        m_LastHours = hours;
        m_LastMinutes = minutes;
        m_CountdownArgs[0] = hours;
        m_CountdownArgs[1] = minutes;
        m_LastCountdown = string.Format(CultureInfo.InvariantCulture, kCountdownFormat, m_CountdownArgs);
        return m_LastCountdown;
    }

    private void UpdateDailyBoxInfo()
    {
        if (m_DailyBoxData != null) DrawDailyBox(false);
    }

    private void GetDailyBoxReward()
    {
        m_DailyBoxData = DailyBoxDataCenter.instance.dailyBoxData;
        if (m_DailyBoxData == null) return;
        var list = m_DailyBoxData.itemList;
        var items = new ItemData[list.Count];
        for (int i = 0; i < items.Length; i++) items[i] = new ItemData((uint)list[i].itemId, (uint)list[i].itemNum);
        RewardDataCenter.instance.ShowRewardData(Array.Empty<AttrData>(), items);
        m_BoxTitle?.SetText(1026001);
        m_BoxIcon?.SetSprite(kBoxClosedSprite);
        m_BoxUIFx?.RecycleFx();
        WriteCountdown();
        m_BoxLvl?.SetText(DailyBoxDataCenter.GetDiffName(m_DailyBoxData.todayDiff));
    }

    private void OnRoomChange() => GameUI.instance.Close(name);

    // ---- Per-frame ----

    private void OnFrame()
    {
        if (!TimeCtrl.timeMultiple_0p3) return;
        m_StatusBar.Refresh();
        UptateNextDailyBox();
    }

    private void UptateNextDailyBox()
    {
        if (m_DailyBoxData != null && m_DailyBoxData.yesterdayBoxState != 1) WriteCountdown();
    }

    // ---- Buttons ----

    private static readonly byte s_ClickRelease = (byte)(UITouch.kClick | (byte)UITrigger.MonitoredType.Release);

    private void Bind(UIPanel pnl, int order, byte mask, UITrigger.TriggerResponse response, params int[] elems)
    {
        foreach (var e in elems) pnl.AddTrigger(UITrigger.TriggerType.UINormal, order, mask, e, response);
    }

    private void RegisterButtons(UIPanel pnl)
    {
        Bind(pnl, 2, s_ClickRelease, OnClick(StartSelWorld), 10, 6);
        Bind(pnl, 1, UITouch.kClick, OnClick(() => Replace(() => GameUI.instance.Open(kAccountView, null))), 11, 3, 4, 5, 8, 7);
        Bind(pnl, 1, s_ClickRelease, OnClick(() => Replace(() => SecrectBookDataCenter.instance.Init())), 31, 27, 26);
        Bind(pnl, 1, s_ClickRelease, OnClick(() => Replace(() => GameUI.instance.Open(kHeroView, null))), 29, 32, 33);
        Bind(pnl, 1, s_ClickRelease, OnClick(() => Replace(() => GameUI.instance.Open(kShopView, null))), 28, 36, 35);
        Bind(pnl, 1, s_ClickRelease, OnClick(() => Replace(OpenTaskView)), 37, 38, 39);
        Bind(pnl, 1, s_ClickRelease, OnClick(() => Replace(() => GameUI.instance.Open(kArchiveEquipment, null))), 49, 47, 48);
        Bind(pnl, 1, s_ClickRelease, OnClick(() => Replace(() => GameUI.instance.Open(kWikiSkillView, null))), 61, 60, 59);
        Bind(pnl, 1, s_ClickRelease, OnClick(() => GameUI.instance.Open(kEnhanceTipView, null)), 62);
        Bind(pnl, 2, UITouch.kClick, OnClick(OpenDailyBoxView), 51);
        Bind(pnl, 2, UITouch.kClick, OnClick(OpenDiscuss), 56);
        Bind(pnl, 2, UITouch.kClick, OnClick(() => GameUI.instance.Open(kOutsideSettingView, null)), 63);
        Bind(pnl, 2, UITouch.kClick, OnClick(() => GameUI.instance.Open(kOutsideLotteryView, null)), 65);
        Bind(pnl, 2, UITouch.kClick, OnClick(() => GameUI.instance.Open(kRankDiffView, null)), 66);
    }

    private static UITrigger.TriggerResponse OnClick(Action action) => (type, _, _) =>
    {
        if (type == UITouch.kClick) action();
    };

    // A page that replaces the lobby: the lobby closes before the page or its request.
    private void Replace(Action open)
    {
        GameUI.instance.Close(name);
        open();
    }

    private void StartSelWorld()
    {
        if (LoginDataCenter.instance.GetHadSelLastScene()) return;
        Replace(() => SelDupDataCenter.instance.Init());
    }

    private static void OpenTaskView()
    {
        // The loop tasks' request (tag 490), whose reply opens the task page.
        OutTaskDataCenter.instance.ReqGetActivityInfo();
    }

    private void OpenDailyBoxView()
    {
        var data = m_DailyBoxData;
        if (data == null) return;
        if (data.yesterdayBoxState == 1) DailyBoxDataCenter.instance.ReqGetDailyBoxReward();
        else GameUI.instance.Open(kDailyBoxView, null);
    }

    private void OpenDiscuss() => PlatformServices.gameSdk.OpenReview(SdkCtrl.instance?.appId ?? "", m_OnReview);

    private static void OnReview(bool ok)
    {
        if (ok) CDebug.Log("打开游戏评论区成功");
    }
}
