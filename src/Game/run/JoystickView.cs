/*
 * Turns touches on the joystick area into a walking direction for the lead. OnLoad finds the
 * images, derives how far the point may travel and attaches one trigger for OnTouchJoystick. A
 * press sets the centre from which later moves are measured, and a release returns the point
 * there. Without a lead the images still follow the finger, but nothing walks.
 */
using Engine;

namespace Corvane.Run;

/// <summary>
/// "joystick_view": the floating stick that walks the lead. A press places the stick, a drag sets
/// the walking direction (any distance walks at full speed), a release stops the lead.
/// </summary>
public sealed class JoystickView : UIView
{
    private const byte kMask = 149;

    public UIPanel? m_Pnl;
    public UIElement? m_JoystickArea;
    public UIImage? m_JoystickCircle;
    public UIImage? m_JoystickPoint;
    public float m_JoyRadius;
    public Vector2 m_JoyCenterPos;
    public LeadData? m_LeadData;
    private readonly UITrigger.TriggerResponse m_OnTouch;

    public JoystickView(string name) : base(name, EnumPanelGrade.First) => m_OnTouch = OnTouchJoystick;

    public override void Open()
    {
        base.Open();
        // Read at each opening and not at load, so a reopened stick steers the current lead.
        m_LeadData = ActorDataCenter.instance.leadData as LeadData;
    }

    protected override void OnLoad(UIPanel pnl)
    {
        m_Pnl = pnl;
        m_JoystickArea = pnl.GetUIElem(0);
        m_JoystickCircle = pnl.GetUIImage(1);
        m_JoystickPoint = pnl.GetUIImage(2);
        // Both rectangles are refreshed before their widths are read for the radius.
        m_JoystickCircle?.RefreshUIRect();
        m_JoystickPoint?.RefreshUIRect();
        var circle = m_JoystickCircle?.uiRect.size.x ?? 0f;
        var point = m_JoystickPoint?.uiRect.size.x ?? 0f;
        // Half the difference of the widths: a circle of 200 and a point of 80 give 60, where the
        // point's edge touches the circle's.
        m_JoyRadius = (circle - point) * 0.5f;
        pnl.AddTrigger(UITrigger.TriggerType.UINormal, 0, kMask, 0, m_OnTouch);
    }

    public void OnTouchJoystick(byte monitoredType, Vector2 pos, int elemIndex)
    {
        switch ((UITrigger.MonitoredType)monitoredType)
        {
            case UITrigger.MonitoredType.PressInside:
                m_JoyCenterPos = pos;
                m_JoystickCircle?.SetWorldPos(pos.x, pos.y);
                m_JoystickPoint?.SetWorldPos(pos.x, pos.y);
                break;
            case UITrigger.MonitoredType.Move:
            {
                var v = pos - m_JoyCenterPos;
                var length = MathF.Sqrt(v.x * v.x + v.y * v.y);
                // Pulls the point back onto the rim: with radius 60 a drag of (90, 120) has length
                // 150 and becomes (36, 48). The test for length 0 matters when the radius is
                // negative, where it prevents a division by zero.
                if (length > m_JoyRadius) v = length > 0 ? v * (m_JoyRadius / length) : v;
                m_JoystickPoint?.SetWorldPos(m_JoyCenterPos.x + v.x, m_JoyCenterPos.y + v.y);
                // The screen's vertical axis is the ground's z axis; only the direction counts.
                var scale = m_JoyRadius > 0 ? 1f / m_JoyRadius : 1f;
                m_LeadData?.MoveDelta(new Vector3(v.x * scale, 0f, v.y * scale).normalized);
                break;
            }
            case UITrigger.MonitoredType.Release:
                m_JoystickPoint?.SetWorldPos(m_JoyCenterPos.x, m_JoyCenterPos.y);
                // A zero vector makes the lead's own position its destination, which stops it.
                m_LeadData?.MoveDelta(Vector3.zero);
                break;
        }
    }

    public override void Close()
    {
        m_Pnl = null;
        m_LeadData = null;
        base.Close();
    }
}
