using System.Globalization;
using System.Text;

namespace Corvane.Framework;

/// <summary>
/// Bad entries of one server reply (unknown ids, entries without their fields) cost one error line
/// per reply: while a reply is handled they are counted, the first <see cref="kShown"/> are kept
/// and so is the first of each further kind (up to <see cref="kMaxKept"/> in all), and the end of
/// the reply logs one line with the count and those. Outside a reply an entry is logged at once.
/// Main thread only.
/// </summary>
public static class BadEntries
{
    public const int kShown = 3;
    public const int kMaxKept = 8;

    private static readonly string?[] s_Kept = new string?[kMaxKept];
    private static readonly string?[] s_KeptHead = new string?[kMaxKept];
    private static readonly string?[] s_KeptName = new string?[kMaxKept];
    private static int s_KeptCount;
    private static int s_Depth;
    private static int s_Count;

    static BadEntries()
    {
        ClientStatics.Register(() =>
        {
            s_Depth = 0;
            Clear();
        });
    }

    /// <summary>Entries counted in the reply being handled.</summary>
    public static int count => s_Count;

    /// <summary>A reply's handling, or a pass over a list of server entries, starts (scopes nest; the outermost one logs).</summary>
    public static void Begin() => s_Depth++;

    /// <summary>The scope ended: its bad entries, if any, as one error line that starts with <paramref name="scope"/>.</summary>
    public static void End(string scope)
    {
        if (s_Depth == 0 || --s_Depth > 0 || s_Count == 0) return;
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
            CDebug.LogError(line);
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
            CDebug.LogError(head + name + middle + value.ToString(CultureInfo.InvariantCulture));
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
            CDebug.LogError(head + name + middle + value);
            return;
        }

        if (Keeps(head, name)) Keep(head + name + middle + value, head, name);
        s_Count++;
    }

    /// <summary><paramref name="head"/> and <paramref name="value"/> as one line; entries of one head are one kind.</summary>
    public static void Report(string head, string value)
    {
        if (s_Depth == 0)
        {
            CDebug.LogError(head + value);
            return;
        }

        if (Keeps(head, "")) Keep(head + value, head, "");
        s_Count++;
    }

    // The first few, then the first of a kind not kept yet, while there is room.
    private static bool Keeps(string head, string? name)
    {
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
