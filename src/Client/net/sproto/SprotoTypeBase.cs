using System.Globalization;
using System.Text;

namespace Sproto;

/// <summary>Base of every message and record: presence bits, writer and reader, and the three generated operations.</summary>
public abstract class SprotoTypeBase
{
    private readonly int m_MaxFieldCount;
    private SprotoTypeSerialize? m_Serialize;
    private SprotoTypeDeserialize? m_Deserialize;

    protected readonly SprotoTypeFieldOP has_field;

    // Writer and reader are made on first use: a response is never encoded and a request never decoded.
    protected SprotoTypeSerialize serialize => m_Serialize ??= new SprotoTypeSerialize(m_MaxFieldCount);
    protected SprotoTypeDeserialize deserialize => m_Deserialize ??= new SprotoTypeDeserialize();

    protected SprotoTypeBase(int max_field_count)
    {
        m_MaxFieldCount = max_field_count;
        has_field = new SprotoTypeFieldOP(max_field_count);
    }

    protected SprotoTypeBase(int max_field_count, byte[] buffer) : this(max_field_count)
    {
        deserialize.init(buffer, 0);
    }

    /// <summary>Decodes the struct at offset; returns the bytes it took.</summary>
    public int init(byte[] buffer, int offset)
    {
        clear();
        deserialize.init(buffer, offset);
        decode();
        return deserialize.Position;
    }

    public long init(SprotoTypeReader reader)
    {
        clear();
        deserialize.init(reader);
        decode();
        return deserialize.Position;
    }

    /// <summary>Every field counts as absent again; stored values stay.</summary>
    public void clear()
    {
        has_field.clear_field();
        m_Deserialize?.clear();
    }

    /// <summary>The encoded bytes of this message in a new array.</summary>
    public byte[] encode()
    {
        var stream = new SprotoStream();
        int n = encode(stream);
        var bytes = new byte[n];
        Array.Copy(stream.Buffer, bytes, n);
        return bytes;
    }

    public abstract int encode(SprotoStream stream);
    public abstract void decode();
    public abstract string Log(int tabNum);

    // Pieces of the debug text, shared by the generated Log methods.

    protected static void log_indent(StringBuilder sb, int tabNum) => sb.Append('\t', Math.Max(tabNum, 0));

    protected static void log_integer(StringBuilder sb, int tabNum, string name, long v)
    {
        log_indent(sb, tabNum);
        sb.Append(name).Append('=').Append(v.ToString(CultureInfo.InvariantCulture)).Append('\n');
    }

    protected static void log_decimal(StringBuilder sb, int tabNum, string name, double v, string format, IFormatProvider culture)
    {
        log_indent(sb, tabNum);
        sb.Append(name).Append('=').Append(v.ToString(format, culture)).Append('\n');
    }

    protected static void log_string(StringBuilder sb, int tabNum, string name, string? v)
    {
        log_indent(sb, tabNum);
        sb.Append(name).Append('=').Append(v).Append('\n');
    }

    protected static void log_secret(StringBuilder sb, int tabNum, string name, string? v)
    {
        log_indent(sb, tabNum);
        sb.Append(name).Append("=<redacted ").Append((v?.Length ?? 0).ToString(CultureInfo.InvariantCulture)).Append(" chars>\n");
    }

    protected static void log_secret(StringBuilder sb, int tabNum, string name)
    {
        log_indent(sb, tabNum);
        sb.Append(name).Append("=<redacted>\n");
    }

    protected static void log_obj(StringBuilder sb, int tabNum, string name, SprotoTypeBase? v)
    {
        log_indent(sb, tabNum);
        sb.Append(name).Append("={\n");
        if (v != null) sb.Append(v.Log(tabNum + 1));
        log_indent(sb, tabNum);
        sb.Append("}\n");
    }

    protected static void log_list(StringBuilder sb, string name, List<long>? v)
    {
        sb.Append(name).Append("={\n");
        if (v != null)
            foreach (var e in v) sb.Append(e.ToString(CultureInfo.InvariantCulture)).Append(' ');
        sb.Append("}\n");
    }

    protected static void log_list(StringBuilder sb, string name, List<string>? v)
    {
        sb.Append(name).Append("={\n");
        if (v != null)
            foreach (var e in v) sb.Append(e).Append(' ');
        sb.Append("}\n");
    }

    protected static void log_list<T>(StringBuilder sb, int tabNum, string name, List<T>? v) where T : SprotoTypeBase
    {
        sb.Append(name).Append("={\n");
        if (v != null)
            foreach (var e in v)
            {
                if (e != null) sb.Append(e.Log(tabNum + 1));
                sb.Append(' ');
            }
        sb.Append("}\n");
    }
}
