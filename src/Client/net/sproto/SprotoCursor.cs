using System.Buffers.Binary;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;

namespace Sproto;

/// <summary>Where a cursor stands: the struct being read and the read position, as offsets into the input.</summary>
public struct SprotoCursorState
{
    internal int start;   // first byte of the struct
    internal int cur_field_pos;   // next header record
    internal int data;    // first byte of the data part
    internal int end;     // end of the struct's range, exclusive
    internal int pos;     // read position in the data part
    internal int tag;
    internal int value;   // the last record's inline value, -1 for a blob
}

/// <summary>The parent's place while a nested struct or a list of structs is read.</summary>
public struct SprotoScope
{
    internal SprotoCursorState parent;
    internal int resume;  // where the parent reads on, behind the nested blob
    internal int item;    // end of the list element being read
}

/// <summary>
/// Reader of one decode call: lives on the stack over the input, walks each struct's header once and
/// its data part in step, and carries nested records through scopes instead of new readers.
/// </summary>
public ref struct SprotoCursor
{
    private readonly ReadOnlySpan<byte> m_Input;
    private SprotoCursorState s;

    /// <summary>Opens the struct at the start of data; the range runs to the end of data.</summary>
    public SprotoCursor(ReadOnlySpan<byte> data)
    {
        m_Input = data;
        s.end = data.Length;
        open(0);
    }

    /// <summary>Resumes a cursor over the same input from a saved state.</summary>
    public SprotoCursor(ReadOnlySpan<byte> data, SprotoCursorState state)
    {
        m_Input = data;
        s = state;
    }

    public readonly SprotoCursorState State => s;

    /// <summary>Bytes of the current struct read so far, counted from its start.</summary>
    public readonly int Position => s.pos - s.start;

    /// <summary>The current struct's range from its start, for readers that need their own copy.</summary>
    public readonly ReadOnlySpan<byte> Struct => m_Input.Slice(s.start, s.end - s.start);

    /// <summary>Moves the read position to a place counted from the struct's start.</summary>
    public void Seek(int position)
    {
        if (position < 0 || position > s.end - s.start) SprotoTypeSize.error("invalid pos.");
        s.pos = s.start + position;
    }

    // Reads the header of a struct at 'at', bounded by s.end.
    private void open(int at)
    {
        int room = s.end - at;
        if (room < SprotoTypeSize.sizeof_header) SprotoTypeSize.error("invalid decode header.");
        int fn = U16(at);
        int begin_data_pos = SprotoTypeSize.sizeof_header + fn * SprotoTypeSize.sizeof_field;
        if (room < begin_data_pos) SprotoTypeSize.error("invalid decode header.");
        s.start = at;
        s.cur_field_pos = at + SprotoTypeSize.sizeof_header;
        s.data = at + begin_data_pos;
        s.pos = at + begin_data_pos;
        s.tag = -1;
        s.value = 0;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private readonly ushort U16(int at)
    {
        ushort v = Unsafe.ReadUnaligned<ushort>(ref Unsafe.Add(ref MemoryMarshal.GetReference(m_Input), at));
        return BitConverter.IsLittleEndian ? v : BinaryPrimitives.ReverseEndianness(v);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private readonly uint U32(int at)
    {
        uint v = Unsafe.ReadUnaligned<uint>(ref Unsafe.Add(ref MemoryMarshal.GetReference(m_Input), at));
        return BitConverter.IsLittleEndian ? v : BinaryPrimitives.ReverseEndianness(v);
    }

    /// <summary>The tag of the next present field, or -1 at the end of the struct.</summary>
    public int read_tag()
    {
        while (s.cur_field_pos < s.data)
        {
            int v = U16(s.cur_field_pos);
            s.cur_field_pos += SprotoTypeSize.sizeof_field;
            s.tag++;
            if ((v & 1) != 0)
            {
                s.tag += (v - 1) / 2;
                continue;
            }

            s.value = v / 2 - 1;
            return s.tag;
        }

        return -1;
    }

    private uint read_length()
    {
        if (s.end - s.pos < SprotoTypeSize.sizeof_length) SprotoTypeSize.error("invalid pos.");
        uint v = U32(s.pos);
        s.pos += SprotoTypeSize.sizeof_length;
        return v;
    }

    // Start of the next n bytes, which the position moves past.
    private int take(uint n)
    {
        if (n > (uint)(s.end - s.pos)) SprotoTypeSize.error("invalid pos.");
        int at = s.pos;
        s.pos += (int)n;
        return at;
    }

    public long read_integer()
    {
        if (s.value >= 0) return s.value;
        uint sz = read_length();
        if (sz == sizeof(int))
        {
            int at = take(4);
            return (int)U32(at);
        }

        if (sz == sizeof(long))
        {
            int at = take(8);
            return BinaryPrimitives.ReadInt64LittleEndian(m_Input.Slice(at, 8));
        }

        SprotoTypeSize.error("read invalid integer size (" + sz + ")");
        return 0;
    }

    public double read_decimal(double floor) => read_integer() / floor;

    public string read_string()
    {
        uint sz = read_length();
        int at = take(sz);
        return Text(m_Input.Slice(at, (int)sz));
    }

    // UTF-8 text; ASCII, the common case, is widened in one step, which gives the same string.
    private static string Text(ReadOnlySpan<byte> bytes) =>
        System.Text.Ascii.IsValid(bytes) ? Encoding.Latin1.GetString(bytes) : Encoding.UTF8.GetString(bytes);

    // The blob of a list field: its start and length.
    private int read_array_blob(out int length)
    {
        if (s.value != -1) SprotoTypeSize.error("invalid array value.");
        uint sz = read_length();
        int at = take(sz);
        length = (int)sz;
        return at;
    }

    public List<long> read_integer_list()
    {
        int at = read_array_blob(out int n);
        if (n == 0) return new List<long>();
        int w = m_Input[at];
        int bytes = n - 1;
        var items = m_Input.Slice(at + 1, bytes);
        List<long> list;
        switch (w)
        {
            case 4:
                if (bytes % 4 != 0) SprotoTypeSize.error("error array size(" + bytes + ")@sizeof(Uint32)");
                list = new List<long>(bytes / 4);
                for (int i = 0; i < bytes; i += 4) list.Add(BinaryPrimitives.ReadInt32LittleEndian(items.Slice(i)));
                return list;
            case 8:
                if (bytes % 8 != 0) SprotoTypeSize.error("error array size(" + bytes + ")@sizeof(Uint64)");
                list = new List<long>(bytes / 8);
                for (int i = 0; i < bytes; i += 8) list.Add(BinaryPrimitives.ReadInt64LittleEndian(items.Slice(i)));
                return list;
            default:
                SprotoTypeSize.error("error intlen(" + w + ")");
                return null!;
        }
    }

    // Elements whose length words fit in [at, end); the walk stops at the first that does not,
    // where the element loop raises the error in its turn.
    private readonly int count_elements(int at, int end)
    {
        int n = 0;
        while (end - at >= SprotoTypeSize.sizeof_length)
        {
            uint m = U32(at);
            at += SprotoTypeSize.sizeof_length;
            if (m > (uint)(end - at)) break;
            at += (int)m;
            n++;
        }

        return n;
    }

    // Next element of a list blob ending at end: its start, its length in m.
    private int read_element(ref int at, int end, out int m)
    {
        if (end - at < SprotoTypeSize.sizeof_length) SprotoTypeSize.error("error array size.");
        uint len = U32(at);
        at += SprotoTypeSize.sizeof_length;
        if (len > (uint)(end - at)) SprotoTypeSize.error("error array object.");
        int start = at;
        at += (int)len;
        m = (int)len;
        return start;
    }

    public List<string> read_string_list()
    {
        int at = read_array_blob(out int n);
        int end = at + n;
        var list = new List<string>(count_elements(at, end));
        while (at < end)
        {
            int e = read_element(ref at, end, out int m);
            list.Add(Text(m_Input.Slice(e, m)));
        }

        return list;
    }

    /// <summary>Enters the struct blob of a record field; the record decodes on this cursor, then <see cref="close"/>.</summary>
    public SprotoScope open_obj()
    {
        uint sz = read_length();
        int at = take(sz);
        var scope = new SprotoScope { parent = s, resume = s.pos };
        s.end = at + (int)sz;
        open(at);
        return scope;
    }

    /// <summary>Enters the blob of a list of records; returns the number of elements to size the list with.</summary>
    public SprotoScope open_list(out int count)
    {
        int at = read_array_blob(out int n);
        var scope = new SprotoScope { parent = s, resume = at + n, item = at };
        count = count_elements(at, at + n);
        return scope;
    }

    /// <summary>Enters the next element of the list, false at its end; the element decodes on this cursor.</summary>
    public bool next_obj(ref SprotoScope scope)
    {
        int at = scope.item;
        int end = scope.resume;
        if (at >= end) return false;
        int e = read_element(ref at, end, out int m);
        scope.item = at;
        s.end = e + m;
        open(e);
        return true;
    }

    /// <summary>Leaves a record or a list: the parent struct reads on behind its blob.</summary>
    public void close(in SprotoScope scope)
    {
        s = scope.parent;
        s.pos = scope.resume;
    }

    public void read_unknow_data()
    {
        if (s.value != -1) return;
        uint sz = read_length();
        take(sz);
    }
}
