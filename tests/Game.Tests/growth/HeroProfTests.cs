/*
 * Tests the hero profession page, the totals tip and the hero activation page against the scripted
 * server. Most tests enter through OpenProf, which goes by way of the roster, then tap a tab or a
 * claim button and pump until the request count or the drawn cells change. Replies come from the
 * fields of the base class, so a test that needs other data sets them before the request that
 * reads them. Server pushes stand in for late replies and for messages nobody asked for. Several
 * tests also count log lines, because a list full of bad entries must give one line and not
 * hundreds.
 */
using SprotoType;

namespace Corvane.Tests.Growth;

public sealed class HeroProfTests : HeroScreenTest
{
    private void OpenProf()
    {
        OpenHeroes();
        ui.Tap(kHero, 14);
        // The list is waited for as well as the page, since the tests read its cells straight
        // away.
        PumpUntil(() => UiDriver.IsShown(kProf) && profView.m_List != null);
        frames.Step(2);
    }

    [Fact]
    public void Tab_1_sends_404_and_tab_2_sends_405_each_drawing_its_own_list()
    {
        OpenProf();
        // Opening the page has already sent the 404 of tab 1, so no tap on that tab is needed.
        Assert.Equal(1, Received(Protocol.AllHeroProfReward.Tag));
        // Four summary slots; the claimable level 5 shows its button.
        var cells = Cells(kProf, 6);
        // profRewards has level 5 in state 1, which shows the button, and level 1 in state 2,
        // which hides it.
        Assert.Equal("5", cells[1].GetUITMPText(5)!.GetText());
        Assert.True(cells[1].GetUIElem(3)!.gameObject.activeSelf);
        Assert.False(cells[0].GetUIElem(3)!.gameObject.activeSelf);

        ui.Tap(kProf, 27);
        // The cell count tells the lists apart: four summary slots give way to the single hero of
        // eachAttr.
        PumpUntil(() => Received(Protocol.ShowEachHeroAttr.Tag) == 1 && profView.m_SelTab == 2 && Cells(kProf, 6).Count == 1);
        frames.Step(2);
        Assert.Equal("骑士", Cells(kProf, 6)[0].GetUITMPText(6)!.GetText());
    }

    [Fact]
    public void Hero_cells_full_of_unknown_attributes_log_one_line_a_cell_each_time_they_are_drawn()
    {
        // The one known attribute comes last, so it is drawn only if the 800 unknown names before
        // it are skipped and do not end the loop.
        var attrs = Enumerable.Range(0, 800).Select(i => new PHAttr { name = "x" + i, num = 1 }).Append(new PHAttr { name = "atk", num = 3 }).ToList();
        eachAttr = new ShowEachHeroAttr.response
        {
            heroList = Enumerable.Range(0, 2).Select(i => new PHeroAttr { id = 11, lv = i, attr = attrs }).ToList(),
        };
        OpenProf();
        ui.Tap(kProf, 27);
        // The name is part of the condition because the cell count alone would also be met by the
        // summary list of tab 1.
        PumpUntil(() => profView.m_EachHeroAttrList.Count == 2 && Cells(kProf, 6).Count > 0 && Cells(kProf, 6)[0].GetUITMPText(6)!.GetText() == "骑士");
        frames.Step(2);
        Assert.EndsWith("攻击 3\n", Cells(kProf, 6)[0].GetUITMPText(4)!.GetText());
        // The first drawing has logged its own lines by now; skipping this many leaves those of
        // the redraw.
        var before = log.errors.Count(e => e.Contains("找不到attr", StringComparison.Ordinal));

        // Drawn again outside the reply, as a scroll or a redraw does: one line for the cell's whole list.
        MsgManager.instance.Dispatch(MsgEnum.UpdateEachHeroAttr);
        frames.Step(2);
        var lines = log.errors.Where(e => e.Contains("找不到attr", StringComparison.Ordinal)).Skip(before).ToList();
        Assert.Equal(Cells(kProf, 6).Count, lines.Count);
        Assert.StartsWith("[Hero] attribute list: 800 bad entries; first: 找不到attr: x0", lines[0]);
    }

    [Fact]
    public void A_late_404_reply_never_draws_the_summary_list_over_tab_2()
    {
        OpenProf();
        ui.Tap(kProf, 27);
        PumpUntil(() => profView.m_SelTab == 2 && Cells(kProf, 6).Count == 1);
        frames.Step(2);
        // Level 1 goes from state 2 to state 1, a change the next wait can see.
        server!.connection(0).Push(Protocol.AllHeroProfReward.Tag, new AllHeroProfReward.response { canGetReward = new List<PReward> { R(1, 1) } });
        // Waiting for the stored state proves the push was handled, so the unchanged list below is
        // not just a push still on its way.
        PumpUntil(() => HeroViewDataCenter.instance.allHeroRewardDic.GetValueOrDefault(1) == 1);
        frames.Step(3);
        Assert.Single(Cells(kProf, 6));
        Assert.Equal("骑士", Cells(kProf, 6)[0].GetUITMPText(6)!.GetText());

        // This is the object the script replies with and the one pushed below, so both now carry
        // two heroes.
        eachAttr.heroList!.Add(new PHeroAttr { id = 12, lv = 1 });
        ui.Tap(kProf, 26);
        PumpUntil(() => profView.m_SelTab == 1 && Received(Protocol.AllHeroProfReward.Tag) == 2);
        server.connection(0).Push(Protocol.ShowEachHeroAttr.Tag, eachAttr);
        // The push comes over the socket: wait for the second row rather than a fixed number of frames.
        PumpUntil(() => Cells(kProf, 6).Count >= 2);
        frames.Step(2);
        // The second summary row is level 5, while the second entry of eachAttr is hero 12 at
        // level 1.
        Assert.Equal("5", Cells(kProf, 6)[1].GetUITMPText(5)!.GetText());
    }

    [Fact]
    public void A_claim_sends_407_adds_to_the_totals_sends_404_and_shows_the_replys_own_values()
    {
        OpenProf();
        // Cell indexes count from 1, so index 2 is the level 5 row, the claimable one.
        TapCell(kProf, 6, 2, 3);
        PumpUntil(() => Received(Protocol.GetAllHeroReward.Tag) == 1);
        Assert.Equal(5, server!.received.Single(f => f.tag == Protocol.GetAllHeroReward.Tag).Body<GetAllHeroReward.request>().lv);
        PumpUntil(() => UiDriver.IsShown(kPopup) && Received(Protocol.AllHeroProfReward.Tag) == 2);
        // 10 from the roster's attributes plus 7 from the claim reply.
        Assert.Equal(17, HeroViewDataCenter.instance.allActPorfAttrList.Single(a => a.name == "atk").num);
        // The popup gets the 7 of the reply, not the new total of 17.
        Assert.Equal(new[] { ("atk", 7.0) }, RewardDataCenter.instance.attrDataArr!.Select(a => (a.attrName, a.attrValue)));
        Assert.Equal(0, RewardDataCenter.instance.itemLength);
    }

    [Fact]
    public void A_claim_reply_filled_with_unknown_and_repeated_attributes_sums_the_totals_and_logs_one_line()
    {
        OpenProf();
        var attrs = new List<PHAttr>();
        // Every third entry is atk, 1000 in all. The other 2000 spread evenly over x0 to x4, 400
        // each, and begin x1, x2, x4 because entry 3 is atk.
        for (var i = 0; i < 3000; i++) attrs.Add(new PHAttr { name = i % 3 == 0 ? "atk" : "x" + (i % 5), num = 1 });
        profClaim = new GetAllHeroReward.response { lv = 5, ifGet = 2, attr = attrs };
        TapCell(kProf, 6, 2, 3);
        PumpUntil(() => UiDriver.IsShown(kPopup) && Received(Protocol.AllHeroProfReward.Tag) == 2);
        frames.Step(3);

        var totals = HeroViewDataCenter.instance.allActPorfAttrList;
        // 10 before, and 1000 of the reply's entries.
        Assert.Equal(1010, totals.Single(a => a.name == "atk").num);
        Assert.Equal(new[] { ("x0", 400.0), ("x1", 400.0), ("x2", 400.0), ("x3", 400.0), ("x4", 400.0) },
            totals.Where(a => a.name!.StartsWith('x')).OrderBy(a => a.name).Select(a => (a.name!, (double)a.num)));
        // The popup's list keeps one element per entry of the reply; repeats are summed in the
        // totals only.
        Assert.Equal(3000, RewardDataCenter.instance.attrDataArr!.Length);
        var unknown = log.errors.Where(e => e.Contains("找不到attr", StringComparison.Ordinal)).ToList();
        Assert.Single(unknown);
        // The line gives the full count but quotes just the first three entries.
        Assert.Equal("[Attr] attribute list: 2000 bad entries; first: 找不到attr: x1 | 找不到attr: x2 | 找不到attr: x4", unknown[0]);
    }

    // The totals' names; the tip's height and its names and values columns. A name without its Attr row is left
    // out of the columns but still takes its line of height.
    [Theory]
    [InlineData("", 100f, "暂无加成", "")]
    [InlineData("atk", 100f, "攻击\n", "10\n")]
    [InlineData("atk,nope,atk", 180f, "攻击\n攻击\n", "10\n10\n")]
    public void The_totals_tip_grows_40_a_line_from_100_and_says_so_when_there_are_none(string names, float height, string shownNames, string values)
    {
        // An empty string gives an empty list, not one nameless attribute. Three names make 100 +
        // 2 × 40 = 180, and none or one stay at 100.
        roster.attr = names.Split(',', StringSplitOptions.RemoveEmptyEntries).Select(n => new PHAttr { name = n, num = 10 }).ToList();
        OpenHeroes();
        ui.Tap(kHero, 10);
        PumpUntil(() => UiDriver.IsShown("hero_prof_tip"));
        frames.Step(2);
        Assert.Equal((shownNames, values), (UiDriver.Text("hero_prof_tip", 4), UiDriver.Text("hero_prof_tip", 3)));
        Assert.Equal("职业加成", UiDriver.Text("hero_prof_tip", 5));
        // Both background elements have to grow together; the width stays at 200.
        foreach (var bg in new[] { 1, 2 })
        {
            var size = UiDriver.Elem("hero_prof_tip", bg).rectTransform!.sizeDelta;
            Assert.Equal((200f, height), (size.x, size.y));
        }

        // Any touch on its close area closes it, a press included.
        ui.Down(UiDriver.Centre("hero_prof_tip", 0));
        frames.Step(2);
        Assert.False(UiDriver.IsShown("hero_prof_tip"));
    }

    [Fact]
    public void A_401_push_opens_hero_active_with_the_pushed_hero_and_level_and_pushes_while_open_are_dropped()
    {
        OpenHeroes();
        server!.connection(0).Push(Protocol.ActiveHero.Tag, new ActiveHero.response { id = 11, lv = 4 });
        PumpUntil(() => UiDriver.IsShown(kActive));
        frames.Step(2);
        Assert.Equal("骑士", UiDriver.Text(kActive, 10));
        Assert.Equal("4", UiDriver.Text(kActive, 6));
        // The talent's name and description come from the HeroAwake row of hero 11, joined by a
        // line break.
        Assert.Equal("坚守\n受伤减少", UiDriver.Text(kActive, 11));
        Assert.Equal("英雄激活", UiDriver.Text(kActive, 13));

        server.connection(0).Push(Protocol.ActiveHero.Tag, new ActiveHero.response { id = 12, lv = 1 });
        frames.Step(10);
        // The condition is never true, so this just lets the time run out, giving the push a
        // chance to arrive before the next frames handle it.
        ScriptedServer.WaitUntil(() => false, 50);
        frames.Step(5);
        // Both the stored id and the drawn name must still be those of the first push.
        Assert.Equal(11u, HeroViewDataCenter.instance.activeHeroId);
        Assert.Equal("骑士", UiDriver.Text(kActive, 10));
    }

    [Fact]
    public void A_401_for_a_hero_without_rows_shows_the_fixed_texts_only()
    {
        OpenHeroes();
        // Hero 11 is shown first so that the page has texts to leave behind; the empty ones below
        // then prove they were cleared.
        server!.connection(0).Push(Protocol.ActiveHero.Tag, new ActiveHero.response { id = 11, lv = 4 });
        PumpUntil(() => UiDriver.IsShown(kActive));
        ui.Tap(kActive, 0);
        PumpUntil(() => !UiDriver.IsShown(kActive));

        // No table has a row for hero 99. Even the level stays empty, although the push carries 7.
        server.connection(0).Push(Protocol.ActiveHero.Tag, new ActiveHero.response { id = 99, lv = 7 });
        PumpUntil(() => UiDriver.IsShown(kActive));
        frames.Step(2);
        Assert.Equal(99u, HeroViewDataCenter.instance.activeHeroId);
        Assert.Equal("英雄激活", UiDriver.Text(kActive, 13));
        Assert.Equal("", UiDriver.Text(kActive, 10));
        Assert.Equal("", UiDriver.Text(kActive, 6));
        Assert.Equal("", UiDriver.Text(kActive, 11));
    }
}
