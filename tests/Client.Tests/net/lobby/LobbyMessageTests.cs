/*
 * Covers lobby messages from three sides: the text of Log, the encoded bytes, and what decoding
 * gives back. The first two run from tables of factories. Several round trips go through Decode,
 * which builds a frame with a header, packs and unpacks it, and picks the decoder by tag from the
 * protocol table, so they exercise registration as well as fields. LobbyTags checks registration
 * alone, with an empty body.
 */
using System.Globalization;
using Sproto;
using SprotoType;
using static Corvane.Tests.Net.SprotoTestKit;

namespace Corvane.Tests.Net.Lobby;

public class LobbyMessageTests
{
    /// <summary>
    /// Absent fields leave no line, while a zero or an empty string does: errCode=0 and name= both
    /// appear. The number is the starting depth, one tab per level, and a nested record adds one,
    /// so the item fields of BuyGiftBag, logged at depth 1, get two tabs.
    /// </summary>
    public static TheoryData<Func<SprotoTypeBase>, int, string> Logs => new()
    {
        // a record field, a missing field and a zero
        {
            () => new BuyProduct.response { product = new PProduct { id = 7, state = 1 }, errCode = 0 }, 0,
            "product={\n\tid=7\n\tstate=1\n}\nerrCode=0\n"
        },
        // each record of a list at depth + 1, followed by a space
        {
            () => new PGift { id = 3, products = new() { new PProduct { id = 11, num = 2 }, new PProduct { id = 12, state = 2 } } }, 0,
            "id=3\nproducts={\n\tid=11\n\tnum=2\n \tid=12\n\tstate=2\n }\n"
        },
        {
            () => new BuyGiftBag.response { errCode = 202, item = new PItem { id = 1001, num = -5 } }, 1,
            "\terrCode=202\n\titem={\n\t\tid=1001\n\t\tnum=-5\n\t}\n"
        },
        {
            () => new PDupRank { name = "玩家", dupId = 3, eachBossKillTime = new() { 1200, 34000 }, playerId = 1L << 40 }, 0,
            "name=玩家\ndupId=3\neachBossKillTime={\n1200 34000 }\nplayerId=1099511627776\n"
        },
        {
            () => new GetDailyBoxInform.response { yesterdayBoxState = 1, lastTime = 1700000000 }, 0,
            "yesterdayBoxState=1\nlastTime=1700000000\n"
        },
        {
            () => new ChangeSuitName.request { suitId = 2, name = "" }, 0,
            "suitId=2\nname=\n"
        },
        {
            () => new PFileEquipment { uid = 9, secretAttr = new() { new PFileEquipmentAttr { name = "atk", num = 12.5, state = 1 } } }, 0,
            "uid=9\nsecretAttr={\n\tname=atk\n\tnum=12.5\n\tstate=1\n }\n"
        },
        { () => new PFileEquipmentSuperAttr { enhanceNum = 0.0001, superAttrId = 4 }, 2, "\t\tenhanceNum=0.0001\n\t\tsuperAttrId=4\n" },
        { () => new NewHandThingStart.response(), 0, "" },
        { () => new GetSelfBestRecord.response(), 0, "" },
    };

    [Theory, MemberData(nameof(Logs))]
    public void Debug_text_of_present_fields(Func<SprotoTypeBase> make, int tabs, string text)
    {
        Culture.Run(CultureInfo.InvariantCulture, () => Assert.Equal(text, make().Log(tabs)));
    }

    [Fact]
    public void Decimals_of_lobby_records_log_with_15_significant_digits_whatever_the_culture()
    {
        // This culture writes a decimal comma, so text that followed it would read 12,5.
        Culture.Run("de-DE", () =>
        {
            Assert.Equal("num=12.5\nminNum=-0.25\n", new PFileEquipmentAttr { num = 12.5, minNum = -0.25 }.Log(0));
            Assert.Equal("num=12.5\n", new PHAttr { num = 12.5 }.Log(0));
        });
        Culture.Run(CultureInfo.InvariantCulture, () =>
        {
            // The sum is stored as 0.30000000000000004, and 15 significant digits drop the tail.
            // Log works on the value in memory, so the four decimals of the wire form play no
            // part.
            Assert.Equal("num=0.3\n", new PFileEquipmentBaseAttr { num = 0.1 + 0.2 }.Log(0));
            Assert.Equal("num=0.3\n", new PHAttr { num = 0.1 + 0.2 }.Log(0));
        });
    }

    /// <summary>
    /// Number lists go to the data part as a byte length, one byte for the element width, then the
    /// elements: 301 gives length 5, width 4 and 2D 01 00 00. One element past 32 bits widens the
    /// whole list, so 3 beside 1L &lt;&lt; 32 also takes eight bytes, and the length is 1 + 2 * 8 =
    /// 17, written 11 in hex.
    /// </summary>
    public static TheoryData<Func<SprotoTypeBase>, string> Encodings => new()
    {
        { () => new BuyProduct.request { id = 7, num = 1 }, "02 00 10 00 04 00" },
        { () => new GetShopLvReward.request { lv = 0 }, "01 00 02 00" },
        { () => new GetShopMainScene.request(), "00 00" },
        { () => new SelectNewHandDup.request { dupId = 32766 }, "01 00 FE FF" },
        // above the inline range: 4 bytes in the data part
        { () => new OnSelectHeroChangeSuit.request { heroId = 32767, suitId = 5 }, "02 00 00 00 0C 00 04 00 00 00 FF 7F 00 00" },
        { () => new GetRankInformation.request { type = -1 }, "01 00 00 00 04 00 00 00 FF FF FF FF" },
        // an empty list is written as nothing, so the field is absent on the wire
        { () => new IdentifyEquip.request { uid = 5, type = 1, stoneList = new() }, "02 00 0C 00 04 00" },
        { () => new IdentifyEquip.request { uid = 5, type = 1, stoneList = new() { 301 } }, "03 00 0C 00 04 00 00 00 05 00 00 00 04 2D 01 00 00" },
        { () => new BreakDownEquipment.request { uidList = new() }, "00 00" },
        { () => new BreakDownEquipment.request { uidList = new() { 3, 1L << 32 } }, "01 00 00 00 11 00 00 00 08 03 00 00 00 00 00 00 00 00 00 00 00 01 00 00 00" },
        // decimals travel as value x 10000, rounded half up then truncated toward zero
        { () => new PFileEquipmentAttr { num = 1.5, minNum = -0.5, maxNum = 12.34567 }, "05 00 01 00 32 75 01 00 00 00 00 00 04 00 00 00 79 EC FF FF 04 00 00 00 41 E2 01 00" },
        { () => new ChangeSuitName.request { suitId = 1, name = "套装" }, "02 00 04 00 00 00 06 00 00 00 E5 A5 97 E8 A3 85" },
    };

    [Theory, MemberData(nameof(Encodings))]
    public void Requests_and_records_encode_to_these_bytes(Func<SprotoTypeBase> make, string hex)
    {
        Assert.Equal(hex, Hex(make().encode()));
    }

    [Fact]
    public void An_empty_stone_list_reads_back_as_absent()
    {
        var sent = new IdentifyEquip.request { uid = 5, type = 1, stoneList = new() };
        // Assigning the list sets the flag even with no elements. It is encode that drops the
        // field, so sender and receiver differ about its presence.
        Assert.True(sent.HasStoneList);

        var got = new IdentifyEquip.request(sent.encode());
        Assert.False(got.HasStoneList);
        Assert.Null(got.stoneList);
        Assert.Equal((5L, 1L), (got.uid, got.type));

        // a list on the wire with no elements is present and empty
        var zero = new IdentifyEquip.request(Bytes("03 00 0C 00 04 00 00 00 00 00 00 00"));
        // The third slot is zero and its data length is zero, with no width byte. That counts as a
        // list that was sent, which keeps it distinct from the absent one above.
        Assert.True(zero.HasStoneList);
        Assert.Empty(zero.stoneList!);
    }

    [Fact]
    public void An_empty_list_in_a_reply_is_absent_and_the_other_fields_survive()
    {
        var sent = new ShowOnFileEquipmentInformation.response
        {
            bag = new(),
            bagLength = 60,
            suitBag = new() { new PSuitBag { id = 1, equipment = new() } },
            nowSuitId = 1,
        };
        var got = Decode<ShowOnFileEquipmentInformation.response>(Protocol.ShowOnFileEquipmentInformation.Tag, sent.encode());
        // Dropping the empty bag must not shift the fields that remain. The same holds one level
        // down, where the plan keeps its id and loses its empty equipment list.
        Assert.False(got.HasBag);
        Assert.Equal(60, got.bagLength);
        var plan = Assert.Single(got.suitBag!);
        Assert.Equal(1, plan.id);
        Assert.False(plan.HasEquipment);
        Assert.False(plan.HasName);
        Assert.False(got.HasLastMaxUid);
    }

    [Fact]
    public void Equipment_detail_round_trips_with_its_nested_lists_and_decimals()
    {
        var sent = new IdentifyEquip.response
        {
            equipment = new PFileEquipment
            {
                id = 301000001,
                uid = 88,
                secretAttrNum = 3,
                secretAttr = new()
                {
                    new PFileEquipmentAttr { name = "hp", num = 120.25, state = 1, minNum = 100, maxNum = 150.0001 },
                    new PFileEquipmentAttr { state = 0 },
                    new PFileEquipmentAttr { name = "cri", num = -0.5, state = 1 },
                },
                superAttr = new() { new PFileEquipmentSuperAttr { state = 1, enhanceNum = 2.5, superAttrId = 7 } },
            },
            itemTable = new() { new PItemProp { itemId = 1001, itemNum = 0 } },
            errCode = 0,
        };
        var got = Decode<IdentifyEquip.response>(Protocol.IdentifyEquip.Tag, sent.encode());
        var e = got.equipment!;
        Assert.Equal((301000001L, 88L, 3L), (e.id, e.uid, e.secretAttrNum));
        Assert.False(e.HasBaseAttrNum || e.HasBaseAttr || e.HasSuperAttrNum);
        // The middle record sets only state, to 0. It has to stay an element of its own, or the
        // third record would move up and the index checks below would read the wrong one.
        Assert.Equal(new[] { 1L, 0L, 1L }, e.secretAttr!.Select(a => a.state));
        Assert.True(e.secretAttr![1].HasState);
        Assert.False(e.secretAttr[1].HasName);
        Assert.Equal((120.25, 100.0, 150.0001), (e.secretAttr[0].num, e.secretAttr[0].minNum, e.secretAttr[0].maxNum));
        // -0.5 is scaled to -5000, plus 0.5 is -4999.5, and truncating toward zero leaves -4999.
        Assert.Equal(-0.4999, e.secretAttr[2].num);
        Assert.Equal((2.5, 7L), (e.superAttr![0].enhanceNum, e.superAttr[0].superAttrId));
        Assert.False(e.superAttr[0].HasBuffId);
        Assert.Equal((1001L, 0L), (got.itemTable![0].itemId, got.itemTable[0].itemNum));
        Assert.True(got.HasErrCode);
    }

    [Fact]
    public void Rank_lists_keep_their_order_and_boss_times()
    {
        var sent = new GetRankInformation.response
        {
            rank = new()
            {
                new PDupRank { name = "a", dupId = 3, eachBossKillTime = new() { 61000, 5, 3000000000 }, bossKillAllTime = 3000061005, playerId = 9 },
                new PDupRank { name = "b", dupId = 0 },
            },
            type = 2,
        };
        var got = Decode<GetRankInformation.response>(Protocol.GetRankInformation.Tag, sent.encode());
        var rank = got.rank!;
        Assert.Equal(new[] { "a", "b" }, rank.Select(r => r.name));
        // 3000000000 does not fit a signed 32-bit integer, so the list needs eight-byte elements,
        // and 61000 and 5 must come through that width unchanged.
        Assert.Equal(new[] { 61000L, 5L, 3000000000L }, rank[0].eachBossKillTime!);
        Assert.Equal(3000061005, rank[0].bossKillAllTime);
        Assert.True(rank[1].HasDupId);
        Assert.False(rank[1].HasEachBossKillTime);
        Assert.Equal(2, got.type);
    }

    [Fact]
    public void Replies_without_fields_skip_whatever_arrives()
    {
        // lastTime is too large for a slot and goes to the data part, so these replies must step
        // over data bytes as well as slots.
        var bytes = new GetDailyBoxInform.response { yesterdayDifficulty = 3, lastTime = 1700000000, state = 1 }.encode();
        foreach (var tag in new[] { Protocol.NewHandThingStart.Tag, Protocol.NewHandThingEnd.Tag, Protocol.NewHandDupEnd.Tag, Protocol.GetNewHandGuidanceReward.Tag })
        {
            var m = ProtocolFuncClass.instance.GetDict(tag)!(bytes, 0);
            Assert.Equal("", m.Log(0));
            // The table's decoder returns the message and not a length, so init runs again on the
            // same object to show how far it reads.
            Assert.Equal(bytes.Length, m.init(bytes, 0));
        }
    }

    [Fact]
    public void The_daily_box_push_skips_the_review_state_it_does_not_carry()
    {
        var bytes = new GetDailyBoxInform.response { yesterdayDifficulty = 3, yesterdayBoxState = 1, todayDifficulty = 0, lastTime = 1700000000, state = 1 }.encode();
        var push = Decode<SendDailyBoxInform.response>(Protocol.SendDailyBoxInform.Tag, bytes);
        Assert.Equal((3L, 1L, 0L, 1700000000L), (push.yesterdayDifficulty, push.yesterdayBoxState, push.todayDifficulty, push.lastTime));
        Assert.True(push.HasTodayDifficulty);
        // The two counts pin the difference between the classes: the reply has a fifth field,
        // state, which the push has to skip.
        Assert.Equal(4, SendDailyBoxInform.response.max_field_count);
        Assert.Equal(5, GetDailyBoxInform.response.max_field_count);
    }

    [Fact]
    public void A_reply_without_state_reads_zero()
    {
        var judge = Decode<JudgeIfNewHand.response>(Protocol.JudgeIfNewHand.Tag, Bytes("00 00"));
        Assert.False(judge.HasState);
        // A missing field reads as 0, so state alone cannot tell a reply without it from one that
        // sent 0; HasState can.
        Assert.Equal(0, judge.state);
    }

    /// <summary>
    /// The tags are literals and not taken from Protocol, so a renumbered tag or a decoder
    /// registered under the wrong number fails here. A new lobby protocol needs its own row to be
    /// covered.
    /// </summary>
    public static TheoryData<int, Type> LobbyTags => new()
    {
        { 461, typeof(GetShopMainScene.response) }, { 462, typeof(GetShopGiftBag.response) }, { 463, typeof(BuyProduct.response) },
        { 464, typeof(BuyGiftBag.response) }, { 465, typeof(GetShopAttr.response) }, { 466, typeof(GetShopLvRewardInformation.response) },
        { 467, typeof(GetShopLvReward.response) }, { 468, typeof(UpdateShopLvInformation.response) },
        { 480, typeof(ShowOnNewHandDup.response) }, { 481, typeof(SelectNewHandDup.response) }, { 482, typeof(NewHandThingStart.response) },
        { 483, typeof(NewHandThingEnd.response) }, { 484, typeof(NewHandDupEnd.response) }, { 485, typeof(GetNewHandGuidanceReward.response) },
        { 486, typeof(JudgeIfNewHand.response) },
        { 490, typeof(ShowOnLoopActivityInformation.response) }, { 491, typeof(GetActivityReward.response) },
        { 500, typeof(GetFileBagInformation.response) }, { 501, typeof(PutOnEquip.response) }, { 502, typeof(TakeOffEquip.response) },
        { 503, typeof(GetEquipmentAttr.response) }, { 504, typeof(ShowOnFileEquipmentInformation.response) }, { 505, typeof(ChangeSuit.response) },
        { 506, typeof(ChangeSuitName.response) }, { 507, typeof(GetIdentifyStoneNum.response) }, { 508, typeof(IdentifyEquip.response) },
        { 509, typeof(BreakDownEquipment.response) }, { 510, typeof(CarryOnSuperAttr.response) }, { 511, typeof(GetIdentifyEquipment.response) },
        { 512, typeof(ShowOnFileEquipmentAttrSum.response) }, { 513, typeof(GetCanCarryOnEquipList.response) },
        { 514, typeof(OnSelectHero.response) }, { 515, typeof(OnSelectHeroChangeSuit.response) },
        { 520, typeof(GetDailyBoxInform.response) }, { 521, typeof(GetDailyBoxReward.response) }, { 522, typeof(SendDailyBoxInform.response) },
        { 550, typeof(GetRankInformation.response) }, { 551, typeof(GetSelfBestRecord.response) },
    };

    [Theory, MemberData(nameof(LobbyTags))]
    public void Every_lobby_tag_decodes_into_its_response(int tag, Type response)
    {
        var decode = ProtocolFuncClass.instance.GetDict(tag);
        Assert.NotNull(decode);
        // Two zero bytes give a response with no fields present, which is enough here because
        // IsType looks at the exact class.
        Assert.IsType(response, decode(Bytes("00 00"), 0));
    }

    /// <summary>
    /// Returns the body as the table's decoder for the tag sees it after packing. T must be exactly
    /// the class registered for that tag, since IsType rejects derived types too.
    /// </summary>
    private static T Decode<T>(int tag, byte[] body) where T : SprotoTypeBase
    {
        // a whole frame: header, body, then the padding that unpacking leaves
        var stream = new SprotoStream();
        new Package { type = tag, session = 3 }.encode(stream);
        // Taken before the body is written, so it is the length of the header. Unpacking restores
        // the byte positions, and the same offset finds the body in the frame.
        int head = stream.Position;
        stream.Write(body, 0, body.Length);
        // Position limits packing to the bytes written. The padding after them does no harm to
        // decoding, because the slot count and the data lengths say where the body ends.
        var frame = new SprotoPack().unpack(new SprotoPack().pack(stream.Buffer, stream.Position), 0);
        var m = ProtocolFuncClass.instance.GetDict(tag)!(frame, head);
        return Assert.IsType<T>(m);
    }
}
