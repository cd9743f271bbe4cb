/*
 * Checks that the generated tag table, the decoder table and the schema files in the source tree
 * agree with one hand-kept list of protocols. Listed parses that list for the tests that walk it,
 * and RepoRoot finds the folder of the real .sproto files. Decoders are fetched by tag from
 * ProtocolFuncClass.instance and called with a byte array and an offset. That instance and its
 * cache are shared by the tests, so cache counts are compared with a count taken earlier in the
 * same test.
 */
using System.Reflection;
using Generators;
using Sproto;
using SprotoType;

namespace Corvane.Tests.Net;

public class ProtocolTableTests
{
    /// <summary>
    /// Entries are split at ';' and then at a single space, so a trailing semicolon or a doubled
    /// space would break the parse in Listed. Adding or removing a protocol means changing this
    /// list and the count of 209 below.
    /// </summary>
    private const string AllProtocols =
        "10 Heartbeat;50 SelectChallengeRoom;51 CreateChallengeRoom;52 AddDupRoom;53 DupTaskList;54 SubmitTask;55 ActivateSnareEffect;56 SyncAddBuff;57 SyncUpdateBuff;58 SyncDelBuff;59 ChallengeShowUI;60 ChallengeInfo;61 BreakBarrierBossList;62 Flash;63 DupTaskReward;64 StartGolderMoudle;65 RoleLvlInfo;100 Auth;101 AfterLogin;150 EnterDup;151 LeaveDup;152 WaitForStart;153 AttrInfo;154 SyncActorProp;155 EnterView;156 StartMove;157 SetGoldLvl;158 WaitForRelive;159 LeaveView;160 Attack;161 SyncAttack;162 SyncActorDamage;163 StopMove;164 TransferRoom;165 SyncActorRelive;166 SelectHeroId;167 SyncBossInfo;168 DupEnd;169 PickUpItem;170 HitTarget;171 GodHoodInfo;172 SyncCastSkill;173 SyncSkillEffect;174 CastSkill;175 SkillCd;176 SkillWarning;177 JungleLevelUp;178 CallJungleBoss;179 JungleBossCd;180 JungleBossInfo;181 FloatItemsView;182 CallGodHoodBoss;183 CallBreakBarrierBoss;184 BreakBarrierEnd;185 BreakBarrierInfo;186 SyncAttackList;187 Reconnect;188 BackScene;189 BossRefresh;190 StartCollect;191 FinishCollect;192 BossComing;193 DupSuspend;194 DupHeartbeat;195 CallGeneBoss;196 GeneBossInfo;197 Teleporting;198 MoveColdFireMonster;199 SetDupEnd;200 SelectDupId;201 NowWorldInformation;202 GodLvToWorldInformation;203 WorldIdToMaxDupId;204 ShowOnDupGroupOneDupProgress;205 ShowOnUnlockDupId;206 HelpSelectDupId;248 Marquee;249 GmExecute;250 AddTreasure;251 GodDeviceIn;252 AfterGodDeviceIn;253 TreasureExchangePos;254 EquipToUnknown;255 SortBag;256 OneKeyToCompound;257 GetOneBagAllTreasure;260 ShowOnTreasureDevourScene;261 DevourTreasure;270 AddTreasureToBag;271 TreasureChangePos;272 OneKeyToSortBag;273 OneKeyToCompoundTreasure;274 GetEachQualityNum;275 GodDeviceInBag;276 AfterGodDeviceInBag;277 LockTreasure;278 GetBagAllTreasure;279 UpdateTreasureNum;280 AddSkillToBag;281 SkillExchangePos;282 DeleteSkill;283 SelectQualityOrPosToBreakdown;284 ReallyBreakdown;285 SkillLottery;286 LevUpReward;287 SkillEnhance;288 GetMainSlotSkill;289 GetOneBagAllSkill;290 GetAllSpeciesLevel;291 ShowOnEnhanceScene;292 SortSkillBag;293 ShowOnSkillLottery;294 SpeciesInfluenceOnMainSlot;295 LockSkill;296 GetSpeciesMaxLev;297 UpdateSpeciesLv;298 SortSpecies;299 UpdateSecondSlotNum;340 GetAllAssetNum;341 OnAssetNumChange;342 GetAllRedPoint;343 UpdateRedPoint;344 GetAllPublicItem;345 UpdatePublicItem;346 JungleGoldCost;349 AddItem;350 ActiveSecretBook;351 ShowOnActiveSecretBook;352 GetSecretBookActiveInformation;353 QualityToSecretBook;361 ShowOnAccountLevScene;362 UpdatePlayerAccountLev;363 GetAccountLevReward;371 SelectOutGameTreasure;372 EnhanceTreasure;373 ShowOnOutGameTreasureInformation;374 SuitIdToActivedMaxSuit;401 ActiveHero;402 ShowOnHeroModuleMainScene;403 ShowOnHeroScene;404 AllHeroProfReward;405 ShowEachHeroAttr;406 GetHeroReward;407 GetAllHeroReward;421 ActiveMagicFrag;422 UpdateCanActiveMagicFrag;423 GetAllMagicFragInformation;424 ActiveMagicFragAndDeleteRed;425 MagicFragToAssest;431 GetMainAttr;432 UpdateAttr;433 GetSpeciesNum;434 UpdateAttrSeconds;441 ShowOnBossArmorMainScene;442 ActiveBossArmor;443 ActiveBossArmorSuit;444 ArmorLvUp;445 BossArmorToAssest;451 ShowOnGeneModuleMainScene;452 GeneLvUp;453 ActiveGeneAchieve;454 ShowOnGeneInform;455 ShowOnGeneAchieve;461 GetShopMainScene;462 GetShopGiftBag;463 BuyProduct;464 BuyGiftBag;465 GetShopAttr;466 GetShopLvRewardInformation;467 GetShopLvReward;468 UpdateShopLvInformation;480 ShowOnNewHandDup;481 SelectNewHandDup;482 NewHandThingStart;483 NewHandThingEnd;484 NewHandDupEnd;485 GetNewHandGuidanceReward;486 JudgeIfNewHand;490 ShowOnLoopActivityInformation;491 GetActivityReward;500 GetFileBagInformation;501 PutOnEquip;502 TakeOffEquip;503 GetEquipmentAttr;504 ShowOnFileEquipmentInformation;505 ChangeSuit;506 ChangeSuitName;507 GetIdentifyStoneNum;508 IdentifyEquip;509 BreakDownEquipment;510 CarryOnSuperAttr;511 GetIdentifyEquipment;512 ShowOnFileEquipmentAttrSum;513 GetCanCarryOnEquipList;514 OnSelectHero;515 OnSelectHeroChangeSuit;520 GetDailyBoxInform;521 GetDailyBoxReward;522 SendDailyBoxInform;530 UpdateThreeToOneItem;531 GetThreeToOneData;532 ThreeToOneResult;533 EquipSkill;534 GetAllSkillInform;535 OnSkillSpeciesChangeToClient;536 SkillIdToSkillEnhance;537 ReconnectToGetItem;550 GetRankInformation;551 GetSelfBestRecord";

    /// <summary>
    /// Lazy: the string is parsed afresh on each enumeration. The entry "10 Heartbeat" becomes (10,
    /// "Heartbeat").
    /// </summary>
    private static IEnumerable<(int Tag, string Name)> Listed()
        => AllProtocols.Split(';').Select(e => e.Split(' ')).Select(p => (int.Parse(p[0]), p[1]));

    /// <summary>
    /// Climbs from the folder of the test binaries until a folder holds Corvane.slnx. If the drive
    /// root is passed without a match, dir is null and the return throws a NullReferenceException,
    /// so the tests must run from inside the checkout.
    /// </summary>
    internal static string RepoRoot()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Corvane.slnx"))) dir = dir.Parent;
        return dir!.FullName;
    }

    [Fact]
    public void Every_protocol_has_its_tag_constant_and_name()
    {
        var nested = typeof(Protocol).GetNestedTypes().ToDictionary(t => t.Name, t => (int)t.GetField("Tag")!.GetValue(null)!);
        Assert.Equal(209, Listed().Count());
        // The loop below proves that listed names exist; the equal count shows that no unlisted
        // type was added.
        Assert.Equal(209, nested.Count);
        foreach (var (tag, name) in Listed())
        {
            Assert.Equal(tag, nested[name]);
            Assert.Equal(name, ProtocolFuncClass.instance.GetName(tag));
        }
        Assert.Equal(10, Protocol.Heartbeat.Tag);
        Assert.Equal("StartGolderMoudle", ProtocolFuncClass.instance.GetName(64));
    }

    /// <summary>
    /// 0 and -1 lie below the first tag, 11 in the gap between 10 and 50, and 538 in the gap
    /// between 537 and 550.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(11)]
    [InlineData(538)]
    [InlineData(-1)]
    public void Tags_outside_the_list_have_no_decoder_and_no_name(int tag)
    {
        var table = ProtocolFuncClass.instance;
        // Looking up an unknown tag must not leave an entry in the cache. The exact comparison
        // needs the shared table to stay untouched by other code between the two reads.
        int before = table.CachedCount;
        Assert.Null(table.GetDict(tag));
        Assert.Equal(before, table.CachedCount);
        Assert.Equal("", table.GetName(tag));
    }

    [Fact]
    public void A_decoder_is_made_once_and_shared()
    {
        var table = ProtocolFuncClass.instance;
        int before = table.CachedCount;
        var first = table.GetDict(10);
        var second = table.GetDict(10);
        Assert.NotNull(first);
        Assert.Same(first, second);
        // Tag 10 may already be cached by an earlier test, so the count grows by one or stays as
        // it was.
        Assert.InRange(table.CachedCount, before, before + 1);
    }

    [Theory]
    [InlineData(10, typeof(Heartbeat.response))]
    [InlineData(100, typeof(Auth.response))]
    [InlineData(101, typeof(AfterLogin.response))]
    [InlineData(187, typeof(Reconnect.response))]
    [InlineData(248, typeof(Marquee.response))]
    [InlineData(249, typeof(GmExecute.response))]
    [InlineData(537, typeof(ReconnectToGetItem.response))]
    public void Session_tags_decode_as_their_response(int tag, Type response)
    {
        var decode = ProtocolFuncClass.instance.GetDict(tag)!;
        // A length of 0 tells pack to take the whole array. The two zero bytes are padded to one
        // chunk and unpack to eight zero bytes, of which the decoder needs the first two: a field
        // count of zero.
        var bytes = new SprotoPack().unpack(new SprotoPack().pack(new byte[] { 0, 0 }, 0), 0);
        var a = decode(bytes, 0);
        var b = decode(bytes, 0);
        Assert.IsType(response, a);
        // The decoder is shared but its result is not: each call must build a new message, or a
        // second packet would overwrite the first.
        Assert.NotSame(a, b);
    }

    [Fact]
    public void Every_decoder_makes_the_response_of_its_protocol()
    {
        foreach (var (tag, name) in Listed())
        {
            var decode = ProtocolFuncClass.instance.GetDict(tag);
            // A tag without a decoder is passed over, so this test checks the type a decoder makes
            // and not which tags should have one.
            if (decode == null) continue;
            var m = decode(new byte[] { 0, 0 }, 0);
            Assert.Equal("SprotoType." + name + "+response", m.GetType().FullName);
        }
    }

    [Fact]
    public void A_decoder_reads_the_body_behind_the_header_and_ignores_padding()
    {
        var stream = new SprotoStream();
        // Header and body go into one stream back to back, header first, since the body can only
        // be found from where the header ends.
        new Package { type = 537, session = 12 }.encode(stream);
        new ReconnectToGetItem.response { itemId = 7 }.encode(stream);
        // Position is the number of bytes written; the buffer may be longer, and its spare room
        // must not be packed.
        var packed = new SprotoPack().pack(stream.Buffer, stream.Position);
        var frame = new SprotoPack().unpack(packed, 0);
        var header = new Package();
        // init returns where the header ended, which is where the body starts. The frame may run
        // on past the body, because unpacking yields whole chunks of eight bytes.
        int offset = header.init(frame, 0);
        var decode = ProtocolFuncClass.instance.GetDict((int)header.type)!;
        var first = (ReconnectToGetItem.response)decode(frame, offset);
        var second = (ReconnectToGetItem.response)decode(frame, offset);
        Assert.Equal(7, first.itemId);
        Assert.Equal(first.itemId, second.itemId);
        Assert.NotSame(first, second);
    }

    [Fact]
    public void Schema_protocols_agree_with_the_tag_table()
    {
        var dir = Path.Combine(RepoRoot(), "src", "Client", "net", "messages");
        var inputs = Directory.GetFiles(dir, "*.sproto", SearchOption.AllDirectories)
            .Select(f => new KeyValuePair<string, string>(f, File.ReadAllText(f)));
        var issues = new List<SchemaIssue>();
        var files = SprotoGenerator.Load(inputs, issues);
        Assert.Empty(issues);
        var protocols = files.SelectMany(f => f.Protocols).ToList();
        // Fails early when the schemas were not found, before the loop runs over an empty list.
        Assert.Contains(protocols, p => p.Name == "Auth");
        foreach (var p in protocols)
        {
            Assert.Equal(p.Name, Protocol.GetName((int)p.Tag));
            Assert.NotNull(p.Response);
            Assert.NotNull(ProtocolFuncClass.instance.GetDict((int)p.Tag));
        }
        // Collects the fields marked secret directly in request and response bodies; records used
        // by those bodies are not visited. Ordinal sorting fixes the order, so the list below must
        // be edited whenever such a mark is added or dropped.
        var secrets = files.SelectMany(f => f.Protocols)
            .SelectMany(p => new[] { p.Request, p.Response }.Where(t => t != null).SelectMany(t => t!.Fields.Where(x => x.Secret).Select(x => t!.FullName + "." + x.Name)))
            .OrderBy(x => x, StringComparer.Ordinal);
        Assert.Equal(new[] { "Auth.request.idfv", "Auth.request.sign", "Auth.request.token", "Auth.response.session", "Reconnect.request.session" }, secrets);
    }
}
