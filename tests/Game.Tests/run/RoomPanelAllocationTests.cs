/*
 * Checks that an open room panel allocates no managed memory per frame once warmed up. The test
 * enters the room, runs a full countdown so that first-time allocations are over, starts a second
 * one and measures four seconds inside it.
 */
using SprotoType;

namespace Corvane.Tests.Run;

public class RoomPanelAllocationTests : RoomsTest
{
    // A ten-second countdown (a boss cool-down, or the challenge's last ten seconds), once applied.
    private void Countdown(uint room)
    {
        var now = LevelDataCenter.instance.levelData.time;
        if (room == 6)
        {
            // Starting 590 seconds ago leaves ten of a 600-second challenge. Times are pushed in
            // milliseconds, while the level's clock runs in seconds.
            var start = (long)((now - 590) * 1000);
            Push(Protocol.ChallengeInfo.Tag, new ChallengeInfo.response { challengeStartTime = start });
            PumpUntil(() => DimensionDataCenter.instance.challengeTStamp == start);
        }
        else
        {
            var end = (long)((now + 10) * 1000);
            Push(Protocol.BossRefresh.Tag, new BossRefresh.response { cds = new List<PCd> { new() { key = 101, cdTime = end } } });
            PumpUntil(() => LevelDataCenter.instance.iceFireRoomData!.monstersData[0].cdTStamp == end * 0.001);
        }
    }

    private int Frames(double seconds) => (int)Math.Ceiling(seconds / frames.delta);

    [Theory]
    [InlineData(4u)]   // the ice-fire panel, cool-downs redrawn every frame
    [InlineData(6u)]   // the task panel on its 0.6-s tick
    public void An_open_room_panel_allocates_nothing_per_frame_after_warm_up(uint room)
    {
        var handler = EnterRunning();
        if (room == 6)
        {
            Push(Protocol.AddDupRoom.Tag, new AddDupRoom.response { roomInfo = new PRoomInfo { roomIndex = 6, roomId = 201, roomType = 5 } });
            PumpUntil(() => handler.rooms.Any(r => r.uid == 6));
        }

        TransferTo(handler, room);
        if (room == 6)
        {
            Push(Protocol.DupTaskList.Tag, new DupTaskList.response
            {
                tasks = new List<PDupTask> { new() { taskId = 1, targetId = 1, state = 3 }, new() { taskId = 2, targetId = 2, state = 2, progress = 1 } },
            });
        }

        PumpUntil(() => UiDriver.IsShown(room == 6 ? kTasks : kIceFire));
        // Warm-up: the same countdown once through, then again.
        Countdown(room);
        // Eleven seconds outlast the ten-second countdown, so its end is warmed up too. Measuring
        // then covers seconds 1 to 5 of the second countdown, while the text is still changing.
        frames.Step(Frames(11));
        Countdown(room);
        frames.Step(Frames(1));
        var before = GC.GetAllocatedBytesForCurrentThread();
        frames.Step(Frames(4));
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Guards against an empty pass: a panel that drew no countdown would allocate nothing
        // either.
        Assert.NotEqual("", UiDriver.Text(room == 6 ? kTasks : kIceFire, room == 6 ? 14 : 5));
    }
}
