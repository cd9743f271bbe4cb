using Corvane.Tests.Fixtures;
using Sproto;

namespace Corvane.Tests.Net.Client;

/// <summary>
/// Base of the network client tests: a <see cref="NetDriver"/> over the frames of the test, with a
/// quarter-second frame so the heartbeat's timers move, and its helpers by their short names.
/// </summary>
public abstract class NetClientTest : ClientTest
{
    protected NetClientTest()
    {
        frames.delta = 0.25f;
        net = new NetDriver(frames);
    }

    protected NetDriver net { get; }

    protected int mainThread => net.mainThread;
    protected List<string> opened => net.opened;
    protected List<string> closed => net.closed;

    protected ScriptedServer Server(double lifetimeSeconds = ScriptedServer.kLifetimeSeconds, int port = 0) => net.Server(lifetimeSeconds, port);

    protected void Connect(ScriptedServer server) => net.Connect(server);

    protected static void WaitQueued(int count, int timeoutMs = ScriptedServer.kWaitMs) => NetDriver.WaitQueued(count, timeoutMs);

    protected List<(int frame, T message)> Handle<T>(int tag) where T : SprotoTypeBase => net.Handle<T>(tag);

    protected void PumpUntil(Func<bool> condition, int maxFrames = 400) => net.PumpUntil(condition, maxFrames);

    public override void Dispose()
    {
        net.Dispose();
        base.Dispose();
    }
}
