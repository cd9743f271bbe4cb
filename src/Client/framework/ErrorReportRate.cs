namespace Corvane.Framework;

/// <summary>
/// How many error lines reach the platform analytics: at most <see cref="kPerWindow"/> in each
/// <see cref="kWindowSeconds"/> of real time; the next one let through carries the count of those
/// left out. Main thread only.
/// </summary>
public static class ErrorReportRate
{
    public const int kPerWindow = 30;
    public const double kWindowSeconds = 60;

    private static double s_WindowStart = double.NegativeInfinity;
    private static int s_InWindow;
    private static int s_LeftOut;

    static ErrorReportRate()
    {
        ClientStatics.Register(() =>
        {
            s_WindowStart = double.NegativeInfinity;
            s_InWindow = 0;
            s_LeftOut = 0;
        });
    }

    /// <summary>Error lines left out since the last one let through.</summary>
    public static int leftOut => s_LeftOut;

    /// <summary>True when this error line may go out; <paramref name="leftOutBefore"/> counts those left out before it.</summary>
    public static bool Allow(out int leftOutBefore)
    {
        var now = Engine.Time.realtimeSinceStartupAsDouble;
        if (now - s_WindowStart >= kWindowSeconds)
        {
            s_WindowStart = now;
            s_InWindow = 0;
        }

        if (s_InWindow >= kPerWindow)
        {
            s_LeftOut++;
            leftOutBefore = 0;
            return false;
        }

        s_InWindow++;
        leftOutBefore = s_LeftOut;
        s_LeftOut = 0;
        return true;
    }
}
