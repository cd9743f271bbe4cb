/*
 * Checks how the run's HUD follows the lead from room to room, counts down to the boss fight and
 * warns of a refreshed ice-fire boss. The constructor fills the room list, EnterRooms enters the
 * run and returns its level handler, and the helpers then push server messages or tap shortcuts
 * and step frames until the handler's data shows the change. A room the run should start with must
 * be listed before EnterRooms; later ones come by a push. The assertions read the drawn HUD
 * elements, or the room data the HUD holds compared with that of LevelDataCenter.
 */
using ReZovodiza;
using SprotoType;

namespace Corvane.Tests.Run;

/// <summary>
/// The HUD in a run holding every room kind: boss rooms 1 and 2, the gold room 3, the ice-fire room 4,
/// the gene room 5 and, where asked, the dimension room 6; the lead moves by the shortcuts over the scripted server.
/// </summary>
public sealed class HudRoomsTests : HudTest
{
    /// <summary>
    /// Sprite ids expected on a shortcut: kCur while the lead is in that shortcut's room, kOther
    /// otherwise, also while the shortcut is hidden.
    /// </summary>
    private const uint kCur = 1070022, kOther = 1070021;

    /// <summary>
    /// Runs after the base constructor, which has already written a template panel for
    /// skill_species_view; here the packaged panel of that name is asked for.
    /// </summary>
    public HudRoomsTests()
    {
        // The species strip the HUD opens lies beside the shortcut column, not over it.
        ui.UsePackagedPanels(RoomsTest.kGold, RoomsTest.kGene, RoomsTest.kIceFire, RoomsTest.kTasks, "skill_species_view");
        ui.UsePackagedCells("inside_item");
        // roomIndex is what TransferRoom carries and what the handler reports as roomUid; roomId
        // is the key of the room's row in kRoomRows, so 301, 401 and 501 must match the rows
        // there.
        rooms.Add(new PRoomInfo { roomIndex = 3, roomId = 301, roomType = 1 });
        rooms.Add(new PRoomInfo { roomIndex = 4, roomId = 401, roomType = 3 });
        rooms.Add(new PRoomInfo { roomIndex = 5, roomId = 501, roomType = 4 });
    }

    /// <summary>
    /// Monsters 101 and 102 are the ones the warning tests refresh. 103 asks for god-hood level 9
    /// while the tests push 1 or 2, so its level stays unmet throughout.
    /// </summary>
    private static readonly (string, byte[])[] kRoomRows =
    {
        ("DupRoomConfig", TableBuilder.Rows(new DupRoomConfig { Id = 301, GoldGroup = 2, JungleGroup = 1, SceneName = "gold_room_01" })),
        ("DupGene", TableBuilder.Rows(new DupGene { Id = 501, SceneName = "gene_room_01" })),
        ("ColdFireIsland", TableBuilder.Rows(new ColdFireIsland { Id = 401, SceneName = "ice_fire_01" })),
        ("ColdFireMonster", TableBuilder.Rows(
            new ColdFireMonster { Id = 101, Type = 2, RefreshTime = 120, GodhoodLvl = 2 },
            new ColdFireMonster { Id = 102, Type = 1, RefreshTime = 60 },
            new ColdFireMonster { Id = 103, Type = 2, RefreshTime = 90, GodhoodLvl = 9 },
            new ColdFireMonster { Id = 104, Type = 1, RefreshTime = 60 })),
    };

    /// <summary>
    /// Enters the run with the room tables loaded. The cast at the end holds because EnterHud
    /// returns only after the current handler is a BossLevelHandler in the Running state.
    /// </summary>
    private BossLevelHandler EnterRooms(bool withDimension = false)
    {
        // The room has to be listed before EnterHud starts the run for the HUD to have it from its
        // opening.
        if (withDimension) rooms.Add(new PRoomInfo { roomIndex = 6, roomId = 201, roomType = 5 });
        EnterHud(kRoomRows);
        // The reply echoes the requested index with no error, so a shortcut tap really moves the
        // lead to the room it asked for.
        server!.Reply(Protocol.TransferRoom.Tag, f => new TransferRoom.response
        {
            errCode = 0, roomIndex = f.Body<TransferRoom.request>().roomIndex, pos = new PVector3(),
        });
        return (BossLevelHandler)LevelMgr.instance.curHandler!;
    }

    // Taken on the next frame, so the fight's time stays the given seconds ahead however slow the server is.
    private void Rounds(long cur, long max, double fightIn = 0, long bossUid = 0)
    {
        // refreshTime is in whole seconds and is rounded up, so the fight lies at least fightIn
        // and less than fightIn + 1 seconds ahead: at 20.3 with fightIn 1 it is set to 22. A
        // fightIn of 0 sends 0, not the present time.
        PushExact(Protocol.SyncBossInfo.Tag, new SyncBossInfo.response
        {
            curRound = cur, maxRound = max, refreshTime = fightIn == 0 ? 0 : (long)Math.Ceiling(now + fightIn), bossUid = bossUid,
        });
        // Can be checked without waiting, since PushExact has stepped the very frame that handles
        // the message.
        Assert.Equal(cur, LevelDataCenter.instance.levelData.curRound);
        Step();
    }

    /// <summary>The server moves the lead, as it does when a boss fight starts.</summary>
    private void MovedTo(BossLevelHandler handler, uint roomUid)
    {
        // A response without a request before it, so it does not add to the TransferRoom count
        // that the tap tests check.
        Push(Protocol.TransferRoom.Tag, new TransferRoom.response { errCode = 0, roomIndex = roomUid, pos = new PVector3() });
        // The lead counts as arrived only with both the new uid and the Running state; the frames
        // after that give the HUD time to draw the room.
        PumpUntil(() => handler.levelData.roomUid == roomUid && handler.levelData.levelState == LevelState.Running);
        Step(3);
    }

    /// <summary>A tap on a shortcut; true when a transfer to <paramref name="roomUid"/> went out and the lead arrived.</summary>
    private void TapShortcut(BossLevelHandler handler, int shortcut, uint roomUid)
    {
        // Counted before the tap, so the wait below ends on this tap's request and not on an
        // earlier one.
        var sent = Received(Protocol.TransferRoom.Tag);
        ui.Tap(kHud, shortcut);
        PumpUntil(() => Received(Protocol.TransferRoom.Tag) == sent + 1);
        // Reads the newest request, because earlier taps in the same test have left theirs in the
        // received list.
        Assert.Equal(roomUid, (uint)server!.received.Last(f => f.tag == Protocol.TransferRoom.Tag).Body<TransferRoom.request>().roomIndex);
        PumpUntil(() => handler.levelData.roomUid == roomUid && handler.levelData.levelState == LevelState.Running);
        Step(3);
    }

    /// <summary>Frames stepped, the clock moving, until the condition holds (no waiting on the socket).</summary>
    private void StepUntil(Func<bool> condition)
    {
        // The cap of 3000 frames turns a condition that never comes true into a failed assertion
        // instead of an endless loop.
        for (var i = 0; i < 3000 && !condition(); i++) Step();
        Assert.True(condition(), "condition not met while stepping frames");
    }

    /// <summary>
    /// Reads the sprite whether or not the element is visible, which lets the theory below check
    /// hidden shortcuts too.
    /// </summary>
    private static uint Sprite(int idx) => ((UIImage)UiDriver.Elem(kHud, idx)).spriteId;

    // Per room the lead reaches (uid, round): gold shown/sprite/trigger; ice-fire shown/sprite; gene shown/sprite; marker shown.
    [Theory]
    [InlineData(3u, 4, false, kCur, false, true, kOther, true, kOther, true)]
    [InlineData(4u, 4, true, kOther, true, true, kCur, true, kOther, true)]
    [InlineData(5u, 4, true, kOther, true, true, kOther, true, kCur, true)]
    [InlineData(4u, 3, true, kOther, true, true, kCur, false, kOther, true)]   // not past the gene room's round yet
    [InlineData(2u, 4, false, kOther, true, false, kOther, false, kOther, false)]
    public void The_shortcuts_follow_the_room_the_lead_is_moved_to(uint room, long round, bool goldShown, uint goldSprite, bool goldTrigger,
        bool iceShown, uint iceSprite, bool geneShown, uint geneSprite, bool marker)
    {
        // The two ice-fire rows differ only in the round: at 4 the gene shortcut shows, at 3 it is
        // hidden. In boss room 2 the gold shortcut is hidden yet its trigger stays on, unlike in
        // the gold room, where both are off.
        var handler = EnterRooms();
        // The round is set before the move, so that the HUD already knows it when the lead enters
        // the room.
        Rounds(round, 5);
        MovedTo(handler, room);
        Assert.Equal(goldShown, Visible(LevelMainView.kGoldShortcut));
        Assert.Equal(goldSprite, Sprite(LevelMainView.kGoldShortcut));
        Assert.Equal(goldTrigger, UiDriver.Elem(kHud, LevelMainView.kGoldShortcut).trigger!.enable);
        Assert.Equal(iceShown, Visible(LevelMainView.kIceFireShortcut));
        Assert.Equal(iceSprite, Sprite(LevelMainView.kIceFireShortcut));
        Assert.Equal(geneShown, Visible(LevelMainView.kGeneShortcut));
        Assert.Equal(geneSprite, Sprite(LevelMainView.kGeneShortcut));
        Assert.Equal(marker, Visible(LevelMainView.kTimeLine));
        // This run is entered without a dimension room, so the shortcut stays hidden in all five
        // rows.
        Assert.False(Visible(LevelMainView.kDimensionShortcut));
    }

    /// <summary>
    /// Taps the current room's own shortcut between real transfers and counts requests: one after
    /// the gene room, still one after tapping gene again, three after the ice-fire and gold rooms.
    /// </summary>
    [Fact]
    public void A_shortcut_sends_TransferRoom_with_that_rooms_index_and_the_current_rooms_sends_nothing()
    {
        var handler = EnterRooms();
        Rounds(4, 5);
        MovedTo(handler, 3);
        TapShortcut(handler, LevelMainView.kGeneShortcut, 5);
        ui.Tap(kHud, LevelMainView.kGeneShortcut);
        // The 1 is the transfer to the gene room made just before; the second tap on the same
        // shortcut must not add to it.
        Assert.True(NoneMore(Protocol.TransferRoom.Tag, 1));
        TapShortcut(handler, LevelMainView.kIceFireShortcut, 4);
        TapShortcut(handler, LevelMainView.kGoldShortcut, 3);
        // In the gold room its own shortcut is hidden and its trigger off.
        ui.Tap(kHud, LevelMainView.kGoldShortcut);
        // Three requests stand for the gene, ice-fire and gold taps. The opening move to room 3
        // was a server push and is not among them.
        Assert.True(NoneMore(Protocol.TransferRoom.Tag, 3));
        Assert.Equal(3u, handler.levelData.roomUid);
    }

    /// <summary>
    /// TapShortcut finishes only once the transfer request has gone out, so an island panel that
    /// caught the tap would leave it waiting and fail the test.
    /// </summary>
    [Fact]
    public void From_the_ice_fire_island_the_gene_shortcut_is_not_under_the_island_s_panel()
    {
        var handler = EnterRooms();
        Rounds(4, 5);
        MovedTo(handler, 4);
        Assert.True(UiDriver.IsShown(RoomsTest.kIceFire));
        TapShortcut(handler, LevelMainView.kGeneShortcut, 5);
    }

    [Fact]
    public void The_dimension_room_shows_its_shortcut_and_name_and_hides_the_kill_boss_root()
    {
        var handler = EnterRooms(withDimension: true);
        // Visible straight after the opening, before any move, because the run started with the
        // room in its list.
        Assert.True(Visible(LevelMainView.kDimensionShortcut));
        Assert.Equal("裂隙之地", Text(LevelMainView.kDimensionName));
        // Moved away first, so the shortcut is seen with the other-room sprite before the tap
        // changes it to the current one.
        MovedTo(handler, 3);
        Assert.Equal(kOther, Sprite(LevelMainView.kDimensionShortcut));
        TapShortcut(handler, LevelMainView.kDimensionShortcut, 6);
        Assert.Equal(kCur, Sprite(LevelMainView.kDimensionShortcut));
        Assert.False(Visible(LevelMainView.kKillBossRoot));
        Assert.False(Visible(LevelMainView.kRoundBg));
    }

    [Fact]
    public void A_dimension_room_the_server_adds_during_the_run_shows_its_shortcut_and_name_once_the_lead_is_moved_into_it()
    {
        var handler = EnterRooms();
        MovedTo(handler, 3);
        // The push alone gives the data centre the room but leaves the HUD as it is; the shortcut
        // is drawn when the lead is moved in.
        Push(Protocol.AddDupRoom.Tag, new AddDupRoom.response { roomInfo = new PRoomInfo { roomIndex = 6, roomId = 201, roomType = 5 } });
        PumpUntil(() => LevelDataCenter.instance.dimensionRoomData != null);
        Step();
        Assert.False(Visible(LevelMainView.kDimensionShortcut));

        MovedTo(handler, 6);
        Assert.True(Visible(LevelMainView.kDimensionShortcut));
        Assert.Equal(kCur, Sprite(LevelMainView.kDimensionShortcut));
        Assert.Equal("裂隙之地", Text(LevelMainView.kDimensionName));
        Assert.False(Visible(LevelMainView.kKillBossRoot));

        // Back in the gold room the round list returns, without its kill-boss root while the run has a dimension.
        MovedTo(handler, 3);
        Assert.Equal(kOther, Sprite(LevelMainView.kDimensionShortcut));
        Assert.True(Visible(LevelMainView.kRoundBg));
        Assert.False(Visible(LevelMainView.kKillBossRoot));
    }

    /// <summary>
    /// Follows the room references through a whole cycle: the same objects as the data centre's
    /// while open, null after the close, and still null in a second run that lacks those rooms.
    /// </summary>
    [Fact]
    public void The_hud_holds_its_run_s_rooms_from_the_open_lets_go_at_the_close_and_the_next_run_without_them_shows_none()
    {
        EnterRooms(withDimension: true);
        var centre = LevelDataCenter.instance;
        // Assert.Same compares references: the HUD must hold the data centre's own object, so that
        // later changes to it are seen in both places.
        Assert.Same(Assert.IsType<GoldRoomData>(centre.goldRoomData), hud.m_GoldRoomData);
        Assert.Same(Assert.IsType<IceFireRoomData>(centre.iceFireRoomData), hud.m_IceFireRoomData);
        Assert.Same(Assert.IsType<DimensionRoomData>(centre.dimensionRoomData), hud.m_DimensionRoomData);
        Assert.False(Visible(LevelMainView.kKillBossRoot));

        LevelMgr.instance.ReqLeaveLevel();
        PumpUntil(() => !UiDriver.IsShown(kHud));
        Assert.Null(hud.m_GoldRoomData);
        Assert.Null(hud.m_IceFireRoomData);
        Assert.Null(hud.m_LevelData);

        // The next run has its two boss rooms only: nothing the HUD held of the last run shows.
        rooms.RemoveAll(r => r.roomType != 2);
        EnterHudAgain();
        // The next run opens on the reused panel, so a reference that outlived the close would
        // show up here.
        Assert.Equal((null, null, null), (hud.m_GoldRoomData, hud.m_IceFireRoomData, hud.m_DimensionRoomData));
        Assert.False(Visible(LevelMainView.kDimensionShortcut));
        // With no dimension room in this run the kill-boss root is back, though it was hidden in
        // the run before.
        Assert.True(Visible(LevelMainView.kKillBossRoot));
    }

    /// <summary>
    /// Reads the countdown half a second past the fight's time and again at three seconds past.
    /// Both must be the same string object, not merely equal text, which shows that the label was
    /// not written anew in between.
    /// </summary>
    [Fact]
    public void A_boss_countdown_past_its_time_stays_at_red_zero_drawn_once()
    {
        var handler = EnterRooms();
        MovedTo(handler, 3);
        Rounds(1, 3, fightIn: 1, bossUid: 0);
        StepUntil(() => now >= LevelDataCenter.instance.levelData.bossFightBeginTStamp + 0.5);
        var shown = Text(LevelMainView.kBossTimeTxt);
        Assert.Equal("00:<color=#ff0000>00</color>", shown);
        StepUntil(() => now >= LevelDataCenter.instance.levelData.bossFightBeginTStamp + 3);
        // The same string: the seconds past the time drew nothing new.
        Assert.Same(shown, Text(LevelMainView.kBossTimeTxt));
    }

    /// <summary>
    /// Takes one warning through its life: plain countdown, red zero with the warning open, closed
    /// on entering boss room 1, then opened again by the next round's time with a new boss uid.
    /// </summary>
    [Fact]
    public void The_boss_countdown_turns_red_the_warning_opens_the_boss_room_closes_it_and_the_next_round_opens_it_again()
    {
        var handler = EnterRooms();
        MovedTo(handler, 3);
        Rounds(1, 3, fightIn: 13, bossUid: 9);
        Tick(Tick01);
        // Rounding up puts the fight 13 to 14 seconds ahead and the frames up to the tick take a
        // little off, hence a band of values. All of them lie above the threshold of 10, so the
        // text is plain.
        Assert.Matches(@"^00:1[1-4]$", Text(LevelMainView.kBossTimeTxt));
        Assert.False(UiDriver.IsShown("boss_coming_view"));

        StepUntil(() => UiDriver.IsShown("boss_coming_view"));
        Assert.Equal("00:<color=#ff0000>00</color>", Text(LevelMainView.kBossTimeTxt));
        // The warning must not come early: once it is shown, the run clock has reached the fight's
        // time.
        Assert.True(now >= LevelDataCenter.instance.levelData.bossFightBeginTStamp);

        MovedTo(handler, 1);
        Assert.False(UiDriver.IsShown("boss_coming_view"));
        Assert.False(hud.m_BossComing);

        MovedTo(handler, 3);
        Rounds(2, 3, fightIn: 1, bossUid: 10);
        PumpUntil(() => UiDriver.IsShown("boss_coming_view"));
        Assert.True(hud.m_BossComing);
    }

    // The ice-fire room's monster (101 a boss of god-hood 2, 102 no boss), its refresh offset, the god-hood level reached.
    [Theory]
    [InlineData(101, -1.0, 2, true)]
    [InlineData(101, -1.0, 1, false)]   // god-hood level not met
    [InlineData(101, 30.0, 2, false)]   // still refreshing
    [InlineData(102, -1.0, 2, false)]   // no boss
    public void The_ice_boss_warning_shows_for_a_refreshed_boss_whose_god_hood_level_is_met(long monster, double refreshIn, long level, bool shown)
    {
        var handler = EnterRooms();
        MovedTo(handler, 4);
        // cdTime is in milliseconds of the run clock: at 20 s an offset of -1 sends 19000, already
        // refreshed, and 30 sends 50000, still to come.
        Push(Protocol.BossRefresh.Tag, new BossRefresh.response { cds = new List<PCd> { new() { key = monster, cdTime = (long)((now + refreshIn) * 1000) } } });
        // A stamp other than 0 shows that the push has been handled; the god-hood level is sent
        // only after that.
        PumpUntil(() => LevelDataCenter.instance.iceFireRoomData!.GetMonsterData((int)monster)!.cdTStamp != 0);
        Push(Protocol.GodHoodInfo.Tag, new GodHoodInfo.response { level = level });
        PumpUntil(() => GodHoodDataCenter.instance.godHoodLevel == level);
        Tick(Tick06);
        Assert.Equal(shown, Visible(LevelMainView.kIceBossWarn));
    }

    /// <summary>
    /// The same warning as above, but the refresh time passes while the HUD is open: no message
    /// arrives at that moment, so the HUD's own tick has to notice it.
    /// </summary>
    [Fact]
    public void The_ice_boss_warning_comes_on_the_tick_once_the_boss_has_refreshed()
    {
        var handler = EnterRooms();
        MovedTo(handler, 4);
        Push(Protocol.GodHoodInfo.Tag, new GodHoodInfo.response { level = 2 });
        PumpUntil(() => GodHoodDataCenter.instance.godHoodLevel == 2);
        // Sent so that it is handled on the next frame; time spent waiting on the socket would eat
        // into the 1.5 seconds and could spoil the hidden check below.
        PushExact(Protocol.BossRefresh.Tag, new BossRefresh.response { cds = new List<PCd> { new() { key = 101, cdTime = (long)((now + 1.5) * 1000) } } });
        Assert.NotEqual(0, LevelDataCenter.instance.iceFireRoomData!.GetMonsterData(101)!.cdTStamp);
        Tick(Tick06);
        Assert.False(Visible(LevelMainView.kIceBossWarn));
        StepUntil(() => Visible(LevelMainView.kIceBossWarn));
        Assert.True(now >= LevelDataCenter.instance.iceFireRoomData!.GetMonsterData(101)!.cdTStamp);
    }

    // The server pauses the run at 600 s, so the countdown stands still at its whole seconds; Const 1041 is 10.
    [Theory]
    [InlineData(75, "01:15")]
    [InlineData(11, "00:11")]                              // one above the threshold: plain
    [InlineData(10, "00:<color=#ff0000>10</color>")]       // at the threshold: red
    [InlineData(8, "00:<color=#ff0000>08</color>")]
    public void The_boss_countdown_turns_red_at_the_threshold_s_own_second(long secondsLeft, string shown)
    {
        var handler = EnterRooms();
        MovedTo(handler, 3);
        // The pause time is in milliseconds while refreshTime below is in seconds: 600,000 ms
        // against 600 + 75 s leaves 75 s, drawn as 01:15.
        Push(Protocol.DupSuspend.Tag, new DupSuspend.response { state = 1, timestamp = 600_000 });
        PumpUntil(() => handler.levelData.pause);
        // Sets the round numbers with no fight time; the push after it brings the time alone,
        // exact to the second and without the rounding done in Rounds.
        Rounds(1, 3, fightIn: 0);
        Push(Protocol.SyncBossInfo.Tag, new SyncBossInfo.response { refreshTime = 600 + secondsLeft });
        PumpUntil(() => LevelDataCenter.instance.levelData.bossFightBeginTStamp == 600 + secondsLeft);
        Tick(Tick01);
        Assert.Equal(shown, Text(LevelMainView.kBossTimeTxt));
    }
}
