namespace Corvane.GameWorld;

/// <summary>The last child of every tree: it always qualifies and runs until something preempts it.</summary>
public sealed class BTActNode_Idle : BTActionNode
{
    public const string kIdleClip = "ani_idle";

    public BTActNode_Idle(BTSharedData sharedData) : base(sharedData)
    {
    }

    public override BTResult Execute()
    {
        nodeState = BTResult.Running;
        PlayAnim(kIdleClip, 1f);
        return BTResult.Running;
    }

    public override BTResult Tick() => BTResult.Running;

    public override void Pause(bool toPause) => SetAnimSpeed(toPause ? 0f : 1f);
}
