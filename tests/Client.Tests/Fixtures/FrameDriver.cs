using Engine;

namespace Corvane.Tests.Fixtures;

/// <summary>
/// Steps frames with a fixed delta on a manual clock and records calls in the order they happen.
/// </summary>
public sealed class FrameDriver
{
    private readonly List<string> m_Calls = new();

    public FrameDriver(float delta = 1f / 60f)
    {
        this.delta = delta;
        clock = new ManualClock();
        Time.clock = clock;
    }

    public float delta { get; set; }
    public ManualClock clock { get; }

    /// <summary>Calls recorded by test components and hooks, in order.</summary>
    public IReadOnlyList<string> calls => m_Calls;

    public void Record(string call) => m_Calls.Add(call);

    public void ClearCalls() => m_Calls.Clear();

    /// <summary>Calls recorded during frame <paramref name="frame"/> (recorded as "f{frame}:...").</summary>
    public void RecordFrame(string call) => m_Calls.Add($"f{Time.frameCount}:{call}");

    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++)
        {
            World.Step(delta);
            clock.Advance(delta);
        }
    }

    /// <summary>
    /// The fewest bytes this thread allocated over <paramref name="frames"/> frames in any of
    /// <paramref name="windows"/> windows one after another: a screen's own per-frame allocation
    /// shows in every window, a reply that happens to land from a loopback server in one only.
    /// </summary>
    public long LeastAllocated(int windows = 3, int frames = 60)
    {
        var least = long.MaxValue;
        for (var w = 0; w < windows; w++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            Step(frames);
            least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
        }

        return least;
    }

    /// <summary>Steps until <paramref name="condition"/> holds; fails after <paramref name="maxFrames"/>.</summary>
    public int StepUntil(Func<bool> condition, int maxFrames = 1000)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition()) return i;
            Step();
        }

        if (condition()) return maxFrames;
        throw new Xunit.Sdk.XunitException($"condition not met within {maxFrames} frames");
    }

    // ---- Scripted input: what the next frames see, until changed. ----

    public void HoldKey(KeyCode key, bool held = true) => Input.SetKey(key, held);

    public void ReleaseKey(KeyCode key) => Input.SetKey(key, false);

    /// <summary>Holds or releases a mouse button; the next frame sees it go down or up.</summary>
    public void SetMouseButton(int button, bool held) => Input.SetMouseButton(button, held);

    public void SetMousePosition(float x, float y) => Input.SetMousePosition(x, y);

    /// <summary>The wheel delta of the next frame only.</summary>
    public void ScrollNextFrame(float delta) => Input.SetMouseScrollDelta(0f, delta);

    /// <summary>The touches of the next frames, in the platform's order.</summary>
    public void SetTouches(params Touch[] touches) => Input.SetTouches(touches);

    public void ClearTouches() => Input.ClearTouches();
}
