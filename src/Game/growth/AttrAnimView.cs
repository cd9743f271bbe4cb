using Corvane.GameWorld;

namespace Corvane.Growth;

/// <summary>The rising attribute-gain texts ("attr_anim_view"): the first five texts of each request.</summary>
public sealed class AttrAnimView : UIView
{
    public const int kShowCount = 5;

    private readonly Action m_OnTexts;

    public UIPanel? m_Pnl;

    /// <summary>The text element last written, and its rise.</summary>
    public UITMPText? m_Text;
    public ShootTextAnimCtrl? m_ShootAnimComp;

    public string[] m_Arr = Array.Empty<string>();

    public AttrAnimView(string name) : base(name, EnumPanelGrade.Fitth) => m_OnTexts = ShowAnimArrFunc;

    protected override void OnShow()
    {
        m_Pnl = panel;
        Listen(MsgEnum.ShowAttrTextArrAnim, m_OnTexts);
    }

    protected override void OnOpenAgain() { }

    // Elements past the number of texts keep what they showed.
    private void ShowAnimArrFunc()
    {
        var texts = ShootTextDataCenter.instance.GetAttrAnimTextArr();
        if (texts == null || m_Pnl == null) return;
        m_Arr = texts;
        for (var i = 0; i < Math.Min(kShowCount, texts.Length); i++)
        {
            m_Text = m_Pnl.GetUITMPText(i);
            if (m_Text == null) continue;
            m_ShootAnimComp = m_Text.GetComponent<ShootTextAnimCtrl>();
            m_ShootAnimComp?.Play();
            m_Text.SetText(texts[i]);
        }
    }
}
