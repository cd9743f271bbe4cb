using System.Collections;

namespace Engine;

/// <summary>
/// A scripted component. The engine calls its life-cycle methods in the order the frame defines:
/// Awake at creation (or first activation), OnEnable/OnDisable on activation changes, Start before
/// the first Update, Update and LateUpdate every frame, OnDestroy at destruction.
/// </summary>
public abstract class MonoBehaviour : Behaviour
{
    internal bool m_Awoken;
    internal bool m_Started;
    internal bool m_StartQueued;
    internal bool m_EnabledCalled;
    internal int m_SceneIndex = -1;

    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void Start() { }
    protected internal virtual void Update() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }

    /// <summary>Starts a routine; its first step runs inside this call.</summary>
    public Routine StartCoroutine(IEnumerator routine) => World.StartRoutine(this, routine);

    public void StopCoroutine(Routine? routine)
    {
        if (routine != null) routine.Stop();
    }

    public void StopAllCoroutines() => World.StopRoutines(this);
}
