/*
 * Checks that a bar keeps its progress and grey state in its material, and that cloning the
 * material separates one bar from another. OpenBars writes a panel with two bars and one text
 * element, registers a view and opens it; the tests then fetch the bars by element index.
 */
using Corvane.Tests.Fixtures;
using Engine.UI;

namespace Corvane.Tests.UI.Widgets;

public sealed class UIBloodBarTests : UiTest
{
    private const string kPanel = "bar_test";

    private UIPanel OpenBars()
    {
        ui.WritePanel(kPanel, """
            { "name": "bar_test", "components": [
                { "type": "RectTransform" }, { "type": "Canvas" },
                { "type": "UIPanel", "m_CanvasArray": [ { "ref": "." } ], "m_ElemArray": [ { "ref": "a" }, { "ref": "b" }, { "ref": "t" } ] } ],
              "children": [
                { "name": "a", "components": [ { "type": "RectTransform" }, { "type": "Image" }, { "type": "UIBloodBar", "elemIdx": 0, "bloodType": "Normal" } ] },
                { "name": "b", "components": [ { "type": "RectTransform" }, { "type": "Image" }, { "type": "UIBloodBar", "elemIdx": 1 } ] },
                { "name": "t", "components": [ { "type": "RectTransform" }, { "type": "RichText" }, { "type": "UITMPText", "elemIdx": 2 } ] } ] }
            """);
        GameUI.instance.RegisterView(kPanel, new TestView(kPanel, EnumPanelGrade.First));
        return ui.OpenAndWait(kPanel);
    }

    [Fact]
    public void A_cloned_material_carries_the_bar_alone()
    {
        var pnl = OpenBars();
        var a = pnl.GetUIBlood(0)!;
        var b = pnl.GetUIBlood(1)!;
        Assert.Equal(1f, a.GetCurrentPercent());

        // Cloning comes before the writes so that they land on a's own copy. Bar b must still read
        // 1 for progress and 0 for grey afterwards.
        a.CloneMat("exp");
        a.SetCurrentPercent(0.25f);
        a.SetGray(true);
        Assert.Equal("exp", a.material!.name);
        Assert.Equal(0.25f, a.GetCurrentPercent());
        Assert.Equal(1f, a.material.GetFloat(UIBloodBar.kGrayState));
        Assert.Equal(1f, b.GetCurrentPercent());
        Assert.Equal(0f, b.material!.GetFloat(UIBloodBar.kGrayState));
    }

    [Fact]
    public void A_material_without_the_property_is_left_alone_and_a_wrong_kind_is_refused()
    {
        var pnl = OpenBars();
        var a = pnl.GetUIBlood(0)!;
        // Swaps in a material whose shader lacks the progress property; setting the percentage
        // must then neither fail nor add it.
        a.imgComp!.material = new Material(Shader.Find("ui/other")!);
        a.SetCurrentPercent(0.5f);
        Assert.False(a.material!.HasProperty(UIBloodBar.kProgressValue));

        log.Clear();
        // Element 2 exists but holds a text component, so the lookup gives null and logs one error
        // naming the index.
        Assert.Null(pnl.GetUIBlood(2));
        Assert.Equal(new[] { "[UI] 获取UIBloodBar失败，未找到该组件.(ElemIdx:2)" }, log.errors);
    }
}
