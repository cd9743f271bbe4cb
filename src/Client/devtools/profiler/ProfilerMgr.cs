/*
 * Switches frame-rate measuring on and off and loads the overlay on first need. Setting enable
 * creates or drops the monitor and opens or hides the overlay, whose prefab arrives later through
 * OnViewLoaded. The hook bound in BindHook drives Update, which feeds the monitor; ProfilerView
 * and StatusBar read the result from fpsMonitor.
 */
using Engine;

namespace Corvane.DevTools;

/// <summary>Owns the frame-rate monitor and the overlay that shows the frame rate and the ping time.</summary>
public sealed class ProfilerMgr : HookedSingleton<ProfilerMgr>
{
    public const string kName = "ProfilerMgr";
    public const string kViewResName = "profiler/prefab_profiler";

    private bool m_Enable;
    /// <summary>
    /// True from the request until its callback, so opening again in between sends no second
    /// request.
    /// </summary>
    private bool m_LoadingView;
    private ProfilerView? m_ProfilerView;
    private Action<string, object?>? m_OnViewLoaded;

    protected override IHookHost? hookHost => GameCoreCtrl.instance;

    protected override string hookName => kName;

    protected override void BindHook(BehaviourHook hook)
    {
        hook.onUpdate = Update;
        hook.onDestroy = Teardown;
    }

    /// <summary>The monitor while enabled; none otherwise.</summary>
    public FPSMonitor? fpsMonitor { get; set; }

    public ProfilerView? profilerView => m_ProfilerView;

    public bool enable
    {
        get => m_Enable;
        set
        {
            if (m_Enable == value) return;
            m_Enable = value;
            if (value)
            {
                // A new monitor counts from time zero and frame zero, so its first reading is the
                // average since startup: 3000 frames after 60 seconds give 50.
                fpsMonitor = new FPSMonitor();
                OpenProfilerView();
            }
            else
            {
                fpsMonitor = null;
                CloseProfilerView();
            }
        }
    }

    public void OpenProfilerView()
    {
        if (m_ProfilerView != null)
        {
            m_ProfilerView.Show(true);
            return;
        }

        // The overlay is a developer aid; the monitor runs for everyone.
        if (m_LoadingView || !Config.GmEnable || ResCtrl.instance == null) return;
        m_LoadingView = true;
        m_OnViewLoaded ??= OnViewLoaded;
        ResMgr.instance.RequestRes(kViewResName, m_OnViewLoaded, null, ResSource.AssetResourcesRoot);
    }

    /// <summary>
    /// Hides the overlay but keeps the instance, so the next open shows it again without loading.
    /// </summary>
    public void CloseProfilerView() => m_ProfilerView?.Show(false);

    private void OnViewLoaded(string name, object? asset)
    {
        // Cleared before the checks, so that a failed load can be requested again by a later open.
        m_LoadingView = false;
        if (asset is not ObjectTemplate template) return;
        var go = template.Instantiate();
        var view = go?.GetComponent<ProfilerView>();
        if (go == null || view == null)
        {
            // An instance without the component is destroyed here, because nothing would hold a
            // reference to hide it later.
            if (go != null) World.DestroyImmediate(go);
            CDebug.LogError("[Profiler] overlay has no ProfilerView: " + kViewResName);
            return;
        }

        m_ProfilerView = view;
        view.Init(this);
    }

    private void Update()
    {
        if (m_Enable) fpsMonitor?.Update();
    }

    private void Teardown()
    {
        fpsMonitor = null;
        ClearInstance();
    }
}
