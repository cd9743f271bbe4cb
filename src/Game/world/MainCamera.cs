/*
 * Holds the game camera at a fixed distance from the lead's transform. SetMainCamData supplies two
 * vectors per room: LateUpdate adds m_DetalPos to the lead's position, while m_OffsetPos only
 * shifts the point looked at in edit mode. Nothing moves until leadTrans is set, and it stops
 * again once that transform is destroyed.
 */
using Engine;
namespace Corvane.GameWorld;

/// <summary>
/// The game camera's component: keeps the camera at the room's offset from the lead (in the late
/// pass) and takes each room's offsets from its camera record.
/// </summary>
public sealed class MainCamera : MonoBehaviour
{
    public static MainCamera? instance { get; private set; }

    static MainCamera()
    {
        ClientStatics.Register(static () => instance = null);
    }

    public Camera? camera;
    public ImageEffects? imageEffects;
    public Transform? leadTrans;
    public bool editMode;
    [SerializeField] private Vector3 m_OffsetPos;
    [SerializeField] private Vector3 m_DetalPos;
    [SerializeField] private Transform? m_CameraTrans;
    [SerializeField] private bool m_IsEditSingleScene = false;
    private bool m_Activated;

    public Vector3 detalPos => m_DetalPos;

    protected override void Awake()
    {
        instance = this;
        imageEffects = GetComponent<ImageEffects>();
    }

    protected override void OnEnable()
    {
        // The setup runs once: m_Activated stays set, so switching the component off and on again
        // does not reset editMode.
        if (m_Activated || m_IsEditSingleScene) return;
        m_Activated = true;
        editMode = false;
        if (m_CameraTrans != null) return;
        camera = GetComponent<Camera>();
        if (camera != null)
        {
            camera.depthTextureMode = DepthTextureMode.None;
            camera.eventMask = 0;
        }

        m_CameraTrans = transform;
    }

    /// <summary>Accepted; the camera keeps rendering and following.</summary>
    public void SetActive(bool active)
    {
    }

    public void SetMainCamData(SceneMainCamData camData)
    {
        if (camData == null) return;
        m_OffsetPos = camData.camOffsetPos;
        m_DetalPos = camData.detalPos;
    }

    public void GetMainCamData(ref SceneMainCamData camData)
    {
        if (camData != null) camData.camOffsetPos = m_OffsetPos;
    }

    protected override void LateUpdate()
    {
        if (m_IsEditSingleScene || leadTrans == null || leadTrans.destroyed) return;
        var cam = m_CameraTrans ?? transform;
        if (!editMode)
        {
            // Only the position is written here; the rotation stays as it was. With the lead at
            // (5, 0, 5) and m_DetalPos (0, 10, -8), the camera lands at (5, 10, -3).
            cam.position = leadTrans.position + m_DetalPos;
            return;
        }

        cam.LookAt(leadTrans.position + m_OffsetPos);
        // In edit mode the camera is moved from elsewhere and the distance is read back, so
        // leaving edit mode keeps the view where it was put.
        m_DetalPos = cam.position - leadTrans.position;
    }
}
