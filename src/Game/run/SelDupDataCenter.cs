namespace Corvane.Run;

/// <summary>The dungeon selection model; so far only the chosen dungeon.</summary>
public sealed class SelDupDataCenter
{
    private static SelDupDataCenter? s_Instance;

    static SelDupDataCenter()
    {
        ClientStatics.Register(() => s_Instance = null);
    }

    public static SelDupDataCenter instance => s_Instance ??= new SelDupDataCenter();

    /// <summary>The dungeon (DupConfig id) chosen for a run.</summary>
    public uint currentSelDupID { get; private set; }

    public void SetDupID(uint dupId) => currentSelDupID = dupId;
}
