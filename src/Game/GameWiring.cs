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

        // Seams the client reads of the lobby.
        NetServices.sessionSource = static () => LoginDataCenter.instance.GetSession();

        // What a logout resets of the per-account models.
        LoginDataCenter.AddAccountReset(static () => GoodInfoHandle.instance.Reset());
        LoginDataCenter.AddAccountReset(static () =>
        {
            if (AccountLvlDataCenter.hasInstance) AccountLvlDataCenter.instance.ResetForLogout();
            if (DailyBoxDataCenter.hasInstance) DailyBoxDataCenter.instance.dailyBoxData.Reset();
            if (OutTaskDataCenter.hasInstance) OutTaskDataCenter.instance.Clear();
        });
    }
}
