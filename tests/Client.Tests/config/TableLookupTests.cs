/*
 * Covers reading tables once they are stored: by name in any letter case, by row id, by text id
 * and by attribute abbreviation, together with what is logged when a lookup misses. Most tests
 * load a few hand-made rows through LoadTables, which leaves the remaining tables empty, and then
 * query the store. Others ask before or during the load, when tables are still absent. The log is
 * part of the contract, so several tests compare its exact lines.
 */
using System.Globalization;
using Corvane.Tests.Fixtures;
using Google.Protobuf.Collections;
using ReZovodiza;
using UIAtlas = ReZovodiza.UIAtlas;

namespace Corvane.Tests.Config;

public class TableLookupTests : TableStoreTest
{
    [Fact]
    public void Rows_walk_in_stored_order_and_a_repeated_key_replaces_its_row_in_place()
    {
        // Entries takes the map keys separately from the rows, which allows the same key twice in
        // one file.
        LoadTables(("Text", TableBuilder.Entries(
            (7, new Text { Id = 7, SimpleChinese = "first seven" }),
            (3, new Text { Id = 3, SimpleChinese = "three" }),
            (7, new Text { Id = 7, SimpleChinese = "second seven" }))));

        var table = Assert.IsType<MapField<uint, Text>>(store.GetExcelData("Text"));
        Assert.Equal(new uint[] { 7, 3 }, table.Select(p => p.Key));
        Assert.Equal("second seven", table[7].SimpleChinese);
        Assert.Equal("second seven", store.GetText(7));
    }

    [Fact]
    public void A_table_stored_again_is_the_one_found_by_the_same_name_after_it()
    {
        const string kName = "Text";
        LoadTables((kName, TableBuilder.Rows(new Text { Id = 1, SimpleChinese = "first" })));
        // Both lookups run before the second load, so a table or row remembered from the first one
        // would come back as "first" further down.
        Assert.Equal("first", store.GetExcelData<Text>(kName, 1, true)!.SimpleChinese);
        Assert.Equal("first", store.GetText(1));
        LoadTables((kName, TableBuilder.Rows(new Text { Id = 1, SimpleChinese = "again" })));
        Assert.Equal("again", store.GetExcelData<Text>(kName, 1, true)!.SimpleChinese);
        Assert.Equal("again", store.GetText(1));
        // Creates a second string object with the same characters, so the match has to rest on
        // content and not on the identity of the constant.
        Assert.Same(store.GetExcelData(kName), store.GetExcelData(new string(kName.AsSpan())));
        Assert.Empty(log.errors);
    }

    [Fact]
    public void Stored_order_is_kept_when_it_differs_from_key_order()
    {
        // Neither ascending nor descending, and with 0 in the middle, so sorting or dropping the
        // zero key would break the comparison.
        var ids = new uint[] { 50, 2, 900, 0, 17 };
        LoadTables(("Text", TableBuilder.Rows(ids.Select(i => new Text { Id = i, SimpleChinese = "t" + i }).ToArray())));
        Assert.Equal(ids, ((MapField<uint, Text>)store.GetExcelData("Text")!).Keys);
        Assert.Equal("t0", store.GetExcelData<Text>("Text", 0, true)!.SimpleChinese);
    }

    [Theory]
    [InlineData("tr-TR")]
    [InlineData("az-Latn-AZ")]
    [InlineData("en-US")]
    public void Table_names_match_without_case_under_any_culture(string culture)
    {
        Culture.Run(culture, () =>
        {
            // The Turkic cultures lower-case "I" to a dotless "ı"; the keys must not.
            if (culture != "en-US") Assert.NotEqual("uiatlas", "UIAtlas".ToLower(CultureInfo.CurrentCulture));
            // Both names contain a capital I, the letter that Turkic lower-casing changes. With
            // culture-dependent keys the file or the lookup would miss.
            LoadTables(
                ("UIAtlas", TableBuilder.Rows(new UIAtlas { Id = 1, Name = "atlas" })),
                ("InfoTip", TableBuilder.Rows(new InfoTip { Id = 1, Title = "page" })));
            Assert.Equal(131, store.tableCount);
            Assert.Equal("atlas", store.GetExcelData<UIAtlas>("UIATLAS", 1, true)!.Name);
            Assert.Equal("page", store.GetExcelData<InfoTip>("infotip", 1, true)!.Title);
            Assert.Same(store.GetExcelData("InfoTip"), store.GetExcelData("INFOTIP"));
            Assert.Empty(log.errors);
        });
    }

    [Fact]
    public void The_registry_parses_only_its_exact_names()
    {
        var bytes = TableBuilder.Rows(new Text { Id = 1, SimpleChinese = "x" });
        // Letter case is forgiven by the store's lookup, not by the registry, which returns null
        // for "text" although the bytes are valid.
        Assert.Null(ExcelProtoDefine.instance.GetExcelData("text", bytes));
        Assert.IsType<MapField<uint, Text>>(ExcelProtoDefine.instance.GetExcelData("Text", bytes));
    }

    [Fact]
    public void Missed_row_lookups_log_why_and_exist_checks_stay_silent()
    {
        LoadTables(("Text", TableBuilder.Rows(new Text { Id = 1, SimpleChinese = "one" })));
        log.Clear();

        // The log repeats the name as the caller wrote it, here in lower case.
        Assert.Null(store.GetExcelData<Text>("text", 5, true));
        // Asking for the wrong row type is reported like an absent table, "Text is null", although
        // the table is stored.
        Assert.Null(store.GetExcelData<ErrorTip>("Text", 1, true));
        Assert.Null(store.GetExcelData<Text>("Nope", 1, true));
        // The last argument turns the message off, which is why four misses give three lines.
        Assert.Null(store.GetExcelData<Text>("Text", 5, false));
        Assert.Equal(new[] { "[Excel] text content is null with id:5", "[Excel] Text is null.", "[Excel] Nope is null." }, log.errors);

        log.Clear();
        Assert.True(store.ExistExcelData<Text>("TEXT", 1));
        Assert.False(store.ExistExcelData<Text>("Text", 2));
        Assert.False(store.ExistExcelData<ErrorTip>("Text", 1));
        Assert.False(store.ExistExcelData<Text>("Nope", 1));
        Assert.Empty(log.entries);
    }

    [Fact]
    public void An_empty_table_is_stored_and_its_rows_are_missing()
    {
        // Without arguments each table is loaded from an empty file. The store then holds a table
        // with no rows, so the miss below is reported as missing content and not as a null table.
        LoadTables();
        var func = Assert.IsType<MapField<uint, Func>>(store.GetExcelData("Func"));
        Assert.Empty(func);
        Assert.Null(store.GetExcelData<Func>("Func", 1, true));
        Assert.Contains("[Excel] Func content is null with id:1", log.errors);
    }

    [Fact]
    public void Get_text_falls_back_to_the_id_digits_after_one_log_line()
    {
        LoadTables(("Text", TableBuilder.Rows(new Text { Id = 1000001, SimpleChinese = "确定" })));
        Assert.Equal("确定", store.GetText(1000001));
        log.Clear();
        // The caller gets the digits of the id instead of null, so a missing text shows up on
        // screen as "1015002".
        Assert.Equal("1015002", store.GetText(1015002));
        Assert.Equal(new[] { "[Excel] Text content is null with id:1015002" }, log.errors);
    }

    [Fact]
    public void Before_the_load_every_table_is_absent()
    {
        // Fetching a whole table is silent when it is absent; the single line expected below comes
        // from GetText.
        Assert.Null(store.GetExcelData("Text"));
        Assert.Equal("12", store.GetText(12));
        Assert.Equal(new[] { "[Excel] Text is null." }, log.errors);
    }

    [Fact]
    public void Attr_by_abbreviation_takes_the_first_row_in_stored_order_and_caches_it()
    {
        // Id 9 is stored ahead of id 2 under the same abbreviation, so "first" can only come from
        // stored order, not from the lowest id.
        LoadTables(("Attr", TableBuilder.Rows(
            new Attr { Id = 9, Abb = "atk", Name = "first" },
            new Attr { Id = 2, Abb = "atk", Name = "second" },
            new Attr { Id = 5, Abb = "hp", Name = "health" })));

        var atk = store.GetAttrByName("atk");
        Assert.Equal("first", atk!.Name);
        Assert.Same(atk, store.GetAttrByName("atk"));
        Assert.Equal("health", store.GetAttrByName("hp")!.Name);
        // Unlike table names, abbreviations are case-sensitive, and an unknown one returns null
        // without a log line.
        Assert.Null(store.GetAttrByName("ATK"));
        Assert.Null(store.GetAttrByName("none"));
        Assert.Empty(log.errors);
    }

    [Fact]
    public void Attr_by_abbreviation_without_the_table_logs_on_every_call()
    {
        // A miss for want of the table is not remembered: the second call tries again and logs
        // again, so a table that arrives later can still be found.
        Assert.Null(store.GetAttrByName("atk"));
        Assert.Null(store.GetAttrByName("atk"));
        Assert.Equal(2, log.Count("[Excel] Attr is null."));
    }

    // A reply's entries, or a list's cells, each ask for a row of a table that is not there.
    [Fact]
    public void Lookups_in_a_missing_table_cost_one_line_a_reply_and_a_few_a_frame()
    {
        // Between Begin and End the misses are gathered, not logged one by one. End writes a
        // single line with the total of 500 and the first three messages.
        BadEntries.Begin();
        for (var i = 0; i < 500; i++) store.GetExcelData<Text>("Text", (uint)i, true);
        BadEntries.End("[Net] SomeReply");
        Assert.Equal(new[] { "[Net] SomeReply: 500 bad entries; first: [Excel] Text is null. | [Excel] Text is null. | [Excel] Text is null." }, log.errors);

        frames.Step();
        log.Clear();
        // Outside a Begin and End pair the limit is per frame: kLinesPerFrame lines are written at
        // once, and the next frame adds one summary carrying the number held back.
        for (var i = 0; i < 500; i++) store.GetAttrByName("atk");
        Assert.Equal(BadEntries.kLinesPerFrame, log.Count("[Excel] Attr is null."));
        frames.Step();
        Assert.Contains(log.errors, e => e.StartsWith("[BadEntries] ", StringComparison.Ordinal) && e.Contains((500 - BadEntries.kLinesPerFrame).ToString()));
    }

    [Fact]
    public void A_lookup_during_the_load_finds_a_table_only_once_it_has_arrived()
    {
        folder.AllTables();
        StartLoad(null);
        // After three frames 4 + 5 + 5 = 14 tables are requested and 9 stored. AccountLvl sorts
        // among those nine, while Text comes near the end of the registry.
        frames.Step(3);
        Assert.NotNull(store.GetExcelData("AccountLvl"));
        Assert.Null(store.GetExcelData<Text>("Text", 1, true));
        Assert.Contains("[Excel] Text is null.", log.errors);
    }
}
