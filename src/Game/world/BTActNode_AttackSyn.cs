/*
 * Plays another attack order from the actor's AttackData, where a non-zero targetUid means one is
 * waiting. Execute snaps the view and starts animation and effect, Tick shows the hit at keyTime
 * and ends at completeTime, and Exit or Break zeroes targetUid so the order is not played twice.
 * Nothing is sent from here.
 */
namespace Corvane.GameWorld;

/// <summary>Replays an attack the server pushed: animation and effect, then the hit at the key moment.</summary>
public sealed class BTActNode_AttackSyn : BTActionNode
{
    private bool m_ReachKey;
    private long m_AudioUid;
    private double m_OrderAttackTime;
    private AttackData? m_AtkData;

    public BTActNode_AttackSyn(BTSharedData sharedData) : base(sharedData)
    {
    }

    public override void SetData(BTSharedData sharedData)
    {
        base.SetData(sharedData);
        m_AtkData = sharedData.actorData?.atkData;
        priority = 1;
    }

    /// <summary>
    /// Base length over actual length: 1.2 over 0.6 plays at double speed, and a completeTime of 0
    /// falls back to 1.
    /// </summary>
    private float animSpeed => m_AtkData is { completeTime: > 0 } a ? a.baseCompleteTime / a.completeTime : 1f;

    public override bool Precondition() => base.Precondition() && m_AtkData is { targetUid: not 0 };

    public override BTResult Execute()
    {
        nodeState = BTResult.Running;
        m_ReachKey = false;
        m_OrderAttackTime = now;
        SnapView();
        PlayAnim(BTActNode_Attack.kAttackClip, animSpeed);
        if (m_ActorData is { } d && m_AtkData is { } atk) ShowFx(atk.atkFxId, d.position, d.direction);
        return BTResult.Running;
    }

    /// <summary>
    /// Key moment and end fall in separate ticks, even if both times have passed. The target is
    /// looked up by uid only at the key moment, so one that left meanwhile is simply not hit.
    /// </summary>
    public override BTResult Tick()
    {
        var elapsed = now - m_OrderAttackTime;
        if (m_AtkData is not { } atk)
        {
            nodeState = BTResult.Success;
        }
        else if (m_ReachKey)
        {
            if (elapsed >= atk.completeTime) nodeState = BTResult.Success;
        }
        else if (elapsed >= atk.keyTime)
        {
            m_ReachKey = true;
            m_AudioUid = PlaySound(atk.audioId);
            // Ranged and melee attacks both show the hit on the target; a gone target shows none.
            if (atk.hitFxId != 0 && ActorDataCenter.instance.GetActorData(atk.targetUid)?.actorObj is { objState: ActorObjState.InUse } target)
                target.OnAttacked(atk.hitFxId);
        }

        if (nodeState == BTResult.Running) return BTResult.Running;
        Exit();
        return nodeState;
    }

    public override void Exit()
    {
        m_AudioUid = 0;
        if (m_AtkData != null) m_AtkData.targetUid = 0;
        SetAnimSpeed(1f);
    }

    /// <summary>
    /// Uses up the order even when broken before the key moment; the result then is Failure, and
    /// Success from keyTime on.
    /// </summary>
    public override void Break()
    {
        m_AudioUid = 0;
        nodeState = m_AtkData != null && now - m_OrderAttackTime >= m_AtkData.keyTime ? BTResult.Success : BTResult.Failure;
        if (m_AtkData != null) m_AtkData.targetUid = 0;
    }

    public override void Pause(bool toPause) => SetAnimSpeed(toPause ? 0f : animSpeed);

    public override void Destroy()
    {
        m_AtkData = null;
        base.Destroy();
    }
}
