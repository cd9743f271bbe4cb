/*
 * Loads a presorted scene through a chain of resource callbacks. Load starts three requests, and
 * the description's callback starts the fourth, for the tree. Three callbacks compare the
 * delivered name with the scene's and give back a resource that does not match, while the tree's
 * callback hands its data straight to OCTreeManager. The light map callback reads its data from
 * the description, so it takes effect only once that is held. Updata does nothing until then, and
 * UnLoad ends the tree, returns the four resources and destroys the container's object.
 */
using Engine;

namespace Corvane.GameWorld;

/// <summary>
/// The values are layer numbers in LogicLayer and MaxNum is the number of layers, so it must stay
/// last and the others contiguous from 0. The description has no layer of its own.
/// </summary>
public enum ESceneResPrepare
{
    OctTree = 0,
    Lightmap = 1,
    SceneInfo = 2,
    MaxNum = 3,
}

/// <summary>
/// A room container for scenes sorted into a tree in advance: it loads the scene's description,
/// tree, light map and weather, and steps the weather, the tree and the minimap. Objects are not
/// placed by it; the other container operations are not provided by this kind.
/// </summary>
public sealed class SceneOCTreeContainer : ISceneContainer
{
    public const string kInfoPrefix = "scene/info/";
    private const string kLightmap = "_lightmap";
    private const string kSceneInfo = "_sceneinfo";
    private const string kPrefabInfo = "_prefabinfo";
    private const string kOctree = "_octree";

    private readonly uint m_SceneUID;
    private readonly string m_SceneName;
    private SceneResInfo? m_ScenePrefabInfo;
    private SceneLightMapData? m_LightMapData;
    private readonly List<int> m_RecycledSceneGoList = new(1024);
    private ISceneObj[]? m_SceneObjs;
    private LogicLayer m_LogicLayer;
    private Transform? m_Transform;

    public SceneOCTreeContainer(string sceneName, uint sceneUID, Transform root)
    {
        m_SceneName = sceneName;
        m_SceneUID = sceneUID;
        var go = new GameObject($"{sceneName}_{sceneUID}");
        go.transform.SetParent(root, false);
        m_Transform = go.transform;
    }

    /// <summary>
    /// Null after UnLoad despite the declared type; check hasTransform first.
    /// </summary>
    public Transform transform => m_Transform!;

    public bool hasTransform => m_Transform != null;

    public LogicLayer logicLayer => m_LogicLayer;

    public SceneResInfo? scenePrefabInfo => m_ScenePrefabInfo;

    /// <summary>
    /// Used for both requesting and returning, so the two names agree. Scene "city" with the tree
    /// suffix gives "scene/info/city_octree" plus the package extension.
    /// </summary>
    private string ResName(string suffix) => kInfoPrefix + m_SceneName + suffix + Corvane.UI.UIAtlasRes.kAssetPackageExt;

    /// <summary>Requests the light map, the weather and the description; the tree follows the description. Completion is never reported.</summary>
    public void Load(Action? callBack, bool preload)
    {
        // Created before the requests because the callbacks mark layers on it.
        m_LogicLayer = new LogicLayer((int)ESceneResPrepare.MaxNum);
        ResMgr.instance.RequestRes(ResName(kLightmap), OnLightmap);
        ResMgr.instance.RequestRes(ResName(kSceneInfo), OnSceneInfo);
        ResMgr.instance.RequestRes(ResName(kPrefabInfo), OnPrefabInfo);
    }

    /// <summary>
    /// A case-sensitive substring test, since the scene name sits between the prefix and the suffix
    /// of the resource name.
    /// </summary>
    private bool Matches(string name) => name.Contains(m_SceneName, StringComparison.Ordinal);

    private void OnPrefabInfo(string name, object? obj)
    {
        if (!Matches(name))
        {
            Debug.LogError("[加载]加载的场景物件依赖信息与场景名字不符！（ResName:" + name + " SceneName:" + m_SceneName + "）");
            ResMgr.instance.ReturnRes(name);
            return;
        }

        // An object of another type becomes null here; Updata then stays idle, although the tree
        // is still requested.
        m_ScenePrefabInfo = obj as SceneResInfo;
        ResMgr.instance.RequestRes(ResName(kOctree), OnOctree);
    }

    private void OnOctree(string name, object? obj)
    {
        // Marked ready whatever was delivered; only a real tree asset reaches the manager.
        m_LogicLayer.SetLayerReady((int)ESceneResPrepare.OctTree);
        if (obj is OCTreeData tree) OCTreeManager.Instance.Init(tree);
    }

    private void OnLightmap(string name, object? obj)
    {
        if (!Matches(name))
        {
            Debug.LogError("[加载]加载的灯光贴图与场景名字不符！（ResName:" + name + " SceneName:" + m_SceneName + "）");
            ResMgr.instance.ReturnRes(name);
            return;
        }

        // Ready means that the resource has arrived, not that light maps were applied, because the
        // checks below can still return.
        m_LogicLayer.SetLayerReady((int)ESceneResPrepare.Lightmap);
        // The light maps are listed in the scene description.
        m_LightMapData = m_ScenePrefabInfo?.lightMapData;
        if (m_LightMapData is not { } l)
        {
            CDebug.LogError("[Scene] the light map of " + m_SceneName + " arrived before its scene description; no light map is set");
            return;
        }

        RenderSettings.lightmapMode = l.lightMapMode;
        // The longer list sets the length and the shorter one is padded, so index i names one
        // light map's color and direction in both arrays. With 3 far and 2 near entries, n is 3
        // and the last direction is filler.
        var n = Math.Max(l.lightmapNear.Length, l.lightmapFar.Length);
        if (n > 0)
        {
            var colors = new string[n];
            var dirs = new string[n];
            for (var i = 0; i < n; i++)
            {
                colors[i] = i < l.lightmapFar.Length ? l.lightmapFar[i] : "";
                dirs[i] = i < l.lightmapNear.Length ? l.lightmapNear[i] : "";
            }

            RenderSettings.lightmapColors = colors;
            RenderSettings.lightmapDirections = dirs;
        }

        // The background takes the fog color; without a main camera this step is skipped.
        if (MainCamera.instance?.camera is { } cam) cam.backgroundColor = l.fogColor;
    }

    private void OnSceneInfo(string name, object? obj)
    {
        if (!Matches(name))
        {
            Debug.LogError("[加载]加载的场景信息与场景名字不符！（ResName:" + name + " SceneName:" + m_SceneName + "）");
            ResMgr.instance.ReturnRes(name);
            return;
        }

        m_LogicLayer.SetLayerReady((int)ESceneResPrepare.SceneInfo);
        // If the cast gives null, InitSceneInfo returns at once and the weather set earlier stays
        // in force.
        SceneWeatherMgr.Instance.InitSceneInfo(obj as SceneWeatherInfo);
    }

    /// <summary>The per-frame step: weather, tree, minimap, once the description is in.</summary>
    public void Updata()
    {
        // Holds back all three managers until the description is stored.
        if (m_ScenePrefabInfo == null) return;
        SceneWeatherMgr.Instance.Update();
        OCTreeManager.Instance.Update();
        MapRenderManager.Instance.Update();
    }

    public void UnLoad()
    {
        // The tree is shut down before the resource it was initialized from is returned.
        OCTreeManager.Instance.Destory();
        ResMgr.instance.ReturnRes(ResName(kPrefabInfo));
        ResMgr.instance.ReturnRes(ResName(kSceneInfo));
        ResMgr.instance.ReturnRes(ResName(kOctree));
        ResMgr.instance.ReturnRes(ResName(kLightmap));
        if (m_SceneObjs != null)
        {
            foreach (var obj in m_SceneObjs) obj?.UnLoad();
            m_SceneObjs = null;
        }

        if (m_Transform != null) World.DestroyImmediate(m_Transform.gameObject);
        // Makes hasTransform false and lets a repeated UnLoad skip the destroy.
        m_Transform = null;
    }

    public void Hide()
    {
    }

    public bool preloading => throw NotThisKind();
    public void Show() => throw NotThisKind();
    public void AddSceneObj(ISceneObj sceneObj) => throw NotThisKind();
    public void RemoveSceneObj(int uid) => throw NotThisKind();
    public void ClearDynamicObj() => throw NotThisKind();
    public void SetTransferDoorState(bool isShow) => throw NotThisKind();
    public Vector3 GetTransferDoorPos() => throw NotThisKind();
    public Vector3 GetPosInsideWalkableArea(Vector3 fromPos, Vector3 toPos) => throw NotThisKind();

    /// <summary>
    /// Returns the exception instead of throwing it, so members with a return value can use it in a
    /// throw expression.
    /// </summary>
    private static NotImplementedException NotThisKind() => new("the tree container does not provide this operation");
}
