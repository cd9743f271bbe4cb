/*
 * Turns the polled mouse buttons into press, hold, move and release notifications for bound
 * listeners. BindKey creates a button's MouseAction on first use, adds the listener and enables
 * the action; the hook's update then steps the actions in binding order, and each one reads Input
 * and calls its listeners within that step. Unbinding the last listener disables an action but
 * keeps it for reuse. OnDestroy empties both collections, after which bind and unbind calls return
 * silently.
 */
using System.Globalization;
using Engine;

namespace Corvane.Framework;

/// <summary>
/// The values go straight to Input as button indices, so renumbering them changes which button is
/// polled.
/// </summary>
public enum MouseKey
{
    LeftKey = 0,
    RightKey = 1,
    MiddleKey = 2,
}

/// <summary>The press, hold, move and release state of one mouse button, with its listeners.</summary>
public sealed class MouseAction
{
    public enum State
    {
        Press = 0,
        Hold = 1,
        Release = 2,
        /// <summary>
        /// Entered when the wheel scrolls while the button is down; pointer movement plays no part.
        /// </summary>
        Move = 3,
    }

    internal MouseAction(MouseKey key) => m_Key = key;

    public readonly MouseKey m_Key;
    public State m_State { get; private set; } = State.Release;

    /// <summary>Game time of the last press.</summary>
    public float m_PressedTime { get; private set; }

    /// <summary>
    /// Set by BindKey and cleared by UnbindKey; while false, Step polls nothing and leaves the
    /// state and press time as they were.
    /// </summary>
    public bool enable { get; internal set; }

    /// <summary>Listeners of (button, state, pointer x, pointer y, time of the last press).</summary>
    public Action<MouseKey, State, float, float, float>? onStateChange;

    internal void Step()
    {
        if (!enable) return;
        var button = (int)m_Key;
        if (m_State == State.Release)
        {
            if (!Input.GetMouseButtonDown(button)) return;
            m_State = State.Press;
            m_PressedTime = Time.time;
            Notify();
            return;
        }

        // Tested before the held check below, which would return first for a button that is no
        // longer down and leave the release unreported.
        if (Input.GetMouseButtonUp(button))
        {
            m_State = State.Release;
            Notify();
            return;
        }

        if (!Input.GetMouseButton(button)) return;
        var wheel = Input.mouseScrollDelta;
        var still = wheel.x == 0f && wheel.y == 0f;
        // With the button kept down after Press, wheel readings of 0, 1, 1, 0 give Hold, Move, no
        // call, Hold: Hold is reported on every step, Move only on entry.
        switch (m_State)
        {
            case State.Press:
                m_State = still ? State.Hold : State.Move;
                Notify();
                break;
            case State.Hold:
                if (!still) m_State = State.Move;
                Notify();
                break;
            case State.Move:
                if (!still) return;
                m_State = State.Hold;
                Notify();
                break;
        }
    }

    private void Notify()
    {
        var pointer = Input.mousePosition;
        onStateChange?.Invoke(m_Key, m_State, pointer.x, pointer.y, m_PressedTime);
    }
}

/// <summary>Per-button state machines over the polled mouse.</summary>
public sealed class MouseInput : HookedSingleton<MouseInput>
{
    private const string kBindFail = "[Input] MouseInput BindKey fail: Illegal parameters";
    private const string kUnbindFail = "[Input] MouseInput UnbindKey fail: Illegal parameters";
    private const string kUnbindMissing = "[Input] MouseInput UnbindKey fail: can not find keyName:{0}";

    private readonly Dictionary<MouseKey, MouseAction> m_BindKeys = new(4);
    /// <summary>
    /// The same actions as m_BindKeys, walked by index because a listener may bind another button
    /// during the pass; adding to a dictionary while enumerating it would throw.
    /// </summary>
    private readonly List<MouseAction> m_BindOrder = new(4);
    private bool m_Destroyed;

    protected override IHookHost? hookHost => HIDCtrl.instance;

    protected override void BindHook(BehaviourHook hook)
    {
        hook.onUpdate = OnUpdate;
        hook.onDestroy = OnDestroy;
    }

    public MouseAction? GetKeyAction(MouseKey key) => m_BindKeys.GetValueOrDefault(key);

    public void BindKey(MouseKey key, Action<MouseKey, MouseAction.State, float, float, float>? listener)
    {
        if (m_Destroyed) return;
        if (listener == null)
        {
            CDebug.LogError(kBindFail);
            return;
        }

        if (!m_BindKeys.TryGetValue(key, out var action))
        {
            action = new MouseAction(key);
            m_BindKeys.Add(key, action);
            m_BindOrder.Add(action);
        }

        action.onStateChange += listener;
        action.enable = true;
    }

    public void UnbindKey(MouseKey key, Action<MouseKey, MouseAction.State, float, float, float>? listener)
    {
        if (m_Destroyed) return;
        if (listener == null)
        {
            CDebug.LogError(kUnbindFail);
            return;
        }

        if (!m_BindKeys.TryGetValue(key, out var action))
        {
            CDebug.LogError(string.Format(CultureInfo.InvariantCulture, kUnbindMissing, key));
            return;
        }

        action.onStateChange -= listener;
        // A delegate field becomes null once its last handler is removed.
        if (action.onStateChange == null) action.enable = false;
    }

    private void OnUpdate()
    {
        if (m_Destroyed) return;
        var count = m_BindOrder.Count;
        // The saved count leaves a button bound during this pass for the next one; the live count
        // ends the loop if a listener causes the list to be cleared.
        for (var i = 0; i < count && i < m_BindOrder.Count; i++) m_BindOrder[i].Step();
    }

    private void OnDestroy()
    {
        m_BindKeys.Clear();
        m_BindOrder.Clear();
        HIDCtrl.instance?.DelBehaviourHook(hookName);
        m_Destroyed = true;
    }
}
