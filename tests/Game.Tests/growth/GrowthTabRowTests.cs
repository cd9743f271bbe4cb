/*
 * Drives the row of four tabs shared by the secret book, boss armour, gene and album pages.
 * OpenPage reaches the starting page through the book, then each test taps elements looked up in
 * s_Row and pumps frames until the scripted server's reply has taken effect. s_Pages, s_EntryTag
 * and the tab arrays in s_Row are parallel: one position means the same page in all three. The
 * last two tests read the red dots and the memory allocated by idle frames.
 */
using Corvane.Tests.Fixtures;
using SprotoType;

namespace Corvane.Tests.Growth;

public class GrowthTabRowTests : GrowthScreenTest
{
    // Page, its four tab elements (secret book, boss armour, gene, album), its back element.
    private static readonly Dictionary<string, (int[] tabs, int back)> s_Row = new()
    {
        [kBook] = (new[] { 24, 25, 26, 29 }, 1),
        [kArmor] = (new[] { 54, 55, 56, 57 }, 3),
        [kGene] = (new[] { 53, 54, 55, 56 }, 1),
        [kAlbum] = (new[] { 99, 100, 101, 102 }, 4),
    };

    /// <summary>
    /// The order is that of the tab arrays in s_Row, so a page's index here is also its tab's index
    /// there.
    /// </summary>
    private static readonly string[] s_Pages = { kBook, kArmor, kGene, kAlbum };
    private static readonly int[] s_EntryTag = { 352, 441, 451, 373 };

    public static TheoryData<string, int> Moves()
    {
        // Tabs count from 1. Four pages with three foreign tabs each give 12 cases; a page's own
        // tab is left out because it behaves differently.
        var data = new TheoryData<string, int>();
        foreach (var page in s_Pages)
            for (int tab = 1; tab <= 4; tab++)
                if (s_Pages[tab - 1] != page) data.Add(page, tab);
        return data;
    }

    private void OpenPage(string page)
    {
        OpenBook();
        if (page == kBook) return;
        int tab = Array.IndexOf(s_Pages, page);
        // The book is the way in to the other three: armour has index 1, so its tap goes to
        // element 25.
        TapAndWait(kBook, s_Row[kBook].tabs[tab], page);
        frames.Step(3);
    }

    [Theory]
    [MemberData(nameof(Moves))]
    public void Another_tab_closes_the_page_and_its_entry_opens_the_target_on_the_reply(string page, int tab)
    {
        OpenPage(page);
        string target = s_Pages[tab - 1];
        int before = Sent(s_EntryTag[tab - 1]);
        ui.Tap(page, s_Row[page].tabs[tab - 1]);
        Assert.False(UiDriver.IsShown(page));
        // The count must rise by exactly one, so a page that opens without its request, or after
        // two, runs out the wait.
        PumpUntil(() => UiDriver.IsShown(target) && Sent(s_EntryTag[tab - 1]) == before + 1);
        Assert.Equal(new[] { target }, s_Pages.Where(UiDriver.IsShown));
    }

    [Theory]
    [InlineData(kBook)]
    [InlineData(kArmor)]
    [InlineData(kGene)]
    [InlineData(kAlbum)]
    public void Back_closes_the_page_and_the_520_reply_opens_the_lobby(string page)
    {
        OpenPage(page);
        // Counted after the page is open, so that requests sent on the way there do not enter the
        // difference.
        int before = Sent(Protocol.GetDailyBoxInform.Tag);
        ui.Tap(page, s_Row[page].back);
        Assert.False(UiDriver.IsShown(page));
        PumpUntil(() => UiDriver.IsShown(kLobby));
        Assert.Equal(before + 1, Sent(Protocol.GetDailyBoxInform.Tag));
    }

    [Fact]
    public void The_gene_page_s_own_tab_reopens_it_with_fresh_data_and_the_others_own_tabs_stay()
    {
        OpenPage(kGene);
        genes.geneInform![0].itemNum = 100;
        // The page stays closed until the fresh data arrives.
        growthServer.Hold(Protocol.ShowOnGeneModuleMainScene.Tag);
        // The hold has to be in place before this tap; otherwise the reply could arrive and reopen
        // the page before the closed state is checked.
        ui.Tap(kGene, 55);
        Assert.False(UiDriver.IsShown(kGene));
        Assert.True(growthServer.WaitHeld(Protocol.ShowOnGeneModuleMainScene.Tag));
        frames.Step();
        Assert.False(UiDriver.IsShown(kGene));
        growthServer.Release(Protocol.ShowOnGeneModuleMainScene.Tag);
        PumpUntil(() => UiDriver.IsShown(kGene) && GeneDataCenter.instance.geneTypeDict[1].state == 1);
        // One request from OpenPage and one from the page's own tab.
        Assert.Equal(2, Sent(Protocol.ShowOnGeneModuleMainScene.Tag));

        // Each pass starts and ends on the gene page: it goes to the page, taps that page's own
        // tab, then returns by tabs[2], the gene tab.
        foreach (var (page, own) in new[] { (kBook, 24), (kAlbum, 102), (kArmor, 55) })
        {
            ui.Tap(kGene, s_Row[kGene].tabs[Array.IndexOf(s_Pages, page)]);
            PumpUntil(() => UiDriver.IsShown(page));
            ui.Tap(page, own);
            frames.Step(3);
            Assert.True(UiDriver.IsShown(page));
            ui.Tap(page, s_Row[page].tabs[2]);
            PumpUntil(() => UiDriver.IsShown(kGene));
        }
    }

    [Theory]
    [InlineData(kBook)]
    [InlineData(kArmor)]
    [InlineData(kGene)]
    [InlineData(kAlbum)]
    public void The_four_dots_follow_modules_3_to_6(string page)
    {
        OpenPage(page);
        var tabs = s_Row[page].tabs;
        var acc = AccountLvlDataCenter.instance;
        foreach (var (module, count) in new[] { (3, 0), (4, 2), (5, 0), (6, 1) }) acc.SetRedNum(module, count);
        Assert.Equal(new[] { false, true, false, true }, tabs.Select(t => HasRedDot(page, t)));
        // The reverse of the first round, so every dot is seen both on and off. Module m belongs
        // to tabs[m - 3].
        foreach (var (module, count) in new[] { (3, 1), (4, 0), (5, 3), (6, 0) }) acc.SetRedNum(module, count);
        Assert.Equal(new[] { true, false, true, false }, tabs.Select(t => HasRedDot(page, t)));
    }

    [Theory]
    [InlineData(kBook)]
    [InlineData(kArmor)]
    [InlineData(kGene)]
    [InlineData(kAlbum)]
    public void An_idle_frame_with_a_growth_page_open_allocates_nothing_after_warm_up(string page)
    {
        OpenPage(page);
        // Warm-up, so that one-time allocations fall before the measured windows.
        frames.Step(120);
        Assert.Equal(0, frames.LeastAllocated(windows: 3, frames: 60));
    }
}
