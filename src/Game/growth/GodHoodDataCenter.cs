namespace Corvane.Growth;

/// <summary>The god-hood model; so far only the break-barrier fight the run's monster bars read.</summary>
public sealed class GodHoodDataCenter
{
    private static GodHoodDataCenter? s_Instance;

    static GodHoodDataCenter()
    {
        ClientStatics.Register(() => s_Instance = null);
    }

    public static GodHoodDataCenter instance => s_Instance ??= new GodHoodDataCenter();

    /// <summary>Server-clock second at which the running break-barrier fight ends; 0 when none.</summary>
    public int breakBarrierTime;

    /// <summary>The player's break-barrier level; 0 when none.</summary>
    public int breakBarrierLv;
}
