/*
 * Checks the gold room, number 3, through its panel, the goldRoomData record and the messages
 * exchanged with a scripted server. EnterGold registers the replies with ServeGold, transfers to
 * the room and returns once the panel is shown and the jungle discount is in. Two levels are kept
 * apart: the gold level, moved by SetGoldLvl, and the jungle level, moved by JungleBossInfo, which
 * decides what calling a creature costs. A test that needs another price sets discount before it
 * calls EnterGold.
 */
using SprotoType;

namespace Corvane.Tests.Run;

public class GoldRoomTests : RoomsTest
{
    /// <summary>
    /// Waits for the discount as well as the panel: until the reply is in, the discount is 0 and
    /// prices are drawn as free, so a test that read them earlier would see the wrong ones.
    /// </summary>
    private BossLevelHandler EnterGold()
    {
        var handler = EnterRunning();
        ServeGold();
        TransferTo(handler, 3);
        PumpUntil(() => UiDriver.IsShown(kGold) && LevelDataCenter.instance.goldRoomData!.jungleDiscount > 0);
        return handler;
    }

    [Fact]
    public void Entering_asks_the_discount_and_opens_the_panel_the_effect_plays_once_and_leaving_drops_the_handlers()
    {
        var handler = EnterGold();
        Assert.Equal(1, Received(Protocol.JungleGoldCost.Tag));
        Assert.Single(calls, "fx 31005 at lead");

        TransferTo(handler, 1);
        PumpUntil(() => !UiDriver.IsShown(kGold));
        // Fetched once and read again after the second entry, so the test relies on the same
        // record serving both visits.
        var gold = LevelDataCenter.instance.goldRoomData!;
        // Outside the room its pushes are dropped.
        Push(Protocol.JungleBossInfo.Tag, new JungleBossInfo.response { bossLevel = 2 });
        Push(Protocol.SetGoldLvl.Tag, new SetGoldLvl.response { lvl = 3 });
        frames.Step(10);
        // The ten frames before this give the two pushes time to arrive; both levels must still be
        // 1.
        Assert.Equal(1u, gold.jungleLv);
        Assert.Equal(1, gold.goldLv);

        TransferTo(handler, 3);
        // A second request shows that the discount is asked on each of the two entries, whereas
        // the effect below still counts one play.
        PumpUntil(() => UiDriver.IsShown(kGold) && Received(Protocol.JungleGoldCost.Tag) == 2);
        Assert.Single(calls, "fx 31005 at lead");
        Push(Protocol.JungleBossInfo.Tag, new JungleBossInfo.response { bossLevel = 2 });
        PumpUntil(() => gold.jungleLv == 2);
        Assert.Equal(20u, gold.jungleCreepsCost[0]);
        Assert.Equal(0u, gold.jungleCreepsCost[1]);   // no level-2 row for kind 2: kept
        Assert.Equal(200u, gold.jungleUpCost);
    }

    [Fact]
    public void Start_and_the_arrows_ask_the_server_a_lowered_level_plays_2016_and_level_1_dims_the_lower_controls()
    {
        EnterGold();
        // 0.39 is the alpha of a dimmed control and 1 that of a normal one; the last argument is
        // the number of decimals compared.
        Assert.Equal(0.39f, UiDriver.Alpha(kGold, 4), 3);
        Assert.Equal(0.39f, UiDriver.Alpha(kGold, 5), 3);
        Assert.Equal(1f, UiDriver.Alpha(kGold, 2), 3);
        Assert.True(UiDriver.Visible(kGold, 20));
        Assert.False(UiDriver.Visible(kGold, 1));
        Assert.Equal("T1004006", UiDriver.Text(kGold, 22));

        // Element 20 starts the module. Once it runs, 20 gives way to element 1, and tapping that
        // one raises the level.
        ui.Tap(kGold, 20);
        PumpUntil(() => UiDriver.Visible(kGold, 1));
        Assert.Equal(1, Received(Protocol.StartGolderMoudle.Tag));
        Assert.False(UiDriver.Visible(kGold, 20));

        ui.Tap(kGold, 1);
        PumpUntil(() => UiDriver.Text(kGold, 6) == "2");
        Assert.Equal(2, LastSent<SetGoldLvl.request>(Protocol.SetGoldLvl.Tag).lvl);
        Assert.True(SoundAsked(2015));
        Assert.Equal("金币等级2", UiDriver.Text(kGold, 23));
        Assert.Equal(1f, UiDriver.Alpha(kGold, 4), 3);

        ui.Tap(kGold, 4);
        PumpUntil(() => UiDriver.Text(kGold, 6) == "1");
        Assert.Equal(1, LastSent<SetGoldLvl.request>(Protocol.SetGoldLvl.Tag).lvl);
        Assert.True(SoundAsked(2016));
        Assert.Equal(0.39f, UiDriver.Alpha(kGold, 4), 3);
        Assert.Equal(0.39f, UiDriver.Alpha(kGold, 5), 3);

        // The lowest level asked again: the server keeps 1, nothing changes, no notice.
        ui.Tap(kGold, 4);
        // The request does go out at the lowest level, making the third in all. The frames after
        // it leave room for the reply to be drawn before the text is read.
        PumpUntil(() => Received(Protocol.SetGoldLvl.Tag) == 3);
        frames.Step(5);
        Assert.Equal("1", UiDriver.Text(kGold, 6));
    }

    // The top level (Const 1061, 3) is taken like any other; a reply that keeps the room there says so with
    // text 1016001 and raises nothing, unless it stops the module, which then starts.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_reply_at_the_top_level_is_taken_and_one_that_keeps_it_there_shows_text_1016001(bool stops)
    {
        EnterGold();
        // Listening starts after the entry, so events raised while entering are not counted. The
        // move to level 3 raises one event and the reply that keeps it there adds none, hence
        // exactly one in both rows.
        Listen(MsgEnum.GoldRoomDataChange);
        Push(Protocol.SetGoldLvl.Tag, new SetGoldLvl.response { lvl = 3 });
        PumpUntil(() => UiDriver.Text(kGold, 6) == "3");
        Assert.True(SoundAsked(2015));
        Assert.NotEqual("T1016001", notice);

        var kept = new SetGoldLvl.response { lvl = 3 };
        // Unset and 0 are different here: left unset, element 1 stays hidden; set to 0, the module
        // starts and element 1 shows.
        if (stops) kept.isStop = 0;
        Push(Protocol.SetGoldLvl.Tag, kept);
        PumpUntil(() => notice == "T1016001");
        frames.Step(2);
        Assert.Single(calls, "event GoldRoomDataChange");
        Assert.Equal("3", UiDriver.Text(kGold, 6));
        Assert.Equal(stops, UiDriver.Visible(kGold, 1));
    }

    /// <summary>
    /// The hint compares the gold with 5 and 25 times the cost. At a cost of 10, 49 gives no hint,
    /// 50 to 250 gives T1004007 and 251 gives T1004008. The request goes out in each row, even with
    /// 10 gold against 10.5. kind counts from 0, the request's bossType from 1.
    /// </summary>
    [Theory]
    [InlineData(100, 1, 49, "免费", "T1004008")]          // free: any gold is above 25 times nothing
    [InlineData(100, 0, 49, "10", "")]
    [InlineData(100, 0, 50, "10", "T1004007")]
    [InlineData(100, 0, 250, "10", "T1004007")]
    [InlineData(100, 0, 251, "10", "T1004008")]
    [InlineData(50, 2, 10, "10.5", "")]                  // 21 at half price
    public void A_jungle_call_shows_its_hint_by_the_gold_held_and_always_goes_out(long disc, int kind, long gold, string cost, string hint)
    {
        // A percentage, set before the room asks for it: 21 * 50 / 100 gives the 10.5 of the last
        // row.
        discount = disc;
        EnterGold();
        SetCurrency(1, gold);
        frames.Step(2);
        Assert.Equal(cost, UiDriver.Text(kGold, 10 + 4 * kind));
        ui.Tap(kGold, 7 + 4 * kind);
        PumpUntil(() => Received(Protocol.CallJungleBoss.Tag) == 1);
        Assert.Equal(kind + 1, LastSent<CallJungleBoss.request>(Protocol.CallJungleBoss.Tag).bossType);
        Assert.Equal(hint, UiDriver.Text(kGold, 24 + kind));
    }

    [Fact]
    public void A_discount_reply_that_lands_after_the_panel_has_drawn_redraws_the_prices()
    {
        var handler = EnterRunning();
        ServeGold();
        // Keeps the reply back so that the panel draws without a discount first. EnterGold cannot
        // be used here, as it waits for that very reply.
        server!.Hold(Protocol.JungleGoldCost.Tag);
        TransferTo(handler, 3);
        PumpUntil(() => UiDriver.IsShown(kGold) && server.HeldCount(Protocol.JungleGoldCost.Tag) == 1);
        frames.Step(2);
        Assert.Equal("免费", UiDriver.Text(kGold, 10));

        server.Release(Protocol.JungleGoldCost.Tag);
        PumpUntil(() => LevelDataCenter.instance.goldRoomData!.jungleDiscount > 0);
        Assert.Equal("10", UiDriver.Text(kGold, 10));
        Assert.NotEqual("免费", UiDriver.Text(kGold, 18)); // kind 2; kind 1 is free in these tables
    }

    [Fact]
    public void A_cost_of_10_5_against_10_gold_is_affordable_by_its_whole_part()
    {
        discount = 50;
        EnterGold();
        SetCurrency(1, 10);
        frames.Step(2);
        // Kind k has its button at 7 + 4k and its cool-down image at 8 + 4k, so 15 and 16 belong
        // to k = 2, priced 10.5 at this discount.
        Assert.Equal(1f, UiDriver.Alpha(kGold, 16), 3);
        Assert.Equal(1f, UiDriver.Alpha(kGold, 15), 3);
        // Kind 1 costs 5: at 4 gold its cool-down image dims, the button itself does not.
        SetCurrency(1, 4);
        frames.Step(2);
        Assert.Equal(0.39f, UiDriver.Alpha(kGold, 8), 3);
        Assert.Equal(1f, UiDriver.Alpha(kGold, 7), 3);
    }

    /// <summary>
    /// Both limits are inclusive: god hood 2 is enough where 1 is refused, and 100 gold is enough
    /// where 99 is not. The god hood is checked with plenty of gold, so its row can only fail on
    /// that.
    /// </summary>
    [Theory]
    [InlineData(1u, 500L, "神格2级可升级", 0)]
    [InlineData(2u, 99L, "T1004004", 0)]
    [InlineData(2u, 100L, "", 1)]
    public void A_jungle_level_up_needs_the_god_hood_and_the_gold_and_goes_out_at_most_once_a_second(uint godhood, long gold, string shown, int sent)
    {
        EnterGold();
        server!.Reply(Protocol.JungleLevelUp.Tag, _ => new JungleLevelUp.response { errCode = 0 });
        SetCurrency(1, gold);
        Corvane.Growth.GodHoodDataCenter.instance.godHoodLevel = godhood;
        LevelDataCenter.instance.TryJungleUp();
        // Falls within a second of the call before it, so it must not send a second request.
        LevelDataCenter.instance.TryJungleUp();
        frames.Step(5);
        // && binds before ||, so the count of requests can end the wait only in the row that
        // sends; the refused rows end on their notice.
        PumpUntil(() => notice == shown || Received(Protocol.JungleLevelUp.Tag) == sent && sent > 0);
        if (sent > 0) PumpUntil(() => SoundAsked(2017));
        frames.Step((int)(1.2 / frames.delta));
        Assert.Equal(sent, Received(Protocol.JungleLevelUp.Tag));
        LevelDataCenter.instance.TryJungleUp();
        // More than a second has passed, so this call goes out again where the first did: 2 in the
        // sending row, still 0 in the others.
        PumpUntil(() => Received(Protocol.JungleLevelUp.Tag) == 2 * sent);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-1)]
    [InlineData(3)]
    public void A_jungle_level_outside_the_table_is_logged_and_changes_nothing(long level)
    {
        EnterGold();
        Push(Protocol.JungleBossInfo.Tag, new JungleBossInfo.response { bossLevel = level });
        // Waiting for the logged line shows that the push was handled and refused; the level and
        // the level-1 cost of 10 can then be checked as unchanged.
        PumpUntil(() => log.errors.Contains($"[Excel] Server's jungle lv:{level} is illegal."));
        Assert.Equal(1u, LevelDataCenter.instance.goldRoomData!.jungleLv);
        Assert.Equal(10u, LevelDataCenter.instance.goldRoomData!.jungleCreepsCost[0]);
    }

    [Fact]
    public void Cooldowns_fill_and_count_on_the_tenth_second_ticks_and_end_with_an_empty_text()
    {
        EnterGold();
        var now = LevelDataCenter.instance.levelData.time;
        lobby.net.Deliver(server!, Protocol.JungleBossCd.Tag, new JungleBossCd.response { cds = new List<PCd> { new() { key = 1, cdTime = (long)((now + 15) * 1000) }, new() { key = 9, cdTime = 1 } } });
        // Six frames are a tenth of a second at 60 a second, just enough to contain one tick.
        frames.StepUntil(() => UiDriver.Text(kGold, 9) != "", 6);
        Assert.InRange(float.Parse(UiDriver.Text(kGold, 9)), 14, 15);
        // Fits a full cooldown of 30 seconds, of which just under 15 are left.
        Assert.InRange(((UIImage)UiDriver.Elem(kGold, 8)).GetFillAmount(), 0.45f, 0.5f);
        // Allows 17 seconds of frames for the 15 that the cooldown runs.
        frames.StepUntil(() => UiDriver.Text(kGold, 9) == "", 60 * 17);
        Assert.Equal(0f, ((UIImage)UiDriver.Elem(kGold, 8)).GetFillAmount());
    }

    [Theory]
    [InlineData(3, "3", 0.39f, 1f)]   // the top level (Const 1061): the raise arrow dims
    [InlineData(2, "2", 1f, 1f)]
    [InlineData(1, "1", 1f, 0.39f)]   // the lowest: the lower button and its arrow dim
    public void The_panel_s_level_part_draws_the_record_s_gold_level_and_its_dims(int level, string text, float raiseArrow, float lower)
    {
        EnterGold();
        var announced = UiDriver.Text(kGold, 23);
        // Writes the level straight into the record and redraws by hand, with no reply involved.
        // The announcement in element 23 must therefore stay as it was, since a redraw alone does
        // not change it.
        LevelDataCenter.instance.goldRoomData!.goldLv = level;
        ((GoldRoomView)GameUI.instance.GetUIView(kGold)!).UpdateGoldRoomUI();
        Assert.Equal(text, UiDriver.Text(kGold, 6));
        // Elements 4 and 5, the lower button and its arrow, dim together at level 1, while 2 is
        // the raise arrow and dims only at level 3.
        Assert.Equal((raiseArrow, lower, lower), (UiDriver.Alpha(kGold, 2), UiDriver.Alpha(kGold, 4), UiDriver.Alpha(kGold, 5)));
        Assert.Equal(announced, UiDriver.Text(kGold, 23));
    }
}
