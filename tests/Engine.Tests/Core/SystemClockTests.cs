using System.Diagnostics;
using System.Globalization;

namespace Engine.Tests.Core;

/// <summary>
/// The machine's clock as the game reads it (the local date and time, the zone's offset), in a
/// second process whose time zone the test sets: this one's is the machine's, and other tests run in it.
/// </summary>
public sealed class SystemClockTests
{
    public const string Command = "system-clock";

    [Theory]
    [InlineData("Asia/Shanghai", 8 * 60)]
    [InlineData("America/Bogota", -5 * 60)]
    public void The_clock_reads_the_local_time_and_zone_of_the_device(string zone, int offsetMinutes)
    {
        var info = SecondProcess.Info(Command);
        info.Environment["TZ"] = zone;
        using var clock = Process.Start(info)!;
        var output = clock.StandardOutput.ReadToEnd();
        var errors = clock.StandardError.ReadToEnd();
        Assert.True(clock.WaitForExit(60_000));
        Assert.True(clock.ExitCode == 0, errors);
        var read = output.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(p => p.Split('=')).ToDictionary(p => p[0], p => p[1]);

        var offset = TimeSpan.FromMinutes(offsetMinutes);
        Assert.Equal(offset, TimeSpan.FromMinutes(int.Parse(read["zone"], CultureInfo.InvariantCulture)));
        Assert.Equal(offset, TimeSpan.FromMinutes(int.Parse(read["now"], CultureInfo.InvariantCulture)));
        // The local time is the offset ahead of UTC read just before it, give or take the time between the two UTC readings around it.
        var before = long.Parse(read["before"], CultureInfo.InvariantCulture);
        var ahead = TimeSpan.FromTicks(long.Parse(read["local"], CultureInfo.InvariantCulture) - before);
        Assert.InRange(ahead, offset, offset + TimeSpan.FromTicks(long.Parse(read["after"], CultureInfo.InvariantCulture) - before));
        Assert.Equal(nameof(DateTimeKind.Local), read["kind"]);
    }

    // The second process: what the engine's clock reads, on one line.
    internal static int Report()
    {
        var clock = Time.clock;
        var before = DateTime.UtcNow.Ticks;
        var local = clock.localNow;
        var after = DateTime.UtcNow.Ticks;
        var zone = clock.localZone;
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "zone={0} now={1} local={2} kind={3} before={4} after={5}",
            (int)zone.BaseUtcOffset.TotalMinutes, (int)zone.GetUtcOffset(DateTime.UtcNow).TotalMinutes, local.Ticks, local.Kind, before, after));
        return 0;
    }
}
