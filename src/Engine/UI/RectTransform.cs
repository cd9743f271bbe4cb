namespace Engine.UI;

/// <summary>
/// The layout rectangle of a UI object. The object's <see cref="Transform"/> gives the place in the
/// hierarchy and, for an object with a rectangle, reads and writes this placement: its position,
/// local position, scale and rotation angles are the rectangle's.
/// <para>
/// UI world units are screen pixels with (0, 0) at the bottom-left of the screen. A root canvas
/// (a <see cref="Canvas"/> with no canvas above it) covers the screen: its rectangle is
/// (screen width, screen height) / scaleFactor with scale scaleFactor, its pivot at the screen
/// centre, whatever its own authored values and parent are. Below it every rectangle is laid out in
/// its parent's rectangle:
/// size = parent size × (anchorMax − anchorMin) + sizeDelta;
/// pivot point (localPosition) = parent rect min + parent size × lerp(anchorMin, anchorMax, pivot) + anchoredPosition,
/// relative to the parent's pivot and in the parent's units; world = parent world + parent scale × local.
/// An object without a RectTransform inside a UI tree counts as an empty rectangle at its
/// Transform.localPosition with the parent's scale (its own scale takes no part). Rotation angles are kept for the code that
/// animates them but take no part in the geometry.
/// </para>
/// Positions are computed on read from the chain of parents, so they never go stale when a parent
/// changes; nothing is cached and reading allocates nothing.
/// </summary>
public sealed class RectTransform : Component
{
    private Vector2 m_AnchorMin = new(0.5f, 0.5f);
    private Vector2 m_AnchorMax = new(0.5f, 0.5f);
    private Vector2 m_Pivot = new(0.5f, 0.5f);
    private Vector2 m_SizeDelta = new(100f, 100f);
    private Vector2 m_AnchoredPosition;
    private float m_PosZ;

    public Vector2 anchorMin { get => m_AnchorMin; set => m_AnchorMin = value; }
    public Vector2 anchorMax { get => m_AnchorMax; set => m_AnchorMax = value; }

    /// <summary>The point the rectangle is placed and scaled around, as a fraction of its size.</summary>
    public Vector2 pivot { get => m_Pivot; set => m_Pivot = value; }

    /// <summary>The size beyond what the anchors span; with both anchors equal, the size itself.</summary>
    public Vector2 sizeDelta { get => m_SizeDelta; set => m_SizeDelta = value; }

    /// <summary>The pivot's offset from the anchor reference point, in the parent's units.</summary>
    public Vector2 anchoredPosition { get => m_AnchoredPosition; set => m_AnchoredPosition = value; }

    public Vector3 anchoredPosition3D
    {
        get => new(m_AnchoredPosition.x, m_AnchoredPosition.y, m_PosZ);
        set
        {
            m_AnchoredPosition = new Vector2(value.x, value.y);
            m_PosZ = value.z;
        }
    }

    public Vector3 localScale { get; set; } = Vector3.one;
    public Vector3 localEulerAngles { get; set; }

    /// <summary>The rectangle in its own units, relative to the pivot.</summary>
    public Rect rect => Frame.Of(transform).rect;

    /// <summary>The pivot's position relative to the parent's pivot, in the parent's units.</summary>
    public Vector3 localPosition
    {
        get
        {
            var parent = ParentFrame();
            var local = AnchorReference(parent) + m_AnchoredPosition;
            return new Vector3(local.x, local.y, m_PosZ);
        }
        set
        {
            var parent = ParentFrame();
            m_AnchoredPosition = new Vector2(value.x, value.y) - AnchorReference(parent);
            m_PosZ = value.z;
        }
    }

    /// <summary>The pivot's world position (screen pixels). On a root canvas setting it has no effect.</summary>
    public Vector3 position
    {
        get
        {
            var f = Frame.Of(transform);
            return new Vector3(f.origin.x, f.origin.y, f.z);
        }
        set
        {
            var parent = ParentFrame();
            var local = localPosition;
            if (parent.scale.x != 0) local.x = (value.x - parent.origin.x) / parent.scale.x;
            if (parent.scale.y != 0) local.y = (value.y - parent.origin.y) / parent.scale.y;
            if (parent.scaleZ != 0) local.z = (value.z - parent.z) / parent.scaleZ;
            localPosition = local;
        }
    }

    /// <summary>The scale from own units to world units, the canvas scale factor included.</summary>
    public Vector3 lossyScale
    {
        get
        {
            var f = Frame.Of(transform);
            return new Vector3(f.scale.x, f.scale.y, f.scaleZ);
        }
    }

    /// <summary>True when a canvas on this object is a root canvas, so the rectangle covers the screen.</summary>
    public bool drivenByCanvas => Frame.IsRootCanvasObject(transform);

    /// <summary>The world rectangle from the lower-left to the upper-right corner.</summary>
    public Rect worldRect
    {
        get
        {
            var f = Frame.Of(transform);
            return Rect.MinMaxRect(
                f.origin.x + f.scale.x * f.rect.xMin, f.origin.y + f.scale.y * f.rect.yMin,
                f.origin.x + f.scale.x * f.rect.xMax, f.origin.y + f.scale.y * f.rect.yMax);
        }
    }

    /// <summary>Writes the world corners: lower-left, upper-left, upper-right, lower-right.</summary>
    public void GetWorldCorners(Vector3[] fourCorners) => Corners(fourCorners, world: true);

    /// <summary>Writes the corners in own units relative to the pivot, in the same order.</summary>
    public void GetLocalCorners(Vector3[] fourCorners) => Corners(fourCorners, world: false);

    /// <summary>
    /// Moves the object under <paramref name="parent"/>; with <paramref name="worldPositionStays"/> the
    /// pivot keeps its world position and the rectangle its world scale (as <see cref="Transform.SetParent"/>).
    /// </summary>
    public void SetParent(Transform? parent, bool worldPositionStays = true) => transform.SetParent(parent, worldPositionStays);

    /// <summary>The position among the parent's children; children are drawn in this order, later above.</summary>
    public int GetSiblingIndex()
    {
        var parent = transform.parent;
        return parent == null ? 0 : parent.children.IndexOf(transform);
    }

    /// <summary>Moves the object to <paramref name="index"/> among its siblings, clamped to the valid range.</summary>
    public void SetSiblingIndex(int index)
    {
        var parent = transform.parent;
        if (parent == null) return;
        var list = parent.children;
        var from = list.IndexOf(transform);
        var to = Math.Clamp(index, 0, list.Count - 1);
        if (from == to) return;
        list.RemoveAt(from);
        list.Insert(to, transform);
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);
    public void SetAsFirstSibling() => SetSiblingIndex(0);

    private Vector2 AnchorReference(in Frame parent)
    {
        var reference = Vector2.Lerp(m_AnchorMin, m_AnchorMax, m_Pivot);
        return parent.rect.min + Vector2.Scale(parent.rect.size, reference);
    }

    private Frame ParentFrame() => transform.parent == null ? Frame.identity : Frame.Of(transform.parent);

    private void Corners(Vector3[] fourCorners, bool world)
    {
        ArgumentNullException.ThrowIfNull(fourCorners);
        if (fourCorners.Length < 4) throw new ArgumentException("four corners are needed", nameof(fourCorners));
        var f = Frame.Of(transform);
        var r = f.rect;
        if (!world) f = new Frame { scale = Vector2.one, scaleZ = 1 };
        fourCorners[0] = f.Point(r.xMin, r.yMin);
        fourCorners[1] = f.Point(r.xMin, r.yMax);
        fourCorners[2] = f.Point(r.xMax, r.yMax);
        fourCorners[3] = f.Point(r.xMax, r.yMin);
    }

    internal Rect LayoutRect(in Frame parent)
    {
        var size = Vector2.Scale(parent.rect.size, m_AnchorMax - m_AnchorMin) + m_SizeDelta;
        return new Rect(-m_Pivot.x * size.x, -m_Pivot.y * size.y, size.x, size.y);
    }

    internal Vector2 LocalPivot(in Frame parent) => AnchorReference(parent) + m_AnchoredPosition;

    internal float localZ => m_PosZ;

    /// <summary>A laid-out object: its pivot in world units, its scale to world units and its own rectangle.</summary>
    internal struct Frame
    {
        public Vector2 origin;
        public float z;
        public Vector2 scale;
        public float scaleZ;
        public Rect rect;

        public static Frame identity => new() { scale = Vector2.one, scaleZ = 1 };

        public Vector3 Point(float lx, float ly) => new(origin.x + scale.x * lx, origin.y + scale.y * ly, z);

        public static Frame Of(Transform t) => Of(t, out _);

        public static bool IsRootCanvasObject(Transform t)
        {
            if (t.canvas == null) return false;
            for (var p = t.parent; p != null; p = p.parent)
            {
                if (p.canvas != null) return false;
            }

            return true;
        }

        private static Frame Of(Transform t, out bool canvasAtOrAbove)
        {
            var canvasAbove = false;
            var parent = t.parent == null ? identity : Of(t.parent, out canvasAbove);
            var canvas = t.canvas;
            canvasAtOrAbove = canvasAbove || canvas != null;
            if (canvas != null && !canvasAbove) return Screen(canvas.scaleFactor);

            var rt = t.rectTransform;
            if (rt == null)
            {
                var lp = t.offset;
                return new Frame
                {
                    origin = parent.origin + Vector2.Scale(parent.scale, new Vector2(lp.x, lp.y)),
                    z = parent.z + parent.scaleZ * lp.z,
                    scale = parent.scale,
                    scaleZ = parent.scaleZ,
                };
            }

            var local = rt.LocalPivot(parent);
            var ls = rt.localScale;
            return new Frame
            {
                origin = parent.origin + Vector2.Scale(parent.scale, local),
                z = parent.z + parent.scaleZ * rt.localZ,
                scale = Vector2.Scale(parent.scale, new Vector2(ls.x, ls.y)),
                scaleZ = parent.scaleZ * ls.z,
                rect = rt.LayoutRect(parent),
            };
        }

        // A factor that is not a positive number (a scaler not computed yet) lays out as 1.
        private static Frame Screen(float factor)
        {
            var s = factor > 0 && float.IsFinite(factor) ? factor : 1f;
            float w = Engine.Screen.width, h = Engine.Screen.height;
            return new Frame
            {
                origin = new Vector2(w * 0.5f, h * 0.5f),
                scale = new Vector2(s, s),
                scaleZ = s,
                rect = new Rect(-w * 0.5f / s, -h * 0.5f / s, w / s, h / s),
            };
        }
    }
}
