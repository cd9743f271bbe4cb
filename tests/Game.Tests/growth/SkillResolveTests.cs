/*
 * Drives the packaged resolve panel by taps and checks the model's selection, the marks on the
 * cells and the requests that go out. A test sets its species ticks on the model and only then
 * calls OpenWith, because the starting selection is worked out when the panel opens. Cell numbers
 * and the positions in resolveSelList both count from 1 and name the same bag place. After a tap,
 * Step or a pump call lets the screen and the replies catch up before the next check.
 */
using Corvane.Lobby;
using Corvane.Tests.Fixtures;
using Corvane.Tests.RunBuild;
using ReZovodiza;
using SprotoType;
using Skill = ReZovodiza.Skill;
using Species = ReZovodiza.Species;

namespace Corvane.Tests.Growth;

/// <summary>The resolve screen: selection by hand and by ticked species, locks and the break-down.</summary>
public sealed class SkillResolveTests : SkillBagScreenTest
{
    private const string kId = "skillresolvehorizontal";

    public SkillResolveTests()
    {
        ui.UsePackagedPanels(kId);
        ui.UsePackagedCells("skill_item_horizontal");
        // The reply echoes the requested position, so the lock lands on the tapped skill; isLock
        // is 1 whatever was asked.
        server.Reply(Protocol.LockSkill.Tag, f => new LockSkill.response { pos = f.Body<LockSkill.request>().pos, isLock = 1 });
        Connect();
    }

    /// <summary>
    /// Element 11 of a cell is its selection mark. A missing cell throws here rather than reading
    /// as unmarked.
    /// </summary>
    private static bool Marked(int entry) => UiDriver.Cell(kId, 0, entry)!.GetUIElem(11)!.gameObject.activeSelf;

    private void OpenWith(params PSkill[] bag)
    {
        // Fill, fetch, open: the panel selects from the fetched bag, so the fetch has to come
        // before the opening.
        bags[1] = bag.ToList();
        Fetch(1);
        OpenScreen(kId);
    }

    /// <summary>
    /// With species 1 alone ticked, skill 1 has no species and skill 2 has only species 1, so both
    /// are taken. Skill 3 also needs species 2, and the last argument locks skills 4 and 5.
    /// </summary>
    [Fact]
    public void Opening_selects_skills_without_species_and_the_unlocked_ones_whose_species_are_all_ticked()
    {
        model.resolveSpecialList[1] = true;
        OpenWith(S(101), S(102, 1), S(103, 1, 2), S(104, 1, 0, 1), S(104, 0, 0, 1));

        Assert.Equal(new long[] { 1, 2 }, model.resolveSelList);
        Assert.Equal(new[] { true, true, false, false, false }, Enumerable.Range(1, 5).Select(Marked));
        Assert.Equal("+30", UiDriver.Text(kId, (int)SkillResolveHorizontal.ElemIndex.text_get_num));
        Assert.True(UiDriver.Visible(kId, (int)SkillResolveHorizontal.ElemIndex.icon_col1));
        // The icons run in species order from icon_col1, so + 1 is species 2, which is not ticked.
        Assert.False(UiDriver.Visible(kId, (int)SkillResolveHorizontal.ElemIndex.icon_col1 + 1));
        Assert.Equal("<color=#ffffff>Ice</color>\nCold", UiDriver.Cell(kId, 0, 2)!.GetUITMPText(7)!.GetText());
        Assert.False(UiDriver.Cell(kId, 0, 1)!.GetUIElem(9)!.gameObject.activeSelf);
    }

    [Fact]
    public void Unticking_a_species_deselects_its_skills_and_ticking_again_selects_the_unlocked_fully_ticked_ones()
    {
        model.resolveSpecialList[1] = true;
        model.resolveSpecialList[2] = true;
        OpenWith(S(102, 1), S(103, 1, 2), S(104, 1, 0, 1));
        Assert.Equal(new long[] { 1, 2 }, model.resolveSelList);

        // This is the tick of species 2. Skill 1 has species 1 only and stays, skill 2 has both
        // and goes, and skill 3 is locked, so the second tap does not bring it in either.
        ui.Tap(kId, (int)SkillResolveHorizontal.ElemIndex.icon_sel1 + 1);
        Step(2);
        Assert.Equal(new long[] { 1 }, model.resolveSelList);
        Assert.False(UiDriver.Visible(kId, (int)SkillResolveHorizontal.ElemIndex.icon_col1 + 1));
        Assert.False(Marked(2));

        ui.Tap(kId, (int)SkillResolveHorizontal.ElemIndex.icon_sel1 + 1);
        Step(2);
        Assert.Equal(new long[] { 1, 2 }, model.resolveSelList);
        Assert.True(Marked(2));
        Assert.Equal("+60", UiDriver.Text(kId, (int)SkillResolveHorizontal.ElemIndex.text_get_num));
    }

    [Fact]
    public void Reopening_starts_from_an_empty_selection_with_the_ticks_kept()
    {
        model.resolveSpecialList[3] = true;
        OpenWith(S(101), S(102, 3), S(103, 4));
        // Element 10 toggles a cell by hand. Skill 3 has the unticked species 4, so only this tap
        // selects it, and the reopening below leaves it out.
        ui.TapCell(kId, 0, 3, 10);
        Step(2);
        Assert.Equal(new long[] { 1, 2, 3 }, model.resolveSelList);
        Assert.True(Marked(3));

        GameUI.instance.Close(kId);
        Step(2);
        Assert.Empty(model.resolveSelList);
        Assert.Equal(0, model.addSkillEnhanceScroll);

        OpenScreen(kId);
        Assert.Equal(new long[] { 1, 2 }, model.resolveSelList);
        Assert.True(model.resolveSpecialList[3]);
        Assert.True(UiDriver.Visible(kId, (int)SkillResolveHorizontal.ElemIndex.icon_col1 + 2));
    }

    [Fact]
    public void The_lock_mark_asks_the_server_and_resolving_sends_the_selected_positions_only_when_there_are_some()
    {
        // No species is ticked, so skill 2, which has none, is the whole starting selection.
        OpenWith(S(102, 1), S(101));
        ui.TapCell(kId, 0, 1, 8);
        PumpUntilSent(Protocol.LockSkill.Tag);
        Assert.Equal(1, Sent(Protocol.LockSkill.Tag)[0].Body<LockSkill.request>().pos);
        PumpUntil(() => model.m_BagList[0].isLock == 1);

        ui.Tap(kId, (int)SkillResolveHorizontal.ElemIndex.btn_resolve);
        PumpUntilSent(Protocol.ReallyBreakdown.Tag);
        Assert.Equal(new long[] { 2 }, Sent(Protocol.ReallyBreakdown.Tag)[0].Body<ReallyBreakdown.request>().posList);

        // Tapping a selected skill takes it out. With nothing selected the button sends nothing,
        // so the count of break-down requests stays at 1.
        ui.TapCell(kId, 0, 2, 10);
        Step(2);
        Assert.Empty(model.resolveSelList);
        ui.Tap(kId, (int)SkillResolveHorizontal.ElemIndex.btn_resolve);
        Assert.True(NoneMore(Protocol.ReallyBreakdown.Tag, 1));
    }
}
