namespace Corvane.Run;

/// <summary>"blackview": the full-screen black image of the run's fades.</summary>
public sealed class UIBlackView : UIView
{
    private UIPanel? m_Pnl;
    private UIImage? m_BlackImg;

    public UIBlackView(string name) : base(name, EnumPanelGrade.First) { }

    /// <summary>The fade image while the panel is loaded.</summary>
    public UIImage? blackImg => m_Pnl == null ? null : m_BlackImg;

    protected override void OnLoad(UIPanel pnl)
    {
        m_Pnl = pnl;
        m_BlackImg = m_Pnl.GetUIImage(0);
        if (m_BlackImg == null) return;
        m_BlackImg.elemEnabled = false;
        m_Pnl.AddTrigger(UITrigger.TriggerType.UINormal, 1, (byte)UITrigger.MonitoredType.ClickInside, 0, UITouch.OnClick(Close));
        UIBlackImgMgr.instance.InitBlackImg(m_Pnl, m_Pnl.gameObject);
    }

    protected override void OnHide() => m_Pnl = null;
}
