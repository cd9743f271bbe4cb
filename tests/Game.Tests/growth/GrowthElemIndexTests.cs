using System.Globalization;
using System.Text.Json.Nodes;
using Corvane.Growth;

namespace Corvane.Tests.Growth;

/// <summary>
/// The growth screens that name their elements as their packaged panels do: each member of the view's
/// <c>ElemIndex</c> is the panel's element of that name, and every element the panel names (its spare
/// slots aside) is a member, read or not.
/// </summary>
public sealed class GrowthElemIndexTests
{
    public static TheoryData<string> Ids() => new()
    {
        "boss_armor", "skillviewhorizontal", "shop_view", "shop_tip", "shop_more_tip", "shop_gift_view", "shop_gift_tip",
        "shop_lv_view", "hero_view", "hero_active", "hero_prof", "hero_prof_tip", "hero_reward", "hero_reward_tip",
    };

    [Theory]
    [MemberData(nameof(Ids))]
    public void The_view_names_every_element_of_its_packaged_panel_by_the_panel_s_name_and_index(string id)
    {
        var (_, create) = GrowthViews.rows.Single(r => r.id == id);
        var layout = create(id).GetType().GetNestedType("ElemIndex")!;
        var names = PanelNames(id);

        var misnamed = Enum.GetNames(layout)
            .Select(n => (name: n, index: Convert.ToInt32(Enum.Parse(layout, n), CultureInfo.InvariantCulture)))
            .Where(m => !names.TryGetValue(m.index, out var have) || have != m.name)
            .Select(m => m.name + " = " + m.index);
        Assert.Empty(misnamed);

        var unnamed = names.Where(e => !e.Value.StartsWith("spare_img_", StringComparison.Ordinal) && !Enum.IsDefined(layout, e.Value))
            .Select(e => e.Value + " = " + e.Key);
        Assert.Empty(unnamed);
    }

    // Element index to the name of its object (the last step of the element's reference).
    private static Dictionary<int, string> PanelNames(string id)
    {
        var path = Path.Combine(Corvane.Host.HostPaths.DefaultResources(), "res/ui/prefab/" + id + ".json");
        var root = JsonNode.Parse(File.ReadAllText(path))!;
        var elems = root["components"]!.AsArray().Single(c => (string?)c!["type"] == "UIPanel")!["m_ElemArray"]!.AsArray();
        var names = new Dictionary<int, string>();
        for (var i = 0; i < elems.Count; i++)
            if ((string?)elems[i]?["ref"] is { } reference) names[i] = reference[(reference.LastIndexOf('/') + 1)..];
        return names;
    }
}
