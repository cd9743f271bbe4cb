/*
 * Checks that values written to panel elements while they are inactive appear once the elements
 * are activated. The constructor prepares a recording image service, one sprite and a panel
 * template whose elements start hidden, and each test then opens that panel. One test writes
 * through the element wrappers, steps frames, shows the elements and reads the underlying
 * components. The other writes to elements that have no such component and expects the log line
 * instead.
 */
using Corvane.Tests.Fixtures;
using Engine;
using Engine.UI;
using ReZovodiza;

namespace Corvane.Tests.UI.Widgets;

/// <summary>Elements hidden at start know their component from the template on, so what a view writes shows later.</summary>
public sealed class HiddenElementTests : UiTest
{
    private const string kPanel = "hidden_test";
    private readonly RecordingRawImageServices m_Services = new();

    public HiddenElementTests()
    {
        ClientSeams.rawImageServices.Set(m_Services);
        folder.Text("res/ui/atlas/common", """{ "sprites": [ { "name": "icon_gold", "rect": [0, 0, 64, 64] } ] }""");
        ui.LoadTables(
            ("UIAtlas", TableBuilder.Rows(new ReZovodiza.UIAtlas { Id = 113, Name = "common" })),
            ("UISprite", TableBuilder.Rows(new UISprite { Id = 1130001, Name = "icon_gold" })));
        // An elemIdx is the element's position in m_ElemArray, and the tests use these numbers, so
        // both must change together. Element 4 is active itself and hidden only through its
        // parent, element 3. Elements 5 and 6 carry a wrapper without the RichText or RawImage it
        // drives.
        ui.WritePanel(kPanel, """
            { "name": "hidden_test", "components": [
                { "type": "RectTransform" }, { "type": "Canvas" },
                { "type": "UIPanel", "m_CanvasArray": [ { "ref": "." } ],
                  "m_ElemArray": [ { "ref": "txt" }, { "ref": "img" }, { "ref": "raw" }, { "ref": "group" }, { "ref": "group/inner" },
                                   { "ref": "bare_txt" }, { "ref": "bare_raw" } ] } ],
              "children": [
                { "name": "txt", "active": false, "components": [ { "type": "RectTransform" }, { "type": "RichText" }, { "type": "UITMPText", "elemIdx": 0 } ] },
                { "name": "img", "active": false, "components": [ { "type": "RectTransform" }, { "type": "Image" }, { "type": "UIImage", "elemIdx": 1 } ] },
                { "name": "raw", "active": false, "components": [ { "type": "RectTransform", "sizeDelta": [200, 100] }, { "type": "RawImage" }, { "type": "UIRawImage", "elemIdx": 2 } ] },
                { "name": "group", "active": false, "components": [ { "type": "RectTransform" }, { "type": "UIElement", "elemIdx": 3 } ], "children": [
                  { "name": "inner", "components": [ { "type": "RectTransform" }, { "type": "RichText" }, { "type": "UITMPText", "elemIdx": 4 } ] } ] },
                { "name": "bare_txt", "active": false, "components": [ { "type": "RectTransform" }, { "type": "UITMPText", "elemIdx": 5 } ] },
                { "name": "bare_raw", "active": false, "components": [ { "type": "RectTransform" }, { "type": "UIRawImage", "elemIdx": 6 } ] } ] }
            """);
        GameUI.instance.RegisterView(kPanel, new TestView(kPanel, EnumPanelGrade.First));
    }

    [Fact]
    public void What_a_view_writes_to_elements_hidden_at_start_shows_when_they_are_shown()
    {
        var pnl = ui.OpenAndWait(kPanel);
        // Drops whatever opening the panel logged, so the empty log asserted at the end speaks
        // only for the writes and the activation.
        log.Clear();
        pnl.GetUITMPText(0)!.SetText("排行榜");
        pnl.GetUITMPText(0)!.SetColor(new Color(1, 0, 0, 1));
        pnl.GetUITMPText(4)!.SetText("inner");
        var img = pnl.GetUIImage(1)!;
        img.SetSprite(1130001);
        img.color = new Color(0, 1, 0, 1);
        // Comes after the colour, which has alpha 1, and changes only the alpha: (0, 1, 0, 1)
        // becomes (0, 1, 0, 0.5).
        img.SetAlpha(0.5f);
        img.SetFillAmount(0.25f);
        pnl.GetUIRawImage(2)!.SetFx(110);
        // Frames pass while the elements are still hidden, so the values have to outlast updates
        // before activation.
        frames.Step(2);

        // Element 4 is left out because showing its parent, element 3, is enough to make it
        // visible.
        foreach (var i in new[] { 0, 1, 2, 3 }) pnl.GetUIElem(i)!.SetActive(true);
        frames.Step();

        Assert.True(UiDriver.Visible(kPanel, 0) && UiDriver.Visible(kPanel, 4));
        var label = pnl.GetUIElem(0)!.GetComponent<RichText>()!;
        Assert.Equal(("排行榜", new Color(1, 0, 0, 1)), (label.text, label.color));
        Assert.Equal("inner", pnl.GetUIElem(4)!.GetComponent<RichText>()!.text);
        var image = pnl.GetUIElem(1)!.GetComponent<Image>()!;
        Assert.Equal(("icon_gold", new Color(0, 1, 0, 0.5f), 0.25f), (image.sprite?.name, image.color, image.fillAmount));
        Assert.NotNull(pnl.GetUIElem(2)!.GetComponent<RawImage>()!.texture);
        // The 200x100 comes from the sizeDelta of "raw" in the template, so the size was read
        // although the element was hidden. The order of the two calls is checked too.
        Assert.Equal(new[] { "fxtex:110:200x100:24", "fx:110" }, m_Services.calls);
        Assert.Empty(log.entries);
    }

    [Fact]
    public void Hidden_elements_that_truly_lack_their_component_still_log_their_line()
    {
        var pnl = ui.OpenAndWait(kPanel);
        log.Clear();
        pnl.GetUITMPText(5)!.SetText("x");
        pnl.GetUIRawImage(6)!.SetFx(110);

        Assert.Equal(1, log.Count("m_TMPUIComp为空"));
        // Compares the whole error list, so the text element's line must not be logged as an
        // error; it is counted separately above.
        Assert.Equal(new[] { "找不到组件RawImage" }, log.errors);
        Assert.Empty(m_Services.calls);
    }
}
