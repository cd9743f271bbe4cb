using Corvane.GameWorld;
using Corvane.Equipment;
using Corvane.Growth;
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
        RegisterViews();
        PlugSeams();
        WireRun();
        WireActions();
        WireWorldImage();
        WireFights();
    }

    // Each feature folder's rows of the view registry.
    private static void RegisterViews()
    {
        GameUIDefine.Add(LobbyViews.rows);
        GameUIDefine.Add(RunViews.rows);
        GameUIDefine.Add(RunBuildViews.rows);
        GameUIDefine.Add(GrowthViews.rows);
        GameUIDefine.Add(EquipmentViews.rows);
    }

    // The actors' records and trees: the run's kinds and level, the skill bar's dash button dashes
    // the lead, and the trees' projectiles fly from the projectile manager's pool.
    private static void WireActions()
    {
        WorldSeams.Touch();
        WorldSeams.flyingObjs.Set(new FlyingObjLauncher());
        WorldSeams.level.Set(new LevelSource());
        WorldSeams.actorRecords.Set(static (kind, heroId) => kind switch
        {
            ActorType.Player => new PlayerData(heroId),
            ActorType.Monster => new MonsterData(),
            ActorType.Lead => new LeadData(heroId),
            _ => null,
        });
        WorldSeams.actorViews.Set(static (kind, go) => kind switch
        {
            ActorType.Monster => go.AddComponent<MonsterObj>(),
            ActorType.Lead => go.AddComponent<LeadObj>(),
            _ => null,
        });
        RunBuildSeams.flash.Set(static () => (ActorDataCenter.instance.leadData as LeadData)?.Flash());
    }

    // The camera image, the dormant world managers and navigation: what the client borrows of them.
    private static void WireWorldImage()
    {
        ClientSeams.captureRenderTextures.Set(RenderTextureMgr.instance);
    }

    // What the fights show: skill effects from start-up on.
    private static void WireFights()
    {
        ClientSeams.skillPerformanceWakeUp.Set(static () => SkillPerformance.instance.Register());
    }

    // What the run reaches outside its folder.
    private static void WireRun()
    {
        RunSeams.Touch();
        RunSeams.world.Set(new RunWorld());
        RunSeams.toLobby.Set(static () => DailyBoxDataCenter.instance.ReqGetDailyBoxInfo());
        RunSeams.clearResume.Set(static () => LoginDataCenter.instance.SetHadSelLastScene(false));
        // Without the level manager no run was ever entered, so there is none to end.
        ClientSeams.netEndLevel.Set(static () =>
        {
            if (LevelMgr.hasInstance) LevelMgr.instance.EndLevel(LevelLeaveReason.Self);
        });
    }

    /// <summary>Points this run's server list elsewhere (the developer run's own server); nothing is stored.</summary>
    public static void UseServerRows(Func<IEnumerable<ReZovodiza.ServerChoiceAndroid>?> rows) => ClientSeams.serverRows.Set(rows);

    // Every seam of ClientSeams that something exists for. Still open, until their subsystems
    // arrive: the update module's transport and tips.
    private static void PlugSeams()
    {
        ClientSeams.consoleWakeUp.Set(static () => ConsoleMgr.instance.WakeUp());
        ClientSeams.profilerWakeUp.Set(static () => ProfilerMgr.instance.enable = true);

        ClientSeams.hotResNetworkAvailable.Set(NetworkManagerTemp.IsNetworkAvailable);

        ClientSeams.uiAudio.Set(UIAudio.PlayThroughAudioMgr);
        ClientSeams.rawImageServices.Set(UIRawImageManagers.instance);
        ClientSeams.rawImageEffects.Set(FxMgr.rawImageSource);
        ClientSeams.shootTextActorType.Set(static actor => actor is ActorData d ? (int)d.actorType : 0);
        ClientSeams.shootTextCoinActor.Set(static pos => new ActorData { position = pos });
        ClientSeams.enhanceTipRefreshLobby.Set(static () => DailyBoxDataCenter.instance.ReqGetDailyBoxInfo());

        ClientSeams.netOpenView.Set(NetViews.OpenThroughViewRegistry);
        ClientSeams.netCloseView.Set(NetViews.CloseThroughViewRegistry);
        ClientSeams.netCommonAlert.Set(NetViews.OpenCommonAlertThroughUI);
        ClientSeams.netReachability.Set(NetServices.DeviceReachability);
        ClientSeams.netSession.Set(static () => LoginDataCenter.instance.GetSession());
        ClientSeams.netOpResDownState.Set(static start => OpResLoadManager.Instance.SetOpResDownState(start));
        ClientSeams.serverRows.Set(NetworkServerCenter.TableRows);

        // Between the lobby and the run: the treasure tip, the resume flag, what a logout resets of the run.
        LobbySeams.openEquipTip.Set(static id => EquipDataCenter.instance.OpenEquipTip(id));
        RunBuildSeams.hadSelLastScene.Set(static () => LoginDataCenter.instance.GetHadSelLastScene());
        LobbySeams.runAccountReset.Set(static () =>
        {
            if (LevelDataCenter.hasInstance) LevelDataCenter.instance.ResetForLogout();
        });
    }
}
