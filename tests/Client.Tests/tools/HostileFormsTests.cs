/*
 * Builds a reply of each protocol with HostileForms, sends it through the frame, pack and decode
 * steps, and inspects the decoded object by reflection. Integers walks nested records and lists
 * and notes each long it finds, or a null where a record or list brought none. The first test
 * demands that a single form carries a given value to all those fields of a reply; the second pins
 * how many list entries each form sends.
 */
using System.Collections;
using System.Reflection;
using Corvane.ServerKit;
using Sproto;
using SprotoType;

namespace Corvane.Tests.Tools;

/// <summary>
/// What the hostile forms put on the wire, decoded as the client decodes it: each of 0, −1, 2³¹−1
/// and 2⁶³−1 reaches every integer field of every feature reply, those of list entries and nested
/// records included.
/// </summary>
public class HostileFormsTests
{
    /// <summary>
    /// Read once from the three message folders and shared by the tests; if the messages folder is
    /// not found, initialisation fails and the tests with it.
    /// </summary>
    private static readonly List<(int tag, string name, Type response)> s_Protocols =
        new[] { "lobby", "growth", "run" }.SelectMany(g => HostileForms.Protocols(Path.Combine(HostileLayer.FindMessages()!, g))).ToList();

    public static TheoryData<long> Values() => new() { 0, -1, int.MaxValue, long.MaxValue };

    // The reply as the client reads it: encoded, packed into its frame, unpacked and decoded.
    private static SprotoTypeBase Decoded(Type type, int tag, SprotoTypeBase sent)
    {
        // The first two bytes of the frame are dropped, since unpack takes only the packed
        // content.
        var packed = LoopbackServer.FrameBytes(tag, sent)[2..];
        var unpacked = new SprotoPack().unpack(packed, packed.Length);
        // The package header comes first in the unpacked bytes; init returns the offset where the
        // body starts, so it must run before the body is decoded.
        int offset = new Package().init(unpacked, 0);
        var body = (SprotoTypeBase)Activator.CreateInstance(type)!;
        body.init(unpacked, offset);
        return body;
    }

    /// <summary>
    /// Read-only properties and indexers are left out.
    /// </summary>
    private static IEnumerable<PropertyInfo> Fields(Type type) =>
        type.GetProperties(BindingFlags.Public | BindingFlags.Instance).Where(p => p.CanWrite && p.GetIndexParameters().Length == 0);

    /// <summary>Every integer field (path, value) of a message, a list's entries included; an empty or absent list or record counts as missed.</summary>
    private static void Integers(object message, string path, List<(string path, long? value)> found)
    {
        foreach (var p in Fields(message.GetType()))
        {
            var t = p.PropertyType;
            var at = path + "." + p.Name;
            var value = p.GetValue(message);
            if (t == typeof(long)) found.Add((at, (long)value!));
            else if (typeof(SprotoTypeBase).IsAssignableFrom(t))
            {
                // A null never equals the wanted value, so an absent record shows up as missed
                // instead of being passed over.
                if (value == null) found.Add((at, null));
                else Integers(value, at, found);
            }
            else if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>))
            {
                var element = t.GetGenericArguments()[0];
                // Lists of other element types, such as strings, hold no integers to check.
                if (element != typeof(long) && !typeof(SprotoTypeBase).IsAssignableFrom(element)) continue;
                var list = (IList?)value;
                if (list == null || list.Count == 0)
                {
                    found.Add((at + "[]", null));
                    continue;
                }
                foreach (var e in list)
                {
                    // Entries share one path without an index, as in "reply.items[].count".
                    if (e is long n) found.Add((at + "[]", n));
                    else if (e != null) Integers(e, at + "[]", found);
                }
            }
        }
    }

    [Theory]
    [MemberData(nameof(Values))]
    public void One_form_puts_the_value_into_every_integer_field_of_every_reply(long value)
    {
        // More than one form can carry a value: Zero and ZeroEntries differ only in sending list
        // entries, and only the latter can fill integers inside lists.
        var forms = HostileForms.kAll.Where(f => HostileForms.ValueOf(f) == value).ToList();
        Assert.NotEmpty(forms);
        // The fixed seed makes each run build the same replies.
        var random = new Random(35);
        var missed = new List<string>();
        foreach (var (tag, name, response) in s_Protocols)
        {
            List<string>? best = null;
            foreach (var form in forms)
            {
                var found = new List<(string path, long? value)>();
                Integers(Decoded(response, tag, HostileForms.Make(response, form, tag, random)), name, found);
                var wrong = found.Where(f => f.value != value).Select(f => f.path + "=" + (f.value?.ToString() ?? "none")).ToList();
                // Keeps the form with the fewest misses. Misses are not combined across forms, so
                // two forms that each fill half of a reply still fail.
                if (best == null || wrong.Count < best.Count) best = wrong;
            }
            missed.AddRange(best!);
        }
        Assert.Empty(missed);
        // Guards against an empty or nearly empty protocol list, with which the check above would
        // pass without testing much.
        Assert.True(s_Protocols.Count > 100);
    }

    [Fact]
    public void Zero_sends_no_list_entries_and_the_value_forms_one_each()
    {
        var random = new Random(35);
        var (tag, _, response) = s_Protocols.First(p => Fields(p.response).Any(f => f.PropertyType.IsGenericType));
        var list = Fields(response).First(f => f.PropertyType.IsGenericType);
        // An absent list and an empty one both count as no entries.
        Assert.True(list.GetValue(Decoded(response, tag, HostileForms.Make(response, HostileForm.Zero, tag, random))) is null or IList { Count: 0 });
        foreach (var form in new[] { HostileForm.ZeroEntries, HostileForm.MinusOne, HostileForm.Int32Max, HostileForm.Int64Max })
            Assert.Single((IList)list.GetValue(Decoded(response, tag, HostileForms.Make(response, form, tag, random)))!);
    }
}
