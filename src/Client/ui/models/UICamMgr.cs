/*
 * Draws UI effects and models into textures that raw images can show. Asking for a texture
 * registers it under its id and then assigns a camera, pooled or new, with that texture as its
 * target; the per-frame hook renders the assigned cameras, and recycling an id pools its camera
 * and releases its texture. Effects and models take the same path through separate dictionaries,
 * pools and counters, so equal ids in the two families don't clash. The transform getters tell
 * callers where the subject has to go.
 */
using System.Globalization;
using Engine;

namespace Corvane.UI;

/// <summary>
/// The off-screen cameras that draw effects and models for raw images: per id a temporary render
/// texture and a disabled orthographic camera rendering into it, drawn once per frame by this
/// manager. Two families, effect ids and model ids; handed-back cameras are pooled per family.
/// Every camera assignment takes a new place along x, so no camera sees another's subject.
/// </summary>
public sealed class UICamMgr : HookedSingleton<UICamMgr>
{
    public const string kName = "UICamMgr";

    /// <summary>
    /// Gap between neighbouring places along x. An orthographic size is half the view height, so
    /// size 1 shows 2 units vertically, and as many horizontally on a square texture; 100 leaves
    /// ample room for wider ones.
    /// </summary>
    private const float kCamStep = 100f;
    private const float kFarClip = 100f;
    private const float kFxOrthoSize = 1f;
    private const float kModelOrthoSize = 1.1f;

    /// <summary>
    /// World-space bases, read at each assignment: changing one moves later cameras, not those
    /// already placed. The families start 2000 apart on x and move away from each other.
    /// </summary>
    public Vector3 modelCamPos = new(-1000f, 200.3f, 1000f);
    public Vector3 fxCamPos = new(1000f, 200f, 1000f);

    /// <summary>
    /// Textures and cameras are tracked apart because RecycleCam empties the camera dictionaries
    /// alone, so an id can have a texture without a camera.
    /// </summary>
    private readonly Dictionary<uint, RenderTexture> fxRenderDic = new();
    private readonly Dictionary<uint, Camera> fxCamDict = new();
    private readonly List<Camera> m_RecycleFxCamList = new();
    private readonly Dictionary<uint, RenderTexture> modelRenderDic = new();
    private readonly Dictionary<uint, Camera> modelCamDict = new();
    private readonly List<Camera> m_RecycleModelCamList = new();

    /// <summary>Effect-camera assignments made so far; only grows.</summary>
    private int m_FxCount;

    /// <summary>Model-camera assignments made so far; only grows.</summary>
    private int m_ModelCount;

    protected override IHookHost? hookHost => GameCoreCtrl.instance;

    protected override string hookName => kName;

    protected override void BindHook(BehaviourHook hook)
    {
        // The cameras are created disabled, so without this hook nothing here would draw into the
        // textures.
        hook.onUpdate = RenderCams;
        hook.onDestroy = Destroy;
    }

    public IReadOnlyDictionary<uint, Camera> fxCams => fxCamDict;
    public IReadOnlyDictionary<uint, Camera> modelCams => modelCamDict;
    public IReadOnlyDictionary<uint, RenderTexture> fxTextures => fxRenderDic;
    public IReadOnlyDictionary<uint, RenderTexture> modelTextures => modelRenderDic;
    public IReadOnlyList<Camera> pooledFxCams => m_RecycleFxCamList;
    public IReadOnlyList<Camera> pooledModelCams => m_RecycleModelCamList;

    // ---- Effects ----

    public RenderTexture GetFxTemporary(uint id, int width, int height, int depthBuffer, RenderTextureFormat format)
    {
        // A registered texture is returned as it is: size, depth and format of a repeated request
        // are ignored until RecycleFx has released it.
        if (fxRenderDic.TryGetValue(id, out var rt)) return rt;
        rt = TakeTexture(id, width, height, depthBuffer, format);
        // Registered before SetFxCam, which looks the target up by id; in the other order the
        // camera would get no target.
        fxRenderDic[id] = rt;
        SetFxCam(id);
        return rt;
    }

    public void SetFxCam(uint id)
    {
        // Counted before the place is worked out, for new and pooled cameras alike: with the
        // default base the first assignment has count 1 and x = 1000 + 100 = 1100, the second
        // 1200.
        m_FxCount++;
        var last = m_RecycleFxCamList.Count - 1;
        if (last < 0)
        {
            CreateFxCam(id);
            return;
        }

        var cam = m_RecycleFxCamList[last];
        m_RecycleFxCamList.RemoveAt(last);
        cam.gameObject.name = "UIFxCam_" + id.ToString(CultureInfo.InvariantCulture);
        // A pooled camera still points at its former texture, which may have been released, so the
        // target must be replaced along with the name and the place.
        cam.targetTexture = fxRenderDic.GetValueOrDefault(id);
        fxCamDict.TryAdd(id, cam);
        cam.transform.position = FxPlace();
    }

    public void CreateFxCam(uint id)
    {
        var cam = NewCam("UIFxCam_", id, UIRoot.instance?.uiFxRootTransform, kFxOrthoSize, fxRenderDic.GetValueOrDefault(id));
        // Uses the count as it stands, since SetFxCam has advanced it. This is a world position
        // set after parenting, so the root's own position doesn't shift it.
        cam.transform.position = FxPlace();
        fxCamDict[id] = cam;
    }

    public Transform? GetFxCamTrans(uint id) => CamTrans(fxCamDict, id);

    public void RecycleFx(uint id) => Recycle(id, fxCamDict, fxRenderDic, m_RecycleFxCamList);

    // ---- Models ----

    public RenderTexture GetModelRtTemporary(uint id, int width, int height, int depthBuffer, RenderTextureFormat format)
    {
        if (modelRenderDic.TryGetValue(id, out var rt)) return rt;
        rt = TakeTexture(id, width, height, depthBuffer, format);
        // As for effects, the texture must be registered before the camera looks it up.
        modelRenderDic[id] = rt;
        SetModelCam(id);
        return rt;
    }

    public void SetModelCam(uint id)
    {
        var last = m_RecycleModelCamList.Count - 1;
        if (last < 0)
        {
            CreateModelCam(id);
            return;
        }

        var cam = m_RecycleModelCamList[last];
        m_RecycleModelCamList.RemoveAt(last);
        cam.gameObject.name = "UIFxCam_" + id.ToString(CultureInfo.InvariantCulture);
        cam.targetTexture = modelRenderDic.GetValueOrDefault(id);
        // ModelPlace advances the counter itself, after use: the first place is the base, x =
        // -1000, the second -1100. Call it once per assignment, or a place is skipped.
        cam.transform.position = ModelPlace();
        modelCamDict.TryAdd(id, cam);
    }

    public void CreateModelCam(uint id)
    {
        var cam = NewCam("UIModelCam_", id, UIRoot.instance?.uiModelRootTransform, kModelOrthoSize, modelRenderDic.GetValueOrDefault(id));
        cam.transform.position = ModelPlace();
        modelCamDict[id] = cam;
    }

    public Transform? GetModelCamTrans(uint id) => CamTrans(modelCamDict, id);

    public void RecycleModel(uint id) => Recycle(id, modelCamDict, modelRenderDic, m_RecycleModelCamList);

    // ---- Both ----

    /// <summary>Pools every camera in use and forgets the camera ids; the textures stay registered.</summary>
    public void RecycleCam()
    {
        // Clearing the dictionary right after pooling keeps a camera from being drawn while it
        // waits, and from being pooled twice.
        foreach (var cam in fxCamDict.Values) m_RecycleFxCamList.Add(cam);
        fxCamDict.Clear();
        foreach (var cam in modelCamDict.Values) m_RecycleModelCamList.Add(cam);
        modelCamDict.Clear();
    }

    /// <summary>Draws every camera in use once, effects first.</summary>
    private void RenderCams()
    {
        foreach (var cam in fxCamDict.Values)
        {
            // A camera can be destroyed while still registered, for example together with its
            // parent; it is skipped and its entry stays.
            if (cam != null && !cam.destroyed) cam.Render();
        }

        foreach (var cam in modelCamDict.Values)
        {
            if (cam != null && !cam.destroyed) cam.Render();
        }
    }

    /// <summary>The core controller's teardown: forgets everything and drops the instance.</summary>
    public void Destroy()
    {
        fxCamDict.Clear();
        modelCamDict.Clear();

        // The textures go back to the pool; a later manager would not know them.
        foreach (var rt in fxRenderDic.Values) RenderTexture.ReleaseTemporary(rt);
        foreach (var rt in modelRenderDic.Values) RenderTexture.ReleaseTemporary(rt);
        fxRenderDic.Clear();
        modelRenderDic.Clear();
        m_RecycleModelCamList.Clear();
        m_RecycleFxCamList.Clear();
        GameCoreCtrl.instance?.DelBehaviourHook(kName);
        ClearInstance();
    }

    private Vector3 FxPlace() => fxCamPos + new Vector3(m_FxCount * kCamStep, 0f, 0f);

    // Model cameras go the other way from the effect cameras, from the base on, one new place each time.
    private Vector3 ModelPlace() => modelCamPos - new Vector3(m_ModelCount++ * kCamStep, 0f, 0f);

    private static RenderTexture TakeTexture(uint id, int width, int height, int depthBuffer, RenderTextureFormat format)
    {
        // Comes from the engine's temporary pool, so it has to go back through ReleaseTemporary,
        // as Recycle and Destroy do. Such a texture may hold old pixels until the camera's solid
        // clear wipes them.
        var rt = RenderTexture.GetTemporary(width, height, depthBuffer, format);
        rt.name = id.ToString(CultureInfo.InvariantCulture);
        return rt;
    }

    private static Camera NewCam(string prefix, uint id, Transform? parent, float orthoSize, RenderTexture? target)
    {
        var go = new GameObject(prefix + id.ToString(CultureInfo.InvariantCulture));
        // Without the UI root the camera is still created and usable, only at the top of the
        // scene.
        if (parent != null) go.transform.SetParent(parent, false);
        else Debug.LogError("[UI] UIRoot is missing: camera " + go.name + " has no parent");
        var cam = go.AddComponent<Camera>();
        cam.targetTexture = target;
        cam.farClipPlane = kFarClip;
        // Disabled so that the engine doesn't draw it on its own; RenderCams calls Render instead.
        // The transparent clear colour keeps the area around the subject see-through.
        cam.enabled = false;
        cam.clearFlags = CameraClearFlags.SolidColor;
        cam.backgroundColor = Color.clear;
        cam.allowHDR = false;
        cam.allowMSAA = false;
        cam.orthographic = true;
        cam.orthographicSize = orthoSize;
        cam.depthTextureMode = DepthTextureMode.None;
        return cam;
    }

    private static Transform? CamTrans(Dictionary<uint, Camera> cams, uint id)
    {
        // An id without a camera, not yet requested or already recycled, is logged and gives null.
        if (cams.TryGetValue(id, out var cam) && cam != null) return cam.transform;
        Debug.LogError(string.Format(CultureInfo.InvariantCulture, "找不到对应的相机：{0}", id));
        return null;
    }

    private static void Recycle(uint id, Dictionary<uint, Camera> cams, Dictionary<uint, RenderTexture> textures, List<Camera> pool)
    {
        // The two removals are independent: after RecycleCam an id has only its texture left, and
        // that is still released here. An unknown id changes nothing.
        if (cams.Remove(id, out var cam)) pool.Add(cam);
        if (textures.Remove(id, out var rt)) RenderTexture.ReleaseTemporary(rt);
    }
}
