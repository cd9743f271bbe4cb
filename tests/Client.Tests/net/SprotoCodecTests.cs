/*
 * Pins the Sproto wire format byte by byte, along with zero-packing and the stream and presence
 * bits beneath it. A struct is a two-byte record count, then two-byte records for fields and tag
 * gaps, then the blobs in record order, each behind a four-byte length; these numbers are
 * little-endian. Tests encode a message and compare hex, or feed hand-written hex to init or
 * unpack and check the values or the error text. ProbeMessage carries raw integers under tags
 * picked by the test.
 */
using Sproto;
using SprotoType;
using static Corvane.Tests.Net.SprotoTestKit;

namespace Corvane.Tests.Net;

public class SprotoCodecTests
{
    /// <summary>
    /// A small value v sits in its record as (v + 1) * 2: 0 gives 2 and 32766 gives 65534, written
    /// FE FF. 32767 would need 65536, so it and the negatives put 0 in the record and go to a blob,
    /// 4 bytes wide for the signed 32-bit range and 8 beyond it.
    /// </summary>
    public static TheoryData<long, string> Integers => new()
    {
        { 0, "01 00 02 00" },
        { 32766, "01 00 FE FF" },
        { 32767, "01 00 00 00 04 00 00 00 FF 7F 00 00" },
        { -1, "01 00 00 00 04 00 00 00 FF FF FF FF" },
        { 2147483647, "01 00 00 00 04 00 00 00 FF FF FF 7F" },
        { -2147483648, "01 00 00 00 04 00 00 00 00 00 00 80" },
        { 2147483648, "01 00 00 00 08 00 00 00 00 00 00 80 00 00 00 00" },
        { -2147483649, "01 00 00 00 08 00 00 00 FF FF FF 7F FF FF FF FF" },
    };

    [Theory, MemberData(nameof(Integers))]
    public void Integer_takes_the_record_or_the_blob_width_of_its_value(long value, string hex)
    {
        var bytes = new Heartbeat.request { timestamp = value }.encode();
        Assert.Equal(hex, Hex(bytes));
        var back = new Heartbeat.response();
        back.init(bytes, 0);
        Assert.True(back.HasTimestamp);
        Assert.Equal(value, back.timestamp);
    }

    [Fact]
    public void Gaps_in_the_tags_become_skip_records()
    {
        // Set takes a position in the constructor's tag list, then a value. Value records are even
        // and gap records odd: n unused tags give 2n - 1, so the missing tag 1 appears as 01 00
        // between the values.
        Assert.Equal("04 00 02 00 01 00 04 00 06 00", Hex(new ProbeMessage(0, 2, 3).Set(0, 0).Set(1, 1).Set(2, 2).encode()));
        Assert.Equal("02 00 01 00 0C 00", Hex(new ProbeMessage(1).Set(0, 5).encode()));
        // A gap of 2^15 tags is the largest one skip record can carry.
        Assert.Equal("02 00 FF FF 02 00", Hex(new ProbeMessage(32768).Set(0, 0).encode()));
        Assert.Equal("tag is too big.", Error(() => new ProbeMessage(32769).Set(0, 0).encode()));
    }

    [Fact]
    public void An_empty_struct_is_two_zero_bytes_and_decodes_to_nothing()
    {
        Assert.Equal("00 00", Hex(new Heartbeat.request().encode()));
        var r = new Auth.response();
        Assert.Equal(2, r.init(Bytes("00 00"), 0));
        Assert.False(r.HasErrCode || r.HasSession || r.HasForce || r.HasVersion);
    }

    /// <summary>
    /// The expected number is d * floor + 0.5, cut toward zero: 1.5 gives 150.5 and so 150, -1.5
    /// gives -149.5 and so -149. 0.285 gives 28 because its product falls just short of 28.5. NaN
    /// becomes 0, and values beyond the range of long stop at its ends.
    /// </summary>
    public static TheoryData<double, double, long> Decimals => new()
    {
        { 1.5, 100, 150 }, { -1.5, 100, -149 }, { 0.285, 100, 28 }, { -0.004, 100, 0 }, { 0.005, 100, 1 },
        { 2.5, 100, 250 }, { -2.5, 100, -249 }, { 1.25, 100, 125 }, { -1.25, 100, -124 },
        { -0.125, 10000, -1249 }, { 1.2345, 10000, 12345 },
        { double.NaN, 100, 0 }, { 1e300, 100, long.MaxValue }, { -1e300, 100, long.MinValue },
        { double.PositiveInfinity, 10000, long.MaxValue },
    };

    [Theory, MemberData(nameof(Decimals))]
    public void Decimal_rule_adds_a_half_and_truncates_toward_zero(double d, double floor, long wire)
    {
        Assert.Equal(wire, SprotoTypeSerialize.decimal_to_integer(d, floor));
    }

    [Fact]
    public void Decimal_field_travels_as_the_scaled_integer()
    {
        var bytes = new PHAttr { num = 1.2345 }.encode();
        var asInt = new ProbeMessage(1);
        asInt.init(bytes, 0);
        Assert.Equal(12345, asInt.Values[0]);
        var back = new PHAttr();
        back.init(new ProbeMessage(1).Set(0, 12345).encode(), 0);
        Assert.Equal(1.2345, back.num);
        var neg = new PHAttr();
        neg.init(new PHAttr { num = -1.25 }.encode(), 0);
        // -12500 + 0.5 is cut to -12499, so the value comes back as -1.2499.
        Assert.Equal(-1.2499, neg.num);
    }

    [Fact]
    public void Integer_lists_widen_to_eight_bytes_when_one_element_needs_it()
    {
        var wide = new PMarqueeEle { intParams = new List<long> { 1, 1L << 40 } }.encode();
        // The blob opens with the element width. Two elements of width 8 make 1 + 16 = 17 bytes,
        // hex 11; at width 4 they make 1 + 8 = 9. The record 01 00 skips tag 0.
        Assert.Equal("02 00 01 00 00 00 11 00 00 00 08 01 00 00 00 00 00 00 00 00 00 00 00 00 01 00 00", Hex(wide));
        var narrow = new PMarqueeEle { intParams = new List<long> { 1, -1 } }.encode();
        Assert.Equal("02 00 01 00 00 00 09 00 00 00 04 01 00 00 00 FF FF FF FF", Hex(narrow));
        var back = new PMarqueeEle();
        back.init(wide, 0);
        Assert.Equal(new List<long> { 1, 1L << 40 }, back.intParams);
    }

    [Fact]
    public void Empty_list_is_left_off_the_wire_but_an_empty_blob_decodes_present()
    {
        var m = new PMarqueeEle { intParams = new List<long>(), strParams = new List<string>() };
        // The empty list counts as set in memory, yet nothing is written for it, so a receiver
        // sees null instead of an empty list.
        Assert.True(m.HasIntParams);
        Assert.Equal("00 00", Hex(m.encode()));
        var back = new PMarqueeEle();
        back.init(Bytes("02 00 01 00 00 00 00 00 00 00"), 0);
        Assert.True(back.HasIntParams);
        Assert.Empty(back.intParams!);
        Assert.Null(back.strParams);
    }

    [Fact]
    public void Unknown_tags_are_skipped_inline_or_in_a_blob()
    {
        // tags 0 (inline 7), 1 (4-byte blob), 2 (inline 3), 3 (string blob "ab"), 4 (inline 9)
        var bytes = Bytes("05 00 10 00 00 00 08 00 00 00 14 00 04 00 00 00 00 00 00 80 02 00 00 00 61 62");
        var probe = new ProbeMessage(0, 4);
        // The full length comes back, so the blobs of unknown fields were stepped over too.
        Assert.Equal(bytes.Length, probe.init(bytes, 0));
        Assert.Equal(new[] { true, true }, probe.Present);
        Assert.Equal(new long[] { 7, 9 }, probe.Values);

        var reward = new PReward();
        reward.init(Bytes("04 00 04 00 08 00 00 00 02 00 02 00 00 00 61 62"), 0);
        Assert.Equal(1, reward.ifGet);
        Assert.Equal(3, reward.lv);
    }

    /// <summary>
    /// Input is cut into chunks of eight bytes. A chunk becomes a bitmap, lowest bit for the first
    /// byte, followed by its nonzero bytes: 01 02 00 03 04 00 05 06 sets bits 0, 1, 3, 4, 6 and 7,
    /// which is DB. A chunk without zeros opens a raw run: FF, the number of chunks minus one, then
    /// the bytes unchanged.
    /// </summary>
    public static TheoryData<string, string> Packs => new()
    {
        { "00 00 00 00 00 00 00 00", "00" },
        { "01 02 03 04 05 06 07 08", "FF 00 01 02 03 04 05 06 07 08" },
        { "01 02 03", "07 01 02 03" },
        { "01 02 03 04 05 06 07 08 09 0A 0B 0C 0D 0E 0F 10", "FF 01 01 02 03 04 05 06 07 08 09 0A 0B 0C 0D 0E 0F 10" },
        // a 6-of-8 chunk after a full one rides raw in the run; alone it is a normal chunk
        { "01 02 03 04 05 06 07 08 01 02 00 03 04 00 05 06", "FF 01 01 02 03 04 05 06 07 08 01 02 00 03 04 00 05 06" },
        { "01 02 00 03 04 00 05 06", "DB 01 02 03 04 05 06" },
        // a 5-of-8 chunk closes the run
        { "01 02 03 04 05 06 07 08 01 00 02 00 03 00 04 05", "FF 00 01 02 03 04 05 06 07 08 D5 01 02 03 04 05" },
        // an open run at the end carries the padded tail
        { "01 02 03 04 05 06 07 08 09 0A 0B 0C 0D 0E 0F", "FF 01 01 02 03 04 05 06 07 08 09 0A 0B 0C 0D 0E 0F 00" },
        { "", "" },
    };

    [Theory, MemberData(nameof(Packs))]
    public void Zero_packing_writes_bitmaps_and_runs(string input, string packed)
    {
        var pack = new SprotoPack();
        Assert.Equal(packed, Hex(pack.pack(Bytes(input), 0)));
        var unpacked = pack.unpack(Bytes(packed), 0);
        Assert.Equal(0, unpacked.Length % 8);
        // The packed form does not store the input's length, so the input is padded with zeros to
        // whole chunks before comparing.
        var expected = Bytes(input).Concat(new byte[unpacked.Length - Bytes(input).Length]).ToArray();
        Assert.Equal(Hex(expected), Hex(unpacked));
    }

    [Fact]
    public void A_run_closes_at_256_chunks()
    {
        var input = Enumerable.Repeat((byte)0x11, 257 * 8).ToArray();
        var packed = new SprotoPack().pack(input, 0);
        // The first run holds 256 chunks: 2 header bytes and 2048 raw ones. Chunk 257 starts a new
        // run of 2 + 8 bytes at index 2050.
        Assert.Equal(2 + 2048 + 2 + 8, packed.Length);
        Assert.Equal((0xFF, 0xFF), (packed[0], packed[1]));
        Assert.Equal((0xFF, 0x00), (packed[2050], packed[2051]));
        Assert.Equal(input, new SprotoPack().unpack(packed, 0));
    }

    [Fact]
    public void Pack_uses_only_len_bytes_and_leaves_the_input_alone()
    {
        var input = Bytes("01 02 03 04 05 06 07 08 09");
        var copy = input.ToArray();
        // A nonzero length limits packing to that prefix. Filling the short chunk up with zeros
        // must not touch the caller's array, where 04 to 08 still stand.
        Assert.Equal("07 01 02 03", Hex(new SprotoPack().pack(input, 3)));
        Assert.Equal(copy, input);
    }

    /// <summary>
    /// Each case promises more than it holds: no count after FF, 16 raw bytes announced with 9
    /// there, 8 announced with 7, three bits set with two bytes, and a zero chunk followed by a run
    /// without data.
    /// </summary>
    [Theory]
    [InlineData("FF")]
    [InlineData("FF 01 01 02 03 04 05 06 07 08 09")]
    [InlineData("FF 00 01 02 03 04 05 06 07")]
    [InlineData("07 01 02")]
    [InlineData("00 FF 00")]
    public void Unpack_of_a_cut_stream_fails(string packed)
    {
        Assert.Equal("invalid unpack stream.", Error(() => new SprotoPack().unpack(Bytes(packed), 0)));
    }

    /// <summary>
    /// Columns are the message class, the bytes and the error text. The cases cut the record list
    /// short, announce blobs longer than the data, give an integer 3 bytes, give lists a wrong
    /// width or a remainder, and let list elements overrun their blob. A record of 03 00 skips tags
    /// 0 and 1, so those cases aim at tag 2.
    /// </summary>
    public static TheoryData<string, string, string> DecodeErrors => new()
    {
        { "PReward", "01", "invalid decode header." },
        { "PReward", "02 00 02 00", "invalid decode header." },
        { "PSuitBag", "01 00 00 00 0A 00 00 00 61 62", "invalid pos." },
        { "PSuitBag", "01 00 00 00 FF FF FF FF 61 62", "invalid pos." },
        { "PMarqueeEle", "02 00 01 00 04 00", "invalid array value." },
        { "PReward", "01 00 00 00 03 00 00 00 01 02 03", "read invalid integer size (3)" },
        { "PMarqueeEle", "02 00 01 00 00 00 04 00 00 00 04 01 02 03", "error array size(3)@sizeof(Uint32)" },
        { "PMarqueeEle", "02 00 01 00 00 00 05 00 00 00 08 01 02 03 04", "error array size(4)@sizeof(Uint64)" },
        { "PMarqueeEle", "02 00 01 00 00 00 01 00 00 00 05", "error intlen(5)" },
        { "PMarqueeEle", "02 00 03 00 00 00 02 00 00 00 01 02", "error array size." },
        { "PMarqueeEle", "02 00 03 00 00 00 05 00 00 00 09 00 00 00 61", "error array object." },
        { "PSuitBag", "02 00 03 00 00 00 06 00 00 00 07 00 00 00 00 00", "error array object." },
        { "PSuitBag", "02 00 03 00 00 00 04 00 00 00 00 00 00 00", "invalid decode header." },
        { "PReward", "01 00 00 00 04 00 00 00", "invalid pos." },
    };

    // Text bytes as they may come: ASCII, other UTF-8, and broken sequences (replaced as UTF-8 does).
    [Theory]
    [InlineData("")]
    [InlineData("70 6C 61 6E 00 7F")]
    [InlineData("E6 96 B9 E6 A1 88 E4 B8 80")]
    [InlineData("61 FF 62")]
    [InlineData("80 61")]
    [InlineData("61 E4 B8")]
    [InlineData("EF BB BF 61")]
    public void A_string_field_decodes_as_utf8(string hex)
    {
        var text = Bytes(hex);
        var bag = new PSuitBag();
        var length = BitConverter.GetBytes(text.Length);
        // One record of 0 announces a blob under tag 0, then come length and text. The result must
        // match Encoding.UTF8, which turns broken sequences into U+FFFD and keeps a leading byte
        // order mark.
        bag.init(new byte[] { 1, 0, 0, 0 }.Concat(length).Concat(text).ToArray(), 0);
        Assert.Equal(System.Text.Encoding.UTF8.GetString(text), bag.name);
    }

    [Theory, MemberData(nameof(DecodeErrors))]
    public void Malformed_structs_fail_with_the_codec_error(string type, string hex, string message)
    {
        var t = typeof(PReward).Assembly.GetType("SprotoType." + type)!;
        var m = (SprotoTypeBase)Activator.CreateInstance(t)!;
        Assert.Equal(message, Error(() => m.init(Bytes(hex), 0)));
    }

    [Fact]
    public void Stream_doubles_its_capacity_and_refuses_sixteen_mebibytes()
    {
        var s = new SprotoStream();
        Assert.Equal(128, s.size);
        s.Write(new byte[200], 0, 200);
        Assert.Equal(256, s.size);

        var big = new SprotoStream();
        big.Write(new byte[8388608], 0, 8388608);
        Assert.Equal(8388608, big.size);
        var buffer = big.buffer;
        // The buffer is full at 8388608, so one more byte would double it to 16777216, which is
        // already refused. The failed write must leave capacity, position and buffer as they were.
        Assert.Equal("object is too large (>16777216)", Error(() => big.WriteByte(1)));
        Assert.Equal(8388608, big.size);
        Assert.Equal(8388608, big.Position);
        Assert.Same(buffer, big.buffer);
    }

    [Fact]
    public void Stream_indexer_and_moves()
    {
        var s = new SprotoStream();
        Assert.Equal("invalid idx:128@get", Error(() => _ = s[128]));
        Assert.Equal("invalid idx:-1@set", Error(() => s[-1] = 0));
        s.Write(new byte[] { 1, 2, 3, 4, 5 }, 0, 5);
        // Moves the bytes from index 3 up to Position down by two places, over 2 and 3, and takes
        // Position from 5 to 3.
        s.MoveUp(3, 2);
        Assert.Equal(3, s.Position);
        Assert.Equal(new byte[] { 1, 4, 5 }, s.buffer.Take(3).ToArray());
        s.Seek(0, SeekOrigin.Begin);
        s.WriteLength(0x1234);
        // WriteLength puts the high byte first, unlike the little-endian numbers inside a struct.
        Assert.Equal((0x12, 0x34), (s[0], s[1]));
        Assert.Equal(200, s.Seek(200, SeekOrigin.Begin));
        Assert.Equal(256, s.size);
        // End means the end of the capacity and not of the written data: 256 - 6 = 250.
        Assert.Equal(250, s.Seek(-6, SeekOrigin.End));
    }

    [Fact]
    public void Presence_bits_span_words()
    {
        var op = new SprotoTypeFieldOP(40);
        Assert.Equal(2, op.has_bits.Length);
        // 33 and 1 share the same place in two different 32-bit words, so a wrong word index would
        // make them clash.
        op.set_field(33, true);
        op.set_field(1, true);
        Assert.True(op.has_field(33) && op.has_field(1) && !op.has_field(32));
        op.set_field(33, false);
        Assert.False(op.has_field(33));
        op.clear_field();
        Assert.False(op.has_field(1));
    }
}
