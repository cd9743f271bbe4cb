/*
 * Pushes server messages at one orc and checks how its behaviour tree answers. The constructor
 * enters the lead and the orc and lets them settle; each test then pushes, steps frames and reads
 * the orc's data, its view, the tree's node states and the counts of played animations and live
 * effects. Several assertions follow a push with no frame between, because the push itself already
 * ticks the tree. Frame counts assume 60 frames a second.
 */
using Engine;
using SprotoType;
using static Corvane.Tests.GameWorld.WorldDriver;

namespace Corvane.Tests.GameWorld;

/// <summary>A monster's tree replaying the server's pushes: walks and turns, stops, attacks and casts.</summary>
public sealed class SyncActionTests : ActorActionTest
{
    private const uint kOrcUid = 10;

    public SyncActionTests()
    {
        EnterLead(seek: 0);
        // A moveSpeed of 120 means 1.2 units a second, or 0.02 a frame; the distances expected
        // below depend on it.
        world.Enter(Fighter(Monster(kOrcUid, kOrc, 0, 0), moveSpeed: 120));
        world.Settle();
    }

    private static ActorData orc => Data(kOrcUid)!;

    private static float Facing() => CMathf.DirToDegree(View(kOrcUid)!.transform.forward);

    /// <summary>
    /// Picks a child of the tree's root by position, so reordering the tree breaks these tests; 1
    /// is the cast and 2 the walk.
    /// </summary>
    private static BTNode Node(int index) => View(kOrcUid)!.behaviourTree!.root!.nodes[index];

    [Theory]
    [InlineData(170f, -170f, 3f)]
    [InlineData(-170f, 170f, -3f)]
    [InlineData(10f, 20f, 3f)]
    public void A_walking_monster_turns_the_short_way_3_degrees_a_frame_and_moves_straight(float from, float to, float step)
    {
        orc.RotateTo(CMathf.DegreeToDir(from));
        // Applies the starting angle to the view at once; otherwise the walk would begin from the
        // old facing.
        View(kOrcUid)!.DoRotate();
        // Fifty units is far more than nine frames cover, so the walk cannot end during the test.
        var des = CMathf.DegreeToDir(to) * 50f;
        world.Push(Protocol.StartMove.Tag, new StartMove.response { uid = kOrcUid, pos = P(0, 0, 0), des = P(des.x, 0, des.z) });
        frames.Step();
        Assert.Equal(1, Played(kOrcUid, "ani_walk"));

        var facings = new List<float> { Facing() };
        for (var i = 0; i < 8; i++)
        {
            frames.Step();
            facings.Add(Facing());
        }

        // Stops once the previous facing has reached the target, since the turn is then 0 and has
        // no sign to compare.
        for (var i = 1; i < facings.Count && Math.Abs(facings[i - 1] - to) > 0.1f; i++)
        {
            var turn = facings[i] - facings[i - 1];
            // Undoes the jump at 180 degrees: from 179 to -178 the raw difference is -357, which
            // becomes a turn of 3.
            if (turn > 180) turn -= 360;
            if (turn < -180) turn += 360;
            Assert.True(Math.Abs(turn) <= 3.001f && Math.Sign(turn) == Math.Sign(step), $"turn {turn} at frame {i}: {string.Join(", ", facings)}");
        }

        Assert.Equal(to, facings[^1], 1);
        // Nine steps straight towards the destination at 1.2 units a second, whatever the facing.
        var along = Vector3.Distance(Vector3.zero, orc.position);
        // One step before the loop and eight in it make nine, or 0.18 units; the tolerance is half
        // a step.
        Assert.InRange(along, 1.2f * 9 / 60 - 0.01f, 1.2f * 9 / 60 + 0.01f);
        Assert.Equal(0f, Vector3.Distance(orc.position.normalized, des.normalized), 3);
    }

    [Fact]
    public void A_stop_push_ends_the_walk_in_that_tick_and_an_overshooting_step_lands_on_the_destination()
    {
        world.Push(Protocol.StartMove.Tag, new StartMove.response { uid = kOrcUid, pos = P(0, 0, 0), des = P(3, 0, 0) });
        frames.Step(3);
        Assert.Equal(BTResult.Running, Node(2).nodeState);
        world.Push(Protocol.StopMove.Tag, new StopMove.response { uid = kOrcUid, pos = P(1, 0, 0) });
        Assert.Equal(BTResult.Success, Node(2).nodeState);
        // Three frames covered only about 0.06 units, so the orc stands at 1 because the stop
        // message's position replaces its own.
        Assert.Equal(new Vector3(1, 0, 0), orc.position);

        // The destination is 0.01 away and a step is 0.02, so the walk must be cut short at the
        // destination and succeed in one frame.
        world.Push(Protocol.StartMove.Tag, new StartMove.response { uid = kOrcUid, pos = P(1, 0, 0), des = P(1.01f, 0, 0) });
        frames.Step();
        Assert.Equal((BTResult.Success, new Vector3(1.01f, 0, 0)), (Node(2).nodeState, orc.position));
        Assert.Equal(90f, Facing(), 2);
    }

    [Theory]
    [InlineData(kLead, 1)]
    [InlineData(99u, 0)]      // a target already gone: the attack plays without a hit
    public void An_attack_replay_plays_and_shows_the_hit_on_a_living_target_at_the_key_moment(uint target, int hits)
    {
        world.Push(Protocol.SyncAttackList.Tag, new SyncAttackList.response
        {
            attackList = new() { new PSyncAttack { uid = kOrcUid, targetUid = target, pos = P(0.5f, 0, 0), dir = P(-1, 0, 0) } },
        });
        Assert.Equal(1, Played(kOrcUid, "ani_attack_01"));
        Assert.Equal(new Vector3(0.5f, 0, 0), View(kOrcUid)!.transform.position);
        // The key moment falls after frame 15 and no later than frame 20, so the first check
        // guards against a hit shown too early.
        frames.Step(15);
        Assert.Equal(0, Fx("hit"));
        frames.Step(5);
        Assert.Equal(hits, Fx("hit"));
        frames.Step(3);
        // The finished attack clears its target, so it is not replayed.
        Assert.Equal(0u, orc.atkData!.targetUid);
        Assert.Equal(BTResult.Running, Node(4).nodeState);
    }

    [Fact]
    public void A_basic_hit_while_the_previous_hit_effect_still_plays_adds_none_and_one_after_it_ended_shows_again()
    {
        world.Enter(Fighter(Monster(12, kOrc, 0, 0)));
        world.Settle();
        void BothAttack() => world.Push(Protocol.SyncAttackList.Tag, new SyncAttackList.response
        {
            attackList = new()
            {
                new PSyncAttack { uid = kOrcUid, targetUid = kLead, pos = P(0.5f, 0, 0), dir = P(-1, 0, 0) },
                new PSyncAttack { uid = 12, targetUid = kLead, pos = P(-0.5f, 0, 0), dir = P(1, 0, 0) },
            },
        });

        // Two orcs strike the lead at the same key moment: one hit effect (0.5 s) on it, not two.
        BothAttack();
        // 25 frames take both attacks past the key moment while the half-second effect is still
        // alive; the next 40, about 0.67 s, outlast it.
        frames.Step(25);
        Assert.Equal(1, Fx("hit"));
        frames.Step(40);
        Assert.Equal(0, Fx("hit"));

        // The second round shows that the guard lasts only as long as the effect.
        BothAttack();
        frames.Step(25);
        Assert.Equal(1, Fx("hit"));
    }

    [Fact]
    public void A_pushed_cast_preempts_a_walk_finishes_its_request_at_the_key_moment_and_a_second_one_waits()
    {
        world.Push(Protocol.StartMove.Tag, new StartMove.response { uid = kOrcUid, pos = P(0, 0, 0), des = P(3, 0, 0) });
        frames.Step(2);
        world.Push(Protocol.SyncCastSkill.Tag, new SyncCastSkill.response { uid = kOrcUid, skillId = kSkill, pos = P(0.2f, 0, 0), dir = P(0, 0, 1) });
        Assert.Equal((BTResult.Running, BTResult.Failure), (Node(1).nodeState, Node(2).nodeState));
        // The cast pulls the destination back to where the orc stands, so the walk has nothing
        // left to resume.
        Assert.Equal(orc.position, orc.destination);
        Assert.Equal(1, Played(kOrcUid, "ani_attack_02"));

        // Three pushes give two casts: this one arrives before the key moment and is used up with
        // the running request, while the one after it stays pending until the current cast ends.
        world.Push(Protocol.SyncCastSkill.Tag, new SyncCastSkill.response { uid = kOrcUid, skillId = kSkill });
        frames.Step(18);
        Assert.Equal(0u, orc.skillData!.castSkillId);
        world.Push(Protocol.SyncCastSkill.Tag, new SyncCastSkill.response { uid = kOrcUid, skillId = kSkill });
        Assert.Equal(1, Played(kOrcUid, "ani_attack_02"));
        frames.Step(35);
        Assert.Equal(2, Played(kOrcUid, "ani_attack_02"));
    }

    [Fact]
    public void A_dead_monster_only_plays_its_death_until_it_lives_again()
    {
        world.Push(Protocol.SyncActorProp.Tag, new SyncActorProp.response
        {
            updateList = new() { new PActorPropUpdate { uid = kOrcUid, props = new PActorPropSet { fighterProp = new PFighterProp { hp = 0 } } } },
        });
        world.Push(Protocol.StartMove.Tag, new StartMove.response { uid = kOrcUid, pos = P(0, 0, 0), des = P(3, 0, 0) });
        frames.Step(5);
        Assert.Equal(new Vector3(0, 0, 0), orc.position);
        // Five frames pass, yet the death plays once: it is not restarted each frame.
        Assert.Equal((1, 0), (Played(kOrcUid, "ani_die"), Played(kOrcUid, "ani_walk")));
    }
}
