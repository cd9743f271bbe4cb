/*
 * Pins the fixed measure of text: a narrow glyph is half the font size wide, a wide one the full
 * font size, and a line is 1.25 font sizes high. The expected figures are checked on the static
 * TextMetrics and on label components, so the two must change together. The last test goes one
 * step further and lets fitHeight turn the measured height into the height of the label's
 * rectangle.
 */
using Engine.UI;

namespace Engine.Tests.UI;

public class TextLabelTests : EngineTest
{
    /// <summary>
    /// At size 20 "a中b" is 10 + 20 + 10 = 40 wide. A tab counts as four narrow glyphs, so "a\tb" at
    /// size 10 is 5 + 20 + 5 = 30. With rich text off the colour tags are glyphs too: 25 narrow x
    /// 10 + 2 wide x 20 = 290. In "&lt;b&lt;i&gt;&gt;" only "&lt;i&gt;" is taken as a tag, which
    /// leaves three glyphs, and a line break inside the brackets keeps "&lt;b\n&gt;" from being
    /// one.
    /// </summary>
    [Theory]
    // text, font size, rich text on, preferred width, preferred height
    [InlineData("", 20f, true, 0f, 0f)]
    [InlineData("abc", 20f, true, 30f, 25f)]
    [InlineData("中文", 20f, true, 40f, 25f)]
    [InlineData("a中b", 20f, true, 40f, 25f)]
    [InlineData("ＡＢ。", 10f, true, 30f, 12.5f)]
    [InlineData("한글かな", 10f, true, 40f, 12.5f)]
    [InlineData("\U0001F600x", 20f, true, 30f, 25f)]
    [InlineData("ab\ncdef", 20f, true, 40f, 50f)]
    [InlineData("a\r\nb", 20f, true, 10f, 50f)]
    [InlineData("a\n", 20f, true, 10f, 50f)]
    [InlineData("a\tb", 10f, true, 30f, 12.5f)]
    [InlineData("a\u200Bb", 10f, true, 10f, 12.5f)]
    [InlineData("<color=#f14848>伤害</color>12", 20f, true, 60f, 25f)]
    [InlineData("<color=#f14848>伤害</color>12", 20f, false, 290f, 25f)]
    [InlineData("<#ff0000>a</b>", 20f, true, 10f, 25f)]
    [InlineData("<b>\n</b>", 20f, true, 0f, 50f)]
    [InlineData("1 < 2 > 0", 20f, true, 90f, 25f)]
    [InlineData("a<b", 20f, true, 30f, 25f)]
    [InlineData("<b<i>>", 20f, true, 30f, 25f)]
    [InlineData("<b\n>x", 20f, true, 20f, 50f)]
    public void Preferred_size_follows_the_fixed_measure(string text, float size, bool rich, float width, float height)
    {
        Assert.Equal(width, TextMetrics.PreferredWidth(text, size, rich), 3);
        // Height takes no rich text flag: tags never add or remove a line, so "<b>\n</b>" is 0
        // wide but two lines high.
        Assert.Equal(height, TextMetrics.PreferredHeight(text, size), 3);

        var go = new GameObject("label");
        var label = go.AddComponent<RichText>();
        label.fontSize = size;
        label.richText = rich;
        label.text = text;
        Assert.Equal(text, label.text);
        Assert.Equal(width, label.preferredWidth, 3);
        Assert.Equal(height, label.preferredHeight, 3);
    }

    [Fact]
    public void Labels_keep_text_verbatim_and_measure_with_their_own_size_and_rich_text_flag()
    {
        var go = new GameObject("labels");
        var plain = go.AddComponent<Text>();
        var rich = go.AddComponent<RichText>();
        Assert.Equal(14, plain.fontSize);
        Assert.Equal(36f, rich.fontSize);
        Assert.True(plain.supportRichText);
        Assert.Equal(Color.white, plain.color);
        Assert.True(plain.raycastTarget);

        plain.text = "<b>1000</b>";
        plain.fontSize = 15;
        Assert.Equal("<b>1000</b>", plain.text);
        // Four visible glyphs x 7.5 = 30; with the tags counted below, eleven x 7.5 = 82.5.
        Assert.Equal(30f, plain.preferredWidth);
        plain.supportRichText = false;
        Assert.Equal(82.5f, plain.preferredWidth);
        Assert.Equal(18.75f, plain.preferredHeight);

        // Null is stored as the empty string, so readers of text need no null check and the width
        // is 0.
        plain.text = null!;
        rich.text = null!;
        Assert.Equal("", plain.text);
        Assert.Equal("", rich.text);
        Assert.Equal(0f, rich.preferredWidth);

        Assert.Same(Font.GetBuiltin("Arial.ttf"), Font.GetBuiltin("Arial.ttf"));
        Assert.Equal("Arial.ttf", Font.GetBuiltin("Arial.ttf").name);
    }

    [Theory]
    // parent height, anchors (y min, y max), size delta y, text, font size: the rectangle takes lines x size x 1.25
    [InlineData(400f, 0.5f, 0.5f, 30f, "one\ntwo\nthree", 20f)]
    [InlineData(400f, 0f, 1f, -100f, "a\nb", 32f)]
    [InlineData(400f, 0.5f, 0.5f, 30f, "", 20f)]
    public void A_label_that_fits_its_height_takes_the_texts_preferred_height(float parentHeight, float anchorMinY, float anchorMaxY,
        float sizeDeltaY, string text, float fontSize)
    {
        var parent = new GameObject("parent").AddComponent<RectTransform>();
        parent.sizeDelta = new Vector2(300f, parentHeight);
        var go = new GameObject("label");
        go.transform.SetParent(parent.transform, false);
        var rt = go.AddComponent<RectTransform>();
        rt.anchorMin = new Vector2(0.5f, anchorMinY);
        rt.anchorMax = new Vector2(0.5f, anchorMaxY);
        rt.sizeDelta = new Vector2(200f, sizeDeltaY);
        var label = go.AddComponent<RichText>();
        label.fontSize = fontSize;
        label.text = text;
        // Before fitting, the height is the anchors' share of the parent plus the size delta: 400
        // x 1 - 100 = 300 in the stretched case.
        Assert.Equal(parentHeight * (anchorMaxY - anchorMinY) + sizeDeltaY, rt.rect.height, 3);

        label.fitHeight = true;
        Assert.Equal(label.preferredHeight, rt.rect.height, 3);
        Assert.Equal(200f, rt.rect.width, 3);
        // A later change of font size must refit without another call: three lines go from 75 to
        // 150.
        label.fontSize = fontSize * 2f;
        Assert.Equal(TextMetrics.PreferredHeight(text, fontSize * 2f), rt.rect.height, 3);

        // Off, the rectangle stays as it is.
        label.fitHeight = false;
        // A refit would now make the three-line case 4 x 50 = 200 high; it has to stay at 150.
        label.text = text + "\nmore";
        Assert.Equal(TextMetrics.PreferredHeight(text, fontSize * 2f), rt.rect.height, 3);
    }
}
