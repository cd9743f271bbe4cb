namespace Corvane.Lobby;

// Placeholder until the currency store lands; logout only clears it.
public sealed class GoodInfoHandle
{
    private static GoodInfoHandle? s_Instance;

    static GoodInfoHandle()
    {
        ClientStatics.Register(() => s_Instance = null);
    }

    public static GoodInfoHandle instance => s_Instance ??= new GoodInfoHandle();

    public void Clear()
    {
    }
}
