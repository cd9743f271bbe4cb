using Corvane.Tests.Fixtures;

namespace Corvane.Tests.UI;

/// <summary>Screens whose panels do not load, opened through the view registry in place of the screen before.</summary>
public class LoadFailureTests : UiTest
{
    private const string kLobby = GameUI.kLobbyView;
    private const string kPage = "page_view";
    private const string kSub = "sub_view";

    private readonly List<string> m_Failed = new();

    public LoadFailureTests()
    {
        TestPanels.Register(ui, kLobby, EnumPanelGrade.Second);
        TestPanels.Register(ui, kPage, EnumPanelGrade.Second);
        TestPanels.Register(ui, kSub, EnumPanelGrade.Second);
        GameUI.instance.viewLoadFailed += m_Failed.Add;
        ui.OpenAndWait(kLobby);
        log.Clear();
    }

    // The page's template cut short, the sub-page's gone.
    private void BreakBoth()
    {
        var template = TestPanels.Template(kPage);
        folder.Json("res/ui/prefab/" + kPage, template[..(template.Length / 2)]);
        File.Delete(Path.Combine(folder.root, "res/ui/prefab/" + kSub + ".json"));
    }

    // One screen gives way to the next in one frame, as a button of the first one does.
    private static void Replace(string shown, string next)
    {
        GameUI.instance.Close(shown);
        GameUI.instance.Open(next, null);
    }

    [Fact]
    public void A_screen_brought_back_that_fails_as_well_gives_way_to_the_lobby()
    {
        BreakBoth();
        Replace(kLobby, kPage);
        // The page hands over to its sub-page before its own panel has arrived.
        Replace(kPage, kSub);
        frames.Step(4);

        Assert.Equal(new[] { kSub, kPage }, m_Failed);
        Assert.Contains("[UI] view sub_view failed to load; back to page_view", log.errors);
        Assert.Contains("[UI] view page_view failed to load; back to out_main_view", log.errors);
        Assert.True(UiDriver.IsShown(kLobby));
        Assert.False(UiDriver.IsShown(kPage) || UiDriver.IsShown(kSub));
        Assert.Equal(GameUI.kLoadFailedNotice, ShootTextDataCenter.instance.systemText);

        // The lobby that came back takes taps.
        var lobby = (TestView)GameUI.instance.GetUIView(kLobby)!;
        ui.Tap(kLobby, TestPanels.kBtn);
        Assert.Equal(new byte[] { 130 }, lobby.events);
    }

    [Fact]
    public void A_lobby_that_fails_to_come_back_is_left_at_that()
    {
        var template = TestPanels.Template(kPage);
        folder.Json("res/ui/prefab/" + kSub, template[..(template.Length / 2)]);
        Replace(kLobby, kSub);
        UIPanelManager.instance.DestroyUIPanel(kLobby);
        File.Delete(Path.Combine(folder.root, "res/ui/info/" + kLobby + ".json"));
        Corvane.Resources.ResMgr.instance.ReleaseUnusedRes();
        frames.Step(4);

        Assert.Equal(new[] { kSub, kLobby }, m_Failed);
        Assert.Contains("[UI] view out_main_view failed to load", log.errors);
        Assert.False(UiDriver.IsShown(kLobby));
        Assert.False(UIPanelManager.instance.IsLoading(kLobby));
    }
}
