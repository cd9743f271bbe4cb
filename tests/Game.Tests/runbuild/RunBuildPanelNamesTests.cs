using Corvane.RunBuild;

namespace Corvane.Tests.RunBuild;

/// <summary>Every in-run build screen against its packaged panel: each name of its element index is the element of that name.</summary>
public sealed class RunBuildPanelNamesTests : ClientTest
{
    public static TheoryData<string> Ids()
    {
        var ids = new TheoryData<string>();
        foreach (var (id, _) in RunBuildViews.rows) ids.Add(id);
        return ids;
    }

    [Theory]
    [MemberData(nameof(Ids))]
    public void Every_index_a_screen_names_is_the_packaged_panel_s_element_of_that_name(string id)
    {
        var layout = RunBuildViews.rows.Single(r => r.id == id).create(id).GetType().GetNestedType("ElemIndex")!;
        Assert.Empty(PanelTemplates.Misnamed(id, layout));
    }
}
