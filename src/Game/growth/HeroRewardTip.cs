/*
 * Shows one fixed text and closes on any touch event its close area receives; everything is set in
 * OnLoad, so the tip needs no data and no later redraw.
 */
namespace Corvane.Growth;

/// <summary>The one-text help tip of the hero reward page ("hero_reward_tip").</summary>
public sealed class HeroRewardTip : UIView
{
    public enum ElemIndex { close = 0, bg = 1, txt_con = 2 }

    public UIImage? m_ImgBg;

    public HeroRewardTip(string name) : base(name, EnumPanelGrade.Third) { }

    protected override void OnLoad(UIPanel pnl)
    {
        pnl.AddTrigger(UITrigger.TriggerType.UINormal, 1, UITouch.kList, (int)ElemIndex.close, (_, _, _) => Close());
        m_ImgBg = pnl.GetUIImage((int)ElemIndex.bg);
        pnl.GetUITMPText((int)ElemIndex.txt_con)?.SetText(1005024);
    }
}
