using BenchmarkDotNet.Attributes;
using Corvane.Host;
using Engine;

namespace Corvane.Bench;

/// <summary>One frame of a scene whose data-centre host carries 0, 10, 40 or 400 hooks with update actions.</summary>
[MemoryDiagnoser]
public class FrameBenchmarks
{
    [Params(0, 10, 40, 400)]
    public int Hooks { get; set; }

    private int m_Ticks;

    [GlobalSetup]
    public void Setup()
    {
        EngineRuntime.Reset();
        ClientStatics.ResetAll();
        GameWiring.Install();
        Time.clock = new ManualClock();
        ObjectTemplate.LoadScene("""{ "objects": [ { "name": "T", "components": [ { "type": "TimeCtrl" } ] }, { "name": "DC", "components": [ { "type": "DataCenter" } ] } ] }""", "bench");
        for (var i = 0; i < Hooks; i++)
        {
            DataCenter.instance!.AddBehaviourHook(new BehaviourHook("Hook" + i) { onUpdate = Tick, onLateUpdate = Tick });
        }

        World.Step(1f / 60f);
    }

    private void Tick() => m_Ticks++;

    [Benchmark]
    public void Frame() => World.Step(1f / 60f);
}

/// <summary>An idle frame of the whole Host scene over the packaged resources, once start-up has settled.</summary>
[MemoryDiagnoser]
public class HostSceneBenchmarks
{
    private ManualClock m_Clock = null!;
    private ScreenLog m_Screens = null!;

    [GlobalSetup]
    public void Setup()
    {
        EngineRuntime.Reset();
        ClientStatics.ResetAll();
        m_Clock = new ManualClock();
        Time.clock = m_Clock;
        ResourceFolder.root = HostPaths.DefaultResources();
        ClientScene.Load();
        for (var i = 0; i < 600 && GamePlayCtrl.instance is not { ready: true }; i++) Frame();
        if (GamePlayCtrl.instance is not { ready: true }) throw new InvalidOperationException("the Host scene did not finish its start-up");
        for (var i = 0; i < 200; i++) Frame();
        m_Screens = new ScreenLog();
        m_Screens.Tick();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        m_Screens.Dispose();
        ClientStatics.ResetAll();
    }

    [Benchmark]
    public void Frame()
    {
        World.Step(1f / 60f);
        m_Clock.Advance(1f / 60f);
    }

    /// <summary>The same frame with the console's log of screens, notices and developer facilities before it, as every run of the Host ticks it.</summary>
    [Benchmark]
    public void FrameWithScreenLog()
    {
        m_Screens.Tick();
        Frame();
    }
}

/// <summary>One dispatch of an event with four listeners.</summary>
[MemoryDiagnoser]
public class DispatchBenchmarks
{
    private int m_Calls;

    [GlobalSetup]
    public void Setup()
    {
        ClientStatics.ResetAll();
        for (var i = 0; i < 4; i++) MsgManager.instance.Add(MsgEnum.UpdateCurrency, OnEvent);
    }

    private void OnEvent() => m_Calls++;

    [Benchmark]
    public void DispatchToFourListeners() => MsgManager.instance.Dispatch(MsgEnum.UpdateCurrency);
}
