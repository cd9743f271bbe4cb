/*
 * Drives a two-level cut-scene, pages holding elements, through simulated taps and checks what is
 * visible after each one. A test writes a panel from Template, then Play loads it and hands Init
 * an end callback that counts the ending and recycles the panel. Taps go either to the middle of
 * the screen, which advances the scene, or to the skip element. Shown condenses the page state
 * into a string such as "3 -", so a run of taps can be compared as a sequence.
 */
using Corvane.Tests.Fixtures;
using Engine;
using Engine.UI;

namespace Corvane.Tests.UI.Cartoon;

public class CartoonTests : UiTest
{
    private const string kId = "cartoon01";

    /// <summary>
    /// Counts end callbacks over the whole test, so a second showing brings it to 2 and not back to
    /// 1.
    /// </summary>
    private int m_Ends;
    /// <summary>
    /// Stays null until the load callback has run; Play waits on it, so it has to be cleared before
    /// a second Play.
    /// </summary>
    private CartoonView? m_View;

    /// <summary>A cut-scene panel: skip element 0 at the top right, pages of the given sizes, all hidden.</summary>
    private static string Template(params int[] pageSizes)
    {
        var pages = new List<string>();
        var refs = new List<string>();
        for (var p = 0; p < pageSizes.Length; p++)
        {
            var elems = Enumerable.Range(0, pageSizes[p]).Select(e =>
                $$"""{ "name": "e{{e}}", "active": false, "components": [ { "type": "RectTransform" }, { "type": "Image" }, { "type": "UIImage", "elemIdx": -1 } ] }""");
            // Element names repeat on the pages, so the reference carries the page name: e0 of the
            // second page is page1/e0.
            var elemRefs = Enumerable.Range(0, pageSizes[p]).Select(e => $$"""{ "ref": "page{{p}}/e{{e}}" }""");
            pages.Add($$"""
                { "name": "page{{p}}", "components": [
                    { "type": "RectTransform", "anchorMin": [0, 0], "anchorMax": [1, 1] }, { "type": "Canvas", "enabled": false },
                    { "type": "CartoonPage", "m_Canvas": { "ref": "page{{p}}" }, "m_Elems": [ {{string.Join(", ", elemRefs)}} ] } ],
                  "children": [ {{string.Join(", ", elems)}} ] }
                """);
            refs.Add($$"""{ "ref": "page{{p}}", "component": "CartoonPage" }""");
        }

        return $$"""
            { "name": "{{kId}}", "components": [
                { "type": "RectTransform" }, { "type": "Canvas" },
                { "type": "UIPanel", "m_CanvasArray": [ { "ref": "." } ], "m_ElemArray": [ { "ref": "skip" } ] },
                { "type": "CartoonView", "m_Pnl": { "ref": "." }, "m_Pages": [ {{string.Join(", ", refs)}} ] } ],
              "children": [
                {{string.Join(", ", pages)}},
                { "name": "skip", "components": [
                    { "type": "RectTransform", "anchorMin": [1, 1], "anchorMax": [1, 1], "pivot": [1, 1], "sizeDelta": [160, 80] },
                    { "type": "Image" }, { "type": "UIImage", "elemIdx": 0 } ] } ] }
            """;
    }

    // As the cut-scene player does: load in grade Fourth, Init with an end step that recycles the panel.
    private void Play()
    {
        UIPanelManager.instance.LoadUIPanel(kId, EnumPanelGrade.Fourth, (pnl, go) =>
        {
            m_View = go.GetComponent<CartoonView>();
            m_View!.Init(() =>
            {
                m_Ends++;
                UIPanelManager.instance.RecycleUIPanel(kId);
            });
        }, null);
        // Both conditions are needed: the callback must have supplied the view, and the panel must
        // be on show before a tap can reach it.
        frames.StepUntil(() => m_View != null && UiDriver.IsShown(kId), 10);
    }

    /// <summary>Per page: "-" hidden, else the count of shown elements.</summary>
    private string Shown() => string.Join(" ", m_View!.pages.Select(p =>
        !p!.shown ? "-" : p.transform.childCount == 0 ? "0" : Enumerable.Range(0, p.transform.childCount).Count(i => p.transform.GetChild(i).gameObject.activeSelf).ToString()));

    /// <summary>
    /// The centre lies clear of the 160 × 80 skip element in the top right corner, so this tap only
    /// advances the scene.
    /// </summary>
    private void TapPanel() => ui.TapAt(new Vector2(Screen.width / 2f, Screen.height / 2f));

    private void TapSkip() => ui.Tap(kId, 0);

    [Fact]
    public void Pages_of_three_and_two_end_on_the_fifth_tap()
    {
        ui.WritePanel(kId, Template(3, 2));
        Play();
        var seen = new List<string> { Shown() };
        for (var tap = 1; tap <= 5; tap++)
        {
            Assert.Equal(0, m_Ends);
            TapPanel();
            // The fifth tap ends the scene and recycles the panel, so there is no state left to
            // sample after it.
            if (tap < 5) seen.Add(Shown());
        }

        Assert.Equal(new[] { "1 -", "2 -", "3 -", "- 1", "- 2" }, seen);
        Assert.Equal(1, m_Ends);
        Assert.Equal(EnumPanelStatus.Recycled, UIPanelManager.instance.GetPanelStatus(kId));
        Assert.Empty(log.errors);
    }

    /// <summary>
    /// Skip does not end the scene: it fills page one from 1 to 3 elements and sets showAll. The
    /// next tap then opens page two with both elements, so two further taps reach the end instead
    /// of four.
    /// </summary>
    [Fact]
    public void A_tap_on_skip_completes_the_page_and_later_taps_show_whole_pages()
    {
        ui.WritePanel(kId, Template(3, 2));
        Play();
        TapSkip();
        Assert.Equal("3 -", Shown());
        Assert.True(m_View!.showAll);
        TapPanel();
        Assert.Equal("- 2", Shown());
        Assert.Equal(0, m_Ends);
        TapPanel();
        Assert.Equal(1, m_Ends);
    }

    /// <summary>
    /// An empty page still costs a tap of its own: the first tap leaves page one, the second leaves
    /// the empty page, the third ends the scene.
    /// </summary>
    [Fact]
    public void A_page_without_elements_takes_one_tap_shown_and_the_next_hidden()
    {
        ui.WritePanel(kId, Template(1, 0, 1));
        Play();
        Assert.Equal("1 - -", Shown());
        TapPanel();
        Assert.Equal("- 0 -", Shown());
        TapPanel();
        Assert.Equal("- - 1", Shown());
        TapPanel();
        Assert.Equal(1, m_Ends);
    }

    [Fact]
    public void Showing_the_cut_scene_again_starts_over_on_the_recycled_panel()
    {
        ui.WritePanel(kId, Template(3, 2));
        Play();
        var panel = UiDriver.Panel(kId);
        TapSkip();
        TapPanel();
        TapPanel();
        Assert.Equal(1, m_Ends);
        // Without this, the wait in Play could be met by the view left from the first showing.
        m_View = null;

        Play();
        Assert.Same(panel, UiDriver.Panel(kId));
        Assert.Equal("1 -", Shown());
        Assert.False(m_View!.showAll);
        // A second Init on the same panel must not stack triggers, or one tap would advance the
        // scene twice.
        Assert.Single(UiDriver.Panel(kId)!.panelTriggers);
        Assert.NotNull(UiDriver.Elem(kId, 0).trigger);
        for (var tap = 1; tap <= 5; tap++) TapPanel();
        Assert.Equal(2, m_Ends);
    }

    [Fact]
    public void An_idle_cut_scene_allocates_nothing_per_frame()
    {
        ui.WritePanel(kId, Template(3, 2));
        Play();
        TapPanel();
        // Lets work that follows the tap settle before the measurement, which counts only
        // allocations made on this thread.
        frames.Step(120);
        var before = GC.GetAllocatedBytesForCurrentThread();
        frames.Step(300);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
