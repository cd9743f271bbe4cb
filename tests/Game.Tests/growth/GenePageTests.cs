/*
 * Drives the gene page through the interface against a scripted server, then checks the model, the
 * drawn texts, the red dots and the requests the server received. A test first edits the inherited
 * replies (genes, lvUp), because opening the page is what asks for the gene data. It then taps
 * cells or calls the model, pumps frames until the reply has taken effect, and asserts. The
 * numbers rest on the default data: achievements 1002 and 2001 in state 2 make a red count of 2,
 * and a gene type with enough material adds one.
 */
using Corvane.Tests.Fixtures;
using SprotoType;

namespace Corvane.Tests.Growth;

public class GenePageTests : GrowthScreenTest
{
    /// <summary>
    /// Waits for exactly two type cells, so the reply must hold two distinct types; repeated
    /// entries of one type share a cell and do not disturb the wait.
    /// </summary>
    private void OpenGene()
    {
        OpenBook();
        TapAndWait(kBook, 26, kGene, 3);
        PumpUntil(() => Cells(kGene, 3).Count == 2);
    }

    private static GeneDataCenter model => GeneDataCenter.instance;

    [Fact]
    public void The_451_reply_opens_the_page_on_the_first_type_and_reports_module_5()
    {
        OpenGene();
        Assert.Equal(1u, model.curGeneTypeID);
        Assert.Equal(2, AccountLvlDataCenter.instance.GetRedNum(5));
        // Type 1 owes its achievement dot to 1002 in state 2. Its gene icon has none, since 45 of
        // 100 is not enough for a level.
        Assert.True(CellDot(kGene, 3, 1, 4));
        Assert.False(CellDot(kGene, 3, 1, 1));
        Assert.Equal("45/100", UiDriver.Text(kGene, 41));
        Assert.Equal("前往获取", UiDriver.Text(kGene, 38));
        Assert.Equal(0.45f, UiDriver.Panel(kGene)!.GetUIBlood(14)!.GetCurrentPercent(), 3);
        // Seven attributes at this level, six rows shown.
        Assert.True(UiDriver.Visible(kGene, 19 + 3 * 5));
        // A row takes three elements, starting at 19, so the sixth row begins at 19 + 3 * 5 = 34
        // and its name is element 35.
        Assert.Equal("攻击", UiDriver.Text(kGene, 20 + 3 * 5));
    }

    [Fact]
    public void A_gene_short_of_material_goes_to_the_dungeon_selection_instead_of_452()
    {
        OpenGene();
        ui.Tap(kGene, 37);
        Assert.False(UiDriver.IsShown(kGene));
        // The page closes with the tap, but the request needs some frames to reach the server.
        // Waiting for it first also gives weight to the zero count of GeneLvUp below.
        PumpUntil(() => Sent(Protocol.HelpSelectDupId.Tag) == 1);
        Assert.Equal(1, Sent(Protocol.ShowOnDupGroupOneDupProgress.Tag));
        Assert.Equal(1, Sent(Protocol.ShowOnUnlockDupId.Tag));
        Assert.Equal(0, Sent(Protocol.GeneLvUp.Tag));
    }

    [Fact]
    public void At_the_highest_level_the_button_is_grey_and_a_press_only_shows_the_notice()
    {
        OpenGene();
        // Type 2 arrives with nextItemNum 0, which the page treats as the highest level.
        TapCell(kGene, 3, 2, 1);
        Assert.Equal("已达最高等级", UiDriver.Text(kGene, 41));
        Assert.Equal("已达最高等级", UiDriver.Text(kGene, 38));
        Assert.True(((UIImage)UiDriver.Elem(kGene, 37)).isGray);
        ui.Tap(kGene, 37);
        // Lets a few frames pass before the zero count, so that a request sent by the press would
        // have time to leave.
        frames.Step(3);
        Assert.True(UiDriver.IsShown(kGene));
        Assert.Equal(0, Sent(Protocol.GeneLvUp.Tag));
        Assert.Equal("已达最高等级", ShootTextDataCenter.instance.systemText);
    }

    [Fact]
    public void A_refused_452_changes_nothing_and_shows_the_reply_s_text()
    {
        genes.geneInform![0].itemNum = 100;
        // With 100 of 100 held, the press does send the request. The refusal carries level 9 and
        // other amounts, so applying it would show in the level, the count (2 + 1 = 3) or the text
        // asserted below.
        lvUp = new GeneLvUp.response { typeId = 1, lv = 9, itemNum = 0, nextItemNum = 5, errCode = 7 };
        OpenGene();
        ui.Tap(kGene, 37);
        PumpUntil(() => Sent(Protocol.GeneLvUp.Tag) == 1);
        PumpUntil(() => ShootTextDataCenter.instance.systemText.Contains("errCode"));
        Assert.Equal(1u, model.geneTypeDict[1].lvl);
        Assert.Equal(3, model.allRedNum);
        Assert.Equal("100/100", UiDriver.Text(kGene, 41));
    }

    // Held, needed before; reply held, needed; the red count after (from 2 + the gene's own state).
    public static TheoryData<int, int, int, int, int> LevelUps => new()
    {
        { 100, 100, 200, 150, 3 },  // can level again: unchanged
        { 100, 100, 50, 150, 2 },   // stops: -1
        { 100, 100, 999, 0, 2 },    // highest level: state 0
        { 45, 100, 200, 150, 3 },   // becomes able: +1 (an outside change)
    };

    [Theory]
    [MemberData(nameof(LevelUps))]
    public void Level_up_replies_move_the_red_count_by_the_state_change(int held, int need, int newHeld, int newNeed, int after)
    {
        genes.geneInform![0].itemNum = held;
        genes.geneInform[0].nextItemNum = need;
        lvUp = new GeneLvUp.response { typeId = 1, lv = 2, itemNum = newHeld, nextItemNum = newNeed };
        OpenGene();
        // Attached only once the page is open, so calls holds just the counts published from here
        // on.
        using var red = new RedNumRecorder();
        // Asks the model directly: a press with 45 of 100 would go to the dungeon selection and
        // send no GeneLvUp.
        model.ReqGeneLvlUp(1);
        PumpUntil(() => model.geneTypeDict[1].lvl == 2);
        Assert.Equal(after, model.allRedNum);
        Assert.Equal(after, red.calls[^1].gene);
        Assert.Equal(newNeed == 0 ? "已达最高等级" : $"{newHeld}/{newNeed}", UiDriver.Text(kGene, 41));
    }

    [Fact]
    public void A_level_up_reply_for_a_type_not_held_changes_nothing_and_still_publishes()
    {
        lvUp = new GeneLvUp.response { typeId = 9, lv = 2, itemNum = 5, nextItemNum = 1 };
        OpenGene();
        using var red = new RedNumRecorder();
        model.ReqGeneLvlUp(9);
        // Type 9 has no level to wait for, so the published count is the sign that the reply was
        // handled.
        PumpUntil(() => red.calls.Count > 0);
        Assert.Equal(2, red.calls[^1].gene);
        Assert.False(model.geneTypeDict.ContainsKey(9));
    }

    /// <summary>
    /// Adding 1004 gives type 1 the list 1001, 1002, 1003, 1004, with 1002 and 1004 in state 2.
    /// Model positions count from 0 and cells from 1, so position 1 is cell 2, and the final
    /// position 3 is cell 4. Activating 1002 takes the red count from 3 to 2.
    /// </summary>
    [Fact]
    public void Activating_turns_the_dot_off_at_once_and_the_reply_moves_to_the_next_activatable_one()
    {
        genes.geneAcheieve!.Add(Ach(1004, 2, 1));
        OpenGene();
        TapCell(kGene, 3, 1, 4);
        PumpUntil(() => Cells(kGene, 46).Count >= 3);
        Assert.Equal(1, model.curAchieveIconIdx);
        Assert.True(CellDot(kGene, 46, 2, 2));

        // The reply waits until the dot has been seen off.
        growthServer.Hold(Protocol.ActiveGeneAchieve.Tag);
        ui.Down(UiDriver.Centre(kGene, 48));
        // Checked between press and release while the server holds its answer, so the dot must go
        // off without a reply.
        Assert.False(CellDot(kGene, 46, 2, 2));
        ui.Up(UiDriver.Centre(kGene, 48));
        Assert.True(growthServer.WaitHeld(Protocol.ActiveGeneAchieve.Tag));
        growthServer.Release(Protocol.ActiveGeneAchieve.Tag);
        PumpUntil(() => model.IsAchieveIDHasActived(1002));
        frames.Step(2);
        Assert.Equal(1002, LastSent<ActiveGeneAchieve.request>(Protocol.ActiveGeneAchieve.Tag).id);
        Assert.Equal(3, model.curAchieveIconIdx);
        Assert.Equal(1004u, model.currentIconInfo!.achieveId);
        Assert.Equal(2, AccountLvlDataCenter.instance.GetRedNum(5));
    }

    [Fact]
    public void The_achievement_icon_of_another_type_selects_that_type_s_current_achievement()
    {
        OpenGene();
        TapCell(kGene, 3, 2, 4);
        Assert.Equal(2u, model.curGeneTypeID);
        Assert.Equal(2001u, model.currentIconInfo!.achieveId);
        Assert.True(UiDriver.Visible(kGene, 43));
        Assert.False(UiDriver.Visible(kGene, 11));
        Assert.Equal("n2001", UiDriver.Text(kGene, 51));
    }

    [Theory]
    [InlineData(1, 4)]
    [InlineData(2, 1)]
    [InlineData(2, 4)]
    public void The_selection_frame_is_drawn_over_the_tapped_icon_and_leaves_the_other_type(int entry, int icon)
    {
        OpenGene();
        TapCell(kGene, 3, entry, icon);
        frames.Step(2);

        var cell = Cell(kGene, 3, entry);
        var frame = cell.GetUIElem(6)!;
        Assert.True(frame.gameObject.activeInHierarchy);
        // Equal world centres show that the frame sits on the tapped icon itself and not merely
        // somewhere in the right cell.
        Assert.Equal(cell.GetUIElem(icon)!.rectTransform!.worldRect.center, frame.rectTransform!.worldRect.center);
        // After a tap on entry 2 this expects the frame of entry 1 to be off, which catches one
        // left behind on the old type.
        Assert.Equal(entry == 1, Cell(kGene, 3, 1).GetUIElem(6)!.gameObject.activeSelf);
    }

    // States of the current type's list, kept position before, position chosen.
    public static TheoryData<int[], int, int> IconCases => new()
    {
        { new[] { 1, 1 }, 0, 1 },
        { new[] { 0, 0 }, 1, 0 },
        { new[] { 1, 2, 0 }, 0, 1 },
        { new[] { 1, 0 }, 1, 1 },
        { new[] { 1, 0 }, 5, 0 },   // a kept position outside the list becomes 0
    };

    /// <summary>
    /// The rows show the choice: a state 2 wins over the kept position ({1, 2, 0} gives 1), a list
    /// of only 1s gives its last position, only 0s its first, and a mix of 1 and 0 keeps a position
    /// that exists.
    /// </summary>
    [Theory]
    [MemberData(nameof(IconCases))]
    public void GetCurIconIdx_follows_the_states(int[] states, int kept, int chosen)
    {
        genes.geneAcheieve = states.Select((s, i) => Ach(1001 + i, s, 1)).ToList();
        // Six entries for type 2 make position 5 valid there, so it can be chosen and then carried
        // over to the shorter list of type 1.
        genes.geneAcheieve.AddRange(Enumerable.Range(0, 6).Select(i => Ach(2001 + i, 0, 2)));
        OpenGene();
        model.ChangeCurTypeId(2);
        model.ChangeCurIconIdx(kept);
        model.ChangeCurTypeId(1);
        model.GetCurIconIdx();
        Assert.Equal(chosen, model.curAchieveIconIdx);
        Assert.Same(model.GetCurrentInfoList()![chosen], model.currentIconInfo);
    }

    [Fact]
    public void A_type_without_achievements_has_none_current_and_its_half_shows_empty_texts_and_no_button()
    {
        // Type 2 gets no achievement here, so selecting its icon leaves the page to draw without a
        // current one; the exception log must stay empty.
        genes.geneAcheieve = new List<PGeneAchieve> { Ach(1001, 2, 1) };
        OpenGene();
        TapCell(kGene, 3, 2, 4);
        Assert.Null(model.currentIconInfo);
        Assert.Equal("", UiDriver.Text(kGene, 51));
        Assert.Equal("", UiDriver.Text(kGene, 49));
        Assert.False(UiDriver.Visible(kGene, 47));
        Assert.Empty(log.exceptions);
    }

    /// <summary>
    /// Type 1 occurs three times and the last entry, level 4, stays. Both added entries hold 10 of
    /// 5 but count once: 2 + 1 = 3, where counting by entry would give 4.
    /// </summary>
    [Fact]
    public void A_type_listed_twice_keeps_the_later_entry_counted_once_and_an_activation_outside_the_list_still_lowers()
    {
        genes.geneInform!.Add(new PGeneInform { typeId = 1, lv = 3, itemNum = 10, nextItemNum = 5 });
        genes.geneInform.Add(new PGeneInform { typeId = 1, lv = 4, itemNum = 10, nextItemNum = 5 });
        OpenGene();
        Assert.Equal(4u, model.geneTypeDict[1].lvl);
        Assert.Equal(3, model.allRedNum);
        // The scripted server confirms whatever id it is asked for, so 9999 comes back as
        // activated although no list holds it.
        model.ReqActiveAchieve(9999);
        PumpUntil(() => model.allRedNum == 2);
        Assert.Equal(2, AccountLvlDataCenter.instance.GetRedNum(5));
    }
}

/// <summary>
/// Covers the case where the next achievement to activate has no cell yet, because the scroll
/// builds cells only for the part in view.
/// </summary>
public class GeneAchievementListTests : GrowthScreenTest
{
    [Fact]
    public void When_the_next_cell_is_off_screen_the_list_restarts_once_at_it_and_the_frame_follows_when_it_arrives()
    {
        // Once 1002 is activated, 1006 is the only one left in state 2. The three in state 0
        // between them keep its cell out of view at first.
        genes.geneAcheieve = new List<PGeneAchieve> { Ach(1001, 1, 1), Ach(1002, 2, 1), Ach(1003, 0, 1), Ach(1004, 0, 1), Ach(1005, 0, 1), Ach(1006, 2, 1) };
        OpenBook();
        TapAndWait(kBook, 26, kGene, 3);
        PumpUntil(() => Cells(kGene, 3).Count == 2);
        TapCell(kGene, 3, 1, 4);
        PumpUntil(() => Cells(kGene, 46).Count > 0);
        Assert.DoesNotContain(Cells(kGene, 46), c => c.index == 6);

        ui.Down(UiDriver.Centre(kGene, 48));
        ui.Up(UiDriver.Centre(kGene, 48));
        PumpUntil(() => GeneDataCenter.instance.IsAchieveIDHasActived(1002));
        Assert.Equal(1006u, GeneDataCenter.instance.currentIconInfo!.achieveId);
        Assert.Equal("n1006", UiDriver.Text(kGene, 51));
        // Model and text are checked without waiting for the cell; the frame can be checked only
        // after the list has brought cell 6 in.
        PumpUntil(() => Cells(kGene, 46).Any(c => c.index == 6));
        Assert.True(Cell(kGene, 46, 6).GetUIElem(1)!.gameObject.activeSelf);
        Assert.Empty(log.exceptions);
    }
}
