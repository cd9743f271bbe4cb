/*
 * Lets a label act as a text input, once on the rich-text label and once on the plain one, with
 * the key table and keyboard poll shared in a static helper. SetFocused clears the tip on the
 * first focus and opens the on-screen keyboard; OnFrame polls that keyboard and shows its text
 * once it has ended. Key events take another way: OnKeyboardAction asks the helper for the next
 * text and sets it while the element has focus. The rich-text element also has UpdateText, a
 * polled editing step with its own caret and clipboard, which works on the label directly and does
 * not look at the focus.
 */
using Engine;

namespace Corvane.UI;

/// <summary>
/// The input element of the screens, on a rich-text label: focusing it opens the on-screen keyboard on
/// its text, and the text the keyboard ends with is shown. Views append, replace, read and clear it.
/// </summary>
public class UITMPInputField : UITMPText
{
    /// <summary>
    /// Text id shown as the tip at start; 0 means no tip.
    /// </summary>
    public uint m_TipsId;
    /// <summary>
    /// Handed to the keyboard that SetFocused opens; the key-event and UpdateText edits do not
    /// consult it.
    /// </summary>
    public int m_CharacterLimit = 16;

    private bool m_IsFocused;
    /// <summary>
    /// True until the first focus, which empties the label once. Later focuses keep the text, but
    /// text set before the first focus is cleared just like a tip.
    /// </summary>
    private bool m_ShowTips = true;
    private TouchScreenKeyboard? m_TouchKeyboard;
    /// <summary>
    /// Used only by UpdateText; the paste in OnKeyboardAction reads the system copy buffer instead.
    /// </summary>
    private string m_ClipBoard = "";
    /// <summary>
    /// Caret of UpdateText. Replacing or clearing the label from outside does not move it, so it
    /// can lie beyond the end of the text.
    /// </summary>
    private int m_CurrentPos;
    private Action<string>? m_CompleteCallback;
    private string m_RealInputStr = "";

    public bool isFocused => m_IsFocused;
    public TouchScreenKeyboard? touchKeyboard => m_TouchKeyboard;
    public int currentPos => m_CurrentPos;
    public string realInputStr => m_RealInputStr;

    public Action<string>? completeCallback
    {
        get => m_CompleteCallback;
        set => m_CompleteCallback = value;
    }

    public override void OnCreate() => base.OnCreate();

    protected override void Start() => OnStarted();

    public void OnStarted()
    {
        if (m_TipsId != 0) SetText(m_TipsId);
    }

    public void SetFocused(bool isFocused)
    {
        m_IsFocused = isFocused;
        // Losing focus only lowers the flag. An open keyboard stays referenced, and OnFrame still
        // takes its text when it ends.
        if (!isFocused) return;
        if (m_ShowTips)
        {
            m_ShowTips = false;
            SetText("");
        }

        // Comes after the tip is cleared, so the keyboard starts from an empty text and not from
        // the tip. A keyboard still held is kept and no second one is opened.
        if (m_TouchKeyboard == null && TouchScreenKeyboard.isSupported)
        {
            m_TouchKeyboard = TouchScreenKeyboard.Open(GetText(), TouchScreenKeyboardType.Default, true, false, false);
            m_TouchKeyboard.characterLimit = m_CharacterLimit;
        }
    }

    public override void OnFrame()
    {
        base.OnFrame();
        // True only in the frame in which the end is noticed; the field is null afterwards, so the
        // next focus can open a new keyboard.
        if (InputFieldKeys.Finished(ref m_TouchKeyboard, out var typed)) SetText(typed);
    }

    public override void OnShown() => base.OnShown();

    public override void OnHidden()
    {
        base.OnHidden();
        // With the reference gone, OnFrame no longer sees this keyboard, and text still in it is
        // not taken over.
        m_TouchKeyboard = null;
    }

    /// <summary>
    /// Appends to the label, whereas UpdateInputText replaces it. The caret stays where it was.
    /// </summary>
    public void SetInputText(string tmpText)
    {
        if (m_TMPUIComp != null) m_TMPUIComp.text = m_TMPUIComp.text + tmpText;
    }

    public void UpdateInputText(string tmpText)
    {
        if (m_TMPUIComp != null) m_TMPUIComp.text = tmpText;
    }

    public void ClearText()
    {
        if (m_TMPUIComp != null) m_TMPUIComp.text = "";
    }

    /// <summary>
    /// Needs the label component to exist, unlike the setters above, which skip a missing one.
    /// </summary>
    public string GetInputTextContent() => m_TMPUIComp!.text;

    public void SetInputActive(bool active)
    {
    }

    public void SetTouchKeyBoardActive(bool active)
    {
        if (!TouchScreenKeyboard.isSupported) return;
        TouchScreenKeyboard.hideInput = active;
        // Takes the place of any keyboard held so far, and OnFrame then polls the new one.
        if (active) m_TouchKeyboard = TouchScreenKeyboard.Open(m_RealInputStr, TouchScreenKeyboardType.Default, true, true);
    }

    public void Destroy() => m_TouchKeyboard = null;

    public void OnKeyboardAction(KeyCode code, KeyboardStatus keyStatus, float pressedTime)
    {
        // Reacts to the press alone, so a key held down does not repeat.
        if (keyStatus != KeyboardStatus.Press || !m_IsFocused) return;
        var t = GetText();
        var next = InputFieldKeys.Apply(t, code, allowEquals: true);
        if (next == null) return;
        SetText(next);
        // V has already gone through the key table as a letter, so "ab" is "abv" for a moment
        // before the copy buffer replaces the whole text. Only the left Control key counts.
        if (code == KeyCode.V && InputFieldKeys.IsHold(KeyCode.LeftControl))
            SetText(GUIUtility.systemCopyBuffer);
    }

    /// <summary>The desktop editing step, meant to run once per frame.</summary>
    public void UpdateText()
    {
        if (m_TMPUIComp == null) return;
        var s = m_TMPUIComp.text;
        if (Input.GetKeyDown(KeyCode.Return) || Input.GetKeyDown(KeyCode.KeypadEnter))
        {
            if (TouchScreenKeyboard.isSupported) TouchScreenKeyboard.hideInput = false;
            m_CompleteCallback?.Invoke(m_RealInputStr);
        }

        // From here on one kind of edit is handled per frame, in the order Backspace, left, right,
        // Control and typed text, because each branch returns.
        if (Input.GetKeyDown(KeyCode.Backspace))
        {
            if (m_CurrentPos == 0 || s.Length == 0) return;
            m_TMPUIComp.text = s[..^1];
            m_CurrentPos--;
            return;
        }

        if (Input.GetKeyDown(KeyCode.LeftArrow))
        {
            if (m_CurrentPos != 0) m_CurrentPos--;
            return;
        }

        if (Input.GetKeyDown(KeyCode.RightArrow))
        {
            if (m_CurrentPos < s.Length) m_CurrentPos++;
            return;
        }

        // Returning while Control is held keeps the letters of a shortcut out of the text. There
        // is no selection, so copying and pasting work on the whole label.
        if (Input.GetKey(KeyCode.LeftControl) || Input.GetKey(KeyCode.RightControl))
        {
            if (Input.GetKeyDown(KeyCode.C) || Input.GetKeyDown(KeyCode.X)) m_ClipBoard = s;
            if (Input.GetKeyDown(KeyCode.V)) m_TMPUIComp.text = m_ClipBoard;
            return;
        }

        var typed = Input.inputString;
        if (typed.Length == 0) return;
        // A caret beyond the end (the text was replaced) inserts at the end.
        var at = Math.Min(m_CurrentPos, s.Length);
        m_TMPUIComp.text = s.Insert(at, typed);
        // This string has its own bound because its length can differ from the label's. With the
        // label "abc", the caret at 1 and "xy" typed, the label becomes "axybc" and the caret 3.
        m_RealInputStr = m_RealInputStr.Insert(Math.Min(m_CurrentPos, m_RealInputStr.Length), typed);
        m_CurrentPos += typed.Length;
    }
}

/// <summary>The same focus-and-keyboard element on the plain label (the developer console's command line).</summary>
public class UIInputField : UIText
{
    public uint m_TipsId;
    public int m_CharacterLimit = 16;

    private bool m_IsFocused;
    private bool m_ShowTips = true;
    private TouchScreenKeyboard? m_TouchKeyboard;

    public bool isFocused => m_IsFocused;
    public TouchScreenKeyboard? touchKeyboard => m_TouchKeyboard;

    protected override void Start() => OnStarted();

    public void OnStarted()
    {
        if (m_TipsId != 0) SetText(m_TipsId);
    }

    /// <summary>
    /// Follows the same steps as the rich-text element, so a change to the focus behaviour has to
    /// be made in both.
    /// </summary>
    public void SetFocused(bool isFocused)
    {
        m_IsFocused = isFocused;
        if (!isFocused) return;
        if (m_ShowTips)
        {
            m_ShowTips = false;
            SetText("");
        }

        if (m_TouchKeyboard == null && TouchScreenKeyboard.isSupported)
        {
            m_TouchKeyboard = TouchScreenKeyboard.Open(GetText(), TouchScreenKeyboardType.Default, true, false, false);
            m_TouchKeyboard.characterLimit = m_CharacterLimit;
        }
    }

    public override void OnFrame()
    {
        base.OnFrame();
        if (InputFieldKeys.Finished(ref m_TouchKeyboard, out var typed)) SetText(typed);
    }

    public override void OnShown() => base.OnShown();

    public override void OnHidden()
    {
        base.OnHidden();
        m_TouchKeyboard = null;
    }

    public void OnKeyboardAction(KeyCode code, KeyboardStatus keyStatus, float pressedTime)
    {
        if (keyStatus != KeyboardStatus.Press || !m_IsFocused) return;
        // The equals key is ignored here, and there is no paste.
        var next = InputFieldKeys.Apply(GetText(), code, allowEquals: false);
        if (next != null) SetText(next);
    }
}

/// <summary>The key table and the keyboard poll the two focus-and-keyboard elements share.</summary>
internal static class InputFieldKeys
{
    /// <summary>The text after <paramref name="code"/> was pressed; null for an ignored key.</summary>
    public static string? Apply(string t, KeyCode code, bool allowEquals)
    {
        switch (code)
        {
            case KeyCode.Backspace:
                // Null on an empty text tells the caller that nothing changed, so it leaves the
                // label alone.
                return t.Length == 0 ? null : t[..^1];
            case KeyCode.Space:
                return t + " ";
            case KeyCode.Hash:
                return t + "#";
            case >= KeyCode.Alpha0 and <= KeyCode.Alpha9:
                // Relies on consecutive key codes: Alpha7 is 7 above Alpha0 and gives '7', and the
                // letters below work the same way.
                return t + (char)('0' + (code - KeyCode.Alpha0));
            case KeyCode.Keypad0:
                return t + "0";
            case KeyCode.Equals or KeyCode.KeypadEquals:
                return allowEquals ? t + "=" : null;
            case KeyCode.Underscore:
                return t + "_";
            case >= KeyCode.A and <= KeyCode.Z:
                var letter = (char)('a' + (code - KeyCode.A));
                // Caps Lock and Shift cancel each other: either one alone gives "C", both together
                // or neither give "c".
                return t + (CapsLockOn() != ShiftHeld() ? char.ToUpperInvariant(letter) : letter);
            default:
                return null;
        }
    }

    public static bool IsHold(KeyCode key) => KeyboardInput.instance.GetKeyAction(key)?.state == KeyboardStatus.Hold;

    /// <summary>
    /// Derived from the parity of the recorded presses and not from the system's lock state: 3
    /// presses mean on, 2 mean off, and a key without a record counts as off.
    /// </summary>
    private static bool CapsLockOn() => (KeyboardInput.instance.GetKeyAction(KeyCode.CapsLock)?.pressCount ?? 0) % 2 == 1;

    private static bool ShiftHeld() => IsHold(KeyCode.LeftShift) || IsHold(KeyCode.RightShift);

    /// <summary>A keyboard that is no longer visible hands its text over (a cancelled one too) and is closed.</summary>
    public static bool Finished(ref TouchScreenKeyboard? keyboard, out string text)
    {
        text = "";
        if (keyboard == null || keyboard.status == TouchScreenKeyboard.Status.Visible) return false;
        // Read before the keyboard is closed and dropped. Through the ref the caller's field
        // becomes null, so each keyboard delivers its text once.
        text = keyboard.text;
        keyboard.active = false;
        keyboard = null;
        return true;
    }
}
