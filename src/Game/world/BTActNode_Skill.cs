/*
 * Turns the player's pending skill request into a cast. Precondition picks the skill and the
 * target and stores both; Execute, called right after it, relies on them to turn, animate and
 * notify the server. The inherited Tick then times the key moment and the end.
 */
using Engine;
using SprotoType;

namespace Corvane.GameWorld;

/// <summary>The lead casts the skill the player asked for, at the nearest actor within its cast distance.</summary>
public sealed class BTActNode_Skill : BTCastNode
{
    private ActorData? m_TargetData;

    public BTActNode_Skill(BTSharedData sharedData) : base(sharedData)
    {
    }

    public override bool Precondition()
    {
        if (!base.Precondition() || m_ActorData is not { } d) return false;
        if (m_SkillData is not { castSkillId: not 0 } skills) return false;
        m_SkillDetail = skills.GetSkillDetail(skills.castSkillId);
        if (m_SkillDetail == null) return false;
        m_TargetData = ActorDataCenter.instance.GetNearestTarget(d.uid, m_SkillDetail.castDistance);
        // Only a LockTarget skill needs somebody in range; other shapes are cast without a target.
        return m_SkillDetail.shape != SkillShape.LockTarget || m_TargetData != null;
    }

    public override BTResult Execute()
    {
        StartCast();
        // Turning comes before ReqCastSkill because the request carries the actor's direction.
        if (m_TargetData != null) TurnTowards(m_TargetData.position);
        PlayAnim(m_SkillDetail?.animClipName ?? "", 1f);
        ReqCastSkill();
        return BTResult.Running;
    }

    /// <summary>CastSkill (174) with the skill and the chosen target (0 for none).</summary>
    public void ReqCastSkill()
    {
        if (m_ActorData is not { } d || m_SkillDetail is not { } skill) return;
        NetSender.instance.Send(Protocol.CastSkill.Tag, new CastSkill.request
        {
            pos = d.position.ToPVector3(), dir = d.direction.ToPVector3(), skillId = skill.id, targetUid = m_TargetData?.uid ?? 0,
        });
    }

    /// <summary>
    /// Called by the inherited Tick when the cast ends, so the finished cast holds on to no actor.
    /// </summary>
    public override void Exit() => m_TargetData = null;

    public override void Break()
    {
        // Break does not go through Exit, so the target is dropped here too; the base then judges
        // the result from the key time.
        m_TargetData = null;
        base.Break();
    }

    public override void Destroy()
    {
        m_TargetData = null;
        base.Destroy();
    }
}
