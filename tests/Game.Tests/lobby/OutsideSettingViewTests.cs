/*
 * Exercises the settings page through its volume sliders and its switches for frame rate and
 * damage numbers, comparing the panel with LocalPrefs and with the live audio and frame rate
 * settings. Gestures are aimed at positions read from the panel, so the page has to be open before
 * a test measures a bar or knob. Stored volumes are set before opening where a test checks how
 * they are read. A further group of tests covers culture, unusable stored values and a bar without
 * width.
 */
using System.Globalization;
using Corvane.Tests.Fixtures;
using Engine;
using E = Corvane.Lobby.OutsideSettingView.ElemIndex;

namespace Corvane.Tests.Lobby;

/// <summary>The lobby's settings page, driven by touches on its packaged panel.</summary>
public class OutsideSettingViewTests : UiTest
{
    private const string kId = "outside_setting_view";

    /// <summary>
    /// The GameUIDefine instance is dropped at once, so it is created for what its constructor
    /// does, and this must happen before a test opens the page.
    /// </summary>
    public OutsideSettingViewTests()
    {
        ui.UsePackagedPanels(kId);
        ui.LoadTables();
        _ = new GameUIDefine();
    }

    private UIPanel OpenPage() => ui.OpenAndWait(kId);

    private static float KnobX(E knob) => UiDriver.Elem(kId, (int)knob).rectTransform!.position.x;

    /// <summary>
    /// Gives the bar's left and right ends and its middle height in the coordinates the touches
    /// use, so a fraction f of the bar lies at min + (max - min) * f.
    /// </summary>
    private static (float min, float max, float y) Bar(E bar)
    {
        var r = UiDriver.Elem(kId, (int)bar).uiRect;
        return (r.minPosition.x, r.maxPosition.x, r.center.y);
    }

    /// <summary>
    /// Moves in a single step and releases at the same point, so the last move and the release
    /// agree on the final position.
    /// </summary>
    private void Drag(Vector2 from, Vector2 to)
    {
        ui.Down(from);
        ui.Hold(to);
        ui.Up(to);
    }

    [Fact]
    public void An_empty_store_shows_both_marks_full_volumes_and_knobs_at_the_right_end()
    {
        OpenPage();
        Assert.True(UiDriver.Visible(kId, (int)E.highFps_Sele));
        Assert.True(UiDriver.Visible(kId, (int)E.dmgShow_Sele));
        // The label set on opening has no percent sign, while dragging writes one, as in "100%".
        // The two forms are checked separately.
        Assert.Equal("100", UiDriver.Text(kId, (int)E.music_vol));
        Assert.Equal("100", UiDriver.Text(kId, (int)E.sound_vol));
        var (_, max, _) = Bar(E.music_undrag);
        Assert.Equal(max, KnobX(E.music_dragDot), 3);
        Assert.Equal(max, KnobX(E.sound_dragDot), 3);
    }

    [Theory]
    // music: dragging past the end clamps; a third of the bar is 33.33
    [InlineData(E.music_dragDot, E.music_undrag, 2.0f, "100%", "musicvol", "1.00")]
    [InlineData(E.music_dragDot, E.music_undrag, 1f / 3f, "33%", "musicvol", "0.33")]
    [InlineData(E.sound_dragDot, E.sound_undrag, -1.0f, "0%", "soundvol", "0.00")]
    public void Dragging_a_knob_shows_the_percentage_applies_the_volume_and_stores_it_F2(
        E knob, E bar, float along, string shown, string key, string stored)
    {
        OpenPage();
        var (min, max, y) = Bar(bar);
        // The drag starts on the knob itself. A fraction of 2.0 puts the finger one bar length
        // past the right end, and -1.0 one length before the left end.
        Drag(new Vector2(KnobX(knob), y), new Vector2(min + (max - min) * along, y));

        var text = knob == E.music_dragDot ? E.music_vol : E.sound_vol;
        Assert.Equal(shown, UiDriver.Text(kId, (int)text));
        Assert.Equal(stored, LocalPrefs.GetString(key));
        var type = knob == E.music_dragDot ? AudioCustomType.BackGround : AudioCustomType.NormalSound;
        // Compared to two decimals because the store holds a rounded value: a third of the bar may
        // play at 0.3333 while "0.33" is stored.
        Assert.Equal(float.Parse(stored, CultureInfo.InvariantCulture), AudioMgr.instance.GetTypeVolume(type), 2);
        // The filled part is the element right after the bar in ElemIndex, so this line depends on
        // that order.
        var fill = UiDriver.Elem(kId, (int)(bar + 1)).uiRect;
        Assert.Equal(min, fill.minPosition.x, 1);
        // The fill keeps its left edge and grows with the clamped fraction: 2.0 fills the whole
        // bar and -1.0 leaves it with no width.
        Assert.Equal(Math.Clamp(along, 0f, 1f) * (max - min), fill.size.x, 1);
    }

    [Fact]
    public void A_press_on_the_full_bar_moves_the_knob_there_and_stores_at_once()
    {
        OpenPage();
        var (min, max, y) = Bar(E.music_undrag);
        var at = new Vector2(min + (max - min) / 2f, y);
        ui.Down(at);
        Assert.Equal(at.x, KnobX(E.music_dragDot), 3);
        // Checked while the finger is still down: a press on the bar stores without waiting for
        // the release.
        Assert.Equal("0.50", LocalPrefs.GetString("musicvol"));
        ui.Up(at);
        Assert.Equal("0.50", LocalPrefs.GetString("musicvol"));
        Assert.Equal("50%", UiDriver.Text(kId, (int)E.music_vol));
    }

    [Theory]
    [InlineData(E.music_undrag, "musicvol")]
    [InlineData(E.sound_dragDot, "soundvol")]
    public void A_click_that_ends_without_moving_stores_the_shown_volume_again(E elem, string key)
    {
        OpenPage();
        var bar = elem == E.music_undrag ? E.music_undrag : E.sound_undrag;
        var (min, max, y) = Bar(bar);
        // The knob is pressed where it stands, at the right end, so its volume stays 1.00. The bar
        // is pressed at a quarter of its length, which gives 0.25.
        var at = elem == E.sound_dragDot ? new Vector2(KnobX(elem), y) : new Vector2(min + (max - min) / 4f, y);
        ui.Down(at);
        var shown = LocalPrefs.GetString(key);
        // Whatever the store came to hold while the finger was down, the click's end writes what the page shows.
        LocalPrefs.SetString(key, "0.90");
        ui.Up(at);
        Assert.Equal(shown, LocalPrefs.GetString(key));
        Assert.Equal(elem == E.sound_dragDot ? "1.00" : "0.25", shown);
    }

    [Fact]
    public void The_switches_alternate_the_frame_rate_and_the_damage_numbers_and_store_them()
    {
        OpenPage();
        var rates = new List<(int rate, int stored, bool mark)>();
        var dmg = new List<(int stored, bool mark)>();
        // Three taps start from the empty store, where both switches are on, so the first turns
        // them off, the second on and the third off again.
        for (var i = 0; i < 3; i++)
        {
            ui.Tap(kId, (int)E.highFps_Icon);
            // The default of -1 tells a key that was never written from a stored 0.
            rates.Add((Application.targetFrameRate, LocalPrefs.GetInt("highfps", -1), UiDriver.Visible(kId, (int)E.highFps_Sele)));
            ui.Tap(kId, (int)E.dmgShow_Icon);
            dmg.Add((LocalPrefs.GetInt("showdmg", -1), UiDriver.Visible(kId, (int)E.dmgShow_Sele)));
        }
        Assert.Equal(new[] { (30, 0, false), (60, 1, true), (30, 0, false) }, rates);
        Assert.Equal(new[] { (0, false), (1, true), (0, false) }, dmg);
    }

    [Fact]
    public void Values_written_under_a_decimal_comma_culture_read_back_the_same() => Culture.Run("de-DE", () =>
    {
        // German formatting would write "0,25", which the page could not read back: a stored "0,5"
        // counts as unusable and shows full volume.
        OpenPage();
        var (min, max, y) = Bar(E.sound_undrag);
        Drag(new Vector2(KnobX(E.sound_dragDot), y), new Vector2(min + (max - min) * 0.25f, y));
        Assert.Equal("0.25", LocalPrefs.GetString("soundvol"));

        // Closing and reopening makes the page read the stored text again instead of keeping the
        // value it had from the drag.
        ui.Tap(kId, (int)E.icon_close);
        Assert.False(UiDriver.IsShown(kId));
        OpenPage();
        Assert.Equal("25", UiDriver.Text(kId, (int)E.sound_vol));
        Assert.Equal(min + (max - min) * 0.25f, KnobX(E.sound_dragDot), 2);

        // A reopened page answers touches again.
        Drag(new Vector2(KnobX(E.sound_dragDot), y), new Vector2(min + (max - min) * 0.5f, y));
        Assert.Equal("0.50", LocalPrefs.GetString("soundvol"));
    });

    /// <summary>A stored volume and the volume it is read as, on this page and at login alike.</summary>
    public static readonly TheoryData<string?, float> StoredVolumes = new()
    {
        { null, 1f }, { "0", 0f }, { "0.25", 0.25f }, { "1", 1f },
        { "-0.5", 1f }, { "1.5", 1f }, { "abc", 1f }, { "NaN", 1f }, { "0,5", 1f },
    };

    [Theory]
    [MemberData(nameof(StoredVolumes))]
    public void A_stored_volume_shows_as_the_login_applies_it(string? stored, float volume)
    {
        // A null case leaves the key unset, which differs from storing an empty text.
        if (stored != null) LocalPrefs.SetString("musicvol", stored);
        OpenPage();
        // 0.25 shows as "25". Values outside 0 to 1 are replaced by full volume, not clamped, so
        // "-0.5" shows "100" and not "0".
        Assert.Equal((volume * 100f).ToString(CultureInfo.InvariantCulture), UiDriver.Text(kId, (int)E.music_vol));
        var (min, max, _) = Bar(E.music_undrag);
        Assert.Equal(min + (max - min) * volume, KnobX(E.music_dragDot), 3);
    }

    [Theory]
    [InlineData("abc")]
    [InlineData("NaN")]
    public void A_stored_volume_that_is_not_a_number_is_logged_and_shown_full(string stored)
    {
        LocalPrefs.SetString("musicvol", stored);
        OpenPage();
        Assert.Equal("100", UiDriver.Text(kId, (int)E.music_vol));
        Assert.Single(log.errors, e => e.Contains("musicvol"));
        // Opening the page must leave the unusable text in the store as it was.
        Assert.Equal(stored, LocalPrefs.GetString("musicvol"));
    }

    [Fact]
    public void A_bar_of_no_width_leaves_its_slider_inert()
    {
        // Takes the packaged panel, sets the music bar's size to 0 by 20 in its first component,
        // and puts the result in the test's folder under the same name before the page opens.
        var path = Path.Combine(Corvane.Host.HostPaths.DefaultResources(), "res/ui/prefab/" + kId + ".json");
        var root = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(path))!;
        var bar = root["children"]!.AsArray().First(c => (string?)c!["name"] == "music_undrag")!;
        bar["components"]![0]!["sizeDelta"] = new System.Text.Json.Nodes.JsonArray(0, 20);
        folder.Json("res/ui/prefab/" + kId, root.ToJsonString());
        OpenPage();
        var y = Bar(E.music_undrag).y;
        // With no width there is no fraction to work out from a touch, so the tap must change
        // nothing: the label stays at 100, no key is written and no error is logged.
        ui.TapAt(new Vector2(KnobX(E.music_dragDot), y));
        Assert.Equal("100", UiDriver.Text(kId, (int)E.music_vol));
        Assert.False(LocalPrefs.HasKey("musicvol"));
        Assert.Empty(log.errors);
    }
}
