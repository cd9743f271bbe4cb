/*
 * Loads one effect in steps, then plays, stops, pools or destroys it. The constructor makes an
 * empty node and requests the description; OnInfoLoaded goes on to the animation controller if one
 * is named, and after that to the prefab, which OnPrefabLoaded builds under the node. Each
 * callback checks status before it goes on, so a result that no longer fits is ignored. Later
 * SetShow, Reset and Recycle change the status, and FxMgr uses it with the times kept here to
 * decide when to show or recycle the effect.
 */
using Engine;
using System.Globalization;

namespace Corvane.GameWorld;

/// <summary>
/// A pooled visual effect of an <c>FxConfig</c> id: its own node, a description then a template,
/// shown or stopped through its animator, particle systems, renderers and trails.
/// </summary>
public class FxObj : IRawImageFx
{
    /// <summary>
    /// The order carries meaning, since states are compared with &lt; and &gt;=: below ResLoaded an
    /// effect is destroyed or still loading, and from ResLoadingPrefab on its prefab has been
    /// requested.
    /// </summary>
    public enum ObjState
    {
        Destoryed = 0,
        ResLoadingInfo = 1,
        ResLoadingAnimCtrl = 2,
        ResLoadingPrefab = 3,
        ResLoaded = 4,
        Playing = 5,
        Stop = 6,
        Recycled = 7,
    }

    public const float kKeepPlaying = -1f;
    public const string kInfoPrefix = "fx/info/";
    public const string kPrefabPrefix = "fx/prefab/";

    public float delayTime;
    public float lastTime;
    public float recycleTime;
    public uint id;
    public uint uid;
    public string name;
    public ObjState status;
    public Transform? parent;
    protected bool m_Show = true;
    protected float m_LoadedTime;
    protected GameObject? m_PrefabGO;
    protected Animator? m_Animator;
    protected readonly List<ParticleSystem> m_ParticleSystems = new();
    protected readonly List<Renderer> m_Renderers = new();
    protected readonly List<TrailRenderer> m_TrailRenderers = new();
    protected bool m_HasAnimOrPs;
    protected Action? m_LoadedCallBack;
    private GameObject? m_Node;

    // An explicit −1 keeps playing; no time given takes the description's duration.
    private bool m_KeepPlaying;
    private float? m_InfoDuration;

    public FxObj(uint uid, uint id, string name, float? lastTime)
    {
        this.id = id;
        this.uid = uid;
        this.name = name;
        this.lastTime = lastTime ?? kKeepPlaying;
        // With no time given, lastTime is -1 but this stays false, and OnInfoLoaded then puts in
        // the description's duration; an explicit -1 is left alone.
        m_KeepPlaying = lastTime == kKeepPlaying;
        // The node exists before anything is loaded, so parent, position and scale can be set
        // straight away.
        m_Node = new GameObject(string.Format(CultureInfo.InvariantCulture, "Fx{0}_{1}", uid, name));
        status = ObjState.ResLoadingInfo;
        ResMgr.instance.RequestRes(kInfoPrefix + name, OnInfoLoaded);
    }

    public GameObject? gameObject => m_Node;
    public bool autoRecycle => lastTime > 0;
    public float loadedTime => m_LoadedTime;
    float IRawImageFx.lastTime => lastTime;

    private void OnInfoLoaded(string path, object? obj)
    {
        if (obj is not FxResInfo info)
        {
            // After a failed load the status stays below ResLoaded, so FxMgr destroys the effect
            // on recycling instead of pooling it.
            CDebug.LogError(string.Format(CultureInfo.InvariantCulture, "[资源加载]特效信息加载失败(path:{0})", path));
            return;
        }

        if (status != ObjState.ResLoadingInfo) return;
        m_InfoDuration = info.durationTime;
        if (lastTime < 0 && !m_KeepPlaying) lastTime = info.durationTime;
        delayTime = info.delayTime;
        if (string.IsNullOrEmpty(info.animCtrlRltPath))
        {
            // Set before the request, so that a callback coming at once would find the status it
            // checks for.
            status = ObjState.ResLoadingPrefab;
            ResMgr.instance.RequestRes(kPrefabPrefix + name, OnPrefabLoaded, info.dependence);
        }
        else
        {
            status = ObjState.ResLoadingAnimCtrl;
            ResMgr.instance.RequestRes(info.animCtrlRltPath, OnAnimCtrlLoaded, info.dependence);
        }
    }

    private void OnAnimCtrlLoaded(string path, object? obj)
    {
        if (status != ObjState.ResLoadingAnimCtrl) return;
        status = ObjState.ResLoadingPrefab;
        ResMgr.instance.RequestRes(kPrefabPrefix + name, OnPrefabLoaded);
    }

    private void OnPrefabLoaded(string path, object? obj)
    {
        if (obj is not ObjectTemplate t)
        {
            CDebug.LogError(string.Format(CultureInfo.InvariantCulture, "[资源加载]特效Prefab组装不成功(name:{0})", path));
            return;
        }

        // The effect may have been destroyed while the prefab was loading; then nothing is built.
        if (status != ObjState.ResLoadingPrefab || m_Node == null) return;
        status = ObjState.ResLoaded;
        m_LoadedTime = Time.time;
        m_PrefabGO = t.Instantiate(m_Node.transform);
        if (m_PrefabGO != null)
        {
            m_PrefabGO.transform.localPosition = Vector3.zero;
            m_PrefabGO.transform.localScale = Vector3.one;
            m_PrefabGO.transform.localEulerAngles = Vector3.zero;
            m_Animator = m_PrefabGO.GetComponent<Animator>();
            Collect(m_PrefabGO.transform);
        }

        m_HasAnimOrPs = m_Animator != null || m_ParticleSystems.Count > 0;
        // Passing null applies the wish recorded in m_Show during loading, so an effect hidden
        // early does not flash up.
        SetShow(null);
        var cb = m_LoadedCallBack;
        // Cleared before the call, so the callbacks run once and one that they add is not wiped.
        m_LoadedCallBack = null;
        cb?.Invoke();
    }

    private void Collect(Transform t)
    {
        var go = t.gameObject;
        if (go.GetComponent<ParticleSystem>() is { } ps) m_ParticleSystems.Add(ps);
        if (go.GetComponent<TrailRenderer>() is { } tr) m_TrailRenderers.Add(tr);
        if (go.GetComponent<Renderer>() is { } r) m_Renderers.Add(r);
        for (var i = 0; i < t.childCount; i++) Collect(t.GetChild(i));
    }

    public void SetShow(bool show) => SetShow((bool?)show);

    public void SetShow(bool? toShow)
    {
        if (toShow.HasValue) m_Show = toShow.Value;
        if (m_PrefabGO == null || status < ObjState.ResLoaded) return;
        // An effect with an animator or particles keeps its node as it is and has its renderers
        // switched; any other is shown or hidden by switching the whole node.
        if (m_HasAnimOrPs)
        {
            if (m_Animator != null && m_Show) m_Animator.Replay("default");
            foreach (var ps in m_ParticleSystems)
            {
                if (m_Show)
                {
                    ps.Play();
                }
                else
                {
                    ps.Stop();
                    ps.Simulate(0f, false, true);
                }
            }

            foreach (var r in m_Renderers) r.enabled = m_Show;
            // Cleared on showing and hiding alike, so a reused effect does not draw a trail from
            // its former place.
            foreach (var tr in m_TrailRenderers) tr.Clear();
        }
        else
        {
            m_Node?.SetActive(m_Show);
        }

        status = m_Show ? ObjState.Playing : ObjState.Stop;
    }

    public void SetParent(Transform? node)
    {
        parent = node;
        if (m_Node == null) return;
        m_Node.transform.SetParent(node, false);
        // A scale or position set earlier is lost here, so callers set them after the parent.
        m_Node.transform.localScale = Vector3.one;
        m_Node.transform.localPosition = Vector3.zero;
    }

    public virtual void SetPosition(float x, float y, float z)
    {
        if (m_Node != null) m_Node.transform.position = new Vector3(x, y, z);
    }

    public Vector3 GetPosition() => m_Node?.transform.position ?? Vector3.zero;

    public void SetForward(Vector3 dir)
    {
        if (m_Node != null) m_Node.transform.LookAt(m_Node.transform.position + dir);
    }

    public void Forward(Vector3 dir)
    {
        if (m_Node != null) m_Node.transform.forward = dir;
    }

    public void SetScale(float scale)
    {
        // Scales the outer node, so the value also holds for a prefab built later, whose own local
        // scale is 1.
        if (m_Node != null) m_Node.transform.localScale = Vector3.one * scale;
    }

    public void SetLayer(int layerID)
    {
        if (m_Node != null) m_Node.layer = layerID;
    }

    /// <summary>
    /// Callbacks run only from OnPrefabLoaded, so they must be added while the effect is still
    /// loading.
    /// </summary>
    public void AddLoadCallBack(Action cb) => m_LoadedCallBack += cb;

    /// <summary>Taken from the pool: a given play time replaces the old one, the scale and the start time restart.</summary>
    public void Reset(float? time)
    {
        m_KeepPlaying = time == kKeepPlaying;
        // A time of 3 gives 3 and -1 keeps playing; null or another negative value falls back to
        // the description's duration, or to -1 while that is unknown.
        if (time.HasValue && time.Value >= 0f || m_KeepPlaying) lastTime = time!.Value;
        else lastTime = m_InfoDuration ?? kKeepPlaying;
        if (m_Node != null) m_Node.transform.localScale = Vector3.one;
        if (status < ObjState.ResLoaded) return;
        m_LoadedCallBack = null;
        m_LoadedTime = Time.time;
        // From here FxMgr.Update counts the delay from the new start time and then shows the
        // effect.
        status = ObjState.ResLoaded;
    }

    public void Recycle()
    {
        m_LoadedCallBack = null;
        // SetShow writes Stop into status for a loaded effect, so Recycled must be set after it.
        SetShow(false);
        recycleTime = Time.time;
        status = ObjState.Recycled;
    }

    public virtual void Destroy()
    {
        parent = null;
        var node = m_Node;
        m_Node = null;
        m_PrefabGO = null;
        m_Animator = null;
        m_ParticleSystems.Clear();
        m_Renderers.Clear();
        m_TrailRenderers.Clear();
        if (node != null) World.DestroyImmediate(node);
        // A second call finds Destoryed here and returns nothing twice.
        if (status > ObjState.Destoryed)
        {
            ResMgr.instance.ReturnRes(kInfoPrefix + name);
            // An effect destroyed while its description or controller is loading has not requested
            // the prefab, so it must not return one.
            if (status >= ObjState.ResLoadingPrefab) ResMgr.instance.ReturnRes(kPrefabPrefix + name);
        }

        status = ObjState.Destoryed;
    }
}
