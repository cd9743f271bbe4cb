/*
 * Moves one pooled effect through the scene frame by frame. Each of the four tasks starts through
 * Begin, which wakes an idle object, and Update then runs the step that fits the current task.
 * When the goal is reached or the time is up, Finish runs the registered callbacks and makes the
 * object idle with Recycle, which hides the effect but keeps it for the next task. Release gives
 * the effect up for good, and Update does nothing after that.
 */
using Engine;
using System.Globalization;

namespace Corvane.GameWorld;

/// <summary>
/// A pooled effect that travels through the scene with one task at a time: fly at an actor it hits,
/// fly to a point, home in on a followable target, or stick to one for a while.
/// </summary>
public sealed class FlyingObj
{
    public enum ObjType
    {
        FX = 0,
    }

    public enum FlyingTask
    {
        None = 0,
        Attack = 1,
        Destination = 2,
        Track = 3,
        Follow = 4,
    }

    /// <summary>
    /// True while idle; FlyingObjMgr hands out only objects with this flag set, and Update skips
    /// them.
    /// </summary>
    public bool recycled = true;
    public uint resId;
    public ObjType objType;
    private float m_Velocity;
    private float m_Time;
    private uint m_HitFxId;
    private long m_Uid;
    private Vector3 m_Destination;
    private Transform? m_Transform;
    private IAttacked? m_AtkTarget;
    private ITraceable? m_TraceTarget;
    private FxObj? m_FxObj;
    private FlyingTask m_FlyingTask;
    private readonly List<Action> m_OnTaskDone = new();

    public FlyingObj(ObjType type, uint resId)
    {
        objType = type;
        this.resId = resId;
        if (type == ObjType.FX)
        {
            // Kept playing: the effect manager must never recycle it under the projectile.
            m_FxObj = FxMgr.instance.CreateFx(resId, null, FxObj.kKeepPlaying);
            // Hidden until Begin shows it. While the effect is still loading the wish is
            // remembered, so it also stays hidden once loaded.
            m_FxObj?.SetShow(false);
            m_Transform = m_FxObj?.gameObject?.transform;
        }
        else
        {
            CDebug.LogError(string.Format(CultureInfo.InvariantCulture, "[FlyingObj] Unsupport flying object type:{0}", (int)type));
        }
    }

    public FlyingTask task => m_FlyingTask;
    public FxObj? fxObj => m_FxObj;
    public Vector3 position => m_Transform?.position ?? Vector3.zero;
    /// <summary>
    /// One axis is enough, as SetScale scales all three alike.
    /// </summary>
    public float scale => m_Transform?.localScale.x ?? 1f;

    public void TaskAttack(Vector3 bornPos, IAttacked? target, float speed, long uid, uint hitFxId)
    {
        // Without a target nothing is started, and a task already running goes on.
        if (target == null) return;
        Begin(FlyingTask.Attack, bornPos, speed);
        m_AtkTarget = target;
        m_Uid = uid;
        m_HitFxId = hitFxId;
    }

    public void TaskDestination(Vector3 bornPos, Vector3 destination, float speed)
    {
        Begin(FlyingTask.Destination, bornPos, speed);
        m_Destination = destination;
    }

    public void TaskTrack(Vector3 bornPos, ITraceable? target, float speed)
    {
        if (target == null) return;
        Begin(FlyingTask.Track, bornPos, speed);
        m_TraceTarget = target;
    }

    public void TaskFollow(ITraceable? target, float time)
    {
        if (target == null) return;
        // The speed plays no part in following; the position is copied from the target each frame
        // until m_Time runs out.
        Begin(FlyingTask.Follow, target.position, 0f);
        m_TraceTarget = target;
        m_Time = time;
    }

    private void Begin(FlyingTask task, Vector3 bornPos, float speed)
    {
        if (recycled)
        {
            // The flag must be cleared first, because Show does nothing on a recycled object.
            recycled = false;
            Show();
        }

        m_FlyingTask = task;
        m_Velocity = speed;
        if (m_Transform != null) m_Transform.position = bornPos;
    }

    public void TaskDoneCallBack(Action listener) => m_OnTaskDone.Add(listener);

    public void OnTaskDone()
    {
        // Walked by index: a callback may start a new task that adds callbacks of its own.
        var count = m_OnTaskDone.Count;
        for (var i = 0; i < count; i++) m_OnTaskDone[i]();
        // Only the callbacks just run are removed; those added meanwhile wait for the next finish.
        m_OnTaskDone.RemoveRange(0, count);
    }

    public void Show()
    {
        if (!recycled && objType == ObjType.FX) m_FxObj?.SetShow(true);
    }

    public void SetScale(float scale)
    {
        if (objType == ObjType.FX) m_FxObj?.SetScale(scale);
    }

    public void Recycle()
    {
        m_FlyingTask = FlyingTask.None;
        recycled = true;
        m_AtkTarget = null;
        m_TraceTarget = null;
        if (objType == ObjType.FX) m_FxObj?.SetShow(false);
    }

    /// <summary>Gives the effect back to the effect manager; the projectile shows nothing afterwards.</summary>
    public void Release()
    {
        if (m_FxObj != null && FxMgr.hasInstance) FxMgr.instance.RecycleEffect(m_FxObj);
        m_FxObj = null;
        m_Transform = null;
        m_AtkTarget = null;
        m_TraceTarget = null;
        m_OnTaskDone.Clear();
    }

    /// <summary>One frame of the current task; dt is the frame time.</summary>
    public void Update(float dt, float advanceSynTime)
    {
        if (recycled || m_Transform == null) return;
        switch (m_FlyingTask)
        {
            case FlyingTask.Attack:
                UpdateAttack(dt, advanceSynTime);
                break;
            case FlyingTask.Destination:
                StepTowards(dt);
                break;
            case FlyingTask.Track:
                if (m_TraceTarget == null)
                {
                    Recycle();
                    return;
                }

                m_Destination = m_TraceTarget.position;
                StepTowards(dt);
                break;
            case FlyingTask.Follow:
                if (m_TraceTarget == null)
                {
                    Recycle();
                    return;
                }

                m_Transform.position = m_TraceTarget.position;
                m_Time -= dt;
                if (m_Time <= 0f) Finish();
                break;
        }
    }

    private void UpdateAttack(float dt, float advanceSynTime)
    {
        var target = m_AtkTarget;
        if (target == null)
        {
            Recycle();
            return;
        }

        m_Destination = target.position;
        var to = m_Destination - m_Transform!.position;
        var a = to.magnitude;
        // Copied before Finish, whose callbacks may start another attack on this object and
        // overwrite m_Uid.
        var uid = m_Uid;
        // The rest of the way fits into this frame's step: at speed 10 and 0.02 s, a distance up
        // to 0.2 counts as a hit.
        if (a <= dt * m_Velocity)
        {
            target.OnAttacked(m_HitFxId);
            Finish();
        }
        else
        {
            Move(to, a, dt);
        }

        // The server is told shortly before the hit; the rest of the flight only shows it.
        if (m_Velocity > 0f && advanceSynTime >= a / m_Velocity - dt)
        {
            // The distance was measured before this frame's move, so a / m_Velocity - dt is the
            // flight time left after it: at speed 10, frames of 0.02 s and 0.1 s in advance, the
            // message goes out from 1.2 units on. Switching to Destination prevents a second
            // message, and the flight then ends at the last known target position without
            // OnAttacked. After a hit the task is already None and must stay so on a recycled
            // object.
            if (m_FlyingTask == FlyingTask.Attack) m_FlyingTask = FlyingTask.Destination;
            NetSender.instance.Send(Protocol.HitTarget.Tag, new SprotoType.HitTarget.request { delayUid = uid });
        }
    }

    private void StepTowards(float dt)
    {
        var to = m_Destination - m_Transform!.position;
        var a = to.magnitude;
        if (a <= dt * m_Velocity) Finish();
        else Move(to, a, dt);
    }

    private void Move(Vector3 to, float distance, float dt)
    {
        var t = m_Transform!;
        // The factor is the share of the remaining way covered now: speed 10, 0.1 s and distance 5
        // give 0.2, a step of 1 unit. Callers finish instead when the step reaches the goal, so
        // with a speed of 0 or more the distance is not 0 here.
        t.position += to * (m_Velocity * dt / distance);
        t.LookAt(m_Destination);
    }

    private void Finish()
    {
        // The callbacks run before Recycle, so CreateObj cannot hand this object out while they
        // run.
        OnTaskDone();
        Recycle();
    }
}
