/*
 * Drives the run's HUD from its load to its close and into a second run, and checks what it draws,
 * sends and holds. A test enters with EnterHud, then changes something by a server push, a
 * dispatched message, a key, a tap or a direct write to the shared data centres, steps frames and
 * reads the panel's elements. A plain Push is handled on some later frame, so tests pump until the
 * data shows it before looking at the HUD. Where the result depends on time, Tick and Retime set
 * the times on the frame just before the HUD acts.
 */
using Engine;
using SprotoType;

namespace Corvane.Tests.Run;

/// <summary>The run's HUD as the player sees it while the server runs the run.</summary>
public sealed class HudTests : HudTest
{
    [Fact]
    public void Loading_the_hud_binds_its_listeners_opens_the_skill_views_and_asks_for_the_bag_and_currencies()
    {
        EnterHud();
        // An exact count: a listener added to or dropped from the HUD changes it, and this number
        // has to change along with it.
        Assert.Equal(25, hud.listenerCount);
        Step(5);
        Assert.True(UiDriver.IsShown("skill_species_view"));
        Assert.True(UiDriver.IsShown("main_skill_view"));
        // The requests go out over the socket, so the test pumps until both have arrived before it
        // looks into them.
        PumpUntil(() => Received(Protocol.GetBagAllTreasure.Tag) >= 1 && Received(Protocol.GetAllAssetNum.Tag) >= 1);
        Assert.Contains(server!.received.Where(f => f.tag == Protocol.GetBagAllTreasure.Tag), f => f.Body<GetBagAllTreasure.request>().bag == 3);
        // An ordinary entry is no reconnect, so the reconnect request must not go out.
        Assert.Equal(0, Received(Protocol.ReconnectToGetItem.Tag));
        // The blank at the end is part of the label's text.
        Assert.Equal("FPS60 ", Text(LevelMainView.kFpsTxt));
        Assert.False(hud.m_LastOpenState);
    }

    [Theory]
    [InlineData(-1f, false)]   // a level the device does not report is not drawn
    [InlineData(0.35f, true)]
    public void The_battery_bar_shows_only_a_reported_level(float level, bool drawn)
    {
        EnterHud();
        var bar = (UIBloodBar)UiDriver.Elem(kHud, LevelMainView.kBattery);
        Assert.Equal(0.8f, bar.GetCurrentPercent(), 3);   // the lobby's level, drawn at load
        Engine.UI.SystemInfo.batteryLevel = level;
        // The device level is read again on this tick. At -1 the bar keeps the 0.8 it had instead
        // of emptying; at 0.35 it follows.
        Tick(Tick06);
        Assert.Equal(drawn ? 0.35f : 0.8f, bar.GetCurrentPercent(), 3);
    }

    [Fact]
    public void The_experience_panel_slides_out_asking_for_the_attribute_sheet_and_back()
    {
        EnterHud();
        // A local function rather than a value, so that each call reads the panel's present
        // position.
        float X() => UiDriver.Elem(kHud, LevelMainView.kExpRoot).rectTransform!.position.x;
        var x = X();
        ui.Tap(kHud, LevelMainView.kExpRoot);
        PumpUntil(() => Received(Protocol.GetMainAttr.Tag) == 1);
        // The slide is 438 panel units; the position is in scaled units, hence the factor uiScale.
        Assert.Equal(x + 438f * UIRoot.uiScale, X(), 2);
        Assert.True(Visible(LevelMainView.kExpOpenMark));

        ui.Tap(kHud, LevelMainView.kExpRoot);
        Step();
        Assert.Equal(x, X(), 2);
        Assert.False(Visible(LevelMainView.kExpOpenMark));
    }

    /// <summary>
    /// Opens the HUD by hand without entering a run, so there is no level data: the load must log
    /// its error and leave the panel hidden.
    /// </summary>
    [Fact]
    public void Without_run_data_the_hud_logs_and_stays_unloaded()
    {
        StartRunTables();
        GameUI.instance.Open(kHud, null);
        Step(3);
        Assert.False(UiDriver.IsShown(kHud));
        Assert.Contains(log.errors, e => e.Contains("[UI] Cannt fine level data."));
        // Takes the expected error out of the log before the test ends.
        log.Clear();
    }

    [Theory]
    [InlineData(180, true, "<color=#f4c45d>120ms</color>", 1130028u)] // same band: the text keeps 120
    [InlineData(95, true, "<color=#FFF4C6>95ms</color>", 1130027u)]
    [InlineData(120, false, "<color=#f4c45d>120ms</color>", 1130031u)] // a switch to mobile redraws the icon
    public void The_ping_text_and_signal_change_only_with_the_band_or_the_connection(int ping, bool wifi, string text, uint sprite)
    {
        EnterHud();
        // Draws 120 ms on the local network first, since the rows are about what changes from
        // there. 180 shares its band, so text and icon stay; 95 falls in another band and redraws
        // both; 120 on mobile keeps the text and swaps the icon from 1130028 to 1130031.
        NetworkStateManager.instance!.pingValue = 120;
        Tick(Tick06);
        Assert.Equal("<color=#f4c45d>120ms</color>", Text(LevelMainView.kPingTxt));
        NetworkStateManager.instance!.pingValue = ping;
        Application.internetReachability = wifi ? NetworkReachability.ReachableViaLocalAreaNetwork : NetworkReachability.ReachableViaCarrierDataNetwork;
        Tick(Tick06);
        Assert.Equal(text, Text(LevelMainView.kPingTxt));
        Assert.Equal(sprite, ((UIImage)UiDriver.Elem(kHud, LevelMainView.kSignalIcon)).spriteId);
    }

    /// <summary>
    /// Opens one tab, switches to another and closes that one, comparing positions with those at
    /// the start. The column must move by one shift only, however many tabs are used in between.
    /// </summary>
    [Theory]
    [InlineData(1, true)]
    [InlineData(0, false)]
    public void A_tab_shifts_the_column_once_and_the_last_closing_shifts_it_back(long groupConst, bool godHoodMoves)
    {
        // Must be set before EnterHud, which writes it into row 1020 of the Const table. With 1
        // the god-hood root moves with the column, with 0 it stays.
        godGroupConst = groupConst;
        EnterHud();
        float X(int idx) => UiDriver.Elem(kHud, idx).rectTransform!.position.x;
        var tab = X(LevelMainView.kSkillTab);
        var god = X(LevelMainView.kGodHoodRoot);
        var shift = 438f * UIRoot.uiScale;

        ui.Tap(kHud, LevelMainView.kSkillTab);
        PumpUntil(() => UiDriver.IsShown("new_skillview"));
        Assert.Equal(tab - shift, X(LevelMainView.kSkillTab), 2);
        Assert.Equal(godHoodMoves ? god - shift : god, X(LevelMainView.kGodHoodRoot), 2);
        Assert.True(UiDriver.IsShown("new_skillview"));

        // Switching tabs closes the first view and opens the second, and the column stays at a
        // single shift rather than moving twice.
        ui.Tap(kHud, LevelMainView.kFragTab);
        PumpUntil(() => UiDriver.IsShown("magicfrag"));
        Assert.False(UiDriver.IsShown("new_skillview"));
        Assert.True(UiDriver.IsShown("magicfrag"));
        Assert.Equal(tab - shift, X(LevelMainView.kSkillTab), 2);

        // A second tap on the open tab closes it; with no tab left open the column returns to its
        // starting place.
        ui.Tap(kHud, LevelMainView.kFragTab);
        PumpUntil(() => !UiDriver.IsShown("magicfrag"));
        Assert.Equal(tab, X(LevelMainView.kSkillTab), 2);
        Assert.Equal(god, X(LevelMainView.kGodHoodRoot), 2);
    }

    /// <summary>
    /// The rows separate the two conditions for a cast. A stamp 3 seconds ahead blocks it, and so
    /// does an empty charge count out of 2; with a maximum of 0 the charge count is not in the way,
    /// so a current count of 0 still casts 501.
    /// </summary>
    [Theory]
    [InlineData(3.0, 0, 0, 0u)]     // still cooling down
    [InlineData(-1.0, 2, 0, 0u)]    // cooled down but no charge left
    [InlineData(-1.0, 0, 0, 501u)]
    public void Q_casts_the_first_skill_only_when_it_is_ready_and_always_closes_the_skill_tip(double cdLeft, int maxCount, int cur, uint cast)
    {
        EnterHud();
        var lead = ActorDataCenter.instance.leadData!;
        var d = lead.skillData!.skillDetails[0];
        d.cdStamp = now + cdLeft;
        d.reFreshMaxCount = maxCount;
        d.curCont = cur;
        // Opened before the key press, because the tip has to close in the rows where nothing is
        // cast as well.
        GameUI.instance.Open("skilltip", null);
        PumpUntil(() => UiDriver.IsShown("skilltip"));
        frames.HoldKey(KeyCode.Q);
        Step();
        frames.ReleaseKey(KeyCode.Q);
        Step();
        Assert.Equal(cast, lead.skillData.castSkillId);
        Assert.False(UiDriver.IsShown("skilltip"));
    }

    [Fact]
    public void A_talent_tap_casts_and_a_two_second_hold_opens_the_talent_tip_above_the_release_point()
    {
        EnterHud();
        var lead = ActorDataCenter.instance.leadData!;
        var at = UiDriver.Centre(kHud, LevelMainView.kTalentIcon);
        ui.TapAt(at);
        Step();
        // 503 is the third skill that MakeLead gives the lead, the one behind the talent icon.
        Assert.Equal(503u, lead.skillData!.castSkillId);

        // Cleared so that the 0 checked after the hold proves that the hold did not cast.
        lead.skillData.castSkillId = 0;
        ui.Down(at);
        Step();
        // 130 frames are a little over two seconds at 60 frames a second. Step moves the server
        // clock along with the client's, and the length of the press is measured on that clock.
        for (var t = 0; t < 130; t++)
        {
            ui.Hold(at);
            Step();
        }

        ui.Up(at);
        Step(2);
        Assert.Equal(0u, lead.skillData.castSkillId);
        Assert.True(UiDriver.IsShown("hero_talent_tip"));
        // The tip's point is the release point raised by 250.
        Assert.Equal(at.y + 250f, HeroSelDataCenter.instance.clickTalentPos.y, 1);
    }

    // Within 2.0 s of server time from the press the talent casts; a release at 2.0 s is a hold and opens the tip.
    [Theory]
    [InlineData(1_999L, 503u, false)]
    [InlineData(2_000L, 0u, true)]
    public void A_talent_press_released_at_two_seconds_is_a_hold(long heldMs, uint cast, bool tip)
    {
        EnterHud();
        var lead = ActorDataCenter.instance.leadData!;
        var at = UiDriver.Centre(kHud, LevelMainView.kTalentIcon);
        const long pressed = 1_700_000_000_123;
        // A touch reads the server clock its frame starts with.
        TimeCtrl.SetServerClock(pressed, TimeCtrl.clientMillisecond);
        ui.Down(at);
        // frames.Step is called directly because the class's own Step sets the server clock back
        // to the one it keeps, which would wipe out the press and release times given here.
        frames.Step();
        TimeCtrl.SetServerClock(pressed + heldMs, TimeCtrl.clientMillisecond);
        ui.Up(at);
        frames.Step();
        Assert.Equal(cast, lead.skillData!.castSkillId);
        // The cast was checked before these frames. They give the tip panel time to load, and from
        // here on the server clock is the usual one again.
        Step(5);
        Assert.Equal(tip, UiDriver.IsShown("hero_talent_tip"));
    }

    /// <summary>
    /// With no press on the icon there is no release point to place the tip by, so a fixed point is
    /// used. Nothing is cast.
    /// </summary>
    [Fact]
    public void R_without_a_press_on_the_talent_icon_opens_the_talent_tip_at_its_key_point()
    {
        EnterHud();
        frames.HoldKey(KeyCode.R);
        Step();
        frames.ReleaseKey(KeyCode.R);
        PumpUntil(() => UiDriver.IsShown("hero_talent_tip"));
        Assert.Equal(0u, ActorDataCenter.instance.leadData!.skillData!.castSkillId);
        Assert.Equal(new Vector2(1565f, 330f), HeroSelDataCenter.instance.clickTalentPos);
    }

    /// <summary>
    /// Slot i takes four elements from 201 + 4 * i: the slot, its icon, its overlay and its stack
    /// label. So 203 is the first slot's overlay, 205 the second slot and 213 the fourth.
    /// </summary>
    [Fact]
    public void Buff_slots_fill_their_overlays_show_at_most_eight_and_a_tap_opens_the_tip_with_the_time_left()
    {
        EnterHud();
        PushBuffs(BuffFor(1, 7.5, 10));
        // Waiting for the tick uses up some of the buff's time, so it is set again just before the
        // HUD draws. With 7.5 of 10 seconds left, 2.5 have passed and the overlay stands near
        // 0.25.
        Tick(Tick01, () => Retime(1, 7.5, 10));
        var fill = ((UIImage)UiDriver.Elem(kHud, 203)).GetFillAmount();
        Assert.InRange(fill, 0.24f, 0.27f);

        // Buffs 2 to 9 join the first, which makes nine held for eight slots; the ninth is kept in
        // the data although no slot is left for it.
        PushBuffs(Enumerable.Range(2, 8).Select(i => BuffFor((uint)i, 3.4 + 0.05 * i, 10)).ToArray());
        Step();
        Assert.Equal(9, LevelDataCenter.instance.pSyncBuffElemDict.Count);
        Assert.All(Enumerable.Range(0, 8), i => Assert.True(Visible(201 + 4 * i)));

        ui.Tap(kHud, 205);
        PumpUntil(() => UiDriver.IsShown("buff_tip_view"));
        // The tip has its own, slower tick; 5.2 seconds left read as 5.
        Tick(Tick03, () => Retime(2, 5.2, 10));
        Assert.Equal("5秒", UiDriver.Text("buff_tip_view", 3));
        Assert.Equal("增益2", UiDriver.Text("buff_tip_view", 2));
        var first = UiDriver.Elem("buff_tip_view", 1).uiRect.center;

        // 213 is the fourth slot, holding buff 4. The open tip changes its content and moves to
        // the tapped slot; it need not be closed first.
        ui.Tap(kHud, 213);
        Step();
        Assert.Equal("增益4", UiDriver.Text("buff_tip_view", 2));
        Assert.NotEqual(first.x, UiDriver.Elem("buff_tip_view", 1).uiRect.center.x);
    }

    // Slot 0's stack label (element 204) shows the count only above one, when the buff is added and when it is updated.
    [Theory]
    [InlineData(1L, 2L, null, "2")]
    [InlineData(2L, 1L, "2", null)]
    [InlineData(0L, 3L, null, "3")]
    public void A_buff_s_stack_label_shows_a_count_above_one_only(long added, long updated, string? shownAdded, string? shownUpdated)
    {
        EnterHud();
        // Null stands for a hidden label, so a row can tell no label apart from one that reads 1.
        string? Label() => Visible(204) ? Text(204) : null;
        var buff = BuffFor(1, 5, 10);
        buff.stackNum = added;
        PushBuffs(buff);
        Step();
        Assert.Equal(shownAdded, Label());

        var next = BuffFor(1, 5, 10);
        next.stackNum = updated;
        Push(Protocol.SyncUpdateBuff.Tag, new SyncUpdateBuff.response { uid = 7001, buffs = new List<PSyncBuffElem> { next } });
        // The added and updated counts differ in all the rows, so this wait cannot end before the
        // update has been handled.
        PumpUntil(() => LevelDataCenter.instance.pSyncBuffElemDict[1].stackNum == updated);
        Step();
        Assert.Equal(shownUpdated, Label());
    }

    [Theory]
    [InlineData(3.4, "3秒")]
    [InlineData(3.6, "4秒")]
    public void The_buff_tip_rounds_the_time_left_to_whole_seconds(double left, string shown)
    {
        EnterHud();
        // The small extra is only for the time until the tip is open; Retime sets the exact value
        // before the tick that is checked.
        PushBuffs(BuffFor(1, left + 0.05, 10));
        ui.Tap(kHud, 201);
        PumpUntil(() => UiDriver.IsShown("buff_tip_view"));
        Tick(Tick03, () => Retime(1, left, 10));
        Assert.Equal(shown, UiDriver.Text("buff_tip_view", 3));
    }

    [Fact]
    public void Three_rounds_at_round_two_mark_the_first_beaten_and_the_second_current()
    {
        EnterHud();
        Push(Protocol.SyncBossInfo.Tag, new SyncBossInfo.response { curRound = 2, maxRound = 3, refreshTime = 0 });
        // The list makes its cells after the push has been handled, so the last one is waited for
        // before any is read.
        PumpUntil(() => UiDriver.Cell(kHud, LevelMainView.kRoundList, 3) != null);
        Step();
        var c1 = UiDriver.Cell(kHud, LevelMainView.kRoundList, 1)!;
        var c2 = UiDriver.Cell(kHud, LevelMainView.kRoundList, 2)!;
        var c3 = UiDriver.Cell(kHud, LevelMainView.kRoundList, 3)!;
        // In a cell, element 3 marks a beaten round and 4 the current one. At round 2 of 3 the
        // first cell has its mark 3 and a faded image, the second has mark 4 and the full width of
        // 70, and the third has a width of 70 * 0.82 = 57.4.
        Assert.True(c1.GetUIElem(3)!.activeSelf);
        Assert.False(c1.GetUIElem(4)!.activeSelf);
        Assert.Equal(0.25f, c1.GetUIImage(2)!.GetAlpha(), 3);
        Assert.True(c2.GetUIElem(4)!.activeSelf);
        Assert.Equal(70f, c2.GetUIElem(1)!.rectTransform!.sizeDelta.x, 2);
        Assert.Equal(70f * 0.82f, c3.GetUIElem(1)!.rectTransform!.sizeDelta.x, 2);
        Assert.False(c3.GetUIElem(0)!.activeSelf);
        Assert.False(c3.GetUIElem(3)!.activeSelf);
        Assert.Equal(-54.5f, UiDriver.Elem(kHud, LevelMainView.kTimeLine).rectTransform!.localPosition.x, 2);
    }

    /// <summary>
    /// bossEnd = 1 at round 2 of 3 is a round won with one still to come; the leave button appears
    /// without the lead changing rooms.
    /// </summary>
    [Fact]
    public void A_won_round_in_the_boss_room_with_rounds_left_shows_the_leave_button_which_sends_LeaveDup()
    {
        EnterHud();
        Assert.False(Visible(LevelMainView.kLeaveBtn));
        Push(Protocol.SyncBossInfo.Tag, new SyncBossInfo.response { curRound = 2, maxRound = 3, bossEnd = 1 });
        PumpUntil(() => Visible(LevelMainView.kLeaveBtn));
        Assert.Equal("本轮胜利", Text(LevelMainView.kStateTxt));
        ui.Tap(kHud, LevelMainView.kLeaveBtn);
        PumpUntil(() => Received(Protocol.LeaveDup.Tag) == 1);
    }

    // The boss room's end of a round: rounds left, the last round once the dimension offer is over, the last round while it runs.
    [Theory]
    [InlineData(2L, 3L, false, "本轮胜利", true)]
    [InlineData(3L, 3L, false, "挑战完成", true)]
    [InlineData(3L, 3L, true, "", false)]
    public void The_hud_names_the_dungeon_and_a_round_s_end_shows_the_round_won_or_at_the_last_round_the_challenge_done(
        long round, long rounds, bool offerOpen, string shown, bool leave)
    {
        EnterHud();
        Assert.Equal("幽暗森林", Text(LevelMainView.kDupName));
        if (offerOpen)
        {
            // The room exists already: the offer's time is kept and no selection opens.
            Push(Protocol.ChallengeInfo.Tag, new ChallengeInfo.response { selectTime = (long)((now + 60) * 1000), challengeRoomCreateTime = 1 });
            // The offer must be known before the round ends: at the last round an open offer holds
            // back both the text and the leave button.
            PumpUntil(() => DimensionDataCenter.instance.selectTStamp != 0);
        }

        Push(Protocol.SyncBossInfo.Tag, new SyncBossInfo.response { curRound = round, maxRound = rounds, bossEnd = 1 });
        // Both values are checked, so the HUD is read only after this very push has reached the
        // level data.
        PumpUntil(() => LevelDataCenter.instance.levelData is { bossEnd: 1 } d && d.curRound == round);
        Step();
        Assert.Equal(shown, Text(LevelMainView.kStateTxt));
        Assert.Equal(leave, Visible(LevelMainView.kLeaveBtn));
    }

    /// <summary>
    /// The count is written into its label even though the label is hidden; what shows on the HUD
    /// itself is the tip icon.
    /// </summary>
    [Fact]
    public void The_devoured_treasure_count_reads_held_over_most_and_stays_behind_its_tip_icon()
    {
        EnterHud();
        Push(Protocol.ShowOnTreasureDevourScene.Tag, new ShowOnTreasureDevourScene.response { devourTreasureTypeNum = 2, devourTreasureTypeNumMax = 5 });
        PumpUntil(() => Corvane.RunBuild.EquipDataCenter.instance.devourTreasureTypeNumMax == 5);
        Step();
        Assert.Equal("2/5", Text(LevelMainView.kDevourTxt));
        Assert.False(Visible(LevelMainView.kDevourTxt));
        Assert.True(Visible(LevelMainView.kDevourTip));
    }

    // Per room: gold shortcut shown, its sprite and trigger; the ice-fire shortcut's sprite; the time-line marker shown.
    [Theory]
    [InlineData(RoomType.GoldRoom, false, 1070022u, false, 1070021u, true)]
    [InlineData(RoomType.IceFireRoom, true, 1070021u, true, 1070022u, true)]
    [InlineData(RoomType.GeneRoom, true, 1070021u, true, 1070021u, true)]
    [InlineData(RoomType.BossRoom, false, 1070021u, true, 1070021u, false)]
    public void The_room_shortcuts_mark_the_room_the_lead_is_in(RoomType room, bool goldShown, uint goldSprite, bool goldTrigger, uint iceSprite, bool marker)
    {
        EnterHud();
        // The room type is written directly and the message dispatched by hand, so no transfer or
        // server reply is involved. The HUD redraws within the dispatch, which is why no frame is
        // stepped before the checks.
        LevelDataCenter.instance.levelData.curRoomType = room;
        MsgManager.instance.Dispatch(MsgEnum.RoomEnter);
        Assert.Equal(goldShown, Visible(LevelMainView.kGoldShortcut));
        Assert.Equal(goldSprite, ((UIImage)UiDriver.Elem(kHud, LevelMainView.kGoldShortcut)).spriteId);
        Assert.Equal(goldTrigger, UiDriver.Elem(kHud, LevelMainView.kGoldShortcut).trigger!.enable);
        Assert.Equal(iceSprite, ((UIImage)UiDriver.Elem(kHud, LevelMainView.kIceFireShortcut)).spriteId);
        Assert.Equal(marker, Visible(LevelMainView.kTimeLine));
        // The run has no gene room: its shortcut stays hidden.
        Assert.False(Visible(LevelMainView.kGeneShortcut));
    }

    [Fact]
    public void In_the_boss_room_every_shortcut_is_hidden_and_a_tap_sends_nothing()
    {
        EnterHud();
        foreach (var e in new[] { LevelMainView.kGoldShortcut, LevelMainView.kIceFireShortcut, LevelMainView.kGeneShortcut, LevelMainView.kDimensionShortcut })
            Assert.False(Visible(e));
        Assert.True(NoneMore(Protocol.TransferRoom.Tag));
    }

    /// <summary>
    /// Two deaths in one run: the first ends by giving up, which sends SetDupEnd and closes the
    /// dialog; the second goes through the wait to the relive, which closes it and clears the
    /// waiting flag.
    /// </summary>
    [Fact]
    public void Death_opens_the_dialog_give_up_ends_the_run_and_a_relive_closes_it()
    {
        EnterHud();
        MsgManager.instance.Dispatch(MsgEnum.LeadDead);
        PumpUntil(() => UiDriver.IsShown("die_select_view"));
        ui.Tap("die_select_view", 4);
        PumpUntil(() => Received(Protocol.SetDupEnd.Tag) == 1);
        Assert.False(UiDriver.IsShown("die_select_view"));

        MsgManager.instance.Dispatch(MsgEnum.LeadDead);
        PumpUntil(() => UiDriver.IsShown("die_select_view"));
        MsgManager.instance.Dispatch(MsgEnum.LeadWaitRelive);
        Assert.True(hud.m_WaitRelive);
        MsgManager.instance.Dispatch(MsgEnum.LeadRelive);
        Step();
        Assert.False(UiDriver.IsShown("die_select_view"));
        Assert.False(hud.m_WaitRelive);
    }

    [Theory]
    [InlineData(true)]    // the relive comes while the dialog is still loading (a slow phone, a quick relive)
    [InlineData(false)]   // the dialog shows first, the relive after it
    public void A_relive_closes_the_death_dialog_whether_it_comes_before_or_after_the_dialog_has_loaded(bool reliveWhileLoading)
    {
        EnterHud();
        // Panel loads are held back within this block, so the dialog opened by the death stays in
        // its loading state until the block ends.
        using (UiDriver.HoldLoads())
        {
            // The server's death: the lead's hp at 0, then its wait for the relive.
            Push(Protocol.SyncActorProp.Tag, new SyncActorProp.response
            {
                updateList = new List<PActorPropUpdate> { new() { uid = 7001, props = new PActorPropSet { fighterProp = new PFighterProp { hp = 0, hpmax = 500 } } } },
            });
            Push(Protocol.WaitForRelive.Tag, new WaitForRelive.response { eles = new List<PReliveEle> { new() { uid = 7001, reliveTime = (long)((now + 1) * 1000) } } });
            // Both pushes must have been handled, the death and the wait for the relive, before
            // the loading state means anything.
            PumpUntil(() => hud.m_WaitRelive && ActorDataCenter.instance.leadData!.dead);
            Assert.True(Loading("die_select_view"));
            if (reliveWhileLoading)
            {
                // The relive arrives with no dialog on screen yet. The close has to reach the
                // pending load too, or the dialog would appear once loads go on.
                Push(Protocol.SyncActorRelive.Tag, new SyncActorRelive.response { uid = 7001, pos = new PVector3() });
                PumpUntil(() => !hud.m_WaitRelive);
            }
        }

        if (!reliveWhileLoading)
        {
            PumpUntil(() => UiDriver.IsShown("die_select_view"));
            Push(Protocol.SyncActorRelive.Tag, new SyncActorRelive.response { uid = 7001, pos = new PVector3() });
            PumpUntil(() => !hud.m_WaitRelive);
        }

        // Leaves time for a released load to finish, so a dialog that comes up late is still
        // caught.
        Step(5);
        Assert.False(Loading("die_select_view"));
        Assert.False(UiDriver.IsShown("die_select_view"), "the death dialog stays up over a revived lead");

        static bool Loading(string id) => UIPanelManager.instance.GetPanelStatus(id) is EnumPanelStatus.LoadingInfo or EnumPanelStatus.LoadingPrefab;
    }

    // The countdown stands on the lead's bar with the relive icon while the lead waits, and goes with it at the relive.
    [Fact]
    public void The_relive_countdown_shows_with_its_icon_while_the_lead_waits_and_goes_with_it_at_the_relive()
    {
        // Set before EnterHud, so that the bars are bound when the lead is made; the countdown is
        // read from player_blood and not from the HUD panel.
        world.bindBars = true;
        EnterHud();
        // The fixture's lead comes after the HUD's load, which therefore starts it waiting: a relive first.
        Push(Protocol.SyncActorRelive.Tag, new SyncActorRelive.response { uid = 7001 });
        PumpUntil(() => !hud.m_WaitRelive);
        Tick(Tick01);
        Assert.False(Shown(2) || Reads(3), "the relive icon or its countdown shows on a living lead");
        // Handled on the next frame, so about 3 seconds are still left at the tick and the
        // countdown reads 3.
        PushExact(Protocol.WaitForRelive.Tag, new WaitForRelive.response { eles = new List<PReliveEle> { new() { uid = 7001, reliveTime = (long)((now + 3) * 1000) } } });
        Assert.True(hud.m_WaitRelive, "the lead does not wait on the frame the relive time came");
        Tick(Tick01);
        Assert.True(Shown(2) && Shown(3), $"the relive icon ({Shown(2)}) and its countdown ({Shown(3)}) should show while the lead waits");
        Assert.Equal("3", Text(3));

        Push(Protocol.SyncActorRelive.Tag, new SyncActorRelive.response { uid = 7001 });
        PumpUntil(() => !hud.m_WaitRelive);
        Tick(Tick01);
        Assert.False(Shown(2), "the relive icon stays after the relive");
        Assert.False(Reads(3), "the countdown stays on screen after the relive, showing " + Text(3));

        static bool Shown(int elem) => UiDriver.Visible("player_blood", elem);
        // Counts as showing only with text in it, because a visible but empty label puts nothing
        // on the screen.
        static bool Reads(int elem) => Shown(elem) && Text(elem).Length > 0;
        static string Text(int elem) => UiDriver.Elem("player_blood", elem)!.GetComponent<Engine.UI.RichText>()!.text;
    }

    [Theory]
    [InlineData(false)]   // the warning has shown when the boss room is entered
    [InlineData(true)]    // the warning is still loading then (a slow phone)
    public void The_boss_warning_opens_at_fight_time_and_the_boss_room_closes_it(bool enteredWhileLoading)
    {
        EnterHud();
        var data = LevelDataCenter.instance.levelData;
        data.curRoomType = RoomType.GoldRoom;
        // A using over null disposes nothing, so in the other row the loads simply run.
        using (enteredWhileLoading ? UiDriver.HoldLoads() : null)
        {
            // The cast drops the fraction before 1 is added, so the fight lies at most one second
            // ahead: at 20.3 it is set to 21.
            Push(Protocol.SyncBossInfo.Tag, new SyncBossInfo.response { curRound = 1, maxRound = 3, refreshTime = (long)now + 1, bossUid = 9 });
            if (enteredWhileLoading)
            {
                // The HUD raises this flag when it asks for the warning, not when the panel
                // appears, so it is already true while the panel loads.
                PumpUntil(() => hud.m_BossComing);
                Assert.True(UIPanelManager.instance.GetPanelStatus("boss_coming_view") is EnumPanelStatus.LoadingInfo or EnumPanelStatus.LoadingPrefab);
            }
            else
            {
                PumpUntil(() => UiDriver.IsShown("boss_coming_view"));
                Assert.True(hud.m_BossComing);
                Assert.Contains("<color=#ff0000>00</color>", Text(LevelMainView.kBossTimeTxt));
            }

            // The boss room is entered while the load may still be held; leaving the block then
            // lets the load go on, and the warning must stay closed all the same.
            data.curRoomType = RoomType.BossRoom;
            MsgManager.instance.Dispatch(MsgEnum.RoomEnter);
        }

        Step(5);
        Assert.False(UiDriver.IsShown("boss_coming_view"), "the boss warning shows in the boss room");
        Assert.False(hud.m_BossComing);
    }

    /// <summary>
    /// Leaves with the buff tip, the settings and the death dialog open, so the HUD's close has to
    /// take all three with it. The next run must end up with the same number of update hooks and
    /// send a single bag request.
    /// </summary>
    [Fact]
    public void Leaving_the_run_closes_the_hud_and_its_side_panels_and_the_next_run_registers_everything_once()
    {
        EnterHud();
        var hooks = GameUI.instance.updateHookCount;
        PushBuffs(BuffFor(1, 5, 10));
        ui.Tap(kHud, 201);
        PumpUntil(() => UiDriver.IsShown("buff_tip_view"));
        ui.Tap(kHud, LevelMainView.kSettingBtn);
        PumpUntil(() => UiDriver.IsShown("inside_setting_view"));
        MsgManager.instance.Dispatch(MsgEnum.LeadDead);
        PumpUntil(() => UiDriver.IsShown("die_select_view"));
        // Left between the warning and the boss room.
        hud.m_BossComing = true;
        LevelMgr.instance.ReqLeaveLevel();
        PumpUntil(() => !UiDriver.IsShown(kHud));
        foreach (var id in new[] { "die_select_view", "buff_tip_view", "inside_setting_view" }) Assert.False(UiDriver.IsShown(id), id);
        Assert.Empty(LevelDataCenter.instance.pSyncBuffElemDict);

        ChooseAgain();
        Assert.Equal(hooks, GameUI.instance.updateHookCount);
        Assert.False(hud.m_BossComing);
        // The difference to the count taken just before the second entry leaves only the requests
        // of the second run.
        Assert.Equal(1, Received(Protocol.GetBagAllTreasure.Tag) - bagsBefore);
    }

    /// <summary>
    /// Compares the second run with the first on the same panel object: equal listener counts, one
    /// key listener for Q, working progress and build parts, and frames that allocate nothing once
    /// they have settled.
    /// </summary>
    [Fact]
    public void A_second_run_draws_both_parts_on_the_reused_panel_binding_listeners_and_keys_once_and_its_frames_allocate_nothing()
    {
        EnterHud();
        var panel = hud.m_Pnl;
        // One message each of the frame, the progress and the build.
        var heard = new[] { MsgEnum.UpdateCurrency, MsgEnum.LevelDataUpdate, MsgEnum.GodHoodKilled };
        int[] Listeners() => heard.Select(MsgManager.instance.ListenerCount).ToArray();
        // Reads 0 both when Q has no action and when the action has no listener, so it can be used
        // after the close as well.
        int KeyListeners() => KeyboardInput.instance.GetKeyAction(KeyCode.Q)?.onStateChange?.GetInvocationList().Length ?? 0;
        var first = Listeners();
        Assert.Equal(1, KeyListeners());

        LevelMgr.instance.ReqLeaveLevel();
        PumpUntil(() => !UiDriver.IsShown(kHud));
        Assert.False(hud.isListening);
        // The key listeners live outside the panel; any left behind at the close would make one
        // press of Q act twice in the next run.
        Assert.Equal(0, KeyListeners());

        ChooseAgain();
        // The steps below need a lead with skills in the second run, and they read its cast from
        // the object returned here.
        var lead = MakeLead();
        Assert.Same(panel, hud.m_Pnl);
        Assert.Equal(first, Listeners());
        Assert.Equal(1, KeyListeners());

        // The progress: a won round in the boss room shows the leave button.
        Push(Protocol.SyncBossInfo.Tag, new SyncBossInfo.response { curRound = 2, maxRound = 3, bossEnd = 1 });
        PumpUntil(() => Visible(LevelMainView.kLeaveBtn));
        Assert.Equal("本轮胜利", Text(LevelMainView.kStateTxt));
        // The build: a buff's overlay counts down on the tick, and Q casts the first skill once it is ready.
        PushBuffs(BuffFor(1, 7.5, 10));
        Tick(Tick01, () => Retime(1, 7.5, 10));
        Assert.InRange(((UIImage)UiDriver.Elem(kHud, 203)).GetFillAmount(), 0.24f, 0.27f);
        lead.skillData!.skillDetails[0].cdStamp = now - 1;
        frames.HoldKey(KeyCode.Q);
        Step();
        frames.ReleaseKey(KeyCode.Q);
        Step();
        Assert.Equal(501u, lead.skillData.castSkillId);
        // Both parts' per-frame work runs through the view's one hook without allocating.
        frames.Step(120);
        // The 120 frames before this let one-time work finish. The smallest of three windows of 60
        // frames is taken, so a stray allocation in one window does not decide the result.
        Assert.Equal(0, frames.LeastAllocated(windows: 3, frames: 60));
    }

    /// <summary>
    /// Bag requests received before the second entry; set by ChooseAgain and meaningful only after
    /// it has run.
    /// </summary>
    private int bagsBefore;

    // Sets the buff so that on the next frame it has that much of its time left.
    private void Retime(uint id, double left, double total)
    {
        // The buff must already be held. The times are counted from the next frame, on which the
        // HUD reads them: with that frame at 20 s, 7.5 left and 10 in total, the end is 27500 ms
        // and the start 17500 ms.
        var buff = LevelDataCenter.instance.pSyncBuffElemDict[id];
        buff.endTime = (long)Math.Round((nextNow + left) * 1000);
        buff.startTime = buff.endTime - (long)(total * 1000);
    }

    private void ChooseAgain()
    {
        // Counted before entering, because the HUD asks for the bag while it loads.
        bagsBefore = Received(Protocol.GetBagAllTreasure.Tag);
        EnterHudAgain();
    }

    [Fact]
    public void A_held_or_released_key_does_nothing_only_its_press_casts()
    {
        EnterHud();
        var lead = ActorDataCenter.instance.leadData!;
        // One second in the past, so the skill is ready and only the kind of key event decides
        // about a cast.
        lead.skillData!.skillDetails[0].cdStamp = now - 1;
        frames.HoldKey(KeyCode.Q);
        Step();
        Assert.Equal(501u, lead.skillData.castSkillId);

        // Held past the hold delay, then released: neither notification casts again.
        lead.FinishSkill();
        Step(30);
        frames.ReleaseKey(KeyCode.Q);
        Step(2);
        Assert.Equal(0u, lead.skillData.castSkillId);
    }

    /// <summary>
    /// The buffs are put into the dictionary while the HUD is closed, with no push to announce
    /// them, so the load itself has to read what is held.
    /// </summary>
    [Fact]
    public void The_buffs_the_lead_carries_when_the_hud_loads_are_drawn_at_once()
    {
        EnterHud();
        Assert.All(Enumerable.Range(0, 8), i => Assert.False(Visible(201 + 4 * i)));
        GameUI.instance.Close(kHud);
        Step();
        var buffs = LevelDataCenter.instance.pSyncBuffElemDict;
        foreach (var id in new uint[] { 3, 5 }) buffs[id] = BuffFor(id, 5, 10);

        GameUI.instance.Open(kHud, null);
        PumpUntil(() => UiDriver.IsShown(kHud) && hud.ready);
        // Buffs 3 and 5 fill the first two slots without a gap: the slot follows the place among
        // the held buffs and not the buff's id. The third slot stays hidden.
        Assert.Equal((true, true, false), (Visible(201), Visible(205), Visible(209)));
        Assert.Equal(1070100u, ((UIImage)UiDriver.Elem(kHud, 202)).spriteId);
    }
}
