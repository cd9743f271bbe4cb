/*
 * Checks the skill bar against two sources: the held skills the server lists, and the lead's live
 * slots with their cooldowns and charges. Each test sets the lead's slots and stops the run clock,
 * opens the screen and steps frames to a 0.1-s tick, then reads fills, texts and visibility from
 * the panel. Taps and holds go through the simulated touch and are judged by the lead's cast or
 * dash data. Some tests run on the skill bag too, which shares the slot layout. A separate class
 * measures the memory the bar allocates while it idles.
 */
using Corvane.Lobby;
using Corvane.Tests.Fixtures;
using Engine;
using ReZovodiza;
using SprotoType;
using M = Corvane.RunBuild.NewSkillViewDataCenter;
using Skill = ReZovodiza.Skill;
using Species = ReZovodiza.Species;
using V = Corvane.RunBuild.MainSkillView;
using NewSkillViewDataCenter = Corvane.RunBuild.NewSkillViewDataCenter;

namespace Corvane.Tests.RunBuild;

/// <summary>The skill bar (and the run skill bag's slot row, laid out as the bar's) over the held skills of the server and the lead's live skill slots: fills, texts, casts and the hold tip.</summary>
public sealed class MainSkillViewTests : RunBuildTest
{
    private const string kId = "main_skill_view";
    private const string kBag = "new_skillview";
    private const uint kSpeciesIcon = 1080000;
    /// <summary>
    /// The server's reply reads this field when it is made, so a test must fill it before the
    /// request goes out.
    /// </summary>
    private List<PSkillInform> m_Held = new();

    public MainSkillViewTests()
    {
        // The set-up takes no game time, so that a test can time a hold exactly.
        Time.timeScale = 0f;
        ui.UsePackagedPanels(kId, kBag);
        TestPanels.Register(ui, SkillViewDataCenter.kSkillTip, EnumPanelGrade.Fourth);
        ui.LoadTables(
            ("Skill", TableBuilder.Rows(
                new Skill { Id = 101, Type = 1, Quality = 1, Icon = 1070101 },
                new Skill { Id = 102, Type = 1, Quality = 1, Icon = 1070102, Accumulate = { 2 } },
                new Skill { Id = 201, Type = 3, Quality = 1, Icon = 1070103 })),
            ("QualityInfo", TableBuilder.Rows(new QualityInfo { Id = 1, SkillFrame = 1070001, PassiveSkillFrame = 1070002 })),
            ("Species", TableBuilder.Rows(Enumerable.Range(1, 4).Select(i => new Species { Id = (uint)i, Icon = kSpeciesIcon + (uint)i }).ToArray())));
        _ = new GameUIDefine();
        // A TestView stands in for the skill tip, so the tests judge it by whether it is shown and
        // by what SkillViewDataCenter holds for it.
        GameUI.instance.RegisterView(SkillViewDataCenter.kSkillTip, new TestView(SkillViewDataCenter.kSkillTip, EnumPanelGrade.Fourth));
        server.Reply(Protocol.GetAllSkillInform.Tag, _ => new GetAllSkillInform.response { skillAttrList = m_Held });
        Connect();
        // The lead has to exist before a test touches its skill or dash data, as the property
        // below assumes it is there.
        ActorDataCenter.instance.CreateNewActorData(new PActor { uid = 1, actorType = (long)ActorType.Lead, props = new PActorPropSet() });
        Time.timeScale = 1f;
    }

    /// <summary>Holds the run clock at <paramref name="seconds"/> (a paused run's clock stands still).</summary>
    internal static void RunClock(double seconds)
    {
        // With the run paused, its time reads as the pause stamp. Remaining times are then exact:
        // at clock 100, a cdStamp of 101.6 leaves 1.6 s.
        var data = LevelDataCenter.instance.levelData;
        data.pause = true;
        data.pauseTStamp = seconds;
    }

    private static LeadData lead => (LeadData)ActorDataCenter.instance.leadData!;

    /// <summary>
    /// Type 1 is a main skill at position 1 or 2, type 2 a passive at position 1 to 4.
    /// </summary>
    private static PSkillInform Held(long type, long pos, long id, long first = 0) =>
        new() { type = type, pos = pos, uid = 1, skill = new PSkill { skillId = id, firstSpeciesId = first } };

    /// <summary>The lead's seven slots: main 1, main 2, talent, passive 1 to 4.</summary>
    private static SkillDetail[] Slots(params SkillDetail[] details)
    {
        // Puts the given entries first and fills the rest with ids from 900 up, which have no row
        // in the Skill table. The array handed to the lead is the one returned.
        var all = new SkillDetail[7];
        for (var i = 0; i < 7; i++) all[i] = i < details.Length ? details[i] : new SkillDetail { id = (uint)(900 + i) };
        lead.skillData = new SkillData { skillDetails = all };
        return all;
    }

    private void Open(params PSkillInform[] held) => Open(kId, held);

    private void Open(string id, params PSkillInform[] held)
    {
        // Fills the reply before opening, then waits until the screen is shown and the model holds
        // as many skills as were given. The wait asks for exactly one list request, so a test can
        // call this once.
        m_Held = held.ToList();
        GameUI.instance.Open(id, null);
        PumpUntil(() => UiDriver.IsShown(id) && M.instance.skillAttrList.Count == held.Length && Sent(Protocol.GetAllSkillInform.Tag).Count == 1);
        Step(2);
    }

    /// <summary>Steps past the next 0.1-s tick; the time controller sits after the UI here, so hooks see its flag a frame later.</summary>
    private void Tick()
    {
        // Leaves a frame on which the flag may already be up, runs to the next rise, then takes
        // one more frame so that the bar has read it.
        Step();
        while (!TimeCtrl.timeMultiple_0p1) Step();
        Step();
    }

    // Slot i's group starts at element 11 + 14 i.
    private static int E(int slot, int offset) => 11 + 14 * slot + offset;

    /// <summary>
    /// The share of the cooldown still to run: 1 when just started, 0 when ready.
    /// </summary>
    private static float Fill(int slot) => ((UIImage)UiDriver.Elem(kId, E(slot, V.kCd))).GetFillAmount();

    [Fact]
    public void Every_element_the_bar_names_is_the_panel_s_element_of_that_name()
    {
        Open();
        // Misnamed lists the enum's entries that do not match the panel's element names; a moved
        // or renamed element would show up here.
        Assert.Empty(Misnamed(kId, typeof(V.ElemIndex)));
    }

    [Fact]
    public void Slots_read_their_lead_entries_skipping_the_talent_and_show_whole_seconds()
    {
        // Main 1 and passive 1 are held. Passive 1 is the bar's slot 2 but the lead's entry 3,
        // because entry 2 is the talent; reading the talent's entry by mistake would show 50 s.
        Open(Held(1, 1, 101), Held(2, 1, 201));
        RunClock(100);
        Slots(new SkillDetail { id = 101, cdStamp = 101.6, cdInterval = 4 }, new SkillDetail(), new SkillDetail { cdStamp = 150, cdInterval = 50 },
            new SkillDetail { id = 201, cdStamp = 100.4, cdInterval = 2 });
        Tick();

        // Slot 0 has 1.6 s of 4 left: text 2, fill 0.4. Slot 2 has 0.4 s of 2 left: the text
        // rounds to 0 but stays visible, with fill 0.2.
        Assert.Equal("2", UiDriver.Text(kId, E(0, V.kTxtCd)));
        Assert.Equal(0.4f, Fill(0), 3);
        Assert.Equal("0", UiDriver.Text(kId, E(2, V.kTxtCd)));
        Assert.Equal(0.2f, Fill(2), 3);
        // No skill is held for main 2, so its whole group is hidden.
        Assert.False(UiDriver.Visible(kId, E(1, V.kRoot)));
        Assert.True(UiDriver.Visible(kId, E(2, V.kRoot)));

        // The clock is now past both stamps, so the text is empty and the fill stops at 0 instead
        // of going negative.
        RunClock(102);
        Tick();
        Assert.Equal("", UiDriver.Text(kId, E(0, V.kTxtCd)));
        Assert.Equal(0f, Fill(0));
    }

    // Each slot's skill carries two different species, and no two slots the same (the bag's slots are the bar's).
    [Theory]
    [InlineData(kId)]
    [InlineData(kBag)]
    public void Each_slot_shows_its_skill_s_first_and_second_species_and_their_levels_on_its_own_elements(string id)
    {
        var species = new (long first, long firstLv, long second, long secondLv)[] { (1, 3, 2, 5), (3, 2, 4, 7), (2, 1, 1, 6), (4, 9, 3, 8), (1, 11, 4, 12), (2, 13, 3, 14) };
        // Indices 0 and 1 become main positions 1 and 2, and indices 2 to 5 become passive
        // positions 1 to 4, in the order of the bar's slots.
        Open(id, species.Select((s, i) => new PSkillInform
        {
            type = i < 2 ? 1 : 2, pos = i < 2 ? i + 1 : i - 1, uid = i + 1,
            skill = new PSkill { skillId = i < 2 ? 101 : 201, firstSpeciesId = s.first, firstSpeciesLev = s.firstLv, secondSpeciesId = s.second, secondSpeciesLev = s.secondLv },
        }).ToArray());

        // What the player sees on an element: its sprite or its text, nothing when it is hidden.
        uint Icon(int elem) => UiDriver.Visible(id, elem) ? ((UIImage)UiDriver.Elem(id, elem)).spriteId : 0;
        string Level(int elem) => UiDriver.Visible(id, elem) ? UiDriver.Text(id, elem) : "(hidden)";
        static string Lv(long lv) => lv.ToString(System.Globalization.CultureInfo.InvariantCulture);
        var slots = Enumerable.Range(0, 6).ToList();
        Assert.Equal(species.Select(s => (kSpeciesIcon + (uint)s.first, kSpeciesIcon + (uint)s.second)), slots.Select(i => (Icon(E(i, V.kType1)), Icon(E(i, V.kType2)))));
        Assert.Equal(species.Select(s => (Lv(s.firstLv), Lv(s.secondLv))), slots.Select(i => (Level(E(i, V.kLv1)), Level(E(i, V.kLv2)))));
    }

    // The shade is the template's full one until drawn; the bar and the bag draw it as they show and
    // as the held skills come, not at the next 0.1-s tick, so a screen opened between ticks shows it.
    [Theory]
    [InlineData(kId)]
    [InlineData(kBag)]
    public void The_cooldowns_show_as_the_screen_opens_and_as_the_held_skills_come_without_waiting_for_a_tick(string id)
    {
        // At so high a target rate no 0.1-s tick is expected while the test pumps frames; the flag
        // is asserted to be down further on.
        Application.targetFrameRate = 1_000_000;
        RunClock(100);
        Slots(new SkillDetail { id = 101, cdStamp = 101, cdInterval = 4 }, new SkillDetail { id = 102 });
        // With the reply held back, the first drawing can come from the opening alone, and the
        // later one from the arrival of the list.
        server.Hold(Protocol.GetAllSkillInform.Tag);
        m_Held = new() { Held(1, 1, 101), Held(1, 2, 102) };
        GameUI.instance.Open(id, null);
        PumpUntil(() => UiDriver.IsShown(id));

        float Shade(int slot) => ((UIImage)UiDriver.Elem(id, E(slot, V.kCd))).GetFillAmount();
        // Slot 0 has 1 s of 4 left, hence 0.25; slot 1 has no cooldown and reads 0.
        Assert.Equal((0.25f, 0f), (Shade(0), Shade(1)));
        Assert.Equal("1", UiDriver.Text(id, E(0, V.kTxtCd)));

        // The second slot's skill charges: with none held, its shade runs to the next charge.
        lead.skillData!.skillDetails[1] = new SkillDetail { id = 102, curCont = 0, reFreshMaxCount = 2, reFreshTime = 102, refreshInterval = 4 };
        server.Release(Protocol.GetAllSkillInform.Tag);
        PumpUntil(() => M.instance.skillAttrList.Count == 2);
        Step();
        Assert.False(TimeCtrl.timeMultiple_0p1);
        Assert.Equal((0.25f, 0.5f), (Shade(0), Shade(1)));
        Assert.Equal("2", UiDriver.Text(id, E(1, V.kTxtCd)));
    }

    // Remaining seconds and the text: whole seconds, halves away from zero; nothing left, no text.
    [Theory]
    [InlineData(2.5, "3")]
    [InlineData(1.5, "2")]
    [InlineData(0.5, "1")]
    [InlineData(0.4, "0")]
    [InlineData(0.0, "")]
    [InlineData(-0.25, "")]
    public void A_cooldown_shows_its_whole_seconds_rounded_half_away_from_zero(double left, string text)
    {
        Open(Held(1, 1, 101));
        RunClock(100);
        // The stamp is set relative to the clock, so the case's value is the remaining time
        // itself; a negative one is a cooldown already over.
        Slots(new SkillDetail { id = 101, cdStamp = 100 + left, cdInterval = 4 });
        Tick();
        Assert.Equal(text, UiDriver.Text(kId, E(0, V.kTxtCd)));
    }

    [Theory]
    [InlineData(0, 2, "3", true, 0.75f)]
    [InlineData(1, 2, "", true, 0f)]
    [InlineData(2, 2, "", false, 0f)]
    public void A_charge_skill_without_charges_shows_the_next_charge_and_full_charges_hide_the_ring(int charges, int max, string cdText, bool ring, float fill)
    {
        // The lead's slots stand before the bar opens; the ring follows changes of the charge count.
        RunClock(10);
        // The ordinary cooldown ended at 5, before the clock's 10, so the shade can come only from
        // the charges. With none left, 13 - 10 = 3 s of 4 gives 0.75; with one or more the shade
        // is 0, and at the maximum the ring goes too.
        Slots(new SkillDetail(), new SkillDetail { id = 102, cdStamp = 5, cdInterval = 4, curCont = charges, reFreshMaxCount = max, reFreshTime = 13, refreshInterval = 4 });
        Open(Held(1, 2, 102));
        Tick();
        Assert.Equal(cdText, UiDriver.Text(kId, E(1, V.kTxtCd)));
        Assert.Equal(charges.ToString(System.Globalization.CultureInfo.InvariantCulture), UiDriver.Text(kId, E(1, V.kTxtRefreshCd)));
        Assert.Equal(ring, UiDriver.Visible(kId, E(1, V.kRefreshCd)));
        Assert.Equal(fill, Fill(1), 3);
        // The ring turns with the time to the next charge: 3 s of 4 is 270 degrees, plus an offset
        // of 90.
        if (ring) Assert.Equal(3f * 360f / 4f + 90f, UiDriver.Elem(kId, E(1, V.kRefreshCd)).transform.localEulerAngles.z, 2);
    }

    [Theory]
    [InlineData(0.0, 0, 0, true)]
    [InlineData(0.5, 0, 0, false)]
    [InlineData(0.0, 0, 1, false)]
    [InlineData(0.0, 1, 1, true)]
    public void A_tap_casts_a_ready_main_skill(double cdLeft, int charges, int max, bool cast)
    {
        // A cast needs the cooldown over and, where the skill has a charge maximum, at least one
        // charge. With a maximum of 0 the charge count does not matter, as the first case shows. A
        // castSkillId of 0 means that nothing was cast.
        Open(Held(1, 1, 101));
        RunClock(50);
        Slots(new SkillDetail { id = 101, cdStamp = 50 + cdLeft, cdInterval = 3, curCont = charges, reFreshMaxCount = max });
        ui.Tap(kId, E(0, V.kImage));
        Assert.Equal(cast ? 101u : 0u, lead.skillData!.castSkillId);
    }

    [Fact]
    public void The_dash_button_dashes_a_living_lead_once_per_cooldown_and_its_fill_runs_down_the_cooldown()
    {
        Open(Held(1, 1, 101));
        Slots(new SkillDetail { id = 101 });
        RunClock(50);
        lead.hp = 10;
        lead.flashData.cd = 2;
        ui.Tap(kId, (int)V.ElemIndex.flash);
        // The dash sets its own stamp: clock 50 plus a cooldown of 2 gives 52.
        Assert.Equal((true, 52.0), (lead.flashData.flashing, lead.flashData.cdStamp));
        // Cleared by hand, since a flag left up by the first dash would hide whether the second
        // tap was refused.
        lead.flashData.flashing = false;
        ui.Tap(kId, (int)V.ElemIndex.flash);
        Assert.False(lead.flashData.flashing);

        RunClock(51.5);
        Tick();
        // At 51.5 there is 0.5 s of 2 left, hence 0.25.
        Assert.Equal(0.25f, ((UIImage)UiDriver.Elem(kId, (int)V.ElemIndex.flash_cd)).GetFillAmount(), 3);
        RunClock(52.5);
        Tick();
        Assert.Equal(0f, ((UIImage)UiDriver.Elem(kId, (int)V.ElemIndex.flash_cd)).GetFillAmount());
        // The cooldown is over at 52.5, so what stops this tap is the lead having no hp.
        lead.hp = 0;
        ui.Tap(kId, (int)V.ElemIndex.flash);
        Assert.False(lead.flashData.flashing);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_hold_of_exactly_0_6_s_is_a_tap_its_move_opens_no_tip_and_its_release_casts(bool moveOnceMore)
    {
        // Game time stands still while the screen opens, so Time.time is still below 1 when the
        // press is prepared and the step that brings it there is positive.
        Time.timeScale = 0f;
        Open(Held(1, 1, 101));
        Time.timeScale = 1f;
        RunClock(50);
        Slots(new SkillDetail { id = 101, cdStamp = 0, cdInterval = 3 });
        var at = UiDriver.Centre(kId, E(0, V.kImage));
        // The press on a clock at 1 s, the move 0.6 s of game time later, to the bit.
        frames.delta = 1f - Time.time;
        frames.Step();
        Assert.Equal(1f, Time.time);
        frames.delta = 0.6f;
        ui.Down(at);
        frames.delta = 1f / 60f;
        ui.Hold(new Vector2(at.x + 2, at.y + 2));
        // The limit itself still belongs to the tap; the hold has to be longer than 0.6 s.
        Assert.False(UiDriver.IsShown(SkillViewDataCenter.kSkillTip));
        if (moveOnceMore)
        {
            // One frame past 0.6 s the next move does open it, and the release casts nothing.
            ui.Hold(at);
            frames.Step(3);
            Assert.True(UiDriver.IsShown(SkillViewDataCenter.kSkillTip));
        }

        ui.Up(at);
        frames.Step(3);
        // Once the tip has opened, the release closes it and casts nothing; otherwise the release
        // is an ordinary tap.
        Assert.Equal(moveOnceMore ? 0u : 101u, lead.skillData!.castSkillId);
        Assert.False(UiDriver.IsShown(SkillViewDataCenter.kSkillTip));
    }

    [Fact]
    public void A_hold_with_a_move_after_0_6_s_opens_the_tip_above_the_touch_and_casts_nothing()
    {
        Open(Held(1, 1, 101));
        RunClock(50);
        Slots(new SkillDetail { id = 101, cdStamp = 0, cdInterval = 3 });
        var at = UiDriver.Centre(kId, E(0, V.kImage));
        var moved = new Vector2(at.x + 2, at.y + 2);

        ui.Down(at);
        // Thirty frames fall short of 0.6 s, so the move after them opens nothing. Ten more pass
        // the limit, and it is the next move that opens the tip.
        frames.Step(30);
        ui.Hold(moved);
        Assert.False(UiDriver.IsShown(SkillViewDataCenter.kSkillTip));
        frames.Step(10);
        ui.Hold(at);
        frames.Step(3);
        Assert.True(UiDriver.IsShown(SkillViewDataCenter.kSkillTip));
        Assert.Equal(101u, SkillViewDataCenter.instance.tipData!.skillId);
        // The tip's anchor lies about 200 above the touch; the margin of 2 covers the small move
        // made during the hold.
        Assert.InRange(SkillViewDataCenter.instance.clickSkillPos.y - at.y, 198f, 202f);
        ui.Up(at);
        frames.Step(3);
        Assert.Equal(0u, lead.skillData!.castSkillId);
        Assert.False(UiDriver.IsShown(SkillViewDataCenter.kSkillTip));
    }
}

/// <summary>
/// Builds its own smaller set-up with all six slots filled, and uses RunClock of the tests above to
/// keep the texts from changing.
/// </summary>
public sealed class MainSkillViewAllocationTests : RunBuildTest
{
    /// <summary>
    /// Guards the bar's per-frame work against garbage: after warm-up, 120 frames, ticks included,
    /// must not allocate a single byte. A text formatted again without having changed would already
    /// break it.
    /// </summary>
    [Fact]
    public void Frames_between_ticks_and_ticks_with_unchanged_texts_allocate_nothing_after_warm_up()
    {
        ui.UsePackagedPanels("main_skill_view");
        // Each skill can hold two charges, so the drawing of charges runs in each slot as well as
        // the cooldown.
        ui.LoadTables(("Skill", TableBuilder.Rows(Enumerable.Range(1, 6).Select(i => new ReZovodiza.Skill { Id = (uint)i, Accumulate = { 2 } }).ToArray())));
        _ = new Corvane.Lobby.GameUIDefine();
        var held = Enumerable.Range(0, 6).Select(i => new PSkillInform { type = i < 2 ? 1 : 2, pos = i < 2 ? i + 1 : i - 1, uid = 1, skill = new PSkill { skillId = i + 1 } }).ToList();
        server.Reply(Protocol.GetAllSkillInform.Tag, _ => new GetAllSkillInform.response { skillAttrList = held });
        Connect();
        ActorDataCenter.instance.CreateNewActorData(new PActor { uid = 1, actorType = (long)ActorType.Lead, props = new PActorPropSet() });
        // Seven entries, the talent's among them, each with a running cooldown and one of two
        // charges, so no slot takes the shorter path of a ready skill.
        ActorDataCenter.instance.leadData!.skillData = new SkillData
        {
            skillDetails = Enumerable.Range(0, 7).Select(i => new SkillDetail { id = (uint)i, cdStamp = 30, cdInterval = 10, curCont = 1, reFreshMaxCount = 2, reFreshTime = 25, refreshInterval = 10 }).ToArray(),
        };
        // A standing clock keeps the remaining times equal from tick to tick, which is the case
        // measured here.
        MainSkillViewTests.RunClock(20);
        GameUI.instance.Open("main_skill_view", null);
        PumpUntil(() => UiDriver.IsShown("main_skill_view") && NewSkillViewDataCenter.instance.skillAttrList.Count == 6);
        // Lets what is allocated on first use happen before the measurement starts.
        Step(120);
        // 30 - 20 = 10 s in slot 0 shows that the bar really is drawing cooldowns; an idle bar
        // would pass the measurement without proving anything.
        Assert.Equal("10", UiDriver.Text("main_skill_view", 11 + 10));

        // The counter covers the current thread, so allocations made on other threads do not
        // disturb the result.
        var before = GC.GetAllocatedBytesForCurrentThread();
        Step(120);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
