/*
 * Checks that idle frames allocate nothing with the archive and a filled tip open: 120 frames warm
 * up, then the least of three 60-frame windows must be zero.
 */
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
        Assert.Equal(0, frames.LeastAllocated(windows: 3, frames: 60));
    }
}
