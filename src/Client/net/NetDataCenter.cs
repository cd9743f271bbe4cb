namespace Corvane.Net;

/// <summary>
/// A data centre whose replies and pushes are one (tag, handler) table: its hook sits on the
/// <see cref="DataCenter"/> host (a centre may name another), adds the table to
/// <see cref="NetReceiver"/> in its order when it wakes (or at its start, where the centre says so)
/// and removes it when destroyed. <see cref="OnAwake"/> runs at the awake, before an adding there;
/// <see cref="OnDestroy"/> after the removal.
/// </summary>
public abstract class NetDataCenter<T> : HookedSingleton<T> where T : NetDataCenter<T>, new()
{
    private (int tag, ReqHandler handler)[] m_Handlers = Array.Empty<(int, ReqHandler)>();

    protected override IHookHost? hookHost => DataCenter.instance;

    /// <summary>The centre's replies and pushes, in the order they are added; asked once, when the hook is bound.</summary>
    protected abstract (int tag, ReqHandler handler)[] Handlers();

    /// <summary>True: the table is added in the host's start pass instead of its awake pass.</summary>
    protected virtual bool addOnStart => false;

    /// <summary>Sets the awake, the start (where the table is added then) and the destroy actions; a centre with per-frame work adds it after.</summary>
    protected override void BindHook(BehaviourHook hook)
    {
        m_Handlers = Handlers();
        hook.onAwake = Awake;
        if (addOnStart) hook.onStart = AddHandlers;
        hook.onDestroy = Destroy;
    }

    /// <summary>At the host's awake, before the table is added there: what the centre reads first (its tables).</summary>
    protected virtual void OnAwake() { }

    /// <summary>At the host's destroy, after the table was removed: what the centre forgets.</summary>
    protected virtual void OnDestroy() { }

    private void Awake()
    {
        OnAwake();
        if (!addOnStart) AddHandlers();
    }

    private void AddHandlers() => NetReceiver.instance.AddHandlers(m_Handlers);

    private void Destroy()
    {
        NetReceiver.instance.RemoveHandlers(m_Handlers);
        OnDestroy();
    }
}
