namespace Corvane.GameWorld;

/// <summary>Replays a pushed cast: the skill's clip, the request finished at the key moment.</summary>
public sealed class BTActNode_SkillSyn : BTActionNode
{
    private bool m_ReachKeyTime;
    private double m_OrderAttackTime;
    private SkillData? m_SkillData;
    private SkillDetail? m_SkillDetail;

    public BTActNode_SkillSyn(BTSharedData sharedData) : base(sharedData)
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
        if (!base.Precondition() || m_SkillData is not { castSkillId: not 0 } skills) return false;
        m_SkillDetail = skills.GetSkillDetail(skills.castSkillId);
        return m_SkillDetail != null;
    }

    public override BTResult Execute()
    {
        nodeState = BTResult.Running;
        m_ReachKeyTime = false;
        m_OrderAttackTime = now;
        SnapView();
        PlayAnim(m_SkillDetail?.animClipName ?? "", 1f);
        return BTResult.Running;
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

    public override void Break() =>
        nodeState = m_SkillDetail != null && now - m_OrderAttackTime >= m_SkillDetail.keyTime ? BTResult.Success : BTResult.Failure;

    public override void Pause(bool toPause) => SetAnimSpeed(toPause ? 0f : 1f);

    public override void Destroy()
    {
        m_SkillData = null;
        m_SkillDetail = null;
        base.Destroy();
    }
}
