using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;
using Corvane.UI;
using Engine;
using Engine.UI;

namespace Corvane.Host;

/// <summary>
/// What each step of a walk shows: once the step's wait is met, every shown element of the open panels
/// (and of the shown cells of their lists), one line each, its key and what a player sees of it:
/// <c>out_main_view #51 box_icon  rect(960,540 120x90) sprite=1010203 alpha=0.5 text="每日宝箱"</c>
/// (the rectangle's centre and size in whole pixels; a raw image's effect, model and the model's
/// turn). Panels stand by id, elements by index, a list's cells after the list. Written as text, each
/// step a header line and the lines that appeared, changed or went (<c>- key</c>) since the step
/// before; read back, each step's whole screen is rebuilt.
/// </summary>
public sealed class WalkRecord
{
    /// <summary>
    /// A value kept out of the record: the field (<c>rect</c>, <c>sprite</c>, <c>alpha</c>, <c>text</c>, ..., or
    /// <c>*</c> for the whole element) of the elements whose key matches <paramref name="element"/>; with
    /// <paramref name="value"/>, only the parts of the field that match it.
    /// </summary>
    public sealed record LeftOut(string element, string field, string reason, string? value = null)
    {
        internal readonly Regex keyPattern = field == "*" || Array.IndexOf(kFields, field) >= 0
            ? new(element, RegexOptions.CultureInvariant)
            : throw new ArgumentException("a record has no field '" + field + "'", nameof(field));
        internal readonly Regex? valuePattern = value == null ? null : new Regex(value, RegexOptions.CultureInvariant);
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

    private const string kHeader = "== ";
    private const string kGone = "- ";
    private const string kSeparator = "  ";

    /// <summary>One step: its header ("step 12 of 383 (lobby: tasks): tap out_main_view box_icon #51") and its screen, in order.</summary>
    public sealed record Step(string header, List<KeyValuePair<string, string>> lines);

    private readonly List<Step> m_Steps = new();
    private readonly IReadOnlyList<LeftOut> m_LeftOut;
    // What is left out of each element seen so far, by key.
    private readonly Dictionary<string, LeftOut[]> m_LeftOutOf = new(StringComparer.Ordinal);

    public WalkRecord(IReadOnlyList<LeftOut>? leftOut = null) => m_LeftOut = leftOut ?? Array.Empty<LeftOut>();

    public IReadOnlyList<Step> steps => m_Steps;

    /// <summary>
    /// True while a shown element's clip is on its way to its end: what it moves is between its two
    /// values, at a point that depends on the frames' times.
    /// </summary>
    public static bool ClipsPlaying() => ScreenCheck.EachElement(static e => Playing(e.elem) ? "" : null) != null;

    private static bool Playing(UIElement elem)
    {
        if (elem.destroyed || !elem.gameObject.activeInHierarchy || !elem.enabled) return false;
        var clips = elem.animClipList;
        for (var i = 0; i < clips.Count; i++)
            if (!clips[i].stop && clips[i].m_AnimType is AnimType.Once or AnimType.ClampForever) return true;
        return false;
    }

    /// <summary>What the open panels show now, line by line, the left-out values read as <see cref="kLeftOut"/>.</summary>
    public List<KeyValuePair<string, string>> Look()
    {
        var lines = new List<KeyValuePair<string, string>>();
        ScreenCheck.EachElement(e =>
        {
            var key = e.key;
            if (Line(key, e.elem) is { } line) lines.Add(new(key, line));
            return null;
        });
        return lines;
    }

    /// <summary>Adds a step's screens, as <see cref="Look"/> saw them.</summary>
    public void Add(string header, List<KeyValuePair<string, string>> lines) => m_Steps.Add(new Step(header, lines));

    /// <summary>Records the open panels as the step sees them.</summary>
    public void Take(string header) => Add(header, Look());

    // The fields of a line, in the order they are written.
    private static readonly string[] kFields = { "rect", "off", "sprite", "alpha", "fx", "model", "turn", "text" };

    // What a player sees of a shown element, with its left-out fields, or parts of them, read as "~"
    // (a field left out whole the same whether the element shows it or not); none for an element hidden
    // or left out whole.
    private string? Line(string key, UIElement elem)
    {
        if (elem.destroyed || !elem.gameObject.activeInHierarchy) return null;
        if (!m_LeftOutOf.TryGetValue(key, out var leftOut))
            m_LeftOutOf[key] = leftOut = m_LeftOut.Where(l => l.keyPattern.IsMatch(key)).ToArray();
        var fields = Fields(elem);
        foreach (var l in leftOut)
        {
            if (l.field == "*") return null;
            if (l.valuePattern == null) fields[l.field] = kLeftOut;
            else if (fields.TryGetValue(l.field, out var value)) fields[l.field] = l.valuePattern.Replace(value, kLeftOut);
        }

        var line = new StringBuilder();
        foreach (var name in kFields)
        {
            if (!fields.TryGetValue(name, out var value)) continue;
            if (line.Length > 0) line.Append(' ');
            if (name == "off") line.Append(name);
            else if (name == "rect" && value != kLeftOut) line.Append("rect(").Append(value).Append(')');
            else line.Append(name).Append('=').Append(value);
        }

        return line.Length > 0 ? line.ToString() : "shown";
    }

    private static Dictionary<string, string> Fields(UIElement elem)
    {
        var fields = new Dictionary<string, string>(StringComparer.Ordinal);
        if (elem.rectTransform is { } rt)
        {
            var r = rt.worldRect;
            fields["rect"] = Whole(r.center.x) + "," + Whole(r.center.y) + " " + Whole(r.width) + "x" + Whole(r.height);
        }

        var graphic = elem.GetComponent<Graphic>();
        if (graphic != null && !graphic.enabled)
        {
            fields["off"] = "";
            return fields;
        }

        if (elem is UIImage { spriteId: not 0 } image) fields["sprite"] = image.spriteId.ToString(CultureInfo.InvariantCulture);
        else if (graphic is Image { sprite: { } sprite }) fields["sprite"] = Quoted(sprite.name);
        var alpha = (graphic?.color.a ?? 1f) * CanvasGroup.GetAlphaInHierarchy(elem.transform);
        if (alpha != 1f) fields["alpha"] = alpha.ToString("0.###", CultureInfo.InvariantCulture);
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

    // What a raw image draws: an effect, a model and the way the model is turned (in whole degrees).
    private static void Drawn(Dictionary<string, string> fields, UIRawImage raw)
    {
        if (raw.fxId != 0) fields["fx"] = raw.fxId.ToString(CultureInfo.InvariantCulture);
        if (raw.modelId == 0) return;
        fields["model"] = raw.modelId.ToString(CultureInfo.InvariantCulture);
        if (UIModelMgr.instance.models.TryGetValue(raw.modelId, out var model) && !model.destroyed)
            fields["turn"] = Whole(model.transform.localEulerAngles.y);
    }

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

        return text.ToString();
    }

    /// <summary>Reads a written record back, each step's screen whole.</summary>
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
                screen = screen == null ? new() : new(screen);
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
