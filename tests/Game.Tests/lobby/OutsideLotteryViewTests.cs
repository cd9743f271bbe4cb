/*
 * Drives the lottery page and its pool page by touch over table rows built in memory, and reads
 * back what the panels show. A test first fills the tables, then opens the page, since the page
 * takes its lotteries from them. Most tests identify the current page by the name in its first
 * prize slot, where "L2" means lottery 2. The remaining tests cover swipes, the alert when no
 * lottery is open, the prize slots and the pool page on top.
 */
using Corvane.Tests.Fixtures;
using Engine;
using ReZovodiza;
using E = Corvane.Lobby.OutsideLotteryView.ElemIndex;

namespace Corvane.Tests.Lobby;

/// <summary>The lottery pages over a stand-in lobby, with lotteries, showcases and items from tables.</summary>
public class OutsideLotteryViewTests : LobbyScreenTest
{
    private const string kId = "outside_lottery_view";
    private const string kPool = "lottery_pool_view";

    /// <summary>
    /// Both panels come from the packaged resources, so the element indices used below have to
    /// match those panels.
    /// </summary>
    public OutsideLotteryViewTests()
    {
        ui.UsePackagedPanels(kId, kPool);
    }

    /// <summary>Lottery id → (order, type); lottery n shows the item 100 + n named "L{n}".</summary>
    private void Tables(params (uint id, uint order, uint type)[] lotteries)
    {
        // Maps a lottery id to the id of its showcase row. A lottery outside this map, such as 6,
        // gets a Lottery row but no LotteryShow row.
        var shows = new Dictionary<uint, uint> { { 1, 3 }, { 2, 4 }, { 3, 6 }, { 4, 7 }, { 5, 8 } };
        StartTables(
            ("Lottery", TableBuilder.Rows(lotteries.Select(l => new Lottery { Id = l.id, Order = l.order, Type = l.type }).ToArray())),
            ("LotteryShow", TableBuilder.Rows(lotteries.Where(l => shows.ContainsKey(l.id)).Select(l => new LotteryShow
            {
                Id = shows[l.id], PrizeUi = { 9000 + l.id }, PrizeItem = { 100 + l.id },
            }).ToArray())),
            ("Item", TableBuilder.Rows(Enumerable.Range(1, 8).Select(n => new Item { Id = 100 + (uint)n, Name = "L" + n }).ToArray())));
    }

    /// <summary>
    /// Steps four frames after opening so that the page has settled before a test reads it.
    /// </summary>
    private void OpenPage()
    {
        ui.Open(kId);
        frames.Step(4);
    }

    /// <summary>
    /// Names the current page by its first prize: "L2" is item 102, the prize of lottery 2.
    /// </summary>
    private static string Shown() => UiDriver.Text(kId, (int)E.ssr1_name);

    [Fact]
    public void Pages_follow_the_order_column_and_the_buttons_walk_them()
    {
        // Lottery 6 has the lowest order, 0, yet gets no page. The others sort by order 1, 2, 3
        // into lotteries 2, 5, 1, which differs from both the id order and the row order.
        Tables((1, 3, 1), (2, 1, 2), (5, 2, 1), (6, 0, 1));
        OpenPage();
        var seen = new List<(string, bool up, bool down)>();
        for (var i = 0; i < 3; i++)
        {
            seen.Add((Shown(), UiDriver.Visible(kId, (int)E.btn_page_up), UiDriver.Visible(kId, (int)E.btn_page_down)));
            // The last round does not tap, so the walk ends on L1 and the tap on the up button
            // below has to lead back to L5.
            if (i < 2) ui.Tap(kId, (int)E.btn_page_down);
        }
        Assert.Equal(new[] { ("L2", false, true), ("L5", true, true), ("L1", true, false) }, seen);
        ui.Tap(kId, (int)E.btn_page_up);
        Assert.Equal("L5", Shown());
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(5)]
    public void The_page_dots_mark_the_first_the_middle_and_the_last_page(int pages)
    {
        Tables(Enumerable.Range(1, pages).Select(n => ((uint)n, (uint)n, 1u)).ToArray());
        OpenPage();
        var dots = new List<string>();
        for (var p = 0; p < pages; p++)
        {
            // Reads the alphas of three consecutive elements starting at page_dot1. The invariant
            // culture keeps the decimal point, so a dimmed dot reads "0.2" on any machine.
            dots.Add(string.Join(",", Enumerable.Range(0, 3).Select(k => UiDriver.Alpha(kId, (int)E.page_dot1 + k).ToString("0.#", System.Globalization.CultureInfo.InvariantCulture))));
            ui.Tap(kId, (int)E.btn_page_down);
        }
        // The first-page case is tested before the last-page case, so a single page lights the
        // first dot. With five pages, pages 2 to 4 share the middle dot.
        var expected = Enumerable.Range(0, pages).Select(p => p == 0 ? "1,0.2,0.2" : p == pages - 1 ? "0.2,0.2,1" : "0.2,1,0.2");
        Assert.Equal(expected, dots);
    }

    [Fact]
    public void A_swipe_compares_the_press_with_the_last_move_never_the_release()
    {
        Tables((1, 1, 1), (2, 2, 1), (3, 3, 1));
        OpenPage();
        var pages = new List<string>();
        // Plays one touch at a fixed height and records the page it ends on. A null move skips the
        // hold, so the page receives a press and a release with no move between them.
        void Swipe(float press, float? move, float release)
        {
            ui.Down(new Vector2(press, 300));
            if (move is { } m) ui.Hold(new Vector2(m, 300));
            ui.Up(new Vector2(release, 300));
            pages.Add(Shown());
        }
        Swipe(900, 500, 1500);   // left by its last move: next
        Swipe(900, 900, 100);    // last move at the press x: stays
        Swipe(500, 900, 100);    // right: previous
        Swipe(1200, null, 1200); // no move: the earlier move point (900) counts, left: next
        // The pages follow from a start on L1: next gives L2, the second swipe stays, the third
        // goes back to L1 and the fourth moves on to L2. The release points 1500 and 100 would
        // have given other directions.
        Assert.Equal(new[] { "L2", "L2", "L1", "L2" }, pages);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void With_no_open_lottery_the_alert_replaces_the_page_and_the_lobby_beneath_is_not_opened_twice(bool onlyOtherIds)
    {
        // Lotteries 6 and 9 have rows but do not count as open, so this case must end in the same
        // alert as empty tables.
        if (onlyOtherIds) Tables((6, 1, 1), (9, 2, 2));
        else StartTables();
        OpenLobby();
        var lobby = UiDriver.Panel(kLobby);
        // Taken before the tap, so that a second opening of the lobby, which would replace the
        // panel or add an update hook, shows up in the comparisons at the end.
        var hooks = GameUI.instance.updateHookCount;
        ui.Tap(kLobby, 65);
        frames.Step(4);
        Assert.False(UiDriver.IsShown(kId));
        Assert.Equal("当前无开放中的抽奖", UiDriver.Text("commonalert", (int)Corvane.UI.CommonAlert.ElemIndex.text_con));
        Assert.True(UiDriver.IsShown(kLobby));
        // Being visible is not enough: a reopened lobby would be visible too, so the panel must be
        // the same object as before the tap.
        Assert.Same(lobby, UiDriver.Panel(kLobby));
        Assert.Equal(hooks, GameUI.instance.updateHookCount);
    }

    [Theory]
    [InlineData(1u, true, false, false)]
    [InlineData(2u, false, true, true)]
    [InlineData(3u, false, false, false)]
    public void The_type_shows_the_rotating_or_the_limited_area(uint type, bool rotate, bool limit, bool limitDesc)
    {
        // One lottery is enough, because the areas depend on its type. Type 1 shows the rotating
        // area, type 2 the limited area with its description, and type 3 neither.
        Tables((1, 1, type));
        OpenPage();
        Assert.Equal(rotate, UiDriver.Visible(kId, (int)E.rotate_desc_area));
        Assert.Equal(limit, UiDriver.Visible(kId, (int)E.limit_desc_area));
        Assert.Equal(limitDesc, UiDriver.Visible(kId, (int)E.txt_limit_desc));
    }

    [Theory]
    // prize items, pictures -> shown slots; 0 is an item without row
    [InlineData(new uint[] { 101, 102 }, new uint[] { 1, 2 }, "L1 L2 -")]
    [InlineData(new uint[] { 101, 0, 103 }, new uint[] { 1, 2, 3 }, "L1 - L3")]
    [InlineData(new uint[] { 101, 102, 103, 104 }, new uint[] { 1, 2, 3, 4 }, "L1 L2 L3")]
    [InlineData(new uint[] { 101, 102, 103 }, new uint[] { 1, 2 }, "L1 L2 -")]
    public void Each_prize_keeps_its_slot_and_a_prize_without_item_or_picture_leaves_it_hidden(uint[] items, uint[] pictures, string slots)
    {
        // Showcase 3 belongs to lottery 1. Items 101 to 104 have rows, so an item id of 0 finds
        // none and its slot must stay hidden without moving the next prize forward.
        StartTables(
            ("Lottery", TableBuilder.Rows(new Lottery { Id = 1, Order = 1, Type = 1 })),
            ("LotteryShow", TableBuilder.Rows(new LotteryShow { Id = 3, PrizeItem = { items }, PrizeUi = { pictures } })),
            ("Item", TableBuilder.Rows(Enumerable.Range(1, 4).Select(n => new Item { Id = 100 + (uint)n, Name = "L" + n, QualityIcon = 50 }).ToArray())));
        OpenPage();
        // Turns the three slots into one string, with "-" for a hidden one. Items 101, 0, 103 give
        // "L1 - L3", and a fourth prize has no slot to appear in.
        var shown = Enumerable.Range(0, 3).Select(k => UiDriver.Visible(kId, (int)E.ssr1_bg + k) ? UiDriver.Text(kId, (int)E.ssr1_name + k) : "-");
        Assert.Equal(slots, string.Join(" ", shown));
        Assert.Equal(1u, ((UIImage)UiDriver.Elem(kId, (int)E.ssr1_icon)).spriteId);
        Assert.Equal(50u, ((UIImage)UiDriver.Elem(kId, (int)E.ssr1_qua)).spriteId);
    }

    [Fact]
    public void A_prize_without_quality_badge_shows_the_template_s_badge_not_the_previous_page_s()
    {
        // Both items fill the same slot on different pages, and item 102 has no QualityIcon, so a
        // badge left over from page 1 would be visible on page 2.
        StartTables(
            ("Lottery", TableBuilder.Rows(new Lottery { Id = 1, Order = 1, Type = 1 }, new Lottery { Id = 2, Order = 2, Type = 1 })),
            ("LotteryShow", TableBuilder.Rows(new LotteryShow { Id = 3, PrizeItem = { 101 }, PrizeUi = { 1 } }, new LotteryShow { Id = 4, PrizeItem = { 102 }, PrizeUi = { 2 } })),
            ("Item", TableBuilder.Rows(new Item { Id = 101, Name = "L1", QualityIcon = 50 }, new Item { Id = 102, Name = "L2" })));
        OpenPage();
        var badge = (UIImage)UiDriver.Elem(kId, (int)E.ssr1_qua);
        // Keeps the sprite object itself, because the id alone would not tell whether the image
        // still shows the template's picture.
        var template = badge.imageComp!.sprite;
        Assert.Equal(50u, badge.spriteId);
        ui.Tap(kId, (int)E.btn_page_down);
        Assert.Equal(0u, badge.spriteId);
        Assert.Same(template, badge.imageComp.sprite);
        // Going back proves that clearing the badge on page 2 does not stop it from being set
        // again.
        ui.Tap(kId, (int)E.btn_page_up);
        Assert.Equal(50u, badge.spriteId);
    }

    [Fact]
    public void A_missing_showcase_shows_no_prizes()
    {
        // Lottery 2 is open but has no LotteryShow row, so the page must still open, with its
        // slots hidden and a single error naming the table.
        StartTables(("Lottery", TableBuilder.Rows(new Lottery { Id = 2, Order = 1, Type = 1 })));
        OpenPage();
        Assert.All(Enumerable.Range(0, 3), k => Assert.False(UiDriver.Visible(kId, (int)E.ssr1_bg + k)));
        Assert.Single(log.errors, e => e.Contains("LotteryShow"));
    }

    [Fact]
    public void The_prize_image_takes_its_sprite_s_native_size_once_loaded_and_the_caption_sits_on_top()
    {
        // The sprite is 200 by 300 within a larger texture, so a size taken from the texture, 512
        // by 512, would fail the check below.
        folder.Text("res/ui/atlas/prizes", """{ "name": "prizes", "texture": { "name": "prizes", "width": 512, "height": 512 }, "pixelsPerUnit": 100, "sprites": [ { "name": "p1", "rect": [0, 0, 200, 300] } ] }""");
        StartTables(
            ("Lottery", TableBuilder.Rows(new Lottery { Id = 1, Order = 1, Type = 1 })),
            ("LotteryShow", TableBuilder.Rows(new LotteryShow { Id = 3, PrizeItem = { 101 }, PrizeUi = { 1070001 } })),
            ("Item", TableBuilder.Rows(new Item { Id = 101, Name = "L1" })),
            ("UIAtlas", TableBuilder.Rows(new ReZovodiza.UIAtlas { Id = 107, Name = "prizes" })),
            ("UISprite", TableBuilder.Rows(new UISprite { Id = 1070001, Name = "p1" })));
        OpenPage();
        var icon = UiDriver.Elem(kId, (int)E.ssr1_icon);
        var desc = UiDriver.Elem(kId, (int)E.ssr1_desc);
        Assert.Equal(new Vector2(200, 300), icon.rectTransform!.sizeDelta);
        var iy = icon.rectTransform.anchoredPosition.y;
        Assert.Equal(icon.rectTransform.anchoredPosition.x, desc.rectTransform!.anchoredPosition.x);
        // The caption's centre lies half the image height, 150, plus half its own height above the
        // icon's centre, so its lower edge touches the image's upper edge.
        Assert.Equal(iy + 150 + desc.uiRect.size.y / 2, desc.rectTransform.anchoredPosition.y, 3);
    }

    [Fact]
    public void The_pool_page_opens_over_the_page_keeps_presses_and_closes()
    {
        Tables((1, 1, 1), (2, 2, 1));
        OpenPage();
        ui.Tap(kId, (int)E.btn_lott_pool);
        frames.Step(3);
        Assert.True(UiDriver.IsShown(kPool));
        // A press on the pool's own area must neither reach the page beneath, which still shows
        // L1, nor close the pool, whose close button is tapped next.
        ui.Tap(kPool, (int)LotteryPoolView.ElemIndex.panel_area);
        Assert.Equal("L1", Shown());
        ui.Tap(kPool, (int)LotteryPoolView.ElemIndex.btn_close);
        Assert.False(UiDriver.IsShown(kPool));
        Assert.True(UiDriver.IsShown(kId));
        ui.Tap(kId, (int)E.btn_close);
        Assert.False(UiDriver.IsShown(kId));
    }
}
