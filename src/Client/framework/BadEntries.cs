using System.Globalization;
using System.Text;

namespace Corvane.Framework;

/// <summary>
/// Bad entries of one server reply (unknown ids, entries without their fields) cost one error line
/// per reply: while a reply is handled they are counted, the first <see cref="kShown"/> are kept
/// and so is the first of each further kind (up to <see cref="kMaxKept"/> in all), and the end of
/// the reply logs one line with the count and those. Outside a reply an entry is logged at once.
/// A frame shows at most <see cref="kLinesPerFrame"/> such lines; the ones past that are neither
/// built nor logged, only counted, and the next frame starts with one line giving their count.
/// Main thread only.
/// </summary>
public static class BadEntries
{
    public const int kShown = 3;
    public const int kMaxKept = 8;
    public const int kLinesPerFrame = 10;

    private static readonly string?[] s_Kept = new string?[kMaxKept];
    private static readonly string?[] s_KeptHead = new string?[kMaxKept];
    private static readonly string?[] s_KeptName = new string?[kMaxKept];
    private static int s_KeptCount;
    private static int s_Depth;
    private static int s_Count;

    // The frame whose lines are being counted, how many it showed, and what was left out since the
    // last count line (lines, their entries, and the frame of the first).
    private static int s_LineFrame = -1;
    private static int s_LinesInFrame;
    private static int s_LeftOutLines;
    private static int s_LeftOutEntries;
    private static int s_LeftOutFrame;
    private static readonly Action s_ReportLeftOut = ReportLeftOut;

    static BadEntries()
    {
        ClientStatics.Register(() =>
        {
            s_Depth = 0;
            Clear();
            s_LineFrame = -1;
            s_LinesInFrame = 0;
            s_LeftOutLines = 0;
            s_LeftOutEntries = 0;
        });
    }

    /// <summary>Lines left out since the last count line.</summary>
    public static int leftOut => s_LeftOutLines;

    /// <summary>Entries counted in the reply being handled.</summary>
    public static int count => s_Count;

    /// <summary>A reply's handling, or a pass over a list of server entries, starts (scopes nest; the outermost one logs).</summary>
    public static void Begin() => s_Depth++;

    /// <summary>
    /// A pass over server entries outside the reply that brought them (a cell, a tip, a page drawn
    /// later): its bad entries make one line, as in the reply. <c>using var _ = BadEntries.Pass("[Scope] list");</c>
    /// </summary>
    public static PassScope Pass(string scope)
    {
        Begin();
        return new PassScope(scope);
    }

    /// <summary>The scope <see cref="Pass"/> opened; ending it logs its line.</summary>
    public readonly struct PassScope : IDisposable
    {
        private readonly string m_Scope;

        internal PassScope(string scope) => m_Scope = scope;

        public void Dispose() => End(m_Scope);
    }

    /// <summary>The scope ended: its bad entries, if any, as one error line that starts with <paramref name="scope"/>.</summary>
    public static void End(string scope)
    {
        if (s_Depth == 0 || --s_Depth > 0 || s_Count == 0) return;
        if (!TakeLine())
        {
            LeftOut(s_Count);
            Clear();
            return;
        }

        if (s_Count == 1)
        {
            var only = s_Kept[0];
            Clear();
            CDebug.LogError(only);
            return;
        }

        var line = new StringBuilder(256);
        line.Append(scope).Append(": ").Append(s_Count.ToString(CultureInfo.InvariantCulture)).Append(" bad entries; first: ");
        for (var i = 0; i < s_KeptCount; i++)
        {
            if (i > 0) line.Append(" | ");
            line.Append(s_Kept[i]);
        }

        Clear();
        CDebug.LogError(line.ToString());
    }

    public static void Report(string line)
    {
        if (s_Depth == 0)
        {
            if (Shown()) CDebug.LogError(line);
            return;
        }

        if (Keeps(line, null)) Keep(line, line, null);
        s_Count++;
    }

    /// <summary><paramref name="head"/>, <paramref name="name"/>, <paramref name="middle"/> and <paramref name="value"/> as one line, built only when it is kept.</summary>
    public static void Report(string head, string name, string middle, long value)
    {
        if (s_Depth == 0)
        {
            if (Shown()) CDebug.LogError(head + name + middle + value.ToString(CultureInfo.InvariantCulture));
            return;
        }

        if (Keeps(head, name)) Keep(head + name + middle + value.ToString(CultureInfo.InvariantCulture), head, name);
        s_Count++;
    }

    /// <inheritdoc cref="Report(string, string, string, long)"/>
    public static void Report(string head, string name, string middle, string value)
    {
        if (s_Depth == 0)
        {
            if (Shown()) CDebug.LogError(head + name + middle + value);
            return;
        }

        if (Keeps(head, name)) Keep(head + name + middle + value, head, name);
        s_Count++;
    }

    /// <inheritdoc cref="Report(string, string)"/>
    public static void Report(string head, long value)
    {
        if (s_Depth == 0)
        {
            if (Shown()) CDebug.LogError(head + value.ToString(CultureInfo.InvariantCulture));
            return;
        }

        if (Keeps(head, "")) Keep(head + value.ToString(CultureInfo.InvariantCulture), head, "");
        s_Count++;
    }

    /// <summary><paramref name="head"/> and <paramref name="value"/> as one line; entries of one head are one kind.</summary>
    public static void Report(string head, string value)
    {
        if (s_Depth == 0)
        {
            if (Shown()) CDebug.LogError(head + value);
            return;
        }

        if (Keeps(head, "")) Keep(head + value, head, "");
        s_Count++;
    }

    // An entry outside a reply is a line of its own.
    private static bool Shown()
    {
        if (TakeLine()) return true;
        LeftOut(1);
        return false;
    }

    // True while this frame may show one more line.
    private static bool TakeLine()
    {
        var frame = Engine.Time.frameCount;
        if (frame != s_LineFrame)
        {
            s_LineFrame = frame;
            s_LinesInFrame = 0;
        }

        if (s_LinesInFrame >= kLinesPerFrame) return false;
        s_LinesInFrame++;
        return true;
    }

    private static void LeftOut(int entries)
    {
        // The count goes out at the start of the next frame, once this one's flood is over.
        if (s_LeftOutLines == 0)
        {
            s_LeftOutFrame = s_LineFrame;
            Engine.MainThreadQueue.Post(s_ReportLeftOut);
        }

        s_LeftOutLines++;
        s_LeftOutEntries += entries;
    }

    private static void ReportLeftOut()
    {
        if (s_LeftOutLines == 0) return;
        var line = "[BadEntries] " + s_LeftOutLines.ToString(CultureInfo.InvariantCulture) + " more lines ("
                   + s_LeftOutEntries.ToString(CultureInfo.InvariantCulture) + " bad entries) left out in frame "
                   + s_LeftOutFrame.ToString(CultureInfo.InvariantCulture);
        s_LeftOutLines = 0;
        s_LeftOutEntries = 0;
        CDebug.LogError(line);
    }

    // The first few, then the first of a kind not kept yet, while there is room.
    private static bool Keeps(string head, string? name)
    {
        // A scope ending in a frame whose lines are used up is only counted: nothing of it is built.
        if (s_LineFrame == Engine.Time.frameCount && s_LinesInFrame >= kLinesPerFrame) return false;
        if (s_KeptCount < kShown) return true;
        if (s_KeptCount >= kMaxKept) return false;
        for (var i = 0; i < s_KeptCount; i++)
        {
            if (ReferenceEquals(s_KeptHead[i], head) || string.Equals(s_KeptHead[i], head, StringComparison.Ordinal))
            {
                if (name == null || string.Equals(s_KeptName[i], name, StringComparison.Ordinal)) return false;
            }
        }

        return true;
    }

    private static void Keep(string line, string head, string? name)
    {
        s_Kept[s_KeptCount] = line;
        s_KeptHead[s_KeptCount] = head;
        s_KeptName[s_KeptCount] = name;
        s_KeptCount++;
    }

    private static void Clear()
    {
        s_Count = 0;
        s_KeptCount = 0;
        Array.Clear(s_Kept);
        Array.Clear(s_KeptHead);
        Array.Clear(s_KeptName);
    }
}
