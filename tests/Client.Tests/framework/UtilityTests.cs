/*
 * Checks the text, number, vector and list helpers, mostly through tables of input and expected
 * output. Tests whose result could depend on number formatting go through AcrossCultures, which
 * repeats the check under a culture with other separators and another minus sign. The tables
 * concentrate on the edges: thresholds, cuts, null and empty input, and the limits of the integer
 * types.
 */
using System.Globalization;
using Corvane.Tests.Fixtures;
using Engine;

namespace Corvane.Tests.Framework;

public sealed class UtilityTests : ClientTest
{
    /// <summary>Runs the check under the current culture and under one with a decimal comma and another minus sign.</summary>
    private static void AcrossCultures(Action check)
    {
        // The same expected strings must hold in both runs, so the helpers may not use the current
        // culture.
        check();
        Culture.Run(Culture.Comma(groupSeparator: ".", negativeSign: "\u2212"), check);
    }

    /// <summary>
    /// Seconds are rounded up before the split into minutes: 59.2 becomes 60 and reads 1:0. There
    /// is no hour part, so 3600.5 becomes 3601 and reads 60:1.
    /// </summary>
    [Theory]
    [InlineData(0f, "0")]
    [InlineData(0.2f, "1")]
    [InlineData(59f, "59")]
    [InlineData(59.2f, "1:0")]
    [InlineData(60f, "1:0")]
    [InlineData(61f, "1:1")]
    [InlineData(119.5f, "2:0")]
    [InlineData(605f, "10:5")]
    [InlineData(3600.5f, "60:1")]
    public void CountdownRoundsUpToWholeSecondsAndPadsNothing(float seconds, string expected) =>
        AcrossCultures(() => Assert.Equal(expected, seconds.ToCDTimeFormat0()));

    /// <summary>
    /// Shortening starts at 10000 in size, and the tenth is cut toward zero: 999999 is 999.999
    /// thousand and reads 999.9K, not 1000K. A zero tenth is left out. int.MinValue is listed
    /// because its positive counterpart doesn't fit in an int.
    /// </summary>
    [Theory]
    [InlineData(0, "0")]
    [InlineData(9999, "9999")]
    [InlineData(-9999, "-9999")]
    [InlineData(10000, "10K")]
    [InlineData(-10000, "-10K")]
    [InlineData(12345, "12.3K")]
    [InlineData(-12345, "-12.3K")]
    [InlineData(999999, "999.9K")]
    [InlineData(1000000, "1M")]
    [InlineData(1500000, "1.5M")]
    [InlineData(999999999, "999.9M")]
    [InlineData(1000000000, "1B")]
    [InlineData(int.MaxValue, "2.1B")]
    [InlineData(int.MinValue, "-2.1B")]
    public void ShortNumbersOfIntegers(int value, string expected) =>
        AcrossCultures(() => Assert.Equal(expected, value.ToFloorStr()));

    [Theory]
    [InlineData(9999u, "9999")]
    [InlineData(12345u, "12.3K")]
    [InlineData(uint.MaxValue, "4.2B")]
    public void ShortNumbersOfUnsignedIntegers(uint value, string expected) =>
        AcrossCultures(() => Assert.Equal(expected, value.ToFloorStr()));

    /// <summary>
    /// Floats keep one decimal below 10000 too. 1560000 is 1.56 million, cut to 1.5M and rounded to
    /// 1.6M.
    /// </summary>
    [Theory]
    [InlineData(12.75f, "12.7", "12.8")]
    [InlineData(12345f, "12.3K", "12.3K")]
    [InlineData(1560000f, "1.5M", "1.6M")]
    public void ShortNumbersOfFloatsCutOrRoundToATenth(float value, string floor, string round) =>
        AcrossCultures(() =>
        {
            Assert.Equal(floor, value.ToFloorStr());
            Assert.Equal(round, value.ToRoundStr());
        });

    /// <summary>
    /// Each row gives the text, the limit, the clamped text and the width. A one-byte character
    /// counts 1 and other UTF-16 units count 2, against a budget of twice the limit. For "ab一二三"
    /// with limit 3 the budget is 6: the width runs 1, 2, 4, 6, then 8 at the last character, which
    /// is dropped although the returned width includes it.
    /// </summary>
    public static TheoryData<string?, int, string?, int> ClampCases => new()
    {
        { null, 4, null, 0 },
        { "", 4, "", 0 },
        { "abcde", 4, "abcde", 5 }, // longer than 4 units, but one byte each: never above 8
        { "一二三四五", 4, "一二三四", 10 }, // the fifth brings the width to 10
        { "一二三四", 4, "一二三四", 8 }, // not longer than the limit: whole, twice its length
        { "ab一二三", 3, "ab一二", 8 },
        { "é", 0, "", 2 },
        { "😀😀😀", 4, "😀😀", 10 }, // each surrogate half counts 2
        { "a😀b", 2, "a", 5 }, // never cut between the two halves of a pair
        { "😀😀", 1, "", 4 },
    };

    [Theory]
    [MemberData(nameof(ClampCases))]
    public void ClampStringCutsByDisplayWidth(string? text, int length, string? expected, int width)
    {
        var (clamped, w) = TextTool.ClampString(text, length, false);
        Assert.Equal(expected, clamped);
        Assert.Equal(width, w);
        // The last argument changes neither the text nor the width in these cases.
        Assert.Equal((clamped, w), TextTool.ClampString(text, length, true));
    }

    /// <summary>
    /// The whole string is measured, not each character, so "ab" counts as multi-byte with its two
    /// bytes, and so does the empty string with none.
    /// </summary>
    [Theory]
    [InlineData("a", false)]
    [InlineData("é", true)]
    [InlineData("一", true)]
    [InlineData("ab", true)]
    [InlineData("", true)]
    public void MultiByteMeansNotExactlyOneUtf8Byte(string text, bool expected) =>
        Assert.Equal(expected, TextTool.IsMultiBytesText(text));

    /// <summary>
    /// A layer sets the bit given by its number modulo 32, and the bits must equal the full set for
    /// the count exactly. With three layers that is 7, so an extra fourth bit gives 15 and is not
    /// ready. A count of 0 is not ready even though no layer is missing.
    /// </summary>
    [Theory]
    [InlineData(3, new[] { 0, 1, 2 }, true, 7)]
    [InlineData(3, new[] { 0, 2 }, false, 5)]
    [InlineData(3, new[] { 35 }, false, 8)] // layer 35 is bit 3
    [InlineData(3, new[] { 0, 1, 2, 3 }, false, 15)]
    [InlineData(1, new[] { 32 }, true, 1)]
    [InlineData(0, new int[0], false, 0)]
    [InlineData(32, new[] { 0, 31 }, false, unchecked((int)0x80000001))]
    [InlineData(-1, new[] { -1 }, false, int.MinValue)] // -1 modulo 32 is 31
    public void LogicLayerReportsAllReadyWhenEveryLayerIsSet(int count, int[] layers, bool ready, int bits)
    {
        var layer = new LogicLayer(count);
        foreach (var l in layers) layer.SetLayerReady(l);

        Assert.Equal(ready, layer.IsAllReady());
        Assert.Equal(bits, layer.logicLayer);
    }

    [Fact]
    public void ThirtyTwoLayersAreAllReadyOnlyWithEveryBit()
    {
        var layer = new LogicLayer(32);
        // All 32 bits set is -1 as an int. In C# 1 << 32 equals 1, so the usual (1 << count) - 1
        // would give 0 here.
        Assert.Equal(-1, layer.allReadyRefNum);
        for (var l = 0; l < 31; l++) layer.SetLayerReady(l);
        Assert.False(layer.IsAllReady());
        layer.SetLayerReady(31);
        Assert.True(layer.IsAllReady());
    }

    /// <summary>
    /// The angle is measured from +Z toward +X, so +X is 90, -X is -90 and straight back is 180.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f, 0f, 90f)]
    [InlineData(-1f, 0f, 0f, -90f)]
    [InlineData(0f, 0f, 1f, 0f)]
    [InlineData(0f, 0f, -1f, 180f)]
    [InlineData(0.70710677f, 0f, 0.70710677f, 45f)]
    [InlineData(0f, 0f, 1.0000001f, 0f)] // rounding just past 1 does not give NaN
    public void DirectionToDegrees(float x, float y, float z, float degrees) =>
        Assert.Equal(degrees, CMathf.DirToDegree(new Vector3(x, y, z)), 3);

    /// <summary>
    /// DegreeToDir gives (sin, 0, cos) and so undoes DirToDegree. AngleToDir swaps the two, which
    /// is why x and z are compared crosswise.
    /// </summary>
    [Theory]
    [InlineData(90f, 1f, 0f)]
    [InlineData(0f, 0f, 1f)]
    [InlineData(-90f, -1f, 0f)]
    public void DegreesToDirection(float degrees, float x, float z)
    {
        var dir = CMathf.DegreeToDir(degrees);
        Assert.Equal(x, dir.x, 5);
        Assert.Equal(0f, dir.y);
        Assert.Equal(z, dir.z, 5);
        var angle = FormatChangeTool.AngleToDir(degrees); // the other convention: (cos, 0, sin)
        Assert.Equal(z, angle.x, 5);
        Assert.Equal(x, angle.z, 5);
    }

    [Fact]
    public void VectorHelpersKeepTheFirstZ()
    {
        var a = new Vector3(1, 2, 3);
        var b = new Vector3(10, 20, 30);
        Assert.Equal(new Vector3(11, 22, 3), a.Add(b));
        Assert.Equal(new Vector3(-9, -18, 3), a.Dec(b));
        // Mul is the exception: it multiplies z as well, 3 x 30 = 90.
        Assert.Equal(new Vector3(10, 40, 90), a.Mul(b));
    }

    /// <summary>
    /// Commas separate the numbers and the dot is the decimal sign in either culture. On failure
    /// the method returns false and still sets the colour to white.
    /// </summary>
    [Theory]
    [InlineData("0.5,0.25,1", true, 0.5f, 0.25f, 1f)]
    [InlineData("", false, 1f, 1f, 1f)]
    [InlineData(null, false, 1f, 1f, 1f)]
    [InlineData("0.5,0.25", false, 1f, 1f, 1f)]
    [InlineData("a,b,c", false, 1f, 1f, 1f)]
    public void ColourFromThreeNumbers(string? text, bool ok, float r, float g, float b) =>
        AcrossCultures(() =>
        {
            Assert.Equal(ok, text.TryPraseColor(out var color));
            Assert.Equal(new Color(r, g, b, 1f), color);
        });

    /// <summary>
    /// The cut is at the last @, so earlier ones stay in the name. A name that starts with its only
    /// @ is kept whole, not reduced to nothing.
    /// </summary>
    [Theory]
    [InlineData("hero@2", "hero")]
    [InlineData("a@b@3", "a@b")]
    [InlineData("@3", "@3")]
    [InlineData("plain", "plain")]
    public void NameWithoutVersionSign(string name, string expected) =>
        Assert.Equal(expected, name.GetNameWithoutVersionSign());

    [Fact]
    public void JsonSimpleDecodeDropsTheEndsAndSplits()
    {
        Assert.Equal(new[] { "1", "2", "x" }, "[1,2,x]".JsonSimpleDecode());
        // Without its ends the text is empty, and splitting that gives one empty string, not an
        // empty array. A text too short to have two ends gives null.
        Assert.Equal(new[] { "" }, "[]".JsonSimpleDecode());
        Assert.Null("[".JsonSimpleDecode());
    }

    [Fact]
    public void FloatListsToVectorsAndColours()
    {
        // Two numbers leave z at 1, not 0, while a single number is too few and gives the zero
        // vector.
        Assert.Equal(new Vector3(1, 2, 1), FormatChangeTool.ChangeFloatArrayToVec3(new[] { 1f, 2f }));
        Assert.Equal(new Vector3(1, 2, 3), FormatChangeTool.ChangeFloatArrayToVec3(new[] { 1f, 2f, 3f }));
        Assert.Equal(Vector3.zero, FormatChangeTool.ChangeFloatArrayToVec3(new[] { 1f }));
        Assert.Equal(new Color(0.1f, 0.2f, 0.3f, 1f), FormatChangeTool.ChangeFloatArrayToColor(new[] { 0.1f, 0.2f, 0.3f }));
        Assert.Equal(new Color(0.1f, 0.2f, 0.3f, 0.4f), FormatChangeTool.ChangeFloatArrayToColor(new[] { 0.1f, 0.2f, 0.3f, 0.4f }));
        Assert.Equal(Color.white, FormatChangeTool.ChangeFloatArrayToColor(null));
    }

    [Fact]
    public void CompareListCountsAMissingListAsEmpty()
    {
        // The cast picks the list overload, since a bare null would also fit the array one. Order
        // counts in the comparison, as the swapped pair below shows.
        Assert.True(CompareList<int>.compare((List<int>?)null, new List<int>()));
        Assert.True(CompareList<int>.compare(new[] { 1, 2 }, new[] { 1, 2 }));
        Assert.False(CompareList<int>.compare(new[] { 1, 2 }, new[] { 2, 1 }));
        Assert.False(CompareList<int>.compare(new[] { 1 }, null));
    }
}
