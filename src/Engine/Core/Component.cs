namespace Engine;

/// <summary>Something attached to a scene object.</summary>
public abstract class Component
{
    private GameObject? m_GameObject;

    public GameObject gameObject => m_GameObject ?? throw new InvalidOperationException("component is not attached");
    public Transform transform => gameObject.transform;
    public string name => m_GameObject?.name ?? "";

    /// <summary>True once the component or its object has been destroyed.</summary>
    public bool destroyed { get; internal set; }

    internal void Attach(GameObject owner) => m_GameObject = owner;

    public T? GetComponent<T>() where T : class => m_GameObject?.GetComponent<T>();

    public override string ToString() => $"{name} ({GetType().Name})";
}

/// <summary>A component that can be enabled and disabled.</summary>
public abstract class Behaviour : Component
{
    private bool m_Enabled = true;

    public bool enabled
    {
        get => m_Enabled;
        set
        {
            if (m_Enabled == value) return;
            m_Enabled = value;
            World.OnEnabledChanged(this);
        }
    }

    public bool isActiveAndEnabled => m_Enabled && !destroyed && gameObject.activeInHierarchy;
}
