namespace Engine;

/// <summary>
/// The platform's input state, polled once per frame: keys held, mouse buttons (held, went down,
/// went up this frame), the wheel delta of this frame, the pointer position and the current touches
/// in the platform's order. The headless platform has no devices, so everything stays empty unless
/// a script sets it; a change set between two frames is what the next frame sees.
/// </summary>
public static partial class Input
{
    private const int kMaxKeyCode = 512;
    private const int kMouseButtons = 3;
    private const int kNever = int.MinValue;

    private static readonly bool[] s_Keys = new bool[kMaxKeyCode];
    private static readonly bool[] s_Mouse = new bool[kMouseButtons];
    private static readonly int[] s_MouseDownFrame = new int[kMouseButtons];
    private static readonly int[] s_MouseUpFrame = new int[kMouseButtons];
    private static readonly List<Touch> s_Touches = new(10);
    private static Vector2 s_ScrollDelta;
    private static int s_ScrollFrame = kNever;

    static Input() => Reset();

    public static bool GetKey(KeyCode key)
    {
        var code = (int)key;
        return code > 0 && code < kMaxKeyCode && s_Keys[code];
    }

    /// <summary>True while the button is held (0 left, 1 right, 2 middle).</summary>
    public static bool GetMouseButton(int button) => IsButton(button) && s_Mouse[button];

    /// <summary>True in the frame in which the button went down.</summary>
    public static bool GetMouseButtonDown(int button) => IsButton(button) && s_MouseDownFrame[button] == Time.frameCount;

    /// <summary>True in the frame in which the button went up.</summary>
    public static bool GetMouseButtonUp(int button) => IsButton(button) && s_MouseUpFrame[button] == Time.frameCount;

    /// <summary>The wheel's movement in this frame; zero in every other frame.</summary>
    public static Vector2 mouseScrollDelta => s_ScrollFrame == Time.frameCount ? s_ScrollDelta : Vector2.zero;

    /// <summary>The pointer's screen position in pixels, origin bottom-left.</summary>
    public static Vector3 mousePosition { get; private set; }

    public static int touchCount => s_Touches.Count;

    public static Touch GetTouch(int index)
    {
        if ((uint)index >= (uint)s_Touches.Count) throw new ArgumentOutOfRangeException(nameof(index), index, "no touch with that index");
        return s_Touches[index];
    }

    // ---- Scripting (tests and drivers). Changes take effect from the next frame that runs. ----

    public static void SetKey(KeyCode key, bool held)
    {
        var code = (int)key;
        if (code <= 0 || code >= kMaxKeyCode) throw new ArgumentOutOfRangeException(nameof(key), key, "not a key");
        if (held && !s_Keys[code]) s_KeyDownFrame[code] = Time.frameCount;
        s_Keys[code] = held;
    }

    /// <summary>Holds or releases a button; the next frame sees it go down or up.</summary>
    public static void SetMouseButton(int button, bool held)
    {
        if (!IsButton(button)) throw new ArgumentOutOfRangeException(nameof(button), button, "buttons are 0, 1 and 2");
        if (s_Mouse[button] == held) return;
        s_Mouse[button] = held;
        if (held) s_MouseDownFrame[button] = Time.frameCount;
        else s_MouseUpFrame[button] = Time.frameCount;
    }

    public static void SetMousePosition(float x, float y) => mousePosition = new Vector3(x, y, 0f);

    /// <summary>The wheel delta of the next frame only.</summary>
    public static void SetMouseScrollDelta(float x, float y)
    {
        s_ScrollDelta = new Vector2(x, y);
        s_ScrollFrame = Time.frameCount;
    }

    /// <summary>Replaces the current touches; they stay until the next call.</summary>
    public static void SetTouches(ReadOnlySpan<Touch> touches)
    {
        s_Touches.Clear();
        foreach (var t in touches) s_Touches.Add(t);
    }

    public static void ClearTouches() => s_Touches.Clear();

    internal static void Reset()
    {
        Array.Clear(s_Keys);
        Array.Clear(s_Mouse);
        Array.Fill(s_MouseDownFrame, kNever);
        Array.Fill(s_MouseUpFrame, kNever);
        s_Touches.Clear();
        s_ScrollDelta = Vector2.zero;
        s_ScrollFrame = kNever;
        mousePosition = Vector3.zero;
        ResetTyping();
    }

    private static bool IsButton(int button) => (uint)button < kMouseButtons;
}
