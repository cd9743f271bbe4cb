/*
 * Reuses the shared blood panel view for the player by passing BloodPanel.Player.
 */
namespace Corvane.Run;

public sealed class PlayerHpView : BloodPanelView
{
    public PlayerHpView(string name) : base(name, BloodPanel.Player) { }
}
