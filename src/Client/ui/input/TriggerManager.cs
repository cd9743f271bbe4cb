/*
 * Turns touch and mouse input into calls on registered triggers. BindHook subscribes OnTouch to
 * the fingers; OnTouch and OnMouseAction both lead to OnTouchAction, which serves the global
 * triggers first and the rectangle triggers second. A press may store the trigger that took it in
 * the finger's slot, and the hold and release that follow look only at that slot, without a new
 * search. AddUITrigger and RemoveUITrigger maintain the ordered lists and a pool of reusable
 * triggers. Teardown sets lists, pool and slots to null, which is why the methods test them before
 * use.
 */
using Engine;

namespace Corvane.UI;

/// <summary>
/// The one touch dispatcher of the UI: hands each press, hold and release of fingers 0 to 2 to at
/// most one rectangle trigger (System list before UINormal, higher order first) and feeds the
/// global triggers with every touch.
/// </summary>
public sealed class TriggerManager : HookedSingleton<TriggerManager>
{
    public const string kName = "TriggerManager";
    /// <summary>
    /// Size of the slot arrays and number of fingers bound. Other finger ids reach no rectangle
    /// trigger, though OnTouchAction still passes their touches to the global ones.
    /// </summary>
    private const int kFingerCount = 3;

    /// <summary>
    /// One list per trigger type, created on the first registration and kept in descending order,
    /// which TryPress relies on.
    /// </summary>
    private List<UITrigger>?[]? m_UsingUITriggers = new List<UITrigger>?[(int)UITrigger.TriggerType.Length];
    private Stack<UITrigger>? m_RecycledUITriggers = new(128);
    /// <summary>
    /// Per finger, the two-stage trigger that took a press inside its area; null when there is
    /// none.
    /// </summary>
    private UITrigger?[]? m_PressingInsideUITriggers = new UITrigger?[kFingerCount];
    private UITrigger?[]? m_PressingOutsideUITriggers = new UITrigger?[kFingerCount];
    private List<ITrigger>? m_GlobalTriggers = new();
    /// <summary>
    /// Kept in a field so that Teardown unbinds the same delegate that BindHook bound.
    /// </summary>
    private Action<int, TouchPhase, float, float, float>? m_TouchListener;

    protected override IHookHost? hookHost => GameCoreCtrl.instance;

    protected override string hookName => kName;

    protected override void BindHook(BehaviourHook hook)
    {
        hook.onDestroy = Teardown;
        m_TouchListener = OnTouch;
        for (var f = 0; f < kFingerCount; f++) TouchInput.instance.BindKey(f, m_TouchListener);
    }

    /// <summary>Registered triggers of a list, highest order first (tests and tools read it).</summary>
    public IReadOnlyList<UITrigger> GetTriggers(UITrigger.TriggerType type) =>
        m_UsingUITriggers?[(int)type] ?? (IReadOnlyList<UITrigger>)Array.Empty<UITrigger>();

    public int recycledCount => m_RecycledUITriggers?.Count ?? 0;

    /// <summary>
    /// The cast turns a negative id into a huge number, -1 into 4294967295, so one comparison
    /// rejects both ends of the range.
    /// </summary>
    public UITrigger? GetPressingInside(int fingerId) => (uint)fingerId < kFingerCount ? m_PressingInsideUITriggers?[fingerId] : null;

    public UITrigger? GetPressingOutside(int fingerId) => (uint)fingerId < kFingerCount ? m_PressingOutsideUITriggers?[fingerId] : null;

    public UITrigger AddUITrigger(UITrigger.TriggerType triggerType, int order, byte monitoredType, UIRect? rect, UITrigger.TriggerResponse? callBack, int elemIdx)
    {
        var trigger = m_RecycledUITriggers is { Count: > 0 } pool
            ? pool.Pop().Reuse(triggerType, order, monitoredType, rect, callBack, elemIdx)
            : new UITrigger(triggerType, order, monitoredType, rect, callBack, elemIdx);
        var lists = m_UsingUITriggers;
        // After Teardown, or for a type outside the lists, the trigger comes back unregistered and
        // RemoveUITrigger will ignore it.
        if (lists == null || (uint)triggerType >= (uint)lists.Length) return trigger;
        var list = lists[(int)triggerType] ??= new List<UITrigger>();
        // Without a lower order in the list the trigger goes to the end. With orders 5, 3, 3 a new
        // 4 lands at index 1 and a new 3 at index 3, so among equals the earlier registration is
        // asked first.
        var at = list.Count;
        for (var i = 0; i < list.Count; i++)
        {
            if (list[i].order < order)
            {
                at = i;
                break;
            }
        }

        list.Insert(at, trigger);
        trigger.m_Registered = true;
        // Tells one registration of a pooled object from the next; CheckReleaseOnUITrigger
        // compares it.
        trigger.m_Registrations++;
        return trigger;
    }

    /// <summary>
    /// Unregisters a trigger and pools it. A trigger not registered (removed already) is left alone,
    /// and no finger keeps holding a removed trigger, so a later owner of the pooled object never
    /// gets the rest of an old touch.
    /// </summary>
    public void RemoveUITrigger(UITrigger? trigger)
    {
        if (trigger == null || !trigger.m_Registered) return;
        trigger.enable = false;
        // Cleared before the push below, so a second removal stops at the first check and the same
        // object cannot sit in the pool twice.
        trigger.m_Registered = false;
        var lists = m_UsingUITriggers;
        if (lists != null && (uint)trigger.triggerType < (uint)lists.Length) lists[(int)trigger.triggerType]?.Remove(trigger);
        ClearHeld(m_PressingInsideUITriggers, trigger);
        ClearHeld(m_PressingOutsideUITriggers, trigger);
        m_RecycledUITriggers?.Push(trigger);
    }

    public void AddGlobalTrigger(ITrigger trigger)
    {
        if (trigger != null) m_GlobalTriggers?.Add(trigger);
    }

    public void RemoveGlobalTrigger(ITrigger trigger) => m_GlobalTriggers?.Remove(trigger);

    /// <summary>A synthetic tap at <paramref name="pos"/> as finger 0.</summary>
    public void TryToClick(Vector2 pos)
    {
        // Press and release follow directly with no hold between. A two-stage trigger hit by the
        // tap is sent PressInside, ClickInside and then Release.
        GlobalPress(pos);
        CheckPressOnUITrigger(0, pos);
        GlobalRelease(pos);
        CheckReleaseOnUITrigger(0, pos);
    }

    public void OnTouchAction(int fingerID, int state, Vector2 pos, float pressedTime)
    {
        switch (state)
        {
            case (int)TouchPhase.Began:
                GlobalPress(pos);
                CheckPressOnUITrigger(fingerID, pos);
                break;
            case (int)TouchPhase.Moved:
            case (int)TouchPhase.Stationary:
                GlobalHold(pos);
                CheckHoldOnUITrigger(fingerID, pos);
                break;
            case (int)TouchPhase.Ended:
            // Takes the release path as well, so a cancelled touch does not leave its trigger in
            // the inside slot.
            case (int)TouchPhase.Canceled:
                GlobalRelease(pos);
                CheckReleaseOnUITrigger(fingerID, pos);
                break;
        }
    }

    /// <summary>The mouse form: left key only, Press 0, Hold 1, Release 2 as finger 0.</summary>
    public void OnMouseAction(int key, int state, Vector2 pos, float pressedTime)
    {
        if (key != 0) return;
        switch (state)
        {
            case 0:
                OnTouchAction(0, (int)TouchPhase.Began, pos, pressedTime);
                break;
            case 1:
                OnTouchAction(0, (int)TouchPhase.Moved, pos, pressedTime);
                break;
            case 2:
                OnTouchAction(0, (int)TouchPhase.Ended, pos, pressedTime);
                break;
        }
    }

    private void OnTouch(int fingerId, TouchPhase phase, float x, float y, float pressedTime) =>
        OnTouchAction(fingerId, (int)phase, new Vector2(x, y), pressedTime);

    private void GlobalPress(Vector2 pos)
    {
        var list = m_GlobalTriggers;
        if (list == null) return;
        // Walked by index with Count read anew on each pass, because a response may add or remove
        // a global trigger, which would make a foreach throw. The local variable keeps the list
        // reachable even if Teardown clears the field meanwhile.
        for (var i = 0; i < list.Count; i++)
        {
            if (list[i].enable) list[i].OnPress(pos);
        }
    }

    private void GlobalHold(Vector2 pos)
    {
        var list = m_GlobalTriggers;
        if (list == null) return;
        for (var i = 0; i < list.Count; i++)
        {
            if (list[i].enable) list[i].OnHold(pos);
        }
    }

    private void GlobalRelease(Vector2 pos)
    {
        var list = m_GlobalTriggers;
        if (list == null) return;
        for (var i = 0; i < list.Count; i++)
        {
            if (list[i].enable) list[i].OnRelease(pos);
        }
    }

    private void CheckPressOnUITrigger(int f, Vector2 pos)
    {
        var inside = m_PressingInsideUITriggers;
        var outside = m_PressingOutsideUITriggers;
        var lists = m_UsingUITriggers;
        if (inside == null || outside == null || lists == null || (uint)f >= kFingerCount) return;
        // Both slots are emptied before the search, so a press that no trigger takes leaves no
        // earlier one to receive this touch's hold and release.
        inside[f] = null;
        outside[f] = null;
        // A System trigger that takes the press ends the search, and the UINormal list is not
        // asked.
        if (TryPress(lists[(int)UITrigger.TriggerType.System], f, pos)) return;
        TryPress(lists[(int)UITrigger.TriggerType.UINormal], f, pos);
    }

    private bool TryPress(List<UITrigger>? list, int f, Vector2 pos)
    {
        if (list == null) return false;
        for (var i = 0; i < list.Count; i++)
        {
            var t = list[i];
            if (!t.enable) continue;
            var inArea = t.InArea(pos);
            if (t.monitoredPressInside && inArea)
            {
                // Stored before the response runs: if the response removes the trigger, ClearHeld
                // finds it here and empties the slot. Storing it afterwards would leave a removed
                // trigger held.
                if (t.monitoredTwoStage) m_PressingInsideUITriggers![f] = t;
                t.OnTouch((byte)UITrigger.MonitoredType.PressInside, pos);
                return true;
            }

            // Such a trigger takes a press anywhere beyond its rectangle, so the triggers after it
            // in the list do not see that press.
            if (t.monitoredPressOutside && !inArea)
            {
                if (t.monitoredTwoStage) m_PressingOutsideUITriggers![f] = t;
                t.OnTouch((byte)UITrigger.MonitoredType.PressOutside, pos);
                return true;
            }
        }

        return false;
    }

    private void CheckHoldOnUITrigger(int f, Vector2 pos)
    {
        var inside = m_PressingInsideUITriggers;
        if (inside == null || (uint)f >= kFingerCount) return;
        // Only an inside press is followed by Move; a trigger held in the outside slot hears
        // nothing until the release.
        inside[f]?.OnTouch((byte)UITrigger.MonitoredType.Move, pos);
    }

    private void CheckReleaseOnUITrigger(int f, Vector2 pos)
    {
        var inside = m_PressingInsideUITriggers;
        var outside = m_PressingOutsideUITriggers;
        if (inside == null || outside == null || (uint)f >= kFingerCount) return;
        var t = inside[f];
        if (t != null)
        {
            // Read before the response, which may remove the trigger and have the pool hand it out
            // again. m_Registered would then be true once more, and only the number, say 5 instead
            // of 4, shows that it has a new owner.
            var registration = t.m_Registrations;
            t.OnTouch(t.InArea(pos) ? (byte)UITrigger.MonitoredType.ClickInside : (byte)UITrigger.MonitoredType.Cancel, pos);

            // The Release goes to the trigger this touch captured, even when the response tapped again
            // (TryToClick takes the finger's slot); a response that removed it (its panel closed) ends the touch for it.
            if (t.m_Registered && t.m_Registrations == registration) t.OnTouch((byte)UITrigger.MonitoredType.Release, pos);
            // A tap made inside the response may have put another trigger into this slot, so only
            // this touch's own entry is cleared.
            if (inside[f] == t) inside[f] = null;
            return;
        }

        var o = outside[f];
        // An outside click needs both the press and the release beyond the rectangle; a release
        // inside it sends nothing.
        if (o != null && !o.InArea(pos))
        {
            // Emptied before the response, so a trigger that a nested tap stores here is not wiped
            // out afterwards.
            outside[f] = null;
            o.OnTouch((byte)UITrigger.MonitoredType.ClickOutside, pos);
        }
    }

    private static void ClearHeld(UITrigger?[]? slots, UITrigger trigger)
    {
        if (slots == null) return;
        for (var i = 0; i < slots.Length; i++)
        {
            if (slots[i] == trigger) slots[i] = null;
        }
    }

    /// <summary>
    /// Destroys registered, pooled and global triggers, then unbinds the fingers. Afterwards
    /// GetTriggers returns an empty list, recycledCount is 0 and touches find no trigger.
    /// </summary>
    private void Teardown()
    {
        if (m_UsingUITriggers != null)
        {
            foreach (var list in m_UsingUITriggers)
            {
                if (list == null) continue;
                foreach (var t in list) t.Destroy();
            }
        }

        if (m_RecycledUITriggers != null)
        {
            foreach (var t in m_RecycledUITriggers) t.Destroy();
        }

        m_UsingUITriggers = null;
        m_RecycledUITriggers = null;
        m_PressingInsideUITriggers = null;
        m_PressingOutsideUITriggers = null;
        if (m_GlobalTriggers != null)
        {
            foreach (var g in m_GlobalTriggers) g.Destroy();
        }

        m_GlobalTriggers = null;
        if (m_TouchListener != null && TouchInput.hasInstance && HIDCtrl.instance != null)
        {
            for (var f = 0; f < kFingerCount; f++) TouchInput.instance.UnbindKey(f, m_TouchListener);
        }

        ClearInstance();
    }
}
