namespace Corvane.Run;

/// <summary>
/// A part of the run's heads-up display: bound by <see cref="LevelMainView"/> to each loaded panel
/// instance, it draws its own elements there and gives the view the listeners it adds while shown.
/// </summary>
public abstract class LevelMainPart
{
    protected readonly LevelMainView m_View;
    protected UIPanel? m_Pnl;

    protected LevelMainPart(LevelMainView view) => m_View = view;

    /// <summary>The part's (message, handler) table; the view listens to it while the panel is shown.</summary>
    public IReadOnlyList<(MsgEnum msg, Action handler)> listeners { get; protected init; } = Array.Empty<(MsgEnum, Action)>();

    /// <summary>Once per loaded panel instance.</summary>
    public void Bind(UIPanel pnl)
    {
        m_Pnl = pnl;
        OnBind(pnl);
    }

    /// <summary>The part's own elements of a newly loaded panel instance.</summary>
    protected virtual void OnBind(UIPanel pnl) { }

    /// <summary>The run's data the view took at open, null once closed.</summary>
    protected LevelData? m_LevelData => m_View.m_LevelData;

    protected UIElement? Elem(int idx) => m_Pnl?.GetUIElem(idx);
    protected UIImage? Img(int idx) => m_Pnl?.GetUIImage(idx);
    protected UITMPText? Txt(int idx) => m_Pnl?.GetUITMPText(idx);
    protected void Show(int idx, bool show) => Elem(idx)?.SetActive(show);
}
