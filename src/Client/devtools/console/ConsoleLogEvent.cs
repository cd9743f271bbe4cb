using System.Text;
using System.Text.RegularExpressions;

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
    /// "&gt;"; its query runs from "?" (before any "#") to the same ends. The pattern runs without
    /// backtracking, in time linear in the text's length.
    /// </summary>
    public static string StripQueryStrings(string text)
    {
        if (string.IsNullOrEmpty(text) || !text.Contains("://", StringComparison.Ordinal)) return text ?? "";
        StringBuilder? output = null;
        var copied = 0;
        foreach (var match in s_AddressQuery.EnumerateMatches(text))
        {
            // The address holds no "?": the first one in the match starts the query.
            var query = match.Index + text.AsSpan(match.Index, match.Length).IndexOf('?');
            (output ??= new StringBuilder(text.Length)).Append(text, copied, query - copied);
            copied = match.Index + match.Length;
        }

        return output == null ? text : output.Append(text, copied, text.Length - copied).ToString();
    }

    // An address with its query; no group, so the engine never tracks captures (several times faster on many matches).
    private static readonly Regex s_AddressQuery = new(@"[A-Za-z][A-Za-z0-9+.\-]*://[^\s?#""'<>]*\?[^\s""'<>]*", RegexOptions.NonBacktracking | RegexOptions.CultureInvariant);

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
