/*
 * Runs the program in-process for a few dozen frames, logs from inside it after a chosen frame,
 * and checks the captured console text. The first two tests share that run; the last one calls the
 * local SDK directly. Raw output is used where the prefix matters, and HostTests.Lines where only
 * the texts after it do.
 */
using System.Text.RegularExpressions;
using Corvane.Host;
using Engine;

namespace Corvane.Tests.Host;

/// <summary>The console log as a user reads it: every line with its prefix, an error once, the analytics copy short.</summary>
public class HostLogTests : ClientTest
{
    /// <summary>
    /// Matches a start such as "[0.583s f35] ": seconds with three decimals, then the frame number.
    /// </summary>
    private static readonly Regex s_Prefix = new(@"^\[\d+\.\d{3}s f\d+\] ");

    // A short run of the program in-process; the action runs after the given frame.
    private static (int code, string output) Run(int frames, int at, Action logs)
    {
        // A settings file of its own for each run, deleted even when the run throws.
        var settings = Path.Combine(Path.GetTempPath(), "host-log-" + Guid.NewGuid().ToString("N") + ".json");
        try
        {
            var options = HostOptions.Parse(new[] { "--frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture), "--settings", settings,
                "--resources", HostPaths.DefaultResources() }, out var error);
            Assert.True(options != null, error);
            return HostTests.Captured(() => HostRun.Run(options!, new HostRun.Overrides(afterFrame: f =>
            {
                // The run has to reach this frame, or the action never happens and the checks find
                // nothing.
                if (f == at) logs();
            })));
        }
        finally
        {
            File.Delete(settings);
        }
    }

    [Fact]
    public void Messages_of_several_lines_empty_ones_and_an_exceptions_stack_trace_make_prefixed_lines_without_blank_ones()
    {
        var (code, output) = Run(40, 35, () =>
        {
            Debug.Log("resume sent--session=x\n");
            // The closing line breaks add no lines, so this message makes exactly two.
            Debug.Log("first part\nsecond part\n\n");
            Debug.Log("");
            Debug.LogWarning("a warning\r\nits detail");
            try
            {
                // Thrown and caught, because an exception that was only constructed has no stack
                // trace to log.
                throw new InvalidOperationException("broken on purpose");
            }
            catch (InvalidOperationException e)
            {
                Debug.LogException(e);
            }
        });
        Assert.Equal(0, code);
        var lines = output.Split('\n').Select(l => l.TrimEnd('\r')).ToList();
        // The split leaves one empty text after the closing line break, and only that one.
        Assert.Equal("", lines[^1]);
        lines.RemoveAt(lines.Count - 1);
        Assert.All(lines, l => Assert.Matches(s_Prefix, l));
        var texts = HostTests.Lines(output).ToList();
        Assert.Contains("resume sent--session=x", texts);
        var at = texts.IndexOf("first part");
        Assert.Equal("second part", texts[at + 1]);
        // This empty text comes from the empty message, not from the line breaks that end the one
        // before it.
        Assert.Equal("", texts[at + 2]);
        // The tag stands on the first line of a message only, and a break of \r\n leaves no stray
        // character.
        Assert.Equal(new[] { "[Warning] a warning", "its detail" }, texts.Skip(at + 3).Take(2));
        var exception = texts.IndexOf("[Exception] InvalidOperationException: broken on purpose");
        Assert.True(exception > at, output);
        Assert.StartsWith("   at ", texts[exception + 1], StringComparison.Ordinal);
    }

    [Fact]
    public void An_error_shows_once_and_its_analytics_event_is_one_short_line()
    {
        var (code, output) = Run(60, 50, () => CDebug.LogError("[Test] a fault the player meets"));
        Assert.Equal(0, code);
        var texts = HostTests.Lines(output).ToList();
        // Also proves that the analytics line does not repeat the error's text.
        Assert.Single(texts, l => l.Contains("a fault the player meets", StringComparison.Ordinal));
        Assert.Contains("[Error] [Test] a fault the player meets", texts);
        var sdk = Assert.Single(texts, l => l.StartsWith("[SDK] event #console_log", StringComparison.Ordinal));
        Assert.Matches(@"^\[SDK\] event #console_log \(\d+ characters of properties\)$", sdk);
    }

    /// <summary>
    /// Being short is not enough to be shown whole. The third case has 35 characters and an escaped
    /// \n instead of a real line break, the fourth a real one in 9 characters, and both are
    /// replaced by their length.
    /// </summary>
    [Theory]
    [InlineData("{\"level\":3}", true)]
    [InlineData("", true)]
    [InlineData("{\"#console_error\":\"x\\n   at A.B()\"}", false)]
    [InlineData("two\nlines", false)]
    public void The_console_copy_of_an_event_shows_short_properties_whole_and_others_by_their_length(string properties, bool whole)
    {
        var shown = whole ? properties : "(" + properties.Length.ToString(System.Globalization.CultureInfo.InvariantCulture) + " characters of properties)";
        new Engine.Platform.LocalGameSdk().Track("level_up", properties);
        Assert.Equal("[SDK] event level_up " + shown, Assert.Single(log.infos));
        // The limit is inclusive: text of exactly that length is shown whole, and one character
        // more gives 81 and only the count.
        var longest = new string('a', Engine.Platform.LocalGameSdk.kShownPropertiesLength);
        Assert.Equal(longest, Engine.Platform.LocalGameSdk.ShownProperties(longest));
        Assert.Equal("(81 characters of properties)", Engine.Platform.LocalGameSdk.ShownProperties(longest + "a"));
    }
}
