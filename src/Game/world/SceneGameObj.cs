/*
 * Loads one placed model in two steps, the info asset first and then the template with the
 * dependences that info names. The state field drives everything: each answer is accepted only in
 * the state that waits for it, and UnLoad reads it to learn which resources to return. The
 * caller's callback fires once the template step ends, whether or not a model came out of it.
 */
using Engine;
namespace Corvane.GameWorld;

/// <summary>A model placed by a room's scene description: an info asset, then its template.</summary>
public sealed class SceneGameObj : ISceneObj
{
    /// <summary>
    /// The order of the values matters: UnLoad compares them with greater-than, so a new state must
    /// be placed by what has been requested at that point.
    /// </summary>
    public enum State
    {
        Destoryed = 0,
        Created = 1,
        ResLoadingInfo = 2,
        ResLoadingPrefab = 3,
        ResLoaded = 4,
    }

    public const string kInfoPrefix = "scene/prefab_info/";
    public const string kPrefabPrefix = "scene/prefab/";

    private bool m_Active = true;
    private State m_State = State.Created;
    private GameObject? m_Obj;
    private Transform? m_Parent;
    private Action? m_LoadedCallBack;
    private PrefabResInfo? m_PrefabResInfo;
    private SceneObjData? m_ObjData;
    private readonly string m_PrefabName;

    public SceneGameObj(SceneObjData entry, Transform parent)
    {
        m_ObjData = entry;
        m_Parent = parent;
        m_PrefabName = entry.prefabName;
    }

    public int sceneObjUID { get; set; }
    public bool isDynamic { get; set; }
    public State state => m_State;
    public GameObject? obj => m_Obj;

    public void Load(Action? cb)
    {
        // The callback and state are set before the request, so an answer delivered within the
        // call still passes the state check.
        m_LoadedCallBack = cb;
        m_State = State.ResLoadingInfo;
        ResMgr.instance.RequestRes(kInfoPrefix + m_PrefabName, OnInfoLoaded);
    }

    // A model without info or template still reports, so the room's load completes.
    private void OnInfoLoaded(string path, object? asset)
    {
        // An answer that arrives after UnLoad finds another state and is dropped, so no second
        // request starts for a dead object.
        if (m_State != State.ResLoadingInfo) return;
        m_State = State.ResLoadingPrefab;
        m_PrefabResInfo = asset as PrefabResInfo;
        if (m_PrefabResInfo == null) CDebug.LogError("[Scene] Scene model info missing: " + path);
        ResMgr.instance.RequestRes(kPrefabPrefix + m_PrefabName, OnPrefabLoaded, m_PrefabResInfo?.dependence);
    }

    private void OnPrefabLoaded(string path, object? asset)
    {
        if (m_State != State.ResLoadingPrefab) return;
        m_State = State.ResLoaded;
        if (asset is ObjectTemplate t && m_ObjData is { } d)
        {
            m_Obj = t.Instantiate(m_Parent);
            if (m_Obj != null)
            {
                // Local values, so the placement is relative to the parent transform.
                m_Obj.transform.localPosition = d.pos;
                m_Obj.transform.localRotation = d.rotation;
                m_Obj.transform.localScale = d.scale;
                if (m_Obj.GetComponent<MeshRenderer>() is { } r)
                {
                    r.motionVectors = false;
                    r.castShadows = false;
                    r.receiveShadows = false;
                    r.lightmapIndex = d.lightMapIndex;
                    r.lightmapScaleOffset = d.lightMapOffset;
                }

                // Applies the last SetActive request, which may have come while the model was
                // still loading.
                m_Obj.SetActive(m_Active);
            }
        }
        else
        {
            CDebug.LogError("[Scene] Scene model template missing: " + path);
        }

        // The field is emptied before the call, so the callback cannot run twice and may set a new
        // one by calling Load.
        var cb = m_LoadedCallBack;
        m_LoadedCallBack = null;
        cb?.Invoke();
    }

    public void SetActive(bool toActive)
    {
        m_Active = toActive;
        if (m_State == State.ResLoaded) m_Obj?.SetActive(toActive);
    }

    public void UnLoad()
    {
        m_Parent = null;
        if (m_Obj != null) World.DestroyImmediate(m_Obj);
        m_Obj = null;
        // Returns only what was requested. Unloaded in ResLoadingInfo (2), it returns the info
        // alone; in ResLoadingPrefab (3) or ResLoaded (4), it returns both; in Created (1),
        // neither.
        if (m_State > State.Created)
        {
            ResMgr.instance.ReturnRes(kInfoPrefix + m_PrefabName);
            m_PrefabResInfo = null;
        }

        if (m_State > State.ResLoadingInfo) ResMgr.instance.ReturnRes(kPrefabPrefix + m_PrefabName);
        m_ObjData = null;
        // With this state a second UnLoad returns nothing, so each request is matched by one
        // return.
        m_State = State.Destoryed;
    }
}
