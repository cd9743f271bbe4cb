using System.Buffers.Binary;
using System.Text;

namespace Sproto;

/// <summary>
/// Writer of one struct for one encode call: header records into an area reserved for the largest
/// header, blobs behind it, and one move at <see cref="close"/> that closes the unused part.
/// </summary>
public struct SprotoWriter
{
    private readonly SprotoStream m_Data;
    private readonly int header_sz;  // reserved: count word and one record per tag
    private readonly int header_idx;   // just behind the count word
    private readonly int data_idx;     // where the data part starts
    private int header_cap = SprotoTypeSize.sizeof_header;
    private int lasttag = -1;
    private int index;

    /// <summary>Starts a struct of a message with max_field_count at the stream's position.</summary>
    public SprotoWriter(SprotoStream stream, int max_field_count)
    {
        m_Data = stream;
        header_sz = SprotoTypeSize.sizeof_header + Math.Max(max_field_count, 0) * SprotoTypeSize.sizeof_field;
        header_idx = stream.Position + SprotoTypeSize.sizeof_header;
        stream.Seek(header_sz, SeekOrigin.Current);
        data_idx = stream.Position;
    }

    private void set_header(int r)
    {
        var buf = m_Data.buffer;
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

    private readonly void write_uint32(uint v)
    {
        var s = m_Data;
        s.Reserve(4);
        BinaryPrimitives.WriteUInt32LittleEndian(s.buffer.AsSpan(s.pos, 4), v);
        s.pos += 4;
    }

    private readonly void write_uint64(long v)
    {
        var s = m_Data;
        s.Reserve(8);
        BinaryPrimitives.WriteInt64LittleEndian(s.buffer.AsSpan(s.pos, 8), v);
        s.pos += 8;
    }

    private readonly void fill_size(int sz)
    {
        if (sz < 0) SprotoTypeSize.error("fill invaild size.");
        write_uint32((uint)sz);
    }

    // Skips the length word of a blob; its start goes to patch_size.
    private readonly int skip_size()
    {
        int p = m_Data.Position;
        m_Data.Seek(SprotoTypeSize.sizeof_length, SeekOrigin.Current);
        return p;
    }

    // Writes the length of the blob behind the word at p without moving the stream.
    private readonly void patch_size(int p)
    {
        int sz = m_Data.Position - p - SprotoTypeSize.sizeof_length;
        if (sz < 0) SprotoTypeSize.error("fill invaild size.");
        BinaryPrimitives.WriteUInt32LittleEndian(m_Data.buffer.AsSpan(p, 4), (uint)sz);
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

    public void write_decimal(double d, double floor, int tag) => write_integer(SprotoTypeSerialize.decimal_to_integer(d, floor), tag);

    private readonly void write_utf8(string str)
    {
        var s = m_Data;
        int n = Encoding.UTF8.GetByteCount(str);
        fill_size(n);
        s.Reserve(n);
        Encoding.UTF8.GetBytes(str, s.buffer.AsSpan(s.pos, n));
        s.pos += n;
    }

    /// <summary>A null text writes nothing: the field stays off the wire.</summary>
    public void write_string(string? str, int tag)
    {
        if (str == null) return;
        write_utf8(str);
        write_tag(tag, 0);
    }

    /// <summary>A null record writes nothing: the field stays off the wire.</summary>
    public void write_obj(SprotoTypeBase? obj, int tag)
    {
        if (obj == null) return;
        encode_struct(obj);
        write_tag(tag, 0);
    }

    private readonly void encode_struct(SprotoTypeBase obj)
    {
        int p = skip_size();
        obj.encode(m_Data);
        patch_size(p);
    }

    public void write_integer(List<long>? integer_list, int tag)
    {
        if (integer_list == null || integer_list.Count == 0) return;
        int width = 4;
        foreach (long v in integer_list)
        {
            if (!fits_int32(v))
            {
                width = 8;
                break;
            }
        }

        int p = skip_size();
        m_Data.WriteByte((byte)width);
        foreach (long v in integer_list)
        {
            if (width == 4) write_uint32((uint)(int)v);
            else write_uint64(v);
        }

        patch_size(p);
        write_tag(tag, 0);
    }

    public void write_string(List<string>? str_list, int tag)
    {
        if (str_list == null || str_list.Count == 0) return;
        int p = skip_size();
        foreach (var str in str_list) write_utf8(str ?? "");
        patch_size(p);
        write_tag(tag, 0);
    }

    public void write_obj<T>(List<T>? obj_list, int tag) where T : SprotoTypeBase
    {
        if (obj_list == null || obj_list.Count == 0) return;
        write_set(obj_list);
        write_tag(tag, 0);
    }

    // The records of a list as one blob: each with its length, the blob's length in front.
    private readonly void write_set<T>(List<T> obj_list) where T : SprotoTypeBase
    {
        int p = skip_size();
        foreach (var obj in obj_list)
        {
            if (obj != null) encode_struct(obj);
        }

        patch_size(p);
    }

    /// <summary>Finishes the struct; returns its encoded length, the stream standing just behind it.</summary>
    public readonly int close()
    {
        var s = m_Data;
        s.buffer[header_idx - 2] = (byte)(index & 0xff);
        s.buffer[header_idx - 1] = (byte)((index >> 8) & 0xff);
        s.MoveUp(data_idx, header_sz - header_cap);
        return s.Position - header_idx + SprotoTypeSize.sizeof_header;
    }
}
