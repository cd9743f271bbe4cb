using Engine;
using Sproto;

namespace Corvane.Tests.Fixtures;

/// <summary>
/// The network side of a test, as an object to compose with <see cref="FrameDriver"/>,
/// <see cref="UiDriver"/> and <see cref="TableBuilder"/>: the scene's two network components, scripted
/// servers on the loopback (disposed with the driver), the connect the login makes, handlers that
/// record what arrives, the screens the network opens and closes, and pumping frames while waiting
/// in real time for the socket. No login runs: a reconnect resumes an empty session unless the test
/// plugs another or keeps the one the wiring plugged.
/// </summary>
public sealed class NetDriver : IDisposable
{
    private readonly FrameDriver m_Frames;
    private readonly List<ScriptedServer> m_Servers = new();
    private readonly List<string> m_Opened = new();
    private readonly List<string> m_Closed = new();

    public NetDriver(FrameDriver frames, bool keepSession = false)
    {
        var session = ClientSeams.netSession.plugged;
        m_Frames = frames;
        mainThread = Environment.CurrentManagedThreadId;
        var net = new GameObject("Net");
        net.AddComponent<NetworkChoose>();
        net.AddComponent<NetworkStateManager>();

        // The screens the network asks for are recorded ("f{frame}:{id}") and then go where the
        // wiring sends them: the view registry when a UI runs.
        var open = ClientSeams.netOpenView.plugged;
        var close = ClientSeams.netCloseView.plugged;
        ClientSeams.netOpenView.Set(id =>
        {
            m_Opened.Add($"f{Time.frameCount}:{id}");
            open?.Invoke(id);
        });
        ClientSeams.netCloseView.Set(id =>
        {
            m_Closed.Add($"f{Time.frameCount}:{id}");
            close?.Invoke(id);
        });
        ClientSeams.netSession.Set(keepSession && session != null ? session : static () => "");
    }

    public int mainThread { get; }

    /// <summary>The screens the network opened and closed, as "f{frame}:{id}".</summary>
    public List<string> opened => m_Opened;

    public List<string> closed => m_Closed;

    /// <summary>A scripted server, not started yet; the driver disposes it.</summary>
    public ScriptedServer Server(double lifetimeSeconds = ScriptedServer.kLifetimeSeconds, int port = 0)
    {
        var server = new ScriptedServer(lifetimeSeconds, port: port);
        m_Servers.Add(server);
        return server;
    }

    /// <summary>Connects as the login does and fails the test when the connection does not stand.</summary>
    public void Connect(ScriptedServer server)
    {
        bool ok = false;
        NetworkManagerTemp.instance.SendConnect("127.0.0.1", server.port, false, r => ok = r);
        Assert.True(ok, "connect to the scripted server failed");
        Assert.True(ScriptedServer.WaitUntil(() => server.connectionCount > 0));
    }

    /// <summary>Sends a request as a data centre does.</summary>
    public static void Send(int tag, SprotoTypeBase request) => NetSender.instance.Send(tag, request);

    /// <summary>Waits, without stepping, until the client has queued this many received frames.</summary>
    public static void WaitQueued(int count, int timeoutMs = ScriptedServer.kWaitMs) =>
        Assert.True(ScriptedServer.WaitUntil(() => SocketManager.queuedFrameCount >= count, timeoutMs),
            $"{count} frame(s) not received; {SocketManager.queuedFrameCount} queued");

    /// <summary>
    /// Pushes a message over the server's first connection, waits without stepping until the client
    /// has queued it, then steps one frame: it lands on the next frame however slowly the server answers.
    /// </summary>
    public void Deliver(ScriptedServer server, int tag, SprotoTypeBase body)
    {
        var before = SocketManager.queuedFrameCount;
        server.connection(0).Push(tag, body);
        WaitQueued(before + 1);
        m_Frames.Step();
    }

    /// <summary>Registers a handler that records each message with its frame and asserts the main thread.</summary>
    public List<(int frame, T message)> Handle<T>(int tag) where T : SprotoTypeBase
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
    /// <summary>
    /// Steps frames until <paramref name="condition"/> holds: at least <paramref name="maxFrames"/>
    /// of them, and on a machine too busy for the loopback server to answer in that many, on until
    /// the fixtures' wait deadline.
    /// </summary>
    public void PumpUntil(Func<bool> condition, int maxFrames = 400)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        for (int i = 0; !condition() && (i < maxFrames || clock.ElapsedMilliseconds < ScriptedServer.kWaitMs); i++)
        {
            m_Frames.Step();
            if (!condition()) ScriptedServer.WaitUntil(condition, 5);
        }

        Assert.True(condition(), "condition not met while pumping frames");
    }

    public void Dispose()
    {
        foreach (var s in m_Servers) s.Dispose();
        m_Servers.Clear();
    }
}
