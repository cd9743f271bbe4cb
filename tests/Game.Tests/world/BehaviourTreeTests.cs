/*
 * Drives behaviour tree nodes by hand and checks which calls the selector, sequence and parallel
 * nodes make on their children, and in what order. Leaf appends its name and the called method to
 * the shared m_Calls list, which the tests compare with the expected order. Three() builds a
 * selector root over leaves a, b and c, where an earlier place means a higher claim to run. A leaf
 * starts with Execute, goes on through Tick until its countdown ends, and is cut short by Break.
 */
namespace Corvane.Tests.GameWorld;

/// <summary>The control nodes over scripted leaves that record what the composites ask of them.</summary>
public sealed class BehaviourTreeTests
{
    private readonly List<string> m_Calls = new();
    private readonly BTSharedData m_Data = new();

    /// <summary>A leaf whose precondition and run length the test sets; it records every call.</summary>
    private sealed class Leaf : BTActionNode
    {
        private readonly List<string> m_Calls;
        /// <summary>
        /// False by default, so a leaf is not eligible until its test says so.
        /// </summary>
        public bool ready;
        /// <summary>
        /// The default is far beyond what a test ticks, so a leaf runs until it is broken; 1 makes
        /// the first Tick after Execute finish it.
        /// </summary>
        public int ticksToRun = int.MaxValue;
        public BTResult finish = BTResult.Success;

        public Leaf(BTSharedData data, string name, List<string> calls, uint priority = 0) : base(data)
        {
            this.name = name;
            this.priority = priority;
            m_Calls = calls;
        }

        public override bool Precondition() => base.Precondition() && ready;

        /// <summary>
        /// Reports Running whatever ticksToRun holds, so this leaf needs at least one Tick to
        /// finish. InstantLeaf covers children that finish within Execute.
        /// </summary>
        public override BTResult Execute()
        {
            m_Calls.Add(name + ".Execute");
            return nodeState = BTResult.Running;
        }

        public override BTResult Tick()
        {
            m_Calls.Add(name + ".Tick");
            // The final state is written before the base call, so base.Tick already sees it on the
            // last tick.
            if (--ticksToRun <= 0) nodeState = finish;
            return base.Tick();
        }

        public override void Exit() => m_Calls.Add(name + ".Exit");

        public override void Break()
        {
            m_Calls.Add(name + ".Break");
            base.Break();
        }

        public override void Pause(bool toPause) => m_Calls.Add(name + ".Pause " + toPause);

        public override void SetData(BTSharedData sharedData)
        {
            base.SetData(sharedData);
            // m_Calls is still null while the base constructor runs, so a SetData call arriving
            // from there records nothing instead of throwing.
            m_Calls?.Add(name + ".SetData");
        }
    }

    private sealed class Tree : BehaviourTree
    {
        private readonly Leaf[] m_Leaves;
        public Tree(params Leaf[] leaves) => m_Leaves = leaves;
        public override void CreateTree(BTSharedData data) => Build(data, "root", m_Leaves.Select(l => ((BTNode)l, l.name)).ToArray());
    }

    private (Tree tree, Leaf a, Leaf b, Leaf c) Three()
    {
        var a = new Leaf(m_Data, "a", m_Calls);
        var b = new Leaf(m_Data, "b", m_Calls);
        var c = new Leaf(m_Data, "c", m_Calls);
        var tree = new Tree(a, b, c);
        tree.CreateTree(m_Data);
        // Drops whatever building the tree has recorded, so tests can compare the list from its
        // first entry.
        m_Calls.Clear();
        return (tree, a, b, c);
    }

    [Fact]
    public void A_selector_with_no_child_ready_fails_keeps_its_state_and_tries_again_from_the_first()
    {
        var (tree, _, b, _) = Three();
        tree.Tick();
        Assert.Equal(BTResult.None, tree.root!.nodeState);
        // Ticking the root directly exposes its return value: it is Failure while nodeState stays
        // None, so the next tick makes a fresh choice.
        Assert.Equal(BTResult.Failure, tree.root.Tick());
        b.ready = true;
        tree.Tick();
        Assert.Equal(new[] { "b.Execute" }, m_Calls);
        Assert.Equal(BTResult.Running, tree.root.nodeState);
    }

    [Fact]
    public void An_earlier_ready_child_breaks_the_running_one_and_executes_in_the_same_tick_later_ones_never_preempt()
    {
        var (tree, a, b, c) = Three();
        b.ready = true;
        tree.Tick();
        c.ready = true;
        b.ready = false;       // ineligible now, but running: it goes on
        tree.Tick();
        Assert.Equal(new[] { "b.Execute", "b.Tick" }, m_Calls);

        m_Calls.Clear();
        a.ready = true;
        tree.Tick();
        // Since a stands before b, it may interrupt. The interrupted leaf gets Break rather than
        // Exit and ends as Failure, and a has only been executed so far; its first Tick comes with
        // the next tree tick.
        Assert.Equal(new[] { "b.Break", "a.Execute" }, m_Calls);
        Assert.Equal((BTResult.Running, BTResult.Failure), (a.nodeState, b.nodeState));
    }

    [Fact]
    public void A_finished_child_leaves_the_selector_successful_and_the_next_tick_executes_without_a_break()
    {
        var (tree, a, b, _) = Three();
        b.ready = true;
        // The first tree tick executes b and the second ticks it to its end. With no child running
        // any more, the third has nothing to break when it picks a, and b keeps its Success.
        b.ticksToRun = 1;
        tree.Tick();
        tree.Tick();
        Assert.Equal(BTResult.Success, tree.root!.nodeState);
        m_Calls.Clear();
        a.ready = true;
        tree.Tick();
        Assert.Equal(new[] { "a.Execute" }, m_Calls);
        Assert.Equal(BTResult.Success, b.nodeState);
    }

    [Fact]
    public void Rebinding_breaks_the_running_child_and_rebinds_every_node_in_order_pause_reaches_the_running_child_only()
    {
        var (tree, _, b, _) = Three();
        // With no child running, the pause only sets the tree's own flag and reaches no leaf.
        tree.Pause(true);
        Assert.True(tree.paused);
        Assert.Empty(m_Calls);
        tree.Pause(false);

        b.ready = true;
        tree.Tick();
        tree.Pause(true);
        tree.Tick();           // paused: nothing ticks
        tree.Pause(false);
        var other = new BTSharedData();
        tree.SetData(other);
        // No b.Tick appears because the tree was paused during the second tick. The break precedes
        // the rebinding, so the running leaf is stopped while it still has its old data.
        Assert.Equal(new[] { "b.Execute", "b.Pause True", "b.Pause False", "b.Break", "a.SetData", "b.SetData", "c.SetData" }, m_Calls);
        Assert.Same(other, tree.sharedData);
        Assert.Equal((BTResult.None, BTResult.Failure), (tree.root!.nodeState, b.nodeState));
    }

    [Theory]
    [InlineData(0u, 0u, true)]
    [InlineData(1u, 0u, true)]
    [InlineData(1u, 1u, true)]
    [InlineData(0u, 1u, false)]
    public void The_priority_gate_passes_a_node_whose_priority_reaches_the_threshold(uint priority, uint threshold, bool passes)
    {
        var leaf = new Leaf(m_Data, "a", m_Calls, priority) { ready = true };
        m_Data.runningPriority = threshold;
        Assert.Equal(passes, leaf.Precondition());
    }

    /// <summary>
    /// In each row the first child leaves the outcome open, being Success under "and" or Failure
    /// under "or", so the second child decides the result.
    /// </summary>
    [Theory]
    [InlineData(true, BTResult.Success, BTResult.Success, BTResult.Success)]
    [InlineData(true, BTResult.Success, BTResult.Failure, BTResult.Failure)]
    [InlineData(false, BTResult.Failure, BTResult.Failure, BTResult.Failure)]
    [InlineData(false, BTResult.Failure, BTResult.Success, BTResult.Success)]
    public void A_sequence_folds_its_finished_children_by_and_or_or(bool and, BTResult first, BTResult second, BTResult folded)
    {
        var seq = new BTCtrlNode_Sequence(m_Data, and);
        foreach (var r in new[] { first, second })
            seq.AddNode(new InstantLeaf(m_Data, r));
        seq.Enter();
        // InstantLeaf finishes inside Execute, so a single Execute of the sequence gets through
        // both children.
        Assert.Equal(folded, seq.Execute());
    }

    private sealed class InstantLeaf : BTActionNode
    {
        private readonly BTResult m_Result;
        public InstantLeaf(BTSharedData data, BTResult result) : base(data) => m_Result = result;
        public override BTResult Execute() => nodeState = m_Result;
    }

    [Fact]
    public void A_parallel_ticks_running_children_and_starts_ready_ones_it_is_running_while_any_runs()
    {
        var par = new BTCtrlNode_Parallel(m_Data);
        var a = new Leaf(m_Data, "a", m_Calls) { ready = true, ticksToRun = 1 };
        var b = new Leaf(m_Data, "b", m_Calls);
        par.AddNode(a);
        par.AddNode(b);
        Assert.Equal(BTResult.Running, par.Execute());
        b.ready = true;
        Assert.Equal(BTResult.Running, par.Tick());
        // One Tick finishes a, and its Exit follows before b is started. As b begins in that same
        // pass, the parallel node still answers Running although a is done.
        Assert.Equal(new[] { "a.Execute", "a.Tick", "a.Exit", "b.Execute" }, m_Calls);
        par.Break();
        // Breaking stops b, which then reads Failure, while the parallel node itself goes back to
        // None.
        Assert.Equal((BTResult.None, BTResult.Failure), (par.nodeState, b.nodeState));
    }
}
