namespace Sproto;

/// <summary>
/// Reader kept by a hand-written message across calls (<c>init</c>, then <c>read_tag</c> and the
/// reads); each call resumes a <see cref="SprotoCursor"/> over the held bytes. Generated messages
/// decode on a cursor of their own and keep nothing.
/// </summary>
public sealed class SprotoTypeDeserialize
{
    private byte[]? m_Data;
    private int m_Offset;
    private int m_Length;
    private SprotoCursorState m_State;

    public SprotoTypeDeserialize() { }

    public SprotoTypeDeserialize(byte[] data) => init(data, 0);

    /// <summary>Bytes consumed so far, counted from the start of the struct.</summary>
    public int Position => Cursor().Position;

    public void init(byte[] data, int offset) => init(new SprotoTypeReader(data, offset));

    public void init(SprotoTypeReader reader)
    {
        m_Data = reader.buffer;
        m_Offset = reader.begin;
        m_Length = reader.Length;
        m_State = new SprotoCursor(Span()).State;
    }

    /// <summary>Lets go of the bytes; the reader then stands at an empty struct.</summary>
    public void clear()
    {
        m_Data = null;
        m_Offset = 0;
        m_Length = 0;
        m_State = default;
    }

    private ReadOnlySpan<byte> Span() => new ReadOnlySpan<byte>(m_Data, m_Offset, m_Length);

    private SprotoCursor Cursor() => new SprotoCursor(Span(), m_State);

    /// <summary>The tag of the next present field, or -1 at the end of the struct.</summary>
    public int read_tag()
    {
        var c = Cursor();
        int tag = c.read_tag();
        m_State = c.State;
        return tag;
    }

    public long read_integer()
    {
        var c = Cursor();
        long v = c.read_integer();
        m_State = c.State;
        return v;
    }

    public double read_decimal(double floor) => read_integer() / floor;

    public string read_string()
    {
        var c = Cursor();
        var v = c.read_string();
        m_State = c.State;
        return v;
    }

    public T read_obj<T>() where T : SprotoTypeBase, new()
    {
        var c = Cursor();
        var scope = c.open_obj();
        var obj = new T();
        obj.decode_on(ref c);
        c.close(scope);
        m_State = c.State;
        return obj;
    }

    public List<long> read_integer_list()
    {
        var c = Cursor();
        var v = c.read_integer_list();
        m_State = c.State;
        return v;
    }

    public List<string> read_string_list()
    {
        var c = Cursor();
        var v = c.read_string_list();
        m_State = c.State;
        return v;
    }

    public List<T> read_obj_list<T>() where T : SprotoTypeBase, new()
    {
        var c = Cursor();
        var scope = c.open_list(out int count);
        var list = new List<T>(count);
        while (c.next_obj(ref scope))
        {
            var obj = new T();
            obj.decode_on(ref c);
            list.Add(obj);
        }

        c.close(scope);
        m_State = c.State;
        return list;
    }

    public void read_unknow_data()
    {
        var c = Cursor();
        c.read_unknow_data();
        m_State = c.State;
    }
}
