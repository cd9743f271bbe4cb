/*
 * Opens the item tip through GoodInfoHandle.ShowGoodTip and measures the panel that results. The
 * constructor loads two items and their quality colours; Show then opens the tip with or without
 * an anchor object and steps frames until it can be read. The tests cover text and size, placing
 * inside the screen, closing by a click outside, and the ids for which no item tip opens. They
 * read positions in world units, so the numbers refer to the screen's 1920-unit width.
 */
using Corvane.Tests.Fixtures;
using Engine;
using ReZovodiza;

namespace Corvane.Tests.Lobby;

/// <summary>The item tip opened through the store's tip opener and the view registry.</summary>
public class GoodTipTests : LobbyTest
{
    private const int kItem = 2000001;
    private const string kTip = "goodtip";

    public GoodTipTests()
    {
        // The name's colour is found through the item's Quality: quality 3 leads to 4fa3ff, the
        // colour expected in the name tests.
        Start(("Item", Items(
                new Item { Id = kItem, Name = "鉴定石", Desc = "one\ntwo\nthree", Quality = 3 },
                new Item { Id = 2000002, Name = "plain", Desc = "x", Quality = 0 })),
            ("QualityInfo", Qualities(new QualityInfo { Id = 0, Color = "ffffff" }, new QualityInfo { Id = 3, Color = "4fa3ff" })));
    }

    private static UIElement Elem(GoodTip.ElemIndex e) => UiDriver.Elem(kTip, (int)e);

    private static Rect World(GoodTip.ElemIndex e) => Elem(e).rectTransform!.worldRect;

    private static GameObject Anchor(float x, float y)
    {
        var go = new GameObject("anchor");
        go.transform.position = new Vector3(x, y, 0f);
        return go;
    }

    /// <summary>
    /// Waits until the panel is shown, then runs one more frame before callers read sizes and
    /// positions. With the tip already open the wait can end at once, and that extra frame still
    /// runs.
    /// </summary>
    private void Show(int id, GameObject? anchor)
    {
        GoodInfoHandle.instance.ShowGoodTip(id, anchor);
        frames.StepUntil(() => UiDriver.IsShown(kTip), 10);
        frames.Step();
    }

    [Fact]
    public void The_tip_shows_the_coloured_name_and_description_and_sizes_its_body_to_the_text()
    {
        Show(kItem, null);

        Assert.Equal("<color=#4fa3ff>鉴定石</color>", UiDriver.Text(kTip, (int)GoodTip.ElemIndex.txt_name));
        Assert.Equal("one\ntwo\nthree", UiDriver.Text(kTip, (int)GoodTip.ElemIndex.txt_con));
        // Three lines of 24-unit text are 90 high; the body adds 240.
        Assert.Equal(90f, World(GoodTip.ElemIndex.txt_con).height, 3);
        Assert.Equal(330f, World(GoodTip.ElemIndex.bg).height, 3);
        Assert.Equal(330f, World(GoodTip.ElemIndex.bg2).height, 3);
        Assert.Equal(300f, World(GoodTip.ElemIndex.bg).width, 3);
        Assert.Empty(log.errors);
    }

    /// <summary>
    /// The body is 300 wide and 330 high for this item and hangs down and to the right from its
    /// corner. At x = 1870 it would end at 2170, so x becomes 1920 - 300 = 1620. At y = 100 it
    /// would reach below the screen, so y is raised to 330. The last row needs both corrections.
    /// </summary>
    public static TheoryData<float, float, float, float> Anchors => new()
    {
        // anchor x, y: where the body's corner stands
        { 1920f - 50f, 600f, 1920f - 300f, 600f },
        { 400f, 600f, 400f, 600f },
        { 400f, 100f, 400f, 330f },
        { 1919f, 20f, 1620f, 330f },
    };

    [Theory]
    [MemberData(nameof(Anchors))]
    public void An_anchored_tip_stands_at_the_anchor_kept_inside_the_screen(float ax, float ay, float x, float y)
    {
        Show(kItem, Anchor(ax, ay));

        var pos = Elem(GoodTip.ElemIndex.bg).rectTransform!.position;
        Assert.Equal((x, y), (pos.x, pos.y));
    }

    /// <summary>
    /// The panel is reused between openings, so a position set for an anchor must not leak into the
    /// next tip without one. The resting place is measured first and compared at the end.
    /// </summary>
    [Fact]
    public void A_tip_without_anchor_stays_where_the_panel_puts_it_even_after_an_anchored_one()
    {
        Show(kItem, null);
        var rest = Elem(GoodTip.ElemIndex.bg).rectTransform!.position;
        Show(2000002, Anchor(1870f, 600f));
        Assert.NotEqual(rest, Elem(GoodTip.ElemIndex.bg).rectTransform!.position);

        Show(kItem, null);
        Assert.Equal(rest, Elem(GoodTip.ElemIndex.bg).rectTransform!.position);
        Assert.Equal("<color=#4fa3ff>鉴定石</color>", UiDriver.Text(kTip, (int)GoodTip.ElemIndex.txt_name));
    }

    [Fact]
    public void A_click_outside_the_body_closes_the_tip_at_every_opening_and_one_on_the_body_does_not()
    {
        Show(kItem, Anchor(400f, 600f));
        ui.Tap(kTip, (int)GoodTip.ElemIndex.bg);
        frames.Step();
        Assert.True(UiDriver.IsShown(kTip));

        // With its corner at (400, 600) the body covers x 400 to 700 and y 270 to 600, so this
        // point lies clearly outside.
        ui.TapAt(new Vector2(1500f, 100f));
        frames.Step();
        Assert.False(UiDriver.IsShown(kTip));

        // The recycled panel comes back responding.
        Show(kItem, Anchor(400f, 600f));
        ui.TapAt(new Vector2(1500f, 100f));
        frames.Step();
        Assert.False(UiDriver.IsShown(kTip));
    }

    /// <summary>
    /// Currency, skill and archive-equipment ids end quietly. 2000009 and -5 count as items but
    /// have no row in the table, so each logs one error. 1000000 is equipment and is handed to the
    /// equipment tip instead.
    /// </summary>
    [Theory]
    [InlineData(1000, 0, false)]
    [InlineData(1100000, 0, false)]
    [InlineData(301000000, 0, false)]
    [InlineData(2000009, 1, false)]
    [InlineData(-5, 1, false)]
    [InlineData(1000000, 0, true)]
    public void Ids_that_show_no_item_tip_open_nothing(int id, int errors, bool equipTip)
    {
        var opened = new List<int>();
        // Catches the hand-over to the equipment tip, so the test can see which id was passed
        // without opening that view.
        LobbySeams.openEquipTip.Set(opened.Add);
        GoodInfoHandle.instance.ShowGoodTip(id, Anchor(10f, 500f));
        // Five frames leave time for a tip that was wrongly requested to load and appear.
        frames.Step(5);

        Assert.False(UiDriver.IsShown(kTip));
        Assert.Equal(errors, log.errors.Count());
        Assert.Equal(equipTip ? new[] { id } : Array.Empty<int>(), opened);
        Assert.Equal(0, GoodInfoHandle.instance.tipId);
    }
}
