using Corvane.Tests.Fixtures;
using Engine;
using Engine.UI;
using ReZovodiza;
using Text = Engine.UI.Text;

namespace Corvane.Tests.UI.Widgets;

/// <summary>A red dot on a panel's icon, as a screen switches it on with a count.</summary>
public sealed class UIRedDotTests : UiTest
{
    private const string kPanel = "dots";

    public UIRedDotTests()
    {
        folder.Text("res/ui/atlas/common", """{ "sprites": [ { "name": "img_red", "rect": [0, 0, 20, 20] } ] }""");
        ui.LoadTables(
            ("UIAtlas", TableBuilder.Rows(new ReZovodiza.UIAtlas { Id = 113, Name = "common" })),
            ("UISprite", TableBuilder.Rows(new UISprite { Id = UIRedDot.kSpriteId, Name = "img_red" })));
        TestPanels.Register(ui, kPanel, EnumPanelGrade.First);
        ui.OpenAndWait(kPanel);
        log.Clear();
    }

    private static UIElement Icon => UiDriver.Elem(kPanel, TestPanels.kImg);

    /// <summary>The dot drawn over the icon: its sprite, or none while no enabled dot image shows.</summary>
    private static string? DotShown() =>
        Drawn<Image>("img_red") is { } img ? img.sprite?.name ?? "(no sprite)" : null;

    /// <summary>The number drawn on the dot, "" while no enabled number label shows.</summary>
    private static string NumberShown() => Drawn<Text>("txt_red")?.text ?? "";

    private static T? Drawn<T>(string name) where T : Graphic => Drawn<T>(Icon.transform, name);

    private static T? Drawn<T>(Transform t, string name) where T : Graphic
    {
        if (!t.gameObject.activeInHierarchy) return null;
        if (t.gameObject.name == name && t.gameObject.GetComponent<T>() is { enabled: true } g) return g;
        for (int i = 0; i < t.childCount; i++)
            if (Drawn<T>(t.GetChild(i), name) is { } found) return found;
        return null;
    }

    // The count a screen shows after the one it showed before (none: the icon's first dot); the number drawn.
    [Theory]
    [InlineData(null, 0, "")]
    [InlineData(null, 1, "1")]
    [InlineData(null, 2, "2")]
    [InlineData(null, 123456, "123456")]
    [InlineData(3, 1, "1")]
    [InlineData(1, 0, "")]
    public void A_red_dot_shows_its_count_from_one_on(int? before, int count, string number)
    {
        if (before is { } b) Icon.SetRedDot(true, b);
        Icon.SetRedDot(true, count);
        frames.Step(2);
        Assert.Equal(("img_red", number), (DotShown(), NumberShown()));

        Icon.SetRedDot(false);
        frames.Step();
        Assert.Equal((null, ""), (DotShown(), NumberShown()));

        Icon.SetRedDot(true, count);
        frames.Step();
        Assert.Equal(("img_red", number), (DotShown(), NumberShown()));
        Assert.Empty(log.errors);
    }
}
