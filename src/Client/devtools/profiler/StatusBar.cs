/*
 * Keeps a screen's status bar in step with battery, frame rate and network. Bind has to come
 * before Draw: Draw stores the values it reads even when an element is missing, and
 * UpdateFPSAndNet then sees no change to redraw. The stored fields are thus the baseline for later
 * comparisons. Both paths end in InitNetState for the ping text and signal icon.
 */
using System.Globalization;

namespace Corvane.DevTools;

/// <summary>The status bar's ping bands.</summary>
public enum EPingState
{
    /// <summary>
    /// The numbers are added to the sprite ids in InitNetState, so they have to follow the order of
    /// the icons.
    /// </summary>
    Green = 0,
    Yellow = 1,
    Red = 2,
}

/// <summary>
/// A screen's status bar: battery, frame rate, ping text and signal icon. <see cref="Draw"/> draws it
/// whole at open; <see cref="UpdateFPSAndNet"/>, on the screen's tick, redraws only what changed, so a
/// steady bar formats no string.
/// </summary>
public sealed class StatusBar
{
    public const string kFpsFormat = "FPS{0} ";
    public const uint kWifiSprite = 1130027;
    public const uint kMobileSprite = 1130030;

    // The ping text by band; each screen has its own.
    private readonly string m_GreenFormat, m_YellowFormat, m_RedFormat;

    private UIImage? m_SignalIcon;
    private UIBloodBar? m_Electric;
    private UITMPText? m_NetWorkTxt;
    private UITMPText? m_FPSTxt;

    private bool m_IsWifi;
    /// <summary>
    /// The ping last drawn, not the latest one read: it moves only when the band or the connection
    /// type changes.
    /// </summary>
    private int m_PingValue;
    private EPingState m_PingState;
    private float m_BatteryValue;
    private int m_FPSValue;

    public StatusBar(string greenFormat, string yellowFormat, string redFormat)
    {
        m_GreenFormat = greenFormat;
        m_YellowFormat = yellowFormat;
        m_RedFormat = redFormat;
    }

    public bool isWifi => m_IsWifi;
    public int pingValue => m_PingValue;
    public EPingState pingState => m_PingState;
    public float batteryValue => m_BatteryValue;
    public int fpsValue => m_FPSValue;

    public void Bind(UIImage? signalIcon, UIBloodBar? electric, UITMPText? netWorkTxt, UITMPText? fpsTxt)
    {
        m_SignalIcon = signalIcon;
        m_Electric = electric;
        m_NetWorkTxt = netWorkTxt;
        m_FPSTxt = fpsTxt;
    }

    /// <summary>
    /// 99 is Green, 100 and 199 are Yellow, 200 is Red.
    /// </summary>
    public static EPingState GetPingState(int ping) =>
        ping < 100 ? EPingState.Green : ping < 200 ? EPingState.Yellow : EPingState.Red;

    /// <summary>
    /// Gives 0 while the profiler is disabled, since there is no monitor then.
    /// </summary>
    private static int ReadFps() => ProfilerView.RoundFps(ProfilerMgr.instance.fpsMonitor?.fps ?? 0f);

    public void Draw()
    {
        m_IsWifi = NetworkStateManager.instance?.IsNetworkWifi() ?? false;
        m_PingValue = NetworkStateManager.instance?.pingValue ?? 0;
        m_BatteryValue = Engine.UI.SystemInfo.batteryLevel;
        m_FPSValue = ReadFps();
        m_FPSTxt?.SetText(string.Format(CultureInfo.InvariantCulture, kFpsFormat, m_FPSValue));
        InitNetState();
        if (m_BatteryValue > 0f) m_Electric?.SetCurrentPercent(m_BatteryValue);
    }

    public void UpdateFPSAndNet()
    {
        float battery = Engine.UI.SystemInfo.batteryLevel;
        if (battery != m_BatteryValue)
        {
            // Stored even when it is not positive, so an unchanged level does not enter this
            // branch again on the next tick.
            m_BatteryValue = battery;
            // A level the device does not report leaves the bar as it is.
            if (battery > 0f) m_Electric?.SetCurrentPercent(battery);
        }

        bool wifi = NetworkStateManager.instance?.IsNetworkWifi() ?? false;
        int ping = NetworkStateManager.instance?.pingValue ?? 0;
        int fps = ReadFps();
        if (fps != m_FPSValue)
        {
            m_FPSValue = fps;
            m_FPSTxt?.SetText(string.Format(CultureInfo.InvariantCulture, kFpsFormat, fps));
        }

        // A ping going from 40 to 90 stays Green and leaves the text at 40; going on to 120 enters
        // Yellow and redraws both text and icon.
        if (wifi == m_IsWifi && GetPingState(ping) == m_PingState) return;
        m_IsWifi = wifi;
        m_PingValue = ping;
        InitNetState();
    }

    /// <summary>
    /// Reads m_IsWifi and m_PingValue, so callers set both first; the band is derived here.
    /// </summary>
    private void InitNetState()
    {
        m_PingState = GetPingState(m_PingValue);
        var format = m_PingState switch
        {
            EPingState.Green => m_GreenFormat,
            EPingState.Yellow => m_YellowFormat,
            _ => m_RedFormat,
        };
        m_NetWorkTxt?.SetText(string.Format(CultureInfo.InvariantCulture, format, m_PingValue));
        // Each connection type has three consecutive sprites, one per band: Red on wifi is 1130027
        // + 2 = 1130029, and mobile starts right after it at 1130030.
        m_SignalIcon?.SetSprite((m_IsWifi ? kWifiSprite : kMobileSprite) + (uint)m_PingState);
    }
}
