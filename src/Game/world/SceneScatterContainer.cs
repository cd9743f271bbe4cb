/*
 * Builds a room's scene under one node from its description asset and holds the room's lighting,
 * camera, door and walkable bounds. Load requests the description and the bounds; OnDepInfoLoaded
 * creates the objects, and a shared counter decides when Complete runs. A finished load leaves the
 * room hidden, so Show must follow before it is seen. Dynamic objects join through AddSceneObj and
 * live only until the next Hide. UnLoad destroys the node, after which transform can no longer be
 * read.
 */
using Engine;
using System.Globalization;

namespace Corvane.GameWorld;

/// <summary>The scene of one room: each entry of its description placed as its own scene object.</summary>
public sealed class SceneScatterContainer : ISceneContainer
{
    public const string kInfoPrefix = "scene/info/";

    private readonly uint m_SceneUID;
    private readonly string m_SceneName;
    /// <summary>
    /// Holds the objects of the description and the dynamic ones added later; isDynamic tells them
    /// apart.
    /// </summary>
    private readonly List<ISceneObj> m_SceneObjs = new(32);
    private int m_ObjCurMaxUID;
    private int m_OriginObjCount;
    /// <summary>
    /// Counts finished entries, both those whose load reported back and those that gave no object;
    /// the load ends when it reaches m_OriginObjCount.
    /// </summary>
    private int m_LoadedObjCount;
    private SceneResInfo? m_ResInfo;
    private SceneLightMapData? m_SceneLightMapData;
    private SceneNavInfo? m_NavInfo;
    private Action? m_LoadSceneCallBack;
    private FxObj? m_FxObjDoor;
    private bool m_DoorIsResident;
    private bool m_Loading;
    private GameObject? m_Node;

    public SceneScatterContainer(string sceneName, uint sceneUID, Transform root)
    {
        m_SceneName = sceneName ?? "";
        m_SceneUID = sceneUID;
        m_Node = new GameObject(string.Format(CultureInfo.InvariantCulture, "{0}_{1}", m_SceneName, sceneUID));
        m_Node.transform.SetParent(root, false);
    }

    public bool preloading { get; private set; }
    public Transform transform => m_Node!.transform;
    public SceneNavInfo? navInfo => m_NavInfo;
    public IReadOnlyList<ISceneObj> sceneObjs => m_SceneObjs;

    public void Load(Action? callBack, bool preload)
    {
        // A call during a running load sends no new request but replaces the preload flag and the
        // callback, so Complete invokes the latest callback only.
        var wasLoading = m_Loading;
        preloading = preload;
        m_LoadSceneCallBack = callBack;
        if (wasLoading) return;
        m_Loading = true;
        ResMgr.instance.RequestRes(kInfoPrefix + m_SceneName, OnDepInfoLoaded);
        ResMgr.instance.RequestRes(SceneNavFile.Path(m_SceneName), OnNavInfoLoaded);
    }

    private void OnDepInfoLoaded(string resPath, object? asset)
    {
        // The description can arrive after UnLoad has destroyed the node; there is then nothing to
        // attach objects to.
        if (m_Node == null) return;
        if (asset is not SceneResInfo info)
        {
            // A missing description still ends the load, so the room does not wait forever.
            Debug.LogError("[资源] 场景依赖信息加载失败！(场景:" + m_SceneName + "  + info.asset");
            Complete();
            return;
        }

        m_LoadedObjCount = 0;
        m_ResInfo = info;
        info.sceneID = m_SceneUID;
        m_SceneLightMapData = info.lightMapData;
        var entries = info.sceneObjDataArr ?? Array.Empty<SceneObjData>();
        m_OriginObjCount = entries.Length;
        for (var i = 0; i < entries.Length; i++)
        {
            var e = entries[i];
            ISceneObj? obj = null;
            if (e.objType == SceneObjType.GameObj)
            {
                obj = new SceneGameObj(e, transform);
            }
            else if (e.objType == SceneObjType.FX)
            {
                var fx = FxMgr.instance.CreateSceneFx(e.resId, transform);
                if (fx == null)
                {
                    CDebug.LogError(string.Format(CultureInfo.InvariantCulture,
                        "[Scene] Scene dependence obj load fail.(info:{0},index:{1},resName:{2})", resPath, i, e.prefabName));
                }
                else
                {
                    fx.SetPosition(e.pos.x, e.pos.y, e.pos.z);
                    // The door is matched by the entry's own index field, not by its place in the
                    // array, and a doorObjIdx of -1 means the room has none.
                    if (e.index == info.doorObjIdx && info.doorObjIdx != -1)
                    {
                        m_FxObjDoor = fx;
                        m_DoorIsResident = info.isDoorResident;
                        // Registered before Load is called on the effect below, so that a door
                        // that is not resident is hidden once it has loaded.
                        fx.AddLoadCallBack(OnDoorLoaded);
                    }

                    obj = fx;
                }
            }

            if (obj == null)
            {
                // Entries that yield no object count as loaded.
                m_LoadedObjCount++;
                continue;
            }

            // Marks the object as part of the room: Hide then only deactivates it and
            // ClearDynamicObj passes over it.
            obj.isDynamic = false;
            // Added before its load starts, so an object that loads at once is already in the list
            // that Hide walks.
            AddSceneObj(obj);
            obj.Load(OnOriginResLoaded);
        }

        // A preload must leave the render settings alone, because they are global and another room
        // may be on screen.
        if (preloading) Hide();
        else ApplyLightMap();
        // With an empty description, or with entries that all gave no object, no load callback
        // will come, so the load has to end here.
        if (m_LoadedObjCount >= m_OriginObjCount) Complete();
    }

    private void OnDoorLoaded()
    {
        if (m_FxObjDoor != null && !m_DoorIsResident) m_FxObjDoor.SetShow(false);
    }

    /// <summary>
    /// With five entries of which one is a SceneItem, which has no branch above, the loop counts 1
    /// and four of these callbacks bring the count to 5.
    /// </summary>
    private void OnOriginResLoaded()
    {
        m_LoadedObjCount++;
        if (m_LoadedObjCount == m_OriginObjCount) Complete();
    }

    private void Complete()
    {
        // Must come before the flag is cleared, since a preloaded room leaves the camera where it
        // is until Show.
        if (!preloading && m_ResInfo != null) PlaceCamera();
        preloading = false;
        m_Loading = false;
        Hide();
        // The field is emptied and m_Loading reset before the call, so a callback that starts
        // another Load does not lose its new callback.
        var cb = m_LoadSceneCallBack;
        m_LoadSceneCallBack = null;
        cb?.Invoke();
    }

    /// <summary>
    /// Not part of the load count: the room's callback may run before the bounds arrive, and until
    /// then positions are not clamped.
    /// </summary>
    private void OnNavInfoLoaded(string resPath, object? asset)
    {
        m_NavInfo = SceneNavFile.Read(resPath, asset as TextAsset);
    }

    public void Show()
    {
        foreach (var obj in m_SceneObjs) obj.SetActive(true);
        // Lighting and camera are shared by all rooms, so they are written again on each Show.
        ApplyLightMap();
        PlaceCamera();
    }

    /// <summary>
    /// Dynamic objects are unloaded and dropped here, so a later Show does not bring them back. The
    /// backward walk keeps the remaining indices valid.
    /// </summary>
    public void Hide()
    {
        for (var i = m_SceneObjs.Count - 1; i >= 0; i--)
        {
            var obj = m_SceneObjs[i];
            if (obj.isDynamic)
            {
                m_SceneObjs.RemoveAt(i);
                obj.UnLoad();
            }
            else
            {
                obj.SetActive(false);
            }
        }
    }

    private void ApplyLightMap()
    {
        if (m_SceneLightMapData is not { } l) return;
        RenderSettings.lightmapMode = l.lightMapMode;
        RenderSettings.lightmapColors = l.lightmapColor;
        RenderSettings.ambientEquatorColor = l.equatorColor;
        RenderSettings.ambientSkyColor = l.skyColor;
        RenderSettings.ambientGroundColor = l.groundColor;
        RenderSettings.fog = l.isFogOpen;
        RenderSettings.fogColor = l.fogColor;
        RenderSettings.fogMode = l.fogMode;
        RenderSettings.fogStartDistance = l.fogStart;
        RenderSettings.fogEndDistance = l.fogEnd;
    }

    private void PlaceCamera()
    {
        var main = MainCamera.instance;
        if (main == null || m_ResInfo?.sceneCam is not { } cam) return;
        var t = main.transform;
        t.localPosition = cam.camPos;
        t.localRotation = cam.camRotate;
        t.localScale = cam.camScale;
        if (main.camera is { } c)
        {
            c.allowHDR = true;
            c.allowMSAA = false;
            // The clip planes are fixed for all rooms; of the camera settings in this block only
            // the field of view comes from the record.
            c.farClipPlane = 1000f;
            c.nearClipPlane = 0.3f;
            c.fieldOfView = cam.fieldOfView;
        }

        main.SetMainCamData(cam);
        main.imageEffects?.LoadConfig(ref cam);
    }

    /// <summary>
    /// Returns both assets under the names Load requested, so the two must stay in step. A callback
    /// still waiting is dropped without being called.
    /// </summary>
    public void UnLoad()
    {
        preloading = false;
        m_NavInfo = null;
        ResMgr.instance.ReturnRes(kInfoPrefix + m_SceneName);
        ResMgr.instance.ReturnRes(SceneNavFile.Path(m_SceneName));
        // The list is walked in place, so an object's UnLoad must not add or remove entries of
        // this container.
        foreach (var obj in m_SceneObjs) obj.UnLoad();
        m_SceneObjs.Clear();
        if (m_Node != null) World.DestroyImmediate(m_Node);
        m_Node = null;
        m_FxObjDoor = null;
        m_SceneLightMapData = null;
        m_LoadSceneCallBack = null;
        m_ResInfo = null;
    }

    public void AddSceneObj(ISceneObj sceneObj)
    {
        // Overwrites any uid the object had; RemoveSceneObj finds it by this number, not by a
        // server uid.
        sceneObj.sceneObjUID = CreateObjUID();
        m_SceneObjs.Add(sceneObj);
    }

    /// <summary>The next container-local uid: they start at 1 and only grow.</summary>
    public int CreateObjUID() => ++m_ObjCurMaxUID;

    /// <summary>
    /// The uid of a dynamic object that Hide or ClearDynamicObj has already dropped is no longer
    /// found and ends in the report.
    /// </summary>
    public void RemoveSceneObj(int uid)
    {
        for (var i = m_SceneObjs.Count - 1; i >= 0; i--)
        {
            if (m_SceneObjs[i].sceneObjUID != uid) continue;
            var obj = m_SceneObjs[i];
            m_SceneObjs.RemoveAt(i);
            obj.UnLoad();
            return;
        }

        BadEntries.Report("[Scene] Remove Error! Can not find scene obj with uid:", uid);
    }

    public void ClearDynamicObj()
    {
        for (var i = m_SceneObjs.Count - 1; i >= 0; i--)
        {
            if (!m_SceneObjs[i].isDynamic) continue;
            var obj = m_SceneObjs[i];
            m_SceneObjs.RemoveAt(i);
            obj.UnLoad();
        }
    }

    public void SetTransferDoorState(bool isShow)
    {
        if (m_FxObjDoor != null && !m_DoorIsResident) m_FxObjDoor.SetShow(isShow);
    }

    /// <summary>
    /// Without a door the result is the origin, which a caller cannot tell from a door standing
    /// there.
    /// </summary>
    public Vector3 GetTransferDoorPos() => m_FxObjDoor?.GetPosition() ?? Vector3.zero;

    /// <summary>Clamps x and z of the target into the walkable rectangle; y and the start take no part.</summary>
    public Vector3 GetPosInsideWalkableArea(Vector3 fromPos, Vector3 toPos)
    {
        if (m_NavInfo is not { } nav) return toPos;
        // The y of each bound holds a z value. With bounds (-5, -3) and (5, 3), the target (7, 1,
        // -4) becomes (5, 1, -3).
        return new Vector3(Clamp(toPos.x, nav.leftBottomPos.x, nav.rightTopPos.x), toPos.y,
            Clamp(toPos.z, nav.leftBottomPos.y, nav.rightTopPos.y));
    }

    // Lower bound first, as the original order of the tests.
    private static float Clamp(float v, float lo, float hi) => v < lo ? lo : v > hi ? hi : v;
}
