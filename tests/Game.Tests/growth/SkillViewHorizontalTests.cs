/*
 * Drives the skill bag panel with touches against a server of scripted replies, and checks both
 * what is drawn and what is sent. The constructor registers the panels and replies and then
 * connects; a test fills the bags, opens the screen through OpenWith and reads cells, texts or
 * captured requests. Species and pool replies are built from fields when a request arrives, so a
 * test must set those fields before OpenWith. Cells are addressed by scroll list, entry and
 * element: list 0 holds the bag, 1 the main skills and 2 the assistant slots, with entries counted
 * from 1.
 */
using Corvane.Tests.Fixtures;
using Engine;
using ReZovodiza;
using SprotoType;

namespace Corvane.Tests.Growth;

/// <summary>The skill bag screen: opened by the third bag reply, its cells, equipping, assistant slots, species bands and the sort.</summary>
public sealed class SkillViewHorizontalTests : SkillBagScreenTest
{
    private const string kId = "skillviewhorizontal";
    /// <summary>
    /// Read inside the reply lambda, at the time of the request, so a test may replace the whole
    /// list as long as it does so before OpenWith.
    /// </summary>
    private List<PSpecies> m_SpeciesLv = new();
    /// <summary>
    /// Sent in the lottery reply and awaited in OpenWith: seeing it in the model proves that the
    /// reply was handled, not just that the request went out.
    /// </summary>
    private int m_PoolId = 1;

    public SkillViewHorizontalTests()
    {
        ui.UsePackagedPanels(kId);
        ui.UsePackagedCells("skill_item_horizontal", "skill_item_detail_horizontal", "skill_main_item", "skill_reserve_item");
        TestPanels.Register(ui, SkillViewDataCenter.kSkillTip, EnumPanelGrade.Fitth);
        TestPanels.Register(ui, "skillspecies", EnumPanelGrade.Fitth);
        // The lottery test depends on these numbers: spirit 4 against cost 10 is drawn as 4/10 and
        // is too little for a draw, and luckyPoint 1 of 4 fills the bar to 0.25.
        server.Reply(Protocol.ShowOnSkillLottery.Tag, _ => new ShowOnSkillLottery.response { poolId = m_PoolId, poolLvl = 2, cost = 10, spirit = 4, luckyPoint = 1, lvlUpLuckyPoint = 4 });
        server.Reply(Protocol.SpeciesInfluenceOnMainSlot.Tag, _ => new SpeciesInfluenceOnMainSlot.response { speciesList = m_SpeciesLv });
        // Comes last, so that the panels and replies are in place before a request can arrive.
        Connect();
    }

    /// <summary>
    /// Fills the three bags, fetches them in two steps and returns once the screen is up and its
    /// follow-up requests have gone out. An omitted main or assistant list counts as empty, not as
    /// unset.
    /// </summary>
    private void OpenWith(List<PSkill> bag, List<PSkill>? main = null, List<PSkill>? assistant = null)
    {
        bags[1] = bag;
        bags[2] = main ?? new List<PSkill>();
        bags[3] = assistant ?? new List<PSkill>();
        Fetch(3, 1);
        // With bag 2 still to come the screen must stay closed, which is why the fetch is split in
        // two.
        Assert.False(UiDriver.IsShown(kId));
        Fetch(2);
        // A count of exactly 1 also catches an opening that asks twice: the condition would then
        // not hold and the wait would not succeed.
        PumpUntil(() => UiDriver.IsShown(kId) && Sent(Protocol.ShowOnSkillLottery.Tag).Count == 1 && model.poolId == m_PoolId);
        PumpUntil(() => Sent(Protocol.GetSpeciesMaxLev.Tag).Count == 1 && Sent(Protocol.SpeciesInfluenceOnMainSlot.Tag).Count == 1);
        // A few more frames let the replies just awaited reach the cells before the test reads
        // them.
        Step(3);
    }

    /// <summary>
    /// Looks the cell up afresh at each call. A cell may be swapped for another template when it
    /// expands, so a test should not keep the result across a touch.
    /// </summary>
    private static UICell BagCell(int entry) => UiDriver.Cell(kId, 0, entry)!;

    [Fact]
    public void A_touch_expands_a_bag_cell_to_fit_its_description_and_a_second_touch_collapses_it()
    {
        OpenWith(new List<PSkill> { S(101), S(105, 1) });
        Assert.Equal(2, UiDriver.Panel(kId)!.GetUIScroll(0)!.GetCellData().Count);

        // Entry 2 is the second skill, S(105, 1). Entry 1 stays collapsed, so the lookups below
        // pick their cell by index and not by template name.
        ui.TapCell(kId, 0, 2, 7);
        Step(2);
        var cells = UiDriver.Panel(kId)!.GetUIScroll(0)!.GetCellData();
        var expanded = cells.Single(c => c.index == 2);
        Assert.Equal("skill_item_detail_horizontal", expanded.name);
        // Comes to 200: the taller cell must match the wrapped description, here 30 letters long,
        // so a change to that text changes this height.
        Assert.Equal(150f + 2 * 20 + 10, expanded.size.y);
        Assert.Equal(new string('d', 30), BagCell(2).GetUITMPText(11)!.GetText());
        Assert.False(BagCell(2).GetUIElem(9)!.gameObject.activeSelf);

        ui.TapCell(kId, 0, 2, 7);
        Step(2);
        Assert.Equal("skill_item_horizontal", UiDriver.Panel(kId)!.GetUIScroll(0)!.GetCellData().Single(c => c.index == 2).name);
    }

    /// <summary>
    /// The cases follow the choice of target. With no main skill held the equip goes to bag 2; with
    /// two held the main slots are full and bag 3 is tried. There level 0 has room for one
    /// assistant, so one held is refused, while level 2 has room for another. Level 9 opens no slot
    /// at all, so even an empty assistant bag refuses.
    /// </summary>
    [Theory]
    // main skills held, god-hood level, assistants held, bag the equip goes to (0: refused)
    [InlineData(0, 0u, 0, 2)]
    [InlineData(2, 0u, 0, 3)]
    [InlineData(2, 0u, 1, 0)]
    [InlineData(2, 2u, 1, 3)]
    [InlineData(2, 9u, 0, 0)]
    public void Equipping_goes_to_a_free_main_slot_else_to_the_assistant_slots_the_god_hood_level_opens(int mains, uint godLevel, int assistants, int bag)
    {
        // Set before the screen opens, because the number of open assistant slots depends on it.
        GodHoodDataCenter.instance.godHoodLevel = godLevel;
        // Skills 102 and 103 fill the main slots without sharing the tag of the equipped 101; a
        // shared tag would send the equip to bag 3 for another reason, as the next test shows.
        var main = new List<PSkill> { S(102), S(103) }.Take(mains).ToList();
        var assistant = Enumerable.Range(0, assistants).Select(_ => S(104)).ToList();
        OpenWith(new List<PSkill> { S(101) }, main, assistant);

        ui.TapCell(kId, 0, 1, 9);
        Step(3);
        if (bag == 0)
        {
            // A refusal is decided on the client: the notice appears and no request leaves.
            Assert.True(NoneMore(Protocol.SkillExchangePos.Tag));
            Assert.Equal("没有空位", ShootTextDataCenter.instance.systemText);
            return;
        }

        PumpUntilSent(Protocol.SkillExchangePos.Tag);
        var req = Sent(Protocol.SkillExchangePos.Tag)[0].Body<SkillExchangePos.request>();
        // bag1 is the bag the tapped skill lies in, bag2 the one it should move to.
        Assert.Equal((1, 1L, (long)bag), (1, req.bag1, req.bag2));
    }

    /// <summary>
    /// One main skill leaves a main slot free, since it takes two to fill them in the theory above.
    /// The equip still goes to bag 3, so the shared tag of 105 and 101 outweighs the free slot.
    /// </summary>
    [Fact]
    public void A_main_skill_of_the_same_tag_sends_the_equip_to_the_assistant_slots()
    {
        OpenWith(new List<PSkill> { S(105) }, new List<PSkill> { S(101) });
        ui.TapCell(kId, 0, 1, 9);
        PumpUntilSent(Protocol.SkillExchangePos.Tag);
        Assert.Equal(3, Sent(Protocol.SkillExchangePos.Tag)[0].Body<SkillExchangePos.request>().bag2);
    }

    [Fact]
    public void An_assistant_slot_above_the_level_s_count_shows_its_unlock_level_and_the_lock()
    {
        GodHoodDataCenter.instance.godHoodLevel = 1;
        OpenWith(new List<PSkill>(), null, new List<PSkill> { S(104, 1) });
        var list = UiDriver.Panel(kId)!.GetUIScroll(2)!;
        // Reads the list at each call, so the assertions see the cell currently bound to that
        // index.
        UICell Slot(int i) => list.GetCellData().Single(c => c.index == i).uicell;

        Assert.True(Slot(1).GetUIElem(9)!.gameObject.activeSelf);
        Assert.Equal(0.3f, Slot(1).GetUIImage(3)!.GetAlpha(), 3);
        Assert.Equal("", Slot(1).GetUITMPText(10)!.GetText());
        // Level 1 opens one slot, so slot 2 is locked and names level 2, the level at which the
        // equip theory accepts a second assistant.
        Assert.Equal("<color=#b43535>Lv2</color>", Slot(2).GetUITMPText(10)!.GetText());
        Assert.True(Slot(2).GetUIElem(8)!.gameObject.activeSelf);
        Assert.Equal("<color=#b43535>Lv0</color>", Slot(3).GetUITMPText(10)!.GetText());
    }

    // Tiers 5, 10 and 20: a level at a tier has reached it and shows the next one.
    [Theory]
    [InlineData(12, "12/20", "三阶")]
    [InlineData(25, "25/20", "三阶")]
    [InlineData(20, "20/20", "三阶")]
    [InlineData(10, "10/20", "三阶")]
    [InlineData(5, "5/10", "二阶")]
    [InlineData(3, "3/5", "一阶")]
    public void A_main_slot_species_shows_its_level_over_the_next_threshold(int level, string text, string band)
    {
        // The first entry has a known species and the level under test. Species 9 is there for the
        // case without thresholds, and two entries leave the third position empty.
        m_SpeciesLv = new List<PSpecies> { new() { id = 2, lv = level }, new() { id = 9, lv = 4 } };
        OpenWith(new List<PSkill>());
        PumpUntil(() => model.speciesLevelList.Count == 2);
        Step(2);
        Assert.Equal(text, UiDriver.Text(kId, (int)SkillViewHorizontal.ElemIndex.main_txt1));
        Assert.Equal(band, UiDriver.Text(kId, (int)SkillViewHorizontal.ElemIndex.main_lv1));
        // Species 9 has no next threshold, so 0 stands after the slash; the fill amount checked
        // below must then be 0 and not the result of a division by zero.
        Assert.Equal("4/0", UiDriver.Text(kId, (int)SkillViewHorizontal.ElemIndex.main_txt1 + 1));
        // Offset 2 is the third position, for which the reply holds no species.
        Assert.False(UiDriver.Visible(kId, (int)SkillViewHorizontal.ElemIndex.main_icon1 + 2));
        Assert.Equal(0f, ((UIImage)UiDriver.Elem(kId, (int)SkillViewHorizontal.ElemIndex.img_sp_next1 + 1)).GetFillAmount());
    }

    [Theory]
    [InlineData(SkillViewHorizontal.ElemIndex.main_icon1)]
    [InlineData(SkillViewHorizontal.ElemIndex.main_txt1)]
    public void A_touch_on_a_main_slot_species_or_its_level_opens_its_tip(SkillViewHorizontal.ElemIndex elem)
    {
        // The second entry has id 0, an empty place: its icon must stay hidden although the entry
        // is in the list.
        m_SpeciesLv = new List<PSpecies> { new() { id = 2, lv = 12 }, new() { id = 0, lv = 0 } };
        OpenWith(new List<PSkill>());
        PumpUntil(() => model.speciesLevelList.Count == 2);
        Step(2);
        Assert.False(UiDriver.Visible(kId, (int)SkillViewHorizontal.ElemIndex.main_icon1 + 1));

        ui.Tap(kId, (int)elem);
        Step(3);
        Assert.True(UiDriver.IsShown("skillspecies"));
        // The tip panel takes its species and level from this shared data centre, so the touch has
        // to store both, whichever of the two elements was hit.
        Assert.Equal(2u, Corvane.RunBuild.NewSkillViewDataCenter.instance.selSpeciesId);
        Assert.Equal(12, Corvane.RunBuild.NewSkillViewDataCenter.instance.selSpeciesLv);
    }

    [Fact]
    public void A_sort_touched_again_within_a_second_shows_the_notice_and_sends_nothing()
    {
        OpenWith(new List<PSkill> { S(101, 1) });
        // Offset 2 from icon_col1 is the third species button and sends speciesId 3; icon_col0
        // sends 0.
        ui.Tap(kId, (int)SkillViewHorizontal.ElemIndex.icon_col1 + 2);
        // The mark moves with the touch itself, before any reply to the sort.
        Assert.True(UiDriver.Visible(kId, (int)SkillViewHorizontal.ElemIndex.icon_sel1 + 2));
        Assert.False(UiDriver.Visible(kId, (int)SkillViewHorizontal.ElemIndex.icon_sel0));

        // 0.4 s of game time to the second touch, however long the request takes to reach the server.
        frames.Step(24);
        ui.Tap(kId, (int)SkillViewHorizontal.ElemIndex.icon_col0);
        Assert.Equal("操作太快", ShootTextDataCenter.instance.systemText);
        PumpUntilSent(Protocol.SortSpecies.Tag);
        Assert.Equal(3, Sent(Protocol.SortSpecies.Tag)[0].Body<SortSpecies.request>().speciesId);
        // One request in total: the second touch was dropped, not queued for later.
        Assert.True(NoneMore(Protocol.SortSpecies.Tag, 1));

        // At 60 frames a second this is about 1.17 s, so the wait is over even when counted from
        // the refused touch and not from the first.
        frames.Step(70);
        ui.Tap(kId, (int)SkillViewHorizontal.ElemIndex.icon_col0);
        PumpUntilSent(Protocol.SortSpecies.Tag, 2);
        Assert.Equal(0, Sent(Protocol.SortSpecies.Tag)[1].Body<SortSpecies.request>().speciesId);
        Assert.True(UiDriver.Visible(kId, (int)SkillViewHorizontal.ElemIndex.icon_sel0));
    }

    [Fact]
    public void A_held_main_skill_icon_opens_its_tip_and_a_tap_casts_it_when_ready()
    {
        ActorDataCenter.instance.CreateNewActorData(new PActor { uid = 1, actorType = (long)ActorType.Lead, props = new PActorPropSet() });
        // Detail i has id 100 + i, so the first main slot's detail is 100 while the bag below
        // holds 101. The different ids show which source each action uses: the tip takes the bag's
        // skill, the cast the detail's.
        var details = Enumerable.Range(0, 7).Select(i => new SkillDetail { id = (uint)(100 + i) }).ToArray();
        ActorDataCenter.instance.leadData!.skillData = new SkillData { skillDetails = details };
        OpenWith(new List<PSkill>(), new List<PSkill> { S(101) });

        var at = UiDriver.Centre(kId, (int)SkillViewHorizontal.ElemIndex.skill_icon1);
        ui.Down(at);
        // 45 frames are 0.75 s, long enough for the press to count as held.
        frames.Step(45);
        ui.Hold(new Vector2(at.x + 3, at.y));
        frames.Step(3);
        Assert.True(UiDriver.IsShown(SkillViewDataCenter.kSkillTip));
        Assert.Equal(101u, model.tipData!.skillId);
        // The tip is placed from the moved finger, not from the first touch: 3 to the right, less
        // an offset of 40.
        Assert.Equal(at.x + 3 - 40f, model.clickSkillPos.x, 1);
        ui.Up(at);
        frames.Step(3);
        Assert.False(UiDriver.IsShown(SkillViewDataCenter.kSkillTip));
        // Letting go after a hold closes the tip and must not cast as well.
        Assert.Equal(0u, ActorDataCenter.instance.leadData!.skillData!.castSkillId);

        ui.Tap(kId, (int)SkillViewHorizontal.ElemIndex.skill_icon1);
        Assert.Equal(100u, ActorDataCenter.instance.leadData!.skillData!.castSkillId);
    }

    [Fact]
    public void A_sort_reply_redraws_the_bag_and_a_skill_without_its_row_leaves_its_cell_empty()
    {
        // Skill 999 has no table row, while 102 behind it has one and shows that drawing goes on
        // after the empty cell.
        server.Reply(Protocol.SortSpecies.Tag, _ => new SortSpecies.response { targetSkillBag = new List<PSkill> { S(999, 1), S(102) } });
        OpenWith(new List<PSkill> { S(101, 1), S(103) });
        Assert.Equal("<color=#ffffff>Fire</color>\nBurst", BagCell(1).GetUITMPText(7)!.GetText());

        ui.Tap(kId, (int)SkillViewHorizontal.ElemIndex.icon_col1);
        // Waits for the model, because the request going out says nothing yet about the reply.
        PumpUntil(() => model.m_BagList.Count == 2 && model.m_BagList[0].skillId == 999);
        Step(2);
        // The cell showed skill 101 before, so its old text and icons must be cleared, not just
        // left undrawn.
        Assert.Equal("", BagCell(1).GetUITMPText(7)!.GetText());
        Assert.False(BagCell(1).GetUIElem(2)!.gameObject.activeSelf);
        Assert.False(BagCell(1).GetUIElem(3)!.gameObject.activeSelf);
        Assert.Equal("<color=#ffffff>Ice</color>\nCold", BagCell(2).GetUITMPText(7)!.GetText());
    }

    [Fact]
    public void The_lottery_reply_draws_the_pool_and_a_draw_needs_the_price_in_spirit()
    {
        OpenWith(new List<PSkill>());
        Assert.Equal("Lv2", UiDriver.Text(kId, (int)SkillViewHorizontal.ElemIndex.text_level));
        Assert.Equal("4/10", UiDriver.Text(kId, (int)SkillViewHorizontal.ElemIndex.text_num));
        Assert.Equal(0.25f, ((UIImage)UiDriver.Elem(kId, (int)SkillViewHorizontal.ElemIndex.bar_icon)).GetFillAmount(), 3);

        ui.Tap(kId, (int)SkillViewHorizontal.ElemIndex.btn_treasure);
        Assert.True(NoneMore(Protocol.SkillLottery.Tag));
    }

    /// <summary>
    /// Opens the screen with a skill whose charges are used up, on a clock set to 10. The next
    /// charge comes at 13 with an interval of 4, which leaves 3 seconds, or 0.75 of the interval.
    /// </summary>
    private void OpenCharging()
    {
        ActorDataCenter.instance.CreateNewActorData(new PActor { uid = 1, actorType = (long)ActorType.Lead, props = new PActorPropSet() });
        var details = Enumerable.Range(0, 7).Select(i => new SkillDetail { id = (uint)(100 + i) }).ToArray();
        details[0] = new SkillDetail { id = 105, cdStamp = 5, cdInterval = 4, curCont = 0, reFreshMaxCount = 2, reFreshTime = 13, refreshInterval = 4 };
        ActorDataCenter.instance.leadData!.skillData = new SkillData { skillDetails = details };
        Corvane.Tests.RunBuild.MainSkillViewTests.RunClock(10);
        OpenWith(new List<PSkill>(), new List<PSkill> { S(106) });

        // Steps up to a frame on which the 0.1 s tick fires, then two more, so that the cooldown
        // texts have been drawn at least once.
        Step();
        while (!TimeCtrl.timeMultiple_0p1) Step();
        Step(2);
    }

    [Fact]
    public void Ticks_with_unchanged_cooldown_texts_allocate_nothing_after_warm_up()
    {
        OpenCharging();
        // The first passes may allocate caches and strings; the measurement starts after them.
        Step(120);
        // Still 3 after 120 frames: the text must not change during the measurement, as a new text
        // would need a new string.
        Assert.Equal("3", UiDriver.Cell(kId, 1, 1)!.GetUITMPText(9)!.GetText());
        // Counts this thread alone, so work on other threads does not disturb the result.
        var before = GC.GetAllocatedBytesForCurrentThread();
        Step(120);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void A_main_cell_shows_the_next_charge_s_time_when_no_charge_is_left()
    {
        OpenCharging();
        var cell = UiDriver.Cell(kId, 1, 1)!;
        Assert.Equal("3", cell.GetUITMPText(9)!.GetText());
        Assert.Equal(0.75f, cell.GetUIImage(8)!.GetFillAmount(), 3);
        Assert.Equal("0", cell.GetUITMPText(13)!.GetText());
        Assert.True(cell.GetUIElem(10)!.gameObject.activeSelf);
        // 270 degrees for the 3 of 4 seconds left, plus a quarter turn, gives 360.
        Assert.Equal(3f * 360f / 4f + 90f, cell.GetUIElem(10)!.GetRotation(), 2);
        // One main skill is held, so the second cell has nothing to draw.
        var empty = UiDriver.Cell(kId, 1, 2)!;
        Assert.False(empty.GetUIElem(1)!.gameObject.activeSelf);
    }
    // The strengthen button (Const 1011's item, 1101): dimmed without the item, its badge from 50 held.
    [Theory]
    [InlineData(0, 0.5f, false)]
    [InlineData(49, 1f, false)]
    [InlineData(50, 1f, true)]
    [InlineData(51, 1f, true)]
    public void The_strengthen_button_shows_its_badge_from_50_items_held(long held, float alpha, bool badge)
    {
        OpenWith(new List<PSkill> { S(101) });
        // The count arrives as a push after opening, so the button has to follow a change while
        // the screen shows. Cases 49 and 50 sit on either side of the badge's limit.
        Push(Protocol.OnAssetNumChange.Tag, new OnAssetNumChange.response { id = 1101, num = held });
        PumpUntil(() => Corvane.Lobby.GoodInfoHandle.instance.updateId == 1101);
        Step(2);

        var btn = (UIImage)UiDriver.Elem(kId, (int)SkillViewHorizontal.ElemIndex.btn_stronger);
        Assert.Equal(alpha, btn.GetAlpha(), 3);
        var dot = btn.redDot;
        // A badge counts as shown if it is flagged, active together with its parents and centred
        // inside the button; one drawn elsewhere on the screen would fail. A button without a
        // badge object gives false.
        var shown = dot?.shown == true && dot.imageGO!.activeInHierarchy
            && btn.rectTransform!.worldRect.Contains(dot.imageGO.GetComponent<Engine.UI.RectTransform>()!.worldRect.center);
        Assert.True(shown == badge, $"{held} held: the badge is {(shown ? "shown" : "hidden")}");
    }
}
