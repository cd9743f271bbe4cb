using Engine;
namespace Corvane.GameWorld;

/// <summary>A node's last result, and the result a tick reports.</summary>
public enum BTResult
{
    None = 0,
    Running = 1,
    Success = 2,
    Failure = 3,
    Error = 4,
}

/// <summary>What one tree's nodes share: the actor, its view and the priority gate's threshold.</summary>
public sealed class BTSharedData
{
    public double lastInputTime;
    public uint runningPriority;
    public ActorData? actorData;
    public ActorObj? actorObj;
}

/// <summary>The contract of every node; a parent reads <see cref="nodeState"/> to know what runs.</summary>
public abstract class BTNode
{
    public enum BTNodeType
    {
        ControlNode = 0,
        ActionNode = 1,
    }

    public uint priority;
    public BTResult nodeState = BTResult.None;
    public string name = "";

    public abstract BTNodeType nodeType { get; }

    public abstract bool Precondition();

    public abstract BTResult Execute();

    public virtual BTResult Tick()
    {
        if (nodeState == BTResult.Running) return BTResult.Running;
        Exit();
        return nodeState;
    }

    public virtual void Enter()
    {
    }

    public virtual void Exit()
    {
    }

    public virtual void Break() => nodeState = BTResult.Failure;

    public virtual void Pause(bool toPause)
    {
    }

    public virtual void SetData(BTSharedData sharedData)
    {
    }

    /// <summary>The priority gate every precondition starts with.</summary>
    protected bool PassGate(BTSharedData? data) => data == null || priority >= data.runningPriority;
}

/// <summary>A leaf: bound to its tree's shared data, actor and view at construction.</summary>
public abstract class BTActionNode : BTNode
{
    protected BTSharedData? m_SharedData;
    protected ActorData? m_ActorData;
    protected ActorObj? m_ActorObj;

    protected BTActionNode(BTSharedData sharedData) => SetData(sharedData);

    public override BTNodeType nodeType => BTNodeType.ActionNode;

    public override void SetData(BTSharedData sharedData)
    {
        m_SharedData = sharedData;
        m_ActorData = sharedData.actorData;
        m_ActorObj = sharedData.actorObj;
    }

    public override bool Precondition() => PassGate(m_SharedData);

    public virtual void Destroy()
    {
        m_SharedData = null;
        m_ActorData = null;
        m_ActorObj = null;
    }

    /// <summary>The run clock in seconds (frozen while the run is paused).</summary>
    protected static double now => WorldSeams.level.Get()!.levelData.time;

    protected void PlayAnim(string clip, float speed) => m_ActorObj?.PlayAnimClip(clip, speed);

    protected void SetAnimSpeed(float speed)
    {
        if (m_ActorObj?.animator is { } a) a.speed = speed;
    }

    /// <summary>Shows an effect at a point facing a direction; an id without an effect shows nothing.</summary>
    protected static FxObj? ShowFx(uint fxId, Vector3 pos, Vector3 dir)
    {
        if (fxId == 0) return null;
        var fx = FxMgr.instance.CreateFx(fxId, null, null);
        if (fx == null) return null;
        fx.SetPosition(pos.x, pos.y, pos.z);
        if (dir != Vector3.zero) fx.SetForward(dir);
        return fx;
    }

    /// <summary>Plays a sound of the audio table; a refused sound gives uid 0.</summary>
    protected static long PlaySound(uint audioId) => audioId == 0 ? 0 : AudioMgr.instance.Play(audioId)?.uid ?? 0;

    /// <summary>Turns the actor (data and view) towards a point; a zero vector leaves the direction.</summary>
    protected void TurnTowards(Vector3 target)
    {
        if (m_ActorData is not { } d) return;
        d.RotateTo(target - d.position);
        m_ActorObj?.DoRotate();
    }

    /// <summary>Puts the view at the data's position, facing the data's direction.</summary>
    protected void SnapView()
    {
        m_ActorObj?.DoMove();
        m_ActorObj?.DoRotate();
    }

    /// <summary>Positions closer than this squared distance count as one.</summary>
    public static bool SamePoint(Vector3 a, Vector3 b) => (a - b).sqrMagnitude < 1e-10f;
}

/// <summary>A composite: an ordered list of children, the first the highest.</summary>
public abstract class BTControlNode : BTNode
{
    protected BTSharedData? m_SharedData;
    protected List<BTNode>? m_Nodes;

    protected BTControlNode(BTSharedData sharedData)
    {
        m_Nodes = new List<BTNode>();
        m_SharedData = sharedData;
    }

    public override BTNodeType nodeType => BTNodeType.ControlNode;

    public IReadOnlyList<BTNode> nodes => m_Nodes ?? (IReadOnlyList<BTNode>)Array.Empty<BTNode>();

    public override void SetData(BTSharedData sharedData)
    {
        Break();
        m_SharedData = sharedData;
        if (m_Nodes == null) return;
        foreach (var n in m_Nodes) n.SetData(sharedData);
    }

    public override bool Precondition() => PassGate(m_SharedData);

    public virtual void Destroy()
    {
        m_SharedData = null;
        m_Nodes = null;
    }

    public void AddNode(BTNode node) => m_Nodes?.Add(node);

    public void RemoveNode(BTNode node) => m_Nodes?.Remove(node);

    protected bool AnyPrecondition()
    {
        if (m_Nodes == null) return false;
        foreach (var n in m_Nodes)
            if (n.Precondition()) return true;
        return false;
    }
}

/// <summary>Runs the first child that qualifies; an earlier child that qualifies preempts a later running one.</summary>
public sealed class BTCtrlNode_Selector : BTControlNode
{
    public BTCtrlNode_Selector(BTSharedData sharedData) : base(sharedData)
    {
    }

    public override bool Precondition() => base.Precondition() && AnyPrecondition();

    public override BTResult Tick()
    {
        if (m_Nodes == null) return BTResult.Failure;
        for (var i = 0; i < m_Nodes.Count; i++)
        {
            var child = m_Nodes[i];
            if (child.nodeState == BTResult.Running) return nodeState = child.Tick();
            if (!child.Precondition()) continue;
            if (nodeState == BTResult.Running) Break();
            return nodeState = child.Execute();
        }

        return BTResult.Failure;
    }

    public override BTResult Execute()
    {
        if (m_Nodes == null) return BTResult.Failure;
        foreach (var child in m_Nodes)
            if (child.Precondition()) return nodeState = child.Execute();
        return BTResult.Failure;
    }

    public override void Break()
    {
        if (m_Nodes != null)
        {
            foreach (var child in m_Nodes)
            {
                if (child.nodeState != BTResult.Running) continue;
                child.Break();
                break;
            }
        }

        nodeState = BTResult.None;
    }

    public override void Pause(bool toPause)
    {
        if (m_Nodes == null) return;
        foreach (var child in m_Nodes)
        {
            if (child.nodeState != BTResult.Running) continue;
            child.Pause(toPause);
            return;
        }
    }
}

/// <summary>Runs the qualifying children in order, folding their results; no tree builds it.</summary>
public sealed class BTCtrlNode_Sequence : BTControlNode
{
    public readonly bool resultAnd;
    private int m_RunningNodeIdx;
    private BTResult m_TotalResult;

    public BTCtrlNode_Sequence(BTSharedData sharedData, bool resultAnd) : base(sharedData) => this.resultAnd = resultAnd;

    public override bool Precondition() => base.Precondition() && AnyPrecondition();

    public override void Enter() => m_TotalResult = resultAnd ? BTResult.Success : BTResult.Failure;

    public override BTResult Execute()
    {
        if (m_Nodes == null) return m_TotalResult;
        var start = nodeState == BTResult.Running ? m_RunningNodeIdx : 0;
        for (var i = start; i < m_Nodes.Count; i++)
        {
            var child = m_Nodes[i];
            if (!child.Precondition()) continue;
            var r = child.Execute();
            if (r == BTResult.Running)
            {
                m_RunningNodeIdx = i;
                return r;
            }

            if (r != m_TotalResult) m_TotalResult = resultAnd ? BTResult.Failure : BTResult.Success;
        }

        return m_TotalResult;
    }

    public override void Break()
    {
        nodeState = BTResult.Failure;
        m_TotalResult = BTResult.None;
    }

    public override void Pause(bool toPause)
    {
        if (m_Nodes == null) return;
        foreach (var child in m_Nodes)
        {
            if (child.nodeState != BTResult.Running) continue;
            child.Pause(toPause);
            return;
        }
    }
}

/// <summary>Runs every qualifying child side by side; no tree builds it.</summary>
public sealed class BTCtrlNode_Parallel : BTControlNode
{
    public BTCtrlNode_Parallel(BTSharedData sharedData) : base(sharedData)
    {
    }

    public override bool Precondition() => base.Precondition() && AnyPrecondition();

    public override BTResult Execute()
    {
        if (m_Nodes == null) return nodeState;
        foreach (var child in m_Nodes)
            if (child.Precondition() && child.Execute() == BTResult.Running) nodeState = BTResult.Running;
        return nodeState;
    }

    public override BTResult Tick()
    {
        nodeState = BTResult.Success;
        if (m_Nodes == null) return nodeState;
        foreach (var child in m_Nodes)
        {
            BTResult r;
            if (child.nodeState == BTResult.Running) r = child.Tick();
            else if (child.Precondition()) r = child.Execute();
            else continue;
            if (r == BTResult.Running) nodeState = BTResult.Running;
        }

        return nodeState;
    }

    public override void Break()
    {
        if (m_Nodes != null)
            foreach (var child in m_Nodes)
                if (child.nodeState == BTResult.Running) child.Break();
        nodeState = BTResult.None;
    }

    public override void Pause(bool toPause)
    {
        if (m_Nodes == null) return;
        foreach (var child in m_Nodes)
            if (child.nodeState == BTResult.Running) child.Pause(toPause);
    }
}

/// <summary>The tree a view ticks once per frame: a root selector over the actor's action nodes.</summary>
public abstract class BehaviourTree
{
    protected bool m_Pause;
    protected BTControlNode? m_BTRoot;
    protected BTSharedData? m_SharedData;

    public bool paused => m_Pause;
    public BTControlNode? root => m_BTRoot;
    public BTSharedData? sharedData => m_SharedData;

    public abstract void CreateTree(BTSharedData data);

    public virtual void Tick()
    {
        if (m_Pause) return;
        m_BTRoot?.Tick();
    }

    /// <summary>Rebinds every node to new shared data; whatever ran is broken first.</summary>
    public void SetData(BTSharedData data)
    {
        m_SharedData = data;
        m_BTRoot?.SetData(data);
    }

    public void Pause(bool toPause)
    {
        m_Pause = toPause;
        m_BTRoot?.Pause(toPause);
    }

    /// <summary>Builds the root and appends each leaf under its name, in order.</summary>
    protected void Build(BTSharedData data, string rootName, params (BTNode node, string name)[] children)
    {
        m_SharedData = data;
        m_BTRoot = new BTCtrlNode_Selector(data) { name = rootName };
        foreach (var (node, name) in children)
        {
            node.name = name;
            m_BTRoot.AddNode(node);
        }
    }
}
