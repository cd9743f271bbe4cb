/*
 * Drives scripted components through Awake, OnEnable, Start, the per-frame passes, OnDisable and
 * OnDestroy. Step runs a frame, while adding, enabling, reparenting or destroying things enters
 * through the other methods and may call component code at once. Flags on each component
 * (m_Awoken, m_EnabledCalled, m_Started, m_StartQueued) keep those calls in order and unrepeated.
 * Destroyed entries stay in the shared lists until ProcessDestroys compacts them at the end of a
 * frame, so index loops are not disturbed midway. The lists have no locking, so use them from one
 * thread.
 */
using System.Collections;

namespace Engine;

/// <summary>
/// The running scene: every scene object and scripted component, and the frame loop.
/// One frame: Start of components that became active since the previous frame; Update in scene
/// order; routines waiting for the next frame; LateUpdate in scene order; cameras with an image hook
/// render; deferred destruction;
/// then the frame count advances. Scene order is creation order.
/// </summary>
public static class World
{
    private static readonly List<GameObject> s_Objects = new();
    /// <summary>
    /// In creation order, with each component's m_SceneIndex equal to its position here.
    /// ProcessDestroys must renumber whenever it removes entries.
    /// </summary>
    private static readonly List<MonoBehaviour> s_Behaviours = new();
    private static readonly List<MonoBehaviour> s_StartQueue = new();
    private static readonly List<Routine> s_Routines = new();
    private static readonly List<object> s_DestroyQueue = new();
    private static readonly List<MonoBehaviour> s_PendingAwake = new();
    /// <summary>
    /// Nesting depth of SuspendAwake calls; Awake is held back while it is above zero.
    /// </summary>
    private static int s_SuspendAwake;
    private static bool s_HasDestroyed;
    private static bool s_InFrame;

    /// <summary>Wall-clock seconds the last <see cref="Step"/> took, whatever clock the frames are given.</summary>
    public static double lastStepSeconds { get; private set; }

    /// <summary>Root objects of the scene, in creation order.</summary>
    public static IEnumerable<GameObject> roots
    {
        get
        {
            // The walk is lazy over the live list, so creating an object while enumerating makes
            // the next step of the enumeration throw.
            foreach (var go in s_Objects)
            {
                if (!go.destroyed && go.transform.parent == null) yield return go;
            }
        }
    }

    /// <summary>Finds an object by its path from a root, such as "Launcher/Bar".</summary>
    public static GameObject? Find(string path)
    {
        if (string.IsNullOrEmpty(path)) return null;
        var slash = path.IndexOf('/');
        var rootName = slash < 0 ? path : path[..slash];
        // Several roots may share a name, so a failed lookup under one goes on to the next.
        // "Launcher/Bar" is split into root "Launcher" and the remaining path "Bar".
        foreach (var root in roots)
        {
            if (root.name != rootName) continue;
            if (slash < 0) return root;
            var found = root.transform.Find(path[(slash + 1)..]);
            if (found != null) return found.gameObject;
        }

        return null;
    }

    /// <summary>The first active object named <paramref name="name"/>, in creation order.</summary>
    internal static GameObject? FindActiveByName(string name)
    {
        foreach (var go in s_Objects)
        {
            if (go.name == name && go.activeInHierarchy) return go;
        }

        return null;
    }

    /// <summary>Runs one frame whose unscaled duration is <paramref name="deltaTime"/> seconds.</summary>
    public static void Step(float deltaTime)
    {
        var started = System.Diagnostics.Stopwatch.GetTimestamp();
        Time.BeginFrame(deltaTime);
        s_InFrame = true;
        // Runs before the starts, so a component that becomes enabled here still gets Start and
        // Update in this frame.
        MainThreadQueue.RunPending();
        RunStarts();

        // The count is fixed before the pass, so components added by an Update are not visited in
        // it. The second bound in the loop covers a list that shrinks meanwhile, as Reset makes it
        // do.
        var count = s_Behaviours.Count;
        for (var i = 0; i < count && i < s_Behaviours.Count; i++)
        {
            var b = s_Behaviours[i];
            // A component takes part only after Start and while its last enable call has not been
            // undone. Exceptions are logged one by one, so a failing component does not stop the
            // rest.
            if (!b.m_Started || !b.m_EnabledCalled || b.destroyed) continue;
            try
            {
                b.Update();
            }
            catch (Exception e)
            {
                Debug.LogException(e);
            }
        }

        RunRoutines();

        // Counted again because Update and routines may have added components; those have not had
        // Start yet, so the check below skips them.
        count = s_Behaviours.Count;
        for (var i = 0; i < count && i < s_Behaviours.Count; i++)
        {
            var b = s_Behaviours[i];
            if (!b.m_Started || !b.m_EnabledCalled || b.destroyed) continue;
            try
            {
                b.LateUpdate();
            }
            catch (Exception e)
            {
                Debug.LogException(e);
            }
        }

        RenderImageCameras();
        // Comes after the last pass and the cameras, so objects queued for destruction still
        // finish the frame. The frame number rises only afterwards, because routines and cameras
        // compare against it during the step.
        ProcessDestroys();
        s_InFrame = false;
        Time.EndFrame();
        lastStepSeconds = System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalSeconds;
    }

    // Cameras whose image something receives render once a frame, after the late pass; others render on demand.
    private static void RenderImageCameras()
    {
        var count = s_Behaviours.Count;
        for (var i = 0; i < count && i < s_Behaviours.Count; i++)
        {
            var b = s_Behaviours[i];
            if (!b.m_Started || !b.m_EnabledCalled || b.destroyed || !b.hasImageHook) continue;
            // The camera must sit on the same object as the hook. One already rendered in this
            // frame is passed over.
            if (b.GetComponent<Camera>() is not { enabled: true } cam || cam.lastRenderFrame == Time.frameCount) continue;
            try
            {
                cam.Render();
            }
            catch (Exception e)
            {
                Debug.LogException(e);
            }
        }
    }

    /// <summary>Destroys a mesh at once: drawing it afterwards is refused.</summary>
    public static void Destroy(Mesh? mesh) => mesh?.MarkDestroyed();

    /// <summary>Destroys a material at once.</summary>
    public static void Destroy(Engine.UI.Material? material) => material?.MarkDestroyed();

    /// <summary>Destroys an object (with its children) or a component at the end of the frame.</summary>
    public static void Destroy(GameObject? obj)
    {
        // Queues each object once; null and already destroyed objects are ignored.
        if (obj == null || obj.destroyed || s_DestroyQueue.Contains(obj)) return;
        s_DestroyQueue.Add(obj);
    }

    public static void Destroy(Component? component)
    {
        // A request to destroy a Transform is silently ignored, since the hierarchy code relies on
        // each object having one.
        if (component == null || component.destroyed || component is Transform) return;
        if (!s_DestroyQueue.Contains(component)) s_DestroyQueue.Add(component);
    }

    /// <summary>Destroys an object and its children at once.</summary>
    /// <summary>A copy of an object built from a description (see <see cref="ObjectTemplate.InstantiateCopy"/>).</summary>
    public static GameObject? Instantiate(GameObject? original, Transform? parent) => ObjectTemplate.InstantiateCopy(original, parent);

    /// <summary>
    /// The active state is read before teardown, since it decides whether OnDisable is due. Only
    /// the top object is detached from its parent; descendants keep their links within the dead
    /// tree. List entries stay until ProcessDestroys, because this may be called from inside a
    /// pass.
    /// </summary>
    public static void DestroyImmediate(GameObject? obj)
    {
        if (obj == null || obj.destroyed) return;
        var wasActive = obj.activeInHierarchy;
        DestroyTree(obj, wasActive);
        obj.transform.DetachFromParent();
        s_HasDestroyed = true;
    }

    public static void DestroyImmediate(Component? component)
    {
        if (component == null || component.destroyed || component is Transform) return;
        DestroyComponent(component, component.gameObject.activeInHierarchy);
        component.gameObject.components.Remove(component);
        s_HasDestroyed = true;
    }

    /// <summary>
    /// Holds back Awake while a tree of objects is built and its fields are set; the matching
    /// <see cref="ResumeAwake"/> runs Awake and OnEnable of the active new components in creation order.
    /// </summary>
    public static void SuspendAwake() => s_SuspendAwake++;

    /// <summary>
    /// Only the outermost call releases the held components: after two suspends, the first resume
    /// just lowers the count to 1. An unmatched call throws.
    /// </summary>
    public static void ResumeAwake()
    {
        if (s_SuspendAwake == 0) throw new InvalidOperationException("ResumeAwake without SuspendAwake");
        if (--s_SuspendAwake > 0) return;
        // Copied and cleared first, because an Awake may add components or suspend again.
        var pending = s_PendingAwake.ToArray();
        s_PendingAwake.Clear();
        foreach (var b in pending)
        {
            // Components on inactive objects are dropped from the queue without Awake; Propagate
            // awakens them when their object becomes active.
            if (b.destroyed || b.m_Awoken || !b.gameObject.activeInHierarchy) continue;
            Awaken(b);
        }
    }

    internal static void Register(GameObject go) => s_Objects.Add(go);

    internal static void OnComponentAdded(Component c)
    {
        if (c is not MonoBehaviour b) return;
        b.m_SceneIndex = s_Behaviours.Count;
        s_Behaviours.Add(b);
        if (s_SuspendAwake > 0)
        {
            s_PendingAwake.Add(b);
            return;
        }

        // Awake runs immediately, before later code can set fields on the component; wrap the
        // building in SuspendAwake and ResumeAwake when it needs them. On an inactive object it
        // waits for activation.
        if (b.gameObject.activeInHierarchy) Awaken(b);
    }

    internal static void OnEnabledChanged(Behaviour c)
    {
        // Changes before Awake need no action, since Awaken reads the enabled state itself.
        if (c is not MonoBehaviour b || b.destroyed || !b.m_Awoken) return;
        if (!b.gameObject.activeInHierarchy) return;
        if (b.enabled) CallEnable(b);
        else CallDisable(b);
    }

    internal static void OnHierarchyActiveChanged(GameObject go, bool wasActive)
    {
        // Callers pass the state from before their change, so moving an object between two active
        // parents triggers nothing.
        var now = go.activeInHierarchy;
        if (now == wasActive) return;
        Propagate(go, now);
    }

    private static void Propagate(GameObject go, bool active)
    {
        var comps = go.components;
        for (var i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not MonoBehaviour b || b.destroyed) continue;
            if (active)
            {
                // While Awake is suspended, new components are left to ResumeAwake, which already
                // has them in its queue.
                if (s_SuspendAwake > 0 && !b.m_Awoken) continue;
                if (!b.m_Awoken) Awaken(b);
                else if (b.enabled) CallEnable(b);
            }
            else
            {
                CallDisable(b);
            }
        }

        var children = go.transform.children;
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i].gameObject;
            // A child that is switched off itself was inactive before and stays so, hence its
            // whole subtree is skipped.
            if (child.activeSelf && !child.destroyed) Propagate(child, active);
        }
    }

    private static void Awaken(MonoBehaviour b)
    {
        // Set before the call, so that an Awake which toggles its own object cannot be run a
        // second time.
        b.m_Awoken = true;
        try
        {
            b.Awake();
        }
        catch (Exception e)
        {
            Debug.LogException(e);
        }

        // Checked afresh because Awake may have disabled, destroyed or deactivated the component.
        // A throwing Awake does not prevent enabling.
        if (b.enabled && !b.destroyed && b.gameObject.activeInHierarchy) CallEnable(b);
    }

    private static void CallEnable(MonoBehaviour b)
    {
        // This flag makes OnEnable and OnDisable strictly alternate, however often callers report
        // the same state.
        if (b.m_EnabledCalled) return;
        b.m_EnabledCalled = true;
        try
        {
            b.OnEnable();
        }
        catch (Exception e)
        {
            Debug.LogException(e);
        }

        // Disabling and enabling again before the start pass would otherwise queue the component
        // twice.
        if (!b.m_Started && !b.m_StartQueued)
        {
            b.m_StartQueued = true;
            s_StartQueue.Add(b);
        }
    }

    private static void CallDisable(MonoBehaviour b)
    {
        if (!b.m_EnabledCalled) return;
        b.m_EnabledCalled = false;
        try
        {
            b.OnDisable();
        }
        catch (Exception e)
        {
            Debug.LogException(e);
        }
    }

    private static void RunStarts()
    {
        // The count is read live, so components enabled by a Start get their own Start in the same
        // pass.
        for (var i = 0; i < s_StartQueue.Count; i++)
        {
            var b = s_StartQueue[i];
            // Cleared even when Start is skipped, so a component disabled before its Start is
            // queued again on the next enable.
            b.m_StartQueued = false;
            if (b.destroyed || b.m_Started || !b.m_EnabledCalled) continue;
            b.m_Started = true;
            try
            {
                b.Start();
            }
            catch (Exception e)
            {
                Debug.LogException(e);
            }
        }

        s_StartQueue.Clear();
    }

    /// <summary>
    /// The body's first step runs inside this call. If frame 7 is running, the routine is stamped 7
    /// and the pass of that frame skips it; started between frames with the count at 8, it is also
    /// stamped 7 and so runs in frame 8. An inactive owner yields a stopped routine, not null.
    /// </summary>
    internal static Routine StartRoutine(MonoBehaviour owner, IEnumerator body)
    {
        ArgumentNullException.ThrowIfNull(body);
        // Started during a frame, it next runs in the following one; started between frames, in the next.
        var routine = new Routine(owner, body) { lastStepFrame = s_InFrame ? Time.frameCount : Time.frameCount - 1 };
        if (owner.destroyed || !owner.gameObject.activeInHierarchy)
        {
            Debug.LogError($"Routine couldn't be started because the object '{owner.name}' is inactive.");
            routine.Stop();
            return routine;
        }

        s_Routines.Add(routine);
        routine.Step();
        return routine;
    }

    internal static void StopRoutines(MonoBehaviour owner)
    {
        // Stopped routines stay in the list until RunRoutines drops them, so indexes hold when a
        // routine stops others during the pass.
        foreach (var r in s_Routines)
        {
            if (r.owner == owner) r.Stop();
        }
    }

    private static void RunRoutines()
    {
        var frame = Time.frameCount;
        var count = s_Routines.Count;
        for (var i = 0; i < count; i++)
        {
            var r = s_Routines[i];
            if (r.done || r.lastStepFrame == frame) continue;
            // Deactivating the owner's object ends the routine for good instead of pausing it;
            // disabling only the component does not stop it.
            if (r.owner.destroyed || !r.owner.gameObject.activeInHierarchy)
            {
                r.Stop();
                continue;
            }

            r.lastStepFrame = frame;
            r.Step();
        }

        // Drop finished routines in place.
        var w = 0;
        // Unfinished entries move forward in order: with the middle one of three done, the third
        // moves to index 1, w ends at 2 and the tail is cut.
        for (var i = 0; i < s_Routines.Count; i++)
        {
            if (!s_Routines[i].done) s_Routines[w++] = s_Routines[i];
        }

        if (w < s_Routines.Count) s_Routines.RemoveRange(w, s_Routines.Count - w);
    }

    private static void ProcessDestroys()
    {
        if (s_DestroyQueue.Count > 0)
        {
            // Destruction can queue more destruction; run until the queue is empty.
            for (var i = 0; i < s_DestroyQueue.Count; i++)
            {
                // A component queued together with its object may already be gone by its turn;
                // DestroyImmediate then returns without effect.
                switch (s_DestroyQueue[i])
                {
                    case GameObject go:
                        DestroyImmediate(go);
                        break;
                    case Component c:
                        DestroyImmediate(c);
                        break;
                }
            }

            s_DestroyQueue.Clear();
        }

        // Spares the full scan in frames where nothing was destroyed, whether through the queue or
        // immediately.
        if (!s_HasDestroyed) return;
        s_HasDestroyed = false;
        var w = 0;
        for (var i = 0; i < s_Behaviours.Count; i++)
        {
            var b = s_Behaviours[i];
            if (b.destroyed) continue;
            b.m_SceneIndex = w;
            s_Behaviours[w++] = b;
        }

        s_Behaviours.RemoveRange(w, s_Behaviours.Count - w);
        s_Objects.RemoveAll(o => o.destroyed);
    }

    private static void DestroyTree(GameObject go, bool active)
    {
        // Copies are taken because OnDisable and OnDestroy may change the hierarchy or the
        // component list. An object's own components go before those of its children.
        var children = go.transform.children.ToArray();
        var comps = go.components.ToArray();
        foreach (var c in comps) DestroyComponent(c, active);
        go.destroyed = true;
        // A child switched off itself passes false down, so its subtree gets no OnDisable.
        foreach (var child in children) DestroyTree(child.gameObject, active && child.gameObject.activeSelf);
    }

    private static void DestroyComponent(Component c, bool active)
    {
        if (c.destroyed) return;
        if (c is MonoBehaviour b)
        {
            if (active) CallDisable(b);
            // Marked before OnDestroy, so a component that destroys itself again there is ignored.
            // OnDisable comes first, and a component that never had Awake gets no OnDestroy.
            b.destroyed = true;
            StopRoutines(b);
            if (b.m_Awoken)
            {
                try
                {
                    b.OnDestroy();
                }
                catch (Exception e)
                {
                    Debug.LogException(e);
                }
            }
        }

        c.destroyed = true;
    }

    /// <summary>Forgets the whole scene without calling any component.</summary>
    internal static void Reset()
    {
        s_Objects.Clear();
        s_Behaviours.Clear();
        s_StartQueue.Clear();
        s_Routines.Clear();
        s_DestroyQueue.Clear();
        s_PendingAwake.Clear();
        // Any open suspension is forgotten too, so a ResumeAwake left over from before the reset
        // throws.
        s_SuspendAwake = 0;
        s_HasDestroyed = false;
        s_InFrame = false;
        lastStepSeconds = 0;
    }
}
