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
        UseViews();
        PlugSeams();
    }

    // The screens of the other feature folders, in place of their rows' placeholders.
    private static void UseViews()
    {
        // The in-run skill model exists from registration on, so offers that come early are kept.
        GameUIDefine.UseView(GameUIDefine.kSelSkillView, static id =>
        {
            _ = NewSkillViewDataCenter.instance;
            return new SelSkillView(id);
        });
        GameUIDefine.UseView(GameUIDefine.kSkillChangeAlert, static id => new SkillChangeAlert(id));
        GameUIDefine.UseView(GameUIDefine.kMainSkillView, static id => new MainSkillView(id));
        GameUIDefine.UseView(GameUIDefine.kAttrAnimView, static id => new AttrAnimView(id));
        GameUIDefine.UseView(GameUIDefine.kAttrShowView, static id => new AttrShowView(id));
        GameUIDefine.UseView(GameUIDefine.kAttrTipView, static id => new AttrShowTipView(id));
    }

    /// <summary>Points this run's server list elsewhere (the developer run's own server); nothing is stored.</summary>
    public static void UseServerRows(Func<IEnumerable<ReZovodiza.ServerChoiceAndroid>?> rows) => ClientSeams.serverRows.Set(rows);

    // Every seam of ClientSeams that something exists for. Still open, until their subsystems
    // arrive: the skill-effect presenter, the run's end, and the update module's transport and tips.
    private static void PlugSeams()
    {
        ClientSeams.consoleWakeUp.Set(static () => ConsoleMgr.instance.WakeUp());
        ClientSeams.profilerWakeUp.Set(static () => ProfilerMgr.instance.enable = true);

        ClientSeams.hotResNetworkAvailable.Set(NetworkManagerTemp.IsNetworkAvailable);

        ClientSeams.uiAudio.Set(UIAudio.PlayThroughAudioMgr);
        ClientSeams.rawImageServices.Set(UIRawImageManagers.instance);
        ClientSeams.rawImageEffects.Set(FxMgr.rawImageSource);
        ClientSeams.shootTextActorType.Set(static actor => actor is ActorData d ? (int)d.actorType : 0);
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
        NewSkillViewDataCenter.hadSelLastScene = static () => LoginDataCenter.instance.GetHadSelLastScene();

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
