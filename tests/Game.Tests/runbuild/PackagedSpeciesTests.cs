/*
 * Checks the species rows shipped with the game, not rows built for a test, against the stage rule
 * in GetSpeciesLevel. The first test walks the thresholds of each row without a server; the second
 * connects, pushes an offer and looks at the pips on its card. The constructor therefore leaves
 * Connect to the test that needs it, after its reply is set.
 */
using Corvane.Tests.Fixtures;
using Google.Protobuf.Collections;
using ReZovodiza;
using SprotoType;
using M = Corvane.RunBuild.NewSkillViewDataCenter;
using V = Corvane.RunBuild.SelSkillView;

namespace Corvane.Tests.RunBuild;

/// <summary>The packaged species rows under the stage rule every species screen draws its four pips by.</summary>
public sealed class PackagedSpeciesTests : RunBuildTest
{
    public PackagedSpeciesTests()
    {
        ui.UsePackagedPanels(M.kSelSkillView);
        ui.UsePackagedCells(V.kCell);
        ui.LoadTables(LoginDriver.PackagedTables().Select(p => (p.Key, p.Value)).ToArray());
        _ = new GameUIDefine();
    }

    [Fact]
    public void Every_species_starts_at_stage_0_and_reaches_each_stage_at_its_own_rising_threshold()
    {
        var rows = ((MapField<uint, Species>)ExcelDataManager.instance.GetExcelData("Species")!).Values.ToList();
        // An empty table would let the loop below pass without checking anything.
        Assert.NotEmpty(rows);
        foreach (var row in rows)
        {
            uint[] levels = { row.AttrLvl1, row.AttrLvl2, row.AttrLvl3, row.AttrLvl4 };
            // A first threshold of 0 would put an ungathered species at stage 1, and the unsigned
            // subtraction below would wrap around.
            Assert.True(levels[0] > 0, $"species {row.Id}: stage 1 from level {levels[0]}");
            // Strict rise gives each stage at least one level of its own, which the check one
            // level below a threshold relies on.
            Assert.True(levels.Zip(levels.Skip(1)).All(p => p.First < p.Second), $"species {row.Id}: thresholds {string.Join(",", levels)}");
            Assert.Equal(0, M.instance.GetSpeciesLevel(row.Id, 0));
            for (var stage = 1; stage <= 4; stage++)
            {
                // Thresholds are inclusive: with 2, 4, 6 and 8, level 4 is stage 2 and level 3 is
                // still stage 1.
                Assert.Equal(stage, M.instance.GetSpeciesLevel(row.Id, levels[stage - 1]));
                Assert.Equal(stage - 1, M.instance.GetSpeciesLevel(row.Id, levels[stage - 1] - 1));
            }
        }
    }

    [Fact]
    public void An_offer_of_a_species_the_run_has_not_gathered_lights_none_of_its_pips()
    {
        server.Reply(Protocol.GetThreeToOneData.Tag, _ => new GetThreeToOneData.response
        {
            result = new() { new PThreeToOneResult { type = 1, skill = new PSkill { skillId = 1001, firstSpeciesId = 2, firstSpeciesLev = 1 } } },
        });
        Connect();
        // The push brings an item id and no offers; those come from the GetThreeToOneData reply
        // set above.
        Push(Protocol.UpdateThreeToOneItem.Tag, new UpdateThreeToOneItem.response { itemId = 9 });
        PumpUntil(() => UiDriver.IsShown(M.kSelSkillView) && UiDriver.Cell(M.kSelSkillView, (int)V.ElemIndex.scroll_list, 1) != null);
        Step(2);
        var cell = UiDriver.Cell(M.kSelSkillView, (int)V.ElemIndex.scroll_list, 1)!;
        // The offer carries species 2 at level 1, but no species list was sent, so the four
        // consecutive pip elements stay inactive.
        Assert.Equal(new[] { false, false, false, false }, Enumerable.Range(V.kPips1, 4).Select(e => cell.GetUIElem(e)!.gameObject.activeSelf));
    }
}
