/*
 * Turns polled key states into press, hold and release calls for bound listeners. BindKey finds or
 * creates one KeyboardAction per key and enables it; each frame OnUpdate steps the actions in the
 * order they were first bound, and each one polls its key, moves its own state and calls its
 * listeners. Digits and their shifted symbols are separate actions that poll the same physical
 * key, and the state of the two shift actions decides which of the pair reports. OnStart must have
 * run before shift can be seen as held.
 */
using System.Globalization;
using Engine;

namespace Corvane.Framework;

public enum KeyboardStatus
{
    None = 0,
    Press = 1,
    Hold = 2,
    Release = 3,
}

/// <summary>The press, hold and release state of one bound key, with its listeners.</summary>
public sealed class KeyboardAction
{
    /// <summary>How long a key must be down before it counts as held.</summary>
    public const float kHoldTIme = 0.1f;

    internal readonly KeyCode m_InputKeyCode;
    internal readonly bool m_ShiftChange;
    internal float m_PressTStamp;

    internal KeyboardAction(KeyCode keyCode, KeyCode inputKeyCode, bool shiftChange)
    {
        this.keyCode = keyCode;
        m_InputKeyCode = inputKeyCode;
        m_ShiftChange = shiftChange;
    }

    public KeyCode keyCode { get; }
    public bool enable { get; internal set; }
    /// <summary>
    /// Release is also the resting state, so the first poll that finds the key down becomes a
    /// Press.
    /// </summary>
    public KeyboardStatus state { get; private set; } = KeyboardStatus.Release;
    /// <summary>
    /// Counts presses even when the shift rule keeps them from the listeners.
    /// </summary>
    public int pressCount { get; private set; }
    public float pressTime { get; private set; }

    /// <summary>Listeners of (key, status, seconds since the press), in the order they were bound.</summary>
    public Action<KeyCode, KeyboardStatus, float>? onStateChange;

    /// <summary>
    /// Runs once per frame. With a key down at 2.00 s, listeners get Press with 0; a frame at 2.05
    /// only stores pressTime 0.05; one at 2.12 passes kHoldTIme and reports Hold with 0.12. Later
    /// frames report Hold again until the key is up, which reports Release once.
    /// </summary>
    internal void Step(KeyboardInput owner)
    {
        if (!enable) return;
        var now = Time.time;
        if (Input.GetKey(m_InputKeyCode))
        {
            switch (state)
            {
                case KeyboardStatus.Release:
                    state = KeyboardStatus.Press;
                    m_PressTStamp = now;
                    pressCount++;
                    Notify(owner, now);
                    break;
                case KeyboardStatus.Press:
                    if (now - m_PressTStamp > kHoldTIme)
                    {
                        state = KeyboardStatus.Hold;
                        Notify(owner, now);
                    }
                    else
                    {
                        pressTime = now - m_PressTStamp;
                    }

                    break;
                default:
                    Notify(owner, now);
                    break;
            }
        }
        else if (state is KeyboardStatus.Press or KeyboardStatus.Hold)
        {
            state = KeyboardStatus.Release;
            Notify(owner, now);
        }
    }

    private void Notify(KeyboardInput owner, float now)
    {
        pressTime = now - m_PressTStamp;
        // Just one action of a digit and symbol pair passes. Without shift, Alpha1 is the base key
        // and reports while Exclaim returns; with shift held it is the reverse. The state has
        // already moved by then, so when shift changes during a press the other listener takes
        // over in the current state, without a Press of its own.
        if (m_ShiftChange)
        {
            var shift = owner.isShiftHeld;
            var isBaseKey = keyCode == m_InputKeyCode;
            if (isBaseKey == shift) return;
        }

        onStateChange?.Invoke(keyCode, state, pressTime);
    }
}

/// <summary>
/// Per-key state machines over the polled keyboard. The digits 1 to 5 and minus take part in the
/// shift map: with shift held they are reported as the symbols above them.
/// </summary>
public sealed class KeyboardInput : HookedSingleton<KeyboardInput>
{
    private const string kBindFail = "[Input] KeyboardInput BindKey fail: Illegal parameters";
    private const string kUnbindFail = "[Input] KeyboardInput UnbindKey fail: Illegal parameters";
    private const string kUnbindMissing = "[Input] KeyboardInput UnbindKey fail: can not find keyName:{0}";

    private readonly Dictionary<KeyCode, KeyboardAction> m_BindKeys = new(16);

    // The map's actions in the order their keys were first bound; the per-frame walk uses it.
    private readonly List<KeyboardAction> m_BindOrder = new(16);

    private readonly Dictionary<KeyCode, KeyCode> m_ShiftKeys = new()
    {
        [KeyCode.Alpha1] = KeyCode.Exclaim,
        [KeyCode.Alpha2] = KeyCode.At,
        [KeyCode.Alpha3] = KeyCode.Hash,
        [KeyCode.Alpha4] = KeyCode.Dollar,
        [KeyCode.Alpha5] = KeyCode.Percent,
        [KeyCode.Minus] = KeyCode.Underscore,
    };

    private readonly Dictionary<KeyCode, KeyCode> m_ReversedKeys = new();
    private KeyboardAction? m_LeftShift;
    private KeyboardAction? m_RightShift;

    protected override IHookHost? hookHost => HIDCtrl.instance;

    protected override void BindHook(BehaviourHook hook)
    {
        hook.onStart = OnStart;
        hook.onUpdate = OnUpdate;
        hook.onDestroy = OnDestroy;
    }

    /// <summary>
    /// Requires Hold, not Press, so shift counts only once it has been down longer than kHoldTIme.
    /// False while the fields are null, before OnStart and after OnDestroy.
    /// </summary>
    internal bool isShiftHeld =>
        m_LeftShift?.state == KeyboardStatus.Hold || m_RightShift?.state == KeyboardStatus.Hold;

    public void BindKey(KeyCode key, Action<KeyCode, KeyboardStatus, float>? listener)
    {
        if (listener == null)
        {
            CDebug.LogError(kBindFail);
            return;
        }

        var action = GetOrCreate(key);
        // Binding the same listener twice makes it run twice per report, and each UnbindKey takes
        // away one of them.
        action.onStateChange += listener;
        action.enable = true;
    }

    public void UnbindKey(KeyCode key, Action<KeyCode, KeyboardStatus, float>? listener)
    {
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
        // The action stays in the map and keeps its place in the walk, but Step skips it, so its
        // state stands still until BindKey enables it again.
        if (action.onStateChange == null) action.enable = false;
    }

    public void BindAnyKey(KeyCode first, KeyCode last, Action<KeyCode, KeyboardStatus, float>? listener)
    {
        // Both ends are included, and numbers in the range that name no KeyCode are skipped.
        for (var code = (int)first; code <= (int)last; code++)
        {
            if (Enum.IsDefined((KeyCode)code)) BindKey((KeyCode)code, listener);
        }
    }

    public void UnbindAnyKey(KeyCode first, KeyCode last, Action<KeyCode, KeyboardStatus, float>? listener)
    {
        for (var code = (int)first; code <= (int)last; code++)
        {
            // Logs an error for each defined key in the range that was never bound.
            if (Enum.IsDefined((KeyCode)code)) UnbindKey((KeyCode)code, listener);
        }
    }

    /// <summary>The key's action, or none when the key was never bound.</summary>
    public KeyboardAction? GetKeyAction(KeyCode key) => m_BindKeys.GetValueOrDefault(key);

    /// <summary>
    /// A new action starts disabled; the caller has to enable it.
    /// </summary>
    private KeyboardAction GetOrCreate(KeyCode key)
    {
        if (m_BindKeys.TryGetValue(key, out var action)) return action;
        if (m_ShiftKeys.ContainsKey(key))
        {
            action = new KeyboardAction(key, key, true);
        }
        else
        {
            // A shifted symbol polls its base key.
            var baseKey = KeyCode.None;
            foreach (var (k, symbol) in m_ShiftKeys)
            {
                if (symbol == key) baseKey = k;
            }

            // Exclaim finds Alpha1 and polls it under the shift rule; a key outside the map polls
            // itself and reports whatever shift does.
            action = baseKey != KeyCode.None ? new KeyboardAction(key, baseKey, true) : new KeyboardAction(key, key, false);
        }

        // The map and the list must gain the same action together: lookups use the map, but only
        // actions in the list are polled.
        m_BindKeys.Add(key, action);
        m_BindOrder.Add(action);
        return action;
    }

    private void OnStart()
    {
        // The command keys go first, so they are polled before any other key in every frame.
        foreach (var key in new[] { KeyCode.CapsLock, KeyCode.LeftShift, KeyCode.RightShift })
        {
            GetOrCreate(key).enable = true;
        }

        m_LeftShift = m_BindKeys[KeyCode.LeftShift];
        m_RightShift = m_BindKeys[KeyCode.RightShift];
        m_ReversedKeys.Clear();
        foreach (var (key, symbol) in m_ShiftKeys) m_ReversedKeys[symbol] = key;
    }

    private void OnUpdate()
    {
        if (m_BindOrder.Count == 0) return;

        // Keys first bound by a listener during this walk are polled from the next frame on.
        var count = m_BindOrder.Count;
        // The second bound ends the walk if a listener causes the list to be cleared.
        for (var i = 0; i < count && i < m_BindOrder.Count; i++) m_BindOrder[i].Step(this);
    }

    private void OnDestroy()
    {
        m_BindKeys.Clear();
        m_BindOrder.Clear();
        m_LeftShift = null;
        m_RightShift = null;
        HIDCtrl.instance?.DelBehaviourHook(hookName);
    }
}
