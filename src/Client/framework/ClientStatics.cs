namespace Corvane.Framework;

/// <summary>
/// The client's process-wide state: every lazily created single instance and every static value
/// registers how to clear itself here, so that one call gives a clean process (tests use it).
/// </summary>
public static class ClientStatics
{
    private static readonly List<Action> s_Resets = new();

    public static void Register(Action reset)
    {
        lock (s_Resets) s_Resets.Add(reset);
    }

    public static void ResetAll()
    {
        Action[] resets;
        lock (s_Resets) resets = s_Resets.ToArray();
        foreach (var reset in resets) reset();
    }
}
