namespace Corvane.RunBuild;

/// <summary>The event listeners a view holds while its panel is loaded; adding or removing twice does nothing.</summary>
internal sealed class ViewListeners
{
    private readonly (MsgEnum msg, Action listener)[] m_List;
    private bool m_On;

    public ViewListeners(params (MsgEnum msg, Action listener)[] list) => m_List = list;

    public void On()
    {
        if (m_On) return;
        m_On = true;
        foreach (var (msg, listener) in m_List) MsgManager.instance.Add(msg, listener);
    }

    public void Off()
    {
        if (!m_On) return;
        m_On = false;
        foreach (var (msg, listener) in m_List) MsgManager.instance.Remove(msg, listener);
    }
}
