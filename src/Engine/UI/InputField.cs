namespace Engine.UI;

/// <summary>
/// The platform's text input field: a text store shown through a rich-text label, a placeholder, a
/// caret and a selection caret, limits and validation, and the on-screen keyboard it opens. The
/// headless build does no editing of its own; subclasses drive it from the typed characters.
/// </summary>
public class InputField : MonoBehaviour
{
    public enum ContentType
    {
        Standard = 0,
        Autocorrected = 1,
        IntegerNumber = 2,
        DecimalNumber = 3,
        Alphanumeric = 4,
        Name = 5,
        EmailAddress = 6,
        Password = 7,
        Pin = 8,
        Custom = 9,
    }

    public enum LineType
    {
        SingleLine = 0,
        MultiLineSubmit = 1,
        MultiLineNewline = 2,
    }

    public enum CharacterValidation
    {
        None = 0,
        Digit = 1,
        Integer = 2,
        Decimal = 3,
        Alphanumeric = 4,
        Name = 5,
        EmailAddress = 7,
    }

    /// <summary>(text so far, insert position, character) → the character to insert, 0 to refuse it.</summary>
    public delegate char OnValidateInput(string text, int charIndex, char addedChar);

    private string m_Text = "";

    /// <summary>The label the text is shown in.</summary>
    public RichText? textComponent;

    /// <summary>The graphic shown while the field is empty.</summary>
    public Graphic? placeholder;

    /// <summary>The font of the shown label; the engine's default font unless set.</summary>
    public Font? fontAsset = Font.GetBuiltin("Arial.ttf");

    /// <summary>The most 16-bit text units the field takes; 0 for no limit.</summary>
    public int characterLimit;

    public ContentType contentType = ContentType.Standard;
    public TouchScreenKeyboardType keyboardType = TouchScreenKeyboardType.Default;
    public LineType lineType = LineType.SingleLine;
    public bool shouldHideMobileInput;
    public CharacterValidation characterValidation = CharacterValidation.None;
    public OnValidateInput? onValidateInput;
    public bool readOnly;
    public bool interactable = true;
    public int caretPosition;
    public int selectionAnchorPosition;

    /// <summary>The on-screen keyboard the field opened, if any.</summary>
    protected TouchScreenKeyboard? m_SoftKeyboard;

    public TouchScreenKeyboard? softKeyboard => m_SoftKeyboard;

    public bool multiLine => lineType != LineType.SingleLine;

    /// <summary>The text; a longer text than the limit is cut to it.</summary>
    public string text
    {
        get => m_Text;
        set
        {
            var v = value ?? "";
            if (characterLimit > 0 && v.Length > characterLimit) v = v[..characterLimit];
            m_Text = v;
        }
    }

    /// <summary>Inserts one character at the caret, unless read-only, full or refused by the validation.</summary>
    protected void Append(char input)
    {
        if (readOnly || !interactable) return;
        if (characterLimit > 0 && m_Text.Length >= characterLimit) return;
        var at = Math.Clamp(caretPosition, 0, m_Text.Length);
        if (onValidateInput != null) input = onValidateInput(m_Text, at, input);
        else if (characterValidation != CharacterValidation.None) input = Validate(m_Text, at, input);
        if (input == 0) return;
        m_Text = m_Text.Insert(at, input.ToString());
        caretPosition = selectionAnchorPosition = at + 1;
    }

    /// <summary>The character validation of <see cref="characterValidation"/>; 0 refuses the character.</summary>
    protected char Validate(string current, int pos, char ch) => characterValidation switch
    {
        CharacterValidation.Digit or CharacterValidation.Integer => char.IsAsciiDigit(ch) || (ch == '-' && pos == 0 && characterValidation == CharacterValidation.Integer) ? ch : '\0',
        CharacterValidation.Decimal => char.IsAsciiDigit(ch) || (ch == '.' && !current.Contains('.')) || (ch == '-' && pos == 0) ? ch : '\0',
        CharacterValidation.Alphanumeric => char.IsAsciiLetterOrDigit(ch) ? ch : '\0',
        CharacterValidation.Name => char.IsLetter(ch) || ch == ' ' || ch == '\'' ? ch : '\0',
        CharacterValidation.EmailAddress => ch > ' ' && ch < 0x7f ? ch : '\0',
        _ => ch,
    };

    /// <summary>Ends the editing: the field's keyboard is closed and forgotten.</summary>
    public void DeactivateInputField()
    {
        if (m_SoftKeyboard != null) m_SoftKeyboard.active = false;
        m_SoftKeyboard = null;
    }

    /// <summary>Whether the label's font has a glyph for the character.</summary>
    public static bool HasGlyph(Font? font, char c) => font != null && TextMetrics.Advance(c, 1f) > 0f;
}
