/*
 * Exercises the daily box block in the lobby, the claim and its reward pop-up, and the page that
 * shows the rewards of each difficulty. The inherited box and claim fields hold the server's
 * replies: box has to be prepared before OpenLobby, and claim before the request it answers. A tap
 * on element 51 takes one of two paths, sending a claim when yesterday's box is claimable and
 * opening the page otherwise. Tests that need their own table rows call StartTables before the
 * lobby opens.
 */
using Corvane.Tests.Fixtures;
using Engine;
using ReZovodiza;
using SprotoType;

namespace Corvane.Tests.Lobby;

public sealed class DailyBoxTests : LobbyScreenTest
{
    [Fact]
    public void A_claimable_box_sends_521_and_an_accepted_claim_without_items_shows_an_empty_popup_and_the_countdown()
    {
        box.yesterdayBoxState = 1;
        OpenLobby();
        Assert.Equal("点击领取", LobbyText(55));
        // While a claim is open the label names yesterday's difficulty, here 1; after the claim it
        // names today's, 2.
        Assert.Equal("普通", LobbyText(54));

        claim = new GetDailyBoxReward.response { errCode = 0 };
        ui.Tap(kLobby, 51);
        PumpUntil(() => UiDriver.IsShown(kPopup));

        Assert.Equal(1, Received(Protocol.GetDailyBoxReward.Tag));
        // An accepted claim sets the state to 0 on the client, which turns the block from the
        // claim text to the coloured countdown.
        Assert.Equal(0, DailyBoxDataCenter.instance.dailyBoxData.yesterdayBoxState);
        Assert.Equal(0, RewardDataCenter.instance.itemLength);
        Assert.StartsWith("<color=#f14848>", LobbyText(55));
        Assert.Equal("困难", LobbyText(54));
        Assert.Equal(OutMainView.kBoxClosedSprite, ((UIImage)UiDriver.Elem(kLobby, 51)).spriteId);
    }

    [Fact]
    public void A_refused_claim_leaves_the_box_claimable_and_shows_nothing()
    {
        box.yesterdayBoxState = 1;
        OpenLobby();
        claim = new GetDailyBoxReward.response { errCode = 7 };
        ui.Tap(kLobby, 51);
        // A refusal changes nothing on screen, so the logged error code is the sign that the reply
        // was handled. The frames after it give an unwanted pop-up time to appear.
        PumpUntil(() => log.errors.Any(e => e.Contains("协议GetDailyBoxReward 的错误码：7")));
        frames.Step(3);

        Assert.Equal(1, DailyBoxDataCenter.instance.dailyBoxData.yesterdayBoxState);
        Assert.False(UiDriver.IsShown(kPopup));
        Assert.Equal("点击领取", LobbyText(55));
    }

    [Fact]
    public void A_claim_without_items_never_shows_the_previous_claims_items()
    {
        box.yesterdayBoxState = 1;
        OpenLobby();
        claim = new GetDailyBoxReward.response { errCode = 0, items = new List<PItems> { new() { itemId = 2000001, itemNum = 3 } } };
        ui.Tap(kLobby, 51);
        PumpUntil(() => RewardDataCenter.instance.itemLength == 1);

        // The first claim has set the state to 0, so it is put back by hand before the second one.
        DailyBoxDataCenter.instance.dailyBoxData.yesterdayBoxState = 1;
        claim = new GetDailyBoxReward.response { errCode = 0 };
        DailyBoxDataCenter.instance.ReqGetDailyBoxReward();
        // The second reply leaves its item list unset. The count falling from 1 to 0 shows that an
        // unset list replaces the earlier items instead of keeping them.
        PumpUntil(() => RewardDataCenter.instance.itemLength == 0);
        Assert.Empty(DailyBoxDataCenter.instance.dailyBoxData.itemList);
    }

    [Fact]
    public void A_claim_whose_items_the_tables_lack_logs_one_line_however_far_the_popup_is_scrolled()
    {
        box.yesterdayBoxState = 1;
        OpenLobby();
        // Ids 3000000 to 3000499 have no Item row; the item added last, 2000001, is not one of the
        // bad entries.
        var items = Enumerable.Range(0, 500).Select(i => new PItems { itemId = 3000000 + i, itemNum = 2 }).ToList();
        items.Add(new PItems { itemId = 2000001, itemNum = 3 });
        claim = new GetDailyBoxReward.response { errCode = 0, items = items };
        ui.Tap(kLobby, 51);
        PumpUntil(() => UiDriver.IsShown(kPopup) && UiDriver.Panel(kPopup)!.GetUIScroll(5)!.GetCellData().Count > 0);
        frames.Step(3);
        lobby.ScrollDown(kPopup, 5, 6);

        // Confirms that the first cells have scrolled away, so further items were drawn without
        // adding lines to the log.
        Assert.True(UiDriver.Panel(kPopup)!.GetUIScroll(5)!.GetCellData().Min(c => c.index) > 5);
        // The reply's one line also counts the box sprite's missing atlas row.
        var line = Assert.Single(log.errors, e => e.Contains("Item content", StringComparison.Ordinal));
        Assert.StartsWith("[Net] GetDailyBoxReward: 501 bad entries; first: [Excel] Item content is null with id:3000000"
            + " | [Excel] Item content is null with id:3000001 | [Excel] Item content is null with id:3000002", line);
    }

    [Fact]
    public void Otherwise_the_box_opens_its_page_over_the_lobby_on_todays_difficulty()
    {
        OpenLobby();
        // Yesterday's box is not claimable here, so the tap opens the page and sends no claim.
        ui.Tap(kLobby, 51);
        PumpUntil(() => UiDriver.IsShown(kBoxView));
        frames.Step(2);

        Assert.True(UiDriver.IsShown(kLobby));
        var view = (DailyBoxView)GameUI.instance.views[kBoxView];
        // Difficulties count from 0 and the list follows them, so today's 2 is the third entry and
        // the only one with its selection mark shown.
        Assert.Equal(2u, view.selDiff);
        Assert.Equal("说明", UiDriver.Text(kBoxView, 12));
        var types = UiDriver.Panel(kBoxView)!.GetUIScroll(8)!.GetCellData().OrderBy(c => c.index).ToList();
        Assert.Equal(new[] { "无", "普通", "困难" }, types.Select(c => c.uicell.GetUITMPText(6)!.GetText()));
        Assert.Equal(new[] { false, false, true }, types.Select(c => c.uicell.GetUIElem(1)!.gameObject.activeSelf));
        // Reward 11 lists five values: two cells, the odd last one ignored.
        var rewards = UiDriver.Panel(kBoxView)!.GetUIScroll(9)!.GetCellData().OrderBy(c => c.index).ToList();
        Assert.Equal(new[] { "1", "3" }, rewards.Select(c => c.uicell.GetUITMPText(2)!.GetText()));
    }

    [Fact]
    public void With_today_0_the_page_selects_the_first_difficulty_and_marks_none_as_today()
    {
        box.todayDifficulty = 0;
        OpenLobby();
        ui.Tap(kLobby, 51);
        PumpUntil(() => UiDriver.IsShown(kBoxView));
        frames.Step(2);

        var view = (DailyBoxView)GameUI.instance.views[kBoxView];
        Assert.Equal(0u, view.selDiff);
        var types = UiDriver.Panel(kBoxView)!.GetUIScroll(8)!.GetCellData();
        // Element 4 marks today's difficulty. With 0 no entry carries it, although the first entry
        // is still selected.
        Assert.All(types, c => Assert.False(c.uicell.GetUIElem(4)!.gameObject.activeSelf));
        var rewards = UiDriver.Panel(kBoxView)!.GetUIScroll(9)!.GetCellData();
        // The first difficulty's reward is a single pair with the count 5, so one cell is shown.
        Assert.Equal(new[] { "5" }, rewards.Select(c => c.uicell.GetUITMPText(2)!.GetText()));
    }

    [Fact]
    public void The_522_push_redraws_the_block_and_a_520_without_today_keeps_it()
    {
        OpenLobby();
        // The server sends this unasked. It must redraw the claim text and yesterday's difficulty
        // without any tap or request.
        server!.connection(0).Push(Protocol.SendDailyBoxInform.Tag, new SendDailyBoxInform.response { yesterdayBoxState = 1, yesterdayDifficulty = 2 });
        PumpUntil(() => LobbyText(55) == "点击领取");
        Assert.Equal("困难", LobbyText(54));

        box = new GetDailyBoxInform.response { yesterdayDifficulty = 1 };
        DailyBoxDataCenter.instance.ReqGetDailyBoxInfo();
        // Waiting for yesterday's new value proves that the reply was applied, so today's 2 was
        // kept and not merely not yet overwritten.
        PumpUntil(() => DailyBoxDataCenter.instance.dailyBoxData.yesterdayDiff == 1);
        Assert.Equal(2u, DailyBoxDataCenter.instance.dailyBoxData.todayDiff);
        Assert.True(UiDriver.IsShown(kLobby));
    }

    /// <summary>
    /// Reaches the page through the lobby tap, so a test must leave yesterday's box unclaimable,
    /// and call StartTables first if it needs other rows.
    /// </summary>
    private void OpenBoxView()
    {
        OpenLobby();
        ui.Tap(kLobby, 51);
        PumpUntil(() => UiDriver.IsShown(kBoxView));
        frames.Step(2);
    }

    /// <summary>
    /// This list is indexed from 0 while TapCell counts entries from 1: Cells(9)[1] is the cell
    /// tapped as entry 2.
    /// </summary>
    private static List<UICell> Cells(int list) => UiDriver.Cells(kBoxView, list);

    public static TheoryData<int, uint[], string[]> Difficulties => new()
    {
        // tapped entry (today's is the third), reward icons and counts shown after it
        { 1, new uint[] { 2000001 }, new[] { "5" } },
        { 2, new uint[] { 2000003 }, new[] { "4" } },
        { 3, new uint[] { 2000001, 2000002 }, new[] { "1", "3" } },
    };

    [Theory]
    [MemberData(nameof(Difficulties))]
    public void A_tapped_difficulty_alone_shows_its_selection_mark_and_its_rewards(int entry, uint[] icons, string[] counts)
    {
        // Difficulty 1 points to reward 12 and difficulty 2 to reward 11, so rewards taken in
        // table order instead of through the Reward column would fail. Rewards 10 and 11 start
        // with the same icon and are told apart by their counts, 5 and 1.
        StartTables(("DailyBox", TableBuilder.Rows(
                new DailyBox { Id = 0, DupId1 = 0, Reward = 10 },
                new DailyBox { Id = 1, DupId1 = 101, Reward = 12 },
                new DailyBox { Id = 2, DupId1 = 102, Reward = 11 })),
            ("RewardInside", TableBuilder.Rows(
                new RewardInside { Id = 10, Show = { 2000001, 5 } },
                new RewardInside { Id = 11, Show = { 2000001, 1, 2000002, 3, 7 } },
                new RewardInside { Id = 12, Show = { 2000003, 4 } })));
        OpenBoxView();
        // The list opens on the entry before today's: the first one is above it until the player drags it down.
        lobby.Scroll(kBoxView, 8, new Vector2(0, -100), 1);
        // Another entry first, so that the tap on the entry moves the selection (today's, the last, is selected at open).
        ui.TapCell(kBoxView, 8, entry == 1 ? 2 : 1, 0);
        frames.Step(2);

        ui.TapCell(kBoxView, 8, entry, 0);
        frames.Step(2);
        // Compares all three marks at once: for entry 2 the expected row is false, true, false, so
        // a mark left on today's entry fails as well.
        Assert.Equal(Enumerable.Range(1, 3).Select(i => i == entry), Cells(8).Select(c => c.GetUIElem(1)!.gameObject.activeInHierarchy));
        var rewards = Cells(9);
        Assert.Equal(icons, rewards.Select(c => c.GetUIImage(1)!.spriteId));
        Assert.Equal(counts, rewards.Select(c => c.GetUITMPText(2)!.GetText()));

        // A second tap moves the mark again: the one remembered from the first is hidden.
        int other = entry == 1 ? 2 : 1;
        ui.TapCell(kBoxView, 8, other, 0);
        frames.Step(2);
        Assert.Equal(Enumerable.Range(1, 3).Select(i => i == other), Cells(8).Select(c => c.GetUIElem(1)!.gameObject.activeInHierarchy));
    }

    [Fact]
    public void A_tap_on_a_later_reward_opens_the_tip_of_that_rewards_item_at_its_frame()
    {
        OpenBoxView();
        // Taken before the tap, to compare its world position with the one stored for the tip.
        var frame = Cells(9)[1].GetUIElem(0)!;

        ui.TapCell(kBoxView, 9, 2, 0);
        PumpUntil(() => UiDriver.IsShown(GoodInfoHandle.kGoodTip));
        frames.Step();

        Assert.Equal("宝石", TipName());
        Assert.Equal(2000002u, ((UIImage)UiDriver.Elem(GoodInfoHandle.kGoodTip, (int)GoodTip.ElemIndex.img_good)).spriteId);
        Assert.Equal(Engine.UI.RectTransformUtility.GetWorldPosition(frame.transform), GoodInfoHandle.instance.goodTipPos);
    }

    public static TheoryData<int, string, uint> Rewards => new()
    {
        // tapped reward of three (an even count of values: the last cell is the last pair), tip name, tip icon
        { 1, "金币袋", 2000001 },
        { 2, "宝石", 2000002 },
        { 3, "钥匙", 2000003 },
    };

    [Theory]
    [MemberData(nameof(Rewards))]
    public void A_tap_on_any_reward_first_and_last_included_opens_the_tip_of_its_item(int entry, string name, uint icon)
    {
        // Six values make three full pairs, so the last cell is a real reward and not a leftover
        // value.
        StartTables(("RewardInside", TableBuilder.Rows(
            new RewardInside { Id = 10, Show = { 2000001, 5 } },
            new RewardInside { Id = 11, Show = { 2000001, 1, 2000002, 3, 2000003, 4 } })));
        OpenBoxView();
        Assert.Equal(new[] { "1", "3", "4" }, Cells(9).Select(c => c.GetUITMPText(2)!.GetText()));

        ui.TapCell(kBoxView, 9, entry, 0);
        // Waits at most 30 frames by hand, so that a tip that never opens fails with the number of
        // the tapped reward.
        for (var i = 0; i < 30 && !UiDriver.IsShown(GoodInfoHandle.kGoodTip); i++) frames.Step();
        Assert.True(UiDriver.IsShown(GoodInfoHandle.kGoodTip), $"a tap on reward {entry} opened no tip");
        frames.Step();

        Assert.Equal(name, TipName());
        Assert.Equal(icon, ((UIImage)UiDriver.Elem(GoodInfoHandle.kGoodTip, (int)GoodTip.ElemIndex.img_good)).spriteId);
    }

    /// <summary>
    /// Cuts the rich text tags off the shown name by taking what lies between the first '&gt;' and
    /// the last '&lt;': in "&lt;b&gt;宝石&lt;/b&gt;" these are at 2 and 5, which leaves characters 3
    /// and 4. The name must be wrapped in a tag, because without any '&lt;' the range end is -1 and
    /// the slice throws.
    /// </summary>
    private static string TipName()
    {
        var name = UiDriver.Text(GoodInfoHandle.kGoodTip, (int)GoodTip.ElemIndex.txt_name);
        return name[(name.IndexOf('>') + 1)..name.LastIndexOf('<')];
    }
}
