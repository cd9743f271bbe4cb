/*
 * Turns the command-line arguments into the settings of one run, which HostRun then reads. Parse
 * walks the arguments once from left to right: flags set a property at once, and options with a
 * value also consume the next argument and check it. The rules about which options go together are
 * checked after that walk, so the order of the arguments does not matter to them. The first
 * problem found ends parsing with a null result and one line of reason. A property left null means
 * the option was not given, and the run picks its own default.
 */
using System.Globalization;
using Engine;

namespace Corvane.Host;

/// <summary>The command line of the headless client.</summary>
public sealed class HostOptions
{
    /// <summary>
    /// Parse does not read this text, so an option added or changed there has to be changed here by
    /// hand as well.
    /// </summary>
    public const string Usage =
        "usage: Host [--frames N] [--seconds S] [--resources DIR] [--settings FILE] [--developer] [--walk]\n" +
        "            [--dev-server [--new-player]] [--battery L] [--mobile] [-h|--help]\n" +
        "  --frames N       stop after N frames\n" +
        "  --seconds S      stop after S seconds of real time\n" +
        "  --resources DIR  the built-in resource folder (default: assets/ of the repository)\n" +
        "  --settings FILE  the settings file (default: settings.json under the user's data folder)\n" +
        "  --developer      turn on the developer tools (console and GM page, profiler overlay)\n" +
        "  --walk           walk through the login and the screens against the server the settings choose;\n" +
        "                   runs until the walk ends and exits 1 when it did not finish\n" +
        "  --dev-server     run a developer game server in this process and walk against it\n" +
        "                   on memory-only settings; exits 1 when the walk did not finish\n" +
        "  --new-player     with --dev-server: the server offers the new-hand dungeons and the walk takes them\n" +
        "  --battery L      the device's battery level from 0 to 1 (default: not reported)\n" +
        "  --mobile         the device reaches the internet over a mobile network (default: a local network)\n" +
        "  --help (or -h)   print this and exit\n" +
        "Without --frames or --seconds the client runs until interrupted, or with a walk until the walk ends.";

    /// <summary>
    /// Null sets no limit. HostRun compares it with the frames already done before it starts
    /// another, so 1 runs one frame.
    /// </summary>
    public int? frames { get; private set; }
    /// <summary>
    /// Counted from the start of the frame loop, after the scene is loaded. With a developer server
    /// it also sets the time passed to that server: 10 gives 40, and null gives 3630.
    /// </summary>
    public double? seconds { get; private set; }
    /// <summary>
    /// Null makes HostRun look for the default folder, and also decides whether a missing folder's
    /// message hints at --resources.
    /// </summary>
    public string? resources { get; private set; }
    public string? settings { get; private set; }
    public bool help { get; private set; }

    /// <summary>The device's battery level; none: not reported.</summary>
    public float? battery { get; private set; }

    /// <summary>The device is on a mobile network instead of a local one.</summary>
    public bool mobile { get; private set; }

    /// <summary>The developer tools are on.</summary>
    public bool developer { get; private set; }

    /// <summary>A developer game server runs in the process and the login is walked through.</summary>
    public bool devServer { get; private set; }

    /// <summary>The walk runs against the server the settings choose (with --dev-server, against that one).</summary>
    public bool walk { get; private set; }

    /// <summary>The developer server answers the new-player question with yes.</summary>
    public bool newPlayer { get; private set; }

    /// <summary>Parses the arguments; on failure returns none and the reason.</summary>
    public static HostOptions? Parse(IReadOnlyList<string> args, out string? error)
    {
        // An option given twice keeps its last value: "--frames 5 --frames 9" gives 9.
        var o = new HostOptions();
        error = null;
        // --dev-server turns on the walk too, so o.walk alone cannot tell whether --walk was
        // typed; the check after the loop needs to know.
        var walkNamed = false;
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            if (arg is "-h" or "--help")
            {
                // Parsing goes on after the help flag, so "--help --bogus" still fails with the
                // unknown option.
                o.help = true;
                continue;
            }

            if (arg == "--developer")
            {
                o.developer = true;
                continue;
            }

            if (arg == "--mobile")
            {
                o.mobile = true;
                continue;
            }

            if (arg == "--dev-server")
            {
                o.devServer = true;
                o.walk = true;
                continue;
            }

            if (arg == "--walk")
            {
                o.walk = true;
                walkNamed = true;
                continue;
            }

            if (arg == "--new-player")
            {
                o.newPlayer = true;
                continue;
            }

            // Past this point the argument is an option that takes a value. A new one must be
            // named both here and in the switch below.
            if (arg is not ("--frames" or "--seconds" or "--resources" or "--settings" or "--battery"))
            {
                error = arg.StartsWith("--", StringComparison.Ordinal) ? $"unknown option '{arg}'" : $"unknown argument '{arg}'";
                return null;
            }

            if (i + 1 >= args.Count)
            {
                error = $"option {arg} needs a value";
                return null;
            }

            // The value is taken whatever it looks like, and the loop then skips it: "--frames
            // --walk" fails with '--walk' as a bad number instead of turning on the walk.
            var value = args[++i];
            switch (arg)
            {
                case "--frames":
                    // NumberStyles.None allows digits only, so "+5", "-5", " 5" and "1,000" fail,
                    // as does a number too large for an int; "0" parses and is caught by the
                    // second test.
                    if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var n) || n <= 0)
                    {
                        error = $"--frames takes a whole number above 0, not '{value}'";
                        return null;
                    }

                    o.frames = n;
                    break;
                case "--seconds":
                    // Written as !(s > 0) rather than s <= 0 so that NaN, which fails every
                    // comparison, is refused too. Exponents are allowed: "1e3" is 1000 seconds.
                    if (!double.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out var s) || !(s > 0) || double.IsInfinity(s))
                    {
                        error = $"--seconds takes a number above 0, not '{value}'";
                        return null;
                    }

                    o.seconds = s;
                    break;
                case "--battery":
                    // Both ends are allowed, so 0 and 1 pass and 1.01 does not; the negated
                    // pattern also refuses NaN.
                    if (!float.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out var b) || !(b is >= 0f and <= 1f))
                    {
                        error = $"--battery takes a level from 0 to 1, not '{value}'";
                        return null;
                    }

                    o.battery = b;
                    break;
                case "--resources":
                    // An empty string is not null, so it would not fall back to the default folder
                    // in HostRun.
                    if (value.Length == 0)
                    {
                        error = "--resources takes a folder, not ''";
                        return null;
                    }

                    // A folder that is missing or not one is the run's to name, as one whose tables cannot be read.
                    o.resources = value;
                    break;
                case "--settings":
                    // The file itself need not exist yet; only an empty path or an existing folder
                    // is refused here.
                    if (value.Length == 0 || Directory.Exists(value))
                    {
                        error = $"--settings takes a file path, not '{value}'";
                        return null;
                    }

                    // A device or pipe there would be replaced by a regular file at the first save.
                    if (PlatformFile.IsOtherThanRegularFile(value))
                    {
                        error = $"settings file '{value}' exists and is not a regular file";
                        return null;
                    }

                    o.settings = value;
                    break;
                default:
                    error = $"unknown option '{arg}'";
                    return null;
            }
        }

        // --walk would go to the server the settings choose, which a developer server run does not read.
        if (walkNamed && o.devServer)
        {
            error = "--walk and --dev-server do not go together: --dev-server walks against its own server";
            return null;
        }

        // Tested after the loop so that "--new-player --dev-server" works as well as the other
        // order.
        if (o.newPlayer && !o.devServer)
        {
            error = "--new-player needs --dev-server";
            return null;
        }

        // HostRun opens the settings store without a path for a developer server, so a named file
        // would be ignored without a word.
        if (o.devServer && o.settings != null)
        {
            error = "--dev-server runs on memory-only settings and takes no --settings";
            return null;
        }

        return o;
    }
}
