using Corvane.Host;
using Corvane.Tests.Fixtures;

namespace Corvane.Tests.Host;

public class LongestFrameTests : ClientTest
{
    private const string kLine = "[Host] longest frame after login: ";

    [Fact]
    public void A_walk_that_ends_logs_its_longest_frames_once_and_none_when_the_login_screen_never_showed()
    {
        var walk = new WalkScript(new List<WalkScript.Step>());
        Assert.True(walk.ended);
        frames.Step(2);
        LongestFrame.After(walk);
        LongestFrame.After(walk);
        var line = Assert.Single(log.infos, m => m.StartsWith(kLine, StringComparison.Ordinal));
        Assert.Equal(kLine + "none; on the login screen: none", line);
    }

    [Fact]
    public void No_walk_logs_nothing()
    {
        frames.Step(2);
        LongestFrame.After(null);
        Assert.DoesNotContain(log.infos, m => m.StartsWith(kLine, StringComparison.Ordinal));
    }
}
