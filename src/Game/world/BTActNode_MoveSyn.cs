/*
 * Moves an actor whose destination was set from outside, without sending any request itself.
 * Execute only starts the clip; each later Tick advances the position in a straight line while the
 * facing catches up separately, so the actor can move one way and still look another. The node
 * ends when one step covers the remaining distance.
 */
using Engine;

namespace Corvane.GameWorld;

/// <summary>Replays a pushed walk: straight to the destination, the facing turning at most 3 degrees a frame.</summary>
public sealed class BTActNode_MoveSyn : BTActionNode
{
    public const float kMaxRotateAngle = 3.0f;

    public BTActNode_MoveSyn(BTSharedData sharedData) : base(sharedData)
    {
    }

    public override void SetData(BTSharedData sharedData)
    {
        base.SetData(sharedData);
        priority = 1;
    }

    public override bool Precondition() =>
        base.Precondition() && m_ActorData is { } d && !SamePoint(d.position, d.destination);

    public override BTResult Execute()
    {
        nodeState = BTResult.Running;
        PlayAnim(BTActNode_Move.kWalkClip, 1f);
        return BTResult.Running;
    }

    public override BTResult Tick()
    {
        if (m_ActorData is not { } d) return nodeState = BTResult.Failure;
        var to = d.destination - d.position;
        var dir = to.normalized;
        var step = dir * (d.moveSpeed * Time.deltaTime);
        if (step.sqrMagnitude >= to.sqrMagnitude)
        {
            // The last step faces the walking direction at once, without the turn limit, so a
            // short walk still ends looking the right way.
            Face(d, dir);
            d.DoMove(d.destination, true);
            nodeState = BTResult.Success;
            Exit();
            return BTResult.Success;
        }

        // Monster turns are per frame, unscaled, as the server's walks expect.
        var forward = m_ActorObj != null ? m_ActorObj.transform.forward : d.direction;
        var current = CMathf.DirToDegree(forward);
        var diff = CMathf.DirToDegree(dir) - current;
        // Brings the difference into -180..180 so the turn takes the shorter side: from 350 to 10
        // degrees gives -340, which becomes 20, and the clamp below then allows 3, for a new yaw
        // of 353.
        if (diff > 180f) diff -= 360f;
        else if (diff < -180f) diff += 360f;
        diff = Math.Clamp(diff, -kMaxRotateAngle, kMaxRotateAngle);
        Face(d, CMathf.DegreeToDir(current + diff));
        d.DoMove(d.position + step, true);
        return nodeState = BTResult.Running;
    }

    private void Face(ActorData d, Vector3 dir)
    {
        d.RotateTo(dir);
        m_ActorObj?.DoRotate();
    }

    /// <summary>The yaw of a ground vector in degrees, 0 facing +z.</summary>
    public float GetVectorAngle(Vector3 vec) => CMathf.DirToDegree(vec);

    public override void Break()
    {
        m_ActorData?.StopMove();
        nodeState = BTResult.Failure;
    }

    public override void Pause(bool toPause) => SetAnimSpeed(toPause ? 0f : 1f);
}
