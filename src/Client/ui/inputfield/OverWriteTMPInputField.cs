/*
 * Two per-frame steps share one text here. Update takes the frame's typed characters through
 * KeyPressed, clamps the result to maxCount, posts it and redraws the label; LateUpdate does the
 * focusing and, where an on-screen keyboard is supported, copies text between it and the field.
 * Activate only raises a flag that the next LateUpdate turns into focus. Typing needs a label,
 * handed over through SetTMPTextComp or held by the base field, and Destroy lets go of it. The
 * label may show something other than the stored text, since a display filter and the password
 * mask apply only to what is drawn.
 */
using Engine;
using Engine.UI;

namespace Corvane.UI;

/// <summary>
/// A platform input field that edits from the characters typed in each frame, limits the text to a
/// display width (multi-byte characters count 2), masks passwords with at most 12 asterisks, keeps the
/// on-screen keyboard in step and posts each clamped text on the notification bus. A password field's
/// text never goes on the bus.
/// </summary>
public class OverWriteTMPInputField : InputField
{
    private const int kMaxMask = 12;

    public int maxPasswordLength;
    public RichText? m_PlaceHolderText;
    public bool om_ReadOnly;
    public bool isFocused;
    public bool isPassowrd;
    /// <summary>
    /// Entry k holds k asterisks, so lengths 0 to 12 index it directly. The entries are null until
    /// PresetPassword has run, which Awake sees to.
    /// </summary>
    public string[] passwordContentArray = new string[kMaxMask + 1];
    /// <summary>
    /// Display width allowed by the clamp; at 0 or below Update neither clamps nor posts.
    /// </summary>
    public int maxCount;
    public int curByteCount;
    public Func<string, string>? onKeypress;
    public bool m_NameLimitState;

    /// <summary>
    /// Raised by Activate and consumed by the next LateUpdate, so focus is not taken in the middle
    /// of the caller's frame step.
    /// </summary>
    private bool om_ShouldActivateNextUpdate;

    public static string clipboard
    {
        get => GUIUtility.systemCopyBuffer;
        set => GUIUtility.systemCopyBuffer = value;
    }

    protected override void Awake()
    {
        if (m_PlaceHolderText == null) m_PlaceHolderText = gameObject.GetComponentInChildren<RichText>();
        PresetPassword();
    }

    public void PresetPassword()
    {
        for (var k = 0; k <= kMaxMask; k++) passwordContentArray[k] = new string('*', k);
    }

    protected override void Update()
    {
        if (!isFocused) return;
        var typed = Input.inputString;
        if (typed.Length == 0) return;
        KeyPressed(typed);
        if (maxCount > 0)
        {
            // The clamp comes before the post and the redraw, so the bus and the label both get
            // the shortened text. A null result is stored as an empty string.
            var (clamped, width) = TextTool.ClampString(text, maxCount, m_NameLimitState);
            text = clamped ?? "";
            curByteCount = width;
            PostClamped();
        }

        UpdateCurrentLabel();
    }

    protected override void LateUpdate()
    {
        if (om_ShouldActivateNextUpdate)
        {
            // Lowered before the focus test, so a request made while the field already has focus
            // is used up without reopening the keyboard.
            om_ShouldActivateNextUpdate = false;
            if (!isFocused)
            {
                ActivateInputFieldInternal();
                return;
            }
        }

        // Without an on-screen keyboard Update does the editing, and the rest of this method has
        // nothing to copy from.
        if (InPlaceEditing() || !isFocused) return;
        if (m_SoftKeyboard == null)
        {
            Deselect();
            return;
        }

        if (m_SoftKeyboard.status == TouchScreenKeyboard.Status.Done)
        {
            // A read-only field keeps its own text, whatever was typed on the keyboard.
            if (!om_ReadOnly) text = m_SoftKeyboard.text;
            isFocused = false;
            Deselect();
            return;
        }

        var k = m_SoftKeyboard.text;
        if (k != text)
        {
            if (om_ReadOnly)
            {
                m_SoftKeyboard.text = text;
            }
            else
            {
                var built = "";
                foreach (var ch in k)
                {
                    // Carriage return and character 3 become a newline first, so the validators
                    // and the submit test below see a single form of line end.
                    var c = ch is '\r' or (char)3 ? '\n' : ch;
                    // A validator gets the text accepted so far, not the raw keyboard text, so
                    // rejected characters do not shift the position it sees. The callback wins
                    // over the built-in validation, and a result of 0 drops the character.
                    if (onValidateInput != null) c = onValidateInput(built, built.Length, c);
                    else if (characterValidation != CharacterValidation.None) c = Validate(built, built.Length, c);
                    if (lineType == LineType.MultiLineSubmit && c == '\n')
                    {
                        m_SoftKeyboard.text = built;
                        Deselect();
                        return;
                    }

                    if (c != 0) built += c;
                }

                text = built;
            }
        }

        if (characterLimit >= 1)
        {
            var (clamped, width) = TextTool.ClampString(text, maxCount, m_NameLimitState);
            curByteCount = width;
            if (width >= 2 * maxCount) text = clamped ?? "";
        }

        caretPosition = selectionAnchorPosition = text.Length;
        // Written back only when the text differs from what was read at k, which spares the
        // keyboard a needless assignment in frames without a change.
        if (text != k) m_SoftKeyboard.text = text;
        if (textComponent != null) textComponent.text = isPassowrd ? Mask(text) : text;
        if (m_SoftKeyboard.status is TouchScreenKeyboard.Status.Done or TouchScreenKeyboard.Status.LostFocus) Deselect();
    }

    /// <summary>Handles the characters typed in one frame.</summary>
    public void KeyPressed(string key)
    {
        if (textComponent == null) return;
        // Backspace takes the whole frame: one character goes, and anything else typed in that
        // frame is not appended.
        if (Input.GetKeyDown(KeyCode.Backspace))
        {
            Backspace();
            return;
        }

        foreach (var ch in key)
        {
            var c = ch;
            if (!multiLine)
            {
                if (c == (char)3) c = '\n';
                // On a single line these characters end the input, and what follows them in the
                // same frame is dropped: "ab", tab, "cd" appends only "ab".
                if (c is '\t' or '\n' or '\r') break;
            }
            else if (c is '\r' or (char)3)
            {
                c = '\n';
            }

            if (IsValidChar(c)) Append(c);
        }
    }

    /// <summary>
    /// Removes the last character wherever the caret stands; the caret only decides whether
    /// anything happens. With "abc" and the caret at 1 the text becomes "ab" and the caret 2.
    /// </summary>
    public void Backspace()
    {
        if (caretPosition <= 0) return;
        var t = text;
        caretPosition = t.Length;
        if (t.Length == 0) return;
        text = t[..^1];
        caretPosition = selectionAnchorPosition = t.Length - 1;
        PostClamped();
    }

    /// <summary>
    /// Tab and newline pass without a glyph, character 127 is refused, and any other character
    /// needs a glyph in the font, so the label is not asked to draw what it cannot.
    /// </summary>
    public bool IsValidChar(char c)
    {
        if (c is '\t' or '\n') return true;
        if (c == (char)127) return false;
        return textComponent != null && HasGlyph(fontAsset, c);
    }

    public void UpdateCurrentLabel()
    {
        if (textComponent == null || fontAsset == null) return;
        // The filter changes the drawn text only, and the mask is laid over its output, so the
        // number of asterisks follows the filtered length.
        var shown = onKeypress != null ? onKeypress(text) : text;
        if (isPassowrd) shown = Mask(shown);
        textComponent.text = shown;
        if (placeholder != null) placeholder.enabled = shown.Length == 0;
    }

    public void Activate()
    {
        if (textComponent == null || fontAsset == null || !isActiveAndEnabled || !interactable) return;
        if (isFocused && m_SoftKeyboard != null && !m_SoftKeyboard.active)
        {
            m_SoftKeyboard.active = true;
            m_SoftKeyboard.text = text;
        }

        om_ShouldActivateNextUpdate = true;
    }

    /// <summary>
    /// Clears the focus alone. A request still pending from Activate therefore takes the focus back
    /// in the next LateUpdate.
    /// </summary>
    public void DeActivate() => isFocused = false;

    public void ActivateInputFieldInternal()
    {
        isFocused = true;
        if (TouchScreenKeyboard.isSupported)
        {
            TouchScreenKeyboard.hideInput = shouldHideMobileInput;
            m_SoftKeyboard = contentType == ContentType.Password
                ? TouchScreenKeyboard.Open(text, keyboardType, false, multiLine, true)
                : TouchScreenKeyboard.Open(text, keyboardType, contentType == ContentType.Autocorrected, multiLine);
        }

        caretPosition = selectionAnchorPosition = text.Length;
        UpdateCurrentLabel();
    }

    public static bool InPlaceEditing() => !TouchScreenKeyboard.isSupported;

    /// <summary>
    /// The flag drives the mask and keeps the text off the bus, while the content type decides how
    /// the keyboard opens; the two have to change together.
    /// </summary>
    public void SetAsPassword(bool ispassword)
    {
        isPassowrd = ispassword;
        contentType = ispassword ? ContentType.Password : ContentType.Autocorrected;
    }

    public void SetMaxWordCount(int count)
    {
        maxCount = count;
        // LateUpdate measures the width only when this limit is at least 1, so a count of 0 turns
        // off that step as well as Update's clamp. A count of 10 gives a limit of 20.
        characterLimit = 2 * count;
    }

    public void SetNameLimitState(bool state) => m_NameLimitState = state;

    public void SetTMPTextComp(RichText tmpText) => textComponent = tmpText;

    public void SetPlaceHolderText(string text)
    {
        if (m_PlaceHolderText == null && placeholder != null) m_PlaceHolderText = placeholder.GetComponent<RichText>();
        if (m_PlaceHolderText == null) return;
        if (string.IsNullOrEmpty(text))
        {
            if (placeholder != null) placeholder.enabled = false;
            return;
        }

        if (placeholder != null) placeholder.enabled = true;
        m_PlaceHolderText.text = text;
    }

    public void SetOnKeyPress(Func<string, string>? func) => onKeypress = func;

    /// <summary>Resource callback of the placeholder's font: a font asset is taken, anything else clears it.</summary>
    public void OnTextFontResBack(string name, object? obj)
    {
        _ = name;
        // A null object leaves the font as it is; only an object of another type clears it.
        if (obj == null || m_PlaceHolderText == null) return;
        m_PlaceHolderText.font = obj as Font;
    }

    public void Destroy()
    {
        if (m_PlaceHolderText != null && m_PlaceHolderText.font != null)
        {
            m_PlaceHolderText.font = null;
            m_PlaceHolderText = null;
        }

        textComponent = null;
    }

    public void Rebuild(int update)
    {
    }

    public void SetDrawRangeToContainCaretPosition(int caretPos)
    {
    }

    /// <summary>The line of <paramref name="charPos"/>, for a layout given by the start index of each line.</summary>
    public int DetermineCharacterLine(int charPos, IReadOnlyList<int> lineStarts)
    {
        for (var i = 0; i < lineStarts.Count - 1; i++)
        {
            if (charPos < lineStarts[i + 1]) return i;
        }

        return Math.Max(lineStarts.Count - 1, 0);
    }

    public static int GetLineStartPosition(IReadOnlyList<int> lineStarts, int line)
    {
        // The list needs at least one entry, because Math.Clamp throws when its upper bound is -1.
        line = Math.Clamp(line, 0, lineStarts.Count - 1);
        return lineStarts[line];
    }

    public static int GetLineEndPosition(IReadOnlyList<int> lineStarts, int visibleCharacterCount, int line)
    {
        line = Math.Max(line, 0);
        return line + 1 < lineStarts.Count ? lineStarts[line + 1] - 1 : visibleCharacterCount;
    }

    /// <summary>
    /// Fifteen characters show twelve asterisks, so a longer password does not reveal its length.
    /// </summary>
    private string Mask(string shown) => passwordContentArray[Math.Min(shown.Length, kMaxMask)];

    private void Deselect() => DeactivateInputField();

    // A password's text stays off the bus: the clamp of a password field posts nothing.
    private void PostClamped()
    {
        if (isPassowrd) return;
        NotificationManager.Instance.PostMessage(ENotificationInfo.ChatClampString, text);
    }
}
