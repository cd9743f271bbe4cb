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
        ActorObjMgr.viewFactory = static (kind, go) => kind switch
        {
            ActorType.Monster => go.AddComponent<MonsterObj>(),
            ActorType.Lead => go.AddComponent<LeadObj>(),
            _ => null,
        };
        UseViews();
        PlugSeams();
        BindViews();
        WireRun();
        WireRooms();
        WireActions();
        WireRunScreens();
        WireEquipment();
        WireSkillScreens();
        WireTreasures();
        WireWorldImage();
        WireFights();
    }

    // The special rooms' panels and the dimension road's screens.
    private static void WireRooms()
    {
        GameUIDefine.Bind(GameUIDefine.kGoldRoomView, static id => new GoldRoomView(id));
        GameUIDefine.Bind(GameUIDefine.kGeneRoomView, static id => new GeneRoomVIew(id));
        GameUIDefine.Bind(GameUIDefine.kIceFireRoomView, static id => new IceFireRoomView(id));
        GameUIDefine.Bind(GameUIDefine.kSelDimensionView, static id => new SelDimensionView(id));
        GameUIDefine.Bind(GameUIDefine.kDimensionMainView, static id => new DimensionMainView(id));
        GameUIDefine.Bind(GameUIDefine.kDupEnd, static id => new DupEndView(id));
        GameUIDefine.Bind(GameUIDefine.kDimensionEndView, static id => new DimensionEndView(id));
    }

    // The actors' trees: the joystick steers the lead, the skill bar's dash button dashes it, and
    // the trees' projectiles fly from the projectile manager's pool.
    private static void WireActions()
    {
        WorldSeams.Touch();
        WorldSeams.flyingObjs.Set(new FlyingObjLauncher());
        GameUIDefine.Bind(GameUIDefine.kJoystickView, static id => new JoystickView(id));
        MainSkillView.flash = static () => ActorDataCenter.instance.leadData?.Flash();
    }

    // The camera image, the dormant world managers and navigation: what the client borrows of them.
    private static void WireWorldImage()
    {
        ClientSeams.captureRenderTextures.Set(RenderTextureMgr.instance);
    }

    // The skill tips, the run's skill bag and species strip, and the skill bag screens.
    private static void WireSkillScreens()
    {
        GameUIDefine.Bind(GameUIDefine.kSkillTip, static id => new SkillTip(id));
        GameUIDefine.Bind(GameUIDefine.kSkillSpecies, static id => new SkillSpecies(id));
        GameUIDefine.Bind(GameUIDefine.kNewSkillView, static id => new NewSkillView(id));
        GameUIDefine.Bind(GameUIDefine.kSkillSpeciesView, static id => new SkillSpeciesView(id));
        GameUIDefine.Bind(GameUIDefine.kSkillStrengthen, static id => new SkillStrengthen(id));
        GameUIDefine.Bind(GameUIDefine.kSkillResolHorizontal, static id => new SkillResolveHorizontal(id));
        GameUIDefine.Bind(GameUIDefine.kSkillViewHorizontal, static id => new SkillViewHorizontal(id));
    }

    // The in-run treasure, god-device and fragment screens behind their rows of the view registry.
    private static void WireTreasures()
    {
        // The models exist from registration on, so the run's first bag, price-item and fragment pushes are kept.
        GameUIDefine.Bind(GameUIDefine.kEquipViewHorizontal, static id =>
        {
            _ = EquipDataCenter.instance;
            _ = GoodInfoHandle.instance;
            return new EquipViewHorizontal(id);
        });
        GameUIDefine.Bind(GameUIDefine.kEquipChangeHorizontal, static id => new EquipChangeHorizontal(id));
        GameUIDefine.Bind(GameUIDefine.kEquipDevourHorizontal, static id => new EquipDevourHorizontal(id));
        GameUIDefine.Bind(GameUIDefine.kEquipTip, static id => new EquipTip(id));
        GameUIDefine.Bind(GameUIDefine.kGodSel, static id => new GodSel(id));
        GameUIDefine.Bind(GameUIDefine.kMagicFragView, static id =>
        {
            _ = MagicFragDataCenter.instance;
            return new MagicFragView(id);
        });
    }

    // What the fights show: skill effects from start-up on, the drop labels' view.
    private static void WireFights()
    {
        ClientSeams.skillPerformanceWakeUp.Set(static () => SkillPerformance.instance.Register());
        GameUIDefine.Bind(GameUIDefine.kDropItemView, static id => new DropItemView(id));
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
        GameUIDefine.Bind(GameUIDefine.kPlayerBlood, static id => new PlayerHpView(id));
        GameUIDefine.Bind(GameUIDefine.kGoldBlood, static id => new GoldHpView(id));
        GameUIDefine.Bind(GameUIDefine.kWildBloodView, static id => new WildHpView(id));
        GameUIDefine.Bind(GameUIDefine.kBossBloodView, static id => new BossHpView(id));
        GameUIDefine.Bind(GameUIDefine.kCommonBloodView, static id => new CommonHpView(id));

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

    // The run's HUD, its menus, the boss warning, buff tip, snare and god-hood panels.
    private static void WireRunScreens()
    {
        GameUIDefine.Bind(GameUIDefine.kLevelMainView, static id => new LevelMainView(id));
        GameUIDefine.Bind(GameUIDefine.kInsideSettingView, static id => new InsideSettingView(id));
        GameUIDefine.Bind(GameUIDefine.kPauseView, static id => new PauseView(id));
        GameUIDefine.Bind(GameUIDefine.kConfirmTipView, static id => new ConfirmTipView(id));
        GameUIDefine.Bind(GameUIDefine.kDieSelectView, static id => new DieSelectView(id));
        GameUIDefine.Bind(GameUIDefine.kBossComingView, static id => new BossComingView(id));
        GameUIDefine.Bind(GameUIDefine.kBuffTipView, static id => new BuffTipView(id));
        GameUIDefine.Bind(GameUIDefine.kSnareView, static id => new SnareView(id));
        GameUIDefine.Bind(GameUIDefine.kGodHood, static id => new GodHoodView(id));
    }

    // The archive equipment pages, the tip, the picker and the attribute summary.
    private static void WireEquipment()
    {
        GameUIDefine.Bind(GameUIDefine.kArchiveEquipView, static id => new ArchiveEquipmentView(id));
        GameUIDefine.Bind(GameUIDefine.kIdentifyEquipView, static id => new IdentifyEquipView(id));
        GameUIDefine.Bind(GameUIDefine.kIdentifySelMaterial, static id => new IdentifySelMaterial(id));
        GameUIDefine.Bind(GameUIDefine.kResolveEquipment, static id => new ResolveEquipment(id));
        GameUIDefine.Bind(GameUIDefine.kArchiveEquipTip, static id => new ArchiveEquipTip(id));
        GameUIDefine.Bind(GameUIDefine.kCarryOnEquip, static id => new CarrayOnEquip(id));
        GameUIDefine.Bind(GameUIDefine.kArchiveAttrView, static id => new ArchiveAttrView(id));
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

    // The screens of the other feature folders, in place of their rows' placeholders.
    private static void UseViews()
    {
        // The in-run skill model exists from registration on, so offers that come early are kept.
        GameUIDefine.Bind(GameUIDefine.kSelSkillView, static id =>
        {
            _ = NewSkillViewDataCenter.instance;
            return new SelSkillView(id);
        });
        GameUIDefine.Bind(GameUIDefine.kSkillChangeAlert, static id => new SkillChangeAlert(id));
        GameUIDefine.Bind(GameUIDefine.kMainSkillView, static id => new MainSkillView(id));
        GameUIDefine.Bind(GameUIDefine.kAttrAnimView, static id => new AttrAnimView(id));
        GameUIDefine.Bind(GameUIDefine.kAttrShowView, static id => new AttrShowView(id));
        GameUIDefine.Bind(GameUIDefine.kAttrTipView, static id => new AttrShowTipView(id));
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
            if (RankListDataCenter.hasInstance) RankListDataCenter.instance.ResetForLogout();
            if (BeginnerDataCenter.hasInstance) BeginnerDataCenter.instance.ResetForLogout();
            if (OutTaskDataCenter.hasInstance) OutTaskDataCenter.instance.Clear();
            if (LevelDataCenter.hasInstance) LevelDataCenter.instance.ResetForLogout();
        });
    }

    /// <summary>The world's managers as the run asks for them.</summary>
    private sealed class RunWorld : IRunWorld
    {
        public void CreateLeadData(SprotoType.PActor role) => ActorDataCenter.instance.CreateNewActorData(role);
        public void ActiveObj(long uid) => ActorObjMgr.instance.ActiveObj((uint)uid);
        public void ClearAllExceptLead() => ActorDataCenter.instance.ClearAllExceptLead();
        public void MoveLeadToRoom(uint roomUid, Engine.Vector3 pos) => ActorDataCenter.instance.leadData?.TransformRoom(roomUid, pos);
        public bool IsLead(long uid) => ActorDataCenter.instance.GetActorData((uint)uid) is { isLead: true };
        public void PauseActors(bool pause) => ActorDataCenter.instance.Pause(pause);
        public void LoadScene(string sceneName, uint roomUid, Action? onLoaded, bool preload) => SceneMgr.instance.LoadScene(sceneName, roomUid, onLoaded, preload);
        public void ShowScene(uint roomUid) => SceneMgr.instance.ShowScene(roomUid);
        public void HideScene(uint roomUid) => SceneMgr.instance.HideScene(roomUid);
        public void SetTransferDoorState(uint roomUid, bool show) => SceneMgr.instance.SetTransferDoorState(roomUid, show);
        public void ClearDynamicObj() => SceneMgr.instance.ClearDynamicObj();

        public void StartRunPresentation()
        {
            SkillWarnMgr.instance.Init();
            SetPresentation(true);
        }

        public void StopRunPresentation() => SetPresentation(false);

        private static void SetPresentation(bool on)
        {
            MainCamera.instance?.SetActive(on);
            if (ProjectorShadow.instance is { } shadow) shadow.enabled = on;
        }

        public void ClearRun()
        {
            ActorDataCenter.instance.Clear();
            ActorObjMgr.instance.Clear();
            FxMgr.instance.CleanAllRecycledFx();
            SceneMgr.instance.ClearAll();
            SkillWarnMgr.instance.ClearAll();
            BloodMgr.instance.ClearAll();
        }

        public void CreateFxAtLead(uint fxId)
        {
            if (ActorDataCenter.instance.leadData is not { } lead) return;
            if (FxMgr.instance.CreateFx(fxId, null, null)?.gameObject is { } go) go.transform.position = lead.position;
        }

        public uint GetLeadCollectArea(uint roomUid) =>
            ActorDataCenter.instance.leadData is { } lead ? SceneMgr.instance.GetInsideCollectArea(roomUid, lead.position) : 0;

        public void SnareActivated(uint snareUid, bool success) => SceneMgr.instance.GetSnareObj(snareUid)?.TryActiveRsp(success);

        public void BloodPanelLoaded(BloodPanel kind, UIPanel pnl, Engine.GameObject root)
        {
            var bars = BloodMgr.instance;
            switch (kind)
            {
                case BloodPanel.Player: bars.InitPlayerBlood(pnl); break;
                case BloodPanel.Gold: bars.OnGoldPnlLoaded(pnl, root); break;
                case BloodPanel.Wild: bars.OnWildPnlLoaded(pnl, root); break;
                case BloodPanel.Boss: bars.OnBossPnlLoaded(pnl, root); break;
                default: bars.OnCommonLoaded(pnl, root); break;
            }
        }
    }
}
