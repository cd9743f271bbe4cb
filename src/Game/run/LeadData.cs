using Engine;
using Corvane.GameWorld;
using SprotoType;

namespace Corvane.Run;

/// <summary>The local player's hero: it targets, dashes and carries the run's skill build.</summary>
public class LeadData : PlayerData, ILeadRecord
{
    private const uint kFlashCdConst = 3301;
    private const uint kFlashDistanceConst = 3302;
    private const uint kFlashTimeConst = 3303;

    public FlashData flashData { get; }
    private readonly Action m_UpdateSkillData;

    public LeadData(uint heroId) : base(heroId)
    {
        flashData = new FlashData
        {
            distance = ConstFloat(kFlashDistanceConst),
            flashTime = ConstFloat(kFlashTimeConst) * 0.001f,
            cd = ConstFloat(kFlashCdConst) * 0.001f,
        };
        actorType = ActorType.Lead;
        isLead = true;
        m_UpdateSkillData = UpdateSkillData;
        MsgManager.instance.Add(MsgEnum.UpdateNewSkillInfo, m_UpdateSkillData);
        UpdateSkillData();
    }

    /// <summary>The seven slots: two main skills, the hero's talent, four passives.</summary>
    public void UpdateSkillData()
    {
        var skills = NewSkillViewDataCenter.instance;
        // Without the hero selection no hero was chosen, so there is no talent skill.
        var talent = HeroSelDataCenter.hasInstance ? HeroSelDataCenter.instance.heroTalentSkillId : 0;
        ApplyNewSkillIds(new[]
        {
            skills.GetMainSkillId(1), skills.GetMainSkillId(2), talent,
            skills.GetPassiveSkillId(1), skills.GetPassiveSkillId(2), skills.GetPassiveSkillId(3), skills.GetPassiveSkillId(4),
        });
    }

    public override void OnDestroy()
    {
        MsgManager.instance.Remove(MsgEnum.UpdateNewSkillInfo, m_UpdateSkillData);
        base.OnDestroy();
    }

    public override void ApplyNetPActorPropSet(PActorPropSet? props)
    {
        base.ApplyNetPActorPropSet(props);
        if (hp <= 0 && props is { HasFighterProp: true, fighterProp.HasHp: true }) MsgManager.instance.Dispatch(MsgEnum.LeadDead);
    }

    public override bool CheckTarget()
    {
        if (atkData == null || atkData.targetUid == 0) return false;
        var target = ActorDataCenter.instance.GetActorData(atkData.targetUid);
        if (target is { attackable: true })
        {
            if (CanAttack(target))
            {
                StopMove();
                return true;
            }

            MoveTo(target.position);
            return false;
        }

        StopMove();
        atkData.targetUid = 0;
        return false;
    }

    public bool CanAttack(ActorData targetData) =>
        atkData != null && atkData.atkDistance >= Vector3.Distance(position, targetData.position) - targetData.prefabRadius;

    /// <summary>The joystick: steer by the stick's ground direction (zero stops).</summary>
    public void MoveDelta(Vector3 movVec)
    {
        if (!visible) return;
        ResetTarget();
        destination = position + movVec;
    }

    /// <summary>Starts a dash unless dead or cooling down; the lead's tree performs it.</summary>
    public void Flash()
    {
        if (dead) return;
        var now = LevelDataCenter.instance.levelData.time;
        if (now < flashData.cdStamp) return;
        flashData.flashing = true;
        flashData.cdStamp = now + flashData.cd;
    }
}
