/*
 * Covers World.Instantiate, which rebuilds a node from the template description it came from and
 * not from its live state. The first test parses a JSON template, alters the live node, copies it
 * and copies that copy, following component references each time. The second shows that an object
 * built directly in code, like a null source, yields null and a log line.
 */
using Engine.UI;

namespace Engine.Tests.Core;

public class InstantiateCopyTests : EngineTest
{
    [Fact]
    public void A_copy_of_a_described_node_rebuilds_it_under_the_new_parent_with_references_into_the_copy()
    {
        var panel = ObjectTemplate.Parse("""
            { "name": "panel", "children": [
              { "name": "bar", "position": [1, 2, 0],
                "components": [ { "type": "Image", "fillAmount": 0.25, "color": [1, 0, 0, 1] },
                                { "type": "Canvas", "worldCamera": { "ref": "bar/cam" } }, { "type": "CanvasGroup" } ],
                "children": [ { "name": "cam", "components": [ { "type": "Camera" } ] }, { "name": "label" } ] } ] }
            """, "ui/prefab/bars")!.Instantiate()!;
        var bar = panel.transform.Find("bar")!.gameObject;
        // Makes the live value differ from the description, so the 0.25 checked below can only
        // come from the template.
        bar.GetComponent<Image>()!.fillAmount = 0.9f;
        var root = new GameObject("copies");

        var copy = World.Instantiate(bar, root.transform)!;

        Assert.NotSame(bar, copy);
        Assert.Same(root.transform, copy.transform.parent);
        Assert.Equal(("bar", new Vector3(1, 2, 0), 2), (copy.name, copy.transform.localPosition, copy.transform.childCount));
        // As described, not as changed since.
        Assert.Equal(0.25f, copy.GetComponent<Image>()!.fillAmount);
        // The reference "bar/cam" is written from the template's root, above the copied node, yet
        // it must resolve to the copy's own cam.
        Assert.Same(copy.transform.Find("cam")!.GetComponent<Camera>(), copy.GetComponent<Canvas>()!.worldCamera);
        // Checked before the last copy, whose unresolved reference does write to the log.
        Assert.Empty(log.entries);

        // A copy of a copy still resolves, and a reference out of the copy stays unset, logged.
        var again = World.Instantiate(copy, null)!;
        Assert.Same(again.transform.Find("cam")!.GetComponent<Camera>(), again.GetComponent<Canvas>()!.worldCamera);
        // The reference "." names the template's root p, so copying c alone leaves its target
        // behind.
        var outer = ObjectTemplate.Parse("""
            { "name": "p", "components": [ { "type": "Camera" } ], "children": [
              { "name": "c", "components": [ { "type": "Canvas", "worldCamera": { "ref": ".", "component": "Camera" } } ] } ] }
            """, "ui/prefab/outer")!.Instantiate()!;
        var inner = World.Instantiate(outer.transform.Find("c")!.gameObject, null)!;
        Assert.Null(inner.GetComponent<Canvas>()!.worldCamera);
        Assert.Single(log.entries, e => e.message.Contains("could not be resolved", StringComparison.Ordinal));
    }

    [Fact]
    public void An_object_made_in_code_is_not_copied()
    {
        var go = new GameObject("plain");
        Assert.Null(World.Instantiate(go, null));
        Assert.Null(World.Instantiate(null, null));
        Assert.Equal(2, log.entries.Count(e => e.message.Contains("cannot be copied", StringComparison.Ordinal)));
    }
}
