/*
 * Pins down which HTML colour strings are parsed and what the caller receives when parsing fails.
 * One theory lists accepted strings with their byte channels, the other lists strings that must be
 * refused.
 */
using Engine.UI;

namespace Engine.Tests.UI;

public class ColorUtilityTests
{
    /// <summary>
    /// Short forms double each digit: "#0f08" reads as 00, ff, 00, 88, which is 0, 255, 0, 136.
    /// Without alpha digits the alpha is 255, and both hex digits and names ignore case.
    /// </summary>
    [Theory]
    [InlineData("#f14848", 241, 72, 72, 255)]
    [InlineData("#F14848", 241, 72, 72, 255)]
    [InlineData("#FFF4C6", 255, 244, 198, 255)]
    [InlineData("#fff", 255, 255, 255, 255)]
    [InlineData("#0f08", 0, 255, 0, 136)]
    [InlineData("#11223344", 17, 34, 51, 68)]
    [InlineData("#00000000", 0, 0, 0, 0)]
    [InlineData("red", 255, 0, 0, 255)]
    [InlineData("Orange", 255, 165, 0, 255)]
    [InlineData("GREY", 128, 128, 128, 255)]
    [InlineData("gray", 128, 128, 128, 255)]
    [InlineData("darkblue", 0, 0, 160, 255)]
    public void Html_colours_parse_to_byte_channels(string html, int r, int g, int b, int a)
    {
        Assert.True(ColorUtility.TryParseHtmlString(html, out var c));
        Assert.Equal(new Color(r / 255f, g / 255f, b / 255f, a / 255f), c);
    }

    /// <summary>
    /// After the hash, the counts 0, 5, 7 and 9 are refused here, as are full-width digits, which
    /// are not ASCII hex. Surrounding spaces are not trimmed, and hex without a hash is looked up
    /// as a name and fails.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("#")]
    [InlineData("f14848")]
    [InlineData("#f1484")]
    [InlineData("#f148481")]
    [InlineData("#f1484811a")]
    [InlineData("#ggg")]
    [InlineData("#12345x")]
    [InlineData(" #fff")]
    [InlineData("#fff ")]
    [InlineData("notacolour")]
    [InlineData("red ")]
    [InlineData("#０００")]
    public void Bad_colour_strings_fail_and_give_clear(string? html)
    {
        Assert.False(ColorUtility.TryParseHtmlString(html, out var c));
        Assert.Equal(Color.clear, c);
    }
}
