/*
 * Runs short JSON walks over small test panels and compares the walk's failure text, log lines and
 * progress strings with exact expectations. A test opens its panels, breaks or hides something,
 * then lets Walk alternate Tick and a frame step until the walk finishes, fails or runs out of
 * frames. Tests that must change state in mid-walk parse the script and tick it themselves. The
 * list tests build a scroll list at the screen's right edge, so that cells lie inside, across and
 * beyond it. Panels have to be open before the walk starts, because its steps wait for panels and
 * do not open them.
 */
using Corvane.Host;
using Corvane.Tests.Fixtures;
using Engine;

namespace Corvane.Tests.Host;

/// <summary>The walk's screen check over test panels: what it lets pass and the line it stops on.</summary>
public class ScreenCheckTests : UiTest
{
    /// <summary>
    /// Step 1 waits for element 0 of the panel and step 2 taps it, so a fault in the panel's look
    /// shows at step 1 and a covered button at step 2.
    /// </summary>
    private const string kTapA = """{ "steps": [ { "wait": "a", "elem": 0 }, { "tap": "a", "elem": 0 } ] }""";

    /// <summary>
    /// Returns once the panel is open; the view records the trigger events it receives, which is
    /// how tests tell whether a tap landed. A panel of grade Second lies over one of grade First.
    /// </summary>
    private TestView Panel(string id, EnumPanelGrade grade)
    {
        var view = TestPanels.Register(ui, id, grade);
        ui.OpenAndWait(id);
        return view;
    }

    // Ticks the walk before each frame, as the Host does, until it ends either way.
    private WalkScript Walk(string json, int maxFrames = 60)
    {
        var walk = WalkScript.Parse(json);
        // Running out of frames is not a failure: the walk comes back with finished false and
        // failure null, and callers that expect a wait assert just that.
        for (var i = 0; i < maxFrames && !walk.finished && walk.failure == null; i++)
        {
            walk.Tick();
            frames.Step();
        }

        return walk;
    }

    [Fact]
    public void A_walk_over_panels_that_look_right_finishes_and_its_tap_lands()
    {
        var a = Panel("a", EnumPanelGrade.First);
        var walk = Walk(kTapA);
        Assert.True(walk.finished, walk.failure);
        Assert.Null(walk.failure);
        Assert.Contains((byte)UITrigger.MonitoredType.ClickInside, a.events);
    }

    [Fact]
    public void A_tap_on_a_button_the_screen_has_not_turned_on_waits_until_it_takes_touches()
    {
        var a = Panel("a", EnumPanelGrade.First);
        // Turns off the trigger of element 0 while the element stays shown, so the walk has a
        // button to find but none that takes touches.
        UiDriver.Panel("a")!.SetTriggerStatus(false, 0);
        var walk = Walk(kTapA, maxFrames: 20);
        Assert.False(walk.finished);
        Assert.Null(walk.failure);
        Assert.Empty(a.events);
        // With a limit of zero seconds the next tick gives up at once, which yields the timeout
        // text without a real wait.
        walk.stepLimitSeconds = 0;
        walk.Tick();
        Assert.EndsWith(": it waited for element btn #0 of a to take touches", walk.failure);

        // The first walk has failed by now, so a fresh one is run to show that the same script
        // passes once the trigger is on.
        UiDriver.Panel("a")!.SetTriggerStatus(true, 0);
        var again = Walk(kTapA);
        Assert.True(again.finished, again.failure);
        Assert.Contains((byte)UITrigger.MonitoredType.ClickInside, a.events);
    }

    [Fact]
    public void A_tap_waits_for_the_reply_to_the_request_before_it_and_names_it_when_it_gives_up()
    {
        var a = Panel("a", EnumPanelGrade.First);
        string? waiting = "ChangeSuit";
        var walk = WalkScript.Parse(kTapA);
        // The delegate gives the name of the request still unanswered, or null when there is none;
        // that name ends up in the failure text.
        walk.waitingForReply = () => waiting;
        for (var i = 0; i < 20; i++)
        {
            walk.Tick();
            frames.Step();
        }

        Assert.False(walk.finished);
        Assert.Empty(a.events);
        walk.stepLimitSeconds = 0;
        walk.Tick();
        Assert.EndsWith(": it waited for the reply to ChangeSuit", walk.failure);

        var again = WalkScript.Parse(kTapA);
        again.waitingForReply = () => waiting;
        // The lambda captured the variable, not its value, so clearing it here is what the walk
        // sees from its first tick on.
        waiting = null;
        for (var i = 0; i < 60 && !again.finished; i++)
        {
            again.Tick();
            frames.Step();
        }

        Assert.True(again.finished, again.failure);
        Assert.Contains((byte)UITrigger.MonitoredType.ClickInside, a.events);
    }

    [Fact]
    public void A_tap_on_an_element_another_panel_covers_stops_the_walk_naming_both()
    {
        Panel("a", EnumPanelGrade.First);
        var b = Panel("b", EnumPanelGrade.Second);
        var walk = Walk(kTapA);
        Assert.False(walk.finished);
        Assert.Equal("a element 0 (btn): covered, a press at its centre reaches b element 0 (btn)", walk.failure);
        Assert.Contains(log.errors, l => l.Contains("[Walk] screen check failed at step 2 (tap a): a element 0 (btn): covered"));
        // The check comes before the press, so the covering panel must not have received the tap
        // either.
        Assert.Empty(b.events);
    }

    [Fact]
    public void A_panel_the_step_taps_through_is_looked_past_and_must_be_open()
    {
        Panel("a", EnumPanelGrade.First);
        Panel("b", EnumPanelGrade.Second);
        // The same layout as the covered case above; naming b in "through" is what makes the press
        // on a acceptable.
        var through = Walk("""{ "steps": [ { "tap": "a", "elem": 0, "through": "b" } ] }""");
        Assert.True(through.finished, through.failure);

        // Panel c was never opened, and the walk reports that instead of ignoring the name.
        var missing = Walk("""{ "steps": [ { "tap": "a", "elem": 0, "through": "c" } ] }""");
        Assert.Equal("a element 0 (btn): the panel it taps through, c, is not open", missing.failure);
    }

    [Theory]
    [InlineData(-300f, 500f, "a element 2 (img): shown off the screen, centre at (-300, 500) on a 1920x1080 screen")]
    [InlineData(900f, 1500f, "a element 2 (img): shown off the screen, centre at (900, 1500) on a 1920x1080 screen")]
    [InlineData(0f, 0f, "a element 2 (img): shown at the screen's origin, which its anchors and offset do not give")]
    public void A_shown_element_placed_off_the_screen_or_dropped_at_its_origin_stops_the_walk(float x, float y, string line)
    {
        Panel("a", EnumPanelGrade.First);
        // The step names element 0 while the misplaced one is element 2, so the check has to look
        // at the panel's other shown elements too. The point (0, 0) is not beyond the screen's
        // bounds; it fails because the layout does not put the image there.
        var img = UiDriver.Elem("a", TestPanels.kImg);
        img.SetSize(new Vector2(40, 40));
        img.SetWorldPos(x, y);
        var walk = Walk(kTapA);
        Assert.Equal(line, walk.failure);
        Assert.Contains(log.errors, l => l.Contains("[Walk] screen check failed at step 1 (wait a): " + line));
    }

    // The boss bar's moving part placed at a point of the screen (its elements stand at its pivot),
    // while a boss shows or while none does.
    [Theory]
    [InlineData(false, -1924f, 200f, null)]   // parked at its hide position while no boss shows
    [InlineData(true, 870f, 740f, null)]      // shown with a boss, at its show position
    [InlineData(true, -1924f, 200f, "boss_blood element 0 (boss_hp): shown off the screen, centre at (-1924, 200) on a 1920x1080 screen")]
    [InlineData(false, -300f, 200f, "boss_blood element 0 (boss_hp): shown off the screen, centre at (-300, 200) on a 1920x1080 screen")]
    public void The_boss_bar_parked_while_no_boss_shows_passes_and_one_off_the_screen_anywhere_else_stops_the_walk(bool bossShown, float x, float y, string? line)
    {
        ui.UsePackagedPanels("boss_blood");
        // Constructed for what its constructor does; the instance itself is dropped.
        _ = new Corvane.Lobby.GameUIDefine();
        ui.OpenAndWait("boss_blood");
        var bars = Corvane.GameWorld.BloodMgr.instance;
        if (bossShown) bars.InitBossHp(1);
        // The same point (-1924, 200) passes without a boss and fails with one, while (-300, 200)
        // fails even without one. Being parked therefore excuses the hide position, not any place
        // off the screen.
        bars.bossTrans!.position = new Vector3(x, y, 0);
        var walk = Walk("""{ "steps": [ { "wait": "boss_blood" } ] }""");
        // A null line means the walk must finish without a failure; otherwise it must stop
        // unfinished on exactly that text.
        Assert.Equal((line, line == null), (walk.failure, walk.finished));
    }

    /// <summary>A panel with one list (element 0), its cells of two elements: an icon (0) and a count (1) at the cell's centre.</summary>
    private sealed class ListPanel : IGameUIPanel
    {
        public ListPanel(string name) => this.name = name;

        public string name { get; }
        public UIScroll? list { get; private set; }

        /// <summary>
        /// The list is taken in the load callback, so it stays null until the panel has loaded;
        /// OpenList reads it after OpenAndWait.
        /// </summary>
        public void Open() => UIPanelManager.instance.LoadUIPanel(name, EnumPanelGrade.First, (pnl, _) => list = pnl.GetUIScroll(0), null);

        public void Close() => UIPanelManager.instance.RecycleUIPanel(name);
    }

    // A list 300 wide whose right edge is the screen's, laid out left to right in cells 200 wide:
    // the second cell runs past the list's edge and the screen's, the third is kept beyond them.
    private UIScroll OpenList(int cells)
    {
        ui.WritePanel("cell_a", """
            { "name": "cell_a", "components": [ { "type": "RectTransform", "sizeDelta": [200, 100] }, { "type": "UICell",
                "m_ElemArray": [ { "ref": "icon" }, { "ref": "count" } ] } ],
              "children": [
                { "name": "icon", "components": [ { "type": "RectTransform", "sizeDelta": [40, 40] }, { "type": "Image" }, { "type": "UIImage", "elemIdx": 0 } ] },
                { "name": "count", "components": [ { "type": "RectTransform", "sizeDelta": [60, 30] }, { "type": "RichText", "text": "" }, { "type": "UITMPText", "elemIdx": 1 } ] } ] }
            """);
        // The list's centre lies 810 right of the screen's, at 960 + 810 = 1770, so it spans 1620
        // to 1920. With padding 5 and spacing 10, cell 1 covers 1625 to 1825, cell 2 covers 1835
        // to 2035 and cell 3 starts at 2045.
        ui.WritePanel("l", """
            { "name": "l", "components": [
                { "type": "RectTransform" }, { "type": "Canvas" },
                { "type": "UIPanel", "m_RectTransform": { "ref": "." }, "m_CanvasArray": [ { "ref": "." } ], "m_ElemArray": [ { "ref": "list" } ] } ],
              "children": [
                { "name": "list", "components": [
                    { "type": "RectTransform", "sizeDelta": [300, 200], "anchoredPosition": [810, 0] },
                    { "type": "ScrollRect", "content": { "ref": "list/content", "component": "RectTransform" } },
                    { "type": "UIScroll", "elemIdx": 0, "listType": "Left2Right", "padding": [5, 5], "cellSpacing": [10, 10] } ],
                  "children": [ { "name": "content", "components": [ { "type": "RectTransform" } ] } ] } ] }
            """);
        var view = new ListPanel("l");
        GameUI.instance.RegisterView("l", view);
        ui.OpenAndWait("l");
        var list = view.list!;
        list.InitList(Enumerable.Repeat("cell_a", cells).ToArray(), null, null, 1);
        // Cells are not ready when InitList returns, so frames are stepped until the list reports
        // itself loaded; CellElem depends on that.
        frames.StepUntil(() => list.isLoaded, 10);
        return list;
    }

    /// <summary>
    /// Takes the cell number counted from 1, as the failure text does, while uicell.index counts
    /// from 0. Single throws for a cell the list does not hold at the moment, such as cell 5 of a
    /// freshly opened list of five.
    /// </summary>
    private static UIElement CellElem(UIScroll list, int cell, int elem) =>
        list.GetCellData().Single(c => c.uicell.index == cell - 1).uicell.GetUIElem(elem)!;

    private const string kWaitList = """{ "steps": [ { "wait": "l", "elem": 0 } ] }""";

    [Theory]
    [InlineData(0f, 0f, "l element 0 (list) cell 1 element 0 (icon): shown at the screen's origin, which its anchors and offset do not give")]
    [InlineData(-300f, 500f, "l element 0 (list) cell 1 element 0 (icon): shown off the screen, centre at (-300, 500) on a 1920x1080 screen")]
    [InlineData(1700f, -200f, "l element 0 (list) cell 1 element 0 (icon): shown off the screen, centre at (1700, -200) on a 1920x1080 screen")]
    public void A_list_cells_element_dropped_at_the_origin_or_off_the_screen_stops_the_walk_naming_the_panel_the_list_the_cell_and_the_element(
        float x, float y, string line)
    {
        var list = OpenList(5);
        // Moves the icon alone and leaves its cell in place, so the failure must name the element
        // inside the cell, not the cell or the list.
        CellElem(list, 1, 0).SetWorldPos(x, y);
        var walk = Walk(kWaitList);
        Assert.Equal(line, walk.failure);
        Assert.Contains(log.errors, l => l.EndsWith("(wait l): " + line, StringComparison.Ordinal));
    }

    [Fact]
    public void A_cell_the_lists_edge_cuts_and_one_kept_beyond_it_pass()
    {
        // Five cells are asked for but three are held, which gives one inside, one cut by the edge
        // and one wholly beyond it.
        var list = OpenList(5);
        // Cell 2 reaches past the screen's edge, its icon's centre with it; cell 3 waits beyond the list.
        Assert.Equal(new[] { 1, 2, 3 }, list.GetCellData().Select(c => c.index));
        // The icon sits at its cell's centre: 1935 for cell 2. For cell 3 the centre is 2145, so
        // the 40 wide icon starts at 2125. Both would count as off the screen if they were not
        // inside a list, and these asserts keep the layout from drifting until the test proves
        // nothing.
        Assert.True(CellElem(list, 2, 0).rectTransform!.worldRect.center.x > 1920);
        Assert.True(CellElem(list, 3, 0).rectTransform!.worldRect.xMin > 1920);
        var walk = Walk(kWaitList);
        Assert.True(walk.finished, walk.failure);
    }

    [Fact]
    public void A_hidden_element_off_the_screen_and_one_its_template_puts_at_the_origin_pass()
    {
        Panel("a", EnumPanelGrade.First);
        var img = UiDriver.Elem("a", TestPanels.kImg);
        // The same point that stops the walk when the image is shown; hiding it on the next line
        // is the sole difference.
        img.SetWorldPos(-300, 500);
        img.SetActive(false);
        // The full-screen button's pivot is its lower-left corner, at the screen's origin as authored.
        Assert.Equal(Vector3.zero, UiDriver.Elem("a", TestPanels.kBtn).GetWorldPos());
        var walk = Walk(kTapA);
        Assert.True(walk.finished, walk.failure);
    }

    [Theory]
    [InlineData("m_TMPUIComp为空")]
    [InlineData("[UI] 找不到组件RawImage")]
    public void A_write_that_reached_no_component_stops_the_walk_at_the_next_check(string line)
    {
        Panel("a", EnumPanelGrade.First);
        var walk = WalkScript.Parse(kTapA);
        // Logged after the walk is parsed and before its first tick, so an error from between two
        // checks must be picked up by the next one.
        Debug.LogError(line);
        walk.Tick();
        Assert.Equal("a write reached no component: " + line, walk.failure);
    }

    [Fact]
    public void A_gone_step_with_an_element_waits_for_that_element_to_hide()
    {
        Panel("a", EnumPanelGrade.First);
        var walk = Walk("""{ "steps": [ { "gone": "a", "elem": 2 } ] }""", maxFrames: 10);
        Assert.False(walk.finished);
        // The same walk goes on from its waiting step; a single tick after the element hides is
        // enough to finish it, though the panel itself stays open.
        UiDriver.Elem("a", TestPanels.kImg).SetActive(false);
        walk.Tick();
        Assert.True(walk.finished, walk.failure);
        Assert.Contains(log.infos, l => l == "[Walk] gone a img #2");
    }

    [Fact]
    public void A_panel_that_fails_to_load_ends_a_walk_waiting_for_it_at_once()
    {
        var walk = WalkScript.Parse("""{ "steps": [ { "wait": "hero_view" } ] }""");
        walk.Tick();
        Assert.Null(walk.failure);
        // Built from the game's own format, so the test follows a change of wording; the added
        // tail shows that the failure repeats the whole logged line.
        var line = string.Format(GameUI.kLoadFailedFormat, "hero_view") + "; back to out_main_view";
        Debug.LogError(line);
        // One tick must be enough: the walk fails on the logged error without waiting for the
        // step's time limit.
        walk.Tick();
        Assert.Equal("a panel failed to load: " + line, walk.failure);
        Assert.Contains(log.errors, l => l.StartsWith("[Walk] screen check failed at step 1 (wait hero_view): a panel failed to load", StringComparison.Ordinal));
    }

    /// <summary>
    /// Steps are numbered through the sections: "open" holds step 1, "press" steps 2 and 3. No test
    /// opens panel c, so step 3 can end only by giving up.
    /// </summary>
    private const string kSectioned = """
        { "sections": [ { "name": "open", "steps": [ { "wait": "a", "elem": 0 } ] },
                        { "name": "press", "steps": [ { "tap": "a", "elem": 0 }, { "wait": "c" } ] } ] }
        """;

    [Fact]
    public void A_failing_step_names_its_section_and_each_section_start_is_logged()
    {
        Panel("a", EnumPanelGrade.First);
        Panel("b", EnumPanelGrade.Second);
        var walk = Walk(kSectioned);
        Assert.False(walk.finished);
        Assert.Equal("press", walk.section);
        Assert.StartsWith("step 2 of 3 (press): tap a btn #0", walk.Progress());
        // The failed tap does not count as done, yet the section shown is the one it belongs to.
        Assert.Equal("1 of 3 steps (press)", walk.StepsDone());
        Assert.Contains(log.errors, l => l.Contains("[Walk] screen check failed at step 2 (press) (tap a): a element 0 (btn): covered"));
        Assert.Equal(new[] { "[Walk] section open", "[Walk] section press" }, log.infos.Where(l => l.StartsWith("[Walk] section ", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_step_over_its_limit_names_its_section_in_the_line_it_gives_up_with()
    {
        Panel("a", EnumPanelGrade.First);
        var walk = WalkScript.Parse(kSectioned);
        // Only the waiting step is held to the short limit: the two before it may be slow on a busy machine.
        walk.stepLimitSeconds = 0.05;
        // Counted from 1 like the step numbers in the messages, so 3 is the wait for panel c.
        walk.stepLimitFrom = 3;
        for (var i = 0; i < 200 && walk.failure == null; i++)
        {
            walk.Tick();
            frames.Step();
            // Stepped frames may take almost no real time, so the loop sleeps while step 3 waits.
            // Up to 200 passes of at least about 1 ms give some 200 ms, well past the 50 ms limit.
            if (walk.current?.panel == "c") Thread.Sleep(1);
        }

        Assert.NotNull(walk.failure);
        Assert.StartsWith("[Walk] gave up at step 3 of 3 (press) (wait c) after ", walk.failure);
        Assert.EndsWith(": it waited for panel c to show", walk.failure);
        Assert.Equal("2 of 3 steps (press)", walk.StepsDone());
    }

    [Fact]
    public void The_form_without_sections_still_reads_as_one_section_without_a_name()
    {
        Panel("a", EnumPanelGrade.First);
        var walk = WalkScript.Parse(kTapA);
        Assert.Equal(2, walk.stepCount);
        Assert.Equal("", walk.section);
        // Read before the first tick: the walk already stands on step 1 with nothing done, and
        // without a section name the parentheses are left out.
        Assert.StartsWith("step 1 of 2: wait a", walk.Progress());
        Assert.Equal("0 of 2 steps", walk.StepsDone());
        walk = Walk(kTapA);
        Assert.True(walk.finished, walk.failure);
        Assert.Equal("2 of 2 steps", walk.StepsDone());
        Assert.DoesNotContain(log.infos, l => l.StartsWith("[Walk] section ", StringComparison.Ordinal));
    }

    [Fact]
    public void A_finished_walk_in_sections_counts_them()
    {
        Panel("a", EnumPanelGrade.First);
        var walk = Walk("""{ "sections": [ { "name": "one", "steps": [ { "wait": "a" } ] }, { "name": "two", "steps": [ { "tap": "a", "elem": 0 } ] } ] }""");
        Assert.True(walk.finished, walk.failure);
        // Once finished, the count of sections takes the place of the current section's name.
        Assert.Equal("2 of 2 steps (all 2 sections)", walk.StepsDone());
    }
}
