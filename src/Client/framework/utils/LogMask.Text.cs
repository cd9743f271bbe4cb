using System.Globalization;
using System.Text;

namespace Corvane.Framework;

public static partial class LogMask
{
    /// <summary>Characters of a text that the mask reads; the rest of a longer text is logged by its length.</summary>
    public const int kMaxExamined = 64 * 1024;

    // Rounds of percent-decoding before a text counts as encoded too deep to read.
    private const int kMaxRounds = 8;

    // Layers of a value inside a value (JSON or base64 inside a string) that are opened.
    private const int kMaxNest = 8;

    // The shortest base64 run that is decoded: a JSON object with one short secret member.
    private const int kMinBase64 = 12;

    /// <summary>
    /// A text for a log line with the values of secret names (see <see cref="IsSecret"/>) masked:
    /// pairs ("token=…", "token: '…'", "\"token\":\"…\"", also JSON-escaped, with "+", a tab or a
    /// no-break space for the space, the value on the next line after any line break), the whole
    /// value of a cookie or authorization header whatever its scheme, quoted parameters and all
    /// ("Authorization: Digest response=\"…\""), markup ("&lt;token&gt;…"), path segments
    /// ("/token/…/"), the user part of addresses, bearer credentials and basic ones (one longer than
    /// any user and password undecoded), base64 JSON and percent-encoded texts (decoded for as many
    /// rounds as it takes, up to eight; a text masked after decoding is shown decoded). Invisible
    /// characters (Unicode's default-ignorable code points and format characters) and lone
    /// surrogates in a name, a scheme word or the gap after either are read as not there. The first
    /// <see cref="kMaxExamined"/> characters are read, in time linear in their length; the rest is
    /// logged by its length. The text itself when nothing in it is secret.
    /// </summary>
    public static string MaskText(string? text) => MaskText(text, 0, new Reading());

    private static string MaskText(string? text, int nest, Reading reading)
    {
        if (string.IsNullOrEmpty(text)) return text ?? "";
        var examined = Math.Min(text.Length, reading.chars);
        reading.chars -= examined;
        if (examined == text.Length) return MaskDecoded(text, nest, reading);
        return examined == 0 ? NotRead(text.Length) : MaskDecoded(text[..examined], nest, reading) + More(text.Length - examined);
    }

    private static string More(int chars) => "<" + chars.ToString(CultureInfo.InvariantCulture) + " more chars>";

    private static string NotRead(int chars) => "<" + chars.ToString(CultureInfo.InvariantCulture) + " chars, not read>";

    /// <summary>What one log line may still read: characters of texts, and texts opened as JSON (each open of a text that is no JSON costs an exception).</summary>
    private sealed class Reading
    {
        public int chars = kMaxExamined;
        private int m_Opens = kMaxOpens;

        public bool Open(int length)
        {
            if (m_Opens == 0 || chars < length) return false;
            m_Opens--;
            chars -= length;
            return true;
        }
    }

    private const int kMaxOpens = 64;

    private static string MaskDecoded(string text, int nest, Reading reading)
    {
        var masked = new TextScan(text, nest, reading).Masked();
        if (!masked.Contains('%')) return masked;
        var decoded = masked;
        for (var round = 0; ; round++)
        {
            var next = Uri.UnescapeDataString(decoded);
            if (next.Length == decoded.Length) break;
            if (round == kMaxRounds) return "<" + text.Length.ToString(CultureInfo.InvariantCulture) + " chars, encoded too deep>";
            decoded = next;
        }

        if (ReferenceEquals(decoded, masked)) return masked;
        var maskedDecoded = new TextScan(decoded, nest, reading).Masked();
        return ReferenceEquals(maskedDecoded, decoded) ? masked : maskedDecoded;
    }

    /// <summary>
    /// One pass over a text, left to right: each character is read a bounded number of times, so the
    /// pass takes time linear in the text's length whatever it holds.
    /// </summary>
    private struct TextScan
    {
        private readonly string m_Text;
        private readonly int m_Nest;
        private readonly Reading m_Reading;
        private StringBuilder? m_Output;
        private int m_Copied;
        private int m_Base64End;
        private int m_ValueStart;
        private int m_ValueEnd;

        public TextScan(string text, int nest, Reading reading)
        {
            m_Text = text;
            m_Nest = nest;
            m_Reading = reading;
            m_Output = null;
            m_Copied = 0;
            m_Base64End = 0;
            m_ValueStart = 0;
            m_ValueEnd = 0;
        }

        private readonly int Length => m_Text.Length;

        private readonly char At(int i) => Fold(m_Text[i]);

        public string Masked()
        {
            var i = 0;
            while (i < Length)
            {
                if (i >= m_Base64End && IsBase64(m_Text[i]) && TryBase64(i, out var after))
                {
                    i = after;
                    continue;
                }

                if (IsNameChar(m_Text, i))
                {
                    var end = i + 1;
                    while (end < Length && IsNameChar(m_Text, end)) end++;
                    var next = Name(i, end);
                    i = next == end ? Base64AfterDots(i, end) : next;
                    continue;
                }

                i = At(i) == ':' && i + 2 < Length && m_Text[i + 1] == '/' && m_Text[i + 2] == '/' ? UserPart(i + 3) : i + 1;
            }

            if (m_Output == null) return m_Text;
            m_Output.Append(m_Text, m_Copied, Length - m_Copied);
            return m_Output.ToString();
        }

        // A name run with dots ("x.eyJ…"): a base64 run after a dot is read as well; where the scan goes on.
        private int Base64AfterDots(int start, int end)
        {
            for (var at = start + 1; at < end; at++)
                if (m_Text[at - 1] == '.' && at >= m_Base64End && IsBase64(m_Text[at]) && TryBase64(at, out var after)) return after;
            return end;
        }

        // What follows the name run [start, end): where the scan goes on.
        private int Name(int start, int end)
        {
            var before = start > 0 ? At(start - 1) : '\0';
            var after = end < Length ? At(end) : '\0';
            if (before == '/' && after == '/') return IsSecretRun(start, end) ? Segment(end + 1) : end;
            if (before == '<' && after == '>') return IsSecretRun(start, end) ? Mask(end + 1, Until(end + 1, '<'), end + 1) : end;

            var value = ValueStart(end, out var colon);
            if (value >= 0)
            {
                var kind = BoundedKind(m_Text.AsSpan(start, end - start));
                if (kind == NameKind.Header) return colon ? Header(value, StringLevel(start)) : Value(value, parameters: true);
                if (kind != NameKind.Plain) return Value(value, parameters: false);
            }

            return after is ' ' or '\t' or '+' && IsCredentialScheme(start, end, out var basic) ? Credential(end, basic) : end;
        }

        private readonly bool IsSecretRun(int start, int end) => BoundedKind(m_Text.AsSpan(start, end - start)) != NameKind.Plain;

        // The start of the value after a name: a closing quote of the name (escaped or not), "=" or ":"
        // between spaces, tabs or "+", or tabs alone. -1 when no value follows.
        private readonly int ValueStart(int at, out bool colon)
        {
            var tab = false;
            at = Separator(at, ref tab);
            colon = at < Length && At(at) == ':';
            if (at < Length && At(at) is '=' or ':') return SkipGap(at + 1, ref tab);
            return tab && at < Length && !IsLineEnd(m_Text[at]) ? at : -1;
        }

        // Past the closing quote of a name and the spaces after it.
        private readonly int Separator(int at, ref bool tab)
        {
            var quote = at;
            while (quote < Length && m_Text[quote] == '\\') quote++;
            if (quote < Length && IsQuote(m_Text[quote])) at = quote + 1;
            return SkipGap(at, ref tab);
        }

        private readonly int SkipGap(int at, ref bool tab)
        {
            while (at < Length && (At(at) is ' ' or '\t' or '+' || IsInvisible(m_Text, at)))
            {
                tab |= m_Text[at] == '\t';
                at++;
            }

            return at;
        }

        // The value of a secret name from at; where the scan goes on. The value of a cookie or an
        // authorization name reads its quoted parameters through ("sid=\"…\"", "token=\"…\"").
        private int Value(int at, bool parameters)
        {
            // "token=" at a line's end: the value is on the next line.
            if (at < Length && IsLineEnd(m_Text[at]))
                while (at < Length && (IsLineEnd(m_Text[at]) || At(at) is ' ' or '\t')) at++;
            if (at >= Length || IsLineEnd(m_Text[at])) return at;
            if (Opening(at) is var open and >= 0) return Quoted(open + 1, m_Text[open], escapes: open - at);
            if (m_Text[at] is '{' or '[') return Mask(at, Balanced(at), at);

            var end = at;
            if (IsNameChar(m_Text, end))
            {
                var word = end;
                while (word < Length && IsNameChar(m_Text, word)) word++;
                if (word < Length && At(word) is ' ' or '\t' or '+' && IsValueScheme(end, word))
                {
                    var tab = false;
                    end = SkipGap(word, ref tab);
                }
            }

            end = Unquoted(end, parameters);
            return end == at ? at : Mask(at, end, at);
        }

        // A header's value, from at to the end of its line, whatever its scheme; where the scan goes on.
        private int Header(int at, int level)
        {
            if (at >= Length || IsLineEnd(m_Text[at])) return at;
            if (Opening(at) is var open and >= 0) return Quoted(open + 1, m_Text[open], escapes: open - at);
            return Mask(at, TrimEnd(at, HeaderEnd(at, level)), at);
        }

        // The first quote from at escaped no more than escapes times; the end when there is none.
        private readonly int Closing(int at, char quote, int escapes)
        {
            while ((at = m_Text.IndexOf(quote, at)) >= 0 && Escapes(at) > escapes) at++;
            return at < 0 ? Length : at;
        }

        // How many backslashes stand right before at.
        private readonly int Escapes(int at)
        {
            var run = at;
            while (run > 0 && m_Text[run - 1] == '\\') run--;
            return at - run;
        }

        // The quote (escaped or not) that opens a value at; -1 when none does.
        private readonly int Opening(int at)
        {
            var open = at;
            while (open < Length && m_Text[open] == '\\') open++;
            return open < Length && IsQuote(m_Text[open]) ? open : -1;
        }

        // How many backslashes escape the quote before a name that stands in a string ("\"Cookie: …\""
        // is 0, "\\\"Cookie: …\\\"" 1); -1 when no quote stands before it.
        private readonly int StringLevel(int start) => start > 0 && m_Text[start - 1] == '"' ? Escapes(start - 1) : -1;

        // The end of a header's value: its line's end, or the end of the string the header stands in (a
        // quote escaped no more than the one before its name). Quoted parameters ("token=\"…\"") are
        // read through; a header standing in no string ends at any other quote.
        private readonly int HeaderEnd(int at, int level)
        {
            while (at < Length && !IsLineEnd(m_Text[at]))
            {
                if (m_Text[at] is not ('"' or '\\'))
                {
                    at++;
                    continue;
                }

                var quote = at;
                while (quote < Length && m_Text[quote] == '\\') quote++;
                if (quote < Length && m_Text[quote] == '"')
                {
                    if (level >= 0 ? quote - at <= level : at == 0 || m_Text[at - 1] != '=') return at;
                    quote = level >= 0 ? quote + 1 : PastParameter(quote, escaped: quote > at);
                }

                at = quote;
            }

            return at;
        }

        // Past the quoted parameter whose opening quote stands at open: past its closing quote, or at
        // the end of its line when it never closes. An escaped one closes at the next quote.
        private readonly int PastParameter(int open, bool escaped)
        {
            var at = open + 1;
            while (at < Length && !IsLineEnd(m_Text[at]) && m_Text[at] != '"')
                at += !escaped && m_Text[at] == '\\' && at + 1 < Length && !IsLineEnd(m_Text[at + 1]) ? 2 : 1;
            return at < Length && m_Text[at] == '"' ? at + 1 : at;
        }

        // A quoted value from start. An escaped one closes at a quote escaped no more often than its
        // opening quote: one escaped deeper stands inside it.
        private int Quoted(int start, char quote, int escapes)
        {
            var end = start;
            if (escapes > 0)
            {
                end = Closing(start, quote, escapes);
                var content = end;
                while (content > start && m_Text[content - 1] == '\\') content--;
                return Mask(start, content, end);
            }

            while (end < Length && m_Text[end] != quote) end += m_Text[end] == '\\' ? 2 : 1;
            return Mask(start, Math.Min(end, Length), Math.Min(end, Length));
        }

        // An unquoted value ends at a space, a separator of pairs or a quote; a comma ends it only
        // where a pair or nothing follows ("token=ab,T" is one value, "token=ab,b=2" two pairs). With
        // parameters, a quoted one ("sid=\"…\"") is read through to its close.
        private readonly int Unquoted(int at, bool parameters = false)
        {
            while (at < Length)
            {
                var c = At(at);
                if (parameters && c == '=' && at + 1 < Length && Opening(at + 1) is var open and >= 0 && m_Text[open] == '"')
                {
                    at = PastParameter(open, escaped: open > at + 1);
                    continue;
                }

                if (char.IsWhiteSpace(c) || c is '&' or ';' or '"' or '\'' or '#' or '<' or '>') break;
                if (c == '\\' && at + 1 < Length && IsQuote(m_Text[at + 1])) break;
                if (c == ',' && PairOrEndAfter(at + 1)) break;
                at++;
            }

            return at;
        }

        private readonly bool PairOrEndAfter(int at)
        {
            if (at >= Length || char.IsWhiteSpace(At(at))) return true;
            while (at < Length && (m_Text[at] == '\\' || IsQuote(m_Text[at]))) at++;
            var end = at;
            while (end < Length && IsNameChar(m_Text, end)) end++;
            var tab = false;
            end = end > at ? Separator(end, ref tab) : end;
            return end < Length && At(end) is '=' or ':';
        }

        // A JSON-like object or list: to its matching close, strings skipped; to the end when it never closes.
        private readonly int Balanced(int at)
        {
            var depth = 0;
            while (at < Length)
            {
                var c = m_Text[at];
                if (c == '"')
                {
                    at++;
                    while (at < Length && m_Text[at] != '"') at += m_Text[at] == '\\' ? 2 : 1;
                }
                else if (c is '{' or '[') depth++;
                else if (c is '}' or ']' && --depth == 0) return at + 1;

                at++;
            }

            return Length;
        }

        private int Segment(int at)
        {
            var end = at;
            while (end < Length && !(char.IsWhiteSpace(At(end)) || At(end) is '/' or '?' or '#' or '&' || IsQuote(m_Text[end]))) end++;
            return Mask(at, end, at);
        }

        private readonly int Until(int at, char stop)
        {
            var end = m_Text.IndexOf(stop, at);
            return end < 0 ? Length : end;
        }

        private readonly int TrimEnd(int start, int end)
        {
            while (end > start && (m_Text[end - 1] == '\\' || char.IsWhiteSpace(m_Text[end - 1]))) end--;
            return end;
        }

        // "Bearer …" standing alone, or "Basic …" whose value is a base64 "user:password".
        private readonly bool IsCredentialScheme(int start, int end, out bool basic)
        {
            basic = Spells(start, end, "basic");
            return basic || Spells(start, end, "bearer");
        }

        // The scheme word a secret value may start with ("Authorization: Bearer …").
        private readonly bool IsValueScheme(int start, int end)
        {
            foreach (var scheme in s_ValueSchemes)
                if (Spells(start, end, scheme)) return true;
            return false;
        }

        // The run [start, end) is the word in any case, read without its invisible characters.
        private readonly bool Spells(int start, int end, string word)
        {
            var at = 0;
            for (var i = start; i < end; i++)
            {
                if (IsInvisible(m_Text, i)) continue;
                if (at == word.Length || char.ToUpperInvariant(m_Text[i]) != char.ToUpperInvariant(word[at])) return false;
                at++;
            }

            return at == word.Length;
        }

        private static readonly string[] s_ValueSchemes = { "bearer", "basic", "digest", "token", "negotiate" };

        private int Credential(int at, bool basic)
        {
            var tab = false;
            var start = SkipGap(at, ref tab);

            // A value that starts inside the last one ends where it ends: a scheme word inside a value
            // ("Basic+Basic+…") does not read the rest again.
            var end = start > m_ValueStart && start < m_ValueEnd ? m_ValueEnd : Unquoted(start);
            (m_ValueStart, m_ValueEnd) = (start, end);
            if (end == start) return at;

            // A basic value is masked when it decodes to "user:password"; one longer than any such
            // value is masked undecoded, so each "Basic" inside it is not decoded again.
            if (basic && end - start <= kMaxBasic && !IsUserAndPassword(start, end)) return at;
            return Mask(start, end, end);
        }

        private const int kMaxBasic = 128;

        // The user part of an address: scheme://user:password@.
        private int UserPart(int at)
        {
            var end = at;
            while (end < Length && !(char.IsWhiteSpace(At(end)) || At(end) is '/' or '?' or '#' or '@' || IsQuote(m_Text[end]))) end++;
            return end < Length && m_Text[end] == '@' && end > at ? Mask(at, end, end + 1) : at;
        }

        // A base64 run from at that decodes to JSON holding a secret: replaced by its masked text.
        private bool TryBase64(int at, out int after)
        {
            after = at;
            if (at > 0 && IsBase64(m_Text[at - 1])) return false;
            var end = at;
            while (end < Length && IsBase64(m_Text[end])) end++;
            for (var pad = 0; pad < 2 && end < Length && m_Text[end] == '='; pad++) end++;
            m_Base64End = end;
            if (end - at < kMinBase64) return false;
            if (Base64Json(at, end) is { } masked)
            {
                after = Replace(at, end, masked);
                return true;
            }

            // A run that is a path: its last segment alone.
            var slash = m_Text.LastIndexOf('/', end - 1, end - at);
            if (slash <= at || end - slash - 1 < kMinBase64 || Base64Json(slash + 1, end) is not { } last) return false;
            after = Replace(slash + 1, end, last);
            return true;
        }

        private readonly string? Base64Json(int start, int end)
        {
            if (!LooksLikeJson(start)) return null;
            var decoded = Decoded(start, end);
            if (decoded == null) return null;
            if (m_Nest >= kMaxNest) return NotJson(decoded);
            var masked = MaskValue(decoded, m_Nest + 1, m_Reading);
            return ReferenceEquals(masked, decoded) ? null : masked;
        }

        // The first bytes of the run begin a JSON object or list.
        private readonly bool LooksLikeJson(int start)
        {
            if (start + 4 > Length) return false;
            Span<byte> head = stackalloc byte[3];
            Span<char> chars = stackalloc char[4];
            for (var i = 0; i < 4; i++) chars[i] = m_Text[start + i] switch { '-' => '+', '_' => '/', var c => c };
            if (!Convert.TryFromBase64Chars(chars, head, out var written)) return false;
            foreach (var b in head[..written])
            {
                if (b is (byte)'{' or (byte)'[') return true;
                if (b is not ((byte)' ' or (byte)'\t' or (byte)'\r' or (byte)'\n')) return false;
            }

            return false;
        }

        private readonly string? Decoded(int start, int end)
        {
            var size = (end - start + 3) / 4 * 4;
            var bytes = new byte[size / 4 * 3];
            var written = Decode(start, end, new char[size], bytes);
            if (written < 0 || !System.Text.Unicode.Utf8.IsValid(bytes.AsSpan(0, written))) return null;
            return Encoding.UTF8.GetString(bytes, 0, written);
        }

        // A basic value: the base64 of "user:password", decoded on the stack.
        private readonly bool IsUserAndPassword(int start, int end)
        {
            Span<char> chars = stackalloc char[kMaxBasic + 3];
            Span<byte> bytes = stackalloc byte[(kMaxBasic + 3) / 4 * 3];
            var written = Decode(start, end, chars, bytes);
            return written >= 0 && System.Text.Unicode.Utf8.IsValid(bytes[..written]) && bytes[..written].Contains((byte)':');
        }

        // [start, end) as base64 (URL-safe too, padding optional) into bytes: how many, -1 when it is none.
        private readonly int Decode(int start, int end, Span<char> chars, Span<byte> bytes)
        {
            while (end > start && m_Text[end - 1] == '=') end--;
            var length = end - start;
            if (length % 4 == 1) return -1;
            chars = chars[..((length + 3) / 4 * 4)];
            for (var i = 0; i < length; i++) chars[i] = m_Text[start + i] switch { '-' => '+', '_' => '/', var c => c };
            chars[length..].Fill('=');
            return Convert.TryFromBase64Chars(chars, bytes, out var written) ? written : -1;
        }

        // Masks [start, end) and goes on at resume.
        private int Mask(int start, int end, int resume)
        {
            if (end <= start) return Math.Max(resume, start);
            return Math.Max(resume, Replace(start, end, RedactedLength(end - start)));
        }

        private int Replace(int start, int end, string text)
        {
            m_Output ??= new StringBuilder(Length + 32);
            m_Output.Append(m_Text, m_Copied, start - m_Copied).Append(text);
            m_Copied = end;
            m_Base64End = Math.Max(m_Base64End, end);
            return end;
        }
    }

    private static string RedactedLength(int chars) => "<redacted " + chars.ToString(CultureInfo.InvariantCulture) + " chars>";

    // Fullwidth forms read as their ASCII letters and signs, the no-break, ideographic and other spaces as a space.
    private static char Fold(char c) => c switch
    {
        >= '\uFF01' and <= '\uFF5E' => (char)(c - 0xFEE0),
        '\u00A0' or '\u1680' or (>= '\u2000' and <= '\u200A') or '\u202F' or '\u205F' or '\u3000' => ' ',
        _ => c,
    };

    // A letter, a digit, a mark, "_", "-", "." or an invisible character at: a character of a name.
    private static bool IsNameChar(string text, int at) => IsNameChar(text[at]) || (char.IsSurrogate(text[at]) && IsInvisible(text, at));

    private static bool IsNameChar(char c)
    {
        if (c < 128) return char.IsAsciiLetterOrDigit(c) || c is '_' or '-' or '.';
        var folded = Fold(c);
        if (folded != c) return IsNameChar(folded);
        return char.IsLetterOrDigit(c) || CharUnicodeInfo.GetUnicodeCategory(c) == UnicodeCategory.NonSpacingMark || IsInvisible(c);
    }

    // An invisible character at: a default-ignorable code point or a format character (see
    // IsIgnorable), either half of its surrogate pair, or a lone surrogate, which no text can show. It
    // does not end a name and is read as not there: "to\u200Bken" is "token", "pass\u200Bage" is "passage".
    private static bool IsInvisible(string text, int at)
    {
        var c = text[at];
        if (!char.IsSurrogate(c)) return IsInvisible(c);
        if (char.IsHighSurrogate(c) && at + 1 < text.Length && char.IsLowSurrogate(text[at + 1])) return IsIgnorable(char.ConvertToUtf32(c, text[at + 1]));
        if (char.IsLowSurrogate(c) && at > 0 && char.IsHighSurrogate(text[at - 1])) return IsIgnorable(char.ConvertToUtf32(text[at - 1], c));
        return true;
    }

    private static bool IsInvisible(char c) => c >= 128 && IsIgnorable(c);

    // Unicode's default-ignorable code points, the reserved ones among them too (U+2065, U+FFF0–FFF8,
    // U+E0000–E0FFF), and the rest of the format category (the interlinear annotation characters,
    // the Egyptian hieroglyph format controls and the prepended concatenation marks).
    private static bool IsIgnorable(int codePoint) => codePoint switch
    {
        0x00AD or 0x034F or 0x061C or 0x115F or 0x1160 or 0x17B4 or 0x17B5 or (>= 0x180B and <= 0x180F) or (>= 0x200B and <= 0x200F)
            or (>= 0x202A and <= 0x202E) or (>= 0x2060 and <= 0x206F) or 0x3164 or (>= 0xFE00 and <= 0xFE0F) or 0xFEFF or 0xFFA0
            or (>= 0xFFF0 and <= 0xFFF8) or (>= 0x1BCA0 and <= 0x1BCA3) or (>= 0x1D173 and <= 0x1D17A) or (>= 0xE0000 and <= 0xE0FFF) => true,
        _ => CharUnicodeInfo.GetUnicodeCategory(codePoint) == UnicodeCategory.Format,
    };

    private static bool IsBase64(char c) => char.IsAsciiLetterOrDigit(c) || c is '+' or '/' or '-' or '_';

    private static bool IsQuote(char c) => c is '"' or '\'';

    // Every line break of the standard: LF, VT, FF, CR (CR LF is two of them), NEL, LS and PS.
    private static bool IsLineEnd(char c) => c is '\n' or '\v' or '\f' or '\r' or '\u0085' or '\u2028' or '\u2029';
}
