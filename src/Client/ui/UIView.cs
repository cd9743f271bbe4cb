using Engine;

namespace Corvane.UI;

/// <summary>
/// What every view repeats: its panel id and grade, one cached load callback, opening through
/// <see cref="UIPanelManager.LoadUIPanel"/> and closing through <see cref="UIPanelManager.RecycleUIPanel"/>.
/// A view then holds only its elements, bindings and drawing: <see cref="OnBind"/> runs once per
/// load of the panel (element references; a recycled panel comes back without its triggers),
/// <see cref="OnLoad"/> right after it at every load (touch triggers), <see cref="OnShow"/> at every
/// open (a refresh when opened again while open), <see cref="OnHide"/> when the panel is handed back
/// (undo what was added for the showing).
/// </summary>
public abstract class UIView : IGameUIPanel
{
    private readonly UIPanelRes.LoadedCallBack m_LoadCallBack;
    private readonly UIPanelRes.UnLoadedCallBack m_UnLoadCallBack;
    private UIPanel? m_BoundPanel;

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
            OnShow();
            return;
        }
        UIPanelManager.instance.LoadUIPanel(name, grade, m_LoadCallBack, m_UnLoadCallBack);
    }

    public virtual void Close() => UIPanelManager.instance.RecycleUIPanel(name);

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

    // Raised when the panel is recycled, by this view or by whoever clears the screen. Recycling
    // clears the panel's triggers, so the next load binds again.
    private void OnUnLoaded()
    {
        m_BoundPanel = null;
        if (panel == null) return;
        panel = null;
        OnHide();
    }

    /// <summary>Once per load of the panel: find elements.</summary>
    protected virtual void OnBind(UIPanel pnl) { }

    /// <summary>At every load, a recycled panel's reuse included: add the touch triggers.</summary>
    protected virtual void OnLoad(UIPanel pnl) { }

    /// <summary>At every open, and when opened again while open: draw from the data centre.</summary>
    protected virtual void OnShow() { }

    /// <summary>After the panel was handed back (recycled).</summary>
    protected virtual void OnHide() { }
}
