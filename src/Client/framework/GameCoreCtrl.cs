using Engine;

namespace Corvane.Framework;

/// <summary>
/// The core start-up controller and the host of the core managers' hooks. Its start work wakes the
/// developer console, the profiler overlay and the skill-effect presenter, then runs the start pass.
/// </summary>
public sealed class GameCoreCtrl : LauncherCtrl, IHookHost
{
    private readonly BehaviourHookMgr m_BehaviourHookMgr = new();

    static GameCoreCtrl()
    {
        ClientStatics.Register(() => instance = null);
    }

    public static GameCoreCtrl? instance { get; private set; }

    internal BehaviourHookMgr hooks => m_BehaviourHookMgr;

    public void AddBehaviourHook(BehaviourHook hook) => m_BehaviourHookMgr.AddHook(hook);
    public void DelBehaviourHook(string name) => m_BehaviourHookMgr.DelHook(name);

    protected override void Awake()
    {
        instance = this;
        m_BehaviourHookMgr.InvokeAwake();
    }

    protected override void Start()
    {
        UniqueWakeUp();
        m_BehaviourHookMgr.InvokeStart();
        FinishInit();
    }

    protected override void Update() => m_BehaviourHookMgr.InvokeUpdate();
    protected override void LateUpdate() => m_BehaviourHookMgr.InvokeLateUpdate();
    protected override void OnDestroy() => m_BehaviourHookMgr.InvokeDestroy();

    /// <summary>
    /// First touches of the managers that must exist from the start, in this order: console,
    /// profiler, skill-effect presenter (seams the wiring plugs). Each first touch adds the
    /// manager's hook here, and since the awake pass has run, its awake action runs at once.
    /// </summary>
    private static void UniqueWakeUp()
    {
        ClientSeams.consoleWakeUp.Get()?.Invoke();
        ClientSeams.profilerWakeUp.Get()?.Invoke();
        ClientSeams.skillPerformanceWakeUp.Get()?.Invoke();
    }
}
