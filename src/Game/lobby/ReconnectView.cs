namespace Corvane.Lobby;

/// <summary>
/// The spinner shown while the heartbeat is overdue ("reconnectview"). For now it only shows and
/// hides its panel; the login and lobby screens give it its content.
/// </summary>
public sealed class ReconnectView : UIView
{
    public ReconnectView(string name) : base(name, EnumPanelGrade.Sixth) { }
}
