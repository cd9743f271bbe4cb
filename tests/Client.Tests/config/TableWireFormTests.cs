/*
 * Feeds hand-encoded protobuf bytes to the generated row classes and compares the parsed values,
 * and often the rewritten bytes, with what was put in. Write collects the output of a
 * CodedOutputStream, OneRowTable wraps a row in a map entry, and ParseRow sends that table through
 * ExcelProtoDefine and picks the row out of the map. Field finds a column's descriptor so that
 * theories can read it by number. One test goes through the scene, resource folder and store
 * instead, to cover the start-up load.
 */
using System.Collections;
using Corvane.Tests.Fixtures;
using Google.Protobuf;
using Google.Protobuf.Collections;
using Google.Protobuf.Reflection;
using ReZovodiza;

namespace Corvane.Tests.Config;

/// <summary>Rows written by hand in the wire format and parsed through the table registry.</summary>
public class TableWireFormTests : ClientTest
{
    /// <summary>
    /// 1099511627777 needs 41 bits and has its lowest bit set: cut to 32 bits it becomes 1, and a
    /// float would drop the final 1.
    /// </summary>
    private const ulong k2Pow40Plus1 = (1UL << 40) + 1;

    private static byte[] Write(Action<CodedOutputStream> write)
    {
        using var output = new MemoryStream();
        var stream = new CodedOutputStream(output);
        write(stream);
        // CodedOutputStream buffers, so without the flush the array would lack the bytes it still
        // holds.
        stream.Flush();
        return output.ToArray();
    }

    /// <summary>A table file of one entry whose row is <paramref name="row"/> as written.</summary>
    private static byte[] OneRowTable(uint key, byte[] row)
    {
        // A map entry is a message with the key in field 1 and the row in field 2, and the table
        // repeats its own field 1 per entry. The entry is encoded first because its length
        // precedes it.
        var entry = Write(s =>
        {
            s.WriteTag(1, WireFormat.WireType.Varint);
            s.WriteUInt32(key);
            s.WriteTag(2, WireFormat.WireType.LengthDelimited);
            s.WriteBytes(ByteString.CopyFrom(row));
        });
        return Write(s =>
        {
            s.WriteTag(1, WireFormat.WireType.LengthDelimited);
            s.WriteBytes(ByteString.CopyFrom(entry));
        });
    }

    /// <summary>Parses a one-row table through the registry and returns the row under <paramref name="key"/>.</summary>
    private static IMessage ParseRow(string table, uint key, byte[] row)
    {
        var map = Assert.IsAssignableFrom<IDictionary>(ExcelProtoDefine.instance.GetExcelData(table, OneRowTable(key, row)));
        return Assert.IsAssignableFrom<IMessage>(map[key]);
    }

    private static FieldDescriptor Field(string table, int number) => SampleRows.New(table).Descriptor.FindFieldByNumber(number);

    [Fact]
    public void Limit_skill_lottery_field_18_takes_the_tag_bytes_144_1()
    {
        var bytes = Write(s =>
        {
            s.WriteTag(1, WireFormat.WireType.Varint);
            s.WriteUInt32(5);
            s.WriteTag(18, WireFormat.WireType.Varint);
            s.WriteUInt32(300);
        });
        // Tag 18 with wire type 0 is 18 * 8 = 144, above 127, so it is split into groups of seven
        // bits, low group first: 16 + 128 = 144, then 1. The value 300 splits the same way into 44
        // + 128 = 0xAC, then 2.
        Assert.Equal(new byte[] { 8, 5, 144, 1, 0xAC, 0x02 }, bytes);

        var row = Assert.IsType<DupConfig>(ParseRow("DupConfig", 5, bytes));
        Assert.Equal(300u, row.LimitSkillLottery);
        Assert.Equal(0u, row.HeroPool);
        // Equal bytes show that default columns are left out and the rest come in field order.
        Assert.Equal(bytes, new DupConfig { Id = 5, LimitSkillLottery = 300 }.ToByteArray());
    }

    /// <summary>
    /// A tag is number * 8 + wire type, so 15 is the last number that fits one byte. Float column
    /// 16 gives 128 + 5 = 133, written 0x85 0x01; string column 16 gives 128 + 2 = 130, written
    /// 0x82 0x01.
    /// </summary>
    [Theory]
    [InlineData("DupSnare", 17, new byte[] { 0x88, 0x01 })]
    [InlineData("DupSnare", 18, new byte[] { 0x90, 0x01 })]
    [InlineData("GolderModulus", 16, new byte[] { 0x85, 0x01 })]
    [InlineData("JungleModulus", 31, new byte[] { 0xFD, 0x01 })]
    [InlineData("GeneBossModulus", 41, new byte[] { 0xCD, 0x02 })]
    [InlineData("Collection", 16, new byte[] { 0x82, 0x01 })]
    [InlineData("ArchiveEquipmentAttr", 33, new byte[] { 0x88, 0x02 })]
    [InlineData("Skill", 60, new byte[] { 0xE0, 0x03 })]
    [InlineData("Species", 29, new byte[] { 0xEA, 0x01 })]
    public void Columns_from_field_16_take_two_tag_bytes_and_parse(string table, int number, byte[] tag)
    {
        var field = Field(table, number);
        var bytes = Write(s =>
        {
            s.WriteTag(1, WireFormat.WireType.Varint);
            s.WriteUInt32(4);
            switch (field.FieldType)
            {
                case FieldType.UInt32:
                    s.WriteTag(number, WireFormat.WireType.Varint);
                    s.WriteUInt32(77);
                    break;
                case FieldType.Float:
                    s.WriteTag(number, WireFormat.WireType.Fixed32);
                    s.WriteFloat(1.0f);
                    break;
                case FieldType.String:
                    s.WriteTag(number, WireFormat.WireType.LengthDelimited);
                    s.WriteString("hp:5");
                    break;
                default:
                    throw new NotSupportedException(field.FieldType.ToString());
            }
        });
        // Skips the id record, which is one tag byte and one value byte for id 4.
        Assert.Equal(tag, bytes.Skip(2).Take(2));

        var row = ParseRow(table, 4, bytes);
        var value = field.Accessor.GetValue(row);
        object expected = field.FieldType switch { FieldType.UInt32 => 77u, FieldType.Float => 1.0f, _ => "hp:5" };
        if (field.IsRepeated) Assert.Equal(new[] { expected }, ((IList)value).Cast<object>());
        else Assert.Equal(expected, value);
        // For a repeated column this holds with strings, which protobuf never packs; a packed
        // numeric column would come back under a length-delimited tag.
        Assert.Equal(bytes, row.ToByteArray());
    }

    [Theory]
    [InlineData("DupConfig", 7)]
    [InlineData("DupSnare", 16)]
    [InlineData("DupSnare", 2)]
    [InlineData("MonsterRefresh", 4)]
    [InlineData("GolderLvl", 10)]
    [InlineData("CollectionSuit", 7)]
    [InlineData("ArchiveEquipment", 20)]
    [InlineData("ArchiveSuperAttr", 5)]
    [InlineData("Buff", 11)]
    [InlineData("Model", 17)]
    [InlineData("Skill", 40)]
    public void Packed_and_unpacked_records_of_one_column_append_in_stream_order(string table, int number)
    {
        var field = Field(table, number);
        Assert.True(field.IsRepeated);
        var type = field.FieldType;
        // Maps k to a distinct value of the column's type. The cast to object on the first arm
        // matters: without it the arms' common type would be float, and the unboxing to uint or
        // int in Element would throw.
        object V(int k) => type switch { FieldType.UInt32 => (object)(uint)(k * 100), FieldType.Int32 => -k, FieldType.Float => k + 0.5f, _ => throw new NotSupportedException() };
        void Element(CodedOutputStream s, int k)
        {
            if (type == FieldType.UInt32) s.WriteUInt32((uint)V(k));
            else if (type == FieldType.Int32) s.WriteInt32((int)V(k));
            else s.WriteFloat((float)V(k));
        }

        void Packed(CodedOutputStream s, params int[] ks)
        {
            s.WriteTag(number, WireFormat.WireType.LengthDelimited);
            // Packed elements carry no tags of their own, just one shared tag and a byte length,
            // so they are encoded apart first.
            s.WriteBytes(ByteString.CopyFrom(Write(inner => { foreach (var k in ks) Element(inner, k); })));
        }

        void Unpacked(CodedOutputStream s, int k)
        {
            s.WriteTag(number, type == FieldType.Float ? WireFormat.WireType.Fixed32 : WireFormat.WireType.Varint);
            Element(s, k);
        }

        // Values 1 to 6 switch between both encodings, which a protobuf parser has to accept for a
        // packable column whichever way it is declared.
        var bytes = Write(s =>
        {
            s.WriteTag(1, WireFormat.WireType.Varint);
            s.WriteUInt32(2);
            Packed(s, 1, 2);
            Unpacked(s, 3);
            Packed(s, 4);
            Unpacked(s, 5);
            Unpacked(s, 6);
        });

        var row = ParseRow(table, 2, bytes);
        Assert.Equal(Enumerable.Range(1, 6).Select(V), ((IList)field.Accessor.GetValue(row)).Cast<object>());
        // Written back, the column is one packed record.
        var again = ParseRow(table, 2, row.ToByteArray());
        Assert.Equal(row, again);
        // For DupConfig column 7 the values 100 to 600 take 11 bytes: the five records plus the id
        // make 20 bytes, the single packed record plus the id 15.
        Assert.True(row.ToByteArray().Length < bytes.Length);
    }

    [Fact]
    public void Packed_and_unpacked_columns_mixed_in_one_dungeon_row()
    {
        // Records of columns 7, 8 and 23 are interleaved, and 18 comes after 23. Elements must
        // append per column in arrival order, so column 23 reads 4, 1. The rewritten bytes are not
        // compared, since a rewrite sorts the columns by number and merges their records.
        var bytes = Write(s =>
        {
            s.WriteTag(1, WireFormat.WireType.Varint);
            s.WriteUInt32(11);
            s.WriteTag(2, WireFormat.WireType.LengthDelimited);
            s.WriteString("深渊");
            s.WriteTag(7, WireFormat.WireType.LengthDelimited);
            s.WriteBytes(ByteString.CopyFrom(Write(p => { p.WriteUInt32(1); p.WriteUInt32(2); })));
            s.WriteTag(8, WireFormat.WireType.Varint);
            s.WriteUInt32(10);
            s.WriteTag(7, WireFormat.WireType.Varint);
            s.WriteUInt32(3);
            s.WriteTag(23, WireFormat.WireType.Varint);
            s.WriteUInt32(4);
            s.WriteTag(8, WireFormat.WireType.LengthDelimited);
            s.WriteBytes(ByteString.CopyFrom(Write(p => { p.WriteUInt32(11); p.WriteUInt32(300000); })));
            s.WriteTag(23, WireFormat.WireType.LengthDelimited);
            s.WriteBytes(ByteString.CopyFrom(Write(p => p.WriteUInt32(1))));
            s.WriteTag(18, WireFormat.WireType.Varint);
            s.WriteUInt32(2);
            s.WriteTag(7, WireFormat.WireType.LengthDelimited);
            s.WriteBytes(ByteString.CopyFrom(Write(p => p.WriteUInt32(4))));
        });

        var row = Assert.IsType<DupConfig>(ParseRow("DupConfig", 11, bytes));
        Assert.Equal("深渊", row.Name);
        Assert.Equal(new uint[] { 1, 2, 3, 4 }, row.Room);
        Assert.Equal(new uint[] { 10, 11, 300000 }, row.ExtraRoom);
        Assert.Equal(new uint[] { 4, 1 }, row.Cartoon);
        Assert.Equal(2u, row.LimitSkillLottery);
        // A repeated column absent from the bytes is an empty list, not null.
        Assert.Empty(row.ShowRoom);
    }

    /// <summary>
    /// 4294967296 is 2^32, whose low 32 bits are zero, so a 32-bit cut would read 0; ulong.MaxValue
    /// needs the longest varint, ten bytes.
    /// </summary>
    [Theory]
    [InlineData("MonsterAttr", 9, k2Pow40Plus1)]
    [InlineData("MonsterRegularAttr", 3, k2Pow40Plus1)]
    [InlineData("HeroIntraLvlExp", 2, k2Pow40Plus1)]
    [InlineData("MonsterAttr", 9, ulong.MaxValue)]
    [InlineData("MonsterRegularAttr", 3, 4294967296UL)]
    public void A_64_bit_column_keeps_every_bit(string table, int number, ulong value)
    {
        var bytes = Write(s =>
        {
            s.WriteTag(1, WireFormat.WireType.Varint);
            s.WriteUInt32(1);
            s.WriteTag(number, WireFormat.WireType.Varint);
            s.WriteUInt64(value);
        });
        var row = ParseRow(table, 1, bytes);
        Assert.Equal(value, Field(table, number).Accessor.GetValue(row));
        Assert.Equal(bytes, row.ToByteArray());
    }

    [Fact]
    public void A_64_bit_column_keeps_2_pow_40_plus_1_through_the_start_up_load()
    {
        using var folder = new Corvane.Tests.Fixtures.ResourceFolder();
        LoadScene("""{ "objects": [ { "name": "ResCtrl", "components": [ { "type": "ResCtrl" } ] } ] }""");
        folder.AllTables(new Dictionary<string, byte[]>
        {
            ["MonsterAttr"] = TableBuilder.Rows(new MonsterAttr { Id = 3, Exp = k2Pow40Plus1 }),
            ["HeroIntraLvlExp"] = TableBuilder.Rows(new HeroIntraLvlExp { Id = 2, Exp = k2Pow40Plus1 }),
        });
        var finished = false;
        // The callback can be set after AddComponent because the component's Start runs in a later
        // frame.
        new Engine.GameObject("starter").AddComponent<TableStoreTest.TableLoadStarter>().callback = () => finished = true;
        frames.StepUntil(() => finished && Corvane.Resources.ResMgr.instance.loadingCount == 0, 40);

        Assert.Equal(k2Pow40Plus1, ExcelDataManager.instance.GetExcelData<MonsterAttr>("MonsterAttr", 3, true)!.Exp);
        Assert.Equal(k2Pow40Plus1, ExcelDataManager.instance.GetExcelData<HeroIntraLvlExp>("HeroIntraLvlExp", 2, true)!.Exp);
        Assert.Empty(log.errors);
    }

    [Fact]
    public void A_field_that_the_schema_does_not_declare_survives_a_parse_and_a_rewrite_after_the_columns()
    {
        // Protobuf keeps undeclared fields apart and writes them after the declared ones, so the
        // bytes match because 99 was put last here.
        var bytes = Write(s =>
        {
            s.WriteTag(1, WireFormat.WireType.Varint);
            s.WriteUInt32(8);
            s.WriteTag(9, WireFormat.WireType.LengthDelimited);
            s.WriteString("snare");
            s.WriteTag(99, WireFormat.WireType.Varint);
            s.WriteUInt32(12345);
        });
        var row = Assert.IsType<DupSnare>(ParseRow("DupSnare", 8, bytes));
        Assert.Equal("snare", row.ButtonDes);
        Assert.Equal(bytes, row.ToByteArray());
    }

    [Fact]
    public void A_row_of_all_defaults_is_an_empty_record_and_reads_back_empty()
    {
        var row = Assert.IsType<MonsterChallengModulus>(ParseRow("MonsterChallengModulus", 6, Write(s =>
        {
            s.WriteTag(1, WireFormat.WireType.Varint);
            s.WriteUInt32(6);
        })));
        Assert.Equal(0f, row.ChallengeX10);
        // Proto3 omits scalars at their default, so a new row with id 0 encodes to zero bytes.
        Assert.Empty(new MonsterChallengModulus().ToByteArray());
        var snare = new DupSnare();
        Assert.Equal("", snare.ButtonDes);
        Assert.IsAssignableFrom<RepeatedField<float>>(snare.Position);
    }
}
