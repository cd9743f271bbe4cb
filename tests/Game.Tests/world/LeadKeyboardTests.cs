/*
 * Calls LeadObj.OnKeyboardAction directly and checks what it does to the lead's target and
 * destination. The constructor starts a world with lead 1 and monster 10, lets it settle, then
 * clears the lead's target and movement, so that a test sees the effect of its own keys. The lead
 * and view properties look up the data and the view of that same actor.
 */
using Engine;
using static Corvane.Tests.GameWorld.WorldDriver;

namespace Corvane.Tests.GameWorld;

/// <summary>The lead view's key handler, called as a key binding would call it (nothing binds it).</summary>
public sealed class LeadKeyboardTests : WorldTest
{
    public LeadKeyboardTests()
    {
        world.Start();
        world.Enter(Lead(1, 1, 1), Monster(10, kOrc, 3, 2));
        world.Settle();
        // The lead seeks no target here, so its tree leaves its destination alone.
        lead.seekEnemyRadius = 0;
        lead.ResetTarget();
        lead.StopMove();
        log.Clear();
    }

    private static Corvane.Run.LeadData lead => (Corvane.Run.LeadData)ActorDataCenter.instance.leadData!;
    private static Corvane.Run.LeadObj view => (Corvane.Run.LeadObj)View(1)!;

    [Theory]
    [InlineData(KeyCode.W, KeyboardStatus.Press, 0f, 1f)]
    [InlineData(KeyCode.S, KeyboardStatus.Hold, 0f, -1f)]
    [InlineData(KeyCode.A, KeyboardStatus.Press, -1f, 0f)]
    [InlineData(KeyCode.D, KeyboardStatus.Hold, 1f, 0f)]
    public void A_pressed_or_held_direction_key_drops_the_target_and_puts_the_destination_one_unit_away(KeyCode key, KeyboardStatus status, float dx, float dz)
    {
        // Aims at the monster first, so that the drop to 0, no target, can be seen.
        lead.atkData!.targetUid = 10;
        var at = lead.position;
        view.OnKeyboardAction(key, status, 0.5f);
        Assert.Equal(0u, lead.atkData.targetUid);
        // The distance is one unit although 0.5 was passed as the third argument; W and S act
        // along z, A and D along x.
        Assert.Equal(at + new Vector3(dx, 0, dz), lead.destination);
    }

    [Fact]
    public void A_release_changes_nothing_F_dashes_and_other_keys_only_drop_the_target()
    {
        lead.atkData!.targetUid = 10;
        var destination = lead.destination;
        view.OnKeyboardAction(KeyCode.W, KeyboardStatus.Release, 0.2f);
        // The target is still 10 here, which also gives the Q press below something to drop.
        Assert.Equal((10u, destination), (lead.atkData.targetUid, lead.destination));

        view.OnKeyboardAction(KeyCode.Q, KeyboardStatus.Press, 0f);
        Assert.Equal((0u, destination), (lead.atkData.targetUid, lead.destination));

        // Nothing attaches the handler: a held W steers nothing.
        view.HookInput();
        frames.HoldKey(KeyCode.W);
        frames.Step(3);
        frames.ReleaseKey(KeyCode.W);
        Assert.Equal(destination, lead.destination);

        view.OnKeyboardAction(KeyCode.F, KeyboardStatus.Press, 0f);
        Assert.True(lead.flashData.flashing);
    }
}
