using System.Globalization;
using System.Reflection;
using System.Text.Json;
using Engine;

namespace Corvane.Host;

/// <summary>
/// A hands-free walk through the screens: steps that wait for a panel (or one of its elements) to
/// show, wait for a panel to go, or tap an element at its centre through scripted touches. It is
/// ticked once before every frame and logs each step and each screen that shows or goes.
/// </summary>
public sealed class WalkScript
{
    public sealed record Step(string kind, string panel, int elem);

    private const int kSettleFrames = 3;

    private readonly List<Step> m_Steps;
    private readonly HashSet<string> m_Shown = new(StringComparer.Ordinal);
    private readonly List<string> m_Gone = new();
    private int m_Index;
    private int m_Phase;
    private int m_Settle;
    private bool m_ClearNext;

    public WalkScript(List<Step> steps) => m_Steps = steps;

    public bool finished => m_Index >= m_Steps.Count;

    public Step? current => finished ? null : m_Steps[m_Index];

    /// <summary>The walk shipped inside this program.</summary>
    public static WalkScript LoadDefault()
    {
        using var stream = Assembly.GetExecutingAssembly().GetManifestResourceStream("dev.walk.json")
                           ?? throw new InvalidOperationException("the walk script is missing from the program");
        using var reader = new StreamReader(stream);
        return Parse(reader.ReadToEnd());
    }

    /// <summary>Reads {"steps": [{"wait": id, "elem"?: n} | {"gone": id} | {"tap": id, "elem": n}]}.</summary>
    public static WalkScript Parse(string json)
    {
        using var doc = JsonDocument.Parse(json);
        var steps = new List<Step>();
        foreach (var s in doc.RootElement.GetProperty("steps").EnumerateArray())
        {
            var elem = s.TryGetProperty("elem", out var e) ? e.GetInt32() : -1;
            if (s.TryGetProperty("wait", out var w)) steps.Add(new Step("wait", w.GetString()!, elem));
            else if (s.TryGetProperty("gone", out var g)) steps.Add(new Step("gone", g.GetString()!, -1));
            else if (s.TryGetProperty("tap", out var t) && elem >= 0) steps.Add(new Step("tap", t.GetString()!, elem));
            else throw new FormatException("walk step without wait, gone or tap with elem: " + s.GetRawText());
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
        if (finished) return;
        if (m_Settle > 0)
        {
            m_Settle--;
            return;
        }

        var step = m_Steps[m_Index];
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
            default:
                Tap(step);
                break;
        }
    }

    private void Tap(Step step)
    {
        var elem = Elem(step.panel, step.elem);
        if (elem == null) return;
        var pos = elem.uiRect.center;
        if (m_Phase == 0)
        {
            Input.SetTouches(new[] { new Touch(0, TouchPhase.Began, pos) });
            m_Phase = 1;
            return;
        }

        Input.SetTouches(new[] { new Touch(0, TouchPhase.Ended, pos) });
        m_Phase = 0;
        m_ClearNext = true;
        Next(step);
    }

    private void Next(Step step)
    {
        CDebug.Log(string.Format(CultureInfo.InvariantCulture, "[Walk] {0} {1}{2}", step.kind, step.panel,
            step.elem >= 0 ? " element " + step.elem.ToString(CultureInfo.InvariantCulture) : ""));
        m_Index++;
        m_Settle = kSettleFrames;
        if (finished) CDebug.Log("[Walk] finished");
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
