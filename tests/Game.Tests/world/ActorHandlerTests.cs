/*
 * Pushes one server message per case through the loopback connection and checks what its handler
 * did to actor records, views, level state, sounds and messages. The constructor builds the run,
 * gives the lead a skill, brings it to rest and starts listening; xUnit makes a new instance for
 * each case, so no case sees another's changes. The theory selects a branch by name. Branches that
 * break go on to a last check that no error was logged, while branches that expect an error check
 * it themselves and return.
 */
using Engine;
using SprotoType;
using static Corvane.Tests.GameWorld.WorldDriver;

namespace Corvane.Tests.GameWorld;

/// <summary>The sixteen actor-sync pushes over a loopback server, each applied to a small run: the lead 1, the orc 10, the wolf 11.</summary>
public sealed class ActorHandlerTests : WorldTest
{
    /// <summary>
    /// Holds the lead's revival messages in the order they were raised; the two listeners in the
    /// constructor fill it.
    /// </summary>
    private readonly List<MsgEnum> m_Msgs = new();
    /// <summary>
    /// Ids of the sounds requested through the audio seam, which here records them instead of
    /// playing them.
    /// </summary>
    private readonly List<uint> m_Sounds = new();

    public ActorHandlerTests()
    {
        world.Start();
        world.Enter(Lead(1), Monster(10, kOrc, 2, 2), Monster(11, kWolf, -2, -2));
        world.Settle();
        // Given before the cases run, because the SkillCd case looks this skill up in the lead's
        // slots.
        Data(1)!.ApplyNewSkillIds(new[] { kSkill });
        // The lead seeks no target here, so its tree leaves the destinations the pushes set alone.
        ((Corvane.Run.LeadData)Data(1)!).seekEnemyRadius = 0;
        // Settling may already have given the lead a target and a destination, so both are dropped
        // after the radius is set to 0; otherwise position checks could see it walking.
        Data(1)!.ResetTarget();
        Data(1)!.StopMove();
        MsgManager.instance.Add(MsgEnum.LeadRelive, () => m_Msgs.Add(MsgEnum.LeadRelive));
        MsgManager.instance.Add(MsgEnum.LeadWaitRelive, () => m_Msgs.Add(MsgEnum.LeadWaitRelive));
        ClientSeams.uiAudio.Set(id => m_Sounds.Add(id));
        // Last step, so the checks on log.errors see only what the pushed message caused.
        log.Clear();
    }

    /// <summary>
    /// Names must match the switch labels exactly. To add a case, add both the name here and its
    /// branch.
    /// </summary>
    public static TheoryData<string> Cases => new()
    {
        "EnterView new", "EnterView registered", "EnterView revives", "EnterView unknown kind", "LeaveView", "StartMove", "StartMove unknown", "StopMove", "StopMove lead",
        "Attack", "SyncActorProp", "SyncActorProp without atkspeed", "SyncActorRelive lead", "SyncActorRelive unknown", "SkillCd", "CastSkill", "SyncCastSkill", "SyncCastSkill while casting",
        "FloatItemsView", "SyncAttackList", "SyncAttackList unknown first", "Teleporting", "WaitForRelive", "Flash refused",
        "Flash", "Flash errCode 0", "SyncActorDamage", "SyncActorDamage unknown first",
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_push_changes_the_run_as_its_handler_says(string name)
    {
        // Both records are taken before the push, so a case can still inspect one that its message
        // removes from the data center.
        var orc = Data(10)!;
        var lead = (Corvane.Run.LeadData)Data(1)!;
        switch (name)
        {
            case "EnterView new":
                world.Enter(Monster(12, kWolf, 1, 1));
                world.Settle();
                Assert.Equal(("wolf", true, 1u), (Data(12)!.name, Data(12)!.visible, ((Corvane.Run.MonsterData)Data(12)!).bloodType));
                Assert.Equal(new Vector3(1, 0, 1), View(12)!.transform.position);
                break;
            case "EnterView registered":
                // The record takes what the message carries and nothing else; the view follows when it is served again.
                orc.destination = new Vector3(4, 0, 4);
                orc.RotateTo(new Vector3(0, 0, 1));
                // Only uid and pos are set. The missing kind and properties must not reset the
                // record: it stays a Monster with hp 100 and keeps its destination and direction.
                world.Enter(new PActor { uid = 10, pos = P(3, 0, 1) });
                Assert.Same(orc, Data(10));
                Assert.Equal(2, ActorDataCenter.instance.actorDatas.Count(p => p.Value.actorType == ActorType.Monster));
                Assert.Equal((new Vector3(3, 0, 1), new Vector3(4, 0, 4), new Vector3(0, 0, 1), 100f, ActorType.Monster),
                    (orc.position, orc.destination, orc.direction, orc.hp, orc.actorType));
                // The record has moved but the view has not yet; one more frame brings it along.
                Assert.Equal(new Vector3(2, 0, 2), View(10)!.transform.position);
                frames.Step();
                Assert.Equal(new Vector3(3, 0, 1), View(10)!.transform.position);
                break;
            case "EnterView revives":
                var orcView = View(10)!;
                // This hides the orc and recycles its view but keeps the record, which is why
                // entering again must yield the same record and the same view rather than new
                // ones.
                ActorDataCenter.instance.ClearAllExceptLead();
                Assert.Equal((false, Corvane.GameWorld.ActorObjState.Recycled), (orc.visible, orcView.objState));
                world.Enter(Monster(10, kOrc, 1, 0));
                world.Settle(2);
                Assert.Same(orc, Data(10));
                Assert.Equal((true, Corvane.GameWorld.ActorObjState.InUse, true), (orc.visible, orcView.objState, orcView.gameObject.activeSelf));
                Assert.Same(orcView, View(10));
                break;
            case "EnterView unknown kind":
                // A kind that is not recognised creates no record and is logged once.
                world.Enter(new PActor { uid = 13, actorType = 9 });
                Assert.Null(Data(13));
                Assert.Single(log.errors, "[Actor] Unknow actor type:9");
                return;
            case "LeaveView":
                // Unlike clearing, leaving removes the record. The view is still found under uid
                // 10, now recycled.
                world.Leave(10);
                Assert.Null(Data(10));
                Assert.Equal((false, Corvane.GameWorld.ActorObjState.Recycled), (orc.visible, View(10)!.objState));
                break;
            case "StartMove":
                world.Push(Protocol.StartMove.Tag, new StartMove.response { uid = 10, pos = P(3, 0, 1), des = P(4, 0, 1) });
                // The view is already at the new position when the push returns, whereas a
                // repeated EnterView needs a further frame.
                Assert.Equal((new Vector3(3, 0, 1), new Vector3(4, 0, 1), new Vector3(3, 0, 1)), (orc.position, orc.destination, View(10)!.transform.position));
                break;
            case "StartMove unknown":
                // An unknown uid is ignored without an error, and no other actor is moved.
                world.Push(Protocol.StartMove.Tag, new StartMove.response { uid = 99, pos = P(3, 0, 1) });
                Assert.Equal(new Vector3(2, 0, 2), orc.position);
                break;
            case "StopMove":
                orc.destination = new Vector3(4, 0, 4);
                world.Push(Protocol.StopMove.Tag, new StopMove.response { uid = 10, pos = P(1, 0, 1) });
                // The stop point also replaces the destination, so the orc does not go on towards
                // (4, 0, 4).
                Assert.Equal((new Vector3(1, 0, 1), new Vector3(1, 0, 1)), (orc.position, orc.destination));
                break;
            case "StopMove lead":
                // The lead moves by itself; the server's stop does not pull it back.
                world.Push(Protocol.StopMove.Tag, new StopMove.response { uid = 1, pos = P(1, 0, 1) });
                Assert.Equal(Vector3.zero, lead.position);
                break;
            case "Attack":
                // A nonzero code is reported in the log, so the case must return before the final
                // check for no errors.
                world.Push(Protocol.Attack.Tag, new Attack.response { errCode = 3 });
                Assert.Contains("[Net] Error Code 3", log.errors);
                return;
            case "SyncActorProp":
                world.Push(Protocol.SyncActorProp.Tag, new SyncActorProp.response
                {
                    updateList = new() { new PActorPropUpdate { uid = 10, props = new PActorPropSet { fighterProp = new PFighterProp { hp = 40, movespeed = 250 } } } },
                });
                // Only hp and move speed were sent: hp drops to 40 while hpMax stays 100, and 250
                // hundredths become 2.5 units a second.
                Assert.Equal((40f, 100f, 2.5f), (orc.hp, orc.hpMax, orc.moveSpeed));
                break;
            case "SyncActorProp without atkspeed":
                world.Push(Protocol.SyncActorProp.Tag, new SyncActorProp.response
                {
                    updateList = new() { new PActorPropUpdate { uid = 10, props = new PActorPropSet { fighterProp = new PFighterProp { atkspeed = 2 } } } },
                });
                // A copy of the values at speed 2, to be compared after an update that leaves the
                // speed out.
                var times = (orc.atkSpeed, orc.atkData!.keyTime, orc.atkData.completeTime, orc.atkData.cd);
                Assert.Equal((2f, 0.15f, 0.5f), (times.atkSpeed, times.keyTime, times.cd));
                world.Push(Protocol.SyncActorProp.Tag, new SyncActorProp.response
                {
                    updateList = new() { new PActorPropUpdate { uid = 10, props = new PActorPropSet { fighterProp = new PFighterProp { hp = 70, atkdistance = 3 } } } },
                });
                Assert.Equal((70f, 3f), (orc.hp, orc.atkData.atkDistance));
                // The second update carries hp and reach but no attack speed. An absent speed must
                // not be taken as 0, so speed, key time, complete time and cooldown all stay as
                // they were.
                Assert.Equal(times, (orc.atkSpeed, orc.atkData.keyTime, orc.atkData.completeTime, orc.atkData.cd));
                break;
            case "SyncActorRelive lead":
                lead.visible = false;
                world.Push(Protocol.SyncActorRelive.Tag, new SyncActorRelive.response { uid = 1, pos = P(9, 0, 1), dir = P(0, 0, -1) });
                // The server's x of 9 is brought back to 5, the edge of the walkable area here.
                // The destination gets the same limited point, so the lead does not set off after
                // reviving.
                Assert.Equal((true, new Vector3(5, 0, 1), new Vector3(5, 0, 1), new Vector3(0, 0, -1)), (lead.visible, lead.position, lead.destination, lead.direction));
                Assert.Equal(new[] { MsgEnum.LeadRelive }, m_Msgs);
                break;
            case "SyncActorRelive unknown":
                // No record has uid 99, so the error is logged and no revival message is raised.
                world.Push(Protocol.SyncActorRelive.Tag, new SyncActorRelive.response { uid = 99, pos = P(1, 0, 1) });
                Assert.Single(log.errors, "[Actor] Syn actor relive error! Cannt find actor data with uid:99");
                Assert.Empty(m_Msgs);
                return;
            case "SkillCd":
                // Times arrive in milliseconds and are kept in seconds: 1500 becomes 1.5 and 500
                // becomes 0.5, while the counts 2 and 3 are taken unchanged. The lead has no skill
                // 77, and that entry must pass without an error.
                world.Push(Protocol.SkillCd.Tag, new SkillCd.response
                {
                    cdList = new() { new PSkillCd { skillId = kSkill, cdTime = 1500, curCount = 2, refreshMaxCount = 3, refreshTime = 4000, refreshInterval = 500, cdInterval = 2500 }, new PSkillCd { skillId = 77, cdTime = 9 } },
                });
                var d = lead.skillData!.GetSkillDetail(kSkill)!;
                Assert.Equal((1.5, 2, 3, 4.0, 0.5, 2.5), (d.cdStamp, d.curCont, d.reFreshMaxCount, d.reFreshTime, d.refreshInterval, d.cdInterval));
                break;
            case "CastSkill":
                world.Push(Protocol.CastSkill.Tag, new CastSkill.response { errCode = 4 });
                Assert.Contains("[Net] Error Code 4", log.errors);
                return;
            case "SyncCastSkill":
                world.Push(Protocol.SyncCastSkill.Tag, new SyncCastSkill.response { uid = 10, skillId = kSkill, pos = P(1, 0, 0), dir = P(1, 0, 0) });
                // The cast also places the orc at the sent position and makes that its
                // destination, so it does not walk while casting.
                Assert.Equal((kSkill, new Vector3(1, 0, 0), new Vector3(1, 0, 0)), (orc.skillData!.castSkillId, orc.position, orc.destination));
                break;
            case "SyncCastSkill while casting":
                // A second cast is ignored while the first is on; once the key moment finishes it, the next is taken.
                Rows("Skill", new ReZovodiza.Skill { Id = kSkill + 1, Anim = 1, EffectTime = 300 });
                orc.ApplyNewSkillIds(new[] { kSkill, kSkill + 1 });
                world.Push(Protocol.SyncCastSkill.Tag, new SyncCastSkill.response { uid = 10, skillId = kSkill, pos = P(2, 0, 2) });
                world.Push(Protocol.SyncCastSkill.Tag, new SyncCastSkill.response { uid = 10, skillId = kSkill + 1, pos = P(2, 0, 2) });
                Assert.Equal(kSkill, orc.skillData!.castSkillId);
                frames.StepUntil(() => orc.skillData.castSkillId == 0, 40);
                world.Push(Protocol.SyncCastSkill.Tag, new SyncCastSkill.response { uid = 10, skillId = kSkill + 1, pos = P(2, 0, 2) });
                Assert.Equal(kSkill + 1, orc.skillData.castSkillId);
                break;
            case "FloatItemsView":
                world.Push(Protocol.FloatItemsView.Tag, new FloatItemsView.response { items = new() { new PFloatItems { itemId = 1, itemNum = 5, pos = P(1, 0, 1) } } });
                Assert.Equal(new[] { 2019u }, m_Sounds);
                break;
            case "SyncAttackList":
                world.Push(Protocol.SyncAttackList.Tag, new SyncAttackList.response { attackList = new() { new PSyncAttack { uid = 10, targetUid = 1, pos = P(1, 0, 2) } } });
                // As with a cast, the attacker is put where the server saw it and its destination
                // is set to the same point.
                Assert.Equal((1u, new Vector3(1, 0, 2), new Vector3(1, 0, 2)), (orc.atkData!.targetUid, orc.position, orc.destination));
                break;
            case "SyncAttackList unknown first":
                world.Push(Protocol.SyncAttackList.Tag, new SyncAttackList.response { attackList = new() { new PSyncAttack { uid = 99 }, new PSyncAttack { uid = 10, targetUid = 1 } } });
                // The unknown uid ends the handling of the whole list, so the orc's entry after it
                // is never applied and its target stays 0.
                Assert.Equal(0u, orc.atkData!.targetUid);
                Assert.Single(log.errors, "[Actor] Sync actor attack error! Actor data is null with uid:99");
                return;
            case "Teleporting":
                world.Push(Protocol.Teleporting.Tag, new Teleporting.response { uid = 10, pos = P(20, 0, -20) });
                // Both axes are limited separately: x 20 becomes 5 and z -20 becomes -3.
                Assert.Equal((new Vector3(5, 0, -3), new Vector3(5, 0, -3)), (orc.position, orc.destination));
                break;
            case "WaitForRelive":
                // While paused, the remaining time is measured from the pause stamp: 5000 ms gives
                // the stamp 5.0, and 5.0 - 2 leaves 3 s.
                LevelDataCenter.instance.levelData.pause = true;
                LevelDataCenter.instance.levelData.pauseTStamp = 2;
                world.Push(Protocol.WaitForRelive.Tag, new WaitForRelive.response { eles = new() { new PReliveEle { uid = 10, reliveTime = 1 }, new PReliveEle { uid = 1, reliveTime = 5000 } } });
                Assert.Equal((5.0, 3f), (lead.reliveTStamp, lead.reliveTime));
                // The orc is in the list too, but only the lead's entry raises the message, so
                // there is exactly one.
                Assert.Equal(new[] { MsgEnum.LeadWaitRelive }, m_Msgs);
                break;
            case "Flash refused":
                lead.flashData.flashing = true;
                world.Push(Protocol.Flash.Tag, new Flash.response { errCode = 1, pos = P(7, 0, 0) });
                // A refusal ends the dash and puts the lead at the server's point, with x 7
                // limited to 5. Nothing is logged, unlike a refused Attack or CastSkill.
                Assert.Equal((false, new Vector3(5, 0, 0), new Vector3(5, 0, 0)), (lead.flashData.flashing, lead.position, lead.destination));
                break;
            case "Flash":
                world.Push(Protocol.Flash.Tag, new Flash.response { cdTime = 2000 });
                Assert.Equal(2.0, lead.flashData.cdStamp);
                break;
            case "Flash errCode 0":
                // A code of 0 is no refusal: the dash goes on and its cooldown ends where the server says.
                lead.flashData.flashing = true;
                // Moves the lead to a point other than the pushed one, so the check can tell that
                // pos was ignored.
                lead.DoMove(new Vector3(1, 0, 1), false);
                world.Push(Protocol.Flash.Tag, new Flash.response { errCode = 0, pos = P(4, 0, 0), cdTime = 2500 });
                Assert.Equal((true, 2.5, new Vector3(1, 0, 1)), (lead.flashData.flashing, lead.flashData.cdStamp, lead.position));
                break;
            case "SyncActorDamage":
                world.Push(Protocol.SyncActorDamage.Tag, new SyncActorDamage.response
                {
                    actorDamages = new() { new PActorDamageList { uid = 10, damageList = new() { new PActorDamageInfo { skillId = kSkill, damage = 30 } } } },
                });
                // The effect is given two frames before it is counted.
                world.Settle(2);
                // The skill's hit effect stands at the orc's chest.
                Assert.Equal(1, FxMgr.instance.usingCount);
                break;
            case "SyncActorDamage unknown first":
                world.Push(Protocol.SyncActorDamage.Tag, new SyncActorDamage.response
                {
                    actorDamages = new() { new PActorDamageList { uid = 99 }, new PActorDamageList { uid = 10, damageList = new() { new PActorDamageInfo { skillId = kSkill, damage = 30 } } } },
                });
                // The list starts with an unknown uid, and the orc's damage behind it is expected
                // to show no effect. Unlike SyncAttackList, this logs no error.
                Assert.Equal(0, FxMgr.instance.usingCount);
                break;
            default:
                // Makes a name without a branch fail instead of passing with nothing checked.
                throw new ArgumentOutOfRangeException(nameof(name));
        }

        Assert.Empty(log.errors);
    }
}
