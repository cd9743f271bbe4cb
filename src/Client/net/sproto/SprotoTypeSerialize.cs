namespace Sproto;

/// <summary>
/// Writer kept by a hand-written message across calls (<c>open</c>, the writes, <c>close</c>); the
/// generated messages use a <see cref="SprotoWriter"/> of their own for each encode instead.
/// </summary>
public sealed class SprotoTypeSerialize
{
    private readonly int m_MaxFieldCount;
    private SprotoWriter m_Writer;

    public SprotoTypeSerialize(int max_field_count)
    {
        m_MaxFieldCount = max_field_count;
    }

    public void open(SprotoStream stream) => m_Writer = new SprotoWriter(stream, m_MaxFieldCount);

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

    public void write_integer(long integer, int tag) => m_Writer.write_integer(integer, tag);

    public void write_decimal(double d, double floor, int tag) => m_Writer.write_decimal(d, floor, tag);

    public void write_string(string? str, int tag) => m_Writer.write_string(str, tag);

    public void write_obj(SprotoTypeBase? obj, int tag) => m_Writer.write_obj(obj, tag);

    public void write_integer(List<long>? integer_list, int tag) => m_Writer.write_integer(integer_list, tag);

    public void write_string(List<string>? str_list, int tag) => m_Writer.write_string(str_list, tag);

    public void write_obj<T>(List<T>? obj_list, int tag) where T : SprotoTypeBase => m_Writer.write_obj(obj_list, tag);

    public int close()
    {
        int sz = m_Writer.close();
        m_Writer = default;
        return sz;
    }
}
