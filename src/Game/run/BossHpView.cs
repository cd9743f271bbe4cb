/*
 * Reports its panel, once loaded, as the Boss bar kind.
 */
namespace Corvane.Run;

public sealed class BossHpView : BloodPanelView
{
    public BossHpView(string name) : base(name, BloodPanel.Boss) { }
}
