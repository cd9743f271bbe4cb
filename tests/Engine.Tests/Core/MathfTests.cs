/*
 * Checks the damping and comparison helpers of Mathf numerically. One test runs SmoothDamp for 600
 * steps, another recomputes a single step from the formula, and the last compares pairs of nearly
 * equal and clearly different floats.
 */
namespace Engine.Tests.Core;

public class MathfTests
{
    [Theory]
    [InlineData(100f, 10f, 0.3f, 1f / 60f)]
    [InlineData(-50f, 20f, 0.3f, 1f / 30f)]
    [InlineData(5f, 5f, 0.1f, 0.02f)]
    public void Smooth_damp_approaches_without_overshoot_and_settles_on_the_target(float from, float to, float smooth, float dt)
    {
        float v = 0f, x = from;
        var before = MathF.Abs(from - to);
        for (var i = 0; i < 600; i++)
        {
            // The velocity in v carries over between steps, so it is declared outside the loop. x
            // moves on only after both checks, which need the old distance.
            var next = Mathf.SmoothDamp(x, to, ref v, smooth, Mathf.Infinity, dt);
            Assert.True(MathF.Abs(next - to) <= MathF.Abs(x - to) + 1e-4f);
            Assert.True(from <= to ? next <= to + 1e-4f : next >= to - 1e-4f);
            x = next;
        }
        // The tolerance is one percent of the starting distance but at least 0.01, so going from
        // 100 to 10 allows 0.9.
        Assert.True(MathF.Abs(x - to) < 0.01f * MathF.Max(1f, before));
    }

    [Fact]
    public void One_step_follows_the_gems_formula_and_the_speed_limit_caps_the_change()
    {
        float v = 0f;
        // omega = 2 / 0.3, x = omega * dt; exp = 1 / (1 + x + 0.48x^2 + 0.235x^3); temp = omega * change * dt.
        float omega = 2f / 0.3f, dt = 0.1f, x = omega * dt;
        // Here x is about 0.667, exp about 0.513 and temp 60, so the step lands near 10 + 150 *
        // 0.513 = 86.9.
        float exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        float change = 90f, temp = omega * change * dt;
        var expected = 10f + (change + temp) * exp;
        Assert.Equal(expected, Mathf.SmoothDamp(100f, 10f, ref v, 0.3f, Mathf.Infinity, dt), 3);
        Assert.Equal((0f - omega * temp) * exp, v, 3);

        // The first call wrote its velocity through the ref argument; the capped step must start
        // from rest again.
        v = 0f;
        var capped = Mathf.SmoothDamp(100f, 10f, ref v, 0.3f, 10f, dt);
        Assert.True(100f - capped < 5f, "a speed of 10 moves at most a few units in 0.1 s");
    }

    [Theory]
    [InlineData(1f, 1f + 1e-7f, true)]
    [InlineData(1000f, 1000.0001f, true)]
    [InlineData(1f, 1.001f, false)]
    [InlineData(0f, 0f, true)]
    public void Approximately_uses_a_relative_epsilon(float a, float b, bool equal) => Assert.Equal(equal, Mathf.Approximately(a, b));
}
