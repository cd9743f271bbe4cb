namespace Corvane.Framework;

/// <summary>
/// The in-process event bus. Listeners are kept per event in the order they were added,
/// duplicates included, and called synchronously by <see cref="Dispatch(MsgEnum, bool)"/>.
/// A dispatch calls the listeners as they were when it began.
/// </summary>
public sealed class MsgManager
{
    private const string kRemoveUnknown = "[消息] 无法删除消息监听者，该监听者未开始监听.";
    private const string kWrongShape = "广播事件错误：事件{0}对应委托具有不同的类型";

    private static MsgManager? s_Instance;

    // A multicast delegate per event: immutable, so a running dispatch keeps the list it started with.
    private readonly Dictionary<int, Delegate> m_MsgDict = new(64);
    private Action<int>? m_LuaMsgHook;

    static MsgManager()
    {
        ClientStatics.Register(() => s_Instance = null);
    }

    public static MsgManager instance => s_Instance ??= new MsgManager();

    public void Add(MsgEnum msg, Action listener) => AddListener(msg, listener);
    public void Add<T>(MsgEnum msg, Action<T> listener) => AddListener(msg, listener);
    public void Add<T1, T2>(MsgEnum msg, Action<T1, T2> listener) => AddListener(msg, listener);

    public void Remove(MsgEnum msg, Action listener) => RemoveListener(msg, listener);
    public void Remove<T>(MsgEnum msg, Action<T> listener) => RemoveListener(msg, listener);
    public void Remove<T1, T2>(MsgEnum msg, Action<T1, T2> listener) => RemoveListener(msg, listener);

    public void Dispatch(MsgEnum msg, bool toGlobal = false)
    {
        var key = (int)msg;
        if (m_MsgDict.TryGetValue(key, out var listeners) && listeners is Action action) action();
        if (toGlobal) m_LuaMsgHook?.Invoke(key);
    }

    public void Dispatch<T>(MsgEnum msg, T arg)
    {
        if (!m_MsgDict.TryGetValue((int)msg, out var listeners)) return;
        if (listeners is Action<T> action) action(arg);
        else CDebug.LogError(string.Format(kWrongShape, (int)msg));
    }

    public void Dispatch<T1, T2>(MsgEnum msg, T1 arg1, T2 arg2)
    {
        if (!m_MsgDict.TryGetValue((int)msg, out var listeners)) return;
        if (listeners is Action<T1, T2> action) action(arg1, arg2);
        else CDebug.LogError(string.Format(kWrongShape, (int)msg));
    }

    /// <summary>Sets the global hook that a dispatch with toGlobal calls with the event number.</summary>
    /// <summary>How many listeners the event has.</summary>
    public int ListenerCount(MsgEnum msg) => m_MsgDict.TryGetValue((int)msg, out var d) ? d.GetInvocationList().Length : 0;

    public void OnHook(Action<int>? hook) => m_LuaMsgHook = hook;

    /// <summary>Calls the no-argument listeners of an event given by number.</summary>
    public void OnDispatchFromGlobal(int msg)
    {
        if (m_MsgDict.TryGetValue(msg, out var listeners) && listeners is Action action) action();
    }

    private void AddListener<TDelegate>(MsgEnum msg, TDelegate listener) where TDelegate : Delegate
    {
        var key = (int)msg;
        if (!m_MsgDict.TryGetValue(key, out var current))
        {
            m_MsgDict[key] = listener;
            return;
        }

        // A list of another shape counts as empty and is replaced.
        m_MsgDict[key] = Delegate.Combine(current as TDelegate, listener)!;
    }

    private void RemoveListener<TDelegate>(MsgEnum msg, TDelegate listener) where TDelegate : Delegate
    {
        var key = (int)msg;
        if (!m_MsgDict.TryGetValue(key, out var current))
        {
            CDebug.LogError(kRemoveUnknown);
            return;
        }

        // Delegate.Remove takes the last occurrence; a listener not in the list leaves it unchanged.
        var rest = Delegate.Remove(current as TDelegate, listener);
        if (rest == null) m_MsgDict.Remove(key);
        else m_MsgDict[key] = rest;
    }
}
