/*
 * Prepares small skill tables and a scripted reply that serves the three skill bags from memory,
 * for tests of the screens that use SkillViewDataCenter. A derived test fills bags with records
 * from S, calls Fetch so that the model holds them, and then opens a screen with OpenScreen. The
 * model learns of later changes to bags only through another fetch.
 */
using Corvane.Lobby;
using Corvane.Tests.Fixtures;
using Corvane.Tests.RunBuild;
using ReZovodiza;
using SprotoType;
using Skill = ReZovodiza.Skill;
using Species = ReZovodiza.Species;

namespace Corvane.Tests.Growth;

/// <summary>The skill bag model's screens over a scripted server holding the three bags.</summary>
public abstract class SkillBagScreenTest : RunBuildTest
{
    /// <summary>
    /// The keys 1 to 3 are the bag numbers a request may name; another number would throw in the
    /// reply. The lists are read at each request, so edits count from the next fetch.
    /// </summary>
    protected readonly Dictionary<int, List<PSkill>> bags = new() { [1] = new(), [2] = new(), [3] = new() };

    protected SkillBagScreenTest()
    {
        // Skills 101 and 102 share strength group 7, which leads to the modifiers 11 and 12; the
        // others have no group. The second Breakdown numbers double from 10 to 80, so a sum shows
        // which of 101 to 104 were counted: 50 can only be 101 and 103. Species 9 has no attribute
        // levels, unlike 1 to 8.
        ui.LoadTables(
            ("Skill", TableBuilder.Rows(
                new Skill { Id = 101, Type = 1, Quality = 1, Icon = 1070101, Name = "Fire", Label = "Burst", Desc = "Burns", StrengthGroup = 7, Breakdown = { 5, 10 }, Tag = 1 },
                new Skill { Id = 102, Type = 1, Quality = 1, Icon = 1070102, Name = "Ice", Label = "Cold", StrengthGroup = 7, Breakdown = { 5, 20 }, Tag = 2 },
                new Skill { Id = 103, Type = 3, Quality = 1, Icon = 1070103, Name = "Wind", Breakdown = { 5, 40 }, Tag = 3 },
                new Skill { Id = 104, Type = 3, Quality = 1, Icon = 1070104, Name = "Rock", Breakdown = { 5, 80 }, Tag = 4 },
                new Skill { Id = 105, Type = 1, Quality = 1, Icon = 1070105, Name = "Fire II", Desc = new string('d', 30), Tag = 1 },
                new Skill { Id = 106, Type = 1, Quality = 1, Icon = 1070106, Name = "Charge", Tag = 5, Accumulate = { 2 } })),
            ("QualityInfo", TableBuilder.Rows(
                new QualityInfo { Id = 0, SkillFrame = 1070000, PassiveSkillFrame = 1070000 },
                new QualityInfo { Id = 1, Color = "ffffff", SkillFrame = 1070001, PassiveSkillFrame = 1070002 })),
            ("SkillStrengthGroup", TableBuilder.Rows(new SkillStrengthGroup { Id = 7, Strength1 = 11, Name1 = "Damage", Strength2 = 12, Name2 = "Crit" })),
            ("SkillStrengthMod", TableBuilder.Rows(new SkillStrengthMod { Id = 11, ShowType = 3 }, new SkillStrengthMod { Id = 12, ShowType = 1 })),
            ("Species", TableBuilder.Rows(Enumerable.Range(1, 8).Select(i => new Species { Id = (uint)i, Icon = (uint)(1080000 + i), AttrLvl1 = 5, AttrLvl2 = 10, AttrLvl3 = 20 })
                .Append(new Species { Id = 9, Icon = 1080009 }).ToArray())),
            ("Const", TableBuilder.Rows(new Const { Id = 1011, Content = "{1101,1}" },
                new Const { Id = 3010, Content = "一阶" }, new Const { Id = 3011, Content = "二阶" }, new Const { Id = 3012, Content = "三阶" })),
            ("Item", TableBuilder.Rows(new Item { Id = 1101, Icon = 1090101 })),
            ("Godhood", TableBuilder.Rows(new Godhood { Id = 0, AssistSkill = 1 }, new Godhood { Id = 1, AssistSkill = 1 }, new Godhood { Id = 2, AssistSkill = 2 })),
            ("Text", TableBuilder.Rows(new Text { Id = 1002029, SimpleChinese = "没有空位" }, new Text { Id = 1002030, SimpleChinese = "操作太快" })));
        // The object itself is not kept; it is created for what its constructor does.
        _ = new GameUIDefine();
        // The reply echoes the requested bag number and gives a fixed length of 20, however many
        // skills the bag holds.
        server.Reply(Protocol.GetOneBagAllSkill.Tag, f =>
        {
            var bag = (int)f.Body<GetOneBagAllSkill.request>().skillBag;
            return new GetOneBagAllSkill.response { skillBag = bag, targetSkillBag = bags[bag], targetSkillBagLength = 20 };
        });
    }

    /// <summary>
    /// A species gets a level only if it is set, 3 for the first and 4 for the second, so the two
    /// can be told apart. S(101, 2) has levels 3 and 0.
    /// </summary>
    protected static PSkill S(long id, long first = 0, long second = 0, long locked = 0) =>
        new() { skillId = id, firstSpeciesId = first, secondSpeciesId = second, firstSpeciesLev = first == 0 ? 0 : 3, secondSpeciesLev = second == 0 ? 0 : 4, isLock = locked };

    protected static SkillViewDataCenter model => SkillViewDataCenter.instance;

    /// <summary>Fetches the given bags from the server, as the screens find them after the bag replies.</summary>
    protected void Fetch(params int[] which)
    {
        foreach (var bag in which)
        {
            // A bag fetched earlier may already be marked as updated, so the count of sent
            // requests must also grow before the wait can end. Bags are fetched one after another,
            // and an empty argument list does nothing.
            var before = Sent(Protocol.GetOneBagAllSkill.Tag).Count;
            model.GetOneBagAllSkillReq(bag);
            PumpUntil(() => Sent(Protocol.GetOneBagAllSkill.Tag).Count > before && model.m_HadUpdate[bag]);
        }
    }

    /// <summary>
    /// Call this after Fetch if the screen needs bag contents, as it only waits for the screen to
    /// be shown and then steps three frames.
    /// </summary>
    protected void OpenScreen(string id)
    {
        ui.Open(id);
        PumpUntil(() => UiDriver.IsShown(id));
        Step(3);
    }
}
