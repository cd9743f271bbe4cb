using Engine;
using static Corvane.Tests.GameWorld.WorldDriver;

namespace Corvane.Tests.GameWorld;

public sealed class FxMgrTests : WorldTest
{

    public FxMgrTests()
    {
        log.Clear();
    }

    private static FxMgr fx => FxMgr.instance;

    // Seconds until the pool takes the effect back, or -1 when it still plays after five seconds.
    private float PlaysFor(FxObj obj)
    {
        var start = Time.time;
        frames.StepUntil(() => obj.status == FxObj.ObjState.Recycled || Time.time - start > 5f, 400);
        return obj.status == FxObj.ObjState.Recycled ? Time.time - start : -1f;
    }

    [Theory]
    [InlineData(null, 1f)]      // the description's duration
    [InlineData(2.5f, 2.5f)]
    [InlineData(-1f, -1f)]      // an explicit -1 keeps playing
    public void A_new_and_a_reused_effect_play_their_own_time_then_return_to_the_pool(float? time, float expected)
    {
        var first = fx.CreateFx(kTimedFx, null, 3f)!;
        Assert.InRange(PlaysFor(first), 3f, 3.2f);
        Assert.Equal((0, 1), (fx.usingCount, fx.recycledCount));

        var again = fx.CreateFx(kTimedFx, null, time)!;
        Assert.Same(first, again);
        Assert.Equal(FxObj.ObjState.ResLoaded, again.status);
        var played = PlaysFor(again);
        if (expected < 0) Assert.Equal(-1f, played);
        else Assert.InRange(played, expected, expected + 0.2f);
        Assert.Empty(log.errors);
    }

    [Fact]
    public void Effects_of_other_ids_are_not_taken_from_the_pool_and_a_double_recycle_is_refused()
    {
        var timed = fx.CreateFx(kTimedFx, null, -1f)!;
        frames.StepUntil(() => timed.status == FxObj.ObjState.Playing, 30);
        fx.RecycleEffect(timed);
        var hit = fx.CreateFx(kHitFx, null, null)!;
        Assert.NotSame(timed, hit);
        Assert.Equal((1, 1), (fx.usingCount, fx.recycledCount));

        fx.RecycleEffect(timed);
        Assert.Single(log.errors, e => e.StartsWith("[资源]该特效已回收！", StringComparison.Ordinal));
    }

    [Fact]
    public void An_effect_without_its_row_is_not_made()
    {
        Assert.Null(fx.CreateFx(999, null, null));
        Assert.Equal(0, fx.usingCount);
        Assert.Single(log.errors, "[Excel] FxConfig content is null with id:999");
    }

    [Fact]
    public void An_effect_recycled_before_its_model_arrived_is_destroyed_not_pooled()
    {
        var early = fx.CreateFx(kHitFx, null, null)!;
        fx.RecycleEffect(early);
        Assert.Equal((FxObj.ObjState.Destoryed, 0, 0), (early.status, fx.usingCount, fx.recycledCount));
        frames.Step(3);
        Assert.Empty(log.errors);
    }
}
