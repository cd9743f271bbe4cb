/*
 * Opens the attribute sheet from the server's first values and checks its groups, its line tips,
 * an oversized species list and the enter animation. AttrSheetTest does the shared work in its
 * constructor: it prepares panels and tables, registers the server's reply, connects, requests the
 * values and waits for the third entry, so a test begins on a filled sheet. Derived classes can
 * vary that start through two parameters, a template edit and a species list. The tests then tap,
 * push updates or raise the clip's end by hand.
 */
using Corvane.Lobby;
using Corvane.Tests.Fixtures;
using Corvane.Tests.RunBuild;
using ReZovodiza;
using SprotoType;
using V = Corvane.Growth.AttrShowView;

namespace Corvane.Tests.Growth;

/// <summary>The attribute sheet over small tables, opened by the server's first values (a template edit first, when given).</summary>
public abstract class AttrSheetTest : RunBuildTest
{
    protected const string kId = "attr_show_view";
    protected const int kList = (int)V.ElemIndex.m_AttrList;

    protected AttrSheetTest(Func<string, string>? template = null, List<PSpecies>? species = null)
    {
        ui.UsePackagedPanels(kId, V.kAttrTipView);
        // The edited template has to be in the test folder before the sheet opens, or the sheet
        // would be built without the edit.
        if (template != null)
            ui.folder.Json("res/ui/prefab/" + kId, template(File.ReadAllText(Path.Combine(Corvane.Host.HostPaths.DefaultResources(), "res/ui/prefab/" + kId + ".json"))));
        ui.UsePackagedCells(V.kCell);
        ui.LoadTables(
            ("Attr", TableBuilder.Rows(
                new Attr { Id = 1, Abb = "atk", Name = "攻击", Type = 1, InsideType = 1, InsideSort = 1, Info = "攻击说明" },
                new Attr { Id = 2, Abb = "crit", Name = "暴击", Type = 2, Decimal = 2, InsideType = 1, InsideSort = 2, Color = "ff0000" },
                new Attr { Id = 3, Abb = "def", Name = "防御", Type = 1, InsideType = 2, InsideSort = 1 })),
            ("AttrPanelType", TableBuilder.Rows(new AttrPanelType { Id = 1, TypeName = "基础", ShowType = 1 }, new AttrPanelType { Id = 2, TypeName = "防守", ShowType = 1 },
                new AttrPanelType { Id = 3, TypeName = "种族", ShowType = 2 })),
            ("Species", TableBuilder.Rows(new Species { Id = 5, Name = "火", Info = "火说明" }, new Species { Id = 6, Name = "冰", Info = "冰说明" })),
            ("Text", TableBuilder.Rows(new Text { Id = V.kNoNextLvlText, SimpleChinese = "已满级" })),
            ("HeroAwake", TableBuilder.Rows(new HeroAwake { Id = 302, TalentInfo = "攻击时点燃敌人" })));
        _ = new GameUIDefine();
        // Registered before Connect, so the first request already finds its answer. def gets no
        // value, and species 6 comes before 5 to tell the server's order from the table's.
        server.Reply(Protocol.GetMainAttr.Tag, _ => new GetMainAttr.response
        {
            attrTable = new() { new PMainAttr { name = "atk", num = 12345 }, new PMainAttr { name = "crit", num = 0.25 } },
            speciesList = species ?? new() { new PSpecies { id = 6, lv = 3 }, new PSpecies { id = 5, lv = 9 } },
        });
        Connect();
        AttrDataCenter.instance.ReqAttrShowData();
        // A shown panel may not have filled its list yet, so the wait also asks for entry 3, the
        // last group.
        PumpUntil(() => UiDriver.IsShown(kId) && UiDriver.Cell(kId, kList, 3) != null);
        Step(2);
    }

    /// <summary>
    /// Entries count from 1: 1 and 2 are the attribute groups, 3 is the species.
    /// </summary>
    protected static UICell Cell(int entry) => UiDriver.Cell(kId, kList, entry)!;

    protected static string Text(int entry, int elem) => Cell(entry).GetUITMPText(elem)!.GetText();

    protected static V View => (V)GameUI.instance.GetUIView(kId)!;
}

/// <summary>The attribute sheet and its tip, opened by the server's first values and redrawn by its updates.</summary>
public sealed class AttrShowViewTests : AttrSheetTest
{

    [Fact]
    public void The_sheet_lists_each_group_with_its_values_and_the_species_in_server_order()
    {
        Assert.Equal("基础", Text(1, V.kTitle));
        Assert.Equal("攻击\n<color=#ff0000>暴击</color> \n", Text(1, V.kNames));
        // crit arrives as 0.25 and is shown as 25% in its row's colour. A coloured line carries a
        // space before its line break.
        Assert.Equal("12,345\n<color=#ff0000>25%</color> \n", Text(1, V.kValues));
        Assert.Equal("防御\n", Text(2, V.kNames));
        // The server sent no value for def, so its name stands beside an empty value text.
        Assert.Equal("", Text(2, V.kValues));
        Assert.Equal("冰\n火\n", Text(3, V.kNames));
        Assert.Equal("3\n9\n", Text(3, V.kValues));
        Assert.Equal("已满级", UiDriver.Text(kId, (int)V.ElemIndex.m_HeroRate));
    }

    [Fact]
    public void The_talent_text_is_the_chosen_hero_s_at_its_awake_level()
    {
        Assert.Equal("", UiDriver.Text(kId, (int)V.ElemIndex.m_Content));
        // Hero 3 at awake level 2 leads to HeroAwake row 302. The dispatch makes the view read the
        // hero again.
        HeroSelDataCenter.instance.curSelHero = new PSelectHero { id = 3, awakeLvl = 2 };
        MsgManager.instance.Dispatch(MsgEnum.UpdateRoleExp);
        Assert.Equal("攻击时点燃敌人", UiDriver.Text(kId, (int)V.ElemIndex.m_Content));
    }

    [Fact]
    public void An_update_redraws_only_the_groups_it_changed()
    {
        // A hand-written mark in group 2 shows whether its cell is drawn again. atk belongs to
        // group 1, so the mark must survive.
        Cell(2).GetUITMPText(V.kNames)!.SetText("marked");
        Push(Protocol.UpdateAttrSeconds.Tag, new UpdateAttrSeconds.response { attrTable = new() { new PMainAttr { name = "atk", num = 7 } } });
        PumpUntil(() => Text(1, V.kValues).StartsWith("7\n", StringComparison.Ordinal));
        Assert.Equal("marked", Text(2, V.kNames));
    }

    private static Engine.Vector2 Body() => UiDriver.Elem(V.kAttrTipView, 1).rectTransform!.worldRect.center;

    [Fact]
    public void A_touch_on_a_line_opens_its_tip_and_a_second_redraws_it()
    {
        var names = Cell(3).GetUIElem(V.kNames)!;
        // The rectangle is refreshed before it is read, since the tap position is worked out from
        // it.
        names.RefreshUIRect();
        var top = names.uiRect.maxPosition.y;
        var x = names.uiRect.center.x;
        // A point 10 below the top edge falls on the first line, which is species 6 in the
        // server's order.
        ui.TapAt(new Engine.Vector2(x, top - 10));
        PumpUntil(() => UiDriver.IsShown(V.kAttrTipView));
        Step(2);
        Assert.Equal("冰说明", UiDriver.Text(V.kAttrTipView, 2));
        // The body keeps its own x (200 left of the screen's middle) and takes the touch's height.
        Assert.Equal(new Engine.Vector2(760, top - 10), Body());

        // Lines are 36 high, so the same offset one line further down hits species 5. The tip is
        // already open and must change its text and height in place.
        ui.TapAt(new Engine.Vector2(x, top - 36 - 10));
        Step(2);
        Assert.Equal("火说明", UiDriver.Text(V.kAttrTipView, 2));
        Assert.Equal(new Engine.Vector2(760, top - 36 - 10), Body());

        // An attribute line in another entry takes its tip from the Attr row's Info, here that of
        // atk.
        var first = Cell(1).GetUIElem(V.kNames)!;
        first.RefreshUIRect();
        ui.TapAt(new Engine.Vector2(first.uiRect.center.x, first.uiRect.maxPosition.y - 10));
        Step(2);
        Assert.Equal("攻击说明", UiDriver.Text(V.kAttrTipView, 2));
    }
}

/// <summary>A sheet whose species come in the thousands, none of them in the table.</summary>
public sealed class AttrShowFloodTests : AttrSheetTest
{
    /// <summary>
    /// Ids run from 100 to 2099, while the Species table has just 5 and 6.
    /// </summary>
    public AttrShowFloodTests() : base(species: Enumerable.Range(100, 2000).Select(i => new PSpecies { id = i, lv = 1 }).ToList()) { }

    [Fact]
    public void The_species_group_shows_as_many_as_the_table_has_lines_for_and_logs_one_line()
    {
        var lines = log.errors.Where(e => e.Contains("[Attr] species", StringComparison.Ordinal)).ToList();
        Assert.Single(lines);
        // The three entries are one for the overlong list and one for each of the two lines drawn,
        // whose ids have no row. The other 1998 species add no entry. An unknown species leaves
        // its name empty but keeps its line break, so the levels still line up.
        Assert.Equal("[Attr] species list: 3 bad entries; first: [Attr] species past the sheet's lines: 2000 | "
            + "[Excel] Species content is null with id:100 | [Excel] Species content is null with id:101", lines[0]);
        // Two lines: the table's two species.
        Assert.Equal(("\n\n", "1\n1\n"), (Text(3, V.kNames), Text(3, V.kValues)));
    }
}

/// <summary>The list's enter animation, over a sheet whose list carries one: the list takes touches and its entries again when it ends.</summary>
public sealed class AttrShowEnterAnimTests : AttrSheetTest
{
    // A slide of the list up into its place.
    private const string kClip = "[{\"name\": \"attr_enter\", \"animType\": \"ClampForever\", \"playAutomatically\": true, \"nodes\": "
        + "[{\"prop\": \"AnchoredPosition\", \"startTime\": 0, \"duration\": 0.2, \"ease\": \"Linear\", \"fromVector3\": [0, -160, 0], \"toVector3\": [0, -100, 0]}]}]";

    public AttrShowEnterAnimTests() : base(WithEnterClip) { }

    /// <summary>
    /// Finds the attr_list node under the root's first child and gives its UIScroll component the
    /// clip above. Single throws unless exactly one node matches, so a changed template fails here
    /// and not later in a test.
    /// </summary>
    private static string WithEnterClip(string json)
    {
        var root = System.Text.Json.Nodes.JsonNode.Parse(json)!;
        var list = root["children"]![0]!["children"]!.AsArray().Single(c => (string?)c!["name"] == "attr_list")!;
        list["components"]!.AsArray().Single(c => (string?)c!["type"] == "UIScroll")!["animClips"] = kClip;
        return root.ToJsonString();
    }

    /// <summary>
    /// Returns true when the tip is on screen after the tap. The position is read anew at each
    /// call, as the list may have moved.
    /// </summary>
    private bool TapFirstLine()
    {
        var names = Cell(1).GetUIElem(V.kNames)!;
        names.RefreshUIRect();
        ui.TapAt(new Engine.Vector2(names.uiRect.center.x, names.uiRect.maxPosition.y - 10));
        Step(2);
        return UiDriver.IsShown(V.kAttrTipView);
    }

    private static AnimClip EnterClip() => UiDriver.Elem(kId, kList).animClipList.Single(c => c.name == V.kEnterAnim);

    [Fact]
    public void When_the_lists_enter_animation_ends_the_list_is_filled_again_from_its_first_entry_and_takes_touches()
    {
        // An animated list has no touch area before its animation has placed it.
        Assert.False(TapFirstLine());
        // The mark tells a refilled cell from one that was left as it was.
        Cell(1).GetUITMPText(V.kNames)!.SetText("marked");
        View.PlayEnterAnim();
        Assert.False(EnterClip().stop);

        // A list advances no clips of its own: nothing changes while its clip stands.
        Step(30);
        Assert.Equal("marked", Text(1, V.kNames));
        Assert.False(TapFirstLine());

        // The clip's end is raised by hand, because stepping frames does not bring it about. The
        // refill then replaces the mark with the real names, and the same tap that failed before
        // opens the tip.
        EnterClip().onAnimPlayEnd.Invoke();
        Step();
        Assert.Equal("攻击\n<color=#ff0000>暴击</color> \n", Text(1, V.kNames));
        Assert.True(TapFirstLine());
        PumpUntil(() => UiDriver.Text(V.kAttrTipView, 2) == "攻击说明");
    }
}
