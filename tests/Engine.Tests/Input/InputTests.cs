/*
 * Checks the static Input state as it is set from outside and read across frames. InputTests
 * covers which values last one frame and which persist; PrimaryPointerTests covers the choice
 * between touches and the left mouse button. Both classes reset the engine around each test
 * because the state is shared, and both use World.Step to end a frame.
 */
namespace Engine.Tests.Input;

using Input = Engine.Input;

public sealed class InputTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test, so this constructor and Dispose enclose every
    /// one of them.
    /// </summary>
    public InputTests() => EngineRuntime.Reset();

    public void Dispose() => EngineRuntime.Reset();

    [Fact]
    public void ButtonEdgesHoldForTheNextFrameOnly()
    {
        Input.SetMouseButton(0, true);
        Assert.True(Input.GetMouseButtonDown(0));
        // The down edge is readable as soon as the button is set, and the end of this one frame
        // clears it while the held state stays.
        World.Step(0.1f);
        Assert.False(Input.GetMouseButtonDown(0));
        Assert.True(Input.GetMouseButton(0));

        Input.SetMouseButton(0, false);
        Assert.True(Input.GetMouseButtonUp(0));
        Assert.False(Input.GetMouseButton(0));
        World.Step(0.1f);
        Assert.False(Input.GetMouseButtonUp(0));
        // A button that was never set reads as up.
        Assert.False(Input.GetMouseButton(3));
    }

    [Fact]
    public void TheWheelDeltaLastsOneFrame()
    {
        Input.SetMouseScrollDelta(0f, 2f);
        Assert.Equal(new Vector2(0f, 2f), Input.mouseScrollDelta);
        World.Step(0.1f);
        Assert.Equal(Vector2.zero, Input.mouseScrollDelta);
    }

    [Fact]
    public void TouchesKeepThePlatformsOrderUntilReplaced()
    {
        Input.SetTouches(new[] { new Touch(2, TouchPhase.Began, 1, 2), new Touch(0, TouchPhase.Moved, 3, 4) });
        // Unlike button edges and the wheel, touches survive the frame; they stay until another
        // set replaces them.
        World.Step(0.1f);

        Assert.Equal(2, Input.touchCount);
        // The argument is a position in the array and not a finger id, so index 0 returns finger
        // 2.
        Assert.Equal(2, Input.GetTouch(0).fingerId);
        Assert.Equal(new Vector2(3, 4), Input.GetTouch(1).position);
        // With two touches, index 2 is the first one out of range.
        Assert.Throws<ArgumentOutOfRangeException>(() => Input.GetTouch(2));
    }

    [Fact]
    public void KeysStayHeldUntilReleasedAndResetClearsEverything()
    {
        Input.SetKey(KeyCode.Q, true);
        Input.SetMouseButton(1, true);
        Input.SetMousePosition(5, 6);
        Input.SetTouches(new[] { new Touch(0, TouchPhase.Began, 0, 0) });
        // The frame shows that held state outlasts a step, so the cleared values further down are
        // due to the reset.
        World.Step(0.1f);
        Assert.True(Input.GetKey(KeyCode.Q));
        Assert.False(Input.GetKey(KeyCode.E));
        Assert.Equal("Q", KeyCode.Q.ToString());

        EngineRuntime.Reset();
        Assert.False(Input.GetKey(KeyCode.Q));
        Assert.False(Input.GetMouseButton(1));
        Assert.Equal(0, Input.touchCount);
        Assert.Equal(Vector3.zero, Input.mousePosition);
    }
}

public sealed class PrimaryPointerTests : IDisposable
{
    public PrimaryPointerTests() => EngineRuntime.Reset();

    public void Dispose() => EngineRuntime.Reset();

    /// <summary>
    /// Ended and cancelled touches do not count. With Ended then Moved, the second finger leads at
    /// x = 20; with only an ended touch and the button held, the mouse position at x = 5 is used.
    /// </summary>
    public static TheoryData<TouchPhase[], bool, bool, float> Cases => new()
    {
        // touches' phases (at x = 10, 20, ...), left button held, held?, x of the pointer
        { new TouchPhase[0], false, false, 5f },
        { new TouchPhase[0], true, true, 5f },
        { new[] { TouchPhase.Began }, false, true, 10f },
        { new[] { TouchPhase.Stationary }, true, true, 10f },
        { new[] { TouchPhase.Ended, TouchPhase.Moved }, false, true, 20f },
        { new[] { TouchPhase.Canceled, TouchPhase.Ended }, false, false, 5f },
        { new[] { TouchPhase.Ended }, true, true, 5f },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_first_finger_on_the_screen_leads_else_the_left_button(TouchPhase[] phases, bool button, bool held, float x)
    {
        Input.SetMousePosition(5, 6);
        Input.SetMouseButton(0, button);
        // Touches sit at x = 10, 20 and so on, away from the mouse at 5, so x alone tells which
        // source was chosen.
        Input.SetTouches(phases.Select((p, i) => new Touch(i, p, 10f * (i + 1), 7)).ToArray());
        World.Step(0.1f);

        Assert.Equal(held, Input.GetPrimaryPointer(out var pos));
        Assert.Equal(held, Input.primaryPointerHeld);
        // The position is filled in even when nothing is held: it is then the mouse position.
        Assert.Equal(x, pos.x);
    }

    [Fact]
    public void The_right_button_is_not_the_primary_pointer()
    {
        Input.SetMouseButton(1, true);
        World.Step(0.1f);
        Assert.False(Input.primaryPointerHeld);
    }
}
