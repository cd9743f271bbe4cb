namespace Corvane.Net;

/// <summary>
/// The screens of other subsystems that the network opens by panel id ("reconnectview",
/// "loginview", "networkgm") and the common alert, through seams the wiring plugs with the view
/// registry (<see cref="OpenThroughViewRegistry"/> and its siblings); tests plug recorders.
/// </summary>
public static class NetViews
{
    public static void OpenView(string id) => ClientSeams.netOpenView.Get()?.Invoke(id);

    public static void CloseView(string id) => ClientSeams.netCloseView.Get()?.Invoke(id);

    /// <summary>The common alert with the text of a Text row and a single sure button.</summary>
    public static void OpenCommonAlert(uint textId, Action onSure) => ClientSeams.netCommonAlert.Get()?.Invoke(textId, onSure);

    /// <summary>Leaves a running dungeon run, if any, by the player's own choice (the run subsystem plugs it).</summary>
    public static void EndLevel()
    {
        CDebug.Log("[Net] end level");
        ClientSeams.netEndLevel.Get()?.Invoke();
    }

    // ---- What the wiring plugs: the view registry of the UI. ----

    public static void OpenThroughViewRegistry(string id)
    {
        if (GameCoreCtrl.instance != null) GameUI.instance.Open(id, null);
        else CDebug.LogError("[Net] cannot open view " + id + ": the UI is not running");
    }

    public static void CloseThroughViewRegistry(string id)
    {
        if (GameCoreCtrl.instance != null) GameUI.instance.Close(id);
    }

    public static void OpenCommonAlertThroughUI(uint textId, Action onSure)
    {
        if (GameCoreCtrl.instance == null)
        {
            CDebug.LogError("[Net] cannot open the common alert " + textId + ": the UI is not running");
            return;
        }

        Corvane.UI.AlertDataCenter.instance.openCommonAlert(ExcelDataManager.instance.GetText(textId), () => onSure(), null, null);
    }
}
