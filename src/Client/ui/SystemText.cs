namespace Corvane.UI;

/// <summary>The view of "system_text": notices and break-barrier texts through controllers 0 and 1.</summary>
public sealed class SystemText : UIView
{
    private readonly Action m_CreateFunc;
    private readonly Action m_BreakBarrier;
    private IShootTextManager? m_ShootTextManager;

    public SystemText(string name) : base(name, EnumPanelGrade.Seventh)
    {
        m_CreateFunc = CreateFunc;
        m_BreakBarrier = BreakBarrierShootTxt;
    }

    public string m_ShootText { get; private set; } = "";

    // The floating-text controllers are components of the panel's template (the world presentation's).
    protected override void OnBind(UIPanel pnl) => m_ShootTextManager = pnl.gameObject.GetComponent<IShootTextManager>();

    // An open while shown changes nothing: the panel manager's rule.
    protected override void OnOpenAgain() { }

    protected override void OnShow()
    {
        Listen(MsgEnum.SystemTextEvent, m_CreateFunc);
        Listen(MsgEnum.BreakBarrierShootTxt, m_BreakBarrier);
    }

    public void CreateFunc()
    {
        m_ShootText = ShootTextDataCenter.instance.GetSystemText();
        Show(0, 0);
    }

    public void BreakBarrierShootTxt()
    {
        m_ShootText = ShootTextDataCenter.instance.GetSystemText();
        Show(1, 1);
    }

    private void Show(int controller, int template)
    {
        var mgr = m_ShootTextManager;
        mgr?.GetElem(controller)?.CreatShootText(m_ShootText, mgr.GetTextItem(template), null);
    }
}
