/*
 * Binds the shared BloodPanelView behaviour to the BloodPanel.Gold panel.
 */
namespace Corvane.Run;

public sealed class GoldHpView : BloodPanelView
{
    public GoldHpView(string name) : base(name, BloodPanel.Gold) { }
}
