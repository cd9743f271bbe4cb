using Corvane.Lobby;

namespace Corvane;

/// <summary>
/// The one place that connects the feature folders to the client: component registrations, views,
/// the client's forward seams and the start-up wake-ups.
/// </summary>
public static class GameWiring
{
    public static void Install()
    {
        ClientComponents.RegisterAll();
        LobbyComponents.RegisterAll();
        PlugSeams();
    }

    // Every seam of ClientSeams that something exists for. Still open, until their subsystems
    // arrive: the skill-effect presenter, the run's end, the login session, the floating texts'
    // actor types, the lobby refresh, the world's effects, and the update module's transport and tips.
    private static void PlugSeams()
    {
        ClientSeams.consoleWakeUp.Set(static () => ConsoleMgr.instance.WakeUp());
        ClientSeams.profilerWakeUp.Set(static () => ProfilerMgr.instance.enable = true);

        ClientSeams.hotResNetworkAvailable.Set(NetworkManagerTemp.IsNetworkAvailable);

        ClientSeams.uiAudio.Set(UIAudio.PlayThroughAudioMgr);
        ClientSeams.rawImageServices.Set(UIRawImageManagers.instance);

        ClientSeams.netOpenView.Set(NetViews.OpenThroughViewRegistry);
        ClientSeams.netCloseView.Set(NetViews.CloseThroughViewRegistry);
        ClientSeams.netCommonAlert.Set(NetViews.OpenCommonAlertThroughUI);
        ClientSeams.netReachability.Set(NetServices.LocalNetwork);
        ClientSeams.netOpResDownState.Set(static start => OpResLoadManager.Instance.SetOpResDownState(start));
        ClientSeams.serverRows.Set(NetworkServerCenter.TableRows);
    }
}
