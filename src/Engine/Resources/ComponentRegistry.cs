namespace Engine;

/// <summary>
/// The component types that scene descriptions and templates may name. Types resolve only
/// through this registry, never by arbitrary type names.
/// </summary>
public static class ComponentRegistry
{
    private static readonly Dictionary<string, (Type type, Func<Component> create)> s_Types = new(StringComparer.Ordinal);

    static ComponentRegistry()
    {
        Register<UI.Canvas>();
        Register<UI.Image>();
        Register<UI.Text>();
        Register<UI.RectTransform>();
        Register<UI.CanvasGroup>();
        Register<UI.RichText>();
        Register<Camera>();
        Register<Light>();
        Register<UI.ScrollRect>();
        Register<UI.RawImage>();
        Register<UI.Button>();
        Register<Animator>();
        Register<SkinnedMeshRenderer>();
        Register<MeshRenderer>();
        Register<TrailRenderer>();
        Register<ParticleSystem>();
        Register<Projector>();
        Register<BoxCollider>();
        Register<SphereCollider>();
        Register<MeshCollider>();
    }

    /// <summary>Registers <typeparamref name="T"/> under its class name, or under <paramref name="name"/>.</summary>
    public static void Register<T>(string? name = null) where T : Component, new()
    {
        lock (s_Types) s_Types[name ?? typeof(T).Name] = (typeof(T), static () => new T());
    }

    public static bool TryCreate(string name, out Component? component)
    {
        lock (s_Types)
        {
            if (s_Types.TryGetValue(name, out var entry))
            {
                component = entry.create();
                return true;
            }
        }

        component = null;
        return false;
    }

    public static Type? Find(string name)
    {
        lock (s_Types) return s_Types.TryGetValue(name, out var entry) ? entry.type : null;
    }
}
