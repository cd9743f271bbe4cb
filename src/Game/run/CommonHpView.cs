/*
 * Reports its panel, once loaded, as the Common bar kind.
 */
namespace Corvane.Run;

public sealed class CommonHpView : BloodPanelView
{
    public CommonHpView(string name) : base(name, BloodPanel.Common) { }
}
