using System.Runtime.InteropServices;

namespace Corvane.Tests.Fixtures;

/// <summary>
/// The processor time of the calling thread, which time spent waiting for a core does not advance: a
/// bound on it holds on a busy machine where one on wall time would not.
/// </summary>
public static class ThreadClock
{
    private const int kThreadCpuTime = 3; // CLOCK_THREAD_CPUTIME_ID

    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public long seconds;
        public long nanoseconds;
    }

    [DllImport("libc", EntryPoint = "clock_gettime")]
    private static extern int ClockGetTime(int clock, out TimeSpec time);

    public static double Seconds()
    {
        if (ClockGetTime(kThreadCpuTime, out var time) != 0) throw new InvalidOperationException("the thread's processor clock cannot be read");
        return time.seconds + time.nanoseconds / 1e9;
    }
}
