using SprotoType;

namespace Corvane.Tests.Run;

/// <summary>The boss countdown's sound over a running run, and the dimension record between runs.</summary>
public sealed class RunRecordAndCountdownTests : RoomsTest
{
    private int Countdowns() => log.errors.Count(e => e == "[Excel] Audio content is null with id:2020");

    // The boss info lands on the frame after a one-second tick and sounds on the next, neither a tick frame.
    private void SyncAfterATick(SyncBossInfo.response info)
    {
        frames.StepUntil(() => TimeCtrl.timeMultiple_1, 61);
        lobby.net.Deliver(server!, Protocol.SyncBossInfo.Tag, info);
        frames.Step();
    }

    [Fact]
    public void The_begin_countdown_sounds_at_once_then_every_second_and_the_fight_stops_it_for_one_end_countdown()
    {
        EnterRunning();
        var level = LevelDataCenter.instance.levelData;
        log.Clear();
        SyncAfterATick(new SyncBossInfo.response { curRound = 1, maxRound = 2, refreshTime = (long)level.time + 12 });
        Assert.Equal(1, Countdowns());
        var ticks = 0;
        for (var i = 0; i < 3 * 60; i++)
        {
            frames.Step();
            if (TimeCtrl.timeMultiple_1) ticks++;
        }

        Assert.Equal(3, ticks);
        Assert.Equal(1 + ticks, Countdowns());

        // The fight starts with its limit 10 s away: the end countdown sounds once, with no repeats.
        // It lands on the next frame, before the next tick.
        lobby.net.Deliver(server!, Protocol.SyncBossInfo.Tag, new SyncBossInfo.response { bossUid = 9, limitTime = (long)level.time + 10 });
        Assert.True(level.bossUid == 9);
        frames.Step(3 * 60);
        Assert.Equal(1 + ticks + 1, Countdowns());
    }

    [Fact]
    public void When_the_countdown_starts_again_on_a_one_second_tick_that_frame_also_repeats_it()
    {
        EnterRunning();
        var level = LevelDataCenter.instance.levelData;
        log.Clear();
        SyncAfterATick(new SyncBossInfo.response { curRound = 1, maxRound = 2, refreshTime = (long)level.time + 12 });
        Assert.Equal(1, Countdowns());
        // The frame of a repeat is a tick frame; the next one is 60 frames on.
        frames.StepUntil(() => Countdowns() == 2, 61);
        frames.Step(58);
        level.bossUid = 9;      // a fight for one frame forgets the held sound
        frames.Step();
        level.bossUid = 0;
        log.Clear();
        frames.Step();
        Assert.Equal(2, Countdowns());
        frames.Step(60);
        Assert.Equal(3, Countdowns());
    }

    private void AddDimension(BossLevelHandler handler)
    {
        Push(Protocol.AddDupRoom.Tag, new AddDupRoom.response { roomInfo = new PRoomInfo { roomIndex = 6, roomId = 201, roomType = 5 } });
        PumpUntil(() => handler.rooms.Any(r => r.uid == 6));
        TransferTo(handler, 6);
        Push(Protocol.DupTaskList.Tag, new DupTaskList.response { tasks = new() { new PDupTask { taskId = 11, targetId = 1, state = 3 } } });
        PumpUntil(() => LevelDataCenter.instance.dimensionRoomData!.pDupTaskIDList.Count == 1);
    }

    [Fact]
    public void The_dimension_record_outlives_its_run_for_the_result_and_the_next_run_starts_without_it()
    {
        AddDimension(EnterRunning());
        var record = LevelDataCenter.instance.dimensionRoomData!;
        LevelMgr.instance.ReqLeaveLevel();
        PumpUntil(() => LevelMgr.instance.curHandler == null);
        Assert.Same(record, LevelDataCenter.instance.dimensionRoomData);
        Assert.Equal(201u, record.id);
        Assert.Equal(new[] { 11u }, record.pDupTaskIDList);

        LevelMgr.instance.ReqEnterLevel(101, 0);
        PumpUntil(() => LevelMgr.instance.curHandler is BossLevelHandler { levelData.levelState: LevelState.Running });
        Assert.Null(LevelDataCenter.instance.dimensionRoomData);
    }

    [Fact]
    public void A_logout_after_a_dimension_run_forgets_its_record()
    {
        AddDimension(EnterRunning());
        LevelMgr.instance.ReqLeaveLevel();
        PumpUntil(() => LevelMgr.instance.curHandler == null);
        Assert.NotNull(LevelDataCenter.instance.dimensionRoomData);
        Corvane.Lobby.LoginDataCenter.instance.Logout();
        Assert.Null(LevelDataCenter.instance.dimensionRoomData);
    }
}
