using Engine;

namespace Corvane.Framework;

/// <summary>A scene component that owns a hook list; each host decides which passes it runs.</summary>
public abstract class HookHost : MonoBehaviour, IHookHost
{
    protected readonly BehaviourHookMgr m_BehaviourHookMgr = new();

    internal BehaviourHookMgr hooks => m_BehaviourHookMgr;

    public void AddBehaviourHook(BehaviourHook hook) => m_BehaviourHookMgr.AddHook(hook);
    public void DelBehaviourHook(string name) => m_BehaviourHookMgr.DelHook(name);
}

/// <summary>Carries the hooks of the data centres.</summary>
public sealed class DataCenter : HookHost
{
    static DataCenter()
    {
        ClientStatics.Register(() => instance = null);
    }

    public static DataCenter? instance { get; private set; }

    protected override void Awake()
    {
        instance = this;
        m_BehaviourHookMgr.InvokeAwake();
    }

    protected override void Start() => m_BehaviourHookMgr.InvokeStart();
    protected override void Update() => m_BehaviourHookMgr.InvokeUpdate();
    protected override void LateUpdate() => m_BehaviourHookMgr.InvokeLateUpdate();
    protected override void OnDestroy() => m_BehaviourHookMgr.InvokeDestroy();
}

/// <summary>Carries the hooks of keyboard, mouse and touch input; it has no late-update pass.</summary>
public sealed class HIDCtrl : HookHost
{
    static HIDCtrl()
    {
        ClientStatics.Register(() => instance = null);
    }

    public static HIDCtrl? instance { get; private set; }

    protected override void Awake()
    {
        instance = this;
        m_BehaviourHookMgr.InvokeAwake();
    }

    protected override void Start() => m_BehaviourHookMgr.InvokeStart();
    protected override void Update() => m_BehaviourHookMgr.InvokeUpdate();

    protected override void OnDestroy()
    {
        m_BehaviourHookMgr.InvokeDestroy();
        instance = null;
    }
}
