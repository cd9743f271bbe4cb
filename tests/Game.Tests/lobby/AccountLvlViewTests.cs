/*
 * Tests the account level page and the data centre behind it: opening from the lobby, claiming,
 * selecting and scrolling cards, red counts and the experience needed. Most tests set the claim
 * state, account or tables, open the page and read cards and buttons; the last ones call the data
 * centre without the page. The claim state holds one entry per level from level 1, where 1 can be
 * claimed and 0 is already claimed. A card's index is its level less one, and the list starts at
 * index 1 with level 2. All setup has to come before the page opens.
 */
using Corvane.Tests.Fixtures;
using Engine;
using SprotoType;

namespace Corvane.Tests.Lobby;

public sealed class AccountLvlViewTests : LobbyScreenTest
{
    /// <summary>
    /// Looked up at each use, because the view exists only once the page has been opened.
    /// </summary>
    private static AccountLvlView view => (AccountLvlView)GameUI.instance.views[kAccount];

    /// <summary>
    /// Opens the page by the lobby's button and waits for the cards as well as the panel, since the
    /// tests read list 36 at once.
    /// </summary>
    private void OpenAccountPage()
    {
        OpenLobby();
        ui.Tap(kLobby, 8);
        PumpUntil(() => UiDriver.IsShown(kAccount) && UiDriver.Panel(kAccount)!.GetUIScroll(36)!.GetCellData().Count > 0);
        frames.Step(2);
    }

    [Fact]
    public void Opening_sends_361_and_0_1_0_1_selects_level_2_at_position_1()
    {
        OpenAccountPage();
        Assert.False(UiDriver.IsShown(kLobby));
        Assert.Equal(1, Received(Protocol.ShowOnAccountLevScene.Tag));
        var acc = AccountLvlDataCenter.instance;
        // The id is the level, the index its position in the claim state: position 1 is level 2.
        Assert.Equal((2u, 1), (acc.canGetRewardLvlID, acc.getRewardIndex));
        Assert.Equal(2u, view.currentSelID);
        Assert.Equal("等级3", UiDriver.Text(kAccount, 38));
        // Level 3 needs the experience of row 4, which is 100 times its id, hence 400.
        Assert.Equal("50/400", UiDriver.Text(kAccount, 39));
        Assert.True(UiDriver.Visible(kAccount, 34));
        Assert.Equal("领取", UiDriver.Text(kAccount, 35));
        // Level 2 grants one item and no attribute: slot 0 only.
        Assert.Equal(new[] { true, false, false, false }, new[] { 11, 16, 21, 26 }.Select(i => UiDriver.Visible(kAccount, i)));
        Assert.Equal("金币袋", UiDriver.Text(kAccount, 15));
    }

    [Fact]
    public void After_a_claim_the_popup_shows_the_level_and_the_next_claimable_level_is_selected()
    {
        // Three levels can be claimed, so after level 2 there is a next one right beside it.
        lockState = new long[] { 0, 1, 1, 1, 0 };
        OpenAccountPage();
        ui.Tap(kAccount, 34);
        PumpUntil(() => UiDriver.IsShown(kPopup));

        var acc = AccountLvlDataCenter.instance;
        // The claim clears the claimed level's entry and leaves levels 3 and 4 as they were.
        Assert.Equal(new uint[] { 0, 0, 1, 1, 0 }, acc.rewardLockArr);
        Assert.Equal(1, RewardDataCenter.instance.itemLength);
        Assert.Equal(3u, view.currentSelID);
        Assert.Equal(3u, acc.canGetRewardLvlID);
        // Index 1 is the card of level 2, the one just claimed; its element 1 must go.
        var card = UiDriver.Panel(kAccount)!.GetUIScroll(36)!.GetCellData().Single(c => c.index == 1).uicell;
        Assert.False(card.GetUIElem(1)!.gameObject.activeSelf);
    }

    public static TheoryData<long[], string, int> NextClaims => new()
    {
        // claim state, first card on screen after claiming level 2, next claimable level
        // level 3 stands beside level 2: selected where it is, the list stays
        { new long[] { 0, 1, 1, 0 }, "等级2", 3 },
        // level 15 is off screen: the list moves to bring it to the left edge
        { new long[] { 0, 1, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 1 }, "等级15", 15 },
    };

    [Theory]
    [MemberData(nameof(NextClaims))]
    public void After_a_claim_the_next_claimable_card_is_selected_where_it_stands_or_scrolled_to(long[] state, string firstCard, int next)
    {
        // Twenty rows make the list longer than its window, so that level 15 starts off screen.
        StartTables(("AccountLvl", TableBuilder.Rows(AccountRows(20))));
        lockState = state;
        OpenAccountPage();
        Assert.Equal("等级2", FirstCardLabel());

        ui.Tap(kAccount, 34);
        PumpUntil(() => UiDriver.IsShown(kPopup));
        frames.Step(2);

        Assert.Equal(firstCard, FirstCardLabel());
        // A card's index is its level less one, and exactly one card may be framed.
        Assert.Equal(new[] { next - 1 }, FramedCards());
        Assert.True(UiDriver.Visible(kAccount, 34));
        Assert.Equal("领取", UiDriver.Text(kAccount, 35));
    }

    [Fact]
    public void Cards_select_on_a_click_inside_their_frame_and_claiming_a_claimed_level_shows_notice_1005029()
    {
        // Level 3 alone can be claimed, so the page opens on it and level 4 is already claimed.
        lockState = new long[] { 0, 0, 1, 0 };
        OpenAccountPage();
        Assert.Equal(3u, view.currentSelID);
        var card = UiDriver.Panel(kAccount)!.GetUIScroll(36)!.GetCellData().Single(c => c.index == 3).uicell;
        var frame = card.GetUIElem(12)!;
        // The rect is brought up to date before its centre is used as the touch point; an old rect
        // would send the touch to where the card used to be.
        frame.RefreshUIRect();
        ui.TapAt(frame.uiRect.center);
        Assert.Equal(4u, view.currentSelID);
        Assert.False(UiDriver.Visible(kAccount, 34));
        Assert.Equal("已领取", UiDriver.Text(kAccount, 41));
        // Level 4 has an attribute and three items: the block and three slots.
        Assert.True(UiDriver.Visible(kAccount, 7));
        Assert.Equal(new[] { true, true, true, false }, new[] { 11, 16, 21, 26 }.Select(i => UiDriver.Visible(kAccount, i)));

        // Level 3 claimed elsewhere while its button still shows.
        frame = UiDriver.Panel(kAccount)!.GetUIScroll(36)!.GetCellData().Single(c => c.index == 2).uicell.GetUIElem(12)!;
        frame.RefreshUIRect();
        ui.TapAt(frame.uiRect.center);
        // Changed in the data behind the page's back: nothing tells the view, so its button stays
        // and the tap reaches the check of the claim state.
        AccountLvlDataCenter.instance.rewardLockArr[2] = 0;
        ui.Tap(kAccount, 34);
        frames.Step(3);
        Assert.Equal("已经领取过了", ShootTextDataCenter.instance.systemText);
        // The notice comes from the client's own check, without a request.
        Assert.Equal(0, Received(Protocol.GetAccountLevReward.Tag));
    }

    [Fact]
    public void The_reward_detail_row_moves_on_screen_to_the_x_of_the_selected_level_s_rewards()
    {
        OpenAccountPage();
        Assert.Equal(2u, view.currentSelID);
        // The row is kept as an object and its centre read twice, so the test measures the move on
        // screen and not just the stored position.
        var row = UiDriver.Elem(kAccount, 6).rectTransform!;
        var level2 = row.worldRect.center;   // one item, no attribute: x -318

        var frame = UiDriver.Panel(kAccount)!.GetUIScroll(36)!.GetCellData().Single(c => c.index == 3).uicell.GetUIElem(12)!;
        frame.RefreshUIRect();
        ui.TapAt(frame.uiRect.center);
        frames.Step();
        Assert.Equal(4u, view.currentSelID);
        // An attribute and three items: x -476, the row's height unchanged.
        var level4 = row.worldRect.center;
        // The expected move is -158 in the panel's own units. World positions include the scale,
        // so the difference is divided by it.
        Assert.Equal(-476f - -318f, (level4.x - level2.x) / row.lossyScale.x, 3);
        Assert.Equal(level2.y, level4.y, 3);
    }

    public static TheoryData<uint[], string, string?> Details => new()
    {
        // table rows beyond 1..5, detail title shown, error logged; the page opens on the sixth row's level
        { new uint[] { 6 }, "等级6奖励", null },
        // a gap in the rows: the sixth row's level 50 lies beyond the list's five entries
        { new uint[] { 50 }, "", "index :50 + Count:5" },
    };

    /// <summary>
    /// Both cases have six rows and the same claim state and differ in the last row's id. Level 6
    /// is still drawn with five list entries; level 50 is logged and leaves the title empty.
    /// </summary>
    [Theory]
    [MemberData(nameof(Details))]
    public void The_detail_of_a_level_beyond_the_level_list_is_logged_and_not_drawn(uint[] extra, string title, string? error)
    {
        // Joins the extra rows to levels 1 to 5, with the experience following the same 100 per
        // id.
        var rows = AccountRows(5).Concat(extra.Select(id => new ReZovodiza.AccountLvl { Id = id, AccountExp = 100 * id, ItemReward = { 2000001, 1 } })).ToArray();
        StartTables(("AccountLvl", TableBuilder.Rows(rows)));
        // The sixth level is the first claimable one: the page starts on its card and selects it.
        lockState = new long[] { 0, 0, 0, 0, 0, 1 };
        OpenAccountPage();

        Assert.Equal(title, UiDriver.Text(kAccount, 25));
        // Filters by the start of the line, so other errors do not matter, while a second line of
        // this kind would fail.
        Assert.Equal(error == null ? Array.Empty<string>() : new[] { error }, log.errors.Where(e => e.StartsWith("index :", StringComparison.Ordinal)));
        // The card's selection frame shows only with its detail.
        var card = UiDriver.Panel(kAccount)!.GetUIScroll(36)!.GetCellData().Single(c => c.index == 5).uicell;
        Assert.Equal(error == null, card.GetUIElem(12)!.gameObject.activeSelf);
    }

    [Fact]
    public void Dragging_the_level_list_to_the_left_brings_later_levels_on_screen()
    {
        StartTables(("AccountLvl", TableBuilder.Rows(AccountRows(20))));
        OpenAccountPage();
        var list = UiDriver.Panel(kAccount)!.GetUIScroll(36)!;
        // Taken before the drag, because the same list object changes with it.
        int last = list.GetCellData().Max(c => c.index);

        lobby.Scroll(kAccount, 36, new Vector2(-1400, 0), 1);

        Assert.True(list.GetCellData().Max(c => c.index) > last);
        // The front card has left the cells as well, so the list moved and did not just grow at
        // its end.
        Assert.True(list.GetCellData().Min(c => c.index) > 1);
    }

    [Fact]
    public void Go_to_brings_the_current_level_s_card_to_the_list_s_left_edge_and_selects_the_next_level()
    {
        StartTables(("AccountLvl", TableBuilder.Rows(AccountRows(20))));
        // The account level decides where the go-to button leads; the claim state still decides
        // where the page opens, at level 2.
        account = new() { lev = 12, exp = 50, name = "Ayla" };
        OpenAccountPage();
        Assert.Equal("等级2", FirstCardLabel());

        ui.Tap(kAccount, 31);
        frames.Step(2);

        // Position 11 (level 12) at the left edge; level 13 selected, beyond the claim state: no button, no mark.
        Assert.Equal("等级12", FirstCardLabel());
        Assert.Equal(13u, view.currentSelID);
        Assert.Equal("攻击 13\n", UiDriver.Text(kAccount, 10));
        Assert.False(UiDriver.Visible(kAccount, 34) || UiDriver.Visible(kAccount, 40));
        var framed = UiDriver.Panel(kAccount)!.GetUIScroll(36)!.GetCellData().Where(c => c.uicell.GetUIElem(12)!.gameObject.activeSelf);
        // Index 12 is level 13, one after the card at the left edge.
        Assert.Equal(new[] { 12 }, framed.Select(c => c.index));
    }

    [Theory]
    [InlineData(1u, "等级2")]
    [InlineData(2u, "等级2")]
    [InlineData(3u, "等级3")]
    public void Go_to_at_levels_1_and_2_brings_the_first_card_to_the_left_edge_and_from_level_3_the_current_level_s(uint level, string firstCard)
    {
        StartTables(("AccountLvl", TableBuilder.Rows(AccountRows(20))));
        account = new() { lev = level, exp = 50, name = "Ayla" };
        // The page opens on the first claimable level, 11, far from the list's start.
        lockState = new long[] { 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 1 };
        // Starting far away makes the scroll necessary in each of the cases.
        OpenAccountPage();
        Assert.Equal("等级11", FirstCardLabel());

        ui.Tap(kAccount, 31);
        frames.Step(2);

        // The next level is selected: its card framed, its reward already claimed.
        Assert.Equal(firstCard, FirstCardLabel());
        // The framed card is the next level's, and its index, one below that level, equals the
        // current level. At level 3, card 3 at the left edge has index 2 and the framed card of
        // level 4 has index 3.
        Assert.Equal(new[] { (int)level }, FramedCards());
        Assert.True(UiDriver.Visible(kAccount, 40));
        Assert.False(UiDriver.Visible(kAccount, 34));
    }

    // The positions of the cards on screen whose selection frame shows.
    private static int[] FramedCards() => UiDriver.Panel(kAccount)!.GetUIScroll(36)!.GetCellData()
        .Where(c => c.uicell.GetUIElem(12)!.gameObject.activeSelf).Select(c => c.index).ToArray();

    // The level label of the card whose left edge is the list's.
    private static string FirstCardLabel()
    {
        var list = UiDriver.Elem(kAccount, 36);
        // Both rects are refreshed before they are compared, since the list may just have been
        // scrolled.
        list.RefreshUIRect();
        // Exactly one card must match, so a list that stopped between two cards makes the helper
        // throw and the test fail.
        var card = UiDriver.Panel(kAccount)!.GetUIScroll(36)!.GetCellData().Single(c =>
        {
            var bg = c.uicell.GetUIElem(0)!;
            bg.RefreshUIRect();
            // Half a unit of tolerance takes up rounding in the layout.
            return Math.Abs(bg.uiRect.minPosition.x - list.uiRect.minPosition.x) < 0.5f;
        });
        return card.uicell.GetUITMPText(13)!.GetText();
    }

    [Fact]
    public void Back_sends_520_and_the_lobby_returns()
    {
        OpenAccountPage();
        // The lobby may have sent this request on its first opening, so the test counts from here
        // and expects one more.
        int before = Received(Protocol.GetDailyBoxInform.Tag);
        ui.Tap(kAccount, 3);
        PumpUntil(() => UiDriver.IsShown(kLobby));
        Assert.False(UiDriver.IsShown(kAccount));
        Assert.Equal(before + 1, Received(Protocol.GetDailyBoxInform.Tag));
        // A closed page must have removed its listener, or a later message would reach a view that
        // is no longer shown.
        Assert.Equal(0, MsgManager.instance.ListenerCount(MsgEnum.UpdateAllLvlReward));
    }

    /// <summary>
    /// The claim state has four entries, so 9 lies past its end and 0 before its start. The third
    /// case pushes a reply with lev left unset while no claim state has been loaded.
    /// </summary>
    [Theory]
    [InlineData(9L, true)]
    [InlineData(0L, true)]
    [InlineData(null, false)]
    public void A_363_outside_the_claim_state_or_before_any_361_is_logged_and_changes_nothing(long? lev, bool after361)
    {
        StartTables();
        Serve();
        var acc = AccountLvlDataCenter.instance;
        if (after361)
        {
            acc.ReqAccountLvl();
            PumpUntil(() => acc.rewardLockArr.Length == 4);
        }
        // A copy, so that a change made inside the array would show in the comparison.
        var before = acc.rewardLockArr.ToArray();
        // Cleared so that the wait below can be ended by the pushed reply's error alone.
        log.Clear();
        var rsp = new GetAccountLevReward.response();
        if (lev != null) rsp.lev = lev.Value;
        // Pushed without a request: the handler has to check the level itself.
        server!.connection(0).Push(Protocol.GetAccountLevReward.Tag, rsp);
        PumpUntil(() => log.errors.Any(e => e.Contains("GetAccountLevReward")));
        frames.Step(2);

        Assert.Equal(before, acc.rewardLockArr);
        Assert.False(UiDriver.IsShown(kPopup));
    }

    [Fact]
    public void The_red_point_list_replaces_every_count()
    {
        StartTables();
        Serve();
        var acc = AccountLvlDataCenter.instance;
        // An old count that the reply does not confirm; no 4 may be left afterwards.
        acc.SetRedNum(RedDotModuleId.Gene, 4);
        // Module 3 comes twice and still ends at a count of 1: an entry marks its module and does
        // not add up.
        redDots = new long[] { 3, 3, 8 };
        acc.ReqGetAllRedPoint();
        PumpUntil(() => acc.GetRedNum(3) == 1);
        Assert.Equal(new[] { 0, 0, 1, 0, 0, 0, 0, 1, 0 }, Enumerable.Range(1, 9).Select(acc.GetRedNum));
    }

    /// <summary>
    /// With 30 rows the last step is 29. Below it a level needs the next row's experience, so 28
    /// gives 2900 from row 29; from 29 on it uses its own row, which gives 2900 and 3000.
    /// </summary>
    [Theory]
    [InlineData(28u, 2900u)]
    [InlineData(29u, 2900u)]
    [InlineData(30u, 3000u)]
    [InlineData(1u, 200u)]
    public void The_experience_need_is_the_next_rows_until_the_last_step(uint level, uint need)
    {
        StartTables(("AccountLvl", TableBuilder.Rows(AccountRows(30))));
        var acc = AccountLvlDataCenter.instance;
        Assert.Equal(29, acc.exlCount);
        Assert.Equal(need, acc.GetNeedExp(level));
    }

    [Fact]
    public void A_missing_row_or_a_need_of_0_leaves_the_bar_with_one_logged_line()
    {
        var rows = AccountRows(5);
        // Index 3 is the row of level 4, which supplies the need of level 3.
        rows[3].AccountExp = 0;
        StartTables(("AccountLvl", TableBuilder.Rows(rows)));
        var acc = AccountLvlDataCenter.instance;
        acc.accountLvl = 3;
        log.Clear();
        // A need of 0 gives null and not a division by zero, so a caller can tell that there is no
        // rate to draw.
        Assert.Null(acc.GetExpRate(acc.GetNeedExp(3)));
        Assert.Single(log.errors);
        log.Clear();
        // The table ends at row 5, so level 9 finds no row. The need and the rate together may log
        // one line, not one each.
        Assert.Null(acc.GetExpRate(acc.GetNeedExp(9)));
        Assert.Single(log.errors);
    }
}
