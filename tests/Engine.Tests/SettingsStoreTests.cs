using System.Globalization;
using System.Net.Sockets;
using System.Runtime.Versioning;
using Engine;

namespace Engine.Tests;

public class SettingsStoreTests : EngineTest
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so the Guid gives each case its own folder.
    /// The folder is only named here: a test that needs a file first must create it, and the tests
    /// that skip this step rely on the store making it.
    /// </summary>
    private readonly string m_Dir = Path.Combine(Path.GetTempPath(), "settings-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// This name hides System.IO.File inside the class, which is why the static class is written
    /// out in full wherever it is used.
    /// </summary>
    private string File => Path.Combine(m_Dir, "settings.json");

    [Fact]
    public void Values_persist_and_are_read_back_on_the_next_start()
    {
        SettingsStore.Open(File);
        SettingsStore.SetString("serversel", "3");
        SettingsStore.SetInt("policy", 1);
        SettingsStore.SetFloat("vol", 0.25f);

        // The second Open makes the values come back by way of the file, as after a restart. Keys
        // that are absent give the caller's default, or an empty string when none is passed.
        SettingsStore.Open(File);
        Assert.Equal("3", SettingsStore.GetString("serversel"));
        Assert.Equal(1, SettingsStore.GetInt("policy"));
        Assert.Equal(0.25f, SettingsStore.GetFloat("vol"));
        Assert.Equal("", SettingsStore.GetString("absent"));
        Assert.Equal("d", SettingsStore.GetString("absent", "d"));
        Assert.Equal(7, SettingsStore.GetInt("absent", 7));
        // A key holds one kind of value.
        Assert.Equal(0, SettingsStore.GetInt("serversel"));
    }

    [Fact]
    public void Values_are_culture_invariant_in_the_file()
    {
        // German writes the decimal sign as a comma, so a save that followed the current culture
        // would put 0,5 in the file, which is not a JSON number. Both the save and the reopening
        // run under that culture.
        Culture.Run("de-DE", () =>
        {
            SettingsStore.Open(File);
            SettingsStore.SetFloat("vol", 0.5f);
            Assert.Contains("0.5", System.IO.File.ReadAllText(File));
            SettingsStore.Open(File);
            Assert.Equal(0.5f, SettingsStore.GetFloat("vol"));
        });
    }

    /// <summary>
    /// The contents fail in different ways: broken syntax, a root that is an array, no text at all,
    /// a name repeated among the sections or inside one, and a key shared by two sections. The last
    /// kinds are well-formed JSON to many parsers, so the store must look for them itself.
    /// </summary>
    [Theory]
    [InlineData("{ not json")]
    [InlineData("[1, 2, 3]")]
    [InlineData("")]
    [InlineData("""{"strings":{"a":"1"},"strings":{"b":"2"}}""")]
    [InlineData("""{"strings":{"a":"1","a":"2"}}""")]
    [InlineData("""{"ints":{"n":1},"floats":{"f":1,"f":2}}""")]
    // One key in two sections: either value would be lost at the next save.
    [InlineData("""{"strings":{"v":"x"},"floats":{"v":0.5}}""")]
    [InlineData("""{"ints":{"v":3},"strings":{"v":5}}""")]
    public void Unreadable_file_is_logged_and_replaced_by_an_empty_store_keeping_the_old_file(string content)
    {
        Directory.CreateDirectory(m_Dir);
        System.IO.File.WriteAllText(File, content);
        SettingsStore.Open(File);
        // Nothing is taken over from a refused file, not even the entries that read well before
        // the fault: "v" must be absent although its first section is sound.
        Assert.False(SettingsStore.HasKey("anything"));
        Assert.False(SettingsStore.HasKey("v"));
        // Single fails on a second error as well as on none, so one bad file gives exactly one
        // error line; the next assertion pins down which.
        Assert.Single(log.entries, e => e.type == LogType.Error);
        Assert.Contains(log.entries, e => e.type == LogType.Error && e.message.Contains("could not be read"));
        Assert.Equal(content, System.IO.File.ReadAllText(File + ".unreadable"));

        // After a refusal the path must still be usable: the new value is saved there and found by
        // the next open.
        SettingsStore.SetInt("k", 2);
        SettingsStore.Open(File);
        Assert.Equal(2, SettingsStore.GetInt("k"));
    }

    // What the parser or the decoder says quotes the file; the line says where reading failed and the file's length.
    [Theory]
    [InlineData("{\"strings\":{\"signsalt\":S3cr3tSalt}}", "not JSON at line 1, byte 24 of the line")]
    [InlineData("{\"strings\":{\"signsalt\":tS3cr3tSalt}}", "not JSON at line 1, byte 25 of the line")]
    [InlineData("{\"strings\":{\n\"signsalt\":\"x\",\n\"n\": nullS3cr3tSalt}}", "not JSON at line 3, byte 10 of the line")]
    [InlineData("{\"strings\":{\"S3cr3tSalt\":\"1\",\"S3cr3tSalt\":\"2\"}}", "a key is repeated")]
    [InlineData("{\"strings\":{\"S3cr3tSalt\":\"1\"},\"ints\":{\"S3cr3tSalt\":2}}", "a key is in two sections")]
    [InlineData("{\"strings\":{\"signsalt\":\"S3cr3tSalt\u00FF\"}}", "not UTF-8 at byte 34")]
    // JSON nested deeper than the reader takes: the cause and where, never the line it is on.
    [InlineData("{\"strings\":{\"signsalt\":\"S3cr3tSalt\"},\n\"S3cr3tSalt\":[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]}", "nested too deep (more than 64 levels) at line 2, byte 77 of the line")]
    [InlineData("{\"strings\":{\"S3cr3tSalt\":{\"a\":{\"a\":{\"a\":{\"a\":{\"a\":{\"a\":{\"a\":{\"a\":{\"a\":{\"a\":{\"a\":{\"a\":{\"a\":{\"a\":{\"a\":{\"a\":{\"a\":{\"a\":{\"a\":{\"a\":{\"a\":{\"a\":{\"a\":{\"a\":{\"a\":{\"a\":{\"a\":{\"a\":{\"a\":{\"a\":{\"a\":{\"a\":{\"a\":{\"a\":{\"a\":{\"a\":{\"a\":{\"a\":{\"a\":{\"a\":{\"a\":{\"a\":{\"a\":{\"a\":{\"a\":{\"a\":{\"a\":{\"a\":{\"a\":{\"a\":{\"a\":{\"a\":{\"a\":{\"a\":{\"a\":{\"a\":{\"a\":{\"a\":{\"a\":{\"a\":{\"a\":{\"a\":{\"a\":1}}}}}}}}}}}}}}}}}}}}}}}}}}}}}}}}}}}}}}}}}}}}}}}}}}}}}}}}}}}}}}}}}", "nested too deep (more than 64 levels) at line 1, byte 336 of the line")]
    // 64 levels, then broken: not JSON, where it breaks.
    [InlineData("{\"strings\":{\"S3cr3tSalt\":[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[x]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]}}", "not JSON at line 1, byte 88 of the line")]
    // A byte-order mark is skipped once, at the very start; a second one, or one elsewhere, is not JSON where it stands,
    // counted in the file's bytes.
    [InlineData("\uFEFF\uFEFF{\"strings\":{\"signsalt\":\"S3cr3tSalt\"}}", "not JSON at line 1, byte 4 of the line")]
    [InlineData("{\uFEFF\"strings\":{\"signsalt\":\"S3cr3tSalt\"}}", "not JSON at line 1, byte 2 of the line")]
    [InlineData("\uFEFF{\"strings\":{\n\uFEFF\"signsalt\":\"S3cr3tSalt\"}}", "not JSON at line 2, byte 1 of the line")]
    [InlineData("\uFEFF{\"strings\":{\"signsalt\":\"S3cr3tSalt\u00FF\"}}", "not UTF-8 at byte 37")]
    public void An_unreadable_file_is_logged_by_where_reading_failed_and_its_length_never_its_text(string content, string where)
    {
        Directory.CreateDirectory(m_Dir);
        // U+00FF stands for a lone 0xFF byte, which is never UTF-8.
        var bytes = content.SelectMany(c => c == '\u00FF' ? new byte[] { 0xFF } : System.Text.Encoding.UTF8.GetBytes(c.ToString())).ToArray();
        System.IO.File.WriteAllBytes(File, bytes);

        SettingsStore.Open(File);

        var line = Assert.Single(log.entries, e => e.type == LogType.Error).message;
        // JSON positions count from 1: in the first content 23 bytes come before the bare S, which
        // is byte 24, while a leading t could begin "true" and moves the failure to 25. The UTF-8
        // cases give the number of bytes before the bad one: 24 up to the opening quote and 10 of
        // S3cr3tSalt make 34, and a byte-order mark in front makes 37. The line itself is passed
        // as the message, so a failure shows what was logged.
        Assert.True(line.Contains(where), line);
        Assert.Contains($"the file has {bytes.Length} bytes", line);
        // The marker stands in the contents as a key, as a value and as a bare token. Only its
        // first six characters are searched for, so a quotation cut short is caught too.
        Assert.DoesNotContain("S3cr3t", line);
        // Compared as bytes, since decoding would hide a changed 0xFF or byte-order mark.
        Assert.Equal(bytes, System.IO.File.ReadAllBytes(File + ".unreadable"));
    }

    [Fact]
    public void Wrongly_typed_entries_are_skipped_not_fatal()
    {
        Directory.CreateDirectory(m_Dir);
        // "a" is a number among strings and "c" a string among ints. Each has a sound neighbour in
        // its section, which shows that only the entry is dropped and not the section.
        System.IO.File.WriteAllText(File, """{"strings":{"a":1,"b":"x"},"ints":{"c":"no","d":4},"floats":{"e":1.5}}""");
        SettingsStore.Open(File);
        Assert.False(SettingsStore.HasKey("a"));
        Assert.Equal("x", SettingsStore.GetString("b"));
        Assert.False(SettingsStore.HasKey("c"));
        Assert.Equal(4, SettingsStore.GetInt("d"));
        Assert.Equal(1.5f, SettingsStore.GetFloat("e"));
    }

    [Fact]
    public void Non_finite_floats_are_refused_on_read_and_on_set_and_saving_goes_on()
    {
        Directory.CreateDirectory(m_Dir);
        // 1e39 is a valid JSON number and fits a double, but it is above the largest float, about
        // 3.4e38, and would turn into infinity when narrowed.
        System.IO.File.WriteAllText(File, """{"floats":{"big":1e39,"ok":2.5}}""");
        SettingsStore.Open(File);
        Assert.False(SettingsStore.HasKey("big"));
        Assert.Equal(2.5f, SettingsStore.GetFloat("ok"));
        Assert.Contains(log.entries, e => e.message.Contains("big"));

        // JSON has no number for NaN or infinity. If one got into the store, every later save
        // would have to write it, so it must be refused when it is set.
        SettingsStore.SetFloat("nan", float.NaN);
        SettingsStore.SetFloat("inf", float.NegativeInfinity);
        Assert.False(SettingsStore.HasKey("nan"));
        Assert.False(SettingsStore.HasKey("inf"));
        Assert.Contains(log.entries, e => e.message.Contains("nan") && e.message.Contains("NaN"));

        // This save comes after the refused values and shows that they do not block it; "ok" must
        // survive the rewriting of the file too.
        SettingsStore.SetString("after", "saved");
        SettingsStore.Open(File);
        Assert.Equal("saved", SettingsStore.GetString("after"));
        Assert.Equal(2.5f, SettingsStore.GetFloat("ok"));
    }

    [Fact]
    public void A_path_that_is_not_a_regular_file_is_refused_and_settings_stay_in_memory()
    {
        Directory.CreateDirectory(m_Dir);
        var node = Path.Combine(m_Dir, "node");
        // Binding a Unix socket makes a socket node at the path, which gives something that is
        // neither a file nor a folder without a native call. Such a path may have only about 100
        // bytes, so a very long temporary folder would make Bind throw.
        using var socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
        socket.Bind(new UnixDomainSocketEndPoint(node));
        Assert.True(PlatformFile.IsOtherThanRegularFile(node));
        // An absent path must not count as something other than a regular file, or the store could
        // not make a new one.
        Assert.False(PlatformFile.IsOtherThanRegularFile(Path.Combine(m_Dir, "absent")));

        SettingsStore.Open(node);
        SettingsStore.SetString("k", "v");

        // A null path is how the store shows that it has no file and keeps settings in memory
        // only.
        Assert.Null(SettingsStore.path);
        Assert.Equal("v", SettingsStore.GetString("k"));
        // The node is still a socket after SetString, so the save neither replaced it nor wrote a
        // file in its place.
        Assert.True(PlatformFile.IsOtherThanRegularFile(node));
        Assert.Contains(log.entries, e => e.type == LogType.Error && e.message.Contains(node) && e.message.Contains("not a regular file"));
    }

    [Fact]
    public void Two_processes_writing_one_file_leave_one_writers_whole_file()
    {
        Directory.CreateDirectory(m_Dir);
        // ToArray starts both processes here, side by side. A lazy query would start each one only
        // when a loop reached it, and would start new ones for each of the two loops below.
        var writers = new[] { 'a', 'b' }.Select(letter => SettingsWriter.Start(File, letter, 150)).ToArray();
        foreach (var w in writers) w.WaitForExit(60_000);
        foreach (var w in writers)
        {
            // WaitForExit with a time limit returns false rather than throwing, and ExitCode
            // throws while a process still runs, so the exit is checked first.
            Assert.True(w.HasExited);
            Assert.Equal("", w.StandardError.ReadToEnd());
            Assert.Equal(0, w.ExitCode);
        }

        SettingsStore.Open(File);
        Assert.DoesNotContain(log.entries, e => e.type == LogType.Error);
        var value = SettingsStore.GetString("v");
        // A whole file holds 4000 times one letter and then digits. Letters of both writers, or a
        // cut value, would not match.
        Assert.Matches("^(a{4000}|b{4000})[0-9]+$", value);
        // Each save's temporary file must be gone by the time the writers end, whichever of them
        // saved last.
        Assert.Empty(Directory.GetFiles(m_Dir, "*.tmp"));
    }

    // Two starts at once on a file above the read bound: whichever moves it aside first, the other
    // finds it there or gone at any of its looks, and both start.
    [Fact]
    public void Two_starts_at_once_on_a_file_above_the_bound_both_start_and_it_is_kept_whole()
    {
        // The text is ASCII, so characters equal bytes: 10 for the head plus the bound itself puts
        // the file 10 bytes above the limit.
        var content = "{ not json" + new string(' ', SettingsStore.kMaxFileBytes);
        var died = new List<string>();
        // Whether the two starts meet depends on timing, so the race is tried 20 times, each in a
        // fresh folder. Bad exits are collected instead of asserted at once, so the failure lists
        // all the rounds that had one.
        for (var round = 1; round <= 20; round++)
        {
            NewFile(content);
            var starts = new[] { 'a', 'b' }.Select(letter => SettingsWriter.Start(File, letter, 1)).ToArray();
            foreach (var s in starts)
            {
                using (s)
                {
                    Assert.True(s.WaitForExit(60_000));
                    if (s.ExitCode != 0) died.Add($"round {round}: exit {s.ExitCode}: {s.StandardError.ReadToEnd()}");
                }
            }

            Assert.Equal(content, System.IO.File.ReadAllText(File + ".unreadable"));
            SettingsStore.Open(File);
            // With a count of 1 each writer's value ends in 0. Either may have saved last, but the
            // file must be whole, and the oversized content must not have come back.
            Assert.Matches("^(a{4000}|b{4000})0$", SettingsStore.GetString("v"));
        }

        Assert.True(died.Count == 0, string.Join("\n", died));
    }

    // Contents an open keeps aside (one above the read bound moved, one not JSON and one with a value
    // of the wrong kind copied; one behind a link), the file (the link) removed before one of the
    // open's looks at it after the first, as another start moving it aside does: it reads as absent
    // unless it was kept whole first.
    [Theory]
    [InlineData("{ not json", SettingsStore.kMaxFileBytes)]
    [InlineData("{ not json", 0)]
    [InlineData("""{"ints":{"bad":"notint","good":4}}""", 0)]
    [InlineData("{ not json", 0, true)]
    public void A_file_removed_between_two_looks_of_an_open_reads_as_absent_and_saving_goes_on(string head, int padding, bool throughALink = false)
    {
        var content = head + new string(' ', padding);
        AtEachLook(() => NewFile(content, throughALink), () => SettingsStore.Open(File), at =>
        {
            // Both outcomes are right, depending on whether the removal came before or after the
            // file was kept aside. If a copy exists it must be complete; if none does, nothing of
            // the file may have been loaded.
            var kept = System.IO.File.Exists(File + ".unreadable");
            // The path must still be set: a file that vanishes is no reason to fall back to
            // memory.
            Assert.Equal(File, SettingsStore.path);
            if (kept) Assert.Equal(content, System.IO.File.ReadAllText(File + ".unreadable"));
            else Assert.False(SettingsStore.HasKey("good"));
            SettingsStore.SetInt("after", at);
            SettingsStore.Open(File);
            Assert.Equal(at, SettingsStore.GetInt("after"));
        });
    }

    // The file removed before one of a save's looks at it: the save lands, as a new file does.
    [Fact]
    [SupportedOSPlatform("linux")]
    public void A_file_removed_between_two_looks_of_a_save_is_saved_anew_as_the_owners_alone()
    {
        AtEachLook(() =>
        {
            // The open belongs to the preparing step, so that only the looks of the save are
            // counted and disturbed.
            NewFile("""{"ints":{"n":1}}""");
            // The file starts readable by group and others, which makes the owner-only mode
            // checked afterwards tell a newly made file from one that took over the old mode.
            System.IO.File.SetUnixFileMode(File, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead | UnixFileMode.OtherRead);
            SettingsStore.Open(File);
        }, () => SettingsStore.SetInt("n", 2), _ =>
        {
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, System.IO.File.GetUnixFileMode(File));
            SettingsStore.Open(File);
            Assert.Equal(2, SettingsStore.GetInt("n"));
        });
    }

    private void NewFile(string content, bool throughALink = false)
    {
        // The whole folder goes, not just the file, so copies kept aside in an earlier run cannot
        // be mistaken for those of this one.
        if (Directory.Exists(m_Dir)) Directory.Delete(m_Dir, true);
        Directory.CreateDirectory(m_Dir);
        if (!throughALink)
        {
            System.IO.File.WriteAllText(File, content);
            return;
        }

        var real = Path.Combine(m_Dir, "real.json");
        System.IO.File.WriteAllText(real, content);
        // The settings path is now the link, so deleting it in the hook removes the link and
        // leaves real.json in place.
        System.IO.File.CreateSymbolicLink(File, real);
    }

    // Runs the action once for each look it makes at the file after the first, removing the file
    // before that look, and checks what follows; no line may say the settings lost their file.
    private void AtEachLook(Action prepare, Action act, Action<int> check)
    {
        // The counter is -1 while looks are to be ignored and counts up from 0 while the action
        // runs. removeAt is 0 for the first run, which the counter never equals after its
        // increment, so nothing is deleted then.
        var looks = -1;
        var removeAt = 0;
        PlatformFile.beforeLook = path =>
        {
            // The order of the conditions matters: the increment comes last, so neither an ignored
            // phase nor another path moves the counter. Equality makes the deletion happen once in
            // a run: with removeAt 2, the second counted call deletes the file and the third does
            // not.
            if (looks >= 0 && path == File && ++looks == removeAt) System.IO.File.Delete(File);
        };
        try
        {
            // A run without interference finds out how many looks there are to disturb.
            var count = Run();
            // With no looks the loop below would do nothing and the test would pass without
            // testing anything.
            Assert.True(count > 0, "no look at the file");
            var failures = new List<string>();
            // The loop uses the variable the hook has captured, so each step moves the deletion to
            // the next look. A separate loop variable would leave the hook unchanged.
            for (removeAt = 1; removeAt <= count; removeAt++)
            {
                // The log is not cleared between runs; remembering its length lets the check below
                // see the lines of this run only.
                var logged = log.entries.Count;
                try
                {
                    Run();
                    var lost = log.entries.Skip(logged).Select(e => e.message)
                        .Where(m => m.Contains("could not be kept") || m.Contains("could not be written") || m.Contains("memory only")).ToList();
                    Assert.True(lost.Count == 0, string.Join("; ", lost));
                    // Run has set the counter back to -1 by now, so the opens and saves made by
                    // the check are neither counted nor disturbed.
                    check(removeAt);
                }
                catch (Exception e)
                {
                    // Failed assertions are exceptions too and land here, so one bad position does
                    // not hide the others. Line ends are flattened to keep one line for each
                    // position.
                    failures.Add($"removed before look {removeAt} of {count}: {e.GetType().Name}: {e.Message.ReplaceLineEndings(" ")}");
                }
            }

            Assert.True(failures.Count == 0, string.Join("\n", failures));
        }
        finally
        {
            // The hook is static and would go on acting in later tests if it stayed set, so it is
            // cleared even when an assertion throws.
            PlatformFile.beforeLook = null;
        }

        // The looks the action makes at the file; those of the preparing are not counted.
        int Run()
        {
            // Resetting first also covers a previous run whose action threw before its own reset
            // at the end.
            looks = -1;
            prepare();
            looks = 0;
            act();
            var made = looks;
            looks = -1;
            return made;
        }
    }

    // A file with one value of the wrong kind (under "bad", or the section itself) beside values that read well.
    [Theory]
    [InlineData("""{"ints":{"bad":"notint","good":4},"strings":{"s":"x"}}""", "ints 'bad' holds a string")]
    [InlineData("""{"ints":{"bad":1.5,"good":4},"strings":{"s":"x"}}""", "ints 'bad' holds a number that is not a 32-bit integer")]
    [InlineData("""{"ints":{"bad":4294967296,"good":4},"strings":{"s":"x"}}""", "ints 'bad' holds a number that is not a 32-bit integer")]
    [InlineData("""{"ints":{"bad":null,"good":4},"strings":{"s":"x"}}""", "ints 'bad' holds null")]
    [InlineData("""{"strings":{"bad":7,"s":"x"},"ints":{"good":4}}""", "strings 'bad' holds a number")]
    [InlineData("""{"strings":{"bad":{"k":"v"},"s":"x"},"ints":{"good":4}}""", "strings 'bad' holds an object")]
    [InlineData("""{"strings":{"s":"x"},"ints":{"good":4},"floats":{"bad":"0.5"}}""", "floats 'bad' holds a string")]
    [InlineData("""{"strings":{"s":"x"},"ints":{"good":4},"floats":[]}""", "\"floats\" holds an array")]
    [InlineData("""{"strings":{"s":"x"},"ints":{"good":4},"bad":{"k":1}}""", "'bad' is not a section")]
    public void A_value_of_the_wrong_kind_is_dropped_and_logged_once_and_the_file_is_kept_before_the_first_save(string content, string line)
    {
        Directory.CreateDirectory(m_Dir);
        System.IO.File.WriteAllText(File, content);
        // The integer cases differ on purpose: 1.5 has a fraction, and 4294967296 is 2 to the
        // power 32, above the int maximum of 2147483647, and would become 0 if cut to 32 bits.
        // Both must be dropped rather than rounded or wrapped.
        SettingsStore.Open(File);

        Assert.Equal("x", SettingsStore.GetString("s"));
        Assert.Equal(4, SettingsStore.GetInt("good"));
        Assert.False(SettingsStore.HasKey("bad"));
        // Checked before any Set, because the first save writes the file without the dropped
        // value, and the copy is then the only place that still has it.
        Assert.Equal(content, System.IO.File.ReadAllText(File + ".unreadable"));

        // Two saves and a reopening follow, and the line must still be logged just once: the saved
        // file no longer has the bad value, and the copy must not be replaced by the cleaned file.
        SettingsStore.SetInt("after", 1);
        SettingsStore.SetInt("after", 2);
        SettingsStore.Open(File);

        var logged = Assert.Single(log.entries, e => e.type == LogType.Error && e.message.Contains(line));
        // The line says what was wanted once.
        Assert.True(logged.message.Split("32-bit integer").Length <= 2, logged.message);
        Assert.Equal(content, System.IO.File.ReadAllText(File + ".unreadable"));
        Assert.Equal("x", SettingsStore.GetString("s"));
        Assert.Equal(4, SettingsStore.GetInt("good"));
        Assert.Equal(2, SettingsStore.GetInt("after"));
        // The value itself is not logged: it is the user's and may be private.
        Assert.DoesNotContain(log.entries, e => e.message.Contains("notint") || e.message.Contains("0.5"));
    }

    [Fact]
    public void A_file_that_reads_well_is_not_kept_aside_and_logs_nothing()
    {
        Directory.CreateDirectory(m_Dir);
        // A whole number such as 2 is a proper entry among floats, and a negative int is proper
        // too; neither may be taken for a wrong kind.
        System.IO.File.WriteAllText(File, """{"strings":{"s":"x"},"ints":{"n":-3},"floats":{"f":2,"g":0.25}}""");
        SettingsStore.Open(File);
        SettingsStore.SetInt("n", 5);

        Assert.Equal(2f, SettingsStore.GetFloat("f"));
        Assert.False(System.IO.File.Exists(File + ".unreadable"));
        // The log must be empty of every type of entry, not only of errors, after the open and the
        // save.
        Assert.Empty(log.entries);
    }

    // As some editors save it: a UTF-8 byte-order mark before the text. A save writes the file without it.
    [Fact]
    public void A_file_that_begins_with_a_byte_order_mark_reads_well_and_is_saved_without_it()
    {
        Directory.CreateDirectory(m_Dir);
        byte[] mark = [0xEF, 0xBB, 0xBF];
        // Written as bytes to place the mark exactly: the three bytes of U+FEFF in UTF-8, then the
        // JSON.
        System.IO.File.WriteAllBytes(File, [.. mark, .. """{"strings":{"s":"x"},"ints":{"n":-3},"floats":{"f":0.25}}"""u8]);

        SettingsStore.Open(File);

        Assert.Empty(log.entries);
        Assert.Equal("x", SettingsStore.GetString("s"));
        Assert.Equal(-3, SettingsStore.GetInt("n"));
        Assert.Equal(0.25f, SettingsStore.GetFloat("f"));
        Assert.False(System.IO.File.Exists(File + ".unreadable"));

        SettingsStore.SetInt("n", 5);
        // With the mark kept, the first byte would be 0xEF.
        Assert.Equal((byte)'{', System.IO.File.ReadAllBytes(File)[0]);
        SettingsStore.Open(File);
        Assert.Equal(("x", 5, 0.25f), (SettingsStore.GetString("s"), SettingsStore.GetInt("n"), SettingsStore.GetFloat("f")));
        Assert.Empty(log.entries);
    }

    [Fact]
    public void Many_dropped_values_are_logged_one_by_one_up_to_a_bound_then_counted()
    {
        Directory.CreateDirectory(m_Dir);
        // Makes k0 to k49, each a string among ints, with one sound value after them to show that
        // reading goes on past the bound on logging.
        var bad = string.Join(",", Enumerable.Range(0, 50).Select(i => $"\"k{i}\":\"no\""));
        System.IO.File.WriteAllText(File, "{\"ints\":{" + bad + ",\"good\":1}}");
        SettingsStore.Open(File);

        Assert.Equal(1, SettingsStore.GetInt("good"));
        var errors = log.entries.Where(e => e.type == LogType.Error).Select(e => e.message).ToList();
        // Of the 50 dropped values the first 20 lines name one each and 50 - 20 = 30 are only
        // counted. The summary gives the full 50 and says where the copy is.
        Assert.Equal(20, errors.Count(m => m.Contains("ints 'k")));
        Assert.Contains(errors, m => m.Contains("30 more values dropped"));
        Assert.Contains(errors, m => m.Contains("50 value(s) dropped") && m.Contains(".unreadable"));
    }

    [Theory]
    [InlineData("""{"ints":{"bad":"notint","good":4}}""")]
    [InlineData("{ not json")]
    [InlineData("{ not json", SettingsStore.kMaxFileBytes)]
    public void When_the_file_cannot_be_kept_aside_it_is_not_replaced_and_settings_stay_in_memory(string content, int padding = 0)
    {
        content += new string(' ', padding);
        Directory.CreateDirectory(m_Dir);
        // No name longer than this one can be made beside it.
        var file = Path.Combine(m_Dir, new string('s', 250) + ".json");
        System.IO.File.WriteAllText(file, content);
        // The file name has 250 + 5 = 255 characters, the most that common file systems allow, so
        // adding ".unreadable" gives a name that cannot be made.
        SettingsStore.Open(file);
        SettingsStore.SetInt("after", 2);

        Assert.Null(SettingsStore.path);
        Assert.Equal(2, SettingsStore.GetInt("after"));
        // The file on disk is the only copy of the content, so the store gives up saving rather
        // than overwrite it, and the new value lives in memory.
        Assert.Equal(content, System.IO.File.ReadAllText(file));
        Assert.Contains(log.entries, e => e.type == LogType.Error && e.message.Contains("kept in memory only"));
    }

    /// <summary>
    /// What stands at the name "settings.json.unreadable" before the open under test. The links
    /// differ in their target: other text, nothing, or the very content to be kept.
    /// </summary>
    public enum TakenBy
    {
        AnEarlierCopy,
        AFolder,
        ALinkToAFile,
        ADanglingLink,
        ALinkToTheSameContent,
    }

    // Whatever holds "file.unreadable" is left as it is, and the copy takes the next free number.
    [Theory]
    [InlineData(TakenBy.AnEarlierCopy, "{ not json")]
    [InlineData(TakenBy.AFolder, "{ not json")]
    [InlineData(TakenBy.ALinkToAFile, "{ not json")]
    [InlineData(TakenBy.ALinkToAFile, """{"ints":{"bad":"notint","good":4}}""")]
    [InlineData(TakenBy.ADanglingLink, "{ not json")]
    [InlineData(TakenBy.ALinkToTheSameContent, "{ not json")]
    [InlineData(TakenBy.ALinkToTheSameContent, """{"ints":{"bad":"notint","good":4}}""")]
    // A file above the read bound is moved aside rather than copied, by the same rules.
    [InlineData(TakenBy.AnEarlierCopy, "{ not json", SettingsStore.kMaxFileBytes)]
    [InlineData(TakenBy.AFolder, "{ not json", SettingsStore.kMaxFileBytes)]
    [InlineData(TakenBy.ALinkToAFile, "{ not json", SettingsStore.kMaxFileBytes)]
    [InlineData(TakenBy.ADanglingLink, "{ not json", SettingsStore.kMaxFileBytes)]
    public void A_copy_aside_never_replaces_what_has_its_name_nor_writes_through_a_link(TakenBy takenBy, string content, int padding = 0)
    {
        content += new string(' ', padding);
        Directory.CreateDirectory(m_Dir);
        var first = File + ".unreadable";
        var victim = Path.Combine(m_Dir, "victim.txt");
        switch (takenBy)
        {
            case TakenBy.AnEarlierCopy:
                // The store makes this copy itself, from a content unlike the one tested, so the
                // later copy cannot count as already kept.
                System.IO.File.WriteAllText(File, "[ an earlier broken file");
                SettingsStore.Open(File);
                break;
            case TakenBy.AFolder:
                Directory.CreateDirectory(first);
                break;
            case TakenBy.ALinkToAFile:
                System.IO.File.WriteAllText(victim, "precious");
                System.IO.File.CreateSymbolicLink(first, victim);
                break;
            case TakenBy.ADanglingLink:
                // The target does not exist. Writing to the link's name could create it, which the
                // check on victim.txt below would notice.
                System.IO.File.CreateSymbolicLink(first, victim);
                break;
            case TakenBy.ALinkToTheSameContent:
                // Not a copy the store made: what it points to can change.
                System.IO.File.WriteAllText(victim, content);
                System.IO.File.CreateSymbolicLink(first, victim);
                break;
        }

        // Written after the switch, since the earlier-copy case uses the same path for its own
        // broken file.
        System.IO.File.WriteAllText(File, content);
        SettingsStore.Open(File);
        SettingsStore.SetInt("after", 1);

        Assert.Equal(File, SettingsStore.path);
        // The numbers begin at .2, the plain name counting as the first. No .3 may appear, so the
        // open and the save after it keep the content once.
        Assert.Equal(content, System.IO.File.ReadAllText(first + ".2"));
        Assert.False(System.IO.File.Exists(first + ".3"));
        switch (takenBy)
        {
            case TakenBy.AnEarlierCopy:
                Assert.Equal("[ an earlier broken file", System.IO.File.ReadAllText(first));
                break;
            case TakenBy.AFolder:
                Assert.True(Directory.Exists(first));
                break;
            case TakenBy.ALinkToAFile:
                // Changed text here would mean a write went through the link; a changed LinkTarget
                // would mean the link itself was replaced.
                Assert.Equal("precious", System.IO.File.ReadAllText(victim));
                Assert.Equal(victim, new FileInfo(first).LinkTarget);
                break;
            case TakenBy.ADanglingLink:
                Assert.False(System.IO.File.Exists(victim));
                break;
            case TakenBy.ALinkToTheSameContent:
                Assert.Equal(content, System.IO.File.ReadAllText(victim));
                Assert.Equal(victim, new FileInfo(first).LinkTarget);
                break;
        }

        Assert.Contains(log.entries, e => e.type == LogType.Error && e.message.Contains(first + ".2"));
    }

    [Theory]
    [InlineData(0, true)]
    [InlineData(1, false)]
    public void A_file_above_the_size_bound_is_not_read_but_kept_aside_and_the_store_starts_empty(int over, bool reads)
    {
        Directory.CreateDirectory(m_Dir);
        var head = "{\"strings\":{\"s\":\"";
        var tail = "\"}}";
        // Fills the value so that the file has exactly the bound plus "over" bytes: head has 17
        // and tail 3, so with over 0 there are 1048556 x's and 1048576 bytes in all. The bound is
        // inclusive: that size is read, one byte more is not.
        var content = head + new string('x', SettingsStore.kMaxFileBytes + over - head.Length - tail.Length) + tail;
        System.IO.File.WriteAllText(File, content);

        SettingsStore.Open(File);

        Assert.Equal(reads, SettingsStore.HasKey("s"));
        Assert.Equal(!reads, System.IO.File.Exists(File + ".unreadable"));
        if (reads)
        {
            Assert.Empty(log.entries);
            return;
        }

        var line = Assert.Single(log.entries, e => e.type == LogType.Error);
        Assert.Contains("larger than 1048576 bytes", line.message);
        Assert.Equal(content, System.IO.File.ReadAllText(File + ".unreadable"));
        SettingsStore.SetInt("k", 1);
        SettingsStore.Open(File);
        Assert.Equal(1, SettingsStore.GetInt("k"));
    }

    // Starts that each find the file as the last one left it (none saves). A copy costs the file's size
    // again, so each content is copied once; a file above the read bound is moved aside whole instead.
    [Theory]
    [InlineData("{ not json", 0)]
    [InlineData("""{"ints":{"bad":"notint","good":4}}""", 0)]
    [InlineData("{ not json", SettingsStore.kMaxFileBytes)]
    [SupportedOSPlatform("linux")]
    public void Starts_that_do_not_save_keep_each_content_once_and_a_file_above_the_bound_is_moved_not_copied(string head, int padding)
    {
        Directory.CreateDirectory(m_Dir);
        var first = File + ".unreadable";
        var content = head + new string(' ', padding);
        // Says which rule applies. The text is ASCII, so its length is also its size in bytes.
        var moved = content.Length > SettingsStore.kMaxFileBytes;
        System.IO.File.WriteAllText(File, content);
        // The file starts readable by all, so the owner-only mode checked on the kept file must
        // have been set by the store.
        System.IO.File.SetUnixFileMode(File, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead | UnixFileMode.OtherRead);

        for (var start = 0; start < 3; start++) SettingsStore.Open(File);

        Assert.Equal(new[] { first }, KeptAside());
        Assert.Equal(content, System.IO.File.ReadAllText(first));
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, System.IO.File.GetUnixFileMode(first));
        // Copying leaves the file and one copy, twice the size: 20 bytes for the 10 of "{ not
        // json". Moving leaves the content once. A copy made at each of the three starts would
        // give four times the size.
        Assert.Equal((moved ? 1 : 2) * (long)content.Length, Directory.GetFiles(m_Dir).Sum(f => new FileInfo(f).Length));
        // Each start says where the file is kept; a moved one is not found again.
        Assert.Equal(moved ? 1 : 3, log.entries.Count(e => e.type == LogType.Error && e.message.Contains(first)));

        // Another content is kept anew, beside the first one.
        var changed = content + "\n";
        // The added line end changes the content but not its kind: it is still refused for the
        // same reason. In the moved case the settings file is gone by now and this makes it again.
        System.IO.File.WriteAllText(File, changed);
        SettingsStore.Open(File);
        // The second open must find the copy it needs in place, or the file already moved, and add
        // no .3.
        SettingsStore.Open(File);

        Assert.Equal(new[] { first, first + ".2" }, KeptAside());
        Assert.Equal(content, System.IO.File.ReadAllText(first));
        Assert.Equal(changed, System.IO.File.ReadAllText(first + ".2"));
        SettingsStore.SetInt("k", 1);
        SettingsStore.Open(File);
        Assert.Equal(1, SettingsStore.GetInt("k"));
    }

    /// <summary>
    /// Lists folders and links as well as files, so nothing kept under another form is missed. The
    /// system gives no fixed order, hence the ordinal sort, which puts ".unreadable" before
    /// ".unreadable.2".
    /// </summary>
    private string[] KeptAside() =>
        Directory.GetFileSystemEntries(m_Dir, "settings.json.unreadable*").Order(StringComparer.Ordinal).ToArray();

    /// <summary>
    /// The ways in which the oversized file can have a second name: a hard link, a link at the
    /// settings path itself, or a link higher up in the path.
    /// </summary>
    public enum OtherName
    {
        AHardLink,
        TheSettingsPathIsALink,
        AFolderOnThePathIsALink,
    }

    // A file above the read bound that another name reaches is neither moved nor made the owner's:
    // that would change the other name's mode, or move a link's target out of its folder.
    [Theory]
    [InlineData(OtherName.AHardLink)]
    [InlineData(OtherName.TheSettingsPathIsALink)]
    [InlineData(OtherName.AFolderOnThePathIsALink)]
    [SupportedOSPlatform("linux")]
    public void A_file_above_the_bound_that_another_name_reaches_is_left_as_it_is_and_settings_stay_in_memory(OtherName otherName)
    {
        var real = Path.Combine(m_Dir, "real");
        Directory.CreateDirectory(real);
        var content = "{ not json" + new string(' ', SettingsStore.kMaxFileBytes);
        var shared = Path.Combine(real, "shared.json");
        System.IO.File.WriteAllText(shared, content);
        const UnixFileMode kShared = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead | UnixFileMode.OtherRead;
        System.IO.File.SetUnixFileMode(shared, kShared);
        var file = File;
        switch (otherName)
        {
            case OtherName.AHardLink:
                Assert.Equal(0, link(shared, File));
                break;
            case OtherName.TheSettingsPathIsALink:
                System.IO.File.CreateSymbolicLink(File, shared);
                break;
            case OtherName.AFolderOnThePathIsALink:
                Directory.CreateSymbolicLink(Path.Combine(m_Dir, "linked"), real);
                // The last part of this path is an ordinary file and only its folder is a link, so
                // a look at the file alone would not show that it lies elsewhere.
                file = Path.Combine(m_Dir, "linked", "shared.json");
                break;
        }

        SettingsStore.Open(file);
        SettingsStore.SetInt("after", 1);

        // A file that was moved away gives None, so the failure shows as a wrong mode instead of
        // an exception from GetUnixFileMode.
        Assert.Equal(kShared, System.IO.File.Exists(shared) ? System.IO.File.GetUnixFileMode(shared) : UnixFileMode.None);
        Assert.Equal(content, System.IO.File.ReadAllText(shared));
        Assert.Equal(content, System.IO.File.ReadAllText(file));
        Assert.Null(SettingsStore.path);
        Assert.Equal(1, SettingsStore.GetInt("after"));
        // All folders are searched, because a wrong move could land beside the target as well as
        // beside the link.
        Assert.Empty(Directory.GetFileSystemEntries(m_Dir, "*.unreadable*", SearchOption.AllDirectories));
        var line = Assert.Single(log.entries, e => e.type == LogType.Error).message;
        Assert.Contains("not moved aside", line);
        Assert.Contains("kept in memory only", line);
    }

    /// <summary>
    /// The C library's call for a hard link: "to" becomes a second name of the file "from", and 0
    /// means success. Both names share one content and one mode, so a change of mode through one
    /// shows through the other.
    /// </summary>
    [System.Runtime.InteropServices.DllImport("libc", SetLastError = true)]
    private static extern int link(string from, string to);

    [Fact]
    [SupportedOSPlatform("linux")]
    public void A_new_settings_file_and_the_folder_the_store_makes_for_it_are_the_owners_alone()
    {
        // Neither m_Dir nor "made" exists yet, so the store has to make both.
        var file = Path.Combine(m_Dir, "made", "settings.json");
        SettingsStore.Open(file);
        SettingsStore.SetString("signsalt", "salt");

        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, System.IO.File.GetUnixFileMode(file));
        // A folder needs the execute bit for its owner to reach the files in it, so owner-only
        // means one bit more here than for a file.
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute,
            System.IO.File.GetUnixFileMode(Path.Combine(m_Dir, "made")));
    }

    [Fact]
    [SupportedOSPlatform("linux")]
    public void Under_an_open_umask_every_folder_the_store_makes_and_the_file_are_the_owners_alone()
    {
        var file = Path.Combine(m_Dir, "a", "b", "settings.json");
        // The umask belongs to the whole process, so it is opened in a child rather than here.
        // With 000 nothing is masked out, and a mode that the store asked for too broadly would
        // show; a usual umask could hide it.
        using var writer = SettingsWriter.Start(file, 'a', 1, umask: "000");
        Assert.True(writer.WaitForExit(60_000));
        Assert.Equal("", writer.StandardError.ReadToEnd());
        Assert.Equal(0, writer.ExitCode);

        const UnixFileMode folder = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;
        Assert.Equal(new[] { folder, folder, folder },
            new[] { m_Dir, Path.Combine(m_Dir, "a"), Path.Combine(m_Dir, "a", "b") }.Select(System.IO.File.GetUnixFileMode));
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, System.IO.File.GetUnixFileMode(file));
    }

    [Theory]
    [InlineData(UnixFileMode.UserRead | UnixFileMode.UserWrite)]
    [InlineData(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead)]
    [InlineData(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead | UnixFileMode.GroupWrite | UnixFileMode.OtherRead)]
    [SupportedOSPlatform("linux")]
    public void A_save_keeps_the_mode_the_file_has_and_the_copy_aside_is_the_owners_alone(UnixFileMode mode)
    {
        Directory.CreateDirectory(m_Dir);
        // The bad int makes the open keep a copy aside, so one test covers the mode of the file
        // and of the copy.
        System.IO.File.WriteAllText(File, """{"strings":{"signsalt":"salt"},"ints":{"bad":"x"}}""");
        System.IO.File.SetUnixFileMode(File, mode);

        SettingsStore.Open(File);
        SettingsStore.SetString("sdk.token", "t1");
        // The second save starts from a file that the first one wrote, so a mode lost or changed
        // on the way would show here at the latest.
        SettingsStore.SetString("sdk.token", "t2");

        Assert.Equal(mode, System.IO.File.GetUnixFileMode(File));
        // The copy does not take over the wider modes of the theory, since it holds the same
        // private values.
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, System.IO.File.GetUnixFileMode(File + ".unreadable"));
        SettingsStore.Open(File);
        Assert.Equal("t2", SettingsStore.GetString("sdk.token"));
    }

    /// <summary>
    /// How the settings path leads to the real file. In the last case the target's folder exists
    /// but the file does not, so the first save must create it there.
    /// </summary>
    public enum LinkCase
    {
        ToAFileElsewhere,
        RelativeToAFileElsewhere,
        ThroughASecondLink,
        ToAFileNotMadeYet,
    }

    [Theory]
    [InlineData(LinkCase.ToAFileElsewhere)]
    [InlineData(LinkCase.RelativeToAFileElsewhere)]
    [InlineData(LinkCase.ThroughASecondLink)]
    [InlineData(LinkCase.ToAFileNotMadeYet)]
    public void A_path_that_is_a_link_stays_a_link_and_saves_go_to_its_target(LinkCase linkCase)
    {
        var elsewhere = Path.Combine(m_Dir, "elsewhere");
        Directory.CreateDirectory(elsewhere);
        var target = Path.Combine(elsewhere, "real.json");
        if (linkCase != LinkCase.ToAFileNotMadeYet) System.IO.File.WriteAllText(target, """{"strings":{"old":"kept"}}""");
        switch (linkCase)
        {
            case LinkCase.RelativeToAFileElsewhere:
                // A relative target counts from the link's own folder, not from the current
                // directory of the process.
                System.IO.File.CreateSymbolicLink(File, Path.Combine("elsewhere", "real.json"));
                break;
            case LinkCase.ThroughASecondLink:
                var middle = Path.Combine(m_Dir, "middle.json");
                System.IO.File.CreateSymbolicLink(middle, target);
                System.IO.File.CreateSymbolicLink(File, middle);
                break;
            default:
                System.IO.File.CreateSymbolicLink(File, target);
                break;
        }

        SettingsStore.Open(File);
        SettingsStore.SetString("new", "v");

        Assert.Equal(File, SettingsStore.path);
        // LinkTarget is null for an ordinary file, so this fails if a save put a file in the
        // link's place.
        Assert.NotNull(new FileInfo(File).LinkTarget);
        // This matches the saved text literally, with a space after the colon, so it depends on
        // how the store lays out its JSON.
        Assert.Contains("\"new\": \"v\"", System.IO.File.ReadAllText(target));
        SettingsStore.Open(File);
        Assert.Equal("v", SettingsStore.GetString("new"));
        if (linkCase != LinkCase.ToAFileNotMadeYet) Assert.Equal("kept", SettingsStore.GetString("old"));
        // Temporary files are looked for beside the link and beside the target, as a save might
        // leave one in either folder.
        Assert.Empty(Directory.GetFiles(m_Dir, "*.tmp", SearchOption.AllDirectories));
        Assert.DoesNotContain(log.entries, e => e.type == LogType.Error);
    }

    [Fact]
    public void A_link_that_loops_is_left_alone_and_settings_stay_in_memory()
    {
        Directory.CreateDirectory(m_Dir);
        var other = Path.Combine(m_Dir, "other.json");
        // Each link names the other, so following them never reaches a file, and the store has no
        // target to save to.
        System.IO.File.CreateSymbolicLink(File, other);
        System.IO.File.CreateSymbolicLink(other, File);

        SettingsStore.Open(File);
        SettingsStore.SetString("k", "v");

        Assert.Null(SettingsStore.path);
        Assert.Equal("v", SettingsStore.GetString("k"));
        Assert.Equal(other, new FileInfo(File).LinkTarget);
        Assert.Contains(log.entries, e => e.type == LogType.Error && e.message.Contains(File) && e.message.Contains("kept in memory only"));
    }

    // Names beside "settings.json", how long ago each was last written, and whether the open removes it.
    [Theory]
    [InlineData("settings.json.0123456789abcdef0123456789abcdef.tmp", 10, true)]
    [InlineData("settings.json.0123456789abcdef0123456789abcdef.tmp", -10, true)]
    [InlineData("settings.json.0123456789abcdef0123456789abcdef.tmp", 0, false)]
    [InlineData("other.json.0123456789abcdef0123456789abcdef.tmp", 10, false)]
    [InlineData("xsettings.json.0123456789abcdef0123456789abcdef.tmp", 10, false)]
    [InlineData("settings.json.0123456789ABCDEF0123456789ABCDEF.tmp", 10, false)]
    [InlineData("settings.json.0123456789abcdef0123456789abcde.tmp", 10, false)]
    [InlineData("settings.json.notes.tmp", 10, false)]
    [InlineData("settings.json.0123456789abcdef0123456789abcdef.tmp.bak", 10, false)]
    [InlineData("settings.json.unreadable", 10, false)]
    public void Stale_temporary_files_of_the_settings_are_removed_at_open_and_nothing_else(string name, int minutesAgo, bool removed)
    {
        Directory.CreateDirectory(m_Dir);
        System.IO.File.WriteAllText(File, """{"strings":{"s":"x"}}""");
        var other = Path.Combine(m_Dir, name);
        System.IO.File.WriteAllText(other, "left by a save");
        // Set after the write, which would otherwise stamp the current time. A negative value puts
        // the time ahead: -10 means ten minutes in the future, which also counts as stale, while a
        // file written just now may belong to a save in progress and stays.
        System.IO.File.SetLastWriteTimeUtc(other, DateTime.UtcNow.AddMinutes(-minutesAgo));

        SettingsStore.Open(File);

        // Only the exact name is removed: the settings file's name, a dot, 32 lowercase hex digits
        // and ".tmp". Uppercase digits, 31 digits, a prefix or a further ending each spare the
        // file.
        Assert.Equal(!removed, System.IO.File.Exists(other));
        Assert.Equal("x", SettingsStore.GetString("s"));
        Assert.DoesNotContain(log.entries, e => e.type == LogType.Error);
    }

    [Fact]
    public void Stale_temporary_files_beside_a_links_target_are_removed_and_a_directory_of_that_name_is_not()
    {
        var elsewhere = Path.Combine(m_Dir, "elsewhere");
        Directory.CreateDirectory(elsewhere);
        var target = Path.Combine(elsewhere, "real.json");
        System.IO.File.WriteAllText(target, "{}");
        System.IO.File.CreateSymbolicLink(File, target);
        // The name is built from the target, not from the link, because the search has to take
        // place beside the real file.
        var stale = target + ".00000000000000000000000000000000.tmp";
        var folderNamedLikeOne = target + ".11111111111111111111111111111111.tmp";
        System.IO.File.WriteAllText(stale, "{");
        System.IO.File.SetLastWriteTimeUtc(stale, DateTime.UtcNow.AddHours(-1));
        Directory.CreateDirectory(folderNamedLikeOne);
        // The folder is made as old as the stale file, so its being a folder is the only thing
        // that can save it.
        Directory.SetLastWriteTimeUtc(folderNamedLikeOne, DateTime.UtcNow.AddHours(-1));

        SettingsStore.Open(File);

        Assert.False(System.IO.File.Exists(stale));
        Assert.True(Directory.Exists(folderNamedLikeOne));
    }

    public override void Dispose()
    {
        // A test may end without the folder ever having been made, and Delete throws on a missing
        // one. The recursive delete removes links themselves, not what they point to.
        if (Directory.Exists(m_Dir)) Directory.Delete(m_Dir, true);
        base.Dispose();
    }
}
