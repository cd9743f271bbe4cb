using Engine;

namespace Corvane.UI;

/// <summary>A rectangle touch trigger with an event mask, an order and the owner's response; pooled.</summary>
public sealed class UITrigger : ITrigger
{
    /// <summary>One touch event; a trigger's mask is the OR of the events it wants.</summary>
    public enum MonitoredType : byte
    {
        PressInside = 1,
        ClickInside = 130,
        Move = 132,
        Cancel = 136,
        Release = 144,
        PressOutside = 32,
        ClickOutside = 192,
    }

    public enum TriggerType
    {
        UINormal = 0,
        System = 1,
        Length = 2,
    }

    public enum AreaType
    {
        Rectangle = 0,
        FullScreen = 1,
        Circle = 2,
    }

    /// <summary>The owner's callback: the single event delivered, the touch position in screen pixels, the trigger's element index.</summary>
    public delegate void TriggerResponse(byte monitoredType, Vector2 touchPos, int index);

    public const byte kTwoStageByte = 128;
    public const byte kPressInsideByte = 31;
    public const byte kPressOutsideByte = 96;

    public byte monitoredType;
    public int order;
    public int elemIdx;
    public TriggerType triggerType;
    public AreaType m_AreaType;
    public TriggerResponse? m_Response;
    public UIRect? m_UIRect;

    // Set while the trigger sits in a list of the manager.
    internal bool m_Registered;

    // Counts the trigger's registrations, so that a touch knows a pooled trigger that changed owner.
    internal int m_Registrations;

    public UITrigger(TriggerType triggerType, int order, byte monitoredType, UIRect? rect, TriggerResponse? callBack, int elemIdx) =>
        Reuse(triggerType, order, monitoredType, rect, callBack, elemIdx);

    public bool enable { get; set; }

    public bool monitoredTwoStage => (monitoredType & kTwoStageByte) != 0;
    public bool monitoredPressInside => (monitoredType & kPressInsideByte) != 0;
    public bool monitoredPressOutside => (monitoredType & kPressOutsideByte) != 0;

    public UITrigger Reuse(TriggerType triggerType, int order, byte monitoredType, UIRect? rect, TriggerResponse? callBack, int elemIdx)
    {
        this.triggerType = triggerType;
        this.order = order;
        this.monitoredType = monitoredType;
        m_UIRect = rect;
        m_Response = callBack;
        this.elemIdx = elemIdx;
        m_AreaType = AreaType.Rectangle;
        enable = true;
        return this;
    }

    public void ReplaceMonitoredType(byte type) => monitoredType = type;

    public static byte SumMonitoredType(MonitoredType[]? array)
    {
        byte sum = 0;
        if (array == null) return sum;
        foreach (var t in array) sum |= (byte)t;
        return sum;
    }

    public bool InArea(Vector2 pos)
    {
        switch (m_AreaType)
        {
            case AreaType.FullScreen:
                return true;
            case AreaType.Circle:
                return false;
            default:
                var r = m_UIRect;
                if (r == null) return false;
                var min = r.minPosition;
                var max = r.maxPosition;
                return min.x <= pos.x && pos.x <= max.x && min.y <= pos.y && pos.y <= max.y;
        }
    }

    /// <summary>Delivers an event whose bits all lie in the mask.</summary>
    public void OnTouch(byte touchType, Vector2 touchPos)
    {
        if ((touchType & ~monitoredType) != 0) return;
        m_Response?.Invoke(touchType, touchPos, elemIdx);
    }

    public void Destroy() => m_Response = null;

    public void OnPress(Vector2 pos)
    {
        if ((monitoredType & 0x01) != 0) m_Response?.Invoke((byte)MonitoredType.PressInside, pos, elemIdx);
    }

    public void OnHold(Vector2 pos)
    {
        if ((monitoredType & 0x84) == 0x84) m_Response?.Invoke((byte)MonitoredType.Move, pos, elemIdx);
    }

    public void OnRelease(Vector2 pos)
    {
        if ((monitoredType & 0x90) == 0x90) m_Response?.Invoke((byte)MonitoredType.Release, pos, elemIdx);
    }

    public override string ToString() => $"UITrigger(order {order}, mask {monitoredType}, elem {elemIdx}, {triggerType})";
}
