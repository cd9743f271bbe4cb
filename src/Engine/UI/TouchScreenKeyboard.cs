namespace Engine;

/// <summary>Layouts of the on-screen keyboard.</summary>
public enum TouchScreenKeyboardType
{
    Default = 0,
    ASCIICapable = 1,
    NumbersAndPunctuation = 2,
    URL = 3,
    NumberPad = 4,
    PhonePad = 5,
    NamePhonePad = 6,
    EmailAddress = 7,
    Social = 9,
    Search = 10,
}

/// <summary>
/// The device's on-screen keyboard. <see cref="Open"/> shows one over the text it is given; the
/// player types into <see cref="text"/> and ends with done or cancel, or the keyboard loses focus.
/// The headless platform has none unless a script installs it (<see cref="isSupported"/>); the
/// player's part is scripted through <see cref="Type"/>, <see cref="Done"/>, <see cref="Cancel"/>
/// and <see cref="LoseFocus"/>. Every opened keyboard is kept in <see cref="opened"/> for checks.
/// </summary>
public sealed class TouchScreenKeyboard
{
    public enum Status
    {
        Visible = 0,
        Done = 1,
        Canceled = 2,
        LostFocus = 3,
    }

    private static readonly List<TouchScreenKeyboard> s_Opened = new();
    private string m_Text;
    private bool m_Active;

    private TouchScreenKeyboard(string text, TouchScreenKeyboardType type, bool autocorrection, bool multiline, bool secure)
    {
        m_Text = text ?? "";
        keyboardType = type;
        this.autocorrection = autocorrection;
        this.multiline = multiline;
        this.secure = secure;
        m_Active = true;
    }

    /// <summary>Whether the platform has an on-screen keyboard.</summary>
    public static bool isSupported { get; set; }

    /// <summary>Whether the text being edited is hidden above the keyboard.</summary>
    public static bool hideInput { get; set; }

    /// <summary>The keyboards opened since the last reset, oldest first.</summary>
    public static IReadOnlyList<TouchScreenKeyboard> opened => s_Opened;

    public TouchScreenKeyboardType keyboardType { get; }
    public bool autocorrection { get; }
    public bool multiline { get; }
    public bool secure { get; }

    /// <summary>The most characters the player may type; 0 for no limit.</summary>
    public int characterLimit { get; set; }

    public Status status { get; private set; }

    public string text
    {
        get => m_Text;
        set => m_Text = Limit(value ?? "");
    }

    /// <summary>Whether the keyboard is shown; making it inactive closes it, making it active shows it again.</summary>
    public bool active
    {
        get => m_Active;
        set
        {
            m_Active = value;
            if (value) status = Status.Visible;
        }
    }

    public static TouchScreenKeyboard Open(string text, TouchScreenKeyboardType keyboardType = TouchScreenKeyboardType.Default,
        bool autocorrection = true, bool multiline = false, bool secure = false)
    {
        var k = new TouchScreenKeyboard(text, keyboardType, autocorrection, multiline, secure);
        s_Opened.Add(k);
        return k;
    }

    // ---- The player's side (scripts). ----

    /// <summary>The player replaces the keyboard's text.</summary>
    public void Type(string value) => text = value;

    public void Done() => status = Status.Done;

    public void Cancel() => status = Status.Canceled;

    public void LoseFocus() => status = Status.LostFocus;

    internal static void Reset()
    {
        s_Opened.Clear();
        isSupported = false;
        hideInput = false;
    }

    private string Limit(string value) =>
        characterLimit > 0 && value.Length > characterLimit ? value[..characterLimit] : value;
}

/// <summary>The system clipboard.</summary>
public static class GUIUtility
{
    private static string s_CopyBuffer = "";

    /// <summary>The clipboard's text; "" when empty.</summary>
    public static string systemCopyBuffer
    {
        get => s_CopyBuffer;
        set => s_CopyBuffer = value ?? "";
    }

    internal static void Reset() => s_CopyBuffer = "";
}
