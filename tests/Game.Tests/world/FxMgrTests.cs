/*
 * Runs the effect manager through stepped frames and checks when an effect ends, waits, is reused
 * or is thrown away. CreateFx hands out an FxObj, which passes through loading and playing and is
 * then pooled, or destroyed if its model had not arrived. The tests share the manager's usingCount
 * and recycledCount and the error log, which the constructor empties so that a later check sees
 * what the test itself caused. PlaysFor and FrameOf step the frames until a state is reached and
 * turn that into seconds or a frame number.
 */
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
        // At 1/60 s a frame, 400 frames are about 6.7 s, so the five-second condition ends the
        // loop before the frame limit does.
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

        // The first run used an explicit 3 s, so a reused effect that kept its old time would miss
        // all three expectations: 1, 2.5 and endless.
        var again = fx.CreateFx(kTimedFx, null, time)!;
        Assert.Same(first, again);
        Assert.Equal(FxObj.ObjState.ResLoaded, again.status);
        var played = PlaysFor(again);
        if (expected < 0) Assert.Equal(-1f, played);
        else Assert.InRange(played, expected, expected + 0.2f);
        Assert.Empty(log.errors);
    }

    private const uint kDelayedFx = 45;

    // Steps until the effect is in the state; the frame that changed it, as counted while it ran.
    private int FrameOf(FxObj obj, FxObj.ObjState state)
    {
        frames.StepUntil(() => obj.status == state, 400);
        // Once a step returns, the counter already shows the coming frame, hence the minus one.
        return Time.frameCount - 1;
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void The_times_are_checked_every_fifth_frame_so_an_effect_ends_and_shows_again_on_the_first_such_frame_after_its_time(int offset)
    {
        world.ui.folder.DataAsset("res/fx/info/delayed", "FxResInfo", new { durationTime = 1f, delayTime = 0.5f, animCtrlRltPath = "", dependence = Fixtures.ResourceFolder.Dependence("fx/prefab/delayed") });
        world.ui.folder.Json("res/fx/prefab/delayed", """{ "name": "delayed" }""");
        Rows("FxConfig", new ReZovodiza.FxConfig { Id = kDelayedFx, FxName = "delayed" });
        // Shifts the creation by 0 to 4 frames, so each position within the five-frame check cycle
        // is tried.
        frames.Step(offset);
        var effect = fx.CreateFx(kDelayedFx, null, 2f)!;
        FrameOf(effect, FxObj.ObjState.Playing);
        // Play time 2 after the delay 0.5, from the moment the model was placed.
        var end = effect.loadedTime + 2.5f;
        var ended = FrameOf(effect, FxObj.ObjState.Recycled);
        Assert.Equal(0, ended % 5);
        // A check comes every fifth frame, so the end may be late by up to 5/60 s, about 0.083 s;
        // the small extra absorbs float rounding.
        Assert.InRange(effect.recycleTime - end, 0f, 5f / 60 + 1e-4f);

        // Taken from the pool again it waits hidden for its delay, and shows on such a frame too.
        Assert.Same(effect, fx.CreateFx(kDelayedFx, null, 2f));
        var taken = effect.loadedTime;
        var shown = FrameOf(effect, FxObj.ObjState.Playing);
        Assert.Equal(0, shown % 5);
        // One frame more than above is allowed, since Time.time already reads the frame after the
        // one that showed the effect.
        Assert.InRange(Time.time - (taken + 0.5f), 0f, 6f / 60);
        Assert.Empty(log.errors);
    }

    [Fact]
    public void Effects_of_other_ids_are_not_taken_from_the_pool_and_a_double_recycle_is_refused()
    {
        // With time -1 it does not end by itself, and waiting for Playing means its model is
        // there, so the recycle pools it.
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
        // Neither count keeps it, and the three frames that follow show that the abandoned load
        // reports no error.
        Assert.Equal((FxObj.ObjState.Destoryed, 0, 0), (early.status, fx.usingCount, fx.recycledCount));
        frames.Step(3);
        Assert.Empty(log.errors);
    }
}
