using System.Globalization;

namespace Corvane.Framework;

/// <summary>
/// Server numbers turned into time spans, dates and countdowns. A value beyond what can be shown
/// is clamped to the nearest end, and each field logs its first such value once (until the next
/// process reset), so a peer's extreme number neither throws nor floods the log.
/// </summary>
public static class TimeClamp
{
    /// <summary>The longest span shown either way: 100 years in seconds.</summary>
    public const double kMaxSeconds = 100 * 365.25 * 86400;

    private static readonly DateTime kEpoch = new(1970, 1, 1, 0, 0, 0, DateTimeKind.Unspecified);
    private static readonly HashSet<string> s_Logged = new(StringComparer.Ordinal);

    static TimeClamp()
    {
        ClientStatics.Register(() =>
        {
            lock (s_Logged) s_Logged.Clear();
        });
    }

    /// <summary>Seconds within ±<see cref="kMaxSeconds"/>; not-a-number is 0.</summary>
    public static double Seconds(double seconds, string field)
    {
        if (seconds is >= -kMaxSeconds and <= kMaxSeconds) return seconds;
        var clamped = double.IsNaN(seconds) ? 0 : Math.Clamp(seconds, -kMaxSeconds, kMaxSeconds);
        Report(field, seconds.ToString("R", CultureInfo.InvariantCulture), clamped.ToString("R", CultureInfo.InvariantCulture));
        return clamped;
    }

    /// <summary>Whole seconds within ±<see cref="kMaxSeconds"/>, halves to even.</summary>
    public static long WholeSeconds(double seconds, string field) =>
        (long)Math.Round(Seconds(seconds, field), MidpointRounding.ToEven);

    public static TimeSpan Span(double seconds, string field) => TimeSpan.FromSeconds(Seconds(seconds, field));

    /// <summary>
    /// Seconds since 1970 as a local date and time at the zone's standard offset; a stamp beyond
    /// the calendar gives its first or last moment.
    /// </summary>
    public static DateTime LocalDate(long timestamp, TimeSpan offset, string field)
    {
        const long kTicksPerSecond = TimeSpan.TicksPerSecond;
        long baseTicks = kEpoch.Ticks + offset.Ticks;
        long max = (DateTime.MaxValue.Ticks - baseTicks) / kTicksPerSecond;
        long min = -((baseTicks - DateTime.MinValue.Ticks) / kTicksPerSecond);
        if (timestamp >= min && timestamp <= max) return new DateTime(baseTicks + timestamp * kTicksPerSecond);
        var clamped = timestamp > max ? DateTime.MaxValue : DateTime.MinValue;
        Report(field, timestamp.ToString(CultureInfo.InvariantCulture), clamped.ToString("s", CultureInfo.InvariantCulture));
        return clamped;
    }

    private static void Report(string field, string value, string shown)
    {
        lock (s_Logged)
        {
            if (!s_Logged.Add(field)) return;
        }

        CDebug.LogWarning("[Time] " + field + " out of range: " + value + ", shown as " + shown);
    }
}
