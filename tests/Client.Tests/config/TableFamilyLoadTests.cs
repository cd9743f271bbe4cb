/*
 * Runs the start-up load over the whole table registry and checks that what comes out equals what
 * was written to the resource folder. SampleRows uses protobuf reflection to build a filled row
 * for any table name, so no table needs test data of its own. The tests turn those rows into file
 * bytes, step frames until the load has ended and read the stored tables through the non-generic
 * IDictionary, because the row type differs from table to table.
 */
using System.Collections;
using System.Reflection;
using Corvane.Tests.Fixtures;
using Google.Protobuf;
using Google.Protobuf.Reflection;

namespace Corvane.Tests.Config;

/// <summary>Rows of any table with every column set, built through the generated descriptors.</summary>
internal static class SampleRows
{
    private static readonly Assembly ClientAssembly = typeof(ExcelDataManager).Assembly;

    /// <summary>The tables of the world, combat and items families, from their manifests.</summary>
    public static IEnumerable<object[]> FamilyTables() =>
        TableSchemaManifestTests.ReadManifests()
            .Where(c => !c.Source.StartsWith("general.tsv", StringComparison.Ordinal))
            .Select(c => c.Table).Distinct().OrderBy(t => t, StringComparer.Ordinal)
            .Select(t => new object[] { t });

    /// <summary>
    /// The true argument makes an unknown table name throw here, with the type's name, instead of
    /// passing a null type on.
    /// </summary>
    public static IMessage New(string table) =>
        (IMessage)Activator.CreateInstance(ClientAssembly.GetType("ReZovodiza." + table, true)!)!;

    /// <summary>A row of <paramref name="table"/> under <paramref name="id"/>, every column non-default and varied by <paramref name="seed"/>.</summary>
    public static IMessage Full(string table, uint id, int seed = 0)
    {
        var row = New(table);
        foreach (var field in row.Descriptor.Fields.InFieldNumberOrder())
        {
            // Ties each value to its column and seed, so swapped columns or rows show up: column 2
            // with seed 3 gives n = 302, which a uint column stores as 1302.
            var n = field.FieldNumber + seed * 100;
            // Column 1 is the row's key and takes the caller's id, so that it can agree with the
            // key the row is stored under.
            if (field.FieldNumber == 1)
            {
                field.Accessor.SetValue(row, id);
                continue;
            }

            if (field.IsRepeated)
            {
                // A repeated field cannot be assigned through its accessor; its list is fetched
                // and filled in place. Two different elements make a lost or reordered one
                // visible.
                var list = (IList)field.Accessor.GetValue(row);
                list.Add(Value(field.FieldType, n));
                list.Add(Value(field.FieldType, n + 1));
            }
            else
            {
                field.Accessor.SetValue(row, Value(field.FieldType, n));
            }
        }

        return row;
    }

    /// <summary>
    /// The values are chosen to survive a round trip exactly and to expose a wrong wire type:
    /// 64-bit ones lie beyond 32 bits, signed ones are negative, and the fractions .25 and .125 are
    /// exact in binary. A bool can only be true, since false is the default. Other field types
    /// throw, so a new kind of column fails loudly instead of going untested.
    /// </summary>
    private static object Value(FieldType type, int n) => type switch
    {
        FieldType.UInt32 => (uint)(1000 + n),
        FieldType.Int32 => -n,
        FieldType.UInt64 => (1UL << 40) + (ulong)n,
        FieldType.Int64 => -(1L << 40) - n,
        FieldType.Float => n + 0.25f,
        FieldType.Double => n + 0.125,
        FieldType.String => "值" + n,
        FieldType.Bool => true,
        _ => throw new NotSupportedException(type.ToString()),
    };
}

public class TableFamilyLoadTests : TableStoreTest
{
    private static string AssetName(string table) => "excel/excel_" + table.ToLowerInvariant();

    /// <summary>Writes every table under its asset name and runs the start-up load to its end.</summary>
    private void Load(Func<string, byte[]> content)
    {
        foreach (var name in ExcelProtoDefine.instance.GetAllList()) folder.Bytes("res/" + AssetName(name), content(name));
        var finished = false;
        StartLoad(() => finished = true);
        // The callback comes before the last tables are parsed, so waiting for it alone would read
        // the store too early; loadingCount must reach 0 as well.
        frames.StepUntil(() => finished && ResMgr.instance.loadingCount == 0, 40);
        Assert.True(finished);
    }

    private static IDictionary Table(string name)
    {
        var table = store.GetExcelData(name);
        Assert.True(table != null, name + " is not stored");
        return Assert.IsAssignableFrom<IDictionary>(table);
    }

    [Fact]
    public void Every_table_loads_from_an_empty_file()
    {
        // Zero bytes are a valid protobuf message without entries, so the result is a stored table
        // with no rows, not an absent one.
        Load(_ => Array.Empty<byte>());
        Assert.Equal(131, store.tableCount);
        foreach (var name in ExcelProtoDefine.instance.GetAllList()) Assert.True(Table(name).Count == 0, name);
        Assert.Empty(log.errors);
    }

    [Fact]
    public void Every_table_loads_a_one_row_file_with_every_column()
    {
        var names = ExcelProtoDefine.instance.GetAllList();
        // Each table gets its own key, 500 plus its position, so content that ended up under
        // another table's name would not be found by id.
        var rows = names.Select((n, i) => (n, row: SampleRows.Full(n, 500u + (uint)i))).ToDictionary(p => p.n, p => p.row);
        Load(name => TableBuilder.Entries((TableBuilder.Id(rows[name]), rows[name])));

        Assert.Equal(131, store.tableCount);
        foreach (var name in names)
        {
            var table = Table(name);
            Assert.True(table.Count == 1, name);
            var id = TableBuilder.Id(rows[name]);
            // Generated messages compare by field values, so this one check covers all the columns
            // set by SampleRows.
            Assert.True(rows[name].Equals(table[id]), name + " row differs after parsing");
        }

        Assert.Empty(log.errors);
    }

    [Theory]
    [InlineData("MonsterChallengModulus", "excel/excel_monsterchallengmodulus")]
    [InlineData("GolderLvl", "excel/excel_golderlvl")]
    [InlineData("HeroIntraLvlExp", "excel/excel_herointralvlexp")]
    [InlineData("ArchiveIdentifyStone", "excel/excel_archiveidentifystone")]
    [InlineData("SkillStrengthMod", "excel/excel_skillstrengthmod")]
    public void A_table_is_read_from_its_lower_case_asset_name(string table, string asset)
    {
        var row = SampleRows.Full(table, 9);
        // The other tables get empty files, since a missing file would log an error and fail the
        // last assertion.
        foreach (var name in ExcelProtoDefine.instance.GetAllList())
            if (name != table) folder.Bytes("res/" + AssetName(name), Array.Empty<byte>());
        folder.Bytes("res/" + asset, TableBuilder.Entries((9, row)));
        var finished = false;
        StartLoad(() => finished = true);
        frames.StepUntil(() => finished && ResMgr.instance.loadingCount == 0, 40);

        Assert.NotNull(ResMgr.instance.GetResLoader(asset));
        // The key must be a boxed uint: the non-generic indexer does not convert, and a plain 9
        // would find nothing.
        Assert.Equal(row, Table(table)[9u]);
        Assert.Same(store.GetExcelData(table), store.GetExcelData(table.ToUpperInvariant()));
        Assert.Empty(log.errors);
    }

    [Theory]
    [MemberData(nameof(SampleRows.FamilyTables), MemberType = typeof(SampleRows))]
    public void Rows_walk_in_stored_order_and_a_repeated_key_replaces_its_row_in_place(string table)
    {
        // Different seeds keep the two rows under key 7 apart, so the test can tell which one
        // survived.
        var first = SampleRows.Full(table, 7, 1);
        var other = SampleRows.Full(table, 3, 2);
        var second = SampleRows.Full(table, 7, 3);
        var zero = SampleRows.Full(table, 0, 4);
        // The keys arrive as 7, 3, 0, 7. The second 7 overwrites the value but keeps the first
        // one's position, which leaves 7, 3, 0. Key 0 is an ordinary key here.
        Load(name => name == table ? TableBuilder.Entries((7, first), (3, other), (0, zero), (7, second)) : Array.Empty<byte>());

        var entries = new List<DictionaryEntry>();
        for (var walk = Table(table).GetEnumerator(); walk.MoveNext();) entries.Add(walk.Entry);
        Assert.Equal(new uint[] { 7, 3, 0 }, entries.Select(e => (uint)e.Key));
        Assert.Equal(second, entries[0].Value);
        Assert.Equal(other, entries[1].Value);
        Assert.Equal(zero, entries[2].Value);
        Assert.Empty(log.errors);
    }
}
