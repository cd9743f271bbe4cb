/*
 * Pins down how TextFormatter fills table texts and wraps player text for rich text display,
 * including missing arguments, broken formats and empty input.
 */
namespace Corvane.Tests.Framework;

public class TextFormatterTests : ClientTest
{
    [Theory]
    [InlineData("{0}出现在{1}", new object[] { "巨魔", "森林" }, "巨魔出现在森林")]
    [InlineData("{0}出现在{1}", new object[] { "巨魔" }, "巨魔出现在")]        // a missing argument reads ""
    [InlineData("方案{0}", new object[0], "方案")]
    [InlineData("无参数", new object[] { "x" }, "无参数")]
    [InlineData("{0:00}", new object[] { 5 }, "05")]
    [InlineData("", new object[] { "x" }, "")]
    public void Table_formats_fill_what_they_have(string format, object[] args, string expected) =>
        Assert.Equal(expected, TextFormatter.Format(format, args));

    [Fact]
    public void A_text_that_is_no_format_is_shown_as_it_stands_with_one_error()
    {
        // A lone opening brace is an invalid format, so the text comes back unchanged instead of
        // an exception reaching the caller.
        Assert.Equal("坏{格式", TextFormatter.Format("坏{格式", "x"));
        Assert.Single(log.errors, "[Text] not a valid format: 坏{格式");
    }

    /// <summary>
    /// A closing noparse tag inside the text is removed, since it would end the wrapper early and
    /// let the colour tag after it take effect. Empty text gets no wrapper.
    /// </summary>
    [Theory]
    [InlineData("<b>我的</b>", "<noparse><b>我的</b></noparse>")]
    [InlineData("a</noparse><color=red>b", "<noparse>a<color=red>b</noparse>")]
    [InlineData("", "")]
    public void Player_text_is_shown_literally_in_rich_text(string text, string expected) =>
        Assert.Equal(expected, TextFormatter.EscapeRichText(text));
}
