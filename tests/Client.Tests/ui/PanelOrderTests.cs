/*
 * Checks which sorting orders panels get when they open, and what happens to their status,
 * resources and callbacks when they are closed, destroyed or cancelled while loading. The
 * constructor registers a to d in grade Third and x in grade Fourth, with frames.Record taking
 * down their calls. Tests open and close them through Run or GameUI and then read the state held
 * by UIPanelManager and ResMgr. The numbers follow one rule: a grade starts at 200 times its enum
 * value, and each panel takes a slot of 20 in it.
 */
using Corvane.Tests.Fixtures;
using Engine;
using Engine.UI;

namespace Corvane.Tests.UI;

public class PanelOrderTests : UiTest
{
    /// <summary>
    /// Keeps the registered views by id so that tests can read how often each was bound and which
    /// events reached it.
    /// </summary>
    private readonly Dictionary<string, TestView> m_Views = new();

    public PanelOrderTests()
    {
        foreach (var id in new[] { "a", "b", "c", "d" }) m_Views[id] = TestPanels.Register(ui, id, EnumPanelGrade.Third, frames.Record);
        m_Views["x"] = TestPanels.Register(ui, "x", EnumPanelGrade.Fourth, frames.Record);
    }

    private void Run(string steps)
    {
        // The first character picks the action and the rest is the id. Opening waits until the
        // panel is there, so a later step never meets a panel that is still loading.
        foreach (var step in steps.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            var id = step[1..];
            if (step[0] == '+') ui.OpenAndWait(id);
            else GameUI.instance.Close(id);
        }
    }

    // "+a" opens a, "-a" closes it; the result lists the shown panels of grade Third with their base orders.
    [Theory]
    [InlineData("+a +b +c", "a:400 b:420 c:440")]
    [InlineData("+a +b -a +c", "b:420 c:440")]
    [InlineData("+a +b -b +c", "a:400 c:420")]
    [InlineData("+a +b +c -c -b +d", "a:400 d:420")]
    [InlineData("+a +b -a +a", "b:420 a:440")]
    [InlineData("+a -a +a", "a:400")]
    [InlineData("+a +b -a -b +c", "c:400")]
    [InlineData("+a +b +c -b +d -a +b", "c:440 d:460 b:480")]
    [InlineData("+a +x +b", "a:400 b:420")]
    public void A_new_panel_is_drawn_above_every_open_panel_of_its_grade(string steps, string expected)
    {
        // The new base is 20 above the highest one still open, or 400 if none is. With "+a +b -a
        // +c", b still holds 420, so c gets 440 and the gap at 400 stays empty; with "+a +b -b +c"
        // the top slot is free again and c gets 420.
        Run(steps);
        // The panel's order is that of its inner canvas, 5 above the base, so 405 is listed as
        // 400.
        var shown = UiDriver.OpenPanels(EnumPanelGrade.Third).Select(p => $"{p.id}:{p.order - 5}");
        Assert.Equal(expected, string.Join(' ', shown));
        foreach (var (id, order) in UiDriver.OpenPanels(EnumPanelGrade.Third))
        {
            var pnl = UiDriver.Panel(id)!;
            // Canvases keep their template offsets; the panel takes the order of the last canvas.
            Assert.Equal(order - 5, pnl.canvasArray[0]!.sortingOrder);
            Assert.Equal(order, pnl.canvasArray[1]!.sortingOrder);
            // The button's trigger order follows the panel's.
            Assert.Equal(order + 3, UiDriver.Elem(id, TestPanels.kBtn).trigger!.order);
        }
    }

    [Fact]
    public void The_top_panel_takes_the_tap_and_a_reopened_panel_binds_again_and_wins()
    {
        // Both buttons cover the point (50, 50), so the base order decides: b wins with 420 over
        // 400, and after a is reopened at 440 the same tap goes to a.
        Run("+a +b");
        ui.TapAt(new Vector2(50, 50));
        Assert.Equal(new byte[] { 130 }, m_Views["b"].events);
        Assert.Empty(m_Views["a"].events);
        Run("-a +a");
        Assert.Equal(2, m_Views["a"].binds);
        ui.TapAt(new Vector2(50, 50));
        Assert.Equal(new byte[] { 130 }, m_Views["a"].events);
    }

    [Fact]
    public void Panels_of_another_grade_get_their_own_band_and_the_eleventh_panel_reports_the_band()
    {
        Run("+a +x");
        Assert.Equal(new[] { ("x", 605) }, UiDriver.OpenPanels(EnumPanelGrade.Fourth));
        Assert.Empty(log.errors);
        // SumPanelSorder takes a slot without loading a panel. With a at 400, the ten fillers take
        // 420 to 600, so b lands on 620, beyond 599, the last order of its grade.
        for (var i = 0; i < 10; i++) UIPanelManager.instance.SumPanelSorder(EnumPanelGrade.Third, "filler" + i);
        Run("+b");
        Assert.Equal(620, UiDriver.Panel("b")!.canvasArray[0]!.sortingOrder);
        Assert.Contains("当前界面sortingOrder超出所在层级最大值，检查是否存在界面没有关闭的情况", log.errors);
    }

    // A grade owns 200 orders; the first order of the next grade is an error for every canvas that reaches it.
    // The panel opens above the given number of slots of its grade, its inner canvas at the given template offset.
    [Theory]
    [InlineData(EnumPanelGrade.Third, 9, 0, 0)]
    [InlineData(EnumPanelGrade.Third, 9, 19, 0)]
    [InlineData(EnumPanelGrade.Third, 9, 20, 1)]
    [InlineData(EnumPanelGrade.Third, 10, -1, 1)]
    [InlineData(EnumPanelGrade.Third, 10, 0, 2)]
    [InlineData(EnumPanelGrade.First, 9, 19, 0)]
    [InlineData(EnumPanelGrade.First, 9, 20, 1)]
    [InlineData(EnumPanelGrade.Seventh, 9, 19, 0)]
    [InlineData(EnumPanelGrade.Seventh, 9, 20, 1)]
    public void A_canvas_reaching_the_next_grades_first_order_reports_the_band_and_keeps_its_order(
        EnumPanelGrade grade, int slotsBelow, int innerOffset, int errors)
    {
        // The offset is changed by replacing text, so the template must spell "sortingOrder": 5
        // exactly like this; otherwise nothing is replaced and the inner canvas keeps its old
        // offset.
        ui.WritePanel("edge", TestPanels.Template("edge").Replace("\"sortingOrder\": 5", $"\"sortingOrder\": {innerOffset}"));
        GameUI.instance.RegisterView("edge", new TestView("edge", grade));
        for (var i = 0; i < slotsBelow; i++) UIPanelManager.instance.SumPanelSorder(grade, "filler" + i);
        ui.OpenAndWait("edge");

        var pnl = UiDriver.Panel("edge")!;
        // For grade Third with 9 slots below, the base is 400 + 180 = 580: offset 19 gives 599 and
        // no error, offset 20 gives 600 and one. With 10 slots the outer canvas is at 600 itself,
        // so offset -1 gives one error and offset 0 gives two.
        var baseOrder = 200 * (int)grade + 20 * slotsBelow;
        Assert.Equal(baseOrder, pnl.canvasArray[0]!.sortingOrder);
        Assert.Equal(baseOrder + innerOffset, pnl.canvasArray[1]!.sortingOrder);
        Assert.Equal(errors, log.Count("当前界面sortingOrder超出所在层级最大值，检查是否存在界面没有关闭的情况"));
        // The same count over the whole error log shows that nothing besides the band message was
        // reported.
        Assert.Equal(errors, log.errors.Count());
    }

    [Fact]
    public void A_second_open_while_loading_makes_one_panel_and_a_close_while_loading_cancels_the_load()
    {
        ui.Open("a");
        ui.Open("a");
        // Neither open has finished here, so the second one meets a load in progress; one bind and
        // one transform named a show that it did not start another panel.
        Assert.Equal(EnumPanelStatus.LoadingInfo, UIPanelManager.instance.GetPanelStatus("a"));
        frames.Step(3);
        Assert.Equal(1, m_Views["a"].binds);
        Assert.Single(Engine.World.roots.Single(r => r.name == "UIRoot").GetComponentInChildren<UIRoot>()!.rootTransform.FindAll("a"));

        ui.Open("b");
        GameUI.instance.Close("b");
        Assert.Equal(EnumPanelStatus.Destroyed, UIPanelManager.instance.GetPanelStatus("b"));
        frames.Step(3);
        Assert.Equal(0, m_Views["b"].binds);
        Assert.Null(UiDriver.Panel("b"));
        Assert.DoesNotContain("b", UIPanelManager.instance.panelStack);
        // The cancelled load has given back its info resource, and it never got as far as the
        // prefab, so no loader exists for that.
        Assert.Equal(0, Corvane.Resources.ResMgr.instance.GetResLoader("ui/info/b")!.refCount);
        Assert.Null(Corvane.Resources.ResMgr.instance.GetResLoader("ui/prefab/b"));
        ui.OpenAndWait("c");
        // The base is 420, directly above a, because the cancelled b left no slot behind.
        Assert.Equal(420, UiDriver.Panel("c")!.canvasArray[0]!.sortingOrder);
        Assert.Empty(log.errors);
    }

    [Fact]
    public void Destroying_a_shown_panel_closes_it_first_returns_each_resource_once_and_a_reload_completes_within_the_open()
    {
        Run("+a");
        var info = Corvane.Resources.ResMgr.instance.GetResLoader("ui/info/a")!;
        var prefab = Corvane.Resources.ResMgr.instance.GetResLoader("ui/prefab/a")!;
        Assert.Equal((1, 1), (info.refCount, prefab.refCount));
        UIPanelManager.instance.DestroyUIPanel("a");
        Assert.Equal((0, 0), (info.refCount, prefab.refCount));
        Assert.Equal(EnumPanelStatus.Destroyed, UIPanelManager.instance.GetPanelStatus("a"));
        // No frame is stepped between this call and the check, so the panel has to be shown by the
        // time Open returns, unlike a first load, which takes frames.
        ui.Open("a");
        Assert.True(UiDriver.IsShown("a"));
        Assert.Equal(2, m_Views["a"].binds);
    }

    [Fact]
    public void Unknown_and_duplicate_view_ids_are_logged_and_ignored()
    {
        GameUI.instance.RegisterView("a", new TestView("a", EnumPanelGrade.First));
        GameUI.instance.Open("nope", () => frames.Record("cb"));
        GameUI.instance.Close("nope");
        Assert.Null(GameUI.instance.GetUIView("nope"));
        Assert.False(GameUI.instance.HasCallBack("nope"));
        Assert.Equal(new[] { "重复注册界面：a", "没有注册界面：nope", "没有该界面：nope", "没有该界面：nope" }, log.errors);
        // The duplicate registration was refused, so the first view stays in place.
        Assert.Same(m_Views["a"], GameUI.instance.GetUIView("a"));
    }

    [Fact]
    public void Open_callbacks_run_after_every_load_and_reuse_until_the_panel_is_closed()
    {
        GameUI.instance.Open("a", () => frames.Record("cb1"));
        GameUI.instance.Open("a", () => frames.Record("cb2"));
        frames.StepUntil(() => UiDriver.IsShown("a"), 5);
        Assert.Equal(new[] { "bind:a", "cb1", "cb2" }, frames.calls);
        // Closing drops both callbacks, which is why the reopening below records the bind alone.
        GameUI.instance.Close("a");
        Assert.False(GameUI.instance.HasCallBack("a"));
        frames.ClearCalls();
        ui.Open("a");
        Assert.Equal(new[] { "bind:a" }, frames.calls);
    }

    [Fact]
    public void Update_hooks_run_once_per_entry_and_changes_count_from_the_next_frame()
    {
        var n = 0;
        void Hook() => n++;
        GameUI.instance.AddUpdateHook(Hook);
        GameUI.instance.AddUpdateHook(Hook);
        frames.Step();
        Assert.Equal(2, n);
        // The added hook removes one Hook entry while the frame's hooks are running. Both entries
        // still run in that frame, taking n from 2 to 4; in the next frame one is left, giving 5.
        GameUI.instance.AddUpdateHook(() => GameUI.instance.DelUpdateHook(Hook));
        frames.Step();
        Assert.Equal(4, n);
        frames.Step();
        Assert.Equal(5, n);
    }

    [Fact]
    public void The_bulk_clean_up_destroys_listed_panels_once_and_keeps_the_others()
    {
        var views = new[] { "skilltip", "commonalert", "level_main_view" }
            .ToDictionary(id => id, id => TestPanels.Register(ui, id, EnumPanelGrade.Second));
        var clean = Corvane.UI.ViewAutoManager.instance;
        clean.InitList();
        Assert.Equal(52, clean.outList.Count);
        Assert.Equal(30, clean.inList.Count);
        // 52 + 30 is 82 entries but 79 distinct ids, so the lists contain repeats and the clean-up
        // has to cope with meeting an id again.
        Assert.Equal(79, clean.outList.Concat(clean.inList).Distinct().Count());
        foreach (var id in views.Keys) ui.OpenAndWait(id);
        // One listed panel is closed beforehand, so the clean-up is tested on a hidden panel as
        // well as on the shown skilltip.
        GameUI.instance.Close("commonalert");
        clean.CleanAllView();
        Assert.Equal(EnumPanelStatus.Destroyed, UIPanelManager.instance.GetPanelStatus("skilltip"));
        Assert.Equal(EnumPanelStatus.Destroyed, UIPanelManager.instance.GetPanelStatus("commonalert"));
        Assert.True(UiDriver.IsShown("level_main_view"));
        Assert.Equal(0, Corvane.Resources.ResMgr.instance.GetResLoader("ui/info/skilltip")!.refCount);
        Assert.Empty(log.errors);
    }

    [Fact]
    public void An_idle_open_panel_allocates_nothing_per_frame()
    {
        Run("+a +b");
        UiDriver.Elem("a", TestPanels.kImg).SetRedDot(true, 3);
        // The warm-up keeps one-time allocations, such as those of first calls, out of the
        // measurement. The counter covers the current thread only, so the frames have to run on
        // the test's own thread.
        frames.Step(120);
        var before = GC.GetAllocatedBytesForCurrentThread();
        frames.Step(300);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}

internal static class TransformSearch
{
    /// <summary>
    /// Looks at direct children only, not deeper descendants, and yields lazily, so the children
    /// are read while the caller enumerates.
    /// </summary>
    public static IEnumerable<Transform> FindAll(this Transform t, string name)
    {
        for (var i = 0; i < t.childCount; i++)
        {
            if (t.GetChild(i).name == name) yield return t.GetChild(i);
        }
    }
}
