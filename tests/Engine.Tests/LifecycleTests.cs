/*
 * Pins the order in which the engine calls components and resumes routines, together with
 * transform parenting and the clocks. Most tests attach a Probe or RoutineHost that writes name
 * and frame number into the shared calls list, step the world and compare the whole list. The list
 * is cleared between stages, so each comparison covers one stage only. Frame numbers start at 0
 * and go up once a step is complete.
 */
using System.Collections;
using Engine;

namespace Engine.Tests;

public class LifecycleTests : EngineTest
{
    /// <summary>
    /// The sink and tag are set before attaching, because on an active object Awake and OnEnable
    /// run inside AddComponent and would otherwise go unrecorded.
    /// </summary>
    private Probe Add(GameObject go, string tag)
    {
        var p = new Probe { sink = calls, tag = tag };
        go.AddComponent(p);
        return p;
    }

    [Fact]
    public void Active_object_wakes_at_creation_and_runs_the_frame_in_order()
    {
        var a = new GameObject("a");
        Add(a, "A");
        Add(new GameObject("b"), "B");
        Assert.Equal(new[] { "A.Awake@0", "A.OnEnable@0", "B.Awake@0", "B.OnEnable@0" }, calls);

        calls.Clear();
        Step();
        // Each phase passes over all components before the next begins, so both Starts come before
        // either Update.
        Assert.Equal(new[] { "A.Start@0", "B.Start@0", "A.Update@0", "B.Update@0", "A.LateUpdate@0", "B.LateUpdate@0" }, calls);
        Assert.Equal(1, Time.frameCount);

        calls.Clear();
        // Destruction is deferred: A still gets Update and LateUpdate in the next frame, and
        // OnDisable and OnDestroy follow at its end.
        World.Destroy(a);
        Assert.Empty(calls);
        Step();
        Assert.Equal(new[] { "A.Update@1", "B.Update@1", "A.LateUpdate@1", "B.LateUpdate@1", "A.OnDisable@1", "A.OnDestroy@1" }, calls);
        Assert.True(a.destroyed);

        calls.Clear();
        Step();
        Assert.Equal(new[] { "B.Update@2", "B.LateUpdate@2" }, calls);
    }

    [Fact]
    public void Inactive_object_wakes_inside_its_first_activation_and_starts_next_frame()
    {
        var go = new GameObject("ctrl", active: false);
        Add(go, "C");
        Step();
        Assert.Empty(calls);

        // Awake and OnEnable run inside this call. They carry frame 1 because one empty frame has
        // already passed.
        go.SetActive(true);
        Assert.Equal(new[] { "C.Awake@1", "C.OnEnable@1" }, calls);
        calls.Clear();
        Step();
        Assert.Equal(new[] { "C.Start@1", "C.Update@1", "C.LateUpdate@1" }, calls);

        calls.Clear();
        // OnDisable is stamped 2 here and OnEnable 3 after the step. Awake does not run a second
        // time.
        go.SetActive(false);
        Step();
        go.SetActive(true);
        Assert.Equal(new[] { "C.OnDisable@2", "C.OnEnable@3" }, calls);
    }

    [Fact]
    public void Parent_activation_reaches_children_but_not_inactive_ones()
    {
        var parent = new GameObject("p", active: false);
        var child = new GameObject("c");
        // Parenting comes before the component is added; c is active itself and would wake at once
        // if it were still a root.
        child.transform.SetParent(parent.transform);
        var hidden = new GameObject("h", active: false);
        hidden.transform.SetParent(parent.transform);
        Add(child, "C");
        Add(hidden, "H");
        Assert.Empty(calls);

        parent.SetActive(true);
        Assert.Equal(new[] { "C.Awake@0", "C.OnEnable@0" }, calls);
        Assert.False(hidden.activeInHierarchy);
    }

    [Fact]
    public void Component_created_during_update_starts_on_the_next_frame_before_its_first_update()
    {
        // The spawned object wakes inside the spawner's Update, but Start and its updates wait for
        // the next frame, even though frame 0 is still running.
        var spawner = new Spawner { calls = calls };
        new GameObject("s").AddComponent(spawner);
        Step();
        Assert.Contains("N.Awake@0", calls);
        Assert.DoesNotContain("N.Update@0", calls);
        calls.Clear();
        Step();
        Assert.Equal(new[] { "N.Start@1", "N.Update@1", "N.LateUpdate@1" }, calls);
    }

    private sealed class Spawner : MonoBehaviour
    {
        public List<string> calls = null!;
        /// <summary>
        /// Limits the spawning to one object, since Update runs again in the second step.
        /// </summary>
        private bool m_Done;

        protected override void Update()
        {
            if (m_Done) return;
            m_Done = true;
            new GameObject("n").AddComponent(new Probe { sink = calls, tag = "N" });
        }
    }

    [Fact]
    public void Exception_in_a_component_is_logged_with_its_stack_and_the_frame_goes_on()
    {
        // A updates before B, so B's entries show that the exception did not cut the frame short.
        Add(new GameObject("a"), "A").throwInUpdate = true;
        Add(new GameObject("b"), "B");
        Step();
        Assert.Contains("B.Update@0", calls);
        Assert.Contains("B.LateUpdate@0", calls);
        var entry = Assert.Single(log.entries, e => e.type == LogType.Exception);
        Assert.Contains("boom in A", entry.message);
        Assert.Contains(nameof(Probe), entry.stackTrace);
        Assert.Equal(4, (int)LogType.Exception);
    }

    [Fact]
    public void Disabled_component_skips_update_and_start_waits_until_enabled()
    {
        var go = new GameObject("a");
        var p = Add(go, "A");
        // Disabling calls OnDisable at once. Start has not run yet, so it stays due and comes
        // before the first Update after enabling.
        p.enabled = false;
        Step();
        Assert.Equal(new[] { "A.Awake@0", "A.OnEnable@0", "A.OnDisable@0" }, calls);
        calls.Clear();
        p.enabled = true;
        Step();
        Assert.Equal(new[] { "A.OnEnable@1", "A.Start@1", "A.Update@1", "A.LateUpdate@1" }, calls);
    }

    /// <summary>
    /// Logs its own updates next to the steps of Body, so the list shows where in a frame a routine
    /// resumes. Body first waits one frame, then waits for a nested routine.
    /// </summary>
    private sealed class RoutineHost : MonoBehaviour
    {
        public List<string> calls = null!;

        /// <summary>
        /// Lets a test start a routine from inside Update, where timing differs from a start
        /// between frames.
        /// </summary>
        public Action? onUpdate;

        protected override void Update()
        {
            calls.Add($"Update@{Time.frameCount}");
            onUpdate?.Invoke();
        }
        protected override void LateUpdate() => calls.Add($"LateUpdate@{Time.frameCount}");

        public IEnumerator Body()
        {
            calls.Add($"step1@{Time.frameCount}");
            yield return null;
            calls.Add($"step2@{Time.frameCount}");
            yield return Inner();
            calls.Add($"step4@{Time.frameCount}");
        }

        private IEnumerator Inner()
        {
            calls.Add($"inner@{Time.frameCount}");
            yield return null;
            calls.Add($"inner-end@{Time.frameCount}");
        }
    }

    [Fact]
    public void Routine_runs_its_first_step_inside_the_start_call_and_resumes_between_update_and_late_update()
    {
        var host = new RoutineHost { calls = calls };
        new GameObject("r").AddComponent(host);
        // Uses up frame 0, so the stamps below begin at 1.
        Step();
        calls.Clear();
        Routine? routine = null;
        // The hook runs in every Update, but the null check in ??= starts the routine only once.
        host.onUpdate = () => routine ??= host.StartCoroutine(host.Body());

        Step();
        // The first step runs inside StartCoroutine. The routine is not resumed again in the same
        // frame, although the resume point before LateUpdate is still ahead.
        Assert.Equal(new[] { "Update@1", "step1@1", "LateUpdate@1" }, calls);
        calls.Clear();
        Step();
        Assert.Equal(new[] { "Update@2", "step2@2", "inner@2", "LateUpdate@2" }, calls);
        calls.Clear();
        Step();
        // When the inner routine ends, the outer one goes on in the same frame; the return costs
        // no extra frame.
        Assert.Equal(new[] { "Update@3", "inner-end@3", "step4@3", "LateUpdate@3" }, calls);
        Assert.True(routine!.done);
    }

    [Fact]
    public void Routine_started_between_frames_resumes_in_the_next_frame()
    {
        var host = new RoutineHost { calls = calls };
        new GameObject("r").AddComponent(host);
        Step(2);
        calls.Clear();
        // The first step runs here, stamped 2, and the coming frame also has number 2, so step2
        // follows within it.
        host.StartCoroutine(host.Body());
        Step();
        Assert.Equal(new[] { "step1@2", "Update@2", "step2@2", "inner@2", "LateUpdate@2" }, calls);
    }

    [Fact]
    public void Routine_stops_when_its_object_is_deactivated()
    {
        var host = new RoutineHost { calls = calls };
        var go = new GameObject("r");
        go.AddComponent(host);
        var routine = host.StartCoroutine(host.Body());
        // Deactivation ends the routine for good: it reports done, and the three frames after it
        // add nothing to the list.
        go.SetActive(false);
        Step(3);
        Assert.True(routine.done);
        Assert.Equal(new[] { "step1@0" }, calls);
    }

    [Fact]
    public void Transform_keeps_local_or_world_position_when_reparented_and_finds_paths()
    {
        var root = new GameObject("root");
        root.transform.localPosition = new Vector3(10, 0, 0);
        var canvas = new GameObject("canvas");
        canvas.transform.SetParent(root.transform, worldPositionStays: false);
        canvas.transform.localPosition = new Vector3(1, 2, 3);
        var bar = new GameObject("bar_img");
        bar.transform.position = new Vector3(5, 5, 5);
        // Keeping the world position changes the local one to (5, 5, 5) - (11, 2, 3) = (-6, 3, 2).
        bar.transform.SetParent(canvas.transform, worldPositionStays: true);

        Assert.Equal(new Vector3(11, 2, 3), canvas.transform.position);
        Assert.Equal(new Vector3(5, 5, 5), bar.transform.position);
        Assert.Equal(new Vector3(-6, 3, 2), bar.transform.localPosition);
        Assert.Same(bar.transform, root.transform.Find("canvas/bar_img"));
        Assert.Null(root.transform.Find("canvas/missing"));
        // An empty path segment matches nothing and is not skipped.
        Assert.Null(root.transform.Find("canvas//bar_img"));
        // This path begins with the root's own name, while Transform.Find starts with the
        // children.
        Assert.Same(bar, World.Find("root/canvas/bar_img"));
        // The new parent is a descendant of root, so accepting it would close a cycle in the
        // hierarchy.
        Assert.Throws<InvalidOperationException>(() => root.transform.SetParent(bar.transform));
    }

    [Fact]
    public void Clocks_follow_the_frames_and_the_time_scale()
    {
        Time.timeScale = 0.5f;
        // Four frames of 0.25 make 1.0 unscaled. Scaled by 0.5 each frame counts 0.125, which adds
        // up to 0.5, while real time ignores the scale.
        Step(4, 0.25f);
        Assert.Equal(4, Time.frameCount);
        Assert.Equal(0.5f, Time.time, 5);
        Assert.Equal(1.0f, Time.unscaledTime, 5);
        Assert.Equal(0.125f, Time.deltaTime, 5);
        Assert.Equal(1.0, Time.realtimeSinceStartupAsDouble, 5);
    }
}
