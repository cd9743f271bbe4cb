/*
 * Checks DevServerProgram through its exit code, its output and its errors. Most tests call its
 * Run in process with string writers, and the usage is read through the assembly's entry point
 * with a captured console. Child processes serve where environment variables, real signals or a
 * possible crash matter. The expected codes are 0 for help and for a server that ran and stopped,
 * 1 for a port it cannot listen on, and 2 for bad arguments or a bad port variable. Usage and
 * Options turn the help text into sorted option lists, which are compared with the options the
 * program accepts and with those the documents show.
 */
using System.Net;
using System.Net.Sockets;
using System.Text.RegularExpressions;
using Corvane.DevServer;
using Corvane.ServerKit;
using Corvane.Tests.Fixtures;
using Corvane.Tests.Host;

namespace Corvane.Tests.Tools;

/// <summary>The developer server's program as a user starts it: its options, a port already taken, its stop.</summary>
public class DevServerProgramTests : ClientTest
{
    /// <summary>
    /// In-process runs get this as an argument, child processes through the kSaltVariable
    /// environment entry.
    /// </summary>
    private const string kSalt = "dev-salt-13ch";

    /// <summary>
    /// Blocks until the program returns, so a caller whose arguments start the server must give a
    /// short --seconds or a stop token that fires. With port 0 no number is known beforehand, so
    /// callers match the listening line only up to its colon.
    /// </summary>
    private static (int code, string output, string errors) Run(string[] args, int port = 0, CancellationToken stop = default, string? salt = kSalt)
    {
        var output = new StringWriter();
        var errors = new StringWriter();
        var code = DevServerProgram.Run(args, salt, output, errors, port, stop);
        return (code, output.ToString(), errors.ToString());
    }

    [Fact]
    public void A_port_already_taken_is_named_with_the_systems_reason_and_exit_code_one()
    {
        // Port 0 lets the system choose a free port, and the listener keeps it until the test
        // ends, so the program's own bind must collide.
        using var taken = new TcpListener(IPAddress.Loopback, 0);
        taken.Start();
        // The chosen number can be read only once the listener has started.
        var port = ((IPEndPoint)taken.LocalEndpoint).Port;
        var (code, output, errors) = Run(new[] { "--seconds", "5" }, port);
        Assert.Equal(1, code);
        Assert.Equal("DevServer: cannot listen on 127.0.0.1:" + port + ": Address already in use (is another DevServer running? stop it first)",
            errors.TrimEnd());
        Assert.Equal("", output);
    }

    [Theory]
    [InlineData("--help")]
    [InlineData("-h")]
    public void Help_prints_the_options_and_exits_zero(string arg)
    {
        // Help is asked for after another valid option and without a salt, so exit code 0 and
        // empty errors show that it needs neither first place nor a salt.
        var (code, output, errors) = Run(new[] { "--seconds", "5", arg }, salt: null);
        Assert.Equal(0, code);
        Assert.StartsWith("usage: DevServer [--seconds S] [--hostile]", output, StringComparison.Ordinal);
        Assert.Contains(DevServerProgram.kSaltVariable, output);
        Assert.Equal("", errors);
    }

    // The program's entry as its command line starts it, with its console.
    private static (int code, string output) Entry(params string[] args) =>
        HostTests.Captured(() => (int)typeof(DevServerProgram).Assembly.EntryPoint!.Invoke(null, new object[] { args })!);

    /// <summary>
    /// Finds the options in a text, without repeats and in ordinal order, so two results can be
    /// compared whatever order the texts use. "[--seconds S] [--hostile]" gives --hostile,
    /// --seconds. The lookbehind skips hyphens inside words, and a bare "--" does not match because
    /// a letter must follow.
    /// </summary>
    private static string[] Options(string text) =>
        Regex.Matches(text, @"(?<![\w-])--?[a-z][a-z-]*").Select(m => m.Value).Distinct().Order(StringComparer.Ordinal).ToArray();

    // The usage's synopsis (its first line) and the options its option lines start with.
    private static (string synopsis, string[] lined) Usage()
    {
        var (code, output) = Entry("--help");
        Assert.Equal(0, code);
        var lines = output.Split('\n');
        // Cutting at the first double space after the indent keeps only the option column: "
        // --seconds S  some text" yields "--seconds S". Options named in a description therefore
        // do not count as having a line of their own.
        var lined = lines.Where(l => l.StartsWith("  -", StringComparison.Ordinal)).Select(l => l.Split("  ", StringSplitOptions.RemoveEmptyEntries)[0]);
        return (lines[0], Options(string.Join(" ", lined)));
    }

    [Theory]
    [InlineData("--seconds", new[] { "--seconds", "0.2" })]
    [InlineData("--hostile", new[] { "--hostile", "--seconds", "0.2" })]
    [InlineData("--help", new[] { "--help" })]
    [InlineData("-h", new[] { "-h" })]
    public void Each_option_the_program_takes_is_in_the_usage_that_help_prints(string option, string[] args)
    {
        // Exit code 0 with no errors proves that the program really takes the option; the 0.2 s
        // lets the server cases end by themselves.
        var (code, _, errors) = Run(args);
        Assert.Equal((0, ""), (code, errors));

        var (synopsis, lined) = Usage();
        Assert.Contains(option, lined);
        // A short form such as -h needs only its option line, not a place in the synopsis.
        if (option.StartsWith("--", StringComparison.Ordinal)) Assert.Contains(option, Options(synopsis));
    }

    // Each option a README command line gives the DevServer comes after a "--" that is there whichever
    // brackets are taken: before it, dotnet run takes the option (--help above all) as its own.
    [Fact]
    public void The_readme_gives_the_usages_options_each_where_dotnet_run_passes_it_to_the_program()
    {
        var (synopsis, lined) = Usage();
        var longOptions = lined.Where(o => o.StartsWith("--", StringComparison.Ordinal)).ToArray();
        // Both sides are in ordinal order, so this compares the two sets: a long option missing
        // from either the synopsis or the option lines fails here.
        Assert.Equal(longOptions, Options(synopsis));

        var root = Corvane.Tests.Net.ProtocolTableTests.RepoRoot();
        // A command ends at a backtick or a line break, so inline code and code blocks are both
        // read, and args holds what follows the project path.
        var commands = new[] { "README.md", "ARCHITECTURE.md" }
            .SelectMany(f => Regex.Matches(File.ReadAllText(Path.Combine(root, f)), @"dotnet run [^`\n]*--project tools/DevServer\b(?<args>[^`\n]*)")).ToList();
        // At least one command must show the complete set of long options; the others may show
        // fewer.
        Assert.Contains(commands, c => Options(c.Groups["args"].Value).SequenceEqual(longOptions));
        foreach (var command in commands)
        {
            // Set once a "--" stands outside brackets, which covers the rest of the command.
            // inGroup covers only what follows a "--" up to the next bracket. "-- [--seconds S]
            // [--hostile]" passes, while "[-- --seconds S] [--hostile]" fails at --hostile, since
            // its "--" goes away with the first group.
            var always = false;
            var inGroup = false;
            var depth = 0;
            foreach (var token in Regex.Matches(command.Groups["args"].Value, @"\[|\]|[^\s\[\]]+").Select(m => m.Value))
            {
                if (token is "[" or "]")
                {
                    depth += token == "[" ? 1 : -1;
                    // An opening bracket resets this as well as a closing one, so a "--" in one
                    // optional group does not vouch for the next.
                    inGroup = false;
                }
                else if (token == "--") (always, inGroup) = (always || depth == 0, true);
                else if (token.StartsWith('-')) Assert.True(always || inGroup, $"{token} reaches dotnet run, not the DevServer: {command.Value}");
            }
        }
    }

    // The port variable's note says that the walk does not follow it.
    [Fact]
    public void The_usage_says_the_walk_reaches_only_the_server_tables_address_whatever_port_the_variable_gives()
    {
        var (_, output) = Entry("--help");
        // Starts at the variable's first mention; if the usage lacks it, the index of -1 makes the
        // slice throw and the test fails.
        var note = output[output.IndexOf(DevServerProgram.kPortVariable, StringComparison.Ordinal)..];
        // Both [^.]* runs stop at a full stop, so the limit and the address must stand in the
        // note's first sentence. The closing \b rejects a longer number that merely begins with
        // the default port.
        Assert.Matches(@"^[^.]*--walk reaches only [^.]*127\.0\.0\.1:" + DevGameServer.kDefaultPort + @"\b", note);
    }

    /// <summary>
    /// The "-1" case shows that the word after --seconds is taken as its value even when it starts
    /// with a hyphen. The last case shows that valid options in front do not hide an unknown one.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--bogus" }, "unknown option '--bogus'")]
    [InlineData(new[] { "stray" }, "unknown argument 'stray'")]
    [InlineData(new[] { "--seconds" }, "--seconds needs a value")]
    [InlineData(new[] { "--seconds", "soon" }, "--seconds takes a number above 0, not 'soon'")]
    [InlineData(new[] { "--seconds", "-1" }, "--seconds takes a number above 0, not '-1'")]
    [InlineData(new[] { "--hostile", "--seconds", "5", "--port" }, "unknown option '--port'")]
    public void A_bad_argument_is_named_before_the_usage_and_exits_two(string[] args, string reason)
    {
        var (code, _, errors) = Run(args);
        Assert.Equal(2, code);
        var lines = errors.Split('\n');
        Assert.Equal("DevServer: " + reason, lines[0].TrimEnd());
        Assert.StartsWith("usage: DevServer", lines[1], StringComparison.Ordinal);
    }

    // The server's stop timer reaches 4,294,967 s (about 49 days); a longer time is refused as a bad argument, never a crash.
    [Theory]
    [InlineData("4294968")]
    [InlineData("4294967.5")]
    [InlineData("1e10")]
    [InlineData("1e300")]
    public void A_time_beyond_the_servers_timer_is_named_before_the_usage_and_exits_two(string seconds)
    {
        // As the README starts it, with its salt, on a port of its own.
        using var server = new ChildProgram(typeof(DevServerProgram).Assembly.Location, new[] { "--seconds", seconds },
            new Dictionary<string, string> { [DevServerProgram.kSaltVariable] = kSalt, [DevServerProgram.kPortVariable] = ScriptedServer.RefusedPort().ToString(System.Globalization.CultureInfo.InvariantCulture) });
        // Null means still running after 10 s, which is how a wrongly accepted time would show;
        // the assertion's message tells that apart from a wrong code.
        var code = server.Exit(10_000);
        Assert.True(code == 2, "exit code " + (code?.ToString(System.Globalization.CultureInfo.InvariantCulture) ?? "none: still running") + "\n" + server.output);
        // Nothing on standard output means no listening line, and it leaves the error as the first
        // line of the combined output read below.
        Assert.Equal("", server.standardOutput);
        var lines = server.output.Split('\n');
        Assert.Equal("DevServer: --seconds takes at most 4294967 (about 49 days), not '" + seconds + "'", lines[0]);
        Assert.StartsWith("usage: DevServer", lines[1], StringComparison.Ordinal);
        Assert.DoesNotContain("Exception", server.output);
    }

    /// <summary>
    /// The largest case is 4,294,967,000 ms, 296 short of 2³², so these times lie on the accepted
    /// side of the limit.
    /// </summary>
    [Theory]
    [InlineData("4294967")]
    [InlineData("4294966.9")]
    [InlineData("600")]
    public void A_time_the_timer_reaches_runs_the_server_until_it_is_stopped(string seconds)
    {
        // Run blocks this thread, so the stop has to be scheduled before the call.
        using var stop = new CancellationTokenSource(TimeSpan.FromMilliseconds(300));
        var (code, output, errors) = Run(new[] { "--seconds", seconds }, stop: stop.Token);
        Assert.Equal((0, ""), (code, errors));
        Assert.StartsWith("[DevServer] listening on 127.0.0.1:", output, StringComparison.Ordinal);
        Assert.EndsWith("[DevServer] stopped: interrupted", output.TrimEnd(), StringComparison.Ordinal);
    }

    [Fact]
    public void A_stop_before_its_time_and_the_end_of_its_time_each_print_their_stop_line()
    {
        using var stop = new CancellationTokenSource(TimeSpan.FromMilliseconds(300));
        var (code, output, _) = Run(new[] { "--seconds", "30" }, stop: stop.Token);
        Assert.Equal(0, code);
        Assert.StartsWith("[DevServer] listening on 127.0.0.1:", output, StringComparison.Ordinal);
        Assert.EndsWith("[DevServer] stopped: interrupted", output.TrimEnd(), StringComparison.Ordinal);

        (code, output, _) = Run(new[] { "--seconds", "0.3" });
        Assert.Equal(0, code);
        // No stop token is given here, so only the program's own time can end the run, and the
        // line quotes that time.
        Assert.EndsWith("[DevServer] stopped: its 0.3 s are over", output.TrimEnd(), StringComparison.Ordinal);
    }

    // As the README starts it, on a port of its own (a DevServer on 20000 may be running beside the tests).
    [Theory]
    [InlineData(ChildProgram.kSigInt, "[DevServer] stopped: interrupted")]
    [InlineData(ChildProgram.kSigTerm, "[DevServer] stopped: terminated (SIGTERM)")]
    public void Ctrl_c_or_sigterm_stops_the_program_with_its_stop_line(int signal, string stopLine)
    {
        var port = ScriptedServer.RefusedPort();
        using var server = new ChildProgram(typeof(DevServerProgram).Assembly.Location, new[] { "--seconds", "60" },
            new Dictionary<string, string> { [DevServerProgram.kSaltVariable] = kSalt, [DevServerProgram.kPortVariable] = port.ToString(System.Globalization.CultureInfo.InvariantCulture) });
        // The signal must wait for the listening line; sent earlier, it could reach a process not
        // yet ready to answer it with a stop line.
        Assert.True(server.WaitFor("[DevServer] listening on 127.0.0.1:" + port, 30_000), server.output);
        server.Signal(signal);
        // The 10 s allowed are well below the 60 s asked for, so the end comes from the signal and
        // not from the timer.
        Assert.Equal(0, server.Exit(10_000));
        Assert.EndsWith(stopLine, server.standardOutput.TrimEnd(), StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("0")]
    [InlineData("65536")]
    [InlineData("20000x")]
    [InlineData("-1")]
    [InlineData("abc")]
    [InlineData("70000")]
    public void A_port_variable_that_is_not_a_port_is_named_and_exits_two(string port)
    {
        var output = new StringWriter();
        var errors = new StringWriter();
        Assert.Equal(2, DevServerProgram.Run(new[] { "--seconds", "5" }, kSalt, port, output, errors));
        // The comparison covers the whole error text, so unlike a bad argument, a bad port is
        // reported without the usage.
        Assert.Equal("DevServer: " + DevServerProgram.kPortVariable + " takes a port from 1 to 65535, not '" + port + "'", errors.ToString().TrimEnd());
        Assert.Equal("", output.ToString());
    }
}
