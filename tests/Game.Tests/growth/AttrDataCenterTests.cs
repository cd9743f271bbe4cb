/*
 * Checks how attribute values become text and how attributes are grouped for the sheet. The first
 * tests format values from an Attr row's Type, Decimal and Multiple; the next join names and
 * values into lines, arrays and builders; the later ones run Init over small tables to size the
 * groups, then feed server values through a local test server. Tests load their own tables before
 * they use the shared AttrDataCenter.instance, and clear the log first where they count its lines.
 */
using System.Text;
using Corvane.Tests.Fixtures;
using ReZovodiza;
using SprotoType;

namespace Corvane.Tests.Growth;

public sealed class AttrDataCenterTests : UiTest
{
    /// <summary>
    /// Columns are type, decimals, multiple, value, comma, shown. Type 3 rounds halves away from
    /// zero (-2.5 gives -3) and drops decimals that are all zero. Type 2 multiplies by 100 and
    /// shows two decimals fewer than the row names: 0.125 with 3 gives 12.5%, with 2 gives 13%.
    /// Type 1 cuts off the fraction, so 12.9 gives 12 and -0.5 gives -0. A multiple of 0 leaves the
    /// value unscaled, while 10 turns 1.5 into 15. Type 4 has no format here and yields an empty
    /// text.
    /// </summary>
    public static readonly TheoryData<uint, uint, float, double, bool, string> Formats = new()
    {
        { 3u, 2u, 0f, 12.345, false, "12.35" },
        { 3u, 2u, 0f, 12.0, false, "12" },
        { 3u, 2u, 0f, 12.5, false, "12.50" },
        { 3u, 2u, 0f, 3.5, false, "3.50" },
        { 3u, 2u, 0f, 3.0, false, "3" },
        { 3u, 0u, 0f, 7.5, false, "8" },
        { 3u, 0u, 0f, -2.5, false, "-3" },
        { 3u, 1u, 0f, 1234.0, true, "1,234" },
        { 3u, 2u, 0f, 1234.5, true, "1,234.50" },
        { 3u, 2u, 0f, 12345.5, true, "12,345.50" },
        { 2u, 3u, 0f, 0.125, false, "12.5%" },
        { 2u, 4u, 0f, 0.1234, false, "12.34%" },
        { 2u, 4u, 0f, 0.12, false, "12%" },
        { 2u, 2u, 0f, 0.125, false, "13%" },
        { 2u, 0u, 0f, 0.5, false, "50%" },
        { 1u, 0u, 0f, 12.9, false, "12" },
        { 1u, 0u, 0f, 1234.56, false, "1234" },
        { 1u, 0u, 0f, 1234.56, true, "1,234" },
        { 1u, 0u, 0f, -0.5, false, "-0" },
        { 1u, 0u, 10f, 1.5, false, "15" },
        { 1u, 0u, 0.01f, 250, false, "2" },
        { 4u, 0u, 0f, 1.5, false, "" },
    };

    [Theory]
    [MemberData(nameof(Formats))]
    public void Values_take_their_rows_number_format_whatever_the_culture(uint type, uint decimals, float multiple, double value, bool comma, string shown)
    {
        var row = new Attr { Abb = "x", Type = type, Decimal = decimals, Multiple = multiple };
        // Both cultures write a decimal comma, so a format that followed the current culture would
        // give 12,35 instead of 12.35.
        foreach (var culture in new[] { "de-DE", "tr-TR" })
            Culture.Run(culture, () => Assert.Equal(shown, AttrDataCenter.ProcessValueType(row, value, comma)));
    }

    /// <summary>
    /// 12.50 keeps its last zero, because the decimals go as a whole or not at all.
    /// </summary>
    [Theory]
    [InlineData("12.00", "12")]
    [InlineData("12.50", "12.50")]
    [InlineData("1,234.0", "1,234")]
    [InlineData("7", "7")]
    public void ProcessValue_drops_only_all_zero_decimals(string text, string shown) =>
        Assert.Equal(shown, AttrDataCenter.ProcessValue(text));

    /// <summary>
    /// Group 1 has slots 1, 2, 4 and 5 filled, and the grouping test relies on the hole at 3. The
    /// row odd has Type 9, which has no number format. Group 3 has ShowType 2 and takes its line
    /// count from the three species rows.
    /// </summary>
    private void AttrRows() => ui.LoadTables(("Attr", TableBuilder.Rows(
        new Attr { Id = 1, Abb = "atk", Name = "攻击", Type = 1, InsideType = 1, InsideSort = 1 },
        new Attr { Id = 2, Abb = "crit", Name = "暴击", Type = 2, Decimal = 3, InsideType = 1, InsideSort = 2 },
        new Attr { Id = 3, Abb = "hp", Name = "生命", Type = 1, InsideType = 1, InsideSort = 4 },
        new Attr { Id = 4, Abb = "def", Name = "防御", Type = 1, InsideType = 2, InsideSort = 1 },
        new Attr { Id = 5, Abb = "odd", Name = "奇", Type = 9, InsideType = 1, InsideSort = 5 })),
        ("AttrPanelType", TableBuilder.Rows(
            new AttrPanelType { Id = 1, ShowType = 1 }, new AttrPanelType { Id = 2, ShowType = 1 }, new AttrPanelType { Id = 3, ShowType = 2 })),
        ("Species", TableBuilder.Rows(new Species { Id = 1 }, new Species { Id = 2 }, new Species { Id = 3 })));

    [Fact]
    public void Names_and_values_join_line_by_line_and_an_unknown_abbreviation_yields_nothing()
    {
        AttrRows();
        var attrs = AttrDataCenter.instance;

        Assert.Equal("攻击 +5", attrs.GetAttrNameAndValue("atk", 5, true, false));
        // Type 9 formats to an empty text, so the name and its space remain.
        Assert.Equal("奇 ", attrs.GetAttrNameAndValue("odd", 5, false, false));
        Assert.Equal("攻击 5\n暴击 12.5%\n", attrs.ProcessAttrDataArr(new[] { new AttrData("atk", 5), new AttrData("crit", 0.125) }));

        // Cleared so that the miss on mp is the one line the check below can find.
        log.Clear();
        Assert.Equal("攻击 5\n", attrs.ProcessAttrDataArr(new[] { new AttrData("mp", 9), new AttrData("atk", 5) }));
        Assert.Equal(new[] { "找不到attr: mp" }, log.errors);
    }

    [Fact]
    public void SetAttr_writes_lines_and_slots_and_skips_bad_strings_with_a_log_line()
    {
        AttrRows();
        var attrs = AttrDataCenter.instance;
        // Filled with a marker to show that skipped entries are blanked too: a slot left alone
        // would still read stale.
        var names = new[] { "stale", "stale", "stale", "stale" };
        var values = new[] { "stale", "stale", "stale", "stale" };
        log.Clear();
        var text = attrs.SetAttr(new[] { "atk:12", "crit", "mp:3", "crit:0.5" }, true, names, values);

        Assert.Equal("攻击  +12\n暴击  +50%\n", text);
        // Slots follow the positions in the input, so crit:0.5 lands in slot 3 and the two bad
        // strings leave blanks. The plus sign goes into the returned text but not into the values
        // array.
        Assert.Equal(new[] { "攻击", "", "", "暴击" }, names);
        Assert.Equal(new[] { "12", "", "", "50%" }, values);
        // One line for crit without a value, one for the unknown mp.
        Assert.Equal(2, log.errors.Count());
        Assert.Contains("找不到attr: mp", log.errors);
        Assert.Equal("攻击 12\n", attrs.SetAttr(new[] { "atk:12" }, false, null, null));

        var n = new StringBuilder();
        var v = new StringBuilder();
        // This overload puts the plus sign into the values. A bad entry must add a line to neither
        // builder, or names and values would no longer stand side by side.
        attrs.SetAttr(new[] { "atk:12", "x:", "crit:0.5" }, n, v);
        Assert.Equal("攻击\n暴击\n", n.ToString());
        Assert.Equal("+12\n+50%\n", v.ToString());
    }

    [Fact]
    public void Groups_end_at_a_gap_and_the_last_group_is_sized_by_the_species_rows()
    {
        AttrRows();
        var attrs = AttrDataCenter.instance;
        attrs.Init();

        // Slots 1 and 2 of group 1 are filled; 4 and 5 lie past the gap.
        Assert.Equal(3, attrs.m_SpeciesIndex);
        Assert.Equal(2, attrs.LineCount(1));
        // LineCount takes the group's id, while indexCountDict is keyed from 0, so LineCount(1)
        // and indexCountDict[0] both give 2.
        Assert.Equal(new[] { 2, 1, 3 }, new[] { attrs.indexCountDict[0], attrs.indexCountDict[1], attrs.indexCountDict[2] });
        // Heights come to 58 plus 40 a line: 2 lines give 138, 1 gives 98 and 3 give 178.
        Assert.Equal(new[] { 138f, 98f, 178f }, attrs.dynaListSizeYArr);
        Assert.All(attrs.dynaListSizeXArr!, w => Assert.Equal(435f, w));
    }

    [Fact]
    public void Rows_placed_past_a_groups_last_line_are_left_out_with_one_line_for_all_of_them()
    {
        // Row 1 sits at slot 1 and rows 2 to 300 at slots 101 to 399, past the last line a group
        // can have. The log names the row's id, not its slot: row 2 is reported as 2 although its
        // InsideSort is 101.
        ui.LoadTables(("Attr", TableBuilder.Rows(Enumerable.Range(1, 300).Select(i =>
                new Attr { Id = (uint)i, Abb = "a" + i, Name = "n" + i, Type = 1, InsideType = 1, InsideSort = (uint)(i == 1 ? 1 : 99 + i) }).ToArray())),
            ("AttrPanelType", TableBuilder.Rows(new AttrPanelType { Id = 1, ShowType = 1 })));
        log.Clear();
        AttrDataCenter.instance.Init();
        Assert.Equal(1, AttrDataCenter.instance.LineCount(1));
        Assert.Equal("[Excel] Attr rows: 299 bad entries; first: [Excel] Attr insideSort out of range: 2 | [Excel] Attr insideSort out of range: 3 | "
            + "[Excel] Attr insideSort out of range: 4", Assert.Single(log.errors));
    }

    [Fact]
    public void Without_its_tables_the_sheet_logs_and_makes_no_groups()
    {
        // Neither Attr nor AttrPanelType is loaded, and Init must still return with empty
        // collections instead of throwing.
        ui.LoadTables(("Species", TableBuilder.Rows(new Species { Id = 1 })));
        log.Clear();
        AttrDataCenter.instance.Init();
        Assert.Contains("[Excel] AttrPanelType 表为空", log.errors);
        Assert.Contains("[Excel] Attr 表为空", log.errors);
        Assert.Empty(AttrDataCenter.instance.attrTypeDict);
        Assert.Empty(AttrDataCenter.instance.dynaListSizeYArr!);
    }

    [Fact]
    public void First_values_keep_the_first_of_a_name_and_updates_change_only_known_names_in_their_groups()
    {
        // atk and atk2 share a display name but sit in different groups. An update of atk must
        // report group 1 alone, so the match has to go by abbreviation.
        ui.LoadTables(("Attr", TableBuilder.Rows(
            new Attr { Id = 1, Abb = "atk", Name = "攻击", Type = 1, InsideType = 1, InsideSort = 1 },
            new Attr { Id = 2, Abb = "crit", Name = "暴击", Type = 2, InsideType = 1, InsideSort = 2 },
            new Attr { Id = 3, Abb = "hp", Name = "生命", Type = 1, InsideType = 1, InsideSort = 4 },
            new Attr { Id = 4, Abb = "atk2", Name = "攻击", Type = 1, InsideType = 2, InsideSort = 1 })),
            ("AttrPanelType", TableBuilder.Rows(new AttrPanelType { Id = 1 }, new AttrPanelType { Id = 2 }, new AttrPanelType { Id = 3, ShowType = 2 })));
        // A bare test view and panel take the sheet's name, so opening the sheet does not bring in
        // the real view's drawing.
        GameUI.instance.RegisterView(AttrDataCenter.kAttrShowView, new TestView(AttrDataCenter.kAttrShowView, EnumPanelGrade.First));
        ui.WritePanel(AttrDataCenter.kAttrShowView, TestPanels.Template(AttrDataCenter.kAttrShowView));
        using var net = new NetDriver(frames);
        // atk and species 2 come twice with different numbers; the checks below expect the first
        // of each, 5 and 7.
        var server = net.Server()
            .Reply(Protocol.GetMainAttr.Tag, _ => new GetMainAttr.response
            {
                attrTable = new() { new PMainAttr { name = "atk", num = 5 }, new PMainAttr { name = "atk", num = 9 }, new PMainAttr { name = "hp", num = 1 } },
                speciesList = new() { new PSpecies { id = 2, lv = 7 }, new PSpecies { id = 2, lv = 8 } },
            })
            .Start();
        net.Connect(server);
        var events = 0;
        MsgManager.instance.Add(MsgEnum.UpdateAttrSeconds, () => events++);

        AttrDataCenter.instance.ReqAttrShowData();
        net.PumpUntil(() => UiDriver.IsShown(AttrDataCenter.kAttrShowView));
        var attrs = AttrDataCenter.instance;
        Assert.Equal(new[] { Protocol.GetMainAttr.Tag, Protocol.GetSpeciesNum.Tag }, server.received.Select(f => (int)f.tag).Take(2));
        Assert.Equal(5, attrs.attrAbbValueDict["atk"]);
        Assert.Equal(7, attrs.speciesDict[2]);

        // def was not in the first reply, so the update must not add it, while atk and hp take
        // their new numbers.
        server.connection(0).Push(Protocol.UpdateAttrSeconds.Tag, new UpdateAttrSeconds.response
        {
            attrTable = new() { new PMainAttr { name = "atk", num = 6.5 }, new PMainAttr { name = "hp", num = 3 }, new PMainAttr { name = "def", num = 2 } },
        });
        net.PumpUntil(() => events == 1);
        Assert.Equal(6.5, attrs.attrAbbValueDict["atk"]);
        Assert.Equal(3, attrs.attrAbbValueDict["hp"]);
        Assert.False(attrs.attrAbbValueDict.ContainsKey("def"));
        // hp sits past the gap at slot 3, so no group reports it.
        Assert.Equal(new uint[] { 1 }, attrs.updateTypeList);

        // An update without a table still raises the event, and it must empty the group list left
        // by the one before.
        server.connection(0).Push(Protocol.UpdateAttrSeconds.Tag, new UpdateAttrSeconds.response());
        net.PumpUntil(() => events == 2);
        Assert.Empty(attrs.updateTypeList);

        attrs.ClearData();
        Assert.Empty(attrs.attrAbbValueDict);
        Assert.Empty(attrs.speciesDict);
    }
}
