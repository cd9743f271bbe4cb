/*
 * Loads and shows one actor and drives it each update. Init asks for the info asset, whose
 * callback asks for the animator controller if one is named and then the template; the template's
 * callback places the model and starts the behaviour tree. objState is what the rest of the game
 * sees, while m_LoadStep follows the load alone, so a view can be recycled or reused before its
 * model arrives. ActorObjMgr creates, reuses, recycles and destroys the views. Destory reads
 * m_LoadStep to give back what was requested.
 */
using Engine;
using System.Globalization;

namespace Corvane.GameWorld;

/// <summary>
/// The view of one actor: a node under "[ActorRoot]" that loads the actor's visual in two steps,
/// carries its shadow, bone points and hit effects, and ticks its behaviour tree.
/// </summary>
public class ActorObj : MonoBehaviour, IAttacked
{
    public const string kInfoPrefix = "actor/info/";
    public const string kPrefabPrefix = "actor/prefab/";
    public const string kBlobShadow = "shadow/prefab/prefab_shadow_blob";
    private const float kScaleLerp = 0.05f;

    /// <summary>
    /// Set by Bind and null once the view is recycled or destroyed, so code that can run at those
    /// times has to check it.
    /// </summary>
    public ActorData? actorData;
    public ActorObjState objState = ActorObjState.Created;
    public Animator? animator;
    protected BehaviourTree? m_BehaviourTree;
    protected BTSharedData? m_BTSharedData;
    protected GameObject? m_SelfGO;
    protected float m_Scale;
    protected uint m_NormalAtkedFxUid;
    protected string m_PrefabName = "";
    /// <summary>
    /// Kept after loading because Destory needs its controller path to return that resource.
    /// </summary>
    protected ActorResInfo? m_ResInfo;
    protected readonly List<FxObj> m_BoneFxs = new();
    protected readonly Dictionary<int, Transform> m_BonePoints = new();
    /// <summary>
    /// Remembers the shadow request for Destory, since the actor data that called for it may be
    /// gone by then.
    /// </summary>
    private bool m_ShadowRequested;

    // How far the load has got (LoadingInfo to InUse, InUse once the model is placed). It runs on
    // while the view is recycled or reused, and only a view still loading shows it as its state.
    private ActorObjState m_LoadStep = ActorObjState.Created;

    private readonly Action<string, object?> m_OnInfoLoaded;
    private readonly Action<string, object?> m_OnAnimCtrlLoaded;
    private readonly Action<string, object?> m_OnPrefabLoaded;
    private readonly Action<string, object?> m_OnShadowLoaded;

    public ActorObj()
    {
        m_OnInfoLoaded = OnInfoLoaded;
        m_OnAnimCtrlLoaded = OnAnimCtrlLoaded;
        m_OnPrefabLoaded = OnPrefabLoaded;
        m_OnShadowLoaded = OnShadowLoaded;
    }

    public virtual Vector3 position => actorData?.position ?? transform.position;

    /// <summary>
    /// CheckKind and CanReuse compare this with the data's kind, so a subclass must override it
    /// with the kind it shows.
    /// </summary>
    public virtual ActorType actorType => ActorType.None;

    public GameObject? selfGO => m_SelfGO;
    public BehaviourTree? behaviourTree => m_BehaviourTree;
    public Transform? GetBonePoint(ActorObjBonePoint bp) => m_BonePoints.GetValueOrDefault((int)bp);

    public Vector3 directoin => transform.forward;

    protected override void Update()
    {
        if (objState != ActorObjState.InUse || actorData == null || actorData.pause) return;
        if (m_Scale != actorData.scale)
        {
            // Each update closes 5% of the remaining gap: going from 1 to 2, the scale becomes
            // 1.05, then 1.0975.
            m_Scale += (actorData.scale - m_Scale) * kScaleLerp;
            transform.localScale = Vector3.one * m_Scale;
        }

        actorData.CheckTarget();
        m_BehaviourTree?.Tick();
        // Runs backwards so that RemoveAt does not shift an entry that is still to be checked.
        for (var i = m_BoneFxs.Count - 1; i >= 0; i--)
        {
            var s = m_BoneFxs[i].status;
            if (s is FxObj.ObjState.Stop or FxObj.ObjState.Recycled or FxObj.ObjState.Destoryed) m_BoneFxs.RemoveAt(i);
        }
    }

    /// <summary>
    /// Only logs a mismatch; the caller goes on to bind the data.
    /// </summary>
    private void CheckKind(ActorData data)
    {
        if (data.actorType != actorType)
            CDebug.LogError(string.Format(CultureInfo.InvariantCulture,
                "[Actor] Illegal actor type(dataType:{0}) on actor obj(objType:{1}).", data.actorType, actorType));
    }

    /// <summary>
    /// Links data and view both ways. m_PrefabName is copied because CanReuse and Destory need it
    /// after Recycle has dropped the data, and the scale is set at once so a reused view does not
    /// ease from its last actor's size.
    /// </summary>
    private void Bind(ActorData data)
    {
        actorData = data;
        data.actorObj = this;
        m_PrefabName = data.prefabName;
        gameObject.name = NodeName(data);
        ResetScale();
    }

    /// <summary>
    /// Name, room and uid: "wolf" in room 3 with uid 17 gives "wolf_3_17".
    /// </summary>
    private static string NodeName(ActorData d) =>
        string.Format(CultureInfo.InvariantCulture, "{0}_{1}_{2}", d.name, d.roomUid, d.uid);

    public virtual void Init(ActorData data)
    {
        CheckKind(data);
        Bind(data);
        objState = m_LoadStep = ActorObjState.LoadingInfo;
        ResMgr.instance.RequestRes(kInfoPrefix + m_PrefabName, m_OnInfoLoaded);
        if (data.shadowType == ActorShadowType.Blob)
        {
            m_ShadowRequested = true;
            ResMgr.instance.RequestRes(kBlobShadow, m_OnShadowLoaded, null, ResSource.AssetResourcesRoot);
        }
    }

    /// <summary>
    /// Independent of the model's load steps: only a destroyed view refuses the shadow. With no
    /// data bound at that moment the radius counts as 1.
    /// </summary>
    private void OnShadowLoaded(string name, object? obj)
    {
        if (objState == ActorObjState.Destroy || obj is not ObjectTemplate t) return;
        var go = t.Instantiate(transform);
        if (go == null) return;
        go.transform.localPosition = Vector3.zero;
        go.transform.localScale = Vector3.one * (actorData?.prefabRadius ?? 1f);
    }

    // A recycled or reused view keeps its state while the load goes on.
    private void Advance(ActorObjState step)
    {
        m_LoadStep = step;
        if (objState is ActorObjState.LoadingInfo or ActorObjState.LoadingAnimCtrl or ActorObjState.LoadingPrefab) objState = step;
    }

    /// <summary>
    /// Anything but an ActorResInfo ends the load here, with the step still LoadingInfo. Otherwise
    /// the step advances before the next request, so that the callback finds the step it tests for
    /// even if it runs at once.
    /// </summary>
    private void OnInfoLoaded(string name, object? obj)
    {
        if (objState == ActorObjState.Destroy || m_LoadStep != ActorObjState.LoadingInfo || obj is not ActorResInfo info) return;
        m_ResInfo = info;
        if (string.IsNullOrEmpty(info.animCtrlRltPath))
        {
            Advance(ActorObjState.LoadingPrefab);
            ResMgr.instance.RequestRes(kPrefabPrefix + m_PrefabName, m_OnPrefabLoaded, info.dependence);
        }
        else
        {
            Advance(ActorObjState.LoadingAnimCtrl);
            ResMgr.instance.RequestRes(info.animCtrlRltPath, m_OnAnimCtrlLoaded, info.dependence);
        }
    }

    /// <summary>
    /// Goes on to the template whatever obj is; a missing controller is logged once the model is
    /// placed. The info's dependence already went with the controller request.
    /// </summary>
    private void OnAnimCtrlLoaded(string name, object? obj)
    {
        if (objState == ActorObjState.Destroy || m_LoadStep != ActorObjState.LoadingAnimCtrl) return;
        Advance(ActorObjState.LoadingPrefab);
        ResMgr.instance.RequestRes(kPrefabPrefix + m_PrefabName, m_OnPrefabLoaded);
    }

    private void OnPrefabLoaded(string name, object? obj)
    {
        if (objState == ActorObjState.Destroy || m_LoadStep != ActorObjState.LoadingPrefab || obj is not ObjectTemplate t || m_SelfGO != null) return;
        // Set directly and not through Advance: objState must not become InUse until OnAllLoaded,
        // when the model is in place.
        m_LoadStep = ActorObjState.InUse;
        m_SelfGO = t.Instantiate(transform);
        if (m_SelfGO == null) return;
        m_SelfGO.transform.localPosition = Vector3.zero;
        m_SelfGO.transform.localEulerAngles = Vector3.zero;
        animator = m_SelfGO.GetComponent<Animator>();
        if (animator == null || animator.runtimeAnimatorController == null)
            CDebug.LogError("[Animator] Cannt find runtimeAnimatorController: name:" + gameObject.name);
        // Looks at direct children only. Without a "Chest" child, hit effects use the actor's
        // centre and bone effects the view's own transform.
        var root = m_SelfGO.transform;
        for (var i = 0; i < root.childCount; i++)
            if (root.GetChild(i).name == "Chest") m_BonePoints[(int)ActorObjBonePoint.Chest] = root.GetChild(i);

        // A view recycled while loading keeps its model hidden and stays recycled; a view still
        // loading or reused meanwhile starts now.
        if (actorData == null || objState == ActorObjState.Recycled) return;
        DoMove();
        DoRotate();
        OnAllLoaded();
    }

    /// <summary>
    /// The order matters: Pause acts only on a view in use and passes the pause to the tree, so the
    /// state and the tree must be set first.
    /// </summary>
    public virtual void OnAllLoaded()
    {
        objState = ActorObjState.InUse;
        InitBehaviourTree();
        if (actorData == null) return;
        Pause(actorData.pause);
        PlayBornFx();
    }

    /// <summary>
    /// Clearing born makes the effect play once, even for a view reused while loading, which comes
    /// here from Reuse and again from OnAllLoaded.
    /// </summary>
    private void PlayBornFx()
    {
        if (actorData is not { born: true } d || d.bornFxId == 0) return;
        d.born = false;
        FxMgr.instance.CreateFx(d.bornFxId, null, null)?.SetPosition(d.position.x, d.position.y, d.position.z);
    }

    /// <summary>
    /// Empty here, for subclasses to build their tree. An override must bear repeated calls: it
    /// runs on each Reuse and again when a load finishes.
    /// </summary>
    public virtual void InitBehaviourTree()
    {
    }

    /// <summary>
    /// Gives the view to an actor, perhaps while its model is still loading; OnPrefabLoaded then
    /// adds the model later. The node is moved before it is activated, so it does not appear at its
    /// old place.
    /// </summary>
    public virtual void Reuse(ActorData data)
    {
        CheckKind(data);
        Bind(data);
        InitBehaviourTree();
        objState = ActorObjState.InUse;
        DoMove();
        gameObject.SetActive(true);
        PlayBornFx();
    }

    /// <summary>
    /// Keeps the model and lets a running load go on. It does not clear the data's actorObj;
    /// ActorObjMgr does that before the call.
    /// </summary>
    public virtual void Recycle()
    {
        actorData = null;
        objState = ActorObjState.Recycled;
        gameObject.SetActive(false);
    }

    /// <summary>
    /// Returns what the load requested, judged by the step reached. With a controller,
    /// LoadingAnimCtrl returns info and controller, and LoadingPrefab or InUse the template too;
    /// without one, the step skips LoadingAnimCtrl and only info and template go back. The Destroy
    /// state makes late callbacks leave early and keeps a second call from returning resources
    /// again.
    /// </summary>
    public virtual void Destory()
    {
        var res = ResMgr.instance;
        // What the load has asked for so far, whatever the view's state.
        var step = m_LoadStep;
        if (objState != ActorObjState.Destroy && step != ActorObjState.Created)
        {
            res.ReturnRes(kInfoPrefix + m_PrefabName);
            var info = m_ResInfo;
            if (info != null && !string.IsNullOrEmpty(info.animCtrlRltPath) && step != ActorObjState.LoadingInfo)
                res.ReturnRes(info.animCtrlRltPath);
            if (step is not (ActorObjState.LoadingInfo or ActorObjState.LoadingAnimCtrl)) res.ReturnRes(kPrefabPrefix + m_PrefabName);
            if (m_ShadowRequested) res.ReturnRes(kBlobShadow);
        }

        actorData = null;
        animator = null;
        objState = ActorObjState.Destroy;
        World.DestroyImmediate(gameObject);
    }

    public void DoMove()
    {
        if (actorData != null) transform.position = actorData.position;
    }

    /// <summary>
    /// A zero direction gives nothing to look along, so the present rotation stays. LookAt takes a
    /// point, hence the sum.
    /// </summary>
    public void DoRotate()
    {
        if (actorData != null && actorData.direction != Vector3.zero) transform.LookAt(transform.position + actorData.direction);
    }

    public void ResetScale()
    {
        m_Scale = actorData?.scale ?? 1f;
        transform.localScale = Vector3.one * m_Scale;
    }

    /// <summary>
    /// Does nothing before the view is in use; OnAllLoaded applies the data's pause flag when
    /// loading ends.
    /// </summary>
    public void Pause(bool toPause)
    {
        if (objState == ActorObjState.InUse) m_BehaviourTree?.Pause(toPause);
    }

    public void PlayAnimClip(string clipName, float speed)
    {
        if (animator == null) return;
        animator.Replay(clipName);
        animator.speed = speed;
    }

    /// <summary>
    /// A view recycled in mid-load qualifies too, as the model on its way is the one the same
    /// prefab name asks for.
    /// </summary>
    public bool CanReuse(ActorData? data) =>
        data != null && objState == ActorObjState.Recycled && data.actorType == actorType && data.prefabName == m_PrefabName;

    /// <summary>
    /// Shows one basic hit effect at a time: while the last is still in use a new hit adds none,
    /// even with another fxId. Uid 0 means none was made yet.
    /// </summary>
    public virtual void OnAttacked(uint fxId)
    {
        if (actorData == null) return;
        if (m_NormalAtkedFxUid != 0 && FxMgr.instance.IsFxUsing(m_NormalAtkedFxUid)) return;
        var fx = PlaceHitFx(fxId);
        if (fx != null) m_NormalAtkedFxUid = fx.uid;
    }

    /// <summary>
    /// Skill hits skip that limit, so their effects can overlap.
    /// </summary>
    public void OnAttackedBySkill(uint fxId)
    {
        if (actorData != null) PlaceHitFx(fxId);
    }

    private FxObj? PlaceHitFx(uint fxId)
    {
        var fx = FxMgr.instance.CreateFx(fxId, null, null);
        if (fx == null || actorData == null) return fx;
        var p = GetBonePoint(ActorObjBonePoint.Chest)?.position ?? actorData.center;
        fx.SetPosition(p.x, p.y, p.z);
        return fx;
    }

    /// <summary>
    /// Update drops the effect from the list once it has stopped or been recycled or destroyed.
    /// </summary>
    public void AddBoneFx(ActorObjBonePoint bp, FxObj fx)
    {
        m_BoneFxs.Add(fx);
        fx.SetParent(GetBonePoint(bp) ?? transform);
    }

    /// <summary>
    /// The node's name holds the room uid, so it is rebuilt for the new room.
    /// </summary>
    public void OnTransformRoom()
    {
        if (actorData == null) return;
        gameObject.name = NodeName(actorData);
        DoMove();
        actorData.StopMove();
    }

    /// <summary>
    /// Hides the model alone; the node, its shadow and its updates stay active, unlike with
    /// SetActive.
    /// </summary>
    public virtual void SetShow(bool show) => m_SelfGO?.SetActive(show);

    public void SetActive(bool active) => gameObject.SetActive(active);
}
