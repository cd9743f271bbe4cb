using Corvane.Tests.Fixtures;
using Engine;
using Sproto;

namespace Corvane.Tests.Net.Client;

/// <summary>
/// Base of the network client tests: the scene's two network components, a scripted server on the
/// loopback and helpers that wait in real time for bytes while frames are stepped by hand.
/// </summary>
public abstract class NetClientTest : ClientTest
{
    protected readonly int mainThread = Environment.CurrentManagedThreadId;
    protected readonly List<string> opened = new();
    protected readonly List<string> closed = new();
    private readonly List<ScriptedServer> m_Servers = new();

    protected NetClientTest()
    {
        frames.delta = 0.25f;
        var net = new GameObject("Net");
        net.AddComponent<NetworkChoose>();
        net.AddComponent<NetworkStateManager>();
        ClientSeams.netOpenView.Set(id => opened.Add($"f{Time.frameCount}:{id}"));
        ClientSeams.netCloseView.Set(id => closed.Add($"f{Time.frameCount}:{id}"));
        // No login runs here: a reconnect resumes an empty session.
        ClientSeams.netSession.Set(() => "");
    }

    protected ScriptedServer Server(double lifetimeSeconds = 15)
    {
        var server = new ScriptedServer(lifetimeSeconds);
        m_Servers.Add(server);
        return server;
    }

    /// <summary>Connects as the login does and fails the test when the connection does not stand.</summary>
    protected void Connect(ScriptedServer server)
    {
        bool ok = false;
        NetworkManagerTemp.instance.SendConnect("127.0.0.1", server.port, false, r => ok = r);
        Assert.True(ok, "connect to the scripted server failed");
        Assert.True(ScriptedServer.WaitUntil(() => server.connectionCount > 0));
    }

    /// <summary>Waits, without stepping, until the client has queued this many received frames.</summary>
    protected static void WaitQueued(int count, int timeoutMs = 3000) =>
        Assert.True(ScriptedServer.WaitUntil(() => SocketManager.queuedFrameCount >= count, timeoutMs),
            $"{count} frame(s) not received; {SocketManager.queuedFrameCount} queued");

    /// <summary>Registers a handler that records each message with its frame and asserts the main thread.</summary>
    protected List<(int frame, T message)> Handle<T>(int tag) where T : SprotoTypeBase
    {
        var got = new List<(int, T)>();
        NetReceiver.instance.AddHandler(tag, m =>
        {
            Assert.Equal(mainThread, Environment.CurrentManagedThreadId);
            got.Add((Time.frameCount, (T)m));
        });
        return got;
    }

    /// <summary>Steps one frame at a time, waiting briefly for the network in between, until the condition holds.</summary>
    protected void PumpUntil(Func<bool> condition, int maxFrames = 400)
    {
        for (int i = 0; i < maxFrames && !condition(); i++)
        {
            frames.Step();
            if (!condition()) ScriptedServer.WaitUntil(condition, 5);
        }

        Assert.True(condition(), "condition not met while pumping frames");
    }

    public override void Dispose()
    {
        foreach (var s in m_Servers) s.Dispose();
        base.Dispose();
    }
}
