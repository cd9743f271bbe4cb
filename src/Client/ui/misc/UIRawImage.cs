/*
 * Shows an off-screen render of an effect or a model through a RawImage. For a new effect id or a
 * model, the services supply a texture sized to the element and create the object to be rendered.
 * Visibility is driven by alpha: an effect is made visible at once, a model only when it is
 * loaded. RecycleFx and RecycleModelObj hide the image and return cameras to the services by id.
 */
using Engine;
using Engine.UI;

namespace Corvane.UI;

/// <summary>
/// The element that shows what a UI camera renders into a texture: an effect by effect id or a model
/// by model id, each with its own camera and texture keyed by the id.
/// </summary>
public class UIRawImage : UIElement
{
    private const int kLoadingPrefab = 4;
    private const int kDepthBuffer = 24;

    // An effect created with no play time plays until RecycleFx hands it back.
    private const float kNoPlayTime = -1f;

    [SerializeField] protected RawImage? m_RawImageComp;

    private IRawImageFx? m_FxObj;
    private uint m_FxId;
    private uint m_ModelId;
    private IRawImageModel? m_UIModelObj;
    private Action? m_OnModelLoaded;

    public uint fxId => m_FxId;
    public uint modelId => m_ModelId;
    public IRawImageFx? fxObj => m_FxObj;
    public RawImage? rawImageComp => m_RawImageComp;

    /// <summary>
    /// Looked up on each use and replaced by UIRawImageServices.nothing while the seam gives null,
    /// so callers need no null check.
    /// </summary>
    private static IRawImageServices services => ClientSeams.rawImageServices.Get() ?? UIRawImageServices.nothing;

    public override bool elemEnabled
    {
        get => enabled;
        set
        {
            enabled = value;
            if (m_RawImageComp != null) m_RawImageComp.enabled = value;
        }
    }

    public override void FillSerializeField(int elemIdx)
    {
        base.FillSerializeField(elemIdx);
        m_RawImageComp ??= GetComponent<RawImage>();
    }

    public override void OnCreate()
    {
        base.OnCreate();
        if (m_RawImageComp != null) m_RawImageComp.material = UIFxNoAlphaMat.material;
    }

    public override void OnFrame() => base.OnFrame();

    public Color color
    {
        get => m_RawImageComp?.color ?? Color.clear;
        set
        {
            if (m_RawImageComp != null) m_RawImageComp.color = value;
        }
    }

    public float alpha
    {
        get => m_RawImageComp?.color.a ?? 0f;
        set
        {
            if (m_RawImageComp == null) return;
            var c = m_RawImageComp.color;
            c.a = value;
            m_RawImageComp.color = c;
        }
    }

    public void SetAlpha(float alpha) => this.alpha = alpha;

    public void SetFx(uint id)
    {
        if (m_RawImageComp == null)
        {
            Debug.LogError("找不到组件RawImage");
            return;
        }

        // Holding 109 and asking for 109 again only re-shows and repositions it. An m_FxId of 0
        // means no effect is held, so id 0 on a fresh element lands here too, and SetShow logs the
        // missing object.
        if (id == m_FxId)
        {
            SetShow();
            SetPos();
        }
        else
        {
            m_FxId = id;
            var (w, h) = TextureSize();
            var tex = services.GetFxTemporary(id, w, h, kDepthBuffer);
            var cam = services.GetFxCamTrans(id);
            m_RawImageComp.texture = tex;
            m_FxObj = services.CreateFx(id, cam, kNoPlayTime);
            if (m_FxObj?.gameObject != null && cam != null) m_FxObj.gameObject.transform.position = cam.localPosition;
        }

        alpha = 1f;
    }

    public void SetShow()
    {
        if (m_FxObj == null)
        {
            Debug.LogError(string.Format("特效id{0}的obj 为空", m_FxId));
            return;
        }

        m_FxObj.SetShow(true);
    }

    public void SetPos()
    {
        var cam = services.GetFxCamTrans(m_FxId);
        var go = m_FxObj?.gameObject;
        if (go == null || cam == null) return;
        go.transform.SetParent(cam, false);
        go.transform.localPosition = Vector3.zero;
        var rt = go.GetComponent<RectTransform>();
        if (rt != null) rt.localScale = Vector3.one;
        go.transform.position = cam.localPosition;
    }

    public void RecycleFx()
    {
        alpha = 0f;
        // SetFx creates effects with a play time of -1; one whose lastTime is not negative is
        // dropped here without being handed back.
        if (m_FxObj != null && m_FxObj.lastTime < 0f) services.RecycleEffect(m_FxObj);
        m_FxObj = null;
        // The camera is returned by id, so m_FxId is cleared only afterwards. The zero makes the
        // next SetFx with the same id create everything anew.
        services.RecycleFxCam(m_FxId);
        m_FxId = 0;
    }

    public void SetModel(uint modelID)
    {
        if (m_RawImageComp == null)
        {
            Debug.LogError("找不到组件RawImage");
            return;
        }

        // The image stays invisible until the model is ready, and remains so if CreateModelObj
        // gives null.
        alpha = 0f;
        // Set before the load starts, as OnModelLoaded finds the camera by this id.
        m_ModelId = modelID;
        var (w, h) = TextureSize();
        m_RawImageComp.texture = services.GetModelRtTemporary(modelID, w, h, kDepthBuffer);
        m_OnModelLoaded ??= OnModelLoaded;
        m_UIModelObj = services.CreateModelObj(modelID, m_OnModelLoaded);
        if (m_UIModelObj == null) return;
        // A model in state 5 is shown now; in state 4 or lower, Load runs and OnModelLoaded
        // reveals the image.
        if (m_UIModelObj.objState > kLoadingPrefab) alpha = 1f;
        else m_UIModelObj.Load();
    }

    public void OnModelLoaded()
    {
        var cam = services.GetModelCamTrans(m_ModelId);
        var t = m_UIModelObj?.transform;
        if (t != null) t.SetParent(cam, true);
        m_UIModelObj?.SetPosition();
        alpha = 1f;
    }

    public void RecycleModelObj()
    {
        alpha = 0f;
        services.RecycleModel(m_ModelId);
        services.RecycleModelCam(m_ModelId);
    }

    /// <summary>
    /// Turns the model of the given id, which need not be m_ModelId; a turn of 0 is not passed to
    /// the services.
    /// </summary>
    public void RotateModel(uint modelID, float value)
    {
        if (value != 0f) services.RotateModel(modelID, value);
    }

    /// <summary>
    /// Only detaches the texture from the image; nothing is released through the services.
    /// </summary>
    public void RemoveRenderTex()
    {
        if (m_RawImageComp != null) m_RawImageComp.texture = null;
    }

    /// <summary>
    /// Fractions are cut, not rounded: 199.9 by 100 gives 199 by 100. Without a rect transform the
    /// size is 0 by 0, and callers pass that on as it is.
    /// </summary>
    private (int w, int h) TextureSize()
    {
        var rt = rectTransform;
        if (rt == null) return (0, 0);
        var r = rt.rect;
        return ((int)r.width, (int)r.height);
    }
}
