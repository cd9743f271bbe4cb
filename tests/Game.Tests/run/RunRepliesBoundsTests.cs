using SprotoType;

namespace Corvane.Tests.Run;

/// <summary>
/// Numbers and lists of the run's replies and pushes that size what the client builds: a value the
/// screens or the tables cannot hold is refused with one error line per reply, and the model keeps
/// what it had.
/// </summary>
public sealed class RunCountsTests : RunTest
{
    private static LevelData level => LevelDataCenter.instance.levelData;

    // The run's lines, without those of the stand-in HUD panel, whose elements these tests do not give.
    private IEnumerable<string> runErrors => log.errors.Where(e => e.Contains("SyncBossInfo", StringComparison.Ordinal) || e.Contains("RoleLvlInfo roleLvl", StringComparison.Ordinal));

    private void BossInfo(SyncBossInfo.response push, Func<bool> applied)
    {
        Push(Protocol.SyncBossInfo.Tag, push);
        PumpUntil(applied);
    }

    [Theory]
    [InlineData(0L, true)]
    [InlineData(5L, true)]                  // more than the result's four rows: they show the first four
    [InlineData(100L, true)]
    [InlineData(101L, false)]
    [InlineData(-1L, false)]
    [InlineData(2_000_000_000L, false)]     // would size the HUD's round list
    [InlineData(int.MaxValue, false)]
    [InlineData(long.MaxValue, false)]
    public void A_round_count_beyond_any_runs_is_refused_with_one_line(long value, bool applied)
    {
        EnterRunning();
        BossInfo(new SyncBossInfo.response { curRound = 1, maxRound = 2 }, () => level.maxRound == 2);
        log.Clear();
        var marker = new SyncBossInfo.response { bossUid = 77 };
        BossInfo(new SyncBossInfo.response { maxRound = value, curRound = value, bossEnd = 1 }, () => level.bossEnd == 1);
        BossInfo(marker, () => level.bossUid == 77);
        Assert.Equal(applied ? ((int)value, (int)value) : (1, 2), (level.curRound, level.maxRound));
        if (applied)
        {
            Assert.Empty(runErrors);
            return;
        }

        var line = Assert.Single(runErrors);
        Assert.Equal($"[Net] SyncBossInfo: 2 bad entries; first: [Level] SyncBossInfo curRound outside 0..100, kept: {value} | [Level] SyncBossInfo maxRound outside 0..100, kept: {value}", line);
    }

    [Theory]
    [InlineData(-1L, false)]                // the client's own "no level yet"
    [InlineData(int.MaxValue + 1L, false)]
    [InlineData(long.MaxValue, false)]
    [InlineData((long)int.MaxValue, true)]
    [InlineData(0L, true)]
    public void A_lead_level_outside_the_whole_numbers_is_refused_and_the_experience_still_applies(long value, bool applied)
    {
        EnterRunning();
        Listen(MsgEnum.UpdateRoleExp);
        Push(Protocol.RoleLvlInfo.Tag, new RoleLvlInfo.response { roleLvl = 3 });
        PumpUntil(() => LevelDataCenter.instance.roleLvl == 3);
        log.Clear();
        calls.Clear();
        Push(Protocol.RoleLvlInfo.Tag, new RoleLvlInfo.response { roleLvl = value, exp = 7, nextLvlExp = 9 });
        PumpUntil(() => calls.Contains("event UpdateRoleExp"));
        Assert.Equal(applied ? (int)value : 3, LevelDataCenter.instance.roleLvl);
        Assert.Equal((7f, 9f), (LevelDataCenter.instance.curExpLvl, LevelDataCenter.instance.nextExpLvl));
        if (applied) Assert.Empty(runErrors);
        else Assert.Equal($"[Level] RoleLvlInfo roleLvl outside 0..2147483647, kept: {value}", Assert.Single(runErrors));
    }

    [Fact]
    public void The_dungeon_lists_keep_only_the_table_s_dungeons_once_each_and_their_flood_is_one_line()
    {
        // 10,000 entries: ids the table lacks, the negative and the largest numbers, and repeats.
        unlocked = new long[] { 101, -1, long.MaxValue, 0, int.MaxValue }.Concat(Enumerable.Range(0, 9_990).Select(i => 900_000L + i))
            .Concat(new long[] { 101, 102, 102, 101, 103 }).ToArray();
        locked = Enumerable.Repeat(103L, 500).Append(104).Append(-1).ToArray();
        OpenSelection();
        var data = SelDupDataCenter.instance;
        Assert.Equal(new uint[] { 101, 102, 103 }, data.activedDupArr);
        Assert.Equal(new uint[] { 103, 104 }, data.lockDupIDArr);
        var flood = Assert.Single(log.errors, e => e.Contains("ShowOnUnlockDupId", StringComparison.Ordinal));
        Assert.StartsWith("[Net] ShowOnUnlockDupId: 10497 bad entries; first: ", flood);
    }

    [Fact]
    public void Collection_stars_beyond_the_four_dimension_slots_are_dropped_with_one_line()
    {
        maxIds = Enumerable.Range(1, 3_000).Select(i => (long)i).ToArray();
        OpenSelection();
        PumpUntil(() => SelDupDataCenter.instance.maxSuitIDList.Count > 0);
        // The page's opening also logs the rows this fixture leaves out, and a frame shows at most ten such lines
        // (on a busy machine the reply came in that frame): the stars are asked again with the page closed.
        GameUI.instance.Close(kSelDup);
        frames.Step(30);
        log.Clear();
        SelDupDataCenter.instance.GetDimensionInfo(SelDupDataCenter.instance.currentSelDupID);
        PumpUntil(() => log.errors.Any(e => e.Contains("SuitIdToActivedMaxSuit", StringComparison.Ordinal)));
        Assert.Equal(new uint[] { 1, 2, 3, 4 }, SelDupDataCenter.instance.maxSuitIDList);
        var line = Assert.Single(log.errors, e => e.Contains("SuitIdToActivedMaxSuit", StringComparison.Ordinal));
        Assert.StartsWith("[Net] SuitIdToActivedMaxSuit: 2996 bad entries; first: [SelDup] SuitIdToActivedMaxSuit maxId entry beyond the four dimension slots: 5", line);
    }

    [Fact]
    public void A_room_list_full_of_rooms_of_no_known_kind_logs_one_line()
    {
        rooms.AddRange(Enumerable.Range(10, 300).Select(i => new PRoomInfo { roomIndex = i, roomId = 1, roomType = 9 }));
        EnterRunning();
        var line = Assert.Single(log.errors, e => e.Contains("roomType", StringComparison.OrdinalIgnoreCase));
        Assert.StartsWith("[Net] EnterDup: 600 bad entries; first: [Level] The RoomType hasnt beed supported! (roomType:9)", line);
        Assert.Equal(2, ((BossLevelHandler)LevelMgr.instance.curHandler!).rooms.Count);
    }
}

/// <summary>The gold level of the server's reply, kept within the levels of the table (1 to Const 1061).</summary>
public sealed class GoldLevelBoundsTests : RoomsTest
{
    [Theory]
    [InlineData(0L)]
    [InlineData(-1L)]
    [InlineData(4L)]              // above Const 1061 (3)
    [InlineData(int.MaxValue)]    // one raise would wrap around
    [InlineData(long.MaxValue)]
    public void A_gold_level_outside_the_table_s_levels_is_refused_and_the_panel_keeps_its_own(long value)
    {
        var handler = EnterRunning();
        ServeGold();
        TransferTo(handler, 3);
        PumpUntil(() => UiDriver.IsShown(kGold));
        frames.Step(2);
        log.Clear();
        Push(Protocol.SetGoldLvl.Tag, new SetGoldLvl.response { lvl = value, isStop = 0 });
        PumpUntil(() => log.errors.Any());
        Assert.Equal($"[Room] SetGoldLvl lvl outside 1..3, kept: {value}", Assert.Single(log.errors));
        Assert.Equal(1, LevelDataCenter.instance.goldRoomData!.goldLv);
        frames.Step(2);
        Assert.Equal("1", UiDriver.Text(kGold, 6));
        // The module's start in the same reply still counts.
        Assert.True(UiDriver.Visible(kGold, 1));
    }
}

/// <summary>A dimension result whose many players each lack their devour record: one line for the push.</summary>
public sealed class ResultFloodTests : RoomsTest
{
    public ResultFloodTests()
    {
        ui.UsePackagedPanels("dimension_end");
    }

    [Fact]
    public void A_dimension_result_with_many_entries_without_their_devour_record_logs_one_line()
    {
        EnterRunning();
        log.Clear();
        Push(Protocol.ChallengeShowUI.Tag, new ChallengeShowUI.response
        {
            players = Enumerable.Range(0, 2_000).Select(_ => new PPlayerChallengeEle()).ToList(),
        });
        PumpUntil(() => UiDriver.IsShown("dimension_end") && Received(Protocol.LeaveDup.Tag) == 1);
        var lines = log.errors.Where(e => e.Contains("devourTreasureInfo", StringComparison.Ordinal)).ToList();
        Assert.StartsWith("[Net] ChallengeShowUI: 2000 bad entries; first: [Level] ChallengeShowUI entry without devourTreasureInfo", Assert.Single(lines));
    }
}
