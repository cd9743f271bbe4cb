using System.Text;
using System.Text.Json;
using System.Text.RegularExpressions;
using CsCheck;

namespace Corvane.Tests.Framework;

public sealed class LogMaskTests : ClientTest
{
    private const string kSecret = "S3cr3tV4l";

    private static string Masked(string entry, string input) => entry switch
    {
        "answer" => LogMask.LogAnswer(input),
        "address" => LogMask.Address(input),
        _ => LogMask.MaskText(input),
    };

    // Every form a reader of the line could turn back into the secret: percent-decoded (also with "+"
    // as a space), JSON escapes undone, compatibility forms folded and base64 runs decoded.
    internal static string Revealed(string text)
    {
        var forms = new List<string> { text };
        var decoded = text;
        for (var round = 0; round < 20; round++) decoded = Uri.UnescapeDataString(decoded);
        forms.Add(decoded);
        forms.Add(Uri.UnescapeDataString(decoded.Replace('+', ' ')));
        var unescaped = decoded;
        for (var round = 0; round < 4; round++)
            unescaped = Regex.Replace(unescaped, @"\\u([0-9A-Fa-f]{4})|\\(.)", m => m.Groups[1].Success ? ((char)Convert.ToInt32(m.Groups[1].Value, 16)).ToString() : m.Groups[2].Value);
        forms.Add(unescaped);
        forms.Add(WithoutLoneSurrogates(unescaped).Normalize(NormalizationForm.FormKC));
        foreach (Match run in Regex.Matches(string.Join("\n", forms), "[A-Za-z0-9+/_-]{8,}={0,2}"))
        {
            var b64 = run.Value.TrimEnd('=').Replace('-', '+').Replace('_', '/');
            b64 = b64.PadRight(b64.Length + (4 - b64.Length % 4) % 4, '=');
            var bytes = new byte[b64.Length];
            if (Convert.TryFromBase64String(b64, bytes, out var written)) forms.Add(Encoding.UTF8.GetString(bytes, 0, written));
        }

        return string.Join("\n", forms);
    }

    // The text with each lone surrogate left out (the normalization refuses them).
    private static string WithoutLoneSurrogates(string text)
    {
        var sound = new StringBuilder(text.Length);
        for (var i = 0; i < text.Length; i++)
        {
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1])) sound.Append(text[i]).Append(text[++i]);
            else if (!char.IsSurrogate(text[i])) sound.Append(text[i]);
        }

        return sound.ToString();
    }

    // Each shape holds the secret and a plain value: the line shows neither the secret in any form
    // nor loses what is plain; the masked part keeps the redacted form.
    [Theory]
    // Names the mask did not know.
    [InlineData("text", "pwd=S3cr3tV4l&user=Pl41n", "pwd=<redacted 9 chars>&user=Pl41n")]
    [InlineData("text", "pass: S3cr3tV4l, level: Pl41n", "pass: <redacted 9 chars>, level: Pl41n")]
    [InlineData("text", "PHPSESSID=S3cr3tV4l; lang=Pl41n", "PHPSESSID=<redacted 9 chars>; lang=Pl41n")]
    [InlineData("answer", """{"sid":"S3cr3tV4l","hero":"Pl41n"}""", "\"sid\":\"<redacted 9 chars>\",\"hero\":\"Pl41n\"")]
    [InlineData("answer", """{"csrf":"S3cr3tV4l","page":"Pl41n"}""", "\"csrf\":\"<redacted 9 chars>\",\"page\":\"Pl41n\"")]
    [InlineData("text", "otp=S3cr3tV4l&phone=Pl41n", "otp=<redacted 9 chars>&phone=Pl41n")]
    [InlineData("answer", """{"salt":"S3cr3tV4l","n":"Pl41n"}""", "\"salt\":\"<redacted 9 chars>\",\"n\":\"Pl41n\"")]
    [InlineData("answer", """{"privateKeyPem":"S3cr3tV4l","keyName":"Pl41n"}""", "\"privateKeyPem\":\"<redacted 9 chars>\",\"keyName\":\"Pl41n\"")]
    [InlineData("text", "key_b64=S3cr3tV4l&key=Pl41n", "key_b64=<redacted 9 chars>&key=Pl41n")]
    [InlineData("answer", """{"api_key_value":"S3cr3tV4l","sortKey":"Pl41n"}""", "\"api_key_value\":\"<redacted 9 chars>\",\"sortKey\":\"Pl41n\"")]
    [InlineData("text", "Cookie: lang=en; sid=S3cr3tV4l\nHost: Pl41n", "Cookie: <redacted 22 chars>\nHost: Pl41n")]
    [InlineData("text", "Set-Cookie: id=S3cr3tV4l; Path=/\r\nLocation: Pl41n", "Set-Cookie: <redacted 20 chars>\r\nLocation: Pl41n")]
    [InlineData("answer", """{"Set-Cookie":"id=S3cr3tV4l","hero":"Pl41n"}""", "\"Set-Cookie\":\"<redacted 12 chars>\",\"hero\":\"Pl41n\"")]
    // A secret in base64 JSON inside a value.
    [InlineData("answer", """{"data":"eyJ0b2tlbiI6IlMzY3IzdFY0bCIsImhlcm8iOiJQbDQxbiJ9"}""", "\\\"token\\\":\\\"<redacted 9 chars>\\\",\\\"hero\\\":\\\"Pl41n\\\"")]
    [InlineData("text", "state=ok&payload=eyJ0b2tlbiI6IlMzY3IzdFY0bCIsImhlcm8iOiJQbDQxbiJ9", "state=ok&payload={\"token\":\"<redacted 9 chars>\",\"hero\":\"Pl41n\"}")]
    // A percent-encoded secret after a plain one already masked; four rounds of encoding; "+" as a space.
    [InlineData("text", "token=S3cr3tV4l&next=https%3A%2F%2Fh%2Fcb%3Fsign%3DS3cr3tV4l%26hero%3DPl41n", "token=<redacted 9 chars>&next=https://h/cb?sign=<redacted 9 chars>&hero=Pl41n")]
    [InlineData("text", "next=token%2525253DS3cr3tV4l%25252526hero%2525253DPl41n", "next=token=<redacted 9 chars>&hero=Pl41n")]
    [InlineData("text", "q=password+%3D+S3cr3tV4l&hero=Pl41n", "q=password+=+<redacted 9 chars>&hero=Pl41n")]
    // Escaped JSON inside a text.
    [InlineData("text", """body={\"token\":\"S3cr3tV4l\",\"hero\":\"Pl41n\"}""", """body={\"token\":\"<redacted 9 chars>\",\"hero\":\"Pl41n\"}""")]
    [InlineData("answer", """{"note":"sent {\\\"token\\\":\\\"S3cr3tV4l\\\",\\\"hero\\\":\\\"Pl41n\\\"}"}""", "<redacted 9 chars>", "Pl41n")]
    // A secret object inside a text that is not JSON as a whole.
    [InlineData("text", """{"session":{"id":"S3cr3tV4l"}} hero=Pl41n""", """{"session":<redacted 18 chars>} hero=Pl41n""")]
    // Markup, a tab, a comma inside the value.
    [InlineData("text", "<token>S3cr3tV4l</token><hero>Pl41n</hero>", "<token><redacted 9 chars></token><hero>Pl41n</hero>")]
    [InlineData("text", "token\tS3cr3tV4l\thero\tPl41n", "token\t<redacted 9 chars>\thero\tPl41n")]
    [InlineData("text", "token=ab,S3cr3tV4l&hero=Pl41n", "token=<redacted 12 chars>&hero=Pl41n")]
    [InlineData("text", "token=ab,hero=Pl41n&sign=S3cr3tV4l", "token=<redacted 2 chars>,hero=Pl41n&sign=<redacted 9 chars>")]
    // Fullwidth and dotted-İ names.
    [InlineData("text", "ｔｏｋｅｎ＝S3cr3tV4l&hero=Pl41n", "ｔｏｋｅｎ＝<redacted 9 chars>&hero=Pl41n")]
    [InlineData("answer", """{"ｓｅｓｓｉｏｎ":"S3cr3tV4l","hero":"Pl41n"}""", "\"ｓｅｓｓｉｏｎ\":\"<redacted 9 chars>\",\"hero\":\"Pl41n\"")]
    [InlineData("text", "SİGN=S3cr3tV4l&hero=Pl41n", "SİGN=<redacted 9 chars>&hero=Pl41n")]
    [InlineData("answer", """{"SESSİON":"S3cr3tV4l","hero":"Pl41n"}""", "\"SESSİON\":\"<redacted 9 chars>\",\"hero\":\"Pl41n\"")]
    // Case changes and separators inside a secret word, a value on the next line, no-break spaces.
    [InlineData("text", "OpenId=S3cr3tV4l&hero=Pl41n", "OpenId=<redacted 9 chars>&hero=Pl41n")]
    [InlineData("answer", """{"PaSsWoRd":"S3cr3tV4l","hero":"Pl41n"}""", "\"PaSsWoRd\":\"<redacted 9 chars>\",\"hero\":\"Pl41n\"")]
    [InlineData("text", "CoOkIe: lang=en; sid=S3cr3tV4l\nHost: Pl41n", "CoOkIe: <redacted 22 chars>\nHost: Pl41n")]
    [InlineData("text", "privkey=S3cr3tV4l&hero=Pl41n", "privkey=<redacted 9 chars>&hero=Pl41n")]
    [InlineData("text", "token=\nS3cr3tV4l&hero=Pl41n", "token=\n<redacted 9 chars>&hero=Pl41n")]
    [InlineData("text", "sign:\r\n  S3cr3tV4l\nhero: Pl41n", "sign:\r\n  <redacted 9 chars>\nhero: Pl41n")]
    [InlineData("text", "token\u00A0=\u00A0S3cr3tV4l&hero=Pl41n", "=\u00A0<redacted 9 chars>&hero=Pl41n")]
    [InlineData("text", "token\u202F:\u2009S3cr3tV4l hero=Pl41n", "<redacted 9 chars> hero=Pl41n")]
    // A session id written as one word.
    [InlineData("answer", """{"sessionid":"S3cr3tV4l","hero":"Pl41n"}""", "\"sessionid\":\"<redacted 9 chars>\",\"hero\":\"Pl41n\"")]
    [InlineData("text", "SESSIONID=S3cr3tV4l&hero=Pl41n", "SESSIONID=<redacted 9 chars>&hero=Pl41n")]
    [InlineData("text", "sessionid=S3cr3tV4l; sessionid_count=Pl41n", "sessionid=<redacted 9 chars>; sessionid_count=Pl41n")]
    // A zero-width character inside a name or before its "=".
    [InlineData("text", "to\u200Bken=S3cr3tV4l&hero=Pl41n", "to\u200Bken=<redacted 9 chars>&hero=Pl41n")]
    [InlineData("text", "token\u2060=S3cr3tV4l&hero=Pl41n", "token\u2060=<redacted 9 chars>&hero=Pl41n")]
    [InlineData("text", "\uFEFFsign\uFEFF = S3cr3tV4l&hero=Pl41n", "= <redacted 9 chars>&hero=Pl41n")]
    [InlineData("text", "session\u200Did: S3cr3tV4l hero: Pl41n", "session\u200Did: <redacted 9 chars> hero: Pl41n")]
    [InlineData("text", "sign \u200B=\u2060 S3cr3tV4l&hero=Pl41n", "sign \u200B=\u2060 <redacted 9 chars>&hero=Pl41n")]
    [InlineData("text", "body={\\\"pass\u200Bword\\\":\\\"S3cr3tV4l\\\",\\\"hero\\\":\\\"Pl41n\\\"}", "<redacted 9 chars>", "Pl41n")]
    [InlineData("text", "/v1/to\u200Bken/S3cr3tV4l/Pl41n.ab", "/v1/to\u200Bken/<redacted 9 chars>/Pl41n.ab")]
    // A basic credential standing alone is masked; the word "basic" in a sentence is not.
    [InlineData("text", "sent Basic dTpTM2NyM3RWNGw= for the basic attack Pl41n", "sent Basic <redacted 16 chars> for the basic attack Pl41n")]
    [InlineData("text", "Authorization: Bearer S3cr3tV4l\nAccept: Pl41n", "Authorization: <redacted 16 chars>\nAccept: Pl41n")]
    [InlineData("text", "sent Bearer ab=S3cr3tV4l and hero=Pl41n", "sent Bearer <redacted 12 chars> and hero=Pl41n")]
    [InlineData("text", "Basic+Basic+Basic+dTpTM2NyM3RWNGw= hero=Pl41n", "Basic+Basic+Basic+<redacted 16 chars> hero=Pl41n")]
    // An authorization header whatever its scheme, quoted parameters and all; a quoted cookie value as an unquoted one.
    [InlineData("text", "Authorization: Token token=\"S3cr3tV4l\"\nAccept: Pl41n", "Authorization: <redacted 23 chars>\nAccept: Pl41n")]
    [InlineData("text", "Authorization: OAuth oauth_token=\"S3cr3tV4l\", oauth_version=\"1.0\"\nAccept: Pl41n", "Authorization: <redacted 50 chars>\nAccept: Pl41n")]
    [InlineData("text", "Authorization: Digest username=\"u\", realm=\"r\", uri=\"/\", response=\"S3cr3tV4l\"\r\nAccept: Pl41n", "Authorization: <redacted 61 chars>\r\nAccept: Pl41n")]
    [InlineData("text", "Proxy-Authorization: Digest response=\"a\\\"S3cr3tV4l\"\nAccept: Pl41n", "Proxy-Authorization: <redacted 30 chars>\nAccept: Pl41n")]
    [InlineData("text", "Cookie: sessionid=\"S3cr3tV4l\"; theme=dark\nHost: Pl41n", "Cookie: <redacted 33 chars>\nHost: Pl41n")]
    [InlineData("text", "cookie=sessionid=\"S3cr3tV4l\"; theme=dark&hero=Pl41n", "cookie=<redacted 21 chars>; theme=dark&hero=Pl41n")]
    [InlineData("text", "Authorization=Token token=\"S3cr3tV4l\"&hero=Pl41n", "Authorization=<redacted 23 chars>&hero=Pl41n")]
    [InlineData("text", """{"h":"Authorization: Token token=\"S3cr3tV4l\"","hero":"Pl41n"}""", """{"h":"Authorization: <redacted 25 chars>","hero":"Pl41n"}""")]
    [InlineData("text", """{\"Authorization\":\"Token token=\\\"S3cr3tV4l\\\"\",\"hero\":\"Pl41n\"}""", """\"hero\":\"Pl41n\"}""")]
    [InlineData("text", """{"h":"Authorization: Bearer dTpTM2NyM3RWNGw=","hero":"Pl41n"}""", """{"h":"Authorization: <redacted 23 chars>","hero":"Pl41n"}""")]
    [InlineData("answer", """{"headers":["Authorization: OAuth oauth_token=\"S3cr3tV4l\""],"hero":"Pl41n"}""", """["Authorization: <redacted 29 chars>"],"hero":"Pl41n"}""")]
    [InlineData("answer", """{"note":"Cookie: sessionid=\"S3cr3tV4l\"; theme=dark","hero":"Pl41n"}""", "\"hero\":\"Pl41n\"")]
    // Names that hold a secret word only as letters of another word, and counts of secrets, are plain.
    [InlineData("text", "design=Pl41n&token=S3cr3tV4l", "design=Pl41n&token=<redacted 9 chars>")]
    [InlineData("text", "signal: Pl41n; sign=S3cr3tV4l", "signal: Pl41n; sign=<redacted 9 chars>")]
    [InlineData("answer", """{"author":"Pl41n","auth":"S3cr3tV4l"}""", "\"author\":\"Pl41n\",\"auth\":\"<redacted 9 chars>\"")]
    [InlineData("answer", """{"monkey":"Pl41n","api_key":"S3cr3tV4l"}""", "\"monkey\":\"Pl41n\",\"api_key\":\"<redacted 9 chars>\"")]
    [InlineData("text", "hotkey=Pl41n&secretKey=S3cr3tV4l", "hotkey=Pl41n&secretKey=<redacted 9 chars>")]
    [InlineData("answer", """{"sortKey":"Pl41n","privateKey":"S3cr3tV4l"}""", "\"sortKey\":\"Pl41n\",\"privateKey\":\"<redacted 9 chars>\"")]
    [InlineData("text", "ticket_count=7&ticket=S3cr3tV4l", "ticket_count=7&ticket=<redacted 9 chars>")]
    [InlineData("answer", """{"sessionCount":7,"session":"S3cr3tV4l"}""", "\"sessionCount\":7,\"session\":\"<redacted 9 chars>\"")]
    [InlineData("answer", """{"key":"hero_level","token":"S3cr3tV4l"}""", "\"key\":\"hero_level\",\"token\":\"<redacted 9 chars>\"")]
    [InlineData("text", "missing key: hero_level; token=S3cr3tV4l", "missing key: hero_level; token=<redacted 9 chars>")]
    [InlineData("text", "sort\u200BKey=Pl41n&hot\u2060key=Pl41n&sign\u200B_count=7&token=S3cr3tV4l", "sort\u200BKey=Pl41n&hot\u2060key=Pl41n&sign\u200B_count=7&token=<redacted 9 chars>")]
    [InlineData("text", "sessionCount=7&session_ids_count=8&sessionidx=Pl41n&sessionid=S3cr3tV4l", "sessionCount=7&session_ids_count=8&sessionidx=Pl41n&sessionid=<redacted 9 chars>")]
    // Resource paths under folders whose names hold a secret word keep the file they are about.
    [InlineData("address", "http://cdn.test/1.0.6/optional/ui/signin/Pl41n.ab?token=S3cr3tV4l", "http://cdn.test/1.0.6/optional/ui/signin/Pl41n.ab")]
    [InlineData("address", "https://u:S3cr3tV4l@cdn.test/res/design/Pl41n.bytes", "https://cdn.test/res/design/Pl41n.bytes")]
    [InlineData("address", "res/author/Pl41n.png#sign=S3cr3tV4l", "res/author/Pl41n.png")]
    [InlineData("address", "http://cdn.test/v1/token/S3cr3tV4l/signin/Pl41n.ab", "http://cdn.test/v1/token/<redacted 9 chars>/signin/Pl41n.ab")]
    public void NoShapeShowsItsSecretOrLosesItsPlainValue(string entry, string input, params string[] shown)
    {
        var output = Masked(entry, input);

        Assert.DoesNotContain(kSecret, Revealed(output));
        foreach (var part in shown) Assert.Contains(part, output);
    }

    // Every line break the standard names (LF, VT, FF, CR, CR LF, NEL, LS, PS) ends a line as LF
    // does: a pair's value on the next line is masked, and a header's value ends with its line.
    [Theory]
    [InlineData("\n")]
    [InlineData("\v")]
    [InlineData("\f")]
    [InlineData("\r")]
    [InlineData("\r\n")]
    [InlineData("\u0085")]
    [InlineData("\u2028")]
    [InlineData("\u2029")]
    public void EveryLineBreakEndsALineAsLineFeedDoes(string newline)
    {
        var pairs = LogMask.MaskText("design=" + newline + "Pl41n&token=" + newline + "S3cr3tV4l&hero=Pl41n");
        var indented = LogMask.MaskText("sign:" + newline + "  S3cr3tV4l" + newline + "hero: Pl41n");
        var header = LogMask.MaskText("Cookie: lang=en; sid=S3cr3tV4l" + newline + "Host: Pl41n");
        var answer = LogMask.LogAnswer(JsonSerializer.Serialize(new { note = "password:" + newline + kSecret, hero = "Pl41n" }));

        Assert.Equal("design=" + newline + "Pl41n&token=" + newline + "<redacted 9 chars>&hero=Pl41n", pairs);
        Assert.Equal("sign:" + newline + "  <redacted 9 chars>" + newline + "hero: Pl41n", indented);
        Assert.Equal("Cookie: <redacted 22 chars>" + newline + "Host: Pl41n", header);
        Assert.DoesNotContain(kSecret, Revealed(answer));
        Assert.Contains("Pl41n", answer);
    }

    // Invisible characters, Unicode's format category: the zero-width ones, the soft hyphen, direction
    // marks, embeddings, overrides and isolates, invisible operators, deprecated format controls, the
    // Mongolian vowel separator and tag characters (surrogate pairs in a string).
    private static readonly int[] s_Invisible =
    {
        0x200B, 0x200C, 0x200D, 0x2060, 0xFEFF, 0x00AD, 0x200E, 0x200F, 0x202A, 0x202E, 0x2066, 0x2069,
        0x2061, 0x2064, 0x206A, 0x206F, 0x180E, 0xE0001, 0xE0041, 0xE007F,
    };

    // Default-ignorable code points outside the format category: the combining grapheme joiner, the
    // variation selectors (the supplementary ones as surrogate pairs), the Hangul fillers, the Khmer
    // inherent vowels, the Mongolian variation selectors, and reserved ones set aside as ignorable.
    private static readonly int[] s_Ignorable =
    {
        0x034F, 0xFE00, 0xFE0F, 0xE0100, 0xE01EF, 0x115F, 0x1160, 0x3164, 0xFFA0, 0x17B4, 0x17B5, 0x180B, 0x180C, 0x180D, 0x180F,
        0x2065, 0xFFF0, 0xFFF8, 0xE0000, 0xE0002, 0xE0080, 0xE01F0, 0xE0FFF,
    };

    // Lone surrogates, either half of a pair standing alone.
    private static readonly int[] s_LoneSurrogates = { 0xD800, 0xDBFF, 0xDC00, 0xDFFF };

    // Where one stands ("~"): a line of text, and where an answer or a request carries the same secret
    // as a member or field name (null: as a text inside a string, or a field's value).
    public static readonly Dictionary<string, (string text, string? name)> InvisiblePlaces = new()
    {
        ["inside the name"] = ("to~ken=S3cr3tV4l&hero=Pl41n", "to~ken"),
        ["before ="] = ("token~=S3cr3tV4l&hero=Pl41n", "token~"),
        ["around :"] = ("sign ~:~ S3cr3tV4l, hero: Pl41n", null),
        ["in a quoted name"] = ("body={\\\"pass~word\\\":\\\"S3cr3tV4l\\\",\\\"hero\\\":\\\"Pl41n\\\"}", "pass~word"),
        ["in a header's name"] = ("Cookie~: lang=en; id=S3cr3tV4l\nHost: Pl41n", null),
        ["before Bearer"] = ("sent ~Bearer S3cr3tV4l and hero=Pl41n", null),
        ["after Bearer"] = ("sent Bearer~ S3cr3tV4l and hero=Pl41n", null),
        ["before Basic"] = ("sent ~Basic dTpTM2NyM3RWNGw= and hero=Pl41n", null),
        ["before a value's scheme"] = ("token=~Bearer S3cr3tV4l&hero=Pl41n", null),
        ["after a value's scheme"] = ("token=Bearer~ S3cr3tV4l&hero=Pl41n", null),
    };

    public static TheoryData<string, string> InvisibleRows() => PlaceRows(s_Invisible.Concat(s_Ignorable));

    public static TheoryData<string, string> LoneSurrogateRows() => PlaceRows(s_LoneSurrogates);

    private static TheoryData<string, string> PlaceRows(IEnumerable<int> characters)
    {
        var rows = new TheoryData<string, string>();
        foreach (var place in InvisiblePlaces.Keys)
            foreach (var c in characters) rows.Add(place, UPlus(c));
        return rows;
    }

    private static string UPlus(int c) => "U+" + c.ToString("X4", System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>The place's text, and its member or field name, with the character ("U+200B") where "~" stands.</summary>
    public static (string text, string? name) InvisibleAt(string place, string character)
    {
        var c = Character(character);
        var (text, name) = InvisiblePlaces[place];
        return (text.Replace("~", c), name?.Replace("~", c));
    }

    // The character "U+XXXX" names; a surrogate code point as a lone surrogate.
    private static string Character(string name)
    {
        var c = Convert.ToInt32(name[2..], 16);
        return c is >= 0xD800 and <= 0xDFFF ? ((char)c).ToString() : char.ConvertFromUtf32(c);
    }

    // An invisible character is read as not there: wherever it stands, a secret shows neither in a text
    // nor in an answer, as a string's text or as a member's name.
    [Theory]
    [MemberData(nameof(InvisibleRows))]
    public void AnInvisibleCharacterHidesNoSecret(string place, string character)
    {
        var (text, name) = InvisibleAt(place, character);
        var answers = new List<string> { JsonSerializer.Serialize(new { note = text }) };
        if (name != null) answers.Add("{" + JsonSerializer.Serialize(name) + ":\"" + kSecret + "\",\"hero\":\"Pl41n\"}");

        foreach (var output in answers.Select(LogMask.LogAnswer).Prepend(LogMask.MaskText(text)))
        {
            Assert.False(Revealed(output).Contains(kSecret, StringComparison.Ordinal), place + " showed the secret: " + output);
            Assert.Contains("Pl41n", output);
        }
    }

    // A lone surrogate is read as not there as well: wherever it stands, a text shows no secret, and a
    // name holding one is secret as the word it spells; an answer holding one, raw or escaped, cannot
    // be read as text and is logged by its length.
    [Theory]
    [MemberData(nameof(LoneSurrogateRows))]
    public void ALoneSurrogateHidesNoSecret(string place, string character)
    {
        var (text, name) = InvisibleAt(place, character);
        var note = JsonSerializer.Serialize(new { note = InvisiblePlaces[place].text });
        var answers = new List<string> { note.Replace("~", Character(character)), note.Replace("~", "\\u" + character[2..]) };
        if (name != null) answers.Add("{\"" + name + "\":\"" + kSecret + "\",\"hero\":\"Pl41n\"}");

        var output = LogMask.MaskText(text);

        Assert.False(Revealed(output).Contains(kSecret, StringComparison.Ordinal), place + " showed the secret: " + output);
        Assert.Contains("Pl41n", output);
        if (name != null) Assert.True(LogMask.IsSecret(name), place + ": the name should be secret");
        foreach (var answer in answers) Assert.Equal("<" + answer.Length + " chars, not JSON>", LogMask.LogAnswer(answer));
    }

    // Unicode's default-ignorable code points as the standard derives them: Other_Default_Ignorable_Code_Point,
    // the format characters and the variation selectors, less white space, the interlinear annotation
    // characters, the Egyptian hieroglyph format controls and the prepended concatenation marks.
    private static IEnumerable<int> DefaultIgnorable()
    {
        (int first, int last)[] other =
        {
            (0x034F, 0x034F), (0x115F, 0x1160), (0x17B4, 0x17B5), (0x2065, 0x2065), (0x3164, 0x3164), (0xFFA0, 0xFFA0), (0xFFF0, 0xFFF8),
            (0xE0000, 0xE0000), (0xE0002, 0xE001F), (0xE0080, 0xE00FF), (0xE01F0, 0xE0FFF),
        };
        (int first, int last)[] selectors = { (0x180B, 0x180D), (0x180F, 0x180F), (0xFE00, 0xFE0F), (0xE0100, 0xE01EF) };
        (int first, int last)[] prepended = { (0x0600, 0x0605), (0x06DD, 0x06DD), (0x070F, 0x070F), (0x0890, 0x0891), (0x08E2, 0x08E2), (0x110BD, 0x110BD), (0x110CD, 0x110CD) };
        (int first, int last)[] visible = { (0xFFF9, 0xFFFB), (0x13430, 0x1343F) };
        static bool In((int first, int last)[] ranges, int c) => ranges.Any(r => c >= r.first && c <= r.last);

        for (var c = 0; c <= 0x10FFFF; c++)
        {
            if (c is >= 0xD800 and <= 0xDFFF) continue;
            var format = System.Globalization.CharUnicodeInfo.GetUnicodeCategory(c) == System.Globalization.UnicodeCategory.Format;
            if (!(format || In(other, c) || In(selectors, c))) continue;
            if ((c < 0x10000 && char.IsWhiteSpace((char)c)) || In(visible, c) || In(prepended, c)) continue;
            yield return c;
        }
    }

    // Every one of them, assigned or reserved, is read as not there: before a scheme word, inside a
    // secret name and before its "=", and inside a plain word, which stays plain.
    [Fact]
    public void EveryDefaultIgnorableCodePointIsReadAsNotThere()
    {
        var shown = new List<string>();
        var all = 0;
        foreach (var code in DefaultIgnorable())
        {
            all++;
            var c = char.ConvertFromUtf32(code);
            var plain = "pass" + c + "age=Pl41n";
            var output = LogMask.MaskText("sent " + c + "Bearer " + kSecret + " and to" + c + "ken" + c + "=" + kSecret + "&" + plain);
            if (output.Contains(kSecret, StringComparison.Ordinal) || !output.EndsWith(plain, StringComparison.Ordinal)
                || !LogMask.IsSecret("sign" + c + "ature") || LogMask.IsSecret("de" + c + "sign")) shown.Add(UPlus(code));
        }

        Assert.True(shown.Count == 0, shown.Count + " of " + all + " default-ignorable code points are read as there: " + string.Join(" ", shown.Take(64)));
    }

    // ... nor makes a plain word secret: a name is read as the word it spells.
    [Theory]
    [MemberData(nameof(InvisibleCharacters))]
    public void AnInvisibleCharacterInsideAPlainWordKeepsItPlain(string character)
    {
        var c = Character(character);
        var text = "pass~age=north&by~pass=Pl41n&de~sign=east&sign~al=west".Replace("~", c);
        var answer = JsonSerializer.Serialize(new Dictionary<string, string> { ["pass" + c + "age"] = "north", ["de" + c + "sign"] = "east" });

        Assert.Equal(text, LogMask.MaskText(text));
        Assert.Contains("north", LogMask.LogAnswer(answer));
        Assert.Contains("east", LogMask.LogAnswer(answer));
        Assert.False(LogMask.IsSecret("sign" + c + "al"), "sign" + c + "al should be plain");
    }

    public static TheoryData<string> InvisibleCharacters() => new(s_Invisible.Concat(s_Ignorable).Select(UPlus));

    // Pieces that open and close the forms the mask reads: names, separators, quotes, escapes,
    // objects, markup, paths, addresses, encodings, compatibility forms, line breaks, invisible characters.
    private static readonly string[] s_Pieces =
    {
        "a", "token", "note", "Basic", "Bearer", "Cookie", "=", ":", ": ", "\t", "+", " ", ",", ";", "&", "\"", "'", "\\", "\\\"",
        "{", "}", "[", "]", "<", ">", "/", "://", "@", "%", "%25", "%3D", "eyJ", "dTpT", "==", ".", "-", "_", "\n", "\u2028", "\u200B", "\u00AD", "\U000E0041", "ｔｏｋｅｎ", "＝", "İ", "登录", "5",
    };

    // Any UTF-16 text: any code unit, lone surrogates of both kinds, pairs, and the pieces the mask reads.
    internal static readonly Gen<string> AnyText = Gen.OneOf(
            Gen.Int[0, 0xFFFF].Select(c => ((char)c).ToString()),
            Gen.Int[0xD800, 0xDFFF].Select(c => ((char)c).ToString()),
            Gen.Int[0x10000, 0x10FFFF].Select(char.ConvertFromUtf32),
            Gen.Int[0, s_Pieces.Length - 1].Select(p => s_Pieces[p]))
        .Array[0, 24].Select(string.Concat);

    private static bool HasLoneSurrogate(string text)
    {
        for (var i = 0; i < text.Length; i++)
        {
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1])) i++;
            else if (char.IsSurrogate(text[i])) return true;
        }

        return false;
    }

    // Logging never throws, whatever the text: as a text, an address, a name, an answer, a JSON string's
    // text or a member's name, raw or escaped. An answer holding a lone surrogate is logged by its length.
    [Fact]
    public void MaskingAnyTextNeverThrows()
    {
        AnyText.Sample(text =>
        {
            LogMask.MaskText(text);
            LogMask.Address(text);
            LogMask.IsSecret(text);
            var quoted = text.Replace("\\", "\\\\").Replace("\"", "\\\"");
            foreach (var answer in new[] { text, "{\"note\":\"" + quoted + "\"}", "{\"" + quoted + "\":\"" + kSecret + "\"}", "[\"token\",\"" + quoted + "\"]", JsonSerializer.Serialize(new { note = text }) })
            {
                var output = LogMask.LogAnswer(answer);
                if (HasLoneSurrogate(answer)) Assert.Equal("<" + answer.Length + " chars, not JSON>", output);
            }
        }, iter: 20_000, threads: 1);
    }

    // Whatever stands before and after it, a secret pair in a text or in an answer's string never
    // shows, nor a part of its value; and the mask never throws.
    [Fact]
    public void ASecretPairAnywhereInHostileTextNeverShows()
    {
        var text = Gen.Int[0, s_Pieces.Length - 1].Array[0, 12].Select(parts => string.Concat(parts.Select(p => s_Pieces[p])));
        Gen.Select(text, text, Gen.Bool).Sample((before, after, answer) =>
        {
            var input = before + "token=" + kSecret + "&" + after;
            var output = answer ? LogMask.LogAnswer(JsonSerializer.Serialize(new { note = input })) : LogMask.MaskText(input);
            var revealed = Revealed(output);
            Assert.False(revealed.Contains(kSecret[..5], StringComparison.Ordinal) || revealed.Contains(kSecret[^4..], StringComparison.Ordinal), input + " gave " + output);
        }, iter: 20_000, threads: 1);
    }

    // A name is secret by its words (split at case changes, "_", "-" and "."), after its compatibility
    // forms are folded.
    [Theory]
    [InlineData(true, "token", "access_token", "refreshToken", "X-Auth-Token", "accesstoken", "tokens", "user_session", "sessionId", "JSESSIONID", "PHPSESSID",
        "sid", "sign", "signature", "Authorization", "passwd", "password", "userPassword", "pwd", "pass", "secret", "clientSecret", "credentials", "refresh-ticket",
        "csrf", "xsrf-token", "otp", "salt", "openid", "Cookie", "Set-Cookie", "api_key", "apiKey", "APIKey", "apikey", "secretKey", "privateKeyPem", "key_b64",
        "api_key_value", "app.key", "ｔｏｋｅｎ", "SİGN", "SI\u0307GN", "OAuthToken", "登录sign", "md5sign",
        "OpenId", "openId", "OpenID", "ToKeN", "SiGn", "PaSsWoRd", "pass_word", "to-ken", "privkey", "priv_key",
        "sessionid", "SESSIONID", "SessionID", "sessionids", "session\u200Bid", "to\u200Bken", "\uFEFFtoken", "pass\u2060word")]
    [InlineData(false, "design", "signal", "signin", "author", "monkey", "hotkey", "sortKey", "key", "keyName", "publicKey", "ticket_count", "sessionCount",
        "tokenNum", "sign_count", "hero_level", "version", "method", "passive", "bypass", "possession", "", "_-.",
        "DeSiGn", "sort_key", "mon_key", "hot-key", "OpenIdCount", "privacy",
        "sessionid_count", "sessionIdCount", "sessionidx", "sort\u200BKey")]
    public void ANameIsSecretByItsWords(bool secret, params string[] names)
    {
        foreach (var name in names) Assert.True(secret == LogMask.IsSecret(name), name + (secret ? " should be secret" : " should be plain"));
    }

    [Fact]
    public void ALongTextIsMaskedUpToTheCapAndTheRestIsLoggedByItsLength()
    {
        var text = "token=" + kSecret + "&" + new string('a', 70_000) + "&sign=" + kSecret;

        var output = LogMask.MaskText(text);

        Assert.StartsWith("token=<redacted 9 chars>&aaa", output);
        Assert.EndsWith("<" + (text.Length - LogMask.kMaxExamined).ToString(System.Globalization.CultureInfo.InvariantCulture) + " more chars>", output);
        Assert.DoesNotContain(kSecret, output);
        Assert.True(output.Length < LogMask.kMaxExamined + 64);
    }

    [Fact]
    public void ALongAnswerIsShownUpToTheCapWithItsSecretsMasked()
    {
        var answer = "{\"list\":[" + string.Join(",", Enumerable.Range(0, 20_000).Select(i => "{\"id\":" + i + ",\"token\":\"" + kSecret + "\"}")) + "]}";

        var output = LogMask.LogAnswer(answer);

        Assert.StartsWith("{\"list\":[{\"id\":0,\"token\":\"<redacted 9 chars>\"}", output);
        Assert.EndsWith("<cut, the answer has " + answer.Length.ToString(System.Globalization.CultureInfo.InvariantCulture) + " chars>", output);
        Assert.DoesNotContain(kSecret, output);
        Assert.True(output.Length < LogMask.kMaxExamined + 64);
    }

    // A name past the bound is read by its first and last characters, so a long run costs no more than its length.
    [Theory]
    [InlineData("", "_token=S3cr3tV4l&hero=Pl41n", "_token=<redacted 9 chars>&hero=Pl41n")]
    [InlineData("token_", "=S3cr3tV4l&hero=Pl41n", "a=<redacted 9 chars>&hero=Pl41n")]
    [InlineData("", " hero=Pl41n", "a hero=Pl41n")]
    public void ALongNameIsReadByItsEnds(string head, string rest, string shown)
    {
        var output = LogMask.MaskText(head + new string('a', 20_000) + rest);

        Assert.DoesNotContain(kSecret, output);
        Assert.EndsWith(shown, output);
    }

    // A member name past the bound is read by its ends as a name in a text is, so a long one costs no
    // more than its length ("~" stands for 20,000 letters).
    [Theory]
    [InlineData("~_token", true)]
    [InlineData("~_api_key", true)]
    [InlineData("~key", false)]
    [InlineData("~_token_~", false)]
    public void ALongMemberNameIsReadByItsEndsAsInAText(string shape, bool secret)
    {
        var name = shape.Replace("~", new string('a', 20_000));

        var answer = LogMask.LogAnswer("{\"" + name + "\":\"" + kSecret + "\"}");
        var text = LogMask.MaskText(name + "=" + kSecret);

        Assert.Equal(secret, LogMask.IsSecret(name));
        Assert.Equal(secret, !answer.Contains(kSecret));
        Assert.Equal(secret, !text.Contains(kSecret));
    }

    // Longer than any user and password: each "Basic" inside it would decode the rest again.
    [Fact]
    public void ABasicValueTooLongForAUserAndPasswordIsMaskedUndecoded()
    {
        var value = string.Concat(Enumerable.Repeat("QUJD", 80));

        var output = LogMask.MaskText("sent Basic " + value + " hero=Pl41n");

        Assert.Equal("sent Basic <redacted 320 chars> hero=Pl41n", output);
    }

    [Fact]
    public void ATextEncodedMoreTimesThanTheMaskDecodesIsLoggedByItsLength()
    {
        var text = "token=" + kSecret;
        for (var round = 0; round < 12; round++) text = Uri.EscapeDataString(text);

        var output = LogMask.MaskText("next=" + text);

        Assert.DoesNotContain(kSecret, Revealed(output));
        Assert.Equal("<" + (text.Length + 5).ToString(System.Globalization.CultureInfo.InvariantCulture) + " chars, encoded too deep>", output);
    }
}
