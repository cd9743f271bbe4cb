namespace Corvane.Run;

/// <summary>"blackview": the full-screen black image of the run's fades.</summary>
public sealed class UIBlackView : UIView
{
    private UIImage? m_BlackImg;

    public UIBlackView(string name) : base(name, EnumPanelGrade.First) { }

    // The base's panel under the view's own name: null while closed or loading.
    private UIPanel? m_Pnl => panel;

    /// <summary>The fade image while the panel is loaded.</summary>
    public UIImage? blackImg => m_Pnl == null ? null : m_BlackImg;

    protected override void OnLoad(UIPanel pnl)
    {
        m_BlackImg = pnl.GetUIImage(0);
        if (m_BlackImg == null) return;
        m_BlackImg.elemEnabled = false;
        pnl.AddTrigger(UITrigger.TriggerType.UINormal, 1, (byte)UITrigger.MonitoredType.ClickInside, 0, UITouch.OnClick(Close));
        UIBlackImgMgr.instance.InitBlackImg(pnl, pnl.gameObject);
    }
}
