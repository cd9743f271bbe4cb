namespace Corvane.Lobby;

/// <summary>
/// The login screen ("loginview"). For now it only shows and hides its panel; the login and lobby
/// screens give it the platform login, the policy, the server choice and the connect button.
/// </summary>
public sealed class LoginView : UIView
{
    public LoginView(string name) : base(name, EnumPanelGrade.First) { }
}
