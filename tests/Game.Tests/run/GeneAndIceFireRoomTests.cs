/*
 * Plays two boss rooms through their panels: the gene room, number 5, where a slot starts or stops
 * a boss challenge, and the ice-and-fire room, number 4, with its crystals, cooldowns and search
 * radius. Each class has an entering helper that starts a run, transfers to the room and waits for
 * its panel, and its tests call that helper first. They then tap an element or push a message and
 * compare the panel, the notice, the room's record and the requests the server received.
 */
using Corvane.GameWorld;
using SprotoType;

namespace Corvane.Tests.Run;

public class GeneRoomTests : RoomsTest
{
    /// <summary>
    /// Fills three of the four slots: boss 601 is beaten, 602 and 603 are not. challengeType is 0
    /// for no challenge, otherwise the slot's number counted from 1, so 2 means boss 602. The wait
    /// on the third record ensures that the whole list has been stored before a test taps.
    /// </summary>
    private void EnterGene(long challengeType)
    {
        var handler = EnterRunning();
        server!.Reply(Protocol.CallGeneBoss.Tag, _ => new CallGeneBoss.response { errCode = 0 });
        TransferTo(handler, 5);
        PumpUntil(() => UiDriver.IsShown(kGene));
        Push(Protocol.GeneBossInfo.Tag, new GeneBossInfo.response
        {
            challengeType = challengeType, challengeTime = 1000,
            elems = new List<PBossInfoEle> { new() { bossId = 601, complete = 1 }, new() { bossId = 602, complete = 0 }, new() { bossId = 603, complete = 0 } },
        });
        PumpUntil(() => LevelDataCenter.instance.geneRoomData!.bossData[2].id == 603);
        frames.Step(2);
    }

    /// <summary>
    /// slot counts from 0 and its button is element 1 + 4 * slot. state is the value expected in
    /// the request, 1 to start and 0 to stop, while -1 stands for no request. In the third row the
    /// tap on element 5 sends bossType 2 with state 0.
    /// </summary>
    [Theory]
    [InlineData(0, 0, "T1017005", -1)]   // beaten, nothing under challenge
    [InlineData(0, 1, "", 1)]            // unbeaten: start
    [InlineData(2, 1, "", 0)]            // the boss under challenge: stop
    [InlineData(2, 2, "T1017004", -1)]   // another while one runs
    public void A_boss_slot_starts_or_stops_its_challenge_or_says_why_not(long challenge, int slot, string shown, long state)
    {
        EnterGene(challenge);
        ui.Tap(kGene, 1 + 4 * slot);
        frames.Step(5);
        if (state < 0)
        {
            // Waiting for the notice first means the tap has been handled by the time the count is
            // checked for zero.
            PumpUntil(() => notice == shown);
            Assert.Equal(0, Received(Protocol.CallGeneBoss.Tag));
            return;
        }

        PumpUntil(() => Received(Protocol.CallGeneBoss.Tag) == 1);
        var sent = LastSent<CallGeneBoss.request>(Protocol.CallGeneBoss.Tag);
        Assert.Equal((slot + 1, state), (sent.bossType, sent.state));
    }

    [Fact]
    public void The_slots_show_the_bosses_the_one_under_challenge_by_its_caption_and_hide_the_empty_one()
    {
        EnterGene(2);
        // Elements go in fours, so 3 and 4 belong to the first slot, 7 and 8 to the second, and 13
        // is the button of the fourth, which has no boss.
        Assert.Equal("T1017101", UiDriver.Text(kGene, 3));
        Assert.Equal("3", UiDriver.Text(kGene, 4));
        Assert.Equal("T1006004", UiDriver.Text(kGene, 7));
        Assert.Equal("v", UiDriver.Text(kGene, 8));
        Assert.False(UiDriver.Visible(kGene, 13));
    }

    [Theory]
    [InlineData(0L, "T1017003")]
    [InlineData(1L, "T1017302")]   // the beaten kind's own notice
    public void The_challenge_s_outcome_is_announced(long victory, string shown)
    {
        EnterGene(2);
        // The push already says challengeType 0, so the kind that was beaten can only come from
        // the challenge held before it. Storing the new value before choosing the notice would
        // lose it.
        Push(Protocol.GeneBossInfo.Tag, new GeneBossInfo.response { victory = victory, challengeType = 0 });
        PumpUntil(() => notice == shown);
        Assert.Equal(0, LevelDataCenter.instance.geneRoomData!.challengeType);
    }

    [Fact]
    public void More_than_four_bosses_fill_four()
    {
        EnterGene(0);
        Push(Protocol.GeneBossInfo.Tag, new GeneBossInfo.response
        {
            elems = Enumerable.Range(0, 6).Select(i => new PBossInfoEle { bossId = 601 + i % 3, complete = 0 }).ToList(),
        });
        // 601 + i % 3 gives 601, 602, 603, 601, 602, 603: the fourth record holds 601 again, and
        // the last two bosses have no slot.
        PumpUntil(() => LevelDataCenter.instance.geneRoomData!.bossData[3].id == 601);
        frames.Step(2);
        Assert.True(UiDriver.Visible(kGene, 13));
    }
}

public class IceFireRoomTests : RoomsTest
{
    /// <summary>
    /// The lead is created before the transfer, so that entering the room finds it and can set its
    /// search radius.
    /// </summary>
    private LeadData EnterIceFire()
    {
        var handler = EnterRunning();
        var lead = (LeadData)ActorDataCenter.instance.CreateNewActorData(new PActor { uid = 7001, actorType = (long)ActorType.Lead })!;
        TransferTo(handler, 4);
        PumpUntil(() => UiDriver.IsShown(kIceFire));
        return lead;
    }

    [Fact]
    public void Inside_the_island_the_lead_searches_within_the_room_s_radius_and_leaving_restores_the_unlimited_search()
    {
        var lead = EnterIceFire();
        Assert.Equal(6.5f, lead.seekEnemyRadius);
        Assert.Equal("T1014101", UiDriver.Text(kIceFire, 4));
        TransferTo((BossLevelHandler)LevelMgr.instance.curHandler!, 1);
        PumpUntil(() => !UiDriver.IsShown(kIceFire));
        // float.MaxValue is how an unlimited search is written; the radius 6.5 must not outlast
        // the room.
        Assert.Equal(float.MaxValue, lead.seekEnemyRadius);
    }

    /// <summary>
    /// The free crystal is slot 0. A slot's button is element 22 + 2 * slot, its stock text the one
    /// after it, and its currency 5 + slot: slot 1 uses 24, 25 and currency 6.
    /// </summary>
    [Theory]
    [InlineData(0, 0u, 0L, "T1014009", false)]   // the free crystal outside any area
    [InlineData(0, 77u, 0L, "", true)]           // the free crystal needs no stock
    [InlineData(1, 77u, 0L, "T1014008", false)]  // none held
    [InlineData(1, 77u, 2L, "", true)]
    public void A_crystal_slot_starts_collecting_only_inside_a_collect_area(int slot, uint area, long stock, string shown, bool sent)
    {
        EnterIceFire();
        // Puts the lead into a collect area without walking there. 0 is no area; any other id must
        // come back as the request's uid.
        world.collectArea = area;
        if (stock > 0) SetCurrency(5 + slot, stock);
        frames.Step(2);
        ui.Tap(kIceFire, 22 + 2 * slot);
        frames.Step(5);
        if (!sent)
        {
            PumpUntil(() => notice == shown);
            Assert.Equal(0, Received(Protocol.StartCollect.Tag));
            return;
        }

        PumpUntil(() => Received(Protocol.StartCollect.Tag) == 1);
        var req = LastSent<StartCollect.request>(Protocol.StartCollect.Tag);
        Assert.Equal((77L, 5L + slot), (req.uid, req.costId));
        if (slot > 0) Assert.Equal(stock.ToString(), UiDriver.Text(kIceFire, 23 + 2 * slot));
    }

    [Fact]
    public void Boss_cooldowns_count_down_every_frame_and_end_empty_a_plain_monster_never_shows_one()
    {
        EnterIceFire();
        // Seconds are rounded up and not padded: 59.2 counts as 60 and shows "1:0", and 75 shows
        // "1:15".
        var now = LevelDataCenter.instance.levelData.time;
        // On the next frame: 103 shows "1:0" only for its first 0.2 s.
        lobby.net.Deliver(server!, Protocol.BossRefresh.Tag, new BossRefresh.response
        {
            cds = new List<PCd>
            {
                new() { key = 101, cdTime = (long)((now + 75) * 1000) },
                new() { key = 102, cdTime = (long)((now + 75) * 1000) },
                new() { key = 103, cdTime = (long)((now + 59.2) * 1000) },
            },
        });
        frames.StepUntil(() => UiDriver.Text(kIceFire, 5) != "", 6);
        Assert.Equal("1:15", UiDriver.Text(kIceFire, 5));
        Assert.Equal("1:0", UiDriver.Text(kIceFire, 15));
        // Key 102 was sent the same 75 seconds as 101, yet as a plain monster its text stays empty
        // and its fill 0.
        Assert.Equal("", UiDriver.Text(kIceFire, 10));
        Assert.Equal(0f, ((UIImage)UiDriver.Elem(kIceFire, 8)).GetFillAmount());
        Assert.InRange(((UIImage)UiDriver.Elem(kIceFire, 3)).GetFillAmount(), 0.6f, 0.63f);

        // 60 * 62 frames are 62 seconds at 60 a second, a little more than the 59.2 that key 103
        // has to run.
        frames.StepUntil(() => UiDriver.Text(kIceFire, 15) == "", 60 * 62);
        Assert.Equal(0f, ((UIImage)UiDriver.Elem(kIceFire, 13)).GetFillAmount());
        Assert.Equal("T1014005", UiDriver.Text(kIceFire, 23));
    }
}
