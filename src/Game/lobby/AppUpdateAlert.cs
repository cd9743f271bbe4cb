namespace Corvane.Lobby;

// Placeholder until the update alert lands; the registry and the login model only name it.
public sealed class AppUpdateAlert : UIView
{
    public AppUpdateAlert(string name) : base(name, EnumPanelGrade.Fitth) { }
}
