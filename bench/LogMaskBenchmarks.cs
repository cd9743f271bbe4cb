using System.Text;
using BenchmarkDotNet.Attributes;
using Corvane.DevTools;

namespace Corvane.Bench;

/// <summary>
/// The log mask over hostile texts and web answers of 64 KiB (all of it read) and 1 MiB, and the
/// analytics error line's query cut over addresses, each beside one lower-casing of the same text
/// (the anchor: a single linear pass over every character).
/// </summary>
[MemoryDiagnoser]
public class LogMaskBenchmarks
{
    public enum Shape
    {
        NameRun,            // aaaa…: one name that never meets a separator
        DottedName,         // a.b-c_da.b-c_d…
        PlainPairs,         // a=1&a=1&…
        SecretPairs,        // token=x&token=x&…
        Segments,           // /a/a/a…
        OpenQuote,          // token="aaaa… never closed
        Schemes,            // a://a://…
        Base64Run,          // eyJAAAA…: one run that starts like base64 JSON
        Base64Runs,         // eyJhYWFhYWFhYWFh eyJh…: many runs that decode to broken JSON
        DeepPercent,        // %252525…: one more round of decoding each time
        Commas,             // token=a,b,b,b…
        BasicRun,           // Basic+Basic+…: a scheme word whose value holds the next one
        InvisibleNames,     // to\u00ADken\U000E0041=x&\uFEFFBearer a …: secret names and scheme words with invisible characters
        IgnorableNames,     // to\u3164ken\U000E0100=x&\uFE0FBearer a \uD800sign…: default-ignorable characters and lone surrogates
        QuotedParameters,   // Authorization: Digest a="b", a="b", …: one header line of quoted parameters
        QuotedCookie,       // cookie=a="b"a="b"…: one cookie value of quoted parameters
        EscapedQuotes,      // \"token\":\"\\\"\\\"…: an escaped value full of quotes escaped deeper
        QuerySchemes,       // a://a://…: addresses without a query, for the error line's query cut
        Queries,            // a://b?c=1 a://b?c=1 …: addresses that each lose a query, for the same cut
        AnswerLongString,   // {"s":"aaaa…"}
        AnswerManyStrings,  // ["a=1","a=1",…]
        AnswerJsonStrings,  // ["{x}","{x}",…]: strings that look like JSON and are not
        AnswerLongKeyName,  // {"aaaa…key":1}: one member name ending in "key"
    }

    [ParamsAllValues]
    public Shape Form { get; set; }

    [Params(64 * 1024, 1024 * 1024)]
    public int Chars { get; set; }

    private string m_Text = "";
    private Func<string, string> m_Mask = LogMask.MaskText;

    [GlobalSetup]
    public void Setup()
    {
        m_Mask = Form switch
        {
            >= Shape.AnswerLongString => LogMask.LogAnswer,
            Shape.QuerySchemes or Shape.Queries => ConsoleLogEvent.StripQueryStrings,
            _ => LogMask.MaskText,
        };
        m_Text = Form switch
        {
            Shape.NameRun => Repeat("a", Chars),
            Shape.DottedName => Repeat("a.b-c_d", Chars),
            Shape.PlainPairs => Repeat("a=1&", Chars),
            Shape.SecretPairs => Repeat("token=x&", Chars),
            Shape.Segments => Repeat("/a", Chars),
            Shape.OpenQuote => "token=\"" + Repeat("a", Chars - 7),
            Shape.Schemes => Repeat("a://", Chars),
            Shape.Base64Run => "eyJ" + Repeat("A", Chars - 3),
            Shape.Base64Runs => Repeat("eyJhYWFhYWFhYWFh ", Chars),
            Shape.DeepPercent => "%" + Repeat("25", Chars - 1),
            Shape.Commas => "token=a," + Repeat("b,", Chars - 8),
            Shape.BasicRun => Repeat("Basic+", Chars),
            Shape.InvisibleNames => Repeat("to\u00ADken\U000E0041=x&\uFEFFBearer a ", Chars),
            Shape.IgnorableNames => Repeat("to\u3164ken\U000E0100=x&\uFE0FBearer a \uD800sign\u034F=x ", Chars),
            Shape.QuotedParameters => "Authorization: Digest " + Repeat("a=\"b\", ", Chars - 22),
            Shape.QuotedCookie => "cookie=" + Repeat("a=\"b\"", Chars - 7),
            Shape.EscapedQuotes => "\\\"token\\\":\\\"" + Repeat("\\\\\\\"", Chars - 12),
            Shape.QuerySchemes => Repeat("a://", Chars),
            Shape.Queries => Repeat("a://b?c=1 ", Chars),
            Shape.AnswerLongString => "{\"s\":\"" + Repeat("a", Chars - 8) + "\"}",
            Shape.AnswerManyStrings => "[" + Repeat("\"a=1\",", (Chars - 6) / 6 * 6) + "\"x\"]",
            Shape.AnswerJsonStrings => "[" + Repeat("\"{x}\",", (Chars - 6) / 6 * 6) + "\"x\"]",
            _ => "{\"" + Repeat("a", Chars - 9) + "key\":1}",
        };
    }

    private static string Repeat(string unit, int chars)
    {
        var text = new StringBuilder(chars + unit.Length);
        while (text.Length < chars) text.Append(unit);
        return text.ToString(0, chars);
    }

    [Benchmark(Baseline = true)]
    public string LowerCase() => m_Text.ToLowerInvariant();

    [Benchmark]
    public string Mask() => m_Mask(m_Text);
}
