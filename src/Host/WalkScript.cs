using System.Globalization;
using System.Reflection;
using System.Text.Json;
using Engine;

namespace Corvane.Host;

/// <summary>
/// A hands-free walk through the screens: steps that wait for a panel (or one of its elements) to
/// show, wait for a panel to go, tap an element (or an element of a list's cell) at its centre, or
/// drag from an element's centre sideways, through scripted touches. It is ticked once before
/// every frame and logs each step (by the template's element names). A step not done within its
/// limit of real time ends the walk with a line naming the step, its panel, what it waited for and
/// the oldest request left without its reply; a walk that cannot go on at all (no connection ever
/// stood) ends at once with the cause. The steps stand in named sections, one per feature; every
/// line naming a step names its section too, and a section's start is logged.
/// </summary>
public sealed class WalkScript
{
    public sealed record Step(string kind, string panel, int elem, int cell = 0, int cellElem = -1, float dx = 0f, int hold = 0, string? through = null);

    /// <summary>Steps of one feature under a name; "" for the one section of a script without names.</summary>
    public sealed record Section(string name, List<Step> steps);

    private const int kSettleFrames = 3;

    /// <summary>How long one step may wait, in seconds of real time, unless the walk is given another limit.</summary>
    public const double kStepLimitSeconds = 30;

    private readonly List<Step> m_Steps;
    // The section of each step, by the step's index.
    private readonly List<string> m_SectionOf = new();
    private readonly int m_Sections;
    private int m_SectionLogged = -1;
    private readonly System.Diagnostics.Stopwatch m_StepClock = new();
    private string m_Target = "";
    private int m_Index;
    private int m_Phase;
    private int m_Settle;
    private bool m_ClearNext;
    private Vector2 m_DragTo;
    private int m_Held;
    private Vector2 m_TapAt;
    private readonly ScreenCheck m_Check = new();
    private bool m_Checked;

    private WalkRecord? m_Record;
    private QuietMoment? m_Quiet;

    public WalkScript(List<Step> steps) : this(new List<Section> { new("", steps) }) { }

    public WalkScript(List<Section> sections)
    {
        m_Steps = new List<Step>();
        foreach (var section in sections)
        {
            m_Steps.AddRange(section.steps);
            foreach (var _ in section.steps) m_SectionOf.Add(section.name);
        }

        m_Sections = sections.Count;
    }

    /// <summary>The section of the step the walk stands at; "" once it finished or in a script without names.</summary>
    public string section => finished ? "" : m_SectionOf[m_Index];

    public bool finished => m_Index >= m_Steps.Count;

    public Step? current => finished ? null : m_Steps[m_Index];

    /// <summary>
    /// The request whose reply a touch waits for, as a player waits for the screen to answer; none
    /// when nothing is on the way (set by the Host from what it sent and heard back).
    /// </summary>
    public Func<string?>? waitingForReply { get; set; }

    private string? replyWaited => waitingForReply?.Invoke();

    /// <summary>The request made less than the given seconds ago whose reply has not come; none when there is none (set by the Host).</summary>
    public Func<double, string?>? repliesWithin { get; set; }

    /// <summary>
    /// The oldest request whose reply has not come, however long ago ("Auth, sent 30.0 s ago"), which
    /// the line of a step that gives up names; none when every request is answered (set by the Host).
    /// </summary>
    public Func<string?>? unanswered { get; set; }

    /// <summary>Why the walk cannot go on at all (the connection to the server never stood); none while it may (set by the Host).</summary>
    public Func<string?>? cannotGoOn { get; set; }

    /// <summary>What each step shows once its wait is met, at a quiet moment (<see cref="QuietMoment"/>); none unless a test asks for it (set by the Host).</summary>
    public WalkRecord? record
    {
        get => m_Record;
        set
        {
            m_Record = value;
            m_Quiet = value == null ? null : new QuietMoment(value);
        }
    }

    /// <summary>The longest a step may wait, in seconds of real time.</summary>
    public double stepLimitSeconds { get; set; } = kStepLimitSeconds;

    /// <summary>The first step (counted from 1) held to <see cref="stepLimitSeconds"/>; the steps before it wait up to <see cref="kStepLimitSeconds"/>.</summary>
    public int stepLimitFrom { get; set; } = 1;

    /// <summary>Why the walk gave up (a step over its limit, or the screen check's line); none while it goes on or once it finished.</summary>
    public string? failure { get; private set; }

    /// <summary>The walk is over: finished, or given up.</summary>
    public bool ended => finished || failure != null;

    public int stepsDone => m_Index;

    public int stepCount => m_Steps.Count;

    /// <summary>Where the walk is: "step 12 of 40 (lobby: tasks): tap out_main_view (4.1 s)".</summary>
    public string Progress() =>
        finished
            ? string.Format(CultureInfo.InvariantCulture, "all {0} steps done", m_Steps.Count)
            : string.Format(CultureInfo.InvariantCulture, "{0}: {1} ({2:0.0} s)", StepOf(),
                Describe(m_Steps[m_Index], m_Steps[m_Index].elem >= 0 ? TargetName(m_Steps[m_Index], null, null) : ""), m_StepClock.Elapsed.TotalSeconds);

    /// <summary>How far the walk went, for its summary: "7 of 40 steps (login)", or "(all 12 sections)" once finished.</summary>
    public string StepsDone()
    {
        var text = string.Format(CultureInfo.InvariantCulture, "{0} of {1} steps", m_Index, m_Steps.Count);
        if (finished) return m_Sections > 1 ? text + string.Format(CultureInfo.InvariantCulture, " (all {0} sections)", m_Sections) : text;
        return InSection(text);
    }

    // "step 12 of 40 (lobby: tasks)" for the step the walk stands at.
    private string StepOf() =>
        InSection(string.Format(CultureInfo.InvariantCulture, "step {0} of {1}", m_Index + 1, m_Steps.Count));

    private string InSection(string text) => section.Length > 0 ? text + " (" + section + ")" : text;

    /// <summary>A walk shipped inside this program: "walk", or "walk_newplayer" for a new player.</summary>
    public static WalkScript LoadDefault(string name = "walk")
    {
        using var stream = Assembly.GetExecutingAssembly().GetManifestResourceStream("dev." + name + ".json")
                           ?? throw new InvalidOperationException("the walk script is missing from the program");
        using var reader = new StreamReader(stream);
        return Parse(reader.ReadToEnd());
    }

    /// <summary>
    /// Reads {"sections": [{"name": text, "steps": [...]}, ...]}, or {"steps": [...]} as one section without a name; a step is
    /// {"wait": id, "elem"?: n} | {"gone": id, "elem"?: n} | {"tap": id, "elem": n, "cell"?: position,
    /// "cellElem"?: m, "through"?: id} | {"drag": id, "elem": n, "dx": x}]}; a cell is addressed by its 1-based list
    /// position, and "through" names a panel that closes on the touch and passes it on to what lies below.
    /// </summary>
    public static WalkScript Parse(string json)
    {
        using var doc = JsonDocument.Parse(json);
        var sections = new List<Section>();
        if (doc.RootElement.TryGetProperty("sections", out var named))
            foreach (var section in named.EnumerateArray())
                sections.Add(new Section(section.GetProperty("name").GetString()!, Steps(section.GetProperty("steps"))));
        else sections.Add(new Section("", Steps(doc.RootElement.GetProperty("steps"))));
        return new WalkScript(sections);
    }

    private static List<Step> Steps(JsonElement list)
    {
        var steps = new List<Step>();
        foreach (var s in list.EnumerateArray())
        {
            var elem = s.TryGetProperty("elem", out var e) ? e.GetInt32() : -1;
            if (s.TryGetProperty("wait", out var w)) steps.Add(new Step("wait", w.GetString()!, elem));
            else if (s.TryGetProperty("gone", out var g)) steps.Add(new Step("gone", g.GetString()!, elem));
            else if (s.TryGetProperty("tap", out var t) && elem >= 0)
                steps.Add(new Step("tap", t.GetString()!, elem,
                    s.TryGetProperty("cell", out var c) ? c.GetInt32() : 0, s.TryGetProperty("cellElem", out var ce) ? ce.GetInt32() : -1,
                    through: s.TryGetProperty("through", out var th) ? th.GetString() : null));
            else if (s.TryGetProperty("drag", out var d) && elem >= 0 && s.TryGetProperty("dx", out var dx))
                steps.Add(new Step("drag", d.GetString()!, elem, dx: dx.GetSingle(), hold: s.TryGetProperty("hold", out var h) ? h.GetInt32() : 0));
            else throw new FormatException("walk step without wait, gone, tap with elem or drag with elem and dx: " + s.GetRawText());
        }

        return steps;
    }

    private static UIPanel? Panel(string id) =>
        UIPanelManager.instance.GetPanelStatus(id) == EnumPanelStatus.ResLoaded ? UIPanelManager.instance.GetActivePanel(id)?.insPnl : null;

    private static UIElement? Elem(string id, int idx)
    {
        var e = Panel(id)?.GetUIElem(idx);
        return e != null && e.gameObject.activeInHierarchy ? e : null;
    }

    // The template's name of an element, shown or not; "" when the panel is not there or has no such element.
    private static string ElemName(UIPanel? panel, int idx)
    {
        if (panel == null || idx < 0 || idx >= panel.elemCount) return "";
        var e = panel.GetUIElem(idx);
        return e != null && !e.destroyed ? e.gameObject.name : "";
    }

    private static string Named(string name, int idx) =>
        (name.Length > 0 ? name + " #" : "#") + idx.ToString(CultureInfo.InvariantCulture);

    // The element a step touches, by name: "box_icon #51", or "list #4 cell 2 btn #0".
    private static string TargetName(Step step, UIElement? elem, UIElement? cellElem)
    {
        var text = Named(elem != null ? elem.gameObject.name : ElemName(Panel(step.panel), step.elem), step.elem);
        if (step.cell < 1) return text;
        return text + " cell " + step.cell.ToString(CultureInfo.InvariantCulture) + " "
               + Named(cellElem != null ? cellElem.gameObject.name : "", step.cellElem);
    }

    private static string Describe(Step step, string target) =>
        step.kind + " " + step.panel + (target.Length > 0 ? " " + target : "");

    /// <summary>Sets the input of the next frame; call before each frame.</summary>
    public void Tick()
    {
        if (m_ClearNext)
        {
            m_ClearNext = false;
            Input.ClearTouches();
        }

        if (ended) return;
        // Every frame: a floating text shows for a moment only.
        m_Record?.Watch();
        if (m_SectionLogged < m_Index)
        {
            var at = m_SectionLogged;
            m_SectionLogged = m_Index;
            if (section.Length > 0 && (at < 0 || m_SectionOf[at] != section)) CDebug.Log("[Walk] section " + section);
        }
        if (cannotGoOn?.Invoke() is { } reason)
        {
            GiveUp(m_Steps[m_Index], reason);
            return;
        }

        if (m_Check.TakeLoadFailure() is { } failed)
        {
            Fail(m_Steps[m_Index], "a panel failed to load: " + failed);
            return;
        }

        if (m_Settle > 0)
        {
            // The screens a frame before the step's first look, for the record's quiet moment.
            if (--m_Settle == 0) m_Quiet?.Settled();
            return;
        }

        if (!m_StepClock.IsRunning) m_StepClock.Restart();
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

        var index = m_Index;
        switch (step.kind)
        {
            case "wait":
                if (step.elem >= 0)
                {
                    var elem = Elem(step.panel, step.elem);
                    if (elem == null) break;
                    m_Target = TargetName(step, elem, null);
                }
                else if (Panel(step.panel) == null) break;

                if (Recorded(step)) Next(step);
                break;
            case "gone":
                if (step.elem >= 0 ? Elem(step.panel, step.elem) != null : Panel(step.panel) != null) break;
                if (step.elem >= 0) m_Target = TargetName(step, null, null);
                if (Recorded(step)) Next(step);
                break;
            case "drag":
                if (m_Phase == 0 && replyWaited != null) break;
                Drag(step);
                break;
            default:
                if (m_Phase == 0 && replyWaited != null) break;
                Tap(step);
                break;
        }

        if (m_Index == index && m_StepClock.Elapsed.TotalSeconds > (index + 1 >= stepLimitFrom ? stepLimitSeconds : kStepLimitSeconds)) GiveUp(step);
    }

    // Over its limit the line says what the step waited for, and the oldest request left without its reply.
    private void GiveUp(Step step, string? reason = null)
    {
        if (reason == null)
        {
            reason = "it waited for " + WaitedFor(step);
            if (unanswered?.Invoke() is { } request) reason += "; no reply came to " + request;
        }

        failure = string.Format(CultureInfo.InvariantCulture, "[Walk] gave up at {0} ({1}) after {2:0.0} s: {3}",
            StepOf(), Describe(step, ""), m_StepClock.Elapsed.TotalSeconds, reason);
        m_StepClock.Reset();
        CDebug.LogError(failure);
    }

    // What a step that has not gone on is waiting for.
    private string WaitedFor(Step step)
    {
        if (step.kind == "gone")
            return step.elem < 0 ? "panel " + step.panel + " to close"
                : "element " + Named(ElemName(Panel(step.panel), step.elem), step.elem) + " of " + step.panel + " to hide";
        if (step.elem < 0) return "panel " + step.panel + " to show";
        if (m_Phase != 0) return "the release of its touch";
        if (step.kind is "tap" or "drag" && replyWaited is { } request) return "the reply to " + request;
        if (Panel(step.panel) == null) return "panel " + step.panel + " to show (with element " + Named("", step.elem) + ")";
        if (step.kind == "tap" && step.cell < 1 && Elem(step.panel, step.elem)?.trigger is { enable: false })
            return "element " + Named(ElemName(Panel(step.panel), step.elem), step.elem) + " of " + step.panel + " to take touches";
        var what = step.cell >= 1 ? "cell " + step.cell.ToString(CultureInfo.InvariantCulture) + " of " : "";
        return what + "element " + Named(ElemName(Panel(step.panel), step.elem), step.elem) + " of " + step.panel + " to show";
    }

    // The element a step touches: the panel's own, or one of a list cell on screen; names it for the step's line.
    private UIElement? Target(Step step)
    {
        var elem = Elem(step.panel, step.elem);
        if (step.cell < 1 || elem is not UIScroll list)
        {
            if (elem != null) m_Target = TargetName(step, elem, null);
            return elem;
        }

        foreach (var data in list.GetCellData())
        {
            if (data.uicell.index != step.cell - 1) continue;
            var e = data.uicell.GetUIElem(step.cellElem);
            if (e == null || !e.gameObject.activeInHierarchy) return null;
            e.RefreshUIRect();
            m_Target = TargetName(step, elem, e);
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
                if (elem == null || !Recorded(step)) return;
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
            // A button the screen has not turned on yet (its record is still on the way) waits.
            if (elem == null || elem.trigger is { enable: false } || !Recorded(step)) return;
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

    // With a record asked for: records the screens at the step's quiet moment; false while it waits.
    private bool Recorded(Step step) => m_Quiet == null || m_Quiet.Take(StepOf() + ": " + Describe(step, m_Target), repliesWithin);

    private void Next(Step step)
    {
        CDebug.Log("[Walk] " + Describe(step, m_Target));
        m_Target = "";
        // The last step's screens are checked at once: no later step waits for them to settle.
        if (m_Index + 1 == m_Steps.Count && m_Check.CheckScreens() is { } fault)
        {
            Fail(step, fault);
            return;
        }

        m_Index++;
        m_StepClock.Reset();
        m_Settle = kSettleFrames;
        m_Checked = false;
        if (finished) CDebug.Log("[Walk] finished");
    }

    private void Fail(Step step, string line)
    {
        failure = line;
        CDebug.LogError(string.Format(CultureInfo.InvariantCulture, "[Walk] screen check failed at step {0}{1} ({2} {3}): {4}",
            m_Index + 1, section.Length > 0 ? " (" + section + ")" : "", step.kind, step.panel, line));
    }
}
