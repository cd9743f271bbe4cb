using Engine;
using SprotoType;

namespace Corvane.Tests.Run;

/// <summary>
/// The collection at the end of a run's load: made in the frame the start request goes out, while
/// the loading bar is still up, once a load; never in the frames of play.
/// </summary>
public sealed class RunLoadCollectionTests : RunTest
{
    // One frame as the test saw it: the run's state before and after, the bar after it, the load's
    // collections and the runtime's collections made in it: all of them (each counts as one of the
    // youngest generation) and those that took in the middle generation too.
    private readonly record struct Seen(LevelState? before, LevelState? after, bool barUp, int loadCollections, int youngCollections, int middleCollections);

    private static LevelState? State() => (LevelMgr.instance.curHandler as BossLevelHandler)?.levelData.levelState;

    private Seen Step()
    {
        var before = State();
        var collections = BossLevelHandler.collectionsBeforePlay;
        var young = GC.CollectionCount(0);
        var middle = GC.CollectionCount(1);
        frames.Step();
        return new Seen(before, State(), Loading.instance!.visual!.activeSelf,
            BossLevelHandler.collectionsBeforePlay - collections, GC.CollectionCount(0) - young, GC.CollectionCount(1) - middle);
    }

    private List<Seen> Step(int count) => Enumerable.Range(0, count).Select(_ => Step()).ToList();

    // Steps one frame at a time, waiting a little for the server between frames, until the condition holds.
    private List<Seen> StepUntil(Func<bool> condition, int maxFrames = 400)
    {
        var seen = new List<Seen>();
        for (var i = 0; i < maxFrames && !condition(); i++)
        {
            seen.Add(Step());
            if (!condition()) ScriptedServer.WaitUntil(condition, 5);
        }

        Assert.True(condition(), "condition not met while stepping frames");
        return seen;
    }

    [Fact]
    public void The_load_collects_once_in_the_frame_its_start_request_goes_out_behind_the_bar_and_play_and_a_transfer_collect_nothing()
    {
        OpenSelection();
        server!.Hold(Protocol.WaitForStart.Tag);
        ChooseHeroAndStart();

        var load = StepUntil(() => State() == LevelState.WaitForStart);
        var collecting = Assert.Single(load, f => f.loadCollections != 0);
        Assert.Equal(new Seen(LevelState.Prepare, LevelState.WaitForStart, true, 1, collecting.youngCollections, collecting.middleCollections), collecting);
        // The runtime counted them: two collections were made, not only counted, the second of the
        // middle generation too, which moves what the first left there on into the old one.
        Assert.InRange(collecting.youngCollections, 2, int.MaxValue);
        Assert.InRange(collecting.middleCollections, 1, int.MaxValue);

        // The player still waits behind the bar for the start reply; then the run plays.
        var waiting = Step(5);
        Assert.All(waiting, f => Assert.True(f.barUp));
        server.Release(Protocol.WaitForStart.Tag);
        var play = StepUntil(() => State() == LevelState.Running);
        Assert.False(Loading.instance!.visual!.activeSelf);
        var handler = (BossLevelHandler)LevelMgr.instance.curHandler!;
        play.AddRange(Step(60));
        Push(Protocol.TransferRoom.Tag, new TransferRoom.response { errCode = 0, roomIndex = 2, pos = new PVector3() });
        play.AddRange(StepUntil(() => handler.levelData.roomUid == 2 && State() == LevelState.Running));
        play.AddRange(Step(30));
        Assert.All(waiting.Concat(play), f => Assert.Equal(0, f.loadCollections));
    }

    [Fact]
    public void Every_run_load_collects_once_a_second_run_after_the_lobby_too()
    {
        var before = BossLevelHandler.collectionsBeforePlay;
        EnterRunning();
        Assert.Equal(before + 1, BossLevelHandler.collectionsBeforePlay);

        LevelMgr.instance.ReqLeaveLevel();
        PumpUntil(() => UiDriver.IsShown(kLobby));
        LevelMgr.instance.ReqEnterLevel(101, 1);
        PumpUntil(() => State() == LevelState.Running);
        frames.Step(30);
        Assert.Equal(before + 2, BossLevelHandler.collectionsBeforePlay);
    }
}
