using Engine;
using SprotoType;

namespace Corvane.GameWorld;

/// <summary>The lead casts the skill the player asked for, at the nearest actor within its cast distance.</summary>
public sealed class BTActNode_Skill : BTActionNode
{
    private bool m_ReachKeyTime;
    private double m_OrderAttackTime;
    private SkillData? m_SkillData;
    private ActorData? m_TargetData;
    private SkillDetail? m_SkillDetail;

    public BTActNode_Skill(BTSharedData sharedData) : base(sharedData)
    {
    }

    public override void SetData(BTSharedData sharedData)
    {
        base.SetData(sharedData);
        m_SkillData = sharedData.actorData?.skillData;
        priority = 1;
    }

    public override bool Precondition()
    {
        if (!base.Precondition() || m_ActorData is not { } d) return false;
        if (m_SkillData is not { castSkillId: not 0 } skills) return false;
        m_SkillDetail = skills.GetSkillDetail(skills.castSkillId);
        if (m_SkillDetail == null) return false;
        m_TargetData = ActorDataCenter.instance.GetNearestTarget(d.uid, m_SkillDetail.castDistance);
        return m_SkillDetail.shape != SkillShape.LockTarget || m_TargetData != null;
    }

    public override BTResult Execute()
    {
        nodeState = BTResult.Running;
        m_ReachKeyTime = false;
        m_OrderAttackTime = now;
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

    public override BTResult Tick()
    {
        var elapsed = now - m_OrderAttackTime;
        if (!m_ReachKeyTime)
        {
            if (m_SkillDetail == null || elapsed >= m_SkillDetail.keyTime)
            {
                m_ReachKeyTime = true;
                m_ActorData?.FinishSkill();
            }
        }
        else if (m_SkillDetail == null || elapsed >= m_SkillDetail.completeTime)
        {
            nodeState = BTResult.Success;
        }

        if (nodeState == BTResult.Running) return BTResult.Running;
        Exit();
        return nodeState;
    }

    public override void Exit() => m_TargetData = null;

    public override void Break()
    {
        m_TargetData = null;
        nodeState = m_SkillDetail != null && now - m_OrderAttackTime >= m_SkillDetail.keyTime ? BTResult.Success : BTResult.Failure;
    }

    public override void Pause(bool toPause) => SetAnimSpeed(toPause ? 0f : 1f);

    public override void Destroy()
    {
        m_SkillData = null;
        m_TargetData = null;
        m_SkillDetail = null;
        base.Destroy();
    }
}
