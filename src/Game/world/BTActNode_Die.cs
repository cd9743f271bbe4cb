/*
 * Starts the death clip once, in Execute, when the actor's data says dead, and then reports
 * Running on each tick until that flag clears, which ends the node with Success.
 */
namespace Corvane.GameWorld;

/// <summary>A dead actor plays its death until it is alive again.</summary>
public sealed class BTActNode_Die : BTActionNode
{
    public const string kDieClip = "ani_die";

    public BTActNode_Die(BTSharedData sharedData) : base(sharedData)
    {
    }

    public override bool Precondition() => base.Precondition() && m_ActorData is { dead: true };

    public override BTResult Execute()
    {
        nodeState = BTResult.Running;
        PlayAnim(kDieClip, 1f);
        return BTResult.Running;
    }

    public override BTResult Tick() => nodeState = m_ActorData is { dead: true } ? BTResult.Running : BTResult.Success;

    /// <summary>
    /// Resumes at 1, the speed Execute plays the clip at.
    /// </summary>
    public override void Pause(bool toPause) => SetAnimSpeed(toPause ? 0f : 1f);
}
