using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;
using Corvane.GameWorld;
using Corvane.UI;
using Engine;
using Engine.UI;

namespace Corvane.Host;

/// <summary>
/// What each step of a walk shows: once the step's wait is met, every shown element of the open panels
/// (of the shown cells of their lists, and those a view added at run time), and every copy the world
/// puts on the screen for an actor (a monster's bar, a floating text), one line each, its key and what a
/// player sees of it:
/// <c>out_main_view #51 box_icon  rect(960,540 120x90) sprite=1010203 color=#FF0000 alpha=0.5 gray text="每日宝箱" dot=3</c>
/// (the rectangle's centre and size in whole pixels; a raw image's texture, effect, model and the
/// model's turn; an image's fill and a bar's progress). Panels stand by id, elements by index, a list's
/// cells after the list, a view's added elements after the panel's own by their place among them
/// (<c>drop_item_pnl +1 img_drop_bg</c>), a copy after the open panels by its panel and actor
/// (<c>gold_blood monster 8101</c>, <c>shoot_text actor 1 kind 0 #1</c>), a bar shown that no monster in
/// view holds by its place on the screen (<c>common_blood unowned #1</c>). Written as text, each step a
/// header line and the lines that appeared, changed or went (<c>- key</c>) since the step before; read
/// back, each step's whole screen is rebuilt. A floating text shows for a moment of real time, so
/// which steps catch it follows the run's timing: the record watches every frame for each text that
/// starts (<see cref="Watch"/>) and closes with a block of every text shown during the walk, what it
/// showed and how many times (<see cref="kTexts"/>).
/// </summary>
public sealed class WalkRecord
{
    /// <summary>
    /// A value kept out of the record: the field (<c>rect</c>, <c>sprite</c>, <c>alpha</c>, <c>text</c>, ..., or
    /// <c>*</c> for the whole element) of the elements whose key matches <paramref name="element"/>; with
    /// <paramref name="value"/>, only the parts of the field that match it; with <paramref name="step"/>,
    /// only at the steps whose header matches it.
    /// </summary>
    public sealed record LeftOut(string element, string field, string reason, string? value = null, string? step = null)
    {
        internal readonly Regex keyPattern = field == "*" || Array.IndexOf(kFields, field) >= 0
            ? new(element, RegexOptions.CultureInvariant)
            : throw new ArgumentException("a record has no field '" + field + "'", nameof(field));
        internal readonly Regex? valuePattern = value == null ? null : new Regex(value, RegexOptions.CultureInvariant);
        internal readonly Regex? stepPattern = step == null ? null : new Regex(step, RegexOptions.CultureInvariant);

        // Whether it holds at a step (by its header; none: a look between steps, where only the rules of every step hold).
        internal bool At(string? header) => stepPattern == null || (header != null && stepPattern.IsMatch(header));
    }

    /// <summary>
    /// Where the developer server's wall clock stands in a recorded walk: the dates the lobby shows are
    /// the same on every run. Nine tenths past the second: the server's due times are whole seconds, so a
    /// time left reads just under its whole value (a box due in 5 h shows "4h 59m") however far the
    /// client's estimate of the server's time has moved on from the last heartbeat.
    /// </summary>
    public static readonly DateTimeOffset kServerClock = new(2026, 1, 1, 0, 0, 0, 900, TimeSpan.Zero);

    /// <summary>What a left-out value reads as in the record.</summary>
    public const string kLeftOut = "~";

    /// <summary>The most differences a comparison names.</summary>
    public const int kMaxDifferences = 20;

    /// <summary>
    /// The header of the closing block: each floating text shown during the walk, by its actor and kind
    /// and the order of its line among theirs, and how many times it showed
    /// (<c>shoot_text actor 7001 kind 7 text 1  rect=~ alpha=~ text="-12" times=1</c>). The line is the
    /// text's as last seen, its left-out values those of the rules matching
    /// <c>shoot_text actor 7001 kind 7</c> at this header.
    /// </summary>
    public const string kTexts = "floating texts shown during the walk";

    private const string kHeader = "== ";
    private const string kGone = "- ";
    private const string kSeparator = "  ";

    /// <summary>One step: its header ("step 12 of 383 (lobby: tasks): tap out_main_view box_icon #51") and its screen, in order.</summary>
    public sealed record Step(string header, List<KeyValuePair<string, string>> lines);

    private readonly List<Step> m_Steps = new();
    private readonly IReadOnlyList<LeftOut> m_LeftOut;
    // What is left out of each element seen so far, by key.
    private readonly Dictionary<string, LeftOut[]> m_LeftOutOf = new(StringComparer.Ordinal);
    // One showing of a floating text: when it started, what and whose, and its line as last seen.
    private sealed class Showing(double start, string content, ActorData actor, string key)
    {
        public readonly double start = start;
        public readonly string content = content;
        public readonly ActorData actor = actor;
        public readonly string key = key;
        public string? line;
    }

    // The showing each floating text's copy stands at: a pooled copy given a new text starts another.
    private readonly Dictionary<ShootTextComponent, Showing> m_Showing = new(ReferenceEqualityComparer.Instance);
    // Every showing so far, in the order they started.
    private readonly List<Showing> m_Shown = new();
    private readonly Func<ShootTextComponent, int, int, string?> m_Note;

    public WalkRecord(IReadOnlyList<LeftOut>? leftOut = null)
    {
        m_LeftOut = leftOut ?? Array.Empty<LeftOut>();
        m_Note = Note;
    }

    public IReadOnlyList<Step> steps => m_Steps;

    /// <summary>
    /// True while a shown element's clip is on its way to its end: what it moves is between its two
    /// values, at a point that depends on the frames' times.
    /// </summary>
    public static bool ClipsPlaying() => ScreenCheck.EachElement(static e => Playing(e.elem) ? "" : null, added: true) != null;

    private static bool Playing(UIElement elem)
    {
        if (elem.destroyed || !elem.gameObject.activeInHierarchy || !elem.enabled) return false;
        var clips = elem.animClipList;
        for (var i = 0; i < clips.Count; i++)
            if (!clips[i].stop && clips[i].m_AnimType is AnimType.Once or AnimType.ClampForever) return true;
        return false;
    }

    /// <summary>
    /// What the open panels and the world's copies show now, line by line, the left-out values (those of
    /// the step with this header among them) read as <see cref="kLeftOut"/>.
    /// </summary>
    public List<KeyValuePair<string, string>> Look(string? header = null)
    {
        var lines = new List<KeyValuePair<string, string>>();
        ScreenCheck.EachElement(e =>
        {
            var key = e.key;
            if (Line(header, key, e.elem.gameObject, e.elem) is { } line) lines.Add(new(key, line));
            return null;
        }, added: true);
        var copies = new List<KeyValuePair<string, string>>();
        OverlayCheck.EachCopy(c =>
        {
            var key = c.panel + " " + c.key;
            if (Line(header, key, c.shown, c.shown.GetComponent<UIElement>()) is not { } line) return null;
            copies.Add(new(key, line));
            // The elements below the copy's root, such as a wild monster's level and time texts.
            var under = new List<UIElement>();
            c.shown.GetComponentsInChildren(under);
            foreach (var below in under)
                if (below.gameObject != c.shown && Line(header, key + " " + below.gameObject.name, below.gameObject, below) is { } part)
                    copies.Add(new(key + " " + below.gameObject.name, part));
            return null;
        });
        copies.Sort(static (a, b) => string.CompareOrdinal(a.Key, b.Key));
        lines.AddRange(copies);
        return lines;
    }

    /// <summary>Adds a step's screens, as <see cref="Look"/> saw them.</summary>
    public void Add(string header, List<KeyValuePair<string, string>> lines) => m_Steps.Add(new Step(header, lines));

    /// <summary>
    /// Notes each floating text that started since the frame before, and what each shown one shows now;
    /// called every frame while a walk records. A text stays on screen over many frames, so none is
    /// missed, and it is noted as last seen: its first frame comes before its first scale and fade.
    /// </summary>
    public void Watch() => OverlayCheck.EachText(m_Note);

    private string? Note(ShootTextComponent text, int kind, int _)
    {
        var actor = text.actorData!;
        if (!m_Showing.TryGetValue(text, out var showing) || showing.start != text.delayMoveTime || showing.content != text.content
            || !ReferenceEquals(showing.actor, actor))
        {
            showing = new Showing(text.delayMoveTime, text.content, actor,
                string.Format(CultureInfo.InvariantCulture, "{0} actor {1} kind {2}", UICoreViews.kShootText, actor.uid, kind));
            m_Showing[text] = showing;
            m_Shown.Add(showing);
        }

        showing.line = Line(kTexts, showing.key, text.gameObject, text.GetComponent<UIElement>());
        return null;
    }

    /// <summary>
    /// The closing block's lines: each text shown so far, by its actor and kind and the order of its
    /// line among theirs, and how many times.
    /// </summary>
    public List<KeyValuePair<string, string>> Texts()
    {
        var lines = new List<KeyValuePair<string, string>>();
        var n = 0;
        string? before = null;
        var shown = m_Shown.Where(s => s.line != null).GroupBy(s => (s.key, line: s.line!)).Select(g => (g.Key.key, g.Key.line, times: g.Count()));
        foreach (var (key, line, times) in shown.OrderBy(s => s.key, StringComparer.Ordinal).ThenBy(s => s.line, StringComparer.Ordinal))
        {
            n = key == before ? n + 1 : 1;
            before = key;
            lines.Add(new(string.Format(CultureInfo.InvariantCulture, "{0} text {1}", key, n),
                string.Format(CultureInfo.InvariantCulture, "{0} times={1}", line, times)));
        }

        return lines;
    }

    // The fields of a line, in the order they are written.
    private static readonly string[] kFields = { "rect", "off", "sprite", "tex", "color", "alpha", "gray", "fill", "progress", "fx", "model", "turn", "text", "dot" };

    // The fields written by name alone, when they have no value.
    private static readonly string[] kFlags = { "off", "gray", "dot" };

    // What a player sees of a shown element (or of a copy without one), with its left-out fields, or parts
    // of them, read as "~" (a field left out whole the same whether the element shows it or not); none
    // for one hidden or left out whole.
    private string? Line(string? header, string key, GameObject shown, UIElement? elem)
    {
        if (shown.destroyed || !shown.activeInHierarchy) return null;
        if (!m_LeftOutOf.TryGetValue(key, out var leftOut))
            m_LeftOutOf[key] = leftOut = m_LeftOut.Where(l => l.keyPattern.IsMatch(key)).ToArray();
        var fields = Fields(shown, elem);
        foreach (var l in leftOut)
        {
            if (!l.At(header)) continue;
            if (l.field == "*") return null;
            if (l.valuePattern == null) fields[l.field] = kLeftOut;
            else if (fields.TryGetValue(l.field, out var value)) fields[l.field] = l.valuePattern.Replace(value, kLeftOut);
        }

        var line = new StringBuilder();
        foreach (var name in kFields)
        {
            if (!fields.TryGetValue(name, out var value)) continue;
            if (line.Length > 0) line.Append(' ');
            if (value.Length == 0 && Array.IndexOf(kFlags, name) >= 0) line.Append(name);
            else if (name == "rect" && value != kLeftOut) line.Append("rect(").Append(value).Append(')');
            else line.Append(name).Append('=').Append(value);
        }

        return line.Length > 0 ? line.ToString() : "shown";
    }

    private static Dictionary<string, string> Fields(GameObject shown, UIElement? elem)
    {
        var fields = new Dictionary<string, string>(StringComparer.Ordinal);
        if ((elem != null ? elem.rectTransform : shown.GetComponent<RectTransform>()) is { } rt)
        {
            var r = rt.worldRect;
            fields["rect"] = Whole(r.center.x) + "," + Whole(r.center.y) + " " + Whole(r.width) + "x" + Whole(r.height);
        }

        // The badge stands on the element, whether its own graphic is on or not.
        if (elem?.redDot is { shown: true, imageGO.activeInHierarchy: true } dot) fields["dot"] = dot.countText;
        var graphic = shown.GetComponent<Graphic>();
        if (graphic != null && !graphic.enabled)
        {
            fields["off"] = "";
            return fields;
        }

        if (elem is UIImage { spriteId: not 0 } image) fields["sprite"] = image.spriteId.ToString(CultureInfo.InvariantCulture);
        else if (graphic is Image { sprite: { } sprite }) fields["sprite"] = Quoted(sprite.name);
        if (graphic is RawImage { texture: { } texture } && TextureName(texture) is { Length: > 0 } name) fields["tex"] = Quoted(name);
        var color = graphic?.color ?? Color.white;
        // A bar's material tints it and carries its progress and grey state.
        var bar = (elem as UIBloodBar)?.material;
        if (bar != null && bar.HasProperty(UIBloodBar.kColor) && bar.GetColor(UIBloodBar.kColor) is var tint)
            color = new Color(color.r * tint.r, color.g * tint.g, color.b * tint.b, color.a * tint.a);
        Color32 rgb = color;
        if (rgb.r != 255 || rgb.g != 255 || rgb.b != 255)
            fields["color"] = string.Format(CultureInfo.InvariantCulture, "#{0:X2}{1:X2}{2:X2}", rgb.r, rgb.g, rgb.b);
        var alpha = color.a * CanvasGroup.GetAlphaInHierarchy(shown.transform);
        if (alpha != 1f) fields["alpha"] = Number(alpha);
        if (graphic?.material?.shader.name == UIGrayMat.kShaderName || (bar != null && bar.GetFloat(UIBloodBar.kGrayState) != 0f)) fields["gray"] = "";
        if (graphic is Image { fillAmount: not 1f } filled) fields["fill"] = Number(filled.fillAmount);
        if (bar != null && bar.HasProperty(UIBloodBar.kProgressValue) && bar.GetFloat(UIBloodBar.kProgressValue) is not 1f and var progress)
            fields["progress"] = Number(progress);
        if (elem is UIRawImage raw) Drawn(fields, raw);
        var words = graphic switch
        {
            RichText rich => rich.text,
            Text plain => plain.text,
            _ => null,
        };
        if (!string.IsNullOrEmpty(words)) fields["text"] = Quoted(words);
        return fields;
    }

    private static string? TextureName(object texture) => texture switch
    {
        Texture2D t => t.name,
        RenderTexture t => t.name,
        _ => null,
    };

    // What a raw image draws: an effect, a model and the way the model is turned (in whole degrees).
    private static void Drawn(Dictionary<string, string> fields, UIRawImage raw)
    {
        if (raw.fxId != 0) fields["fx"] = raw.fxId.ToString(CultureInfo.InvariantCulture);
        if (raw.modelId == 0) return;
        fields["model"] = raw.modelId.ToString(CultureInfo.InvariantCulture);
        if (UIModelMgr.instance.models.TryGetValue(raw.modelId, out var model) && !model.destroyed)
            fields["turn"] = Whole(model.transform.localEulerAngles.y);
    }

    private static string Number(float v) => v.ToString("0.###", CultureInfo.InvariantCulture);

    private static string Whole(float v) => MathF.Round(v, MidpointRounding.AwayFromZero).ToString("0", CultureInfo.InvariantCulture);

    // A text in quotes on one line, escaped as a JSON string (the characters of the text kept as they are).
    private static readonly System.Text.Json.JsonSerializerOptions s_Quoting = new() { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    private static string Quoted(string s) => System.Text.Json.JsonSerializer.Serialize(s, s_Quoting);

    /// <summary>The record as text: each step's header, then what appeared, changed or went since the step before.</summary>
    public string Write()
    {
        var text = new StringBuilder();
        var before = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var step in m_Steps)
        {
            text.Append(kHeader).Append(step.header).Append('\n');
            var now = new Dictionary<string, string>(StringComparer.Ordinal);
            foreach (var (key, value) in step.lines)
            {
                now[key] = value;
                if (!before.TryGetValue(key, out var was) || was != value) text.Append(key).Append(kSeparator).Append(value).Append('\n');
            }

            foreach (var key in before.Keys)
                if (!now.ContainsKey(key)) text.Append(kGone).Append(key).Append('\n');
            before = now;
        }

        var texts = Texts();
        if (texts.Count > 0) text.Append(kHeader).Append(kTexts).Append('\n');
        foreach (var (key, value) in texts) text.Append(key).Append(kSeparator).Append(value).Append('\n');
        return text.ToString();
    }

    /// <summary>Reads a written record back, each step's screen whole, and the closing block of texts as a last step of its own.</summary>
    public static List<Step> Read(string written)
    {
        var steps = new List<Step>();
        // The screen of the step being read, in the order its lines were written.
        List<KeyValuePair<string, string>>? screen = null;
        foreach (var raw in written.Split('\n'))
        {
            var line = raw.TrimEnd('\r');
            if (line.Length == 0) continue;
            if (line.StartsWith(kHeader, StringComparison.Ordinal))
            {
                // The closing block starts empty: it holds no step's screen.
                screen = screen == null || line == kHeader + kTexts ? new() : new(screen);
                steps.Add(new Step(line[kHeader.Length..], screen));
                continue;
            }

            if (screen == null) throw new FormatException("a record's line before its first step: " + line);
            if (line.StartsWith(kGone, StringComparison.Ordinal))
            {
                var gone = line[kGone.Length..];
                screen.RemoveAll(l => l.Key == gone);
                continue;
            }

            var at = line.IndexOf(kSeparator, StringComparison.Ordinal);
            if (at < 0) throw new FormatException("a record's line without its value: " + line);
            var key = line[..at];
            var value = line[(at + kSeparator.Length)..];
            var index = screen.FindIndex(l => l.Key == key);
            if (index >= 0) screen[index] = new(key, value);
            else screen.Add(new(key, value));
        }

        return steps;
    }

    /// <summary>
    /// The differences of this run's record from the approved one, one line each, naming the step, the
    /// element (panel first) and both values; an element that differs the same way in the steps after
    /// is named only at the first. At most <see cref="kMaxDifferences"/>; none when the two agree.
    /// </summary>
    public static List<string> Differences(string approved, string received)
    {
        var was = Read(approved);
        var now = Read(received);
        var found = new List<string>();
        var more = 0;
        // The difference each element showed at the step before.
        var last = new Dictionary<string, (string? approved, string? received)>(StringComparer.Ordinal);
        for (var i = 0; i < Math.Max(was.Count, now.Count); i++)
        {
            if (i >= was.Count || i >= now.Count || was[i].header != now[i].header)
            {
                found.Add(string.Format(CultureInfo.InvariantCulture, "step {0} of the record: approved {1}, this run {2}", i + 1,
                    i < was.Count ? "\"" + was[i].header + "\"" : "(no such step)", i < now.Count ? "\"" + now[i].header + "\"" : "(no such step)"));
                break;
            }

            var a = Screen(was[i]);
            var b = Screen(now[i]);
            var keys = new List<string>(was[i].lines.Count + 8);
            foreach (var l in was[i].lines) keys.Add(l.Key);
            foreach (var l in now[i].lines)
                if (!a.ContainsKey(l.Key)) keys.Add(l.Key);
            var seen = new HashSet<string>(StringComparer.Ordinal);
            foreach (var key in keys)
            {
                seen.Add(key);
                var pair = (a.GetValueOrDefault(key), b.GetValueOrDefault(key));
                if (pair.Item1 == pair.Item2)
                {
                    last.Remove(key);
                    continue;
                }

                if (last.TryGetValue(key, out var before) && before == pair) continue;
                last[key] = pair;
                if (found.Count >= kMaxDifferences)
                {
                    more++;
                    continue;
                }

                found.Add(string.Format(CultureInfo.InvariantCulture, "{0}: {1}: approved {2}; this run {3}",
                    now[i].header, key, pair.Item1 ?? "(not shown)", pair.Item2 ?? "(not shown)"));
            }

            foreach (var key in last.Keys.ToList())
                if (!seen.Contains(key)) last.Remove(key);
        }

        if (more > 0) found.Add(string.Format(CultureInfo.InvariantCulture, "and {0} more", more));
        return found;
    }

    private static Dictionary<string, string> Screen(Step step)
    {
        var screen = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var (key, value) in step.lines) screen[key] = value;
        return screen;
    }
}

/// <summary>
/// When a walk step's record is taken, once the step's wait is met (before a tap's press): at a quiet
/// moment, with no reply on the way, nothing loading through <c>ResMgr</c>, no clip of a shown element
/// playing and nothing changed since the frame before; or, short of one, once the step has waited
/// <see cref="kWaitSeconds"/> of real time. A tap or drag comes here with no reply on the way; a step
/// that waits for a screen waits for the replies to requests made in the last <see cref="kReplySeconds"/>,
/// no longer: a screen may show only for a while, and a request the server leaves unanswered would hold it.
/// </summary>
public sealed class QuietMoment
{
    /// <summary>How young a request must be, in seconds of real time, for the record to wait for its reply.</summary>
    public const double kReplySeconds = 1;

    /// <summary>How long a step waits for a quiet moment, in seconds of real time, before it records the screens anyway.</summary>
    public const double kWaitSeconds = 5;

    private readonly WalkRecord m_Record;
    private readonly Func<double> m_Now;
    private double? m_Since;
    private List<KeyValuePair<string, string>>? m_LastLook;

    /// <param name="record">Where each step's screens go.</param>
    /// <param name="now">Seconds of real time (by default the machine's).</param>
    public QuietMoment(WalkRecord record, Func<double>? now = null)
    {
        m_Record = record;
        if (now == null)
        {
            var clock = System.Diagnostics.Stopwatch.StartNew();
            now = () => clock.Elapsed.TotalSeconds;
        }

        m_Now = now;
    }

    /// <summary>The screens once the last step's have settled, a frame before the step's first look.</summary>
    public void Settled() => m_LastLook = m_Record.Look();

    /// <summary>
    /// Records the step's screens under <paramref name="header"/> at a quiet moment (or once it waited long
    /// enough); false while it waits. <paramref name="repliesWithin"/> names a request made less than the
    /// given seconds ago whose reply has not come, none when there is none.
    /// </summary>
    public bool Take(string header, Func<double, string?>? repliesWithin)
    {
        var now = m_Now();
        m_Since ??= now;
        var waiting = repliesWithin?.Invoke(kReplySeconds) is { } request ? "no reply yet to " + request
            : Loading() ? "loading"
            : WalkRecord.ClipsPlaying() ? "a clip playing"
            : null;
        var look = m_Record.Look(header);
        var same = m_LastLook != null && Same(look, m_LastLook);
        m_LastLook = look;
        if (!same) waiting ??= "changing";
        if (waiting != null && now - m_Since < kWaitSeconds) return false;
        if (waiting != null) CDebug.Log("[Walk] recorded at " + header + " before the screens were quiet: " + waiting);
        m_Since = null;
        m_LastLook = null;
        m_Record.Add(header, look);
        return true;
    }

    private static bool Same(List<KeyValuePair<string, string>> a, List<KeyValuePair<string, string>> b)
    {
        if (a.Count != b.Count) return false;
        for (var i = 0; i < a.Count; i++)
            if (!string.Equals(a[i].Key, b[i].Key, StringComparison.Ordinal) || !string.Equals(a[i].Value, b[i].Value, StringComparison.Ordinal)) return false;
        return true;
    }

    // A panel, a list's cell or a sprite on its way: what it shows is not there yet.
    private static bool Loading() => Corvane.Resources.ResMgr.hasInstance && Corvane.Resources.ResMgr.instance.loadingCount > 0;
}
