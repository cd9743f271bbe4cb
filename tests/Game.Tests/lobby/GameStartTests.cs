/*
 * Checks client start-up on the packaged resources, then the first two panels and the bulk view
 * clean-up on a small UI scene. GameStartTests loads the whole client scene in its constructor,
 * steps frames until the tables are in, and reads the state of GamePlayCtrl, the loading bar and
 * the view registry. GameBeginTests starts from the login fixture instead and replaces or writes
 * panels itself. Both work on process-wide singletons such as GameUI.instance and
 * UIPanelManager.instance, so the set-up order inside a test matters: resources and tables first,
 * then the run data, then the opening of views.
 */
using Engine.Platform;

namespace Corvane.Tests.Lobby;

/// <summary>From start-up to the login screen on the packaged resources.</summary>
public class GameStartTests : ClientTest
{
    /// <summary>
    /// Maps a panel id to the class name expected for it. An id that is registered but absent here
    /// is expected to be a PlaceholderView, so giving a view its real class means adding its row.
    /// The names are compared letter by letter with the type's own name, which is why spellings
    /// such as "GeneRoomVIew" and "SecrectBookView" must stay as the classes have them.
    /// </summary>
    private static readonly Dictionary<string, string> s_Built = new()
    {
        ["loginview"] = "LoginView", ["server_select"] = "ServerSelect", ["shoot_text"] = "ShootTextView",
        ["commonalert"] = "CommonAlert", ["goodtip"] = "GoodTip", ["system_text"] = "SystemText",
        ["networkgm"] = "NetWorkGM", ["reconnectview"] = "ReconnectView", ["common_tip_view"] = "CommonTip",
        ["enhance_tip_view"] = "EnhanceTipView", ["app_update_alert"] = "AppUpdateAlert",
        ["out_main_view"] = "OutMainView", ["reward_tip_view"] = "RewardTipView", ["daily_box_view"] = "DailyBoxView",
        ["account_view"] = "AccountLvlView", ["out_task_view"] = "OutTaskView", ["task_tip_view"] = "TaskTipView",
        ["outside_setting_view"] = "OutsideSettingView", ["outside_lottery_view"] = "OutsideLotteryView",
        ["lottery_pool_view"] = "LotteryPoolView",
        ["shop_view"] = "ShopView", ["shop_gift_view"] = "ShopGift", ["shop_tip"] = "ShopTip", ["shop_more_tip"] = "ShopMoreTip",
        ["shop_gift_tip"] = "ShopGiftTip", ["shop_lv_view"] = "ShopLv", ["hero_view"] = "HeroView", ["hero_active"] = "HeroActive",
        ["hero_prof"] = "HeroProf", ["hero_prof_tip"] = "HeroProfTip", ["hero_reward"] = "HeroReward", ["hero_reward_tip"] = "HeroRewardTip",
        ["sel_dup_view"] = "SelDupView", ["sel_dup_tip_view"] = "SelDupTipView", ["hero_sel_view"] = "HeroSelectView",
        ["hero_type_tip"] = "HeroTypeTipView", ["hero_talent_tip"] = "HeroTalentTipView", ["blackview"] = "UIBlackView",
        ["player_blood"] = "PlayerHpView", ["gold_blood"] = "GoldHpView", ["wild_blood"] = "WildHpView",
        ["boss_blood"] = "BossHpView", ["common_blood"] = "CommonHpView", ["drop_item_pnl"] = "DropItemView", ["joystick_view"] = "JoystickView",
        ["beginner"] = "BeginnerView", ["guide_view"] = "GuideView",
        ["beginner_tip"] = "BeginnerTip", ["inside_help_view"] = "InsideHelpView", ["wiki_skill_view"] = "WikiSkillView",
        ["wiki_treasure_view"] = "WikiTreasureView", ["rank_diff_view"] = "RankDiffView",
        ["skill_select_view"] = "SelSkillView", ["skill_change_alert"] = "SkillChangeAlert", ["main_skill_view"] = "MainSkillView",
        ["attr_anim_view"] = "AttrAnimView", ["attr_show_view"] = "AttrShowView", ["attr_tip_view"] = "AttrShowTipView",
        ["secret_book_view"] = "SecrectBookView", ["secrect_book_tip_view"] = "SecrectBookTipView", ["genel_view"] = "GenelView",
        ["treasure_view"] = "TreasureCollectView", ["treasure_show_view"] = "TreasureShowView", ["boss_armor"] = "BossArmorView",
        ["gold_room_view"] = "GoldRoomView", ["gene_room_view"] = "GeneRoomVIew", ["ice_fire_room_view"] = "IceFireRoomView", ["sel_dimension_view"] = "SelDimensionView",
        ["dimension_main_view"] = "DimensionMainView", ["dupend"] = "DupEndView", ["dimension_end"] = "DimensionEndView",
        ["level_main_view"] = "LevelMainView", ["inside_setting_view"] = "InsideSettingView", ["pause_view"] = "PauseView",
        ["confirm_tip_view"] = "ConfirmTipView", ["die_select_view"] = "DieSelectView", ["boss_coming_view"] = "BossComingView",
        ["buff_tip_view"] = "BuffTipView", ["snare_pnl"] = "SnareView", ["god_hood"] = "GodHoodView",
        ["archive_equipment"] = "ArchiveEquipmentView", ["identify_equipment"] = "IdentifyEquipView", ["identify_selmaterial"] = "IdentifySelMaterial",
        ["resolve_equipment"] = "ResolveEquipment", ["archive_equip_tip"] = "ArchiveEquipTip", ["carryon_equipment"] = "CarrayOnEquip",
        ["archive_attr_view"] = "ArchiveAttrView",
        ["skilltip"] = "SkillTip", ["skillspecies"] = "SkillSpecies", ["new_skillview"] = "NewSkillView",
        ["skill_species_view"] = "SkillSpeciesView", ["skillstrengthen"] = "SkillStrengthen", ["skillresolvehorizontal"] = "SkillResolveHorizontal",
        ["skillviewhorizontal"] = "SkillViewHorizontal",
        ["equipviewhorizontal"] = "EquipViewHorizontal", ["equipchangehorizontal"] = "EquipChangeHorizontal",
        ["equipdevourhorizontal"] = "EquipDevourHorizontal", ["equiptip"] = "EquipTip", ["godsel"] = "GodSel", ["magicfrag"] = "MagicFragView",
    };

    /// <summary>
    /// Sets the resource root and the recording SDK before the scene loads, so that the scene's
    /// objects find both in place from their first use.
    /// </summary>
    public GameStartTests()
    {
        Engine.ResourceFolder.root = Corvane.Host.HostPaths.DefaultResources();
        PlatformServices.gameSdk = new RecordingGameSdk();
        Corvane.Host.ClientScene.Load();
        // The world's effect manager does not exist yet; the login screen's background asks it for an effect.
        ClientSeams.rawImageEffects.Set(new LoginDriver.RecordingEffects());
    }

    /// <summary>
    /// Readiness is read on the very frame on which the last table arrives, so a controller that
    /// became ready one frame later would fail here.
    /// </summary>
    [Fact]
    public void GamePlayCtrl_is_ready_on_the_table_callback_s_frame_and_the_loading_bar_stays_hidden()
    {
        // The index reaches the number of table definitions once the whole list has been worked
        // through. No frame is stepped between this wait and the asserts below it.
        frames.StepUntil(() => ExcelDataManager.instance.infoListIndex >= ExcelProtoDefine.instance.GetAllList().Count, 200);
        var ctrl = GamePlayCtrl.instance!;
        Assert.True(ctrl.ready);
        Assert.Equal(1f, ctrl.initProgress);
        Assert.False(Loading.instance!.visual!.activeSelf);

        // Waits for both opening panels and then runs ten more frames, so that a loading bar
        // switched on late, while the panels come up, is caught too.
        frames.StepUntil(() => UiDriver.IsShown("loginview") && UiDriver.IsShown("system_text"), 30);
        frames.Step(10);
        Assert.False(Loading.instance.visual.activeSelf);
        // Uses the list without the errors that belong to the test seams, while exceptions are
        // checked in full on the next line.
        Assert.Empty(log.errorsBesideSeams);
        Assert.Empty(log.exceptions);
    }

    /// <summary>
    /// Compares the registry with s_Built and opens what it holds, so a changed registration shows
    /// up as a wrong count, a wrong class or a panel that was refused.
    /// </summary>
    [Fact]
    public void The_registry_holds_the_100_views_each_id_reaching_its_row_s_class()
    {
        frames.StepUntil(() => GamePlayCtrl.instance is { ready: true }, 200);
        var views = GameUI.instance.views;
        // The count guards what the loop cannot see: a view missing from the registry would not be
        // visited there at all.
        Assert.Equal(100, views.Count);
        // This id is defined as a constant but must stay out of the registry.
        Assert.DoesNotContain(GameUIDefine.kRankLiverView, views.Keys);
        // The run's HUD opens only inside a run.
        Corvane.Run.LevelDataCenter.instance.Init(new ReZovodiza.DupConfig { Id = 1, Type = 1 }, null, 1);
        foreach (var (id, view) in views)
        {
            // An id without a row in s_Built falls back to PlaceholderView, so a view that gains a
            // real class fails here until its row is added.
            Assert.Equal(s_Built.GetValueOrDefault(id, nameof(PlaceholderView)), view.GetType().Name);
            GameUI.instance.Open(id, null);
            // No frame runs after Open, so this does not wait for the panel to load. It proves
            // that the manager has taken the request and holds a status other than Destroyed for
            // the id.
            Assert.NotEqual(EnumPanelStatus.Destroyed, UIPanelManager.instance.GetPanelStatus(id));
        }
    }
}

/// <summary>The game begin on a small UI scene.</summary>
public class GameBeginTests : LoginTest
{
    /// <summary>
    /// Stands in for a real view and writes its id to a list on Open. Two spies share one list,
    /// which turns the order of the opens into the order of the entries. Close does nothing because
    /// the test looks at opens alone.
    /// </summary>
    private sealed class Spy : IGameUIPanel
    {
        private readonly string m_Id;
        private readonly List<string> m_Opened;

        public Spy(string id, List<string> opened)
        {
            m_Id = id;
            m_Opened = opened;
        }

        public void Open() => m_Opened.Add(m_Id);

        public void Close()
        {
        }
    }

    /// <summary>
    /// Calls GameBegin directly and steps no frame, so both opens must happen within that call.
    /// </summary>
    [Fact]
    public void The_notice_panel_opens_before_the_login_screen_both_without_callback()
    {
        var opened = new List<string>();
        // Registering under the real ids puts the spies where GameBegin looks its views up, so no
        // panel has to be loaded.
        GameUI.instance.RegisterView("system_text", new Spy("system_text", opened));
        GameUI.instance.RegisterView("loginview", new Spy("loginview", opened));
        var go = new Engine.GameObject("GamePlayCtrl");
        // The object is made inactive before the component is attached, which keeps the test
        // centred on the explicit GameBegin call.
        go.SetActive(false);
        go.AddComponent<GamePlayCtrl>().GameBegin();
        // Compares the sequence, so a swapped order, a missing open and a repeated one would each
        // fail.
        Assert.Equal(new[] { "system_text", "loginview" }, opened);
        Assert.False(GameUI.instance.HasCallBack("system_text"));
        Assert.False(GameUI.instance.HasCallBack("loginview"));
        // The size of the clean-up list once GameBegin has returned; a view added to or taken from
        // that list changes this number.
        Assert.Equal(52, ViewAutoManager.instance.outList.Count);
    }

    /// <summary>
    /// Opens four panels beside the login screen and the notice, cleans up, and checks which ones
    /// go. The last part reopens the login screen to show that a destroyed panel can be built and
    /// bound afresh.
    /// </summary>
    [Fact]
    public void A_bulk_clean_up_closes_and_destroys_its_lists_and_leaves_the_others_loaded()
    {
        // The least a panel needs here is a Canvas and a UIPanel. Two of the four views get this
        // bare version, the other two their packaged panel.
        const string empty = """{ "name": "p", "components": [ { "type": "Canvas" }, { "type": "UIPanel" } ] }""";
        foreach (var id in new[] { "skilltip", "level_main_view" }) ui.WritePanel(id, empty);
        ui.UsePackagedPanels("goodtip", "reconnectview");
        login.LoadTables(LoginDriver.Servers(20000), LoginType(1, 1));
        login.ToLoginScreen();
        // The run's HUD opens only inside a run.
        Corvane.Run.LevelDataCenter.instance.Init(new ReZovodiza.DupConfig { Id = 1, Type = 1 }, null, 1);
        foreach (var id in new[] { "skilltip", "goodtip", "level_main_view", "reconnectview" }) ui.OpenAndWait(id);
        // Taken with the login screen open, so it includes that screen's update hook. The log is
        // emptied next, so that the later check covers the clean-up alone.
        var hooks = GameUI.instance.updateHookCount;
        log.Clear();

        ViewAutoManager.instance.CleanAllView();
        // Gives the clean-up two frames to take effect before the statuses are read.
        frames.Step(2);
        Assert.Equal(EnumPanelStatus.Destroyed, UIPanelManager.instance.GetPanelStatus("skilltip"));
        Assert.Equal(EnumPanelStatus.Destroyed, UIPanelManager.instance.GetPanelStatus("loginview"));
        // One hook fewer although two panels were destroyed. Opening the login screen again brings
        // the count back to its old value, so the hook that went was the login screen's.
        Assert.Equal(hooks - 1, GameUI.instance.updateHookCount);
        foreach (var id in new[] { "goodtip", "system_text", "reconnectview", "level_main_view" }) Assert.True(UiDriver.IsShown(id), id);
        Assert.Empty(log.errors);

        // The destroyed login screen loads a new panel, bound again.
        GameUI.instance.Open("loginview", null);
        frames.StepUntil(() => UiDriver.IsShown("loginview"), 10);
        sdk.CompleteToken(null);
        AssertState("9,14,15");
        // Back to the count from before the clean-up: the new panel has hooked once, with neither
        // a leftover hook nor a second one.
        Assert.Equal(hooks, GameUI.instance.updateHookCount);
    }
}
