using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Corvane.Framework;

/// <summary>
/// Log forms of what may carry a secret: names whose values never reach a log line, texts and JSON
/// answers with those values masked, and addresses without their query, fragment and user part.
/// Every line that shows a request, its answer or its address goes through here.
/// </summary>
public static class LogMask
{
    /// <summary>Fields whose values never reach a log line (see <see cref="IsSecret"/> for the match).</summary>
    public static readonly IReadOnlySet<string> secretFields = new HashSet<string>(StringComparer.Ordinal) { "token", "session", "sign", "openid" };

    // Parts of a name that make it secret wherever they stand in it ("access_token", "user_session",
    // "signature", "Authorization", "passwd", "refresh-ticket", "credentials").
    private static readonly string[] s_SecretParts = { "token", "session", "sign", "secret", "passw", "auth", "ticket", "credential" };

    /// <summary>
    /// A secret name: one of <see cref="secretFields"/>, a name holding one of the secret parts, or a
    /// name ending in "key" ("api_key", "secretKey"), whatever its case and length, with "_" and "-"
    /// left out.
    /// </summary>
    public static bool IsSecret(string? name)
    {
        if (string.IsNullOrEmpty(name)) return false;
        var key = new StringBuilder(name.Length);
        foreach (var c in name)
        {
            if (c is '_' or '-') continue;
            key.Append(char.ToLowerInvariant(c));
        }

        var text = key.ToString();
        if (secretFields.Contains(text) || text.EndsWith("key", StringComparison.Ordinal)) return true;
        foreach (var part in s_SecretParts)
            if (text.Contains(part, StringComparison.Ordinal)) return true;
        return false;
    }

    public static string Redacted(string? value) => "<redacted " + (value?.Length ?? 0).ToString(CultureInfo.InvariantCulture) + " chars>";

    /// <summary>
    /// A JSON answer for a log line: the value of every secret member masked at any depth, whatever
    /// it holds (a string, a number, a list, an object), JSON inside a string masked the same way and
    /// "name=value" pairs of secret names inside a string masked. Anything else is logged by its
    /// length only.
    /// </summary>
    public static string LogAnswer(string? text)
    {
        text ??= "";
        var root = ParseMasked(text);
        return root.ok ? root.node?.ToJsonString(s_LogJson) ?? "null" : NotJson(text);
    }

    private static string NotJson(string text) => "<" + text.Length.ToString(CultureInfo.InvariantCulture) + " chars, not JSON>";

    private static (bool ok, JsonNode? node) ParseMasked(string text)
    {
        try
        {
            var node = JsonNode.Parse(text, documentOptions: new JsonDocumentOptions { MaxDepth = kMaxDepth });
            if (MaskedString(node, 0) is { } masked) return (true, JsonValue.Create(masked));
            Mask(node, 0);
            return (true, node);
        }
        // Not JSON, too deep, or a repeated member name: what it holds cannot be told apart.
        catch (Exception e) when (e is JsonException or ArgumentException or InvalidOperationException)
        {
            return (false, null);
        }
    }

    private const int kMaxDepth = 64;

    private static readonly JsonSerializerOptions s_LogJson = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    private static void Mask(JsonNode? node, int depth)
    {
        switch (node)
        {
            case JsonObject obj:
            {
                // A name and its value kept apart: {"name":"token","value":"..."}.
                var namedSecret = obj.Any(m => s_NameMembers.Contains(m.Key) && IsSecretName(m.Value));
                foreach (var (name, value) in obj.ToArray())
                {
                    if (IsSecret(name) || (namedSecret && !(s_NameMembers.Contains(name) && IsSecretName(value)))) obj[name] = Redacted(value);
                    else if (MaskedString(value, depth) is { } masked) obj[name] = masked;
                    else Mask(value, depth + 1);
                }

                break;
            }
            case JsonArray array:
                for (var i = 0; i < array.Count; i++)
                {
                    // A list of names and values: ["token", "...", ...] or [["token", "..."]].
                    if (i > 0 && IsSecretName(array[i - 1])) array[i] = Redacted(array[i]);
                    else if (MaskedString(array[i], depth) is { } masked) array[i] = masked;
                    else Mask(array[i], depth + 1);
                }

                break;
        }
    }

    // Members that name the member beside them.
    private static readonly HashSet<string> s_NameMembers = new(StringComparer.OrdinalIgnoreCase) { "name", "key", "field", "param", "header", "k", "n" };

    private static bool IsSecretName(JsonNode? node) => node is JsonValue v && v.TryGetValue<string>(out var text) && text.Length <= 256 && IsSecret(text.Trim());

    private static string Redacted(JsonNode? value) => Redacted(value is JsonValue v && v.TryGetValue<string>(out var text) ? text : value?.ToJsonString() ?? "null");

    // A string value holding JSON or secret pairs, masked; null when nothing changes.
    private static string? MaskedString(JsonNode? node, int depth)
    {
        if (node is not JsonValue v || !v.TryGetValue<string>(out var s)) return null;
        var trimmed = s.AsSpan().TrimStart();
        if (trimmed.Length > 0 && trimmed[0] is '{' or '[')
        {
            if (depth >= kMaxDepth) return NotJson(s);
            var inner = ParseMasked(s);
            return inner.ok ? inner.node?.ToJsonString(s_LogJson) ?? "null" : NotJson(s);
        }

        var masked = MaskText(s);
        return ReferenceEquals(masked, s) ? null : masked;
    }

    private const System.Text.RegularExpressions.RegexOptions kPattern =
        System.Text.RegularExpressions.RegexOptions.CultureInvariant | System.Text.RegularExpressions.RegexOptions.ExplicitCapture;

    // name=value, name: value, "name": "value", name='value', Authorization: Bearer value.
    private static readonly System.Text.RegularExpressions.Regex s_Pair = new(
        @"(?<name>[A-Za-z0-9_.\-]+)(?<sep>[""']?\s*[=:]\s*)(?<value>""[^""]*""|'[^']*'|(?:(?i:bearer|basic|digest|token)\s+)?[^&\s,;""'#<>]+)", kPattern);

    // A path segment that names the next one: /token/value.
    private static readonly System.Text.RegularExpressions.Regex s_Segment = new(@"/(?<name>[A-Za-z0-9_.\-]+)/(?<value>[^/?#&\s""']+)", kPattern);

    // The user part of an address inside a text: scheme://user:password@.
    private static readonly System.Text.RegularExpressions.Regex s_UserInfo = new(@"(?<scheme>[A-Za-z][A-Za-z0-9+.\-]*://)(?<value>[^/?#\s@""']*)@", kPattern);

    // A bearer or basic credential standing alone.
    private static readonly System.Text.RegularExpressions.Regex s_Bearer = new(@"\b(?<name>(?i:bearer|basic))\s+(?<value>[A-Za-z0-9._~+/\-]+=*)", kPattern);

    /// <summary>
    /// A text for a log line with the values of secret names masked: pairs ("token=…", "token: '…'",
    /// "Authorization: Bearer …"), path segments ("/token/…/"), the user part of addresses and bearer
    /// credentials, also when percent-encoded (the text is then shown decoded). The text itself when
    /// nothing in it is secret.
    /// </summary>
    public static string MaskText(string? text)
    {
        if (string.IsNullOrEmpty(text)) return text ?? "";
        var masked = MaskPlain(text);
        if (!ReferenceEquals(masked, text) || !text.Contains('%')) return masked;
        var decoded = Decoded(text);
        if (decoded == text) return text;
        var maskedDecoded = MaskPlain(decoded);
        return ReferenceEquals(maskedDecoded, decoded) ? text : maskedDecoded;
    }

    private static string Decoded(string text)
    {
        // Twice-encoded texts ("%253F") come out in a few rounds.
        for (var round = 0; round < 3; round++)
        {
            var next = Uri.UnescapeDataString(text);
            if (next == text) break;
            text = next;
        }

        return text;
    }

    private static string MaskPlain(string text)
    {
        var result = MaskMatches(text, s_UserInfo, static _ => true);
        result = MaskMatches(result, s_Segment, static name => IsSecret(name));
        result = MaskMatches(result, s_Pair, static name => IsSecret(name));
        result = MaskMatches(result, s_Bearer, static _ => true);
        return result == text ? text : result;
    }

    // Masks the value of every match whose name is secret. A match whose name is not goes on right
    // after the name, so "https:" cannot swallow the "token=…" behind it.
    private static string MaskMatches(string text, System.Text.RegularExpressions.Regex pattern, Func<string, bool> secret)
    {
        StringBuilder? output = null;
        var copied = 0;
        var at = 0;
        while (at < text.Length)
        {
            var match = pattern.Match(text, at);
            if (!match.Success) break;
            var name = match.Groups["name"];
            var value = match.Groups["value"];
            if (!secret(name.Value))
            {
                at = name.Success ? name.Index + Math.Max(1, name.Length) : match.Index + 1;
                continue;
            }

            output ??= new StringBuilder(text.Length);
            output.Append(text, copied, value.Index - copied).Append(Redacted(value.Value));
            copied = value.Index + value.Length;
            at = Math.Max(copied, match.Index + 1);
        }

        if (output == null) return text;
        output.Append(text, copied, text.Length - copied);
        return output.ToString();
    }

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
