using Engine;

namespace Corvane.Tests.Fixtures;

/// <summary>
/// Base of every client test: a clean process (engine state, every single instance, the hosts),
/// a frame driver on a manual clock and a log capture. xunit makes one per test.
/// </summary>
public abstract class ClientTest : IDisposable
{
    protected ClientTest()
    {
        ResetProcess();
        log = new LogCapture();
        frames = new FrameDriver();
    }

    protected LogCapture log { get; }
    protected FrameDriver frames { get; }

    /// <summary>The one reset seam: engine, statics of the client, registered components.</summary>
    public static void ResetProcess()
    {
        EngineRuntime.Reset();
        ClientStatics.ResetAll();
        // A starved test thread may take far longer than the client's own wait to see a loopback connect.
        Corvane.Net.SocketManager.s_Connect_TimeOut = ScriptedServer.kConnectWaitMs;
        GameWiring.Install();
        Debug.SetMainThread();
    }

    /// <summary>Builds a scene from a description and returns its objects by name.</summary>
    protected static Dictionary<string, GameObject> LoadScene(string json)
    {
        var roots = ObjectTemplate.LoadScene(json, "test-scene");
        return roots.ToDictionary(r => r.name);
    }

    public virtual void Dispose()
    {
        log.Dispose();
        ResetProcess();
    }
}
