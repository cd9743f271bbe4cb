namespace Corvane.Growth;

/// <summary>The events a shown screen listens to, added once while it shows and removed when it goes.</summary>
internal sealed class MsgListeners
{
    private readonly (MsgEnum msg, Action action)[] m_Listeners;
    private bool m_On;

    public MsgListeners(params (MsgEnum msg, Action action)[] listeners) => m_Listeners = listeners;

    public void Listen()
    {
        if (m_On) return;
        m_On = true;
        foreach (var (msg, action) in m_Listeners) MsgManager.instance.Add(msg, action);
    }

    public void Stop()
    {
        if (!m_On) return;
        m_On = false;
        foreach (var (msg, action) in m_Listeners) MsgManager.instance.Remove(msg, action);
    }
}
