namespace Corvane.Framework;

/// <summary>
/// The managed-singleton pattern: a lazily created single instance whose first access also adds a
/// hook named after the class to its host, which replays the passes it has begun, so the manager's
/// set-up runs inside its first use.
/// </summary>
public abstract class HookedSingleton<T> where T : HookedSingleton<T>, new()
{
    private static T? s_Instance;

    static HookedSingleton()
    {
        ClientStatics.Register(() => s_Instance = null);
    }

    /// <summary>True once the instance exists; does not create it.</summary>
    public static bool hasInstance => s_Instance != null;

    public static T instance
    {
        get
        {
            if (s_Instance != null) return s_Instance;
            var obj = new T();
            s_Instance = obj;
            var host = obj.hookHost;
            if (host == null)
            {
                s_Instance = null;
                throw new InvalidOperationException(
                    $"{typeof(T).Name} was used before its hook host exists; the scene must create the host first");
            }

            var hook = new BehaviourHook(obj.hookName);
            obj.BindHook(hook);
            host.AddBehaviourHook(hook);
            return obj;
        }
    }

    /// <summary>The host that carries this class's hook.</summary>
    protected abstract IHookHost? hookHost { get; }

    /// <summary>The hook's name; by convention the class name.</summary>
    protected virtual string hookName => typeof(T).Name;

    /// <summary>Binds the actions this class has to the hook.</summary>
    protected abstract void BindHook(BehaviourHook hook);

    /// <summary>Forgets the instance, for classes whose destroy action clears it.</summary>
    protected static void ClearInstance() => s_Instance = null;
}
