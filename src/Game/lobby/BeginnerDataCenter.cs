namespace Corvane.Lobby;

/// <summary>The new-hand model; so far only the list entry its page opens on.</summary>
public sealed class BeginnerDataCenter
{
    private static BeginnerDataCenter? s_Instance;

    static BeginnerDataCenter()
    {
        ClientStatics.Register(() => s_Instance = null);
    }

    public static BeginnerDataCenter instance => s_Instance ??= new BeginnerDataCenter();

    /// <summary>The 1-based entry of the new-hand list to show.</summary>
    public int selListIndex;
}
