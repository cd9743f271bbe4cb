using Corvane.Growth;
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
        BindViews();
    }

    // The growth folder's screens behind their rows of the view registry.
    private static void BindViews()
    {
        GameUIDefine.Bind(GameUIDefine.kShopView, static id => new ShopView(id));
        GameUIDefine.Bind(GameUIDefine.kShopGift, static id => new ShopGift(id));
        GameUIDefine.Bind(GameUIDefine.kShopTip, static id => new ShopTip(id));
        GameUIDefine.Bind(GameUIDefine.kShopMoreTip, static id => new ShopMoreTip(id));
        GameUIDefine.Bind(GameUIDefine.kShopGiftTip, static id => new ShopGiftTip(id));
        GameUIDefine.Bind(GameUIDefine.kShopLv, static id => new ShopLv(id));
        GameUIDefine.Bind(GameUIDefine.kHeroView, static id => new HeroView(id));
        GameUIDefine.Bind(GameUIDefine.kHeroActive, static id => new HeroActive(id));
        GameUIDefine.Bind(GameUIDefine.kHeroProf, static id => new HeroProf(id));
        GameUIDefine.Bind(GameUIDefine.kHeroProfTip, static id => new HeroProfTip(id));
        GameUIDefine.Bind(GameUIDefine.kHeroReward, static id => new HeroReward(id));
        GameUIDefine.Bind(GameUIDefine.kHeroRewardTip, static id => new HeroRewardTip(id));
    }

    /// <summary>Points this run's server list elsewhere (the developer run's own server); nothing is stored.</summary>
    public static void UseServerRows(Func<IEnumerable<ReZovodiza.ServerChoiceAndroid>?> rows) => ClientSeams.serverRows.Set(rows);

    // Every seam of ClientSeams that something exists for. Still open, until their subsystems
    // arrive: the skill-effect presenter, the run's end, the floating texts' actor types, the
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

        // Between the lobby's own models, and to the run's.
        AppUpdateAlert.forceSource = static () => LoginDataCenter.instance.force;
        GoodInfoHandle.openEquipTip = static id => EquipDataCenter.instance.OpenEquipTip(id);

        // The lobby's task button asks for the loop activities, whose reply opens the task page.
        OutMainView.reqGetActivityInfo = static () => OutTaskDataCenter.instance.ReqGetActivityInfo();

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
