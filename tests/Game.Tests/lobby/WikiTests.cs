/*
 * Exercises the two wiki pages, skills by species and treasures by quality, on small tables built
 * in code. The constructor puts panels and cell prefabs in place, then each test calls StartTables
 * before it opens a page, because the pages list what the tables hold. Taps go to real screen
 * positions, and results are read both from the views' current indexes and from the texts, sprites
 * and marks on screen. Both pages lead to each other and back to the lobby, which here is a plain
 * TestView.
 */
using Corvane.Growth;
using Corvane.Tests.Fixtures;
using Engine;
using ReZovodiza;
using Skill = ReZovodiza.Skill;

namespace Corvane.Tests.Lobby;

public sealed class WikiTests : LobbyTest
{
    private const string kSkillWiki = "wiki_skill_view";
    private const string kTreasureWiki = "wiki_treasure_view";
    private const string kLobby = "out_main_view";

    /// <summary>
    /// The rows have deliberate gaps: species 1 has a level but no text for its second attribute,
    /// species 2 has none for its first, and species 3 has no attributes and no skill pointing to
    /// it.
    /// </summary>
    private readonly List<Species> m_Species = new()
    {
        new() { Id = 1, Name = "烈焰", Icon = 1250006, Desc = "火", AttrLvl1 = 2, AttrDesc1 = "攻击", AttrLvl2 = 4, AttrLvl4 = 8, AttrDesc4 = "爆炸" },
        new() { Id = 2, Name = "寒霜", Icon = 1250007, AttrLvl1 = 1, AttrLvl2 = 3, AttrDesc2 = "减速" },
        new() { Id = 3, Name = "无技", Icon = 1250006 },
    };

    public WikiTests()
    {
        ui.UsePackagedPanels(kSkillWiki, kTreasureWiki);
        // The lists build their cells from separate prefabs, so these are copied from the packaged
        // resources next to the two panels.
        foreach (var cell in new[] { "wiki_species_item", "wiki_skill_item", "wiki_treasure_item" })
            folder.Json("res/ui/prefab/" + cell, File.ReadAllText(Path.Combine(Corvane.Host.HostPaths.DefaultResources(), "res/ui/prefab/" + cell + ".json")));
        ui.WritePanel("skilltip", TestPanels.Template("skilltip"));
        ui.WritePanel(kLobby, TestPanels.Template(kLobby));
        GameUI.instance.RegisterView(kLobby, new TestView(kLobby, EnumPanelGrade.Second));
    }

    /// <summary>
    /// Starts the game on the tables shared by all tests plus the given treasures. Skill 3 matches
    /// species 1 and 2 but has WikiShow 0, so its absence from both lists shows that the flag is
    /// honoured; skill 2 belongs to both species and must appear under each.
    /// </summary>
    private void StartTables(params Treasure[] treasures)
    {
        // Each frame id encodes its column and quality: quality 6 has universal frame 1000006 and
        // treasure frame 1100006, so a sprite id tells which of the two was used.
        var qualities = Enumerable.Range(0, 7).Select(q => new QualityInfo { Id = (uint)q, Color = "c" + q, TreasureName = "Q" + q, UniversalFrame = 1000000 + (uint)q, TreasureFrame = 1100000 + (uint)q }).ToArray();
        Start(("Species", TableBuilder.Rows(m_Species.ToArray())),
            ("Skill", TableBuilder.Rows(
                new Skill { Id = 1, Name = "火球", Icon = 11, FirstSpecies = { 1 }, WikiShow = 1 },
                new Skill { Id = 2, Name = "冰火", Icon = 12, FirstSpecies = { 1, 2 }, WikiShow = 1 },
                new Skill { Id = 3, Name = "隐藏", Icon = 13, FirstSpecies = { 1, 2 }, WikiShow = 0 },
                new Skill { Id = 4, Name = "冰锥", Icon = 14, FirstSpecies = { 2 }, WikiShow = 1 })),
            ("QualityInfo", Qualities(qualities)),
            ("Treasure", TableBuilder.Rows(treasures)),
            ("Attr", TableBuilder.Rows(new Attr { Id = 1, Abb = "atk", Name = "攻击", Type = 1 }, new Attr { Id = 2, Abb = "def", Name = "防御", Type = 1 })));
        // Registered again after Start, so that the TestView is the lobby's view whatever Start
        // has put under that name.
        GameUI.instance.RegisterView(kLobby, new TestView(kLobby, EnumPanelGrade.Second));
    }

    private static List<UICell> Cells(string panel, int list) => UiDriver.Cells(panel, list);

    /// <summary>
    /// k counts from 1, like the species and treasure indexes of the views, hence the k - 1. The
    /// tap lands on the centre of one element of the cell, and two frames pass before results are
    /// read.
    /// </summary>
    private void TapCell(string panel, int list, int k, int elem)
    {
        ui.TapAt(CentreOf(Cells(panel, list)[k - 1].GetUIElem(elem)!));
        frames.Step(2);
    }

    private static Vector2 CentreOf(UIElement e)
    {
        var corners = new Vector3[4];
        e.rectTransform!.GetWorldCorners(corners);
        return new Vector2((corners[0].x + corners[2].x) / 2f, (corners[0].y + corners[2].y) / 2f);
    }

    private static WikiSkillView skillWiki => (WikiSkillView)GameUI.instance.views[kSkillWiki];

    /// <summary>
    /// An attribute line needs a text: species 1 has levels 2, 4 and 8, but level 4 has no text, so
    /// only Lv.2 and Lv.8 appear. Species 3 gives an empty text and an empty list.
    /// </summary>
    public static TheoryData<int, string, string[]> SpeciesCases => new()
    {
        // species, attribute lines, listed skills
        { 1, "Lv.2  攻击\n\nLv.8  爆炸\n\n", new[] { "火球", "冰火" } },
        { 2, "Lv.3  减速\n\n", new[] { "冰火", "冰锥" } },
        { 3, "", Array.Empty<string>() },
    };

    [Theory]
    [MemberData(nameof(SpeciesCases))]
    public void A_species_shows_its_non_empty_attribute_lines_and_the_wiki_skills_of_its_first_species(int species, string detail, string[] skills)
    {
        StartTables();
        ui.OpenAndWait(kSkillWiki);
        frames.Step(2);
        // The page opens on species 1, so that case checks the starting state without a tap.
        if (species != 1) TapCell(kSkillWiki, 14, species, 0);

        Assert.Equal(species, skillWiki.currIndex);
        Assert.Equal(detail, UiDriver.Text(kSkillWiki, 16));
        Assert.Equal(m_Species[species - 1].Name, UiDriver.Text(kSkillWiki, 19));
        var cells = Cells(kSkillWiki, 13);
        Assert.Equal(skills, cells.Select(c => c.GetUITMPText(5)!.GetText()));
        // The whole row of marks is compared, so a mark left on the species chosen before would
        // fail as well.
        var marks = Cells(kSkillWiki, 14).Select(c => c.GetUIElem(2)!.gameObject.activeSelf);
        Assert.Equal(Enumerable.Range(1, 3).Select(k => k == species), marks);
    }

    [Fact]
    public void A_skill_of_two_first_species_shows_both_icons_and_a_tap_opens_the_tip_on_it()
    {
        StartTables();
        ui.OpenAndWait(kSkillWiki);
        frames.Step(2);
        var cells = Cells(kSkillWiki, 13);
        Assert.False(cells[0].GetUIElem(3)!.gameObject.activeSelf);
        Assert.True(cells[1].GetUIElem(3)!.gameObject.activeSelf);
        Assert.Equal(new uint[] { 1250006, 1250007 }, new[] { cells[1].GetUIImage(2)!.spriteId, cells[1].GetUIImage(3)!.spriteId });

        // The centre is taken before the tap, to be compared with the click position that the tip
        // receives.
        var at = CentreOf(cells[1].GetUIElem(1)!);
        TapCell(kSkillWiki, 13, 2, 1);
        Assert.True(UiDriver.IsShown("skilltip"));
        Assert.Equal(2u, SkillViewDataCenter.instance.tipData!.skillId);
        Assert.Equal((0u, 0u, 2), (SkillViewDataCenter.instance.tipData.firstSpeciesId, SkillViewDataCenter.instance.tipData.secondSpeciesId, SkillViewDataCenter.instance.tipData.pos));
        Assert.Equal(at, SkillViewDataCenter.instance.clickSkillPos);
    }

    private static Treasure Treasure(uint id, uint quality, params string[] attr1) => new() { Id = id, Name = "宝" + id, Quality = quality, Icon = 2000 + id, Desc = "说" + id, BaseAttr1 = { attr1 } };

    private static WikiTreasureView treasureWiki => (WikiTreasureView)GameUI.instance.views[kTreasureWiki];

    [Fact]
    public void The_treasure_wiki_starts_on_quality_6_and_lists_each_attribute_string_that_parses()
    {
        // Of the sword's five strings, three parse: atk:30, atk:5 and def:12. The other two, one
        // without a colon and one without a number, are skipped and logged, which gives the three
        // lines and two errors expected below. The two atk entries are not summed; each keeps its
        // own line.
        var sword = Treasure(1, 6, "atk:30", "atk:5");
        sword.BaseAttr2.Add("broken");
        sword.BaseAttr3.Add("def:x");
        sword.BaseAttr3.Add("def:12");
        StartTables(sword, Treasure(2, 6, "atk:1"), Treasure(3, 1, "atk:3"));
        ui.OpenAndWait(kTreasureWiki);
        frames.Step(2);

        Assert.Equal((6, 1), (treasureWiki.currQuaIndex, treasureWiki.currTreasIndex));
        Assert.Equal(new[] { "宝1", "宝2" }, treasureWiki.currTreasures.Select(t => t.Name));
        Assert.Equal("<color=#c6>宝1</color>", UiDriver.Text(kTreasureWiki, 26));
        Assert.Equal(3, UiDriver.Text(kTreasureWiki, 28).Split('\n', StringSplitOptions.RemoveEmptyEntries).Length);
        Assert.StartsWith("攻击 +", UiDriver.Text(kTreasureWiki, 28));
        Assert.Contains("防御 +", UiDriver.Text(kTreasureWiki, 28));
        Assert.Equal(2, log.errors.Count(e => e.StartsWith("[Wiki] treasure 1 attribute skipped", StringComparison.Ordinal)));
        Assert.Equal(0.11764706f, UiDriver.Alpha(kTreasureWiki, 17), 5);
        Assert.Equal("<color=#c1>Q1</color>", UiDriver.Text(kTreasureWiki, 18));
    }

    /// <summary>
    /// Tab elements follow the quality, at 11 + quality: 12 is quality 1, 13 is quality 2 and 17 is
    /// quality 6, the one chosen on opening.
    /// </summary>
    [Theory]
    [InlineData(17, 6, new[] { "宝2" }, "宝2")]
    [InlineData(12, 1, new[] { "宝3", "宝4" }, "宝3")]
    [InlineData(13, 2, new string[0], "")]
    public void A_tab_tap_rebuilds_the_list_on_its_first_treasure_and_the_chosen_tab_changes_nothing(int tab, int quality, string[] listed, string shown)
    {
        StartTables(Treasure(1, 6), Treasure(2, 6), Treasure(3, 1), Treasure(4, 1));
        ui.OpenAndWait(kTreasureWiki);
        frames.Step(2);
        // Moving to the second treasure first makes the difference visible: a tap on the chosen
        // tab must keep it, while another tab must go back to its first.
        TapCell(kTreasureWiki, 30, 2, 0);
        Assert.Equal(2, treasureWiki.currTreasIndex);

        ui.Tap(kTreasureWiki, tab);
        frames.Step(2);
        Assert.Equal(quality, treasureWiki.currQuaIndex);
        if (tab == 17) listed = new[] { "宝1", "宝2" };
        Assert.Equal(listed, treasureWiki.currTreasures.Select(t => t.Name));
        var name = UiDriver.Text(kTreasureWiki, 26);
        // The chosen tab keeps the chosen treasure; another starts on its first or, without any, shows nothing.
        Assert.Equal(shown, name.Length == 0 ? "" : name[(name.IndexOf('>') + 1)..name.LastIndexOf('<')]);
        Assert.Equal(listed.Length > 0, UiDriver.Visible(kTreasureWiki, 31));
        Assert.Equal(0.11764706f, UiDriver.Alpha(kTreasureWiki, tab), 5);
    }

    [Theory]
    [InlineData(17, 6)]
    [InlineData(12, 1)]
    public void The_chosen_treasures_frame_and_its_cells_frame_are_its_qualitys_universal_frame(int tab, uint quality)
    {
        // One treasure for each quality leaves a single cell in the list, so one sprite id is
        // expected: 1000006 for tab 17 and 1000001 for tab 12.
        StartTables(Treasure(1, 6), Treasure(2, 1));
        ui.OpenAndWait(kTreasureWiki);
        frames.Step(2);
        ui.Tap(kTreasureWiki, tab);
        frames.Step(2);

        Assert.True(UiDriver.Visible(kTreasureWiki, (int)WikiTreasureView.ElemIndex.icon_qua_bg));
        Assert.Equal(1000000 + quality, ((UIImage)UiDriver.Elem(kTreasureWiki, (int)WikiTreasureView.ElemIndex.icon_qua_bg)).spriteId);
        Assert.Equal(new[] { 1000000 + quality }, Cells(kTreasureWiki, 30).Select(c => c.GetUIImage(0)!.spriteId));
    }

    /// <summary>
    /// Each page is opened directly, without the lobby before it, so the lobby can appear only
    /// because the back button opened it. The page left behind must also be gone.
    /// </summary>
    [Theory]
    [InlineData(kSkillWiki, 2, kLobby)]
    [InlineData(kSkillWiki, 11, kTreasureWiki)]
    [InlineData(kTreasureWiki, 3, kLobby)]
    [InlineData(kTreasureWiki, 6, kSkillWiki)]
    public void Each_page_switches_to_the_other_and_back_opens_the_lobby_directly(string page, int button, string opened)
    {
        StartTables(Treasure(1, 6));
        ui.OpenAndWait(page);
        frames.Step(2);
        ui.Tap(page, button);
        frames.Step(3);
        Assert.False(UiDriver.IsShown(page));
        Assert.True(UiDriver.IsShown(opened));
    }
}
