/*
 * Holds a reference to a value together with the bookkeeping a pool needs. Reset and Recycle only
 * restamp times, zero the use count and set the stage; counting uses and calling them in order is
 * left to the user of the class.
 */
using Engine;
using Engine.UI;

namespace Corvane.Resource;

public enum ResStatus
{
    Created = 0,
    Recycled = 1,
    Destoryed = 2,
}

/// <summary>A pooled wrapper of one engine object, with an identity, a use count and a life stage.</summary>
public class Res<T> where T : class
{
    /// <summary>
    /// Unlike the other constructor, leaves Changeable false and CreateTime 0.
    /// </summary>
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

    /// <summary>
    /// Value and identity are kept, so Reset can start another life with the same object.
    /// </summary>
    public virtual void Recycle()
    {
        RecycleTime = Time.time;
        RefCount = 0;
        Status = ResStatus.Recycled;
    }

    /// <summary>Lets go of a live wrapped object without destroying it.</summary>
    public virtual void Destory()
    {
        // On a type parameter, != compares references only, so an engine object's destroyed state
        // needs its own test.
        if (Value != null && !IsDestroyed(Value)) Value = null;
    }

    /// <summary>
    /// Types not listed count as live, so Destory drops them.
    /// </summary>
    private static bool IsDestroyed(object o) => o switch
    {
        Sprite s => s.destroyed,
        Texture2D t => t.destroyed,
        GameObject g => g.destroyed,
        Component c => c.destroyed,
        _ => false,
    };
}
