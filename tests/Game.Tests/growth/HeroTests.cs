/*
 * Tests the hero roster and the reward page opened from its cells: header texts, red dots, claims,
 * stepping between heroes, the talent tip and turning the model. Each test first changes the
 * roster, the informs or a table where it needs to, then calls OpenHeroes or OpenReward, which
 * load that data. After that it taps elements and compares what is drawn, what the data centres
 * hold and which requests reached the server. Model calls go to the recorder of the base class, so
 * they are checked as text.
 */
using System.Globalization;
using Corvane.Tests.Fixtures;
using Engine;
using ReZovodiza;
using SprotoType;

namespace Corvane.Tests.Growth;

public sealed class HeroTests : HeroScreenTest
{
    [Fact]
    public void The_hero_entry_sends_402_builds_the_roster_and_counts_red_heroes_for_module_2()
    {
        OpenHeroes();
        Assert.False(UiDriver.IsShown(kLobby));
        Assert.Equal(1, Received(Protocol.ShowOnHeroModuleMainScene.Tag));
        // Heroes 11 and 13 have ifRed set.
        Assert.Equal(2, AccountLvlDataCenter.instance.GetRedNum(2));
        var cells = Cells(kHero, 3);
        Assert.Equal(new[] { "骑士", "法师", "游侠" }, cells.Select(c => c.GetUITMPText(9)!.GetText()));
        Assert.Equal(new[] { true, false, true }, cells.Select(c => c.GetUIElem(3)!.gameObject.activeSelf));
        // Hero 12, the middle cell, is the one not activated; elements 6 and 12 show on its cell
        // alone.
        Assert.Equal(new[] { false, true, false }, cells.Select(c => c.GetUIElem(6)!.gameObject.activeSelf));
        Assert.Equal(new[] { false, true, false }, cells.Select(c => c.GetUIElem(12)!.gameObject.activeSelf));
        Assert.Equal("3", UiDriver.Text(kHero, 15));
    }

    // The lobby's red modules and whether the roster has red heroes; the dots of tabs 1, 2 and 3 as shown.
    [Theory]
    [InlineData(new long[0], true, new[] { true, false, false })]
    [InlineData(new long[] { 7 }, false, new[] { false, false, true })]
    [InlineData(new long[] { 7 }, true, new[] { true, false, true })]
    public void The_third_tab_reads_its_label_and_the_summary_rewards_dot_shows_on_that_tab_only(long[] modules, bool redHeroes, bool[] dots)
    {
        // Both sources must be set before the pages open: module 7 lights the third tab, and a red
        // hero in the roster lights the first.
        lobby.redDots = modules;
        if (!redHeroes) roster.heroList!.ForEach(h => h.ifRed = 0);
        OpenHeroes();
        Assert.Equal(("英雄", "", "职业"), (UiDriver.Text(kHero, 12), UiDriver.Text(kHero, 13), UiDriver.Text(kHero, 14)));
        // DotShownOn also checks the position, so a dot drawn over the wrong tab fails here.
        Assert.Equal(dots, new[] { 12, 13, 14 }.Select(tab => DotShownOn(kHero, tab)));
    }

    [Fact]
    public void The_tip_button_opens_the_reward_tip_over_the_page_with_its_text_and_a_touch_closes_it()
    {
        OpenReward(1);
        ui.Tap(kReward, (int)HeroReward.ElemIndex.btn_tip);
        PumpUntil(() => UiDriver.IsShown(kRewardTip));
        frames.Step(2);
        Assert.Equal("达到职业等级即可领取", UiDriver.Text(kRewardTip, (int)HeroRewardTip.ElemIndex.txt_con));
        Assert.True(UiDriver.Visible(kRewardTip, (int)HeroRewardTip.ElemIndex.txt_con));
        // Both panels are of the third grade and stay open together, the tip after the page it
        // covers.
        Assert.Equal(new[] { kReward, kRewardTip }, UiDriver.OpenPanels(EnumPanelGrade.Third).Select(p => p.id));

        ui.Tap(kRewardTip, (int)HeroRewardTip.ElemIndex.close);
        frames.Step(2);
        Assert.False(UiDriver.IsShown(kRewardTip));
        Assert.True(UiDriver.IsShown(kReward));
    }

    [Fact]
    public void Summary_rows_outside_the_row_count_are_skipped_and_the_header_names_the_reached_steps()
    {
        OpenHeroes();
        // The table's stray rows are one line (the reply's, whose handling first reads the table).
        var line = Assert.Single(log.errors, e => e.Contains("ProfSummary row"));
        // The four rows of the table, stray ones included, set the upper limit, so ids 0 and 7
        // fall outside and share one line.
        Assert.Contains("[Hero] ProfSummary row 0 is outside 1 to 4; skipped | [Hero] ProfSummary row 7 is outside 1 to 4; skipped", line);
        // Level 3 has reached the step at level 1 but not the one at level 5.
        Assert.Equal("见习", UiDriver.Text(kHero, 16));
        // The next level, 6, reaches the step at level 5.
        Assert.Equal("下一阶：熟练(3/6)", UiDriver.Text(kHero, 17));
    }

    // Summary rows as "id:profLvl", stored in this order; the next level; the name the header shows for it.
    [Theory]
    [InlineData("3:30,2:20,1:10", 25, "s2")]
    [InlineData("3:30,2:20,1:10", 30, "s3")]
    [InlineData("3:30,2:20,1:10", 10, "s1")]
    [InlineData("3:30,2:20,1:10", 9, "")]
    [InlineData("3:20,2:30,1:10", 25, "s3")]
    [InlineData("", 25, "")]
    // Rows 1 and 7 of two: row 7 has no slot, and slot 2, which no row fills, is never reached.
    [InlineData("1:5,7:1", 100, "s1")]
    [InlineData("1:5,7:1", 4, "")]
    public void The_next_title_is_the_highest_summary_row_whose_level_the_next_level_reaches(string rows, int nextLv, string name)
    {
        // Each row is named after its id, so the header tells which row was picked. An empty
        // string gives a table without rows.
        var summary = rows.Split(',', StringSplitOptions.RemoveEmptyEntries).Select(r => r.Split(':')).Select(r =>
            new ProfSummary { Id = uint.Parse(r[0], CultureInfo.InvariantCulture), ProfLvl = uint.Parse(r[1], CultureInfo.InvariantCulture), Name = "s" + r[0] }).ToArray();
        roster.nextLv = nextLv;
        OpenHeroes(("ProfSummary", TableBuilder.Rows(summary)));
        // The highest id wins, whatever the stored order or the levels: for 3:20,2:30,1:10 and
        // next level 25, row 3 needs 20 and is reached, so s3 shows although row 2 needs 30.
        Assert.Equal($"下一阶：{name}(3/{nextLv})", UiDriver.Text(kHero, 17));
    }

    [Fact]
    public void A_next_level_below_every_summary_step_shows_an_empty_next_name()
    {
        roster.lv = 0;
        // The default table has a row with level 0, but its id 0 puts it outside the valid range,
        // so it cannot supply a name here.
        roster.nextLv = 0;
        OpenHeroes();
        Assert.Equal("下一阶：(0/0)", UiDriver.Text(kHero, 17));
    }

    [Fact]
    public void An_empty_roster_draws_no_cells_and_its_reward_page_steps_nowhere()
    {
        roster.heroList = null;
        OpenHeroes();
        Assert.Empty(Cells(kHero, 3));
        Assert.Equal(0, AccountLvlDataCenter.instance.GetRedNum(2));

        // There is no cell to tap, so the selection is made by hand and the reward page opened
        // directly.
        HeroViewDataCenter.instance.selHeroId = 11;
        heroView.Close();
        GameUI.instance.Open(kReward, null);
        PumpUntil(() => UiDriver.IsShown(kReward) && rewardView.m_List != null);
        // Counted once the page has loaded, so that its own 403 is not taken for one sent by the
        // buttons.
        var sent = Received(Protocol.ShowOnHeroScene.Tag);
        ui.Tap(kReward, 7);
        ui.Tap(kReward, 8);
        frames.Step(5);
        Assert.Equal(sent, Received(Protocol.ShowOnHeroScene.Tag));
        Assert.Equal(11, HeroViewDataCenter.instance.selHeroId);
    }

    [Fact]
    public void A_cell_opens_hero_reward_which_sends_403_and_starts_at_the_first_claimable_level()
    {
        OpenReward(1);
        Assert.Equal(11, server!.received.Last(f => f.tag == Protocol.ShowOnHeroScene.Tag).Body<ShowOnHeroScene.request>().id);
        // The rewards of hero 11 are in states 2, 0 and 1, so the first claimable one is third.
        Assert.Equal(3, rewardView.StartIndex());
        Assert.Contains(UiDriver.Panel(kReward)!.GetUIScroll(3)!.GetCellData(), c => c.index == 3);
        Assert.Equal("骑士", UiDriver.Text(kReward, 18));
        Assert.Equal("坚守", UiDriver.Text(kReward, 19));
        Assert.Equal("30/60", UiDriver.Text(kReward, 22));
        // The hero's place in the roster, not a reward count.
        Assert.Equal("1/3", UiDriver.Text(kReward, 21));
        Assert.Equal(0.5f, UiDriver.Panel(kReward)!.GetUIBlood(9)!.GetCurrentPercent(), 3);
        Assert.Contains("model:5001", rawImages.calls);
    }

    [Fact]
    public void Without_a_claimable_level_the_list_starts_at_the_last_level_in_state_0_and_next_prof_0_is_a_full_bar()
    {
        OpenReward(1);
        ui.Tap(kReward, 8);
        // Waits for the id from the reply and not for the selection, since the texts are drawn
        // from the reply.
        PumpUntil(() => HeroViewDataCenter.instance.selHeroInfo.heroId == 12);
        frames.Step(2);
        // Both rewards of hero 12 are in state 0, so the last of them, the second, is the start.
        Assert.Equal(2, rewardView.StartIndex());
        Assert.Contains(UiDriver.Panel(kReward)!.GetUIScroll(3)!.GetCellData(), c => c.index == 2);
        // Progress is 5 of 0; the bar must show full and not the result of a division by zero.
        Assert.Equal(1f, UiDriver.Panel(kReward)!.GetUIBlood(9)!.GetCurrentPercent());
        // A hero without rewards starts at 1 and its missing awakening row draws an empty talent.
        ui.Tap(kReward, 8);
        PumpUntil(() => HeroViewDataCenter.instance.selHeroInfo.heroId == 13);
        frames.Step(2);
        Assert.Equal("", UiDriver.Text(kReward, 19));
        Assert.Equal("3/3", UiDriver.Text(kReward, 21));
    }

    [Fact]
    public void A_claim_sends_406_whose_reply_sends_403_and_shows_the_rows_attributes_and_items()
    {
        OpenReward(1);
        var sent = Received(Protocol.ShowOnHeroScene.Tag);
        TapCell(kReward, 3, 3, 3);
        PumpUntil(() => Received(Protocol.GetHeroReward.Tag) == 1);
        var q = server!.received.Single(f => f.tag == Protocol.GetHeroReward.Tag).Body<GetHeroReward.request>();
        // The request names the hero and the reward level, not the row's id in the table.
        Assert.Equal((11L, 3L), (q.heroId, q.lv));
        PumpUntil(() => UiDriver.IsShown(kPopup) && Received(Protocol.ShowOnHeroScene.Tag) == sent + 1);
        var r = RewardDataCenter.instance;
        // These come from the HeroProfAttr row of hero 11 at level 3; the 406 reply carries no
        // rewards itself.
        Assert.Equal(new[] { ("atk", 8.0) }, r.attrDataArr!.Select(a => (a.attrName, a.attrValue)));
        Assert.Equal(new[] { (2000002u, 2L), (2000003u, 1L) }, r.itemDataArr!.Select(i => (i.itemID, (long)i.itemCount)));
        // Level 3 was the one claimable reward, and the script has marked it taken, so the fresh
        // 403 leaves no button showing.
        PumpUntil(() => rewardView.m_List != null && !Cells(kReward, 3).Any(c => c.GetUIElem(3)!.gameObject.activeSelf));
    }

    // The hero's roster cell and its level; text 24 of each reward row, in list order.
    [Theory]
    [InlineData(2, 5, new[] { "未激活", "" })]        // not activated: the row of level 5 is reached, the row of 6 not
    [InlineData(1, 4, new[] { "", "", "", "" })]     // activated: never
    public void A_reward_row_tells_a_hero_not_activated_that_it_has_reached_the_rows_level(int cell, long lv, string[] texts)
    {
        // Cell 2 is hero 12: 11 + 2 - 1. At level 5 it has reached its first row but not the one
        // for level 6.
        informs[11 + cell - 1].lv = lv;
        OpenReward(cell);
        var shown = UiDriver.Panel(kReward)!.GetUIScroll(3)!.GetCellData();
        // Assert.All passes on an empty list, so this keeps the test from succeeding with nothing
        // drawn.
        Assert.NotEmpty(shown);
        Assert.All(shown, c => Assert.Equal(texts[c.index - 1], c.uicell.GetUITMPText(24)!.GetText()));
    }

    [Theory]
    [InlineData(8, new long[] { 12, 13, 11 })]
    [InlineData(7, new long[] { 13, 12, 11 })]
    public void Previous_and_next_wrap_around_the_roster(int button, long[] visited)
    {
        OpenReward(1);
        foreach (var id in visited)
        {
            ui.Tap(kReward, button);
            // Waits for each request before the next tap, so every step starts from the hero just
            // reached.
            PumpUntil(() => server!.received.Last(f => f.tag == Protocol.ShowOnHeroScene.Tag).Body<ShowOnHeroScene.request>().id == id);
            Assert.Equal(id, HeroViewDataCenter.instance.selHeroId);
        }
    }

    // The hero's id; the talent row the tip is given (id × 100), none when that does not fit a row id.
    [Theory]
    [InlineData(11L, 1100u)]
    [InlineData(42_949_673L, 0u)]
    public void The_talent_icon_opens_the_tip_of_the_hero_s_first_awake_row(long id, uint row)
    {
        roster.heroList![0].id = id;
        // The inform is stored under the new id as well, or the 403 reply would carry none.
        informs[id] = informs[11];
        OpenReward(1);
        // A plain test view takes the tip's place, so the tap can open it and the test can look at
        // the row id alone.
        GameUI.instance.RegisterView("hero_talent_tip", new TestView("hero_talent_tip", EnumPanelGrade.Fourth));
        ui.Tap(kReward, (int)HeroReward.ElemIndex.img_hero_talent);
        // 42,949,673 × 100 is 4,294,967,300, five more than a uint can hold, so the row must be 0
        // and not the wrapped value 4.
        Assert.Equal(row, Corvane.Run.HeroSelDataCenter.instance.m_CurrentHeroAwakeID);
    }

    [Fact]
    public void A_drag_on_the_model_turns_it_by_press_x_minus_current_x()
    {
        OpenReward(1);
        var centre = UiDriver.Centre(kReward, 24);
        rawImages.calls.Clear();
        ui.Down(centre);
        ui.Hold(centre + new Vector2(-30, 5));
        ui.Hold(centre + new Vector2(20, 0));
        ui.Up(centre + new Vector2(20, 0));
        frames.Step(2);
        // Press x minus current x: 30 to the left gives 30, 20 to the right gives -20, and the
        // release repeats the last turn. The 5 in y changes nothing.
        Assert.Equal(new[] { "rotate:5001:30", "rotate:5001:-20", "rotate:5001:-20" }, rawImages.calls.Where(c => c.StartsWith("rotate", StringComparison.Ordinal)));

        // The page's distance-to-turn operation turns nothing: the model keeps the drag's last turn.
        rawImages.calls.Clear();
        rewardView.DistanceToRotate();
        frames.Step(2);
        Assert.Empty(rawImages.calls);
    }
}
