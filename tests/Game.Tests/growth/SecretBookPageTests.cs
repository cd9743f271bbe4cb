/*
 * Drives the secret book page from the lobby button to a finished activation, against a test
 * server whose replies the tests shape. Reply data in books and table rows in extraTables are set
 * before the page opens, since opening is what requests and draws them. Replies arrive over later
 * frames, so a test taps, waits with PumpUntil for a result and then asserts. Checks read both the
 * live view and SecrectBookDataCenter, which holds the activated and activatable ids. In the
 * default reply 201 and 101 can be activated, 102 is activated and 103 is locked.
 */
using Corvane.Tests.Fixtures;
using Corvane.Tests.Lobby;
using ReZovodiza;
using SprotoType;

namespace Corvane.Tests.Growth;

public class SecretBookPageTests : GrowthScreenTest
{
    [Fact]
    public void The_growth_book_button_asks_352_and_the_reply_opens_the_book_with_all_then_the_highest_quality_down()
    {
        OpenGrowthLobby();
        using var red = new RedNumRecorder();
        ui.Tap(kLobby, 27);
        // The tap only sends the request; the page waits for the reply, so it must not be up yet.
        Assert.False(UiDriver.IsShown(kBook));
        PumpUntil(() => UiDriver.IsShown(kBook) && Cells(kBook, 3).Count == 3 && Cells(kBook, 4).Count > 0);

        Assert.Equal(1, Sent(Protocol.GetSecretBookActiveInformation.Tag));
        Assert.False(UiDriver.IsShown(kLobby));
        Assert.Equal(new[] { "全部", "稀有", "普通" }, new[] { 1, 2, 3 }.Select(i => CellText(kBook, 3, i, 1)));
        // Quality 2 comes before quality 1, so 201 leads although its id is the largest.
        Assert.Equal(new uint[] { 201, 101, 102, 103 }, View().shownList);
        Assert.Equal("1/4", UiDriver.Text(kBook, 7));
        Assert.Equal(2, red.calls[^1].book);
        // The tabs for all, quality 2 and quality 1 carry a dot, since 201 waits under quality 2
        // and 101 under quality 1.
        Assert.True(CellDot(kBook, 3, 1, 1) && CellDot(kBook, 3, 2, 1) && CellDot(kBook, 3, 3, 1));
    }

    [Fact]
    public void A_quality_tap_rebuilds_the_list_and_obtainable_only_hides_locked_books()
    {
        OpenBook();
        TapCell(kBook, 3, 3, 1);
        PumpUntil(() => Cells(kBook, 4).Count == 3);
        Assert.Equal(new uint[] { 101, 102, 103 }, View().shownList);
        Assert.Equal("1/3", UiDriver.Text(kBook, 7));

        ui.Tap(kBook, 12);
        PumpUntil(() => Cells(kBook, 4).Count == 2);
        Assert.Equal(new uint[] { 101, 102 }, View().shownList);
        Assert.Equal(101u, View().selSecrectID);
    }

    [Fact]
    public void Activate_sends_350_only_for_an_activatable_book_and_the_reply_moves_it_and_selects_the_next()
    {
        OpenBook();
        TapCell(kBook, 4, 4, 0); // the locked book
        ui.Tap(kBook, 14);
        // Frames in which a wrong request would go out, so that the zero means something.
        frames.Step(3);
        Assert.Equal(0, Sent(Protocol.ActiveSecretBook.Tag));

        TapCell(kBook, 4, 1, 0);
        ui.Tap(kBook, 14);
        // Checked before waiting for the reply: the tap itself clears the book's dot.
        Assert.False(CellDot(kBook, 4, 1, 1));
        PumpUntil(() => SecrectBookDataCenter.instance.activedList.Contains(201));

        // The one-element list shows both that the locked book was never sent and that 201 was
        // sent once.
        Assert.Equal(new long[] { 201 }, growthServer.received.Where(f => f.tag == Protocol.ActiveSecretBook.Tag).Select(f => f.Body<ActiveSecretBook.request>().id));
        Assert.Equal(new uint[] { 101 }, SecrectBookDataCenter.instance.canActiveList);
        Assert.Equal(101u, View().selSecrectID);
        Assert.Equal(1, AccountLvlDataCenter.instance.GetRedNum(3));
        // 201 was the only activatable book of quality 2, so its tab loses the dot while 101 keeps
        // the red count at 1.
        Assert.False(CellDot(kBook, 3, 2, 1));
        Assert.Equal("2/4", UiDriver.Text(kBook, 7));
    }

    [Fact]
    public void With_no_book_the_page_opens_on_the_empty_state_with_nothing_selected()
    {
        books = new GetSecretBookActiveInformation.response();
        OpenGrowthLobby();
        ui.Tap(kLobby, 27);
        PumpUntil(() => UiDriver.IsShown(kBook));
        frames.Step(3);
        Assert.Equal(0u, View().selSecrectID);
        Assert.Equal("暂无秘籍", UiDriver.Text(kBook, 28));
        Assert.False(UiDriver.Visible(kBook, 14));
        Assert.False(UiDriver.Visible(kBook, 4));
        // Tapped although hidden: with id 0 selected, nothing may be sent.
        ui.Tap(kBook, 14);
        frames.Step(3);
        Assert.Equal(0, Sent(Protocol.ActiveSecretBook.Tag));
        Assert.Empty(log.exceptions);
    }

    [Fact]
    public void A_book_without_its_row_is_counted_under_quality_0_only_and_drawn_empty()
    {
        books.notActiveSecretBookList = new List<long> { 103, 999 };
        OpenBook();
        var c = SecrectBookDataCenter.instance;
        // Four known books plus 999. Key 0 is the list of all books, and 999 has no row to give it
        // a quality, so it must be missing from keys 1 and 2.
        Assert.Equal(5, c.allSecrectCount);
        Assert.Contains(999u, c.quaTypeDict[0]);
        Assert.DoesNotContain(999u, c.quaTypeDict[1].Concat(c.quaTypeDict[2]));
        Assert.Contains(log.errors, e => e.Contains("SecretBook content is null with id:999"));
    }

    [Fact]
    public void A_reply_of_many_activatable_books_without_rows_logs_one_line_however_often_the_page_draws_them()
    {
        // Ids 5000 to 6999 have no row; 201, added last, is the one good entry, so the log must
        // count 2000 bad ones and name 5000 as the first.
        books.canActiveSecretBookList = Enumerable.Range(5000, 2000).Select(i => (long)i).Append(201).ToList();
        OpenBook();
        frames.Step(3);
        var lines = log.errors.Where(e => e.Contains("SecretBook content is null", StringComparison.Ordinal)).ToList();
        Assert.Single(lines);
        Assert.StartsWith("[Net] GetSecretBookActiveInformation: 2000 bad entries; first: [Excel] SecretBook content is null with id:5000", lines[0]);
        // The quality with a book to activate still shows its dot.
        Assert.Contains(Cells(kBook, 4), c => c.uicell.GetUIElem(1)!.redDot?.shown == true);
    }

    /// <summary>Books 201 (quality 2) and 101 (quality 1), both activatable, with rewards and frames of their own.</summary>
    private static (string, byte[])[] OwnBooks(params SecretBook[] extra) => new[]
    {
        ("SecretBook", TableBuilder.Rows(new[]
        {
            new SecretBook { Id = 201, Quality = 2, Name = "暴击秘籍", NeedItem = { 2100001 }, RewardType = { 1 }, BaseAttr = { "atk:10" }, Des = "暴击说明" },
            new SecretBook { Id = 101, Quality = 1, Name = "火焰秘籍", NeedItem = { 2100002 }, RewardType = { 1 }, BaseAttr = { "hp:25" }, Des = "火焰说明" },
            new SecretBook { Id = 102, Quality = 1, Name = "生命秘籍", NeedItem = { 2100001 }, Des = "生命说明" },
            new SecretBook { Id = 103, Quality = 1, Name = "寒冰秘籍", NeedItem = { 2100001 }, Des = "寒冰说明" },
        }.Where(b => !extra.Any(e => e.Id == b.Id)).Concat(extra).ToArray())),
        ("QualityInfo", LobbyDriver.Qualities(new QualityInfo { Id = 1, UniversalFrame = 1000002 }, new QualityInfo { Id = 2, UniversalFrame = 1000004 })),
        ("Species", TableBuilder.Rows(new Species { Id = 11, Name = "火系" }, new Species { Id = 12, Name = "冰系" })),
    };

    /// <summary>The detail as shown: name, reward columns, activate label and whether the activate button shows.</summary>
    private static (string name, string texts, string values, string label, bool button) Detail() =>
        (UiDriver.Text(kBook, 20), UiDriver.Text(kBook, 22), UiDriver.Text(kBook, 30), UiDriver.Text(kBook, 15), UiDriver.Visible(kBook, 14));

    private static uint Sprite(int elem) => ((UIImage)UiDriver.Elem(kBook, elem)).spriteId;

    [Fact]
    public void An_activation_redraws_the_detail_on_the_next_activatable_book_and_the_activated_one_then_reads_activated()
    {
        extraTables = OwnBooks();
        OpenBook();
        // atk:10 becomes a name in one column and +10 in the other; the description has no value,
        // so the value column ends in an empty line.
        Assert.Equal(("暴击秘籍", "攻击\n暴击说明", "+10\n", "激活", true), Detail());
        Assert.Equal((1000004u, 2100001u), (Sprite(16), Sprite(17)));

        ui.Tap(kBook, 14);
        PumpUntil(() => SecrectBookDataCenter.instance.activedList.Contains(201));
        frames.Step(2);
        Assert.Equal(("火焰秘籍", "生命\n火焰说明", "+25\n", "激活", true), Detail());
        Assert.Equal((1000002u, 2100002u), (Sprite(16), Sprite(17)));
        // Element 4 marks the selected cell. The full list keeps its order on activation, so the
        // mark moves to cell 2 while 201 stays in cell 1. Cells are sorted by index so that the
        // flags line up with the books.
        Assert.Equal(new[] { false, true, false, false }, Cells(kBook, 4).OrderBy(c => c.index).Select(c => c.uicell.GetUIElem(4)!.gameObject.activeSelf));

        // The book just activated, chosen again: the activated label and no button.
        TapCell(kBook, 4, 1, 0);
        Assert.Equal(("暴击秘籍", "攻击\n暴击说明", "+10\n", "已激活", false), Detail());
    }

    [Fact]
    public void Activating_the_last_activatable_book_of_a_quality_leaves_it_shown_as_activated_without_its_button()
    {
        extraTables = OwnBooks();
        OpenBook();
        // Tab 2 is quality 2, which holds 201 alone, so activating it leaves no next book to
        // select.
        TapCell(kBook, 3, 2, 1);
        PumpUntil(() => Cells(kBook, 4).Count == 1);
        Assert.Equal(("暴击秘籍", "激活", true, "0/1"), (UiDriver.Text(kBook, 20), UiDriver.Text(kBook, 15), UiDriver.Visible(kBook, 14), UiDriver.Text(kBook, 7)));

        ui.Tap(kBook, 14);
        PumpUntil(() => SecrectBookDataCenter.instance.activedList.Contains(201));
        frames.Step(2);
        Assert.Equal(("暴击秘籍", "已激活", false, "1/1"), (UiDriver.Text(kBook, 20), UiDriver.Text(kBook, 15), UiDriver.Visible(kBook, 14), UiDriver.Text(kBook, 7)));
        Assert.True(UiDriver.Visible(kBook, 15));
        Assert.False(CellDot(kBook, 4, 1, 1));
    }

    // The first book's reward kinds and its species pairs; the reward columns shown, line beside line.
    [Theory]
    [InlineData(new uint[] { 2 }, new uint[] { 11, 5, 12, 7 }, "火系等级\n冰系等级\n暴击说明", "+5\n+7\n")]
    [InlineData(new uint[] { 2 }, new uint[] { 12, 3, 11 }, "冰系等级\n暴击说明", "+3\n")]
    [InlineData(new uint[] { 1, 2 }, new uint[] { 11, 5 }, "攻击\n火系等级\n暴击说明", "+10\n+5\n")]
    public void A_species_reward_lists_one_line_a_pair_named_after_its_species(uint[] kinds, uint[] species, string texts, string values)
    {
        // Kind 1 lists BaseAttr and kind 2 the species pairs, so atk:10 shows only in the case
        // with both. Species is read as id, level: 11, 5, 12, 7 gives two lines, while in 12, 3,
        // 11 the last id has no level and is dropped.
        var book = new SecretBook { Id = 201, Quality = 2, Name = "暴击秘籍", NeedItem = { 2100001 }, BaseAttr = { "atk:10" }, Des = "暴击说明" };
        book.RewardType.AddRange(kinds);
        book.Species.AddRange(species);
        // The row replaces the default 201, as OwnBooks leaves out its own rows whose id is passed
        // in.
        extraTables = OwnBooks(book);
        OpenBook();
        Assert.Equal((texts, values), (UiDriver.Text(kBook, 22), UiDriver.Text(kBook, 30)));
    }

    [Fact]
    public void The_help_icon_opens_the_help_over_the_page_with_its_text_and_its_close_button_closes_it()
    {
        OpenBook();
        ui.Tap(kBook, 2);
        PumpUntil(() => UiDriver.IsShown(kBookTip));
        frames.Step(2);
        Assert.Equal("集齐材料即可激活秘籍", UiDriver.Text(kBookTip, 2));
        Assert.True(UiDriver.Visible(kBookTip, 2));
        Assert.True(UiDriver.Panel(kBookTip)!.GetSortingOrder() > UiDriver.Panel(kBook)!.GetSortingOrder());

        ui.Tap(kBookTip, 0);
        frames.Step(2);
        Assert.False(UiDriver.IsShown(kBookTip));
        Assert.True(UiDriver.IsShown(kBook));
    }

    private static SecrectBookView View() => (SecrectBookView)GameUI.instance.GetUIView(kBook)!;
}

public class SecretBookObtainableTests : GrowthScreenTest
{
    private static SecrectBookView View() => (SecrectBookView)GameUI.instance.GetUIView(kBook)!;

    [Fact]
    public void In_obtainable_only_mode_the_follow_up_searches_the_shown_list_and_the_mode_survives_closing()
    {
        OpenBook();
        ui.Tap(kBook, 12);
        PumpUntil(() => Cells(kBook, 4).Count == 3);
        Assert.Equal(new uint[] { 201, 101, 102 }, View().shownList);

        ui.Tap(kBook, 14);
        PumpUntil(() => SecrectBookDataCenter.instance.activedList.Contains(201));
        frames.Step(2);
        // Here the list is regrouped, unlike the full list: 101 can still be activated and leads,
        // then come the activated 102 and 201. The selection is looked up in this new order.
        Assert.Equal(new uint[] { 101, 102, 201 }, View().shownList);
        // selIdx counts from 0 and cells from 1, so index 0 is cell 1 below.
        Assert.Equal((0, 101u), (View().selIdx, View().selSecrectID));
        Assert.True(Cell(kBook, 4, 1).GetUIElem(4)!.gameObject.activeSelf);
        Assert.False(Cell(kBook, 4, 3).GetUIElem(4)!.gameObject.activeSelf);

        // Leaves for another page and returns, to show that showGet outlives the closing and is
        // applied to the rebuilt list.
        ui.Tap(kBook, 25);
        PumpUntil(() => UiDriver.IsShown(kArmor));
        ui.Tap(kArmor, 54);
        PumpUntil(() => UiDriver.IsShown(kBook) && Cells(kBook, 4).Count > 0);
        Assert.True(View().showGet);
        Assert.DoesNotContain(103u, View().shownList);
    }
}
