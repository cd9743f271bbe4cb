using Engine;

namespace Corvane.UI;

/// <summary>
/// What every view repeats: its panel id and grade, one cached load callback, opening through
/// <see cref="UIPanelManager.LoadUIPanel"/> and closing through <see cref="UIPanelManager.RecycleUIPanel"/>.
/// A view then holds only its elements, bindings and drawing: <see cref="OnBind"/> runs once per
/// loaded panel instance (elements, listeners), <see cref="OnLoad"/> at every load of the panel
/// (touch triggers, which recycling clears), <see cref="OnShow"/> at every completed load or reuse,
/// and <see cref="OnOpenAgain"/> when opened while shown (a refresh unless the view keeps the panel
/// manager's "nothing happens").
/// </summary>
public abstract class UIView : IGameUIPanel
{
    private readonly UIPanelRes.LoadedCallBack m_LoadCallBack;
    private readonly UIPanelRes.UnLoadedCallBack m_UnLoadCallBack;
    private UIPanel? m_BoundPanel;

    // What the view listens to and its update hooks, in the order added; removed together by Stop.
    private readonly List<(MsgEnum msg, Action action)> m_Listening = new();
    private readonly List<Action> m_Hooks = new();

    protected UIView(string name, EnumPanelGrade grade)
    {
        this.name = name;
        this.grade = grade;
        m_LoadCallBack = OnLoaded;
        m_UnLoadCallBack = OnUnLoaded;
    }

    public string name { get; }
    public EnumPanelGrade grade { get; }

    /// <summary>The panel while it is shown, null once closed or destroyed.</summary>
    public UIPanel? panel { get; private set; }

    public bool isOpen => panel != null;

    public virtual void Open()
    {
        if (panel != null)
        {
            OnOpenAgain();
            return;
        }
        UIPanelManager.instance.LoadUIPanel(name, grade, m_LoadCallBack, m_UnLoadCallBack);
    }

    /// <summary>Stops the view's listeners and hooks (a close while loading included) and recycles the panel.</summary>
    public virtual void Close()
    {
        Stop();
        UIPanelManager.instance.RecycleUIPanel(name);
    }

    /// <summary>Adds a listener of the message unless this view already listens to it with the same action; removed on hide and close.</summary>
    protected void Listen(MsgEnum msg, Action action)
    {
        foreach (var (m, a) in m_Listening)
            if (m == msg && a == action) return;
        m_Listening.Add((msg, action));
        MsgManager.instance.Add(msg, action);
    }

    /// <summary>Listens to each (message, action) of the table, in its order.</summary>
    protected void Listen(IEnumerable<(MsgEnum msg, Action action)> listeners)
    {
        foreach (var (msg, action) in listeners) Listen(msg, action);
    }

    /// <summary>Adds an update hook unless already added; removed on hide and close.</summary>
    protected void Hook(Action onUpdate)
    {
        if (m_Hooks.Contains(onUpdate)) return;
        m_Hooks.Add(onUpdate);
        GameUI.instance.AddUpdateHook(onUpdate);
    }

    /// <summary>Whether the view's listeners or hooks are in place.</summary>
    public bool isListening => m_Listening.Count > 0 || m_Hooks.Count > 0;

    // The one stop: hooks first, then listeners, then what the view releases with them.
    private void Stop()
    {
        foreach (var hook in m_Hooks) GameUI.instance.DelUpdateHook(hook);
        m_Hooks.Clear();
        foreach (var (msg, action) in m_Listening) MsgManager.instance.Remove(msg, action);
        m_Listening.Clear();
        OnStop();
    }

    private void OnLoaded(UIPanel pnl, GameObject obj)
    {
        panel = pnl;
        if (!ReferenceEquals(m_BoundPanel, pnl))
        {
            m_BoundPanel = pnl;
            OnBind(pnl);
        }
        OnLoad(pnl);
        OnShow();
    }

    // Raised when the panel is recycled, by this view or by whoever clears the screen. A recycled
    // instance comes back bound; a destroyed one is replaced by a new instance, bound at its load.
    private void OnUnLoaded()
    {
        if (panel == null) return;
        panel = null;
        if (GameUI.hasInstance) GameUI.instance.NoteClosed(name);
        Stop();
        OnHide();
    }

    /// <summary>Once per loaded panel instance: find elements, add listeners.</summary>
    protected virtual void OnBind(UIPanel pnl) { }

    /// <summary>At every load, a recycled panel's reuse included: add the touch triggers.</summary>
    protected virtual void OnLoad(UIPanel pnl) { }

    /// <summary>At every completed load or reuse of the panel: draw from the data centre.</summary>
    protected virtual void OnShow() { }

    /// <summary>An open while the panel is shown: a refresh; a view that keeps the panel manager's rule (nothing happens) overrides it.</summary>
    protected virtual void OnOpenAgain() => OnShow();

    /// <summary>At every close and hide, after the listeners and hooks went: what else the view releases with them.</summary>
    protected virtual void OnStop() { }

    /// <summary>After the panel was handed back (recycled).</summary>
    protected virtual void OnHide() { }
}
