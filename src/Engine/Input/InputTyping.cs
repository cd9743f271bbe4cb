namespace Engine;

public static partial class Input
{
    private static readonly int[] s_KeyDownFrame = CreateDownFrames();
    private static string s_InputString = "";
    private static int s_InputStringFrame = kNever;

    /// <summary>True in the frame in which the key went down.</summary>
    public static bool GetKeyDown(KeyCode key)
    {
        var code = (int)key;
        return code > 0 && code < kMaxKeyCode && s_KeyDownFrame[code] == Time.frameCount;
    }

    /// <summary>The characters typed in this frame ("\b" for a backspace, "\n" or "\r" for return); "" in every other frame.</summary>
    public static string inputString => s_InputStringFrame == Time.frameCount ? s_InputString : "";

    /// <summary>The characters typed in the next frame only.</summary>
    public static void SetInputString(string typed)
    {
        s_InputString = typed ?? "";
        s_InputStringFrame = Time.frameCount;
    }

    /// <summary>Presses the key for the next frame: it goes down then, and is held until released.</summary>
    public static void PressKey(KeyCode key) => SetKey(key, true);

    private static int[] CreateDownFrames()
    {
        var a = new int[kMaxKeyCode];
        Array.Fill(a, kNever);
        return a;
    }

    private static void ResetTyping()
    {
        Array.Fill(s_KeyDownFrame, kNever);
        s_InputString = "";
        s_InputStringFrame = kNever;
    }
}
