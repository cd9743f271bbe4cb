/*
 * Exercises how canvases, canvas groups, images and JSON templates behave together on small object
 * trees built inside the tests. Opacity and canvas lookups walk from an object up through its
 * parents, so the tests build a parent chain and then disable, add or destroy components to see
 * the answer change. The template test runs the whole path from JSON text through Instantiate to
 * laid-out rectangles, and reads failures back from the engine log held by the base class. The
 * second class covers point conversion into a canvas and the material that an image builds from a
 * JSON description.
 */
using Engine.UI;

namespace Engine.Tests.UI;

public class CanvasTests : EngineTest
{
    /// <summary>
    /// The hierarchy alpha is the product of the enabled groups from the given transform upwards.
    /// The leaf has no group of its own, so it gets 0.5 * 0.5 = 0.25 from its two ancestors.
    /// </summary>
    [Fact]
    public void Group_alpha_is_clamped_and_multiplies_down_the_hierarchy_skipping_disabled_groups()
    {
        var top = new GameObject("top");
        var mid = new GameObject("mid");
        var leaf = new GameObject("leaf");
        mid.transform.SetParent(top.transform, false);
        leaf.transform.SetParent(mid.transform, false);
        var g1 = top.AddComponent<CanvasGroup>();
        var g2 = mid.AddComponent<CanvasGroup>();

        g1.alpha = 2f;
        Assert.Equal(1f, g1.alpha);
        g1.alpha = 0.5f;
        g2.alpha = -1f;
        Assert.Equal(0f, g2.alpha);
        g2.alpha = 0.5f;
        Assert.Equal(0.25f, CanvasGroup.GetAlphaInHierarchy(leaf.transform));
        // A disabled group counts as 1 rather than 0, so the product falls back to the top group's
        // 0.5. Once that group is destroyed as well, nothing contributes and the result is 1.
        g2.enabled = false;
        Assert.Equal(0.5f, CanvasGroup.GetAlphaInHierarchy(leaf.transform));
        World.DestroyImmediate(g1);
        Assert.Equal(1f, CanvasGroup.GetAlphaInHierarchy(leaf.transform));
    }

    [Fact]
    public void Fill_amount_is_clamped_and_a_graphic_finds_its_nearest_canvas()
    {
        var root = new GameObject("root");
        var rootCanvas = root.AddComponent<Canvas>();
        var child = new GameObject("child");
        child.transform.SetParent(root.transform, false);
        var img = child.AddComponent<Image>();

        Assert.Same(rootCanvas, img.canvas);
        // The image's canvas was already read once above, so this also proves that the answer is
        // not kept after a nearer canvas appears. The search starts at the image's own object,
        // while rootCanvas goes on to the outermost one.
        var inner = child.AddComponent<Canvas>();
        Assert.Same(inner, img.canvas);
        Assert.Same(rootCanvas, inner.rootCanvas);
        // Neither Image nor Canvas brings a RectTransform with it; the object still has its plain
        // transform, so the property is null.
        Assert.Null(img.rectTransform);

        img.fillAmount = 1.5f;
        Assert.Equal(1f, img.fillAmount);
        img.fillAmount = -0.2f;
        Assert.Equal(0f, img.fillAmount);

        rootCanvas.enabled = false;
        Assert.False(rootCanvas.enabled);
        // Being a root depends on the place in the hierarchy, not on the enabled flag.
        Assert.True(rootCanvas.isRootCanvas);
    }

    [Fact]
    public void Templates_set_rectangles_canvases_cameras_groups_and_labels_from_json()
    {
        // The canvas names "cam" before that child appears in the text, so the reference can be
        // resolved only after the children exist. The "bad" node has arrays of the wrong length
        // for a Vector2, one value and three values, to drive the error path.
        var template = ObjectTemplate.Parse("""
            { "name": "panel",
              "components": [ { "type": "RectTransform" },
                              { "type": "Canvas", "sortingOrder": 5, "scaleFactor": 2, "worldCamera": { "ref": "cam" } } ],
              "children": [
                { "name": "cam", "components": [ { "type": "Camera", "orthographic": true, "orthographicSize": 540, "eventMask": 0, "depthTextureMode": "None" } ] },
                { "name": "btn",
                  "components": [
                    { "type": "RectTransform", "anchorMin": [1, 1], "anchorMax": [1, 1], "pivot": [1, 1],
                      "sizeDelta": [100, 50], "anchoredPosition": [-10, -10], "localScale": [0.5, 0.5, 1] },
                    { "type": "Image", "raycastTarget": false, "color": [1, 0, 0, 0.5] },
                    { "type": "CanvasGroup", "alpha": 0.5 } ],
                  "children": [
                    { "name": "label", "components": [ { "type": "RectTransform", "anchorMin": [0, 0], "anchorMax": [1, 1], "sizeDelta": [0, 0] },
                                                       { "type": "RichText", "text": "<b>金币</b>", "fontSize": 20 } ] },
                    { "name": "bad", "components": [ { "type": "RectTransform", "pivot": [1], "anchoredPosition": [1, 2, 3] } ] } ] } ] }
            """, "ui/prefab/t")!;
        var panel = template.Instantiate()!;

        var canvas = panel.GetComponent<Canvas>()!;
        Assert.Equal(5, canvas.sortingOrder);
        var cam = panel.transform.Find("cam")!.gameObject.GetComponent<Camera>()!;
        Assert.Same(cam, canvas.worldCamera);
        Assert.True(cam.orthographic);
        Assert.Equal(540f, cam.orthographicSize);
        Assert.Equal(0, cam.eventMask);

        var btn = panel.transform.Find("btn")!.gameObject;
        var rt = btn.GetComponent<RectTransform>()!;
        Assert.Equal(new Vector2(-10, -10), rt.anchoredPosition);
        // The canvas scale 2 times the local scale 0.5 gives 1, so the size stays 100 x 50 pixels.
        // The offset is in canvas units: -10 * 2 = -20 from the corner (1920, 1080) puts the
        // top-right pivot at (1900, 1060), and the minimum corner at (1800, 1010).
        Assert.Equal(new Rect(1800, 1010, 100, 50), rt.worldRect);
        Assert.False(btn.GetComponent<Image>()!.raycastTarget);
        Assert.Equal(0.5f, btn.GetComponent<CanvasGroup>()!.alpha);

        var label = panel.transform.Find("btn/label")!.gameObject;
        Assert.Equal("<b>金币</b>", label.GetComponent<RichText>()!.text);
        // Tags take no width: the two visible characters at font size 20 give 40. The label is
        // stretched over the button with a zero sizeDelta, so its rectangle below equals the
        // button's.
        Assert.Equal(40f, label.GetComponent<RichText>()!.preferredWidth);
        Assert.Equal(new Rect(1800, 1010, 100, 50), label.GetComponent<RectTransform>()!.worldRect);

        var bad = panel.transform.Find("btn/bad")!.gameObject.GetComponent<RectTransform>()!;
        // An unreadable value leaves the property at its default and logs one error, and the rest
        // of the template still loads. Two bad arrays therefore give exactly two errors.
        Assert.Equal(new Vector2(0.5f, 0.5f), bad.pivot);
        Assert.Equal(Vector2.zero, bad.anchoredPosition);
        Assert.Equal(2, log.entries.Count(e => e.type == LogType.Error && e.message.Contains("cannot be read as Vector2")));
    }
}

public class CanvasPointTests : EngineTest
{
    [Fact]
    public void World_to_canvas_is_the_screen_to_local_conversion_and_a_bare_canvas_keeps_the_point()
    {
        var root = new GameObject("root");
        var rt = root.AddComponent<RectTransform>();
        var canvas = root.AddComponent<Canvas>();
        // Offsets are taken from the canvas's pivot position, read here instead of assumed, so the
        // expected result is just (30, -20). The z value of 5 has no effect on it.
        var origin = rt.position;
        var p = RectTransformUtility.WorldToCanvasPos(canvas, new Vector3(origin.x + 30, origin.y - 20, 5));
        Assert.Equal(30f, p.x, 3);
        Assert.Equal(-20f, p.y, 3);

        // Without a RectTransform there is no rectangle to convert into, so x and y come back as
        // they were.
        var bare = new GameObject("bare").AddComponent<Canvas>();
        Assert.Equal(new Vector2(7, 8), RectTransformUtility.WorldToCanvasPos(bare, new Vector3(7, 8, 0)));
    }

    [Fact]
    public void A_graphic_reads_its_template_material_once_and_a_broken_one_is_logged()
    {
        var img = new GameObject("g").AddComponent<Image>();
        // The description is plain text until the material is first read; the second read must
        // return the same instance, or values set on it later would be lost.
        img.materialDesc = """{ "name": "hole", "vectors": { "_Center": [1, 2, 0, 0] }, "floats": { "_SliderX": 3 } }""";
        var m = img.material!;
        Assert.Same(m, img.material);
        Assert.Equal("hole", m.name);
        Assert.Equal(new Vector4(1, 2, 0, 0), m.GetVector("_Center"));
        Assert.Equal(3f, m.GetFloat("_SliderX"));

        var bad = new GameObject("b").AddComponent<Image>();
        // Malformed JSON must not throw out of the property: the reader gets null and the log says
        // why.
        bad.materialDesc = "{ nope";
        Assert.Null(bad.material);
        Assert.Contains(log.entries, e => e.message.Contains("the material cannot be read"));
    }
}
