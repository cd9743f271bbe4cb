/*
 * Times one UI frame while the reconnect panel is open. Setup loads the UI scene, asks for the
 * panel, steps up to 600 frames until it is loaded or throws, then runs 120 more frames so that
 * opening work stays out of the measurement.
 */
using BenchmarkDotNet.Attributes;
using Engine;

namespace Corvane.Bench;

/// <summary>One frame of the UI scene with the reconnect spinner shown and turning.</summary>
[MemoryDiagnoser]
public class SpinnerBenchmarks
{
    private const float kDelta = 1f / 60f;

    private readonly ManualClock m_Clock = new();

    [GlobalSetup]
    public void Setup()
    {
        EngineRuntime.Reset();
        ClientStatics.ResetAll();
        GameWiring.Install();
        Time.clock = m_Clock;
        ResourceFolder.root = Corvane.Host.HostPaths.DefaultResources();
        ObjectTemplate.LoadScene(BenchScenes.kUi, "bench");
        Frame();
        _ = new GameUIDefine();
        NetworkManagerTemp.instance.ShowReconnect();
        for (var i = 0; i < 600 && UIPanelManager.instance.GetPanelStatus(GameUIDefine.kReconnectView) != EnumPanelStatus.ResLoaded; i++) Frame();
        if (UIPanelManager.instance.GetPanelStatus(GameUIDefine.kReconnectView) != EnumPanelStatus.ResLoaded)
            throw new InvalidOperationException("the reconnect spinner did not load");
        for (var i = 0; i < 120; i++) Frame();
    }

    [Benchmark]
    public void FrameWithTheSpinnerTurning() => Frame();

    /// <summary>
    /// The clock advances after the step, so each step sees the time left by the one before it.
    /// </summary>
    private void Frame()
    {
        World.Step(kDelta);
        m_Clock.Advance(kDelta);
    }
}
