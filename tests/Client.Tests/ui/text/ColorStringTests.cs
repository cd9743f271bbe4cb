/*
 * Pins the colour strings that the UI text code uses, by reading the fields of ColorString through
 * reflection and comparing them with a table held here. Palette feeds the main theory, which
 * checks the literal and then the colour the engine parses from it. The other tests put bare
 * values into a colour tag and hold the number of strings to the number of table rows.
 */
using System.Globalization;
using Engine;
using Engine.UI;

namespace Corvane.Tests.UI.TextEffects;

public class ColorStringTests
{
    /// <summary>
    /// Columns are field name, exact literal and parsed colour as rrggbbaa. The literal is compared
    /// with its case and its "#", while the last column is lower case and ends in ff where the
    /// literal has no alpha, so "32DE52" becomes "32de52ff".
    /// </summary>
    public static TheoryData<string, string, string> Palette => new()
    {
        { "white", "fcf7f6", "fcf7f6ff" }, { "whiteS", "#fcf7f6", "fcf7f6ff" },
        { "blue", "2a94f7", "2a94f7ff" }, { "blueS", "#2a94f7", "2a94f7ff" },
        { "purple", "cc54f9", "cc54f9ff" }, { "purpleS", "#cc54f9", "cc54f9ff" },
        { "orange", "fccc26", "fccc26ff" }, { "orangeS", "#fccc26", "fccc26ff" },
        { "red", "eb3838", "eb3838ff" }, { "redS", "#eb3838", "eb3838ff" },
        { "pink", "fb53d2", "fb53d2ff" }, { "pinkS", "#fb53d2", "fb53d2ff" },
        { "yellow", "f4e499", "f4e499ff" }, { "yellowS", "#f4e499", "f4e499ff" },
        { "green", "32DE52", "32de52ff" }, { "greenS", "#32DE52", "32de52ff" },
        { "cyan", "36f8ff", "36f8ffff" }, { "cyanS", "#36f8ff", "36f8ffff" },
        { "yellow2", "FFF392FF", "fff392ff" }, { "yellow2S", "#FFF392FF", "fff392ff" },
        { "white2", "FFFFFFFF", "ffffffff" }, { "white2S", "#FFFFFFFF", "ffffffff" },
        { "greyTextColor", "FFFFFF99", "ffffff99" }, { "buleGrey", "#6584ab", "6584abff" },
        { "buleHL", "#bcd2ee", "bcd2eeff" }, { "maskColor", "383838FF", "383838ff" },
        { "grey", "a4a4a4FF", "a4a4a4ff" }, { "greyS", "#a4a4a4FF", "a4a4a4ff" },
        { "marryColorS", "#ff5ed9FF", "ff5ed9ff" }, { "yellow3S", "#f6ef9d", "f6ef9dff" },
    };

    [Theory]
    [MemberData(nameof(Palette))]
    public void Each_named_string_holds_its_value_and_reads_as_its_colour(string name, string value, string rgba)
    {
        // GetField finds only public members and gives null for an unknown name, so a renamed
        // field fails on the next line.
        var field = typeof(ColorString).GetField(name);
        Assert.NotNull(field);
        Assert.Equal(value, field!.GetValue(null));

        // Bare values go into the colour tag after "#"; the others are already in that form.
        var html = value.StartsWith('#') ? value : "#" + value;
        Assert.True(ColorUtility.TryParseHtmlString(html, out var c));
        Color32 c32 = c;
        Assert.Equal(rgba, string.Create(CultureInfo.InvariantCulture, $"{c32.r:x2}{c32.g:x2}{c32.b:x2}{c32.a:x2}"));
    }

    [Theory]
    [InlineData("red", "暴击", "<color=#eb3838>暴击</color>")]
    [InlineData("yellow2", "+5", "<color=#FFF392FF>+5</color>")]
    [InlineData("green", "ok", "<color=#32DE52>ok</color>")]
    public void Bare_values_fill_the_colour_tag(string name, string text, string expected)
    {
        var value = (string)typeof(ColorString).GetField(name)!.GetValue(null)!;
        var tagged = string.Format(CultureInfo.InvariantCulture, "<color=#{0}>{1}</color>", value, text);
        Assert.Equal(expected, tagged);
        // The tag is markup: the label measures only the text.
        Assert.Equal(TextMetrics.PreferredWidth(text, 20, true), TextMetrics.PreferredWidth(tagged, 20, true));
    }

    /// <summary>
    /// Palette has thirty rows with distinct names, so a new public string fails here until it gets
    /// a row and this count is raised.
    /// </summary>
    [Fact]
    public void The_palette_has_exactly_thirty_strings() =>
        Assert.Equal(30, typeof(ColorString).GetFields().Count(f => f.FieldType == typeof(string)));
}
