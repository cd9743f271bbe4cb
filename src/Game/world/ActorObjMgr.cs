using Engine;
namespace Corvane.GameWorld;

/// <summary>
/// Owns the actor views of the run: makes them from a queue (at most two per update), gives a
/// returning actor its own view and others a recycled view of the same kind and model, and recycles
/// the views of actors out of view. An actor that is out of view again when its turn comes gets none.
/// </summary>
public sealed class ActorObjMgr : HookedSingleton<ActorObjMgr>
{
    public const string kName = "ActorObjMgr";
    public const int kRecycleTime = 7;
    public const int kCreateCntPerFrame = 2;

    private Transform? m_RootTrans;
    private readonly Dictionary<uint, ActorObj> m_Objs = new(32);
    private readonly Queue<uint> m_CheckActive = new(16);
    private readonly List<uint> m_RecycledUid = new(16);

    protected override IHookHost? hookHost => GameCoreCtrl.instance;

    protected override string hookName => kName;

    protected override void BindHook(BehaviourHook hook)
    {
        hook.onUpdate = Update;
        hook.onDestroy = Clear;
    }

    public Transform rootTrans => m_RootTrans ??= new GameObject("[ActorRoot]").transform;

    public IReadOnlyDictionary<uint, ActorObj> objs => m_Objs;

    public void ActiveObj(uint uid) => m_CheckActive.Enqueue(uid);

    /// <summary>
    /// Recycles the views of actors out of view, those loading or in use; <paramref name="loading"/>
    /// (the room's clear) takes those still waiting for their controller or template too, which stay
    /// recycled when it arrives, so that none of the last room's shows in the next.
    /// </summary>
    public void RecycleInvisibleObj(bool loading = false) => RecycleInvisible(false, loading);

    private void RecycleInvisible(bool timed, bool loading)
    {
        var now = (long)Time.time;
        foreach (var (id, obj) in m_Objs)
        {
            var state = obj.objState;
            if (state is not (ActorObjState.LoadingInfo or ActorObjState.InUse)
                && !(loading && state is (ActorObjState.LoadingAnimCtrl or ActorObjState.LoadingPrefab))) continue;
            var data = obj.actorData;
            if (data == null || data.visible) continue;
            if (timed && now - data.discardTime <= kRecycleTime) continue;
            m_RecycledUid.Add(id);
            data.actorObj = null;
            obj.Recycle();
        }
    }

    private void Update()
    {
        if (TimeCtrl.timeMultiple_1) RecycleInvisible(true, false);
        var count = m_CheckActive.Count;
        var created = 0;
        for (var n = 0; n < count; n++)
        {
            var uid = m_CheckActive.Dequeue();
            // Unregistered, or out of view again since it was queued (a room's clear keeps the record).
            var data = ActorDataCenter.instance.GetActorData(uid);
            if (data is not { visible: true }) continue;
            if (m_Objs.TryGetValue(uid, out var own))
            {
                m_RecycledUid.Remove(uid);
                own.Reuse(data);
                continue;
            }

            if (TakeRecycled(uid, data)) continue;
            if (created < kCreateCntPerFrame)
            {
                created++;
                Create(uid, data);
            }
            else
            {
                m_CheckActive.Enqueue(uid);
            }
        }
    }

    private bool TakeRecycled(uint uid, ActorData data)
    {
        for (var i = 0; i < m_RecycledUid.Count; i++)
        {
            var old = m_RecycledUid[i];
            if (!m_Objs.TryGetValue(old, out var obj) || !obj.CanReuse(data)) continue;
            m_RecycledUid.RemoveAt(i);
            m_Objs.Remove(old);
            m_Objs[uid] = obj;
            obj.Reuse(data);
            return true;
        }

        return false;
    }

    private void Create(uint uid, ActorData data)
    {
        if (data.actorType is not (ActorType.Monster or ActorType.Lead)) return;
        var go = new GameObject("actor");
        go.transform.SetParent(rootTrans, false);
        var obj = WorldSeams.actorViews.Get()?.Invoke(data.actorType, go);
        if (obj == null)
        {
            World.DestroyImmediate(go);
            return;
        }

        data.actorObj = obj;
        m_Objs[uid] = obj;
        obj.Init(data);
    }

    public void Clear()
    {
        m_CheckActive.Clear();
        m_RecycledUid.Clear();
        foreach (var obj in m_Objs.Values) obj.Destory();
        m_Objs.Clear();
    }
}
