/*
 * Drives the lead's walk as one leaf of its behaviour tree. The selector asks Precondition, calls
 * Execute once to start the clip, and from the next tick on calls Tick, which moves the lead and
 * reports either a start or a stop. Arrival ends the walk with Success, a preempting node ends it
 * through Break with Failure.
 */
using Engine;
using SprotoType;

namespace Corvane.GameWorld;

/// <summary>The lead walks to its destination and tells the server where it goes and where it stopped.</summary>
public sealed class BTActNode_Move : BTActionNode
{
    public const string kWalkClip = "ani_walk";
    private const double kSynInterval = 0.2f;

    private double m_LastSynTime;
    private Vector3 m_LastDestination;

    public BTActNode_Move(BTSharedData sharedData) : base(sharedData)
    {
    }

    public override void SetData(BTSharedData sharedData)
    {
        base.SetData(sharedData);
        // With 1 the walk still passes the gate at a runningPriority of 1, where a node left at 0
        // does not.
        priority = 1;
    }

    public override bool Precondition() =>
        base.Precondition() && m_ActorData is { } d && !SamePoint(d.position, d.destination);

    public override BTResult Execute()
    {
        nodeState = BTResult.Running;
        PlayAnim(kWalkClip, 1f);
        return BTResult.Running;
    }

    public override BTResult Tick()
    {
        if (m_ActorData is not { } d) return nodeState = BTResult.Failure;
        var to = d.destination - d.position;
        var dir = to.normalized;
        var step = dir * (d.moveSpeed * Time.deltaTime);
        if (dir != Vector3.zero)
        {
            d.RotateTo(dir);
            m_ActorObj?.DoRotate();
        }

        // Squared lengths are enough to catch an overshoot: a step of 0.5 with 0.3 left (0.25 >=
        // 0.09) goes straight to the destination.
        d.DoMove(step.sqrMagnitude >= to.sqrMagnitude ? d.destination : d.position + step, true);
        if (SamePoint(d.position, d.destination))
        {
            nodeState = BTResult.Success;
            ReqStopMove();
        }
        else
        {
            nodeState = BTResult.Running;
            ReqStartMove();
        }

        return nodeState;
    }

    /// <summary>StartMove (156), at most every 0.2 s of run time and only for a new destination.</summary>
    public void ReqStartMove()
    {
        if (m_ActorData is not { } d || d.destination == m_LastDestination) return;
        var t = now;
        // Nothing is recorded on this return, so a later tick tries again: after a send at 10.0,
        // destinations set at 10.05 and 10.15 give one message, for the second.
        if (t - m_LastSynTime < kSynInterval) return;
        m_LastSynTime = t;
        m_LastDestination = d.destination;
        NetSender.instance.Send(Protocol.StartMove.Tag, new StartMove.request { pos = d.position.ToPVector3(), des = d.destination.ToPVector3() });
    }

    /// <summary>StopMove (163) at the lead's position.</summary>
    public void ReqStopMove()
    {
        if (m_ActorData is { } d) NetSender.instance.Send(Protocol.StopMove.Tag, new StopMove.request { pos = d.position.ToPVector3() });
    }

    public override void Break()
    {
        // Failure keeps the selector from ticking this node again; ReqStopMove is not called here.
        m_ActorData?.StopMove();
        nodeState = BTResult.Failure;
    }

    public override void Pause(bool toPause) => SetAnimSpeed(toPause ? 0f : 1f);
}
