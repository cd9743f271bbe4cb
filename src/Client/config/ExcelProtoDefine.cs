/*
 * Turns the raw bytes of a configuration table into its row map, choosing the protobuf parser by
 * table name. A caller takes the shared object from instance, may list the names with GetAllList
 * or test one with HasParser, then passes name and bytes to GetExcelData. That call looks the name
 * up in s_Parsers, parses the whole container and returns its Data as a plain object, so the
 * caller must cast it to the map type of that table. Nothing is cached here: parsing the same
 * bytes twice builds two separate maps. A null name makes the dictionary lookup throw, whereas an
 * unknown name yields null.
 */
using Google.Protobuf;
using ReZovodiza;

namespace Corvane.Tables;

/// <summary>
/// The name registry of the configuration tables: the 131 table names in ascending ordinal order,
/// and the parse of a table's bytes by its exact name.
/// </summary>
public sealed class ExcelProtoDefine
{
    /// <summary>
    /// Null until instance is first read, and again after the callback registered in the static
    /// constructor has run. The object it holds has no fields of its own, since the parser map and
    /// the name list are static. Dropping it therefore loses no table data, and code that kept a
    /// reference to an earlier object gets the same answers from it as from a new one. If instance
    /// state such as a cache is ever added, that stops being true: the state would vanish with each
    /// clear, while old references would go on seeing their own copy.
    /// </summary>
    private static ExcelProtoDefine? s_Instance;

    /// <summary>
    /// Runs once, at the first use of a static member or the first construction of this class. The
    /// static field initialisers run before this body, in the order they are written, so s_Parsers
    /// and then s_Names are complete by the time the callback is registered. Keep that in mind when
    /// adding a static field whose initialiser reads another: it must stand below the one it reads.
    /// An exception from an initialiser or from this body would surface as a
    /// TypeInitializationException, and the class would then stay unusable for the rest of the
    /// process.
    /// </summary>
    static ExcelProtoDefine()
    {
        // The callback clears the shared object and leaves s_Parsers and s_Names alone; both are
        // readonly and filled by fixed initialisers, so they need no rebuilding. It captures
        // nothing and writes the static field directly, which means one registration covers each
        // later object too: whichever one is current when it runs is the one dropped. Registering
        // here rather than in an instance constructor keeps it to a single registration however
        // many objects are created. A new mutable static field would have to be reset in this
        // callback as well if it must not outlive a clear.
        ClientStatics.Register(() => s_Instance = null);
    }

    /// <summary>
    /// Creates the object on demand. The first read finds s_Instance null, stores a new object and
    /// returns it; a second read returns that same object; after the registered callback has set
    /// the field to null, the next read stores and returns a different one. Read the property again
    /// where it is needed if identity matters, rather than comparing against a saved reference. The
    /// static constructor has finished before this getter first runs, so the callback is in place
    /// before there is an object to clear. An object made directly with new works the same but is
    /// not stored here.
    /// </summary>
    public static ExcelProtoDefine instance => s_Instance ??= new ExcelProtoDefine();

    // Name to parser of its Excel_<name> container, returning the container's row map.
    private static readonly Dictionary<string, Func<ReadOnlySpan<byte>, object>> s_Parsers = new(StringComparer.Ordinal)
    {
        ["AccountLvl"] = static b => Excel_AccountLvl.Parser.ParseFrom(b).Data,
        ["AppShopUpdate"] = static b => Excel_AppShopUpdate.Parser.ParseFrom(b).Data,
        ["ArchiveColor"] = static b => Excel_ArchiveColor.Parser.ParseFrom(b).Data,
        ["ArchiveDrop"] = static b => Excel_ArchiveDrop.Parser.ParseFrom(b).Data,
        ["ArchiveEquipment"] = static b => Excel_ArchiveEquipment.Parser.ParseFrom(b).Data,
        ["ArchiveEquipmentAttr"] = static b => Excel_ArchiveEquipmentAttr.Parser.ParseFrom(b).Data,
        ["ArchiveEquipmentSuit"] = static b => Excel_ArchiveEquipmentSuit.Parser.ParseFrom(b).Data,
        ["ArchiveIdentify"] = static b => Excel_ArchiveIdentify.Parser.ParseFrom(b).Data,
        ["ArchiveIdentifyStone"] = static b => Excel_ArchiveIdentifyStone.Parser.ParseFrom(b).Data,
        ["ArchivePart"] = static b => Excel_ArchivePart.Parser.ParseFrom(b).Data,
        ["ArchiveSuperAttr"] = static b => Excel_ArchiveSuperAttr.Parser.ParseFrom(b).Data,
        ["Attack"] = static b => Excel_Attack.Parser.ParseFrom(b).Data,
        ["Attr"] = static b => Excel_Attr.Parser.ParseFrom(b).Data,
        ["AttrPanelType"] = static b => Excel_AttrPanelType.Parser.ParseFrom(b).Data,
        ["Audio"] = static b => Excel_Audio.Parser.ParseFrom(b).Data,
        ["BarrierModulus"] = static b => Excel_BarrierModulus.Parser.ParseFrom(b).Data,
        ["BossArmor"] = static b => Excel_BossArmor.Parser.ParseFrom(b).Data,
        ["BossArmorLvl"] = static b => Excel_BossArmorLvl.Parser.ParseFrom(b).Data,
        ["BossArmorSuit"] = static b => Excel_BossArmorSuit.Parser.ParseFrom(b).Data,
        ["BossArmorType"] = static b => Excel_BossArmorType.Parser.ParseFrom(b).Data,
        ["BreakBarrier"] = static b => Excel_BreakBarrier.Parser.ParseFrom(b).Data,
        ["Buff"] = static b => Excel_Buff.Parser.ParseFrom(b).Data,
        ["Cartoon"] = static b => Excel_Cartoon.Parser.ParseFrom(b).Data,
        ["ColdFireCrystal"] = static b => Excel_ColdFireCrystal.Parser.ParseFrom(b).Data,
        ["ColdFireIsland"] = static b => Excel_ColdFireIsland.Parser.ParseFrom(b).Data,
        ["ColdFireModulus"] = static b => Excel_ColdFireModulus.Parser.ParseFrom(b).Data,
        ["ColdFireMonster"] = static b => Excel_ColdFireMonster.Parser.ParseFrom(b).Data,
        ["Collection"] = static b => Excel_Collection.Parser.ParseFrom(b).Data,
        ["CollectionSuit"] = static b => Excel_CollectionSuit.Parser.ParseFrom(b).Data,
        ["CollectionType"] = static b => Excel_CollectionType.Parser.ParseFrom(b).Data,
        ["Const"] = static b => Excel_Const.Parser.ParseFrom(b).Data,
        ["DailyBox"] = static b => Excel_DailyBox.Parser.ParseFrom(b).Data,
        ["DupBornPosition"] = static b => Excel_DupBornPosition.Parser.ParseFrom(b).Data,
        ["DupBossChallenge"] = static b => Excel_DupBossChallenge.Parser.ParseFrom(b).Data,
        ["DupConfig"] = static b => Excel_DupConfig.Parser.ParseFrom(b).Data,
        ["DupGene"] = static b => Excel_DupGene.Parser.ParseFrom(b).Data,
        ["DupRoomConfig"] = static b => Excel_DupRoomConfig.Parser.ParseFrom(b).Data,
        ["DupSnare"] = static b => Excel_DupSnare.Parser.ParseFrom(b).Data,
        ["DupWorld"] = static b => Excel_DupWorld.Parser.ParseFrom(b).Data,
        ["ErrorTip"] = static b => Excel_ErrorTip.Parser.ParseFrom(b).Data,
        ["Formula"] = static b => Excel_Formula.Parser.ParseFrom(b).Data,
        ["Func"] = static b => Excel_Func.Parser.ParseFrom(b).Data,
        ["FxConfig"] = static b => Excel_FxConfig.Parser.ParseFrom(b).Data,
        ["GeneAchieve"] = static b => Excel_GeneAchieve.Parser.ParseFrom(b).Data,
        ["GeneBoss"] = static b => Excel_GeneBoss.Parser.ParseFrom(b).Data,
        ["GeneBossModulus"] = static b => Excel_GeneBossModulus.Parser.ParseFrom(b).Data,
        ["GeneLvl"] = static b => Excel_GeneLvl.Parser.ParseFrom(b).Data,
        ["GeneType"] = static b => Excel_GeneType.Parser.ParseFrom(b).Data,
        ["Godhood"] = static b => Excel_Godhood.Parser.ParseFrom(b).Data,
        ["GodhoodModulus"] = static b => Excel_GodhoodModulus.Parser.ParseFrom(b).Data,
        ["GolderLvl"] = static b => Excel_GolderLvl.Parser.ParseFrom(b).Data,
        ["GolderModulus"] = static b => Excel_GolderModulus.Parser.ParseFrom(b).Data,
        ["Guide"] = static b => Excel_Guide.Parser.ParseFrom(b).Data,
        ["GuideDup"] = static b => Excel_GuideDup.Parser.ParseFrom(b).Data,
        ["HeroAttr"] = static b => Excel_HeroAttr.Parser.ParseFrom(b).Data,
        ["HeroAwake"] = static b => Excel_HeroAwake.Parser.ParseFrom(b).Data,
        ["HeroIntraLvlExp"] = static b => Excel_HeroIntraLvlExp.Parser.ParseFrom(b).Data,
        ["HeroProf"] = static b => Excel_HeroProf.Parser.ParseFrom(b).Data,
        ["HeroProfAttr"] = static b => Excel_HeroProfAttr.Parser.ParseFrom(b).Data,
        ["HeroProfReward"] = static b => Excel_HeroProfReward.Parser.ParseFrom(b).Data,
        ["HeroRandom"] = static b => Excel_HeroRandom.Parser.ParseFrom(b).Data,
        ["HeroSkin"] = static b => Excel_HeroSkin.Parser.ParseFrom(b).Data,
        ["HeroType"] = static b => Excel_HeroType.Parser.ParseFrom(b).Data,
        ["InfoTip"] = static b => Excel_InfoTip.Parser.ParseFrom(b).Data,
        ["Item"] = static b => Excel_Item.Parser.ParseFrom(b).Data,
        ["Jungle"] = static b => Excel_Jungle.Parser.ParseFrom(b).Data,
        ["JungleLvl"] = static b => Excel_JungleLvl.Parser.ParseFrom(b).Data,
        ["JungleModulus"] = static b => Excel_JungleModulus.Parser.ParseFrom(b).Data,
        ["LimitSkillLottery"] = static b => Excel_LimitSkillLottery.Parser.ParseFrom(b).Data,
        ["LoadingImg"] = static b => Excel_LoadingImg.Parser.ParseFrom(b).Data,
        ["LoadingTips"] = static b => Excel_LoadingTips.Parser.ParseFrom(b).Data,
        ["LoginType"] = static b => Excel_LoginType.Parser.ParseFrom(b).Data,
        ["LoginTypeAndroid"] = static b => Excel_LoginTypeAndroid.Parser.ParseFrom(b).Data,
        ["LoopActivity"] = static b => Excel_LoopActivity.Parser.ParseFrom(b).Data,
        ["LoopActivityTarget"] = static b => Excel_LoopActivityTarget.Parser.ParseFrom(b).Data,
        ["LoopActivityType"] = static b => Excel_LoopActivityType.Parser.ParseFrom(b).Data,
        ["Lottery"] = static b => Excel_Lottery.Parser.ParseFrom(b).Data,
        ["LotteryOdds"] = static b => Excel_LotteryOdds.Parser.ParseFrom(b).Data,
        ["LotteryPool"] = static b => Excel_LotteryPool.Parser.ParseFrom(b).Data,
        ["LotteryPoolType"] = static b => Excel_LotteryPoolType.Parser.ParseFrom(b).Data,
        ["LotteryShow"] = static b => Excel_LotteryShow.Parser.ParseFrom(b).Data,
        ["MagicFrag"] = static b => Excel_MagicFrag.Parser.ParseFrom(b).Data,
        ["MagicFragSuit"] = static b => Excel_MagicFragSuit.Parser.ParseFrom(b).Data,
        ["MainDup"] = static b => Excel_MainDup.Parser.ParseFrom(b).Data,
        ["MainWorld"] = static b => Excel_MainWorld.Parser.ParseFrom(b).Data,
        ["Model"] = static b => Excel_Model.Parser.ParseFrom(b).Data,
        ["MonsterAttr"] = static b => Excel_MonsterAttr.Parser.ParseFrom(b).Data,
        ["MonsterBaseInfo"] = static b => Excel_MonsterBaseInfo.Parser.ParseFrom(b).Data,
        ["MonsterChallengModulus"] = static b => Excel_MonsterChallengModulus.Parser.ParseFrom(b).Data,
        ["MonsterMapModulus"] = static b => Excel_MonsterMapModulus.Parser.ParseFrom(b).Data,
        ["MonsterRefresh"] = static b => Excel_MonsterRefresh.Parser.ParseFrom(b).Data,
        ["MonsterRegularAttr"] = static b => Excel_MonsterRegularAttr.Parser.ParseFrom(b).Data,
        ["MonsterStageModulus"] = static b => Excel_MonsterStageModulus.Parser.ParseFrom(b).Data,
        ["PeopleModulus"] = static b => Excel_PeopleModulus.Parser.ParseFrom(b).Data,
        ["ProfSummary"] = static b => Excel_ProfSummary.Parser.ParseFrom(b).Data,
        ["QualityInfo"] = static b => Excel_QualityInfo.Parser.ParseFrom(b).Data,
        ["RankingList"] = static b => Excel_RankingList.Parser.ParseFrom(b).Data,
        ["RewardInside"] = static b => Excel_RewardInside.Parser.ParseFrom(b).Data,
        ["SecretBook"] = static b => Excel_SecretBook.Parser.ParseFrom(b).Data,
        ["SecretBookType"] = static b => Excel_SecretBookType.Parser.ParseFrom(b).Data,
        ["ServerChoice"] = static b => Excel_ServerChoice.Parser.ParseFrom(b).Data,
        ["ServerChoiceAndroid"] = static b => Excel_ServerChoiceAndroid.Parser.ParseFrom(b).Data,
        ["ShopCurrencyType"] = static b => Excel_ShopCurrencyType.Parser.ParseFrom(b).Data,
        ["ShopGiftpack"] = static b => Excel_ShopGiftpack.Parser.ParseFrom(b).Data,
        ["ShopGiftpackContent"] = static b => Excel_ShopGiftpackContent.Parser.ParseFrom(b).Data,
        ["ShopItem"] = static b => Excel_ShopItem.Parser.ParseFrom(b).Data,
        ["ShopItemType"] = static b => Excel_ShopItemType.Parser.ParseFrom(b).Data,
        ["ShopLvl"] = static b => Excel_ShopLvl.Parser.ParseFrom(b).Data,
        ["ShopLvlAttr"] = static b => Excel_ShopLvlAttr.Parser.ParseFrom(b).Data,
        ["Skill"] = static b => Excel_Skill.Parser.ParseFrom(b).Data,
        ["SkillChoose"] = static b => Excel_SkillChoose.Parser.ParseFrom(b).Data,
        ["SkillChooseQuality"] = static b => Excel_SkillChooseQuality.Parser.ParseFrom(b).Data,
        ["SkillChooseReward"] = static b => Excel_SkillChooseReward.Parser.ParseFrom(b).Data,
        ["SkillDrop"] = static b => Excel_SkillDrop.Parser.ParseFrom(b).Data,
        ["SkillFxSkin"] = static b => Excel_SkillFxSkin.Parser.ParseFrom(b).Data,
        ["SkillLottery"] = static b => Excel_SkillLottery.Parser.ParseFrom(b).Data,
        ["SkillStrengthGroup"] = static b => Excel_SkillStrengthGroup.Parser.ParseFrom(b).Data,
        ["SkillStrengthMod"] = static b => Excel_SkillStrengthMod.Parser.ParseFrom(b).Data,
        ["SpecialBuff"] = static b => Excel_SpecialBuff.Parser.ParseFrom(b).Data,
        ["Species"] = static b => Excel_Species.Parser.ParseFrom(b).Data,
        ["SpeciesLvl"] = static b => Excel_SpeciesLvl.Parser.ParseFrom(b).Data,
        ["Target"] = static b => Excel_Target.Parser.ParseFrom(b).Data,
        ["Task"] = static b => Excel_Task.Parser.ParseFrom(b).Data,
        ["TestAccount"] = static b => Excel_TestAccount.Parser.ParseFrom(b).Data,
        ["Text"] = static b => Excel_Text.Parser.ParseFrom(b).Data,
        ["Treasure"] = static b => Excel_Treasure.Parser.ParseFrom(b).Data,
        ["TreasureDrop"] = static b => Excel_TreasureDrop.Parser.ParseFrom(b).Data,
        ["TreasureSynthesis"] = static b => Excel_TreasureSynthesis.Parser.ParseFrom(b).Data,
        ["TreasureTypeIcon"] = static b => Excel_TreasureTypeIcon.Parser.ParseFrom(b).Data,
        ["UIAtlas"] = static b => Excel_UIAtlas.Parser.ParseFrom(b).Data,
        ["UISprite"] = static b => Excel_UISprite.Parser.ParseFrom(b).Data,
    };

    /// <summary>
    /// Repeats the keys of s_Parsers as an array because a Dictionary promises no enumeration
    /// order, while GetAllList must return a fixed one. The two are kept in step by hand. A name
    /// added only here would be listed, yet HasParser would return false and GetExcelData null; a
    /// name added only to s_Parsers would parse but never be listed. Insert by ordinal comparison,
    /// where a prefix comes first: LoginType, then LoginTypeAndroid. Spelling must match the key
    /// exactly, as in MonsterChallengModulus. The layout helps counting: 26 rows of five and one
    /// last name make 131.
    /// </summary>
    private static readonly string[] s_Names =
    {
        "AccountLvl", "AppShopUpdate", "ArchiveColor", "ArchiveDrop", "ArchiveEquipment",
        "ArchiveEquipmentAttr", "ArchiveEquipmentSuit", "ArchiveIdentify", "ArchiveIdentifyStone", "ArchivePart",
        "ArchiveSuperAttr", "Attack", "Attr", "AttrPanelType", "Audio",
        "BarrierModulus", "BossArmor", "BossArmorLvl", "BossArmorSuit", "BossArmorType",
        "BreakBarrier", "Buff", "Cartoon", "ColdFireCrystal", "ColdFireIsland",
        "ColdFireModulus", "ColdFireMonster", "Collection", "CollectionSuit", "CollectionType",
        "Const", "DailyBox", "DupBornPosition", "DupBossChallenge", "DupConfig",
        "DupGene", "DupRoomConfig", "DupSnare", "DupWorld", "ErrorTip",
        "Formula", "Func", "FxConfig", "GeneAchieve", "GeneBoss",
        "GeneBossModulus", "GeneLvl", "GeneType", "Godhood", "GodhoodModulus",
        "GolderLvl", "GolderModulus", "Guide", "GuideDup", "HeroAttr",
        "HeroAwake", "HeroIntraLvlExp", "HeroProf", "HeroProfAttr", "HeroProfReward",
        "HeroRandom", "HeroSkin", "HeroType", "InfoTip", "Item",
        "Jungle", "JungleLvl", "JungleModulus", "LimitSkillLottery", "LoadingImg",
        "LoadingTips", "LoginType", "LoginTypeAndroid", "LoopActivity", "LoopActivityTarget",
        "LoopActivityType", "Lottery", "LotteryOdds", "LotteryPool", "LotteryPoolType",
        "LotteryShow", "MagicFrag", "MagicFragSuit", "MainDup", "MainWorld",
        "Model", "MonsterAttr", "MonsterBaseInfo", "MonsterChallengModulus", "MonsterMapModulus",
        "MonsterRefresh", "MonsterRegularAttr", "MonsterStageModulus", "PeopleModulus", "ProfSummary",
        "QualityInfo", "RankingList", "RewardInside", "SecretBook", "SecretBookType",
        "ServerChoice", "ServerChoiceAndroid", "ShopCurrencyType", "ShopGiftpack", "ShopGiftpackContent",
        "ShopItem", "ShopItemType", "ShopLvl", "ShopLvlAttr", "Skill",
        "SkillChoose", "SkillChooseQuality", "SkillChooseReward", "SkillDrop", "SkillFxSkin",
        "SkillLottery", "SkillStrengthGroup", "SkillStrengthMod", "SpecialBuff", "Species",
        "SpeciesLvl", "Target", "Task", "TestAccount", "Text",
        "Treasure", "TreasureDrop", "TreasureSynthesis", "TreasureTypeIcon", "UIAtlas",
        "UISprite",
    };

    /// <summary>A new list of the 131 table names, in loader order.</summary>
    public List<string> GetAllList() => new(s_Names);

    /// <summary>True when <paramref name="name"/> (exact, case included) has a parser.</summary>
    public bool HasParser(string name) => s_Parsers.ContainsKey(name);

    /// <summary>
    /// Parses <paramref name="input"/> as the table <paramref name="name"/> (exact, case included) and
    /// returns its row map; none for any other name. A parse failure reaches the caller as an exception.
    /// </summary>
    public object? GetExcelData(string name, ReadOnlySpan<byte> input) =>
        s_Parsers.TryGetValue(name, out var parse) ? parse(input) : null;
}
