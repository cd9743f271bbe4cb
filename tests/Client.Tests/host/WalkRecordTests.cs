/*
 * Checks the record that a walk keeps of the screen at its steps: how it is taken, written, read
 * back and compared. Most tests open panels first, then either tick a whole walk through Record,
 * drive a QuietMoment frame by frame, or read the screen at once with Look. The steps gathered go
 * through Write into text that holds just what changed from step to step; Read rebuilds the whole
 * screens from it, and Differences compares two such texts. Panels, frames, log and temporary
 * files come from the UiTest base, and time is the frames' clock, so waits are counted in frames
 * at 60 a second.
 */
using Corvane.Host;
using Corvane.Tests.Fixtures;
using Engine;

namespace Corvane.Tests.Host;

/// <summary>The record of what each walk step shows, over test panels: its lines, its quiet moment, what it leaves out and its comparison.</summary>
public class WalkRecordTests : UiTest
{
    /// <summary>
    /// In the test panel element 1 is the text and element 0 the button, so the two headers read
    /// "wait a txt #1" and "tap a btn #0".
    /// </summary>
    private const string kWaitTap = """{ "steps": [ { "wait": "a", "elem": 1 }, { "tap": "a", "elem": 0 } ] }""";

    // Ticks the walk before each frame, as the Host does, with a record, until it ends either way.
    private WalkRecord Record(string json, WalkRecord.LeftOut[]? leftOut = null, Action<int>? beforeFrame = null, Func<double, string?>? repliesWithin = null,
        int maxFrames = 120)
    {
        var record = new WalkRecord(leftOut);
        var walk = WalkScript.Parse(json);
        walk.record = record;
        walk.repliesWithin = repliesWithin;
        // Three ways out: the walk finishes, it fails, or the frames run out. The last leaves it
        // neither finished nor failed, so a walk that hangs cannot loop for ever.
        for (var i = 0; i < maxFrames && !walk.finished && walk.failure == null; i++)
        {
            // Runs before the tick, so a change made for frame i is already on the screen when
            // that frame's tick looks at it.
            beforeFrame?.Invoke(i);
            walk.Tick();
            frames.Step();
        }

        // Running out of frames fails here too, but then without a message, as the walk has no
        // failure to tell.
        Assert.True(walk.finished, walk.failure);
        return record;
    }

    /// <summary>
    /// Looked up anew on each call, so the panel has to be open by then.
    /// </summary>
    private static UITMPText Txt() => (UITMPText)UiDriver.Elem("a", TestPanels.kTxt);

    /// <summary>
    /// ToDictionary throws on a repeated key, so reading a step this way also checks that no two of
    /// its lines share one.
    /// </summary>
    private static Dictionary<string, string> Screen(WalkRecord record, int step) =>
        record.steps[step].lines.ToDictionary(l => l.Key, l => l.Value);

    /// <summary>
    /// The same script runs twice over one open panel. The panel is changed between the runs and
    /// not opened again, so the changes are what the second record shows and the first does not.
    /// </summary>
    [Fact]
    public void Each_step_holds_every_shown_element_and_a_change_is_named_with_its_step_panel_element_and_both_values()
    {
        TestPanels.Register(ui, "a", EnumPanelGrade.First);
        ui.OpenAndWait("a");
        var approved = Record(kWaitTap);
        // A header gives the step's place, the count of steps, the verb, the panel, and the
        // element by name and index. The comparison pairs steps by it.
        Assert.Equal(new[] { "step 1 of 2: wait a txt #1", "step 2 of 2: tap a btn #0" }, approved.steps.Select(s => s.header));
        var screen = Screen(approved, 0);
        Assert.Equal(new[] { "a #0 btn", "a #1 txt", "a #2 img" }, screen.Keys);
        // The button fills the 1920x1080 screen, so its middle is at 960,540. No colour or alpha
        // is written while they stand at their defaults.
        Assert.Equal("rect(960,540 1920x1080)", screen["a #0 btn"]);
        Assert.EndsWith(" text=\"template\"", screen["a #1 txt"]);

        // The text rewritten, the picture hidden, a sprite and an alpha set.
        Txt().SetText("rewritten \"twice\"\nover two lines");
        // A hidden element has no line at all, which the comparison below gives as "(not shown)".
        UiDriver.Elem("a", TestPanels.kImg).SetActive(false);
        ((UIImage)UiDriver.Elem("a", TestPanels.kBtn)).SetAlpha(0.5f);
        var received = Record(kWaitTap);
        screen = Screen(received, 0);
        Assert.Equal("rect(960,540 1920x1080) alpha=0.5", screen["a #0 btn"]);
        // Quotes and line breaks are escaped, because the written record is read line by line and
        // a raw break would cut the element's line in two.
        Assert.EndsWith(" text=\"rewritten \\\"twice\\\"\\nover two lines\"", screen["a #1 txt"]);

        // Both sides go through Write, so what is compared is the text as it would stand in a
        // file, not the records in memory.
        var differences = WalkRecord.Differences(approved.Write(), received.Write());
        // Named at the first step only: the second differs the same way.
        Assert.Equal(3, differences.Count);
        // Both values are given whole, not just the alpha that was added, so the line can be
        // understood without opening either record.
        Assert.Equal("step 1 of 2: wait a txt #1: a #0 btn: approved rect(960,540 1920x1080); this run rect(960,540 1920x1080) alpha=0.5", differences[0]);
        Assert.StartsWith("step 1 of 2: wait a txt #1: a #1 txt: approved rect(", differences[1]);
        Assert.EndsWith(" text=\"template\"; this run " + screen["a #1 txt"], differences[1]);
        Assert.Equal("step 1 of 2: wait a txt #1: a #2 img: approved " + Screen(approved, 0)["a #2 img"] + "; this run (not shown)", differences[2]);
        Assert.Empty(WalkRecord.Differences(received.Write(), received.Write()));
    }

    /// <summary>
    /// Frames 0 to 5 each show a new count. Frame 6 is the first to show what the frame before it
    /// did, so the step holds "count 5"; a record taken too early would hold a lower count.
    /// </summary>
    [Fact]
    public void A_step_records_once_its_screens_have_not_changed_since_the_frame_before()
    {
        TestPanels.Register(ui, "a", EnumPanelGrade.First);
        ui.OpenAndWait("a");
        // A count the view rewrites on each of the first frames, as replies landing one a frame would.
        var record = Record(kWaitTap, beforeFrame: i =>
        {
            if (i < 6) Txt().SetText("count " + i);
        });
        Assert.EndsWith(" text=\"count 5\"", Screen(record, 0)["a #1 txt"]);
    }

    /// <summary>
    /// Needs both panels open, as the second step waits on "b".
    /// </summary>
    private const string kWaitBoth = """{ "steps": [ { "wait": "a", "elem": 1 }, { "wait": "b", "elem": 1 } ] }""";

    // A counter of requests as the Host keeps it: each made at a time of the frames' clock, its reply not come yet.
    private sealed class Requests(FrameDriver frames)
    {
        /// <summary>
        /// Held in the order they were made, which Within relies on to name the oldest first. One
        /// name may stand here more than once.
        /// </summary>
        private readonly List<(string name, double at)> m_Open = new();

        /// <summary>
        /// Dating a request back gives it an age at once, without stepping frames that would also
        /// move the screen's own time.
        /// </summary>
        public void Made(string name, double secondsAgo) => m_Open.Add((name, frames.clock.realSeconds - secondsAgo));

        /// <summary>
        /// Drops every open request of that name, not just the first.
        /// </summary>
        public void Answered(string name) => m_Open.RemoveAll(r => r.name == name);

        // The oldest request made less than the given seconds ago whose reply has not come.
        public string? Within(double seconds)
        {
            // The limit is strict: a request exactly as old as the given seconds no longer counts.
            // Null tells the caller that there is no reply to wait for.
            foreach (var (name, at) in m_Open)
                if (frames.clock.realSeconds - at < seconds) return name;
            return null;
        }
    }

    // Frames stepped until the quiet moment records the step (at most 10 s of frames); the frame it recorded at.
    private int TakeAt(QuietMoment quiet, Requests requests, string header = "step 1 of 1: wait a")
    {
        // Starts the step's wait, so it comes before the first Take.
        quiet.Settled();
        for (var frame = 0; frame < 600; frame++)
        {
            // Take is asked once before each frame step and gives true when it has recorded, so
            // the number returned is how many frames the record waited; 0 means the first ask was
            // enough.
            if (quiet.Take(header, requests.Within)) return frame;
            frames.Step();
        }

        // No expected frame is negative, so a record that never came fails the caller's
        // comparison.
        return -1;
    }

    /// <summary>
    /// A frame lasts 1/60 s. Made 0.51 s ago, a request is 0.993 s old at frame 29 and 1.01 s at
    /// frame 30, the first frame at which it is no longer waited for; 0.91 s gets there in 6
    /// frames. The extra hundredth keeps the ages clear of exactly one second, where rounding could
    /// move the result by a frame.
    /// </summary>
    [Theory]
    [InlineData(0.51, 30)]  // made half a second before: waited for until it is a second old
    [InlineData(0.91, 6)]
    [InlineData(1.01, 0)]   // older than a second: not waited for
    [InlineData(3.0, 0)]
    public void A_step_s_record_waits_for_the_replies_to_the_requests_of_the_last_second_and_no_older_ones(double age, int frame)
    {
        TestPanels.Register(ui, "a", EnumPanelGrade.First);
        ui.OpenAndWait("a");
        var requests = new Requests(frames);
        requests.Made("GetAllRedPoint", age);
        var record = new WalkRecord();
        // The quiet moment and the requests read the same clock, without which the ages and the
        // wait could not be set against each other.
        Assert.Equal(frame, TakeAt(new QuietMoment(record, () => frames.clock.realSeconds), requests));
        Assert.Equal("step 1 of 1: wait a", Assert.Single(record.steps).header);
        // This line is logged when the wait runs out, so its absence shows that the record was
        // taken because the screen was quiet.
        Assert.DoesNotContain(log.infos, l => l.Contains("before the screens were quiet", StringComparison.Ordinal));
    }

    /// <summary>
    /// The order matters here: the reply is taken off the open requests and its text drawn before
    /// the next ask, as the record has to show what the reply brought.
    /// </summary>
    [Fact]
    public void A_step_s_record_is_taken_once_the_reply_comes_and_shows_what_it_drew()
    {
        TestPanels.Register(ui, "a", EnumPanelGrade.First);
        ui.OpenAndWait("a");
        var requests = new Requests(frames);
        // Made just now, the request would hold the record back for 60 frames.
        requests.Made("GetAllRedPoint", 0);
        var record = new WalkRecord();
        var quiet = new QuietMoment(record, () => frames.clock.realSeconds);
        quiet.Settled();
        // Eight frames are about 0.13 s, far inside that second, and the screen does not change
        // meanwhile. The missing reply is therefore what makes Take refuse.
        for (var frame = 0; frame < 8; frame++)
        {
            Assert.False(quiet.Take("step 1 of 1: wait a", requests.Within));
            frames.Step();
        }

        // The reply lands and the view draws it; the record waits a frame for the screen to stand still.
        requests.Answered("GetAllRedPoint");
        Txt().SetText("answered");
        // Nothing is open any more, but the text differs from what the last ask saw, so this ask
        // refuses for the change alone.
        Assert.False(quiet.Take("step 1 of 1: wait a", requests.Within));
        frames.Step();
        // One frame later the screen is as the ask before saw it, and the step is recorded with
        // the answer in it.
        Assert.True(quiet.Take("step 1 of 1: wait a", requests.Within));
        Assert.EndsWith(" text=\"answered\"", Screen(record, 0)["a #1 txt"]);
    }

    /// <summary>
    /// A step must not hang on a screen that keeps moving. The wait has an end, and the log then
    /// names the step and what was still going on, so an unsteady record can be traced to its
    /// cause.
    /// </summary>
    [Fact]
    public void A_screen_that_never_stands_still_is_recorded_after_five_seconds_saying_why()
    {
        TestPanels.Register(ui, "a", EnumPanelGrade.First);
        ui.OpenAndWait("a");
        var record = new WalkRecord();
        var quiet = new QuietMoment(record, () => frames.clock.realSeconds);
        quiet.Settled();
        // Declared outside the loop because the frame at which it stopped is compared below.
        var frame = 0;
        for (; frame < 600; frame++)
        {
            // A new text before every ask, so no two asks see the same screen.
            Txt().SetText("count " + frame);
            // With null for the replies, change on the screen is the one reason left to wait, and
            // the log line ends in "changing".
            if (quiet.Take("step 1 of 1: wait a", null)) break;
            frames.Step();
        }

        // Five seconds of 60 frames give frame 300. If the loop ran through to 600 instead, this
        // comparison would fail.
        Assert.Equal((int)(QuietMoment.kWaitSeconds * 60), frame);
        Assert.EndsWith(" text=\"count " + frame + "\"", Screen(record, 0)["a #1 txt"]);
        Assert.Contains("[Walk] recorded at step 1 of 1: wait a before the screens were quiet: changing", log.infos);
    }

    /// <summary>
    /// The four rules cover the ways to leave a value out: part of a field by a pattern, a whole
    /// field that is set, a whole element by "*", and a field still at its default.
    /// </summary>
    [Fact]
    public void Left_out_values_read_the_same_on_every_run_and_only_they_do()
    {
        TestPanels.Register(ui, "a", EnumPanelGrade.First);
        TestPanels.Register(ui, "b", EnumPanelGrade.Second);
        ui.OpenAndWait("a");
        ui.OpenAndWait("b");
        var leftOut = new WalkRecord.LeftOut[]
        {
            new("^a #1 txt$", "text", "a measured figure", @"\d+"),
            new("^b #1 txt$", "text", "drawn on a tick"),
            new("^b #2 img$", "*", "follows an actor"),
            new("^a #2 img$", "alpha", "fades on a tick"),
        };
        Txt().SetText("FPS59 at 12 ms");
        var record = Record(kWaitBoth, leftOut);
        var screen = Screen(record, 0);
        // With a pattern, just the matching digits are replaced: "FPS59 at 12 ms" becomes "FPS~ at
        // ~ ms". The words around them are still compared.
        Assert.EndsWith(" text=\"FPS~ at ~ ms\"", screen["a #1 txt"]);
        // Without a pattern the whole field becomes a bare ~ with no quotes, which a text that
        // really reads "~" would have.
        Assert.EndsWith(" text=~", screen["b #1 txt"]);
        // The "*" rule takes the whole line away, so whether the element is shown makes no
        // difference either.
        Assert.False(screen.ContainsKey("b #2 img"));
        // The alpha is at its default and would not normally be written. It is written as ~ all
        // the same, so an element that has started to fade reads like one that has not.
        Assert.EndsWith(" alpha=~", screen["a #2 img"]);

        // A field left out whole reads the same when the element has none; the rest still counts.
        Txt().SetText("FPS60 at 9 ms");
        ((UIImage)UiDriver.Elem("a", TestPanels.kImg)).SetAlpha(0.5f);
        ((UITMPText)UiDriver.Elem("b", TestPanels.kTxt)).SetText("");
        UiDriver.Elem("b", TestPanels.kImg).SetActive(false);
        // Each change above falls in a field or element left out, so none may show. The second
        // walk runs over the changed panels, with the same rules.
        Assert.Empty(WalkRecord.Differences(record.Write(), Record(kWaitBoth, leftOut).Write()));
        // The first figure is gone, so the text reads "FPS at ~ ms" against "FPS~ at ~ ms": a
        // pattern hides a figure's value, not that it is missing. Both steps differ the same way,
        // hence one line.
        Txt().SetText("FPS at 9 ms");
        Assert.Single(WalkRecord.Differences(record.Write(), Record(kWaitBoth, leftOut).Write()));
    }

    // Records written as the test writes them: each step's header, then the lines that changed or went.
    [Fact]
    public void A_written_record_reads_back_whole_and_a_comparison_names_a_missing_step_and_stops_at_its_limit()
    {
        // Two spaces part an element's key from its value, since both hold single spaces
        // themselves.
        var many = string.Concat(Enumerable.Range(1, 30).Select(i => $"p #{i} e{i}  rect(1,1 2x2)\n"));
        // Step 2 removes element 2 and moves element 1. Step 3 has a header alone, which means a
        // screen equal to step 2's, not an empty one.
        var approved = "== step 1 of 3: wait p\n" + many + "== step 2 of 3: tap p e1 #1\n- p #2 e2\np #1 e1  rect(5,5 2x2)\n== step 3 of 3: gone p\n";
        var steps = WalkRecord.Read(approved);
        Assert.Equal(3, steps.Count);
        Assert.Equal(30, steps[0].lines.Count);
        // The 30 of step 1 less the one removed; the 28 that step 2 does not mention are carried
        // over.
        Assert.Equal(29, steps[1].lines.Count);
        // Step 3 wrote nothing for this element: the value comes from step 2, not from step 1.
        Assert.Equal("rect(5,5 2x2)", steps[2].lines.Single(l => l.Key == "p #1 e1").Value);
        Assert.DoesNotContain(steps[2].lines, l => l.Key == "p #2 e2");

        var shorter = "== step 1 of 3: wait p\n" + many.Replace("2x2", "3x3") + "== step 2 of 3: tap p e1 #1\n";
        // Step 1 differs in all 30 elements; step 2 in two more ways; step 3 is missing.
        var differences = WalkRecord.Differences(approved, shorter);
        // The 30 elements of step 1 and the two of step 2 (element 1 elsewhere, element 2 still
        // shown) make 32. The first 20 are written out, then come the missing step and the count
        // of the rest, 32 - 20 = 12. The missing step is named although the limit is already
        // reached.
        Assert.Equal(WalkRecord.kMaxDifferences + 2, differences.Count);
        Assert.Equal("step 1 of 3: wait p: p #1 e1: approved rect(1,1 2x2); this run rect(1,1 3x3)", differences[0]);
        Assert.Equal("step 3 of the record: approved \"step 3 of 3: gone p\", this run (no such step)", differences[^2]);
        Assert.Equal("and 12 more", differences[^1]);

        // Here the steps that both have agree, so the missing one stands alone, with no count
        // after it.
        differences = WalkRecord.Differences(approved, "== step 1 of 3: wait p\n" + many + "== step 2 of 3: tap p e1 #1\n- p #2 e2\np #1 e1  rect(5,5 2x2)\n");
        Assert.Equal(new[] { "step 3 of the record: approved \"step 3 of 3: gone p\", this run (no such step)" }, differences);
    }

    // A panel of one element of each kind the record reads: an image, a text, a bar and a raw image.
    private const string kKinds = """
        { "name": "k", "components": [
            { "type": "RectTransform" }, { "type": "Canvas" },
            { "type": "UIPanel", "m_CanvasArray": [ { "ref": "." } ], "m_ElemArray": [ { "ref": "img" }, { "ref": "txt" }, { "ref": "bar" }, { "ref": "raw" } ] } ],
          "children": [
            { "name": "img", "components": [ { "type": "RectTransform", "sizeDelta": [100, 50] }, { "type": "Image" }, { "type": "UIImage", "elemIdx": 0 } ] },
            { "name": "txt", "components": [ { "type": "RectTransform", "sizeDelta": [100, 50] }, { "type": "RichText", "text": "words" }, { "type": "UITMPText", "elemIdx": 1 } ] },
            { "name": "bar", "components": [ { "type": "RectTransform", "sizeDelta": [100, 10] }, { "type": "Image" }, { "type": "UIBloodBar", "elemIdx": 2 } ] },
            { "name": "raw", "components": [ { "type": "RectTransform", "sizeDelta": [100, 50] }, { "type": "RawImage" }, { "type": "UIRawImage", "elemIdx": 3 } ] } ] }
        """;

    /// <summary>
    /// The panel's description has to be written and its view registered under the same name before
    /// it can be opened.
    /// </summary>
    private UIPanel OpenKinds()
    {
        ui.WritePanel("k", kKinds);
        GameUI.instance.RegisterView("k", new TestView("k", EnumPanelGrade.First));
        return ui.OpenAndWait("k");
    }

    /// <summary>
    /// A new record without rules, read at once: no walk, no step and no quiet moment come into it.
    /// What a view has just set is seen without stepping a frame.
    /// </summary>
    private static Dictionary<string, string> Seen() => new WalkRecord().Look().ToDictionary(l => l.Key, l => l.Value);

    // What a view sets, and the line the record writes for the element it sets.
    [Theory]
    [InlineData("", "k #0 img", "rect(960,540 100x50)")]
    [InlineData("", "k #1 txt", "rect(960,540 100x50) text=\"words\"")]
    [InlineData("", "k #2 bar", "rect(960,540 100x10)")]
    [InlineData("image colour", "k #0 img", "rect(960,540 100x50) color=#8040FF alpha=0.5")]
    [InlineData("text colour", "k #1 txt", "rect(960,540 100x50) color=#FF0000 text=\"words\"")]
    [InlineData("white", "k #1 txt", "rect(960,540 100x50) text=\"words\"")]
    [InlineData("grey", "k #0 img", "rect(960,540 100x50) gray")]
    [InlineData("grey and back", "k #0 img", "rect(960,540 100x50)")]
    [InlineData("fill", "k #0 img", "rect(960,540 100x50) fill=0.25")]
    [InlineData("bar", "k #2 bar", "rect(960,540 100x10) color=#00FF00 alpha=0.5 gray progress=0.4")]
    [InlineData("empty bar", "k #2 bar", "rect(960,540 100x10) progress=0")]
    [InlineData("badge", "k #0 img", "rect(960,540 100x50) dot")]
    [InlineData("badge with a count", "k #1 txt", "rect(960,540 100x50) text=\"words\" dot=3")]
    [InlineData("badge hidden", "k #0 img", "rect(960,540 100x50)")]
    [InlineData("badge on an element turned off", "k #0 img", "rect(960,540 100x50) off dot")]
    [InlineData("texture", "k #3 raw", "rect(960,540 100x50) tex=\"cover\"")]
    public void A_line_holds_what_a_player_sees_of_the_element_and_only_what_is_not_its_default(string set, string key, string line)
    {
        // Rows whose first value matches no case below leave the panel untouched and so show the
        // default lines.
        var pnl = OpenKinds();
        var img = pnl.GetUIImage(0)!;
        var txt = pnl.GetUITMPText(1)!;
        var bar = pnl.GetUIBlood(2)!;
        switch (set)
        {
            // Each part of the colour is scaled to 255 and rounded: 0.5 gives 80, 0.25 gives 40
            // and 1 gives FF in hexadecimal. The alpha is not part of the colour's figure but a
            // field of its own.
            case "image colour": img.color = new Color(0.5f, 0.25f, 1f, 0.5f); break;
            case "text colour": txt.SetColorHex("#FF0000"); break;
            // Red first, so that the test shows a colour set back to white leaving the line, not
            // merely one never set.
            case "white":
                txt.SetColorHex("#FF0000");
                txt.SetColor(Color.white);
                break;
            case "grey": img.SetGray(true); break;
            case "grey and back":
                img.SetGray(true);
                img.SetGray(false);
                break;
            case "fill": img.SetFillAmount(0.25f); break;
            case "bar":
                // A bar's colour is read from its material, not from the image's own colour. The
                // colour here has an alpha of 1, so the alpha=0.5 in the line comes from
                // SetMatAlpha.
                bar.imgComp!.material!.SetColor(UIBloodBar.kColor, new Color(0f, 1f, 0f, 1f));
                bar.CloneMat("bar");
                bar.SetCurrentPercent(0.4f);
                bar.SetGray(true);
                bar.SetMatAlpha(0.5f);
                break;
            // An untouched bar writes no progress, so 0 has to be written: it is a value the view
            // has set, not a default.
            case "empty bar": bar.SetCurrentPercent(0f); break;
            case "badge": img.SetRedDot(true); break;
            case "badge with a count": txt.SetRedDot(true, 3); break;
            // Hiding the badge takes its count away with it; neither "dot" nor "dot=3" may stay
            // behind.
            case "badge hidden":
                img.SetRedDot(true, 3);
                img.SetRedDot(false);
                break;
            // Turning an element off this way keeps its line and adds "off", whereas
            // SetActive(false) takes the line away.
            case "badge on an element turned off":
                img.SetRedDot(true);
                img.elemEnabled = false;
                break;
            // The texture is known by its name; its 4x4 size is not written.
            case "texture": ((UIRawImage)pnl.GetUIElem(3)!).rawImageComp!.texture = new Engine.UI.Texture2D("cover", 4, 4); break;
        }

        Assert.Equal(line, Seen()[key]);
    }

    /// <summary>
    /// Elements made at run time have no place in the panel's own array, so they get keys with "+"
    /// counted from 1, after the "#" ones counted from 0. The two counts cannot run into each
    /// other.
    /// </summary>
    [Fact]
    public void Elements_a_view_adds_at_run_time_follow_the_panel_s_own_by_their_place_among_them()
    {
        var pnl = OpenKinds();
        var made = new List<UIImage>();
        foreach (var (x, words) in new[] { (100f, "first"), (300f, "second") })
        {
            // Instantiate only makes the copy; AddUIElem then makes it one of the panel's
            // elements.
            var copy = World.Instantiate(pnl.GetUIImage(0)!.gameObject, pnl.transform)!.GetComponent<UIImage>()!;
            pnl.AddUIElem(copy, pnl.transform);
            copy.SetWorldPos(x, 200f);
            // White is the default and stays out of the first copy's line; black is written for
            // the second.
            copy.color = words == "first" ? Color.white : Color.black;
            made.Add(copy);
        }

        frames.Step();
        var look = new WalkRecord().Look();
        Assert.Equal(new[] { "k #0 img", "k #1 txt", "k #2 bar", "k #3 raw", "k +1 img", "k +2 img" }, look.Select(l => l.Key));
        Assert.Equal("rect(100,200 100x50)", look[4].Value);
        Assert.Equal("rect(300,200 100x50) color=#000000", look[5].Value);

        // One hidden is not shown; the other keeps its place among them.
        made[0].SetActive(false);
        // The second copy stays "+2" with the first hidden. If it moved up to "+1", hiding one
        // element would show in a comparison as changes to those after it.
        Assert.Equal(new[] { "k #0 img", "k #1 txt", "k #2 bar", "k #3 raw", "k +2 img" }, new WalkRecord().Look().Select(l => l.Key));
    }

    /// <summary>
    /// Keys and values take turns, so an odd number of strings runs past the end of the array and
    /// throws.
    /// </summary>
    private static List<KeyValuePair<string, string>> Lines(params string[] keyValues)
    {
        var lines = new List<KeyValuePair<string, string>>();
        for (var i = 0; i < keyValues.Length; i += 2) lines.Add(new(keyValues[i], keyValues[i + 1]));
        return lines;
    }

    // Three steps: one element changes, one appears and one goes; then nothing changes; then the one that went comes back.
    private static WalkRecord ThreeSteps()
    {
        // Add is given the whole screen of the step; finding what changed is left to Write. That
        // makes these lists the full screens that Read has to give back.
        var record = new WalkRecord();
        record.Add("step 1 of 4: wait p", Lines("p #0 a", "rect(1,1 2x2)", "p #1 b", "rect(3,3 2x2)", "p #2 c", "rect(5,5 2x2) text=\"c\""));
        // Against step 1, "a" gains an alpha, "b" is gone and "q #0 d" is new, while "c" stays as
        // it was and so must not be written again.
        record.Add("step 2 of 4: tap p a #0", Lines("p #0 a", "rect(1,1 2x2) alpha=0.5", "p #2 c", "rect(5,5 2x2) text=\"c\"", "q #0 d", "rect(7,7 2x2)"));
        record.Add("step 3 of 4: wait q", Lines("p #0 a", "rect(1,1 2x2) alpha=0.5", "p #2 c", "rect(5,5 2x2) text=\"c\"", "q #0 d", "rect(7,7 2x2)"));
        // "b" comes back with the value it had in step 1. It still has to be written, because the
        // step before did not show it.
        record.Add("step 4 of 4: gone q", Lines("p #0 a", "rect(1,1 2x2) alpha=0.5", "p #1 b", "rect(3,3 2x2)", "p #2 c", "rect(5,5 2x2) text=\"c\""));
        return record;
    }

    [Fact]
    public void A_written_record_holds_each_step_s_header_then_the_lines_that_appeared_changed_or_went_since_the_step_before()
    {
        // Lines that appeared or changed come first, and those that went follow with "- ". Step 3
        // changed nothing and is a header alone. The line ends are made plain because the literal
        // takes those of the source, while the record is written with "\n"; the blank last line
        // stands for the final line break.
        Assert.Equal("""
            == step 1 of 4: wait p
            p #0 a  rect(1,1 2x2)
            p #1 b  rect(3,3 2x2)
            p #2 c  rect(5,5 2x2) text="c"
            == step 2 of 4: tap p a #0
            p #0 a  rect(1,1 2x2) alpha=0.5
            q #0 d  rect(7,7 2x2)
            - p #1 b
            == step 3 of 4: wait q
            == step 4 of 4: gone q
            p #1 b  rect(3,3 2x2)
            - q #0 d

            """.Replace("\r\n", "\n"), ThreeSteps().Write());
    }

    /// <summary>
    /// Sorted by key on both sides, so the test asks for the same elements and values and not for
    /// the same order. An element that went and came back, as "b" does, may stand elsewhere after
    /// reading.
    /// </summary>
    [Fact]
    public void A_written_record_read_back_rebuilds_every_step_s_whole_screen()
    {
        var record = ThreeSteps();
        var read = WalkRecord.Read(record.Write());
        Assert.Equal(record.steps.Select(s => s.header), read.Select(s => s.header));
        for (var i = 0; i < read.Count; i++)
            Assert.Equal(record.steps[i].lines.OrderBy(l => l.Key, StringComparer.Ordinal), read[i].lines.OrderBy(l => l.Key, StringComparer.Ordinal));
        Assert.Empty(WalkRecord.Differences(record.Write(), record.Write()));
    }

    [Fact]
    public void A_value_left_out_at_some_steps_is_left_out_at_those_alone()
    {
        TestPanels.Register(ui, "a", EnumPanelGrade.First);
        ui.OpenAndWait("a");
        // The step pattern is matched against the header, so these two rules hold at headers
        // ending in "(start): wait a" and at no other.
        var record = new WalkRecord(new WalkRecord.LeftOut[]
        {
            new("^a #1 txt$", "text", "drawn at the run's start", step: @"\(start\): wait a$"),
            new("^a #2 img$", "*", "may be up at the run's start", step: @"\(start\): wait a$"),
        });
        // Look with a header applies the rules as that step's record would, without running a
        // walk.
        var start = record.Look("step 1 of 2 (start): wait a").ToDictionary(l => l.Key, l => l.Value);
        Assert.EndsWith(" text=~", start["a #1 txt"]);
        Assert.False(start.ContainsKey("a #2 img"));
        var later = record.Look("step 2 of 2 (later): wait a").ToDictionary(l => l.Key, l => l.Value);
        Assert.EndsWith(" text=\"template\"", later["a #1 txt"]);
        Assert.True(later.ContainsKey("a #2 img"));
        // Between steps only the rules of every step hold.
        Assert.Equal(later, record.Look().ToDictionary(l => l.Key, l => l.Value));
        // The field is written "color", so "colour" is refused when the rule is made. Otherwise a
        // misspelt rule would quietly leave nothing out.
        Assert.Throws<ArgumentException>(() => new WalkRecord.LeftOut("^a$", "colour", "no such field"));
    }

    /// <summary>
    /// One step for each value, with the element's line written out even where it has not changed:
    /// two values give the headers "step 1 of 2" and "step 2 of 2".
    /// </summary>
    private static string OneElement(params string[] values) =>
        string.Concat(values.Select((v, i) => $"== step {i + 1} of {values.Length}: wait p\np #0 a  {v}\n"));

    [Fact]
    public void A_comparison_names_an_element_at_the_first_step_it_differs_and_again_only_when_it_differs_another_way()
    {
        var approved = OneElement("rect(1,1 2x2)", "rect(1,1 2x2)", "rect(1,1 2x2)", "rect(1,1 2x2)", "rect(1,1 2x2)", "rect(1,1 2x2)");
        var received = OneElement("rect(1,1 2x2)", "rect(1,1 2x2) gray", "rect(1,1 2x2) gray", "rect(1,1 2x2) dot", "rect(1,1 2x2)", "rect(1,1 2x2) dot");
        // Traced step by step: 1 agrees, 2 turns gray and is named, 3 is gray in the same way and
        // is passed over, 4 differs by a dot and is named, 5 agrees, 6 has the dot again. Step 5
        // makes step 6 count as new, though its values equal those of step 4.
        Assert.Equal(new[]
        {
            "step 2 of 6: wait p: p #0 a: approved rect(1,1 2x2); this run rect(1,1 2x2) gray",
            "step 4 of 6: wait p: p #0 a: approved rect(1,1 2x2); this run rect(1,1 2x2) dot",
            // Differing again after a step that agreed.
            "step 6 of 6: wait p: p #0 a: approved rect(1,1 2x2); this run rect(1,1 2x2) dot",
        }, WalkRecord.Differences(approved, received));
    }

    [Fact]
    public void A_comparison_names_at_most_twenty_differences_and_counts_the_rest()
    {
        // 25 elements, five more than are named. Their places differ, so each line can be told
        // from the next.
        var many = string.Concat(Enumerable.Range(1, 25).Select(i => $"p #{i} e  rect({i},1 2x2)\n"));
        var differences = WalkRecord.Differences("== step 1 of 1: wait p\n" + many, "== step 1 of 1: wait p\n" + many.Replace(" 2x2)", " 2x2) gray"));
        Assert.Equal(WalkRecord.kMaxDifferences + 1, differences.Count);
        // Counted from 0, this is the last difference named, that of element 20, so the limit
        // keeps the first ones and their order.
        Assert.Equal("step 1 of 1: wait p: p #20 e: approved rect(20,1 2x2); this run rect(20,1 2x2) gray", differences[WalkRecord.kMaxDifferences - 1]);
        Assert.Equal("and 5 more", differences[^1]);
    }

    /// <summary>
    /// Step 3 differs as well, as the element goes in one record and moves in the other, yet it is
    /// not named. Once two runs have taken different steps, their later screens no longer belong
    /// together.
    /// </summary>
    [Fact]
    public void A_comparison_stops_at_the_first_step_whose_header_differs_naming_both()
    {
        var approved = "== step 1 of 3: wait p\np #0 a  rect(1,1 2x2)\n== step 2 of 3: tap p a #0\n== step 3 of 3: gone p\n- p #0 a\n";
        var received = "== step 1 of 3: wait p\np #0 a  rect(1,1 2x2)\n== step 2 of 3: tap p b #1\n== step 3 of 3: gone p\np #0 a  rect(9,9 2x2)\n";
        Assert.Equal(new[] { "step 2 of the record: approved \"step 2 of 3: tap p a #0\", this run \"step 2 of 3: tap p b #1\"" },
            WalkRecord.Differences(approved, received));
    }

    [Fact]
    public void A_run_that_agrees_with_the_approved_record_deletes_the_record_an_earlier_run_kept()
    {
        // One folder serves both as the place of the approved record and as that of the record
        // kept, so "w.txt" and "w.received.txt" stand side by side.
        var folder = Directory.CreateTempSubdirectory("walk-record-").FullName;
        try
        {
            var record = ThreeSteps();
            // Approved with another alpha, so that the first check has to fail.
            File.WriteAllText(Path.Combine(folder, "w.txt"), record.Write().Replace("alpha=0.5", "alpha=0.25"));
            var kept = Path.Combine(folder, "w.received.txt");
            Assert.ThrowsAny<Xunit.Sdk.XunitException>(() => ApprovedRecord.Check("w", record, folder, folder));
            // What is kept is this run's whole record, not the differences, so it can be set
            // beside the approved one.
            Assert.Equal(record.Write(), File.ReadAllText(kept));

            // Now the approved text equals the run's. The check passes and has to clear away the
            // file from the failure before, which would otherwise look like a difference still
            // open.
            File.WriteAllText(Path.Combine(folder, "w.txt"), record.Write());
            ApprovedRecord.Check("w", record, folder, folder);
            Assert.False(File.Exists(kept));
        }
        finally
        {
            // Also reached when an assertion above fails; true deletes the files inside as well.
            Directory.Delete(folder, true);
        }
    }

    // The packaged floating-text panel open, and three actors to hit: two monsters and the lead.
    private (Corvane.UI.ShootTextDataCenter hub, Corvane.GameWorld.ActorData orc, Corvane.GameWorld.ActorData wolf, Corvane.GameWorld.ActorData lead) OpenShootText()
    {
        // The packaged panel and the core views have to be in place before the panel is opened.
        // The uids given below return in the records' keys as "actor 12", "actor 13" and "actor
        // 7".
        ui.UsePackagedPanels("shoot_text");
        ui.RegisterCoreViews();
        ui.OpenAndWait("shoot_text");
        return (Corvane.UI.ShootTextDataCenter.instance,
            new Corvane.GameWorld.ActorData { uid = 12, actorType = Corvane.GameWorld.ActorType.Monster },
            new Corvane.GameWorld.ActorData { uid = 13, actorType = Corvane.GameWorld.ActorType.Monster },
            new Corvane.GameWorld.ActorData { uid = 7, actorType = Corvane.GameWorld.ActorType.Player });
    }

    [Fact]
    public void A_floating_text_is_recorded_by_its_actor_s_server_id_its_kind_and_its_place_among_that_actor_s_texts()
    {
        var (hub, orc, wolf, lead) = OpenShootText();
        // The last argument and the actor together decide the kind in the key: 1 on a monster
        // gives kind 0, 2 on a monster gives kind 5, and 1 on the lead gives kind 7.
        hub.SetShootInfo("-9", orc, 1);
        hub.SetShootInfo("-5", wolf, 1);
        hub.SetShootInfo("-30", orc, 1);
        hub.SetShootInfo("-2", orc, 2);
        hub.SetShootInfo("-4", lead, 1);
        // One of each kind starts each fifth of a second; all five are up after 40 frames.
        frames.Step(40);
        // Kind 0 has three texts to start, at about 0, 0.2 and 0.4 s. After 40 frames, or 0.67 s,
        // the third is up and the first has not yet reached the end of its 1.3 s.
        var texts = new WalkRecord().Look().Where(l => l.Key.StartsWith("shoot_text ", StringComparison.Ordinal)).ToDictionary(l => l.Key, l => l.Value);
        // Texts are counted for each actor and kind apart: the wolf's "-5" was given between the
        // orc's two and is still its own #1. Actor 7 stands after 13 because the keys are in text
        // order, not number order.
        Assert.Equal(new[] { "shoot_text actor 12 kind 0 #1", "shoot_text actor 12 kind 0 #2", "shoot_text actor 12 kind 5 #1", "shoot_text actor 13 kind 0 #1", "shoot_text actor 7 kind 7 #1" },
            texts.Keys);
        Assert.EndsWith(" text=\"-9\"", texts["shoot_text actor 12 kind 0 #1"]);
        Assert.EndsWith(" text=\"-30\"", texts["shoot_text actor 12 kind 0 #2"]);
        Assert.EndsWith(" text=\"-5\"", texts["shoot_text actor 13 kind 0 #1"]);
        Assert.EndsWith(" text=\"-2\"", texts["shoot_text actor 12 kind 5 #1"]);
        Assert.EndsWith(" text=\"-4\"", texts["shoot_text actor 7 kind 7 #1"]);
    }

    /// <summary>
    /// The second step waits for the image to go, which lets the test decide how long the walk
    /// lasts.
    /// </summary>
    private const string kWaitGone = """{ "steps": [ { "wait": "a", "elem": 1 }, { "gone": "a", "elem": 2 } ] }""";

    // A walk of two steps over the floating texts of a fight: each kind starts one text a fifth of a second
    // and shows it 1.3 s; the orc's first copy, pooled, is given the same number again once it has ended.
    private WalkRecord RecordFight()
    {
        TestPanels.Register(ui, "a", EnumPanelGrade.First);
        ui.OpenAndWait("a");
        var (hub, orc, wolf, lead) = OpenShootText();
        var normal = OverlayTexts(0);
        // Kept between frames 130 and 150, to show that the second "-9" uses the very same object.
        Corvane.GameWorld.ShootTextComponent? pooled = null;
        // The walk has to outlast frame 150, so it is given 200 frames; the usual 120 would end it
        // before the second "-9" is given.
        return Record(kWaitGone, WalkRecordLeftOut.kWalk, beforeFrame: i =>
        {
            switch (i)
            {
                // Kind 0 starts "-30", "-5" and "-9" a fifth of a second apart, so the last starts
                // at about 0.4 s and ends at about 1.7 s, near frame 102. By frame 130 nothing is
                // up.
                case 0:
                    hub.SetShootInfo("-30", orc, 1);
                    hub.SetShootInfo("-5", wolf, 1);
                    hub.SetShootInfo("-9", orc, 1);
                    hub.SetShootInfo("-4", lead, 1);
                    break;
                case 130:
                    // All ended and pooled, the orc's "-9" last: the same number for the orc takes its copy again.
                    Assert.Empty(normal.m_HandleShootTextGroup);
                    // The last to end is the last in the pool, which makes it the "-9".
                    pooled = normal.m_WaitDestoryGroup[^1];
                    Assert.Equal(("-9", orc), (pooled.content, pooled.actorData));
                    hub.SetShootInfo("-9", orc, 1);
                    break;
                case 150:
                    // Twenty frames on, about 0.33 s, the new text is running, and it is the
                    // pooled copy and not a new one.
                    Assert.Same(pooled, Assert.Single(normal.m_HandleShootTextGroup));
                    // Hiding the image lets the walk's second step come true, while the repeated
                    // text is still up.
                    UiDriver.Elem("a", TestPanels.kImg).SetActive(false);
                    break;
            }
        }, maxFrames: 200);
    }

    /// <summary>
    /// Reaches through the open panel to its manager, whose array is indexed by kind; the panel has
    /// to be open, or this throws.
    /// </summary>
    private static Corvane.GameWorld.ShootTextProController OverlayTexts(int kind) =>
        UIPanelManager.instance.GetActivePanel("shoot_text")!.insPnl!.gameObject.GetComponent<Corvane.GameWorld.ShootTextManager>()!.m_ElemArray[kind];

    [Fact]
    public void A_recorded_walk_closes_with_each_floating_text_it_showed_what_it_showed_and_how_many_times_a_pooled_copy_counting_anew()
    {
        var record = RecordFight();
        Assert.Equal(2, record.steps.Count);
        // Whether a text is up when a step records follows real time: the steps hold none.
        Assert.DoesNotContain(record.steps.SelectMany(s => s.lines), l => l.Key.StartsWith("shoot_text ", StringComparison.Ordinal));
        var written = record.Write();
        // The orc's texts are numbered in the order they were first shown. "-9" has times=2 though
        // one object showed it twice with the same content: a count by object or by change of text
        // would miss the second. The place and alpha read ~, as they follow real time.
        Assert.Equal("""
            == step 2 of 2: gone a img #2
            - a #2 img
            == floating texts shown during the walk
            shoot_text actor 12 kind 0 text 1  rect=~ alpha=~ text="-30" times=1
            shoot_text actor 12 kind 0 text 2  rect=~ alpha=~ text="-9" times=2
            shoot_text actor 13 kind 0 text 1  rect=~ alpha=~ text="-5" times=1
            shoot_text actor 7 kind 7 text 1  rect=~ alpha=~ text="-4" times=1

            """.Replace("\r\n", "\n"), written[written.IndexOf("== step 2 ", StringComparison.Ordinal)..]);
    }

    [Fact]
    public void The_closing_block_of_floating_texts_reads_back_on_its_own_and_a_difference_names_the_block_and_the_text()
    {
        var written = RecordFight().Write();
        var read = WalkRecord.Read(written);
        // The block reads back as a third step whose header is its title, so a comparison treats
        // it like the others.
        Assert.Equal(new[] { "step 1 of 2: wait a txt #1", "step 2 of 2: gone a img #2", WalkRecord.kTexts }, read.Select(s => s.header));
        // None of the last step's screen: the block holds the texts alone.
        Assert.Equal(new[] { "shoot_text actor 12 kind 0 text 1", "shoot_text actor 12 kind 0 text 2", "shoot_text actor 13 kind 0 text 1", "shoot_text actor 7 kind 7 text 1" },
            read[2].lines.Select(l => l.Key));
        Assert.Empty(WalkRecord.Differences(written, written));

        // One text shown without its sign, one not at all: one line each, in the order of the block.
        var received = written.Replace("text=\"-9\"", "text=\"9\"").Replace("shoot_text actor 13 kind 0 text 1  rect=~ alpha=~ text=\"-5\" times=1\n", "");
        // A difference in the block starts with its title where a step's would have its header.
        // The changed text gives one line, not one gone and one new, because the text's number and
        // not its words makes the key.
        Assert.Equal("""
            floating texts shown during the walk: shoot_text actor 12 kind 0 text 2: approved rect=~ alpha=~ text="-9" times=2; this run rect=~ alpha=~ text="9" times=2
            floating texts shown during the walk: shoot_text actor 13 kind 0 text 1: approved rect=~ alpha=~ text="-5" times=1; this run (not shown)
            """.Replace("\r\n", "\n"), string.Join("\n", WalkRecord.Differences(written, received)));
        // Cut off just before the block's heading, the record has two steps left, so the block is
        // reported as a missing third step.
        var none = written[..written.IndexOf("== " + WalkRecord.kTexts, StringComparison.Ordinal)];
        Assert.Equal(new[] { "step 3 of the record: approved \"floating texts shown during the walk\", this run (no such step)" }, WalkRecord.Differences(written, none));
    }

    // The loop-task page with three activities, the second with nothing to claim: the record names the
    // red dot of each tab with something to claim, and of those alone.
    [Fact]
    public void The_task_page_s_record_names_a_red_dot_on_each_tab_with_something_to_claim_and_on_no_other()
    {
        const string kTasks = "out_task_view";
        ui.UsePackagedPanels(kTasks);
        // The two lists take their cells from prefabs of their own, so these are copied from the
        // packaged resources into the test's folder before the view opens.
        foreach (var cell in new[] { "task_type_list", "task_content_list" })
            folder.Json("res/ui/prefab/" + cell, File.ReadAllText(Path.Combine(HostPaths.DefaultResources(), "res/ui/prefab/" + cell + ".json")));
        ui.LoadTables(("LoopActivity", TableBuilder.Rows(
            new ReZovodiza.LoopActivity { Id = 11, Name = "每日挑战" }, new ReZovodiza.LoopActivity { Id = 12, Name = "周常任务" },
            new ReZovodiza.LoopActivity { Id = 13, Name = "限时活动" })));
        var tasks = Corvane.Lobby.OutTaskDataCenter.instance;
        tasks.activityIDList.AddRange(new uint[] { 11, 12, 13 });
        // Activities 11 and 13 get a count and 12 gets no entry at all. This is set before the
        // view opens, so that it is there when the tabs are drawn.
        tasks.activityRedCountDict[11] = 2;
        tasks.activityRedCountDict[13] = 1;
        GameUI.instance.RegisterView(kTasks, new Corvane.Lobby.OutTaskView(kTasks));
        ui.OpenAndWait(kTasks);
        frames.Step(5);

        // A list's cell is named by the list's element, the cell's number from 1, and the element
        // inside the cell. Keeping the names alone leaves one line for each tab.
        var tabs = new WalkRecord().Look().Where(l => l.Key.StartsWith("out_task_view #3 task_type_list cell ", StringComparison.Ordinal) && l.Key.EndsWith(" txt_name", StringComparison.Ordinal))
            .ToDictionary(l => l.Key, l => l.Value);
        Assert.Equal(3, tabs.Count);
        // The count for this activity is 2, yet the line says "dot" without a figure: the tab
        // shows that there is something to claim, not how much.
        Assert.EndsWith(" text=\"每日挑战\" dot", tabs["out_task_view #3 task_type_list cell 1 #1 txt_name"]);
        // A dot would be written after the text, so a line that ends with the text has none.
        Assert.EndsWith(" text=\"周常任务\"", tabs["out_task_view #3 task_type_list cell 2 #1 txt_name"]);
        Assert.EndsWith(" text=\"限时活动\" dot", tabs["out_task_view #3 task_type_list cell 3 #1 txt_name"]);
    }
}
