using Corvane.Tests.Fixtures;
using Engine;
using Sproto;

namespace Corvane.Tests.RunBuild;

/// <summary>
/// The UI scene with the time controller, the network client and a scripted server the client is
/// connected to; the server clock runs with the client's from a fixed start.
/// </summary>
public abstract class RunBuildTest : UiTest
{
    protected const long kServerStartMs = 1_000_000_000;

    private long m_ClientAtStart;

    protected RunBuildTest()
    {
        Application.targetFrameRate = 60;
        new GameObject("TimeCtrl").AddComponent<TimeCtrl>();
        net = new NetDriver(frames);
        server = net.Server();
    }

    protected NetDriver net { get; }
    protected ScriptedServer server { get; }

    /// <summary>Starts the server (its replies set beforehand) and connects; the server clock starts here.</summary>
    protected void Connect()
    {
        server.Start();
        net.Connect(server);
        m_ClientAtStart = TimeCtrl.clientMillisecond;
        TimeCtrl.SetServerClock(kServerStartMs, m_ClientAtStart);
    }

    protected double serverSecond => TimeCtrl.serverSecond;

    /// <summary>Steps frames, the server clock following the client's as the heartbeat keeps it.</summary>
    protected void Step(int count = 1)
    {
        for (var i = 0; i < count; i++)
        {
            frames.Step();
            TimeCtrl.SetServerClock(kServerStartMs, m_ClientAtStart);
        }
    }

    protected void Push(int tag, SprotoTypeBase body) => server.connection(0).Push(tag, body);

    protected List<ScriptedServer.Frame> Sent(int tag) => server.received.Where(f => f.tag == tag).ToList();

    /// <summary>Steps until the server has received <paramref name="count"/> frames of the tag.</summary>
    protected void PumpUntilSent(int tag, int count = 1) => PumpUntil(() => Sent(tag).Count >= count);

    protected void PumpUntil(Func<bool> condition, int maxFrames = 400)
    {
        // As the network driver's pump: on a busy machine, on until the fixtures' wait deadline.
        var clock = System.Diagnostics.Stopwatch.StartNew();
        for (var i = 0; !condition() && (i < maxFrames || clock.ElapsedMilliseconds < ScriptedServer.kWaitMs); i++)
        {
            Step();
            if (!condition()) ScriptedServer.WaitUntil(condition, 5);
        }

        Assert.True(condition(), "condition not met while pumping frames; errors: " + string.Join(" | ", log.errors.Take(5)));
    }

    /// <summary>True when nothing of the tag beyond <paramref name="count"/> arrives within a short wait.</summary>
    protected bool NoneMore(int tag, int count = 0) => !ScriptedServer.WaitUntil(() => Sent(tag).Count > count, 150);

    /// <summary>The names of the nested element index <paramref name="layout"/> whose element of the shown panel is an object of another name.</summary>
    protected static List<string> Misnamed(string id, Type layout)
    {
        var pnl = UiDriver.Panel(id)!;
        var wrong = new List<string>();
        foreach (var name in Enum.GetNames(layout))
        {
            var index = Convert.ToInt32(Enum.Parse(layout, name), System.Globalization.CultureInfo.InvariantCulture);
            if (pnl.GetUIElem(index)?.gameObject.name != name) wrong.Add(name + " = " + index);
        }

        return wrong;
    }

    public override void Dispose()
    {
        net.Dispose();
        base.Dispose();
    }
}
