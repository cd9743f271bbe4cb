/*
 * Passes the camera's image through the enabled effects in enum order each time the engine calls
 * OnRenderImage. Start runs Init, which probes the device and prepares the shader and material,
 * and then switches bloom on; until that has succeeded, enabling and disabling do nothing. The
 * first enabling of an effect looks up its shader property ids and puts its render method in an
 * array indexed by effect type, which OnRenderImage walks, feeding each step the output of the one
 * before. Shader, material and ids are static and shared by all instances, while settings, flags
 * and the motion blur history belong to one component.
 */
using Engine;
using Engine.UI;

namespace Corvane.GameWorld;

/// <summary>
/// The values index the per-effect arrays and set the order of the passes, so bloom is drawn first
/// and the water wave last. InitEffect fills the arrays by literal index, so renumbering here means
/// changing it too. Length is the array size, not an effect.
/// </summary>
public enum ImageEffectType
{
    Bloom = 0,
    MotionBlur = 1,
    Darken = 2,
    WaterWave = 3,
    Length = 4,
}

/// <summary>
/// A step must fill output completely from input, since the next step or the screen reads nothing
/// else.
/// </summary>
public delegate void OnRenderImageEffect(RenderTexture input, RenderTexture? output);

public delegate void OnDisableImageEffect();

/// <summary>
/// The game camera's full-screen chain: bloom, motion blur, darkening and a water wave, each a pass
/// of one shared material, at most two intermediate images a frame. Off while no effect is on.
/// </summary>
public sealed class ImageEffects : MonoBehaviour
{
    public const string kShaderName = "image_effect/packet";
    public const string kCache = "ImageEffectCache";
    public const string kScreenCopy = "ImageEffectScreen";
    private const int kCount = (int)ImageEffectType.Length;

    private static bool s_SupportChecked;
    private static bool s_SupportImageEffect;
    private static bool s_SupportHDRTex;
    private static bool s_SupportDepthTex;
    private static bool s_SupportDX11;
    private static Shader? s_Shader;
    private static Material? s_Material;
    /// <summary>
    /// Ids are looked up when an effect is first enabled. The first id of each group also serves as
    /// the group's flag: 0 means not looked up yet.
    /// </summary>
    private static int s_ShaderPropID_BloomColorThreshold;
    private static int s_ShaderPropID_BloomColor;
    private static int s_ShaderPropID_BloomOffsets;
    private static int s_ShaderPropID_BloomBlurTex;
    private static int s_ShaderPropID_BloomBlendFactor;
    private static int s_ShaderPropID_MotionBlurTex;
    private static int s_ShaderPropID_MotionRange;
    private static int s_ShaderPropID_MotionFactor;
    private static int s_ShaderPropID_DarkenColor;
    private static int s_ShaderPropID_DarkenRange;
    private static int s_ShaderPropID_WaveDistanceFactor;
    private static int s_ShaderPropID_WaveTimeFactor;
    private static int s_ShaderPropID_WaveTotalFactor;
    private static int s_ShaderPropID_WaveWidth;
    private static int s_ShaderPropID_WaveCurDis;
    private static int s_ShaderPropID_WaveTimeDiff;

    static ImageEffects()
    {
        // Clearing the support flag together with the shader and material makes the next Init
        // probe the device and find the shader again.
        ClientStatics.Register(static () =>
        {
            s_SupportChecked = s_SupportImageEffect = s_SupportHDRTex = s_SupportDepthTex = s_SupportDX11 = false;
            s_Shader = null;
            s_Material = null;
        });
    }

    public static Material? material => s_Material;

    /// <summary>
    /// Null until Start has run, then the result of Init. The methods that switch effects test for
    /// true before touching the arrays, which is what makes their null-forgiving access hold.
    /// </summary>
    private bool? m_Ready;
    private bool[]? m_EffectInitSignArray;
    private bool[]? m_EffectEnableSignArray;
    private OnRenderImageEffect?[]? m_OnRenderImageEffectArray;
    private OnDisableImageEffect?[]? m_OnDisableImageEffectArray;
    public int bloomDownSample = 4;
    public float bloomSampleInterval = 1f;
    public int bloomBlurIteration = 5;
    public Color bloomThreshold = new(0.35f, 0.35f, 0.35f, 1f);
    public Color bloomColor = new(1f, 1f, 1f, 1f);
    public float bloomFactor = 0.6f;
    public float motionFactor = 0.9f;
    public float motionRange = 1f;
    /// <summary>
    /// The previous blurred frame, kept from one frame to the next; null means there is no history
    /// yet.
    /// </summary>
    private RenderTexture? m_MotionBlurRT;
    public Color darkenColor = new(0f, 0f, 0f, 1f);
    public float darkenRange = 1f;
    private bool m_IsShowDarken;
    public float distanceFactor = 60f;
    public float timeFactor = 15f;
    public float totalFactor = 2f;
    public float waveWidth = 0.3f;
    public float waveSpeed = 0.3f;
    public float startWidth = 2f;
    public float endWidth = 5f;
    private float m_WaveStartTime;

    public bool? ready => m_Ready;

    /// <summary>
    /// May run more than once: the device probe is done once for all instances, and the arrays are
    /// kept if they already exist. It does not set m_Ready itself; Start does that from the result.
    /// </summary>
    public bool Init()
    {
        if (m_Ready == true) return true;
        if (!s_SupportChecked)
        {
            s_SupportImageEffect = SystemInfo.supportsImageEffects;
            s_SupportHDRTex = SystemInfo.SupportsRenderTextureFormat(RenderTextureFormat.ARGBHalf);
            s_SupportDepthTex = SystemInfo.SupportsRenderTextureFormat(RenderTextureFormat.Depth);
            s_SupportDX11 = SystemInfo.graphicsShaderLevel >= 50 && SystemInfo.supportsComputeShaders;
            s_SupportChecked = true;
        }

        if (!s_SupportImageEffect)
        {
            Debug.LogError("[后处理] 此设备不支持屏幕后处理.");
            return false;
        }

        s_Shader ??= Shader.Find(kShaderName);
        if (s_Shader == null)
        {
            Debug.LogError("[后处理] 找不到屏幕后处理着色器'image_effect/packet'.");
            return false;
        }

        // An unsupported shader leaves the material null, yet Init still succeeds; OnRenderImage
        // then copies the image unchanged.
        if (s_Material == null && s_Shader.isSupported) s_Material = new Material(s_Shader) { name = kShaderName };
        m_EffectInitSignArray ??= new bool[kCount];
        m_EffectEnableSignArray ??= new bool[kCount];
        m_OnRenderImageEffectArray ??= new OnRenderImageEffect?[kCount];
        m_OnDisableImageEffectArray ??= new OnDisableImageEffect?[kCount];
        // The component starts switched off, and EnableEffect turns it on with the first effect.
        enabled = false;
        return true;
    }

    protected override void Start()
    {
        m_Ready = Init();
        if (m_Ready == true) EnableEffect(ImageEffectType.Bloom);
        else enabled = false;
    }

    public void EnableEffect(int typeInt)
    {
        // Numbers outside 0 to 3 are ignored, including 4, the value of Length.
        if (typeInt is >= 0 and < kCount) EnableEffect((ImageEffectType)typeInt);
    }

    public void DisableEffect(int typeInt)
    {
        if (typeInt is >= 0 and < kCount) DisableEffect((ImageEffectType)typeInt);
    }

    public void SetEffectStatus(ImageEffectType type, bool toEnable)
    {
        if (toEnable) EnableEffect(type);
        else DisableEffect(type);
    }

    public void EnableEffect(ImageEffectType type)
    {
        var i = (int)type;
        // The readiness test must come first, because the arrays exist only after Init. An effect
        // that is already on returns here too, so enabling twice changes nothing.
        if (m_Ready != true || i < 0 || i >= m_EffectEnableSignArray!.Length || m_EffectEnableSignArray[i]) return;
        if (!m_EffectInitSignArray![i]) InitEffect(type);
        m_EffectInitSignArray[i] = true;
        m_EffectEnableSignArray[i] = true;
        if (!enabled) enabled = true;
    }

    public void DisableEffect(ImageEffectType type)
    {
        var i = (int)type;
        if (m_Ready != true || i < 0 || i >= m_EffectEnableSignArray!.Length || !m_EffectEnableSignArray[i]) return;
        // The cleanup runs while the effect still counts as on. The init flag stays set, so a
        // later enabling skips InitEffect and reuses the installed delegates.
        m_OnDisableImageEffectArray![i]?.Invoke();
        m_EffectEnableSignArray[i] = false;
        if (GetEnableEffectCount() == 0) enabled = false;
    }

    public bool GetEffectStatus(ImageEffectType type)
    {
        var i = (int)type;
        return m_Ready == true && i >= 0 && i < kCount && m_EffectEnableSignArray![i];
    }

    public int enableEffectCount => GetEnableEffectCount();

    public int GetEnableEffectCount()
    {
        // Before Init there is no array; the 0 sends OnRenderImage down its plain copy path.
        if (m_EffectEnableSignArray == null) return 0;
        var n = 0;
        foreach (var on in m_EffectEnableSignArray)
            if (on) n++;
        return n;
    }

    public bool isShowDarken
    {
        // Gives the last value asked for, whereas GetEffectStatus tells whether the darkening pass
        // is really on.
        get => m_IsShowDarken;
        set
        {
            m_IsShowDarken = value;
            SetEffectStatus(ImageEffectType.Darken, value);
        }
    }

    /// <summary>A room's post-processing settings; they take effect at the next rendering.</summary>
    public void LoadConfig(ref SceneMainCamData camData)
    {
        if (camData is null) return;
        bloomDownSample = camData.bloomDownSample;
        bloomSampleInterval = camData.bloomSampleInterval;
        bloomBlurIteration = camData.bloomBlurIteration;
        bloomThreshold = camData.bloomThreshold;
        bloomColor = camData.bloomColor;
        bloomFactor = camData.bloomFactor;
        // Goes through the property so that the pass itself is switched; the other settings are
        // plain fields read at each rendering. Motion blur and water wave settings are not part of
        // the room's data.
        isShowDarken = camData.isDarkenOn;
        darkenRange = camData.darkenRange;
        darkenColor = camData.darkenColor;
    }

    public void SaveConfig(ref SceneMainCamData camData)
    {
    }

    /// <summary>
    /// Same size and format as the source, with no depth buffer. The caller owns the texture and
    /// must hand it back with ReleaseTemporary.
    /// </summary>
    public RenderTexture CreateCacheRT(RenderTexture source)
    {
        var rt = RenderTexture.GetTemporary(source.width, source.height, 0, source.format);
        rt.name = kCache;
        return rt;
    }

    private void InitEffect(ImageEffectType type)
    {
        switch (type)
        {
            case ImageEffectType.Bloom:
                if (s_ShaderPropID_BloomColorThreshold == 0)
                {
                    s_ShaderPropID_BloomColorThreshold = Shader.PropertyToID("_ColorThreshold");
                    s_ShaderPropID_BloomColor = Shader.PropertyToID("_BloomColor");
                    s_ShaderPropID_BloomOffsets = Shader.PropertyToID("_Offsets");
                    s_ShaderPropID_BloomBlurTex = Shader.PropertyToID("_BloomBlurTex");
                    s_ShaderPropID_BloomBlendFactor = Shader.PropertyToID("_BlendFactor");
                }

                m_OnRenderImageEffectArray![0] = OnRenderBloom;
                break;
            case ImageEffectType.MotionBlur:
                if (s_ShaderPropID_MotionBlurTex == 0)
                {
                    s_ShaderPropID_MotionBlurTex = Shader.PropertyToID("_MotionBlurTex");
                    s_ShaderPropID_MotionRange = Shader.PropertyToID("_MotionRange");
                    s_ShaderPropID_MotionFactor = Shader.PropertyToID("_MotionFactor");
                }

                m_OnRenderImageEffectArray![1] = OnRenderMotionBlur;
                m_OnDisableImageEffectArray![1] = OnDisableMotionBlur;
                break;
            case ImageEffectType.Darken:
                if (s_ShaderPropID_DarkenColor == 0)
                {
                    s_ShaderPropID_DarkenColor = Shader.PropertyToID("_DarkenColor");
                    s_ShaderPropID_DarkenRange = Shader.PropertyToID("_DarkenRange");
                }

                m_OnRenderImageEffectArray![2] = OnRenderDarken;
                break;
            case ImageEffectType.WaterWave:
                if (s_ShaderPropID_WaveDistanceFactor == 0)
                {
                    s_ShaderPropID_WaveDistanceFactor = Shader.PropertyToID("_DistanceFactor");
                    s_ShaderPropID_WaveTimeFactor = Shader.PropertyToID("_TimeFactor");
                    s_ShaderPropID_WaveTotalFactor = Shader.PropertyToID("_TotalFactor");
                    s_ShaderPropID_WaveWidth = Shader.PropertyToID("_WaveWidth");
                    s_ShaderPropID_WaveCurDis = Shader.PropertyToID("_CurWaveDis");
                    s_ShaderPropID_WaveTimeDiff = Shader.PropertyToID("_TimeDiff");
                }

                // The wave's time counts from here, the first enabling of the effect.
                m_WaveStartTime = Time.time;
                m_OnRenderImageEffectArray![3] = OnRenderWaterWave;
                break;
        }
    }

    protected override void OnRenderImage(RenderTexture source, RenderTexture? destination)
    {
        var n = GetEnableEffectCount();
        if (n == 0 || s_Material == null)
        {
            Graphics.Blit(source, destination);
            return;
        }

        var dest = destination;
        var borrowed = false;
        // A null destination is the screen. The chain draws into a borrowed texture instead and
        // copies it over at the end, so the steps get a real output; motion blur needs one to read
        // its result back for the next frame.
        if (dest == null)
        {
            dest = CreateCacheRT(source);
            dest.name = kScreenCopy;
            borrowed = true;
        }

        RenderTexture? last = null;
        RenderTexture? spare = null;
        // n counts the effects still to run, so the one that brings it to 0 writes to dest. The
        // others alternate between two textures, never reading the one they write. With four
        // effects on, bloom writes A, motion blur reads A and writes B, darkening reads B and
        // writes A again, and the wave reads A and writes dest.
        for (var i = 0; i < kCount; i++)
        {
            var step = m_OnRenderImageEffectArray![i];
            if (!m_EffectEnableSignArray![i] || step == null) continue;
            n--;
            var input = last ?? source;
            RenderTexture output;
            if (n < 1)
            {
                output = dest;
            }
            else if (spare == null)
            {
                output = CreateCacheRT(input);
                spare = last;
                last = output;
            }
            else
            {
                output = spare;
                spare = last;
                last = output;
            }

            step(input, output);
        }

        if (borrowed)
        {
            Graphics.Blit(dest, null);
            RenderTexture.ReleaseTemporary(dest);
        }

        // With one effect on, both are null; with two, only last holds a texture.
        RenderTexture.ReleaseTemporary(last);
        RenderTexture.ReleaseTemporary(spare);
    }

    private void OnRenderBloom(RenderTexture input, RenderTexture? output)
    {
        var mat = s_Material!;
        // The setting is a number of halvings, not a divisor: 4 turns 1920 x 1080 into 120 x 67.
        // The mask keeps the shift within 0 to 31, and the minimum of 1 keeps a small image from
        // reaching size 0.
        var shift = bloomDownSample & 31;
        var w = Math.Max(1, input.width >> shift);
        var h = Math.Max(1, input.height >> shift);
        var a = RenderTexture.GetTemporary(w, h, 0, input.format);
        var b = RenderTexture.GetTemporary(w, h, 0, input.format);
        a.name = "BloomA";
        b.name = "BloomB";
        Graphics.Blit(input, a);
        mat.SetColor(s_ShaderPropID_BloomColorThreshold, bloomThreshold);
        Graphics.Blit(a, b, mat, 1);
        for (var i = 1; i <= bloomBlurIteration; i++)
        {
            // The blur widens step by step up to the full interval: with interval 1 and 5
            // iterations, s runs 0.2, 0.4, 0.6, 0.8, 1. Dividing by h or w turns it from pixels of
            // the small image into texture coordinates. Each round blurs vertically into a and
            // then horizontally back into b, so b holds the result even when there are no
            // iterations.
            var s = bloomSampleInterval / bloomBlurIteration * i;
            mat.SetVector(s_ShaderPropID_BloomOffsets, new Vector4(0f, s / h, 0f, 0f));
            Graphics.Blit(b, a, mat, 2);
            mat.SetVector(s_ShaderPropID_BloomOffsets, new Vector4(s / w, 0f, 0f, 0f));
            Graphics.Blit(a, b, mat, 2);
        }

        mat.SetTexture(s_ShaderPropID_BloomBlurTex, b);
        mat.SetColor(s_ShaderPropID_BloomColor, bloomColor);
        mat.SetFloat(s_ShaderPropID_BloomBlendFactor, bloomFactor);
        Graphics.Blit(input, output, mat, 3);
        RenderTexture.ReleaseTemporary(a);
        RenderTexture.ReleaseTemporary(b);
    }

    private void OnRenderMotionBlur(RenderTexture input, RenderTexture? output)
    {
        if (m_MotionBlurRT == null)
        {
            m_MotionBlurRT = CreateCacheRT(input);
            Graphics.Blit(input, m_MotionBlurRT);
            // The first frame has no history: the image passes through so the output is filled.
            Graphics.Blit(input, output);
            return;
        }

        var mat = s_Material!;
        mat.SetTexture(s_ShaderPropID_MotionBlurTex, m_MotionBlurRT);
        mat.SetFloat(s_ShaderPropID_MotionFactor, motionFactor);
        mat.SetFloat(s_ShaderPropID_MotionRange, motionRange);
        Graphics.Blit(input, output, mat, 4);
        // The blurred output, not the raw input, becomes the history, so older frames carry on
        // through later ones.
        if (output != null) Graphics.Blit(output, m_MotionBlurRT);
    }

    private void OnDisableMotionBlur()
    {
        // Dropping the history makes the next enabling start from a fresh frame instead of
        // blending in an old image.
        RenderTexture.ReleaseTemporary(m_MotionBlurRT);
        m_MotionBlurRT = null;
    }

    private void OnRenderDarken(RenderTexture input, RenderTexture? output)
    {
        var mat = s_Material!;
        mat.SetColor(s_ShaderPropID_DarkenColor, darkenColor);
        mat.SetFloat(s_ShaderPropID_DarkenRange, darkenRange);
        Graphics.Blit(input, output, mat, 5);
    }

    private void OnRenderWaterWave(RenderTexture input, RenderTexture? output)
    {
        var mat = s_Material!;
        var t = Time.time - m_WaveStartTime;
        // Grows from startWidth to endWidth over the first second and then stays. With 2 and 5,
        // half a second gives 3.5; the shader gets the inverse, which falls from 0.5 to 0.2.
        var width = startWidth + (endWidth - startWidth) * Math.Clamp(t, 0f, 1f);
        mat.SetFloat(s_ShaderPropID_WaveDistanceFactor, distanceFactor);
        mat.SetFloat(s_ShaderPropID_WaveTimeFactor, timeFactor);
        mat.SetFloat(s_ShaderPropID_WaveTotalFactor, totalFactor);
        mat.SetFloat(s_ShaderPropID_WaveWidth, waveWidth);
        mat.SetFloat(s_ShaderPropID_WaveTimeDiff, 1f / width);
        // The distance grows without limit at waveSpeed per second: at 0.3 it is 0.6 after two
        // seconds.
        mat.SetFloat(s_ShaderPropID_WaveCurDis, t * waveSpeed);
        Graphics.Blit(input, output, mat, 6);
    }
}
