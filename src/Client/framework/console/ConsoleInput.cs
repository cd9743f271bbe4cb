namespace Corvane.Core;

/// <summary>A plain text element that takes typed text while focused; the console's stand-in text field.</summary>
public class ConsoleInput : UIText, IConsoleInput
{
    private bool m_Focused;

    public string text
    {
        get => GetText();
        set => SetText(value ?? "");
    }

    public bool isFocused => m_Focused;

    public void SetInputActive(bool active) => m_Focused = active;

    public override void OnHidden()
    {
        m_Focused = false;
        base.OnHidden();
    }
}
