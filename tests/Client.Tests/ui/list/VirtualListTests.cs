/*
 * Checks a virtual list, which keeps cell objects only for entries near its mask, by its cell
 * positions, content size, callbacks and pool. OpenList writes the panel and cell templates,
 * registers a ListView and opens it; the view's Bind fetches the scroll and forwards touches to
 * it. Init then supplies the entries and steps frames until the list is loaded. Layout tests
 * inspect that first fill, while drag tests go on to move a simulated finger and follow cells in
 * and out of the pool. Entry indices count from 1, whereas the index on a cell panel counts from
 * 0.
 */
using System.Globalization;
using Corvane.Tests.UI;
using Engine;
using Engine.UI;
using Xunit;

namespace Corvane.Tests.UI.List;

/// <summary>A view with one list element (elem 0) forwarding press, move and release as the game's views do.</summary>
public sealed class ListView : IGameUIPanel
{
    public ListView(string name) => this.name = name;

    public string name { get; }
    /// <summary>
    /// Null until Bind has run, so it may be read only after the panel has been opened.
    /// </summary>
    public UIScroll? scroll { get; private set; }
    /// <summary>
    /// Entry indices in the order the list asked for their content; a repeated number means that an
    /// entry was filled again.
    /// </summary>
    public List<int> updates { get; } = new();
    /// <summary>
    /// Pairs the one-based entry index with the zero-based index of the cell panel, so a tap on the
    /// first entry gives (1, 0).
    /// </summary>
    public List<(int index, int cellIndex)> clicks { get; } = new();

    public void Open() => UIPanelManager.instance.LoadUIPanel(name, EnumPanelGrade.First, Bind, null);

    public void Close() => UIPanelManager.instance.RecycleUIPanel(name);

    /// <summary>
    /// Runs as the load callback. The list does not receive touches by itself here: press, move and
    /// release reach it only through this trigger, and leaving one out would break dragging or
    /// clicking.
    /// </summary>
    private void Bind(UIPanel pnl, GameObject obj)
    {
        scroll = pnl.GetUIScroll(0);
        pnl.AddTrigger(UITrigger.TriggerType.UINormal, 1, 151, 0, (t, pos, _) =>
        {
            switch (t)
            {
                case (byte)UITrigger.MonitoredType.PressInside:
                    scroll!.OnStartMove(pos);
                    break;
                case (byte)UITrigger.MonitoredType.Move:
                    scroll!.OnMoving(pos);
                    break;
                case (byte)UITrigger.MonitoredType.Release:
                    scroll!.OnEndMove(pos);
                    break;
            }
        });
    }

    public void Update(int index, UICell cell) => updates.Add(index);

    public void Click(int index, UICell cell, Vector2 pos) => clicks.Add((index, cell.index));
}

/// <summary>
/// Holds the panel set-up and the readers that the layout and drag tests share. A test calls
/// OpenList first, because Init passes on the callbacks of the view created there.
/// </summary>
public abstract class ListTest : UiTest
{
    protected const string kPanel = "list_view";

    protected ListView view = null!;

    /// <summary>A list of 300 × 200 centred on the 1920 × 1080 screen (top-left corner at 810, 640).</summary>
    protected UIScroll OpenList(UIScroll.DynamicListTypeEnum type, float padX = 5, float padY = 8, float spacing = 10,
        int each = 1, bool autoSize = false, int sensitivity = 10, params (string name, float w, float h)[] cells)
    {
        // With no cells given, a single template cell_a of 100 × 50 is written, which is also what
        // Init asks for by default.
        foreach (var c in cells.Length == 0 ? new[] { ("cell_a", 100f, 50f) } : cells)
            ui.WritePanel(c.Item1, CellTemplate(c.Item1, c.Item2, c.Item3));
        // The invariant culture keeps a point as the decimal separator; a comma would break the
        // number arrays in the JSON.
        ui.WritePanel(kPanel, string.Create(CultureInfo.InvariantCulture, $$"""
            { "name": "{{kPanel}}", "components": [
                { "type": "RectTransform" }, { "type": "Canvas" },
                { "type": "UIPanel", "m_RectTransform": { "ref": "." }, "m_CanvasArray": [ { "ref": "." } ], "m_ElemArray": [ { "ref": "list" } ] } ],
              "children": [
                { "name": "list", "components": [
                    { "type": "RectTransform", "sizeDelta": [300, 200] },
                    { "type": "ScrollRect", "content": { "ref": "list/content", "component": "RectTransform" } },
                    { "type": "UIScroll", "elemIdx": 0, "listType": "{{type}}", "padding": [{{padX}}, {{padY}}],
                      "cellSpacing": [{{spacing}}, {{spacing}}], "m_EachNum": {{each}}, "m_IsAutoSize": {{(autoSize ? "true" : "false")}},
                      "m_Sensitivity": {{sensitivity}} } ],
                  "children": [ { "name": "content", "components": [ { "type": "RectTransform" } ] } ] } ] }
            """));
        view = new ListView(kPanel);
        // The view is registered under the panel's name before that name is opened, and the scroll
        // returned below is set only once the load callback has run.
        GameUI.instance.RegisterView(kPanel, view);
        ui.OpenAndWait(kPanel);
        return view.scroll!;
    }

    protected static string CellTemplate(string name, float w, float h) => string.Create(CultureInfo.InvariantCulture, $$"""
        { "name": "{{name}}", "components": [ { "type": "RectTransform", "sizeDelta": [{{w}}, {{h}}] }, { "type": "UICell" } ] }
        """);

    /// <summary>
    /// With explicitSize the list gets a width and height for each entry up front; without it the
    /// size has to come from the template once that is loaded. The start entry is one-based. Lists
    /// that never become loaded, such as an empty one, have to call InitList themselves.
    /// </summary>
    protected void Init(UIScroll scroll, int count, bool explicitSize, int start = 1, string name = "cell_a", float w = 100, float h = 50)
    {
        var names = Enumerable.Repeat(name, count).ToArray();
        if (explicitSize)
            scroll.InitList(names, Enumerable.Repeat(w, count).ToArray(), Enumerable.Repeat(h, count).ToArray(), view.Update, view.Click, start);
        else
            scroll.InitList(names, view.Update, view.Click, start);
        frames.StepUntil(() => scroll.isLoaded, 10);
    }

    /// <summary>
    /// Cell positions along the scrolling axis, relative to the content and therefore unchanged by
    /// dragging.
    /// </summary>
    protected static float[] Axis(UIScroll scroll, bool vertical) =>
        scroll.GetCellData().Select(c => vertical ? c.pos.y : c.pos.x).ToArray();

    /// <summary>
    /// One-based indices of the entries that hold a cell at present, in list order; this includes
    /// cells just outside the mask.
    /// </summary>
    protected static int[] Shown(UIScroll scroll) => scroll.GetCellData().Select(c => c.index).ToArray();

    protected static Vector2 ContentSize(UIScroll scroll) => scroll.contentRect!.sizeDelta;
}

public sealed class VirtualListLayoutTests : ListTest
{
    // Mask 300 × 200, padding (5, 8), spacing 10, cells 100 × 50 (110 × 60 with spacing), 20 entries.
    public static TheoryData<UIScroll.DynamicListTypeEnum, bool, float[], float, float> Layouts => new()
    {
        { UIScroll.DynamicListTypeEnum.Top2Buttom, true, new float[] { 8, -52, -112, -172, -232 }, 2205, 1208 },
        { UIScroll.DynamicListTypeEnum.Top2Buttom, false, new float[] { 8, -52, -112, -172, -232 }, 5, 292 },
        { UIScroll.DynamicListTypeEnum.Buttom2Top, true, new float[] { 8, 68, 128, 188, 248 }, 2205, 1208 },
        { UIScroll.DynamicListTypeEnum.Buttom2Top, false, new float[] { 8, 68, 128, 188, 248 }, 5, 308 },
        { UIScroll.DynamicListTypeEnum.Left2Right, true, new float[] { 5, 115, 225, 335 }, 2205, 1208 },
        { UIScroll.DynamicListTypeEnum.Left2Right, false, new float[] { 5, 115, 225, 335 }, 445, 8 },
        { UIScroll.DynamicListTypeEnum.Right2Left, true, new float[] { -5, -115, -225, -335 }, 2205, 1208 },
        { UIScroll.DynamicListTypeEnum.Right2Left, false, new float[] { -5, -115, -225, -335 }, 445, 8 },
    };

    /// <summary>
    /// The fill goes one cell past the mask. Vertically, four steps of 60 cover the height of 200
    /// and a fifth cell is added; sideways, three steps of 110 cover the width of 300 and a fourth
    /// is added.
    /// </summary>
    [Theory]
    [MemberData(nameof(Layouts))]
    public void First_fill_places_cells_calls_back_in_order_and_sizes_the_content(UIScroll.DynamicListTypeEnum type, bool explicitSize,
        float[] axis, float contentW, float contentH)
    {
        var scroll = OpenList(type);
        Init(scroll, 20, explicitSize);

        var vertical = type is UIScroll.DynamicListTypeEnum.Top2Buttom or UIScroll.DynamicListTypeEnum.Buttom2Top;
        Assert.True(scroll.isLoaded);
        Assert.Equal(Enumerable.Range(1, axis.Length), view.updates);
        Assert.Equal(axis, Axis(scroll, vertical));
        // The recorded size includes the spacing: 100 + 10 by 50 + 10.
        Assert.All(scroll.GetCellData(), c => Assert.Equal(new Vector2(110, 60), c.size));
        Assert.All(scroll.GetCellData(), c => Assert.Equal(c.index - 1, c.uicell.index));
        // Explicit sizes give 5 + 20 × 110 by 8 + 20 × 60 in all four directions. Template-sized
        // content covers only the cells made so far: 5 × 60 − 8 = 292 top-down, 5 × 60 + 8 = 308
        // bottom-up and 4 × 110 + 5 = 445 sideways.
        Assert.Equal(new Vector2(contentW, contentH), ContentSize(scroll));
        Assert.Equal(new Vector2(110, 60), scroll.autoMoveDis);
    }

    /// <summary>
    /// Vertically the content offset of −8 and the cell position of 8 cancel out, which leaves the
    /// cell on the edge at 640. Horizontally both are +5 and add up.
    /// </summary>
    [Fact]
    public void First_cell_of_a_top_down_list_touches_the_top_edge_two_paddings_from_the_left()
    {
        var scroll = OpenList(UIScroll.DynamicListTypeEnum.Top2Buttom);
        Init(scroll, 20, true);

        Assert.Equal(new Vector2(5, -8), scroll.GetAnchoredPosition());
        Assert.All(scroll.GetCellData(), c => Assert.Equal(scroll.contentRect!.gameObject.layer, c.go.layer));
        var rt = scroll.GetCellData()[0].go.GetComponent<RectTransform>()!;
        var corners = new Vector3[4];
        rt.GetWorldCorners(corners);
        // Corner 1 is the top left one; the corners run clockwise from the bottom left.
        Assert.Equal(640f, corners[1].y);
        Assert.Equal(810f + 2 * 5, corners[1].x);
    }

    /// <summary>
    /// Unlike the top-down list, the padding cancels out on both axes here.
    /// </summary>
    [Fact]
    public void First_cell_of_a_left_to_right_list_sits_on_the_top_left_corner()
    {
        var scroll = OpenList(UIScroll.DynamicListTypeEnum.Left2Right);
        Init(scroll, 20, true);

        var corners = new Vector3[4];
        scroll.GetCellData()[0].go.GetComponent<RectTransform>()!.GetWorldCorners(corners);
        Assert.Equal(new Vector3(810, 640, 0), corners[1]);
    }

    /// <summary>
    /// Three steps of 60 make 180, less than the mask height of 200, so the fill stops because the
    /// entries run out and not because the mask is covered. The list must still report itself
    /// loaded.
    /// </summary>
    [Fact]
    public void Short_list_shows_every_entry_and_is_loaded_after_the_last()
    {
        var scroll = OpenList(UIScroll.DynamicListTypeEnum.Top2Buttom);
        Init(scroll, 3, true);

        Assert.True(scroll.isLoaded);
        Assert.Equal(new[] { 1, 2, 3 }, view.updates);
        Assert.Equal(new[] { 1, 2, 3 }, Shown(scroll));
    }

    [Fact]
    public void Empty_list_shows_nothing_never_loads_and_ignores_touches()
    {
        var scroll = OpenList(UIScroll.DynamicListTypeEnum.Top2Buttom);
        // Init would wait for isLoaded, which stays false here, so the list is set up directly and
        // given a few frames.
        scroll.InitList(Array.Empty<string>(), view.Update, view.Click, 1);
        frames.Step(3);

        Assert.False(scroll.isLoaded);
        Assert.Empty(scroll.GetCellData());
        // An empty list stays at zero and does not take the padding offset of (5, −8).
        Assert.Equal(Vector2.zero, scroll.GetAnchoredPosition());
        ui.Down(new Vector2(900, 600));
        ui.Hold(new Vector2(900, 700));
        ui.Up(new Vector2(900, 700));
        Assert.Equal(Vector2.zero, scroll.GetAnchoredPosition());
        Assert.Empty(view.clicks);
    }

    [Fact]
    public void Start_at_a_later_entry_lays_out_from_the_jump()
    {
        var scroll = OpenList(UIScroll.DynamicListTypeEnum.Top2Buttom);
        Init(scroll, 20, true, start: 3);

        // Jump: (5, -8) + 2 × 60. The walk starts at entry 2, whose bottom lies on the top edge.
        Assert.Equal(new Vector2(5, 112), scroll.GetAnchoredPosition());
        Assert.Equal(2, Shown(scroll)[0]);
        // Entry 2 keeps its place in the full list, 8 − 60 = −52, although it is the first cell
        // made.
        Assert.Equal(-52f, scroll.GetCellData()[0].pos.y);
        // Entry 1 is walked past without a cell, so the view gets no update for it.
        Assert.Equal(Enumerable.Range(2, Shown(scroll).Length), view.updates);
    }

    /// <summary>
    /// Entries fill a row from left to right before the next row starts. Zero padding and spacing
    /// make the step equal to the cell size, so entry 3 lands at (0, −50).
    /// </summary>
    [Fact]
    public void Two_per_row_places_rows_and_grows_the_template_sized_content_once_per_row()
    {
        var scroll = OpenList(UIScroll.DynamicListTypeEnum.Top2Buttom, padX: 0, padY: 0, spacing: 0, each: 2);
        Init(scroll, 10, false);

        var data = scroll.GetCellData();
        Assert.Equal(new Vector2(0, 0), data[0].pos);
        Assert.Equal(new Vector2(100, 0), data[1].pos);
        Assert.Equal(new Vector2(0, -50), data[2].pos);
        Assert.Equal(new Vector2(100, -50), data[3].pos);
        // Start row 50, then +50 for every row started by the fill.
        var rows = (data.Count + 1) / 2;
        Assert.Equal(50f * rows, ContentSize(scroll).y);
    }

    /// <summary>
    /// The added entry contributes its bare height of 50 without the spacing of 10, so the content
    /// goes from 8 + 3 × 60 = 188 to 238. It counts in dataCount, but no cell is made for it.
    /// </summary>
    [Fact]
    public void Add_info_grows_the_content_by_its_height_without_a_cell()
    {
        var scroll = OpenList(UIScroll.DynamicListTypeEnum.Top2Buttom);
        Init(scroll, 3, true);
        var before = ContentSize(scroll);

        scroll.AddInfo("cell_a", 100, 50);
        frames.Step(2);

        Assert.Equal(before.y + 50, ContentSize(scroll).y);
        Assert.Equal(before.x, ContentSize(scroll).x);
        Assert.Equal(new[] { 1, 2, 3 }, Shown(scroll));
        Assert.Equal(4, scroll.dataCount);
    }

    /// <summary>
    /// The 2 in the message is the one-based index of the failing entry. Entry 3 has a valid
    /// template but is not reached, so the list stays unloaded and the test steps a fixed number of
    /// frames.
    /// </summary>
    [Fact]
    public void A_cell_without_a_cell_panel_is_logged_and_stops_the_fill()
    {
        ui.WritePanel("bare", """{ "name": "bare", "components": [ { "type": "RectTransform", "sizeDelta": [100, 50] } ] }""");
        var scroll = OpenList(UIScroll.DynamicListTypeEnum.Top2Buttom);
        scroll.InitList(new[] { "cell_a", "bare", "cell_a" }, view.Update, view.Click, 1);
        frames.Step(3);

        Assert.Contains(log.entries, e => e.message == "bare2没有为Item添加UICell");
        Assert.Equal(new[] { 1 }, view.updates);
        Assert.Equal(new[] { 1 }, Shown(scroll));
        Assert.False(scroll.isLoaded);
    }

    /// <summary>
    /// A cell requested by the first layout arrives when the second is already in force. It must
    /// not be shown or passed to the view, or entry 1 would turn up twice in the updates.
    /// </summary>
    [Fact]
    public void Cell_delivered_after_a_new_layout_is_recycled_not_shown()
    {
        var scroll = OpenList(UIScroll.DynamicListTypeEnum.Top2Buttom);
        var names = Enumerable.Repeat("cell_a", 20).ToArray();
        scroll.InitList(names, view.Update, view.Click, 1);
        // The template is still loading: lay out again before the first cell arrives.
        scroll.UpdateCellSize(names, new float[20], new float[20]);
        frames.StepUntil(() => scroll.isLoaded, 10);

        Assert.Equal(new[] { 1, 2, 3, 4, 5 }, view.updates);
        Assert.Equal(new[] { 1, 2, 3, 4, 5 }, Shown(scroll));
        // Five different objects for five entries: the reused late cell does not serve two of
        // them.
        Assert.Equal(5, scroll.GetCellData().Select(c => c.go).Distinct().Count());
        // The late cell went to the pool carrying its spacing, and the fill reused it.
        Assert.All(scroll.GetCellData(), c => Assert.Equal(new Vector2(110, 60), c.size));
    }

    [Fact]
    public void Clean_all_cell_destroys_every_cell_and_resets_the_content()
    {
        var scroll = OpenList(UIScroll.DynamicListTypeEnum.Top2Buttom);
        Init(scroll, 20, true);
        // The objects are copied out first, because the cell data is empty after the clean-up.
        var cells = scroll.GetCellData().Select(c => c.go).ToList();

        scroll.CleanAllCell();
        frames.Step();

        Assert.All(cells, go => Assert.True(go.destroyed));
        Assert.Empty(scroll.GetCellData());
        Assert.Equal(Vector2.zero, scroll.GetAnchoredPosition());
        // The content returns to the size of the mask.
        Assert.Equal(new Vector2(300, 200), ContentSize(scroll));
    }

    /// <summary>
    /// The cells go with the list object itself, without a call to CleanAllCell.
    /// </summary>
    [Fact]
    public void Destroying_the_list_destroys_its_cells()
    {
        var scroll = OpenList(UIScroll.DynamicListTypeEnum.Top2Buttom);
        Init(scroll, 20, true);
        var cells = scroll.GetCellData().Select(c => c.go).ToList();

        World.Destroy(scroll.gameObject);
        frames.Step();

        Assert.All(cells, go => Assert.True(go.destroyed));
    }
}

public sealed class VirtualListDragTests : ListTest
{
    /// <summary>
    /// A point inside the first entry, which covers y 580 to 640 after the first fill.
    /// </summary>
    private static readonly Vector2 kInside = new(850, 610);

    /// <summary>
    /// Offsets are measured from the press point and not from the previous move, so 70, 130 ends
    /// 130 up. The finger stays down, and a test can continue with Hold or finish with Up.
    /// </summary>
    private void Drag(params float[] offsets)
    {
        ui.Down(kInside);
        foreach (var o in offsets) ui.Hold(kInside + new Vector2(0, o));
    }

    [Fact]
    public void Drag_recycles_at_the_start_and_reuses_the_pooled_cell_at_the_end()
    {
        var scroll = OpenList(UIScroll.DynamicListTypeEnum.Top2Buttom);
        Init(scroll, 20, true);
        var first = scroll.GetCellData()[0].go;

        // The content moves from −8 to 62, which puts the bottom of entry 1 10 above the mask.
        // Entry 6 is given an object of its own, so the one from entry 1 is left waiting in the
        // pool.
        Drag(70);
        Assert.Equal(new Vector2(5, 62), scroll.GetAnchoredPosition());
        Assert.Equal(new[] { 2, 3, 4, 5, 6 }, Shown(scroll));
        Assert.Equal(1, scroll.pooledCount);
        // A pooled cell drops the index from its name and is parked far off screen; it gets a new
        // suffix when it is reused.
        Assert.Equal("cell_a", first.name);
        Assert.Equal(new Vector3(999999, 999999, 0), first.GetComponent<RectTransform>()!.localPosition);

        ui.Hold(kInside + new Vector2(0, 130));
        Assert.Equal(new[] { 3, 4, 5, 6, 7 }, Shown(scroll));
        var seventh = scroll.GetCellData()[^1];
        Assert.Same(first, seventh.go);
        Assert.Equal("cell_a7", first.name);
        // Entry 7 sits six steps down: 8 − 6 × 60 = −352.
        Assert.Equal(-352f, seventh.pos.y);
        Assert.Equal(new[] { 1, 2, 3, 4, 5, 6, 7 }, view.updates);
    }

    [Fact]
    public void One_move_adds_and_recycles_at_most_one_cell_per_end_and_prepends_above()
    {
        var scroll = OpenList(UIScroll.DynamicListTypeEnum.Top2Buttom);
        Init(scroll, 20, true);
        Drag(70, 130);

        // Moves back by 130 at once, more than two entries. Only entry 2 is prepended and only
        // entry 7 recycled, so entry 1 is still missing although its place is in view again.
        ui.Hold(kInside);
        Assert.Equal(new Vector2(5, -8), scroll.GetAnchoredPosition());
        Assert.Equal(new[] { 2, 3, 4, 5, 6 }, Shown(scroll));
        Assert.Equal(-52f, scroll.GetCellData()[0].pos.y);
        Assert.Equal(2, view.updates[^1]);
    }

    [Fact]
    public void GetUIRect_gives_each_shown_entry_its_cell_panel_numbered_from_0_and_covering_the_place_it_is_drawn()
    {
        var scroll = OpenList(UIScroll.DynamicListTypeEnum.Top2Buttom);
        Init(scroll, 20, true);
        // Content 130 up: entries 3 to 7 shown, entry 7 on the object entry 1 had.
        Drag(70, 130);

        // The projection is lazy, so the checks inside it run when the final comparison enumerates
        // the result.
        var got = scroll.GetCellData().ToArray().Select(c =>
        {
            var cell = scroll.GetUIRect(c);
            Assert.Same(c.uicell, cell);
            // The rectangle is brought up to date before it is read, since the content has been
            // dragged since the first fill.
            cell.RefreshUIRect();
            return (cell.index, cell.uiRect.minPosition, cell.uiRect.maxPosition);
        });

        // The first entry's top edge was on the list's top edge (y 640), two paddings from its left
        // (x 820); each entry is 110 × 60 with its spacing, one under the other.
        Assert.Equal(new[]
        {
            (2, new Vector2(820, 590), new Vector2(930, 650)),
            (3, new Vector2(820, 530), new Vector2(930, 590)),
            (4, new Vector2(820, 470), new Vector2(930, 530)),
            (5, new Vector2(820, 410), new Vector2(930, 470)),
            (6, new Vector2(820, 350), new Vector2(930, 410)),
        }, got);
    }

    [Fact]
    public void Cells_leaving_the_bottom_stay_while_the_first_entry_is_shown()
    {
        var scroll = OpenList(UIScroll.DynamicListTypeEnum.Top2Buttom);
        Init(scroll, 20, true);

        // Pull the list down past its start: entry 1 stays shown, so nothing is recycled at the bottom.
        Drag(-100);
        // With the content at −108, entries 3 to 5 start 220, 280 and 340 below the top edge,
        // wholly outside the mask of 200, and still keep their cells.
        Assert.Equal(new[] { 1, 2, 3, 4, 5 }, Shown(scroll));
        Assert.Equal(0, scroll.pooledCount);
    }

    [Fact]
    public void Cells_leaving_the_top_stay_while_the_last_entry_is_shown()
    {
        var scroll = OpenList(UIScroll.DynamicListTypeEnum.Top2Buttom);
        Init(scroll, 6, true);
        // Goes in steps of 70 because a move adds at most one cell; a single jump would not bring
        // the list to its last entry.
        Drag(70, 140, 210, 280);

        Assert.Contains(6, Shown(scroll));
        var shownAtEnd = Shown(scroll);
        // The content is now at 392, so even entry 6 ends 40 above the mask. Nothing is recycled,
        // because the last entry is among the shown ones.
        ui.Hold(kInside + new Vector2(0, 400));
        Assert.Equal(shownAtEnd, Shown(scroll));
    }

    /// <summary>
    /// A sensitivity of 10 follows the finger one to one. The distance is finger × 10 /
    /// sensitivity, so 40 gives 20 at sensitivity 20 and 80 at 5.
    /// </summary>
    [Theory]
    [InlineData(10, 40, 40)]
    [InlineData(20, 40, 20)]
    [InlineData(5, 40, 80)]
    public void Drag_moves_the_content_by_the_finger_over_the_sensitivity(int sensitivity, float finger, float moved)
    {
        var scroll = OpenList(UIScroll.DynamicListTypeEnum.Top2Buttom, sensitivity: sensitivity);
        Init(scroll, 20, true);

        Drag(finger);
        Assert.Equal(-8 + moved, scroll.GetAnchoredPosition().y);
        Assert.True(scroll.isMoving);
    }

    /// <summary>
    /// The taps fall into entry 1 (y 580 to 640) and entry 2 (y 520 to 580).
    /// </summary>
    [Fact]
    public void Tap_on_a_cell_calls_back_with_its_one_based_index()
    {
        var scroll = OpenList(UIScroll.DynamicListTypeEnum.Top2Buttom);
        Init(scroll, 20, true);

        ui.TapAt(new Vector2(850, 610));
        ui.TapAt(new Vector2(850, 550));

        Assert.Equal(new[] { (1, 0), (2, 1) }, view.clicks);
    }

    [Fact]
    public void Release_after_a_moving_drag_is_no_click_but_after_a_sideways_move_it_is()
    {
        var scroll = OpenList(UIScroll.DynamicListTypeEnum.Top2Buttom);
        Init(scroll, 20, true);

        Drag(-30);
        ui.Up(kInside + new Vector2(0, -30));
        Assert.Empty(view.clicks);

        // Content now at -38: cell 1 spans 570..510 after the next 40 down.
        ui.Down(new Vector2(850, 600));
        ui.Hold(new Vector2(850, 560));
        // This move has no vertical part, so the list no longer counts as moving when the finger
        // lifts. The last move decides whether a release is a click, not the whole drag.
        ui.Hold(new Vector2(870, 560));
        ui.Up(new Vector2(870, 560));
        Assert.Equal(new[] { (1, 0) }, view.clicks);
    }

    /// <summary>
    /// The step is 100, so the offsets are 1.49, 1.5, 2.5 and −0.49 steps. They round to 1, 2, 2
    /// and 0; the two halves both go to the even number 2.
    /// </summary>
    [Theory]
    [InlineData(149f, 100f)]
    [InlineData(150f, 200f)]
    [InlineData(250f, 200f)]
    [InlineData(-49f, 0f)]
    public void Release_snaps_to_whole_steps_with_halves_to_even(float anchoredY, float snapped)
    {
        var scroll = OpenList(UIScroll.DynamicListTypeEnum.Top2Buttom, padX: 0, padY: 0, spacing: 0, autoSize: true, cells: ("cell_b", 100f, 100f));
        Init(scroll, 20, true, name: "cell_b", w: 100, h: 100);

        // Placed directly and not by a drag, which allows exact halves. The 7 on the other axis
        // must be gone after the snap.
        scroll.contentRect!.anchoredPosition = new Vector2(7, anchoredY);
        // The release point lies outside the list, so it hits no cell.
        scroll.OnEndMove(new Vector2(-1, -1));

        Assert.Equal(new Vector2(0, snapped), scroll.GetAnchoredPosition());
    }

    /// <summary>
    /// The second move is 140 from the press point. The bottom-up list goes from entries 1–5 to
    /// 2–7, two added and one recycled; the sideways lists go from 1–4 to 2–5, one added and one
    /// recycled.
    /// </summary>
    [Theory]
    [InlineData(UIScroll.DynamicListTypeEnum.Buttom2Top, 0f, -70f, new[] { 2, 3, 4, 5, 6, 7 })]
    [InlineData(UIScroll.DynamicListTypeEnum.Left2Right, -70f, 0f, new[] { 2, 3, 4, 5 })]
    [InlineData(UIScroll.DynamicListTypeEnum.Right2Left, 70f, 0f, new[] { 2, 3, 4, 5 })]
    public void Other_directions_append_then_recycle_the_start_cell_when_dragged_towards_their_end(UIScroll.DynamicListTypeEnum type,
        float dx, float dy, int[] shown)
    {
        var scroll = OpenList(type);
        Init(scroll, 20, true);
        var first = scroll.GetCellData()[0].go;

        ui.Down(kInside);
        ui.Hold(kInside + new Vector2(dx, dy));
        ui.Hold(kInside + new Vector2(2 * dx, 2 * dy));

        Assert.Equal(shown, Shown(scroll));
        // The object of entry 1 is still in the pool, so no later entry has taken it over.
        Assert.Equal(1, scroll.pooledCount);
        Assert.Equal("cell_a", first.name);
        // Each entry up to the last shown was filled once, in order.
        Assert.Equal(Enumerable.Range(1, shown[^1]), view.updates);
    }

    [Fact]
    public void After_a_jump_the_content_grows_for_the_entry_before_the_first_shown_and_not_for_those_walked_past()
    {
        var scroll = OpenList(UIScroll.DynamicListTypeEnum.Top2Buttom);
        // Template-sized: the first layout learns the cell's step, which the jump's walk then takes.
        Init(scroll, 20, false);
        scroll.StartAt(10);
        frames.Step(2);
        var seen = new List<(int first, float height)> { (Shown(scroll)[0], ContentSize(scroll).y) };

        // Drag back to the start, one entry at a time.
        ui.Down(kInside);
        // Moves of 30 are half an entry, so the limit of one new cell per move does not hold the
        // list back.
        for (var i = 1; i <= 3; i++)
        {
            ui.Hold(kInside - new Vector2(0, 30 * i));
            if (Shown(scroll)[0] != seen[^1].first) seen.Add((Shown(scroll)[0], ContentSize(scroll).y));
        }

        // The walk passed entries 1 and 2 and started at 3; 2 is counted when it shows, 1 is taken as counted.
        Assert.Equal(new[] { (3, 352f), (2, 412f), (1, 412f) }, seen);

        // Forward again: entries shown before come back without growing it, the first new one grows it.
        var last = new List<(int last, float height)> { (Shown(scroll)[^1], ContentSize(scroll).y) };
        // The offset runs from 60 below the press point to 150 above it, turning the drag around
        // without lifting the finger.
        for (var i = 2; i >= -5; i--)
        {
            ui.Hold(kInside - new Vector2(0, 30 * i));
            if (Shown(scroll)[^1] > last[^1].last) last.Add((Shown(scroll)[^1], ContentSize(scroll).y));
        }

        // Entry 6 returns at the same 412; entries 7 and 8 are new and add 60 each. Only the first
        // four changes are compared.
        Assert.Equal(new[] { (5, 412f), (6, 412f), (7, 472f), (8, 532f) }, last.Take(4));
    }

    [Fact]
    public void Entries_of_their_own_size_are_counted_in_the_content_at_the_layout_and_not_again_when_shown()
    {
        var scroll = OpenList(UIScroll.DynamicListTypeEnum.Top2Buttom);
        var names = Enumerable.Repeat("cell_a", 20).ToArray();
        var w = new float[20];
        var h = new float[20];
        // The first three entries get a size of their own; the other 17 stay at zero and take
        // theirs from the template. Init cannot mix the two, so the list is set up directly.
        for (var i = 0; i < 3; i++) (w[i], h[i]) = (100, 50);
        scroll.InitList(names, w, h, view.Update, view.Click, 1);
        frames.StepUntil(() => scroll.isLoaded, 10);

        // The layout counts the three sized entries (8 + 3 × 60); the template-sized ones shown so far fit in it.
        Assert.Equal(new[] { 1, 2, 3, 4, 5 }, Shown(scroll));
        Assert.Equal(188f, ContentSize(scroll).y);
    }

    [Fact]
    public void An_idle_list_allocates_nothing_per_frame()
    {
        var scroll = OpenList(UIScroll.DynamicListTypeEnum.Top2Buttom);
        Init(scroll, 20, true);
        // Lets the first fill settle, so that the measured frames contain only the idle update.
        frames.Step(30);

        var before = GC.GetAllocatedBytesForCurrentThread();
        frames.Step(60);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.True(scroll.isLoaded);
    }
}
