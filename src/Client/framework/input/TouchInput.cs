/*
 * Reports the touch phases of the first few finger ids to bound listeners. BindKey fills the
 * finger's slot with a TouchAction on first use; on each update the current touches are matched to
 * slots by finger id, and Step filters the phase before calling the listeners synchronously. An
 * unbound finger keeps its slot, disabled, until it is bound again. The slot array also marks the
 * lifetime: OnDestroy sets it to null, and lookups then give null while bind and unbind calls log
 * an error.
 */
using System.Globalization;
using Engine;

namespace Corvane.Framework;

/// <summary>The phase state of one finger, with its listeners.</summary>
public sealed class TouchAction
{
    internal TouchAction(int fingerId) => m_FingerID = fingerId;

    public readonly int m_FingerID;
    public TouchPhase m_State { get; private set; } = TouchPhase.Ended;
    public bool enable { get; internal set; }

    /// <summary>Listeners of (finger id, phase, screen x, screen y, pressed time); touches pass 0 as the time.</summary>
    public Action<int, TouchPhase, float, float, float>? onStateChange;

    internal void Step(TouchPhase phase, Vector2 position)
    {
        if (!enable) return;
        switch (m_State)
        {
            case TouchPhase.Began:
            case TouchPhase.Stationary:
                // A repeated Began is dropped, so a touch is announced once; any other phase is
                // taken over and reported, even when it equals the current state.
                if (phase == TouchPhase.Began) return;
                m_State = phase;
                break;
            case TouchPhase.Moved:
                // A finger that has moved keeps reporting Moved while it rests.
                m_State = phase == TouchPhase.Stationary ? TouchPhase.Moved : phase;
                break;
            default:
                // From Ended, the initial state, only Began starts a sequence. A finger already
                // down when it is first bound therefore stays silent until its next touch.
                if (phase != TouchPhase.Began) return;
                m_State = TouchPhase.Began;
                break;
        }

        // Reached on every step that did not return above, so a resting finger is reported on each
        // update as well.
        onStateChange?.Invoke(m_FingerID, m_State, position.x, position.y, 0f);
    }
}

/// <summary>Per-finger phase state machines for fingers 0, 1 and 2 over the platform's touches.</summary>
public sealed class TouchInput : HookedSingleton<TouchInput>
{
    public const int kMaxTouchCnt = 3;

    // The texts name the mouse service, as they always have.
    private const string kBindFail = "[Input] MouseInput BindKey fail: Illegal parameters";
    private const string kUnbindFail = "[Input] MouseInput UnbindKey fail: Illegal parameters";
    private const string kUnbindMissing = "[Input] MouseInput UnbindKey fail: can not find fingerId:{0}";

    private TouchAction?[]? m_BindTouches = new TouchAction?[kMaxTouchCnt];

    protected override IHookHost? hookHost => HIDCtrl.instance;

    protected override void BindHook(BehaviourHook hook)
    {
        hook.onUpdate = OnUpdate;
        hook.onDestroy = OnDestroy;
    }

    public TouchAction? GetTouchAction(int fingerId) =>
        m_BindTouches != null && (uint)fingerId < kMaxTouchCnt ? m_BindTouches[fingerId] : null;

    public void BindKey(int fingerId, Action<int, TouchPhase, float, float, float>? listener)
    {
        // The cast turns a negative id into a huge number (-1 becomes 4294967295), so one
        // comparison rejects ids below 0 and above 2.
        if ((uint)fingerId >= kMaxTouchCnt || listener == null || m_BindTouches == null)
        {
            CDebug.LogError(kBindFail);
            return;
        }

        var action = m_BindTouches[fingerId] ??= new TouchAction(fingerId);
        action.onStateChange += listener;
        action.enable = true;
    }

    public void UnbindKey(int fingerId, Action<int, TouchPhase, float, float, float>? listener)
    {
        if ((uint)fingerId >= kMaxTouchCnt || listener == null || m_BindTouches == null)
        {
            CDebug.LogError(kUnbindFail);
            return;
        }

        var action = m_BindTouches[fingerId];
        if (action == null)
        {
            CDebug.LogError(string.Format(CultureInfo.InvariantCulture, kUnbindMissing, fingerId));
            return;
        }

        action.onStateChange -= listener;
        if (action.onStateChange != null) return;
        action.onStateChange = null;
        action.enable = false;
    }

    private void OnUpdate()
    {
        // The local copy keeps the loop on a valid array even if a listener causes OnDestroy to
        // set the field to null midway.
        var slots = m_BindTouches;
        if (slots == null) return;
        var count = Input.touchCount;
        for (var i = 0; i < count; i++)
        {
            var touch = Input.GetTouch(i);
            // The touch index i and the finger id are separate numbers: the slot is chosen by id,
            // and a touch with id 3 or more is skipped.
            if ((uint)touch.fingerId >= kMaxTouchCnt) continue;
            slots[touch.fingerId]?.Step(touch.phase, touch.position);
        }
    }

    private void OnDestroy()
    {
        HIDCtrl.instance?.DelBehaviourHook(hookName);
        m_BindTouches = null;
        ClearInstance();
    }
}
