using System.Buffers;
using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Corvane.Framework;

/// <summary>
/// Log forms of what may carry a secret: names whose values never reach a log line, texts and JSON
/// answers with those values masked, and addresses without their query, fragment and user part.
/// Every line that shows a request, its answer or its address goes through here.
/// </summary>
public static partial class LogMask
{
    public static string Redacted(string? value) => RedactedLength(value?.Length ?? 0);

    /// <summary>
    /// A JSON answer for a log line: the value of every secret member masked at any depth, whatever
    /// it holds (a string, a number, a list, an object), JSON inside a string masked the same way and
    /// texts inside a string masked as <see cref="MaskText"/> does. Anything else is logged by its
    /// length only. The line is written up to <see cref="kMaxExamined"/> characters and then cut,
    /// with the answer's length; the texts of one answer are read up to that many characters in all,
    /// those after it shown by their length.
    /// </summary>
    public static string LogAnswer(string? text)
    {
        text ??= "";
        var answer = Masked(text, 0, new Reading());
        if (answer == null) return NotJson(text);
        return answer.cut ? answer.text + "<cut, the answer has " + text.Length.ToString(CultureInfo.InvariantCulture) + " chars>" : answer.text;
    }

    private static string NotJson(string text) => "<" + text.Length.ToString(CultureInfo.InvariantCulture) + " chars, not JSON>";

    // The masked form of a JSON text; null when it is not JSON, too deep, repeats a member name
    // (what it holds cannot be told apart), or holds or escapes a lone surrogate (it cannot be read as text).
    private static JsonWriting? Masked(string text, int nest, Reading reading)
    {
        // The text as UTF-8, which a lone surrogate cannot be written in: the parser is given bytes, so
        // an answer holding one is told apart here rather than thrown at.
        var bytes = ArrayPool<byte>.Shared.Rent(Encoding.UTF8.GetMaxByteCount(text.Length));
        try
        {
            if (System.Text.Unicode.Utf8.FromUtf16(text, bytes, out _, out var written, replaceInvalidSequences: false) != OperationStatus.Done) return null;
            return Masked(bytes.AsMemory(0, written), nest, reading);
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(bytes);
        }
    }

    private static JsonWriting? Masked(ReadOnlyMemory<byte> utf8, int nest, Reading reading)
    {
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(utf8, s_Json);
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException)
        {
            // Not JSON; or a name escaping a lone surrogate, which the repeated-name check cannot read.
            return null;
        }

        using (document)
        {
            var writing = new JsonWriting(nest, reading);
            try
            {
                writing.Write(document.RootElement, 0);
            }
            catch (InvalidOperationException)
            {
                // A name or a string escaping a lone surrogate cannot be read as text.
                return null;
            }

            return writing.Finish();
        }
    }

    private static readonly JsonDocumentOptions s_Json = new() { MaxDepth = kMaxDepth, AllowDuplicateProperties = false };

    // A decoded value (base64 inside a text): masked as JSON when it is JSON, else as a text; the
    // value itself when nothing in it is secret.
    private static string MaskValue(string text, int nest, Reading reading)
    {
        if (!reading.Open(text.Length)) return NotRead(text.Length);
        var json = Masked(text, nest, reading);
        if (json == null) return MaskText(text, nest, reading);
        return json.changed ? json.text : text;
    }

    private const int kMaxDepth = 64;

    /// <summary>Writes a parsed answer with its secrets masked, in order, until the line is full.</summary>
    private sealed class JsonWriting
    {
        private readonly ArrayBufferWriter<byte> m_Buffer = new();
        private readonly Utf8JsonWriter m_Writer;
        private readonly int m_Nest;
        private readonly Reading m_Reading;

        public JsonWriting(int nest, Reading reading)
        {
            m_Writer = new Utf8JsonWriter(m_Buffer, new JsonWriterOptions { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping, SkipValidation = true });
            m_Nest = nest;
            m_Reading = reading;
        }

        public bool changed { get; private set; }
        public bool cut { get; private set; }
        public string text { get; private set; } = "";

        private bool Full => cut || (cut = m_Writer.BytesCommitted + m_Writer.BytesPending >= kMaxExamined);

        public JsonWriting Finish()
        {
            m_Writer.Flush();
            text = Encoding.UTF8.GetString(m_Buffer.WrittenSpan);
            if (text.Length > kMaxExamined)
            {
                text = text[..kMaxExamined];
                cut = true;
            }

            return this;
        }

        public void Write(JsonElement value, int depth)
        {
            if (Full) return;
            switch (value.ValueKind)
            {
                case JsonValueKind.Object:
                {
                    // A name and its value kept apart: {"name":"token","value":"..."}.
                    var namedSecret = false;
                    foreach (var member in value.EnumerateObject())
                        if (s_NameMembers.Contains(member.Name) && IsSecretName(member.Value)) namedSecret = true;
                    m_Writer.WriteStartObject();
                    foreach (var member in value.EnumerateObject())
                    {
                        if (Full) return;
                        m_Writer.WritePropertyName(member.Name);
                        if (IsSecret(member.Name) || (namedSecret && !(s_NameMembers.Contains(member.Name) && IsSecretName(member.Value)))) WriteRedacted(member.Value);
                        else Write(member.Value, depth + 1);
                    }

                    m_Writer.WriteEndObject();
                    break;
                }
                case JsonValueKind.Array:
                {
                    // A list of names and values: ["token", "...", ...] or [["token", "..."]].
                    m_Writer.WriteStartArray();
                    var secretNext = false;
                    foreach (var item in value.EnumerateArray())
                    {
                        if (Full) return;
                        if (secretNext) WriteRedacted(item);
                        else Write(item, depth + 1);
                        secretNext = IsSecretName(item);
                    }

                    m_Writer.WriteEndArray();
                    break;
                }
                case JsonValueKind.String:
                {
                    var text = value.GetString()!;
                    var masked = MaskedString(text, depth);
                    changed |= !ReferenceEquals(masked, text);
                    m_Writer.WriteStringValue(masked);
                    break;
                }
                default:
                    value.WriteTo(m_Writer);
                    break;
            }
        }

        private void WriteRedacted(JsonElement value)
        {
            changed = true;
            m_Writer.WriteStringValue(RedactedLength(value.ValueKind == JsonValueKind.String ? value.GetString()!.Length : value.GetRawText().Length));
        }

        // A string holding JSON or secret texts, masked; the string itself when nothing changes.
        private string MaskedString(string text, int depth)
        {
            var trimmed = text.AsSpan().TrimStart();
            if (trimmed.Length == 0 || trimmed[0] is not ('{' or '[')) return MaskText(text, m_Nest, m_Reading);
            if (depth >= kMaxDepth || m_Nest >= kMaxNest) return NotJson(text);
            if (!m_Reading.Open(text.Length)) return NotRead(text.Length);
            var inner = Masked(text, m_Nest + 1, m_Reading);
            if (inner == null) return NotJson(text);
            return inner.changed || inner.cut ? inner.text : text;
        }
    }

    // Members that name the member beside them.
    private static readonly HashSet<string> s_NameMembers = new(StringComparer.OrdinalIgnoreCase) { "name", "key", "field", "param", "header", "k", "n" };

    private static bool IsSecretName(JsonElement value) =>
        value.ValueKind == JsonValueKind.String && value.GetString() is { Length: <= 256 } text && IsSecret(text.Trim());

    /// <summary>
    /// An address for a log line: without the query and the fragment, which may carry request fields,
    /// without the user part ("user:password@"), and with path segments that a secret name announces
    /// masked.
    /// </summary>
    public static string Address(string? address)
    {
        if (string.IsNullOrEmpty(address)) return "";
        var end = address.IndexOfAny(s_QueryOrFragment);
        var shown = end >= 0 ? address[..end] : address;
        var scheme = shown.IndexOf("://", StringComparison.Ordinal);
        var hostStart = scheme >= 0 ? scheme + 3 : 0;
        var pathStart = shown.IndexOf('/', hostStart);
        var host = pathStart >= 0 ? shown[hostStart..pathStart] : shown[hostStart..];
        var user = host.LastIndexOf('@');
        if (user >= 0) shown = shown[..hostStart] + host[(user + 1)..] + (pathStart >= 0 ? shown[pathStart..] : "");
        return MaskText(shown);
    }

    private static readonly char[] s_QueryOrFragment = { '?', '#' };
}
