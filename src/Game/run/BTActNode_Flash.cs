/*
 * Moves the lead from its position to a point ahead of it over the dash's flash time. Execute
 * fixes start, destination and start time once, shows the effect and sends the destination to the
 * server; Tick then interpolates between the two points until the time is up. The node runs only
 * while the lead's FlashData has flashing set, and Tick clears that flag on arrival.
 */
using Engine;
using SprotoType;

namespace Corvane.Run;

/// <summary>The lead's dash: a short blink along its facing, clamped to the room, confirmed by Flash (62).</summary>
public sealed class BTActNode_Flash : BTActionNode
{
    private const float kDoneRate = 0.99f;

    private double m_BeginTime;
    private Vector3 m_OrginPos;
    private Vector3 m_Destination;
    private LeadData? m_LeadData;
    private FlashData? m_FlashData;
    private LevelData? m_LevelData;

    public BTActNode_Flash(BTSharedData sharedData) : base(sharedData)
    {
    }

    public Vector3 destination => m_Destination;

    public override void SetData(BTSharedData sharedData)
    {
        base.SetData(sharedData);
        m_LevelData = LevelDataCenter.instance.levelData;
        m_LeadData = sharedData.actorData as LeadData;
        m_FlashData = m_LeadData?.flashData;
        priority = 1;
    }

    private double runTime => m_LevelData?.time ?? 0;

    /// <summary>
    /// Execute uses the lead and its flash data without null checks and relies on this test having
    /// passed.
    /// </summary>
    public override bool Precondition() => base.Precondition() && m_LeadData != null && m_FlashData is { flashing: true };

    public override BTResult Execute()
    {
        nodeState = BTResult.Running;
        var lead = m_LeadData!;
        m_OrginPos = lead.position;
        m_Destination = SceneMgr.instance.GetPosInsideWalkableArea(lead.roomUid, m_OrginPos,
            m_OrginPos + lead.direction.normalized * m_FlashData!.distance);
        m_BeginTime = runTime;
        ShowFx(lead.flashFx, m_Destination, lead.direction);
        ReqFlash();
        return BTResult.Running;
    }

    /// <summary>Flash (62) with the dash's destination.</summary>
    public void ReqFlash() => NetSender.instance.Send(Protocol.Flash.Tag, new Flash.request { pos = m_Destination.ToPVector3() });

    public override BTResult Tick()
    {
        if (m_FlashData is { flashing: true } flash && m_LeadData is { } lead)
        {
            // Elapsed share of the dash: 0.1 into a flash time of 0.2 gives 0.5, half the way. A
            // flash time of 0 counts as finished, which avoids the division and lands on the first
            // tick.
            var t = flash.flashTime > 0 ? (runTime - m_BeginTime) / flash.flashTime : 1.0;
            if (t > kDoneRate)
            {
                flash.flashing = false;
                // Places the lead exactly on the destination, as the last interpolated step may
                // fall short of it.
                lead.AppearIn(m_Destination);
                nodeState = BTResult.Success;
            }
            else
            {
                lead.AppearIn(Vector3.Lerp(m_OrginPos, m_Destination, (float)Math.Clamp(t, 0.0, 1.0)));
            }
        }
        else
        {
            nodeState = BTResult.Failure;
        }

        return base.Tick();
    }

    public override void Pause(bool toPause) => SetAnimSpeed(toPause ? 0f : 1f);

    public override void Destroy()
    {
        m_LeadData = null;
        m_FlashData = null;
        base.Destroy();
    }
}
