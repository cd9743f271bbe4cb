/*
 * Renders the shadow casters into a temporary texture and hands that texture to the projector's
 * material. Awake leaves the component disabled, so the texture is made by Start, after something
 * first enables it. From then on Update moves this transform with centerTrans and renders by hand.
 * UpdateSetting recomputes the offset and the clip sizes, and UpdateParams swaps the texture; both
 * rebind the texture to the material.
 */
using Engine;
using Engine.UI;

namespace Corvane.GameWorld;

/// <summary>
/// The lead's real-time shadow: an orthographic camera on a sphere above the lead renders the
/// casters into a one-channel texture that a projector throws onto the ground. Off from creation;
/// the run switches it on and off, the lead's view sets the node it follows.
/// </summary>
public sealed class ProjectorShadow : MonoBehaviour
{
    public const string kShadowTex = "_ShadowTex";

    public enum RTSize
    {
        RT128 = 128,
        RT256 = 256,
        RT512 = 512,
        RT1024 = 1024,
        RT2048 = 2048,
    }

    static ProjectorShadow()
    {
        ClientStatics.Register(static () => instance = null);
    }

    public static ProjectorShadow? instance { get; private set; }

    public Transform? centerTrans;
    public Vector3 centerOffset;
    public float lockDistance = 30f;
    public Vector3 surround = new(0f, 30f, 0f);
    public RTSize renderTextureSize = RTSize.RT512;
    public float projectSize = 10f;
    [SerializeField] private Camera? m_Camera = null;
    [SerializeField] private Projector? m_Projector = null;
    [SerializeField] private string m_ReplaceShader = "";
    [SerializeField] private Vector3 m_Rotation;
    private float m_LastSurroundX;
    private RenderTexture? m_RT;

    public RenderTexture? shadowTexture => m_RT;

    protected override void Awake()
    {
        instance = this;
        enabled = false;
    }

    protected override void Start() => CreateTexture();

    private void CreateTexture()
    {
        // The enum's values are the side length in pixels, so RT512 gives a 512 by 512 texture.
        var size = (int)renderTextureSize;
        var format = RenderTextureFormat.R8;
        if (!SystemInfo.SupportsRenderTextureFormat(format))
        {
            // Without one-channel textures the shadow keeps working in the default layout.
            CDebug.LogError("[Shadow] R8 render textures are not supported; the shadow uses the default format.");
            format = RenderTextureFormat.Default;
        }

        m_RT = RenderTexture.GetTemporary(size, size, 0, format);
        m_RT.wrapMode = TextureWrapMode.Clamp;
        if (m_Camera != null)
        {
            m_Camera.targetTexture = m_RT;
            m_Camera.depthTextureMode = DepthTextureMode.None;
            m_Camera.SetReplacementShader(string.IsNullOrEmpty(m_ReplaceShader) ? null : Shader.Find(m_ReplaceShader), "");
        }

        SetShadowTex();
        // Restores the angle that UpdateSetting last stored, or the serialized one if it has not
        // run.
        transform.eulerAngles = m_Rotation;
    }

    private void SetShadowTex()
    {
        if (m_Projector?.material is { } mat) mat.SetTexture(kShadowTex, m_RT);
    }

    protected override void Update()
    {
        if (centerTrans == null || centerTrans.destroyed) return;
        if (!TimeCtrl.timeMultiple_0p033) return;
        // The move and the render share one gate, so the texture is drawn from the place the
        // projector throws it from.
        transform.position = centerTrans.position + centerOffset + surround;
        m_Camera?.Render();
    }

    /// <summary>The settings step: sizes, and the camera kept on the sphere of radius <see cref="lockDistance"/>.</summary>
    public void UpdateSetting()
    {
        if (m_Camera != null)
        {
            m_Camera.orthographicSize = projectSize;
            m_Camera.farClipPlane = lockDistance;
        }

        if (m_Projector != null)
        {
            m_Projector.orthographicSize = projectSize;
            m_Projector.farClipPlane = lockDistance;
        }

        // The margin keeps x and z just inside the sphere, so the height below is the root of a
        // positive number. lockDistance must be at least 0.01, because Math.Clamp throws when its
        // lower bound exceeds the upper.
        var b = lockDistance - 0.01f;
        float x, z;
        // The axis that was changed wins and the other gives way. With lockDistance 30, changing x
        // to 20 while z is 25 gives c = sqrt(899.4 - 400), about 22.35, so z drops to 22.35 and
        // the height becomes about 0.77. If x is unchanged, z is kept and x is cut instead.
        if (surround.x != m_LastSurroundX)
        {
            x = Math.Clamp(surround.x, -b, b);
            var c = MathF.Sqrt(b * b - x * x);
            z = Math.Clamp(surround.z, -c, c);
        }
        else
        {
            z = Math.Clamp(surround.z, -b, b);
            var c = MathF.Sqrt(b * b - z * z);
            x = Math.Clamp(surround.x, -c, c);
        }

        // Stores the clamped x, the same value that goes into surround, so the next call sees a
        // change only if x was edited in between.
        m_LastSurroundX = x;
        surround = new Vector3(x, MathF.Sqrt(lockDistance * lockDistance - x * x - z * z), z);
        // Aims from the transform's present position; the new surround moves it only at the next
        // Update that renders.
        if (centerTrans != null) transform.LookAt(centerTrans.position + centerOffset);
        m_Rotation = transform.eulerAngles;
        SetShadowTex();
    }

    /// <summary>Releases and makes the shadow texture again.</summary>
    public void UpdateParams()
    {
        ReleaseTexture();
        CreateTexture();
    }

    private void ReleaseTexture()
    {
        // The camera lets go of the texture before it returns to the temporary pool, where another
        // user may get it.
        if (m_Camera != null) m_Camera.targetTexture = null;
        RenderTexture.ReleaseTemporary(m_RT);
        m_RT = null;
    }

    protected override void OnDestroy()
    {
        ReleaseTexture();
        // A newer component may already have taken the static slot, so only the current holder
        // clears it.
        if (instance == this) instance = null;
    }
}
