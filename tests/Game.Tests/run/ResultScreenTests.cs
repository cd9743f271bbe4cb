using System.Globalization;
using System.Text.Json.Nodes;
using Corvane.Growth;
using Engine;
using Engine.UI;
using ReZovodiza;
using SprotoType;
using NewSkillViewDataCenter = Corvane.RunBuild.NewSkillViewDataCenter;

namespace Corvane.Tests.Run;

/// <summary>
/// The result screens' build as they draw it: six skills of distinct icons (7001 to 7006), two species
/// of distinct rows (9 and 10), three treasures (worn 1000101 and 1000102, devoured 1000103), and the tips.
/// </summary>
public abstract class ResultTest : RoomsTest
{
    public const string kDupEnd = "dupend";
    public const string kDimEnd = "dimension_end";
    public const long kWorn = 1000101, kWorn2 = 1000102, kDevoured = 1000103;
    public static readonly uint[] kSkillIcons = { 7101, 7102, 7103, 7104, 7105, 7106 };

    protected ResultTest()
    {
        ui.UsePackagedPanels(kDupEnd, kDimEnd, "skilltip", "skillspecies", "equiptip");
    }

    /// <summary>A run whose build is six skills, three species (one at level 10), treasures worn at positions 1 and 2 and one devoured, ending in a victory with two loot entries.</summary>
    protected void EndWithBuild()
    {
        EnterRunning();
        Push(Protocol.GetAllSkillInform.Tag, new GetAllSkillInform.response
        {
            skillAttrList = Enumerable.Range(0, 6).Select(k => new PSkillInform
            {
                type = k < 2 ? 1 : 2, pos = k < 2 ? k + 1 : k - 1, uid = k + 1, skill = new PSkill { skillId = 7001 + k },
            }).Reverse().ToList(),
        });
        Push(Protocol.OnSkillSpeciesChangeToClient.Tag, new OnSkillSpeciesChangeToClient.response
        {
            specieslist = new List<PSpecies> { new() { id = 9, lv = 12 }, new() { id = 11, lv = 10 }, new() { id = 10, lv = 13 } },
        });
        Push(Protocol.GetBagAllTreasure.Tag, new GetBagAllTreasure.response
        {
            bag = 3, TargetBag = new List<PCompoundBag> { new() { treasureId = kWorn, pos = 1 }, new() { treasureId = kWorn2, pos = 2 } },
        });
        var skills = NewSkillViewDataCenter.instance;
        PumpUntil(() => skills.skillAttrList.Count == 6 && skills.specieslist.Count == 3 && EquipDataCenter.instance.GetInfoByPosAndType(3, 2) != null);
        PushEnd(1, 101, (2000001, 1), (2000002, 2));
    }

    protected void PushEnd(long victory, long dupId, params (long id, long num)[] loot)
    {
        Push(Protocol.DupEnd.Tag, new DupEnd.response
        {
            victory = victory, dupId = dupId, curRound = 2, dupTime = 125_600,
            devourTreasureIdList = new List<long> { kDevoured }, devourMax = 3,
            items = loot.Select(l => new PItemProp { itemId = l.id, itemNum = l.num }).ToList(),
            profInformation = new PProfInformation { lv = 3, prof = 1, nextProf = 3, addProf = 40, heroId = 1 },
            accountInformation = new PAccountInformation { lv = 7, exp = 5, nextExp = 0, addExp = 12 },
        });
        PumpUntil(() => UiDriver.IsShown(kDupEnd));
        frames.Step(3);
    }

    /// <summary>
    /// The result of a run with a dimension room: skill k is 7001 + k carrying species 9 at level 12 or
    /// 10 at 13 by turns; two treasures worn, one devoured. With task states, the lead has been in the room and its task list came.
    /// </summary>
    protected void ShowResult(List<PItemProp> items, int skills, params long[] taskStates)
    {
        var handler = EnterRunning();
        Push(Protocol.AddDupRoom.Tag, new AddDupRoom.response { roomInfo = new PRoomInfo { roomIndex = 6, roomId = 201, roomType = 5 } });
        PumpUntil(() => handler.rooms.Any(r => r.uid == 6));
        if (taskStates.Length > 0)
        {
            TransferTo(handler, 6);
            PushTasks(taskStates.Select((state, k) => (11L + k, 1L, state)).ToArray());
            PumpUntil(() => LevelDataCenter.instance.dimensionRoomData!.pDupTaskIDList.Count == taskStates.Length);
        }

        Push(Protocol.ChallengeShowUI.Tag, new ChallengeShowUI.response
        {
            players = new List<PPlayerChallengeEle>
            {
                new()
                {
                    heroInfo = new PHeroInform { lv = 4, prof = 2, nextProf = 0, heroId = 1 },
                    items = items,
                    skillInfo = Enumerable.Range(0, skills).Select(k => new PSkillInfo
                    {
                        skillId = 7001 + k, speciesAttr = new List<PSpecies> { new() { id = 9 + k % 2, lv = 12 + k % 2 } },
                    }).ToList(),
                    putOnTreasureInfo = new List<long> { kWorn, kWorn2 },
                    devourTreasureInfo = new PDevourTreasureEle { devourIds = new List<long> { kDevoured }, devourTreasureMax = 3 },
                },
            },
        });
        PumpUntil(() => UiDriver.IsShown(kDimEnd) && Received(Protocol.LeaveDup.Tag) == 1);
        PumpUntil(() => LevelMgr.instance.curHandler == null);
        frames.Step(3);
    }

    /// <summary>The texts the result screens read from the Text table, each its own; 1000005 and 1000006 are formats of the dungeon's name and round.</summary>
    private static readonly Dictionary<uint, string> kResultTexts = new()
    {
        [1000003] = "胜利", [1000004] = "失败", [1000005] = "{0}止步第{1}轮", [1000006] = "{0}第{1}轮通关",
        [1000013] = "用时", [1000015] = "战利品", [1008008] = "账号经验", [1008009] = "的职业经验",
        [1027006] = "挑战完成", [1027007] = "任务", [1027008] = "奖励", [1027009] = "继续", [1027010] = "离开",
    };

    /// <summary>The Text table's text of <paramref name="id"/> (the rooms' texts read "T&lt;id&gt;"), filled with <paramref name="args"/> where it is a format.</summary>
    protected static string TextOf(uint id, params object[] args) =>
        string.Format(CultureInfo.InvariantCulture, kResultTexts.GetValueOrDefault(id, "T" + id), args);

    protected override (string table, byte[] bytes)[] runTables() => base.runTables()
        .Where(t => t.table is not ("Skill" or "Treasure"))
        // A table's bytes are its entries one after another: the result texts join the rooms' by following them.
        .Select(t => t.table == "Text"
            ? (t.table, t.bytes.Concat(TableBuilder.Rows(kResultTexts.Select(p => Text(p.Key, p.Value)).ToArray())).ToArray())
            : t)
        .Append(("Skill", TableBuilder.Rows(Enumerable.Range(0, 6).Select(k => new ReZovodiza.Skill
        {
            Id = 7001 + (uint)k, Quality = 1, Type = k switch { 0 => 1, 1 => 3, _ => 2 }, Icon = kSkillIcons[k],
        }).ToArray())))
        .Append(("Treasure", TableBuilder.Rows(
            new Treasure { Id = (uint)kWorn, Name = "火之心", Quality = 1, Icon = 1000201 },
            new Treasure { Id = (uint)kWorn2, Name = "冰之心", Quality = 1, Icon = 1000202 },
            new Treasure { Id = (uint)kDevoured, Name = "雷之心", Quality = 1, Icon = 1000203 })))
        .Append(("Species", TableBuilder.Rows(
            new ReZovodiza.Species { Id = 9, Icon = 1080009, AttrLvl1 = 5, AttrLvl2 = 10, AttrLvl3 = 15, AttrLvl4 = 20 },
            new ReZovodiza.Species { Id = 10, Icon = 1080010, AttrLvl1 = 12, AttrLvl2 = 14, AttrLvl3 = 30, AttrLvl4 = 40 })))
        .ToArray();

    /// <summary>Drags list element <paramref name="list"/> 200 to the right from its centre; how far its first cell went.</summary>
    protected float DragShift(string id, int list)
    {
        var before = FirstCellX(id, list);
        lobby.Scroll(id, list, new Vector2(200, 0), 1);
        return FirstCellX(id, list) - before;
    }

    private static float FirstCellX(string id, int list) => UiDriver.Cell(id, list, 1)!.GetComponent<RectTransform>()!.position.x;

    /// <summary>
    /// A tap on entry <paramref name="entry"/>'s frame (element 0) of list <paramref name="list"/> opens <paramref name="tip"/>
    /// for <paramref name="shows"/>; an item's tip stands at the frame, the species tip keeps its own place.
    /// </summary>
    protected void TapOpens(string id, int list, int entry, string tip, long shows)
    {
        var at = UiDriver.Cell(id, list, entry)!.GetUIElem(0)!.rectTransform!.position;
        ui.TapCell(id, list, entry, 0);
        PumpUntil(() => UiDriver.IsShown("goodtip") || UiDriver.IsShown("equiptip") || UiDriver.IsShown("skillspecies"));
        frames.Step(2);
        (string opened, int body, long shown) = UiDriver.IsShown("goodtip") ? ("goodtip", (int)GoodTip.ElemIndex.bg, (long)GoodInfoHandle.instance.tipId)
            : UiDriver.IsShown("equiptip") ? ("equiptip", (int)EquipTip.ElemIndex.img_bg, (long)EquipDataCenter.instance.tipId)
            : ("skillspecies", -1, (long)NewSkillViewDataCenter.instance.selSpeciesId);
        Assert.Equal((tip, shows), (opened, shown));
        if (body < 0) return;
        var placed = UiDriver.Elem(opened, body).rectTransform!.position;
        Assert.Equal((at.x, at.y), (placed.x, placed.y));
    }

    /// <summary>Each species cell of list <paramref name="list"/>: its icon, its level text and its shown stars.</summary>
    protected static List<(uint icon, string text, int stars)> SpeciesCells(string id, int list) =>
        Enumerable.Range(1, UiDriver.Panel(id)!.GetUIScroll(list)!.dataCount).Select(i =>
        {
            var cell = UiDriver.Cell(id, list, i)!;
            return (cell.GetUIImage(1)!.spriteId, cell.GetUITMPText(2)!.GetText(), Enumerable.Range(4, 4).Count(e => cell.GetUIElem(e)!.activeSelf));
        }).ToList();

    /// <summary>Entry <paramref name="entry"/> of an item list: its icon and its count text.</summary>
    protected static (uint icon, string count) Item(string id, int list, int entry)
    {
        var cell = UiDriver.Cell(id, list, entry)!;
        return (cell.GetUIImage(2)!.spriteId, cell.GetUITMPText(4)!.GetText());
    }
}

public class DungeonResultTests : ResultTest
{
    public const string kEnd = kDupEnd;

    private void End(long victory, long dupId, params (long id, long num)[] loot)
    {
        EnterRunning();
        PushEnd(victory, dupId, loot);
    }

    [Theory]
    [InlineData(0L, 101L, "T1000012", false)]   // a defeat leaves, extra rooms or not
    [InlineData(1L, 102L, "T1000012", false)]   // a victory without extra rooms leaves
    [InlineData(1L, 101L, "T1027013", true)]    // with them: on to the dimension selection
    public void The_button_leaves_the_run_or_offers_the_dimension(long victory, long dupId, string caption, bool toDimension)
    {
        End(victory, dupId);
        Assert.Equal(caption, UiDriver.Text(kEnd, 39));
        Assert.Equal("+40", UiDriver.Text(kEnd, 41));
        Assert.Equal("T1000014126 s", UiDriver.Text(kEnd, 68));
        ui.Tap(kEnd, 9);
        frames.Step(5);
        if (toDimension)
        {
            PumpUntil(() => UiDriver.IsShown(kSelDim) && Received(Protocol.SuitIdToActivedMaxSuit.Tag) == 2);
            Assert.False(UiDriver.IsShown(kEnd));
            Assert.Equal(0, Received(Protocol.LeaveDup.Tag));
            return;
        }

        PumpUntil(() => Received(Protocol.LeaveDup.Tag) == 1);
        Assert.False(UiDriver.IsShown(kSelDim));
    }

    [Theory]
    [InlineData(true)]    // the stars' reply lands while the selection's panel is still loading
    [InlineData(false)]   // the panel shows first, the reply after it
    public void The_dimension_selection_shows_the_first_world_s_star_whichever_of_the_reply_and_the_panel_comes_first(bool replyFirst)
    {
        End(1, 101);
        maxIds = new long[] { 0, 11 };   // the selection before the run had world 1 at suit 11; now at none
        if (!replyFirst) server!.Hold(Protocol.SuitIdToActivedMaxSuit.Tag);
        using (replyFirst ? UiDriver.HoldLoads() : null)
        {
            ui.Tap(kEnd, 9);
            if (replyFirst) PumpUntil(() => SelDupDataCenter.instance.maxSuitIDList is [0, 11]);
            else PumpUntil(() => UiDriver.IsShown(kSelDim) && server!.HeldCount(Protocol.SuitIdToActivedMaxSuit.Tag) == 1);
            Assert.NotEqual(replyFirst, UiDriver.IsShown(kSelDim));
        }

        if (replyFirst) PumpUntil(() => UiDriver.IsShown(kSelDim));
        else
        {
            server!.Release(Protocol.SuitIdToActivedMaxSuit.Tag);
            PumpUntil(() => SelDupDataCenter.instance.maxSuitIDList is [0, 11]);
        }

        var star = (UIImage)UiDriver.Elem(kSelDim, (int)SelDimensionView.ElemIndex.m_TreasureLvl);
        Assert.True(star.gameObject.activeInHierarchy);
        Assert.Equal(SelDimensionView.kNoStar, star.spriteId);
    }

    [Fact]
    public void Loot_counts_show_above_one_and_an_empty_worn_slot_shows_the_empty_frame_and_opens_nothing()
    {
        End(1, 101, (2000001, 1), (2000002, 2));
        Assert.Equal("", UiDriver.Cell(kEnd, 20, 1)!.GetUITMPText(4)!.GetText());
        Assert.Equal("2", UiDriver.Cell(kEnd, 20, 2)!.GetUITMPText(4)!.GetText());
        Assert.Equal(1000002u, UiDriver.Cell(kEnd, 20, 2)!.GetUIImage(0)!.spriteId);

        var worn = UiDriver.Cell(kEnd, 21, 1)!;
        Assert.Equal(1000001u, worn.GetUIImage(0)!.spriteId);
        Assert.True(worn.GetUIElem(1)!.activeSelf);
        Assert.False(worn.GetUIElem(2)!.activeSelf);
        ui.TapCell(kEnd, 21, 1, 0);
        frames.Step(5);
        Assert.False(UiDriver.IsShown("goodtip"));
    }

    [Fact]
    public void A_result_for_a_dungeon_without_its_row_keeps_the_header_and_still_lists_the_loot()
    {
        End(1, 999, (2000002, 4));
        Assert.Contains("[Excel] DupConfig content is null with id:999", log.errors);
        Assert.Equal("", UiDriver.Text(kEnd, 39));
        Assert.Equal("4", UiDriver.Cell(kEnd, 20, 1)!.GetUITMPText(4)!.GetText());
    }

    [Fact]
    public void Round_rows_follow_the_run_s_rounds_and_kill_times()
    {
        var handler = EnterRunning();
        Push(Protocol.SyncBossInfo.Tag, new SyncBossInfo.response { maxRound = 2, curRound = 2 });
        PumpUntil(() => handler.levelData.maxRound == 2);
        Push(Protocol.DupEnd.Tag, new DupEnd.response { victory = 0, dupId = 101, bossKillTime = new List<long> { 61_500 } });
        PumpUntil(() => UiDriver.IsShown(kEnd));
        frames.Step(3);
        Assert.Equal((true, true, "62 s"), (UiDriver.Visible(kEnd, 69), UiDriver.Visible(kEnd, 70), UiDriver.Text(kEnd, 71)));
        Assert.Equal((true, false, ""), (UiDriver.Visible(kEnd, 72), UiDriver.Visible(kEnd, 73), UiDriver.Text(kEnd, 74)));
        Assert.True(UiDriver.Visible(kEnd, 81));
        Assert.False(UiDriver.Visible(kEnd, 75));
        Assert.False(UiDriver.Visible(kEnd, 82));
        Assert.False(UiDriver.Visible(kEnd, 83));
    }

    [Fact]
    public void A_run_of_more_rounds_than_the_rows_shows_the_first_four()
    {
        var handler = EnterRunning();
        Push(Protocol.SyncBossInfo.Tag, new SyncBossInfo.response { maxRound = 6, curRound = 6 });
        PumpUntil(() => handler.levelData.maxRound == 6);
        Push(Protocol.DupEnd.Tag, new DupEnd.response { victory = 1, dupId = 101, bossKillTime = new List<long> { 1_000, 2_000, 3_000, 4_000, 5_000, 6_000 } });
        PumpUntil(() => UiDriver.IsShown(kEnd));
        frames.Step(3);
        for (var k = 0; k < 4; k++)
            Assert.Equal((true, true, (k + 1) + " s"), (UiDriver.Visible(kEnd, 69 + 3 * k), UiDriver.Visible(kEnd, 70 + 3 * k), UiDriver.Text(kEnd, 71 + 3 * k)));
        Assert.True(UiDriver.Visible(kEnd, 81) && UiDriver.Visible(kEnd, 82) && UiDriver.Visible(kEnd, 83));
        Assert.DoesNotContain(log.errors, e => e.Contains("SyncBossInfo"));
    }

    // A press on a skill frame opens the tip of that slot's skill 120 to the right of the press.
    [Theory]
    [InlineData(24, 7001L)]
    [InlineData(31, 7002L)]
    [InlineData(94, 7006L)]
    public void A_press_on_a_skill_slot_opens_its_skill_s_tip_right_of_the_press(int frame, long skill)
    {
        EndWithBuild();
        var at = UiDriver.Centre(kEnd, frame);
        ui.Tap(kEnd, frame);
        PumpUntil(() => UiDriver.IsShown("skilltip"));
        frames.Step(2);
        Assert.Equal(skill, (long)SkillViewDataCenter.instance.tipData!.skillId);
        Assert.Equal(kSkillIcons[skill - 7001], ((UIImage)UiDriver.Elem("skilltip", (int)SkillTip.ElemIndex.image)).spriteId);
        var body = UiDriver.Elem("skilltip", (int)SkillTip.ElemIndex.pic).rectTransform!.position;
        Assert.Equal((at.x + 120, at.y), (body.x, body.y));
    }
}

public class DimensionResultTests : ResultTest
{
    public const string kEnd = kDimEnd;

    [Fact]
    public void The_result_stays_over_the_run_s_end_draws_the_worn_treasures_of_the_record_and_its_close_leaves_once_more()
    {
        ShowResult(new List<PItemProp> { new() { itemId = 2000001, itemNum = 5 } }, 4);
        var worn = UiDriver.Cell(kEnd, 39, 1)!;
        Assert.Equal(1000201u, worn.GetUIImage(2)!.spriteId);
        Assert.Equal(1000003u, worn.GetUIImage(0)!.spriteId);
        Assert.Equal("", UiDriver.Text(kEnd, 61));
        Assert.Equal("(1/3)", UiDriver.Text(kEnd, 71));
        Assert.True(UiDriver.Visible(kEnd, 95));
        Assert.False(UiDriver.Visible(kEnd, 102));
        Assert.False(UiDriver.Visible(kEnd, 109));
        Assert.Equal(4, UiDriver.Panel(kEnd)!.GetUIScroll(116)!.dataCount);

        ui.Tap(kEnd, 16);
        PumpUntil(() => Received(Protocol.LeaveDup.Tag) == 2);
        Assert.False(UiDriver.IsShown(kEnd));
    }

    [Fact]
    public void A_result_without_players_shows_empty_lists_and_leaves()
    {
        EnterRunning();
        Push(Protocol.ChallengeShowUI.Tag, new ChallengeShowUI.response());
        PumpUntil(() => UiDriver.IsShown(kEnd) && Received(Protocol.LeaveDup.Tag) == 1);
        frames.Step(3);
        Assert.Equal(0, UiDriver.Panel(kEnd)!.GetUIScroll(38)!.dataCount);
        Assert.Equal(4, UiDriver.Panel(kEnd)!.GetUIScroll(39)!.dataCount);
        Assert.False(UiDriver.Visible(kEnd, 43));
    }

    [Fact]
    public void The_first_gain_item_names_the_experience_and_a_reward_of_another_class_is_drawn_from_its_item_row()
    {
        ShowResult(new List<PItemProp> { new() { itemId = 5, itemNum = 9 }, new() { itemId = 2000003, itemNum = 30 }, new() { itemId = 2000003, itemNum = 70 } }, 6);
        Assert.Equal("+30", UiDriver.Text(kEnd, 61));
        Assert.Equal("9", UiDriver.Cell(kEnd, 38, 1)!.GetUITMPText(4)!.GetText());
        Assert.True(UiDriver.Visible(kEnd, 109));
    }

    // The chain's connectors: none on the last cell; before the current task (the last in state 1 or 2) the
    // done link, after it the open link; the current one keeps its own (done only when handed in).
    [Theory]
    [InlineData(new long[] { 3, 3, 1 }, new uint[] { 1130019, 1130019, 0 })]
    [InlineData(new long[] { 3, 3, 2, 0 }, new uint[] { 1130019, 1130019, 1130020, 0 })]   // a ready task is the current one
    [InlineData(new long[] { 1, 2, 0 }, new uint[] { 1130019, 1130020, 0 })]               // the last one found
    [InlineData(new long[] { 2, 3, 3 }, new uint[] { 1130020, 1130020, 0 })]
    public void The_task_chain_links_the_tasks_before_the_current_one_and_ends_without_a_connector(long[] states, uint[] links)
    {
        ShowResult(new List<PItemProp>(), 2, states);
        frames.Step(3);
        var shown = Enumerable.Range(1, states.Length).Select(i =>
        {
            var link = (UIImage)UiDriver.Cell(kEnd, 41, i)!.GetUIElem(0)!;
            return link.activeSelf ? link.spriteId : 0u;
        });
        Assert.Equal(links, shown);
    }

    // Every node of the finished chain, the current one among them, stands at the normal size with its icon at
    // full alpha, though the cell's template has a small node and a faded icon.
    [Fact]
    public void The_task_chain_shows_every_node_at_the_normal_size_with_its_icon_at_full_alpha()
    {
        var path = Path.Combine(Corvane.Host.HostPaths.DefaultResources(), "res/ui/prefab/dimension_list_item.json");
        var cell = JsonNode.Parse(File.ReadAllText(path))!;
        var node = cell["children"]!.AsArray().Single(c => (string?)c!["name"] == "node")!;
        var icon = node["children"]!.AsArray().Single(c => (string?)c!["name"] == "icon")!;
        icon["components"]!.AsArray().Single(c => (string?)c!["type"] == "Image")!["color"] = new JsonArray(1, 1, 1, 0.2);
        ui.folder.Json("res/ui/prefab/dimension_list_item", cell.ToJsonString());
        ShowResult(new List<PItemProp>(), 2, 3, 2, 1, 0);
        Assert.All(Enumerable.Range(1, 4), i =>
        {
            var shown = UiDriver.Cell(kEnd, 41, i)!;
            var (frame, image) = (shown.GetUIImage(2)!, shown.GetUIImage(3)!);
            Assert.Equal((new Vector2(60, 60), new Vector2(38, 34), 1f),
                (frame.rectTransform!.worldRect.size, image.rectTransform!.worldRect.size, image.GetAlpha()));
        });
    }

    // The worn cells, filled (1, 2) and empty (3, 4), leave the empty-slot marker as their template has it.
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_cells_leave_the_empty_slot_marker_as_the_template_has_it(bool shown)
    {
        var path = Path.Combine(Corvane.Host.HostPaths.DefaultResources(), "res/ui/prefab/inside_item.json");
        var cell = JsonNode.Parse(File.ReadAllText(path))!;
        cell["children"]!.AsArray().Single(c => (string?)c!["name"] == "empty")!["active"] = shown;
        ui.folder.Json("res/ui/prefab/inside_item", cell.ToJsonString());
        ShowResult(new List<PItemProp>(), 2);
        Assert.All(Enumerable.Range(1, 4), i => Assert.Equal(shown, UiDriver.Cell(kEnd, 39, i)!.GetUIElem(1)!.activeSelf));
    }

    [Fact]
    public void Going_on_from_the_dimension_result_closes_it_and_asks_the_server_nothing_more()
    {
        ShowResult(new List<PItemProp>(), 2);
        // The lobby is back behind the screen and what it asked for on its return has arrived.
        PumpUntil(() => UiDriver.IsShown(kLobby));
        var sent = Probe();
        ((DimensionEndView)GameUI.instance.GetUIView(kEnd)!).GoonFunc();
        frames.Step(3);
        Assert.False(UiDriver.IsShown(kEnd));
        Probe();
        Assert.Equal(new long[] { Protocol.Marquee.Tag }, SentTags().Skip(sent).Where(t => t != Protocol.Heartbeat.Tag));
    }

    /// <summary>
    /// Sends a request and waits, without stepping a frame, until it has reached the server, behind
    /// everything asked before it; how many frames the server has then received.
    /// </summary>
    private int Probe()
    {
        var probes = Received(Protocol.Marquee.Tag);
        NetSender.instance.Send(Protocol.Marquee.Tag, new Marquee.request());
        Assert.True(ScriptedServer.WaitUntil(() => Received(Protocol.Marquee.Tag) == probes + 1));
        return server!.received.Count;
    }
}

/// <summary>Both result screens: their lists under a drag, the tips of their cells, and the build they draw.</summary>
public class ResultListTests : ResultTest
{
    /// <summary>The dungeon's result of a run with a build, or the dimension's with two rewards, six skills and two tasks.</summary>
    private void Show(string screen)
    {
        if (screen == kDupEnd) EndWithBuild();
        else ShowResult(new List<PItemProp> { new() { itemId = 2000001, itemNum = 1 }, new() { itemId = 2000002, itemNum = 3 } }, 6, 3, 1);
    }

    // The item lists follow a drag; the species lists and the finished task chain stay put.
    [Theory]
    [InlineData(kDupEnd, 20, 200f)]
    [InlineData(kDupEnd, 21, 200f)]
    [InlineData(kDupEnd, 22, 200f)]
    [InlineData(kDupEnd, 97, 0f)]
    [InlineData(kDimEnd, 38, 200f)]
    [InlineData(kDimEnd, 39, 200f)]
    [InlineData(kDimEnd, 40, 200f)]
    [InlineData(kDimEnd, 116, 0f)]
    [InlineData(kDimEnd, 41, 0f)]
    public void A_drag_moves_the_item_lists_and_not_the_species_list_or_the_task_chain(string screen, int list, float shift)
    {
        Show(screen);
        Assert.Equal(shift, DragShift(screen, list), 2);
    }

    // A tap on a cell's frame: the second loot item or reward, the second worn treasure, the devoured treasure, the second species.
    [Theory]
    [InlineData(kDupEnd, 20, 2, "goodtip", 2000002L)]
    [InlineData(kDupEnd, 21, 2, "equiptip", kWorn2)]
    [InlineData(kDupEnd, 22, 1, "equiptip", kDevoured)]
    [InlineData(kDupEnd, 97, 2, "skillspecies", 10L)]
    [InlineData(kDimEnd, 38, 2, "goodtip", 2000002L)]
    [InlineData(kDimEnd, 39, 2, "equiptip", kWorn2)]
    [InlineData(kDimEnd, 40, 1, "equiptip", kDevoured)]
    [InlineData(kDimEnd, 116, 2, "skillspecies", 10L)]
    public void A_tap_on_a_cell_opens_the_tip_of_its_own_entry_at_the_cell(string screen, int list, int entry, string tip, long shows)
    {
        Show(screen);
        TapOpens(screen, list, entry, tip, shows);
    }

    // Every text a screen sets when it loads, as the player reads it on its element: the dungeon's result after a
    // victory (1) and a defeat (0) of dungeon 101 "幽暗森林" ("普通"), round 2, 125.6 s, and the dimension's with
    // a gain of 30 (its victory column unused); the leave caption and the round times have tests of their own.
    public static TheoryData<string, long, int, string> LoadTexts => new()
    {
        { kDupEnd, 1, 84, TextOf(1000015) },
        { kDupEnd, 1, 67, TextOf(1000013) },
        { kDupEnd, 1, 68, TextOf(1000014) + "126 s" },
        { kDupEnd, 1, 54, "<color=#fde875>" + TextOf(1000003) + "</color>" },
        { kDupEnd, 1, 53, "<color=#fde875>普通</color>" },
        { kDupEnd, 1, 38, TextOf(1000006, "幽暗森林", 2) },
        { kDupEnd, 0, 54, "<color=#c3d3d4>" + TextOf(1000004) + "</color>" },
        { kDupEnd, 0, 53, "<color=#c3d3d4>普通</color>" },
        { kDupEnd, 0, 38, TextOf(1000005, "幽暗森林", 2) },
        { kDupEnd, 1, 40, "3" },
        { kDupEnd, 1, 41, "+40" },
        { kDupEnd, 1, 42, "铁卫" + TextOf(1008009) },
        { kDupEnd, 1, 43, "7" },
        { kDupEnd, 1, 44, "+12" },
        { kDupEnd, 1, 45, TextOf(1008008) },
        { kDupEnd, 1, 57, "(1/3)" },
        { kDimEnd, 1, 8, "裂隙之地" },
        { kDimEnd, 1, 9, TextOf(1027006) },
        { kDimEnd, 1, 85, TextOf(1027008) },
        { kDimEnd, 1, 117, TextOf(1027007) },
        { kDimEnd, 1, 59, TextOf(1027009) },
        { kDimEnd, 1, 58, TextOf(1027010) },
        { kDimEnd, 1, 60, "4" },
        { kDimEnd, 1, 61, "+30" },
        { kDimEnd, 1, 62, "铁卫" + TextOf(1008009) },
        { kDimEnd, 1, 71, "(1/3)" },
    };

    [Theory]
    [MemberData(nameof(LoadTexts))]
    public void Each_text_a_screen_sets_when_it_loads_shows_on_its_element(string screen, long victory, int element, string shown)
    {
        if (screen == kDupEnd)
        {
            EnterRunning();
            PushEnd(victory, 101);
        }
        else ShowResult(new List<PItemProp> { new() { itemId = 2000003, itemNum = 30 } }, 6);

        Assert.Equal(shown, UiDriver.Text(screen, element));
    }

    // The six skill icons (main 1 and 2, passive 1 to 4), then the species, worn and devoured lists.
    [Theory]
    [InlineData(kDupEnd, new[] { 25, 32, 86, 89, 92, 95 }, 97, 21, 22)]
    [InlineData(kDimEnd, new[] { 44, 51, 89, 96, 103, 110 }, 116, 39, 40)]
    public void The_build_shows_the_six_skills_each_species_and_the_worn_and_devoured_treasures_without_counts(string screen, int[] icons, int species, int worn, int devoured)
    {
        Show(screen);
        Assert.Equal(kSkillIcons, icons.Select(e => ((UIImage)UiDriver.Elem(screen, e)).spriteId));
        Assert.Equal(new[] { (1080009u, "12/15", 2), (1080010u, "13/14", 1) }, SpeciesCells(screen, species).Take(2));
        Assert.Equal((1000201u, ""), Item(screen, worn, 1));
        Assert.Equal((1000202u, ""), Item(screen, worn, 2));
        Assert.Equal((1000203u, ""), Item(screen, devoured, 1));
    }
}
