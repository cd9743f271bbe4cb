using Engine;
using SprotoType;

namespace Corvane.Tests.GameWorld;

/// <summary>The move node's StartMove gap measured against the single-precision 0.2, with the run clock set exactly.</summary>
public sealed class LeadMoveThrottleTests : ActorActionTest
{
    // The run clock stands at t while paused; the trees run on.
    private static void Clock(double t)
    {
        var level = LevelDataCenter.instance.levelData;
        level.pause = true;
        level.pauseTStamp = t;
    }

    [Fact]
    public void A_gap_at_the_double_0_2_is_still_inside_the_single_precision_0_2_and_one_just_above_that_sends()
    {
        var lead = EnterLead(seek: 0);
        Assert.True(now < 32);
        Clock(32.25);
        lead.MoveTo(new Vector3(4, 0, 2));
        frames.Step(2);
        Assert.True(ScriptedServer.WaitUntil(() => Sent(Protocol.StartMove.Tag).Count == 1));

        // 32.45 − 32.25 is a hair above the double 0.2 but below the float 0.2 (0.2000000030): held back.
        Clock(32.45);
        Assert.InRange(32.45 - 32.25, 0.2, (double)0.2f);
        lead.MoveTo(new Vector3(-4, 0, 2));
        frames.Step(3);
        Assert.False(ScriptedServer.WaitUntil(() => Sent(Protocol.StartMove.Tag).Count > 1, 200));

        Clock(32.25 + 0.2000001);
        frames.Step(2);
        Assert.True(ScriptedServer.WaitUntil(() => Sent(Protocol.StartMove.Tag).Count == 2));
        Assert.Equal(-4f, Sent(Protocol.StartMove.Tag)[1].Body<StartMove.request>().des!.ToVector3().x, 0.02f);   // hundredths on the wire
    }
}
