/*
 * Each test describes the activities the server should hold, calls OpenWith to reach the page from
 * the lobby, and then taps rows or tabs. The results are checked where they have to agree: in the
 * drawn cells, in the OutTaskDataCenter model, in the account's red-dot count and in the requests
 * the server received. The constructor must run its small tables first, since the expected texts,
 * sprites and rewards follow from their ids. Replies cross a real socket, so a test waits for a
 * visible effect, or for a short fixed time where the right result is that nothing happens.
 */
using Corvane.Tests.Fixtures;
using Engine;
using ReZovodiza;
using Sproto;
using SprotoType;
using V = Corvane.Lobby.OutTaskView;

namespace Corvane.Tests.Lobby;

/// <summary>
/// The loop-task page, reached as the game reaches it: the list reply over a real socket opens it,
/// presses on its rows send claims, and the claim replies come back over the socket.
/// </summary>
public class OutTaskViewTests : LobbyScreenTest
{
    private const string kId = "out_task_view";
    private const uint kActA = 11, kActB = 12, kActC = 13;
    /// <summary>
    /// The list reply copies this at the time of the request, so OpenWith can change the activities
    /// without registering a new reply.
    /// </summary>
    private readonly List<PLoopActivity> m_Activities = new();
    /// <summary>
    /// Read when a claim request is answered, so it has to be set before the press. Zero accepts
    /// the claim; another code refuses it.
    /// </summary>
    private long m_ClaimCode;
    /// <summary>
    /// The hook count with the lobby open, taken just before the tap that closes it. Coming back
    /// from the page must lead to the same number.
    /// </summary>
    private int m_LobbyHooks;

    public OutTaskViewTests()
    {
        ui.UsePackagedPanels(kId, "task_tip_view");
        // The tab and row cells are prefabs of their own, so they are copied from the default
        // resources besides the two panels.
        foreach (var cell in new[] { "task_type_list", "task_content_list" })
            folder.Json("res/ui/prefab/" + cell, File.ReadAllText(Path.Combine(Corvane.Host.HostPaths.DefaultResources(), "res/ui/prefab/" + cell + ".json")));
        // The button captions 1022004 to 1022006 have no Text row on purpose of the checks below:
        // a missing text shows as its id. Target 9 has a broken format and target 29 asks for a
        // second value. Show lists item id and amount in turn, so bundle 1 is 5 of 2000001 and 1
        // of 2000002; bundle 2, used by target 6, has six such pairs.
        StartTables(
            ("Text", TableBuilder.Rows(
                new Text { Id = 1022001, SimpleChinese = "剩余{0}天" }, new Text { Id = 1022009, SimpleChinese = "剩余{0}时{1}分" },
                new Text { Id = 1022002, SimpleChinese = "时间" }, new Text { Id = 1022003, SimpleChinese = "规则" })),
            ("LoopActivity", TableBuilder.Rows(
                new LoopActivity { Id = kActA, Name = "A", Des = "rule A" }, new LoopActivity { Id = kActB, Name = "B" },
                new LoopActivity { Id = kActC, Name = "C" })),
            ("LoopActivityTarget", TableBuilder.Rows(Enumerable.Range(1, 30).Select(i => new LoopActivityTarget { Id = (uint)i, Reward = i == 6 ? 2u : 1u }).ToArray())),
            ("Target", TableBuilder.Rows(Enumerable.Range(1, 30).Select(i => new Target { Id = (uint)i, Desc = i switch { 9 => "kill {1", 29 => "kill {1}", _ => "kill {0} of " + i } }).ToArray())),
            ("RewardInside", TableBuilder.Rows(
                new RewardInside { Id = 1, Show = { 2000001, 5, 2000002, 1 } },
                new RewardInside { Id = 2, Show = { 2000001, 1, 2000002, 2, 2000001, 3, 2000002, 4, 2000001, 5, 2000002, 6 } })),
            ("Item", TableBuilder.Rows(new Item { Id = 2000001, Quality = 1, Icon = 11 }, new Item { Id = 2000002, Quality = 2, Icon = 12 })),
            ("QualityInfo", TableBuilder.Rows(new QualityInfo { Id = 1, TreasureFrame = 21 }, new QualityInfo { Id = 2, TreasureFrame = 22 })));
    }

    /// <summary>
    /// closeIn is stored as a server timestamp, so it equals the remaining seconds as long as the
    /// server clock stands near 0. Every target gets the value 7, which is the number seen in texts
    /// such as "kill 7 of 3".
    /// </summary>
    private static PLoopActivity Activity(uint id, long state, long closeIn, params (uint id, long state)[] targets)
    {
        var a = new PLoopActivity { id = id, state = state, openTime = 0, closeTime = closeIn, target = new List<PActivityTarget>() };
        foreach (var (tid, ts) in targets) a.target.Add(new PActivityTarget { id = tid, state = ts, num = 7 });
        return a;
    }

    /// <summary>
    /// From the open lobby, taps its task button; the server answers 490 with <paramref name="activities"/>
    /// and 491 with <see cref="m_ClaimCode"/>.
    /// </summary>
    private void OpenWith(params PLoopActivity[] activities)
    {
        m_Activities.Clear();
        m_Activities.AddRange(activities);
        // The server exists once the lobby has been opened, so the first call starts it and adds
        // the replies. Later calls in the same test reuse both and change just the list.
        if (server == null)
        {
            OpenLobby();
            server!.Reply(Protocol.ShowOnLoopActivityInformation.Tag, _ => new ShowOnLoopActivityInformation.response { loopActivityList = new List<PLoopActivity>(m_Activities) })
                .Reply(Protocol.GetActivityReward.Tag, f => new GetActivityReward.response { errCode = m_ClaimCode, id = f.Body<GetActivityReward.request>().id });
        }
        // On a later call the lobby comes back through the daily-box reply that follows Back, so
        // it may not be shown yet.
        PumpUntil(() => UiDriver.IsShown(kLobby));
        // The history of requests is kept across calls. Waiting for more than this count makes
        // sure that the request belongs to this tap.
        var before = Sent(Protocol.ShowOnLoopActivityInformation.Tag).Count;
        m_LobbyHooks = GameUI.instance.updateHookCount;
        ui.Tap(kLobby, 37);
        PumpUntil(() => Sent(Protocol.ShowOnLoopActivityInformation.Tag).Count > before);
        Assert.False(UiDriver.IsShown(kLobby));
        // The list has cells just for the rows in view, so waiting for all rows of a long list
        // would not end; four are enough. With no activity the item list is null and zero rows are
        // expected. CurrentActivity needs the open page, hence its place after the IsShown check.
        PumpUntil(() => UiDriver.IsShown(kId) && Rows().Count >= Math.Min(4, OutTaskDataCenter.instance.GetItemList(CurrentActivity)?.Count ?? 0));
        frames.Step(2);
    }

    /// <summary>
    /// Returns an empty list before the server is started. The result is a copy, so a count taken
    /// from it doesn't move when further frames arrive.
    /// </summary>
    private List<ScriptedServer.Frame> Sent(int tag) => server == null ? new() : server.received.Where(f => f.tag == tag).ToList();

    private static uint CurrentActivity => ((V)GameUI.instance.GetUIView(kId)!).m_CurID;

    private static List<UICell> Cells(int list) => UiDriver.Cells(kId, list);

    private static List<UICell> Rows() => Cells((int)V.ElemIndex.m_TaskItemList);

    /// <summary>
    /// Joins the captions in the order of the cells, so one comparison covers the number of rows,
    /// their order and their states.
    /// </summary>
    private static string RowButtons() => string.Join(",", Rows().Select(r => r.GetUITMPText(V.kRowButtonText)!.GetText()));

    /// <summary>
    /// The rect is refreshed before it is read, so the press lands where the cell is now, after any
    /// scrolling or relayout.
    /// </summary>
    private static Vector2 At(UICell cell, int elem) { cell.GetUIElem(elem)!.RefreshUIRect(); return cell.GetUIElem(elem)!.uiRect.center; }

    /// <summary>
    /// Presses the button of a row counted among the cells in view, and returns after the reply has
    /// had time to be handled. The row has to be claimable, or the wait for the request fails.
    /// </summary>
    private void Claim(int row, long code)
    {
        m_ClaimCode = code;
        var sent = Sent(Protocol.GetActivityReward.Tag).Count;
        ui.TapAt(At(Rows()[row], V.kRowButton));
        PumpUntil(() => Sent(Protocol.GetActivityReward.Tag).Count > sent);
        frames.Step(2);
        // A refused claim leaves nothing on the page to wait for. This condition can't hold, so
        // the call just lets its time run out while the reply crosses the socket; the frames after
        // it handle the reply.
        ScriptedServer.WaitUntil(() => false, 50);
        frames.Step(3);
    }

    [Fact]
    public void Shown_activities_become_tabs_and_their_targets_rows_claimable_first_without_state_0()
    {
        // Targets 1 and 5 have state 0 and get no row, and activity B has state 0 and gets no tab.
        // The repeated A gets a second tab, but its target 7 is neither listed nor counted, so the
        // red count stays 1 although two claimable targets were sent under that id.
        OpenWith(Activity(kActA, 1, 90000, (1, 0), (2, 2), (3, 1), (4, 3), (5, 0)), Activity(kActB, 0, 90000, (6, 1)), Activity(kActA, 1, 90000, (7, 1)));
        var model = OutTaskDataCenter.instance;
        Assert.Equal(new[] { kActA, kActA }, model.activityIDList);
        Assert.Equal(new long[] { 1, 2, 3 }, model.GetItemList(kActA)!.Select(t => t.state));
        Assert.Equal(1, model.GetCurTypeRedCount(kActA));
        Assert.Equal(1, model.m_AllRednum);
        Assert.Equal("1022004,1022005,1022006", RowButtons());
        // Claimable, open and claimed targets differ in both caption and sprite. The sprites are
        // checked apart from the captions, since a reused cell could carry the wrong one of the
        // two.
        Assert.Equal(new uint[] { V.kClaimSprite, V.kGoingSprite, V.kClaimedSprite }, Rows().Select(r => r.GetUIImage(V.kRowButton)!.spriteId));
        Assert.Equal("kill 7 of 3", Rows()[0].GetUITMPText(V.kRowDesc)!.GetText());
        Assert.Equal(new[] { "A", "A" }, Cells((int)V.ElemIndex.m_TaskTypeList).Select(c => c.GetUITMPText(V.kTabName)!.GetText()));
        Assert.Equal("A", UiDriver.Text(kId, (int)V.ElemIndex.m_TitleTxt));
        Assert.True(Rows()[0].GetUIImage(V.kRowButton)!.redDot!.shown);
    }

    /// <summary>
    /// From one whole day up, the rest is dropped: 26 hours and 30 seconds read as 1 day. Below
    /// that the text changes to hours and minutes, and a time already past is held at zero instead
    /// of going negative.
    /// </summary>
    [Theory]
    [InlineData(26 * 3600 + 30, "剩余1天")]
    [InlineData(23 * 3600 + 59 * 60, "剩余23时59分")]
    // Exactly one whole day is a day; a second less is hours and minutes.
    [InlineData(24 * 3600, "剩余1天")]
    [InlineData(24 * 3600 - 1, "剩余23时59分")]
    [InlineData(-500, "剩余0时0分")]
    public void The_remaining_time_shows_days_or_hours_and_minutes(long closeIn, string shown)
    {
        OpenWith(Activity(kActA, 1, closeIn, (3, 1)));
        Assert.Equal(shown, Rows()[0].GetUITMPText(V.kRowTime)!.GetText());
    }

    [Fact]
    public void Rewards_show_four_slots_at_most_and_a_reused_cell_hides_the_slots_it_no_longer_fills()
    {
        // Both targets are open, so they keep the order sent: first target 6 with its six pairs,
        // of which four fit, then target 3 with two pairs.
        OpenWith(Activity(kActA, 1, 90000, (6, 2), (3, 2)));
        Assert.Equal(new[] { true, true, true, true }, Enumerable.Range(0, 4).Select(k => Rows()[0].GetUIElem(V.RewardFrame(k))!.gameObject.activeSelf));
        Assert.Equal(new[] { true, true, false, false }, Enumerable.Range(0, 4).Select(k => Rows()[1].GetUIElem(V.RewardFrame(k))!.gameObject.activeSelf));
        // The frame comes from the item's quality: item 2000001 has quality 1, whose frame is 21,
        // and item 2000002 has quality 2 and frame 22.
        Assert.Equal(new uint[] { 21, 22 }, Enumerable.Range(0, 2).Select(k => Rows()[1].GetUIImage(V.RewardFrame(k))!.spriteId));
        Assert.Equal("5", Rows()[1].GetUITMPText(V.RewardAmount(0))!.GetText());
    }

    [Theory]
    [InlineData(9, "kill {1", 1)]  // no valid format: shown as it stands, logged
    [InlineData(29, "kill ", 0)]   // a placeholder without its value reads ""
    public void A_target_text_that_does_not_take_its_value_is_shown_as_the_formatter_gives_it(int target, string shown, int errors)
    {
        // The formatter gets the value 7 for placeholder 0. Neither text uses it: the one for 9
        // can't be parsed, and the one for 29 asks for placeholder 1.
        OpenWith(Activity(kActA, 1, 90000, ((uint)target, 2)));
        Assert.Equal(shown, Rows()[0].GetUITMPText(V.kRowDesc)!.GetText());
        Assert.Equal(errors, log.errors.Count(e => e.Contains("kill {1")));
    }

    [Fact]
    public void A_press_inside_a_claimable_button_claims_outside_nothing_and_on_a_reward_frame_only_the_tip()
    {
        OpenWith(Activity(kActA, 1, 90000, (3, 1), (4, 3)));
        var row = Rows()[0];
        ui.TapAt(At(row, V.kRowDesc));
        // Slot 1 is the second pair of bundle 1, so the tip must be for item 2000002.
        ui.TapAt(At(row, V.RewardFrame(1)));
        frames.Step(3);
        Assert.True(UiDriver.IsShown(GoodInfoHandle.kGoodTip));
        Assert.Equal(2000002, GoodInfoHandle.instance.tipId);
        // Gives a claim sent by mistake the time to reach the server; without the pause the empty
        // check could pass too early.
        ScriptedServer.WaitUntil(() => false, 50);
        Assert.Empty(Sent(Protocol.GetActivityReward.Tag));

        GameUI.instance.Close(GoodInfoHandle.kGoodTip);
        Claim(0, 0);
        var sent = Assert.Single(Sent(Protocol.GetActivityReward.Tag));
        // The request names the target, 3, and not the activity, 11.
        Assert.Equal(3, sent.Body<GetActivityReward.request>().id);
    }

    [Fact]
    public void An_accepted_claim_shows_the_bundle_marks_the_row_and_lowers_the_counts()
    {
        OpenWith(Activity(kActA, 1, 90000, (2, 2), (3, 1)), Activity(kActB, 1, 90000, (6, 1)));
        // Set by hand to match the two claimable targets, one in each activity, so that the drop
        // to 1 can be seen after the claim.
        AccountLvlDataCenter.instance.SetRedNum(RedDotModuleId.LoopTask, 2);
        Claim(0, 0);

        Assert.True(UiDriver.IsShown(kPopup));
        Assert.Equal(new[] { (2000001u, 5u), (2000002u, 1u) }, RewardDataCenter.instance.itemDataArr!.Select(i => (i.itemID, i.itemCount)));
        // The claimed target goes from state 1 to 3 and the list is sorted again, so the open
        // target 2 moves to the front.
        Assert.Equal(new long[] { 2, 3 }, OutTaskDataCenter.instance.GetItemList(kActA)!.Select(t => t.state));
        Assert.Equal("1022005,1022006", RowButtons());
        Assert.Equal(0, OutTaskDataCenter.instance.GetCurTypeRedCount(kActA));
        Assert.Equal(1, AccountLvlDataCenter.instance.GetRedNum(RedDotModuleId.LoopTask));
        var tabs = Cells((int)V.ElemIndex.m_TaskTypeList);
        Assert.False(tabs[0].GetUITMPText(V.kTabName)!.redDot!.shown);
        // The remaining count of 1 belongs to target 6 of activity B, so its tab keeps the dot
        // that the first tab loses.
        Assert.True(tabs[1].GetUITMPText(V.kTabName)!.redDot!.shown);
    }

    [Fact]
    public void A_refused_claim_reports_its_code_and_changes_no_count_or_row()
    {
        OpenWith(Activity(kActA, 1, 90000, (3, 1)));
        // Starts at 1 so that a count lowered despite the refusal would show.
        AccountLvlDataCenter.instance.SetRedNum(RedDotModuleId.LoopTask, 1);
        Claim(0, 7);
        Assert.Contains(log.errors, e => e.Contains("Error Code 7"));
        Assert.False(UiDriver.IsShown(kPopup));
        Assert.Equal("1022004", RowButtons());
        Assert.Equal(1, OutTaskDataCenter.instance.GetCurTypeRedCount(kActA));
        Assert.Equal(1, OutTaskDataCenter.instance.m_AllRednum);
        Assert.Equal(1, AccountLvlDataCenter.instance.GetRedNum(RedDotModuleId.LoopTask));
    }

    [Fact]
    public void A_claim_reply_marks_the_activity_it_was_sent_from_when_another_tab_shows()
    {
        OpenWith(Activity(kActA, 1, 90000, (3, 1)), Activity(kActB, 1, 90000, (4, 1)));
        m_ClaimCode = 0;
        ui.TapAt(At(Rows()[0], V.kRowButton));
        // The tab is changed before the reply is waited for. That reply carries a code and a
        // target id but no activity, so the page must not take the tab now shown as the one to
        // update.
        ui.TapAt(At(Cells((int)V.ElemIndex.m_TaskTypeList)[1], V.kTabName));
        // Waits on the model because the row that changes belongs to the hidden tab.
        PumpUntil(() => OutTaskDataCenter.instance.GetItemList(kActA)![0].state == 3);
        frames.Step(2);
        Assert.Equal("B", UiDriver.Text(kId, (int)V.ElemIndex.m_TitleTxt));
        Assert.Equal("1022004", RowButtons());
        Assert.Equal(1, OutTaskDataCenter.instance.GetCurTypeRedCount(kActB));
        Assert.Equal(0, OutTaskDataCenter.instance.GetCurTypeRedCount(kActA));
    }

    [Fact]
    public void A_later_list_with_fewer_activities_opens_on_a_valid_tab_and_none_shows_empty_lists()
    {
        OpenWith(Activity(kActA, 1, 90000, (2, 2)), Activity(kActB, 1, 90000, (3, 2)), Activity(kActC, 1, 90000, (4, 2)));
        // Selects the last of three tabs. The next list has one activity, so neither the old
        // position nor the old id is valid when the page opens again.
        ui.TapAt(At(Cells((int)V.ElemIndex.m_TaskTypeList)[2], V.kTabName));
        Assert.Equal("C", UiDriver.Text(kId, (int)V.ElemIndex.m_TitleTxt));
        ui.TapAt(UiDriver.Centre(kId, (int)V.ElemIndex.m_BackBg));

        OpenWith(Activity(kActB, 1, 90000, (5, 2)));
        Assert.Equal("B", UiDriver.Text(kId, (int)V.ElemIndex.m_TitleTxt));
        Assert.Equal("kill 7 of 5", Rows()[0].GetUITMPText(V.kRowDesc)!.GetText());

        ui.TapAt(UiDriver.Centre(kId, (int)V.ElemIndex.m_BackBg));
        // With no activity there is nothing to select: the title must be empty and the cells of
        // the earlier list gone.
        OpenWith();
        Assert.Equal("", UiDriver.Text(kId, (int)V.ElemIndex.m_TitleTxt));
        Assert.Empty(Cells((int)V.ElemIndex.m_TaskTypeList));
        Assert.Empty(Rows());
    }

    [Fact]
    public void Back_closes_the_page_and_asks_for_the_daily_box_and_an_open_target_goes_to_the_dungeons()
    {
        OpenWith(Activity(kActA, 1, 90000, (2, 2)));
        var boxes = Sent(Protocol.GetDailyBoxInform.Tag).Count;
        ui.TapAt(UiDriver.Centre(kId, (int)V.ElemIndex.m_BackBg));
        // Exactly one more request is allowed, so a Back that asked twice would time out here.
        PumpUntil(() => Sent(Protocol.GetDailyBoxInform.Tag).Count == boxes + 1 && UiDriver.IsShown(kLobby));
        Assert.False(UiDriver.IsShown(kId));
        // Equal to the count before the page opened: the page's own hook is gone and the lobby has
        // its hook back.
        Assert.Equal(m_LobbyHooks, GameUI.instance.updateHookCount);

        OpenWith(Activity(kActA, 1, 90000, (2, 2)));
        // The row has state 2, so its button leads to the dungeons, with the same three requests
        // as the lobby's start button, and not to a claim.
        ui.TapAt(At(Rows()[0], V.kRowButton));
        PumpUntil(() => server!.received.Count(f => f.tag is 204 or 205 or 206) == 3);
        Assert.Equal(new long[] { 204, 205, 206 }, server!.received.Where(f => f.tag is 204 or 205 or 206).Select(f => f.tag));
        Assert.False(UiDriver.IsShown(kId));
    }

    /// <summary>
    /// The extreme values make plain subtraction overflow and lie outside what a date can hold. The
    /// second and fourth rows also close before they open.
    /// </summary>
    [Theory]
    [InlineData(long.MinValue, long.MaxValue)]
    [InlineData(long.MaxValue, long.MinValue)]
    [InlineData(int.MinValue, int.MaxValue)]
    [InlineData(0L, -1L)]
    // The calendar's last second in UTC plus an hour: a valid local date five hours west.
    [InlineData(-1L, 253402304399L)]
    public void Open_and_close_times_of_any_value_show_a_remaining_text_and_a_tip_and_the_page_still_ticks(long openTime, long closeTime)
    {
        frames.clock.localZone = TimeZoneInfo.CreateCustomTimeZone("west5", TimeSpan.FromHours(-5), "west5", "west5");
        var a = Activity(kActA, 1, 0, (2, 2));
        // Activity sets the opening time to 0, so both times are written afterwards and before the
        // list is sent.
        a.openTime = openTime;
        a.closeTime = closeTime;
        OpenWith(a);
        ui.TapAt(UiDriver.Centre(kId, (int)V.ElemIndex.m_TaskTip));
        frames.StepUntil(() => UiDriver.IsShown("task_tip_view"), 10);

        Assert.StartsWith("<color=#FF9800>时间</color> ", UiDriver.Text("task_tip_view", (int)TaskTipView.ElemIndex.m_TimeTxt));
        Assert.Matches("^剩余", V.RemainText(kActA));
        ui.Tap("task_tip_view", (int)TaskTipView.ElemIndex.m_CloseBtn);
        // The 30 s tick computes the remaining time again, so the page has to get through it as
        // well as through opening. The exception log is checked after that.
        frames.StepUntil(() => TimeCtrl.timeMultiple_30, 2000);
        frames.Step(2);
        Assert.True(UiDriver.IsShown(kId));
        Assert.Empty(log.exceptions);
    }

    [Fact]
    public void The_tip_shows_the_rule_and_the_open_period_in_the_invariant_date_form()
    {
        OpenWith(Activity(kActA, 1, 86400 * 3, (2, 2)));
        ui.TapAt(UiDriver.Centre(kId, (int)V.ElemIndex.m_TaskTip));
        frames.StepUntil(() => UiDriver.IsShown("task_tip_view"), 10);
        Assert.Equal("<color=#FF9800>规则</color> rule A", UiDriver.Text("task_tip_view", (int)TaskTipView.ElemIndex.m_RuleTxt));
        // The expected dates go through the same conversion as the page, so this holds in whatever
        // zone the test runs. It checks the form of the text; the test with fixed zones below
        // checks the hours.
        var open = TimeCtrl.TimeStamp2LocalDateTime(0).ToString(System.Globalization.CultureInfo.InvariantCulture);
        var close = TimeCtrl.TimeStamp2LocalDateTime(86400 * 3).ToString(System.Globalization.CultureInfo.InvariantCulture);
        Assert.Equal($"<color=#FF9800>时间</color> {open}-{close}", UiDriver.Text("task_tip_view", (int)TaskTipView.ElemIndex.m_TimeTxt));
        ui.Tap("task_tip_view", (int)TaskTipView.ElemIndex.m_CloseBtn);
        Assert.False(UiDriver.IsShown("task_tip_view"));
        Assert.True(UiDriver.IsShown(kId));
    }

    // Opens at 16:00 UTC on the first day, closes at 00:30 UTC on the fourth.
    [Theory]
    [InlineData(8, "01/02/1970 00:00:00-01/04/1970 08:30:00")]
    [InlineData(-5, "01/01/1970 11:00:00-01/03/1970 19:30:00")]
    public void The_tip_shows_the_open_period_in_the_phone_s_zone(int hours, string period)
    {
        // Eight hours east, 16:00 on the first becomes midnight on the second, and 00:30 on the
        // fourth becomes 08:30. Five hours west, the close falls back to 19:30 on the third. The
        // two rows move the date in opposite directions.
        frames.clock.localZone = TimeZoneInfo.CreateCustomTimeZone("zone", TimeSpan.FromHours(hours), "zone", "zone");
        var a = Activity(kActA, 1, 3 * 86400 + 1800, (2, 2));
        a.openTime = 16 * 3600;
        OpenWith(a);
        ui.TapAt(UiDriver.Centre(kId, (int)V.ElemIndex.m_TaskTip));
        frames.StepUntil(() => UiDriver.IsShown("task_tip_view"), 10);
        Assert.Equal("<color=#FF9800>时间</color> " + period, UiDriver.Text("task_tip_view", (int)TaskTipView.ElemIndex.m_TimeTxt));
    }

    [Fact]
    public void Under_a_day_left_the_rows_count_down_every_30_s()
    {
        OpenWith(Activity(kActA, 1, 3600, (2, 2), (3, 2)));
        // At two frames a second the 30 s tick comes within 60 frames, which is why 61 is enough
        // as the limit below.
        Application.targetFrameRate = 2;
        Assert.Equal("剩余1时0分", Rows()[1].GetUITMPText(V.kRowTime)!.GetText());
        // Moves the server clock to 600,000 ms, ten minutes after the start, so 50 of the 60
        // minutes are left. The rows keep their old text until the tick.
        TimeCtrl.SetServerClock(600_000, TimeCtrl.clientMillisecond);
        frames.StepUntil(() => TimeCtrl.timeMultiple_30, 61);
        frames.Step();
        Assert.Equal(new[] { "剩余0时50分", "剩余0时50分" }, Rows().Select(r => r.GetUITMPText(V.kRowTime)!.GetText()));
    }

    /// <summary>
    /// Ten minutes later the first row has exactly 86400 s left, still a day. The second has 86399
    /// s, which is 23:59, and the third 85800 s, which is 23:50. One second of closing time thus
    /// decides whether the row is rewritten.
    /// </summary>
    [Theory]
    // close time, row text at open, row text on the 30 s tick ten minutes later
    [InlineData(24 * 3600 + 600, "剩余1天", "剩余1天")]
    [InlineData(24 * 3600 + 599, "剩余1天", "剩余23时59分")]
    [InlineData(24 * 3600, "剩余1天", "剩余23时50分")]
    public void The_30_s_tick_rewrites_the_rows_only_once_less_than_a_whole_day_is_left(long closeTime, string atOpen, string onTick)
    {
        OpenWith(Activity(kActA, 1, closeTime, (2, 2)));
        Application.targetFrameRate = 2;
        Assert.Equal(atOpen, Rows()[0].GetUITMPText(V.kRowTime)!.GetText());
        TimeCtrl.SetServerClock(600_000, TimeCtrl.clientMillisecond);
        frames.StepUntil(() => TimeCtrl.timeMultiple_30, 61);
        frames.Step();
        Assert.Equal(onTick, Rows()[0].GetUITMPText(V.kRowTime)!.GetText());
    }

    [Fact]
    public void A_list_whose_activities_and_targets_the_tables_lack_logs_one_line_however_far_it_is_scrolled()
    {
        var known = Activity(kActA, 1, 90000, (1, 2));
        // Each of these 300 ids is missing from two tables, Target and LoopActivityTarget, and the
        // 100 activities below from one: 300 * 2 + 100 = 700 bad entries. State 2 keeps the
        // targets in the list, so their rows can be scrolled into view.
        for (var i = 0; i < 300; i++) known.target!.Add(new PActivityTarget { id = 5000 + i, state = 2, num = 1 });
        var unknown = Enumerable.Range(0, 100).Select(i => Activity(900 + (uint)i, 1, 90000));
        // The known activity comes first so that the page opens on the tab with the long list of
        // targets.
        OpenWith(unknown.Prepend(known).ToArray());
        lobby.ScrollDown(kId, (int)V.ElemIndex.m_TaskItemList, 6);
        lobby.ScrollDown(kId, (int)V.ElemIndex.m_TaskTypeList, 6);

        // Shows that the scrolling really bound cells to further entries. Without this the single
        // log line would prove nothing.
        Assert.True(Rows().Min(r => r.index) > 10);
        Assert.True(Cells((int)V.ElemIndex.m_TaskTypeList).Min(c => c.index) > 5);
        var lines = log.errors.Where(e => e.Contains("Target content", StringComparison.Ordinal) || e.Contains("LoopActivity", StringComparison.Ordinal)).ToList();
        Assert.Single(lines);
        Assert.StartsWith("[Net] ShowOnLoopActivityInformation: 700 bad entries; first: [Excel] Target content is null with id:5000"
            + " | [Excel] LoopActivityTarget content is null with id:5000 | [Excel] Target content is null with id:5001 | [Excel] LoopActivity content is null with id:900", lines[0]);
    }

    [Fact]
    public void Logout_empties_the_task_model_in_place()
    {
        OpenWith(Activity(kActA, 1, 90000, (3, 1)));
        var model = OutTaskDataCenter.instance;
        // Taken before the logout, to show that the list itself is emptied and code holding it
        // sees no old ids.
        var ids = model.activityIDList;
        LoginDataCenter.instance.Logout();
        Assert.Same(model, OutTaskDataCenter.instance);
        Assert.Same(ids, model.activityIDList);
        Assert.Empty(ids);
        // A cleared activity gives null and not an empty list, while the counts for the same id
        // give 0.
        Assert.Null(model.GetItemList(kActA));
        Assert.Equal(0, model.m_AllRednum);
        Assert.Equal(0, model.GetCurTypeRedCount(kActA));
    }

    [Fact]
    public void A_target_of_unknown_state_shows_the_template_button_and_a_claimable_one_after_it_its_own()
    {
        OpenWith(Activity(kActA, 1, 90000, (3, 1)), Activity(kActB, 1, 90000, (4, 7)));
        var tabs = Cells((int)V.ElemIndex.m_TaskTypeList);
        // Opens the activity whose target has state 7, in a cell that has just drawn a claimable
        // row. Sprite, caption and dot must all go back to the template's, not stay as they were.
        ui.TapAt(At(tabs[1], V.kTabName));
        frames.Step(3);
        var button = Rows()[0].GetUIImage(V.kRowButton)!;
        Assert.Equal(0u, button.spriteId);
        Assert.Equal("", Rows()[0].GetUITMPText(V.kRowButtonText)!.GetText());
        // The button may have no dot object at all, which counts as not shown.
        Assert.False(button.redDot?.shown ?? false);

        // The way back checks the opposite: a cell reset for the unknown state must get the claim
        // sprite and caption again.
        ui.TapAt(At(Cells((int)V.ElemIndex.m_TaskTypeList)[0], V.kTabName));
        frames.Step(3);
        Assert.Equal(V.kClaimSprite, Rows()[0].GetUIImage(V.kRowButton)!.spriteId);
        Assert.Equal("1022004", Rows()[0].GetUITMPText(V.kRowButtonText)!.GetText());
    }
}
