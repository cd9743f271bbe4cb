using Corvane.ServerKit;

namespace Corvane.Tests.Fixtures;

/// <summary>
/// The loopback game server of the tests: an ephemeral port, the script set before it starts, and
/// the script calls chained on this type.
/// </summary>
public sealed class ScriptedServer : LoopbackServer
{
    /// <param name="port">0: an ephemeral port; another: that port (a server coming back where one stood).</param>
    public ScriptedServer(double lifetimeSeconds = 15, int backlog = 16, int port = 0) : base(lifetimeSeconds, backlog, port)
    {
    }

    /// <inheritdoc cref="LoopbackServer.Reply"/>
    public new ScriptedServer Reply(int tag, Func<Frame, Sproto.SprotoTypeBase?> reply)
    {
        base.Reply(tag, reply);
        return this;
    }

    /// <inheritdoc cref="LoopbackServer.After"/>
    public new ScriptedServer After(int frames, Action<Connection> action)
    {
        base.After(frames, action);
        return this;
    }

    /// <inheritdoc cref="LoopbackServer.Start"/>
    public new ScriptedServer Start()
    {
        base.Start();
        return this;
    }
}
