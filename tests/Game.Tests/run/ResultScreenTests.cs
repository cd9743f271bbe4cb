using SprotoType;

namespace Corvane.Tests.Run;

public class DungeonResultTests : RoomsTest
{
    public const string kEnd = "dupend";

    public DungeonResultTests()
    {
        ui.UsePackagedPanels(kEnd);
    }

    private void End(long victory, long dupId, params (long id, long num)[] loot)
    {
        EnterRunning();
        Push(Protocol.DupEnd.Tag, new DupEnd.response
        {
            victory = victory, dupId = dupId, curRound = 2, dupTime = 125_600,
            items = loot.Select(l => new PItemProp { itemId = l.id, itemNum = l.num }).ToList(),
            profInformation = new PProfInformation { lv = 3, prof = 1, nextProf = 3, addProf = 40, heroId = 1 },
            accountInformation = new PAccountInformation { lv = 7, exp = 5, nextExp = 0, addExp = 12 },
        });
        PumpUntil(() => UiDriver.IsShown(kEnd));
        frames.Step(3);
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
}

public class DimensionResultTests : RoomsTest
{
    public const string kEnd = "dimension_end";

    public DimensionResultTests()
    {
        ui.UsePackagedPanels(kEnd);
    }

    /// <summary>The result of a run with a dimension room; with task states, the lead has been in the room and its task list came.</summary>
    private void ShowResult(List<PItemProp> items, int skills, params long[] taskStates)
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
                        skillId = k < 2 ? 7001 : 7002, speciesAttr = new List<PSpecies> { new() { id = 9, lv = 12 } },
                    }).ToList(),
                    putOnTreasureInfo = new List<long> { 1000101 },
                    devourTreasureInfo = new PDevourTreasureEle { devourIds = new List<long> { 1000101 }, devourTreasureMax = 3 },
                },
            },
        });
        PumpUntil(() => UiDriver.IsShown(kEnd) && Received(Protocol.LeaveDup.Tag) == 1);
        PumpUntil(() => LevelMgr.instance.curHandler == null);
        frames.Step(3);
    }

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

    [Fact]
    public void Going_on_from_the_dimension_result_closes_it_and_asks_the_server_nothing_more()
    {
        ShowResult(new List<PItemProp>(), 2);
        var sent = server!.received.Count;
        ((DimensionEndView)GameUI.instance.GetUIView(kEnd)!).GoonFunc();
        frames.Step(3);
        Assert.False(UiDriver.IsShown(kEnd));
        // A request sent now reaches the server behind anything the screen asked for.
        NetSender.instance.Send(Protocol.Marquee.Tag, new Marquee.request());
        PumpUntil(() => Received(Protocol.Marquee.Tag) == 1);
        Assert.Equal(new long[] { Protocol.Marquee.Tag }, SentTags().Skip(sent).Where(t => t != Protocol.Heartbeat.Tag));
    }
}
