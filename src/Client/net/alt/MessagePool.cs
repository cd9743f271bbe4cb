/*
 * Stores messages until they are taken, and routes network events to the callbacks registered for
 * their id. Both queues guard adding, taking and clearing with their own lock; the coalescing one
 * also keeps the latest item per configured id beside its queue, and those two collections must
 * change together. The event table takes no lock, runs callbacks on the thread that calls
 * InvokeCallBack, and is rebuilt by the next registration after being dropped.
 */
namespace Corvane.Net;

/// <summary>
/// A locked FIFO of (protocol id, item) whose configured ids coalesce: such an id keeps the queue
/// place of its first pending arrival and delivers the item of its latest one.
/// </summary>
public sealed class MessagePool<T>
{
    public struct messageItem
    {
        public int protoID;
        public T t;
    }

    private readonly object locker = new();
    private readonly Queue<messageItem> queue = new();
    private readonly Dictionary<int, T> dic = new();
    private readonly List<int> protoConfig = new();

    public void AddConfig(string protoName)
    {
        // Only numeric text passes, because the second parse rejects enum names: "12" adds 12,
        // while a member name adds nothing.
        if (Enum.TryParse<EProtocol>(protoName, out var id) && int.TryParse(protoName, out _)) protoConfig.Add((int)id);
    }

    public void Enqueue(T t, int pID)
    {
        lock (locker)
        {
            // With id 7 configured, adding a(7), b(9), c(7) leaves two queue places, and Dequeue
            // returns c, then b. A configured id has an entry in dic just while it holds its place
            // in the queue.
            if (protoConfig.Contains(pID))
            {
                if (dic.ContainsKey(pID)) dic.Remove(pID);
                else queue.Enqueue(new messageItem { protoID = pID, t = t });
                dic[pID] = t;
                return;
            }

            queue.Enqueue(new messageItem { protoID = pID, t = t });
        }
    }

    public T Dequeue()
    {
        lock (locker)
        {
            // An empty queue makes this throw InvalidOperationException before dic is touched.
            var item = queue.Dequeue();
            if (dic.Remove(item.protoID, out var latest)) return latest;
            return item.t;
        }
    }

    public void Clear()
    {
        lock (locker)
        {
            queue.Clear();
            // Must be emptied with the queue: a leftover entry would make the next Enqueue of that
            // id skip taking a place, and its item would never come out.
            dic.Clear();
        }
    }

    public int Count => queue.Count;
}

/// <summary>A plain locked FIFO.</summary>
public sealed class MessageQueues<T>
{
    private readonly object locker = new();
    private readonly Queue<T> queue = new();

    public void Enqueue(T t)
    {
        lock (locker) queue.Enqueue(t);
    }

    public T Dequeue()
    {
        lock (locker) return queue.Dequeue();
    }

    public void Clear()
    {
        lock (locker) queue.Clear();
    }

    public int Count => queue.Count;
}

/// <summary>Table from a network event id to its callbacks of (id, bytes).</summary>
public sealed class NetworkEventManager
{
    private static NetworkEventManager? s_Instance;
    private Dictionary<int, Action<int, byte[]?>>? csEventDict = new();

    static NetworkEventManager()
    {
        ClientStatics.Register(() => s_Instance = null);
    }

    public static NetworkEventManager instance => s_Instance ??= new NetworkEventManager();

    public void Init()
    {
    }

    public void Reset() => csEventDict?.Clear();

    public void Destory()
    {
        csEventDict?.Clear();
        csEventDict = null;
        s_Instance = null;
    }

    public void RegisterEventHandler(int id, Action<int, byte[]?> callBack)
    {
        var table = csEventDict ??= new();
        table[id] = table.TryGetValue(id, out var list) ? list + callBack : callBack;
    }

    public void RemoveEventHandler(int id, Action<int, byte[]?> callBack)
    {
        if (csEventDict == null || !csEventDict.TryGetValue(id, out var list)) return;
        // Removing the last callback gives null; the id is then dropped rather than keep a null
        // that InvokeCallBack would call.
        var rest = list - callBack;
        if (rest == null) csEventDict.Remove(id);
        else csEventDict[id] = rest;
    }

    public void InvokeCallBack(int proto, byte[]? byteArray)
    {
        if (csEventDict != null && csEventDict.TryGetValue(proto, out var list)) list(proto, byteArray);
    }
}
