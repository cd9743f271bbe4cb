using Corvane.Tests.Fixtures;

namespace Corvane.Tests.Equipment;

public sealed class ArchiveIdleFrameTests : ArchiveScreenTest
{
    [Fact]
    public void An_idle_frame_with_the_archive_screen_and_tip_open_allocates_nothing_after_warm_up()
    {
        OpenArchive();
        OpenTipFor(kBronze);
        PumpUntil(() => Cells(kTip, 3).Count > 0 && Cells(kTip, 17).Count > 0);
        Assert.True(UiDriver.IsShown(kArchive) && UiDriver.IsShown(kTip));
        frames.Step(120);
        // The screen's own per-frame allocation shows in every window; a late reply from the
        // loopback server lands in one window only.
        long Window()
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            frames.Step(60);
            return GC.GetAllocatedBytesForCurrentThread() - before;
        }

        Assert.Equal(0, new[] { Window(), Window(), Window() }.Min());
    }
}
