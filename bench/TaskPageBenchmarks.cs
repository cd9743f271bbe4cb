using BenchmarkDotNet.Attributes;
using Engine;
using SprotoType;

namespace Corvane.Bench;

/// <summary>
/// The loop-task page over the packaged resources with one activity of 20 targets closing within
/// the day: a frame off its 30 s tick, and a frame on it, each tick 30 s of server time later (the
/// rows on screen get their countdown, a new text every other tick).
/// </summary>
[MemoryDiagnoser]
public class TaskPageBenchmarks
{
    private const float kDelta = 1f / 60f;
    private const int kRate = 60;

    [Params(false, true)]
    public bool onTick;

    [GlobalSetup]
    public void Setup()
    {
        // No clock component: the benchmark sets the throttle flags of each frame itself.
        BenchScenes.StartPackagedUi("bench-tasks", kDelta);

        // The list reply reaches the model's handler as a received frame would.
        var targets = new List<PActivityTarget>();
        for (var i = 0; i < 20; i++) targets.Add(new PActivityTarget { id = 101 + i % 4, state = 1 + i % 3, num = i });
        var reply = new ShowOnLoopActivityInformation.response
        {
            loopActivityList = new List<PLoopActivity> { new() { id = 1, state = 1, openTime = 0, closeTime = 3600, target = targets } },
        };
        OutTaskDataCenter.instance.ReqGetActivityInfo();
        NetReceiver.instance.GetHandler(Protocol.ShowOnLoopActivityInformation.Tag)!(reply);
        StepUntil(() => UIPanelManager.instance.GetPanelStatus(GameUIDefine.kOutTaskView) == EnumPanelStatus.ResLoaded);
        for (var i = 0; i < 200; i++) Frame();
    }

    private long m_ServerMs;

    private void Frame()
    {
        if (onTick)
        {
            m_ServerMs += 30_000;
            if (m_ServerMs > 3_000_000) m_ServerMs = 0;
            TimeCtrl.SetServerClock(m_ServerMs, TimeCtrl.clientMillisecond);
        }
        TimeCtrl.UpdateFlags(onTick ? kRate * 30 : 1, kRate);
        World.Step(kDelta);
    }

    private static void StepUntil(Func<bool> condition)
    {
        for (var i = 0; i < 2000 && !condition(); i++) World.Step(kDelta);
        if (!condition()) throw new InvalidOperationException("the task page did not load");
    }

    [Benchmark]
    public void TaskPageFrame() => Frame();
}
