using Engine;
using Engine.UI;

namespace Corvane.Resources;

/// <summary>Life stage of a pooled resource object.</summary>
public enum ResStatus
{
    Created = 0,
    Recycled = 1,
    Destoryed = 2,
}

/// <summary>
/// Base of the small wrappers that hold one engine object from a pool or atlas, with an identity,
/// a reference count and a life stage. The owning pool raises and lowers <see cref="RefCount"/>.
/// </summary>
public class Res<T> where T : class
{
    public Res()
    {
        Status = ResStatus.Created;
    }

    public Res(uint uid, string name, T value)
    {
        UID = uid;
        Name = name;
        Value = value;
        Changeable = true;
        CreateTime = Time.time;
        RefCount = 0;
        Status = ResStatus.Created;
    }

    public bool Changeable { get; set; }
    public float CreateTime { get; set; }
    public float RecycleTime { get; set; }
    public int ID { get; set; }
    public uint UID { get; set; }
    public uint RefCount { get; set; }
    public string? Name { get; set; }
    public string? Path { get; set; }
    public ResStatus Status { get; set; }
    public T? Value { get; set; }

    public virtual void Reset()
    {
        CreateTime = Time.time;
        RefCount = 0;
        Status = ResStatus.Created;
    }

    public virtual void Recycle()
    {
        RecycleTime = Time.time;
        RefCount = 0;
        Status = ResStatus.Recycled;
    }

    /// <summary>Drops the wrapped object while it is alive; one the engine has destroyed stays as it is.</summary>
    public virtual void Destory()
    {
        if (IsAlive(Value)) Value = null;
    }

    private static bool IsAlive(T? value) => value switch
    {
        null => false,
        GameObject go => !go.destroyed,
        Component c => !c.destroyed,
        Sprite s => !s.destroyed,
        Texture2D t => !t.destroyed,
        _ => true,
    };
}
