using Engine;

namespace Corvane.Resources;

/// <summary>
/// Carries the hooks of the resource manager and the scene loader. It has no late-update pass,
/// and its destroy pass is an operation that the engine's destruction does not run.
/// </summary>
public sealed class ResCtrl : HookHost
{
    static ResCtrl()
    {
        ClientStatics.Register(() => instance = null);
    }

    public static ResCtrl? instance { get; private set; }

    /// <summary>The destroy pass of the hooks; nothing calls it.</summary>
    public void InvokeDestroy() => m_BehaviourHookMgr.InvokeDestroy();

    protected override void Awake()
    {
        instance = this;
        m_BehaviourHookMgr.InvokeAwake();
    }

    protected override void Start() => m_BehaviourHookMgr.InvokeStart();
    protected override void Update() => m_BehaviourHookMgr.InvokeUpdate();
}
