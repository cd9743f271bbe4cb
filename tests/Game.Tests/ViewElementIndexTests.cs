using Corvane.Equipment;
using Corvane.Growth;
using Corvane.Run;
using Corvane.RunBuild;

namespace Corvane.Tests;

/// <summary>
/// Every view of the registry that names its elements (a nested <c>ElemIndex</c>) against its panel as
/// packaged: each named index is an element of the template, and that element carries the index.
/// </summary>
public sealed class ViewElementIndexTests : ClientTest
{
    public static TheoryData<string> Ids()
    {
        var ids = new TheoryData<string>();
        foreach (var rows in new[] { LobbyViews.rows, RunViews.rows, RunBuildViews.rows, GrowthViews.rows, EquipmentViews.rows })
            foreach (var (id, _) in rows) ids.Add(id);
        return ids;
    }

    private static Type? Layout(string id)
    {
        foreach (var rows in new[] { LobbyViews.rows, RunViews.rows, RunBuildViews.rows, GrowthViews.rows, EquipmentViews.rows })
            foreach (var (rowId, create) in rows)
                if (rowId == id) return create(id).GetType().GetNestedType("ElemIndex");
        return null;
    }

    [Theory]
    [MemberData(nameof(Ids))]
    public void Every_index_a_view_names_is_the_element_of_its_packaged_panel_that_carries_it(string id)
    {
        var layout = Layout(id);
        if (layout is not { IsEnum: true }) return;
        Assert.Empty(Misplaced(id, layout));
    }

    // Members named as the view's fields (m_X) name the field the element is bound to, not the element.
    [Theory]
    [MemberData(nameof(Ids))]
    public void Every_element_name_a_view_gives_is_the_packaged_panel_s_element_of_that_name(string id)
    {
        var layout = Layout(id);
        if (layout is not { IsEnum: true }) return;
        var misnamed = PanelTemplates.Misnamed(id, layout);
        misnamed.RemoveAll(m => m.StartsWith("m_", StringComparison.Ordinal));
        Assert.Empty(misnamed);
    }

    // A field row names its element too where the panel has an element of that name in snake case
    // (m_StartIcon, start_icon): two swapped rows each name the other's element.
    [Theory]
    [MemberData(nameof(Ids))]
    public void Every_field_row_whose_name_the_packaged_panel_gives_an_element_is_that_element(string id)
    {
        var layout = Layout(id);
        if (layout is not { IsEnum: true }) return;
        Assert.Empty(PanelTemplates.FieldRowsAstray(id, layout));
    }

    /// <summary>The names of <paramref name="layout"/> whose index is no element of the packaged panel <paramref name="panel"/> carrying it.</summary>
    public static List<string> Misplaced(string panel, Type layout) => PanelTemplates.Misplaced(panel, layout);
}
