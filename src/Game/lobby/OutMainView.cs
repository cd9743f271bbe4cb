/*
 * Draws the lobby and turns its clicks into opened pages or server requests. OnBind caches the
 * widgets; OnShow then registers triggers and listeners, draws the account and daily-box blocks,
 * starts the effects and hooks OnFrame. From there, messages redraw the account block, the red
 * dots or the box, while a gated tick refreshes the status bar and the countdown. The box methods
 * share m_DailyBoxData, which is null while DailyBoxDataCenter has nothing to give, so it is
 * tested before it is used. Some buttons close the lobby through Replace, others leave it open.
 */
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
    /// <summary>
    /// The numbers are what the panel is asked with, both for widgets and for triggers, so they
    /// must match the panel's element indices. They have gaps (11 is followed by 26); renumbering
    /// an entry would point its lookups at another element.
    /// </summary>
    public enum ElemIndex
    {
        m_PlayerHeadBg = 3,
        m_PlayerHeadImg = 4,
        m_PlayeExpBar = 5,
        m_StartTxtImg = 6,
        m_AccountRewardIcon = 7,
        m_AccountLvlTxt = 8,
        m_PlayerName = 9,
        m_StartIcon = 10,
        m_LvlBg = 11,
        m_TreasureIcon = 26,
        m_TreasureBg = 27,
        m_ShopTxt = 28,
        m_WarriorTxt = 29,
        m_EquipTxt = 30,
        m_TreasureTxt = 31,
        m_WarriorBg = 32,
        m_WarriorIcon = 33,
        m_ShopIcon = 35,
        m_ShopBg = 36,
        m_TaskBg = 37,
        m_TaskIcon = 38,
        m_TaskTxt = 39,
        m_FxRawImg = 40,
        m_WifiBg = 41,
        m_SignalIcon = 42,
        m_Electric = 44,
        m_NetWorkTxt = 45,
        m_FPSTxt = 46,
        m_ArchiveEquipIcon = 47,
        m_ArchiveEquipBg = 48,
        m_ArchiveEquipTxt = 49,
        m_BoxFrame = 50,
        m_BoxIcon = 51,
        m_BoxUIFx = 52,
        m_BoxTitle = 53,
        m_BoxLvl = 54,
        m_BoxState = 55,
        m_DiscussBtn = 56,
        m_DiscussTitle = 57,
        m_DiscussTxt = 58,
        m_WikiBg = 59,
        m_WikiIcon = 60,
        m_WikiTxt = 61,
        m_FxTest = 62,
        m_BtnSetting = 63,
        m_BtnLottery = 65,
        m_BtnRank = 66,
    }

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
    /// <summary>
    /// Hours are unpadded and minutes take two digits, so 5 and 7 read as "5h 07m".
    /// </summary>
    public const string kCountdownFormat = "<color=#f14848>{0:0}h {1:00}m</color>";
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
    /// <summary>
    /// Taken from DailyBoxDataCenter in OnShow and again in GetDailyBoxReward; the other box
    /// methods work on the object held here.
    /// </summary>
    private DailyBoxData? m_DailyBoxData;

    /// <summary>
    /// The handlers are turned into delegates once, in the constructor, so repeated shows pass the
    /// same instances to Listen and Hook instead of allocating new ones.
    /// </summary>
    private readonly Action m_UpdateAccountLvlExp;
    private readonly Action m_UpdateAllRedNum;
    private readonly Action m_OnRoomChange;
    private readonly Action m_GetDailyBoxReward;
    private readonly Action m_UpdateDailyBoxInfo;
    private readonly Action m_OnFrame;
    private readonly Action<bool> m_OnReview;
    /// <summary>
    /// Reused argument array for string.Format; FormatCountdown fills both slots before it formats,
    /// so nothing carries over from the previous text.
    /// </summary>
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

    protected override void OnBind(UIPanel pnl)
    {
        m_PlayeExpBar = pnl.GetUIBlood((int)ElemIndex.m_PlayeExpBar);
        m_PlayeExpBar?.CloneMat("exp");
        m_AccountRewardIcon = pnl.GetUIImage((int)ElemIndex.m_AccountRewardIcon);
        m_AccountLvlTxt = pnl.GetUITMPText((int)ElemIndex.m_AccountLvlTxt);
        m_PlayerName = pnl.GetUITMPText((int)ElemIndex.m_PlayerName);
        // The name the player chose shows as typed.
        if (m_PlayerName?.GetTextComponent() is { } name) name.richText = false;
        m_TreasureBg = pnl.GetUIImage((int)ElemIndex.m_TreasureBg);
        m_WarriorBg = pnl.GetUIImage((int)ElemIndex.m_WarriorBg);
        m_TaskBg = pnl.GetUIImage((int)ElemIndex.m_TaskBg);
        m_FxRawImg = pnl.GetUIRawImage((int)ElemIndex.m_FxRawImg);
        var electric = pnl.GetUIBlood((int)ElemIndex.m_Electric);
        electric?.CloneMat("electric");
        m_StatusBar.Bind(pnl.GetUIImage((int)ElemIndex.m_SignalIcon), electric, pnl.GetUITMPText((int)ElemIndex.m_NetWorkTxt), pnl.GetUITMPText((int)ElemIndex.m_FPSTxt));
        m_ArchiveEquipBg = pnl.GetUIImage((int)ElemIndex.m_ArchiveEquipBg);
        m_BoxIcon = pnl.GetUIImage((int)ElemIndex.m_BoxIcon);
        m_BoxUIFx = pnl.GetUIRawImage((int)ElemIndex.m_BoxUIFx);
        m_BoxTitle = pnl.GetUITMPText((int)ElemIndex.m_BoxTitle);
        m_BoxLvl = pnl.GetUITMPText((int)ElemIndex.m_BoxLvl);
        m_BoxState = pnl.GetUITMPText((int)ElemIndex.m_BoxState);
        m_DiscussBtn = pnl.GetUIImage((int)ElemIndex.m_DiscussBtn);
    }

    protected override void OnShow()
    {
        var p = panel!;
        // Recycling clears the triggers, so they are added at every load (adding replaces).
        RegisterButtons(p);
        AddListeners();
        p.GetUITMPText((int)ElemIndex.m_ShopTxt)?.SetText(1008001);
        p.GetUITMPText((int)ElemIndex.m_WarriorTxt)?.SetText(1008002);
        p.GetUITMPText((int)ElemIndex.m_ArchiveEquipTxt)?.SetText(1008003);
        p.GetUITMPText((int)ElemIndex.m_TreasureTxt)?.SetText(1008004);
        p.GetUITMPText((int)ElemIndex.m_DiscussTxt)?.SetText(1028002);
        p.GetUITMPText((int)ElemIndex.m_DiscussTitle)?.SetText(1028001);
        // Draws what the model holds now; the listener added above only covers changes that are
        // announced later.
        UpdateAccountLvlExp();
        HeroViewDataCenter.instance.activeHeroId = 0;
        // No red dot is drawn in this method. The counts are asked for here, and the dots are
        // painted when the UpdateAllRedNum message arrives.
        AccountLvlDataCenter.instance.ReqGetAllRedPoint();
        AudioMgr.instance.Play(kOpenAudio);
        m_FxRawImg?.SetFx(kLobbyFx);

        m_StatusBar.Draw();

        m_DailyBoxData = DailyBoxDataCenter.instance.dailyBoxData;
        // Without box data the box block and the review button stay as the panel has them, and the
        // tick skips the countdown.
        if (m_DailyBoxData != null)
        {
            DrawDailyBox(true);
            // The review button's visibility and its trigger follow the same flag, so a hidden
            // button does not keep an active trigger.
            bool review = m_DailyBoxData.state == 1;
            m_DiscussBtn?.SetActive(review);
            m_DiscussBtn?.SetTriggerStatus(review);
        }

        Hook(m_OnFrame);
    }

    // Whoever clears the screen (the run's clean-up) leaves no listener or hook behind.
    protected override void OnStop()
    {
        // Gives back the lobby effect set in OnShow and the box effect that DrawDailyBox may have
        // set.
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
        // A null rate leaves the bar at its previous fill; the level and the name above are still
        // updated.
        var rate = acc.GetExpRate(acc.GetNeedExp(acc.accountLvl));
        if (rate != null) m_PlayeExpBar?.SetCurrentPercent(rate.Value);
    }

    private void UpdateAllRedNum()
    {
        var acc = AccountLvlDataCenter.instance;
        // Four modules share the one dot on the growth entry, so it lights when their sum is above
        // zero: counts of 0, 2, 0 and 0 give 2 and show it. A new module behind that entry has to
        // be added to this sum.
        int growth = acc.GetRedNum(RedDotModuleId.SecrectBook) + acc.GetRedNum(RedDotModuleId.BossArmor)
            + acc.GetRedNum(RedDotModuleId.Gene) + acc.GetRedNum(RedDotModuleId.TreasureAlbum);
        m_TreasureBg?.SetRedDot(growth > 0);
        m_WarriorBg?.SetRedDot(acc.GetRedNum(RedDotModuleId.Hero) + acc.GetRedNum(RedDotModuleId.HeroProfReward) > 0);
        // The account reward has no dot of its own: the whole icon appears while a reward is
        // counted and disappears at zero.
        m_AccountRewardIcon?.SetActive(acc.GetRedNum(RedDotModuleId.AccountLvlReward) > 0);
        m_TaskBg?.SetRedDot(acc.GetRedNum(RedDotModuleId.LoopTask) > 0);
        m_ArchiveEquipBg?.SetRedDot(acc.GetRedNum(RedDotModuleId.ArchiveEquip) > 0);
    }

    /// <summary>
    /// Draws one of two faces. With yesterdayBoxState 1 the box is ready, and the level name comes
    /// from yesterdayDiff; otherwise the countdown runs and the name comes from todayDiff. The
    /// effect, title and icon are touched only when atLoad is true, so a later call changes just
    /// the state text and the level. Callers must have checked that m_DailyBoxData is not null.
    /// </summary>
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
                // The effect is made transparent rather than recycled here; OnStop recycles it in
                // either case.
                m_BoxUIFx?.SetAlpha(0f);
                m_BoxIcon?.SetSprite(kBoxClosedSprite);
                m_BoxTitle?.SetText(1026001);
            }
        }
        m_BoxLvl?.SetText(DailyBoxDataCenter.GetDiffName(diff));
    }

    /// <summary>
    /// Writes the time left until nextTStamp, measured against the server's clock rather than the
    /// device's. It is called at load, after a claim and from the tick, and does nothing until both
    /// the data and the text widget exist.
    /// </summary>
    private void WriteCountdown()
    {
        if (m_DailyBoxData == null || m_BoxState == null) return;
        // Rounds to whole seconds with halves going to the even neighbour: 89.5 and 90.5 both
        // become 90.
        var seconds = Math.Round(m_DailyBoxData.nextTStamp - TimeCtrl.serverSecond, MidpointRounding.ToEven);
        var span = TimeClamp.Span(seconds, "[DailyBox] lastTime");
        // Whole hours: a box due in more than a day must not read as due within the hour.
        m_BoxState.SetText(FormatCountdown((int)span.TotalHours, span.Minutes));
    }

    // Countdown texts are cached by value so that the 0.3 s tick does not allocate.
    private int m_LastHours = int.MinValue;
    /// <summary>
    /// Minutes of a time span lie between -59 and 59, so this start value cannot match and the
    /// first call is sure to format.
    /// </summary>
    private int m_LastMinutes = int.MinValue;
    private string m_LastCountdown = "";

    private string FormatCountdown(int hours, int minutes)
    {
        // Seconds are not part of the text, so calls within the same minute return the stored
        // string. Only a changed hour or minute goes on to box the two numbers and format: 26 and
        // 3 give "26h 03m".
        if (hours == m_LastHours && minutes == m_LastMinutes) return m_LastCountdown;
        m_LastHours = hours;
        m_LastMinutes = minutes;
        m_CountdownArgs[0] = hours;
        m_CountdownArgs[1] = minutes;
        m_LastCountdown = string.Format(CultureInfo.InvariantCulture, kCountdownFormat, m_CountdownArgs);
        return m_LastCountdown;
    }

    /// <summary>
    /// Redraws from the object already held, without asking DailyBoxDataCenter again. Passing false
    /// keeps the title, icon and effect as they are.
    /// </summary>
    private void UpdateDailyBoxInfo()
    {
        if (m_DailyBoxData != null) DrawDailyBox(false);
    }

    /// <summary>
    /// Runs when a claim is announced: takes the current box data, shows the items received, then
    /// puts the block into its countdown face.
    /// </summary>
    private void GetDailyBoxReward()
    {
        m_DailyBoxData = DailyBoxDataCenter.instance.dailyBoxData;
        if (m_DailyBoxData == null) return;
        var list = m_DailyBoxData.itemList;
        // The array has one slot per list entry and keeps their order; an empty list still reaches
        // ShowRewardData, as an empty array.
        var items = new ItemData[list.Count];
        for (int i = 0; i < items.Length; i++) items[i] = new ItemData((uint)list[i].itemId, (uint)list[i].itemNum);
        RewardDataCenter.instance.ShowRewardData(Array.Empty<AttrData>(), items);
        // The closed face is set by hand because DrawDailyBox(false) would leave the title, icon
        // and effect of the ready box in place.
        m_BoxTitle?.SetText(1026001);
        m_BoxIcon?.SetSprite(kBoxClosedSprite);
        m_BoxUIFx?.RecycleFx();
        WriteCountdown();
        m_BoxLvl?.SetText(DailyBoxDataCenter.GetDiffName(m_DailyBoxData.todayDiff));
    }

    /// <summary>
    /// Entering a room closes the lobby, whatever opened the room.
    /// </summary>
    private void OnRoomChange() => GameUI.instance.Close(name);

    // ---- Per-frame ----

    private void OnFrame()
    {
        // On frames where this flag is false nothing below runs, which keeps the status and
        // countdown work off the per-frame path.
        if (!TimeCtrl.timeMultiple_0p3) return;
        m_StatusBar.UpdateFPSAndNet();
        UptateNextDailyBox();
    }

    private void UptateNextDailyBox()
    {
        // A ready box shows a fixed state text, which the countdown must not overwrite.
        if (m_DailyBoxData != null && m_DailyBoxData.yesterdayBoxState != 1) WriteCountdown();
    }

    // ---- Buttons ----

    private static readonly byte s_ClickRelease = (byte)(UITouch.kClick | (byte)UITrigger.MonitoredType.Release);

    /// <summary>
    /// Puts one response on several elements, so that the icon, text and background of an entry
    /// react alike. An element left out of the list gets no trigger from here.
    /// </summary>
    private static void Bind(UIPanel pnl, int order, byte mask, UITrigger.TriggerResponse response, params ElemIndex[] elems)
    {
        foreach (var e in elems) pnl.AddTrigger(UITrigger.TriggerType.UINormal, order, mask, (int)e, response);
    }

    private void RegisterButtons(UIPanel pnl)
    {
        // The mask also asks for releases, but the OnClick wrapper acts on clicks alone, so a
        // release reaches the response without starting the action.
        Bind(pnl, 2, s_ClickRelease, OnClick(StartSelWorld), ElemIndex.m_StartIcon, ElemIndex.m_StartTxtImg);
        Bind(pnl, 1, UITouch.kClick, OnClick(OpenAccountLvlView), ElemIndex.m_LvlBg, ElemIndex.m_PlayerHeadBg, ElemIndex.m_PlayerHeadImg,
            ElemIndex.m_PlayeExpBar, ElemIndex.m_AccountLvlTxt, ElemIndex.m_AccountRewardIcon);
        Bind(pnl, 1, s_ClickRelease, OnClick(OpenTreasure), ElemIndex.m_TreasureTxt, ElemIndex.m_TreasureBg, ElemIndex.m_TreasureIcon);
        Bind(pnl, 1, s_ClickRelease, OnClick(OpenHeroView), ElemIndex.m_WarriorTxt, ElemIndex.m_WarriorBg, ElemIndex.m_WarriorIcon);
        Bind(pnl, 1, s_ClickRelease, OnClick(OpenShopView), ElemIndex.m_ShopTxt, ElemIndex.m_ShopBg, ElemIndex.m_ShopIcon);
        Bind(pnl, 1, s_ClickRelease, OnClick(OpenTaskView), ElemIndex.m_TaskBg, ElemIndex.m_TaskIcon, ElemIndex.m_TaskTxt);
        Bind(pnl, 1, s_ClickRelease, OnClick(OpenArchiveEquipView), ElemIndex.m_ArchiveEquipTxt, ElemIndex.m_ArchiveEquipIcon, ElemIndex.m_ArchiveEquipBg);
        Bind(pnl, 1, s_ClickRelease, OnClick(OpenSkillWiki), ElemIndex.m_WikiTxt, ElemIndex.m_WikiIcon, ElemIndex.m_WikiBg);
        Bind(pnl, 1, s_ClickRelease, OnClick(TestEnhanceFx), ElemIndex.m_FxTest);
        Bind(pnl, 2, UITouch.kClick, OnClick(OpenDailyBoxView), ElemIndex.m_BoxIcon);
        Bind(pnl, 2, UITouch.kClick, OnClick(OpenDiscuss), ElemIndex.m_DiscussBtn);
        Bind(pnl, 2, UITouch.kClick, OnClick(OpenSetting), ElemIndex.m_BtnSetting);
        Bind(pnl, 2, UITouch.kClick, OnClick(OpenOutSideLottery), ElemIndex.m_BtnLottery);
        Bind(pnl, 2, UITouch.kClick, OnClick(OpenRank), ElemIndex.m_BtnRank);
    }

    /// <summary>
    /// Adapts a plain action to a trigger response. The type must equal kClick exactly; other
    /// events the mask lets through are ignored, so one tap does not run the action a second time
    /// on release.
    /// </summary>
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

    /// <summary>
    /// For pages that open by name. The overload taking an action serves entries where a data
    /// center's Init or request has to run instead.
    /// </summary>
    private void Replace(string page)
    {
        GameUI.instance.Close(name);
        GameUI.instance.Open(page, null);
    }

    private void OpenAccountLvlView() => Replace(kAccountView);

    // The growth book opens through its model.
    private void OpenTreasure() => Replace(static () => SecrectBookDataCenter.instance.Init());

    private void OpenHeroView() => Replace(kHeroView);

    private void OpenShopView() => Replace(kShopView);

    private void OpenArchiveEquipView() => Replace(kArchiveEquipment);

    private void OpenSkillWiki() => Replace(kWikiSkillView);

    // Pages over the lobby leave it open.
    private static void TestEnhanceFx() => GameUI.instance.Open(kEnhanceTipView, null);

    private static void OpenSetting() => GameUI.instance.Open(kOutsideSettingView, null);

    private static void OpenOutSideLottery() => GameUI.instance.Open(kOutsideLotteryView, null);

    private static void OpenRank() => GameUI.instance.Open(kRankDiffView, null);

    private void StartSelWorld()
    {
        // While LoginDataCenter reports that the last scene was selected, the click is ignored and
        // the lobby stays open; the test must come before Replace, which closes it.
        if (LoginDataCenter.instance.GetHadSelLastScene()) return;
        Replace(static () => SelDupDataCenter.instance.Init());
    }

    // The loop tasks' request (tag 490), whose reply opens the task page.
    private void OpenTaskView() => Replace(static () => OutTaskDataCenter.instance.ReqGetActivityInfo());

    /// <summary>
    /// The box icon does one of two things: a ready box (yesterdayBoxState 1) sends the claim, and
    /// any other state opens the box page over the lobby. Without data the click does nothing.
    /// </summary>
    private void OpenDailyBoxView()
    {
        var data = m_DailyBoxData;
        if (data == null) return;
        // Nothing is redrawn at this point; the block changes when the GetDailyBoxReward message
        // comes in.
        if (data.yesterdayBoxState == 1) DailyBoxDataCenter.instance.ReqGetDailyBoxReward();
        else GameUI.instance.Open(kDailyBoxView, null);
    }

    private void OpenDiscuss() => PlatformServices.gameSdk.OpenReview(SdkCtrl.instance?.appId ?? "", m_OnReview);

    /// <summary>
    /// Only success is logged; a false result ends here without a message or a change to the
    /// button.
    /// </summary>
    private static void OnReview(bool ok)
    {
        if (ok) CDebug.Log("打开游戏评论区成功");
    }
}
