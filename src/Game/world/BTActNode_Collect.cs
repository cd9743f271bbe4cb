/*
 * Holds the actor in its idle clip while the current time is below the player record's
 * collectTSramp, which is read afresh on each tick, so changing it lengthens or cuts short the
 * wait.
 */
namespace Corvane.GameWorld;

/// <summary>The lead stands idle until its collection ends.</summary>
public sealed class BTActNode_Collect : BTActionNode
{
    private IPlayerRecord? m_PlayerData;

    public BTActNode_Collect(BTSharedData sharedData) : base(sharedData)
    {
    }

    public override void SetData(BTSharedData sharedData)
    {
        base.SetData(sharedData);
        // Null for an actor without a player record, so Precondition fails.
        m_PlayerData = sharedData.actorData as IPlayerRecord;
    }

    public override bool Precondition() => base.Precondition() && m_PlayerData != null && now < m_PlayerData.collectTSramp;

    public override BTResult Execute()
    {
        nodeState = BTResult.Running;
        PlayAnim(BTActNode_Idle.kIdleClip, 1f);
        return BTResult.Running;
    }

    public override BTResult Tick()
    {
        // The end is exclusive: with collectTSramp 30, a tick at 29.9 still runs and one at 30
        // succeeds.
        if (m_PlayerData != null && now < m_PlayerData.collectTSramp) return nodeState = BTResult.Running;
        nodeState = BTResult.Success;
        Exit();
        return BTResult.Success;
    }

    public override void Destroy()
    {
        m_PlayerData = null;
        base.Destroy();
    }
}
