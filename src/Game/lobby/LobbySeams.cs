namespace Corvane.Lobby;

/// <summary>What the lobby reaches outside its folder, plugged by the wiring: the run's treasure tip and what a logout resets of the run.</summary>
public static class LobbySeams
{
    /// <summary>The in-run build's treasure tip, called with the item id.</summary>
    public static readonly Seam<Action<int>> openEquipTip =
        new("GoodInfoHandle.OpenEquipTip", "an equipment's item tip does not open");

    /// <summary>What a logout resets of the run's per-account models.</summary>
    public static readonly Seam<Action> runAccountReset =
        new("LoginDataCenter.ResetRunAccount", "a logout keeps the run's per-account records");

    public static readonly ISeam[] all = Seams.DeclaredBy(typeof(LobbySeams));
}
