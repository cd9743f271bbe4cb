namespace Corvane.Lobby;

/// <summary>
/// The panel id of every view, and the one place where ids are bound to view classes: constructing
/// it creates one view per id and registers it. Rows whose screens are not built yet get a
/// placeholder view that only opens and recycles its panel.
/// </summary>
public sealed class GameUIDefine
{
    public const string kLoginView = "loginview";
    public const string kServerSelect = "server_select";
    public const string kShootText = "shoot_text";
    public const string kGodSel = "godsel";
    public const string kEquipTip = "equiptip";
    public const string kGoldBlood = "gold_blood";
    public const string kGodHood = "god_hood";
    public const string kLevelMainView = "level_main_view";
    public const string kSkillStrengthen = "skillstrengthen";
    public const string kSkillSpecies = "skillspecies";
    public const string kSkillTip = "skilltip";
    public const string kDropItemView = "drop_item_pnl";
    public const string kCommonAlert = "commonalert";
    public const string kDupEnd = "dupend";
    public const string kGoodTip = "goodtip";
    public const string kHeroSelView = "hero_sel_view";
    public const string kHeroTypeTip = "hero_type_tip";
    public const string kHeroTalentTip = "hero_talent_tip";
    public const string kSystemText = "system_text";
    public const string kWildBloodView = "wild_blood";
    public const string kBossBloodView = "boss_blood";
    public const string kCommonBloodView = "common_blood";
    public const string kNetWorkGM = "networkgm";
    public const string kAccountLvlView = "account_view";
    public const string kOutMainView = "out_main_view";
    public const string kSelDupView = "sel_dup_view";
    public const string kEquipViewHorizontal = "equipviewhorizontal";
    public const string kEquipChangeHorizontal = "equipchangehorizontal";
    public const string kEquipDevourHorizontal = "equipdevourhorizontal";
    public const string kRewardTipView = "reward_tip_view";
    public const string kSelDupTipView = "sel_dup_tip_view";
    public const string kSkillViewHorizontal = "skillviewhorizontal";
    public const string kSkillResolHorizontal = "skillresolvehorizontal";
    public const string kSecretBookView = "secret_book_view";
    public const string kMagicFragView = "magicfrag";
    public const string kSecretBookTipView = "secrect_book_tip_view";
    public const string kHeroView = "hero_view";
    public const string kAttrShowView = "attr_show_view";
    public const string kHeroReward = "hero_reward";
    public const string kHeroProf = "hero_prof";
    public const string kHeroActive = "hero_active";
    public const string kHeroProfTip = "hero_prof_tip";
    public const string kHeroRewardTip = "hero_reward_tip";
    public const string kAttrTipView = "attr_tip_view";
    public const string kBlackView = "blackview";
    public const string kBossArmor = "boss_armor";
    public const string kPlayerBlood = "player_blood";
    public const string kGenelView = "genel_view";
    public const string kShopView = "shop_view";
    public const string kShopGift = "shop_gift_view";
    public const string kShopTip = "shop_tip";
    public const string kShopMoreTip = "shop_more_tip";
    public const string kShopGiftTip = "shop_gift_tip";
    public const string kShopLv = "shop_lv_view";
    public const string kInsideSettingView = "inside_setting_view";
    public const string kConfirmTipView = "confirm_tip_view";
    public const string kInsideHelpView = "inside_help_view";
    public const string kAttrAnimView = "attr_anim_view";
    public const string kTreasureCollectView = "treasure_view";
    public const string kTreasureShowView = "treasure_show_view";
    public const string kOutTaskView = "out_task_view";
    public const string kReconnectView = "reconnectview";
    public const string kPauseView = "pause_view";
    public const string kBeginner = "beginner";
    public const string kGuideView = "guide_view";
    public const string kBeginnerTip = "beginner_tip";
    public const string kTaskTipView = "task_tip_view";
    public const string kArchiveEquipView = "archive_equipment";
    public const string kIdentifyEquipView = "identify_equipment";
    public const string kIdentifySelMaterial = "identify_selmaterial";
    public const string kResolveEquipment = "resolve_equipment";
    public const string kArchiveEquipTip = "archive_equip_tip";
    public const string kCarryOnEquip = "carryon_equipment";
    public const string kArchiveAttrView = "archive_attr_view";
    public const string kBuffTipView = "buff_tip_view";
    public const string kSelDimensionView = "sel_dimension_view";
    public const string kDimensionMainView = "dimension_main_view";
    public const string kDimensionEndView = "dimension_end";
    public const string kSnareView = "snare_pnl";
    public const string kJoystickView = "joystick_view";
    public const string kDailyBoxView = "daily_box_view";
    public const string kDieSelectView = "die_select_view";
    public const string kBossComingView = "boss_coming_view";
    public const string kCommonTip = "common_tip_view";
    public const string kWikiSkillView = "wiki_skill_view";
    public const string kWikiTreasureView = "wiki_treasure_view";
    public const string kEnhanceTipView = "enhance_tip_view";
    public const string kGoldRoomView = "gold_room_view";
    public const string kIceFireRoomView = "ice_fire_room_view";
    public const string kGeneRoomView = "gene_room_view";
    public const string kNewSkillView = "new_skillview";
    public const string kSelSkillView = "skill_select_view";
    public const string kSkillChangeAlert = "skill_change_alert";
    public const string kOutsideSettingView = "outside_setting_view";
    public const string kAppUpdateAlert = "app_update_alert";
    public const string kOutsideLotteryView = "outside_lottery_view";
    public const string kLotteryPoolView = "lottery_pool_view";
    public const string kRankDiffView = "rank_diff_view";
    public const string kSkillSpeciesView = "skill_species_view";
    public const string kMainSkillView = "main_skill_view";

    /// <summary>Has no view and is opened nowhere.</summary>
    public const string kRankLiverView = "rank_liver_view";

    /// <summary>Every registered row, in registration order.</summary>
    internal static readonly (string id, Func<string, IGameUIPanel> create)[] s_Rows =
    {
        (kLoginView, static id => new LoginView(id)),
        (kServerSelect, static id => new ServerSelect(id)),
        (kShootText, static id => new ShootTextView(id)),
        (kGodSel, static id => new PlaceholderView(id)), // GodSel
        (kEquipTip, static id => new PlaceholderView(id)), // EquipTip
        (kGoldBlood, static id => new PlaceholderView(id)), // GoldHpView
        (kGodHood, static id => new PlaceholderView(id)), // GodHoodView
        (kLevelMainView, static id => new PlaceholderView(id)), // LevelMainView
        (kSkillStrengthen, static id => new PlaceholderView(id)), // SkillStrengthen
        (kSkillSpecies, static id => new PlaceholderView(id)), // SkillSpecies
        (kSkillTip, static id => new PlaceholderView(id)), // SkillTip
        (kDropItemView, static id => new PlaceholderView(id)), // DropItemView
        (kCommonAlert, static id => new CommonAlert(id)),
        (kDupEnd, static id => new PlaceholderView(id)), // DupEndView
        (kGoodTip, static id => new GoodTip(id)),
        (kHeroSelView, static id => new PlaceholderView(id)), // HeroSelectView
        (kHeroTypeTip, static id => new PlaceholderView(id)), // HeroTypeTipView
        (kHeroTalentTip, static id => new PlaceholderView(id)), // HeroTalentTipView
        (kSystemText, static id => new SystemText(id)),
        (kWildBloodView, static id => new PlaceholderView(id)), // WildHpView
        (kBossBloodView, static id => new PlaceholderView(id)), // BossHpView
        (kCommonBloodView, static id => new PlaceholderView(id)), // CommonHpView
        (kNetWorkGM, static id => new NetWorkGM(id)),
        (kAccountLvlView, static id => new AccountLvlView(id)),
        (kOutMainView, static id => new OutMainView(id)),
        (kSelDupView, static id => new PlaceholderView(id)), // SelDupView
        (kEquipViewHorizontal, static id => new PlaceholderView(id)), // EquipViewHorizontal
        (kEquipChangeHorizontal, static id => new PlaceholderView(id)), // EquipChangeHorizontal
        (kEquipDevourHorizontal, static id => new PlaceholderView(id)), // EquipDevourHorizontal
        (kRewardTipView, static id => new RewardTipView(id)),
        (kSelDupTipView, static id => new PlaceholderView(id)), // SelDupTipView
        (kSkillViewHorizontal, static id => new PlaceholderView(id)), // SkillViewHorizontal
        (kSkillResolHorizontal, static id => new PlaceholderView(id)), // SkillResolveHorizontal
        (kSecretBookView, static id => new SecrectBookView(id)),
        (kMagicFragView, static id => new PlaceholderView(id)), // MagicFragView
        (kSecretBookTipView, static id => new SecrectBookTipView(id)),
        (kHeroView, static id => new PlaceholderView(id)), // HeroView
        (kAttrShowView, static id => new PlaceholderView(id)), // AttrShowView
        (kHeroReward, static id => new PlaceholderView(id)), // HeroReward
        (kHeroProf, static id => new PlaceholderView(id)), // HeroProf
        (kHeroActive, static id => new PlaceholderView(id)), // HeroActive
        (kHeroProfTip, static id => new PlaceholderView(id)), // HeroProfTip
        (kHeroRewardTip, static id => new PlaceholderView(id)), // HeroRewardTip
        (kAttrTipView, static id => new PlaceholderView(id)), // AttrShowTipView
        (kBlackView, static id => new PlaceholderView(id)), // UIBlackView
        (kBossArmor, static id => new BossArmorView(id)),
        (kPlayerBlood, static id => new PlaceholderView(id)), // PlayerHpView
        (kGenelView, static id => new GenelView(id)),
        (kShopView, static id => new PlaceholderView(id)), // ShopView
        (kShopGift, static id => new PlaceholderView(id)), // ShopGift
        (kShopTip, static id => new PlaceholderView(id)), // ShopTip
        (kShopMoreTip, static id => new PlaceholderView(id)), // ShopMoreTip
        (kShopGiftTip, static id => new PlaceholderView(id)), // ShopGiftTip
        (kShopLv, static id => new PlaceholderView(id)), // ShopLv
        (kInsideSettingView, static id => new PlaceholderView(id)), // InsideSettingView
        (kConfirmTipView, static id => new PlaceholderView(id)), // ConfirmTipView
        (kInsideHelpView, static id => new InsideHelpView(id)),
        (kAttrAnimView, static id => new PlaceholderView(id)), // AttrAnimView
        (kTreasureCollectView, static id => new TreasureCollectView(id)),
        (kTreasureShowView, static id => new TreasureShowView(id)),
        (kOutTaskView, static id => new OutTaskView(id)),
        (kReconnectView, static id => new ReconnectView(id)),
        (kPauseView, static id => new PlaceholderView(id)), // PauseView
        (kBeginner, static id => new BeginnerView(id)),
        (kGuideView, static id => new GuideView(id)),
        (kBeginnerTip, static id => new BeginnerTip(id)),
        (kTaskTipView, static id => new TaskTipView(id)),
        (kArchiveEquipView, static id => new PlaceholderView(id)), // ArchiveEquipmentView
        (kIdentifyEquipView, static id => new PlaceholderView(id)), // IdentifyEquipView
        (kIdentifySelMaterial, static id => new PlaceholderView(id)), // IdentifySelMaterial
        (kResolveEquipment, static id => new PlaceholderView(id)), // ResolveEquipment
        (kArchiveEquipTip, static id => new PlaceholderView(id)), // ArchiveEquipTip
        (kCarryOnEquip, static id => new PlaceholderView(id)), // CarrayOnEquip
        (kArchiveAttrView, static id => new PlaceholderView(id)), // ArchiveAttrView
        (kBuffTipView, static id => new PlaceholderView(id)), // BuffTipView
        (kSelDimensionView, static id => new PlaceholderView(id)), // SelDimensionView
        (kDimensionMainView, static id => new PlaceholderView(id)), // DimensionMainView
        (kDimensionEndView, static id => new PlaceholderView(id)), // DimensionEndView
        (kSnareView, static id => new PlaceholderView(id)), // SnareView
        (kJoystickView, static id => new PlaceholderView(id)), // JoystickView
        (kDailyBoxView, static id => new DailyBoxView(id)),
        (kDieSelectView, static id => new PlaceholderView(id)), // DieSelectView
        (kBossComingView, static id => new PlaceholderView(id)), // BossComingView
        (kCommonTip, static id => new CommonTip(id)),
        (kWikiSkillView, static id => new WikiSkillView(id)),
        (kWikiTreasureView, static id => new WikiTreasureView(id)),
        (kEnhanceTipView, static id => new EnhanceTipView(id)),
        (kGoldRoomView, static id => new PlaceholderView(id)), // GoldRoomView
        (kIceFireRoomView, static id => new PlaceholderView(id)), // IceFireRoomView
        (kGeneRoomView, static id => new PlaceholderView(id)), // GeneRoomVIew
        (kNewSkillView, static id => new PlaceholderView(id)), // NewSkillView
        (kSelSkillView, static id => new PlaceholderView(id)), // SelSkillView
        (kSkillChangeAlert, static id => new PlaceholderView(id)), // SkillChangeAlert
        (kOutsideSettingView, static id => new OutsideSettingView(id)),
        (kAppUpdateAlert, static id => new AppUpdateAlert(id)),
        (kOutsideLotteryView, static id => new OutsideLotteryView(id)),
        (kLotteryPoolView, static id => new LotteryPoolView(id)),
        (kRankDiffView, static id => new RankDiffView(id)),
        (kSkillSpeciesView, static id => new PlaceholderView(id)), // SkillSpeciesView
        (kMainSkillView, static id => new PlaceholderView(id)), // MainSkillView
    };

    // Views of the other feature folders, bound to their rows by the wiring.
    private static readonly Dictionary<string, Func<string, IGameUIPanel>> s_Bound = new(StringComparer.Ordinal);

    static GameUIDefine()
    {
        ClientStatics.Register(static () => s_Bound.Clear());
    }

    public GameUIDefine() => RegisterView();

    /// <summary>Binds a row to the view class of another feature folder (the wiring does).</summary>
    public static void Bind(string id, Func<string, IGameUIPanel> create)
    {
        if (Array.FindIndex(s_Rows, r => r.id == id) < 0)
        {
            CDebug.LogError("[UI] GameUIDefine has no row " + id + "; view not bound");
            return;
        }

        s_Bound[id] = create;
    }

    public void RegisterView()
    {
        var ui = GameUI.instance;
        foreach (var (id, create) in s_Rows) ui.RegisterView(id, (s_Bound.GetValueOrDefault(id) ?? create)(id));
    }
}
