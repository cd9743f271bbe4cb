using Engine;

namespace Corvane.Lobby;

/// <summary>
/// The spinner ("reconnectview") the network client shows while the connection to the game server
/// is lost: its image turns 50 degrees per second of game time.
/// </summary>
public sealed class ReconnectView : UIView
{
    public enum ElemIndex
    {
        btn_close = 0,
        bg = 1,
        icon = 2,
        text = 3,
    }

    /// <summary>Degrees per second of game time.</summary>
    public const float kTurnSpeed = 50f;


    private readonly Action m_UpdateHook;
    private readonly UITrigger.TriggerResponse m_Nothing = static (_, _, _) => { };

    public UIImage? m_Bg;
    public float m_Temptime;

    public ReconnectView(string name) : base(name, EnumPanelGrade.Seventh) => m_UpdateHook = OnUpdate;

    protected override void OnBind(UIPanel pnl) => m_Bg = pnl.GetUIImage((int)ElemIndex.bg);

    protected override void OnLoad(UIPanel pnl) =>
        pnl.AddTrigger(UITrigger.TriggerType.UINormal, 2, UITouch.kList, (int)ElemIndex.btn_close, m_Nothing);

    protected override void OnShow()
    {
        if (isListening) return;
        m_Temptime = Time.time;
        Hook(m_UpdateHook);
        // A recycled panel still shows its last angle until the hook's first run.
        OnUpdate();
    }

    private void OnUpdate()
    {
        var rt = m_Bg?.rectTransform;
        if (rt != null) rt.localEulerAngles = new Vector3(0f, 0f, (m_Temptime - Time.time) * kTurnSpeed);
    }
}
