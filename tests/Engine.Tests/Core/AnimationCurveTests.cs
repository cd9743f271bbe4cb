/*
 * Pins the behaviour of the keyframe curve and the integer values of two enums. The curve tests
 * build small curves from literal keys and check copying, length and evaluation, and the enum
 * tests cast each member to int.
 */
using Engine;

namespace Engine.Tests.Core;

public class AnimationCurveTests
{
    [Fact]
    public void Keys_are_copied_in_and_out()
    {
        var keys = new[] { new Keyframe(0f, 1f), new Keyframe(0.5f, 2f) };
        var curve = new AnimationCurve(keys);
        // The caller's array and the array handed out by the getter are both overwritten, so the
        // check below passes only if the constructor and the getter each copy.
        keys[0] = new Keyframe(9f, 9f);
        curve.keys[1] = new Keyframe(9f, 9f);
        Assert.Equal(new[] { new Keyframe(0f, 1f), new Keyframe(0.5f, 2f) }, curve.keys);
        Assert.Equal(2, curve.length);

        curve.keys = new[] { new Keyframe(1f, 0f) };
        Assert.Equal(1, curve.length);
        Assert.Equal(0, new AnimationCurve().length);
    }

    [Theory]
    [InlineData(-1f, 1f)]      // before the first key: its value
    [InlineData(0.25f, 1.5f)]  // straight between two keys
    [InlineData(0.5f, 2f)]
    [InlineData(0.75f, 1f)]
    [InlineData(3f, 0f)]       // after the last key: its value
    public void A_curve_evaluates_between_its_keys(float time, float value)
    {
        // At 0.25 the value is halfway from 1 to 2, so 1.5; at 0.75 it is halfway from 2 to 0, so
        // 1.
        var curve = new AnimationCurve(new Keyframe(0f, 1f), new Keyframe(0.5f, 2f), new Keyframe(1f, 0f));
        Assert.Equal(value, curve.Evaluate(time), 5);
        Assert.Equal(0f, new AnimationCurve().Evaluate(time));
    }

    // Serialized scene data stores these as numbers.
    [Theory]
    [InlineData(Space.World, 0)]
    [InlineData(Space.Self, 1)]
    public void Space_values(Space space, int value) => Assert.Equal(value, (int)space);

    [Theory]
    [InlineData(SendMessageOptions.RequireReceiver, 0)]
    [InlineData(SendMessageOptions.DontRequireReceiver, 1)]
    public void Send_message_option_values(SendMessageOptions option, int value) => Assert.Equal(value, (int)option);
}
