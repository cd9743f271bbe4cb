using System.Globalization;
using Engine;
using Engine.UI;

namespace Corvane.Framework;

/// <summary>The full-screen progress bar of start-up and of a run's preparation.</summary>
public sealed class Loading : MonoBehaviour
{
    public const string kTemplate = "res/ui/prefab/loading";

    private GameObject? m_Loading;
    private Canvas? m_Canvas;
    private Image? m_ImageBar;
    private Text? m_PrecentText;

    static Loading()
    {
        ClientStatics.Register(() => instance = null);
    }

    public static Loading? instance { get; private set; }

    /// <summary>The instantiated visual, or none when its template could not be loaded.</summary>
    public GameObject? visual => m_Loading;

    protected override void Awake()
    {
        instance = this;
        // Loaded straight from the built-in folder: it must work before the resource manager exists.
        var template = ResourceFolder.LoadTemplate(kTemplate);
        if (template == null)
        {
            CDebug.LogError("[Loading] loading bar template not found: " + kTemplate);
            return;
        }

        m_Loading = template.Instantiate(transform);
    }

    public void ShowLoading() => m_Loading?.SetActive(true);

    public void HideLoading() => m_Loading?.SetActive(false);

    public void SetProgress(float precent)
    {
        if (m_Loading == null) return;
        var root = m_Loading.transform;
        m_Canvas ??= root.Find("canvas")?.gameObject.GetComponent<Canvas>();
        if (m_Canvas != null) m_Canvas.scaleFactor = UIScaler.relativelyLongBasedScale;
        m_ImageBar ??= root.Find("canvas/bar_img")?.gameObject.GetComponent<Image>();
        if (m_ImageBar != null) m_ImageBar.fillAmount = precent;
        m_PrecentText ??= root.Find("canvas/text_precent")?.gameObject.GetComponent<Text>();
        if (m_PrecentText != null)
        {
            var percent = (int)(precent * 100f);
            m_PrecentText.text = percent.ToString(CultureInfo.InvariantCulture) + "%";
        }
    }
}
