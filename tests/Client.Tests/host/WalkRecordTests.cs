using Corvane.Host;
using Corvane.Tests.Fixtures;
using Engine;

namespace Corvane.Tests.Host;

/// <summary>The record of what each walk step shows, over test panels: its lines, its quiet moment, what it leaves out and its comparison.</summary>
public class WalkRecordTests : UiTest
{
    private const string kWaitTap = """{ "steps": [ { "wait": "a", "elem": 1 }, { "tap": "a", "elem": 0 } ] }""";

    // Ticks the walk before each frame, as the Host does, with a record, until it ends either way.
    private WalkRecord Record(string json, WalkRecord.LeftOut[]? leftOut = null, Action<int>? beforeFrame = null, Func<double, string?>? repliesWithin = null)
    {
        var record = new WalkRecord(leftOut);
        var walk = WalkScript.Parse(json);
        walk.record = record;
        walk.repliesWithin = repliesWithin;
        for (var i = 0; i < 120 && !walk.finished && walk.failure == null; i++)
        {
            beforeFrame?.Invoke(i);
            walk.Tick();
            frames.Step();
        }

        Assert.True(walk.finished, walk.failure);
        return record;
    }

    private static UITMPText Txt() => (UITMPText)UiDriver.Elem("a", TestPanels.kTxt);

    private static Dictionary<string, string> Screen(WalkRecord record, int step) =>
        record.steps[step].lines.ToDictionary(l => l.Key, l => l.Value);

    [Fact]
    public void Each_step_holds_every_shown_element_and_a_change_is_named_with_its_step_panel_element_and_both_values()
    {
        TestPanels.Register(ui, "a", EnumPanelGrade.First);
        ui.OpenAndWait("a");
        var approved = Record(kWaitTap);
        Assert.Equal(new[] { "step 1 of 2: wait a txt #1", "step 2 of 2: tap a btn #0" }, approved.steps.Select(s => s.header));
        var screen = Screen(approved, 0);
        Assert.Equal(new[] { "a #0 btn", "a #1 txt", "a #2 img" }, screen.Keys);
        Assert.Equal("rect(960,540 1920x1080)", screen["a #0 btn"]);
        Assert.EndsWith(" text=\"template\"", screen["a #1 txt"]);

        // The text rewritten, the picture hidden, a sprite and an alpha set.
        Txt().SetText("rewritten \"twice\"\nover two lines");
        UiDriver.Elem("a", TestPanels.kImg).SetActive(false);
        ((UIImage)UiDriver.Elem("a", TestPanels.kBtn)).SetAlpha(0.5f);
        var received = Record(kWaitTap);
        screen = Screen(received, 0);
        Assert.Equal("rect(960,540 1920x1080) alpha=0.5", screen["a #0 btn"]);
        Assert.EndsWith(" text=\"rewritten \\\"twice\\\"\\nover two lines\"", screen["a #1 txt"]);

        var differences = WalkRecord.Differences(approved.Write(), received.Write());
        // Named at the first step only: the second differs the same way.
        Assert.Equal(3, differences.Count);
        Assert.Equal("step 1 of 2: wait a txt #1: a #0 btn: approved rect(960,540 1920x1080); this run rect(960,540 1920x1080) alpha=0.5", differences[0]);
        Assert.StartsWith("step 1 of 2: wait a txt #1: a #1 txt: approved rect(", differences[1]);
        Assert.EndsWith(" text=\"template\"; this run " + screen["a #1 txt"], differences[1]);
        Assert.Equal("step 1 of 2: wait a txt #1: a #2 img: approved " + Screen(approved, 0)["a #2 img"] + "; this run (not shown)", differences[2]);
        Assert.Empty(WalkRecord.Differences(received.Write(), received.Write()));
    }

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

    private const string kWaitBoth = """{ "steps": [ { "wait": "a", "elem": 1 }, { "wait": "b", "elem": 1 } ] }""";

    [Fact]
    public void A_step_that_waits_for_a_screen_records_once_the_replies_to_the_last_seconds_requests_have_come()
    {
        TestPanels.Register(ui, "a", EnumPanelGrade.First);
        ui.OpenAndWait("a");
        string? waiting = "GetAllRedPoint";
        var within = new List<double>();
        var record = Record(kWaitTap, beforeFrame: i =>
        {
            if (i != 8) return;
            waiting = null;
            Txt().SetText("answered");
        }, repliesWithin: seconds =>
        {
            within.Add(seconds);
            return waiting;
        });
        Assert.EndsWith(" text=\"answered\"", Screen(record, 0)["a #1 txt"]);
        Assert.All(within, s => Assert.Equal(1, s));
    }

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
        Assert.EndsWith(" text=\"FPS~ at ~ ms\"", screen["a #1 txt"]);
        Assert.EndsWith(" text=~", screen["b #1 txt"]);
        Assert.False(screen.ContainsKey("b #2 img"));
        Assert.EndsWith(" alpha=~", screen["a #2 img"]);

        // A field left out whole reads the same when the element has none; the rest still counts.
        Txt().SetText("FPS60 at 9 ms");
        ((UIImage)UiDriver.Elem("a", TestPanels.kImg)).SetAlpha(0.5f);
        ((UITMPText)UiDriver.Elem("b", TestPanels.kTxt)).SetText("");
        UiDriver.Elem("b", TestPanels.kImg).SetActive(false);
        Assert.Empty(WalkRecord.Differences(record.Write(), Record(kWaitBoth, leftOut).Write()));
        Txt().SetText("FPS at 9 ms");
        Assert.Single(WalkRecord.Differences(record.Write(), Record(kWaitBoth, leftOut).Write()));
    }

    // Records written as the test writes them: each step's header, then the lines that changed or went.
    [Fact]
    public void A_written_record_reads_back_whole_and_a_comparison_names_a_missing_step_and_stops_at_its_limit()
    {
        var many = string.Concat(Enumerable.Range(1, 30).Select(i => $"p #{i} e{i}  rect(1,1 2x2)\n"));
        var approved = "== step 1 of 3: wait p\n" + many + "== step 2 of 3: tap p e1 #1\n- p #2 e2\np #1 e1  rect(5,5 2x2)\n== step 3 of 3: gone p\n";
        var steps = WalkRecord.Read(approved);
        Assert.Equal(3, steps.Count);
        Assert.Equal(30, steps[0].lines.Count);
        Assert.Equal(29, steps[1].lines.Count);
        Assert.Equal("rect(5,5 2x2)", steps[2].lines.Single(l => l.Key == "p #1 e1").Value);
        Assert.DoesNotContain(steps[2].lines, l => l.Key == "p #2 e2");

        var shorter = "== step 1 of 3: wait p\n" + many.Replace("2x2", "3x3") + "== step 2 of 3: tap p e1 #1\n";
        // Step 1 differs in all 30 elements; step 2 in two more ways; step 3 is missing.
        var differences = WalkRecord.Differences(approved, shorter);
        Assert.Equal(WalkRecord.kMaxDifferences + 2, differences.Count);
        Assert.Equal("step 1 of 3: wait p: p #1 e1: approved rect(1,1 2x2); this run rect(1,1 3x3)", differences[0]);
        Assert.Equal("step 3 of the record: approved \"step 3 of 3: gone p\", this run (no such step)", differences[^2]);
        Assert.Equal("and 12 more", differences[^1]);

        differences = WalkRecord.Differences(approved, "== step 1 of 3: wait p\n" + many + "== step 2 of 3: tap p e1 #1\n- p #2 e2\np #1 e1  rect(5,5 2x2)\n");
        Assert.Equal(new[] { "step 3 of the record: approved \"step 3 of 3: gone p\", this run (no such step)" }, differences);
    }
}
