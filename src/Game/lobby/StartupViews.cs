
namespace Corvane.Lobby;

/// <summary>
/// The views that exist so far, registered once at the start of the game; the full view registry
/// of the login and lobby screens takes this over.
/// </summary>
public static class StartupViews
{
    public const string kLoginView = "loginview";
    public const string kReconnectView = "reconnectview";
    public const string kAppUpdateAlert = "app_update_alert";

    public static void Register(GameUI ui)
    {
        UICoreViews.Register(ui);
        ui.RegisterView(kLoginView, new LoginView(kLoginView));
        ui.RegisterView(kReconnectView, new ReconnectView(kReconnectView));
        ui.RegisterView(kAppUpdateAlert, new AppUpdateAlert(kAppUpdateAlert));
        ui.RegisterView(GoodInfoHandle.kGoodTip, new GoodTip(GoodInfoHandle.kGoodTip));
        ui.RegisterView(RewardDataCenter.kRewardTipView, new RewardTipView(RewardDataCenter.kRewardTipView));
        ui.RegisterView(OutMainView.kDailyBoxView, new DailyBoxView(OutMainView.kDailyBoxView));
        ui.RegisterView(DailyBoxDataCenter.kOutMainView, new OutMainView(DailyBoxDataCenter.kOutMainView));
        ui.RegisterView(OutMainView.kAccountView, new AccountLvlView(OutMainView.kAccountView));
        NetWorkGM.Register(ui);
        LobbyPanels.Register(ui);
    }
}
