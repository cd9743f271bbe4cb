namespace Corvane.UI;

/// <summary>The view of "shoot_text": floating combat texts by kind.</summary>
public sealed class ShootTextView : UIView
{
    private readonly Action m_CreateFunc;
    private readonly Action m_BreakBarrier;
    private IShootTextManager? m_ShootTextManager;

    public ShootTextView(string name) : base(name, EnumPanelGrade.First)
    {
        m_CreateFunc = CreateFunc;
        m_BreakBarrier = BreakBarrierShootTxt;
    }

    public string m_ShootText { get; private set; } = "";
    public object? m_ShootActorData { get; private set; }
    public int m_ShootType { get; private set; }

    // The floating-text controllers are components of the panel's template (the world presentation's).
    protected override void OnBind(UIPanel pnl) => m_ShootTextManager = pnl.gameObject.GetComponent<IShootTextManager>();

    // An open while shown changes nothing: the panel manager's rule.
    protected override void OnOpenAgain() { }

    protected override void OnShow()
    {
        Listen(MsgEnum.ShootTextEvent, m_CreateFunc);
        Listen(MsgEnum.BreakBarrierShootTxt, m_BreakBarrier);
    }

    public void CreateFunc()
    {
        var hub = ShootTextDataCenter.instance;
        m_ShootText = hub.GetShootText();
        m_ShootActorData = hub.GetShootActorData();
        m_ShootType = (int)hub.GetShootType();
        var mgr = m_ShootTextManager;
        mgr?.GetElem(m_ShootType)?.CreatShootText(m_ShootText, mgr.GetTextItem(hub.GetShootItem()), m_ShootActorData);
    }

    public void BreakBarrierShootTxt()
    {
    }
}
