/*
 * Drives the lobby through the inherited fixture, from server reply to drawn element. A test first
 * changes what the scripted server will answer (account, box, redDots), then calls OpenLobby, so
 * those fields have to be set before the call to count in the first drawing. Later changes reach
 * the screen by one of three ways: a StepTick, a dispatched message, or a new request followed by
 * PumpUntil. Elements are read by number, and the counts of update hooks and message listeners
 * show whether closing or refreshing the lobby leaves a subscription behind. The data centers are
 * singletons, and the second class checks that logout clears their contents without replacing the
 * record others hold.
 */
using Corvane.Tests.Fixtures;
using Engine;
using SprotoType;

namespace Corvane.Tests.Lobby;

public sealed class OutMainViewTests : LobbyScreenTest
{
    [Fact]
    public void The_520_reply_opens_the_lobby_with_the_account_level_the_ping_battery_and_frame_rate()
    {
        OpenLobby(ping: 40, battery: 0.5f, wifi: true, fps: 30);

        Assert.Equal("3", LobbyText(8));
        Assert.Equal("Ayla", LobbyText(9));
        Assert.Equal("<color=#6ee1a7>40ms</color>", LobbyText(45));
        Assert.Equal("FPS30 ", LobbyText(46));
        Assert.Equal(0.5f, ((UIBloodBar)UiDriver.Elem(kLobby, 44)).GetCurrentPercent());
        // Level 3 of 5 rows needs row 4's 400: 50 / 400 = 0.125, rounded to 2 decimals, halves to even.
        Assert.Equal(0.12f, ((UIBloodBar)UiDriver.Elem(kLobby, 5)).GetCurrentPercent(), 4);
        Assert.Equal("困难", LobbyText(54));
        Assert.True(UiDriver.Visible(kLobby, 56));
    }

    /// <summary>
    /// The label must keep the raw name and have rich text off. The text comparison would pass even
    /// if the tags were drawn as colour, so the richText check is what proves they show as
    /// characters.
    /// </summary>
    [Fact]
    public void A_player_name_with_markup_shows_as_typed()
    {
        account.name = "<color=#ff0000>Ayla</color>";
        OpenLobby();
        var label = (UITMPText)UiDriver.Elem(kLobby, 9);
        Assert.Equal(account.name, label.GetText());
        Assert.False(label.GetTextComponent()!.richText);
    }

    /// <summary>
    /// Several modules can share a button: 3, 5 and 6 belong to 27, while 2 and 7 belong to 32. The
    /// first row sends two modules of one button together, which must still give a dot without a
    /// number.
    /// </summary>
    [Theory]
    [InlineData(new long[] { 3, 5 }, 27)]
    [InlineData(new long[] { 6 }, 27)]
    [InlineData(new long[] { 2 }, 32)]
    [InlineData(new long[] { 7 }, 32)]
    [InlineData(new long[] { 8 }, 37)]
    [InlineData(new long[] { 9 }, 48)]
    public void Red_dot_modules_light_their_button_without_a_number(long[] modules, int button)
    {
        redDots = modules;
        OpenLobby();

        Assert.True(HasRedDot(kLobby, button));
        Assert.Equal("", UiDriver.Elem(kLobby, button).redDot!.countText);
        foreach (var other in new[] { 27, 32, 37, 48 }.Where(b => b != button)) Assert.False(HasRedDot(kLobby, other));
        // Element 7 is the reward icon that module 1 lights, and none of these rows holds module
        // 1.
        Assert.False(UiDriver.Visible(kLobby, 7));
    }

    [Fact]
    public void Module_1_shows_the_account_reward_icon_and_a_second_520_refreshes_without_doubling()
    {
        redDots = new long[] { 1 };
        OpenLobby();
        Assert.True(UiDriver.Visible(kLobby, 7));
        // Both counts are taken after the first reply has been handled. If the second reply
        // subscribed the open lobby again, they would rise.
        int hooks = GameUI.instance.updateHookCount;
        int listeners = MsgManager.instance.ListenerCount(MsgEnum.UpdateAllRedNum);

        // The new answers are put in place before the requests go out, so the replies carry no red
        // dot and level 4.
        redDots = Array.Empty<long>();
        account.lev = 4;
        AccountLvlDataCenter.instance.ReqUpdateLvlExp();
        DailyBoxDataCenter.instance.ReqGetDailyBoxInfo();
        // The second red-point request shows that the refresh has started, but not that its reply
        // was applied. The hidden icon proves that, so the wait needs both.
        PumpUntil(() => Received(Protocol.GetAllRedPoint.Tag) == 2 && !UiDriver.Visible(kLobby, 7));

        Assert.Equal("4", LobbyText(8));
        Assert.Equal(hooks, GameUI.instance.updateHookCount);
        Assert.Equal(listeners, MsgManager.instance.ListenerCount(MsgEnum.UpdateAllRedNum));
    }

    /// <summary>
    /// The rows fix the band edges: 99 is still green, 100 is yellow, 199 is yellow and 200 is red.
    /// From 40 to 80 the band stays green, so the old 40ms remains. From 40 to 60 with wifi lost
    /// the band also stays, but the connection kind changed, so 60ms is written. In the last row
    /// neither changes and 250ms stays. Sprites 1130027 to 1130029 go with wifi, 1130030 and
    /// 1130032 with carrier data.
    /// </summary>
    [Theory]
    [InlineData(40, true, 80, true, "<color=#6ee1a7>40ms</color>", 1130027u)]
    [InlineData(40, true, 120, true, "<color=#f4c45d>120ms</color>", 1130028u)]
    [InlineData(40, true, 100, true, "<color=#f4c45d>100ms</color>", 1130028u)]
    [InlineData(100, true, 99, true, "<color=#6ee1a7>99ms</color>", 1130027u)]
    [InlineData(150, true, 199, true, "<color=#f4c45d>150ms</color>", 1130028u)]
    [InlineData(150, true, 200, true, "<color=#f14848>200ms</color>", 1130029u)]
    [InlineData(40, true, 60, false, "<color=#6ee1a7>60ms</color>", 1130030u)]
    [InlineData(250, false, 300, false, "<color=#f14848>250ms</color>", 1130032u)]
    public void The_tick_rewrites_the_ping_only_when_its_band_or_the_connection_kind_changes(
        int ping, bool wifi, int newPing, bool newWifi, string shown, uint sprite)
    {
        OpenLobby(ping: ping, wifi: wifi);
        NetworkStateManager.instance!.pingValue = newPing;
        Application.internetReachability = newWifi ? NetworkReachability.ReachableViaLocalAreaNetwork : NetworkReachability.ReachableViaCarrierDataNetwork;
        StepTick();

        Assert.Equal(shown, LobbyText(45));
        Assert.Equal(sprite, ((UIImage)UiDriver.Elem(kLobby, 42)).spriteId);
    }

    [Fact]
    public void The_tick_redraws_the_frame_rate_once_it_changes()
    {
        OpenLobby(fps: 60);
        Assert.Equal("FPS60 ", LobbyText(46));
        // The label still holds the 60 drawn at opening; the new measurement reaches it through
        // the tick that follows.
        MeasureFps(30);
        StepTick();
        Assert.Equal("FPS30 ", LobbyText(46));
    }

    /// <summary>
    /// A bar that has had no usable level reads 1. With -1 at load it stays at 1 until the tick
    /// brings 0.6. Zero is treated like a negative level, and a good 0.4 is replaced by 0.7.
    /// </summary>
    [Theory]
    [InlineData(-1f, 0.6f, 1f, 0.6f)]
    [InlineData(0f, -1f, 1f, 1f)]
    [InlineData(0.4f, 0.7f, 0.4f, 0.7f)]
    public void A_battery_level_at_or_below_zero_leaves_the_bar(float atLoad, float later, float shownAtLoad, float shownLater)
    {
        OpenLobby(battery: atLoad);
        var bar = (UIBloodBar)UiDriver.Elem(kLobby, 44);
        Assert.Equal(shownAtLoad, bar.GetCurrentPercent());
        Engine.UI.SystemInfo.batteryLevel = later;
        StepTick();
        Assert.Equal(shownLater, bar.GetCurrentPercent());
    }

    [Fact]
    public void Start_does_nothing_while_a_suspended_run_is_resumed()
    {
        OpenLobby();
        // Set after the lobby is open and before the tap, because the press on element 10 is what
        // has to find it. Without it the same press closes the lobby, as the Buttons rows expect.
        LoginDataCenter.instance.SetHadSelLastScene(true);
        ui.Tap(kLobby, 10);
        PumpUntil(() => true);
        Assert.True(UiDriver.IsShown(kLobby));
        Assert.Equal(0, Received(Protocol.ShowOnDupGroupOneDupProgress.Tag));
    }

    /// <summary>
    /// Elements 10 and 6 lead to the same requests, and so do 11 and 8. The order of the tags is
    /// part of the expectation. A null panel means that the requests are the whole expected result;
    /// an empty tag array means there is no request to wait for.
    /// </summary>
    public static TheoryData<int, bool, int[], string?> Buttons => new()
    {
        // element, the lobby closes, tags sent in order, panel asked for
        { 10, true, new[] { 204, 205, 206 }, null },
        { 6, true, new[] { 204, 205, 206 }, null },
        { 11, true, new[] { 361 }, kAccount },
        { 8, true, new[] { 361 }, kAccount },
        { 27, true, new[] { 352 }, null },
        { 33, true, Array.Empty<int>(), "hero_view" },
        { 36, true, Array.Empty<int>(), "shop_view" },
        { 48, true, Array.Empty<int>(), "archive_equipment" },
        { 60, true, Array.Empty<int>(), "wiki_skill_view" },
        { 62, false, Array.Empty<int>(), "enhance_tip_view" },
        { 51, false, Array.Empty<int>(), kBoxView },
        { 63, false, Array.Empty<int>(), "outside_setting_view" },
        { 65, false, Array.Empty<int>(), "outside_lottery_view" },
        { 66, false, Array.Empty<int>(), "rank_diff_view" },
    };

    [Theory]
    [MemberData(nameof(Buttons))]
    public void Replacing_pages_close_the_lobby_before_their_request_and_pages_over_it_leave_it_listening(
        int elem, bool closes, int[] tags, string? panel)
    {
        // Registered first, the recorders stand in for the pages built elsewhere.
        var opened = new List<string>();
        foreach (var id in new[] { "hero_view", "shop_view", "archive_equipment", "wiki_skill_view", "outside_setting_view", "outside_lottery_view", "rank_diff_view" })
            GameUI.instance.RegisterView(id, new RecordingView(id, opened, () => UiDriver.IsShown(kLobby)));
        OpenLobby();
        // Opening the lobby sends requests of its own. Skipping this many leaves those that follow
        // the tap.
        int before = server!.received.Count;
        int hooks = GameUI.instance.updateHookCount;

        ui.Tap(kLobby, elem);
        if (tags.Length > 0) PumpUntil(() => server.received.Count >= before + tags.Length);
        // These two pages have no recorder, so the real ones are opened and have to be waited for.
        if (panel == kAccount || panel == kBoxView) PumpUntil(() => UiDriver.IsShown(panel));

        Assert.Equal(!closes, UiDriver.IsShown(kLobby));
        Assert.Equal(tags.Select(t => (long)t), server.received.Skip(before).Take(tags.Length).Select(f => f.tag));
        // The recorder notes the lobby's state at the moment of opening. For hero_view the entry
        // must be hero_view:False, which proves that the lobby had closed before the page opened
        // and not merely by the end of the test.
        if (panel != null && panel != kAccount && panel != kBoxView && panel != "enhance_tip_view")
            Assert.Equal(new[] { $"{panel}:{!closes}" }, opened);
        // The open lobby holds one update hook and one listener for this message. Closing must
        // give up both, while a page opened over it must leave both.
        Assert.Equal(closes ? hooks - 1 : hooks, GameUI.instance.updateHookCount);
        Assert.Equal(closes ? 0 : 1, MsgManager.instance.ListenerCount(MsgEnum.GetDailyBoxReward));
    }

    [Fact]
    public void RoomEnter_and_CleanAllView_close_the_lobby_with_no_listener_or_hook_left()
    {
        OpenLobby();
        // Counted with the lobby open, so both ways of closing are expected to end at one less.
        int hooks = GameUI.instance.updateHookCount;
        MsgManager.instance.Dispatch(MsgEnum.RoomEnter);
        Assert.False(UiDriver.IsShown(kLobby));
        Assert.Equal(0, MsgManager.instance.ListenerCount(MsgEnum.UpdateAllRedNum));
        Assert.Equal(hooks - 1, GameUI.instance.updateHookCount);

        // The daily-box reply opens the lobby again, which gives CleanAllView a shown screen to
        // close.
        DailyBoxDataCenter.instance.ReqGetDailyBoxInfo();
        PumpUntil(() => UiDriver.IsShown(kLobby));
        ViewAutoManager.instance.InitList();
        ViewAutoManager.instance.CleanAllView();
        Assert.False(UiDriver.IsShown(kLobby));
        Assert.Equal(0, MsgManager.instance.ListenerCount(MsgEnum.UpdateDailyBoxInfo));
        Assert.Equal(hooks - 1, GameUI.instance.updateHookCount);
    }

    /// <summary>
    /// Hours and minutes are cut toward zero and carry their own sign: -3690 s is -61.5 minutes, so
    /// -1h and -01m. The limit of 100 years is 100 * 365.25 * 24 = 876600 hours, on either side of
    /// zero.
    /// </summary>
    [Theory]
    // A span past a day keeps its whole hours; one past what can be shown (100 years) is that much.
    [InlineData(25 * 3600, "<color=#f14848>25h 00m</color>")]
    [InlineData(2 * 3600 + 5 * 60 + 29.5, "<color=#f14848>2h 05m</color>")]
    [InlineData(-3690, "<color=#f14848>-1h -01m</color>")]
    [InlineData(1e12, "<color=#f14848>876600h 00m</color>")]
    [InlineData(-1e12, "<color=#f14848>-876600h 00m</color>")]
    public void The_countdown_shows_the_whole_hours_and_minutes_of_the_span(double secondsLeft, string shown)
    {
        // The reply field holds whole seconds, so the span is rounded for opening. The fraction,
        // such as the half second in 29.5, gets in through nextTStamp below.
        box.lastTime = (long)Math.Round(TimeCtrl.serverSecond + secondsLeft);
        OpenLobby();
        box.lastTime = 0;
        var data = DailyBoxDataCenter.instance.dailyBoxData;
        data.nextTStamp = TimeCtrl.serverSecond + secondsLeft;
        StepTick();
        Assert.Equal(shown, LobbyText(55));
    }

    /// <summary>
    /// Cutting would turn 59.5 s into 0h 00m; rounding makes it 60 s and so 01m. The same step
    /// turns 3599.5 into a full hour, and -59.5 into -60 s, shown as -01m beside an unsigned 0h.
    /// </summary>
    [Theory]
    // Half seconds at a minute's edge go to the nearest whole second, not toward zero or one way.
    // (Every minute's edge is an even second, so halves to even and halves away from zero look alike.)
    [InlineData(59.5, "<color=#f14848>0h 01m</color>")]
    [InlineData(-59.5, "<color=#f14848>0h -01m</color>")]
    [InlineData(60.5, "<color=#f14848>0h 01m</color>")]
    [InlineData(3599.5, "<color=#f14848>1h 00m</color>")]
    public void A_countdown_on_a_half_second_rounds_to_the_nearest_even_second(double secondsLeft, string shown)
    {
        OpenLobby();
        // Drawn at once on the daily-box event, on the same server second the due time was set from.
        DailyBoxDataCenter.instance.dailyBoxData.nextTStamp = TimeCtrl.serverSecond + secondsLeft;
        MsgManager.instance.Dispatch(MsgEnum.UpdateDailyBoxInfo);
        Assert.Equal(shown, LobbyText(55));
    }

    [Fact]
    public void Difficulty_0_shows_a_dash_and_a_missing_row_shows_a_dash_with_one_logged_line()
    {
        box.todayDifficulty = 0;
        OpenLobby();
        Assert.Equal("-", LobbyText(54));

        // Cleared so that the log line looked for below comes from the reply with the unknown
        // difficulty 9 and not from opening.
        log.Clear();
        box.todayDifficulty = 9;
        DailyBoxDataCenter.instance.ReqGetDailyBoxInfo();
        // The label already shows a dash from difficulty 0, so it can't tell that the reply has
        // arrived. The record's value can.
        PumpUntil(() => DailyBoxDataCenter.instance.dailyBoxData.todayDiff == 9);
        Assert.Equal("-", LobbyText(54));
        Assert.Contains(log.entries, e => e.message.Contains("DailyBox content is null with id:9"));
    }

    /// <summary>A page that records whether the lobby was still shown when it was asked to open.</summary>
    private sealed class RecordingView(string name, List<string> opened, Func<bool> lobbyShown) : IGameUIPanel
    {
        /// <summary>
        /// The lobby's state is asked for here, at the moment of the call. A value taken at
        /// registration would be that of a lobby not yet opened.
        /// </summary>
        public void Open() => opened.Add($"{name}:{lobbyShown()}");
        public void Close() { }
    }
}

/// <summary>
/// Fills the account, red-dot and daily-box data with values other than their defaults, logs out,
/// and checks that the same singletons and record are back to empty values.
/// </summary>
public sealed class LobbyLogoutTests : LobbyScreenTest
{
    [Fact]
    public void Logout_resets_the_account_the_red_dots_and_the_daily_box_record_in_place()
    {
        redDots = new long[] { 1, 8 };
        box.yesterdayBoxState = 1;
        OpenLobby();
        // Kept from before the logout. Assert.Same then shows that the record was cleared and not
        // swapped, so code holding this reference sees the reset too.
        var record = DailyBoxDataCenter.instance.dailyBoxData;
        var acc = AccountLvlDataCenter.instance;

        LoginDataCenter.instance.Logout();

        Assert.Same(record, DailyBoxDataCenter.instance.dailyBoxData);
        Assert.Equal((0u, 0, 0u, 0), (record.yesterdayDiff, record.yesterdayBoxState, record.todayDiff, record.state));
        Assert.Equal((0u, 0u, ""), (acc.accountLvl, acc.exp, acc.name));
        Assert.Equal(0, acc.GetRedNum(1) + acc.GetRedNum(8));
        Assert.Empty(acc.rewardLockArr);
        // accountIdList has to outlive the logout, unlike rewardLockArr, which is emptied with the
        // account.
        Assert.NotEmpty(acc.accountIdList);
    }
}
