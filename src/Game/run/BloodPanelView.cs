namespace Corvane.Run;

/// <summary>A health-bar panel of the run: loaded under every other panel and handed to the bar manager.</summary>
public abstract class BloodPanelView : UIView
{
    private readonly BloodPanel m_Kind;

    protected BloodPanelView(string name, BloodPanel kind) : base(name, EnumPanelGrade.First) => m_Kind = kind;

    protected override void OnLoad(UIPanel pnl) => RunSeams.world.Get()!.BloodPanelLoaded(m_Kind, pnl, pnl.gameObject);
}
