using System.Buffers.Binary;
using System.Text;

namespace Sproto;

/// <summary>Writer of one struct: header records into a reserved area, blobs behind it.</summary>
public sealed class SprotoTypeSerialize
{
    private readonly int header_sz;
    private int header_idx;
    private int header_cap = SprotoTypeSize.sizeof_header;
    private SprotoStream? data;
    private int data_idx;
    private int lasttag = -1;
    private int index;

    public SprotoTypeSerialize(int max_field_count)
    {
        header_sz = SprotoTypeSize.sizeof_header + Math.Max(max_field_count, 0) * SprotoTypeSize.sizeof_field;
    }

    private SprotoStream Data => data!;

    private void clear()
    {
        lasttag = -1;
        index = 0;
        header_cap = SprotoTypeSize.sizeof_header;
        header_idx = 0;
        data_idx = 0;
        data = null;
    }

    public void open(SprotoStream stream)
    {
        clear();
        data = stream;
        header_idx = stream.Position + SprotoTypeSize.sizeof_header;
        stream.Seek(header_sz, SeekOrigin.Current);
        data_idx = stream.Position;
    }

    private void set_header(int r)
    {
        var buf = Data.buffer;
        int at = header_idx + header_cap - SprotoTypeSize.sizeof_header;
        buf[at] = (byte)(r & 0xff);
        buf[at + 1] = (byte)((r >> 8) & 0xff);
        header_cap += SprotoTypeSize.sizeof_field;
        index++;
    }

    private void write_tag(int tag, int r)
    {
        int g = tag - lasttag - 1;
        if (g > 0)
        {
            int skip = 2 * g - 1;
            if (skip >= 65536) SprotoTypeSize.error("tag is too big.");
            set_header(skip);
        }
        set_header(r);
        lasttag = tag;
    }

    private void fill_size(int sz)
    {
        if (sz < 0) SprotoTypeSize.error("fill invaild size.");
        var s = Data;
        s.Reserve(SprotoTypeSize.sizeof_length);
        BinaryPrimitives.WriteUInt32LittleEndian(s.buffer.AsSpan(s.pos, 4), (uint)sz);
        s.pos += 4;
    }

    // Writes sz at an earlier position without moving the stream.
    private void patch_size(int at, int sz)
    {
        if (sz < 0) SprotoTypeSize.error("fill invaild size.");
        BinaryPrimitives.WriteUInt32LittleEndian(Data.buffer.AsSpan(at, 4), (uint)sz);
    }

    private void write_uint32(uint v)
    {
        var s = Data;
        s.Reserve(4);
        BinaryPrimitives.WriteUInt32LittleEndian(s.buffer.AsSpan(s.pos, 4), v);
        s.pos += 4;
    }

    private void write_uint64(long v)
    {
        var s = Data;
        s.Reserve(8);
        BinaryPrimitives.WriteInt64LittleEndian(s.buffer.AsSpan(s.pos, 8), v);
        s.pos += 8;
    }

    private static bool fits_int32(long v) => v >= int.MinValue && v <= int.MaxValue;

    public void write_integer(long integer, int tag)
    {
        if (integer >= 0 && integer <= 0x7ffe)
        {
            write_tag(tag, (int)((integer + 1) * 2));
            return;
        }
        if (fits_int32(integer))
        {
            fill_size(4);
            write_uint32((uint)(int)integer);
        }
        else
        {
            fill_size(8);
            write_uint64(integer);
        }
        write_tag(tag, 0);
    }

    /// <summary>The wire integer of a decimal: (d * floor) + 0.5 truncated toward zero, clamped, NaN as 0.</summary>
    public static long decimal_to_integer(double d, double floor)
    {
        double product = d * floor;
        double shifted = product + 0.5;
        if (double.IsNaN(shifted)) return 0;
        if (shifted >= 9223372036854775807.0) return long.MaxValue;
        if (shifted <= -9223372036854775808.0) return long.MinValue;
        return (long)shifted;
    }

    public void write_decimal(double d, double floor, int tag) => write_integer(decimal_to_integer(d, floor), tag);

    private void write_utf8(string str)
    {
        var s = Data;
        int n = Encoding.UTF8.GetByteCount(str);
        fill_size(n);
        s.Reserve(n);
        Encoding.UTF8.GetBytes(str, 0, str.Length, s.buffer, s.pos);
        s.pos += n;
    }

    /// <summary>A null text writes nothing: the field stays off the wire.</summary>
    public void write_string(string? str, int tag)
    {
        if (str == null) return;
        write_utf8(str);
        write_tag(tag, 0);
    }

    private int encode_struct(SprotoTypeBase obj)
    {
        var s = Data;
        int p = s.Position;
        s.Seek(SprotoTypeSize.sizeof_length, SeekOrigin.Current);
        int n = obj.encode(s);
        patch_size(p, n);
        return n + SprotoTypeSize.sizeof_length;
    }

    /// <summary>A null record writes nothing: the field stays off the wire.</summary>
    public void write_obj(SprotoTypeBase? obj, int tag)
    {
        if (obj == null) return;
        encode_struct(obj);
        write_tag(tag, 0);
    }

    public void write_integer(List<long>? integer_list, int tag)
    {
        if (integer_list == null || integer_list.Count == 0) return;
        var s = Data;
        int width = 4;
        foreach (long v in integer_list)
        {
            if (!fits_int32(v)) { width = 8; break; }
        }
        int p = s.Position;
        s.Seek(SprotoTypeSize.sizeof_length, SeekOrigin.Current);
        s.WriteByte((byte)width);
        foreach (long v in integer_list)
        {
            if (width == 4) write_uint32((uint)(int)v);
            else write_uint64(v);
        }
        patch_size(p, 1 + integer_list.Count * width);
        write_tag(tag, 0);
    }

    public void write_string(List<string>? str_list, int tag)
    {
        if (str_list == null || str_list.Count == 0) return;
        var s = Data;
        int p = s.Position;
        s.Seek(SprotoTypeSize.sizeof_length, SeekOrigin.Current);
        foreach (var str in str_list) write_utf8(str ?? "");
        patch_size(p, s.Position - p - SprotoTypeSize.sizeof_length);
        write_tag(tag, 0);
    }

    public void write_obj<T>(List<T>? obj_list, int tag) where T : SprotoTypeBase
    {
        if (obj_list == null || obj_list.Count == 0) return;
        var s = Data;
        int p = s.Position;
        s.Seek(SprotoTypeSize.sizeof_length, SeekOrigin.Current);
        foreach (var obj in obj_list)
        {
            if (obj != null) encode_struct(obj);
        }
        patch_size(p, s.Position - p - SprotoTypeSize.sizeof_length);
        write_tag(tag, 0);
    }

    public int close()
    {
        var s = Data;
        s.buffer[header_idx - 2] = (byte)(index & 0xff);
        s.buffer[header_idx - 1] = (byte)((index >> 8) & 0xff);
        s.MoveUp(data_idx, header_sz - header_cap);
        int sz = s.Position - header_idx + SprotoTypeSize.sizeof_header;
        clear();
        return sz;
    }
}
