/*
 * Keeps the loaded rooms and the server's drops, collect areas and snares that are in view. Enter
 * messages go through EnterView, which takes an object from a pool or makes one and hands it to
 * its room's container; leave messages go through LeaveView, which does the reverse. Each kind has
 * a map by uid for what is in view and a list of recycled objects, and an object should be in only
 * one of them. A room's container must exist before its objects arrive. The behaviour hook drives
 * the start, the snare updates and the final teardown.
 */
using Engine;
using System.Globalization;
using SprotoType;

namespace Corvane.GameWorld;

/// <summary>
/// One scene container per room, keyed by room uid: loads them ahead or on demand, shows and hides
/// them with the lead, and answers the room questions (door, walkable clamp).
/// </summary>
public sealed class SceneMgr : HookedSingleton<SceneMgr>
{
    public const string kName = "SceneResMgr";
    public const string kRootName = "[SceneRoot]";

    public enum ContainerType
    {
        OCTree = 0,
        Scatter = 1,
    }

    public const ContainerType kContainerType = ContainerType.Scatter;

    private Transform? m_RootTrans;
    private readonly Dictionary<uint, ISceneContainer> m_Containers = new();
    private readonly Dictionary<uint, SceneItemObj> m_KItemUID_VItemObj = new(16);
    /// <summary>
    /// Objects here are out of view but keep their old ids until Reuse overwrites them.
    /// </summary>
    private readonly List<SceneItemObj> m_RecycledItemObj = new(16);
    /// <summary>
    /// Scratch list of ClearOthersRoomSceneItem, kept as a field to avoid an allocation per call;
    /// it is empty between calls.
    /// </summary>
    private readonly List<SceneItemObj> m_LeftItems = new(16);
    private readonly Dictionary<uint, SceneCollectObj> m_KAreaUID_VCollectObj = new();
    private readonly Dictionary<uint, SceneSnareObj> m_KSnareUID_VSnareObj = new();
    private readonly List<SceneCollectObj> m_RecycledCollectObj = new();
    private readonly List<SceneSnareObj> m_RecycledSnareObj = new();

    protected override IHookHost? hookHost => ResCtrl.instance;

    protected override string hookName => kName;

    protected override void BindHook(BehaviourHook hook)
    {
        // Destroy removes this same handler, so the two lines must change together.
        hook.onStart = static () => MsgManager.instance.Add(MsgEnum.RoomExit, instance.ClearOthersRoomSceneItem);
        hook.onUpdate = UpdateSnare;
        hook.onDestroy = Destroy;
    }

    /// <summary>
    /// Made on first use, and again if asked for after Destroy has cleared the field.
    /// </summary>
    public Transform rootTrans => m_RootTrans ??= new GameObject(kRootName).transform;

    public ISceneContainer? GetContainer(uint roomUid) => m_Containers.GetValueOrDefault(roomUid);

    public void LoadScene(string sceneName, uint roomUID, Action? callBack, bool preload)
    {
        if (m_Containers.TryGetValue(roomUID, out var c))
        {
            // The room is wanted now while its preload is still running: Load is called again with
            // preload off, and the callback goes to the container instead of being called at once.
            if (!preload && c.preloading)
            {
                c.Load(callBack, false);
                return;
            }

            // A finished container is only shown. A preload request for a room that is already
            // known changes nothing and reports back at once, even if the first preload still
            // runs.
            if (!preload) c.Show();
            callBack?.Invoke();
            return;
        }

        c = new SceneScatterContainer(sceneName, roomUID, rootTrans);
        // Registered before Load, so a callback that runs within Load can already find the
        // container, and a second request for the room does not build another.
        m_Containers[roomUID] = c;
        c.Load(callBack, preload);
    }

    public void HideScene(uint roomUid) => GetContainer(roomUid)?.Hide();

    public void ShowScene(uint roomUid) => GetContainer(roomUid)?.Show();

    public void SetTransferDoorState(uint sceneID, bool isShow) => GetContainer(sceneID)?.SetTransferDoorState(isShow);

    public Vector3 GetTransferDoorPos(uint sceneID)
    {
        if (GetContainer(sceneID) is { } c) return c.GetTransferDoorPos();
        CDebug.LogError(string.Format(CultureInfo.InvariantCulture, "找不到场景id: {0}", sceneID));
        // Vector3.zero is also a possible position, so a caller cannot tell an unknown room from
        // the result; only the log shows it.
        return Vector3.zero;
    }

    /// <summary>The walkable clamp of a move; a room without container keeps the mover where it is.</summary>
    public Vector3 GetPosInsideWalkableArea(uint roomUid, Vector3 fromPos, Vector3 toPos) =>
        GetContainer(roomUid) is { } c ? c.GetPosInsideWalkableArea(fromPos, toPos) : fromPos;

    /// <summary>The first collect area in view of the room that contains the position; 0 for none.</summary>
    public uint GetInsideCollectArea(uint roomUID, Vector3 pos)
    {
        // If areas overlap, the first one in the map's enumeration order wins, not the nearest.
        foreach (var obj in m_KAreaUID_VCollectObj.Values)
            if (obj.roomUID == roomUID && obj.Inside(pos)) return obj.areaUID;
        return 0;
    }

    /// <summary>
    /// Null when the snare is not in view; pooled snares are not found here.
    /// </summary>
    public SceneSnareObj? GetSnareObj(uint uid) => m_KSnareUID_VSnareObj.GetValueOrDefault(uid);

    public SceneItemObj? GetItemObj(uint uid) => m_KItemUID_VItemObj.GetValueOrDefault(uid);

    public void RspSceneItemEnterView(List<PDropItem> items) =>
        EnterView(items, m_KItemUID_VItemObj, m_RecycledItemObj, static r => (uint)r.roomIndex,
            static (r, parent) => new SceneItemObj(r, parent),
            static r => string.Format(CultureInfo.InvariantCulture, "[Scene] DropItem's room has not beed inited. (itemID:{0} roomUID:{1})", r.itemId, r.roomIndex));

    // A drop that leaves view was picked up: its pick-up effect flies before it unloads.
    public void RspSceneItemLeaveView(List<long> uids) =>
        LeaveView(uids, m_KItemUID_VItemObj, m_RecycledItemObj, "[Scene] Leave View Error! DropItem is null with uid:{0}", static d => d.FlyToLead());

    public void RspSceneCollectEnterView(List<PCollect> items) =>
        EnterView(items, m_KAreaUID_VCollectObj, m_RecycledCollectObj, static r => (uint)r.roomIndex,
            static (r, parent) => new SceneCollectObj(r, parent),
            static r => string.Format(CultureInfo.InvariantCulture, "[Scene] SceneFx's room has not beed inited. (roomUID:{0})", r.roomIndex));

    public void RspSceneSnareEnterView(List<PSnare> items) =>
        EnterView(items, m_KSnareUID_VSnareObj, m_RecycledSnareObj, static r => (uint)r.roomIndex,
            static (r, parent) => new SceneSnareObj(r, parent),
            static r => string.Format(CultureInfo.InvariantCulture, "[Scene] SceneSnare's room has not beed inited. ( roomUID:{0})", r.roomIndex));

    public void RspSceneCollectLeaveView(List<long> uids) =>
        LeaveView(uids, m_KAreaUID_VCollectObj, m_RecycledCollectObj, "[Scene] Leave View Error! CollectObj is null with uid:{0}");

    public void RspSceneSnareLeaveView(List<long> uids) =>
        LeaveView(uids, m_KSnareUID_VSnareObj, m_RecycledSnareObj, "[Scene] Leave View Error! Snare is null with uid:{0}");

    // Each record: its room's container adopts a pooled object (first in pool first) or a new one, then loads it.
    private void EnterView<TRecord, TObj>(List<TRecord>? items, Dictionary<uint, TObj> map, List<TObj> pool,
        Func<TRecord, uint> roomOf, Func<TRecord, Transform, TObj> make, Func<TRecord, string> noRoom)
        where TObj : class, IRoomSceneObj<TRecord>
    {
        if (items == null) return;
        foreach (var record in items)
        {
            var room = roomOf(record);
            if (GetContainer(room) is not { } c)
            {
                // Without a container there is no parent to load under, so the record is reported
                // and skipped, and the rest of the list goes on.
                BadEntries.Report(noRoom(record));
                continue;
            }

            TObj obj;
            if (pool.Count > 0)
            {
                obj = pool[0];
                pool.RemoveAt(0);
                // Reuse must come before the map entry below, since it sets the viewUID that
                // serves as the key.
                obj.Reuse(record, c.transform);
            }
            else
            {
                obj = make(record, c.transform);
            }

            c.AddSceneObj(obj);
            map[obj.viewUID] = obj;
            // Loaded last, when the container and the map already know the object. No callback is
            // needed, as nothing waits for a single object.
            obj.Load(null);
        }
    }

    private void LeaveView<TObj>(List<long>? uids, Dictionary<uint, TObj> map, List<TObj> pool, string unknown, Action<TObj>? leaving = null)
        where TObj : class, ISceneObj, IRoomObj
    {
        if (uids == null) return;
        foreach (var id in uids)
        {
            // Keeps the low 32 bits, so 4294967301 becomes 5. The maps are keyed by uint, so the
            // id must be narrowed before the lookup.
            var uid = unchecked((uint)id);
            // Finding and removing in one step means a uid repeated in the list is reported the
            // second time and cannot put the object in the pool twice.
            if (!map.Remove(uid, out var obj))
            {
                BadEntries.Report(string.Format(CultureInfo.InvariantCulture, unknown, uid));
                continue;
            }

            // Runs while the object still carries its own item id and position, which FlyToLead
            // reads.
            leaving?.Invoke(obj);
            // The container may be gone by now; the object goes to the pool all the same.
            GetContainer(obj.roomUID)?.RemoveSceneObj(obj.sceneObjUID);
            pool.Add(obj);
        }
    }

    /// <summary>Room change: every collect area and snare in view goes to its pool; the containers drop their dynamic objects.</summary>
    public void ClearDynamicObj()
    {
        // Drops are pooled here along with the areas and snares. No pick-up effect flies, because
        // a room change is not a pick-up.
        m_RecycledItemObj.AddRange(m_KItemUID_VItemObj.Values);
        m_KItemUID_VItemObj.Clear();
        m_RecycledCollectObj.AddRange(m_KAreaUID_VCollectObj.Values);
        m_RecycledSnareObj.AddRange(m_KSnareUID_VSnareObj.Values);
        m_KAreaUID_VCollectObj.Clear();
        m_KSnareUID_VSnareObj.Clear();
        // The maps are emptied first, so lookups no longer return objects that the containers are
        // dropping.
        foreach (var c in m_Containers.Values) c.ClearDynamicObj();
    }

    // Drops of other rooms leave view here; collect areas and snares stay.
    public void ClearOthersRoomSceneItem()
    {
        // Needs a bound level source with a run in progress; without one this line throws.
        var room = WorldSeams.level.Get()!.levelData.roomUid;
        m_LeftItems.Clear();
        foreach (var drop in m_KItemUID_VItemObj.Values)
        {
            // Example: in room 3, with drops of rooms 2, 3 and 3, only the drop of room 2 is taken
            // out.
            if (drop.roomUID == room) continue;
            GetContainer(drop.roomUID)?.RemoveSceneObj(drop.sceneObjUID);
            m_RecycledItemObj.Add(drop);
            m_LeftItems.Add(drop);
        }

        // The entries are removed after the walk, so the map is not changed while it is being
        // enumerated.
        foreach (var drop in m_LeftItems) m_KItemUID_VItemObj.Remove(drop.itemUID);
        m_LeftItems.Clear();
    }

    public void UpdateSnare()
    {
        // A snare's Update must not add snares to this map, as that would invalidate the running
        // enumeration.
        foreach (var snare in m_KSnareUID_VSnareObj.Values) snare.Update();
    }

    private void ClearDynamicMaps()
    {
        foreach (var obj in m_KItemUID_VItemObj.Values) obj.UnLoad();
        m_KItemUID_VItemObj.Clear();
        // The pools are unloaded as well as the objects in view, because this drops the last
        // references held here. UnLoad must therefore bear being called on an object that was
        // already unloaded.
        for (var i = m_RecycledItemObj.Count - 1; i >= 0; i--) m_RecycledItemObj[i].UnLoad();
        m_RecycledItemObj.Clear();
        foreach (var obj in m_KAreaUID_VCollectObj.Values) obj.UnLoad();
        m_KAreaUID_VCollectObj.Clear();
        for (var i = m_RecycledCollectObj.Count - 1; i >= 0; i--) m_RecycledCollectObj[i].UnLoad();
        m_RecycledCollectObj.Clear();
        foreach (var obj in m_KSnareUID_VSnareObj.Values) obj.UnLoad();
        m_KSnareUID_VSnareObj.Clear();
        for (var i = m_RecycledSnareObj.Count - 1; i >= 0; i--) m_RecycledSnareObj[i].UnLoad();
        m_RecycledSnareObj.Clear();
    }

    public void ClearAll()
    {
        // Empties the manager but keeps it usable: the root, the hook and the message handler
        // stay, so LoadScene can follow directly.
        foreach (var c in m_Containers.Values) c.UnLoad();
        m_Containers.Clear();
        ClearDynamicMaps();
    }

    public void Destroy()
    {
        // Unsubscribed first, so a RoomExit message cannot reach a manager whose containers are
        // being taken down.
        MsgManager.instance.Remove(MsgEnum.RoomExit, ClearOthersRoomSceneItem);
        foreach (var c in m_Containers.Values) c.UnLoad();
        m_Containers.Clear();
        // The containers are unloaded before the root, since they were built under its transform.
        if (m_RootTrans != null) World.DestroyImmediate(m_RootTrans.gameObject);
        m_RootTrans = null;
        ResCtrl.instance?.DelBehaviourHook(kName);
        // Comes last, after the hook and the root are released through this instance.
        ClearInstance();
    }
}
