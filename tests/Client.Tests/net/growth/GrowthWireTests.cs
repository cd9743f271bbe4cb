/*
 * Pins the bytes that growth messages encode to and what init reads back from them. The tables
 * hold factories, so each case builds fresh objects. Round trips pass one object's encode to
 * another's init; where a peer sends tags that a class does not know, ProbeMessage builds the body
 * from a list of tags, and its Set takes the position in that list, not the tag. The Has
 * properties tell an absent field from one that holds zero.
 */
using Sproto;
using SprotoType;
using static Corvane.Tests.Net.SprotoTestKit;

namespace Corvane.Tests.Net.Growth;

/// <summary>Wire layout of the treasure, skill, hero and growth messages, before 0-packing.</summary>
public class GrowthWireTests
{
    /// <summary>
    /// The first two bytes count the slots, low byte first, and each slot has two bytes. An even
    /// nonzero slot is a value stored as (v + 1) * 2, so pos1 = 5 gives 0C 00. An odd slot skips n
    /// absent tags as 2n - 1: one gives 01, two give 03, three give 05. A zero slot points to the
    /// data part, where a four-byte length precedes the content. Skips use up slots, so three
    /// fields with a gap count as four.
    /// </summary>
    public static TheoryData<Func<SprotoTypeBase>, string> Encodings => new()
    {
        // pos1 inline, skip of tag 1, bag1, bag2
        { () => new TreasureChangePos.request { pos1 = 5, bag1 = 1, bag2 = 3 }, "04 00 0C 00 01 00 04 00 08 00" },
        { () => new TreasureChangePos.request { bag1 = 1, bag2 = 3 }, "03 00 03 00 04 00 08 00" },
        { () => new SkillExchangePos.request { pos1 = 5, bag1 = 1, bag2 = 2 }, "04 00 0C 00 01 00 04 00 06 00" },
        { () => new SkillExchangePos.request { bag2 = 2 }, "02 00 05 00 06 00" },
        { () => new DevourTreasure.request { bag = 1, pos = 7 }, "02 00 04 00 10 00" },
        { () => new TreasureExchangePos.request { pos1 = 1, pos2 = 2, bag1 = 1, bag2 = 3 }, "04 00 04 00 06 00 04 00 08 00" },
        { () => new TreasureBag { name = "ab" }, "02 00 01 00 00 00 02 00 00 00 61 62" },
        { () => new SkillExchangePos.response { pos1 = 1, bag1 = 2, pos2 = 3, bag2 = 1, isHaveSameSkillGroup = 0, errCode = 505 },
            "06 00 04 00 06 00 08 00 04 00 02 00 F4 03" },
        // a choice of no card still travels as a present 0
        { () => new ThreeToOneResult.request { id = 0 }, "01 00 02 00" },
        // 12.345 at floor 100 is 1235, inline; -0.5 is -49, in the data part
        { () => new PMainAttr { num = 12.345 }, "02 00 01 00 A8 09" },
        { () => new PMainAttr { num = -0.5 }, "02 00 01 00 00 00 04 00 00 00 CF FF FF FF" },
        { () => new PSkillEnhanceItemAttr { num = 0.25 }, "01 00 34 00" },
        // typeId is tag 0 in the request and tag 3 in the reply; id is tag 0 in the request and tag 1 in the reply
        { () => new GeneLvUp.request { typeId = 2 }, "01 00 06 00" },
        { () => new GeneLvUp.response { typeId = 2 }, "02 00 05 00 06 00" },
        { () => new ActiveGeneAchieve.request { id = 4 }, "01 00 0A 00" },
        { () => new ActiveGeneAchieve.response { state = 1, id = 4 }, "02 00 04 00 0A 00" },
        { () => new SelectOutGameTreasure.request { treasureId = 9 }, "01 00 14 00" },
        { () => new SelectOutGameTreasure.response { treasureId = 9 }, "02 00 07 00 14 00" },
        // GetAllHeroReward.response has no tag 2: lv, ifGet, skip, attr / lv, skip of two, attr
        { () => new GetAllHeroReward.response { lv = 1, ifGet = 0, attr = new() { new PHAttr { name = "a" } } },
            "04 00 04 00 02 00 01 00 00 00 0D 00 00 00 09 00 00 00 01 00 00 00 01 00 00 00 61" },
        { () => new GetAllHeroReward.response { lv = 1, attr = new() { new PHAttr { name = "a" } } },
            "03 00 04 00 03 00 00 00 0D 00 00 00 09 00 00 00 01 00 00 00 01 00 00 00 61" },
        { () => new GetAllHeroReward.response { lv = 1, ifGet = 0, attr = new() }, "02 00 04 00 02 00" },
    };

    [Theory, MemberData(nameof(Encodings))]
    public void Encodes_as_the_wire_form(Func<SprotoTypeBase> make, string hex)
    {
        Assert.Equal(hex, Hex(make().encode()));
    }

    public static TheoryData<Func<SprotoTypeBase>> EmptyRequests => new()
    {
        () => new OneKeyToSortBag.request(), () => new OneKeyToCompoundTreasure.request(), () => new GetEachQualityNum.request(),
        () => new UpdateTreasureNum.request(), () => new ShowOnTreasureDevourScene.request(), () => new GetAllSkillInform.request(),
        () => new OnSkillSpeciesChangeToClient.request(), () => new ActiveMagicFrag.response(), () => new UpdateCanActiveMagicFrag.request(),
        () => new ActiveMagicFragAndDeleteRed.request(), () => new MagicFragToAssest.request(), () => new ArmorLvUp.request(),
    };

    [Theory, MemberData(nameof(EmptyRequests))]
    public void A_class_without_fields_is_two_zero_bytes_and_skips_any_body(Func<SprotoTypeBase> make)
    {
        var m = make();
        Assert.Equal(0, (int)m.GetType().GetField("max_field_count")!.GetValue(null)!);
        Assert.Equal("00 00", Hex(m.encode()));
        // The body mixes an inline value, two values in the data part and a gap in the tags. init
        // has to step over the data bytes as well as the slots, or the returned length would fall
        // short of the body.
        var body = new ProbeMessage(0, 1, 5).Set(0, 3).Set(1, 70000).Set(2, -2).encode();
        Assert.Equal(body.Length, make().init(body, 0));
    }

    [Fact]
    public void Change_pos_requests_decode_their_three_fields_and_skip_tag_1()
    {
        var t = new TreasureChangePos.request();
        t.init(Bytes("04 00 0C 00 01 00 04 00 08 00"), 0);
        Assert.True(t.HasPos1 && t.HasBag1 && t.HasBag2);
        Assert.Equal((5L, 1L, 3L), (t.pos1, t.bag1, t.bag2));

        // a peer that sends tag 1 as well: it is skipped, the other three stay
        var body = new ProbeMessage(0, 1, 2, 3).Set(0, 5).Set(1, 99999).Set(2, 1).Set(3, 2).encode();
        var s = new SkillExchangePos.request();
        Assert.Equal(body.Length, s.init(body, 0));
        Assert.Equal((5L, 1L, 2L), (s.pos1, s.bag1, s.bag2));
        Assert.True(s.HasPos1 && s.HasBag1 && s.HasBag2);

        t = new TreasureChangePos.request();
        // Set(1, 1) fills the second listed tag, 3, so bag2 becomes 1, and the 4 sent as tag 1
        // must not land in pos1 or bag1.
        t.init(new ProbeMessage(1, 3).Set(0, 4).Set(1, 1).encode(), 0);
        Assert.False(t.HasPos1 || t.HasBag1);
        Assert.Equal(1, t.bag2);
    }

    [Fact]
    public void Change_pos_replies_read_tag_1_as_their_own_field()
    {
        // 271's reply: tag 1 is pos2; 281's reply: tag 1 is bag1 and tag 2 is pos2
        var body = new ProbeMessage(0, 1, 2, 3).Set(0, 4).Set(1, 6).Set(2, 3).Set(3, 1).encode();
        // Both replies decode the same body: the 6 under tag 1 is pos2 here and bag1 below, so the
        // two classes cannot share one field order.
        var t = new TreasureChangePos.response();
        t.init(body, 0);
        Assert.Equal((4L, 6L, 3L, 1L), (t.pos1, t.pos2, t.bag1, t.bag2));
        Assert.False(t.HasErrCode);

        var s = new SkillExchangePos.response();
        s.init(body, 0);
        Assert.Equal((4L, 6L, 3L, 1L), (s.pos1, s.bag1, s.pos2, s.bag2));
    }

    [Fact]
    public void Gene_reply_tag_0_is_the_level_not_the_type()
    {
        var r = new GeneLvUp.response();
        r.init(new ProbeMessage(0).Set(0, 12).encode(), 0);
        Assert.True(r.HasLv);
        Assert.False(r.HasTypeId);
        Assert.Equal(12, r.lv);
    }

    [Fact]
    public void Hero_stage_reply_drops_tag_2_and_keeps_its_presence_bits()
    {
        var sent = new GetAllHeroReward.response { lv = 2, ifGet = 1, attr = new() { new PHAttr { name = "hp", num = 1.5 } } };
        var got = new GetAllHeroReward.response();
        got.init(sent.encode(), 0);
        Assert.True(got.HasLv && got.HasIfGet && got.HasAttr);
        Assert.Equal("hp", Assert.Single(got.attr!).name);
        Assert.Equal(1.5, got.attr![0].num);

        got = new GetAllHeroReward.response();
        // attr is the third field but travels as tag 3, so the 7 under tag 2 must neither be read
        // as a list nor mark attr as present.
        got.init(new ProbeMessage(0, 2).Set(0, 2).Set(1, 7).encode(), 0);
        Assert.True(got.HasLv);
        Assert.False(got.HasAttr);
        Assert.Null(got.attr);
    }

    /// <summary>
    /// The inline form (v + 1) * 2 must fit in 16 bits: 32766 gives 65534, while 32767 would give
    /// 65536. Larger and negative values take a count, a zero slot, a length and the value, 2 + 2 +
    /// 4 + 4 = 12 bytes. 2147483648 exceeds a signed 32-bit integer, so its value takes eight bytes
    /// and the total is 16.
    /// </summary>
    [Theory]
    [InlineData(32766, 4)]
    [InlineData(32767, 12)]
    [InlineData(-1, 12)]
    [InlineData(2147483648, 16)]
    public void Integers_go_inline_or_to_the_data_part_and_read_back(long value, int length)
    {
        var bytes = new LockTreasure.request { pos = value }.encode();
        Assert.Equal(length, bytes.Length);
        var back = new LockTreasure.request();
        back.init(bytes, 0);
        Assert.Equal(value, back.pos);
    }

    /// <summary>
    /// Writing takes num * 100 + 0.5 and truncates toward zero; reading divides by 100. So 12.345
    /// becomes 1235 and reads 12.35, but -1.25 becomes -124.5, then -124, and reads -1.24. Rounding
    /// that treats both signs alike would fail the two negative rows.
    /// </summary>
    [Theory]
    [InlineData(-1.25, -1.24)]
    [InlineData(1.25, 1.25)]
    [InlineData(12.345, 12.35)]
    [InlineData(-0.5, -0.49)]
    [InlineData(0.25, 0.25)]
    public void Decimals_travel_at_floor_100(double sent, double read)
    {
        var e = new PEnhance();
        e.init(new PEnhance { num = sent }.encode(), 0);
        Assert.Equal(read, e.num);
        var u = new UpdateAttr.response();
        u.init(new UpdateAttr.response { num = sent }.encode(), 0);
        Assert.Equal(read, u.num);
    }

    [Fact]
    public void Empty_lists_read_as_absent()
    {
        // The encoder writes nothing for an empty list, so the reader cannot tell it from a list
        // that was not set: the property is null even though the sender assigned one.
        var sent = new GetSecretBookActiveInformation.response { canActiveSecretBookList = new() { 3 }, activedSecretBookList = new() };
        var got = new GetSecretBookActiveInformation.response();
        got.init(sent.encode(), 0);
        Assert.Equal(new long[] { 3 }, got.canActiveSecretBookList);
        Assert.False(got.HasActivedSecretBookList);
        Assert.Null(got.activedSecretBookList);

        var slots = new GetAllSkillInform.response { skillAttrList = new() };
        var back = new GetAllSkillInform.response();
        back.init(slots.encode(), 0);
        Assert.False(back.HasSkillAttrList);
        Assert.Null(back.skillAttrList);
    }

    [Fact]
    public void Unknown_tags_are_skipped()
    {
        var body = new ProbeMessage(0, 1, 2).Set(0, 3).Set(1, 123456).Set(2, 40).encode();
        var r = new LockSkill.response();
        Assert.Equal(body.Length, r.init(body, 0));
        Assert.Equal((3L, 123456L), (r.pos, r.isLock));

        var frag = new MagicFragToAssest.response();
        // Tag 7 is unknown here, and its 9 must not end up in itemId, which the body does not
        // carry.
        frag.init(new ProbeMessage(0, 2, 7).Set(0, 1200001).Set(1, 3).Set(2, 9).encode(), 0);
        Assert.Equal((1200001L, 3L), (frag.magicFragId, frag.num));
        Assert.False(frag.HasItemId);
    }

    [Fact]
    public void Offer_cards_and_slots_nest_their_skill()
    {
        var card = new PThreeToOneResult { type = 1, rewardId = 0, skill = new PSkill { skillId = 101, firstSpeciesId = 2, secondSpeciesId = 2, firstSpeciesLev = 1, secondSpeciesLev = 3, isLock = 0 } };
        var offer = new GetThreeToOneData.response { result = new() { card, new PThreeToOneResult { type = 2, rewardId = 40001 } } };
        var got = new GetThreeToOneData.response();
        got.init(offer.encode(), 0);
        Assert.Equal(2, got.result!.Count);
        var s = got.result[0].skill!;
        Assert.Equal((101L, 2L, 2L, 1L, 3L), (s.skillId, s.firstSpeciesId, s.secondSpeciesId, s.firstSpeciesLev, s.secondSpeciesLev));
        // isLock was sent as 0, so its value looks the same as a missing field and the presence
        // flag is what distinguishes them.
        Assert.True(s.HasIsLock);
        Assert.False(got.result[1].HasSkill);
        Assert.Null(got.result[1].skill);
        Assert.Equal(40001, got.result[1].rewardId);

        var slot = new EquipSkill.response();
        slot.init(new EquipSkill.response { skillAttr = new PSkillInform { type = 2, pos = 4, uid = 88 } }.encode(), 0);
        Assert.Equal((2L, 4L, 88L), (slot.skillAttr!.type, slot.skillAttr.pos, slot.skillAttr.uid));
        Assert.False(slot.skillAttr.HasSkill);

        var drawn = new PLotterySkill();
        drawn.init(new PLotterySkill { skillAttr = new PSkill { skillId = 7 } }.encode(), 0);
        Assert.False(drawn.HasPos1 || drawn.HasIsLock);
        Assert.Equal(7, drawn.skillAttr!.skillId);
    }

    [Fact]
    public void Same_field_name_carries_other_records_in_roster_and_attribute_replies()
    {
        var roster = new ShowOnHeroModuleMainScene.response { heroList = new() { new PHero { id = 1001, profLv = 3, ifActived = 1, ifRed = 0 } } };
        var r = new ShowOnHeroModuleMainScene.response();
        r.init(roster.encode(), 0);
        Assert.Equal(1001, Assert.Single(r.heroList!).id);

        // heroList holds PHero above and PHeroAttr here. The wire carries no record type, so the
        // class that decodes decides how the bytes are read.
        var each = new ShowEachHeroAttr.response { heroList = new() { new PHeroAttr { lv = 3, id = 1001, attr = new() { new PHAttr { name = "atk", num = 0.0125 } } } } };
        var a = new ShowEachHeroAttr.response();
        a.init(each.encode(), 0);
        var hero = Assert.Single(a.heroList!);
        Assert.Equal((3L, 1001L), (hero.lv, hero.id));
        // PHAttr scales by 10000, not by 100 as PMainAttr does: 0.0125 travels as 125 and returns
        // intact, where a scale of 100 would give 0.01.
        Assert.Equal(0.0125, hero.attr![0].num);
    }
}
