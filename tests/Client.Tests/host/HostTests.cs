/*
 * Runs the program in this process through its real entry point and checks its exit code, its
 * console lines and the order in which screens open and close. RunHost invokes the entry inside
 * Captured, and Lines strips the time and frame prefix so that text can be matched. The two long
 * developer-server runs look up the first place of each expected line, make sure none is missing,
 * then hand the places to AssertInOrder, which relies on OrderFault and ScreenFrame. The remaining
 * tests call HostOptions.Parse alone or step the scene by hand. Captured swaps the process-wide
 * console writers, so two runs must not overlap.
 */
using System.Text.RegularExpressions;
using Corvane.Host;
using Corvane.Tests.Fixtures;
using Engine;
using ResourceFolder = Engine.ResourceFolder;

namespace Corvane.Tests.Host;

/// <summary>
/// RunHost and Lines are also called by the neighbouring host test classes, so a change to what
/// they return changes what those tests match.
/// </summary>
public class HostTests : ClientTest
{
    /// <summary>
    /// An unknown option is reported as unknown whether or not a value follows it, while a known
    /// one without its value, such as a lone --frames, gets the missing-value message. The
    /// whole-number rule for --frames also refuses the exponent form 1e3.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--frames", "0" }, "--frames takes a whole number above 0")]
    [InlineData(new[] { "--frames", "-3" }, "--frames takes a whole number above 0")]
    [InlineData(new[] { "--frames", "1e3" }, "--frames takes a whole number above 0")]
    [InlineData(new[] { "--seconds", "abc" }, "--seconds takes a number above 0")]
    [InlineData(new[] { "--seconds", "NaN" }, "--seconds takes a number above 0")]
    [InlineData(new[] { "--frames" }, "option --frames needs a value")]
    [InlineData(new[] { "--resources", "" }, "--resources takes a folder, not ''")]
    [InlineData(new[] { "--bogus", "1" }, "unknown option '--bogus'")]
    [InlineData(new[] { "stray" }, "unknown argument 'stray'")]
    [InlineData(new[] { "--battery", "1.5" }, "--battery takes a level from 0 to 1")]
    [InlineData(new[] { "--battery", "low" }, "--battery takes a level from 0 to 1")]
    [InlineData(new[] { "--bogus" }, "unknown option '--bogus'")]
    [InlineData(new[] { "--frames", "2", "--bogus" }, "unknown option '--bogus'")]
    public void Bad_options_are_refused_with_a_reason(string[] args, string reason)
    {
        // Parse signals a refusal by returning null and puts the reason in the out value; on
        // success that value is null, as Good_options_are_read checks.
        Assert.Null(HostOptions.Parse(args, out var error));
        Assert.Contains(reason, error);
    }

    // The options the README lists are those --help (or -h) prints: each in the synopsis and on a line of its own.
    [Theory]
    [InlineData("--help")]
    [InlineData("-h")]
    public void Help_prints_every_option_the_readme_lists_and_exits_zero(string help)
    {
        var readme = File.ReadAllText(Path.Combine(Corvane.Tests.Net.ProtocolTableTests.RepoRoot(), "README.md"));
        // Singleline lets the dot cross line breaks, so the capture runs from the first bracket
        // after the command to the fence that closes the code block, even when the synopsis is
        // wrapped.
        var synopsis = Regex.Match(readme, @"dotnet run --project src/Host -- (\[.*?)```", RegexOptions.Singleline).Groups[1].Value;
        var listed = Options(synopsis);
        // A README whose command line no longer matches the pattern gives an empty synopsis and an
        // empty list; this check fails then, before two lists without options could be compared as
        // equal.
        Assert.Contains("--help", listed);
        Assert.Contains("[-h|--help]", synopsis);

        var (code, output) = RunHost(help);
        Assert.Equal(0, code);
        var lines = Lines(output).ToList();
        Assert.Contains(lines, l => l.Contains("[-h|--help]", StringComparison.Ordinal));
        Assert.Contains(lines, l => l.StartsWith("  --help (or -h)", StringComparison.Ordinal));
        // The usage text has two parts, and the first line indented with "  --" starts the second.
        // The lines before it are the synopsis, and their options must be the README's.
        Assert.Equal(listed, Options(string.Join("\n", lines.TakeWhile(l => !l.StartsWith("  --", StringComparison.Ordinal)))));
        // Each row of the second part counts by its first word, so "  --help (or -h)" gives
        // --help. There is no Distinct here, so an option described twice fails the comparison.
        Assert.Equal(listed, lines.Where(l => l.StartsWith("  --", StringComparison.Ordinal)).Select(l => l.Split(' ', StringSplitOptions.RemoveEmptyEntries)[0]).Order(StringComparer.Ordinal));
    }

    /// <summary>
    /// Short forms are left out because the pattern needs two dashes: "[-h|--help]" gives just
    /// --help. Sorting and removing repeats means that two texts compare equal whatever order they
    /// name their options in.
    /// </summary>
    private static string[] Options(string text) =>
        Regex.Matches(text, @"--[a-z-]+").Select(m => m.Value).Distinct().Order(StringComparer.Ordinal).ToArray();

    [Fact]
    public void Good_options_are_read()
    {
        // Options that are not given keep their defaults, which the battery and mobile checks
        // below look at on this same result.
        var o = HostOptions.Parse(new[] { "--frames", "120", "--seconds", "2.5", "--settings", "x.json" }, out var error)!;
        Assert.Null(error);
        Assert.Equal(120, o.frames);
        Assert.Equal(2.5, o.seconds);
        Assert.Equal("x.json", o.settings);
        // Null stands for no level given, which keeps it apart from a battery level of 0.
        Assert.Null(o.battery);
        Assert.False(o.mobile);

        var device = HostOptions.Parse(new[] { "--battery", "0.35", "--mobile" }, out error)!;
        Assert.Null(error);
        // The comparison is exact, so the text has to be parsed to the same float as the literal
        // 0.35f; a value rounded or scaled on the way would fail.
        Assert.Equal(0.35f, device.battery);
        Assert.True(device.mobile);
    }

    [Fact]
    public void The_walk_is_asked_for_alone_with_a_settings_file_or_comes_with_the_developer_server()
    {
        var walk = HostOptions.Parse(new[] { "--walk", "--settings", "x.json" }, out var error)!;
        Assert.Null(error);
        Assert.True(walk.walk);
        Assert.False(walk.devServer);
        Assert.Equal("x.json", walk.settings);
        // --dev-server switches the walk on by itself, so code that asks whether to walk needs to
        // look at one field only.
        Assert.True(HostOptions.Parse(new[] { "--dev-server" }, out _)!.walk);
        Assert.False(HostOptions.Parse(new[] { "--frames", "3" }, out _)!.walk);
        // Asking for a walk is not enough for --new-player: the pair is refused although --walk is
        // valid alone.
        Assert.Null(HostOptions.Parse(new[] { "--walk", "--new-player" }, out error));
        Assert.Contains("--new-player needs --dev-server", error);
    }

    [Fact]
    public void Paths_of_the_wrong_kind_are_refused_saying_what_they_are()
    {
        var dir = Directory.CreateTempSubdirectory("host-paths-").FullName;
        try
        {
            // The path of a Unix socket is limited to roughly a hundred bytes, so a much longer
            // folder or node name here could make Bind fail.
            var node = Path.Combine(dir, "node");
            // A bound Unix socket leaves a node that exists in the file system but is no regular
            // file. The using declaration belongs to the try block, so the socket is closed before
            // the finally block deletes the folder.
            using var socket = new System.Net.Sockets.Socket(System.Net.Sockets.AddressFamily.Unix,
                System.Net.Sockets.SocketType.Stream, System.Net.Sockets.ProtocolType.Unspecified);
            socket.Bind(new System.Net.Sockets.UnixDomainSocketEndPoint(node));
            var (code, output) = RunHost("--frames", "1", "--settings", node);
            // A wrong settings path ends with code 2, as bad options do, whereas a resource folder
            // without its tables ends with 1.
            Assert.Equal(2, code);
            Assert.Contains($"settings file '{node}' exists and is not a regular file", output);
            Assert.True(PlatformFile.IsOtherThanRegularFile(node));
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    // The dimension result screen is opened and the run is left in one call (the result push asks for
    // the leave right after the open): the screen shows once its panel has loaded, the HUD and the fade
    // close once the leave reply is in. Either may come first, however many frames apart; the screen
    // covers the run as it ends behind it.
    internal static readonly string[] kResultOverRunExit =
        { "[Host] screen closed: blackview", "[Host] screen closed: level_main_view", "[Host] screen shown: dimension_end" };

    // The expected lines stand in the output in the order given; a failure names the first pair out of order.
    private static void AssertInOrder(string[] order, int[] at, string output, params string[][] free)
    {
        var fault = OrderFault(order, at, output, free);
        Assert.True(fault == null, fault + "\n" + output);
    }

    // The screens that show or close in one frame are logged together, by name: two such lines of one
    // frame have no order. Nor have the lines of a free group that stand next to each other in the
    // order: each of them comes after the lines before the group and before the lines after it.
    internal static string? OrderFault(string[] order, int[] at, string output, params string[][] free)
    {
        // Each line is compared with its nearest required predecessors, not with every earlier
        // line; the rest of the order follows from one comparison to the next.
        for (var i = 1; i < at.Length; i++)
        {
            // The free group this line belongs to, or null for a line whose place is fixed.
            var own = Array.Find(free, g => g.Contains(order[i]));
            // Steps back over members of the same group, which have no order among themselves. In
            // the test's order of six lines the group stands at 2 to 4, so for the result screen
            // at 4 the index goes 3, 2, 1 and stops at the line shown before the group.
            var j = i - 1;
            while (j >= 0 && own != null && own.Contains(order[j])) j--;
            // The group opens the order, so nothing has to come before this line.
            if (j < 0) continue;
            // Every line of the group just before this one (or the one line before it) comes first.
            var before = Array.Find(free, g => g.Contains(order[j]));
            // Goes back through all of the preceding group, because any of its lines may be the
            // last to arrive. The tap at index 5 is checked against 4, 3 and 2: with the tap in
            // frame 30 and the HUD closed in frame 40, the result screen passes and the HUD is
            // reported. A reversed pair is excused only when both are screen lines of the same
            // frame; a line without a screen frame, such as a tap, never is.
            for (var k = j; k >= 0 && (k == j || (before != null && before.Contains(order[k]))); k--)
                if (at[i] < at[k] && (ScreenFrame(output, at[i]) is not { } frame || frame != ScreenFrame(output, at[k])))
                    return $"\"{order[i]}\" comes before \"{order[k]}\"";
        }

        return null;
    }

    /// <summary>
    /// These are constants because attribute arguments must be known at compile time; each row
    /// joins a frame number to them.
    /// </summary>
    private const string kCartoonClosed = "[Host] screen closed: cartoon01", kTasksShown = "[Host] screen shown: dimension_main_view",
        kFadeClosed = "[Host] screen closed: blackview", kHudClosed = "[Host] screen closed: level_main_view",
        kResultShown = "[Host] screen shown: dimension_end", kResultTap = "[Walk] tap dimension_end btn_leave #16";

    // The run's last lines, "frame line" in the order of the output, held to the walk's order of them.
    [Theory]
    [InlineData(true, null, "10 " + kCartoonClosed, "11 " + kTasksShown, "20 " + kFadeClosed, "20 " + kHudClosed, "22 " + kResultShown, "30 " + kResultTap)]
    [InlineData(true, null, "10 " + kCartoonClosed, "11 " + kTasksShown, "2026 " + kResultShown, "2027 " + kFadeClosed, "2027 " + kHudClosed, "2040 " + kResultTap)]
    [InlineData(true, null, "10 " + kCartoonClosed, "11 " + kTasksShown, "12 " + kResultShown, "90 " + kFadeClosed, "90 " + kHudClosed, "95 " + kResultTap)]
    [InlineData(false, "\"" + kResultShown + "\" comes before \"" + kHudClosed + "\"",
        "10 " + kCartoonClosed, "11 " + kTasksShown, "2026 " + kResultShown, "2027 " + kFadeClosed, "2027 " + kHudClosed, "2040 " + kResultTap)]
    [InlineData(true, "\"" + kResultShown + "\" comes before \"" + kTasksShown + "\"",
        "10 " + kCartoonClosed, "11 " + kResultShown, "12 " + kTasksShown, "20 " + kFadeClosed, "20 " + kHudClosed, "30 " + kResultTap)]
    [InlineData(true, "\"" + kResultTap + "\" comes before \"" + kHudClosed + "\"",
        "10 " + kCartoonClosed, "11 " + kTasksShown, "22 " + kResultShown, "30 " + kResultTap, "40 " + kFadeClosed, "40 " + kHudClosed)]
    [InlineData(true, "\"" + kTasksShown + "\" comes before \"" + kCartoonClosed + "\"",
        "10 " + kTasksShown, "11 " + kCartoonClosed, "20 " + kFadeClosed, "20 " + kHudClosed, "22 " + kResultShown, "30 " + kResultTap)]
    [InlineData(true, null, "10 " + kTasksShown, "10 " + kCartoonClosed, "20 " + kFadeClosed, "20 " + kHudClosed, "22 " + kResultShown, "30 " + kResultTap)]
    public void The_order_check_lets_the_dimension_result_and_the_run_s_exit_come_in_either_order_and_holds_every_other_pair(
        bool freeResult, string? fault, params string[] lines)
    {
        // The required order, against which each row's lines are placed. The rows may list them in
        // another sequence, since that sequence is what is being judged.
        string[] order = { kCartoonClosed, kTasksShown, kFadeClosed, kHudClosed, kResultShown, kResultTap };
        // The free group has to be an unbroken stretch of the order, since OrderFault steps over
        // neighbours only. The slice covers indexes 2, 3 and 4, and also ties these constants to
        // the texts the real walk uses.
        Assert.Equal(kResultOverRunExit, order[2..5]);
        // The first space splits the frame from the line, so "10 [Host] screen closed: cartoon01"
        // becomes "[1.000s f10] [Host] screen closed: cartoon01". The time can be the same
        // everywhere because only the frame is compared.
        var output = string.Concat(lines.Select(l => $"[1.000s f{l[..l.IndexOf(' ')]}] {l[(l.IndexOf(' ') + 1)..]}\n"));
        var at = order.Select(line => output.IndexOf(line, StringComparison.Ordinal)).ToArray();
        // Without a free group every line is held to the one just before it, which is why the same
        // frames that pass with the group are a fault in the row marked false.
        Assert.Equal(fault, OrderFault(order, at, output, freeResult ? new[] { kResultOverRunExit } : Array.Empty<string[]>()));
    }

    // The frame of the screen line at this place of the output ("f80" of "[2.4s f80] [Host] screen shown: x"); none for another line.
    private static string? ScreenFrame(string output, int at)
    {
        // The place given lies inside the line, behind its prefix, so the line's start is searched
        // backwards. On the first line nothing is found, and -1 + 1 gives 0.
        var start = output.LastIndexOf('\n', at) + 1;
        var end = output.IndexOf('\n', at);
        // The pattern asks for "[Host] screen " after the prefix, so walk and server lines give
        // null even though they carry a frame too.
        var m = Regex.Match(output[start..(end < 0 ? output.Length : end)], @"^\[\d+\.\d{3}s (f\d+)\] \[Host\] screen ");
        return m.Success ? m.Groups[1].Value : null;
    }

    /// <summary>The program as its command line starts it, with these arguments.</summary>
    internal static (int code, string output) RunHost(params string[] args)
    {
        var entry = typeof(HostOptions).Assembly.EntryPoint!;
        // The arguments are wrapped in an array of one element because Invoke spreads its array
        // over the entry's parameters; a string array passed directly would count as one parameter
        // per option. The cast relies on an entry point that returns its exit code as an int.
        return Captured(() => (int)entry.Invoke(null, new object[] { args })!);
    }

    /// <summary>A run of the program with its console, both streams, written to one text.</summary>
    internal static (int code, string output) Captured(Func<int> run)
    {
        var saved = Console.Out;
        var savedErr = Console.Error;
        // One writer takes both streams, so error lines stand among the ordinary ones where they
        // were written, and the order checks can use places in a single text.
        var writer = new StringWriter();
        Console.SetOut(writer);
        Console.SetError(writer);
        try
        {
            var code = run();
            return (code, writer.ToString());
        }
        finally
        {
            // Restored in the finally block because the console belongs to the whole process:
            // after a run that throws, later tests would otherwise go on writing into this buffer.
            Console.SetOut(saved);
            Console.SetError(savedErr);
        }
    }

    [Fact]
    public void The_program_runs_the_given_frames_logs_the_resolution_and_exits_zero()
    {
        // A name of its own for each run means no settings saved earlier are read and no two runs
        // share a file.
        var settings = Path.Combine(Path.GetTempPath(), "host-" + Guid.NewGuid().ToString("N") + ".json");
        try
        {
            var (code, output) = RunHost("--frames", "120", "--settings", settings, "--resources", HostPaths.DefaultResources());
            // Reaching the frame limit is success for a run without a walk; a walk cut short by
            // its frames ends with 1.
            Assert.Equal(0, code);
            Assert.Contains("[分辨率] 原始分辨率:1920*1080", output);
            Assert.Contains("stopped after 120 frames", output);
            // The run took place in this process, so the engine's static frame counter can still
            // be read afterwards. It has to equal the limit exactly, which catches one frame too
            // many or too few.
            Assert.Equal(120, Time.frameCount);
        }
        finally
        {
            // File.Delete does nothing when the file is absent, so this holds whether or not the
            // run saved settings.
            File.Delete(settings);
        }
    }

    [Fact]
    public void The_developer_server_run_walks_through_the_login_and_exits_zero()
    {
        // The 120 seconds given to the run are a limit, not its length: the last line expected
        // below is the walk's own finish, and code 0 is required.
        var record = new WalkRecord(WalkRecordLeftOut.kWalk);
        var (code, output) = ApprovedRecord.RunRecorded(record, "--dev-server", "--seconds", "120", "--resources", HostPaths.DefaultResources());
        Assert.True(code == 0, output);
        // Each entry is searched for as plain text, and its first appearance counts. A screen that
        // opens several times is therefore held by its first opening, and a new entry must be
        // placed where its text first turns up in the output. The three run-exit lines near the
        // end have to stay next to each other, because they form the free group passed to
        // AssertInOrder.
        var order = new[]
        {
            "[Host] screen shown: loginview", "[Host] screen shown: server_select", "[Walk] tap server_select img_better #2",
            "[Walk] tap loginview btn_policy #14", "[DevServer] Auth accepted", "[DevServer] AfterLogin pushed",
            "[Host] screen closed: loginview", "[Host] screen shown: app_update_alert", "[Walk] tap app_update_alert btn_cancel #7",
            "[Host] screen closed: app_update_alert", "[Host] screen shown: daily_box_view", "[Walk] tap daily_box_view reward_list #9 cell 1 frame #0",
            "[Host] screen shown: goodtip", "[Host] screen closed: goodtip", "[Host] screen closed: daily_box_view",
            "[Host] screen shown: out_task_view", "[DevServer] target 101 claimed",
            "[Host] screen shown: task_tip_view", "[Walk] tap task_tip_view btn_close #0", "[Host] screen closed: task_tip_view",
            "[Host] screen shown: outside_lottery_view", "[Host] screen shown: lottery_pool_view",
            "[Walk] drag outside_setting_view music_dragDot #4", "[Host] screen closed: outside_setting_view",
            "[Host] screen shown: enhance_tip_view", "[Host] screen closed: enhance_tip_view",
            "[Host] screen shown: wiki_skill_view", "[Host] screen shown: wiki_treasure_view", "[Host] screen closed: wiki_treasure_view",
            "[Host] screen shown: rank_diff_view", "[Walk] tap rank_diff_view type_list #4 cell 2 sel #0", "[Host] screen closed: rank_diff_view",
            "[Host] screen shown: hero_reward_tip", "[Host] screen closed: hero_reward_tip", "[Host] screen shown: hero_prof_tip", "[Host] screen closed: hero_prof_tip",
            "[Walk] tap archive_equip_tip archive_take_btn #30", "[Walk] tap archive_equipment slot0 #39", "[Walk] tap archive_equip_tip plan_off_btn #33",
            "[Walk] tap archive_equipment plan_row1 #102", "[Walk] tap archive_equipment rename #99", "[Walk] tap archive_equipment catcher #0",
            "[Walk] tap archive_equipment plan_row0 #101", "[Walk] tap resolve_equipment btn_resolve #9", "[Walk] tap archive_equip_tip carrayon_left_btn #39",
            "[Walk] tap archive_equip_tip carrayon_right_btn #41", "[Walk] tap carryon_equipment btn_sure #21",
            "[Host] screen shown: sel_dup_view", "[Host] screen shown: hero_sel_view", "[Host] screen shown: archive_attr_view",
            "[Walk] tap archive_attr_view list #3 cell 1 title #2", "[Host] screen closed: archive_attr_view", "[Host] screen shown: blackview",
            "[Walk] tap level_main_view equip_tab #66", "[Host] screen shown: equipviewhorizontal", "[Host] screen shown: equipdevourhorizontal", "[Host] screen shown: equipchangehorizontal",
            "[Host] screen shown: godsel", "[Host] screen shown: equiptip", "[Walk] tap godsel btn_sure #5",
            "[Walk] drag joystick_view joystick_area #0", "[Walk] wait level_main_view buff0 #201", "[Host] screen shown: die_select_view", "[Host] screen closed: die_select_view",
            "[Walk] section run: hud", "[Walk] tap level_main_view buff0 #201", "[Host] screen shown: buff_tip_view", "[Host] screen closed: buff_tip_view",
            "[Walk] tap level_main_view god_hood_icon #7", "[Host] screen shown: god_hood", "[Host] screen closed: god_hood",
            "[Walk] tap skill_species_view list_species #0 cell 1 touch #0", "[Host] screen shown: skillspecies", "[Host] screen closed: skillspecies",
            "[Host] screen shown: new_skillview", "[Walk] tap new_skillview list_species #1 cell 2 touch #0",
            "[Host] screen closed: new_skillview", "[Host] screen shown: magicfrag", "[Walk] wait magicfrag tip_bg #49", "[Walk] wait magicfrag suit_tip_bg #55",
            "[Host] screen closed: magicfrag", "[Host] screen shown: attr_show_view", "[Host] screen shown: attr_tip_view", "[Walk] gone attr_show_view",
            "[Host] screen shown: inside_help_view", "[Walk] tap inside_help_view btn_right #9", "[Walk] drag inside_help_view img_list #4",
            "[Host] screen closed: inside_help_view",
            "[Host] screen shown: inside_setting_view", "[Host] screen shown: confirm_tip_view", "[Walk] tap confirm_tip_view cancel_btn #5",
            "[Host] screen closed: confirm_tip_view", "[Host] screen shown: pause_view", "[Host] screen closed: pause_view",
            "[Host] screen shown: gold_room_view", "[Host] screen shown: ice_fire_room_view", "[Host] screen shown: boss_coming_view",
            "[Host] screen shown: gene_room_view",
            "[Host] screen shown: dupend", "[Walk] tap sel_dimension_view goto_btn #4",
            "[Host] screen shown: cartoon01", "[Walk] tap cartoon01 skip #0", "[Host] screen closed: cartoon01", "[Host] screen shown: dimension_main_view",
            "[Host] screen closed: blackview", "[Host] screen closed: level_main_view",
            "[Host] screen shown: dimension_end", "[Walk] tap dimension_end btn_leave #16", "[Host] screen closed: dimension_end",
            "[Host] screen shown: reconnectview", "[Host] screen closed: reconnectview",
            "[Walk] section growth book", "[Host] screen shown: secrect_book_tip_view", "[Host] screen closed: secrect_book_tip_view", "[Walk] finished",
        };
        // The server's own lines come from its thread, so only their presence is checked; so is the
        // close of the god-device list, which one tap closes with the species panel, in either order
        // and with the next panel's opening before or after it.
        Assert.All(new[]
            {
                "[Host] screen closed: equipchangehorizontal",
                "[DevServer] three monsters in view; transferring to room 2", "[DevServer] treasure devoured: 1050006",
                "[DevServer] god devices swapped for 1050005", "[DevServer] two buffs on the lead", "[DevServer] the lead dies",
                "[DevServer] the lead is revived", "[DevServer] magic fragment activated: 50101", "[DevServer] attribute sheet sent", "[DevServer] round 2 of 2 won; the run may be left",
                "[DevServer] a boss fight due in 2 s",
                "[DevServer] the gene boss is beaten; the dungeon is won", "[DevServer] task handed in: 1", "[DevServer] the dimension challenge ends",
                "[DevServer] the run ends: leaveType 4",
                "[DevServer] a warning and a skill effect", "[DevServer] damage numbers and coins", "[DevServer] the lead picks the treasure up",
                "[DevServer] two scouts walk up to the lead", "[DevServer] a scout attacks the lead", "[DevServer] a scout casts its skill",
                "[DevServer] the lead walks towards", "[DevServer] the lead stopped at", "[DevServer] the lead attacks 8101",
                "[DevServer] archive piece put on: 1006", "[DevServer] archive piece taken off: 1006", "[DevServer] archive plan chosen: 2",
                "[DevServer] archive plan renamed: 2", "[DevServer] archive plan chosen: 1", "[DevServer] archive pieces broken down: 1",
                "[DevServer] archive super attributes carried on: ",
                "[DevServer] restarting: the connection is dropped", "[DevServer] reconnect accepted",
                "[DevServer] transferring to the dimension world 202",
            },
            line => Assert.Contains(line, output));
        var at = order.Select(line => output.IndexOf(line, StringComparison.Ordinal)).ToArray();
        // This has to come before the order check: a missing line has the place -1, which would
        // read as standing before everything else.
        Assert.All(at, i => Assert.True(i >= 0, output));
        AssertInOrder(order, at, output, kResultOverRunExit);
        AssertElementsNamed(output);
        // The settings of this run are still in memory after it ends, so the salt can be read here
        // and searched for; it must not have reached the console.
        Assert.DoesNotContain(SettingsStore.GetString(Corvane.Lobby.LoginDataCenter.kSaltKey), output);
        // No path means that the run's settings had no file behind them, in line with the refusal
        // of --settings next to --dev-server.
        Assert.Null(SettingsStore.path);
        AssertOnlyUnsetSeamErrors(output);
        // The record comes last, so a walk that went wrong is first reported by the checks above,
        // which name the line at fault.
        ApprovedRecord.Check("walk", record);
    }

    [Fact]
    public void The_new_player_run_is_led_from_the_alert_to_the_new_hand_dungeon_and_the_servers_hero()
    {
        var record = new WalkRecord(WalkRecordLeftOut.kNewPlayer);
        var (code, output) = ApprovedRecord.RunRecorded(record, "--dev-server", "--new-player", "--seconds", "60", "--resources", HostPaths.DefaultResources());
        Assert.True(code == 0, output);
        // The new-hand alert comes with the lobby, before or after the update alert's cancel as the
        // lobby's loading allows (after it on a busy machine); both come before the beginner screen.
        var alert = new[] { "[DevServer] AfterLogin pushed", "[Host] screen shown: commonalert", "[Walk] tap commonalert btn_ok #5", "[Host] screen shown: beginner" };
        var order = new[]
        {
            "[DevServer] AfterLogin pushed", "[Walk] tap app_update_alert btn_cancel #7",
            "[Host] screen closed: app_update_alert", "[Host] screen shown: beginner", "[Host] screen shown: beginner_tip",
            "[DevServer] new-hand dungeon chosen: 901", "[DevServer] hero confirmed: 1", "[Host] screen closed: beginner",
            "[Host] screen shown: guide_view", "[Walk] drag guide_view gray_rect #1", "[Walk] wait guide_view gray_circle #2",
            "[Walk] tap dupend btn_leave #9", "[Host] screen closed: dupend", "[Walk] finished",
        };
        // The guide gets past its first step and the trial run ends in a defeat.
        Assert.All(new[]
            {
                "[DevServer] guide row started: 90101", "[DevServer] guide row ended: 90102", "[DevServer] the trial run is lost: dungeon 901",
                "[Host] screen shown: dupend",
            },
            line => Assert.Contains(line, output));
        // Each chain is checked on its own. Both contain the pushed login and the beginner screen,
        // which fixes the new-hand alert and the update alert between the same two points and
        // leaves them unordered against each other.
        foreach (var chain in new[] { alert, order })
        {
            var at = chain.Select(line => output.IndexOf(line, StringComparison.Ordinal)).ToArray();
            Assert.All(at, i => Assert.True(i >= 0, output));
            AssertInOrder(chain, at, output);
        }

        AssertElementsNamed(output);
        // The option is refused on its own as well, not just together with --walk.
        Assert.Null(HostOptions.Parse(new[] { "--new-player" }, out var error));
        Assert.Contains("--dev-server", error);
        AssertOnlyUnsetSeamErrors(output);
        ApprovedRecord.Check("walk_newplayer", record);
    }

    // The packaged data covers the whole walk: the tables, scenes and panels it reaches are all
    // there, so the only errors left are the seams of work not built yet. The run's placeholder
    // panels all sit in the first grade until their views are built, which overflows that grade's
    // sorting orders; that line goes once the views take their own grades.
    private const string kFirstGradeOverflow = "当前界面sortingOrder超出所在层级最大值";

    // The dimension result's close asks to leave a run the first LeaveDup has already ended.
    private const string kLeftAlready = "curHandler 为空";

    private static void AssertOnlyUnsetSeamErrors(string output)
    {
        // Lines has already taken the prefix off, so an error starts its line with "[Error]". The
        // seam and overflow errors are matched by their beginning because more text may follow;
        // the leave message must match whole, so a longer error that starts the same way is still
        // reported.
        var errors = Lines(output)
            .Where(l => l.StartsWith("[Error]", StringComparison.Ordinal)
                && !l.StartsWith("[Error] [Seam] ", StringComparison.Ordinal)
                && !l.StartsWith("[Error] " + kFirstGradeOverflow, StringComparison.Ordinal)
                && l != "[Error] " + kLeftAlready)
            .ToList();
        // The message lists just the errors left over, one per line, instead of the very long
        // output of the run.
        Assert.True(errors.Count == 0, string.Join("\n", errors));
    }

    // A step line naming an element (or a cell's element) by a generated template name: "tap x e12 #12", "... cell 1 c0 #0".
    private static readonly System.Text.RegularExpressions.Regex s_GeneratedTarget = new(@"^\[Walk\] (wait|gone|tap|drag) .* [ec]\d+ #\d+");

    /// <summary>
    /// Keeps the walk's steps readable: an element must be logged under a real name. "tap x e12
    /// #12" is caught, while "tap commonalert btn_ok #5" passes, since the word before its number
    /// is not an e or c followed by digits alone.
    /// </summary>
    private static void AssertElementsNamed(string output)
    {
        var unnamed = Lines(output).Where(l => s_GeneratedTarget.IsMatch(l)).Distinct().ToList();
        Assert.True(unnamed.Count == 0, string.Join("\n", unnamed));
    }

    /// <summary>
    /// ScreenFrame, the order test's made-up lines and the last-line check below each spell this
    /// prefix out themselves, so a change to the log format has to be made in all of them.
    /// </summary>
    private static readonly System.Text.RegularExpressions.Regex s_Prefix = new(@"^\[\d+\.\d{3}s f\d+\] ");

    // The console lines without their time and frame prefix; a line without one (a stack trace) as it stands.
    internal static IEnumerable<string> Lines(string output) =>
        output.Split('\n').Select(l => s_Prefix.Replace(l.TrimEnd('\r'), ""));

    [Fact]
    public void Every_console_line_starts_with_the_run_time_and_the_frame()
    {
        var settings = Path.Combine(Path.GetTempPath(), "host-" + Guid.NewGuid().ToString("N") + ".json");
        var (code, output) = RunHost("--frames", "40", "--settings", settings, "--resources", HostPaths.DefaultResources());
        File.Delete(settings);
        Assert.Equal(0, code);
        // Works on the raw output instead of Lines, which would strip the very prefix under test.
        // Empty entries go because the text ends with a line break.
        var lines = output.Split('\n').Select(l => l.TrimEnd('\r')).Where(l => l.Length > 0).ToList();
        Assert.All(lines, l => Assert.Matches(s_Prefix, l));
        // The closing line must be the last one and carry the same number in its prefix as in its
        // text, so nothing may be logged after it.
        Assert.Matches(@"^\[\d+\.\d{3}s f40\] \[Host\] stopped after 40 frames$", lines[^1]);
        // Takes the text between the bracket and the first "s", so "[1.250s f7] ..." gives 1.25.
        // That is sound only because every line has just been matched against the prefix. The
        // invariant culture reads the point as a decimal point on any machine.
        var first = lines.Select(l => double.Parse(l[1..l.IndexOf('s')], System.Globalization.CultureInfo.InvariantCulture)).ToList();
        // Sorting must leave the list unchanged, so time may stand still between lines but not run
        // backwards.
        Assert.Equal(first.OrderBy(t => t), first);
    }

    [Fact]
    public void The_developer_server_run_takes_no_settings_file()
    {
        // The refusal mentions memory-only settings: a developer-server run keeps none on disk, so
        // a file name would have no use.
        Assert.Null(HostOptions.Parse(new[] { "--dev-server", "--settings", "x.json" }, out var error));
        Assert.Contains("memory-only settings", error);
        Assert.True(HostOptions.Parse(new[] { "--dev-server" }, out _)!.devServer);
    }

    [Fact]
    public void Bad_options_exit_with_code_two_and_the_usage()
    {
        // Unlike the tests that call Parse, this goes through the entry point, so it covers the
        // step from a refused option to the exit code and the usage text.
        var (code, output) = RunHost("--frames", "many");
        Assert.Equal(2, code);
        Assert.Contains("usage: Host", output);
    }

    [Fact]
    public void The_scene_starts_every_controller_and_an_idle_frame_allocates_nothing()
    {
        // The entry point is not used here, so the test names the resource folder and loads the
        // scene itself, in that order, then advances the frames by hand.
        ResourceFolder.root = HostPaths.DefaultResources();
        ClientScene.Load();
        // The pattern is false both while the instance is null and while it is not ready, so the
        // wait can begin before the controller exists.
        frames.StepUntil(() => GameCoreCtrl.instance is { ready: true }, 20);
        Assert.NotNull(DataCenter.instance);
        Assert.NotNull(HIDCtrl.instance);
        Assert.NotNull(Corvane.Resources.ResCtrl.instance);
        Assert.True(SdkCtrl.instance!.ready && GameBaseCtrl.instance!.ready);

        // Work done once, such as compiling methods on first use or growing buffers, allocates
        // too; these frames get it over with before the count starts.
        frames.Step(200); // warm-up
        // The counter covers the current thread alone, so allocations on other threads do not
        // disturb the result, nor would it notice frame work moved to one.
        var before = GC.GetAllocatedBytesForCurrentThread();
        frames.Step(300);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        // Zero leaves no tolerance: a single boxed value of 24 bytes in each frame would already
        // add up to 7200 over the 300 frames.
        Assert.Equal(0, allocated);
    }
}
