/*
 * Holds two lazily made singletons that drive a scene's look and do not call each other.
 * SceneWeatherMgr pushes a weather asset into global shader values once, in InitSceneInfo, and its
 * Update then animates the lightning rate for as long as weatherStatus is not Off. LightController
 * keeps one light object, reuses it on each SetDirectLight call and remakes it, or its root, if it
 * was destroyed.
 */
using Engine;
using Engine.UI;

namespace Corvane.GameWorld;

/// <summary>A scene's weather settings, an engine asset.</summary>
public sealed class SceneWeatherInfo : ScriptableObject
{
    public Color fogColor;
    public float fogStartDistance;
    public float fogDamping;
    public Color followColor;
    public float followEndDistance;
    public float followDamping;
    public Vector3 lightCorrection;
    public float lowTexIntensity;
}

public enum ESceneWeatherStatus
{
    Off = 0,
    On = 1,
    /// <summary>
    /// Lets a flash in progress finish: Update turns this into Off at the next quiet stage.
    /// </summary>
    WaitOff = 2,
}

/// <summary>Publishes a scene's weather to every shader and plays a frame-counted lightning cycle.</summary>
public sealed class SceneWeatherMgr
{
    private static SceneWeatherMgr? _instance;

    static SceneWeatherMgr()
    {
        ClientStatics.Register(static () => _instance = null);
    }

    public static SceneWeatherMgr Instance => _instance ??= new SceneWeatherMgr();

    public const string kLightningRate = "_LightningRate";
    /// <summary>
    /// Runs parallel to LIGHTNING_STAGE_FRAME: 1 is a flash, 0 is quiet. The first entry must stay
    /// 0, because a flash reads the end of the stage before it.
    /// </summary>
    public readonly int[] LIGHTNING_STAGE_ARRAY = { 0, 1, 1, 1, 1 };
    /// <summary>
    /// Exclusive end frames in ascending order: frames 0 to 299 are quiet, 300 to 324 are the first
    /// flash, and 375 to 459 the last.
    /// </summary>
    public readonly int[] LIGHTNING_STAGE_FRAME = { 300, 325, 350, 375, 460 };
    public SceneWeatherInfo? sceneInfo;
    public ESceneWeatherStatus weatherStatus = ESceneWeatherStatus.Off;
    public int lightningFrame;
    public float lightningScale = 1f;

    public void InitSceneInfo(SceneWeatherInfo? info)
    {
        // Null leaves the current settings and shader values alone.
        if (info == null) return;
        sceneInfo = info;
        Shader.SetGlobalColor("_FogColor", info.fogColor);
        Shader.SetGlobalFloat("_FogStart", info.fogStartDistance);
        Shader.SetGlobalFloat("_FogDamping", info.fogDamping);
        Shader.SetGlobalVector("_LightCorrection", new Vector4(info.lightCorrection.x, info.lightCorrection.y, info.lightCorrection.z, 0f));
        Shader.SetGlobalColor("_FollowColor", info.followColor);
        Shader.SetGlobalFloat("_FollowEnd", info.followEndDistance);
        Shader.SetGlobalFloat("_FollowDamping", info.followDamping);
        Shader.SetGlobalFloat("_LowTexIntensity", info.lowTexIntensity);
    }

    /// <summary>
    /// Stops Update, but the shader values already published remain.
    /// </summary>
    public void OnLeaveScene() => sceneInfo = null;

    public void Update()
    {
        if (sceneInfo == null || weatherStatus == ESceneWeatherStatus.Off) return;
        var stage = -1;
        for (var i = 0; i < LIGHTNING_STAGE_FRAME.Length; i++)
        {
            if (lightningFrame >= LIGHTNING_STAGE_FRAME[i]) continue;
            stage = i;
            break;
        }

        // No stage ends after this frame, so the cycle is over and restarts; this happens at frame
        // 460.
        if (stage < 0)
        {
            stage = 0;
            lightningFrame = 0;
        }

        if (LIGHTNING_STAGE_ARRAY[stage] == 1)
        {
            var s = LIGHTNING_STAGE_FRAME[stage - 1];
            var half = (LIGHTNING_STAGE_FRAME[stage] - s) / 2f;
            // A triangle that rises from 0 to lightningScale at mid-stage and falls again. For
            // frames 300 to 325, half is 12.5: frame 300 gives 0, and frame 312 gives 1 - 0.5 /
            // 12.5 = 0.96, times the scale.
            Shader.SetGlobalFloat(kLightningRate, (1f - Math.Clamp(MathF.Abs(lightningFrame - s - half) / half, 0f, 1f)) * lightningScale);
        }
        else
        {
            // One write per cycle is enough. It clears the small remainder that the last flash
            // leaves, about 0.02 of the scale at frame 459.
            if (lightningFrame == 0) Shader.SetGlobalFloat(kLightningRate, 0f);
            if (weatherStatus == ESceneWeatherStatus.WaitOff) weatherStatus = ESceneWeatherStatus.Off;
        }

        // Counts calls, not time, so the cycle's length in seconds follows the frame rate.
        lightningFrame++;
    }
}

/// <summary>Makes and sets the scene's one directional light under the light root, and flat grey ambient light.</summary>
public sealed class LightController
{
    public const string lightRootName = "[Light]";
    private static LightController? instance;

    static LightController()
    {
        ClientStatics.Register(static () => instance = null);
    }

    public static LightController Instance => instance ??= new LightController();

    public GameObject? lightGO;
    public GameObject? rootGO;

    /// <summary>
    /// Falls back to straight down when there is no live light.
    /// </summary>
    public Vector3 DirectLightDir => lightGO is { destroyed: false } go ? go.transform.forward : new Vector3(0f, -1f, 0f);

    public void SetDirectLight(DirectionalLightData? dLightData)
    {
        if (dLightData == null) return;
        // The reference can outlive the engine object, so both null and destroyed are tested.
        if (lightGO == null || lightGO.destroyed) lightGO = new GameObject("DL");
        var light = lightGO.GetComponent<Light>() ?? lightGO.AddComponent<Light>();
        lightGO.transform.rotation = dLightData.angle;
        lightGO.transform.position = dLightData.lightPos;
        light.type = LightType.Directional;
        light.color = dLightData.lightColor;
        light.cullingMask = dLightData.cullingMask;
        light.intensity = dLightData.intensity;
        light.bounceIntensity = dLightData.bounceIntensity;
        SetLightParent();
        RenderSettings.ambientMode = AmbientMode.Flat;
        RenderSettings.ambientLight = new Color(0.5f, 0.5f, 0.5f, 1f);
    }

    public void SetLightParent()
    {
        // Prefers a root already in the scene, so a second one is not made beside it.
        if (rootGO == null || rootGO.destroyed) rootGO = GameObject.Find(lightRootName) ?? new GameObject(lightRootName);
        lightGO?.transform.SetParent(rootGO.transform);
    }
}

/// <summary>A scene's directional light record.</summary>
public sealed class DirectionalLightData
{
    public Color lightColor = new(1f, 1f, 1f, 1f);
    public Quaternion angle = Quaternion.identity;
    /// <summary>
    /// All 32 bits are set, so as a layer mask it selects every layer.
    /// </summary>
    public int cullingMask = -1;
    public float intensity = 1f;
    public float bounceIntensity = 1f;
    public Vector3 lightPos;
    public int bakeType;
    public int lightShadows;
    public float lightMultiplier = 1f;
}
