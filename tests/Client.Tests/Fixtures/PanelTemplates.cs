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

    /// <summary>
    /// The field rows of <paramref name="layout"/> (<c>m_StartIcon</c>) whose name the packaged panel gives an element
    /// in snake case (<c>start_icon</c>) at another index: "m_StartIcon = 13, the panel's start_icon is element 14".
    /// </summary>
    public static List<string> FieldRowsAstray(string panel, Type layout)
    {
        var root = Template(panel);
        var elems = Elements(root);
        var names = elems.Select(e => (string?)Find(root, (string?)e?["ref"])?["name"] ?? "").ToList();
        var wrong = new List<string>();
        foreach (var name in Enum.GetNames(layout).Where(n => n.StartsWith("m_", StringComparison.Ordinal)))
        {
            var index = Convert.ToInt32(Enum.Parse(layout, name), CultureInfo.InvariantCulture);
            var named = names.IndexOf(Snake(name[2..]));
            if (named >= 0 && named != index)
                wrong.Add($"{name} = {index}, the panel's {names[named]} is element {named}");
        }

        return wrong;
    }

    // "StartIcon" -> "start_icon"; a run of capitals is one word ("UIFx" -> "ui_fx").
    private static string Snake(string name)
    {
        var text = new System.Text.StringBuilder();
        for (var i = 0; i < name.Length; i++)
        {
            var c = name[i];
            var wordStart = char.IsUpper(c) && i > 0 &&
                (!char.IsUpper(name[i - 1]) || (i + 1 < name.Length && char.IsLower(name[i + 1])));
            if (wordStart) text.Append('_');
            text.Append(char.ToLowerInvariant(c));
        }

        return text.ToString();
    }

    private static JsonNode Template(string panel)
    {
        var path = Path.Combine(Corvane.Host.HostPaths.DefaultResources(), "res/ui/prefab/" + panel + ".json");
        Assert.True(File.Exists(path), panel + " has no packaged template");
        return JsonNode.Parse(File.ReadAllText(path))!;
    }

    private static JsonArray Elements(JsonNode root) =>
        root["components"]!.AsArray().Single(c => (string?)c!["type"] == "UIPanel")!["m_ElemArray"]!.AsArray();

    private static List<string> Wrong(string panel, Type layout, Func<string, int, JsonNode?, bool> holds)
    {
        var root = Template(panel);
        var elems = Elements(root);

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
