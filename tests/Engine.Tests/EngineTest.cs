/*
 * Gives engine tests a common base and a component that records its callbacks. The engine's world,
 * time and log are static, so the base resets them before and after each test. A test typically
 * hands its calls list to a Probe as the sink, drives frames with Step and compares the recorded
 * order.
 */
using Engine;

namespace Engine.Tests;

/// <summary>A clean engine per test, a manual clock and a capture of the log.</summary>
public abstract class EngineTest : IDisposable
{
    protected readonly CaptureLogSink log = new();
    protected readonly ManualClock clock = new();
    protected readonly List<string> calls = new();

    protected EngineTest()
    {
        // The reset goes first so that the clock and the sink are installed into the fresh state.
        EngineRuntime.Reset();
        Time.clock = clock;
        Debug.AddSink(log);
    }

    protected void Step(int frames = 1, float delta = 1f / 60f)
    {
        for (var i = 0; i < frames; i++)
        {
            // The clock moves after the frame by the same unscaled delta, so four steps of 0.25
            // add 1.0 to real time.
            World.Step(delta);
            clock.Advance(delta);
        }
    }

    public virtual void Dispose() => EngineRuntime.Reset();
}

/// <summary>Records every life-cycle call as "name.Method@frame".</summary>
public class Probe : MonoBehaviour
{
    public List<string>? sink;
    public string tag = "";
    public bool throwInUpdate;

    private void Rec(string what) => sink?.Add($"{tag}.{what}@{Time.frameCount}");

    protected override void Awake() => Rec("Awake");
    protected override void OnEnable() => Rec("OnEnable");
    protected override void Start() => Rec("Start");

    protected override void Update()
    {
        // Recorded before the throw, so a failing update still shows up in the list.
        Rec("Update");
        if (throwInUpdate) throw new InvalidOperationException("boom in " + tag);
    }

    protected override void LateUpdate() => Rec("LateUpdate");
    protected override void OnDisable() => Rec("OnDisable");
    protected override void OnDestroy() => Rec("OnDestroy");
}
