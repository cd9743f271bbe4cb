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
        WireRun();
    }

    // The run's views in the registry, and what the run reaches outside its folder.
    private static void WireRun()
    {
        GameUIDefine.Bind(GameUIDefine.kSelDupView, static id => new SelDupView(id));
        GameUIDefine.Bind(GameUIDefine.kSelDupTipView, static id => new SelDupTipView(id));
        GameUIDefine.Bind(GameUIDefine.kHeroSelView, static id => new HeroSelectView(id));
        GameUIDefine.Bind(GameUIDefine.kHeroTypeTip, static id => new HeroTypeTipView(id));
        GameUIDefine.Bind(GameUIDefine.kHeroTalentTip, static id => new HeroTalentTipView(id));
        GameUIDefine.Bind(GameUIDefine.kBlackView, static id => new UIBlackView(id));

        RunSeams.Touch();
        RunSeams.toLobby.Set(static () => DailyBoxDataCenter.instance.ReqGetDailyBoxInfo());
        RunSeams.clearResume.Set(static () => LoginDataCenter.instance.SetHadSelLastScene(false));
        // Without the level manager no run was ever entered, so there is none to end.
        ClientSeams.netEndLevel.Set(static () =>
        {
            if (LevelMgr.hasInstance) LevelMgr.instance.EndLevel(LevelLeaveReason.Self);
        });
    }

    // Every seam of ClientSeams that something exists for. Still open, until their subsystems
    // arrive: the skill-effect presenter, the floating texts' actor types and coin actors, the
    // world's effects, and the update module's transport and tips.
    private static void PlugSeams()
    {
        ClientSeams.consoleWakeUp.Set(static () => ConsoleMgr.instance.WakeUp());
        ClientSeams.profilerWakeUp.Set(static () => ProfilerMgr.instance.enable = true);

        ClientSeams.hotResNetworkAvailable.Set(NetworkManagerTemp.IsNetworkAvailable);

        ClientSeams.uiAudio.Set(UIAudio.PlayThroughAudioMgr);
        ClientSeams.rawImageServices.Set(UIRawImageManagers.instance);
        ClientSeams.enhanceTipRefreshLobby.Set(static () => DailyBoxDataCenter.instance.ReqGetDailyBoxInfo());

        ClientSeams.netOpenView.Set(NetViews.OpenThroughViewRegistry);
        ClientSeams.netCloseView.Set(NetViews.CloseThroughViewRegistry);
        ClientSeams.netCommonAlert.Set(NetViews.OpenCommonAlertThroughUI);
        ClientSeams.netReachability.Set(NetServices.DeviceReachability);
        ClientSeams.netSession.Set(static () => LoginDataCenter.instance.GetSession());
        ClientSeams.netOpResDownState.Set(static start => OpResLoadManager.Instance.SetOpResDownState(start));
        ClientSeams.serverRows.Set(NetworkServerCenter.TableRows);

        AppUpdateAlert.forceSource = static () => LoginDataCenter.instance.force;
        GoodInfoHandle.openEquipTip = static id => EquipDataCenter.instance.OpenEquipTip(id);

        // What a logout resets of the per-account models.
        LoginDataCenter.AddAccountReset(static () => GoodInfoHandle.instance.Reset());
        LoginDataCenter.AddAccountReset(static () =>
        {
            if (AccountLvlDataCenter.hasInstance) AccountLvlDataCenter.instance.ResetForLogout();
            if (DailyBoxDataCenter.hasInstance) DailyBoxDataCenter.instance.dailyBoxData.Reset();
        });
    }
}
