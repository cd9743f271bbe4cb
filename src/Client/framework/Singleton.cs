namespace Corvane.Framework;

/// <summary>A generic single instance created with its parameterless constructor on first access.</summary>
public class Singleton<T> where T : Singleton<T>, new()
{
    private static T? s_Instance;

    static Singleton()
    {
        ClientStatics.Register(() => s_Instance = null);
    }

    public static T Instance => s_Instance ??= new T();

    public virtual void Init()
    {
    }

    public virtual void Destroy()
    {
    }
}
