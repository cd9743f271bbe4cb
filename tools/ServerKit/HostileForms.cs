using System.Collections;
using System.Reflection;
using System.Text.RegularExpressions;
using Corvane.Net;
using Sproto;

namespace Corvane.ServerKit;

/// <summary>The shapes a hostile peer gives a reply.</summary>
public enum HostileForm
{
    /// <summary>No field set.</summary>
    Absent,
    /// <summary>Every number 0, every list empty.</summary>
    Zero,
    /// <summary>Every number below zero: −1, −2³¹ or −(2³²−1), field by field.</summary>
    Negative,
    /// <summary>Every number 2⁶³−1 or −2⁶³, field by field.</summary>
    Huge,
    /// <summary>Every number an id no table has.</summary>
    UnknownIds,
    /// <summary>Every list as long as one frame carries.</summary>
    FilledLists,
    /// <summary>Every list one entry, twice or more.</summary>
    Duplicates,
    // The four values below reach every integer field, those of list entries and nested records too:
    // every list holds one entry. Each is one value everywhere, so no field truncates to a harmless one.
    /// <summary>Every integer 0.</summary>
    ZeroEntries,
    /// <summary>Every integer −1.</summary>
    MinusOne,
    /// <summary>Every integer 2³¹−1.</summary>
    Int32Max,
    /// <summary>Every integer 2⁶³−1.</summary>
    Int64Max,
}

/// <summary>
/// Hostile replies for the developer server: every field of a protocol's response filled in one of
/// the <see cref="HostileForm"/>s, lists sized to the frame limit. Works on any generated message
/// class through its public fields (numbers, decimals, strings, records and their lists).
/// </summary>
public static partial class HostileForms
{
    public static readonly HostileForm[] kAll = Enum.GetValues<HostileForm>();

    /// <summary>The packed body a frame may carry, less room for the header.</summary>
    public const int kFrameBudget = PackageFrame.kMaxReceiveLength - 64;

    [GeneratedRegex(@"^([A-Za-z_][A-Za-z0-9_]*)\s+(\d+)\s*\{", RegexOptions.Multiline | RegexOptions.CultureInvariant)]
    private static partial Regex ProtocolLine();

    /// <summary>The protocols (tag, response type) of the schema files in <paramref name="messagesDir"/> and below that have a response.</summary>
    public static List<(int tag, string name, Type response)> Protocols(string messagesDir)
    {
        var found = new List<(int, string, Type)>();
        var assembly = typeof(SprotoTypeBase).Assembly;
        foreach (var file in Directory.EnumerateFiles(messagesDir, "*.sproto", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            foreach (Match m in ProtocolLine().Matches(File.ReadAllText(file)))
            {
                var name = m.Groups[1].Value;
                var response = assembly.GetType("SprotoType." + name + "+response");
                if (response == null) continue;
                found.Add((int.Parse(m.Groups[2].Value, System.Globalization.CultureInfo.InvariantCulture), name, response));
            }
        }

        return found;
    }

    /// <summary>A response of <paramref name="type"/> in <paramref name="form"/>; for <see cref="HostileForm.FilledLists"/> it is grown until its frame is full.</summary>
    public static SprotoTypeBase Make(Type type, HostileForm form, int tag, Random random)
    {
        if (form != HostileForm.FilledLists) return Fill(type, form, 2, random, 0);
        // Lists of n entries each; the largest n whose frame fits.
        int lo = 1, hi = 1;
        while (hi < 1 << 20 && Fits(Fill(type, form, hi, random, 0), tag)) { lo = hi; hi *= 2; }
        if (!Fits(Fill(type, form, lo, random, 0), tag)) return Fill(type, HostileForm.Huge, 1, random, 0);
        while (hi - lo > 1)
        {
            var mid = (lo + hi) / 2;
            if (Fits(Fill(type, form, mid, random, 0), tag)) lo = mid;
            else hi = mid;
        }

        return Fill(type, form, lo, random, 0);
    }

    private static bool Fits(SprotoTypeBase body, int tag) => LoopbackServer.FrameBytes(tag, body).Length - 2 <= kFrameBudget;

    private static SprotoTypeBase Fill(Type type, HostileForm form, int listLength, Random random, int depth)
    {
        var message = (SprotoTypeBase)Activator.CreateInstance(type)!;
        if (form == HostileForm.Absent) return message;
        foreach (var p in Fields(type))
        {
            var t = p.PropertyType;
            if (t == typeof(long)) p.SetValue(message, Number(form, random));
            else if (t == typeof(double)) p.SetValue(message, Decimal(form));
            else if (t == typeof(string)) p.SetValue(message, Text(form, listLength));
            else if (typeof(SprotoTypeBase).IsAssignableFrom(t))
            {
                if (depth < 3) p.SetValue(message, Fill(t, form, listLength, random, depth + 1));
            }
            else if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>))
            {
                var element = t.GetGenericArguments()[0];
                // Nested lists stay short; the outermost carries the frame.
                var n = form switch
                {
                    HostileForm.FilledLists => depth == 0 ? listLength : 1,
                    HostileForm.Duplicates => 3,
                    HostileForm.Zero => 0,
                    _ => 1,
                };
                var list = (IList)Activator.CreateInstance(t)!;
                object? first = null;
                for (var i = 0; i < n; i++)
                {
                    object? e = form == HostileForm.Duplicates && first != null ? first : Element(element, form, random, depth);
                    first ??= e;
                    list.Add(e);
                }

                p.SetValue(message, list);
            }
        }

        return message;
    }

    private static object? Element(Type element, HostileForm form, Random random, int depth)
    {
        if (element == typeof(long)) return Number(form, random);
        if (element == typeof(string)) return Text(form, 1);
        if (typeof(SprotoTypeBase).IsAssignableFrom(element)) return depth < 3 ? Fill(element, form, 1, random, depth + 1) : Activator.CreateInstance(element);
        return null;
    }

    private static IEnumerable<PropertyInfo> Fields(Type type) =>
        type.GetProperties(BindingFlags.Public | BindingFlags.Instance).Where(p => p.CanWrite && p.GetIndexParameters().Length == 0);

    /// <summary>The one value a form gives every integer, or null for the forms that vary it.</summary>
    public static long? ValueOf(HostileForm form) => form switch
    {
        HostileForm.Zero or HostileForm.ZeroEntries => 0,
        HostileForm.MinusOne => -1,
        HostileForm.Int32Max => int.MaxValue,
        HostileForm.Int64Max => long.MaxValue,
        _ => null,
    };

    private static long Number(HostileForm form, Random random) => ValueOf(form) ?? form switch
    {
        HostileForm.Negative => -1 - random.NextInt64(0, 3) * (long)int.MaxValue,
        HostileForm.Huge => random.Next(2) == 0 ? long.MaxValue : long.MinValue,
        HostileForm.UnknownIds => 900_000_000 + random.Next(99_999_999),
        HostileForm.FilledLists => random.NextInt64(),
        _ => 7,
    };

    // A decimal's wire integer saturates, so the largest reaches the field as 2^63-1.
    private static double Decimal(HostileForm form) => ValueOf(form) ?? form switch
    {
        HostileForm.Negative => -1e9,
        HostileForm.Huge => 9e15,
        _ => 7,
    };

    private static string Text(HostileForm form, int length) => form switch
    {
        HostileForm.Zero => "",
        HostileForm.Huge => new string('界', 2000),
        HostileForm.FilledLists => "x",
        _ => "{0}{1}%s<color=#f00>",
    };
}
