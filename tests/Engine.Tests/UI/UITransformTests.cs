/*
 * Checks that Transform and RectTransform act as two views of one placement: what is written
 * through either is read back through the other, in screen pixels for position and in the parent's
 * units for localPosition. RootCanvas and Rect build small hierarchies, and the expected numbers
 * follow from anchors, pivots and scales on a 1920 x 1080 screen. The later tests cover changing
 * parents, objects that have no rectangle, and what remains once a rectangle is destroyed.
 */
using Engine.UI;

namespace Engine.Tests.UI;

/// <summary>The transform of an object with a rectangle is that rectangle's placement on the screen.</summary>
public class UITransformTests : EngineTest
{
    private static void Near(float expected, float actual) => Assert.Equal(expected, actual, 3);

    private static GameObject RootCanvas(float scale = 1f)
    {
        var go = new GameObject("canvas");
        go.AddComponent<RectTransform>();
        go.AddComponent<Canvas>().scaleFactor = scale;
        return go;
    }

    private static RectTransform Rect(Transform parent, string name, Vector2 anchor, Vector2 pivot, Vector2 size, Vector2 pos)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent, false);
        var rt = go.AddComponent<RectTransform>();
        // Both anchors on one point make sizeDelta the size itself; with spread anchors the
        // parent's size would be added. The anchored position then runs from that point to the
        // pivot.
        rt.anchorMin = rt.anchorMax = anchor;
        rt.pivot = pivot;
        rt.sizeDelta = size;
        rt.anchoredPosition = pos;
        return rt;
    }

    /// <summary>
    /// Second case: the parent's top right corner is the screen's, (960, 540) in canvas units. Its
    /// bottom left is 200 units back, the child's pivot 10 units in from there: (770, 350), times 2
    /// = (1540, 700). Third case: the parent's centre is (960, 540) and the child lies 100 + 10
    /// units off, halved by the parent's scale: (1015, 595).
    /// </summary>
    [Theory]
    // canvas scale, parent anchor and scale, child anchor -> the child's pivot on the screen
    [InlineData(1f, 0f, 0f, 1f, 0.5f, 0.5f, 110f, 110f)]
    [InlineData(2f, 1f, 1f, 1f, 0f, 0f, 1540f, 700f)]
    [InlineData(1f, 0.5f, 0.5f, 0.5f, 1f, 1f, 1015f, 595f)]
    public void Reading_the_transform_gives_the_laid_out_place_through_parents_anchors_and_scales(
        float canvasScale, float parentAnchorX, float parentAnchorY, float parentScale, float childAnchorX, float childAnchorY,
        float worldX, float worldY)
    {
        var canvas = RootCanvas(canvasScale);
        var parent = Rect(canvas.transform, "parent", new(parentAnchorX, parentAnchorY), new(parentAnchorX, parentAnchorY), new(200, 200), new(0, 0));
        parent.transform.localScale = new Vector3(parentScale, parentScale, 1);
        var child = Rect(parent.transform, "child", new(childAnchorX, childAnchorY), new(0.5f, 0.5f), new(20, 20), new(10, 10));

        Near(worldX, child.transform.position.x);
        Near(worldY, child.transform.position.y);
        Assert.Equal(child.position, child.transform.position);
        Assert.Equal(child.localPosition, child.transform.localPosition);
        // The rectangle's centre is its pivot here: the place the player sees.
        Near(worldX, child.worldRect.center.x);
        Near(worldY, child.worldRect.center.y);
    }

    [Fact]
    public void Writing_position_local_position_or_scale_of_the_transform_moves_and_scales_the_rectangle()
    {
        var canvas = RootCanvas(2f);
        var holder = Rect(canvas.transform, "holder", new(0, 0), new(0, 0), new(300, 300), new(100, 100));
        var item = Rect(holder.transform, "item", new(0.5f, 0.5f), new(0.5f, 0.5f), new(40, 40), new(0, 0));

        item.transform.position = new Vector3(700, 400, 0);
        Near(700, item.worldRect.center.x);
        Near(400, item.worldRect.center.y);
        // Holder's pivot (200, 200), its centre (500, 500), two pixels a unit.
        Assert.Equal(new Vector2(100, -50), item.anchoredPosition);

        // A local position counts from the parent's pivot, here the holder's bottom left corner,
        // but an anchored position from the anchor, here its centre 150 units further on. Zero in
        // the one is therefore -150 in the other.
        item.transform.localPosition = new Vector3(0, 0, 0);
        Assert.Equal(new Vector2(-150, -150), item.anchoredPosition);
        Near(200, item.worldRect.center.x);

        // Scale takes part in layout: the item's own size, and everything under the holder.
        item.transform.localScale = new Vector3(0.5f, 0.5f, 1);
        Assert.Equal(new Vector3(0.5f, 0.5f, 1), item.localScale);
        // 40 units x 0.5 own scale x 2 canvas scale = 40 pixels; doubling the holder below makes
        // it 80.
        Near(40, item.worldRect.width);
        holder.transform.localScale = new Vector3(2, 2, 1);
        Near(80, item.worldRect.width);
        // The item's pivot sits on the holder's pivot, the point scaling works from, so it does
        // not move.
        Near(200, item.transform.position.x);
        Assert.Equal(holder.transform.localScale, holder.localScale);

        // The rotation angles are the rectangle's too.
        item.transform.localEulerAngles = new Vector3(0, 0, 30);
        Assert.Equal(new Vector3(0, 0, 30), item.localEulerAngles);
    }

    [Fact]
    public void Reparenting_through_the_transform_keeps_the_place_and_world_scale_or_the_local_layout()
    {
        var canvas = RootCanvas();
        var a = Rect(canvas.transform, "a", new(0, 0), new(0, 0), new(100, 100), new(100, 100));
        a.transform.localScale = new Vector3(0.5f, 0.5f, 1);
        var b = Rect(canvas.transform, "b", new(1, 1), new(1, 1), new(100, 100), new(-50, -50));
        var item = Rect(a.transform, "item", new(0.5f, 0.5f), new(0.5f, 0.5f), new(40, 40), new(20, 0));
        var before = item.worldRect;

        // The default keeps the place on the screen. The item's pivot is at 100 + (50 + 20) x 0.5
        // = 135 across and 125 up, and the old parent's scale of 0.5 has to move into the item's
        // own scale, because the new parent has scale 1.
        item.transform.SetParent(b.transform);
        Assert.Same(b.transform, item.transform.parent);
        Near(before.xMin, item.worldRect.xMin);
        Near(before.yMax, item.worldRect.yMax);
        Near(0.5f, item.transform.localScale.x);

        var anchored = item.anchoredPosition;
        // Here the layout values are kept instead, so the item's place on the screen follows the
        // new parent.
        item.transform.SetParent(a.transform, worldPositionStays: false);
        Assert.Equal(anchored, item.anchoredPosition);
    }

    [Fact]
    public void Objects_without_a_rectangle_keep_their_plain_placement_and_inside_a_canvas_are_laid_out()
    {
        // No UI anywhere: offsets add up, and scales take no part.
        var root = new GameObject("root");
        root.transform.position = new Vector3(1, 2, 3);
        root.transform.localScale = new Vector3(3, 3, 3);
        var child = new GameObject("child");
        child.transform.SetParent(root.transform, false);
        child.transform.localPosition = new Vector3(10, 0, -1);
        Assert.Equal(new Vector3(11, 2, 2), child.transform.position);
        // Writing the world position subtracts the parent's offset: 0 - (1, 2, 3).
        child.transform.position = new Vector3(0, 0, 0);
        Assert.Equal(new Vector3(-1, -2, -3), child.transform.localPosition);
        // Detaching keeps the world place, so the position stays at zero although the parent's
        // offset is gone.
        child.transform.SetParent(null);
        Assert.Equal(Vector3.zero, child.transform.position);
        Assert.Equal(new Vector3(3, 3, 3), root.transform.localScale);

        // Under a scaled rectangle a plain object sits in the rectangle's units.
        var canvas = RootCanvas(2f);
        var box = Rect(canvas.transform, "box", new(0, 0), new(0, 0), new(10, 10), new(50, 50));
        var plain = new GameObject("plain");
        plain.transform.SetParent(box.transform, false);
        plain.transform.localPosition = new Vector3(5, 0, 0);
        // The box's pivot is at 50 x 2 = 100 pixels, and 5 units add 10 more. The write below goes
        // the other way: 20 pixels up are 10 units.
        Assert.Equal(new Vector3(110, 100, 0), plain.transform.position);
        Assert.Equal(RectTransformUtility.GetWorldPosition(plain.transform), plain.transform.position);
        plain.transform.position = new Vector3(100, 120, 0);
        Assert.Equal(new Vector3(0, 10, 0), plain.transform.localPosition);
    }

    [Fact]
    public void A_destroyed_rectangle_leaves_the_plain_transform()
    {
        var go = new GameObject("x");
        go.transform.localPosition = new Vector3(4, 5, 6);
        var rt = go.AddComponent<RectTransform>();
        rt.anchoredPosition = new Vector2(7, 8);
        // While the rectangle exists it alone decides the position; the plain (4, 5, 6) is hidden,
        // its z included.
        Assert.Equal(new Vector3(7, 8, 0), go.transform.position);

        World.DestroyImmediate(rt);
        // The plain values were kept apart from the rectangle's, so they return unchanged. The
        // destroy has to be immediate, as no frame is stepped before this read.
        Assert.Equal(new Vector3(4, 5, 6), go.transform.position);
    }
}
