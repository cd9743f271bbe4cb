using System.Globalization;
using Corvane.GameWorld;
using Engine;
using Engine.UI;

namespace Corvane.Host;

/// <summary>
/// What a player would see wrong on the open panels: a shown element (of the panel, or of a shown
/// cell of one of its lists) placed off the screen (not the boss bar parked at its hide position while
/// no boss shows) or dropped at its origin, an overlay of the world
/// away from its actor in view (<see cref="OverlayCheck"/>), a text or graphic written to an element
/// that had no component for it, and a tap whose point another trigger would take first. Each rule
/// answers with a line naming the panel, the element (the list and cell) and the rule, or null when
/// the screens look right.
/// </summary>
public sealed class ScreenCheck : IDisposable
{
    // Lines the widgets log when what a view wrote had nowhere to go.
    private static readonly string[] kLostWrites = { "m_TMPUIComp为空", "找不到组件" };

    // How far past the screen's edges a point still counts as on it.
    internal const float kEdge = 1f;

    internal static bool OnScreen(float x, float y) => x >= -kEdge && y >= -kEdge && x <= Screen.width + kEdge && y <= Screen.height + kEdge;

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

        return EachElement(static e => PlaceFault(e.elem, e.cut) is { } fault ? KnownScreenFaults.Unexcused(e.owner + ": " + fault) : null)
               ?? OverlayCheck.Fault();
    }

    /// <summary>
    /// One element of an open panel, or of a shown cell of one of its lists, and for a cell's element the
    /// cell's and the list's rectangles. Its names are made only when asked for: as the check's lines
    /// name it ("a element 3 (list) cell 2 element 1 (icon)") and in short ("a #3 list cell 2 #1 icon";
    /// an element the view added, by its place among those: "a +1 label").
    /// </summary>
    internal readonly struct Met(string ownerOf, string keyOf, UIElement elem, (Rect cell, Rect view)? cut, int added = 0)
    {
        public UIElement elem { get; } = elem;
        public (Rect cell, Rect view)? cut { get; } = cut;
        public string owner => Name(ownerOf, elem);
        public string key => keyOf + " " + (added > 0 ? "+" + added.ToString(CultureInfo.InvariantCulture) + " " + elem.gameObject.name : Short(elem));
    }

    /// <summary>
    /// Walks every element of the open panels, by panel id, then by index, a list's shown cells after the
    /// list (by their position in it), and with <paramref name="added"/> the elements a view added at
    /// run time after the panel's own (in the order added); the first answer of <paramref name="visit"/>
    /// that is not null ends the walk.
    /// </summary>
    internal static string? EachElement(Func<Met, string?> visit, bool added = false)
    {
        var open = new List<(string id, UIPanel panel)>();
        foreach (var (id, res) in UIPanelManager.instance.activePanels)
        {
            if (res.panelStatus != EnumPanelStatus.ResLoaded || res.insPnl is not { } panel) continue;
            if (panel.gameObject.activeInHierarchy) open.Add((id, panel));
        }

        open.Sort(static (a, b) => string.CompareOrdinal(a.id, b.id));
        foreach (var (id, panel) in open)
            if (PanelElements(panel, id, id, visit, added) is { } answer) return answer;
        return null;
    }

    // The panel's own elements, and those of every shown cell of its lists (a cell's lists too). A
    // cell's element past the list's edge but inside its cell is cut off by the list, as a player sees
    // a list scrolled part way.
    private static string? PanelElements(UIPanel panel, string owner, string key, Func<Met, string?> visit, bool added, (Rect cell, Rect view)? cut = null)
    {
        for (var i = 0; i < panel.elemCount; i++)
        {
            var elem = panel.GetUIElem(i);
            if (elem == null) continue;
            var met = new Met(owner, key, elem, cut);
            if (visit(met) is { } answer) return answer;
            if (elem is not UIScroll list || elem.destroyed || !elem.gameObject.activeInHierarchy) continue;
            if (list.rectTransform?.worldRect is not { width: > 0f, height: > 0f } view) continue;
            var cells = new List<UICell>();
            foreach (var data in list.GetCellData())
            {
                var cell = data.uicell;
                if (cell == null || !cell.gameObject.activeInHierarchy || cell.GetComponent<RectTransform>() is not { } rect) continue;
                // The list keeps a cell ready beyond its edge; one that does not reach into the list is not seen.
                if (Overlap(view, rect.worldRect)) cells.Add(cell);
            }

            cells.Sort(static (a, b) => a.index.CompareTo(b.index));
            foreach (var cell in cells)
            {
                var at = " cell " + (cell.index + 1).ToString(CultureInfo.InvariantCulture);
                if (PanelElements(cell, met.owner + at, met.key + at, visit, added, (cell.GetComponent<RectTransform>()!.worldRect, view)) is { } inCell)
                    return inCell;
            }
        }

        var made = panel.addedElems;
        for (var i = 0; added && i < made.Count; i++)
            if (made[i] is { } elem && visit(new Met(owner, key, elem, cut, i + 1)) is { } answer) return answer;
        return null;
    }

    private static bool Overlap(Rect a, Rect b) => a.xMin < b.xMax && b.xMin < a.xMax && a.yMin < b.yMax && b.yMin < a.yMax;

    // A shown element with an area must have its centre on the screen (or, in a list's cell, cut off
    // by the list's edge), and sits at the screen's origin only where its own anchors and offset put it.
    private static string? PlaceFault(UIElement elem, (Rect cell, Rect view)? cut)
    {
        if (elem.destroyed || !elem.gameObject.activeInHierarchy) return null;
        var rt = elem.rectTransform;
        if (rt == null) return null;
        var r = rt.worldRect;
        if (r.width <= 0f || r.height <= 0f) return null;
        var c = r.center;
        var hidden = cut is { } part && part.cell.Contains(c) && !part.view.Contains(c);
        if (!hidden && !OnScreen(c.x, c.y) && !ParkedBossBar(elem))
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

    // While no boss shows, the boss bar waits off the screen with its moving part at the hide position.
    private static bool ParkedBossBar(UIElement elem)
    {
        if (!BloodMgr.hasInstance || BloodMgr.instance is not { isBossShow: false, bossTrans: { } moving }) return false;
        var at = moving.position;
        if (Math.Abs(at.x - BloodMgr.s_BossHpHidePos.x) >= kEdge || Math.Abs(at.y - BloodMgr.s_BossHpHidePos.y) >= kEdge) return false;
        for (var t = elem.transform; t != null; t = t.parent)
            if (t == moving) return true;
        return false;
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

    // "#3 list": an element by index and name, as the walk's lines name it the other way round.
    private static string Short(UIElement elem) => "#" + elem.elemIdx.ToString(CultureInfo.InvariantCulture) + " " + elem.gameObject.name;
}
