namespace Corvane.Tables;

/// <summary>
/// Process-wide pool of reusable objects keyed by their run-time type: a take hands out the
/// oldest object given back under that type, or a new default one. What a given-back object still
/// holds is the giver's to clear.
/// </summary>
public static class ClassLibrary
{
    private static readonly object s_Lock = new();
    private static readonly Dictionary<Type, Queue<object>> s_Pool = new();

    static ClassLibrary()
    {
        ClientStatics.Register(() =>
        {
            lock (s_Lock) s_Pool.Clear();
        });
    }

    public static T Take<T>() where T : class, new() => Pooled(typeof(T)) as T ?? new T();

    /// <summary>The oldest pooled object of <paramref name="type"/>, or a new default one; none (logged) for a type that has no default.</summary>
    public static object? Take(Type type)
    {
        var pooled = Pooled(type);
        if (pooled != null) return pooled;
        try
        {
            return Activator.CreateInstance(type);
        }
        catch (Exception e) when (e is MissingMethodException or MemberAccessException or ArgumentException or NotSupportedException)
        {
            CDebug.LogError("[ClassLibrary] no default object of " + type.FullName + ": " + e.Message);
            return null;
        }
    }

    /// <summary>Queues the object under its run-time type; none is ignored.</summary>
    public static void Give(object? obj)
    {
        if (obj == null) return;
        lock (s_Lock)
        {
            if (!s_Pool.TryGetValue(obj.GetType(), out var queue)) s_Pool[obj.GetType()] = queue = new Queue<object>();
            queue.Enqueue(obj);
        }
    }

    /// <summary>Objects waiting under <paramref name="type"/>.</summary>
    public static int Count(Type type)
    {
        lock (s_Lock) return s_Pool.TryGetValue(type, out var queue) ? queue.Count : 0;
    }

    private static object? Pooled(Type type)
    {
        lock (s_Lock) return s_Pool.TryGetValue(type, out var queue) && queue.Count > 0 ? queue.Dequeue() : null;
    }
}
