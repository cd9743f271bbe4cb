namespace Corvane.Run;

/// <summary>A monster's tree: die, then the server's cast, walk and attack replayed, then idle.</summary>
public sealed class BTMonster : BehaviourTree
{
    public override void CreateTree(BTSharedData data) => Build(data, "BTMonster Behaviour",
        (new BTActNode_Die(data), "BTMonster Die"),
        (new BTActNode_SkillSyn(data), "BTMonster Skill Syn"),
        (new BTActNode_MoveSyn(data), "BTMonster Move Syn"),
        (new BTActNode_AttackSyn(data), "BTMonster Attack Syn"),
        (new BTActNode_Idle(data), "BTMonster Idle"));
}
