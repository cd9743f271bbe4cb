using Corvane.Tests.Fixtures;
using Engine;
using ReZovodiza;

namespace Corvane.Tests.Lobby;

/// <summary>
/// The UI scene with the packaged panels of the lobby's small views registered, the network
/// client's components and, on demand, a scripted server the client is connected to.
/// </summary>
public abstract class LobbyTest : UiTest
{
    private ScriptedServer? m_Server;

    protected LobbyTest()
    {
        ui.UsePackagedPanels("commonalert", "common_tip_view", "reconnectview", "loginview", "networkgm", "app_update_alert", "goodtip");
        var net = new GameObject("Net");
        net.AddComponent<NetworkChoose>();
        net.AddComponent<NetworkStateManager>();
    }

    /// <summary>Loads the tables (with the given rows) and registers the views as the game does at start.</summary>
    protected void Start(params (string table, byte[] bytes)[] tables)
    {
        ui.LoadTables(tables);
        _ = new GameUIDefine();
    }

    /// <summary>Starts the server with its script and connects the client to it as the login does.</summary>
    protected ScriptedServer Connect(Func<ScriptedServer, ScriptedServer> script)
    {
        m_Server = script(new ScriptedServer()).Start();
        var ok = false;
        NetworkManagerTemp.instance.SendConnect("127.0.0.1", m_Server.port, false, r => ok = r);
        Assert.True(ok, "connect to the scripted server failed");
        Assert.True(ScriptedServer.WaitUntil(() => m_Server.connectionCount > 0));
        return m_Server;
    }

    /// <summary>Steps frames, waiting briefly for the network in between, until the condition holds.</summary>
    protected void PumpUntil(Func<bool> condition, int maxFrames = 400)
    {
        for (var i = 0; i < maxFrames && !condition(); i++)
        {
            frames.Step();
            if (!condition()) ScriptedServer.WaitUntil(condition, 5);
        }

        Assert.True(condition(), "condition not met while pumping frames");
    }

    protected static byte[] Items(params Item[] rows) => TableBuilder.Rows(rows);

    protected static byte[] Qualities(params QualityInfo[] rows) => TableBuilder.Rows(rows);

    public override void Dispose()
    {
        m_Server?.Dispose();
        base.Dispose();
    }
}
