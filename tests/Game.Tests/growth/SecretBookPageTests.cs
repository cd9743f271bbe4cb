using Corvane.Tests.Fixtures;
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
        Assert.False(UiDriver.IsShown(kBook));
        PumpUntil(() => UiDriver.IsShown(kBook) && Cells(kBook, 3).Count == 3 && Cells(kBook, 4).Count > 0);

        Assert.Equal(1, Sent(Protocol.GetSecretBookActiveInformation.Tag));
        Assert.False(UiDriver.IsShown(kLobby));
        Assert.Equal(new[] { "全部", "稀有", "普通" }, new[] { 1, 2, 3 }.Select(i => CellText(kBook, 3, i, 1)));
        Assert.Equal(new uint[] { 201, 101, 102, 103 }, View().shownList);
        Assert.Equal("1/4", UiDriver.Text(kBook, 7));
        Assert.Equal(2, red.calls[^1].book);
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
        frames.Step(3);
        Assert.Equal(0, Sent(Protocol.ActiveSecretBook.Tag));

        TapCell(kBook, 4, 1, 0);
        ui.Tap(kBook, 14);
        Assert.False(CellDot(kBook, 4, 1, 1));
        PumpUntil(() => SecrectBookDataCenter.instance.activedList.Contains(201));

        Assert.Equal(new long[] { 201 }, growthServer.received.Where(f => f.tag == Protocol.ActiveSecretBook.Tag).Select(f => f.Body<ActiveSecretBook.request>().id));
        Assert.Equal(new uint[] { 101 }, SecrectBookDataCenter.instance.canActiveList);
        Assert.Equal(101u, View().selSecrectID);
        Assert.Equal(1, AccountLvlDataCenter.instance.GetRedNum(3));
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
        Assert.Equal(5, c.allSecrectCount);
        Assert.Contains(999u, c.quaTypeDict[0]);
        Assert.DoesNotContain(999u, c.quaTypeDict[1].Concat(c.quaTypeDict[2]));
        Assert.Contains(log.errors, e => e.Contains("SecretBook content is null with id:999"));
    }

    [Fact]
    public void A_reply_of_many_activatable_books_without_rows_logs_one_line_however_often_the_page_draws_them()
    {
        books.canActiveSecretBookList = Enumerable.Range(5000, 2000).Select(i => (long)i).Append(201).ToList();
        OpenBook();
        frames.Step(3);
        var lines = log.errors.Where(e => e.Contains("SecretBook content is null", StringComparison.Ordinal)).ToList();
        Assert.Single(lines);
        Assert.StartsWith("[Net] GetSecretBookActiveInformation: 2000 bad entries; first: [Excel] SecretBook content is null with id:5000", lines[0]);
        // The quality with a book to activate still shows its dot.
        Assert.Contains(Cells(kBook, 4), c => c.uicell.GetUIElem(1)!.redDot?.shown == true);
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
        Assert.Equal(new uint[] { 101, 102, 201 }, View().shownList);
        Assert.Equal((0, 101u), (View().selIdx, View().selSecrectID));
        Assert.True(Cell(kBook, 4, 1).GetUIElem(4)!.gameObject.activeSelf);
        Assert.False(Cell(kBook, 4, 3).GetUIElem(4)!.gameObject.activeSelf);

        ui.Tap(kBook, 25);
        PumpUntil(() => UiDriver.IsShown(kArmor));
        ui.Tap(kArmor, 54);
        PumpUntil(() => UiDriver.IsShown(kBook) && Cells(kBook, 4).Count > 0);
        Assert.True(View().showGet);
        Assert.DoesNotContain(103u, View().shownList);
    }
}
