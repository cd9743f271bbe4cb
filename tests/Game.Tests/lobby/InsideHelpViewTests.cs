/*
 * Drives the help screen through taps, swipes and a game message, then checks the stored page
 * number against what the panel shows. The constructor puts the packaged panel and its two cell
 * prefabs in place. A test then loads InfoTip rows and opens the screen, since the number of pages
 * and their titles come from that table. Input goes through the UI driver, and frames are stepped
 * before the results are read. Expected values are read from the view object, the title, the two
 * arrows, and the dot and picture lists.
 */
using Corvane.Tests.Fixtures;
using Engine;
using ReZovodiza;

namespace Corvane.Tests.Lobby;

public sealed class InsideHelpViewTests : LobbyTest
{
    private const string kHelp = "inside_help_view";
    private const int kTitle = 2, kLeft = 8, kRight = 9;

    public InsideHelpViewTests()
    {
        ui.UsePackagedPanels(kHelp);
        foreach (var cell in new[] { "help_img_list", "help_circle_list" })
            folder.Json("res/ui/prefab/" + cell, File.ReadAllText(Path.Combine(Corvane.Host.HostPaths.DefaultResources(), "res/ui/prefab/" + cell + ".json")));
    }

    /// <summary>
    /// Ids run from 1 to pages without gaps and each title carries its id, so the title on screen
    /// tells which row was used. Zero pages gives an empty table.
    /// </summary>
    private InsideHelpView OpenWith(int pages)
    {
        var rows = Enumerable.Range(1, pages).Select(i => new InfoTip { Id = (uint)i, Title = "页" + i, Img = 1250002 + (uint)i }).ToArray();
        Start(("InfoTip", TableBuilder.Rows(rows)));
        ui.OpenAndWait(kHelp);
        frames.Step(2);
        return (InsideHelpView)GameUI.instance.views[kHelp];
    }

    private static (bool left, bool right) Arrows() => (UiDriver.Visible(kHelp, kLeft), UiDriver.Visible(kHelp, kRight));

    /// <summary>
    /// An empty tap string checks the state right after opening. With a single page the next arrow
    /// is expected to be visible, unlike on page 3 of 3.
    /// </summary>
    public static TheoryData<int, string, int, bool, bool> Turns => new()
    {
        // pages, arrows tapped (R next, L previous), page, left shown, right shown
        { 3, "", 1, false, true },
        { 3, "R", 2, true, true },
        { 3, "RR", 3, true, false },
        { 3, "RRL", 2, true, true },
        { 3, "RRLL", 1, false, true },
        { 1, "", 1, false, true },
    };

    [Theory]
    [MemberData(nameof(Turns))]
    public void The_arrows_show_by_page_and_the_title_follows_every_turn(int pages, string taps, int page, bool left, bool right)
    {
        var view = OpenWith(pages);
        foreach (var t in taps)
        {
            ui.Tap(kHelp, t == 'R' ? kRight : kLeft);
            frames.Step(2);
        }
        Assert.Equal(page, view.currentIdx);
        Assert.Equal((left, right), Arrows());
        // The view's own flags must agree with what is visible on the panel.
        Assert.Equal((left, right), (view.hasLeftBtn, view.hasRightBtn));
        Assert.Equal("页" + page, UiDriver.Text(kHelp, kTitle));
        // Cells are sorted by index because the comparison is by position. On page 2 of 3 the
        // expected alphas are 0.25, 1, 0.25.
        var dots = UiDriver.Panel(kHelp)!.GetUIScroll(3)!.GetCellData().OrderBy(c => c.index).ToList();
        Assert.Equal(Enumerable.Range(1, pages).Select(k => k == page ? 1f : 0.25f), dots.Select(d => d.uicell.GetUIImage(0)!.GetAlpha()));
    }

    [Fact]
    public void A_swipe_turns_to_the_page_it_settles_on_with_its_title_arrows_and_dot()
    {
        var view = OpenWith(3);
        var centre = UiDriver.Centre(kHelp, 4);
        ui.Down(centre);
        ui.Hold(centre - new Vector2(800, 0));
        // The last move ends where the finger is released, so the release itself adds no distance.
        ui.Hold(centre - new Vector2(1500, 0));
        ui.Up(centre - new Vector2(1500, 0));
        frames.Step(2);
        Assert.Equal(2, view.currentIdx);
        Assert.Equal("页2", UiDriver.Text(kHelp, kTitle));
        Assert.Equal((true, true), Arrows());
    }

    /// <summary>
    /// The expected pages fit 1 plus the drag divided by 1500, cut toward zero: 2999 gives 1 + 1 =
    /// 2, and -1600 gives 1 - 1 = 0. Rounding down instead would turn -1600 into page -1.
    /// </summary>
    public static TheoryData<float, int, int> Swipes => new()
    {
        // drag to the left (negative: to the right), page stored, page whose title, arrows and dot show
        { 3000, 3, 3 },
        { 2999, 2, 2 },   // truncated, not rounded
        { 1499, 1, 1 },
        { -1600, 0, 1 },  // more than a page before the first: stored, nothing redrawn
        { 4600, 4, 1 },   // past the last page: likewise
    };

    [Theory]
    [MemberData(nameof(Swipes))]
    public void A_swipe_turns_to_the_page_its_content_settles_on_truncated_and_out_of_range_changes_only_the_page(float drag, int page, int shown)
    {
        // A strip that does not snap to whole pages settles where the finger leaves it.
        var path = Path.Combine(Corvane.Host.HostPaths.DefaultResources(), "res/ui/prefab/" + kHelp + ".json");
        var root = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(path))!;
        var strip = root["children"]!.AsArray().First(c => (string?)c!["name"] == "img_list")!;
        strip["components"]!.AsArray().First(c => (string?)c!["type"] == "UIScroll")!["m_IsAutoSize"] = false;
        // The changed panel replaces the packaged one set up by the constructor, so it has to be
        // written before OpenWith opens the screen.
        folder.Json("res/ui/prefab/" + kHelp, root.ToJsonString());
        var view = OpenWith(3);

        var centre = UiDriver.Centre(kHelp, 4);
        ui.Down(centre);
        ui.Hold(centre - new Vector2(drag / 2f, 0));
        ui.Hold(centre - new Vector2(drag, 0));
        ui.Up(centre - new Vector2(drag, 0));
        frames.Step(2);

        Assert.Equal(page, view.currentIdx);
        Assert.Equal("页" + shown, UiDriver.Text(kHelp, kTitle));
        Assert.Equal((shown > 1, shown < 3), Arrows());
        var dots = UiDriver.Panel(kHelp)!.GetUIScroll(3)!.GetCellData().OrderBy(c => c.index).ToList();
        Assert.Equal(Enumerable.Range(1, 3).Select(k => k == shown ? 1f : 0.25f), dots.Select(d => d.uicell.GetUIImage(0)!.GetAlpha()));
        // Only the -1600 case continues: from stored page 0, one tap on next must reach page 1.
        if (page != 0) return;

        // The next arrow goes on from the stored page.
        ui.Tap(kHelp, kRight);
        frames.Step(2);
        Assert.Equal(1, view.currentIdx);
        Assert.Equal((false, true), Arrows());
    }

    [Fact]
    public void Without_pages_a_swipe_is_ignored_and_leaves_page_1()
    {
        var view = OpenWith(0);
        var centre = UiDriver.Centre(kHelp, 4);
        ui.Down(centre);
        ui.Hold(centre - new Vector2(900, 0));
        ui.Up(centre - new Vector2(900, 0));
        frames.Step(2);
        // The page starts at 1 even with an empty table, and the swipe must neither move it nor
        // log an exception.
        Assert.Equal(1, view.currentIdx);
        Assert.Empty(log.exceptions);
    }

    [Fact]
    public void Leaving_the_run_closes_the_screen_and_the_next_open_starts_on_page_1()
    {
        var view = OpenWith(3);
        // Moving to page 2 first makes the later check for page 1 prove a reset.
        ui.Tap(kHelp, kRight);
        MsgManager.instance.Dispatch(MsgEnum.BossLevelExit);
        frames.Step(2);
        Assert.False(UiDriver.IsShown(kHelp));
        ui.OpenAndWait(kHelp);
        frames.Step(2);
        // This reads the view object fetched before the screen closed.
        Assert.Equal(1, view.currentIdx);
        Assert.Equal((false, true), Arrows());
    }

    [Fact]
    public void A_page_without_its_row_keeps_the_cells_own_picture_and_an_empty_title()
    {
        // Two rows make two pages, but a page finds its row by id, so page 2 looks for id 2 and
        // misses. Row 3 is never shown, and the second picture keeps sprite id 0.
        Start(("InfoTip", TableBuilder.Rows(new InfoTip { Id = 1, Title = "页1", Img = 1250003 }, new InfoTip { Id = 3, Title = "页3", Img = 1250005 })));
        ui.OpenAndWait(kHelp);
        frames.Step(2);
        var pictures = UiDriver.Panel(kHelp)!.GetUIScroll(4)!.GetCellData().OrderBy(c => c.index).ToList();
        Assert.Equal(new uint[] { 1250003, 0 }, pictures.Select(c => c.uicell.GetUIImage(0)!.spriteId));
        ui.Tap(kHelp, kRight);
        frames.Step(2);
        var view = (InsideHelpView)GameUI.instance.views[kHelp];
        Assert.Equal(2, view.currentIdx);
        Assert.Equal("", UiDriver.Text(kHelp, kTitle));
        Assert.Equal((true, false), Arrows());
    }
}
