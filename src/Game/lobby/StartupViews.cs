
namespace Corvane.Lobby;

/// <summary>
/// The views that exist so far, registered once at the start of the game; the full view registry
/// of the login and lobby screens takes this over.
/// </summary>
public static class StartupViews
{
    public const string kLoginView = "loginview";
    public const string kReconnectView = "reconnectview";

    public static void Register(GameUI ui)
    {
        UICoreViews.Register(ui);
        ui.RegisterView(kLoginView, new LoginView(kLoginView));
        ui.RegisterView(kReconnectView, new ReconnectView(kReconnectView));
        NetWorkGM.Register(ui);
        LobbyPanels.Register(ui);
    }
}
