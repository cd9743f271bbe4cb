/*
 * Shows the warning effect, text and line when the panel is shown, with one entry clip shared by
 * text and line. The elements come from fixed positions in the panel, and Close gives the effect
 * back before the base class closes.
 */
namespace Corvane.Run;

/// <summary>"boss_coming_view": announces that the next boss fight is due; the HUD opens and closes it.</summary>
public sealed class BossComingView : UIView
{
    public const uint kWarnFx = 108;
    public const uint kWarnText = 1008010;
    public const string kEnterClip = "enter0";

    private UIImage? m_Bg;
    private UIRawImage? m_UIFxRaw;
    private UIImage? m_Line;
    private UITMPText? m_WarnTxt;

    public BossComingView(string name) : base(name, EnumPanelGrade.Third) { }

    protected override void OnBind(UIPanel pnl)
    {
        m_Bg = pnl.GetUIImage(0);
        m_UIFxRaw = pnl.GetUIRawImage(1);
        m_Line = pnl.GetUIImage(3);
        m_WarnTxt = pnl.GetUITMPText(4);
    }

    protected override void OnShow()
    {
        m_UIFxRaw?.SetFx(kWarnFx);
        m_WarnTxt?.SetText(kWarnText);
        m_WarnTxt?.PlayAnimClip(kEnterClip);
        m_Line?.PlayAnimClip(kEnterClip);
    }

    /// <summary>
    /// Empty on purpose of the override: a repeated open does not restart the effect or clips.
    /// </summary>
    protected override void OnOpenAgain() { }

    public override void Close()
    {
        m_UIFxRaw?.RecycleFx();
        base.Close();
    }
}
