/*
 * Stages a room change whose length the server decides through the transfering flag. Execute arms
 * the sequence, and Tick moves it on by timestamps: hide the lead and show the ball, then replace
 * the wait with a flight to the door. When the flag drops, Tick leaves through Exit, whatever
 * stage was reached. Exit and Break share CleanUp, which undoes what the stages did.
 */
using System.Globalization;
using Engine;
using ReZovodiza;

namespace Corvane.GameWorld;

/// <summary>
/// The lead's passage to another room while the server moves it: after half a second the lead
/// hides and a ball appears, which then flies to the room's transfer door; the arrival shows its
/// effect and sound.
/// </summary>
public sealed class BTActNode_Transfer : BTActionNode
{
    public const float kDisappearDelay = 0.5f;
    public const uint kBallFx = 31001;
    public const uint kFlyingBallFx = 31002;
    public const uint kArriveFx = 31005;
    public const uint kArriveSound = 2021;
    private const uint kFlyingBallTimeConst = 2002;

    private readonly float m_FlyingBallMoveTime;
    /// <summary>
    /// True from Execute until the lead has been hidden, so that stage runs once per transfer.
    /// </summary>
    private bool m_NeedDeactive;
    private bool m_Hidden;
    private float m_TransferTimeStamp;
    private Vector3 m_TransferDoorPos;
    private FxObj? m_BallObj;
    private object? m_FlyBall;
    private IPlayerRecord? m_PlayerData;
    /// <summary>
    /// Zero means no ball is waiting to take off.
    /// </summary>
    private float m_BallTimeStamp;
    private float m_FlyingBallTimeStamp;

    // A missing row reads 0, as the lead's other timings do.
    public BTActNode_Transfer(BTSharedData sharedData) : base(sharedData)
    {
        var row = ExcelDataManager.instance.GetExcelData<Const>("Const", kFlyingBallTimeConst, false);
        // The table holds milliseconds: a content of 800 gives 0.8. Invariant parsing keeps the
        // decimal point independent of the machine's culture.
        m_FlyingBallMoveTime = row != null && float.TryParse(row.Content, NumberStyles.Float, CultureInfo.InvariantCulture, out var ms) ? ms * 0.001f : 0f;
    }

    public override void SetData(BTSharedData sharedData)
    {
        base.SetData(sharedData);
        // An actor that is no player record leaves this null, and Precondition then stays false.
        m_PlayerData = sharedData.actorData as IPlayerRecord;
    }

    public float flyingBallTimeStamp => m_FlyingBallTimeStamp;

    public override bool Precondition() => base.Precondition() && m_PlayerData is { transfering: true };

    public override BTResult Execute()
    {
        nodeState = BTResult.Running;
        PlayAnim(BTActNode_Idle.kIdleClip, 1f);
        // The stages run on Time.time, not on the run clock that casts use.
        m_TransferTimeStamp = Time.time;
        m_NeedDeactive = true;
        return BTResult.Running;
    }

    public override BTResult Tick()
    {
        var t = Time.time;
        if (m_NeedDeactive && t - m_TransferTimeStamp >= kDisappearDelay && m_ActorData is { } d)
        {
            m_NeedDeactive = false;
            if (m_ActorObj != null)
            {
                m_ActorObj.SetShow(false);
                m_Hidden = true;
            }

            m_TransferDoorPos = SceneMgr.instance.GetTransferDoorPos(d.roomUid);
            m_BallObj = ShowFx(kBallFx, d.position, Vector3.zero);
            m_BallTimeStamp = t;
        }

        // With a start at 10.0 the ball appears at 10.5; if its lastTime is 1.2, the flight begins
        // at 11.7. A ball without a positive lastTime never takes off.
        if (m_BallTimeStamp != 0 && m_BallObj is { lastTime: > 0 } ball && t - m_BallTimeStamp >= ball.lastTime)
        {
            PlayFlyingObj();
            m_FlyingBallTimeStamp = t;
            m_BallTimeStamp = 0;
        }

        nodeState = m_PlayerData is { transfering: true } ? BTResult.Running : BTResult.Success;
        if (nodeState == BTResult.Running) return BTResult.Running;
        Exit();
        return BTResult.Success;
    }

    /// <summary>The ball flies from the lead to the transfer door, arriving after the configured time.</summary>
    public void PlayFlyingObj()
    {
        if (m_ActorData is not { } d) return;
        // Speed is derived from distance so that the duration is fixed: 12 units in 0.8 s gives
        // 15. A configured time of 0 passes speed 0 instead of dividing by it.
        var speed = m_FlyingBallMoveTime > 0 ? Vector3.Distance(d.position, m_TransferDoorPos) / m_FlyingBallMoveTime : 0f;
        m_FlyBall = WorldSeams.flyingObjs.Get()?.TaskDestination(kFlyingBallFx, d.position, m_TransferDoorPos, speed);
    }

    public override void Exit()
    {
        if (m_ActorData is { } d)
        {
            // The effect uses the lead's position at the end of the transfer. Break skips effect
            // and sound.
            ShowFx(kArriveFx, d.position, Vector3.zero);
            PlaySound(kArriveSound);
        }

        CleanUp();
    }

    public override void Break()
    {
        CleanUp();
        nodeState = BTResult.Failure;
    }

    // Shows the lead's model again and gives back the ball and the flying ball.
    private void CleanUp()
    {
        // Only a model this node has hidden is shown again.
        if (m_Hidden)
        {
            m_Hidden = false;
            m_ActorObj?.SetShow(true);
        }

        m_NeedDeactive = false;
        if (m_FlyBall != null) WorldSeams.flyingObjs.Get()?.Recycle(m_FlyBall);
        m_FlyBall = null;
        // The effect may have been recycled already, so its status is checked to avoid giving it
        // back twice.
        if (m_BallObj != null && m_BallObj.status != FxObj.ObjState.Recycled) FxMgr.instance.RecycleEffect(m_BallObj);
        m_BallObj = null;
        m_BallTimeStamp = 0;
    }

    public override void Destroy()
    {
        // The priority gate passes once the shared data is null, so it is this null that keeps
        // Precondition false after Destroy.
        m_PlayerData = null;
        base.Destroy();
    }
}
