using Engine;

namespace Corvane.Framework;

/// <summary>
/// Frame-count throttle flags, the clocks and the estimated server time. Periodic work polls the
/// flags: each is true on the frames whose number is a multiple of about so many seconds of frames
/// at the target frame rate.
/// </summary>
public sealed class TimeCtrl : MonoBehaviour
{
    static TimeCtrl()
    {
        ClientStatics.Register(ResetStatics);
    }

    public static bool frameMultiple_2 { get; private set; }
    public static bool timeMultiple_0p033 { get; private set; }
    public static bool timeMultiple_0p1 { get; private set; }
    public static bool timeMultiple_0p3 { get; private set; }
    public static bool timeMultiple_0p6 { get; private set; }
    public static bool timeMultiple_1 { get; private set; }
    public static bool timeMultiple_30 { get; private set; }
    public static bool timeMultiple_60 { get; private set; }

    /// <summary>Estimated server time in milliseconds; written only by the heartbeat.</summary>
    public static long serverMillisecond { get; private set; }

    public static double serverSecond { get; private set; }

    /// <summary>Local date and time in 100 ns ticks since 0001-01-01.</summary>
    public static long localTicks => Engine.Time.clock.localNow.Ticks;

    public static long localMillisecond => localTicks / 10000;
    public static long localSecond => localTicks / 10000000;

    /// <summary>Scaled game time since start in milliseconds, toward zero.</summary>
    public static long clientMillisecond => (long)(Engine.Time.time * 1000f);

    public static double clientSecond => Engine.Time.time;
    public static double clientRealSecond => Engine.Time.realtimeSinceStartupAsDouble;

    protected override void Update() => UpdateFlags(Engine.Time.frameCount, Application.targetFrameRate);

    internal static void UpdateFlags(int frame, int targetRate)
    {
        frameMultiple_2 = frame % 2 == 0;
        var t = (float)targetRate;
        timeMultiple_0p033 = IsMultiple(frame, Rounded(t * 0.033f));
        timeMultiple_0p1 = IsMultiple(frame, Rounded(t * 0.1f));
        timeMultiple_0p3 = IsMultiple(frame, Rounded(t * 0.3f));
        timeMultiple_0p6 = IsMultiple(frame, Rounded(t * 0.6f));
        timeMultiple_1 = IsMultiple(frame, targetRate);
        timeMultiple_30 = IsMultiple(frame, (long)targetRate * 30);
        timeMultiple_60 = IsMultiple(frame, (long)targetRate * 60);
    }

    // Halves go to the even neighbour.
    private static long Rounded(float product) => (long)MathF.Round(product, MidpointRounding.ToEven);

    private static bool IsMultiple(int frame, long divisor)
    {
        if (divisor == 0) return frame == 0;
        return frame % Math.Abs(divisor) == 0;
    }

    /// <summary>
    /// Sets the server clock from the last heartbeat reply: its timestamp plus the client time
    /// passed since that reply arrived.
    /// </summary>
    internal static void SetServerClock(long replyTimestamp, long clientMillisecondAtReply)
    {
        serverMillisecond = replyTimestamp + clientMillisecond - clientMillisecondAtReply;
        serverSecond = serverMillisecond * 0.001;
    }

    /// <summary>
    /// Seconds since 1970 as a local date and time, using the zone's standard offset (no daylight saving).
    /// Timestamps beyond the calendar are clamped to its ends.
    /// </summary>
    public static DateTime TimeStamp2LocalDateTime(long timestamp, string field = "timestamp") =>
        TimeClamp.LocalDate(timestamp, Engine.Time.clock.localZone.BaseUtcOffset, field);

    private static void ResetStatics()
    {
        frameMultiple_2 = false;
        timeMultiple_0p033 = false;
        timeMultiple_0p1 = false;
        timeMultiple_0p3 = false;
        timeMultiple_0p6 = false;
        timeMultiple_1 = false;
        timeMultiple_30 = false;
        timeMultiple_60 = false;
        serverMillisecond = 0;
        serverSecond = 0;
    }
}
