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
        GameCoreCtrl.SetWakeUp(GameCoreCtrl.WakeUpStep.Console, static () => ConsoleMgr.instance.WakeUp());
        GameCoreCtrl.SetWakeUp(GameCoreCtrl.WakeUpStep.Profiler, static () => ProfilerMgr.instance.enable = true);

        // The lobby's task button asks for the loop activities, whose reply opens the task page.
        OutMainView.reqGetActivityInfo = static () => OutTaskDataCenter.instance.ReqGetActivityInfo();
    }
}
