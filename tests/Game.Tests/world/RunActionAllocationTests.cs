/*
 * Measures the managed memory allocated while ten monsters replay server walks and the lead walks
 * against the room's edge. A warm-up of 120 frames comes first, then the tree nodes are checked to
 * be still running, so the measured frames contain real walking.
 */
using Engine;
using SprotoType;
using static Corvane.Tests.GameWorld.WorldDriver;

namespace Corvane.Tests.GameWorld;

public sealed class RunActionAllocationTests : ActorActionTest
{
    [Fact]
    public void A_frame_with_ten_monsters_replaying_walks_and_the_lead_walking_allocates_nothing_after_warm_up()
    {
        var lead = EnterLead(seek: 0);
        world.Enter(Enumerable.Range(0, 10).Select(i => Fighter(Monster((uint)(100 + i), kOrc, i - 5, 0), moveSpeed: 60)).ToArray());
        world.Settle();
        // Even monsters head for x = 40 and odd ones for x = -40, far enough that the walks still
        // run after the warm-up.
        for (var i = 0; i < 10; i++)
            world.Push(Protocol.StartMove.Tag, new StartMove.response { uid = 100 + i, pos = P(i - 5, 0, 0), des = P(i % 2 == 0 ? 40 : -40, 0, 30) });
        // Far beyond the room: the lead walks to its edge and on against it.
        lead.MoveTo(new Vector3(30, 0, -20));
        frames.Step(120);
        Assert.Equal(BTResult.Running, View(kLead)!.behaviourTree!.root!.nodes[4].nodeState);
        Assert.All(Enumerable.Range(100, 10), i => Assert.Equal(BTResult.Running, View((uint)i)!.behaviourTree!.root!.nodes[2].nodeState));

        // The counter covers this thread only, and a single byte over the 120 frames fails the
        // test.
        var before = GC.GetAllocatedBytesForCurrentThread();
        frames.Step(120);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Empty(log.errors);
    }
}
