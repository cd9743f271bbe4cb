namespace Engine;

/// <summary>Position and place in the hierarchy of a scene object.</summary>
public sealed partial class Transform : Component
{
    private readonly List<Transform> m_Children = new();
    private Transform? m_Parent;

    public Vector3 localPosition { get; set; }

    public Vector3 position
    {
        get => m_Parent == null ? localPosition : m_Parent.position + localPosition;
        set => localPosition = m_Parent == null ? value : value - m_Parent.position;
    }

    public Transform? parent => m_Parent;
    public int childCount => m_Children.Count;
    public Transform GetChild(int index) => m_Children[index];

    public void SetParent(Transform? newParent, bool worldPositionStays = true)
    {
        if (newParent == m_Parent) return;
        for (var p = newParent; p != null; p = p.m_Parent)
        {
            if (p == this) throw new InvalidOperationException("a transform cannot be its own ancestor");
        }

        var world = position;
        var wasActive = gameObject.activeInHierarchy;
        m_Parent?.m_Children.Remove(this);
        m_Parent = newParent;
        newParent?.m_Children.Add(this);
        if (worldPositionStays) position = world;
        World.OnHierarchyActiveChanged(gameObject, wasActive);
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
}
