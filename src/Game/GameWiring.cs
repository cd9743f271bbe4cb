using Corvane.GameWorld;
using Corvane.Lobby;
using Corvane.Run;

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
        WorldComponents.RegisterAll();
        ActorObjMgr.viewFactory = static (kind, go) => kind switch
        {
            ActorType.Monster => go.AddComponent<MonsterObj>(),
            ActorType.Lead => go.AddComponent<LeadObj>(),
            _ => null,
        };
        PlugSeams();
    }

    // Every seam of ClientSeams that something exists for. Still open, until their subsystems
    // arrive: the skill-effect presenter, the run's end, the login session, the floating texts'
    // lobby refresh, and the update module's transport and tips.
    private static void PlugSeams()
    {
        ClientSeams.consoleWakeUp.Set(static () => ConsoleMgr.instance.WakeUp());
        ClientSeams.profilerWakeUp.Set(static () => ProfilerMgr.instance.enable = true);

        ClientSeams.hotResNetworkAvailable.Set(NetworkManagerTemp.IsNetworkAvailable);

        ClientSeams.uiAudio.Set(UIAudio.PlayThroughAudioMgr);
        ClientSeams.rawImageServices.Set(UIRawImageManagers.instance);
        ClientSeams.rawImageEffects.Set(FxMgr.rawImageSource);
        ClientSeams.shootTextActorType.Set(static actor => actor is ActorData d ? (int)d.actorType : 0);

        ClientSeams.netOpenView.Set(NetViews.OpenThroughViewRegistry);
        ClientSeams.netCloseView.Set(NetViews.CloseThroughViewRegistry);
        ClientSeams.netCommonAlert.Set(NetViews.OpenCommonAlertThroughUI);
        ClientSeams.netReachability.Set(NetServices.LocalNetwork);
        ClientSeams.netOpResDownState.Set(static start => OpResLoadManager.Instance.SetOpResDownState(start));
        ClientSeams.serverRows.Set(NetworkServerCenter.TableRows);
    }
}
