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
    private bool m_DynamicReported;

    protected override IHookHost? hookHost => ResCtrl.instance;

    protected override string hookName => kName;

    protected override void BindHook(BehaviourHook hook)
    {
        hook.onStart = static () => MsgManager.instance.Add(MsgEnum.RoomExit, instance.ClearOthersRoomSceneItem);
        hook.onUpdate = UpdateSnare;
        hook.onDestroy = Destroy;
    }

    public Transform rootTrans => m_RootTrans ??= new GameObject(kRootName).transform;

    public ISceneContainer? GetContainer(uint roomUid) => m_Containers.GetValueOrDefault(roomUid);

    public void LoadScene(string sceneName, uint roomUID, Action? callBack, bool preload)
    {
        if (m_Containers.TryGetValue(roomUID, out var c))
        {
            if (!preload && c.preloading)
            {
                c.Load(callBack, false);
                return;
            }

            if (!preload) c.Show();
            callBack?.Invoke();
            return;
        }

        c = new SceneScatterContainer(sceneName, roomUID, rootTrans);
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
        return Vector3.zero;
    }

    /// <summary>The walkable clamp of a move; a room without container keeps the mover where it is.</summary>
    public Vector3 GetPosInsideWalkableArea(uint roomUid, Vector3 fromPos, Vector3 toPos) =>
        GetContainer(roomUid) is { } c ? c.GetPosInsideWalkableArea(fromPos, toPos) : fromPos;

    // Drops, collect areas and snares come with the drops and snares work; until then their
    // enter-view records are reported once and skipped.
    private void SkipDynamic(string what)
    {
        if (m_DynamicReported) return;
        m_DynamicReported = true;
        CDebug.LogError("[Scene] Dynamic scene objects are not built yet; skipped: " + what);
    }

    public uint GetInsideCollectArea(uint roomUID, Vector3 pos) => 0;

    public object? GetSnareObj(uint uid) => null;

    public void RspSceneItemEnterView(List<PDropItem> items) => SkipDynamic("drops");
    public void RspSceneCollectEnterView(List<PCollect> items) => SkipDynamic("collect areas");
    public void RspSceneSnareEnterView(List<PSnare> items) => SkipDynamic("snares");
    public void RspSceneItemLeaveView(List<long> uids) => SkipDynamic("drops");
    public void RspSceneCollectLeaveView(List<long> uids) => SkipDynamic("collect areas");
    public void RspSceneSnareLeaveView(List<long> uids) => SkipDynamic("snares");

    public void ClearDynamicObj()
    {
        foreach (var c in m_Containers.Values) c.ClearDynamicObj();
    }

    public void ClearOthersRoomSceneItem()
    {
    }

    public void UpdateSnare()
    {
    }

    public void ClearAll()
    {
        foreach (var c in m_Containers.Values) c.UnLoad();
        m_Containers.Clear();
    }

    public void Destroy()
    {
        MsgManager.instance.Remove(MsgEnum.RoomExit, ClearOthersRoomSceneItem);
        foreach (var c in m_Containers.Values) c.UnLoad();
        m_Containers.Clear();
        if (m_RootTrans != null) World.DestroyImmediate(m_RootTrans.gameObject);
        m_RootTrans = null;
        ResCtrl.instance?.DelBehaviourHook(kName);
        ClearInstance();
    }
}
