using System.Runtime.CompilerServices;
using Sproto;
using SprotoType;
using static Corvane.Tests.Net.SprotoTestKit;

namespace Corvane.Tests.Net;

public class MessageClassTests
{
    [Fact]
    public void Storing_a_default_value_still_marks_the_field_present()
    {
        var s = new PSpecies { lv = 0 };
        Assert.False(s.HasId);
        Assert.True(s.HasLv);
        Assert.Equal("02 00 01 00 02 00", Hex(s.encode()));
    }

    [Fact]
    public void Package_header_init_returns_its_own_length_and_the_body_follows()
    {
        var stream = new SprotoStream();
        int head = new Package { type = 248, session = 0 }.encode(stream);
        int body = new Marquee.response { textId = 5 }.encode(stream);
        Assert.Equal(6, head);
        var frame = stream.Buffer.Take(head + body).Concat(new byte[5]).ToArray();
        Assert.Equal("02 00 F2 01 02 00", Hex(frame.Take(6).ToArray()));

        var header = new Package();
        int offset = header.init(frame, 0);
        Assert.Equal(6, offset);
        Assert.Equal(248, header.type);
        Assert.True(header.HasSession);
        Assert.Equal("", header.Log(0));

        var m = new Marquee.response();
        Assert.Equal(body, m.init(frame, offset));
        Assert.Equal(5, m.textId);
        Assert.False(m.HasElems);
    }

    public static TheoryData<Func<SprotoTypeBase>, int, string> Logs => new()
    {
        { () => new PReward { ifGet = 1, lv = 3 }, 0, "ifGet=1\nlv=3\n" },
        { () => new PReward { ifGet = 1, lv = 3 }, 1, "\tifGet=1\n\tlv=3\n" },
        { () => new PSuitBag { name = "a", id = 2, equipment = new() { new PFileEasyEquipment { id = 5 } } }, 0, "name=a\nid=2\nequipment={\n\tid=5\n }\n" },
        { () => new PMarqueeEle { typeId = 7, intParams = new() { 1, 2 } }, 0, "typeId=7\nintParams={\n1 2 }\n" },
        { () => new PMarqueeEle { strParams = new() { "x", "y" } }, 1, "strParams={\nx y }\n" },
        { () => new PSpecies { id = -4 }, 2, "\t\tid=-4\n" },
        { () => new AfterLogin.response { dupId = 5, heroInform = new PSelectHero { id = 9 } }, 1, "\tdupId=5\n\theroInform={\n\t\tid=9\n\t}\n" },
        { () => new PHAttr { name = "hp", num = 1.2345 }, 0, "name=hp\nnum=1.2345\n" },
        { () => new PHAttr { num = 0.1 + 0.2 }, 0, "num=0.3\n" },
        { () => new PHAttr { num = 12.5 }, 0, "num=12.5\n" },
        { () => new Heartbeat.request(), 0, "" },
        { () => new AfterLogin.request(), 0, "" },
        { () => new Package { type = 1, session = 2 }, 0, "" },
    };

    [Theory, MemberData(nameof(Logs))]
    public void Debug_text_of_present_fields(Func<SprotoTypeBase> make, int tabs, string text)
    {
        Assert.Equal(text, make().Log(tabs));
    }

    [Fact]
    public void Secret_fields_are_masked_in_debug_text_but_travel_unchanged()
    {
        var auth = new Auth.request { token = "alice", timestamp = 1700000000000, sign = new string('f', 32), idfv = "device-1", version = "1.0.3" };
        var log = auth.Log(0);
        Assert.Equal("token=<redacted 5 chars>\ntimestamp=1700000000000\nsign=<redacted 32 chars>\nidfv=<redacted 8 chars>\nversion=1.0.3\n", log);

        var reply = new Auth.response { errCode = 0, session = "s3cr3t-session" };
        Assert.Equal("errCode=0\nsession=<redacted 14 chars>\n", reply.Log(0));
        Assert.Equal("session=<redacted 14 chars>\n", new Reconnect.request { session = "s3cr3t-session" }.Log(0));

        var back = new Auth.request();
        back.init(auth.encode(), 0);
        Assert.Equal(("alice", "device-1"), (back.token, back.idfv));
    }

    [Fact]
    public void Auth_request_carries_only_the_fields_the_client_sets()
    {
        var bytes = new Auth.request { token = "t", timestamp = 1, sign = "s", idfv = "i", version = "v" }.encode();
        // fn 7: token, skip 3, timestamp, skip 1, sign, idfv, version
        Assert.Equal("07 00 00 00 05 00 04 00 01 00 00 00 00 00 00 00", Hex(bytes.Take(16).ToArray()));
        var back = new Auth.request();
        back.init(bytes, 0);
        Assert.False(back.HasEntryId || back.HasPlatformId || back.HasPartnerId || back.HasPlatformUid);
        Assert.True(back.HasToken && back.HasTimestamp && back.HasSign && back.HasIdfv && back.HasVersion);
    }

    [Fact]
    public void Empty_texts_are_present_on_the_wire()
    {
        Assert.Equal("01 00 00 00 00 00 00 00", Hex(new Reconnect.request { session = "" }.encode()));
        var gm = new GmExecute.request();
        gm.init(new GmExecute.request { text = "" }.encode(), 0);
        Assert.True(gm.HasText);
        Assert.Equal("", gm.text);
    }

    [Fact]
    public void A_null_text_or_record_marked_present_is_left_off_the_wire()
    {
        Assert.Equal("00 00", Hex(new GmExecute.request { text = null }.encode()));
        Assert.Equal("00 00", Hex(new AfterLogin.response { heroInform = null }.encode()));
    }

    [Fact]
    public void Decoding_again_clears_presence_but_keeps_stored_values()
    {
        var r = new PReward();
        r.init(new PReward { ifGet = 1, lv = 3 }.encode(), 0);
        r.init(new PReward { lv = 4 }.encode(), 0);
        Assert.False(r.HasIfGet);
        Assert.Equal(1, r.ifGet);
        Assert.Equal(4, r.lv);
    }

    [Fact]
    public void Byte_constructor_decodes_and_records_nest()
    {
        var sent = new AfterLogin.response { dupId = 5, endSuspend = 119999, heroInform = new PSelectHero { id = 3, fileEquipmentSuit = 2 } };
        var got = new AfterLogin.response(sent.encode());
        Assert.Equal((5L, 119999L), (got.dupId, got.endSuspend));
        Assert.Equal(3, got.heroInform!.id);
        Assert.False(got.heroInform.HasProLvl);
        Assert.Equal(2, got.heroInform.fileEquipmentSuit);
        Assert.Equal(4, PSelectHero.max_field_count);
        Assert.Equal(9, Auth.request.max_field_count);
        Assert.Equal(0, ReconnectToGetItem.request.max_field_count);
    }

    [Fact]
    public void Heartbeat_reply_without_timestamp_reads_zero()
    {
        var r = new Heartbeat.response();
        r.init(Bytes("00 00"), 0);
        Assert.False(r.HasTimestamp);
        Assert.Equal(0, r.timestamp);
    }

    [Fact]
    public void Decoding_allocates_only_the_message_its_strings_and_lists()
    {
        var bag = new PSuitBag { name = "suit", id = 1, equipment = new() };
        for (int i = 0; i < 10; i++) bag.equipment.Add(new PFileEasyEquipment { id = i, uid = 100000 + i, activedNum = 2, secretAttrNum = 1 });
        var bytes = bag.encode();
        var warm = new PSuitBag();
        warm.init(bytes, 0);
        long before = GC.GetAllocatedBytesForCurrentThread();
        var target = new PSuitBag();
        target.init(bytes, 0);
        long used = GC.GetAllocatedBytesForCurrentThread() - before;
        // 11 records of object + presence bits + reader, one list and one short string
        Assert.InRange(used, 1, 11 * 200 + 400);
        var stream = new SprotoStream();
        bag.encode(stream);
        stream.Seek(0, SeekOrigin.Begin);
        before = GC.GetAllocatedBytesForCurrentThread();
        bag.encode(stream);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    // Decodes a bag with a nested list from the middle of a 1 MiB receive buffer through the protocol table.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static (ShowOnFileEquipmentInformation.response Message, WeakReference Buffer) DecodeFromLargeBuffer()
    {
        var sent = new ShowOnFileEquipmentInformation.response { bagLength = 3, suitBag = new() { new PSuitBag { name = "suit", id = 1, equipment = new() { new PFileEasyEquipment { id = 7 } } } } };
        var body = sent.encode();
        var buffer = new byte[1 << 20];
        body.CopyTo(buffer, 4096);
        var decode = ProtocolFuncClass.instance.GetDict(Protocol.ShowOnFileEquipmentInformation.Tag)!;
        return ((ShowOnFileEquipmentInformation.response)decode(buffer, 4096), new WeakReference(buffer));
    }

    [Fact]
    public void A_decoded_message_does_not_keep_its_source_buffer_alive()
    {
        var (message, buffer) = DecodeFromLargeBuffer();
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        Assert.False(buffer.IsAlive);
        Assert.Equal(3, message.bagLength);
        Assert.Equal(7, message.suitBag![0].equipment![0].id);
    }
}
