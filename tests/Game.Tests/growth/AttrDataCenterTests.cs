using Corvane.Tests.Fixtures;
using ReZovodiza;

namespace Corvane.Tests.Growth;

public sealed class AttrDataCenterTests : UiTest
{
    [Theory]
    [InlineData(3u, 2u, 0f, 12.345, false, "12.35")]
    [InlineData(3u, 2u, 0f, 12.0, false, "12")]
    [InlineData(3u, 2u, 0f, 12.5, false, "12.50")]
    [InlineData(3u, 0u, 0f, 7.5, false, "8")]
    [InlineData(3u, 1u, 0f, 1234.0, true, "1,234")]
    [InlineData(3u, 2u, 0f, 1234.5, true, "1,234.50")]
    [InlineData(2u, 3u, 0f, 0.125, false, "12.5%")]
    [InlineData(2u, 2u, 0f, 0.125, false, "13%")]
    [InlineData(2u, 0u, 0f, 0.5, false, "50%")]
    [InlineData(1u, 0u, 0f, 12.9, false, "12")]
    [InlineData(1u, 0u, 0f, 1234.567, true, "1,234")]
    [InlineData(1u, 0u, 10f, 1.5, false, "15")]
    [InlineData(4u, 0u, 0f, 1.5, false, "")]
    public void Values_take_their_rows_number_format(uint type, uint decimals, float multiple, double value, bool comma, string shown)
    {
        var row = new Attr { Abb = "x", Type = type, Decimal = decimals, Multiple = multiple };
        Assert.Equal(shown, AttrDataCenter.ProcessValueType(row, value, comma));
    }

    [Theory]
    [InlineData("12.00", "12")]
    [InlineData("12.50", "12.50")]
    [InlineData("1,234.0", "1,234")]
    [InlineData("7", "7")]
    public void ProcessValue_drops_only_all_zero_decimals(string text, string shown) =>
        Assert.Equal(shown, AttrDataCenter.ProcessValue(text));

    [Fact]
    public void Names_and_values_join_line_by_line_and_an_unknown_abbreviation_yields_nothing()
    {
        ui.LoadTables(("Attr", TableBuilder.Rows(
            new Attr { Id = 1, Abb = "atk", Name = "攻击", Type = 1 },
            new Attr { Id = 2, Abb = "crit", Name = "暴击", Type = 2, Decimal = 3 })));
        var attrs = AttrDataCenter.instance;

        Assert.Equal("攻击 +5", attrs.GetAttrNameAndValue("atk", 5, true, false));
        Assert.Equal("攻击 5\n暴击 12.5%\n", attrs.ProcessAttrDataArr(new[] { new AttrData("atk", 5), new AttrData("crit", 0.125) }));

        log.Clear();
        Assert.Equal("攻击 5\n", attrs.ProcessAttrDataArr(new[] { new AttrData("hp", 9), new AttrData("atk", 5) }));
        Assert.Equal(new[] { "找不到attr: hp" }, log.errors);
    }
}
