namespace Corvane.UI;

/// <summary>The view of "system_text": notices and break-barrier texts through controllers 0 and 1.</summary>
public sealed class SystemText : UIView
{
    private readonly Action m_CreateFunc;
    private readonly Action m_BreakBarrier;
    private IShootTextManager? m_ShootTextManager;
    private bool m_Listening;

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
        if (m_Listening) return;
        m_Listening = true;
        MsgManager.instance.Add(MsgEnum.SystemTextEvent, m_CreateFunc);
        MsgManager.instance.Add(MsgEnum.BreakBarrierShootTxt, m_BreakBarrier);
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

    public override void Close()
    {
        StopListening();
        base.Close();
    }

    private void StopListening()
    {
        if (!m_Listening) return;
        m_Listening = false;
        MsgManager.instance.Remove(MsgEnum.SystemTextEvent, m_CreateFunc);
        MsgManager.instance.Remove(MsgEnum.BreakBarrierShootTxt, m_BreakBarrier);
    }
}
