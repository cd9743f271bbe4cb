namespace Corvane.Core;

/// <summary>
/// The screens of other subsystems that the network opens by panel id ("reconnectview",
/// "loginview", "networkgm") and the common alert. They go through here so that the view registry
/// is wired in one place; until then each call is logged.
/// </summary>
public static class NetViews
{
    static NetViews()
    {
        ClientStatics.Register(() =>
        {
            onOpen = null;
            onClose = null;
            onAlert = null;
            onEndLevel = null;
        });
    }

    // Observers for tests and tools.
    internal static Action<string>? onOpen;
    internal static Action<string>? onClose;
    internal static Action<uint, Action>? onAlert;
    internal static Action? onEndLevel;

    public static void OpenView(string id)
    {
        CDebug.Log("[Net] open view " + id);
        onOpen?.Invoke(id);
    }

    public static void CloseView(string id)
    {
        CDebug.Log("[Net] close view " + id);
        onClose?.Invoke(id);
    }

    /// <summary>The common alert with the text of a Text row and a single sure button.</summary>
    public static void OpenCommonAlert(uint textId, Action onSure)
    {
        CDebug.Log("[Net] common alert " + textId);
        onAlert?.Invoke(textId, onSure);
    }

    /// <summary>Leaves a running dungeon run, if any, by the player's own choice.</summary>
    public static void EndLevel()
    {
        CDebug.Log("[Net] end level");
        onEndLevel?.Invoke();
    }
}
