/*
 * Drives the update alert through the view registry and real taps, with a recording SDK standing
 * in for the platform one. The constructor installs that SDK and an SdkCtrl carrying a store id
 * before Start. A test then sets force, opens the alert and reads which buttons can be used. Store
 * requests stay pending in the SDK until the test completes them by hand, so success, failure and
 * exceptions can each be played out while the alert is open.
 */
using Corvane.Tests.Fixtures;
using Engine;
using Engine.Platform;

namespace Corvane.Tests.Lobby;

/// <summary>The update alert opened through the view registry, forced or optional by the reply's force.</summary>
public class AppUpdateAlertTests : LobbyTest
{
    private const string kAlert = "app_update_alert";
    private readonly RecordingGameSdk m_Sdk = new();

    public AppUpdateAlertTests()
    {
        PlatformServices.gameSdk = m_Sdk;
        var sdk = new GameObject("SdkCtrl").AddComponent<SdkCtrl>();
        sdk.appId = "store-app-9";
        Start();
    }

    private void OpenAlert(long force)
    {
        // The alert picks its buttons from this value as it opens, so it has to be set before
        // Open.
        LoginDataCenter.instance.force = (int)force;
        GameUI.instance.Open(kAlert, null);
        frames.StepUntil(() => UiDriver.IsShown(kAlert), 10);
    }

    /// <summary>
    /// Being drawn is not enough: a visible button whose trigger is missing or disabled counts as
    /// not offered.
    /// </summary>
    private static bool Offered(AppUpdateAlert.ElemIndex e) =>
        UiDriver.Visible(kAlert, (int)e) && UiDriver.Elem(kAlert, (int)e).trigger is { enable: true };

    /// <summary>
    /// Matches the whole recorded call, store id included, so an update asked for another id would
    /// not be counted.
    /// </summary>
    private int updates => m_Sdk.calls.Count(c => c == "update store-app-9");

    [Theory]
    [InlineData(1, true)]
    [InlineData(0, false)]
    [InlineData(2, false)]
    [InlineData(-1, false)]
    public void Force_one_offers_only_the_update_any_other_value_also_a_cancel(long force, bool forced)
    {
        OpenAlert(force);
        Assert.Equal(forced, Offered(AppUpdateAlert.ElemIndex.btn_sure));
        Assert.Equal(!forced, Offered(AppUpdateAlert.ElemIndex.btn_ok));
        Assert.Equal(!forced, Offered(AppUpdateAlert.ElemIndex.btn_cancel));
    }

    [Fact]
    public void Nothing_closes_the_forced_alert_and_its_button_opens_the_store_page()
    {
        OpenAlert(1);
        foreach (AppUpdateAlert.ElemIndex e in Enum.GetValues<AppUpdateAlert.ElemIndex>())
        {
            // Taps whatever else is visible, leaving out the update button and its label, which
            // would open the store.
            if (e is not (AppUpdateAlert.ElemIndex.btn_sure or AppUpdateAlert.ElemIndex.text_sure) && UiDriver.Visible(kAlert, (int)e))
                ui.Tap(kAlert, (int)e);
        }

        ui.TapAt(new Vector2(5f, 5f));
        frames.Step(3);
        Assert.True(UiDriver.IsShown(kAlert));
        Assert.Equal(0, updates);

        ui.Tap(kAlert, (int)AppUpdateAlert.ElemIndex.btn_sure);
        Assert.Equal(1, updates);
        Assert.True(UiDriver.IsShown(kAlert));
    }

    [Fact]
    public void The_optional_alert_opens_the_store_at_each_press_and_only_cancel_closes_it()
    {
        OpenAlert(0);
        ui.Tap(kAlert, (int)AppUpdateAlert.ElemIndex.btn_ok);
        ui.Tap(kAlert, (int)AppUpdateAlert.ElemIndex.btn_ok);
        // Pending updates are in press order. One ends false and one true, to show that neither
        // result closes the alert.
        m_Sdk.pendingUpdates[0].SetResult(false);
        m_Sdk.pendingUpdates[1].SetResult(true);
        frames.Step();
        Assert.Equal(2, updates);
        Assert.True(UiDriver.IsShown(kAlert));

        ui.Tap(kAlert, (int)AppUpdateAlert.ElemIndex.btn_cancel);
        frames.Step();
        Assert.False(UiDriver.IsShown(kAlert));
        Assert.Empty(log.errors);
    }

    [Fact]
    public void A_platform_error_is_logged_another_failure_ends_quietly_and_the_alert_stays()
    {
        OpenAlert(1);
        ui.Tap(kAlert, (int)AppUpdateAlert.ElemIndex.btn_sure);
        ui.Tap(kAlert, (int)AppUpdateAlert.ElemIndex.btn_sure);
        m_Sdk.pendingUpdates[0].SetException(new PlatformError(7, "denied"));
        m_Sdk.pendingUpdates[1].SetException(new InvalidOperationException("gone"));
        frames.Step();

        // The whole log is compared, so the single line from the PlatformError also proves that
        // the InvalidOperationException logged nothing.
        Assert.Equal(new[] { "encounter exception:7 message:denied" }, log.errors);
        Assert.True(UiDriver.IsShown(kAlert));
    }

    [Fact]
    public void Force_is_read_again_at_each_opening()
    {
        OpenAlert(0);
        ui.Tap(kAlert, (int)AppUpdateAlert.ElemIndex.btn_cancel);
        frames.Step();
        OpenAlert(1);
        Assert.True(Offered(AppUpdateAlert.ElemIndex.btn_sure));
        Assert.False(Offered(AppUpdateAlert.ElemIndex.btn_cancel));
    }

    [Fact]
    public void Without_a_store_application_id_nothing_is_asked_of_the_store()
    {
        SdkCtrl.instance!.appId = "";
        OpenAlert(1);
        ui.Tap(kAlert, (int)AppUpdateAlert.ElemIndex.btn_sure);
        // The press ends before the SDK is called, leaving one logged error and no pending update.
        Assert.Empty(m_Sdk.pendingUpdates);
        Assert.Single(log.errors);
    }
}
