/*
 * Draws the frame rate and ping as one line of overlay text. ProfilerMgr calls Init once the
 * prefab is instantiated; until then Update has no profiler or text and returns at once. After
 * that, Update reads the monitor and the network state on throttled frames and sets the text when
 * either number changed.
 */
using System.Globalization;
using Engine;
using Engine.UI;

namespace Corvane.DevTools;

/// <summary>The profiler overlay: "{fps}FPS   {ping}ms", refreshed once a second.</summary>
public sealed class ProfilerView : MonoBehaviour
{
    [SerializeField] private Canvas? m_Canvas = null;

    /// <summary>The overlay's elements; element 0 is the frame-rate text.</summary>
    public List<UIElement?> m_UIElems = new();

    private ProfilerMgr? m_Profler;
    private UIText? m_Fps;

    // The last text shown, so that a steady rate builds no new string.
    private int m_ShownFps = int.MinValue;
    /// <summary>
    /// No real reading equals int.MinValue, so the first refresh writes the text even at 0 FPS and
    /// 0 ms.
    /// </summary>
    private int m_ShownPing = int.MinValue;

    public void Init(ProfilerMgr profiler)
    {
        if (m_Canvas != null)
        {
            m_Canvas.worldCamera = UICamera.instance?.camera;
            var scale = UIScaler.relativelyShortBasedScale;
            if (scale > 0f) m_Canvas.scaleFactor = scale;
        }

        // An empty list or an element of another type gives null, and Update then draws nothing.
        m_Fps = m_UIElems.Count > 0 ? m_UIElems[0] as UIText : null;
        m_Profler = profiler;
    }

    public void Show(bool toShow)
    {
        if (m_Canvas != null) m_Canvas.enabled = toShow;
    }

    public void Destroy()
    {
        m_Profler = null;
        m_Fps = null;
    }

    public static string Format(float fps, int ping) =>
        string.Format(CultureInfo.InvariantCulture, "{0}FPS   {1}ms", RoundFps(fps), ping);

    /// <summary>Nearest integer, halves to the even neighbour.</summary>
    public static int RoundFps(float fps) => (int)Math.Round(fps, MidpointRounding.ToEven);

    protected override void Update()
    {
        var profiler = m_Profler;
        if (profiler == null || m_Fps == null || !profiler.enable || !TimeCtrl.timeMultiple_1) return;
        var fps = RoundFps(profiler.fpsMonitor?.fps ?? 0f);
        var ping = NetworkStateManager.instance?.pingValue ?? 0;
        if (fps == m_ShownFps && ping == m_ShownPing) return;
        m_ShownFps = fps;
        m_ShownPing = ping;
        m_Fps.SetText(string.Format(CultureInfo.InvariantCulture, "{0}FPS   {1}ms", fps, ping));
    }
}
