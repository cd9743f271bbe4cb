using System.Globalization;
using System.Text.Json.Nodes;

namespace Corvane.Tests.Run;

/// <summary>
/// The run views' field rows (<c>m_StartIcon</c>) against their packaged panels: where the panel has an
/// element object of the row's name in snake case (<c>start_icon</c>), the row's index is that element's.
/// Two rows of one view whose indices were swapped each name the other's element.
/// </summary>
public sealed class RunPanelLayoutTests
{
    public static TheoryData<string> Ids()
    {
        var ids = new TheoryData<string>();
        foreach (var (id, create) in RunViews.rows)
            if (create(id).GetType().GetNestedType("ElemIndex") is { IsEnum: true }) ids.Add(id);
        return ids;
    }

    [Theory]
    [MemberData(nameof(Ids))]
    public void Each_field_row_whose_name_the_panel_gives_an_element_is_that_element(string id)
    {
        var layout = RunViews.rows.Single(r => r.id == id).create(id).GetType().GetNestedType("ElemIndex")!;
        var elements = ElementNames(id);
        var wrong = new List<string>();
        foreach (var name in Enum.GetNames(layout).Where(n => n.StartsWith("m_", StringComparison.Ordinal)))
        {
            var index = Convert.ToInt32(Enum.Parse(layout, name), CultureInfo.InvariantCulture);
            var named = elements.IndexOf(Snake(name[2..]));
            if (named >= 0 && named != index)
                wrong.Add($"{name} = {index}, the panel's {elements[named]} is element {named}");
        }

        Assert.True(wrong.Count == 0, id + ": " + string.Join("; ", wrong));
    }

    // The object names of the panel's element array, by index; "" for an empty slot.
    private static List<string> ElementNames(string panel)
    {
        var path = Path.Combine(Corvane.Host.HostPaths.DefaultResources(), "res/ui/prefab/" + panel + ".json");
        var root = JsonNode.Parse(File.ReadAllText(path))!;
        var elems = root["components"]!.AsArray().Single(c => (string?)c!["type"] == "UIPanel")!["m_ElemArray"]!.AsArray();
        return elems.Select(e => (string?)e?["ref"] switch
        {
            null => "",
            "." => (string?)root["name"] ?? "",
            var r => r[(r.LastIndexOf('/') + 1)..],
        }).ToList();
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
}
