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
    protected LobbyTest()
    {
        ui.UsePackagedPanels("commonalert", "common_tip_view", "reconnectview", "loginview", "networkgm", "app_update_alert", "goodtip");
        // The login's own session seam kept, as the game wires it.
        var session = ClientSeams.netSession.plugged;
        net = new NetDriver(frames);
        if (session != null) ClientSeams.netSession.Set(session);
    }

    protected NetDriver net { get; }

    /// <summary>Loads the tables (with the given rows) and registers the views as the game does at start.</summary>
    protected void Start(params (string table, byte[] bytes)[] tables)
    {
        ui.LoadTables(tables);
        _ = new GameUIDefine();
    }

    /// <summary>Starts the server with its script and connects the client to it as the login does.</summary>
    protected ScriptedServer Connect(Func<ScriptedServer, ScriptedServer> script)
    {
        var server = script(net.Server()).Start();
        net.Connect(server);
        return server;
    }

    /// <inheritdoc cref="NetDriver.PumpUntil"/>
    protected void PumpUntil(Func<bool> condition, int maxFrames = 400) => net.PumpUntil(condition, maxFrames);

    protected static byte[] Items(params Item[] rows) => TableBuilder.Rows(rows);

    protected static byte[] Qualities(params QualityInfo[] rows) => TableBuilder.Rows(rows);

    public override void Dispose()
    {
        net.Dispose();
        base.Dispose();
    }
}
