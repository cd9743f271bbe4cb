/*
 * Tests the bookkeeping of pooled resources: the times stamped by Recycle and Reset, and what
 * Destory does with the held object.
 */
using Corvane.Tests.Fixtures;
using Engine;

namespace Corvane.Tests.Resources;

public class PooledResTests : ClientTest
{
    [Fact]
    public void Recycle_and_reset_stamp_their_times_on_the_game_clock_and_clear_the_count()
    {
        var res = new Res<GameObject>(7, "fx_hit", new GameObject("fx")) { RefCount = 3 };
        Assert.Equal(0f, res.CreateTime);
        // Two steps of 0.5 put the clock at 1 for Recycle, and two more put it at 2 for Reset,
        // which leaves RecycleTime at 1.
        frames.delta = 0.5f;
        frames.Step(2);
        res.Recycle();
        Assert.Equal((0u, ResStatus.Recycled, 1f), (res.RefCount, res.Status, res.RecycleTime));

        frames.Step(2);
        res.RefCount = 2;
        res.Reset();
        Assert.Equal((0u, ResStatus.Created, 2f, 1f), (res.RefCount, res.Status, res.CreateTime, res.RecycleTime));
    }

    [Fact]
    public void Destroy_drops_a_live_object_and_leaves_one_the_engine_already_destroyed()
    {
        var live = new Res<GameObject>(1, "a", new GameObject("a"));
        live.Destory();
        Assert.Null(live.Value);

        // The object is destroyed without the wrapper knowing. Same compares references, so it
        // shows that Value was left alone.
        var gone = new GameObject("b");
        World.DestroyImmediate(gone);
        var dead = new Res<GameObject>(2, "b", gone);
        dead.Destory();
        Assert.Same(gone, dead.Value);
    }
}
