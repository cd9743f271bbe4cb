/*
 * Ties panel ids to the views that serve them. Feature folders first hand in rows of id and
 * factory through the static Add, which keeps them in one shared table. Constructing the class
 * then walks the id list, builds a view from the matching factory and hands it to GameUI. An id
 * without a factory gets a PlaceholderView, so GameUI receives a view for each listed id either
 * way. The order matters: rows added after construction have no effect until RegisterView runs
 * again.
 */
namespace Corvane.Lobby;

/// <summary>
/// The panel id of every view and the order of registration: constructing it creates one view per id,
/// through the rows each feature folder gives (its <c>&lt;Feature&gt;Views.rows</c>), and registers it.
/// </summary>
public sealed class GameUIDefine
{
    /// <summary>
    /// These strings are the keys that join three places: the list of registered ids, the rows of a
    /// feature folder and the calls that open a panel. A new view needs a constant here, an entry
    /// in s_Ids and a row passed to Add. Without the list entry Add rejects the row, and without
    /// the row a placeholder is registered.
    /// </summary>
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
    /// <summary>
    /// GoodInfoHandle has its own constant with the same text and opens the item tip through it, so
    /// the two values have to change together.
    /// </summary>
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
    /// <summary>
    /// Takes its value from GameUI, so the lobby has one id whichever of the two constants a caller
    /// uses.
    /// </summary>
    public const string kOutMainView = GameUI.kLobbyView;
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
    /// <summary>
    /// Ids are matched character by character, so a row or a caller has to use the value exactly as
    /// spelled here; using the constant avoids retyping it.
    /// </summary>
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

    /// <summary>Every registered id, in registration order.</summary>
    internal static readonly string[] s_Ids =
    {
        kLoginView, kServerSelect, kShootText, kGodSel, kEquipTip, kGoldBlood, kGodHood, kLevelMainView,
        kSkillStrengthen, kSkillSpecies, kSkillTip, kDropItemView, kCommonAlert, kDupEnd, kGoodTip,
        kHeroSelView, kHeroTypeTip, kHeroTalentTip, kSystemText, kWildBloodView, kBossBloodView,
        kCommonBloodView, kNetWorkGM, kAccountLvlView, kOutMainView, kSelDupView, kEquipViewHorizontal,
        kEquipChangeHorizontal, kEquipDevourHorizontal, kRewardTipView, kSelDupTipView, kSkillViewHorizontal,
        kSkillResolHorizontal, kSecretBookView, kMagicFragView, kSecretBookTipView, kHeroView, kAttrShowView,
        kHeroReward, kHeroProf, kHeroActive, kHeroProfTip, kHeroRewardTip, kAttrTipView, kBlackView, kBossArmor,
        kPlayerBlood, kGenelView, kShopView, kShopGift, kShopTip, kShopMoreTip, kShopGiftTip, kShopLv,
        kInsideSettingView, kConfirmTipView, kInsideHelpView, kAttrAnimView, kTreasureCollectView,
        kTreasureShowView, kOutTaskView, kReconnectView, kPauseView, kBeginner, kGuideView, kBeginnerTip,
        kTaskTipView, kArchiveEquipView, kIdentifyEquipView, kIdentifySelMaterial, kResolveEquipment,
        kArchiveEquipTip, kCarryOnEquip, kArchiveAttrView, kBuffTipView, kSelDimensionView, kDimensionMainView,
        kDimensionEndView, kSnareView, kJoystickView, kDailyBoxView, kDieSelectView, kBossComingView,
        kCommonTip, kWikiSkillView, kWikiTreasureView, kEnhanceTipView, kGoldRoomView, kIceFireRoomView,
        kGeneRoomView, kNewSkillView, kSelSkillView, kSkillChangeAlert, kOutsideSettingView, kAppUpdateAlert,
        kOutsideLotteryView, kLotteryPoolView, kRankDiffView, kSkillSpeciesView, kMainSkillView,
    };

    // Each feature folder's rows (id -> view), given by the wiring.
    private static readonly Dictionary<string, Func<string, IGameUIPanel>> s_Views = new(StringComparer.Ordinal);

    /// <summary>
    /// Runs on the first Add or the first construction; reading one of the constants does not
    /// trigger it, because constants are copied into the calling code. The registered action
    /// empties the table in place, after which the rows have to be added again before the next
    /// construction, or the ids fall back to placeholders.
    /// </summary>
    static GameUIDefine()
    {
        ClientStatics.Register(static () => s_Views.Clear());
    }

    /// <summary>
    /// Registration happens as a side effect of construction, so the wiring has to finish its Add
    /// calls before it creates this object.
    /// </summary>
    public GameUIDefine() => RegisterView();

    /// <summary>Adds a feature folder's rows (the wiring does).</summary>
    public static void Add(IEnumerable<(string id, Func<string, IGameUIPanel> create)> rows)
    {
        foreach (var (id, create) in rows)
        {
            // The comparison is exact and case-sensitive: "goodtip" is found, "GoodTip" is not. A
            // null id is not found either and so never reaches the dictionary, which would throw
            // on it.
            if (Array.IndexOf(s_Ids, id) < 0)
            {
                CDebug.LogError("[UI] GameUIDefine has no row " + id + "; view not registered");
                // One unknown id costs only its own row; the rows after it are still taken.
                continue;
            }

            // Assigning through the indexer lets a later row replace an earlier one with the same
            // id, where Dictionary.Add would throw.
            s_Views[id] = create;
        }
    }

    /// <summary>
    /// Creates new view objects on each call and passes them to GameUI again; nothing here
    /// remembers that an earlier call took place.
    /// </summary>
    public void RegisterView()
    {
        var ui = GameUI.instance;
        // Walks the id list and not the table, so the order of registration stays the same however
        // the feature folders' Add calls were ordered.
        foreach (var id in s_Ids)
        {
            if (s_Views.TryGetValue(id, out var create))
            {
                // The factory is given the id, so one factory can serve several rows and name its
                // view after the id. An exception thrown in it leaves the loop, and the ids behind
                // it stay unregistered.
                ui.RegisterView(id, create(id));
                continue;
            }

            CDebug.LogError("[UI] no feature folder registers " + id + "; a placeholder opens its panel");
            // Keeps the id known to GameUI even though no feature supplies a view, so the gap
            // shows up in the log and as a placeholder.
            ui.RegisterView(id, new PlaceholderView(id));
        }
    }
}
