using Google.Protobuf;

namespace Corvane.Tests.Fixtures;

/// <summary>
/// Builds table files (the stored form of an Excel_&lt;T&gt; container) from rows of the generated
/// classes. Entries are written in the given order and may repeat a key, as a table file may.
/// </summary>
public static class TableBuilder
{
    /// <summary>A table of <paramref name="rows"/>, each under its own id.</summary>
    public static byte[] Rows<T>(params T[] rows) where T : IMessage<T> =>
        Entries(rows.Select(r => (Id(r), (IMessage)r)).ToArray());

    /// <summary>A table of (key, row) entries in this order.</summary>
    public static byte[] Entries(params (uint key, IMessage row)[] entries)
    {
        using var output = new MemoryStream();
        var stream = new CodedOutputStream(output);
        foreach (var (key, row) in entries)
        {
            using var entry = new MemoryStream();
            var inner = new CodedOutputStream(entry);
            inner.WriteTag(1, WireFormat.WireType.Varint);
            inner.WriteUInt32(key);
            inner.WriteTag(2, WireFormat.WireType.LengthDelimited);
            inner.WriteBytes(row.ToByteString());
            inner.Flush();

            // Field 1 of the container: one map entry.
            stream.WriteTag(1, WireFormat.WireType.LengthDelimited);
            stream.WriteBytes(ByteString.CopyFrom(entry.ToArray()));
        }

        stream.Flush();
        return output.ToArray();
    }

    /// <summary>The row's id column (field 1).</summary>
    public static uint Id(IMessage row) => (uint)row.Descriptor.FindFieldByNumber(1).Accessor.GetValue(row);
}
