/*
 * Opens the packaged strengthen panel against canned replies and reads back the texts and images
 * of its slots. A test puts the main skills in bags[2] and one group of lines per slot in m_Attrs,
 * then fetches and opens. The lines come in a reply of their own, so each test waits until
 * model.skillAttrList has the expected number of groups before it goes on. Item 11 reads as a
 * percentage and item 12 as a plain number.
 */
using Corvane.Lobby;
using Corvane.Tests.Fixtures;
using Corvane.Tests.RunBuild;
using ReZovodiza;
using SprotoType;
using Skill = ReZovodiza.Skill;
using Species = ReZovodiza.Species;

namespace Corvane.Tests.Growth;

/// <summary>The strengthen screen over the server's strengthen lines of the main skills.</summary>
public sealed class SkillStrengthenTests : SkillBagScreenTest
{
    private const string kId = "skillstrengthen";
    /// <summary>
    /// The reply handler reads this field when a request arrives, so a test can still assign it
    /// after the constructor has run.
    /// </summary>
    private List<PSkillEnhanceAttr> m_Attrs = new();

    public SkillStrengthenTests()
    {
        ui.UsePackagedPanels(kId);
        server.Reply(Protocol.ShowOnEnhanceScene.Tag, _ => new ShowOnEnhanceScene.response { spirit = 3, skillEnhanceScroll = 9, enhanceAttr = m_Attrs });
        // The answer is the same for any request: one slot with item 11 at 0.5, which the screen
        // writes as +50%.
        server.Reply(Protocol.SkillEnhance.Tag, _ => new SkillEnhance.response
        {
            spirit = 3, skillEnhanceScroll = 8,
            enhanceAttr = new List<PSkillEnhanceAttr> { Attr((11, 0.5)) },
        });
        Connect();
    }

    /// <summary>
    /// One call builds the group of one slot, with its lines in argument order.
    /// </summary>
    private static PSkillEnhanceAttr Attr(params (long item, double num)[] lines) => new()
    {
        skillEnhanceItemAttr = lines.Select(l => new PSkillEnhanceItemAttr { skillEnhanceItem = l.item, num = l.num, level = 1 }).ToList(),
    };

    private static string T(SkillStrengthen.ElemIndex e) => UiDriver.Text(kId, (int)e);

    [Fact]
    public void Each_main_slot_shows_its_lines_name_and_label_and_an_empty_slot_shows_the_empty_frame_alone()
    {
        bags[2] = new List<PSkill> { S(101, 1) };
        // Two groups arrive for a single skill. The second must not show, because slot 2 holds no
        // skill.
        m_Attrs = new List<PSkillEnhanceAttr> { Attr((11, 0.25), (12, -2.51)), Attr((11, 1)) };
        Fetch(2);
        OpenScreen(kId);
        PumpUntil(() => model.skillAttrList.Count == 2);
        Step(2);

        // 0.25 of item 11 becomes +25%, while -2.51 of item 12 reads -2.5 and keeps its own sign.
        Assert.Equal("Damage +25%\nCrit -2.5\n", T(SkillStrengthen.ElemIndex.skill1_attr));
        Assert.Equal("<color=#ffffff>Fire</color>", T(SkillStrengthen.ElemIndex.text_name1));
        Assert.Equal("Burst", T(SkillStrengthen.ElemIndex.text_type1));
        Assert.True(UiDriver.Visible(kId, (int)SkillStrengthen.ElemIndex.skill1_type1));
        Assert.Equal("3", T(SkillStrengthen.ElemIndex.skill1_lv1));
        Assert.False(UiDriver.Visible(kId, (int)SkillStrengthen.ElemIndex.skill1_type2));

        Assert.Equal("", T(SkillStrengthen.ElemIndex.skill2_attr));
        Assert.Equal("", T(SkillStrengthen.ElemIndex.text_name2));
        Assert.True(UiDriver.Visible(kId, (int)SkillStrengthen.ElemIndex.skill2_quality));
        Assert.False(UiDriver.Visible(kId, (int)SkillStrengthen.ElemIndex.skill2_image));
        Assert.Equal("", T(SkillStrengthen.ElemIndex.skill2_lv1));
    }

    [Fact]
    public void A_slot_of_thousands_of_lines_shows_its_groups_six_and_logs_one_line()
    {
        bags[2] = new List<PSkill> { S(101, 1) };
        // The values run from 0 to 1999, so the six lines shown are 0 to 5, read as 0% to +500%,
        // and zero gets no plus sign. The surplus is logged once with the full count of 2000, not
        // once per line.
        m_Attrs = new List<PSkillEnhanceAttr> { Attr(Enumerable.Range(0, 2000).Select(i => (11L, (double)i)).ToArray()) };
        Fetch(2);
        OpenScreen(kId);
        PumpUntil(() => model.skillAttrList.Count == 1);
        Step(2);
        Assert.Equal("Damage 0%\nDamage +100%\nDamage +200%\nDamage +300%\nDamage +400%\nDamage +500%\n", T(SkillStrengthen.ElemIndex.skill1_attr));
        Assert.Single(log.errors, e => e.Contains("strengthen lines past the group's six: 2000", StringComparison.Ordinal));
    }

    [Fact]
    public void Strengthen_all_sends_type_2_and_the_reply_redraws_the_values_the_back_button_closes()
    {
        bags[2] = new List<PSkill> { S(101) };
        m_Attrs = new List<PSkillEnhanceAttr> { Attr((11, 0.25)) };
        Fetch(2);
        OpenScreen(kId);
        PumpUntil(() => model.skillAttrList.Count == 1);

        ui.Tap(kId, (int)SkillStrengthen.ElemIndex.btn_all);
        PumpUntilSent(Protocol.SkillEnhance.Tag);
        Assert.Equal(2, Sent(Protocol.SkillEnhance.Tag)[0].Body<SkillEnhance.request>().type);
        // The opening sent 0.25, so +50% can only come from the values in the strengthen reply.
        PumpUntil(() => T(SkillStrengthen.ElemIndex.skill1_attr) == "Damage +50%\n");

        ui.Tap(kId, (int)SkillStrengthen.ElemIndex.img_back);
        Step(2);
        Assert.False(UiDriver.IsShown(kId));
    }
}
