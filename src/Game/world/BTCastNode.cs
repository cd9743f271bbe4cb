namespace Corvane.GameWorld;

/// <summary>
/// What a cast node shares, the lead's or a replayed one: the actor's skill record, the skill being
/// cast, its key moment (the request finished) and its end.
/// </summary>
public abstract class BTCastNode : BTActionNode
{
    protected bool m_ReachKeyTime;
    protected double m_OrderAttackTime;
    protected SkillData? m_SkillData;
    protected SkillDetail? m_SkillDetail;

    protected BTCastNode(BTSharedData sharedData) : base(sharedData)
    {
    }

    public override void SetData(BTSharedData sharedData)
    {
        base.SetData(sharedData);
        m_SkillData = sharedData.actorData?.skillData;
        priority = 1;
    }

    /// <summary>Starts the cast's clock; the key moment is still to come.</summary>
    protected void StartCast()
    {
        nodeState = BTResult.Running;
        m_ReachKeyTime = false;
        m_OrderAttackTime = now;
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

    /// <summary>A break after the key moment counts as done.</summary>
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
