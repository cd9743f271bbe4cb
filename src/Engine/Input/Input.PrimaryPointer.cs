namespace Engine;

public static partial class Input
{
    /// <summary>
    /// Whether the primary pointer is down: the first finger still on the screen, or else the left
    /// mouse button held.
    /// </summary>
    public static bool GetPrimaryPointer(out Vector2 position)
    {
        foreach (var t in s_Touches)
        {
            if (t.phase is TouchPhase.Ended or TouchPhase.Canceled) continue;
            position = t.position;
            return true;
        }

        position = mousePosition;
        return s_Mouse[0];
    }

    /// <summary>True while the primary pointer is down.</summary>
    public static bool primaryPointerHeld => GetPrimaryPointer(out _);
}
