/*
 * Loads and shows a single 3D model for the UI. Init fixes the id and its row, Load starts an
 * InfoTemplateLoad, and its completion sets up the instance, plays the rest clip and invokes the
 * callback; Recycle and Reuse then hide and show the loaded object without another load.
 * m_ObjState steers this: a completion counts only in LoadingInfo, and Destroy reads the state to
 * decide which resources to return. Two transforms are in play: the object's own, which is placed
 * and rotated, and that of the loaded instance beneath it.
 */
using System.Globalization;
using Engine;
using ReZovodiza;

namespace Corvane.UI;

/// <summary>
/// One UI model: loads the model of a <c>Model</c> row (info asset, optional animator controller,
/// template), plays its rest animation, switches its outline off and places itself for its camera.
/// </summary>
public class UIModelObj : MonoBehaviour
{
    public const string kRestClip = "ani_rest";
    public const string kOutlineWidth = "_OutlineWidth";

    private static readonly Vector3 s_FacingCamera = new(0f, 180f, 0f);

    private ActorObjState m_ObjState = ActorObjState.Created;
    private uint m_ModelUID;
    private string m_PrefabName = "";
    private Model? m_Row;
    private InfoTemplateLoad? m_Load;
    private ActorResInfo? m_ResInfo;
    private GameObject? m_Prefab;
    private Transform? m_Transform;
    private Action? m_CallBack;
    private readonly Dictionary<string, float> m_MatOutLineValueDict = new(StringComparer.Ordinal);
    /// <summary>
    /// Relative to the parent. Under a model camera of orthographic size 1.1 the view reaches from
    /// -1.1 to 1.1, so y = -1 puts the model's origin 0.1 above the lower edge.
    /// </summary>
    private Vector3 m_ModelPos = new(0f, -1f, 3f);

    /// <summary>While loading, the stage the load waits at.</summary>
    public ActorObjState objState => m_ObjState == ActorObjState.LoadingInfo && m_Load != null
        ? m_Load.stage switch
        {
            InfoTemplateLoad.LoadStage.LoadingController => ActorObjState.LoadingAnimCtrl,
            InfoTemplateLoad.LoadStage.LoadingTemplate or InfoTemplateLoad.LoadStage.Loaded => ActorObjState.LoadingPrefab,
            _ => ActorObjState.LoadingInfo,
        }
        : m_ObjState;

    public Animator? animator { get; private set; }

    public uint modelUID => m_ModelUID;
    public string prefabName => m_PrefabName;
    public GameObject? prefab => m_Prefab;
    public ActorResInfo? resInfo => m_ResInfo;

    public virtual void Init(uint modelID, Action? callBack)
    {
        m_ModelUID = modelID;
        m_CallBack = callBack;
        // A missing row leaves the name empty and makes Load do nothing, so the callback isn't
        // invoked for such an id.
        m_Row = ExcelDataManager.instance.GetExcelData<Model>("Model", modelID, true);
        m_PrefabName = m_Row?.ResName ?? "";
    }

    public virtual void Destroy()
    {
        // Read before the load is stopped and the state overwritten: it tells how far the load
        // got, which decides the returns below.
        var was = objState;
        m_Load?.Stop();
        m_ObjState = ActorObjState.Destroy;
        animator = null;
        // Works on the instance's renderers, so it has to run before the object is destroyed.
        if (m_Transform != null) RestoreOutline();
        World.DestroyImmediate(gameObject);

        // Before Load nothing was requested, and a second Destroy must not return the same
        // resources again.
        if (was is ActorObjState.Created or ActorObjState.Destroy || m_Load == null) return;
        var res = ResMgr.instance;
        res.ReturnRes(m_Load.infoName);
        // These comparisons rest on the numeric order of ActorObjState. Stopped at LoadingAnimCtrl
        // (3), the info and the controller go back but not the template; from InUse (5) the
        // template goes back too. The controller is skipped when the info names none.
        if (was >= ActorObjState.LoadingAnimCtrl && !string.IsNullOrEmpty(m_Load.controllerName)) res.ReturnRes(m_Load.controllerName);
        if (was >= ActorObjState.LoadingPrefab) res.ReturnRes(m_Load.templateName);
        m_Load = null;
    }

    public virtual void Recycle()
    {
        // The instance and its resources are kept, which is what lets Reuse show the model at
        // once.
        m_ObjState = ActorObjState.Recycled;
        gameObject.SetActive(false);
    }

    public virtual void Reuse(uint modelID)
    {
        // A different id only causes a warning: the object goes on showing the model it was
        // initialised with.
        if (modelID != m_ModelUID)
        {
            Debug.LogWarning(string.Format(CultureInfo.InvariantCulture,
                "[UI] UIActorObj({0}) can not be reused with different ID:{1}", modelID, m_ModelUID));
        }

        m_ObjState = ActorObjState.InUse;
        // Activated before the clip is played, since an Animator on an inactive object doesn't
        // play.
        gameObject.SetActive(true);
        PlayAnimClip(kRestClip, 1f);
    }

    public virtual void OnAllLoaded()
    {
        PlayAnimClip(kRestClip, 1f);
        // Set before the callback, so a callback that recycles the object has the last word; set
        // afterwards, InUse would overwrite Recycled.
        m_ObjState = ActorObjState.InUse;
        m_CallBack?.Invoke();
    }

    /// <summary>Starts the load: info, controller when the info names one, then the template.</summary>
    public void Load()
    {
        // Without its row the id has no model to load; the look-up has said so.
        if (m_Row == null || m_Load != null) return;
        // The state and m_Load are both set before Start because OnTemplateLoaded checks them; a
        // load completing inside Start would otherwise be dropped.
        m_ObjState = ActorObjState.LoadingInfo;
        m_Load = InfoTemplateLoad.Actor(m_PrefabName, transform, OnTemplateLoaded);
        m_Load.Start();
    }

    private void OnTemplateLoaded(InfoTemplateLoad load)
    {
        if (load != m_Load || m_ObjState != ActorObjState.LoadingInfo) return;
        m_ResInfo = load.info as ActorResInfo;
        m_Prefab = load.instance;
        // Without an instance the completion ends here: no callback is invoked, and objState keeps
        // following the load's stage.
        if (m_Prefab == null) return;
        m_Transform = m_Prefab.transform;
        // The instance is reset under its parent because SetPosition places and scales the outer
        // object.
        m_Transform.localPosition = Vector3.zero;
        m_Transform.localScale = Vector3.one;
        animator = m_Prefab.GetComponentInChildren<Animator>();
        // Only logged: the model is still shown, and PlayAnimClip does nothing when there is no
        // animator.
        if (animator == null || animator.runtimeAnimatorController == null)
        {
            Debug.LogError("[Animator] Cannt find runtimeAnimatorController: name:" + gameObject.name);
        }

        SwitchOutlineOff();
        OnAllLoaded();
    }

    /// <summary>Restarts a state on layer 0 from its beginning at the given speed.</summary>
    public void PlayAnimClip(string clipName, float speed)
    {
        if (animator == null) return;
        animator.Play(clipName, 0, 0f);
        animator.speed = speed;
    }

    /// <summary>Places the model in front of its camera with the row's UI scale and rotation.</summary>
    public void SetPosition()
    {
        transform.localPosition = m_ModelPos;
        transform.localScale = Vector3.one * (m_Row?.UiScale ?? 1f);
        transform.localEulerAngles = RowRotation();
    }

    private Vector3 RowRotation()
    {
        var rot = m_Row?.UiRotation;
        // No values mean a yaw of 180 without a warning, one or two values the same with a
        // warning; of more than three, the first three count.
        if (rot == null || rot.Count == 0) return s_FacingCamera;
        if (rot.Count >= 3) return new Vector3(rot[0], rot[1], rot[2]);
        Debug.LogWarning(string.Format(CultureInfo.InvariantCulture,
            "[UI] Model({0}) uiRotation holds {1} values instead of 3; the model faces the camera", m_ModelUID, rot.Count));
        return s_FacingCamera;
    }

    /// <summary>An absolute yaw in degrees.</summary>
    public void SetRotateValue(float value) => transform.localEulerAngles = new Vector3(0f, value, 0f);

    /// <summary>
    /// Goes to a yaw of 180, not to the row's rotation; SetPosition brings that one back.
    /// </summary>
    public void ResetRotateValue() => transform.localEulerAngles = s_FacingCamera;

    /// <summary>
    /// Keeps the world placement, so the local values change with the new parent until SetPosition
    /// sets them.
    /// </summary>
    public void SetParent(Transform? parent) => transform.SetParent(parent, true);

    public void SetActive(bool active) => gameObject.SetActive(active);

    public bool CanReuse(uint modelID) => m_ObjState == ActorObjState.Recycled && modelID == m_ModelUID;

    private void SwitchOutlineOff()
    {
        var root = m_Transform!;
        for (var i = 0; i < root.childCount; i++)
        {
            // Looks at direct children of the instance only, as RestoreOutline does; renderers
            // deeper down keep their outline.
            var smr = root.GetChild(i).GetComponent<SkinnedMeshRenderer>();
            if (smr == null) continue;
            foreach (var mat in smr.materials)
            {
                if (!mat.HasProperty(kOutlineWidth)) continue;
                // The width is stored before it is zeroed, under the material name by which
                // RestoreOutline finds it.
                m_MatOutLineValueDict[mat.name] = mat.GetFloat(kOutlineWidth);
                mat.SetFloat(kOutlineWidth, 0f);
            }
        }
    }

    private void RestoreOutline()
    {
        var root = m_Transform!;
        for (var i = 0; i < root.childCount; i++)
        {
            var smr = root.GetChild(i).GetComponent<SkinnedMeshRenderer>();
            if (smr == null) continue;
            foreach (var mat in smr.materials)
            {
                if (m_MatOutLineValueDict.TryGetValue(mat.name, out var width) && mat.HasProperty(kOutlineWidth))
                    mat.SetFloat(kOutlineWidth, width);
            }
        }
    }
}
