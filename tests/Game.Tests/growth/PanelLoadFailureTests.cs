/*
 * Checks how the UI recovers when a page's template cannot be parsed. A test writes a truncated
 * template into its resource folder before opening the lobby or shop, so the broken copy is what
 * the later load reads. It then opens the page, steps a few frames and looks for the logged error,
 * the notice and the screen that should be visible again.
 */
using Corvane.Tests.Fixtures;
using static Corvane.Tests.Lobby.LobbyDriver;

namespace Corvane.Tests.Growth;

/// <summary>A feature page whose packaged panel is cut short, opened from the screen that replaces itself with it.</summary>
public static class CutShort
{
    /// <summary>The packaged template of <paramref name="id"/>, its second half gone.</summary>
    public static void Template(ResourceFolder folder, string id)
    {
        var name = "res/ui/prefab/" + id;
        var json = File.ReadAllText(Path.Combine(Corvane.Host.HostPaths.DefaultResources(), name + ".json"));
        // Half of the text leaves the JSON's outermost bracket unclosed, so parsing it fails: 1001
        // characters keep the first 500.
        folder.Json(name, json[..(json.Length / 2)]);
    }
}

public sealed class HeroPanelLoadFailureTests : HeroScreenTest
{
    [Fact]
    public void A_hero_page_that_fails_to_load_logs_it_shows_a_notice_and_the_lobby_comes_back()
    {
        CutShort.Template(folder, kHero);
        StartHeroTables();
        lobby.OpenLobby();
        var failed = new List<string>();
        GameUI.instance.viewLoadFailed += failed.Add;

        ui.Tap(kLobby, 29);
        frames.Step(3);

        // Comparing the full list also proves that the event fired once, not on several frames.
        Assert.Equal(new[] { kHero }, failed);
        Assert.Contains("[UI] view hero_view failed to load; back to out_main_view", log.errors);
        Assert.Equal(GameUI.kLoadFailedNotice, ShootTextDataCenter.instance.systemText);
        Assert.False(UiDriver.IsShown(kHero));
        Assert.True(UiDriver.IsShown(kLobby));
        Assert.DoesNotContain(kHero, UIPanelManager.instance.panelStack);
        // The lobby that came back still ticks.
        NetworkStateManager.instance!.pingValue = 250;
        // The ping changes after the recovery, so the new text can only come from this tick.
        lobby.StepTick();
        Assert.Equal("<color=#f14848>250ms</color>", LobbyText(45));
    }

    [Fact]
    public void A_first_screen_that_fails_to_load_leaves_the_lobby_showing()
    {
        CutShort.Template(folder, kHero);
        StartHeroTables();
        lobby.OpenLobby();

        GameUI.instance.Open(kHero, null);
        frames.Step(2);

        // Contains matches a whole logged line, and this one names no screen to go back to, since
        // the page was opened directly and not from a lobby button.
        Assert.Contains("[UI] view hero_view failed to load", log.errors);
        Assert.True(UiDriver.IsShown(kLobby));
        Assert.Equal(GameUI.kLoadFailedNotice, ShootTextDataCenter.instance.systemText);
    }
}

public sealed class ShopPanelLoadFailureTests : ShopScreenTest
{
    [Fact]
    public void A_gift_page_that_fails_to_load_brings_the_product_page_back()
    {
        CutShort.Template(folder, kGift);
        OpenShop();

        ui.Tap(kShop, 59);
        frames.Step(3);

        Assert.Contains("[UI] view shop_gift_view failed to load; back to shop_view", log.errors);
        Assert.Equal(GameUI.kLoadFailedNotice, ShootTextDataCenter.instance.systemText);
        Assert.False(UiDriver.IsShown(kGift));
        Assert.True(UiDriver.IsShown(kShop));
    }
}
