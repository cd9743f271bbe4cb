/*
 * Follows the build's panels and data centers across the end of a run, and a touch on the HUD
 * while the species tip is open. The first class fills the models, opens a tab and the attribute
 * sheet, leaves the level, checks that panels and models are empty, then enters again and repeats
 * the taps. The second class opens the tip from the species strip and taps a tab beside it. Both
 * enter through EnterHud and set their replies afterwards, so the panels have to be opened after
 * that point to receive this data.
 */
using Corvane.Tests.Run;
using SprotoType;

namespace Corvane.Tests.RunBuild;

/// <summary>The build's screens and models at the end of a run, and the run after it.</summary>
public sealed class RunBuildExitTests : HudTest
{
    /// <summary>
    /// Checked twice: once after leaving, and again when the next run is on screen.
    /// </summary>
    private static readonly string[] kBuildPanels = { "new_skillview", "magicfrag", "attr_show_view" };

    [Theory]
    [InlineData(LevelMainView.kSkillTab, "new_skillview")]
    [InlineData(LevelMainView.kFragTab, "magicfrag")]
    public void Leaving_closes_the_open_tab_and_the_sheet_and_the_next_run_shows_nothing_of_the_last(int tab, string panel)
    {
        EnterHud();
        server!.Reply(Protocol.GetAllSkillInform.Tag, _ => new GetAllSkillInform.response
            {
                skillAttrList = new List<PSkillInform> { new() { type = 1, pos = 1, uid = 1, skill = new PSkill { skillId = 1001, firstSpeciesId = 1, firstSpeciesLev = 3 } } },
            })
            .Reply(Protocol.OnSkillSpeciesChangeToClient.Tag, _ => new OnSkillSpeciesChangeToClient.response { specieslist = new List<PSpecies> { new() { id = 1, lv = 3 } } })
            .Reply(Protocol.GetMainAttr.Tag, _ => new GetMainAttr.response { attrTable = new List<PMainAttr> { new() { name = "atk", num = 120 } } });
        // The skill bag asks for the held skills and species; then the tab under test.
        ui.Tap(kHud, LevelMainView.kSkillTab);
        PumpUntil(() => UiDriver.IsShown("new_skillview"));
        // The skill bag is already open from the tap above, so its own case needs no second tap.
        if (tab != LevelMainView.kSkillTab) ui.Tap(kHud, tab);
        PumpUntil(() => UiDriver.IsShown(panel));
        ui.Tap(kHud, LevelMainView.kExpRoot);
        PumpUntil(() => UiDriver.IsShown("attr_show_view"));
        // All three models must hold data before leaving, or the empty checks further down would
        // prove nothing.
        PumpUntil(() => NewSkillViewDataCenter.instance.specieslist.Count == 1 && NewSkillViewDataCenter.instance.skillAttrList.Count == 1
                        && AttrDataCenter.instance.attrAbbValueDict.Count == 1);

        LevelMgr.instance.ReqLeaveLevel();
        PumpUntil(() => !UiDriver.IsShown(kHud));
        foreach (var id in kBuildPanels) Assert.False(UiDriver.IsShown(id), id);
        Assert.Empty(NewSkillViewDataCenter.instance.specieslist);
        Assert.Empty(NewSkillViewDataCenter.instance.skillAttrList);
        Assert.Empty(AttrDataCenter.instance.attrAbbValueDict);

        // The old level's handler has to be gone before the next level is requested, so the wait
        // below cannot match the run that is ending.
        PumpUntil(() => LevelMgr.instance.curHandler == null);
        // Taken before the next run starts, so the last check counts requests from there on.
        var sheets = Received(Protocol.GetMainAttr.Tag);
        LevelMgr.instance.ReqEnterLevel(101, 0);
        PumpUntil(() => LevelMgr.instance.curHandler is BossLevelHandler { levelData.levelState: LevelState.Running } && UiDriver.IsShown(kHud));
        Step(3);
        foreach (var id in kBuildPanels) Assert.False(UiDriver.IsShown(id), id);
        // The HUD keeps open flags apart from the panels themselves; both must be reset for the
        // single tap below to open the tab.
        Assert.All(hud.m_ViewOpenList, open => Assert.False(open));
        Assert.False(hud.m_HeroExpOpenState);

        // The same tab opens again with one tap, and the sheet is asked for anew.
        ui.Tap(kHud, tab);
        PumpUntil(() => UiDriver.IsShown(panel));
        ui.Tap(kHud, LevelMainView.kExpRoot);
        // One request more than the baseline shows that the sheet fetched its values again.
        PumpUntil(() => Received(Protocol.GetMainAttr.Tag) == sheets + 1 && UiDriver.IsShown("attr_show_view"));
    }
}

public sealed class SpeciesTipOverHudTests : HudTest
{
    public SpeciesTipOverHudTests()
    {
        // The packaged layouts are used because the touch has to land on the tab with the tip on
        // screen at its own place and size.
        ui.UsePackagedPanels("skillspecies", "skill_species_view", "new_skillview");
        ui.UsePackagedCells("new_skill_species_item");
    }

    [Fact]
    public void A_touch_on_a_tab_beside_the_species_tip_closes_the_tip_and_opens_the_tab()
    {
        EnterHud();
        server!.Reply(Protocol.OnSkillSpeciesChangeToClient.Tag, _ => new OnSkillSpeciesChangeToClient.response { specieslist = new List<PSpecies> { new() { id = 1, lv = 3 } } });
        // The reply was set after EnterHud, so the strip is closed and opened again to make it ask
        // with the reply in place.
        GameUI.instance.Close("skill_species_view");
        Step(2);
        GameUI.instance.Open("skill_species_view", null);
        PumpUntil(() => NewSkillViewDataCenter.instance.specieslist.Count == 1);
        Step(3);
        ui.TapCell("skill_species_view", 0, 1, 0);
        PumpUntil(() => UiDriver.IsShown("skillspecies"));
        ui.Tap(kHud, LevelMainView.kSkillTab);
        // A fixed five frames, not an open wait: the one touch must both close the tip and mark
        // the tab open within them.
        for (var i = 0; i < 5; i++) Step();
        Assert.False(UiDriver.IsShown("skillspecies"));
        Assert.True(hud.m_ViewOpenList[1]);
        // The panel itself may take more frames to appear than its flag, so this check pumps.
        PumpUntil(() => UiDriver.IsShown("new_skillview"));
    }
}
