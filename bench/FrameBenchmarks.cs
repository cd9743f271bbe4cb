using BenchmarkDotNet.Attributes;
using Engine;

namespace Corvane.Bench;

/// <summary>One frame of a scene whose data-centre host carries 40 hooks with update actions.</summary>
[MemoryDiagnoser]
public class FrameBenchmarks
{
    private int m_Ticks;

    [GlobalSetup]
    public void Setup()
    {
        EngineRuntime.Reset();
        ClientStatics.ResetAll();
        GameWiring.Install();
        Time.clock = new ManualClock();
        ObjectTemplate.LoadScene("""{ "objects": [ { "name": "T", "components": [ { "type": "TimeCtrl" } ] }, { "name": "DC", "components": [ { "type": "DataCenter" } ] } ] }""", "bench");
        for (var i = 0; i < 40; i++)
        {
            DataCenter.instance!.AddBehaviourHook(new BehaviourHook("Hook" + i) { onUpdate = Tick, onLateUpdate = Tick });
        }

        World.Step(1f / 60f);
    }

    private void Tick() => m_Ticks++;

    [Benchmark]
    public void FrameWith40Hooks() => World.Step(1f / 60f);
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
