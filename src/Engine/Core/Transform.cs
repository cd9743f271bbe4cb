using Engine.UI;

namespace Engine;

/// <summary>
/// Position and place in the hierarchy of a scene object. On an object that carries a
/// <see cref="RectTransform"/> the transform is that rectangle's placement: <see cref="position"/>,
/// <see cref="localPosition"/>, <see cref="localScale"/> and the rotation angles read and move the
/// laid-out rectangle. Elsewhere positions are a plain chain of offsets, laid out in the parent's
/// units where a UI rectangle or canvas is above (see <see cref="RectTransform"/>).
/// </summary>
public sealed partial class Transform : Component
{
    private readonly List<Transform> m_Children = new();
    private Transform? m_Parent;
    private Vector3 m_LocalPosition;
    private RectTransform? m_Rect;
    private Canvas? m_Canvas;

    /// <summary>
    /// Relative to the parent. With a rectangle: the pivot relative to the parent's pivot, in the
    /// parent's units (setting it moves the anchored position).
    /// </summary>
    public Vector3 localPosition
    {
        get => rectTransform is { } rt ? rt.localPosition : m_LocalPosition;
        set
        {
            if (rectTransform is { } rt) rt.localPosition = value;
            else m_LocalPosition = value;
        }
    }

    /// <summary>The place in the world; for a UI object, its laid-out place on the screen in pixels.</summary>
    public Vector3 position
    {
        get
        {
            if (m_Parent == null && rectTransform == null && canvas == null) return m_LocalPosition;
            var f = RectTransform.Frame.Of(this);
            return new Vector3(f.origin.x, f.origin.y, f.z);
        }
        set
        {
            if (rectTransform is { } rt)
            {
                rt.position = value;
                return;
            }

            if (m_Parent == null)
            {
                m_LocalPosition = value;
                return;
            }

            var p = RectTransform.Frame.Of(m_Parent);
            var local = m_LocalPosition;
            if (p.scale.x != 0) local.x = (value.x - p.origin.x) / p.scale.x;
            if (p.scale.y != 0) local.y = (value.y - p.origin.y) / p.scale.y;
            if (p.scaleZ != 0) local.z = (value.z - p.z) / p.scaleZ;
            m_LocalPosition = local;
        }
    }

    public Transform? parent => m_Parent;
    public int childCount => m_Children.Count;
    public Transform GetChild(int index) => m_Children[index];

    /// <summary>
    /// Moves the object under <paramref name="newParent"/>; with <paramref name="worldPositionStays"/>
    /// it keeps its place in the world, and a UI rectangle its world scale too.
    /// </summary>
    public void SetParent(Transform? newParent, bool worldPositionStays = true)
    {
        if (newParent == m_Parent) return;
        for (var p = newParent; p != null; p = p.m_Parent)
        {
            if (p == this) throw new InvalidOperationException("a transform cannot be its own ancestor");
        }

        var rt = rectTransform;
        var world = position;
        var scale = rt?.lossyScale ?? Vector3.one;
        var wasActive = gameObject.activeInHierarchy;
        m_Parent?.m_Children.Remove(this);
        m_Parent = newParent;
        newParent?.m_Children.Add(this);
        if (worldPositionStays)
        {
            if (rt != null) KeepWorldScale(rt, scale);
            position = world;
        }

        World.OnHierarchyActiveChanged(gameObject, wasActive);
    }

    private void KeepWorldScale(RectTransform rt, Vector3 world)
    {
        var p = m_Parent == null ? RectTransform.Frame.identity : RectTransform.Frame.Of(m_Parent);
        var ls = rt.localScale;
        if (p.scale.x != 0) ls.x = world.x / p.scale.x;
        if (p.scale.y != 0) ls.y = world.y / p.scale.y;
        if (p.scaleZ != 0) ls.z = world.z / p.scaleZ;
        rt.localScale = ls;
    }

    /// <summary>Finds a descendant by a relative path such as "canvas/bar_img".</summary>
    public Transform? Find(string path)
    {
        if (string.IsNullOrEmpty(path)) return null;
        var current = this;
        foreach (var part in path.Split('/'))
        {
            if (part.Length == 0) return null;
            Transform? next = null;
            foreach (var child in current.m_Children)
            {
                if (child.name == part)
                {
                    next = child;
                    break;
                }
            }

            if (next == null) return null;
            current = next;
        }

        return current;
    }

    internal void DetachFromParent()
    {
        m_Parent?.m_Children.Remove(this);
        m_Parent = null;
    }

    internal List<Transform> children => m_Children;

    /// <summary>The offset kept for an object without a rectangle.</summary>
    internal Vector3 offset => m_LocalPosition;

    /// <summary>The object's live rectangle, if it has one.</summary>
    internal RectTransform? rectTransform
    {
        get
        {
            if (m_Rect is { destroyed: true }) m_Rect = gameObject.GetComponent<RectTransform>();
            return m_Rect;
        }
    }

    /// <summary>The object's live canvas, if it has one.</summary>
    internal Canvas? canvas
    {
        get
        {
            if (m_Canvas is { destroyed: true }) m_Canvas = gameObject.GetComponent<Canvas>();
            return m_Canvas;
        }
    }

    internal void OnComponentAttached(Component c)
    {
        switch (c)
        {
            case RectTransform rt when rectTransform == null:
                m_Rect = rt;
                break;
            case Canvas cv when canvas == null:
                m_Canvas = cv;
                break;
        }
    }
}
