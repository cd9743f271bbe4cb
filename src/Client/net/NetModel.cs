namespace Corvane.Net;

/// <summary>
/// A data centre without a hook: the single instance is made at its first use, which runs
/// <see cref="OnRegister"/> and then adds the centre's (tag, handler) table to <see cref="NetReceiver"/>
/// in its order; <see cref="RemoveRegisterProto"/> removes the table and then runs <see cref="OnRemove"/>.
/// </summary>
public abstract class NetModel<T> where T : NetModel<T>
{
    private static T? s_Instance;

    private (int tag, ReqHandler handler)[] m_Handlers = Array.Empty<(int, ReqHandler)>();

    static NetModel()
    {
        ClientStatics.Register(static () => s_Instance = null);
    }

    /// <summary>True once the instance exists; does not create it.</summary>
    public static bool hasInstance => s_Instance != null;

    /// <summary>The instance; the first call makes it with <paramref name="create"/> and registers it.</summary>
    protected static T Instance(Func<T> create)
    {
        if (s_Instance != null) return s_Instance;
        s_Instance = create();
        s_Instance.RegisterProto();
        return s_Instance;
    }

    /// <summary>The centre's replies and pushes, in the order they are added; asked once, at the first use.</summary>
    protected abstract (int tag, ReqHandler handler)[] Handlers();

    /// <summary>At the first use, before the table is added: what the centre reads or listens to with it.</summary>
    protected virtual void OnRegister() { }

    /// <summary>After the table was removed: what the centre lets go with it.</summary>
    protected virtual void OnRemove() { }

    /// <summary>Runs <see cref="OnRegister"/> and adds the centre's table (again, after <see cref="RemoveRegisterProto"/>).</summary>
    protected void RegisterProto()
    {
        OnRegister();
        m_Handlers = Handlers();
        NetReceiver.instance.AddHandlers(m_Handlers);
    }

    public void RemoveRegisterProto()
    {
        NetReceiver.instance.RemoveHandlers(m_Handlers);
        OnRemove();
    }
}
