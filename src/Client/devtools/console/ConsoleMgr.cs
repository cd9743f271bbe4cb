using Engine;
using Engine.Platform;

namespace Corvane.DevTools;

/// <summary>
/// The developer console: keeps the last 1024 messages logged on the main thread, reports errors
/// and exceptions to the platform analytics, and opens its debug pages on a gesture of five
/// anticlockwise circles. The pages open only while the developer setting is on.
/// </summary>
public sealed class ConsoleMgr : HookedSingleton<ConsoleMgr>
{
    public const string kName = "ConsoleMgr";
    public const int kLogCapacity = 1024;
    public const int kGestureCircles = 5;

    private static readonly string?[] s_ViewResNames =
    {
        "console/console_main",
        "console/console_log",
        "console/console_gm",
    };

    private QueueWithIndex<LogData>? m_LogData;
    private IConsoleView?[]? m_Views;
    private bool[]? m_LoadingSigns;
    private TrackTrigger_AntiCircle? m_Gesture;
    private LogCallback? m_OnLog;
    private Action<string, object?>?[]? m_OnLoaded;

    protected override IHookHost? hookHost => GameCoreCtrl.instance;

    protected override string hookName => kName;

    protected override void BindHook(BehaviourHook hook) => hook.onDestroy = Teardown;

    /// <summary>The kept messages, oldest first (none before the wake-up).</summary>
    public QueueWithIndex<LogData>? logData => m_LogData;

    public IConsoleView? GetView(ConsoleViewType type) =>
        m_Views != null && (uint)type < (uint)m_Views.Length ? m_Views[(int)type] : null;

    public bool IsLoading(ConsoleViewType type) =>
        m_LoadingSigns != null && (uint)type < (uint)m_LoadingSigns.Length && m_LoadingSigns[(int)type];

    /// <summary>The start-up: the ring, the log subscription, the opening gesture and the page arrays.</summary>
    public void WakeUp()
    {
        m_LogData = new QueueWithIndex<LogData>(kLogCapacity);
        m_OnLog ??= OnLogMessageReceived;
        Debug.logMessageReceived -= m_OnLog;
        Debug.logMessageReceived += m_OnLog;
        // The gesture reaches the console through the touch bindings, which live on the input host.
        if (m_Gesture == null && HIDCtrl.instance != null)
        {
            m_Gesture = new TrackTrigger_AntiCircle(kGestureCircles, OpenMainView);
            TriggerManager.instance.AddGlobalTrigger(m_Gesture);
        }

        m_Views = new IConsoleView?[(int)ConsoleViewType.Count];
        m_LoadingSigns = new bool[(int)ConsoleViewType.Count];
        m_OnLoaded = new Action<string, object?>?[(int)ConsoleViewType.Count];
    }

    public static string? GetViewResName(ConsoleViewType viewType) =>
        (uint)viewType < (uint)s_ViewResNames.Length ? s_ViewResNames[(int)viewType] : null;

    private void OpenMainView() => OpenView(ConsoleViewType.Main);

    public void OpenView(ConsoleViewType viewType)
    {
        // The console and its server commands are a developer tool.
        if (!Config.GmEnable) return;
        var resName = GetViewResName(viewType);
        if (resName == null || m_Views == null || m_LoadingSigns == null || m_OnLoaded == null) return;
        var i = (int)viewType;
        var view = m_Views[i];
        if (view != null)
        {
            view.Show(true);
            return;
        }

        if (m_LoadingSigns[i] || ResCtrl.instance == null) return;
        m_LoadingSigns[i] = true;
        var onLoaded = m_OnLoaded[i] ??= (_, asset) => OnViewLoaded(viewType, asset);
        ResMgr.instance.RequestRes(resName, onLoaded, null, ResSource.AssetResourcesRoot);
    }

    private void OnViewLoaded(ConsoleViewType viewType, object? asset)
    {
        if (m_Views == null || m_LoadingSigns == null) return;
        var i = (int)viewType;

        // A sign cleared by the teardown means nobody waits for this page any more.
        if (!m_LoadingSigns[i]) return;
        m_LoadingSigns[i] = false;
        if (asset is not ObjectTemplate template) return;
        var go = template.Instantiate();
        if (go == null) return;
        var view = go.GetComponent<IConsoleView>();
        if (view == null)
        {
            CDebug.LogError("[Console] page has no console view: " + GetViewResName(viewType));
            World.DestroyImmediate(go);
            return;
        }

        m_Views[i] = view;
        view.Init();
    }

    /// <summary>Appends to <paramref name="queue"/>, oldest first, every kept entry whose kind is in <paramref name="logTypeFilter"/>.</summary>
    public void GetLog(int logTypeFilter, QueueWithIndex<LogData>? queue)
    {
        var ring = m_LogData;
        if (queue == null || ring == null) return;
        for (var i = 0; i < ring.count; i++)
        {
            var entry = ring[i];
            if ((entry.typeBit & logTypeFilter) != 0) queue.Enqueue(entry);
        }
    }

    public void OnLogMessageReceived(string log, string stackTrace, LogType type)
    {
        var ring = m_LogData;
        if (ring == null) return;
        if (ring.count >= kLogCapacity) ring.Dequeue();
        ring.Enqueue(new LogData
        {
            time = Time.time,
            type = type,
            typeBit = 1 << (int)type,
            log = log ?? "",
            stackTrace = stackTrace ?? "",
        });
        MsgManager.instance.Dispatch(MsgEnum.ConsoleLogUpdate);
        // Error lines reach the analytics at a bounded rate; the next one sent counts those left out.
        if (type is LogType.Error or LogType.Exception && ErrorReportRate.Allow(out var leftOut))
        {
            var text = leftOut == 0 ? log ?? "" : "(" + leftOut.ToString(System.Globalization.CultureInfo.InvariantCulture) + " error lines left out) " + log;
            PlatformServices.gameSdk.Track(ConsoleLogEvent.kEventName, ConsoleLogEvent.Properties(text, stackTrace ?? ""));
        }
    }

    private void Teardown()
    {
        m_LogData?.Clear();
        if (m_OnLog != null) Debug.logMessageReceived -= m_OnLog;
        if (m_Views != null && m_LoadingSigns != null)
        {
            for (var i = 0; i < m_Views.Length; i++)
            {
                if (m_Views[i] == null && !m_LoadingSigns[i]) continue;
                var resName = GetViewResName((ConsoleViewType)i);
                if (resName != null && ResMgr.hasInstance) ResMgr.instance.ReturnRes(resName);
                m_Views[i]?.Destroy();
            }

            Array.Clear(m_Views);
            Array.Clear(m_LoadingSigns);
        }
    }
}
