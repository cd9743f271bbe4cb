/*
 * Supports the codec tests with hex conversion, capture of the codec's error text, and a message
 * whose tags the test picks. ProbeMessage keeps its state by position in the tag list: Set fills a
 * slot, encode writes the filled ones under their tags, and decode maps tags back to slots.
 */
using System.Globalization;
using Sproto;

namespace Corvane.Tests.Net;

/// <summary>Hex helpers and a hand-made message with free tags, for codec cases the schema cannot make.</summary>
internal static class SprotoTestKit
{
    public static byte[] Bytes(string hex)
    {
        var parts = hex.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        return parts.Select(p => byte.Parse(p, NumberStyles.HexNumber, CultureInfo.InvariantCulture)).ToArray();
    }

    public static string Hex(byte[] bytes) => string.Join(" ", bytes.Select(b => b.ToString("X2", CultureInfo.InvariantCulture)));

    public static string Error(Action a) => Assert.Throws<SprotoException>(a).Message;
}

/// <summary>Integer fields at the given wire tags; decodes known tags and skips the rest.</summary>
internal sealed class ProbeMessage : SprotoTypeBase
{
    private readonly int[] m_Tags;
    public readonly long[] Values;
    public readonly bool[] Present;

    public ProbeMessage(params int[] tags) : base(tags.Length == 0 ? 0 : tags.Max() + 1)
    {
        m_Tags = tags;
        Values = new long[tags.Length];
        Present = new bool[tags.Length];
    }

    /// <summary>
    /// index is the position in the tag list, not the wire tag. Returning this allows chained
    /// calls.
    /// </summary>
    public ProbeMessage Set(int index, long v)
    {
        Values[index] = v;
        has_field.set_field(index, true);
        return this;
    }

    public override int encode(SprotoStream stream)
    {
        serialize.open(stream);
        for (int i = 0; i < m_Tags.Length; i++)
            if (has_field.has_field(i)) serialize.write_integer(Values[i], m_Tags[i]);
        return serialize.close();
    }

    public override void decode()
    {
        // Only Present is reset; Values keeps older numbers, so check Present before reading a
        // value.
        Array.Clear(Present);
        int tag;
        while ((tag = deserialize.read_tag()) != -1)
        {
            int i = Array.IndexOf(m_Tags, tag);
            // The data of an unknown tag must be consumed, or the next read_tag would not start at
            // a field.
            if (i < 0) { deserialize.read_unknow_data(); continue; }
            Values[i] = deserialize.read_integer();
            Present[i] = true;
        }
    }

    public override string Log(int tabNum) => "";
}
