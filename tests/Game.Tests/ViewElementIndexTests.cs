using System.Globalization;
using System.Text.Json.Nodes;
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

    /// <summary>
    /// The names of <paramref name="layout"/> whose index is no element of the packaged panel <paramref name="panel"/> carrying it
    /// (with <paramref name="byName"/>, or an element of another name).
    /// </summary>
    public static List<string> Misplaced(string panel, Type layout, bool byName = false)
    {
        var path = Path.Combine(Corvane.Host.HostPaths.DefaultResources(), "res/ui/prefab/" + panel + ".json");
        Assert.True(File.Exists(path), panel + " has no packaged template");
        var root = JsonNode.Parse(File.ReadAllText(path))!;
        var elems = root["components"]!.AsArray().Single(c => (string?)c!["type"] == "UIPanel")!["m_ElemArray"]!.AsArray();

        var wrong = new List<string>();
        foreach (var name in Enum.GetNames(layout))
        {
            var index = Convert.ToInt32(Enum.Parse(layout, name), CultureInfo.InvariantCulture);
            var node = index >= 0 && index < elems.Count ? Find(root, (string?)elems[index]?["ref"]) : null;
            var carried = node?["components"]?.AsArray().Select(c => c?["elemIdx"]).FirstOrDefault(e => e != null);
            if (carried == null || (int)carried != index || byName && (string?)node!["name"] != name) wrong.Add(name + " = " + index);
        }

        return wrong;
    }

    // A template reference: "." the root, otherwise child names from the root joined by "/".
    private static JsonNode? Find(JsonNode root, string? reference)
    {
        if (reference == null) return null;
        if (reference == ".") return root;
        var node = root;
        foreach (var part in reference.Split('/'))
        {
            node = node["children"]?.AsArray().FirstOrDefault(c => (string?)c?["name"] == part);
            if (node == null) return null;
        }

        return node;
    }
}
