using System.Text;

namespace Corvane.DevTools;

/// <summary>
/// The properties text of the "#console_log" analytics event: {"#console_error":"message+stack"}.
/// Error text leaves the device here, so query strings of web addresses are cut off first (they
/// carry tokens and signatures); secret message fields are already masked by the messages' log text.
/// </summary>
public static class ConsoleLogEvent
{
    public const string kEventName = "#console_log";
    public const string kKey = "#console_error";

    /// <summary>
    /// The text with every web address's "?..." part removed: an address is a scheme (a letter, then
    /// letters, digits, "+", "." or "-"), "://" and what follows up to a space, a quote, "&lt;" or
    /// "&gt;"; its query runs from "?" (before any "#") to the same ends. One pass, in time linear in
    /// the text's length.
    /// </summary>
    public static string StripQueryStrings(string text)
    {
        if (string.IsNullOrEmpty(text) || !text.Contains("://", StringComparison.Ordinal)) return text ?? "";
        StringBuilder? output = null;
        var copied = 0;
        var at = 0;
        while (at < text.Length)
        {
            if (!char.IsAsciiLetter(text[at]))
            {
                at++;
                continue;
            }

            // A scheme that fails here fails from every letter inside it, and a rest without a query
            // fails from every address inside it: the scan goes on past either.
            var scheme = at + 1;
            while (scheme < text.Length && IsSchemeChar(text[scheme])) scheme++;
            if (!text.AsSpan(scheme).StartsWith("://", StringComparison.Ordinal))
            {
                at = scheme + 1;
                continue;
            }

            var query = scheme + 3;
            while (query < text.Length && !EndsAddress(text[query]) && text[query] is not ('?' or '#')) query++;
            if (query == text.Length || text[query] != '?')
            {
                at = query + 1;
                continue;
            }

            var end = query + 1;
            while (end < text.Length && !EndsAddress(text[end])) end++;
            output ??= new StringBuilder(text.Length);
            output.Append(text, copied, query - copied);
            copied = end;
            at = end;
        }

        return output == null ? text : output.Append(text, copied, text.Length - copied).ToString();
    }

    private static bool IsSchemeChar(char c) => char.IsAsciiLetterOrDigit(c) || c is '+' or '.' or '-';

    private static bool EndsAddress(char c) => char.IsWhiteSpace(c) || c is '"' or '\'' or '<' or '>';

    public static string Properties(string log, string stackTrace)
    {
        var value = StripQueryStrings(log) + StripQueryStrings(stackTrace);
        var sb = new StringBuilder(value.Length + 24);
        sb.Append("{\"").Append(kKey).Append("\":\"");
        AppendEscaped(sb, value);
        sb.Append("\"}");
        return sb.ToString();
    }

    private static void AppendEscaped(StringBuilder sb, string s)
    {
        foreach (var c in s)
        {
            switch (c)
            {
                case '"': sb.Append("\\\""); break;
                case '\\': sb.Append("\\\\"); break;
                case '\n': sb.Append("\\n"); break;
                case '\r': sb.Append("\\r"); break;
                case '\t': sb.Append("\\t"); break;
                case '\b': sb.Append("\\b"); break;
                case '\f': sb.Append("\\f"); break;
                default:
                    if (c < 0x20 || c == '\u2028' || c == '\u2029') sb.Append("\\u").Append(((int)c).ToString("x4", System.Globalization.CultureInfo.InvariantCulture));
                    else sb.Append(c);
                    break;
            }
        }
    }
}
