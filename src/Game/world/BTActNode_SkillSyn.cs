namespace Corvane.GameWorld;

/// <summary>Replays a pushed cast: the skill's clip, the request finished at the key moment.</summary>
public sealed class BTActNode_SkillSyn : BTCastNode
{
    public BTActNode_SkillSyn(BTSharedData sharedData) : base(sharedData)
    {
    }

    public override bool Precondition()
    {
        if (!base.Precondition() || m_SkillData is not { castSkillId: not 0 } skills) return false;
        m_SkillDetail = skills.GetSkillDetail(skills.castSkillId);
        return m_SkillDetail != null;
    }

    public override BTResult Execute()
    {
        StartCast();
        SnapView();
        PlayAnim(m_SkillDetail?.animClipName ?? "", 1f);
        return BTResult.Running;
    }
}
