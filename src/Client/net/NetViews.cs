namespace Corvane.Net;

/// <summary>
/// The screens of other subsystems that the network opens by panel id ("reconnectview",
/// "loginview", "networkgm") and the common alert, through the view registry.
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
        onOpen?.Invoke(id);
        if (GameCoreCtrl.instance != null) GameUI.instance.Open(id, null);
        else CDebug.LogError("[Net] cannot open view " + id + ": the UI is not running");
    }

    public static void CloseView(string id)
    {
        onClose?.Invoke(id);
        if (GameCoreCtrl.instance != null) GameUI.instance.Close(id);
    }

    /// <summary>The common alert with the text of a Text row and a single sure button.</summary>
    public static void OpenCommonAlert(uint textId, Action onSure)
    {
        onAlert?.Invoke(textId, onSure);
        if (GameCoreCtrl.instance == null)
        {
            CDebug.LogError("[Net] cannot open the common alert " + textId + ": the UI is not running");
            return;
        }

        Corvane.UI.AlertDataCenter.instance.openCommonAlert(ExcelDataManager.instance.GetText(textId), () => onSure(), null, null);
    }

    /// <summary>Leaves a running dungeon run, if any, by the player's own choice (no run exists yet).</summary>
    public static void EndLevel()
    {
        CDebug.Log("[Net] end level");
        onEndLevel?.Invoke();
    }
}
