using Corvane.ServerKit;

namespace Corvane.Tests.Fixtures;

/// <summary>
/// The loopback game server of the tests: an ephemeral port, the script set before it starts, and
/// the script calls chained on this type. Its waits are on conditions with a deadline long enough
/// for a starved machine; they return as soon as the condition holds.
/// </summary>
public sealed class ScriptedServer : LoopbackServer
{
    /// <summary>How long a scripted server lives unless its test disposes it first.</summary>
    public const double kLifetimeSeconds = 120;

    /// <summary>The deadline of a wait on a condition, in milliseconds.</summary>
    public const int kWaitMs = 30_000;

    /// <summary>How long a test's connect may take, in milliseconds (a refused one returns at once).</summary>
    public const int kConnectWaitMs = 10_000;

    /// <param name="port">0: an ephemeral port; another: that port (a server coming back where one stood).</param>
    public ScriptedServer(double lifetimeSeconds = kLifetimeSeconds, int backlog = 16, int port = 0) : base(lifetimeSeconds, backlog, port)
    {
    }

    /// <summary>A loopback port that was free a moment ago and has no listener: a connect to it is refused.</summary>
    public static int RefusedPort()
    {
        var probe = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        probe.Start();
        int port = ((System.Net.IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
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

    /// <inheritdoc cref="LoopbackServer.Hold"/>
    public new ScriptedServer Hold(int tag)
    {
        base.Hold(tag);
        return this;
    }

    /// <inheritdoc cref="LoopbackServer.Start"/>
    public new ScriptedServer Start()
    {
        base.Start();
        return this;
    }

    /// <inheritdoc cref="LoopbackServer.WaitUntil"/>
    public new static bool WaitUntil(Func<bool> condition, int timeoutMs = kWaitMs) => LoopbackServer.WaitUntil(condition, timeoutMs);

    public new bool WaitForFrames(int count, int timeoutMs = kWaitMs) => base.WaitForFrames(count, timeoutMs);

    /// <summary>Waits until <paramref name="count"/> replies to <paramref name="tag"/> are held.</summary>
    public bool WaitHeld(int tag, int count = 1, int timeoutMs = kWaitMs) => WaitUntil(() => HeldCount(tag) >= count, timeoutMs);
}
