using System.Globalization;
using Engine;

namespace Corvane.Host;

/// <summary>
/// What a player would see wrong on the open panels: a shown element placed off the screen or
/// dropped at its origin, a text or graphic written to an element that had no component for it,
/// and a tap whose point another trigger would take first. Each rule answers with a line naming
/// the panel, the element and the rule, or null when the screens look right.
/// </summary>
public sealed class ScreenCheck : IDisposable
{
    // Lines the widgets log when what a view wrote had nowhere to go.
    private static readonly string[] kLostWrites = { "m_TMPUIComp为空", "找不到组件" };

    private const float kEdge = 1f;

    // The view registry's line for a panel that did not load.
    private const string kLoadFailed = "[UI] view ";

    private string? m_LostWrite;
    private string? m_LoadFailure;

    public ScreenCheck() => Debug.logMessageReceived += OnLog;

    public void Dispose() => Debug.logMessageReceived -= OnLog;

    private void OnLog(string condition, string stackTrace, LogType type)
    {
        if (m_LoadFailure == null && condition.StartsWith(kLoadFailed, StringComparison.Ordinal) && condition.Contains(" failed to load", StringComparison.Ordinal))
            m_LoadFailure = condition;
        if (m_LostWrite != null) return;
        foreach (var line in kLostWrites)
        {
            if (condition.Contains(line, StringComparison.Ordinal))
            {
                m_LostWrite = condition;
                return;
            }
        }
    }

    /// <summary>A panel that failed to load since the last call: a step waiting for it would wait in vain.</summary>
    public string? TakeLoadFailure()
    {
        var line = m_LoadFailure;
        m_LoadFailure = null;
        return line;
    }

    /// <summary>Every open panel's shown elements, and any write lost since the last call.</summary>
    public string? CheckScreens()
    {
        if (m_LostWrite != null)
        {
            var line = "a write reached no component: " + m_LostWrite;
            m_LostWrite = null;
            return line;
        }

        foreach (var (id, res) in UIPanelManager.instance.activePanels)
        {
            if (res.panelStatus != EnumPanelStatus.ResLoaded || res.insPnl is not { } panel) continue;
            if (!panel.gameObject.activeInHierarchy) continue;
            for (var i = 0; i < panel.elemCount; i++)
            {
                var elem = panel.GetUIElem(i);
                var fault = elem == null ? null : PlaceFault(elem);
                if (fault != null) return Name(id, elem!) + ": " + fault;
            }
        }

        return null;
    }

    // A shown element with an area must have its centre on the screen, and sits at the screen's
    // origin only where its own anchors and offset put it.
    private static string? PlaceFault(UIElement elem)
    {
        if (elem.destroyed || !elem.gameObject.activeInHierarchy) return null;
        var rt = elem.rectTransform;
        if (rt == null) return null;
        var r = rt.worldRect;
        if (r.width <= 0f || r.height <= 0f) return null;
        var c = r.center;
        if (c.x < -kEdge || c.y < -kEdge || c.x > Screen.width + kEdge || c.y > Screen.height + kEdge)
            return string.Format(CultureInfo.InvariantCulture, "shown off the screen, centre at ({0:0.#}, {1:0.#}) on a {2}x{3} screen",
                c.x, c.y, Screen.width, Screen.height);
        var at = rt.position;
        // The pivot's anchor reference at the parent's lower-left corner with no offset: authored there.
        var reference = Vector2.Lerp(rt.anchorMin, rt.anchorMax, rt.pivot);
        var authored = reference == Vector2.zero && rt.anchoredPosition == Vector2.zero;
        if (!authored && Math.Abs(at.x) < kEdge && Math.Abs(at.y) < kEdge && Screen.width > 0)
            return "shown at the screen's origin, which its anchors and offset do not give";
        return null;
    }

    /// <summary>
    /// The trigger a press at <paramref name="at"/> reaches first must be the tapped element's own (or a parent's);
    /// the triggers of <paramref name="through"/>, a panel that closes on the touch and passes it on, are looked past.
    /// </summary>
    public static string? CheckTap(string panelId, UIElement target, Vector2 at, string? through = null)
    {
        var passing = through == null ? null : UIPanelManager.instance.GetActivePanel(through)?.insPnl;
        if (through != null && passing == null) return Name(panelId, target) + ": the panel it taps through, " + through + ", is not open";
        var top = TopTrigger(at, passing);
        if (top == null) return Name(panelId, target) + ": no trigger takes a press at its centre";
        for (var t = target.transform; t != null; t = t.parent)
        {
            var e = t.GetComponent<UIElement>();
            if (e != null && ReferenceEquals(e.trigger, top)) return null;
        }

        return Name(panelId, target) + ": covered, a press at its centre reaches " + Owner(top);
    }

    // The order the trigger manager tries: system triggers, then the normal ones, each by order.
    private static UITrigger? TopTrigger(Vector2 at, UIPanel? passing)
    {
        foreach (var type in new[] { UITrigger.TriggerType.System, UITrigger.TriggerType.UINormal })
        {
            foreach (var t in TriggerManager.instance.GetTriggers(type))
            {
                if (!t.enable || (passing != null && Owns(passing, t))) continue;
                var inArea = t.InArea(at);
                if ((t.monitoredPressInside && inArea) || (t.monitoredPressOutside && !inArea)) return t;
            }
        }

        return null;
    }

    private static bool Owns(UIPanel panel, UITrigger trigger)
    {
        foreach (var t in panel.panelTriggers)
            if (ReferenceEquals(t, trigger)) return true;
        for (var i = 0; i < panel.elemCount; i++)
            if (ReferenceEquals(panel.GetUIElem(i)?.trigger, trigger)) return true;
        return false;
    }

    private static string Owner(UITrigger trigger)
    {
        foreach (var (id, res) in UIPanelManager.instance.activePanels)
        {
            if (res.insPnl is not { } panel) continue;
            foreach (var t in panel.panelTriggers)
                if (ReferenceEquals(t, trigger)) return id + " (its full-panel trigger)";
            for (var i = 0; i < panel.elemCount; i++)
            {
                var e = panel.GetUIElem(i);
                if (e != null && ReferenceEquals(e.trigger, trigger)) return Name(id, e);
            }
        }

        return trigger.ToString();
    }

    public static string Name(string panelId, UIElement elem) =>
        string.Format(CultureInfo.InvariantCulture, "{0} element {1} ({2})", panelId, elem.elemIdx, elem.gameObject.name);
}
