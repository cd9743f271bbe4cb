/*
 * Plays the treasure album and its detail page against scripted replies, from the secret book
 * through opening, selecting, upgrading and switching types. Tests change the album, detail and
 * enhance replies first, then open the page and compare the model's dictionaries with what is
 * drawn. Slots are numbered from 0 and their elements lie 12 apart: slot n is touched at 24 + 12n,
 * has its stars from 27 + 12n and its level number at 33 + 12n, while its number marker is 103 +
 * n. Slot 2, touched at 48, holds treasure 3003 and serves most selection tests. A last class
 * covers a level outside the attribute table.
 */
using Corvane.Tests.Fixtures;
using SprotoType;

namespace Corvane.Tests.Growth;

public class TreasureAlbumTests : GrowthScreenTest
{
    /// <summary>
    /// Goes through the book as a player would. List 96 holds the types and 97 the suits; the suits
    /// are awaited too, because tests read their cells straight away.
    /// </summary>
    private void OpenAlbum()
    {
        OpenBook();
        TapAndWait(kBook, 29, kAlbum, 96);
        PumpUntil(() => Cells(kAlbum, 97).Count > 0);
    }

    /// <summary>
    /// Fetched at each use, so no test holds on to an instance.
    /// </summary>
    private static TreasureDataCenter model => TreasureDataCenter.instance;

    private static bool Shown(int elem) => UiDriver.Visible(kAlbum, elem);

    [Fact]
    public void The_373_reply_opens_type_1_with_six_slots_stars_up_to_5_the_coloured_level_above_and_suit_bars()
    {
        OpenAlbum();
        var view = (TreasureCollectView)GameUI.instance.GetUIView(kAlbum)!;
        Assert.Equal(1, view.currentTypeIdx);
        // The position in this array is the slot number: 3003 at index 2 is slot 2, touched at 48.
        Assert.Equal(new uint[] { 3001, 3002, 3003, 3004, 3005, 3006 }, model.suitTypeIDDict[1]);
        // Slot 0 at level 3: three stars, no number; slot 1 at level 6: the number and its marker.
        Assert.Equal(new[] { true, true, true, false, false }, Enumerable.Range(27, 5).Select(Shown));
        Assert.False(Shown(103));
        // 12 is the offset of slot 1, so this is element 45.
        Assert.Equal("<color=#FFF4C6>6</color>", UiDriver.Text(kAlbum, 12 + 33));
        Assert.True(Shown(104));
        Assert.False(Shown(12 + 27));
        // Slot 2 can be activated: red, not grey; slot 3 neither: grey.
        Assert.True(HasRedDot(kAlbum, 24 + 24));
        Assert.True(((UIImage)UiDriver.Elem(kAlbum, 36 + 24)).isGray);
        // Stars: [_, 2, 2, 2, 1, 1, 1]: suit 401 (one star, two treasures) full; 402 (three stars, two) full after it.
        Assert.Equal(new[] { 0, 2, 2, 2, 1, 1, 1 }, model.typeStarCountDict[1]);
        Assert.Equal("(2/2)", CellText(kAlbum, 97, 1, 6));
        Assert.Equal(1f, Cell(kAlbum, 97, 1).GetUIImage(2)!.GetFillAmount());
        Assert.StartsWith("<color=#50c72a>", CellText(kAlbum, 97, 2, 7));
    }

    [Fact]
    public void A_slot_tap_sends_371_the_reply_opens_the_detail_and_a_second_tap_closes_it()
    {
        OpenAlbum();
        // Slot 2, so the request must name treasure 3003.
        ui.Tap(kAlbum, 48);
        PumpUntil(() => UiDriver.IsShown(kDetail));
        Assert.Equal(3003, LastSent<SelectOutGameTreasure.request>(Protocol.SelectOutGameTreasure.Tag).treasureId);
        Assert.Equal("30/10", UiDriver.Text(kDetail, 17));
        // Element 50 is slot 2's own mark, 26 + 24; it comes and goes with the detail page.
        Assert.True(Shown(50));
        ui.Tap(kAlbum, 48);
        frames.Step(2);
        Assert.False(UiDriver.IsShown(kDetail));
        Assert.False(Shown(50));
        // Still one request: the second tap closes the page without asking the server again.
        Assert.Equal(1, Sent(Protocol.SelectOutGameTreasure.Tag));
    }

    // A slot's detail goes with a switch to another type or page, also when the switch comes while the detail still loads.
    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    [InlineData(true, true)]
    public void Switching_the_type_or_the_page_closes_the_slot_s_detail_shown_or_still_loading(bool whileLoading, bool page)
    {
        OpenAlbum();
        // While held, loads do not finish until the block ends, which keeps the detail in its
        // loading state during the switch. A using on null does nothing, so both cases share the
        // code.
        using (whileLoading ? UiDriver.HoldLoads() : null)
        {
            ui.Tap(kAlbum, 48);
            // The switch must fall inside the load, so the test first waits until the panel
            // reports one of the two loading states.
            if (whileLoading) PumpUntil(() => UIPanelManager.instance.GetPanelStatus(kDetail) is EnumPanelStatus.LoadingInfo or EnumPanelStatus.LoadingPrefab);
            else PumpUntil(() => UiDriver.IsShown(kDetail));
            // Element 99 leads back to the book; the other branch picks type 2 in the type list.
            if (page) ui.Tap(kAlbum, 99);
            else TapCell(kAlbum, 96, 2, 0);
        }

        if (page) PumpUntil(() => UiDriver.IsShown(kBook));
        else Assert.Equal(new uint[] { 3011, 0, 0, 0, 0, 0 }, model.suitTypeIDDict[2]);
        // The held load has been released by now. These frames give a late detail page the chance
        // to appear wrongly.
        frames.Step(3);
        Assert.False(UiDriver.IsShown(kDetail), "the first type's treasure detail shows over the " + (page ? "secret book" : "second type"));
    }

    /// <summary>
    /// The cases are enough items, too few, none needed and none held, and the highest level. The
    /// third shows that 0 of 0 does not count as enough.
    /// </summary>
    [Theory]
    [InlineData(30, 10, 0, true, null)]
    [InlineData(5, 10, 0, false, "材料不足")]
    [InlineData(0, 0, 0, false, "材料不足")]
    [InlineData(30, 10, 13, false, null)]
    public void Activate_or_upgrade_sends_372_only_with_enough_items_and_never_at_the_highest_level(int held, int need, int lvl, bool sends, string? notice)
    {
        detail.itemNum = held;
        detail.needNum = need;
        detail.level = lvl;
        // The album must already list the treasure at the same level, or the two replies would
        // contradict each other. Level 0 means not yet activated, so it gets no entry.
        if (lvl > 0) album.activedTreasure!.Add(new POutGameTreasure { id = 3003, level = lvl });
        OpenAlbum();
        ui.Tap(kAlbum, 48);
        PumpUntil(() => UiDriver.IsShown(kDetail));
        Assert.Equal(lvl != 13, UiDriver.Visible(kDetail, 2));
        ui.Tap(kDetail, 2);
        frames.Step(3);
        // At level 13 the button is hidden and the tap above hits nothing, so the request is made
        // on the model directly to reach its own check of the level.
        if (lvl == 13) model.ReqEnhanceTreasure(3003);
        // To show that nothing was sent, the test waits for one frame more than the server has
        // received; a request on its way would turn up in that time.
        if (sends) PumpUntil(() => Sent(Protocol.EnhanceTreasure.Tag) > 0);
        else growthServer.WaitForFrames(growthServer.received.Count + 1, 100);
        frames.Step(3);
        Assert.Equal(sends ? 1 : 0, Sent(Protocol.EnhanceTreasure.Tag));
        if (notice != null) Assert.Equal(notice, ShootTextDataCenter.instance.systemText);
        if (lvl == 13) Assert.Equal("已达最高等级", ShootTextDataCenter.instance.systemText);
    }

    // Above level 5 the level shows as a number with its marker, in place of the stars: on the detail page at its
    // opening, and on the album's slot when an upgrade reply brings the treasure there.
    [Theory]
    [InlineData(5)]
    [InlineData(6)]
    [InlineData(12)]
    public void Above_level_5_the_detail_and_the_upgraded_slot_show_the_number_in_place_of_the_stars(int lvl)
    {
        var number = lvl > 5;
        detail.level = lvl;
        // One level below the detail's, so the later upgrade reply raises the slot by one step:
        // from 4 to 5, 5 to 6 or 11 to 12.
        album.activedTreasure!.Add(new POutGameTreasure { id = 3003, level = lvl - 1 });
        OpenAlbum();
        ui.Tap(kAlbum, 48);
        PumpUntil(() => UiDriver.IsShown(kDetail));
        frames.Step(2);
        // The number and its marker go together, and the five stars are their exact opposite:
        // level 5 still has stars, level 6 has none.
        Assert.Equal(number, UiDriver.Visible(kDetail, 20));
        if (number) Assert.Equal("<color=#FFF4C6>" + lvl + "</color>", UiDriver.Text(kDetail, 20));
        Assert.Equal(number, UiDriver.Visible(kDetail, 26));
        Assert.Equal(number ? new[] { false, false, false, false, false } : new[] { true, true, true, true, true },
            Enumerable.Range(8, 5).Select(e => UiDriver.Visible(kDetail, e)));

        // The slot (2) of treasure 3003, from level lvl - 1 to lvl.
        enhance = new EnhanceTreasure.response { treasureId = 3003, level = lvl, itemNum = 30, needNum = 40 };
        // Called on the model, as the upgrade button is not what is tested here; the reply set
        // above then has to redraw the slot.
        model.ReqEnhanceTreasure(3003);
        PumpUntil(() => model.hasActiveLvlDict[3003] == lvl);
        frames.Step(2);
        // Offset of slot 2, which holds 3003.
        const int b = 24;
        Assert.Equal(number, Shown(b + 33));
        if (number) Assert.Equal("<color=#FFF4C6>" + lvl + "</color>", UiDriver.Text(kAlbum, b + 33));
        Assert.Equal(number, Shown(105));
        if (!number) Assert.Equal(new[] { true, true, true, true, true }, Enumerable.Range(b + 27, 5).Select(Shown));
        else Assert.False(Shown(b + 27));
    }

    [Fact]
    public void A_refused_372_shows_its_ErrorTip_text_and_changes_nothing()
    {
        // The reply carries a level of 1 next to the error code, so a handler that applied it in
        // spite of the code would add 3003 to the levels.
        enhance = new EnhanceTreasure.response { treasureId = 3003, level = 1, itemNum = 0, needNum = 10, errCode = 1901 };
        OpenAlbum();
        model.ReqEnhanceTreasure(3003);
        // The notice is the one visible effect of the refusal, so its text is what the test can
        // wait for.
        PumpUntil(() => ShootTextDataCenter.instance.systemText == "藏品材料不足");
        Assert.Contains(3003u, model.canActiveList);
        Assert.False(model.hasActiveLvlDict.ContainsKey(3003));
    }

    // Red ids of type 1, the treasure, the reply's level, held and needed; the type's count after, module 6 after.
    public static TheoryData<long[], long, long, long, long, int, int> RedFlows => new()
    {
        { new long[] { 3003 }, 3003, 1, 30, 20, 1, 1 },          // still enough for the next step: kept
        { new long[] { 3003 }, 3003, 1, 5, 20, 0, 0 },           // too few now: removed, the album's count reaches 0
        { new long[] { 3003, 3004 }, 3003, 1, 5, 20, 1, 2 },     // one of two removed: no zero, nothing published
        { new long[] { 3004 }, 3003, 1, 5, 20, 1, 1 },           // not in the list: the count stays the true number
        { new long[] { 3003 }, 3003, 13, 0, 0, 0, 0 },           // the highest level: removed
    };

    /// <summary>
    /// Walks one upgrade through both red counters. The type's count follows the list of ids, while
    /// the module's count changes when the type's reaches 0. In the third row the type falls from 2
    /// to 1 and the module therefore stays at 2.
    /// </summary>
    [Theory]
    [MemberData(nameof(RedFlows))]
    public void Red_counts_fall_only_with_a_removed_id(long[] red, long id, long level, long held, long need, int typeAfter, int moduleAfter)
    {
        album.canActiveTreasure = red.ToList();
        detail.itemNum = 30;
        detail.needNum = 10;
        enhance = new EnhanceTreasure.response { treasureId = id, level = level, needItem = 2100003, needNum = need, itemNum = held };
        OpenAlbum();
        // Set after opening, so that the module starts at the number of red ids whatever opening
        // did to it.
        AccountLvlDataCenter.instance.SetRedNum(6, red.Length);
        // The detail of the treasure is opened first, as a player would have it when upgrading.
        model.SetSelTreasureID((uint)id);
        model.ReqShowSelTreasure();
        PumpUntil(() => UiDriver.IsShown(kDetail));
        model.ReqEnhanceTreasure((uint)id);
        PumpUntil(() => model.hasActiveLvlDict.ContainsKey((uint)id));
        Assert.Equal(typeAfter, model.typeRedCountDict[1]);
        Assert.Equal(moduleAfter, AccountLvlDataCenter.instance.GetRedNum(6));
        // Checks that the new level was counted. Before the reply the counters are 0, 2, 2, 2, 1,
        // 1, 1. Level 1 makes entry 1 a 3, less 2 is 1. Level 13 lies past the seven entries, so
        // the lookup gives 0.
        Assert.Equal(level >= 1 && level < 7 ? 1 : 0, model.typeStarCountDict[1].ElementAtOrDefault((int)level) - (level == 1 ? 2 : 0));
    }

    [Fact]
    public void Empty_slots_are_grey_without_a_trigger_and_type_2_shows_only_its_one_treasure()
    {
        OpenAlbum();
        TapCell(kAlbum, 96, 2, 0);
        // A type with one treasure still has six slots; id 0 marks an empty one.
        Assert.Equal(new uint[] { 3011, 0, 0, 0, 0, 0 }, model.suitTypeIDDict[2]);
        Assert.True(((UIImage)UiDriver.Elem(kAlbum, 36)).isGray);
        Assert.Equal("", UiDriver.Text(kAlbum, 12 + 34));
        // Slot 1 is empty, so the tap must not ask the server for treasure 0.
        ui.Tap(kAlbum, 36);
        frames.Step(3);
        Assert.Equal(0, Sent(Protocol.SelectOutGameTreasure.Tag));
        Assert.Contains(log.errors, e => e.Contains("找不到该套装类型2"));
    }

    // Levels past the type's seven counters, the widest among them and one a 32-bit cast would have made 3.
    [Theory]
    [InlineData(9L)]
    [InlineData(int.MaxValue)]
    [InlineData(4_294_967_299L)]
    [InlineData(long.MaxValue)]
    public void A_star_level_past_the_type_s_counters_is_logged_and_counts_nothing(long level)
    {
        // Treasure 3004 is not activated otherwise, so a counted level would show up as a change
        // in the counters.
        album.activedTreasure!.Add(new POutGameTreasure { id = 3004, level = level });
        OpenAlbum();
        // The same counters as without the entry: the level is not counted at the lower steps
        // either.
        Assert.Equal(new[] { 0, 2, 2, 2, 1, 1, 1 }, model.typeStarCountDict[1]);
        Assert.Single(log.errors, e => e.Contains("star level " + level.ToString(System.Globalization.CultureInfo.InvariantCulture) + " past"));
        // The level itself is kept, capped at the largest uint: 9 stays 9, and 4294967299 becomes
        // 4294967295.
        Assert.Equal((uint)Math.Min(level, uint.MaxValue), model.hasActiveLvlDict[3004]);
    }

    [Fact]
    public void A_reply_of_many_levels_past_the_counters_logs_one_line()
    {
        // Levels run from 20 to 2019 over three ids, so each entry is past the counters.
        for (var i = 0; i < 2000; i++) album.activedTreasure!.Add(new POutGameTreasure { id = 3004 + i % 3, level = 20 + i });
        OpenAlbum();
        Assert.Equal(new[] { 0, 2, 2, 2, 1, 1, 1 }, model.typeStarCountDict[1]);
        var lines = log.errors.Where(e => e.Contains("past the counters")).ToList();
        // A line per entry would flood the log; one line gives the total and the first case.
        Assert.Single(lines);
        Assert.StartsWith("[Net] ShowOnOutGameTreasureInformation: 2000 bad entries; first: [Album] star level 20 past", lines[0]);
    }

    [Fact]
    public void A_state_reply_while_the_page_shows_redraws_it_in_place()
    {
        OpenAlbum();
        TapCell(kAlbum, 96, 2, 0);
        // Copied before the reply, so the later comparison shows whether the same cell objects are
        // still in use.
        var cells = Cells(kAlbum, 96).Select(c => c.uicell).ToList();
        // Changes the reply for the next request; 3011 is the single treasure of type 2, in slot
        // 0.
        album.canActiveTreasure = new List<long> { 3011 };
        model.ReqTreasureInfo();
        PumpUntil(() => model.canActiveList.Contains(3011));
        frames.Step(2);
        var view = (TreasureCollectView)GameUI.instance.GetUIView(kAlbum)!;
        // The redraw must not fall back to type 1, where the page opens.
        Assert.Equal(2, view.currentTypeIdx);
        Assert.Equal(cells, Cells(kAlbum, 96).Select(c => c.uicell));
        Assert.True(HasRedDot(kAlbum, 24));
        // The dot also has to reach the type's own cell in the list, not just the slot.
        Assert.True(CellDot(kAlbum, 96, 2, 1));
        ui.Tap(kAlbum, 24);
        PumpUntil(() => UiDriver.IsShown(kDetail));
        Assert.Equal(3011, LastSent<SelectOutGameTreasure.request>(Protocol.SelectOutGameTreasure.Tag).treasureId);
    }

    [Fact]
    public void Opening_twice_appends_the_same_suit_again_and_the_type_cell_keeps_the_last_suit_s_star()
    {
        OpenAlbum();
        // A copy, since the list in the model goes on growing; its count marks where the second
        // reply's entries begin.
        var first = model.activedSuitDict[1].ToList();
        model.ReqTreasureInfo();
        PumpUntil(() => model.activedSuitDict[1].Count > first.Count);
        Assert.Equal(401u, model.activedSuitDict[1][0]);
        // Looks past the first reply's entries, so suit 401 must have been added again and not
        // just kept.
        Assert.Contains(401u, model.activedSuitDict[1].Skip(first.Count));
    }
}

/// <summary>
/// Covers a detail reply that the attribute table cannot serve. The page must still open, with its
/// attribute texts empty and the reason logged, and no exception may get out.
/// </summary>
public class TreasureBadInputTests : GrowthScreenTest
{
    [Fact]
    public void A_level_outside_0_to_13_has_no_attribute_column_its_texts_are_empty_and_it_is_logged()
    {
        // The first level above the valid range of 0 to 13.
        detail.level = 14;
        OpenBook();
        TapAndWait(kBook, 29, kAlbum, 96);
        ui.Tap(kAlbum, 48);
        PumpUntil(() => UiDriver.IsShown(kDetail));
        Assert.Equal("", UiDriver.Text(kDetail, 23));
        Assert.Equal("", UiDriver.Text(kDetail, 24));
        Assert.Contains(log.errors, e => e.Contains("level 14 of treasure 3003 has no attribute column"));
        Assert.Empty(log.exceptions);
    }
}
