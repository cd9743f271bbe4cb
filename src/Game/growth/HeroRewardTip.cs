namespace Corvane.Growth;

/// <summary>The one-text help tip of the hero reward page ("hero_reward_tip").</summary>
public sealed class HeroRewardTip : UIView
{
    public UIImage? m_ImgBg;

    public HeroRewardTip(string name) : base(name, EnumPanelGrade.Third) { }

    protected override void OnLoad(UIPanel pnl)
    {
        pnl.AddTrigger(UITrigger.TriggerType.UINormal, 1, UITouch.kList, 0, (_, _, _) => Close());
        m_ImgBg = pnl.GetUIImage(1);
        pnl.GetUITMPText(2)?.SetText(1005024);
    }
}
