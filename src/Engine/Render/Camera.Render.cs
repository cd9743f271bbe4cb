using Engine.UI;

namespace Engine;

/// <summary>What a camera clears before it draws.</summary>
public enum CameraClearFlags
{
    Skybox = 1,
    SolidColor = 2,
    Depth = 3,
    Nothing = 4,
}

public sealed partial class Camera
{
    public const string kMainCameraTag = "MainCamera";

    public float nearClipPlane { get; set; } = 0.3f;
    public float farClipPlane { get; set; } = 1000f;
    public float fieldOfView { get; set; } = 60f;

    /// <summary>Draw order among cameras: lower draws first.</summary>
    public float depth { get; set; }

    public CameraClearFlags clearFlags { get; set; } = CameraClearFlags.Skybox;
    public Color backgroundColor { get; set; } = new(0.19215687f, 0.3019608f, 0.4745098f, 0f);
    public bool allowHDR { get; set; } = true;
    public bool allowMSAA { get; set; } = true;

    /// <summary>Layers the camera draws; -1 is every layer.</summary>
    public int cullingMask { get; set; } = -1;

    /// <summary>The texture the camera renders into; none is the screen.</summary>
    public RenderTexture? targetTexture { get; set; }

    /// <summary>The shader every object is drawn with instead of its own, and the tag that selects it; none draws as usual.</summary>
    public Shader? replacementShader { get; private set; }
    public string replacementTag { get; private set; } = "";

    public void SetReplacementShader(Shader? shader, string? replacementTag)
    {
        replacementShader = shader;
        this.replacementTag = replacementTag ?? "";
    }

    public void ResetReplacementShader() => SetReplacementShader(null, "");

    /// <summary>How often <see cref="Render"/> ran.</summary>
    public int renderCount { get; private set; }

    public int lastRenderFrame { get; private set; } = -1;

    public const string kImageName = "CameraImage";

    /// <summary>
    /// Renders once now, enabled or not; the headless build records the render in the camera and its
    /// target. With enabled image hooks on the camera's object (<see cref="MonoBehaviour.OnRenderImage"/>)
    /// the camera renders into a temporary image instead, which the hooks draw in component order, the
    /// last one into the target (none: the screen).
    /// </summary>
    public void Render()
    {
        renderCount++;
        lastRenderFrame = Time.frameCount;
        var hooks = CountImageHooks();
        if (hooks == 0)
        {
            targetTexture?.RecordRender(this);
            RenderLog.Record(RenderDrawKind.CameraRender, targetTexture, name, null, -1, new Rect(0, 0, 1, 1), 0f);
            return;
        }

        var w = targetTexture?.width ?? Screen.width;
        var h = targetTexture?.height ?? Screen.height;
        var image = RenderTexture.GetTemporary(w, h, 24, targetTexture?.format ?? RenderTextureFormat.Default);
        image.name = kImageName;
        image.RecordRender(this);
        RenderLog.Record(RenderDrawKind.CameraRender, image, name, null, -1, new Rect(0, 0, 1, 1), 0f);
        var comps = gameObject.components;
        var input = image;
        for (var i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not MonoBehaviour { isActiveAndEnabled: true, hasImageHook: true } hook) continue;
            hooks--;
            var output = hooks == 0 ? targetTexture : RenderTexture.GetTemporary(w, h, 0, image.format);
            try
            {
                hook.OnRenderImage(input, output);
            }
            catch (Exception e)
            {
                Debug.LogException(e);
            }

            if (input != image) RenderTexture.ReleaseTemporary(input);
            if (output == null) break;
            input = output;
        }

        RenderTexture.ReleaseTemporary(image);
    }

    private int CountImageHooks()
    {
        var n = 0;
        var comps = gameObject.components;
        for (var i = 0; i < comps.Count; i++)
            if (comps[i] is MonoBehaviour { isActiveAndEnabled: true, hasImageHook: true }) n++;
        return n;
    }

    /// <summary>Takes every setting of <paramref name="other"/>, its target and its world position.</summary>
    public void CopyFrom(Camera? other)
    {
        if (other == null) return;
        orthographic = other.orthographic;
        orthographicSize = other.orthographicSize;
        depthTextureMode = other.depthTextureMode;
        eventMask = other.eventMask;
        nearClipPlane = other.nearClipPlane;
        farClipPlane = other.farClipPlane;
        fieldOfView = other.fieldOfView;
        depth = other.depth;
        clearFlags = other.clearFlags;
        backgroundColor = other.backgroundColor;
        allowHDR = other.allowHDR;
        allowMSAA = other.allowMSAA;
        cullingMask = other.cullingMask;
        targetTexture = other.targetTexture;
        transform.position = other.transform.position;
        transform.localEulerAngles = other.transform.localEulerAngles;
    }

    /// <summary>The first enabled camera of an active object tagged "MainCamera", in scene order; none without one.</summary>
    public static Camera? main
    {
        get
        {
            foreach (var root in World.roots)
            {
                var found = FindMain(root.transform);
                if (found != null) return found;
            }

            return null;
        }
    }

    private static Camera? FindMain(Transform t)
    {
        var go = t.gameObject;
        if (!go.activeSelf) return null;
        if (go.CompareTag(kMainCameraTag) && go.GetComponent<Camera>() is { enabled: true } cam) return cam;
        for (var i = 0; i < t.childCount; i++)
        {
            var found = FindMain(t.GetChild(i));
            if (found != null) return found;
        }

        return null;
    }
}
