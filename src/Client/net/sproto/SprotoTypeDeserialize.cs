using System.Text;

namespace Sproto;

/// <summary>Reader of one struct: walks the header and reads values from the data part.</summary>
public sealed class SprotoTypeDeserialize
{
    private SprotoTypeReader reader;
    private int fn;
    private int begin_data_pos;
    private int cur_field_pos;
    private int tag = -1;
    private int value;

    public SprotoTypeDeserialize() { }

    public SprotoTypeDeserialize(byte[] data) => init(data, 0);

    /// <summary>Bytes consumed so far, counted from the start of the struct.</summary>
    public int Position => reader.Position;

    public void init(byte[] data, int offset) => init(new SprotoTypeReader(data, offset));

    public void init(SprotoTypeReader reader)
    {
        fn = 0;
        tag = -1;
        value = 0;
        this.reader = reader;
        if (reader.Length < SprotoTypeSize.sizeof_header) SprotoTypeSize.error("invalid decode header.");
        fn = this.reader.ReadUInt16();
        begin_data_pos = SprotoTypeSize.sizeof_header + fn * SprotoTypeSize.sizeof_field;
        cur_field_pos = SprotoTypeSize.sizeof_header;
        if (reader.Length < begin_data_pos) SprotoTypeSize.error("invalid decode header.");
        this.reader.Seek(begin_data_pos);
    }

    /// <summary>Field count 0, tag -1, back to the start of the range.</summary>
    public void clear()
    {
        fn = 0;
        tag = -1;
        value = 0;
        begin_data_pos = 0;
        cur_field_pos = 0;
        if (reader.buffer != null) reader.pos = reader.begin;
    }

    /// <summary>The tag of the next present field, or -1 at the end of the struct.</summary>
    public int read_tag()
    {
        int data_pos = reader.Position;
        reader.Seek(cur_field_pos);
        while (reader.Position < begin_data_pos)
        {
            tag++;
            int v = reader.ReadUInt16();
            if ((v & 1) != 0)
            {
                tag += (v - 1) / 2;
                continue;
            }
            value = v / 2 - 1;
            cur_field_pos = reader.Position;
            reader.Seek(data_pos);
            return tag;
        }
        reader.Seek(data_pos);
        return -1;
    }

    private uint read_length() => reader.ReadUInt32();

    public long read_integer()
    {
        if (value >= 0) return value;
        uint sz = read_length();
        if (sz == sizeof(int)) return (int)reader.ReadUInt32();
        if (sz == sizeof(long)) return reader.ReadInt64();
        SprotoTypeSize.error("read invalid integer size (" + sz + ")");
        return 0;
    }

    public double read_decimal(double floor) => read_integer() / floor;

    public string read_string()
    {
        uint sz = read_length();
        var range = reader.Slice(sz);
        return Encoding.UTF8.GetString(range.buffer, range.begin, range.Length);
    }

    public T read_obj<T>() where T : SprotoTypeBase, new()
    {
        uint sz = read_length();
        var range = reader.Slice(sz);
        var obj = new T();
        obj.init(range);
        return obj;
    }

    private SprotoTypeReader read_array_blob()
    {
        if (value != -1) SprotoTypeSize.error("invalid array value.");
        uint sz = read_length();
        return reader.Slice(sz);
    }

    public List<long> read_integer_list()
    {
        var blob = read_array_blob();
        int n = blob.Length;
        if (n == 0) return new List<long>();
        int w = blob.ReadByte();
        int bytes = n - 1;
        List<long> list;
        switch (w)
        {
            case 4:
                if (bytes % 4 != 0) SprotoTypeSize.error("error array size(" + bytes + ")@sizeof(Uint32)");
                list = new List<long>(bytes / 4);
                for (int i = 0; i < bytes; i += 4) list.Add((int)blob.ReadUInt32());
                return list;
            case 8:
                if (bytes % 8 != 0) SprotoTypeSize.error("error array size(" + bytes + ")@sizeof(Uint64)");
                list = new List<long>(bytes / 8);
                for (int i = 0; i < bytes; i += 8) list.Add(blob.ReadInt64());
                return list;
            default:
                SprotoTypeSize.error("error intlen(" + w + ")");
                return null!;
        }
    }

    // Next element of a list blob: a u32 length and that many bytes.
    private static SprotoTypeReader read_element(ref SprotoTypeReader blob)
    {
        if (blob.Remaining < SprotoTypeSize.sizeof_length) SprotoTypeSize.error("error array size.");
        uint m = blob.ReadUInt32();
        if (m > (uint)blob.Remaining) SprotoTypeSize.error("error array object.");
        return blob.Slice(m);
    }

    public List<string> read_string_list()
    {
        var blob = read_array_blob();
        var list = new List<string>();
        while (blob.Remaining > 0)
        {
            var e = read_element(ref blob);
            list.Add(Encoding.UTF8.GetString(e.buffer, e.begin, e.Length));
        }
        return list;
    }

    public List<T> read_obj_list<T>() where T : SprotoTypeBase, new()
    {
        var blob = read_array_blob();
        var list = new List<T>();
        while (blob.Remaining > 0)
        {
            var e = read_element(ref blob);
            var obj = new T();
            obj.init(e);
            list.Add(obj);
        }
        return list;
    }

    public void read_unknow_data()
    {
        if (value != -1) return;
        uint sz = read_length();
        reader.Skip(sz);
    }
}
