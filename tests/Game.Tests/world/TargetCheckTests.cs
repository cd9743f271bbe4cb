/*
 * Checks what happens to a player's attack target once it is no longer valid. The constructor
 * enters player 40 and orc 10; each case brings the orc into one state and then calls CheckTarget,
 * which reports whether the target stands and resets targetUid to 0 when it does not.
 */
using SprotoType;
using static Corvane.Tests.GameWorld.WorldDriver;

namespace Corvane.Tests.GameWorld;

/// <summary>Another player's target check, the base one: its target must be registered, in view and alive.</summary>
public sealed class TargetCheckTests : WorldTest
{
    public TargetCheckTests()
    {
        world.Start();
        var player = new PActor
        {
            uid = 40, actorType = (long)ActorType.Player, roomIndex = kRoom, pos = P(0, 0, 0),
            props = new PActorPropSet { fighterProp = new PFighterProp { hp = 80, hpmax = 100 }, playerProp = new PPlayerProp { heroId = kHero } },
        };
        world.Enter(player, Monster(10, kOrc, 2, 2));
        world.Settle();
        log.Clear();
    }

    [Theory]
    [InlineData("alive", true, 10u)]
    [InlineData("dead", false, 0u)]
    [InlineData("left view", false, 0u)]
    [InlineData("out of view", false, 0u)]   // still registered, no longer visible
    [InlineData("none", false, 0u)]
    public void A_target_that_is_gone_is_dropped(string target, bool kept, uint targetUid)
    {
        var player = Data(40)!;
        // IsType demands the exact class, so a derived one with a check of its own would fail
        // here.
        Assert.IsType<Corvane.Run.PlayerData>(player);
        player.atkData!.targetUid = target == "none" ? 0u : 10u;
        switch (target)
        {
            case "dead":
                world.Push(Protocol.SyncActorProp.Tag, new SyncActorProp.response
                {
                    updateList = new() { new PActorPropUpdate { uid = 10, props = new PActorPropSet { fighterProp = new PFighterProp { hp = 0 } } } },
                });
                break;
            case "left view":
                world.Leave(10);
                break;
            case "out of view":
                ActorDataCenter.instance.ClearAllExceptLead();
                // The clear hides player 40 too, so its visibility is restored to leave the orc as
                // the only one out of view.
                Data(40)!.visible = true;
                break;
        }

        // The tuple is evaluated left to right, so targetUid is read after CheckTarget has had its
        // chance to reset it.
        Assert.Equal((kept, targetUid), (player.CheckTarget(), player.atkData.targetUid));
        Assert.Equal(kept, player.hasTarget);
        Assert.Empty(log.errors);
    }
}
