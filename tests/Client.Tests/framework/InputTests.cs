/*
 * Tests keyboard, touch and mouse input driven by a HIDCtrl host: each class creates the host,
 * binds listeners, gives scripted device state to the frame driver and steps frames, then compares
 * what the listeners received. One frame is stepped right after the host is created, so that its
 * start pass is over before anything is bound. Device state set between steps is read by the next
 * step, so a press and its release need a step between them to be noticed. The last class checks
 * that idle frames neither call listeners nor allocate.
 */
using Corvane.Tests.Fixtures;
using Engine;

namespace Corvane.Tests.Framework;

public sealed class KeyboardInputTests : ClientTest
{
    /// <summary>
    /// Keeps the frame of each callback, because the tests check on which frame a status arrives as
    /// well as the order.
    /// </summary>
    private readonly List<(int frame, KeyCode key, KeyboardStatus status, float seconds)> m_Events = new();

    public KeyboardInputTests()
    {
        new GameObject("HIDCtrl").AddComponent<HIDCtrl>();
        frames.Step(); // the host's start pass
    }

    private void Record(KeyCode key, KeyboardStatus status, float seconds) => m_Events.Add((Time.frameCount, key, status, seconds));

    [Fact]
    public void HoldingQHalfASecondGivesOnePressThenHoldEveryFrameFromATenthOnThenOneRelease()
    {
        KeyboardInput.instance.BindKey(KeyCode.Q, Record);
        frames.HoldKey(KeyCode.Q);
        // Between steps frameCount is already the number of the frame that runs next, so the Press
        // must carry this value; releaseFrame below works the same way.
        var first = Time.frameCount;
        frames.Step(30); // 0.5 s at 60 frames per second
        frames.ReleaseKey(KeyCode.Q);
        var releaseFrame = Time.frameCount;
        frames.Step(5);

        Assert.Equal((first, KeyCode.Q, KeyboardStatus.Press, 0f), m_Events[0]);
        Assert.Equal(KeyboardStatus.Release, m_Events[^1].status);
        Assert.Equal(releaseFrame, m_Events[^1].frame);
        Assert.Single(m_Events, e => e.status == KeyboardStatus.Release);

        // Drops the Press at the front and the Release at the back; what is left must be Hold
        // alone.
        var holds = m_Events.Skip(1).SkipLast(1).ToList();
        Assert.All(holds, e => Assert.Equal(KeyboardStatus.Hold, e.status));
        // Silent while the key has been down for 0.1 s or less, then a Hold on every frame.
        Assert.True(holds[0].seconds > KeyboardAction.kHoldTIme);
        // With the line above this pins the first Hold to one frame: its time is past the limit,
        // but one frame (1/60 s) earlier it was not. The 1e-5 absorbs float rounding.
        Assert.True(holds[0].seconds - 1f / 60f <= KeyboardAction.kHoldTIme + 1e-5f);
        // The frame numbers must run without a gap from the first Hold up to, but not including,
        // the release frame.
        Assert.Equal(Enumerable.Range(holds[0].frame, releaseFrame - holds[0].frame), holds.Select(h => h.frame));
        // Thirty frames of holding still count as one press.
        Assert.Equal(1, KeyboardInput.instance.GetKeyAction(KeyCode.Q)!.pressCount);
    }

    [Fact]
    public void AKeyReleasedWithinATenthGivesPressAndReleaseOnly()
    {
        KeyboardInput.instance.BindKey(KeyCode.E, Record);
        frames.HoldKey(KeyCode.E);
        // Four frames at 60 per second are about 0.067 s, below the 0.1 s limit, so no Hold comes
        // between.
        frames.Step(4);
        frames.ReleaseKey(KeyCode.E);
        frames.Step(3);

        Assert.Equal(new[] { KeyboardStatus.Press, KeyboardStatus.Release }, m_Events.Select(e => e.status));
    }

    /// <summary>
    /// Shift counts once its own action has reached Hold: 10 frames are about 0.167 s, past the 0.1
    /// s limit, while 3 frames are 0.05 s. The None row leaves shift alone.
    /// </summary>
    [Theory]
    [InlineData(KeyCode.LeftShift, 10, KeyCode.Exclaim)]
    [InlineData(KeyCode.RightShift, 10, KeyCode.Exclaim)]
    [InlineData(KeyCode.LeftShift, 3, KeyCode.Alpha1)] // shift still in Press: not held yet
    [InlineData(KeyCode.None, 0, KeyCode.Alpha1)]
    public void TheDigitOneIsDeliveredAsExclaimOnlyWhileShiftIsHeld(KeyCode shift, int shiftFrames, KeyCode expected)
    {
        // Both keys are bound, so the single event shows which one was chosen and that the other
        // stayed silent.
        KeyboardInput.instance.BindKey(KeyCode.Alpha1, Record);
        KeyboardInput.instance.BindKey(KeyCode.Exclaim, Record);
        if (shift != KeyCode.None)
        {
            frames.HoldKey(shift);
            frames.Step(shiftFrames);
        }

        frames.HoldKey(KeyCode.Alpha1);
        frames.Step();

        var press = Assert.Single(m_Events);
        Assert.Equal((expected, KeyboardStatus.Press), (press.key, press.status));
    }

    [Fact]
    public void TheCommandKeysExistAfterStartAndCapsLockCountsPresses()
    {
        var keyboard = KeyboardInput.instance;
        // The test has bound neither shift key, so the keyboard made these actions itself; R has
        // none because nothing bound it.
        Assert.NotNull(keyboard.GetKeyAction(KeyCode.LeftShift));
        Assert.NotNull(keyboard.GetKeyAction(KeyCode.RightShift));
        Assert.Null(keyboard.GetKeyAction(KeyCode.R));

        // Press and release each get a step of their own; without the one after the release, the
        // next press would not be seen as new.
        for (var i = 0; i < 3; i++)
        {
            frames.HoldKey(KeyCode.CapsLock);
            frames.Step();
            frames.ReleaseKey(KeyCode.CapsLock);
            frames.Step();
        }

        Assert.Equal(3, keyboard.GetKeyAction(KeyCode.CapsLock)!.pressCount);
    }

    [Fact]
    public void UnbindingTheLastListenerDisablesTheKeyAndRebindingKeepsItsCount()
    {
        var keyboard = KeyboardInput.instance;
        Action<KeyCode, KeyboardStatus, float> listener = Record;
        keyboard.BindKey(KeyCode.R, listener);
        keyboard.BindKey(KeyCode.R, listener);
        frames.HoldKey(KeyCode.R);
        frames.Step();
        Assert.Equal(2, m_Events.Count); // bound twice, called twice

        keyboard.UnbindKey(KeyCode.R, Record); // a fresh delegate of the same method unbinds
        // One of the two bindings is left, so the key stays enabled until the second unbind
        // removes the last one.
        Assert.True(keyboard.GetKeyAction(KeyCode.R)!.enable);
        keyboard.UnbindKey(KeyCode.R, listener);
        Assert.False(keyboard.GetKeyAction(KeyCode.R)!.enable);
        // The key goes up while its action is disabled, so the release is not noticed and the
        // state stays at Press.
        frames.ReleaseKey(KeyCode.R);
        frames.Step(2);
        m_Events.Clear();

        keyboard.BindKey(KeyCode.R, Record);
        frames.HoldKey(KeyCode.R);
        frames.Step();
        // The disabled action kept its state (Press) and its count; it goes on from there.
        Assert.Equal(1, keyboard.GetKeyAction(KeyCode.R)!.pressCount);
        Assert.DoesNotContain(m_Events, e => e.status == KeyboardStatus.Press);
    }

    [Fact]
    public void BadArgumentsLogTheFixedTexts()
    {
        var keyboard = KeyboardInput.instance;
        keyboard.BindKey(KeyCode.Q, null);
        keyboard.UnbindKey(KeyCode.Q, null);
        // The listener is valid here, but the refused BindKey made no action for Q, hence the
        // third text and the null below.
        keyboard.UnbindKey(KeyCode.Q, Record);

        Assert.Equal(new[]
        {
            "[Input] KeyboardInput BindKey fail: Illegal parameters",
            "[Input] KeyboardInput UnbindKey fail: Illegal parameters",
            "[Input] KeyboardInput UnbindKey fail: can not find keyName:Q",
        }, log.errors);
        Assert.Null(keyboard.GetKeyAction(KeyCode.Q));
    }

    [Fact]
    public void DestroyingTheHostEmptiesTheMapAndRemovesTheHook()
    {
        var keyboard = KeyboardInput.instance;
        keyboard.BindKey(KeyCode.Q, Record);
        World.DestroyImmediate(HIDCtrl.instance!.gameObject);

        // The map is emptied but the same KeyboardInput object remains reachable, unlike
        // TouchInput, whose instance goes with the host.
        Assert.Null(keyboard.GetKeyAction(KeyCode.Q));
        Assert.Same(keyboard, KeyboardInput.instance);
    }
}

public sealed class TouchInputTests : ClientTest
{
    private readonly List<string> m_Events = new();

    public TouchInputTests()
    {
        new GameObject("HIDCtrl").AddComponent<HIDCtrl>();
        frames.Step();
    }

    /// <summary>
    /// Packs a callback into one string to compare, such as "0:Began@10,20/0": finger, phase,
    /// position and, after the slash, the pressed value.
    /// </summary>
    private void Record(int finger, TouchPhase phase, float x, float y, float pressed) =>
        m_Events.Add($"{finger}:{phase}@{x},{y}/{pressed}");

    private static Touch T(int finger, TouchPhase phase, float x = 0, float y = 0) => new(finger, phase, x, y);

    [Fact]
    public void ThreeFingersThroughEveryPhaseGiveTheBoundCallbacksInPlatformOrder()
    {
        // Fingers 0 to 2 are bound; 3 is left out to show that its touches are ignored.
        for (var f = 0; f < 3; f++) TouchInput.instance.BindKey(f, Record);

        // Each row is one frame and builds on the state left by the rows above, so rows cannot be
        // reordered or dropped singly. Events follow the order of the touches, not the finger
        // number: in the second row finger 1 comes first. In the sixth row finger 1 is still down
        // from the fifth, so its Began is dropped and only the Ended is reported.
        var script = new (Touch[] touches, string[] expected)[]
        {
            (new[] { T(0, TouchPhase.Began, 10, 20), T(1, TouchPhase.Began, 30, 40), T(2, TouchPhase.Began), T(3, TouchPhase.Began) },
                new[] { "0:Began@10,20/0", "1:Began@30,40/0", "2:Began@0,0/0" }),
            (new[] { T(1, TouchPhase.Stationary, 30, 40), T(0, TouchPhase.Moved, 11, 21), T(2, TouchPhase.Began), T(3, TouchPhase.Moved) },
                new[] { "1:Stationary@30,40/0", "0:Moved@11,21/0" }), // a repeated Began is dropped; finger 3 is ignored
            (new[] { T(0, TouchPhase.Stationary, 11, 21), T(1, TouchPhase.Stationary, 30, 40), T(2, TouchPhase.Moved, 5, 5) },
                new[] { "0:Moved@11,21/0", "1:Stationary@30,40/0", "2:Moved@5,5/0" }), // a finger that moved keeps reporting Moved
            (new[] { T(2, TouchPhase.Stationary, 5, 5), T(0, TouchPhase.Ended, 11, 21), T(1, TouchPhase.Canceled, 30, 40) },
                new[] { "2:Moved@5,5/0", "0:Ended@11,21/0", "1:Canceled@30,40/0" }),
            (new[] { T(2, TouchPhase.Ended, 6, 6), T(0, TouchPhase.Moved), T(1, TouchPhase.Began, 1, 1) },
                new[] { "2:Ended@6,6/0", "1:Began@1,1/0" }), // after the lift only a Began counts
            (new[] { T(1, TouchPhase.Began, 1, 1), T(1, TouchPhase.Ended, 1, 1) },
                new[] { "1:Ended@1,1/0" }),
            (Array.Empty<Touch>(), Array.Empty<string>()),
        };

        var frame = 0;
        foreach (var (touches, expected) in script)
        {
            // Clears the events but not the input state, so a row is compared with its own frame
            // alone.
            m_Events.Clear();
            frames.SetTouches(touches);
            frames.Step();
            Assert.True(expected.SequenceEqual(m_Events), $"frame {frame}: expected [{string.Join(", ", expected)}], got [{string.Join(", ", m_Events)}]");
            frame++;
        }
    }

    [Fact]
    public void UnbindingTheLastListenerDisablesTheFinger()
    {
        TouchInput.instance.BindKey(0, Record);
        // Record becomes a new delegate here, yet it equals the bound one because target and
        // method are the same.
        TouchInput.instance.UnbindKey(0, Record);
        frames.SetTouches(T(0, TouchPhase.Began));
        frames.Step();

        Assert.Empty(m_Events);
        // The action outlives its last listener: it can still be looked up, but is disabled.
        Assert.False(TouchInput.instance.GetTouchAction(0)!.enable);
    }

    /// <summary>
    /// -1 and 3 lie just outside the accepted fingers 0 to 2; the third row has a good finger but
    /// no listener.
    /// </summary>
    [Theory]
    [InlineData(-1, true, "[Input] MouseInput BindKey fail: Illegal parameters")]
    [InlineData(3, true, "[Input] MouseInput BindKey fail: Illegal parameters")]
    [InlineData(0, false, "[Input] MouseInput BindKey fail: Illegal parameters")]
    public void BadBindArgumentsLogTheFixedTextAndBindNothing(int finger, bool withListener, string expected)
    {
        TouchInput.instance.BindKey(finger, withListener ? Record : null);

        Assert.Equal(new[] { expected }, log.errors);
        // This matters for the third row, where finger 0 is valid: a refused bind must not leave
        // an action behind.
        Assert.Null(TouchInput.instance.GetTouchAction(0));
    }

    /// <summary>
    /// The rows fail for different reasons: 7 is out of range, the second has no listener, and the
    /// third is well formed but finger 1 was never bound, which has a text of its own.
    /// </summary>
    [Theory]
    [InlineData(7, true, "[Input] MouseInput UnbindKey fail: Illegal parameters")]
    [InlineData(1, false, "[Input] MouseInput UnbindKey fail: Illegal parameters")]
    [InlineData(1, true, "[Input] MouseInput UnbindKey fail: can not find fingerId:1")]
    public void BadUnbindArgumentsLogTheFixedText(int finger, bool withListener, string expected)
    {
        TouchInput.instance.UnbindKey(finger, withListener ? Record : null);

        Assert.Equal(new[] { expected }, log.errors);
    }

    [Fact]
    public void DestroyingTheHostClearsTheInstance()
    {
        TouchInput.instance.BindKey(0, Record);
        World.DestroyImmediate(HIDCtrl.instance!.gameObject);

        // Asks hasInstance because reading instance could create a new object and hide the result.
        Assert.False(TouchInput.hasInstance);
    }
}

public sealed class MouseInputTests : ClientTest
{
    private readonly List<string> m_Events = new();

    public MouseInputTests()
    {
        new GameObject("HIDCtrl").AddComponent<HIDCtrl>();
        frames.Step();
    }

    /// <summary>
    /// Leaves pressed out of the string, so these tests say nothing about its value.
    /// </summary>
    private void Record(MouseKey key, MouseAction.State state, float x, float y, float pressed) =>
        m_Events.Add($"{key}:{state}@{x},{y}");

    [Fact]
    public void ButtonGoesThroughPressHoldMoveAndRelease()
    {
        MouseInput.instance.BindKey(MouseKey.LeftKey, Record);
        frames.SetMousePosition(100, 50);

        // Rows are consecutive frames that share the button state. A scroll lasts one frame: while
        // the button is down the first one turns Hold into Move, a second in a row reports
        // nothing, and a frame without scroll goes back to Hold.
        var script = new (Action input, string[] expected)[]
        {
            (() => frames.SetMouseButton(0, true), new[] { "LeftKey:Press@100,50" }),
            (() => { }, new[] { "LeftKey:Hold@100,50" }),
            (() => { }, new[] { "LeftKey:Hold@100,50" }), // a held button reports Hold every frame
            (() => frames.ScrollNextFrame(1f), new[] { "LeftKey:Move@100,50" }),
            (() => frames.ScrollNextFrame(1f), Array.Empty<string>()), // still moving: nothing
            (() => { }, new[] { "LeftKey:Hold@100,50" }),
            (() => frames.SetMouseButton(0, false), new[] { "LeftKey:Release@100,50" }),
            (() => { }, Array.Empty<string>()),
            (() => frames.SetMouseButton(1, true), Array.Empty<string>()), // another button
        };

        var frame = 0;
        foreach (var (input, expected) in script)
        {
            m_Events.Clear();
            // Input is set before the step, because its effect is expected on that same frame.
            input();
            frames.Step();
            Assert.True(expected.SequenceEqual(m_Events), $"frame {frame}: got [{string.Join(", ", m_Events)}]");
            frame++;
        }
    }

    [Fact]
    public void BadArgumentsLogTheFixedTexts()
    {
        MouseInput.instance.BindKey(MouseKey.LeftKey, null);
        MouseInput.instance.UnbindKey(MouseKey.LeftKey, null);
        // MiddleKey was never bound, so a valid listener gets the not-found text, which names the
        // key.
        MouseInput.instance.UnbindKey(MouseKey.MiddleKey, Record);

        Assert.Equal(new[]
        {
            "[Input] MouseInput BindKey fail: Illegal parameters",
            "[Input] MouseInput UnbindKey fail: Illegal parameters",
            "[Input] MouseInput UnbindKey fail: can not find keyName:MiddleKey",
        }, log.errors);
    }

    [Fact]
    public void NothingBindsAfterTheHostIsDestroyed()
    {
        // Taken while the host is alive, so that the bind below goes to an object that has lost
        // its host.
        var mouse = MouseInput.instance;
        World.DestroyImmediate(HIDCtrl.instance!.gameObject);
        mouse.BindKey(MouseKey.LeftKey, Record);

        Assert.Null(mouse.GetKeyAction(MouseKey.LeftKey));
        // The late bind is refused silently: no action is made and nothing is logged.
        Assert.Empty(log.errors);
    }
}

public sealed class InputAllocationTests : ClientTest
{
    /// <summary>
    /// One counter for all three devices; unlike the string lists above, counting adds no
    /// allocations of its own.
    /// </summary>
    private int m_Calls;

    private void OnKey(KeyCode key, KeyboardStatus status, float seconds) => m_Calls++;
    private void OnTouch(int finger, TouchPhase phase, float x, float y, float pressed) => m_Calls++;
    private void OnMouse(MouseKey key, MouseAction.State state, float x, float y, float pressed) => m_Calls++;

    [Fact]
    public void IdleFramesAllocateNothing()
    {
        new GameObject("HIDCtrl").AddComponent<HIDCtrl>();
        frames.Step();
        foreach (var key in new[] { KeyCode.Q, KeyCode.E, KeyCode.R }) KeyboardInput.instance.BindKey(key, OnKey);
        for (var f = 0; f < 3; f++) TouchInput.instance.BindKey(f, OnTouch);
        MouseInput.instance.BindKey(MouseKey.LeftKey, OnMouse);

        // A press and release first, so every path has run once.
        frames.HoldKey(KeyCode.Q);
        frames.SetTouches(new Touch(0, TouchPhase.Began, 1, 1));
        frames.Step(10);
        frames.ReleaseKey(KeyCode.Q);
        frames.SetTouches(new Touch(0, TouchPhase.Ended, 1, 1));
        frames.Step();
        frames.ClearTouches();
        // Ten frames without input bring the actions to rest before the count is reset.
        frames.Step(10);
        m_Calls = 0;

        // Counts bytes allocated by this thread; the difference over 200 frames must be exactly 0,
        // not merely small.
        var before = GC.GetAllocatedBytesForCurrentThread();
        frames.Step(200);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        // Shows that the frames really were idle, so the byte count covers the input passes
        // without listener calls.
        Assert.Equal(0, m_Calls);
        Assert.Equal(0, allocated);
    }
}
