using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Corvane.Host;

namespace Corvane.Tests.Host;

/// <summary>
/// The packaged object templates as the walk and a reader meet them: every element a walk step
/// touches carries a name of its own, not a generated one ("e12", "c3"), and every reference inside a
/// template leads, name by name, to exactly one object.
/// </summary>
public class TemplateNameTests
{
    private static readonly Regex s_Generated = new(@"^[ec]\d+$");

    // The cell templates each list that a walk step reaches into draws its cells with.
    private static readonly Dictionary<(string panel, int list), string[]> kCells = new()
    {
        [("archive_attr_view", 3)] = new[] { "archive_attr_item" },
        [("archive_equip_tip", 3)] = new[] { "archive_equip_tip_item" },
        [("archive_equipment", 2)] = new[] { "archive_equipment_item" },
        [("archive_equipment", 124)] = new[] { "archive_attr_item" },
        [("attr_show_view", 2)] = new[] { "attr_item" },
        [("carryon_equipment", 2)] = new[] { "archive_equipment_item" },
        [("carryon_equipment", 3)] = new[] { "archive_equipment_item" },
        [("daily_box_view", 8)] = new[] { "daily_box_item" },
        [("daily_box_view", 9)] = new[] { "daily_box_reward_item" },
        [("equipchangehorizontal", 0)] = new[] { "equip_item_detail_horizontal" },
        [("equipviewhorizontal", 0)] = new[] { "equip_item_horizontal", "equip_item_detail_horizontal" },
        [("hero_prof", 6)] = new[] { "hero_prof_item", "hero_prof_each_item" },
        [("hero_reward", 3)] = new[] { "hero_reward_item" },
        [("hero_view", 3)] = new[] { "hero_view_item" },
        [("identify_equipment", 2)] = new[] { "archive_equipment_item" },
        [("identify_selmaterial", 1)] = new[] { "archive_equipment_item" },
        [("new_skillview", 1)] = new[] { "new_skill_species_item" },
        [("out_task_view", 4)] = new[] { "task_content_list" },
        [("rank_diff_view", 4)] = new[] { "rank_type_item" },
        [("resolve_equipment", 2)] = new[] { "archive_equipment_item" },
        [("resolve_equipment", 3)] = new[] { "archive_equipment_item" },
        [("shop_gift_view", 2)] = new[] { "shop_gift_item" },
        [("shop_lv_view", 10)] = new[] { "shop_lv_item" },
        [("shop_view", 2)] = new[] { "shop_item" },
        [("skill_select_view", 5)] = new[] { "skill_select_item" },
        [("skill_species_view", 0)] = new[] { "new_skill_species_item" },
        [("wiki_skill_view", 14)] = new[] { "wiki_species_item" },
    };

    private static string Prefabs => Path.Combine(HostPaths.DefaultResources(), "res/ui/prefab");

    private static JsonNode Template(string id) => JsonNode.Parse(File.ReadAllText(Path.Combine(Prefabs, id + ".json")))!;

    // The object at element index i of a panel (its UIPanel) or a cell (its UICell); none when the array lacks it.
    private static JsonNode? Element(JsonNode root, int i)
    {
        var owner = root["components"]!.AsArray().First(c => (string?)c!["type"] is "UIPanel" or "UICell")!;
        var elems = owner["m_ElemArray"]!.AsArray();
        return i < elems.Count && elems[i]?["ref"] is { } r ? Find(root, (string)r!) : null;
    }

    // A reference: "." the root, otherwise child names from the root joined by "/", each naming one child.
    private static JsonNode? Find(JsonNode root, string reference)
    {
        if (reference == ".") return root;
        var node = root;
        foreach (var part in reference.Split('/'))
        {
            var named = node["children"]?.AsArray().Where(c => (string?)c?["name"] == part).ToList();
            if (named is not { Count: 1 }) return null;
            node = named[0]!;
        }

        return node;
    }

    // The steps of a walk shipped in the Host: (what the line names, panel, element, cell element or -1).
    private static IEnumerable<(string step, string panel, int elem, int cellElem)> Steps(string walk)
    {
        using var stream = typeof(WalkScript).Assembly.GetManifestResourceStream("dev." + walk + ".json")!;
        var root = JsonNode.Parse(stream)!;
        foreach (var section in root["sections"]!.AsArray())
        foreach (var s in section!["steps"]!.AsArray())
        {
            var o = s!.AsObject();
            if (!o.ContainsKey("elem")) continue;
            var kind = new[] { "wait", "gone", "tap", "drag" }.First(o.ContainsKey);
            var panel = (string)o[kind]!;
            var cellElem = o.ContainsKey("cellElem") ? (int)o["cellElem"]! : -1;
            yield return ($"{kind} {panel} #{(int)o["elem"]!}" + (cellElem >= 0 ? $" cell elem #{cellElem}" : ""), panel, (int)o["elem"]!, cellElem);
        }
    }

    public static TheoryData<string> Walks => new() { "walk", "walk_newplayer" };

    [Theory]
    [MemberData(nameof(Walks))]
    public void Every_element_a_walk_step_touches_has_a_name_of_its_own(string walk)
    {
        var wrong = new SortedSet<string>(StringComparer.Ordinal);
        foreach (var (step, panel, elem, cellElem) in Steps(walk))
        {
            var target = Element(Template(panel), elem);
            if (target == null) wrong.Add(step + ": the panel has no such element");
            else if (s_Generated.IsMatch((string)target["name"]!)) wrong.Add(step + ": named " + target["name"]);
            if (cellElem < 0) continue;
            if (!kCells.TryGetValue((panel, elem), out var cells))
            {
                wrong.Add(step + ": no cell template known for this list");
                continue;
            }

            // A list of two templates (a selected cell drawn apart) holds the element in one of them at least.
            var found = cells.Select(c => (cell: c, e: Element(Template(c), cellElem))).Where(x => x.e != null).ToList();
            if (found.Count == 0) wrong.Add(step + ": no cell template of the list has such an element");
            foreach (var (cell, e) in found)
                if (s_Generated.IsMatch((string)e!["name"]!)) wrong.Add(step + ": " + cell + " names it " + e["name"]);
        }

        Assert.True(wrong.Count == 0, string.Join("\n", wrong));
    }

    [Fact]
    public void Every_reference_of_every_packaged_template_leads_to_one_object()
    {
        var wrong = new List<string>();
        var templates = 0;
        foreach (var file in Directory.GetFiles(HostPaths.DefaultResources(), "*.json", SearchOption.AllDirectories))
        {
            if (JsonNode.Parse(File.ReadAllText(file)) is not JsonObject root || !root.ContainsKey("components") || !root.ContainsKey("name")) continue;
            templates++;
            foreach (var reference in References(root))
                if (Find(root, reference) == null) wrong.Add(Path.GetRelativePath(HostPaths.DefaultResources(), file) + ": " + reference);
        }

        Assert.True(templates > 150, templates + " templates found");
        Assert.True(wrong.Count == 0, string.Join("\n", wrong));
    }

    private static IEnumerable<string> References(JsonNode? node)
    {
        switch (node)
        {
            case JsonObject o:
                if (o["ref"] is JsonValue v && v.TryGetValue<string>(out var path)) yield return path;
                foreach (var (_, child) in o)
                foreach (var r in References(child)) yield return r;
                break;
            case JsonArray a:
                foreach (var item in a)
                foreach (var r in References(item)) yield return r;
                break;
        }
    }
}
