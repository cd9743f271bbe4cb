/*
 * Drives the lead's behaviour tree frame by frame and compares what it does on screen with what it
 * sends to a scripted loopback server. A test enters the lead and perhaps a monster, gives an
 * order or pushes a server message, steps frames of 1/60 s and then reads node states, positions,
 * played animations, effects and sent requests. Requests reach the server apart from the frame
 * clock, so they are awaited with StepUntilSent or WaitUntil before being read. The order of the
 * nodes in the tree matters throughout: transfer, death, dash and cast break off what stands after
 * them.
 */
using Engine;
using SprotoType;
using static Corvane.Tests.GameWorld.WorldDriver;

namespace Corvane.Tests.GameWorld;

/// <summary>The lead's tree over a loopback server: chase and attack, cast, transfer, dash and pause.</summary>
public sealed class LeadActionTests : ActorActionTest
{
    [Fact]
    public void The_trees_hold_their_nodes_in_order_a_lead_view_keeps_its_tree_a_monster_view_gets_a_new_one()
    {
        EnterLead(seek: 0);
        world.Enter(Monster(10, kOrc, 3, 0));
        world.Settle();
        var leadTree = View(kLead)!.behaviourTree!;
        // The order is the priority, and the other tests pick nodes by their place in it: 1 is
        // death, 2 the dash, 3 the cast, 4 the walk, 5 collecting and 7 idling. Inserting or
        // moving a node means changing those indexes too.
        Assert.Equal(new[] { "BTLead Transfer", "BTLead Die", "BTLead Flash", "BTLead Skill", "BTLead Move", "BTLead Collect", "BTLead Attack", "BTLead Idle" },
            leadTree.root!.nodes.Select(n => n.name));
        Assert.Equal("BTLead Behaviour", leadTree.root.name);
        Assert.Equal(new[] { "BTMonster Die", "BTMonster Skill Syn", "BTMonster Move Syn", "BTMonster Attack Syn", "BTMonster Idle" },
            View(10)!.behaviourTree!.root!.nodes.Select(n => n.name));

        var monsterTree = View(10)!.behaviourTree;
        // Called a second time on purpose: the lead's tree survives with its shared data still
        // bound to the view, while the monster gets a fresh one.
        View(kLead)!.InitBehaviourTree();
        View(10)!.InitBehaviourTree();
        Assert.Same(leadTree, View(kLead)!.behaviourTree);
        Assert.Same(View(kLead), leadTree.sharedData!.actorObj);
        Assert.NotSame(monsterTree, View(10)!.behaviourTree);
        Assert.Equal(1, Played(10, "ani_idle"));
    }

    [Fact]
    public void A_locked_target_out_of_reach_is_chased_then_attacked_at_the_cooldown_with_the_hit_at_the_key_moment()
    {
        var lead = EnterLead();
        world.Enter(Fighter(Monster(10, kOrc, 4, 0)));
        var attacks = new List<double>();
        var hits = new List<double>();
        for (var i = 0; i < 200; i++)
        {
            // The counts are taken before the step, so that a rise dates the event to this very
            // frame.
            var before = (Played(kLead, "ani_attack_01"), Fx("hit"));
            frames.Step();
            if (Played(kLead, "ani_attack_01") > before.Item1) attacks.Add(now);
            if (Fx("hit") > before.Item2) hits.Add(now);
        }

        StepUntilSent(Protocol.StopMove.Tag);
        // Reach 1 plus the orc's radius 0.5: the lead stopped 1.5 from it.
        Assert.Equal(10u, lead.atkData!.targetUid);
        Assert.InRange(lead.position.x, 2.45f, 2.55f);
        Assert.Equal(lead.position, lead.destination);
        var start = Sent(Protocol.StartMove.Tag);
        Assert.Single(start);
        // The request names the target's own position, not the point 1.5 before it where the lead
        // will stop; the stopping point goes out with StopMove.
        Assert.Equal(new Vector3(4, 0, 0), V(start[0].Body<StartMove.request>().des));
        Assert.InRange(V(Sent(Protocol.StopMove.Tag)[0].Body<StopMove.request>().pos).x, 2.45f, 2.55f);
        Assert.Equal(1, Played(kLead, "ani_walk"));

        StepUntilSent(Protocol.Attack.Tag, 2);
        var attack = Sent(Protocol.Attack.Tag)[0].Body<SprotoType.Attack.request>();
        // A melee attack sends 0 as delayUid, as there is no projectile to match it with later.
        Assert.Equal((10L, 0L), (attack.targetUid, attack.delayUid));
        Assert.Equal(new Vector3(1, 0, 0), V(attack.dir));
        Assert.True(attacks.Count >= 2);
        // The hit shows one frame (its load) after the key moment, 0.3 s into the attack.
        Assert.InRange(hits[0] - attacks[0], 0.3, 0.3 + 2.5 / 60);
        // The next key moment falls at least the cooldown (1 s) after the last one, and no later than needed.
        Assert.InRange(attacks[1] + 0.3 - (attacks[0] + 0.3), 1.0 - 1e-6, 1.0 + 2.5 / 60);
        Assert.Empty(flyingObjs.calls);
    }

    [Fact]
    public void StartMove_goes_out_at_most_every_0_2_s_for_a_new_destination_and_a_walk_to_the_last_one_sends_none()
    {
        var lead = EnterLead(seek: 0);
        lead.MoveTo(new Vector3(4, 0, 2));
        frames.Step(2);
        Assert.True(ScriptedServer.WaitUntil(() => Sent(Protocol.StartMove.Tag).Count == 1));
        // Six frames here and three after the new order make nine since the first send, or 0.15 s.
        // The four that follow bring it to thirteen, about 0.22 s, past the gap of 0.2 s.
        frames.Step(6);
        lead.MoveTo(new Vector3(-4, 0, 2));
        frames.Step(3);
        // 0.15 s after the first send: the second destination waits for the gap.
        Assert.False(ScriptedServer.WaitUntil(() => Sent(Protocol.StartMove.Tag).Count > 1, 200));
        frames.Step(4);
        Assert.True(ScriptedServer.WaitUntil(() => Sent(Protocol.StartMove.Tag).Count == 2));
        // The wire format turns -4 into -3.99, while the positive 2 arrives unchanged.
        Assert.Equal(new Vector3(-3.99f, 0, 2), V(Sent(Protocol.StartMove.Tag)[1].Body<StartMove.request>().des));

        lead.StopMove();
        frames.Step(2);
        lead.MoveTo(new Vector3(-4, 0, 2));
        // Twenty frames are 0.33 s, well beyond the send gap, so the missing request is due to the
        // unchanged destination and not to the gap.
        frames.Step(20);
        Assert.False(ScriptedServer.WaitUntil(() => Sent(Protocol.StartMove.Tag).Count > 2, 200));
        Assert.Single(Sent(Protocol.StopMove.Tag));
    }

    [Fact]
    public void A_ranged_attack_launches_its_projectile_with_the_uid_it_sent()
    {
        // Changes the loaded table row before the lead enters, turning its attack into one that
        // launches a projectile.
        ExcelDataManager.instance.GetExcelData<ReZovodiza.Attack>("Attack", 3, true)!.AttackType = 2;
        ExcelDataManager.instance.GetExcelData<ReZovodiza.Attack>("Attack", 3, true)!.AtkFlyobjectFx = kHitFx;
        EnterLead();
        world.Enter(Fighter(Monster(10, kOrc, 1, 0)));
        StepUntilSent(Protocol.Attack.Tag);
        frames.Step(25);

        // The same uid must appear in the request and in the launch, since it is what ties the
        // projectile to the attack the server was told of.
        var uid = Sent(Protocol.Attack.Tag)[0].Body<SprotoType.Attack.request>().delayUid;
        Assert.NotEqual(0, uid);
        Assert.Equal($"attack {kHitFx} uid {uid} hit {kHitFx}", flyingObjs.calls[0]);
    }

    [Fact]
    public void Through_the_wiring_a_ranged_attack_flies_a_pooled_projectile_at_its_target()
    {
        // Puts the real launcher in place of the recording one, so the projectile shows up in
        // FlyingObjMgr and not in the list of calls.
        WorldSeams.flyingObjs.Set(new FlyingObjLauncher());
        ExcelDataManager.instance.GetExcelData<ReZovodiza.Attack>("Attack", 3, true)!.AttackType = 2;
        ExcelDataManager.instance.GetExcelData<ReZovodiza.Attack>("Attack", 3, true)!.AtkFlyobjectFx = kHitFx;
        ExcelDataManager.instance.GetExcelData<ReZovodiza.Attack>("Attack", 3, true)!.FlyobjectSpeed = 1;
        EnterLead();
        world.Enter(Fighter(Monster(10, kOrc, 1, 0)));
        StepUntilSent(Protocol.Attack.Tag);
        // Twenty frames are 0.33 s, just past the key moment at 0.3 s. The projectile must have
        // been launched by then but not yet have been recycled.
        frames.Step(20);

        var flying = Assert.Single(FlyingObjMgr.instance.flyingObjs);
        Assert.Equal((false, kHitFx), (flying.recycled, flying.resId));
    }

    [Fact]
    public void A_cast_preempts_walking_and_a_lock_target_skill_with_nobody_in_range_stays_requested()
    {
        var lead = EnterLead(seek: 0);
        lead.ApplyNewSkillIds(new[] { kCastSkill, kLockSkill });
        world.Enter(Fighter(Monster(10, kOrc, 4, 0)));
        world.Settle();

        lead.MoveTo(new Vector3(-4, 0, 0));
        frames.Step(3);
        lead.CastSkillById(kLockSkill);
        // Half a second passes without a target in range: the request is kept and nothing is sent,
        // so the cast could still start once somebody comes near.
        frames.Step(30);
        Assert.Equal(kLockSkill, lead.skillData!.castSkillId);
        Assert.Empty(Sent(Protocol.CastSkill.Tag));

        // Cleared by hand, because the unfulfilled request would otherwise still be pending when
        // the next part starts.
        lead.skillData.castSkillId = 0;
        lead.MoveTo(new Vector3(-4, 0, 0));
        frames.Step(3);
        lead.CastSkillById(kCastSkill);
        frames.Step();
        // Breaking off the walk sets the destination to where the lead stands, so it does not walk
        // on after the cast.
        Assert.Equal(lead.position, lead.destination);
        StepUntilSent(Protocol.CastSkill.Tag);
        var cast = Sent(Protocol.CastSkill.Tag)[0].Body<CastSkill.request>();
        Assert.Equal((kCastSkill, 10L), ((uint)cast.skillId, cast.targetUid));
        // The lead was walking towards -x, yet the cast points to +x, where the monster is.
        Assert.Equal(new Vector3(1, 0, 0), V(cast.dir));
        Assert.Equal(1, Played(kLead, "ani_attack_02"));
        // Fifteen frames are 0.25 s, past the key moment at 0.2 s, after which the request is
        // cleared.
        frames.Step(15);
        Assert.Equal(0u, lead.skillData.castSkillId);
    }

    [Theory]
    [InlineData(0.1, BTResult.Failure, kCastSkill, 2)]   // before the key moment: the request stays and is cast again
    [InlineData(0.3, BTResult.Success, 0u, 1)]           // after it (0.2 s): the cast counts as done
    public void A_cast_broken_by_death_is_done_only_after_its_key_moment(double brokenAt, BTResult state, uint requested, int casts)
    {
        var lead = EnterLead(seek: 0);
        lead.ApplyNewSkillIds(new[] { kCastSkill });
        lead.CastSkillById(kCastSkill);
        frames.Step();
        var skill = View(kLead)!.behaviourTree!.root!.nodes[3];
        Assert.Equal(BTResult.Running, skill.nodeState);
        var started = now;
        frames.StepUntil(() => now - started >= brokenAt, 60);
        world.Push(Protocol.SyncActorProp.Tag, new SyncActorProp.response
        {
            updateList = new() { new PActorPropUpdate { uid = kLead, props = new PActorPropSet { fighterProp = new PFighterProp { hp = 0 } } } },
        });
        // One frame lets the death node take over. At 0.1 s the broken cast counts as failed and
        // keeps its skill id; at 0.3 s it counts as done and the id is 0.
        frames.Step();
        Assert.Equal((state, requested), (skill.nodeState, lead.skillData!.castSkillId));

        // Back alive, the lead casts again if the id was kept, which makes two requests in all, or
        // stays at one if it was cleared. The extra wait would catch a request too many.
        lead.hp = 10;
        frames.Step(60);
        StepUntilSent(Protocol.CastSkill.Tag, casts, 60);
        Assert.False(ScriptedServer.WaitUntil(() => Sent(Protocol.CastSkill.Tag).Count > casts, 200));
        Assert.Equal(casts, Sent(Protocol.CastSkill.Tag).Count);
        Assert.Equal(0u, lead.skillData.castSkillId);
    }

    [Fact]
    public void Death_preempts_a_walk_and_lasts_until_the_relive_a_collection_holds_the_lead_idle_until_its_stamp()
    {
        var lead = EnterLead(seek: 0);
        lead.MoveTo(new Vector3(4, 0, 0));
        frames.Step(3);
        world.Push(Protocol.SyncActorProp.Tag, new SyncActorProp.response
        {
            updateList = new() { new PActorPropUpdate { uid = kLead, props = new PActorPropSet { fighterProp = new PFighterProp { hp = 0 } } } },
        });
        frames.Step(10);
        var nodes = View(kLead)!.behaviourTree!.root!.nodes;
        Assert.Equal((BTResult.Running, BTResult.Failure), (nodes[1].nodeState, nodes[4].nodeState));
        // Death drops the rest of the walk, but unlike an ordinary stop it sends no StopMove.
        Assert.Equal(lead.position, lead.destination);
        Assert.Equal(1, Played(kLead, "ani_die"));
        Assert.Empty(Sent(Protocol.StopMove.Tag));

        lead.hp = 10;
        // The stamp is a moment on the level clock, not a duration. After 2 frames collecting
        // runs, and after 33, or 0.55 s, the stamp is past and idling follows.
        lead.collectTSramp = now + 0.5;
        frames.Step(2);
        Assert.Equal((BTResult.Success, BTResult.Running), (nodes[1].nodeState, nodes[5].nodeState));
        frames.Step(31);
        Assert.Equal(BTResult.Success, nodes[5].nodeState);
        Assert.Equal(BTResult.Running, nodes[7].nodeState);
        Assert.Equal(3, Played(kLead, "ani_idle"));
    }

    /// <summary>
    /// Pushes the server's transfer flag for the lead. It has taken effect when the call returns,
    /// as the tests read transfering and node states right after it without stepping.
    /// </summary>
    private void Transferring(bool on) => world.Push(Protocol.SyncActorProp.Tag, new SyncActorProp.response
    {
        updateList = new() { new PActorPropUpdate { uid = kLead, props = new PActorPropSet { playerProp = new PPlayerProp { transferroom = on ? 1 : 0 } } } },
    });

    [Fact]
    public void A_transfer_hides_the_lead_after_half_a_second_shows_the_ball_flies_it_to_the_door_and_arrives()
    {
        var lead = EnterLead(2, 0, seek: 0);
        Transferring(true);
        Assert.True(lead.transfering);
        // After 25 frames, 0.42 s, the lead is still visible; six more make 0.52 s, past the half
        // second, and the ball has replaced it.
        frames.Step(25);
        Assert.True(View(kLead)!.selfGO!.activeSelf);
        frames.Step(6);
        Assert.False(View(kLead)!.selfGO!.activeSelf);
        Assert.Equal(1, Fx("ball"));
        Assert.Empty(flyingObjs.calls);

        frames.Step(30);    // the ball's 0.4 s
        Assert.Equal(new[] { $"to {kFlyBallFx} {SceneMgr.instance.GetTransferDoorPos(kRoom)} in 0.30" }, flyingObjs.calls);
        // The arrival is set off by the server clearing the flag, not by the ball reaching the
        // door. The next frame must show the lead, play the arrival effect and sound, and give
        // back both the ball and its flight.
        Transferring(false);
        frames.Step();
        Assert.True(View(kLead)!.selfGO!.activeSelf);
        Assert.Equal(1, Fx("arrive"));
        Assert.Equal(1, AudioMgr.instance.count);
        Assert.Empty(log.errors);
        Assert.Equal("recycle 1", flyingObjs.calls[^1]);
        Assert.Equal(0, Fx("ball"));
    }

    [Fact]
    public void A_transfer_under_half_a_second_never_hides_the_lead_and_still_arrives()
    {
        EnterLead(seek: 0);
        Transferring(true);
        // Twenty frames are 0.33 s, so the flag is cleared before the lead would be hidden and no
        // ball is made.
        frames.Step(20);
        Transferring(false);
        frames.Step(20);
        Assert.True(View(kLead)!.selfGO!.activeSelf);
        Assert.Equal((0, 1), (Fx("ball"), Fx("arrive")));
        Assert.Empty(flyingObjs.calls);
    }

    [Fact]
    public void A_dash_breaks_a_walk_and_ends_at_the_clamped_destination_it_sent()
    {
        var lead = EnterLead(3, 0, seek: 0);
        lead.MoveTo(new Vector3(4.5f, 0, 0));
        frames.Step(3);
        lead.Flash();
        Assert.True(lead.flashData.flashing);
        var xs = new List<float>();
        for (var i = 0; i < 15; i++)
        {
            frames.Step();
            xs.Add(lead.position.x);
        }

        StepUntilSent(Protocol.Flash.Tag);
        // 3 units along +x from about 3.1, clamped to the room's edge at 5.
        Assert.Equal(new Vector3(5, 0, 0), V(Sent(Protocol.Flash.Tag)[0].Body<Flash.request>().pos));
        // Started in the first frame; 0.2 s long, it lands on the first frame past 0.198 s: the twelfth after.
        Assert.Equal(12, xs.IndexOf(5f));
        // The dash moves at an even pace: from about 3.1 to 5, each of the twelve frames adds a
        // twelfth of the way, roughly 0.16.
        for (var k = 1; k < 12; k++) Assert.Equal(xs[0] + (5f - xs[0]) * k / 12f, xs[k], 3);
        Assert.False(lead.flashData.flashing);
        Assert.Equal((new Vector3(5, 0, 0), new Vector3(5, 0, 0)), (lead.position, lead.destination));
        Assert.Empty(Sent(Protocol.StopMove.Tag));
        Assert.Equal(1, Fx("hit"));

        // In its cooldown (2 s from the dash) another press does nothing.
        lead.Flash();
        Assert.False(lead.flashData.flashing);
    }

    [Fact]
    public void A_dash_broken_by_a_transfer_keeps_its_flag_and_starts_again_with_a_new_request_after_it()
    {
        // From -4 facing +x the dash of 3 units stays clear of the room's edge at 5, even when it
        // is started a second time from further on.
        var lead = EnterLead(-4, 0, seek: 0);
        lead.RotateTo(new Vector3(1, 0, 0));
        lead.Flash();
        frames.Step(3);
        Transferring(true);
        Assert.Equal(BTResult.Failure, View(kLead)!.behaviourTree!.root!.nodes[2].nodeState);
        // The flag outlives the broken dash, and this is what makes it start again after the
        // transfer, with its own request. The final position is therefore compared with the second
        // request, not the first.
        Assert.True(lead.flashData.flashing);
        Transferring(false);
        frames.Step(15);
        StepUntilSent(Protocol.Flash.Tag, 2);
        Assert.False(lead.flashData.flashing);
        Assert.Equal(V(Sent(Protocol.Flash.Tag)[1].Body<Flash.request>().pos).x, lead.position.x, 1);
    }

    [Fact]
    public void A_refused_dash_snaps_the_lead_where_the_server_says()
    {
        var lead = EnterLead(seek: 0);
        lead.RotateTo(new Vector3(0, 0, 1));
        lead.Flash();
        StepUntilSent(Protocol.Flash.Tag);
        // A non-zero errCode refuses the dash. The position in the answer replaces both position
        // and destination, so the lead does not slide back towards the place it had asked for.
        world.Push(Protocol.Flash.Tag, new Flash.response { errCode = 1, pos = P(-1, 0, 0) });
        frames.Step();
        Assert.False(lead.flashData.flashing);
        // The decimal of precision 100 carries -1 as -0.99.
        Assert.Equal((new Vector3(-0.99f, 0, 0), new Vector3(-0.99f, 0, 0)), (lead.position, lead.destination));
        Assert.Equal(BTResult.Failure, View(kLead)!.behaviourTree!.root!.nodes[2].nodeState);
    }

    [Fact]
    public void A_paused_run_freezes_an_attack_s_animation_and_resumes_it_where_it_was()
    {
        var lead = EnterLead();
        world.Enter(Fighter(Monster(10, kOrc, 1, 0)));
        StepUntilSent(Protocol.Attack.Tag);
        frames.Step(5);
        var level = LevelDataCenter.instance.levelData;
        // The stamp is taken from the running clock before pause is set, because it is the time
        // the level is later set back to.
        level.pauseTStamp = level.time;
        level.pause = true;
        ActorDataCenter.instance.Pause(true);
        Assert.Equal(0f, Anim(kLead).speed);
        var hitsBefore = Fx("hit");
        // A second of paused frames is longer than the time left to the hit at 0.3 s, so a hit
        // here would mean the attack had run on.
        frames.Step(60);
        Assert.Equal(hitsBefore, Fx("hit"));

        ActorDataCenter.instance.Pause(false);
        // SyncTime takes milliseconds, hence the factor 1000. Setting the clock back to the stamp
        // before clearing pause keeps the paused second out of the attack's timing.
        level.SyncTime((long)(level.pauseTStamp * 1000));
        level.pause = false;
        Assert.Equal(1f, Anim(kLead).speed);
        // With about 5 frames before the pause and 20 after it, some 0.42 s of the attack have
        // run: past the hit at 0.3 s, but short of the 1 s cooldown, so a single request is
        // expected.
        frames.Step(20);
        Assert.Equal(hitsBefore + 1, Fx("hit"));
        Assert.Single(Sent(Protocol.Attack.Tag));
        Assert.Equal(10u, lead.atkData!.targetUid);
    }
}
