namespace Engine;

/// <summary>A scene object: a name, an active flag, a transform and components.</summary>
public sealed partial class GameObject
{
    private readonly List<Component> m_Components = new();
    private bool m_ActiveSelf = true;

    private static int s_LastInstanceId;
    private readonly int m_InstanceId = Interlocked.Increment(ref s_LastInstanceId);

    public GameObject(string name = "GameObject", bool active = true)
    {
        this.name = name;
        m_ActiveSelf = active;
        transform = new Transform();
        transform.Attach(this);
        m_Components.Add(transform);
        World.Register(this);
    }

    public string name { get; set; }
    public Transform transform { get; }
    public bool activeSelf => m_ActiveSelf;
    public bool destroyed { get; internal set; }

    internal AuthoredNode? authored { get; init; }

    public bool activeInHierarchy
    {
        get
        {
            for (var t = transform; t != null; t = t.parent)
            {
                if (!t.gameObject.m_ActiveSelf) return false;
            }

            return !destroyed;
        }
    }

    internal List<Component> components => m_Components;

    public void SetActive(bool value)
    {
        if (m_ActiveSelf == value) return;
        var was = activeInHierarchy;
        m_ActiveSelf = value;
        World.OnHierarchyActiveChanged(this, was);
    }

    /// <summary>Adds a component; Awake and OnEnable run inside this call when the object is active.</summary>
    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    public Component AddComponent(Component component)
    {
        component.Attach(this);
        m_Components.Add(component);
        transform.OnComponentAttached(component);
        World.OnComponentAdded(component);
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in m_Components)
        {
            if (c is T t && !c.destroyed) return t;
        }

        return null;
    }

    public T? GetComponentInChildren<T>() where T : class
    {
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var child in transform.children)
        {
            var found = child.gameObject.GetComponentInChildren<T>();
            if (found != null) return found;
        }

        return null;
    }

    /// <summary>A number unique to this object for the life of the process.</summary>
    public int GetInstanceID() => m_InstanceId;

    /// <summary>Appends the components of type <typeparamref name="T"/> of this object and its descendants, depth first.</summary>
    public void GetComponentsInChildren<T>(List<T> results) where T : class
    {
        foreach (var c in m_Components)
            if (c is T t && !c.destroyed) results.Add(t);
        foreach (var child in transform.children) child.gameObject.GetComponentsInChildren(results);
    }

    public override string ToString() => name;
}

public sealed partial class GameObject
{
    /// <summary>
    /// An active object by name, or by hierarchy path when the text holds "/" (from a root, or from any
    /// active object named by its first part); inactive objects are never found.
    /// </summary>
    public static GameObject? Find(string nameOrPath)
    {
        if (string.IsNullOrEmpty(nameOrPath)) return null;
        if (nameOrPath.IndexOf('/') < 0) return World.FindActiveByName(nameOrPath);
        var path = nameOrPath.TrimStart('/');
        var found = World.Find(path);
        if (found != null && found.activeInHierarchy) return found;
        var slash = path.IndexOf('/');
        var head = World.FindActiveByName(path[..slash]);
        var t = head?.transform.Find(path[(slash + 1)..]);
        return t != null && t.gameObject.activeInHierarchy ? t.gameObject : null;
    }
}
