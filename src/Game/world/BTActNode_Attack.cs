/*
 * Runs the lead's basic attack as a behaviour tree node. Precondition checks cooldown and target,
 * Execute starts the animation and sends the request at once, and Tick waits for keyTime to show
 * the hit or launch the projectile, then for completeTime to finish. Times are measured from
 * m_OrderAtkTime, which also identifies a ranged attack's projectile.
 */
using Engine;
using SprotoType;

namespace Corvane.GameWorld;

/// <summary>The lead attacks its locked target once the cooldown allows and it is in reach.</summary>
public sealed class BTActNode_Attack : BTActionNode
{
    public const string kAttackClip = "ani_attack_01";

    private bool m_ReachKey;
    private long m_AudioUid;
    private double m_OrderAtkTime;
    /// <summary>
    /// The cooldown is reckoned from this, so an attack broken off before its key moment leaves the
    /// cooldown as it was.
    /// </summary>
    private double m_ReachKeyTime;
    private AttackData? m_AtkData;
    private ActorData? m_TargetData;
    private ActorData? m_LeadData;

    public BTActNode_Attack(BTSharedData sharedData) : base(sharedData)
    {
    }

    public override void SetData(BTSharedData sharedData)
    {
        base.SetData(sharedData);
        // Stays null for an actor that is not a lead, which makes Precondition fail.
        m_LeadData = sharedData.actorData is ILeadRecord ? sharedData.actorData : null;
        m_AtkData = sharedData.actorData?.atkData;
        priority = 1;
    }

    public double reachKeyTime => m_ReachKeyTime;

    /// <summary>
    /// Fits the clip to the attack's length: a base of 1.2 played in 0.6 gives speed 2. A
    /// completeTime of 0 gives 1 and avoids the division.
    /// </summary>
    private float animSpeed => m_AtkData is { completeTime: > 0 } a ? a.baseCompleteTime / a.completeTime : 1f;

    public override bool Precondition()
    {
        if (!base.Precondition() || m_LeadData is not { } lead || m_AtkData is not { } atk) return false;
        // Adding keyTime counts the cooldown from the attack's start: key reached at 10.5 with
        // keyTime 0.5 and cd 2 allows the next at 12.
        if (now - m_ReachKeyTime + atk.keyTime < atk.cd) return false;
        if (atk.targetUid == 0 && !lead.FindAndLockTarget()) return false;
        return lead.CheckTarget();
    }

    /// <summary>
    /// Relies on Precondition for non-null data. m_OrderAtkTime must be set before ReqAttack, which
    /// derives delayUid from it: 12.5 becomes 12500, the same value ReachKey gives the projectile.
    /// </summary>
    public override BTResult Execute()
    {
        nodeState = BTResult.Running;
        m_ReachKey = false;
        m_OrderAtkTime = now;
        var atk = m_AtkData!;
        m_TargetData = ActorDataCenter.instance.GetActorData(atk.targetUid);
        if (m_TargetData != null) TurnTowards(m_TargetData.position);
        PlayAnim(kAttackClip, animSpeed);
        var d = m_ActorData!;
        ShowFx(atk.atkFxId, d.position, d.direction);
        ReqAttack();
        return BTResult.Running;
    }

    /// <summary>Attack (160) with the locked target; a ranged attack names its projectile.</summary>
    public void ReqAttack()
    {
        if (m_ActorData is not { } d || m_AtkData is not { } atk) return;
        NetSender.instance.Send(Protocol.Attack.Tag, new SprotoType.Attack.request
        {
            targetUid = atk.targetUid,
            pos = d.position.ToPVector3(),
            dir = d.direction.ToPVector3(),
            delayUid = atk.atkType == AttackType.LongRange ? (long)(m_OrderAtkTime * 1000) : 0,
        });
    }

    /// <summary>
    /// Losing the target does not stop an attack before its key moment; after it, the attack ends
    /// without waiting for completeTime.
    /// </summary>
    public override BTResult Tick()
    {
        var atk = m_AtkData;
        if (atk == null || atk.targetUid == 0) m_TargetData = null;
        var elapsed = now - m_OrderAtkTime;
        if (!m_ReachKey)
        {
            if (atk != null && elapsed >= atk.keyTime) ReachKey(atk);
        }
        else if (atk == null || elapsed >= atk.completeTime || m_TargetData == null)
        {
            nodeState = BTResult.Success;
        }

        if (nodeState == BTResult.Running) return BTResult.Running;
        Exit();
        return nodeState;
    }

    // The sound, and the hit: a projectile for a ranged attack, the hit effect at once for a melee one
    // (an attack without a hit effect, id 0, shows none).
    private void ReachKey(AttackData atk)
    {
        // Cooldown and sound come before the target check, so an attack whose target has no view
        // in use still spends them.
        m_ReachKey = true;
        m_ReachKeyTime = now;
        m_AudioUid = PlaySound(atk.audioId);
        if (m_TargetData?.actorObj is not { objState: ActorObjState.InUse } target || m_ActorData is not { } d) return;
        if (atk.atkType == AttackType.LongRange)
        {
            var forward = m_ActorObj != null ? m_ActorObj.transform.forward : d.direction;
            WorldSeams.flyingObjs.Get()?.TaskAttack(atk.flyingObjFxId, d.position + forward * atk.flyingObjBornOffset, target,
                atk.flyingObjSpeed, (long)(m_OrderAtkTime * 1000), atk.hitFxId);
        }
        else if (atk.hitFxId != 0)
        {
            target.OnAttacked(atk.hitFxId);
        }
    }

    public override void Exit()
    {
        m_AudioUid = 0;
        SetAnimSpeed(1f);
        m_TargetData = null;
    }

    /// <summary>
    /// An attack counts as done once its key time has passed: with keyTime 0.5, a break after 0.6
    /// gives Success and after 0.3 Failure.
    /// </summary>
    public override void Break()
    {
        m_AudioUid = 0;
        m_TargetData = null;
        nodeState = m_AtkData != null && now - m_OrderAtkTime >= m_AtkData.keyTime ? BTResult.Success : BTResult.Failure;
    }

    /// <summary>
    /// Resuming restores the attack's own rate, not 1.
    /// </summary>
    public override void Pause(bool toPause) => SetAnimSpeed(toPause ? 0f : animSpeed);

    public override void Destroy()
    {
        m_AtkData = null;
        m_TargetData = null;
        m_LeadData = null;
        base.Destroy();
    }
}
