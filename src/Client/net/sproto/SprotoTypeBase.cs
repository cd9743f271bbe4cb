using System.Globalization;
using System.Runtime.CompilerServices;
using System.Text;

namespace Sproto;

/// <summary>
/// Base of every message and record: the three generated operations and the decode and encode
/// entry points. Generated messages keep their presence bits in a field of their own and decode on
/// a <see cref="SprotoCursor"/>, so the base holds no state for them and a message keeps no
/// reference to the bytes it came from.
/// </summary>
public abstract class SprotoTypeBase
{
    // Presence bits, writer and reader of hand-written subclasses, which are made with a field count.
    private sealed class Kept
    {
        public readonly int max_field_count;
        public readonly SprotoTypeFieldOP has_field;
        public SprotoTypeSerialize? serialize;
        public SprotoTypeDeserialize? deserialize;

        public Kept(int max_field_count)
        {
            this.max_field_count = max_field_count;
            has_field = new SprotoTypeFieldOP(max_field_count);
        }
    }

    private static readonly ConditionalWeakTable<SprotoTypeBase, Kept> s_Kept = new();

    private Kept kept => s_Kept.TryGetValue(this, out var k) ? k : throw new InvalidOperationException(GetType().Name + " keeps no codec state");

    protected SprotoTypeFieldOP has_field => kept.has_field;

    protected SprotoTypeSerialize serialize
    {
        get
        {
            var k = kept;
            return k.serialize ??= new SprotoTypeSerialize(k.max_field_count);
        }
    }

    protected SprotoTypeDeserialize deserialize
    {
        get
        {
            var k = kept;
            return k.deserialize ??= new SprotoTypeDeserialize();
        }
    }

    /// <summary>A generated message: its presence bits are its own field.</summary>
    protected SprotoTypeBase() { }

    /// <summary>A hand-written message that uses the base's presence bits, writer and reader.</summary>
    protected SprotoTypeBase(int max_field_count) => s_Kept.Add(this, new Kept(max_field_count));

    protected SprotoTypeBase(int max_field_count, byte[] buffer) : this(max_field_count)
    {
        deserialize.init(buffer, 0);
    }

    // The receive path's buffer, reused for frames of every length, and where its current frame
    // ends: a decode of that buffer reads nothing behind the frame, as if the frame ended the array.
    // Only the thread that owns the buffer can pass it in, so only it ever reads the end.
    private static volatile byte[]? s_FrameBuffer;
    private static int s_FrameEnd;

    /// <summary>Decodes of <paramref name="buffer"/> end at <paramref name="end"/> until the next call; for the buffer's one owning thread.</summary>
    internal static void BoundDecodes(byte[]? buffer, int end)
    {
        s_FrameEnd = end;
        s_FrameBuffer = buffer;
    }

    /// <summary>Decodes the struct at offset; returns the bytes it took.</summary>
    public int init(byte[] buffer, int offset)
    {
        int end = buffer.Length;
        if (ReferenceEquals(buffer, s_FrameBuffer)) end = s_FrameEnd;
        if ((uint)offset > (uint)end) SprotoTypeSize.error("invalid pos.");
        return init(new ReadOnlySpan<byte>(buffer, offset, end - offset));
    }

    /// <summary>Decodes the struct at the start of data; returns the bytes it took.</summary>
    public int init(ReadOnlySpan<byte> data)
    {
        clear();
        var c = new SprotoCursor(data);
        decode(ref c);
        return c.Position;
    }

    public long init(SprotoTypeReader reader) => init(new ReadOnlySpan<byte>(reader.buffer, reader.begin, reader.Length));

    /// <summary>Every field counts as absent again; stored values stay.</summary>
    public void clear() => clear_has();

    /// <summary>Clears the presence bits; generated messages clear their own field instead.</summary>
    protected virtual void clear_has()
    {
        if (!s_Kept.TryGetValue(this, out var k)) return;
        k.has_field.clear_field();
        k.deserialize?.clear();
    }

    /// <summary>
    /// Reads the fields of the cursor's current struct. Generated messages read them here; a
    /// hand-written one gets its reader over a copy of the struct and reads them in <see cref="decode()"/>.
    /// </summary>
    protected virtual void decode(ref SprotoCursor c)
    {
        var d = deserialize;
        d.init(c.Struct.ToArray(), 0);
        decode();
        c.Seek(d.Position);
        d.clear();
    }

    /// <summary>Decodes a nested record on its parent's cursor.</summary>
    protected static void decode_nested(SprotoTypeBase obj, ref SprotoCursor c) => obj.decode(ref c);

    internal void decode_on(ref SprotoCursor c) => decode(ref c);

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
