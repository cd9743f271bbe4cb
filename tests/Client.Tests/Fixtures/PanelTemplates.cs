using System.Globalization;
using System.Text.Json.Nodes;

namespace Corvane.Tests.Fixtures;

/// <summary>A view's named element indices against its panel's template as packaged.</summary>
public static class PanelTemplates
{
    /// <summary>The names of <paramref name="layout"/> whose index is no element of the packaged panel <paramref name="panel"/> carrying it.</summary>
    public static List<string> Misplaced(string panel, Type layout) => Wrong(panel, layout, (_, index, node) =>
    {
        var carried = node?["components"]?.AsArray().Select(c => c?["elemIdx"]).FirstOrDefault(e => e != null);
        return carried != null && (int)carried == index;
    });

    /// <summary>The names of <paramref name="layout"/> whose element in the packaged panel is an object of another name.</summary>
    public static List<string> Misnamed(string panel, Type layout) =>
        Wrong(panel, layout, (name, _, node) => (string?)node?["name"] == name);

    private static List<string> Wrong(string panel, Type layout, Func<string, int, JsonNode?, bool> holds)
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
            if (!holds(name, index, node)) wrong.Add(name + " = " + index);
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
