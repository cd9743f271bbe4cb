using Engine;
using Engine.UI;
using SprotoType;

namespace Corvane.DevTools;

/// <summary>The console's GM page: sends the typed command text to the game server.</summary>
public sealed class ConsoleGM : ConsolePage
{
    private const byte kPressInside = (byte)UITrigger.MonitoredType.PressInside;
    private const byte kPressInOrOut = (byte)UITrigger.MonitoredType.PressInside | (byte)UITrigger.MonitoredType.PressOutside;

    [SerializeField] private Canvas? m_Canvas = null;
    [SerializeField] private UIElement? m_Bg = null;
    [SerializeField] private UIElement? m_Exit = null;
    [SerializeField] private UIInputField? m_Input = null;
    [SerializeField] private UIElement? m_Send = null;
    [SerializeField] private UIText? m_Record = null;

    public override void Init()
    {
        SetUpCanvas(m_Canvas);
        AddTrigger(m_Bg, 10, kPressInside, null);
        AddTrigger(m_Exit, 11, kPressInside, (_, _, _) => Show(false));
        AddTrigger(m_Input, 11, kPressInOrOut, OnInputTouch);
        AddTrigger(m_Send, 12, kPressInside, (_, _, _) => Send());
    }

    public override void Show(bool toShow)
    {
        SetCanvas(m_Canvas, toShow);
        SetTrigger(m_Bg, toShow);
        SetTrigger(m_Exit, toShow);
        SetTrigger(m_Input, toShow);
        SetTrigger(m_Send, toShow);
    }

    private void OnInputTouch(byte monitoredType, Vector2 pos, int index) =>
        m_Input?.SetFocused(monitoredType == (byte)UITrigger.MonitoredType.PressInside);

    /// <summary>Sends the field's text (empty too) as a GM command; the reply is not awaited.</summary>
    public void Send()
    {
        var text = m_Input?.GetText() ?? "";
        m_Input?.SetText("");
        m_Record?.SetText(text);

        // A page left open after the developer setting went off sends nothing.
        if (!Config.GmEnable) return;
        NetSender.instance.Send(Protocol.GmExecute.Tag, new GmExecute.request { text = text });
    }
}
