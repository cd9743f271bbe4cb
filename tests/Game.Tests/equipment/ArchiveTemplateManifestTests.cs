/*
 * Loads the archive screens' panel templates from their JSON files and compares them with two
 * tables: element index against kind, and enum member against object name. Both theories build a
 * fresh panel with Instantiate, collect each mismatch in a list and assert only at the end that it
 * is empty, so one run names every difference of a template. Parse turns a manifest row into a map
 * from index to kind letter, which is then held against what KindOf says of the element found.
 * Elements missing from the row fail too, so a template and its row have to change together.
 */
using Engine;

namespace Corvane.Tests.Equipment;

/// <summary>
/// The element indices the archive screens address, with the kind each must be, against the
/// packaged templates: a wrong index is the likeliest fault of a panel.
/// Kinds: I image, T rich text, N text input, L scrolling list.
/// </summary>
public class ArchiveTemplateManifestTests : ClientTest
{
    public static TheoryData<string, string> Manifest() => new()
    {
        { "archive_equipment", "I:0,5,8,9,13,14-21,23,25,27,37,39-94,95,97,99,123 T:12,24,29-35,36,101-105,107-122,125-132 N:106 L:2,124" },
        { "archive_attr_view", "I:0,1 L:3" },
        { "archive_equip_tip", "I:0,1,2,4-9,15,16,18-23,29,30,32,33,35,36,38,39,41,43,44 T:10-14,24-28,31,34,37,40,42,45 L:3,17" },
        { "resolve_equipment", "I:5,9,10-15,16-21,22,26,27-35,36,38,40 T:25,37,42-48,49,50-57,58-63 L:2,3" },
        { "carryon_equipment", "I:5,9,10,11,12,13-16,17-20,21,22,26,27-35,36,38,40,77-80,82 T:25,37,42-48,49,50-57,58-61,62-65,66-69,70-73,74,75,76,81 L:2,3" },
        { "identify_equipment", "I:0,5,8,9,10-15,16-19,20,21,22,23,27,28-36,37,39,41 T:26,38,43-49,50,51,52-55,56,57,58,59-62,63-66,67,68-71,72-75,76-78,79,80,81,82-84,85,86 L:2" },
        { "identify_selmaterial", "I:0,2,3 T:4,5,6 L:1" },
        { "archive_equipment_item", "I:0,1,3,5-8,9,10 T:2" },
        { "archive_equip_tip_item", "I:0,1,3-6 T:2,7-10,11-14,15" },
        { "archive_attr_item", "T:2,3-8,9-14" },
    };

    public static TheoryData<string, Type> NamedElements() => new()
    {
        { "archive_equip_tip", typeof(Corvane.Equipment.ArchiveEquipTip.ElemIndex) },
        { "resolve_equipment", typeof(Corvane.Equipment.ResolveEquipment.ElemIndex) },
        { "carryon_equipment", typeof(Corvane.Equipment.CarrayOnEquip.ElemIndex) },
        { "identify_equipment", typeof(Corvane.Equipment.IdentifyEquipView.ElemIndex) },
        { "identify_selmaterial", typeof(Corvane.Equipment.IdentifySelMaterial.ElemIndex) },
    };

    [Theory]
    [MemberData(nameof(NamedElements))]
    public void Each_named_element_is_the_template_object_of_that_name(string id, Type elems)
    {
        var panel = Instantiate(id);
        var wrong = new List<string>();
        foreach (var name in Enum.GetNames(elems))
        {
            // Parsing each name, and not walking the values, checks two names that share an index
            // separately. The cast unboxes straight to int, which works only while the enum's
            // underlying type is int.
            int i = (int)Enum.Parse(elems, name);
            var found = panel.GetUIElem(i)?.gameObject.name;
            if (found != name) wrong.Add(i + ": " + (found ?? "none") + ", want " + name);
        }
        Assert.Empty(wrong);
    }

    private static UIPanel Instantiate(string id)
    {
        var path = Path.Combine(Corvane.Host.HostPaths.DefaultResources(), "res/ui/prefab/" + id + ".json");
        return ObjectTemplate.Parse(File.ReadAllText(path), id)!.Instantiate()!.GetComponent<UIPanel>()!;
    }

    private static Dictionary<int, char> Parse(string manifest)
    {
        var kinds = new Dictionary<int, char>();
        foreach (var group in manifest.Split(' '))
        {
            char kind = group[0];
            foreach (var part in group[2..].Split(','))
            {
                // A single number splits into one entry, so its first and last ends are equal and
                // the loop runs once.
                var ends = part.Split('-').Select(int.Parse).ToArray();
                for (int i = ends[0]; i <= ends[^1]; i++) Assert.True(kinds.TryAdd(i, kind), "element " + i + " listed twice");
            }
        }
        return kinds;
    }

    /// <summary>
    /// The '?' matches no manifest letter, so an element of another type is reported.
    /// </summary>
    private static char KindOf(UIElement e) => e switch
    {
        UIScroll => 'L',
        UITMPInputField => 'N',
        UITMPText => 'T',
        UIImage => 'I',
        _ => '?',
    };

    [Theory]
    [MemberData(nameof(Manifest))]
    public void Every_addressed_element_is_at_its_index_with_its_kind_and_the_template_holds_no_other(string id, string manifest)
    {
        var panel = Instantiate(id);
        var expected = Parse(manifest);
        var wrong = new List<string>();
        for (int i = 0; i < panel.elemCount; i++)
        {
            var e = panel.GetUIElem(i);
            // An unlisted index leaves kind at its default, which the branches below read as "not
            // addressed".
            expected.TryGetValue(i, out var kind);
            if (e == null && kind == default) continue;
            if (e == null) wrong.Add(i + ": missing, want " + kind);
            else if (kind == default) wrong.Add(i + ": not addressed, found " + KindOf(e));
            else if (KindOf(e) != kind || e.elemIdx != i) wrong.Add(i + ": found " + KindOf(e) + " elemIdx " + e.elemIdx + ", want " + kind);
        }
        // The loop above stops at elemCount, so listed indices past it would otherwise go
        // unnoticed.
        foreach (var i in expected.Keys.Where(i => i >= panel.elemCount)) wrong.Add(i + ": beyond the element array");
        Assert.Empty(wrong);
        Assert.Empty(log.exceptions);
    }
}
