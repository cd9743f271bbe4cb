/*
 * Drives the network debug panel through the UI test harness: records are put into
 * NetworkManagerTemp, the panel is opened, and the texts of its three lists are compared. The
 * constructor makes the packaged panel and its list item available and registers the panel, which
 * has to happen before a test opens it. Records added before OpenView are there when the lists
 * fill; the one added later is looked for only after the refresh button is tapped.
 */
using Corvane.Tests.Fixtures;
using Corvane.Tests.UI;
using Engine;

namespace Corvane.Tests.DevTools.NetDebug;

public class NetWorkGMTests : UiTest
{
    private const string kId = NetWorkGM.kPanelId;

    public NetWorkGMTests()
    {
        ui.UsePackagedPanels(kId);
        var assets = Corvane.Host.HostPaths.DefaultResources();
        // The rows come from a prefab of their own, so its packaged JSON is copied into the test
        // resource folder under the same path.
        folder.Json("res/ui/prefab/gm_list_item", File.ReadAllText(Path.Combine(assets, "res/ui/prefab/gm_list_item.json")));
        NetWorkGM.Register(GameUI.instance);
    }

    private static NetworkManagerTemp net => NetworkManagerTemp.instance;

    private static UIScroll List(NetWorkGM.ElemIndex e) => (UIScroll)UiDriver.Elem(kId, (int)e);

    /// <summary>
    /// Sorted by index so that element 0 is the top row, whatever order the list hands out its live
    /// cells in.
    /// </summary>
    private static IEnumerable<UICell> Cells(UIScroll list) => list.GetCellData().Select(c => c.uicell).OrderBy(c => c.index);

    /// <summary>
    /// Reads text 0 of the live cells only, so for a long list this gives the window of cells in
    /// use, not all records.
    /// </summary>
    private static string[] Shown(NetWorkGM.ElemIndex e) => Cells(List(e)).Select(c => c.GetUITMPText(0)!.GetText()).ToArray();

    /// <summary>0-based entry of the top shown cell.</summary>
    private static int FirstIndex(UIScroll list) => Cells(list).First().index;

    private UIPanel OpenView()
    {
        var panel = ui.OpenAndWait(kId);
        frames.Step(2); // the cells arrive with the resource walk
        return panel;
    }

    [Fact]
    public void Each_list_shows_its_records_newest_first()
    {
        net.addSendRecord("send-1", "a");
        net.addReceiveRecord("recv-1", "b");
        net.addSendRecord("send-2", "c");
        OpenView();
        Assert.Equal(new[] { "send-2", "send-1" }, Shown(NetWorkGM.ElemIndex.scroll1));
        Assert.Equal(new[] { "recv-1" }, Shown(NetWorkGM.ElemIndex.scroll2));
        // scroll3 merges both directions in reverse order of the add calls, so recv-1 falls
        // between the two sends.
        Assert.Equal(new[] { "send-2", "recv-1", "send-1" }, Shown(NetWorkGM.ElemIndex.scroll3));
        Assert.Equal(EnumPanelGrade.Seventh, UiDriver.panels.GetActivePanel(kId)!.panelGrade);
    }

    [Fact]
    public void Search_filters_the_combined_list_and_refresh_restores_it()
    {
        net.addSendRecord("<color=white>发送-01:00:00 000-Auth-100</color>", "");
        net.addReceiveRecord("<color=yellow>收到-01:00:00 001-Auth-100</color>", "");
        net.addSendRecord("<color=white>发送-01:00:01 000-Marquee-248</color>", "");
        OpenView();
        ui.Tap(kId, (int)NetWorkGM.ElemIndex.ipf_enter_content);
        var input = (UITMPInputField)UiDriver.Elem(kId, (int)NetWorkGM.ElemIndex.ipf_enter_content);
        Assert.True(input.isFocused);
        input.UpdateInputText("Auth");
        ui.Tap(kId, (int)NetWorkGM.ElemIndex.btn_search);
        frames.Step(2);
        Assert.Equal(2, Shown(NetWorkGM.ElemIndex.scroll3).Length);
        Assert.All(Shown(NetWorkGM.ElemIndex.scroll3), n => Assert.Contains("Auth", n));
        Assert.Equal(2, Shown(NetWorkGM.ElemIndex.scroll1).Length); // the other lists stay

        input.UpdateInputText("auth"); // case-sensitive
        ui.Tap(kId, (int)NetWorkGM.ElemIndex.btn_search);
        frames.Step(2);
        Assert.Empty(Shown(NetWorkGM.ElemIndex.scroll3));

        net.addReceiveRecord("late", "");
        // Refresh drops the filter even though "auth" was the last text entered: three earlier
        // records plus the late one make four.
        ui.Tap(kId, (int)NetWorkGM.ElemIndex.btn_fresh);
        frames.Step(2);
        Assert.Equal("late", Shown(NetWorkGM.ElemIndex.scroll3)[0]);
        Assert.Equal(4, Shown(NetWorkGM.ElemIndex.scroll3).Length);
    }

    [Fact]
    public void A_long_list_keeps_few_cells_and_a_drag_moves_it_by_rows()
    {
        for (var i = 0; i < 500; i++) net.addSendRecord("s" + i, "");
        OpenView();
        var list = List(NetWorkGM.ElemIndex.scroll1);
        Assert.Equal(500, list.dataCount);
        Assert.Equal(16, list.GetCellData().Count);
        Assert.Equal("s499", Shown(NetWorkGM.ElemIndex.scroll1)[0]);

        // The centre is read right after this, and a stale rectangle would put the touch in the
        // wrong place.
        list.RefreshUIRect();
        var at = list.uiRect.center;
        ui.Down(at);
        for (var dy = 40; dy <= 120; dy += 40) ui.Hold(new Vector2(at.x, at.y + dy)); // each move adds or drops at most one cell at either end
        ui.Up(new Vector2(at.x, at.y + 120));
        // The 120 units of drag bring entry 2 to the top: index 0 is s499 and index 1 is s498, so
        // 499 - 2 gives s497.
        Assert.Equal(2, FirstIndex(list));
        Assert.Equal("s497", Shown(NetWorkGM.ElemIndex.scroll1)[0]);
        Assert.Equal(16, list.GetCellData().Count);
    }

    [Fact]
    public void The_close_button_recycles_the_panel()
    {
        OpenView();
        ui.Tap(kId, (int)NetWorkGM.ElemIndex.btn_close);
        Assert.Equal(EnumPanelStatus.Recycled, UiDriver.panels.GetPanelStatus(kId));
        OpenView();
        Assert.True(UiDriver.IsShown(kId));
    }

    [Fact]
    public void An_open_view_allocates_nothing_per_idle_frame()
    {
        for (var i = 0; i < 50; i++) net.addReceiveRecord("r" + i, "");
        OpenView();
        // Thirty frames let the opening work settle before the byte count is taken; the counter
        // covers this thread only.
        frames.Step(30);
        var before = GC.GetAllocatedBytesForCurrentThread();
        frames.Step(120);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
