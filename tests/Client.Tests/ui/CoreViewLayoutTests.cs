/*
 * Runs one theory over three pairs of panel id and ElemIndex type, handing each pair to
 * PanelTemplates.Misplaced and PanelTemplates.Misnamed and expecting both to return nothing;
 * another view joins the check by getting a row in Layouts.
 */
using Corvane.DevTools;
using Corvane.Tests.Fixtures;

namespace Corvane.Tests.UI;

/// <summary>The client's own views name their elements against their panels as packaged.</summary>
public sealed class CoreViewLayoutTests
{
    public static TheoryData<string, Type> Layouts => new()
    {
        { AlertDataCenter.kAlertPanel, typeof(CommonAlert.ElemIndex) },
        { AlertDataCenter.kTipPanel, typeof(CommonTip.ElemIndex) },
        { NetWorkGM.kPanelId, typeof(NetWorkGM.ElemIndex) },
    };

    [Theory]
    [MemberData(nameof(Layouts))]
    public void Every_named_index_is_the_element_of_that_name_in_the_packaged_panel_and_carries_that_index(string panel, Type layout)
    {
        Assert.Empty(PanelTemplates.Misplaced(panel, layout));
        Assert.Empty(PanelTemplates.Misnamed(panel, layout));
    }
}
