/*
 * Follows a log line from the moment it is written to the two places that keep it: the console's
 * in-memory ring and, for errors and exceptions, an analytics event caught by a recording sdk.
 * Tests write through CDebug or Debug.Write, then read console.logData and sdk.events, with Decode
 * unwrapping the event's JSON. Start-up logs lines too, so a test that indexes the ring from zero
 * calls ClearRing first, while others read the last entry. The query-string tests compare the
 * shipped stripper with a slower-to-read reference scan and with its own running time.
 */
using System.Text;
using System.Text.Json;
using CsCheck;
using Engine;
using SprotoType;

namespace Corvane.Tests.DevTools.Console;

public class ConsoleCaptureTests : ConsoleTest
{
    /// <summary>
    /// Parsing fails on badly escaped text, and the asserts insist on an object with exactly one
    /// property, so each caller also checks the shape of the event.
    /// </summary>
    private static string Decode(string properties)
    {
        using var doc = JsonDocument.Parse(properties);
        Assert.Equal(JsonValueKind.Object, doc.RootElement.ValueKind);
        Assert.Single(doc.RootElement.EnumerateObject());
        return doc.RootElement.GetProperty("#console_error").GetString()!;
    }

    [Fact]
    public void The_ring_keeps_the_last_1024_messages()
    {
        ClearRing();
        // One message more than the ring holds: m0 is pushed out, which leaves m1 at index 0 and
        // m1024 at index 1023.
        for (var i = 0; i < 1025; i++) CDebug.Log("m" + i);
        var ring = console.logData!;
        Assert.Equal(1024, ring.count);
        Assert.Equal("m1", ring[0].log);
        Assert.Equal("m1024", ring[1023].log);
        // A capacity still at 1024 shows that the extra message displaced the oldest one instead
        // of growing the storage.
        Assert.Equal(1024, ring.m_Capacity);
    }

    [Fact]
    public void Each_message_is_kept_with_its_clock_kind_bit_and_stack_trace()
    {
        // Moves the clock on first, so that an entry whose time was left at its default would not
        // match Time.time.
        frames.Step(30);
        ClearRing();
        Debug.Write(LogType.Warning, "careful", "at Somewhere()");
        var entry = console.logData![0];
        Assert.Equal((LogType.Warning, 4, "careful", "at Somewhere()"), (entry.type, entry.typeBit, entry.log, entry.stackTrace));
        Assert.Equal(Time.time, entry.time);
    }

    [Fact]
    public void Error_lines_reach_analytics_at_a_bounded_rate_and_the_next_one_sent_counts_those_left_out()
    {
        // No frame passes between these lines, so all 100 fall into one rate window and only the
        // first kPerWindow become events.
        for (var i = 0; i < 100; i++) CDebug.LogError("bad " + i);
        Assert.Equal(ErrorReportRate.kPerWindow, sdk.events.Count);
        Assert.Equal(100 - ErrorReportRate.kPerWindow, ErrorReportRate.leftOut);

        // At one second per frame, stepping one frame more than the window has seconds ends the
        // window.
        frames.delta = 1f;
        frames.Step((int)ErrorReportRate.kWindowSeconds + 1);
        CDebug.LogError("later");
        Assert.Equal(ErrorReportRate.kPerWindow + 1, sdk.events.Count);
        // The count left out travels as a prefix: with a limit of 10, say, the text would begin
        // "(90 error lines left out) later". The stack trace follows, hence StartsWith.
        Assert.StartsWith($"({100 - ErrorReportRate.kPerWindow} error lines left out) later", Decode(sdk.events[^1].properties));
        // The limit touches analytics alone: the log still receives all 100 "bad" lines and
        // "later", 101 together.
        Assert.Equal(101, log.errors.Count(e => e.StartsWith("bad ", StringComparison.Ordinal) || e == "later"));
    }

    [Theory]
    [InlineData(LogType.Error, true)]
    [InlineData(LogType.Exception, true)]
    [InlineData(LogType.Assert, false)]
    [InlineData(LogType.Warning, false)]
    [InlineData(LogType.Log, false)]
    public void Only_errors_and_exceptions_go_to_analytics(LogType type, bool sent)
    {
        // The quote, newline, backslash and control character all need escaping in JSON, so a
        // sloppy writer would break Decode or change the text.
        Debug.Write(type, "what \"went\"\nwrong\\ \u0001", "at A.B()\n  at C.D()");
        Assert.Equal(sent ? 1 : 0, sdk.events.Count);
        // The ring keeps the message whatever its kind; the kind only decides whether an event is
        // sent.
        Assert.Equal(type, console.logData![console.logData.count - 1].type);
        if (!sent) return;
        Assert.Equal("#console_log", sdk.events[0].name);
        Assert.Equal("what \"went\"\nwrong\\ \u0001at A.B()\n  at C.D()", Decode(sdk.events[0].properties));
        // Looks at the raw JSON, because Decode would also accept extra spaces or an escaped
        // property name.
        Assert.StartsWith("{\"#console_error\":\"", sdk.events[0].properties);
    }

    [Fact]
    public void An_error_logged_through_the_front_sends_its_message_and_captured_stack_trace()
    {
        CDebug.LogError("[Res] broken thing");
        var kept = console.logData![console.logData.count - 1];
        Assert.NotEmpty(kept.stackTrace);
        Assert.Equal("[Res] broken thing" + kept.stackTrace, Decode(Assert.Single(sdk.events).properties));
    }

    [Fact]
    public void A_thrown_exception_is_sent_with_its_trace()
    {
        try
        {
            // The exception has to be really thrown: one that is only constructed has no stack
            // trace to send.
            throw new InvalidOperationException("no way");
        }
        catch (InvalidOperationException e)
        {
            Debug.LogException(e);
        }

        var text = Decode(Assert.Single(sdk.events).properties);
        Assert.StartsWith("InvalidOperationException: no way", text);
        Assert.Contains(nameof(A_thrown_exception_is_sent_with_its_trace), text);
    }

    [Theory]
    [InlineData("get https://api.example.org/v1/login?token=abc&sign=d failed", "get https://api.example.org/v1/login failed")]
    [InlineData("url:http://cdn.example.org/a.txt?v=3\n", "url:http://cdn.example.org/a.txt\n")]
    [InlineData("\"https://x.example/p?q=1\"", "\"https://x.example/p\"")]
    [InlineData("what? no address here", "what? no address here")]
    [InlineData("a://b?x#y c://d#e?f g://h?i", "a://b c://d#e?f g://h")]
    [InlineData("x-1.y+z://h/p?q 9a://n?q", "x-1.y+z://h/p 9a://n")]
    public void Query_strings_never_leave_in_the_event(string message, string sent)
    {
        Debug.Write(LogType.Error, message, "");
        Assert.Equal(sent, Decode(sdk.events[0].properties));
        Assert.Equal(message, console.logData![console.logData.count - 1].log); // the device keeps it whole
    }

    // The hand-written pass the event used before: one scan, in time linear in the text's length.
    private static string HandWrittenStrip(string text)
    {
        // Without "://" there is no address to cut, so the text comes back as it is, and null
        // becomes an empty string.
        if (string.IsNullOrEmpty(text) || !text.Contains("://", StringComparison.Ordinal)) return text ?? "";
        // Stays null until the first cut, so text without a query is returned without being
        // copied. From then on, copied is the index of the first character neither written to
        // output nor dropped.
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
                // The character at scheme ended the run, so it cannot start a scheme itself and is
                // skipped as well. At the end of the text this steps one past the length, which
                // simply ends the loop.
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

        // Adds what follows the last cut; if the query ran to the end of the text, this appends
        // nothing.
        return output == null ? text : output.Append(text, copied, text.Length - copied).ToString();

        static bool IsSchemeChar(char c) => char.IsAsciiLetterOrDigit(c) || c is '+' or '.' or '-';
        static bool EndsAddress(char c) => char.IsWhiteSpace(c) || c is '"' or '\'' or '<' or '>';
    }

    /// <summary>
    /// "://" is a piece of its own so that random strings often contain addresses. The no-break
    /// space, line separator and next-line character count as white space and end an address, while
    /// the zero-width space does not. The accented and full-width letters are not ASCII, so they
    /// cannot be part of a scheme.
    /// </summary>
    private static readonly string[] s_Pieces =
    {
        "a", "Z9", "+", ".", "-", ":", "/", "://", "?", "#", "&", "=", " ", "\n", "\"", "'", "<", ">", "\u00A0", "\u2028", "\u0085", "\u200B", "é", "ｈ",
    };

    [Fact]
    public void Query_strings_are_cut_as_the_hand_written_pass_cut_them_whatever_surrounds_them()
    {
        Gen.Int[0, s_Pieces.Length - 1].Array[0, 24].Select(parts => string.Concat(parts.Select(p => s_Pieces[p]))).Sample(text =>
        {
            Assert.Equal(HandWrittenStrip(text), ConsoleLogEvent.StripQueryStrings(text));
        }, iter: 20_000, threads: 1);
    }

    // Letters before an address are read once, not again from each letter: one line of 64,000 costs
    // about what eight lines of 8,000 cost. A pattern that backtracks reads the run once per letter,
    // eight times as much on the long line; the bound lies between.
    [Fact]
    public void A_long_line_has_its_query_cut_in_time_that_grows_with_its_length()
    {
        const double kMostRatio = 3;
        // The run of letters looks like a scheme until the space shows that it is not, which is
        // the costly case for a pattern that retries from each letter.
        static string Line(int letters) => new string('a', letters) + " https://h/x?token=1 end";
        var (shortLine, longLine) = (Line(8_000), Line(64_000));
        // Checks the result before timing it, and gets the first call's set-up cost out of the
        // measurements.
        Assert.Equal(new string('a', 64_000) + " https://h/x end", ConsoleLogEvent.StripQueryStrings(longLine));

        var eightShort = Best(() =>
        {
            for (var i = 0; i < 8; i++) ConsoleLogEvent.StripQueryStrings(shortLine);
        }, 5);
        // The bound lets a hopeless run stop early: if the short lines took 2 ms, the limit is 6
        // ms and a best time above 12 ms ends the loop.
        var oneLong = Best(() => ConsoleLogEvent.StripQueryStrings(longLine), 5, eightShort * kMostRatio);

        Assert.True(oneLong <= eightShort * kMostRatio,
            $"one line of 64,000 letters took {oneLong / eightShort:F1} times as long as eight of 8,000 ({oneLong * 1000:F2} ms of processor time against {eightShort * 1000:F2} ms)");
    }

    // The best processor time of this thread over a few runs: a busy machine delays the thread between
    // its slices, which the thread's own clock does not count.
    private static double Best(Action run, int runs, double? bound = null)
    {
        var best = double.MaxValue;
        for (var i = 0; i < runs; i++)
        {
            var start = ThreadClock.Seconds();
            run();
            best = Math.Min(best, ThreadClock.Seconds() - start);
            // Twice past the bound no noise explains: another run would not change the verdict.
            if (bound is { } most && best > most * 2) break;
        }

        return best;
    }

    [Fact]
    public void Secret_message_fields_are_masked_in_the_event()
    {
        // Both values contain the same marker word, so one DoesNotContain covers the two fields.
        var auth = new Auth.request { token = "tok-HIDDEN", sign = "sig-HIDDEN" };
        CDebug.LogError("[Net] login refused " + auth.Log(0));
        var text = Decode(Assert.Single(sdk.events).properties);
        Assert.Contains("login refused", text);
        Assert.DoesNotContain("HIDDEN", text);
    }

    [Fact]
    public void A_listener_that_logs_is_kept_after_the_message_it_heard()
    {
        ClearRing();
        var once = false;
        void Echo()
        {
            // Echo logs from inside the update it is listening to, which raises the update again;
            // without this flag it would call itself without end.
            if (once) return;
            once = true;
            CDebug.LogError("echo");
        }

        MsgManager.instance.Add(MsgEnum.ConsoleLogUpdate, Echo);
        CDebug.Log("first");
        // "first" comes before "echo" because a message is stored before its listeners are told.
        Assert.Equal(new[] { "first", "echo" }, Enumerable.Range(0, console.logData!.count).Select(i => console.logData[i].log));
        Assert.Single(sdk.events);
    }

    [Fact]
    public void Messages_from_other_threads_are_not_kept()
    {
        ClearRing();
        var t = new Thread(() => CDebug.LogError("from the socket"));
        t.Start();
        // Waits for the thread to finish, so that the empty ring is not just a matter of looking
        // too early.
        t.Join();
        Assert.Equal(0, console.logData!.count);
        Assert.Empty(sdk.events);
        Assert.Contains("from the socket", log.errors);
    }

    [Fact]
    public void Teardown_clears_the_ring_and_stops_listening()
    {
        CDebug.Log("before");
        // Destroying the core controller object takes the console down with it; logData remains as
        // an empty ring that later messages no longer reach.
        World.DestroyImmediate(World.Find("GameCoreCtrl"));
        Assert.Equal(0, console.logData!.count);
        CDebug.LogError("after");
        Assert.Equal(0, console.logData.count);
        Assert.Empty(sdk.events);
    }
}
