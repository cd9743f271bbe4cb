/*
 * Opens the two tip panels and checks their texts, sizes and positions and how touches close them.
 * The skill tip takes its skill and anchor from SkillViewDataCenter, then asks the server for
 * strengthen lines, so OpenTip sets the shared data, opens the panel and waits for the reply
 * message. The species tip is opened through NewSkillViewDataCenter with an id and a level, and
 * OpenSpecies waits only until it is shown. Small table rows made in the constructor fix the
 * names, colours and tiers that the expected strings are built from.
 */
using Corvane.Lobby;
using Corvane.Tests.Fixtures;
using Corvane.Tests.RunBuild;
using Engine;
using ReZovodiza;
using SprotoType;
using NewSkillViewDataCenter = Corvane.RunBuild.NewSkillViewDataCenter;
using Skill = ReZovodiza.Skill;
using Species = ReZovodiza.Species;

namespace Corvane.Tests.Growth;

/// <summary>The skill tip and the species tip as their openers hand them over, with the server's strengthen lines.</summary>
public sealed class SkillTipTests : RunBuildTest
{
    private const string kTip = "skilltip";
    private const string kSpecies = "skillspecies";
    private const string kBelow = "tip_below";
    /// <summary>
    /// The reply handler reads this when the request arrives, so OpenTip has to assign it before it
    /// opens the panel.
    /// </summary>
    private List<PEnhance> m_Lines = new();
    /// <summary>
    /// Counts UpdateSkillTipStrInfo messages, which lets OpenTip tell the reply to its own opening
    /// from earlier ones.
    /// </summary>
    private int m_Replies;

    public SkillTipTests()
    {
        ui.UsePackagedPanels(kTip, kSpecies);
        // The rows hold the special cases. Group 7 names item 12 twice, and the expected texts
        // show that the later name, "Crit last", wins. Item 13 is in no row. ShowType 3 gives a
        // percentage and ShowType 1 a plain number. Species 1 leaves its third tier unset, and
        // species 2 has neither tiers nor a description.
        ui.LoadTables(
            ("Skill", TableBuilder.Rows(new Skill { Id = 101, Quality = 2, Icon = 1070101, Name = "Fire", Label = "Burst", Desc = "Burns", StrengthGroup = 7 })),
            ("QualityInfo", TableBuilder.Rows(new QualityInfo { Id = 2, Color = "ff8800", SkillFrame = 1070005 })),
            ("SkillStrengthGroup", TableBuilder.Rows(new SkillStrengthGroup
            {
                Id = 7, Strength1 = 11, Name1 = "Damage", Strength2 = 12, Name2 = "Crit", Strength3 = 12, Name3 = "Crit last",
            })),
            ("SkillStrengthMod", TableBuilder.Rows(new SkillStrengthMod { Id = 11, ShowType = 3 }, new SkillStrengthMod { Id = 12, ShowType = 1 })),
            ("Species", TableBuilder.Rows(
                new Species { Id = 1, Name = "Flame", Icon = 1080001, Desc = new string('d', 40), AttrLvl1 = 3, AttrDesc1 = "a", AttrLvl2 = 6, AttrDesc2 = "b", AttrLvl4 = 9, AttrDesc4 = "c" },
                new Species { Id = 2, Name = "Ice", Icon = 1080002 })));
        // Constructed for its side effects alone; the instance is dropped.
        _ = new GameUIDefine();
        server.Reply(Protocol.SkillIdToSkillEnhance.Tag, _ => new SkillIdToSkillEnhance.response { enhance = m_Lines });
        Connect();
        MsgManager.instance.Add(MsgEnum.UpdateSkillTipStrInfo, () => m_Replies++);
    }

    private static UIElement Elem(string id, int idx) => UiDriver.Elem(id, idx);

    private static float Height(string id, int idx) => Elem(id, idx).rectTransform!.sizeDelta.y;

    /// <summary>
    /// Opens the tip for skill 101 at the given anchor with the given lines. The tip must be closed
    /// beforehand, since opening it while it is shown does not redraw it.
    /// </summary>
    private void OpenTip(Vector2 at, params PEnhance[] lines)
    {
        m_Lines = lines.ToList();
        var skills = SkillViewDataCenter.instance;
        skills.tipData = new SkillViewData { skillId = 101, firstSpeciesId = 1, firstSpeciesLev = 4 };
        skills.clickSkillPos = at;
        // Taken before the opening, so the wait below ends only on a message that comes after it.
        var before = m_Replies;
        ui.Open(kTip);
        PumpUntil(() => UiDriver.IsShown(kTip) && m_Replies > before);
        Step(2);
    }

    // Strengthen lines the server sends; the body's height and rise: up to the group's six lines.
    [Theory]
    [InlineData(0, 350f, 0f)]
    [InlineData(1, 420f, 70f)]
    [InlineData(2, 460f, 110f)]
    [InlineData(6, 620f, 270f)]
    [InlineData(2000, 620f, 270f)]
    public void The_body_grows_upward_from_the_anchor_by_its_strengthen_lines(int count, float height, float rise)
    {
        // The body is 350 high without lines. The first line adds 70 and each further one 40, so
        // six lines give 350 + 70 + 5 x 40 = 620, and 2000 lines are cut to the same six.
        var lines = Enumerable.Range(0, count).Select(_ => new PEnhance { skillEnhanceItem = 11, num = 0.5 }).ToArray();
        OpenTip(new Vector2(600, 300), lines);
        Assert.Equal(Math.Min(count, 6), UiDriver.Text(kTip, (int)SkillTip.ElemIndex.text_strengthen).Count(c => c == '\n'));
        Assert.Equal(count > 6 ? 1 : 0, log.errors.Count(e => e.Contains("strengthen lines past the group's six: " + count, StringComparison.Ordinal)));

        Assert.Equal(101, Sent(Protocol.SkillIdToSkillEnhance.Tag).Last().Body<SkillIdToSkillEnhance.request>().id);
        Assert.Equal(height, Height(kTip, (int)SkillTip.ElemIndex.pic));
        Assert.Equal(height, Height(kTip, (int)SkillTip.ElemIndex.line_bg));
        var body = Elem(kTip, (int)SkillTip.ElemIndex.pic).rectTransform!.position;
        Assert.Equal(600f, body.x, 2);
        // The body's y rises by the same amount as its height grows, while x stays at the anchor.
        Assert.Equal(300f + rise, body.y, 2);
        Assert.Equal("<color=#ff8800>Fire</color>\nBurst", UiDriver.Text(kTip, (int)SkillTip.ElemIndex.text_attr));
        Assert.Equal("Burns", UiDriver.Text(kTip, (int)SkillTip.ElemIndex.text_desc));
        Assert.True(UiDriver.Visible(kTip, (int)SkillTip.ElemIndex.type1));
        Assert.Equal("4", UiDriver.Text(kTip, (int)SkillTip.ElemIndex.lv1));
        Assert.False(UiDriver.Visible(kTip, (int)SkillTip.ElemIndex.type2));
        Assert.False(UiDriver.Visible(kTip, (int)SkillTip.ElemIndex.lv2));
    }

    /// <summary>
    /// The cases cover rounding, sign and name lookup. 0.57 x 100 falls just below 57 in floating
    /// point, so cutting off the fraction would show 56. Zero has no sign, and item 13, which the
    /// group lacks, keeps its value but has an empty name.
    /// </summary>
    [Theory]
    [InlineData(11, 0.25, "Damage +25%\n")]
    [InlineData(11, 0.57, "Damage +57%\n")]
    // The wire rounds halves upward: -3.01 and -2.51 arrive as -3 and -2.5.
    [InlineData(12, -3.01, "Crit last -3\n")]
    [InlineData(12, -2.51, "Crit last -2.5\n")]
    [InlineData(12, 0, "Crit last 0\n")]
    [InlineData(13, 4, " +4\n")]
    public void Strengthen_lines_read_name_and_value_invariantly(int strength, double num, string expected)
    {
        // German writes a decimal comma, so a value formatted with the current culture would read
        // -2,5 and fail.
        Culture.Run("de-DE", () =>
        {
            OpenTip(new Vector2(600, 300), new PEnhance { skillEnhanceItem = strength, num = num });
            Assert.Equal(expected, UiDriver.Text(kTip, (int)SkillTip.ElemIndex.text_strengthen));
        });
        // The logged numbers are the skill, its strength group and the item without a name.
        Assert.Equal(strength == 13 ? 1 : 0, log.Count("没有找到对应属性名字101 7 13"));
    }

    /// <summary>
    /// Skill 101 is shown first so that its texts and images are there to be left over. Skill 777
    /// has no table row, and the tip must clear them without throwing.
    /// </summary>
    [Fact]
    public void A_skill_without_its_row_shows_an_empty_tip_rather_than_the_previous_skill()
    {
        OpenTip(new Vector2(600, 300));
        GameUI.instance.Close(kTip);
        Step(2);
        SkillViewDataCenter.instance.tipData = new SkillViewData { skillId = 777, firstSpeciesId = 1, firstSpeciesLev = 2 };
        ui.Open(kTip);
        PumpUntil(() => UiDriver.IsShown(kTip));
        Step(2);
        Assert.Equal("", UiDriver.Text(kTip, (int)SkillTip.ElemIndex.text_attr));
        Assert.Equal("", UiDriver.Text(kTip, (int)SkillTip.ElemIndex.text_desc));
        Assert.False(UiDriver.Visible(kTip, (int)SkillTip.ElemIndex.image));
        Assert.False(UiDriver.Visible(kTip, (int)SkillTip.ElemIndex.type1));
        Assert.Empty(log.exceptions);
    }

    [Fact]
    public void A_second_opener_s_skill_shows_only_after_the_tip_closed()
    {
        OpenTip(new Vector2(600, 300));
        // The new data is in place, but the tip is still open, so the second Open leaves the first
        // skill on show.
        SkillViewDataCenter.instance.tipData = new SkillViewData { skillId = 777 };
        ui.Open(kTip);
        Step(3);
        Assert.Equal("<color=#ff8800>Fire</color>\nBurst", UiDriver.Text(kTip, (int)SkillTip.ElemIndex.text_attr));
    }

    [Fact]
    public void A_touch_outside_the_tip_closes_it_and_reaches_the_screen_below()
    {
        // The panel below records the events it receives, which shows whether a touch passed
        // through the tip.
        var below = TestPanels.Register(ui, kBelow, EnumPanelGrade.Third);
        ui.Open(kBelow);
        Step(3);
        OpenTip(new Vector2(600, 300));

        ui.TapAt(new Vector2(100, 900));
        Step(3);
        Assert.False(UiDriver.IsShown(kTip));
        Assert.Contains((byte)UITrigger.MonitoredType.ClickInside, below.events);

        // A touch on the body itself keeps the tip.
        below.events.Clear();
        // The outside touch closed the tip, so it has to be opened again before its body can be
        // touched.
        OpenTip(new Vector2(600, 300));
        ui.Tap(kTip, (int)SkillTip.ElemIndex.pic);
        Step(3);
        Assert.True(UiDriver.IsShown(kTip));
        Assert.Empty(below.events);
    }

    [Fact]
    public void A_reply_after_the_tip_closed_is_not_heard_and_the_next_opening_starts_at_350()
    {
        OpenTip(new Vector2(600, 300), new PEnhance { skillEnhanceItem = 11, num = 1 });
        GameUI.instance.Close(kTip);
        Step(2);
        // Dispatched by hand in place of a late reply. It also raises m_Replies, but the next
        // OpenTip takes its count afterwards, so its wait is not cut short.
        MsgManager.instance.Dispatch(MsgEnum.UpdateSkillTipStrInfo);
        m_Lines = new List<PEnhance>();
        OpenTip(new Vector2(600, 300));
        // The earlier opening had one line and a height of 420, so 350 shows that the growth was
        // not carried over.
        Assert.Equal(350f, Height(kTip, (int)SkillTip.ElemIndex.pic));
        Assert.Equal("", UiDriver.Text(kTip, (int)SkillTip.ElemIndex.text_strengthen));
    }

    private void OpenSpecies(uint id, int lv)
    {
        NewSkillViewDataCenter.instance.OpenSpeciesTip(id, lv);
        PumpUntil(() => UiDriver.IsShown(kSpecies));
        Step(2);
    }

    [Fact]
    public void The_species_tip_lists_reached_tiers_in_green_skips_empty_ones_and_sizes_its_body()
    {
        OpenSpecies(1, 5);

        // Level 5 has reached only the tier at 3, so that line is green and those at 6 and 9 are
        // grey. The unset third tier gives no line, which puts the fourth tier third in the list.
        var tiers = "<color=#48F857>lv.3 a</color>\n<color=#B3B3B3>lv.6 b</color>\n<color=#B3B3B3>lv.9 c</color>\n";
        Assert.Equal(tiers, UiDriver.Text(kSpecies, (int)SkillSpecies.ElemIndex.text_attr));
        Assert.Equal("FlameLv5", UiDriver.Text(kSpecies, (int)SkillSpecies.ElemIndex.text_name));
        Assert.Equal("5", UiDriver.Text(kSpecies, (int)SkillSpecies.ElemIndex.text_lv));
        // 40 description characters: a = 2 x 30 + 30; the tier text's length gives b.
        var a = 90;
        // The colour tags count towards the length. Each line has 30 characters, so 90 / 22 is 4
        // in whole numbers and b is 4 x 30 + 30 = 150, for a body of 90 + 190 + 150 = 430.
        var b = tiers.Length / 22 * 30 + 30;
        Assert.Equal(a + 190 + b, Height(kSpecies, (int)SkillSpecies.ElemIndex.img_bg));
        Assert.Equal(a + 190 + b, Height(kSpecies, (int)SkillSpecies.ElemIndex.line_bg));
        var desc = Elem(kSpecies, (int)SkillSpecies.ElemIndex.text_con).rectTransform!.anchoredPosition;
        var attr = Elem(kSpecies, (int)SkillSpecies.ElemIndex.text_attr).rectTransform!.anchoredPosition;
        // The tier text is placed by its middle: 90 + 75 = 165 below the description.
        Assert.Equal(desc.y - a - b / 2, attr.y);
    }

    [Fact]
    public void A_species_without_tiers_shows_an_empty_list_and_the_minimal_body()
    {
        OpenSpecies(2, 1);
        Assert.Equal("", UiDriver.Text(kSpecies, (int)SkillSpecies.ElemIndex.text_attr));
        // Both texts are empty, so each adds only its base of 30 and the body is 250 high.
        Assert.Equal(30 + 190 + 30, Height(kSpecies, (int)SkillSpecies.ElemIndex.img_bg));

        // Touching outside closes it.
        ui.TapAt(new Vector2(50, 50));
        Step(2);
        Assert.False(UiDriver.IsShown(kSpecies));
    }
}
