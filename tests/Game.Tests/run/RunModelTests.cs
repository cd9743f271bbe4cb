/*
 * Checks how LevelDataCenter takes in server pushes during a run and which events it raises for
 * them. Each test enters a run, pushes messages and pumps frames until a chosen value shows they
 * were applied, then compares the data and the event entries in calls. Listen has to come before
 * the pushes, or their events would not be recorded.
 */
using SprotoType;

namespace Corvane.Tests.Run;

/// <summary>The run data centre's pushes during a run, through the receive drain.</summary>
public sealed class RunModelTests : RunTest
{
    private static LevelDataCenter data => LevelDataCenter.instance;

    /// <summary>
    /// The condition must be false before the push; if it already holds, the wait proves nothing
    /// about this message.
    /// </summary>
    private void PushAndWait(int tag, Sproto.SprotoTypeBase body, Func<bool> applied)
    {
        Push(tag, body);
        PumpUntil(applied);
    }

    [Fact]
    public void The_lead_s_level_raises_a_level_up_only_after_the_first_level_and_on_a_change()
    {
        EnterRunning();
        Listen(MsgEnum.UpdateRoleExp, MsgEnum.LeadExpLvlUp);
        calls.Clear();
        // -1 stands for no level received yet, which is why the first push below is not a
        // level-up.
        Assert.Equal(-1, data.roleLvl);
        // From -1 to 1 there is just the update, from 1 to 2 the level-up comes first and then the
        // update, and a repeated 2 gives the update alone.
        var steps = new (long lvl, string[] events)[]
        {
            (1, new[] { "event UpdateRoleExp" }),
            (2, new[] { "event LeadExpLvlUp", "event UpdateRoleExp" }),
            (2, new[] { "event UpdateRoleExp" }),
        };
        foreach (var (lvl, events) in steps)
        {
            calls.Clear();
            // UpdateRoleExp is the last event of each step, so seeing it at the end of calls means
            // the step is complete. This depends on the clear above, as the previous step ended
            // with the same entry.
            PushAndWait(Protocol.RoleLvlInfo.Tag, new RoleLvlInfo.response { roleLvl = lvl, exp = 5, nextLvlExp = 10 }, () => calls.Count > 0 && calls[^1] == "event UpdateRoleExp");
            Assert.Equal(events, calls.Where(c => c.StartsWith("event")));
            Assert.Equal((int)lvl, data.roleLvl);
        }

        LevelMgr.instance.ReqLeaveLevel();
        PumpUntil(() => LevelMgr.instance.curHandler == null);
        Assert.Equal(-1, data.roleLvl);
    }

    [Fact]
    public void A_boss_info_with_only_the_boss_uid_changes_only_that()
    {
        EnterRunning();
        PushAndWait(Protocol.SyncBossInfo.Tag, new SyncBossInfo.response { curRound = 2, maxRound = 3, refreshTime = 40, limitTime = 90 }, () => data.levelData.curRound == 2);
        // This message sets bossUid and nothing else. Its unset fields must be taken as absent,
        // not as zeros that overwrite the round and times.
        PushAndWait(Protocol.SyncBossInfo.Tag, new SyncBossInfo.response { bossUid = 88 }, () => data.levelData.bossUid == 88);
        var d = data.levelData;
        Assert.Equal((2, 3, 40.0, 90.0), (d.curRound, d.maxRound, d.bossFightBeginTStamp, d.bossFightEndTStamp));
    }

    [Theory]
    [InlineData(7001L, true)]   // the lead
    [InlineData(55L, false)]    // anyone else: ignored
    public void Buffs_apply_to_the_lead_only_and_an_added_buff_keeps_its_first_entry(long uid, bool applied)
    {
        EnterRunning();
        Listen(MsgEnum.AddBuff, MsgEnum.UpdateBuff, MsgEnum.DelBuff);
        Push(Protocol.SyncAddBuff.Tag, new SyncAddBuff.response { uid = uid, buffs = new() { new PSyncBuffElem { buffId = 3, stackNum = 1 } } });
        Push(Protocol.SyncAddBuff.Tag, new SyncAddBuff.response { uid = uid, buffs = new() { new PSyncBuffElem { buffId = 3, stackNum = 5 } } });
        Push(Protocol.SyncUpdateBuff.Tag, new SyncUpdateBuff.response { uid = uid, buffs = new() { new PSyncBuffElem { buffId = 4, stackNum = 2 } } });
        Push(Protocol.SyncDelBuff.Tag, new SyncDelBuff.response { uid = uid, buffs = new() { 4 } });
        // The heartbeat serves as a fence: pushes are handled in order, so once its time arrives
        // the four before it are done. 900,000 is in milliseconds and becomes 900 seconds, past
        // the 800 waited for. This also works for the ignored uid, which raises no event.
        Push(Protocol.DupHeartbeat.Tag, new DupHeartbeat.response { timestamp = 900_000 });
        PumpUntil(() => data.levelData.lastSyncServerTStamp > 800);
        if (!applied)
        {
            Assert.Empty(data.pSyncBuffElemDict);
            Assert.DoesNotContain(calls, c => c.StartsWith("event"));
            return;
        }

        // The second add carries a stack of 5 but the first entry's 1 stays, though AddBuff is
        // raised both times. Buff 4 came in through the update alone and was then deleted.
        Assert.Equal(1, data.pSyncBuffElemDict[3].stackNum);
        Assert.False(data.pSyncBuffElemDict.ContainsKey(4));
        Assert.Equal(new[] { "event AddBuff", "event AddBuff", "event UpdateBuff", "event DelBuff" }, calls.Where(c => c.StartsWith("event")));
    }

    [Theory]
    [InlineData(1L, true)]
    [InlineData(0L, false)]
    public void DupEnd_keeps_the_result_and_opens_its_screen_and_only_a_victory_raises_DupVictory(long victory, bool raised)
    {
        EnterRunning();
        Listen(MsgEnum.DupVictory);
        ui.WritePanel("dupend", TestPanels.Template("dupend", btnAnchorMax: "[0, 0]"));
        Push(Protocol.DupEnd.Tag, new DupEnd.response { victory = victory, dupId = 101, items = new() { new PItemProp { itemId = 2000001, itemNum = 4 } } });
        PumpUntil(() => UiDriver.IsShown("dupend"));
        Assert.Equal(raised, calls.Contains("event DupVictory"));
        Assert.Equal((2000001, 4), (data.dupEndData.goodslist[0].id, data.dupEndData.goodslist[0].num));
        // The end result does not tear the run down; the handler stays until the run is left.
        Assert.NotNull(LevelMgr.instance.curHandler);
    }

    [Fact]
    public void Once_the_run_has_ended_its_clock_is_the_engine_s_time_until_the_next_enter()
    {
        EnterRunning();
        Push(Protocol.DupHeartbeat.Tag, new DupHeartbeat.response { timestamp = 900_000 });
        PumpUntil(() => data.levelData.lastSyncServerTStamp > 800);
        Assert.NotEqual((double)Engine.Time.time, data.levelData.time);

        LevelMgr.instance.ReqLeaveLevel();
        PumpUntil(() => LevelMgr.instance.curHandler == null);
        Assert.Equal((double)Engine.Time.time, data.levelData.time);
        // One match could be a value copied at the exit. Still matching 30 frames later shows that
        // the clock follows the engine's time.
        frames.Step(30);
        Assert.Equal((double)Engine.Time.time, data.levelData.time);
    }
}
