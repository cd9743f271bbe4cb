using Corvane.Tests.Fixtures;
using Engine;
using ReZovodiza;

namespace Corvane.Tests.Lobby;

/// <summary>
/// The UI scene over a <see cref="LobbyDriver"/>: the packaged panels of the lobby's small views, the
/// network client's components and, on demand, a scripted server the client is connected to.
/// </summary>
public abstract class LobbyTest : UiTest
{
    protected LobbyTest()
    {
        lobby = new LobbyDriver(ui);
    }

    protected LobbyDriver lobby { get; }

    protected NetDriver net => lobby.net;

    /// <inheritdoc cref="LobbyDriver.Start"/>
    protected void Start(params (string table, byte[] bytes)[] tables) => lobby.Start(tables);

    /// <inheritdoc cref="LobbyDriver.Connect"/>
    protected ScriptedServer Connect(Func<ScriptedServer, ScriptedServer> script) => lobby.Connect(script);

    /// <inheritdoc cref="NetDriver.PumpUntil"/>
    protected void PumpUntil(Func<bool> condition, int maxFrames = 400) => net.PumpUntil(condition, maxFrames);

    protected static byte[] Items(params Item[] rows) => LobbyDriver.Items(rows);

    protected static byte[] Qualities(params QualityInfo[] rows) => LobbyDriver.Qualities(rows);

    public override void Dispose()
    {
        lobby.Dispose();
        base.Dispose();
    }
}
