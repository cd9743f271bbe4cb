/*
 * Checks rectangle layout from anchors, pivot, size and canvas scale down to screen pixels. Tests
 * build a canvas with RootCanvas, hang rectangles below it with Rect, and compare the resulting
 * corners through AssertCorners. Layout depends on the static screen size, and tests that do not
 * set it count on 1920 x 1080. Values in canvas units become pixels by multiplying with the
 * accumulated scale, which is where the expected numbers come from. Further tests cover
 * reparenting, point conversion, sibling order and the rule that reading geometry allocates
 * nothing.
 */
using Engine.UI;

namespace Engine.Tests.UI;

public class RectTransformTests : EngineTest
{
    /// <summary>
    /// Reused as the output buffer, so that reading corners in the allocation test creates no
    /// array. Its content is valid only until the next corner call.
    /// </summary>
    private readonly Vector3[] m_Corners = new Vector3[4];

    /// <summary>
    /// The parent is attached before the components are added. A scale can be passed as is, even 0,
    /// because the canvas stores what it is given.
    /// </summary>
    private static GameObject RootCanvas(float scale = 1f, Transform? parent = null)
    {
        var go = new GameObject("canvas");
        if (parent != null) go.transform.SetParent(parent, false);
        go.AddComponent<RectTransform>();
        go.AddComponent<Canvas>().scaleFactor = scale;
        return go;
    }

    /// <summary>
    /// Parenting comes first and keeps local values, so the five layout values are then written
    /// against the final parent. Sizes and positions are in the parent's units, not in pixels.
    /// </summary>
    private static RectTransform Rect(Transform parent, string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 size, Vector2 pos)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent, false);
        var rt = go.AddComponent<RectTransform>();
        rt.anchorMin = anchorMin;
        rt.anchorMax = anchorMax;
        rt.pivot = pivot;
        rt.sizeDelta = size;
        rt.anchoredPosition = pos;
        return rt;
    }

    /// <summary>
    /// Compares to three decimals, because scaled float arithmetic need not hit the pixel value
    /// exactly.
    /// </summary>
    private static void Near(float expected, float actual) => Assert.Equal(expected, actual, 3);

    private void AssertCorners(RectTransform rt, float minX, float minY, float maxX, float maxY)
    {
        rt.GetWorldCorners(m_Corners);
        // The order is bottom-left, top-left, top-right, bottom-right, clockwise with y pointing
        // up. The z values are not compared.
        var expected = new[] { (minX, minY), (minX, maxY), (maxX, maxY), (maxX, minY) };
        for (var i = 0; i < 4; i++)
        {
            Near(expected[i].Item1, m_Corners[i].x);
            Near(expected[i].Item2, m_Corners[i].y);
        }
    }

    /// <summary>
    /// In the sixth row the anchor is the bottom-right of a 2400-wide screen with scale 2. The
    /// offset -10 becomes -20 pixels, so the right edge is 2380; the width 100 becomes 200, so the
    /// left edge is 2180. In the fourth row the anchors stretch, and size is added to the parent's:
    /// 1920 - 100 = 1820, centred from 50 to 1870.
    /// </summary>
    [Theory]
    // anchorMin, anchorMax, pivot, size, anchored position, screen and scale factor -> world min and max corner
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 200f, 100f, 0f, 0f, 1920, 1080, 1f, 860f, 490f, 1060f, 590f)]
    [InlineData(0f, 0f, 0f, 0f, 0f, 0f, 100f, 50f, 10f, 20f, 1920, 1080, 1f, 10f, 20f, 110f, 70f)]
    [InlineData(1f, 1f, 1f, 1f, 1f, 1f, 20f, 20f, -10f, -10f, 1920, 1080, 1f, 1890f, 1050f, 1910f, 1070f)]
    [InlineData(0f, 0f, 1f, 1f, 0.5f, 0.5f, -100f, -50f, 0f, 0f, 1920, 1080, 1f, 50f, 25f, 1870f, 1055f)]
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0f, 1f, 100f, 100f, 0f, 0f, 1920, 1080, 1f, 960f, 440f, 1060f, 540f)]
    [InlineData(1f, 0f, 1f, 0f, 1f, 0f, 100f, 50f, -10f, 10f, 2400, 1080, 2f, 2180f, 20f, 2380f, 120f)]
    [InlineData(0f, 1f, 1f, 1f, 0.5f, 1f, 0f, 100f, 0f, 0f, 1920, 1080, 0.5f, 0f, 1030f, 1920f, 1080f)]
    public void World_corners_follow_anchors_pivot_size_and_the_canvas_scale_in_screen_pixels(
        float aMinX, float aMinY, float aMaxX, float aMaxY, float pX, float pY, float w, float h, float x, float y,
        int screenW, int screenH, float scale, float minX, float minY, float maxX, float maxY)
    {
        // The canvas takes its size from the screen, so both values are set before any geometry is
        // read.
        Screen.width = screenW;
        Screen.height = screenH;
        var canvas = RootCanvas(scale);
        var rt = Rect(canvas.transform, "r", new(aMinX, aMinY), new(aMaxX, aMaxY), new(pX, pY), new(w, h), new(x, y));

        AssertCorners(rt, minX, minY, maxX, maxY);
        var world = rt.worldRect;
        Near(minX, world.xMin);
        Near(maxY, world.yMax);
        Near(scale, rt.lossyScale.x);
        // The rectangle in own units is the world size divided by the scale.
        Near((maxX - minX) / scale, rt.rect.width);
        Near((maxY - minY) / scale, rt.rect.height);
    }

    [Fact]
    public void A_root_canvas_covers_the_screen_whatever_its_parent_and_own_values()
    {
        var uiRoot = new GameObject("UIRoot");
        // The parent offset, and the size and positions written below, are all values that a root
        // canvas must ignore, since it is driven by the screen.
        uiRoot.transform.localPosition = new Vector3(500, 300, 0);
        var canvas = RootCanvas(1.5f, uiRoot.transform);
        var rt = canvas.GetComponent<RectTransform>()!;
        rt.sizeDelta = new Vector2(10, 10);
        rt.anchoredPosition = new Vector2(77, 77);
        rt.position = new Vector3(1, 1, 0);

        Assert.True(rt.drivenByCanvas);
        AssertCorners(rt, 0, 0, 1920, 1080);
        // In its own units the canvas is 1920 / 1.5 = 1280 wide.
        Near(1920 / 1.5f, rt.rect.width);

        // A canvas inside it is laid out like any rectangle and is no root.
        var inner = Rect(canvas.transform, "inner", new(0, 0), new(0, 0), new(0, 0), new(10, 10), new(20, 0));
        var innerCanvas = inner.gameObject.AddComponent<Canvas>();
        Assert.False(innerCanvas.isRootCanvas);
        Assert.Same(canvas.GetComponent<Canvas>(), innerCanvas.rootCanvas);
        // The inner canvas keeps its own placement and inherits the scale 1.5: x starts at 20 *
        // 1.5 = 30, and the side of 10 becomes 15.
        AssertCorners(inner, 30, 0, 45, 15);
    }

    [Fact]
    public void Nested_rectangles_compose_scales_and_follow_parent_changes_without_going_stale()
    {
        var canvas = RootCanvas(2f);
        var a = Rect(canvas.transform, "a", new(1, 1), new(1, 1), new(1, 1), new(100, 50), new(-10, -10));
        a.localScale = new Vector3(0.5f, 0.5f, 1);
        // Its anchors stretch over the whole parent, so the size is 100 - 20 = 80 by 50 - 10 = 40.
        // The parent's total scale is 2 * 0.5 = 1, so these are pixels too.
        var b = Rect(a.transform, "b", new(0, 0), new(1, 1), new(0, 0), new(-20, -10), new(10, 5));

        AssertCorners(a, 1800, 1010, 1900, 1060);
        AssertCorners(b, 1810, 1015, 1890, 1055);
        Near(1810, b.position.x);
        // The local position counts from the parent's pivot, here its top-right corner at x =
        // 1900, so 1810 - 1900 = -90.
        Near(-90, b.localPosition.x);

        // The screen grows: the top-right anchored parent moves, and the stretched child with it.
        Screen.width = 2400;
        // All corners were read before the change, so a cached result would still show 1810. The
        // extra 480 pixels move both x edges, to 2290 and 2370.
        AssertCorners(b, 2290, 1015, 2370, 1055);
        // The parent grows: the stretched child grows with it.
        a.sizeDelta = new Vector2(200, 50);
        // The parent's right edge stays at 2380 because its pivot is there, so it grows leftwards
        // to 2180. The child starts 10 further on and is 200 - 20 = 180 wide.
        Near(180, b.rect.width);
        AssertCorners(b, 2190, 1015, 2370, 1055);
    }

    [Fact]
    public void Plain_objects_inside_a_canvas_take_their_transform_placement_in_canvas_units()
    {
        // As the loading screen is authored: a root canvas and children with only a transform.
        var canvas = new GameObject("canvas");
        canvas.AddComponent<Canvas>().scaleFactor = 0.5f;
        var bar = new GameObject("bar_img");
        bar.transform.SetParent(canvas.transform, false);
        bar.transform.localPosition = new Vector3(0, -400, 0);
        var icon = new GameObject("icon");
        icon.transform.SetParent(bar.transform, false);
        var rt = icon.AddComponent<RectTransform>();
        rt.sizeDelta = new Vector2(40, 20);

        // A plain child is placed from the canvas centre: x = 960 + 0, y = 540 - 400 * 0.5 = 340.
        // The icon is centred there, and its 40 x 20 units become 20 x 10 pixels.
        Assert.Equal(new Vector3(960, 340, 0), RectTransformUtility.GetWorldPosition(bar.transform));
        AssertCorners(rt, 950, 335, 970, 345);

        // Outside any canvas a plain object keeps its plain transform position.
        var loose = new GameObject("loose");
        loose.transform.localPosition = new Vector3(3, 4, 5);
        Assert.Equal(new Vector3(3, 4, 5), RectTransformUtility.GetWorldPosition(loose.transform));
    }

    [Fact]
    public void Setting_the_world_position_or_reparenting_keeps_the_screen_placement()
    {
        var canvas = RootCanvas(2f);
        var holder = Rect(canvas.transform, "holder", new(0, 0), new(0, 0), new(0, 0), new(300, 300), new(100, 100));
        holder.localScale = new Vector3(0.5f, 0.5f, 1);
        var other = Rect(canvas.transform, "other", new(1, 1), new(1, 1), new(1, 1), new(300, 300), new(0, 0));
        var item = Rect(holder.transform, "item", new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), new(40, 40), new(0, 0));

        // Writing the world position is turned back into an anchored position, which the
        // assertions below check from both sides.
        item.position = new Vector3(700, 400, 0);
        Near(700, item.position.x);
        Near(400, item.position.y);
        // The parent's pivot is at (200, 200) with scale 1; its centre at (350, 350).
        Assert.Equal(new Vector2(350, 50), item.anchoredPosition);

        // By default reparenting keeps the screen placement. The new parent has scale 2 where the
        // old one had 1, so the local scale must drop to 0.5 for the total to stay 1.
        item.SetParent(other.transform);
        Assert.Same(other.transform, item.transform.parent);
        Near(700, item.position.x);
        Near(400, item.position.y);
        Near(1, item.lossyScale.x);
        Near(0.5f, item.localScale.x);

        var before = item.anchoredPosition;
        // With the flag off the anchored position is what stays, so the item may land elsewhere on
        // the screen.
        item.SetParent(holder.transform, worldPositionStays: false);
        Assert.Equal(before, item.anchoredPosition);
    }

    [Fact]
    public void Local_corners_are_relative_to_the_pivot_in_the_same_order()
    {
        var canvas = RootCanvas();
        var rt = Rect(canvas.transform, "r", new(0, 0), new(0, 0), new(0.25f, 0.5f), new(100, 40), new(0, 0));
        // Measured from the pivot, a width of 100 at 0.25 spans -25 to 75, and a height of 40 at
        // 0.5 spans -20 to 20. The anchors and position play no part.
        rt.GetLocalCorners(m_Corners);
        Assert.Equal(new Vector3(-25, -20, 0), m_Corners[0]);
        Assert.Equal(new Vector3(-25, 20, 0), m_Corners[1]);
        Assert.Equal(new Vector3(75, 20, 0), m_Corners[2]);
        Assert.Equal(new Vector3(75, -20, 0), m_Corners[3]);
        // The caller owns the array and it must have room for four corners; three is refused with
        // an exception.
        Assert.Throws<ArgumentException>(() => rt.GetWorldCorners(new Vector3[3]));
    }

    [Fact]
    public void Screen_points_convert_into_a_rectangle_and_its_edges_are_inside()
    {
        var canvas = RootCanvas(2f);
        var rt = Rect(canvas.transform, "r", new(0, 0), new(0, 0), new(0, 0), new(50, 25), new(10, 10));
        // World: (20, 20) to (120, 70).
        Assert.True(RectTransformUtility.ScreenPointToLocalPointInRectangle(rt, new Vector2(70, 30), out var local));
        // The local point is the pixel distance from the pivot divided by the scale: (70 - 20) / 2
        // = 25 and (30 - 20) / 2 = 5.
        Assert.Equal(new Vector2(25, 5), local);
        Assert.True(RectTransformUtility.RectangleContainsScreenPoint(rt, new Vector2(20, 20)));
        // The far edges count as inside, so the maximum corner itself is a hit, while half a pixel
        // beyond it is not.
        Assert.True(RectTransformUtility.RectangleContainsScreenPoint(rt, new Vector2(120, 70)));
        Assert.False(RectTransformUtility.RectangleContainsScreenPoint(rt, new Vector2(120.5f, 70)));

        // A zero scale cannot be divided out, so the conversion reports failure instead of giving
        // infinite values.
        rt.localScale = new Vector3(0, 1, 1);
        Assert.False(RectTransformUtility.ScreenPointToLocalPointInRectangle(rt, new Vector2(70, 30), out _));
    }

    [Fact]
    public void A_scale_factor_that_is_not_positive_lays_out_as_one()
    {
        var canvas = RootCanvas(0f);
        var rt = Rect(canvas.transform, "r", new(0, 0), new(0, 0), new(0, 0), new(10, 10), new(0, 0));
        // Layout replaces the 0 by 1, so 10 units are 10 pixels, but the property still returns
        // the stored 0.
        AssertCorners(rt, 0, 0, 10, 10);
        Assert.Equal(0f, canvas.GetComponent<Canvas>()!.scaleFactor);
    }

    [Fact]
    public void Sibling_index_moves_a_child_clamped_to_the_children()
    {
        var canvas = RootCanvas();
        // Layout values do not matter here, so defaults are passed and the order of creation gives
        // a, b, c.
        var a = Rect(canvas.transform, "a", default, default, default, default, default);
        var b = Rect(canvas.transform, "b", default, default, default, default, default);
        var c = Rect(canvas.transform, "c", default, default, default, default, default);

        // An index beyond the end is clamped to the last place, 2 of three children; a negative
        // one, as in the -5 below, goes to 0.
        a.SetSiblingIndex(900);
        Assert.Equal(new[] { "b", "c", "a" }, Names(canvas.transform));
        Assert.Equal(2, a.GetSiblingIndex());
        c.SetAsFirstSibling();
        Assert.Equal(new[] { "c", "b", "a" }, Names(canvas.transform));
        b.SetSiblingIndex(-5);
        Assert.Equal(new[] { "b", "c", "a" }, Names(canvas.transform));
        // An object without a parent reports index 0.
        Assert.Equal(0, canvas.GetComponent<RectTransform>()!.GetSiblingIndex());
    }

    /// <summary>
    /// Reads the names through the transform's child order, which is what the sibling calls change.
    /// </summary>
    private static string[] Names(Transform t) => Enumerable.Range(0, t.childCount).Select(i => t.GetChild(i).name).ToArray();

    [Fact]
    public void Reading_geometry_text_sizes_colours_and_material_values_allocates_nothing()
    {
        var canvas = RootCanvas(1.5f);
        var a = Rect(canvas.transform, "a", new(1, 1), new(1, 1), new(1, 1), new(100, 50), new(-10, -10));
        var b = Rect(a.transform, "b", new(0, 0), new(1, 1), new(0, 0), new(-20, -10), new(10, 5));
        var label = b.gameObject.AddComponent<RichText>();
        label.text = "<color=#f14848>伤害</color> 1234";
        var group = canvas.AddComponent<CanvasGroup>();
        group.alpha = 0.5f;
        var mat = new Material(Shader.Find("ui/image_gray")!);
        mat.SetFloat("_Amount", 1);

        // Collecting every value read into a sum, checked at the end, keeps the reads from being
        // pointless work.
        float sink = 0;
        void Read()
        {
            b.GetWorldCorners(m_Corners);
            sink += b.position.x + b.rect.width + b.worldRect.xMax + b.lossyScale.x + b.localPosition.y;
            sink += b.transform.position.x + b.transform.localPosition.y + b.transform.localScale.x;
            sink += label.preferredWidth + label.preferredHeight;
            sink += CanvasGroup.GetAlphaInHierarchy(b.transform);
            // The second read asks for a property that was never set, so the missing-value path
            // has to be free of allocations too.
            sink += mat.GetFloat("_Amount") + mat.GetVector("_Missing").x;
            if (ColorUtility.TryParseHtmlString("#f14848", out var c)) sink += c.r;
            if (ColorUtility.TryParseHtmlString("orange", out c)) sink += c.g;
        }

        // One call before measuring lets first-use costs such as compilation and filled caches
        // happen outside the count. The following 100 calls must add zero bytes on this thread, so
        // even one small allocation per read would show.
        Read();
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 100; i++) Read();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.True(sink > 0);
    }
}
