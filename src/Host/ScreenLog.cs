using Engine;

namespace Corvane.Host;

/// <summary>
/// What a player would see come and go, logged in every run: each screen that shows or closes, the
/// notices a player reads ("[Notice] …": the system notices, the common alert's text and the common
/// tip's title and text as they show), and the developer facilities as they appear (the profiler
/// overlay loaded, the login's typed-name account login offered). Ticked once before every frame.
/// </summary>
public sealed class ScreenLog : IDisposable
{
    public const string kNotice = "[Notice] ";

    private readonly HashSet<string> m_Shown = new(StringComparer.Ordinal);
    private readonly List<string> m_Changed = new();
    private readonly Action m_OnSystemText;
    private bool m_ProfilerLogged;
    private bool m_TypedLoginShown;

    public ScreenLog()
    {
        m_OnSystemText = static () => CDebug.Log(kNotice + ShootTextDataCenter.instance.systemText);
        MsgManager.instance.Add(MsgEnum.SystemTextEvent, m_OnSystemText);
    }

    public void Dispose() => MsgManager.instance.Remove(MsgEnum.SystemTextEvent, m_OnSystemText);

    /// <summary>How many times a screen showed.</summary>
    public int screensShown { get; private set; }

    public void Tick()
    {
        LogScreens();
        LogDeveloperFacilities();
    }

    // Screens that show or close in one frame are logged by name, so the log does not depend on
    // the order the panel manager happens to hold them in.
    private void LogScreens()
    {
        // The manager's own dictionary, walked without boxing its enumerator.
        if (UIPanelManager.instance.activePanels is not Dictionary<string, UIPanelRes> active) return;
        m_Changed.Clear();
        foreach (var (id, res) in active)
            if (res.panelStatus == EnumPanelStatus.ResLoaded && !m_Shown.Contains(id)) m_Changed.Add(id);
        if (m_Changed.Count > 0)
        {
            m_Changed.Sort(StringComparer.Ordinal);
            foreach (var id in m_Changed)
            {
                m_Shown.Add(id);
                screensShown++;
                CDebug.Log("[Host] screen shown: " + id);
                LogNotice(id);
            }
        }

        m_Changed.Clear();
        foreach (var id in m_Shown)
            if (!active.TryGetValue(id, out var res) || res.panelStatus != EnumPanelStatus.ResLoaded) m_Changed.Add(id);
        if (m_Changed.Count == 0) return;
        m_Changed.Sort(StringComparer.Ordinal);
        foreach (var id in m_Changed)
        {
            m_Shown.Remove(id);
            CDebug.Log("[Host] screen closed: " + id);
        }
    }

    // The two dialogs show what the alert data centre holds for them.
    private static void LogNotice(string id)
    {
        var alert = AlertDataCenter.instance;
        if (id == AlertDataCenter.kAlertPanel) CDebug.Log(kNotice + alert.conStr);
        else if (id == AlertDataCenter.kTipPanel) CDebug.Log(kNotice + alert.conTxtName + ": " + alert.conTxtDesc);
    }

    // Neither is a screen of the panel manager: the overlay is a tree of its own, and the typed-name
    // login is a button the login screen shows only with the developer setting.
    private void LogDeveloperFacilities()
    {
        if (!m_ProfilerLogged && ProfilerMgr.hasInstance && ProfilerMgr.instance.profilerView != null)
        {
            m_ProfilerLogged = true;
            CDebug.Log("[Host] developer: the profiler overlay is loaded (" + ProfilerMgr.kViewResName + ")");
        }

        var login = m_Shown.Contains(GameUIDefine.kLoginView) ? UIPanelManager.instance.GetActivePanel(GameUIDefine.kLoginView)?.insPnl : null;
        var button = login?.GetUIElem((int)LoginView.ElemIndex.btn_pc);
        var shown = button != null && !button.destroyed && button.gameObject.activeInHierarchy;
        if (shown == m_TypedLoginShown) return;
        m_TypedLoginShown = shown;
        if (shown) CDebug.Log("[Host] developer: the login offers the account login with a typed name (loginview " + button!.gameObject.name + " #"
                              + ((int)LoginView.ElemIndex.btn_pc).ToString(System.Globalization.CultureInfo.InvariantCulture) + ")");
    }
}
