/*
 * Works the console's pages the way a user does: opens them by gesture, menu or OpenView, taps
 * their elements and reads back texts, colours and alphas. OpenPage turns the developer setting on
 * and steps frames until the page has loaded; after that, logged messages show on an open log page
 * at once, with no further frame. Log page elements are addressed by index in m_UIElems: 1 and 2
 * page back and forward, 3 is the counter, 4 pause, 5 auto-scroll, 6 to 8 the kind filters, 9 to
 * 24 the lines, 25 to 27 the detail panel, its close button and its text, and 28 exit. Reordering
 * that array breaks these tests.
 */
using Engine;
using Engine.UI;
using SprotoType;

namespace Corvane.Tests.DevTools.Console;

public class ConsolePageTests : ConsoleTest
{
    /// <summary>
    /// Null until the page has finished loading, which the gesture tests use to tell whether it was
    /// opened.
    /// </summary>
    private static ConsoleMain? MainPage => console.GetView(ConsoleViewType.Main) as ConsoleMain;

    /// <summary>
    /// Counts copies by name, so a page built twice or left behind after teardown is noticed.
    /// </summary>
    private static IEnumerable<GameObject> Roots(string name) => World.roots.Where(r => r.name == name);

    private static string Text(ConsoleLog page, int elem) => ((UIText)page.m_UIElems[elem]!).GetText();

    /// <summary>
    /// A button's alpha tells its state: 1 when its marker is lit, 0 when it is off.
    /// </summary>
    private static float Alpha(ConsoleLog page, int elem) => ((UIImage)page.m_UIElems[elem]!).GetAlpha();

    private static UIScroll FindList() =>
        MainPage!.gameObject.GetComponentInChildren<UIScroll>() ?? throw new Xunit.Sdk.XunitException("main page has no list");

    /// <summary>The list's shown cells, top first.</summary>
    private static List<UICell> Cells(UIScroll list) => list.GetCellData().Select(c => c.uicell).ToList();

    [Fact]
    public void With_the_developer_setting_off_the_gesture_opens_nothing()
    {
        DrawCircles(5);
        frames.Step(3);
        Assert.Null(MainPage);
        // Goes further than the missing page: the resource was never even requested.
        Assert.Null(ResMgr.instance.GetResLoader("console/console_main"));
    }

    /// <summary>
    /// Five circles in a single touch is the threshold; four show that nothing opens just below it.
    /// </summary>
    [Theory]
    [InlineData(5, true)]
    [InlineData(4, false)]
    public void With_it_on_five_anticlockwise_circles_open_the_main_menu(int circles, bool opens)
    {
        Corvane.Resources.Config.GmEnable = true;
        DrawCircles(circles);
        // Gives the page's load time to finish, so a null page for four circles means it was not
        // asked for.
        frames.Step(2);
        Assert.Equal(opens, MainPage != null);
        if (!opens) return;
        var list = FindList();
        Assert.Equal(new[] { "Exit", "Log", "GM" }, Cells(list).Select(c => c.GetUIText(0)!.GetText()));
        Assert.Equal(new[] { 0, 1, 2 }, Cells(list).Select(c => c.index));
    }

    [Fact]
    public void The_menu_opens_the_log_and_gm_pages_and_exit_hides_it()
    {
        var main = OpenPage<ConsoleMain>(ConsoleViewType.Main);
        frames.Step();
        var list = FindList();
        // Cells follow the menu order Exit, Log, GM, so index 1 is Log.
        Tap(Cells(list)[1]);
        frames.StepUntil(() => console.GetView(ConsoleViewType.Log) != null, 3);
        var logPage = (ConsoleLog)console.GetView(ConsoleViewType.Log)!;
        Tap(logPage.m_UIElems[28]!); // exit
        // Exit only disables the canvas. The page object stays loaded, and the menu beneath can be
        // tapped again.
        Assert.False(logPage.GetComponent<Canvas>()!.enabled);

        Tap(Cells(list)[2]);
        frames.StepUntil(() => console.GetView(ConsoleViewType.GM) != null, 3);
        var gm = (ConsoleGM)console.GetView(ConsoleViewType.GM)!;
        Tap(gm.transform.Find("exit")!.gameObject.GetComponent<UIElement>()!);
        Assert.False(gm.GetComponent<Canvas>()!.enabled);

        Tap(Cells(list)[0]);
        Assert.False(main.GetComponent<Canvas>()!.enabled);
        // All three pages are hidden by now, so no system trigger may stay enabled and go on
        // catching touches.
        Assert.All(TriggerManager.instance.GetTriggers(UITrigger.TriggerType.System), t => Assert.False(t.enable));
    }

    [Fact]
    public void Opening_a_page_twice_while_it_loads_requests_it_once_and_reopening_shows_it()
    {
        Corvane.Resources.Config.GmEnable = true;
        console.OpenView(ConsoleViewType.Log);
        // No frame has passed, so the first load is still under way; the second call must join it
        // rather than start another, which would give two console_log roots.
        console.OpenView(ConsoleViewType.Log);
        Assert.True(console.IsLoading(ConsoleViewType.Log));
        Assert.Equal(1, ResMgr.instance.loadingCount);
        frames.Step();
        var page = (ConsoleLog)console.GetView(ConsoleViewType.Log)!;
        Assert.Single(Roots("console_log"));
        // Hiding keeps the object, so the next OpenView enables the same canvas again and the root
        // count stays at one.
        page.Show(false);
        console.OpenView(ConsoleViewType.Log);
        Assert.True(page.GetComponent<Canvas>()!.enabled);
        Assert.Single(Roots("console_log"));
        Assert.Equal("console/console_gm", ConsoleMgr.GetViewResName(ConsoleViewType.GM));
        // Count marks the end of the enum and is not a page, so it has no resource name.
        Assert.Null(ConsoleMgr.GetViewResName(ConsoleViewType.Count));
    }

    /// <summary>
    /// A page shows 16 lines: 17 messages make two pages with one line on the second. Of 1100
    /// messages the ring keeps 1024, which is 64 full pages. With no messages the counter reads
    /// "1/0", as the current page does not go below 1.
    /// </summary>
    [Theory]
    [InlineData(0, "1/0", 0)]
    [InlineData(16, "1/1", 16)]
    [InlineData(17, "2/2", 1)]
    [InlineData(1100, "64/64", 16)]
    public void The_pager_follows_the_newest_page(int messages, string counter, int linesShown)
    {
        var page = OpenPage<ConsoleLog>(ConsoleViewType.Log);
        ClearRing();
        for (var i = 0; i < messages; i++) CDebug.Log("line " + i);
        Assert.Equal(counter, Text(page, 3));
        var lines = Enumerable.Range(9, 16).Select(i => Text(page, i)).ToArray();
        Assert.Equal(linesShown, lines.Count(l => l.Length > 0));
        // Lines fill from the top, so the newest message sits on the last filled line.
        if (messages > 0) Assert.Equal("line " + (messages - 1), lines[linesShown - 1]);
    }

    [Fact]
    public void Paging_stops_the_auto_scroll_and_stays_in_range()
    {
        var page = OpenPage<ConsoleLog>(ConsoleViewType.Log);
        ClearRing();
        // 40 lines need three pages, 16 + 16 + 8.
        for (var i = 0; i < 40; i++) CDebug.Log("l" + i);
        Assert.Equal("3/3", Text(page, 3));
        Assert.Equal(1f, Alpha(page, 5));

        Tap(page.m_UIElems[2]!); // next on the last page
        Assert.Equal("3/3", Text(page, 3));
        // Paging by hand turns auto-scroll off even when there is no further page to go to.
        Assert.False(page.autoScroll);
        Assert.Equal(0f, Alpha(page, 5));
        // From page 3 the taps lead to 2, then 1, and the third changes nothing.
        Tap(page.m_UIElems[1]!);
        Tap(page.m_UIElems[1]!);
        Tap(page.m_UIElems[1]!); // past the first page
        Assert.Equal("1/3", Text(page, 3));
        Assert.Equal("l0", Text(page, 9));

        // 60 lines make four pages, so the total grows while the current page stays at 1.
        for (var i = 0; i < 20; i++) CDebug.Log("more");
        Assert.Equal("1/4", Text(page, 3)); // new messages no longer move the page
        Tap(page.m_UIElems[5]!); // auto-scroll back on
        Assert.Equal("4/4", Text(page, 3));
        Assert.Equal(1f, Alpha(page, 5));
    }

    [Fact]
    public void Kind_buttons_filter_lines_and_colour_them()
    {
        var page = OpenPage<ConsoleLog>(ConsoleViewType.Log);
        ClearRing();
        Debug.Write(LogType.Log, "plain", "");
        Debug.Write(LogType.Warning, "warned", "at W()");
        Debug.Write(LogType.Error, "failed", "");
        Debug.Write(LogType.Assert, "asserted", "");
        Debug.Write(LogType.Exception, "thrown", "");
        string[] Lines() => Enumerable.Range(9, 16).Select(i => Text(page, i)).Where(t => t.Length > 0).ToArray();

        Assert.Equal(new[] { "plain", "warned", "failed", "thrown" }, Lines()); // an assert is never listed
        // Errors and exceptions share red, just as they share one filter button.
        Assert.Equal(new[] { Color.white, ConsolePage.kYellow, ConsolePage.kRed, ConsolePage.kRed },
            Enumerable.Range(9, 4).Select(i => ((UIText)page.m_UIElems[i]!).color));

        Tap(page.m_UIElems[8]!); // errors and exceptions together
        Assert.Equal(new[] { "plain", "warned" }, Lines());
        Assert.Equal(0f, Alpha(page, 8));
        Tap(page.m_UIElems[6]!);
        Assert.Equal(new[] { "warned" }, Lines());
        Tap(page.m_UIElems[7]!);
        Assert.Empty(Lines());
        // With every kind filtered out the counter reads the same as for an empty ring.
        Assert.Equal("1/0", Text(page, 3));
        Tap(page.m_UIElems[8]!);
        Assert.Equal(new[] { "failed", "thrown" }, Lines());
        // The error button was tapped twice and cancels out. What remains flipped is the warning
        // bit, 4, and the log bit, 8, together 12.
        Assert.Equal((ConsoleLog.kDefaultFilter ^ 12), page.logTypeFilter);
    }

    [Fact]
    public void Touching_a_line_shows_its_detail_until_closed_and_pause_only_flips_its_marker()
    {
        var page = OpenPage<ConsoleLog>(ConsoleViewType.Log);
        ClearRing();
        // The trace begins with a newline because the detail text joins message and trace without
        // adding one.
        Debug.Write(LogType.Warning, "warned", "\nat W()");
        var detail = page.m_UIElems[25]!;
        Assert.False(detail.activeSelf);
        Tap(page.m_UIElems[10]!); // an empty line: nothing
        Assert.False(detail.activeSelf);
        Tap(page.m_UIElems[9]!);
        Assert.True(detail.activeSelf);
        var content = (UIText)page.m_UIElems[27]!;
        Assert.Equal(("warned\nat W()", ConsolePage.kYellow), (content.GetText(), content.color));

        Tap(page.m_UIElems[9]!); // covered by the detail panel
        Tap(page.m_UIElems[26]!);
        Assert.False(detail.activeSelf);

        // Pause sets the flag and lights the marker, but the next message still arrives on the
        // second line.
        Tap(page.m_UIElems[4]!);
        Assert.True(page.logPause);
        Assert.Equal(1f, Alpha(page, 4));
        CDebug.Log("still listed");
        Assert.Equal("still listed", Text(page, 10));
    }

    [Fact]
    public void A_hidden_log_page_does_not_refresh_and_catches_up_when_shown()
    {
        var page = OpenPage<ConsoleLog>(ConsoleViewType.Log);
        ClearRing();
        CDebug.Log("one");
        page.Show(false);
        CDebug.Log("two");
        // The ring already holds "two", but the hidden page has not redrawn; OpenView makes it
        // catch up.
        Assert.Equal("", Text(page, 10));
        console.OpenView(ConsoleViewType.Log);
        Assert.Equal("two", Text(page, 10));
        console.OpenView(ConsoleViewType.Log); // shown again: still one listener
        ClearRing();
        var refreshes = 0;
        // Listens beside the page and shows that one message raises the update once.
        MsgManager.instance.Add(MsgEnum.ConsoleLogUpdate, () => refreshes++);
        CDebug.Log("three");
        Assert.Equal(1, refreshes);
        Assert.Equal("three", Text(page, 9));
    }

    [Fact]
    public void The_gm_page_sends_the_typed_command_with_tag_249()
    {
        var gm = OpenPage<ConsoleGM>(ConsoleViewType.GM);
        var input = gm.transform.Find("input")!.gameObject.GetComponent<UIInputField>()!;
        var send = gm.transform.Find("send")!.gameObject.GetComponent<UIElement>()!;
        var record = gm.transform.Find("record")!.gameObject.GetComponent<UIText>()!;
        // Drops whatever start-up queued, so that the next request taken from the queue is the
        // typed command.
        NetSender.instance.ClearQuene();

        Tap(input);
        Assert.True(input.isFocused);
        input.SetText("additem 1001 5");
        Tap(send);
        // Sending empties the field and moves the command to the record text.
        Assert.Equal(("", "additem 1001 5"), (input.GetText(), record.GetText()));
        // Taking a request also removes it, which is why the queue is empty after two sends and
        // two takes.
        var sent = NetSender.instance.GetSendQueue();
        Assert.Equal(249, sent.tag);
        Assert.Equal("additem 1001 5", Assert.IsType<GmExecute.request>(sent.rpcReq).text);

        Tap(send); // an empty text is sent too
        var empty = NetSender.instance.GetSendQueue();
        Assert.Equal((249, ""), (empty.tag, ((GmExecute.request)empty.rpcReq!).text));
        Assert.False(NetSender.instance.HadSendQueue());
        // Sending leaves the field focused, so another command can be typed straight away.
        Assert.True(input.isFocused);
        ui.TapAt(new Vector2(200, 900)); // a press outside the field unfocuses it
        Assert.False(input.isFocused);

        Corvane.Resources.Config.GmEnable = false; // a page left open sends nothing once the setting is off
        input.SetText("kill all");
        Tap(send);
        Assert.False(NetSender.instance.HadSendQueue());
    }

    [Fact]
    public void Teardown_returns_the_pages_and_destroys_them()
    {
        var page = OpenPage<ConsoleLog>(ConsoleViewType.Log);
        console.OpenView(ConsoleViewType.GM); // still loading at the teardown
        var loader = ResMgr.instance.GetResLoader("console/console_log")!;
        // Read before the teardown, so the check is that the page gives back exactly the one
        // reference it held.
        var refs = loader.refCount;
        World.DestroyImmediate(World.Find("GameCoreCtrl"));
        Assert.Equal(refs - 1, loader.refCount);
        Assert.True(page.destroyed);
        Assert.Empty(Roots("console_log"));
        Assert.Null(console.GetView(ConsoleViewType.Log));
        // Leaves time for the pending GM load to complete; its page must not appear once the
        // console is gone.
        frames.Step(2);
        Assert.Null(console.GetView(ConsoleViewType.GM));
    }

    [Fact]
    public void Open_pages_allocate_nothing_per_idle_frame()
    {
        OpenPage<ConsoleMain>(ConsoleViewType.Main);
        OpenPage<ConsoleLog>(ConsoleViewType.Log);
        OpenPage<ConsoleGM>(ConsoleViewType.GM);
        // Lets loading and first-use allocations settle before the measurement starts.
        frames.Step(30);
        // Counts only this thread's allocations, so work on other threads does not disturb the
        // result.
        var before = GC.GetAllocatedBytesForCurrentThread();
        frames.Step(120);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
