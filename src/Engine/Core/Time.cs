using System.Diagnostics;

namespace Engine;

/// <summary>The wall clock and real-time source; injectable so that tests control them.</summary>
public interface IClock
{
    /// <summary>Seconds of real time since the application started.</summary>
    double realSeconds { get; }

    /// <summary>The device's local date and time.</summary>
    DateTime localNow { get; }

    /// <summary>The device's local time zone.</summary>
    TimeZoneInfo localZone { get; }
}

/// <summary>The real clock of the machine.</summary>
public sealed class SystemClock : IClock
{
    private readonly Stopwatch m_Watch = Stopwatch.StartNew();
    public double realSeconds => m_Watch.Elapsed.TotalSeconds;
    public DateTime localNow => DateTime.Now;
    public TimeZoneInfo localZone => TimeZoneInfo.Local;
}

/// <summary>A clock that moves only when told to.</summary>
public sealed class ManualClock : IClock
{
    public double realSeconds { get; set; }
    public DateTime localNow { get; set; } = new(2026, 1, 1, 0, 0, 0, DateTimeKind.Local);
    public TimeZoneInfo localZone { get; set; } = TimeZoneInfo.Utc;

    public void Advance(double seconds)
    {
        realSeconds += seconds;
        localNow = localNow.AddSeconds(seconds);
    }
}

/// <summary>Frame and game clocks.</summary>
public static class Time
{
    private static IClock s_Clock = new SystemClock();

    /// <summary>Frames completed since start; the frame being run has this number.</summary>
    public static int frameCount { get; private set; }

    /// <summary>Scaled game time since start, in seconds, at the beginning of this frame.</summary>
    public static float time { get; private set; }

    /// <summary>Unscaled game time since start, in seconds.</summary>
    public static float unscaledTime { get; private set; }

    /// <summary>Scaled duration of this frame, in seconds.</summary>
    public static float deltaTime { get; private set; }

    public static float unscaledDeltaTime { get; private set; }

    public static float timeScale { get; set; } = 1f;

    public static float realtimeSinceStartup => (float)s_Clock.realSeconds;
    public static double realtimeSinceStartupAsDouble => s_Clock.realSeconds;

    public static IClock clock
    {
        get => s_Clock;
        set => s_Clock = value ?? throw new ArgumentNullException(nameof(value));
    }

    internal static void BeginFrame(float unscaledDelta)
    {
        unscaledDeltaTime = unscaledDelta;
        deltaTime = unscaledDelta * timeScale;
    }

    internal static void EndFrame()
    {
        frameCount++;
        time += deltaTime;
        unscaledTime += unscaledDeltaTime;
    }

    internal static void Reset()
    {
        frameCount = 0;
        time = 0;
        unscaledTime = 0;
        deltaTime = 0;
        unscaledDeltaTime = 0;
        timeScale = 1f;
        s_Clock = new SystemClock();
    }
}
