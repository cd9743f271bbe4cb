/*
 * Measures the managed memory allocated per frame in a crowded view: the lead and 100 monsters,
 * all with bars. Loading and 120 warm-up frames are kept out of the measured stretch.
 */
using Engine;
using static Corvane.Tests.GameWorld.WorldDriver;

namespace Corvane.Tests.GameWorld;

public sealed class RunFrameAllocationTests : WorldTest
{
    [Fact]
    public void A_frame_with_the_lead_and_100_monsters_in_view_allocates_nothing_after_warm_up()
    {
        MainCameraScene();
        world.Start();
        world.Enter(new[] { Lead(1) }.Concat(Enumerable.Range(0, 100).Select(i => Monster((uint)(100 + i), i % 4 == 0 ? kWolf : kOrc, i % 10 * 0.5f, i / 10 * 0.5f))).ToArray());
        // 101 is the lead plus the 100 monsters; pending loads must also end, or they would
        // allocate during the measurement.
        frames.StepUntil(() => ActorObjMgr.instance.objs.Count == 101 && ResMgr.instance.loadingCount == 0, 200);
        MainCamera.instance!.leadTrans = View(1)!.transform;
        // The lead stands among the monsters without seeking one (its fights send requests).
        ((Corvane.Run.LeadData)Data(1)!).seekEnemyRadius = 0;
        // The radius only stops new searches, so a target or walk already begun is ended here too.
        Data(1)!.ResetTarget();
        Data(1)!.StopMove();
        Assert.All(Enumerable.Range(100, 100), i => Assert.NotNull(((Corvane.Run.MonsterObj)View((uint)i)!).hpBar));
        frames.Step(120);

        var before = GC.GetAllocatedBytesForCurrentThread();
        frames.Step(120);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Empty(log.errors);
    }
}
