/*
 * Requires a frame with the shop view or hero reward open to allocate no managed memory; the
 * screen must be open before the shared helper measures.
 */
namespace Corvane.Tests.Growth;

public sealed class ShopIdleFrameTests : ShopScreenTest
{
    [Fact]
    public void An_idle_frame_with_shop_view_open_allocates_nothing_after_warm_up()
    {
        OpenShop();
        Assert.Equal(0, IdleFrames.Allocated(frames));
    }
}

public sealed class HeroIdleFrameTests : HeroScreenTest
{
    [Fact]
    public void An_idle_frame_with_hero_reward_open_allocates_nothing_after_warm_up()
    {
        OpenReward(1);
        Assert.Equal(0, IdleFrames.Allocated(frames));
    }
}

internal static class IdleFrames
{
    /// <summary>Bytes allocated by 120 frames after 120 frames of warm-up.</summary>
    public static long Allocated(FrameDriver frames)
    {
        frames.Step(120);
        // The counter covers the calling thread only, so work a frame hands to another thread is
        // not counted.
        var before = GC.GetAllocatedBytesForCurrentThread();
        frames.Step(120);
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }
}
