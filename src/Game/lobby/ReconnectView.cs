using Engine;

namespace Corvane.Lobby;

/// <summary>
/// The spinner shown while the heartbeat is overdue ("reconnectview"). For now it only shows and
/// hides its panel; the login and lobby screens give it its content.
/// </summary>
public sealed class ReconnectView : IGameUIPanel
{
    private readonly UIPanelRes.LoadedCallBack m_LoadCallBack;

    public ReconnectView(string name)
    {
        this.name = name;
        m_LoadCallBack = (pnl, _) => panel = pnl;
    }

    public string name { get; }
    public UIPanel? panel { get; private set; }

    public void Open() => UIPanelManager.instance.LoadUIPanel(name, EnumPanelGrade.Sixth, m_LoadCallBack, null);

    public void Close() => UIPanelManager.instance.RecycleUIPanel(name);
}

/// <summary>
/// The login screen ("loginview"). For now it only shows and hides its panel; the login and lobby
/// screens give it the platform login, the policy, the server choice and the connect button.
/// </summary>
public sealed class LoginView : IGameUIPanel
{
    private readonly UIPanelRes.LoadedCallBack m_LoadCallBack;

    public LoginView(string name)
    {
        this.name = name;
        m_LoadCallBack = (pnl, _) => panel = pnl;
    }

    public string name { get; }
    public UIPanel? panel { get; private set; }

    public void Open() => UIPanelManager.instance.LoadUIPanel(name, EnumPanelGrade.First, m_LoadCallBack, null);

    public void Close() => UIPanelManager.instance.RecycleUIPanel(name);
}
