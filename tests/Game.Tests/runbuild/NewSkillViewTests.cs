/*
 * Checks the run skill bag and the species strip against a scripted server that answers with the
 * species and held skills a test puts in the fields. The constructor lays the tables, sets the
 * replies and connects; the reply lambdas read the fields when a request arrives, so a test
 * changes them before it opens a panel. Open shows a panel and pumps frames until its own request
 * has arrived and the species are in the data center. The tests then read cells, texts and touch
 * results through UiDriver, and two theories run the same checks over both panels.
 */
using Corvane.Lobby;
using Corvane.Tests.Fixtures;
using Engine;
using ReZovodiza;
using SprotoType;
using M = Corvane.RunBuild.NewSkillViewDataCenter;
using Species = ReZovodiza.Species;
using V = Corvane.RunBuild.MainSkillView;

namespace Corvane.Tests.RunBuild;

/// <summary>The run skill bag and the species strip over the server's held skills and species.</summary>
public sealed class NewSkillViewTests : RunBuildTest
{
    private const string kBag = "new_skillview";
    private const string kStrip = "skill_species_view";
    private List<PSpecies> m_Species = new();
    private List<PSkillInform> m_Held = new();
    /// <summary>
    /// While false, the species handler returns null instead of a response, so a test can see the
    /// request arrive and still find the strip empty until it pushes the list itself.
    /// </summary>
    private bool m_AnswerSpecies = true;

    public NewSkillViewTests()
    {
        ui.UsePackagedPanels(kBag, kStrip);
        ui.UsePackagedCells("new_skill_species_item");
        TestPanels.Register(ui, "skillspecies", EnumPanelGrade.Fitth);
        TestPanels.Register(ui, SkillViewDataCenter.kSkillTip, EnumPanelGrade.Fitth);
        // The four species share the thresholds 2, 4, 6 and 8, so a level alone decides the stage:
        // level 3 is stage 1 with 4 next, level 5 is stage 2 with 6 next.
        ui.LoadTables(
            ("Species", TableBuilder.Rows(Enumerable.Range(1, 4).Select(i => new Species
            {
                Id = (uint)i, Icon = (uint)(1080000 + i), AttrLvl1 = 2, AttrLvl2 = 4, AttrLvl3 = 6, AttrLvl4 = 8,
            }).ToArray())),
            ("Skill", TableBuilder.Rows(
                new ReZovodiza.Skill { Id = 101, Type = 1, Quality = 1, Icon = 1070101 },
                new ReZovodiza.Skill { Id = 102, Type = 1, Quality = 1, Icon = 1070102, Accumulate = { 2 } },
                new ReZovodiza.Skill { Id = 201, Type = 3, Quality = 1, Icon = 1070103 })),
            ("QualityInfo", TableBuilder.Rows(new QualityInfo { Id = 1, SkillFrame = 1070001, PassiveSkillFrame = 1070002 })));
        // Built for what its constructor does; the instance itself is dropped.
        _ = new GameUIDefine();
        // The replies must be in place before Connect, which starts the server.
        server.Reply(Protocol.OnSkillSpeciesChangeToClient.Tag, _ => m_AnswerSpecies ? new OnSkillSpeciesChangeToClient.response { specieslist = m_Species } : null);
        server.Reply(Protocol.GetAllSkillInform.Tag, _ => new GetAllSkillInform.response { skillAttrList = m_Held });
        Connect();
        // The lead actor has to exist before the slot test writes skillData through leadData.
        ActorDataCenter.instance.CreateNewActorData(new PActor { uid = 1, actorType = (long)ActorType.Lead, props = new PActorPropSet() });
    }

    private static PSpecies S(long id, long lv) => new() { id = id, lv = lv };

    /// <summary>
    /// The species list is element 1 of the bag and element 0 of the strip, which lets one theory
    /// serve both panels.
    /// </summary>
    private static int ListElem(string id) => id == kBag ? 1 : 0;

    /// <summary>
    /// Counts the species requests before opening and waits for one more, so an earlier opening's
    /// request cannot end the wait.
    /// </summary>
    private void Open(string id, params PSpecies[] species)
    {
        m_Species = species.ToList();
        var asked = Sent(Protocol.OnSkillSpeciesChangeToClient.Tag).Count;
        ui.Open(id);
        PumpUntil(() => UiDriver.IsShown(id) && Sent(Protocol.OnSkillSpeciesChangeToClient.Tag).Count > asked);
        // The data center keeps level 0 species too: four sent gives four here, although the
        // panels list two of them. Leaving them out is therefore the views' work.
        PumpUntil(() => M.instance.specieslist.Count == species.Length);
        Step(3);
    }

    private static int Cells(string id) => UiDriver.Panel(id)!.GetUIScroll(ListElem(id))!.GetCellData().Count;

    [Theory]
    [InlineData(kBag)]
    [InlineData(kStrip)]
    public void Species_above_level_0_are_listed_in_server_order_and_a_touch_opens_the_entry_s_tip(string id)
    {
        // Species 1 and 3 drop out, so cell 1 is species 2 at level 3, shown as 3/4, and cell 2 is
        // species 4 at level 5, shown as 5/6. Cell numbers start at 1.
        Open(id, S(1, 0), S(2, 3), S(3, 0), S(4, 5));

        Assert.Equal(2, Cells(id));
        Assert.Equal("3/4", UiDriver.Cell(id, ListElem(id), 1)!.GetUITMPText(2)!.GetText());
        Assert.Equal("5/6", UiDriver.Cell(id, ListElem(id), 2)!.GetUITMPText(2)!.GetText());
        // Cell 2 holds species 4, so a view that used the cell number as an index into the
        // unfiltered list would select the wrong species.
        ui.TapCell(id, ListElem(id), 2, 0);
        Step(3);
        Assert.True(UiDriver.IsShown("skillspecies"));
        Assert.Equal(4u, M.instance.selSpeciesId);
        Assert.Equal(5, M.instance.selSpeciesLv);
    }

    [Theory]
    [InlineData(kBag, typeof(Corvane.RunBuild.NewSkillView.ElemIndex))]
    [InlineData(kStrip, typeof(Corvane.RunBuild.SkillSpeciesView.ElemIndex))]
    public void Every_element_the_screen_names_is_the_panel_s_element_of_that_name(string id, Type layout)
    {
        Open(id, S(1, 3));
        Assert.Empty(Misnamed(id, layout));
    }

    /// <summary>
    /// A level equal to a threshold has reached it: 4 lights two pips and names 6 as next. At 8 and
    /// above no threshold is left, so the last one stays, as in 11/8; level 1 is below the first
    /// and shows 1/2.
    /// </summary>
    [Theory]
    [InlineData(4, 2, "4/6")]
    [InlineData(8, 4, "8/8")]
    [InlineData(11, 4, "11/8")]
    [InlineData(1, 0, "1/2")]
    public void A_species_cell_lights_the_pips_below_its_stage_and_shows_the_next_threshold(long lv, int pips, string text)
    {
        Open(kStrip, S(2, lv));
        var cell = UiDriver.Cell(kStrip, 0, 1)!;
        // The pips are elements 4 to 7 of the cell; with two stages reached, 4 and 5 are active
        // and 6 and 7 are not.
        for (var k = 0; k < 4; k++) Assert.Equal(k < pips, cell.GetUIElem(4 + k)!.gameObject.activeSelf);
        Assert.Equal(text, cell.GetUITMPText(2)!.GetText());
    }

    [Fact]
    public void The_strip_shows_nothing_until_the_species_reply_after_its_load()
    {
        Open(kStrip, S(1, 3));
        Assert.Equal(1, Cells(kStrip));
        GameUI.instance.Close(kStrip);
        Step(2);

        m_AnswerSpecies = false;
        ui.Open(kStrip);
        // The count runs from the connection, so the second request is the one from this second
        // opening.
        PumpUntilSent(Protocol.OnSkillSpeciesChangeToClient.Tag, 2);
        Step(3);
        // The first opening drew one species; zero cells here shows that this list is not drawn
        // again while the reply is outstanding.
        Assert.Equal(0, Cells(kStrip));

        // Two species, where the first opening had one, so a count of two can only come from this
        // push.
        Push(Protocol.OnSkillSpeciesChangeToClient.Tag, new OnSkillSpeciesChangeToClient.response { specieslist = new List<PSpecies> { S(1, 3), S(2, 4) } });
        PumpUntil(() => Cells(kStrip) == 2);
    }

    // Slot i's group starts at element 11 + 14 i.
    private static int E(int slot, int offset) => 11 + 14 * slot + offset;

    [Fact]
    public void The_bag_s_slots_behave_as_the_bar_s_at_every_opening_with_tips_left_of_and_above_the_touch()
    {
        m_Held = new List<PSkillInform>
        {
            new() { type = 1, pos = 2, uid = 1, skill = new PSkill { skillId = 102 } },
            new() { type = 2, pos = 1, uid = 2, skill = new PSkill { skillId = 201 } },
        };
        MainSkillViewTests.RunClock(10);
        var details = new SkillDetail[7];
        // The ids 900 to 906 match neither held skill, and entry 1 is then replaced by the detail
        // of skill 102.
        for (var i = 0; i < 7; i++) details[i] = new SkillDetail { id = (uint)(900 + i) };
        // The expected text 3 is reFreshTime 13 less the 10 given to RunClock, while cdStamp 5
        // plus cdInterval 4 is 9 and already behind it.
        details[1] = new SkillDetail { id = 102, cdStamp = 5, cdInterval = 4, curCont = 0, reFreshMaxCount = 2, reFreshTime = 13, refreshInterval = 4 };
        ActorDataCenter.instance.leadData!.skillData = new SkillData { skillDetails = details };

        for (var opening = 0; opening < 2; opening++)
        {
            // The last opening's copy goes, so the wait below is for this opening's reply.
            M.instance.skillAttrList.Clear();
            Open(kBag);
            PumpUntil(() => M.instance.skillAttrList.Count == 2);
            Step(2);
            while (!TimeCtrl.timeMultiple_0p1) Step();
            Step(2);
            Assert.Equal("3", UiDriver.Text(kBag, E(1, V.kTxtCd)));
            Assert.True(UiDriver.Visible(kBag, E(1, V.kRefreshCd)));
            Assert.True(UiDriver.Visible(kBag, E(2, V.kRoot)));

            var at = UiDriver.Centre(kBag, E(2, V.kImage));
            // The tip is expected while the touch is still down; Up comes after the position
            // checks.
            ui.Down(at);
            Step(2);
            Assert.True(UiDriver.IsShown(SkillViewDataCenter.kSkillTip));
            var tipAt = SkillViewDataCenter.instance.clickSkillPos;
            // The tip's point lies 120 left of the touch and 100 above it, compared to one decimal
            // place.
            Assert.Equal(at.x - 120f, tipAt.x, 1);
            Assert.Equal(at.y + 100f, tipAt.y, 1);
            ui.Up(at);
            // Both panels close so that the next pass goes through a full opening again.
            GameUI.instance.Close(SkillViewDataCenter.kSkillTip);
            GameUI.instance.Close(kBag);
            Step(3);
        }

        // Two openings and two requests of each kind: one of each per opening.
        Assert.Equal(2, Sent(Protocol.GetAllSkillInform.Tag).Count);
        Assert.Equal(2, Sent(Protocol.OnSkillSpeciesChangeToClient.Tag).Count);
    }
}
