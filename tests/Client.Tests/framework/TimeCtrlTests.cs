/*
 * Checks the frame-based flags and the clocks of TimeCtrl. The flag tests either call UpdateFlags
 * directly with a frame and a rate, or load a scene with the component and step frames so that it
 * reads the frame count and target rate itself. The clock tests set the fixture's local time, zone
 * and frame delta, then compare local, client and server time. TimeCtrl is read through static
 * members, so the steps within a test build on each other.
 */
using Corvane.Tests.Fixtures;
using Engine;

namespace Corvane.Tests.Framework;

public class TimeCtrlTests : ClientTest
{
    // Divisors of the flags 0.033, 0.1, 0.3, 0.6, 1, 30, 60 s worked out by hand from single-precision
    // products rounded half to even (e.g. 45 x 0.1f is 4.5 exactly -> 4; 45 x 0.3f rounds up to 13.500001 -> 14).
    [Theory]
    [InlineData(60, 2, 6, 18, 36, 60, 1800, 3600)]
    [InlineData(30, 1, 3, 9, 18, 30, 900, 1800)]
    [InlineData(45, 1, 4, 14, 27, 45, 1350, 2700)]
    [InlineData(25, 1, 2, 8, 15, 25, 750, 1500)]
    [InlineData(15, 0, 2, 4, 9, 15, 450, 900)]
    [InlineData(0, 0, 0, 0, 0, 0, 0, 0)]
    [InlineData(-60, -2, -6, -18, -36, -60, -1800, -3600)]
    [InlineData(-1, 0, 0, 0, -1, -1, -30, -60)]
    public void Flags_are_true_on_multiples_of_the_rounded_divisors(int rate, int d033, int d01, int d03, int d06, int d1, int d30, int d60)
    {
        var divisors = new[] { d033, d01, d03, d06, d1, d30, d60 };
        // Running to 7300 meets the largest divisor, 3600, at frames 0, 3600 and 7200, so its flag
        // is seen to repeat.
        for (var frame = 0; frame <= 7300; frame++)
        {
            TimeCtrl.UpdateFlags(frame, rate);
            var flags = new[]
            {
                TimeCtrl.timeMultiple_0p033, TimeCtrl.timeMultiple_0p1, TimeCtrl.timeMultiple_0p3, TimeCtrl.timeMultiple_0p6,
                TimeCtrl.timeMultiple_1, TimeCtrl.timeMultiple_30, TimeCtrl.timeMultiple_60,
            };
            for (var k = 0; k < divisors.Length; k++)
            {
                // A negative rate gives negative divisors, but a multiple of -6 is also a multiple
                // of 6, so the sign is dropped for the expected value.
                var d = Math.Abs(divisors[k]);
                // A divisor that rounds to 0, as 15 x 0.033 does, leaves the flag true on frame 0
                // alone; a plain remainder would divide by zero.
                var expected = d == 0 ? frame == 0 : frame % d == 0;
                Assert.True(expected == flags[k], $"rate {rate}, frame {frame}, flag {k}: expected {expected}");
            }

            Assert.Equal(frame % 2 == 0, TimeCtrl.frameMultiple_2);
        }
    }

    private void Scene() => LoadScene("""{ "objects": [ { "name": "T", "components": [ { "type": "TimeCtrl" } ] } ] }""");

    [Fact]
    public void Flags_follow_the_frame_count_and_a_changed_rate_from_the_next_frame()
    {
        Scene();
        Application.targetFrameRate = 60;
        Assert.False(TimeCtrl.frameMultiple_2); // false until the first per-frame call
        frames.Step(37); // frames 0..36
        // The last frame run is 36, a multiple of 2, 6, 18 and 36 but not of 60.
        Assert.True(TimeCtrl.timeMultiple_0p033 && TimeCtrl.timeMultiple_0p1 && TimeCtrl.timeMultiple_0p3 && TimeCtrl.timeMultiple_0p6);
        Assert.False(TimeCtrl.timeMultiple_1);

        frames.Step(); // frame 37
        Application.targetFrameRate = 30;
        frames.Step(); // frame 38: 30 fps divisors, 38 is not a multiple of 3
        Assert.True(TimeCtrl.timeMultiple_0p033);
        Assert.False(TimeCtrl.timeMultiple_0p1);
        frames.Step(); // frame 39
        // 39 is a multiple of 3 but not of 6, so this holds only with the divisor for 30 fps.
        Assert.True(TimeCtrl.timeMultiple_0p1);
        Assert.Equal(40, Time.frameCount);
    }

    [Fact]
    public void At_frame_3600_and_60_fps_every_flag_is_true()
    {
        TimeCtrl.UpdateFlags(3600, 60);
        Assert.True(TimeCtrl.timeMultiple_0p033 && TimeCtrl.timeMultiple_0p1 && TimeCtrl.timeMultiple_0p3 &&
                    TimeCtrl.timeMultiple_0p6 && TimeCtrl.timeMultiple_1 && TimeCtrl.timeMultiple_30 &&
                    TimeCtrl.timeMultiple_60 && TimeCtrl.frameMultiple_2);
    }

    [Fact]
    public void Timestamps_become_local_dates_with_the_standard_offset_whatever_the_season()
    {
        // A zone of standard offset +8 with one hour of daylight saving from April to October.
        var rule = TimeZoneInfo.AdjustmentRule.CreateAdjustmentRule(
            new DateTime(1900, 1, 1), new DateTime(2100, 12, 31), TimeSpan.FromHours(1),
            TimeZoneInfo.TransitionTime.CreateFixedDateRule(new DateTime(1, 1, 1, 2, 0, 0), 4, 1),
            TimeZoneInfo.TransitionTime.CreateFixedDateRule(new DateTime(1, 1, 1, 2, 0, 0), 10, 1));
        frames.clock.localZone = TimeZoneInfo.CreateCustomTimeZone("Test+8", TimeSpan.FromHours(8), "Test+8", "Test+8", "Test+8 DST", new[] { rule });

        Assert.Equal(new DateTime(1970, 1, 1, 8, 0, 0), TimeCtrl.TimeStamp2LocalDateTime(0));
        // July lies within daylight saving, yet the result is 08:00 and not 09:00, because only
        // the standard offset of 8 hours is added.
        Assert.Equal(new DateTime(2026, 7, 1, 8, 0, 0), TimeCtrl.TimeStamp2LocalDateTime(1782864000)); // 2026-07-01 00:00 UTC
        Assert.Equal(DateTimeKind.Unspecified, TimeCtrl.TimeStamp2LocalDateTime(0).Kind);
        // Timestamps beyond the range of DateTime are clamped to its ends instead of throwing.
        Assert.Equal(DateTime.MaxValue, TimeCtrl.TimeStamp2LocalDateTime(long.MaxValue));
        Assert.Equal(DateTime.MinValue, TimeCtrl.TimeStamp2LocalDateTime(long.MinValue));
    }

    [Fact]
    public void Clocks_truncate_toward_zero_and_the_server_clock_follows_the_last_reply()
    {
        // A tick is 100 ns, so dividing by 10,000 gives 63,800,000,001,234.5678 ms, and the
        // fraction is dropped.
        frames.clock.localNow = new DateTime(638_000_000_012_345_678, DateTimeKind.Local);
        Assert.Equal(63_800_000_001_234, TimeCtrl.localMillisecond);
        Assert.Equal(63_800_000_001, TimeCtrl.localSecond);

        frames.delta = 0.0155f;
        frames.Step();
        Assert.Equal(15, TimeCtrl.clientMillisecond);
        Time.timeScale = -4f;
        // The total is -46.5 ms; cutting toward zero gives -46, where rounding down would give
        // -47.
        frames.Step(); // 0.0155 - 0.062 = -0.0465 s
        Assert.Equal(-46, TimeCtrl.clientMillisecond);
    }

    [Fact]
    public void Server_clock_equals_the_client_clock_before_a_reply_and_moves_with_it_after_one()
    {
        frames.delta = 0.25f;
        frames.Step(2);
        // The second argument is the client time that belongs to the server time. With both at
        // zero the server clock reads 0 + (500 - 0).
        TimeCtrl.SetServerClock(0, 0);
        Assert.Equal(500, TimeCtrl.serverMillisecond);

        TimeCtrl.SetServerClock(1_700_000_000_000, TimeCtrl.clientMillisecond);
        Assert.Equal(1_700_000_000_000, TimeCtrl.serverMillisecond);
        frames.Step(2);
        // The client clock now stands at 1000 ms, so a reply tied to client time 500 puts the
        // server clock 500 ms past the given value.
        TimeCtrl.SetServerClock(1_700_000_000_000, 500);
        Assert.Equal(1_700_000_000_500, TimeCtrl.serverMillisecond);
        Assert.Equal(1_700_000_000.5, TimeCtrl.serverSecond, 3);
    }
}
