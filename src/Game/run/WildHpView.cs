/*
 * Selects BloodPanel.Wild for BloodPanelView, which supplies the view's behaviour.
 */
namespace Corvane.Run;

public sealed class WildHpView : BloodPanelView
{
    public WildHpView(string name) : base(name, BloodPanel.Wild) { }
}
