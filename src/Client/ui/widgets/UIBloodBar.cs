using Engine;
using Engine.UI;

namespace Corvane.UI;

/// <summary>The bar kinds a panel asset declares.</summary>
public enum EBloodType
{
    PlayerBlood = 0,
    GoldBlood = 1,
    WildBlood = 2,
    BossBlood = 3,
    Common = 4,
    GeneBoss = 5,
    CircleBar = 6,
    Normal = 7,
}

/// <summary>
/// A bar drawn by its image's material: fill, grey state, colour and angle are material properties.
/// An image without a material gets the bar shader's material with every property at its default.
/// </summary>
public class UIBloodBar : UIElement
{
    public const string kProgressValue = "_ProgressValue";
    public const string kGrayState = "_GrayState";
    public const string kColor = "_Color";
    public const string kAngle = "_Angle";
    public const string kShaderName = "ui/blood_bar";

    [SerializeField] protected Image? m_ImgComp;
    public EBloodType bloodType = EBloodType.Normal;

    protected Color m_Color = Color.white;
    protected Material? matInstane;

    public Image? imgComp => m_ImgComp;
    public Material? material => m_ImgComp?.material;

    public override void FillSerializeField(int elemIdx)
    {
        base.FillSerializeField(elemIdx);
        m_ImgComp ??= GetComponent<Image>();
        if (m_ImgComp != null && m_ImgComp.material == null) m_ImgComp.material = DefaultMaterial();
    }

    private static Material DefaultMaterial()
    {
        var mat = new Material(Shader.Find(kShaderName)!);
        mat.SetFloat(kProgressValue, 1f);
        mat.SetFloat(kGrayState, 0f);
        mat.SetColor(kColor, Color.white);
        mat.SetFloat(kAngle, 0f);
        return mat;
    }

    /// <summary>Gives this bar its own copy of its material, so that its values affect it alone.</summary>
    public void CloneMat(string name)
    {
        if (m_ImgComp?.material == null) return;
        matInstane = new Material(m_ImgComp.material) { name = name };
        m_ImgComp.material = matInstane;
        m_Color = matInstane.GetColor(kColor);
    }

    public void SetCurrentPercent(float percent)
    {
        var mat = material;
        if (mat != null && mat.HasProperty(kProgressValue)) mat.SetFloat(kProgressValue, percent);
    }

    public float GetCurrentPercent() => material?.GetFloat(kProgressValue) ?? 0f;

    public void SetGray(bool value)
    {
        var mat = material;
        if (mat != null && mat.HasProperty(kGrayState)) mat.SetFloat(kGrayState, value ? 1f : 0f);
    }

    /// <summary>Keeps the bar's colour and sets its alpha, which shows or hides the bar.</summary>
    public void SetMatAlpha(float alpha)
    {
        var mat = material;
        if (mat == null || !mat.HasProperty(kColor)) return;
        m_Color.a = alpha;
        mat.SetColor(kColor, m_Color);
    }

    public void SetCirclePercent(float percent)
    {
        if (matInstane != null && matInstane.HasProperty(kAngle)) matInstane.SetFloat(kAngle, percent * 360f);
    }

    /// <summary>Places the bar's image at a world position (for the overlay canvas, a screen point).</summary>
    public void SetCurrentPos(Vector3 pos)
    {
        if (m_ImgComp != null) m_ImgComp.transform.position = pos;
    }

    /// <summary>Full and visible.</summary>
    public void InitBlood() => Refill(1f);

    public void InitBloodValue() => SetCurrentPercent(1f);

    /// <summary>Full and invisible, ready for the pool.</summary>
    public void RecycleBlood() => Refill(0f);

    private void Refill(float alpha)
    {
        var mat = material;
        if (mat == null) return;
        if (mat.HasProperty(kColor)) m_Color = mat.GetColor(kColor);
        SetCurrentPercent(1f);
        SetMatAlpha(alpha);
    }

    public float GetMatAlpha() => material is { } mat && mat.HasProperty(kColor) ? mat.GetColor(kColor).a : 0f;
}
