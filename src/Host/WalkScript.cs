using System.Globalization;
using System.Reflection;
using System.Text.Json;
using Engine;

namespace Corvane.Host;

/// <summary>
/// A hands-free walk through the screens: steps that wait for a panel (or one of its elements) to
/// show, wait for a panel to go, tap an element (or an element of a list's cell) at its centre, or
/// drag from an element's centre sideways, through scripted touches. It is ticked once before
/// every frame and logs each step and each screen that shows or goes.
/// </summary>
public sealed class WalkScript
{
    public sealed record Step(string kind, string panel, int elem, int cell = 0, int cellElem = -1, float dx = 0f, int hold = 0, string? through = null);

    private const int kSettleFrames = 3;

    private readonly List<Step> m_Steps;
    private readonly HashSet<string> m_Shown = new(StringComparer.Ordinal);
    private readonly List<string> m_Gone = new();
    private int m_Index;
    private int m_Phase;
    private int m_Settle;
    private bool m_ClearNext;
    private Vector2 m_DragTo;
    private int m_Held;
    private Vector2 m_TapAt;
    private readonly ScreenCheck m_Check = new();
    private bool m_Checked;

    public WalkScript(List<Step> steps) => m_Steps = steps;

    public bool finished => m_Index >= m_Steps.Count;

    /// <summary>The screen check's line when it stopped the walk; the walk goes no further.</summary>
    public string? failure { get; private set; }

    public Step? current => finished ? null : m_Steps[m_Index];

    /// <summary>A walk shipped inside this program: "walk", or "walk_newplayer" for a new player.</summary>
    public static WalkScript LoadDefault(string name = "walk")
    {
        using var stream = Assembly.GetExecutingAssembly().GetManifestResourceStream("dev." + name + ".json")
                           ?? throw new InvalidOperationException("the walk script is missing from the program");
        using var reader = new StreamReader(stream);
        return Parse(reader.ReadToEnd());
    }

    /// <summary>
    /// Reads {"steps": [{"wait": id, "elem"?: n} | {"gone": id} | {"tap": id, "elem": n, "cell"?: position,
    /// "cellElem"?: m, "through"?: id} | {"drag": id, "elem": n, "dx": x}]}; a cell is addressed by its 1-based list
    /// position, and "through" names a panel that closes on the touch and passes it on to what lies below.
    /// </summary>
    public static WalkScript Parse(string json)
    {
        using var doc = JsonDocument.Parse(json);
        var steps = new List<Step>();
        foreach (var s in doc.RootElement.GetProperty("steps").EnumerateArray())
        {
            var elem = s.TryGetProperty("elem", out var e) ? e.GetInt32() : -1;
            if (s.TryGetProperty("wait", out var w)) steps.Add(new Step("wait", w.GetString()!, elem));
            else if (s.TryGetProperty("gone", out var g)) steps.Add(new Step("gone", g.GetString()!, -1));
            else if (s.TryGetProperty("tap", out var t) && elem >= 0)
                steps.Add(new Step("tap", t.GetString()!, elem,
                    s.TryGetProperty("cell", out var c) ? c.GetInt32() : 0, s.TryGetProperty("cellElem", out var ce) ? ce.GetInt32() : -1,
                    through: s.TryGetProperty("through", out var th) ? th.GetString() : null));
            else if (s.TryGetProperty("drag", out var d) && elem >= 0 && s.TryGetProperty("dx", out var dx))
                steps.Add(new Step("drag", d.GetString()!, elem, dx: dx.GetSingle(), hold: s.TryGetProperty("hold", out var h) ? h.GetInt32() : 0));
            else throw new FormatException("walk step without wait, gone, tap with elem or drag with elem and dx: " + s.GetRawText());
        }

        return new WalkScript(steps);
    }

    private static UIPanel? Panel(string id) =>
        UIPanelManager.instance.GetPanelStatus(id) == EnumPanelStatus.ResLoaded ? UIPanelManager.instance.GetActivePanel(id)?.insPnl : null;

    private static UIElement? Elem(string id, int idx)
    {
        var e = Panel(id)?.GetUIElem(idx);
        return e != null && e.gameObject.activeInHierarchy ? e : null;
    }

    /// <summary>Sets the input of the next frame; call before each frame.</summary>
    public void Tick()
    {
        if (m_ClearNext)
        {
            m_ClearNext = false;
            Input.ClearTouches();
        }

        LogScreens();
        if (finished || failure != null) return;
        if (m_Settle > 0)
        {
            m_Settle--;
            return;
        }

        var step = m_Steps[m_Index];
        // The screens as the last step left them, once they have settled.
        if (!m_Checked)
        {
            m_Checked = true;
            if (m_Check.CheckScreens() is { } fault)
            {
                Fail(step, fault);
                return;
            }
        }

        switch (step.kind)
        {
            case "wait":
                if (step.elem >= 0 ? Elem(step.panel, step.elem) == null : Panel(step.panel) == null) return;
                Next(step);
                break;
            case "gone":
                if (Panel(step.panel) != null) return;
                Next(step);
                break;
            case "drag":
                Drag(step);
                break;
            default:
                Tap(step);
                break;
        }
    }

    // The element a step touches: the panel's own, or one of a list cell on screen.
    private static UIElement? Target(Step step)
    {
        var elem = Elem(step.panel, step.elem);
        if (step.cell < 1 || elem is not UIScroll list) return elem;
        foreach (var data in list.GetCellData())
        {
            if (data.uicell.index != step.cell - 1) continue;
            var e = data.uicell.GetUIElem(step.cellElem);
            if (e == null || !e.gameObject.activeInHierarchy) return null;
            e.RefreshUIRect();
            return e;
        }
        return null;
    }

    // The drag's end is fixed at its press: the dragged element may move under the finger.
    private void Drag(Step step)
    {
        switch (m_Phase)
        {
            case 0:
                var elem = Target(step);
                if (elem == null) return;
                var from = elem.uiRect.center;
                m_DragTo = new Vector2(from.x + step.dx, from.y);
                Input.SetTouches(new[] { new Touch(0, TouchPhase.Began, from) });
                m_Phase = 1;
                return;
            case 1:
                Input.SetTouches(new[] { new Touch(0, TouchPhase.Moved, m_DragTo) });
                if (++m_Held > step.hold) m_Phase = 2;
                return;
        }

        m_Held = 0;

        Input.SetTouches(new[] { new Touch(0, TouchPhase.Ended, m_DragTo) });
        m_Phase = 0;
        m_ClearNext = true;
        Next(step);
    }

    private void Tap(Step step)
    {
        // The release goes where the press went: a press may close the panel it touched.
        if (m_Phase == 0)
        {
            var elem = Target(step);
            if (elem == null) return;
            m_TapAt = elem.uiRect.center;
            if (ScreenCheck.CheckTap(step.panel, elem, m_TapAt, step.through) is { } covered)
            {
                Fail(step, covered);
                return;
            }

            Input.SetTouches(new[] { new Touch(0, TouchPhase.Began, m_TapAt) });
            m_Phase = 1;
            return;
        }

        Input.SetTouches(new[] { new Touch(0, TouchPhase.Ended, m_TapAt) });
        m_Phase = 0;
        m_ClearNext = true;
        Next(step);
    }

    private void Next(Step step)
    {
        CDebug.Log(string.Format(CultureInfo.InvariantCulture, "[Walk] {0} {1}{2}{3}", step.kind, step.panel,
            step.elem >= 0 ? " element " + step.elem.ToString(CultureInfo.InvariantCulture) : "",
            step.cell > 0 ? string.Format(CultureInfo.InvariantCulture, " cell {0} element {1}", step.cell, step.cellElem) : ""));
        m_Index++;
        m_Settle = kSettleFrames;
        m_Checked = false;
        if (finished && m_Check.CheckScreens() is { } fault) Fail(step, fault);
        else if (finished) CDebug.Log("[Walk] finished");
    }

    private void Fail(Step step, string line)
    {
        failure = line;
        CDebug.LogError(string.Format(CultureInfo.InvariantCulture, "[Walk] screen check failed at step {0} ({1} {2}): {3}",
            m_Index + 1, step.kind, step.panel, line));
    }

    private void LogScreens()
    {
        var active = UIPanelManager.instance.activePanels;
        foreach (var (id, res) in active)
        {
            if (res.panelStatus == EnumPanelStatus.ResLoaded && m_Shown.Add(id)) CDebug.Log("[Host] screen shown: " + id);
        }

        m_Gone.Clear();
        foreach (var id in m_Shown)
            if (!active.TryGetValue(id, out var res) || res.panelStatus != EnumPanelStatus.ResLoaded) m_Gone.Add(id);
        foreach (var id in m_Gone)
        {
            m_Shown.Remove(id);
            CDebug.Log("[Host] screen closed: " + id);
        }
    }
}
