/*
 * Builds the lead's tree in a single CreateTree call: the action nodes are constructed on the same
 * BTSharedData and handed to Build with their names, in sequence from Transfer down to Idle.
 */
namespace Corvane.Run;

/// <summary>The lead's tree: transfer, die, dash, skill, move, collect, attack, idle.</summary>
public sealed class BTLead : BehaviourTree
{
    public override void CreateTree(BTSharedData data) => Build(data, "BTLead Behaviour",
        (new BTActNode_Transfer(data), "BTLead Transfer"),
        (new BTActNode_Die(data), "BTLead Die"),
        (new BTActNode_Flash(data), "BTLead Flash"),
        (new BTActNode_Skill(data), "BTLead Skill"),
        (new BTActNode_Move(data), "BTLead Move"),
        (new BTActNode_Collect(data), "BTLead Collect"),
        (new BTActNode_Attack(data), "BTLead Attack"),
        (new BTActNode_Idle(data), "BTLead Idle"));
}
