/*
 * Pins how plain values in table columns are interpreted: item ids by number range,
 * "abbreviation:value" strings, flat uint columns read as id and amount pairs, and braced number
 * lists. Cases sit on range edges and on malformed input. The parsers report bad input through the
 * log rather than by throwing, so the tests check log.errors next to the returned values.
 */
using System.Globalization;
using Corvane.Tests.Fixtures;
using ReZovodiza;

namespace Corvane.Tests.Config;

public class ValueConventionTests : ClientTest
{
    /// <summary>
    /// Most cases come in pairs around a border, such as 999 and 1000. The upper OutsideSundries
    /// border is uneven: 9999998 still belongs to it, 9999999 is already Unknown.
    /// </summary>
    [Theory]
    [InlineData(0u, ItemType.Currency)]
    [InlineData(999u, ItemType.Currency)]
    [InlineData(1000u, ItemType.Treasure)]
    [InlineData(1099999u, ItemType.Treasure)]
    [InlineData(1100000u, ItemType.Skill)]
    [InlineData(1199999u, ItemType.Skill)]
    [InlineData(1200000u, ItemType.MagicFrag)]
    [InlineData(1299999u, ItemType.MagicFrag)]
    [InlineData(1300000u, ItemType.InsideSundries)]
    [InlineData(1399999u, ItemType.InsideSundries)]
    [InlineData(1400000u, ItemType.Unknown)]
    [InlineData(1999999u, ItemType.Unknown)]
    [InlineData(2000000u, ItemType.OutsideSundries)]
    [InlineData(9999998u, ItemType.OutsideSundries)]
    [InlineData(9999999u, ItemType.Unknown)]
    [InlineData(10000000u, ItemType.Unknown)]
    [InlineData(299999999u, ItemType.Unknown)]
    [InlineData(300000000u, ItemType.OutsideEquip)]
    [InlineData(399999999u, ItemType.OutsideEquip)]
    [InlineData(400000000u, ItemType.Unknown)]
    [InlineData(4294967295u, ItemType.Unknown)]
    public void Item_type_by_id_range(uint id, ItemType expected) => Assert.Equal(expected, ItemDefine.GetItemType(id));

    /// <summary>
    /// Text after a second colon is ignored, and valueText keeps the number as written, so "1e2"
    /// reads as 100 but stays "1e2".
    /// </summary>
    [Theory]
    [InlineData("atk:12.5", "atk", 12.5, "12.5")]
    [InlineData("hp:-3", "hp", -3.0, "-3")]
    [InlineData("crit:0.05:extra", "crit", 0.05, "0.05")]
    [InlineData("spd:1e2", "spd", 100.0, "1e2")]
    public void Attr_value_strings_read_abbreviation_and_value(string text, string abb, double value, string valueText)
    {
        // German uses the comma for decimals and the dot for groups, so a parse by current culture
        // could read "12.5" as 125.
        Culture.Run("de-DE", () =>
        {
            Assert.True(AttrValueString.TryParse(text, out var a));
            Assert.Equal(abb, a.abb);
            Assert.Equal(value, a.value);
            Assert.Equal(valueText, a.valueText);
            Assert.Empty(log.entries);
        });
    }

    /// <summary>
    /// Abbreviation and number are both required. The comma in "atk:1,5" is refused too, instead of
    /// being skipped as a group separator and giving 15.
    /// </summary>
    [Theory]
    [InlineData("atk")]
    [InlineData("atk:")]
    [InlineData(":5")]
    [InlineData("atk:abc")]
    [InlineData("atk:1,5")]
    [InlineData("")]
    [InlineData(null)]
    public void Malformed_attr_value_strings_are_logged(string? text)
    {
        Assert.False(AttrValueString.TryParse(text, out _));
        Assert.Equal(new[] { "[Excel] AttrValueString is malformed:" + text }, log.errors);
    }

    /// <summary>
    /// An unpaired last value is dropped and logged while earlier pairs remain: 1001, 2, 7 gives
    /// one pair.
    /// </summary>
    [Theory]
    [InlineData(new uint[0], new uint[0], false)]
    [InlineData(new uint[] { 1001, 2 }, new uint[] { 1001, 2 }, false)]
    [InlineData(new uint[] { 1001, 2, 1100005, 1 }, new uint[] { 1001, 2, 1100005, 1 }, false)]
    [InlineData(new uint[] { 1001, 2, 7 }, new uint[] { 1001, 2 }, true)]
    public void Item_count_pairs_read_id_and_amount_in_order(uint[] column, uint[] flatPairs, bool logged)
    {
        var row = new AccountLvl { Id = 1 };
        row.ItemReward.AddRange(column);
        var pairs = new ItemCountPairs(row.ItemReward);
        Assert.Equal(flatPairs.Length / 2, pairs.count);
        Assert.Equal(flatPairs, pairs.SelectMany(p => new[] { p.id, p.amount }));
        Assert.Equal(logged, log.errors.Any());
        Assert.Throws<ArgumentOutOfRangeException>(() => pairs[pairs.count]);
    }

    /// <summary>
    /// Braces and spaces are tolerated even in the middle, as in "3,{10}". An odd count keeps the
    /// whole pairs, but one unreadable item empties the list; that covers a blank item and
    /// 10000000000, which is over the int limit of 2147483647.
    /// </summary>
    [Theory]
    [InlineData("{5,100}", new[] { 5, 100 }, false)]
    [InlineData("{3,10,4,20}", new[] { 3, 10, 4, 20 }, false)]
    [InlineData("{ 3 , 10 }", new[] { 3, 10 }, false)]
    [InlineData("3,{10}", new[] { 3, 10 }, false)]
    [InlineData("{}", new int[0], false)]
    [InlineData("", new int[0], false)]
    [InlineData("{5,100,7}", new[] { 5, 100 }, true)]
    [InlineData("{5,abc}", new int[0], true)]
    [InlineData("{5,,100}", new int[0], true)]
    [InlineData("{5,10000000000}", new int[0], true)]
    public void Const_id_num_lists_read_in_pairs(string content, int[] flat, bool logged)
    {
        var pairs = ConstIdNumList.Parse(content);
        Assert.Equal(flat, pairs.SelectMany(p => new[] { p.id, p.amount }));
        Assert.Equal(logged, log.errors.Any());
    }

    [Fact]
    public void Const_id_num_lists_of_64_bit_values()
    {
        var pairs = ConstIdNumList.ParseInt64("{3,10000000000,4,20}");
        Assert.Equal(new (long, long)[] { (3, 10000000000), (4, 20) }, pairs);
        Assert.Empty(ConstIdNumList.ParseInt64("{3,x}"));
        Assert.Single(log.errors);
    }
}
