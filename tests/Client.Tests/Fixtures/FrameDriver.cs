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
}
