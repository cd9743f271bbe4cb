/*
 * Plays the beginner page, its dungeon pop-up and the requests behind them against a scripted
 * server. The constructor loads small tables and connects; the server's replies read m_Entries and
 * m_SelectState when a request arrives, so a test sets those fields before the step that sends it.
 * Tests then pump until a reply has been applied, step some frames for the panels to follow, and
 * compare what is shown with the data centers and with the requests the server received.
 */
using Corvane.Run;
using Corvane.Tests.Fixtures;
using ReZovodiza;
using SprotoType;

namespace Corvane.Tests.Lobby;

public sealed class BeginnerTests : LobbyTest
{
    private const string kPage = "beginner";
    private const string kTip = "beginner_tip";
    private const string kSelDup = "sel_dup_view";
    private const long kServerHero = 3001;

    /// <summary>
    /// The default list has one finished entry of three, and 903 has no GuideDup row. Null makes
    /// the reply leave its list field unset.
    /// </summary>
    private List<PDupInform>? m_Entries = new() { Entry(901, 1), Entry(902, 0), Entry(903, 0) };
    private long m_SelectState = 1;
    private ScriptedServer? m_Server;

    public BeginnerTests()
    {
        ui.UsePackagedPanels(kPage, kTip, kSelDup);
        ui.UsePackagedCells("beginner_item", "dup_list_item", "seldup_icon_item");
        // Row 901 has a full reward pair and a second picture. Row 902 has a reward id without a
        // count and no second picture, which is the case of a pop-up without a reward.
        Start(("GuideDup", TableBuilder.Rows(
                new GuideDup { Id = 901, Name = "试炼一", Picture = 1250001, Picture2 = 1250002, Reward = { 2000001, 5 }, Desc = "说明一", TimeDesc = "3分钟" },
                new GuideDup { Id = 902, Name = "试炼二", Picture = 1250001, Reward = { 2000001 }, Desc = "说明二" })),
            ("Item", Items(new Item { Id = 2000001, Name = "金币", Icon = 1250010 })),
            ("Text", TableBuilder.Rows(
                new ReZovodiza.Text { Id = 1020002, SimpleChinese = "已完成 {0}/{1}" },
                new ReZovodiza.Text { Id = 1020001, SimpleChinese = "新手试炼" },
                new ReZovodiza.Text { Id = 1020003, SimpleChinese = "完成试炼领取奖励" },
                new ReZovodiza.Text { Id = 1003007, SimpleChinese = "选择地下城" },
                new ReZovodiza.Text { Id = LoginDataCenter.kNewHandTextId, SimpleChinese = "新手?" })));
        m_Server = Connect(s => s
            .Reply(Protocol.JudgeIfNewHand.Tag, _ => new JudgeIfNewHand.response { state = 1 })
            .Reply(Protocol.ShowOnNewHandDup.Tag, _ => m_Entries == null ? new ShowOnNewHandDup.response() : new ShowOnNewHandDup.response { dupInformation = m_Entries })
            .Reply(Protocol.SelectNewHandDup.Tag, _ => new SelectNewHandDup.response { state = m_SelectState, heroId = kServerHero }));
    }

    private static PDupInform Entry(long dup, long finished) => new() { dupId = dup, ifFinish = finished };

    /// <summary>
    /// Counts over the whole connection, so waiting for a count of 1 works only for the first
    /// request of that tag in a test.
    /// </summary>
    private int Sent(int tag) => m_Server!.received.Count(f => f.tag == tag);

    /// <summary>
    /// Takes the new player's path: the reply's state 1 brings up the common alert, and its OK
    /// button opens the page with the first entry preselected.
    /// </summary>
    private void FromNewPlayerAlert()
    {
        LoginDataCenter.instance.JudgeIfNewHandReq();
        PumpUntil(() => UiDriver.IsShown("commonalert"));
        ui.Tap("commonalert", (int)CommonAlert.ElemIndex.btn_ok);
        PumpUntil(() => UiDriver.IsShown(kPage) && Sent(Protocol.ShowOnNewHandDup.Tag) == 1);
        frames.Step(3);
        // The request being sent does not mean the reply has been applied, so this waits for the
        // list itself; an unset list counts as 0. The frames after it let the pop-up open.
        PumpUntil(() => BeginnerDataCenter.instance.dupInformation.Count == (m_Entries?.Count ?? 0));
        frames.Step(3);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_page_asks_for_its_list_and_opens_the_first_entrys_popup_by_itself_only_from_the_new_player_alert(bool fromAlert)
    {
        if (fromAlert) FromNewPlayerAlert();
        else
        {
            ui.Open(kPage);
            PumpUntil(() => BeginnerDataCenter.instance.dupInformation.Count == 3);
            frames.Step(3);
        }
        Assert.Equal(1, Sent(Protocol.ShowOnNewHandDup.Tag));
        // Opening the page directly preselects no entry, so the same list arrives without a
        // pop-up.
        Assert.Equal(fromAlert, UiDriver.IsShown(kTip));
        if (!fromAlert) return;
        Assert.Equal(901u, BeginnerDataCenter.instance.selBeginnerDupId);
        Assert.Equal("试炼一", UiDriver.Text(kTip, 10));
        // The count comes from the second value of 901's reward pair, 2000001 and 5.
        Assert.Equal("*5", UiDriver.Text(kTip, 13));
        // The pop-up draws Picture2, 1250002, and not Picture, 1250001.
        Assert.Equal(1250002u, ((UIImage)UiDriver.Elem(kTip, 7)).spriteId);

        // The pop-up is opened by itself once: closing it leaves the page without another.
        ui.Tap(kTip, 3);
        frames.Step(3);
        Assert.False(UiDriver.IsShown(kTip));
        Assert.True(UiDriver.IsShown(kPage));
    }

    [Theory]
    [InlineData(1, 1)]
    [InlineData(0, 0)]
    [InlineData(2, 0)]
    public void Confirm_sends_481_and_only_state_1_chooses_the_dungeon_and_confirms_the_servers_hero(long state, int heroRequests)
    {
        m_SelectState = state;
        FromNewPlayerAlert();
        ui.Tap(kTip, 8);
        PumpUntil(() => Sent(Protocol.SelectNewHandDup.Tag) == 1);
        Assert.Equal(901, m_Server!.received.Single(f => f.tag == Protocol.SelectNewHandDup.Tag).Body<SelectNewHandDup.request>().dupId);
        // With a refused state there is no event to wait for, so 20 frames give an unwanted hero
        // request time to show up.
        if (heroRequests > 0) PumpUntil(() => Sent(Protocol.SelectHeroId.Tag) == 1);
        else frames.Step(20);

        Assert.Equal(heroRequests, Sent(Protocol.SelectHeroId.Tag));
        if (heroRequests > 0)
        {
            // The hero is the one named in the server's reply, 3001; the player picks none, and
            // the hero selection view stays closed.
            Assert.Equal(kServerHero, m_Server.received.Single(f => f.tag == Protocol.SelectHeroId.Tag).Body<SelectHeroId.request>().heroId);
            Assert.Equal(901u, SelDupDataCenter.instance.currentSelDupID);
        }
        Assert.True(UiDriver.IsShown(kTip));
        Assert.False(UiDriver.IsShown(GameUIDefine.kHeroSelView));
    }

    [Fact]
    public void A_tap_on_a_cell_opens_the_popup_of_its_dungeon_whose_confirm_sends_it()
    {
        ui.Open(kPage);
        PumpUntil(() => Cells().Count == 3);
        frames.Step(3);
        Assert.False(UiDriver.IsShown(kTip));

        // Entries are counted from 1 here, so 2 is the second entry, dungeon 902.
        ui.TapCell(kPage, 5, 2, 0);
        PumpUntil(() => UiDriver.IsShown(kTip));
        Assert.Equal(("试炼二", "说明二"), (UiDriver.Text(kTip, 10), UiDriver.Text(kTip, 14)));
        ui.Tap(kTip, 8);
        PumpUntil(() => Sent(Protocol.SelectNewHandDup.Tag) == 1);
        Assert.Equal(902, m_Server!.received.Single(f => f.tag == Protocol.SelectNewHandDup.Tag).Body<SelectNewHandDup.request>().dupId);
    }

    /// <summary>
    /// Gives an empty list while the page or its scroll does not exist yet, so it can be polled
    /// right after opening.
    /// </summary>
    private static List<UIScroll.CellData> Cells() => UiDriver.Panel(kPage)?.GetUIScroll(5)?.GetCellData() ?? new List<UIScroll.CellData>();

    public static TheoryData<int, int, int, string, float, string?> Lists => new()
    {
        // entries (dungeons 901, 902, 901, ...), finished, selListIndex, progress text, bar, pop-up title (none: no pop-up)
        { 3, 1, 1, "已完成 1/3", 0.33f, "试炼一" },
        { 3, 3, 0, "已完成 3/3", 1f, null },
        { 0, 0, 1, "已完成 0/0", 0f, null },
        { 2, 0, 3, "已完成 0/2", 0f, null },
        // the list's last entry, and a one-entry list's only one
        { 3, 2, 3, "已完成 2/3", 0.67f, "试炼一" },
        { 1, 1, 1, "已完成 1/1", 1f, "试炼一" },
    };

    [Theory]
    [MemberData(nameof(Lists))]
    public void The_page_shows_the_progress_and_opens_a_popup_only_for_a_listed_entry(int n, int finished, int sel, string text, float bar, string? popup)
    {
        // Dungeons alternate and the finished ones come first: n = 3 with finished = 2 gives 901
        // done, 902 done, 901 open. Entry 3 is therefore 901 again, which is why its pop-up has
        // the first title.
        m_Entries = Enumerable.Range(0, n).Select(i => Entry(901 + i % 2, i < finished ? 1 : 0)).ToList();
        // The empty case is sent as a reply whose list field is unset, and the page must still
        // show 0/0.
        if (n == 0) m_Entries = null;
        // Counts from 1, with 0 for no preselected entry. It must be set before the page opens, as
        // the page uses it once its list has arrived.
        BeginnerDataCenter.instance.selListIndex = sel;
        ui.Open(kPage);
        PumpUntil(() => UiDriver.IsShown(kPage) && Sent(Protocol.ShowOnNewHandDup.Tag) == 1);
        PumpUntil(() => UiDriver.Text(kPage, 16).Length > 0);
        frames.Step(3);

        Assert.Equal(text, UiDriver.Text(kPage, 16));
        // Compared to three decimals, so the bar itself must hold a value rounded to two: 1/3 has
        // to be 0.33, as 0.333 would fail.
        Assert.Equal(bar, ((UIBloodBar)UiDriver.Elem(kPage, 11)).GetCurrentPercent(), 3);
        Assert.Equal(popup != null, UiDriver.IsShown(kTip));
        if (popup != null)
        {
            Assert.Equal(popup, UiDriver.Text(kTip, 10));
            // No error line beyond the small tables' missing texts and sprites.
            Assert.DoesNotContain(log.errors, e => !e.StartsWith("[Excel] ", StringComparison.Ordinal));
        }
        // Only an index past the end is reported: 1 of 0 entries and 3 of 2 log the line, while 0
        // is silent.
        Assert.Equal(sel > n, log.errors.Any(e => e.StartsWith("[Beginner] list entry", StringComparison.Ordinal)));
        var cells = UiDriver.Panel(kPage)!.GetUIScroll(5)!.GetCellData().OrderBy(c => c.index).ToList();
        Assert.Equal(n, cells.Count);
        for (var i = 0; i < n; i++)
        {
            // A cell shows element 2 when its dungeon is finished and element 5 when it is not,
            // never both.
            Assert.Equal(i < finished, cells[i].uicell.GetUIElem(2)!.gameObject.activeSelf);
            Assert.Equal(i >= finished, cells[i].uicell.GetUIElem(5)!.gameObject.activeSelf);
        }
    }

    [Fact]
    public void A_list_whose_dungeons_the_table_lacks_logs_one_line_however_far_it_is_scrolled()
    {
        // Ids 2000 to 2499 have no row; the one entry with a row, 901, comes last, making 501
        // entries in all.
        m_Entries = Enumerable.Range(0, 500).Select(i => Entry(2000 + i, i % 2)).Append(Entry(901, 1)).ToList();
        ui.Open(kPage);
        PumpUntil(() => BeginnerDataCenter.instance.dupInformation.Count == 501);
        frames.Step(3);
        lobby.ScrollDown(kPage, 5, 6);

        // Proves that the scroll really moved past the first cells, so that later entries were
        // drawn too before the log is checked.
        Assert.True(UiDriver.Panel(kPage)!.GetUIScroll(5)!.GetCellData().Min(c => c.index) > 10);
        // The reply is reported as a whole, with the number of bad entries and the first three
        // messages, instead of one line per drawn cell.
        Assert.Equal(new[] { "[Net] ShowOnNewHandDup: 500 bad entries; first: [Excel] GuideDup content is null with id:2000"
            + " | [Excel] GuideDup content is null with id:2001 | [Excel] GuideDup content is null with id:2002" },
            log.errors.Where(e => e.Contains("GuideDup", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_dungeon_without_row_keeps_its_cells_template_look_and_a_reward_without_a_pair_shows_none()
    {
        // The entry with a row comes first so that index 1 opens its pop-up; 999 is finished but
        // has no row.
        m_Entries = new() { Entry(902, 0), Entry(999, 1) };
        BeginnerDataCenter.instance.selListIndex = 1;
        ui.Open(kPage);
        PumpUntil(() => UiDriver.IsShown(kTip));
        frames.Step(3);
        var cells = UiDriver.Panel(kPage)!.GetUIScroll(5)!.GetCellData().OrderBy(c => c.index).ToList();
        Assert.Equal("试炼二", cells[0].uicell.GetUITMPText(4)!.GetText());
        Assert.Equal("", cells[1].uicell.GetUITMPText(4)!.GetText());
        // Although 999 is finished, its finished mark stays hidden, because a cell without a row
        // is not filled in.
        Assert.False(cells[1].uicell.GetUIElem(2)!.gameObject.activeSelf);
        // A reward of one value makes no pair, so both the count and element 6 are hidden while
        // the description still shows.
        Assert.False(UiDriver.Visible(kTip, 13));
        Assert.False(UiDriver.Visible(kTip, 6));
        Assert.Equal("说明二", UiDriver.Text(kTip, 14));
    }

    [Fact]
    public void The_page_shows_its_fixed_texts_and_its_first_tab_closes_it_for_the_dungeon_selection_without_a_request()
    {
        ui.Open(kPage);
        PumpUntil(() => BeginnerDataCenter.instance.dupInformation.Count == 3);
        frames.Step(3);

        int[] fixedTexts = { 14, 15, 17, 18 };
        Assert.Equal(new[] { "完成试炼领取奖励", "新手试炼", "选择地下城", "新手试炼" }, fixedTexts.Select(e => UiDriver.Text(kPage, e)));
        Assert.All(fixedTexts, e => Assert.True(UiDriver.Visible(kPage, e), $"element {e} hidden"));

        // Remembers how much was received before the tap; skipping that many leaves just what the
        // tab caused, which must be nothing.
        int sent = m_Server!.received.Count;
        ui.Tap(kPage, 17);
        frames.Step(10);
        Assert.True(UiDriver.IsShown(kSelDup), "the tab did not open the dungeon selection");
        Assert.False(UiDriver.IsShown(kPage), "the page stayed open under the dungeon selection");
        Assert.False(UiDriver.IsShown(kTip));
        Assert.Empty(m_Server.received.Skip(sent).Select(f => f.tag));
    }

    [Fact]
    public void Back_asks_for_the_lobby_with_520_and_the_runs_first_room_closes_page_and_popup()
    {
        FromNewPlayerAlert();
        // Sends the room message directly, with no run started. It closes both panels and resets
        // the preselected entry to 0, so the next opening brings no pop-up.
        MsgManager.instance.Dispatch(MsgEnum.RoomEnter);
        frames.Step(3);
        Assert.False(UiDriver.IsShown(kTip));
        Assert.False(UiDriver.IsShown(kPage));
        Assert.Equal(0, BeginnerDataCenter.instance.selListIndex);

        ui.Open(kPage);
        PumpUntil(() => UiDriver.IsShown(kPage));
        ui.Tap(kPage, 3);
        // The page's back button sends the lobby's daily box request and closes the page.
        PumpUntil(() => Sent(Protocol.GetDailyBoxInform.Tag) == 1);
        Assert.False(UiDriver.IsShown(kPage));
    }

    [Fact]
    public void Logout_empties_the_new_hand_list_in_place()
    {
        ui.Open(kPage);
        PumpUntil(() => BeginnerDataCenter.instance.dupInformation.Count == 3);
        var list = BeginnerDataCenter.instance.dupInformation;
        LoginDataCenter.instance.Logout();
        // The list is cleared and not replaced, so code that kept a reference to it also sees it
        // empty.
        Assert.Same(list, BeginnerDataCenter.instance.dupInformation);
        Assert.Empty(list);
        Assert.Equal(0u, BeginnerDataCenter.instance.selBeginnerDupId);
    }
}
