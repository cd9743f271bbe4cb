using System.Collections;

namespace Engine;

/// <summary>
/// A scripted component. The engine calls its life-cycle methods in the order the frame defines:
/// Awake at creation (or first activation), OnEnable/OnDisable on activation changes, Start before
/// the first Update, Update and LateUpdate every frame, OnDestroy at destruction.
/// </summary>
public abstract class MonoBehaviour : Behaviour
{
    internal bool m_Awoken;
    internal bool m_Started;
    internal bool m_StartQueued;
    internal bool m_EnabledCalled;
    internal int m_SceneIndex = -1;

    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void Start() { }
    protected internal virtual void Update() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }

    /// <summary>
    /// The camera image hook: a component on a camera's object that overrides it receives each image
    /// the camera renders and must draw it into <paramref name="destination"/> (none is the screen).
    /// </summary>
    protected internal virtual void OnRenderImage(RenderTexture source, RenderTexture? destination) { }

    private static readonly Dictionary<Type, bool> s_ImageHookTypes = new();

    /// <summary>True when the component's class overrides <see cref="OnRenderImage"/>.</summary>
    internal bool hasImageHook
    {
        get
        {
            if (m_ImageHook >= 0) return m_ImageHook == 1;
            var has = TypeHasImageHook(GetType());
            m_ImageHook = has ? (sbyte)1 : (sbyte)0;
            return has;
        }
    }

    private sbyte m_ImageHook = -1;

    private static bool TypeHasImageHook(Type type)
    {
        {
            lock (s_ImageHookTypes)
            {
                if (s_ImageHookTypes.TryGetValue(type, out var has)) return has;
                var m = type.GetMethod(nameof(OnRenderImage), System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Public,
                    new[] { typeof(RenderTexture), typeof(RenderTexture) });
                s_ImageHookTypes[type] = has = m != null && m.DeclaringType != typeof(MonoBehaviour);
                return has;
            }
        }
    }

    /// <summary>Starts a routine; its first step runs inside this call.</summary>
    public Routine StartCoroutine(IEnumerator routine) => World.StartRoutine(this, routine);

    public void StopCoroutine(Routine? routine)
    {
        if (routine != null) routine.Stop();
    }

    public void StopAllCoroutines() => World.StopRoutines(this);
}
