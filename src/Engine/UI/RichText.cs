namespace Engine.UI;

/// <summary>
/// A rich-text label: markup tags such as &lt;color=#f14848&gt; are part of the text, kept verbatim,
/// and not measured (<see cref="TextMetrics"/>).
/// </summary>
public sealed class RichText : Graphic
{
    private string m_Text = "";
    private float m_FontSize = 36f;
    private bool m_FitHeight;

    public string text
    {
        get => m_Text;
        set
        {
            m_Text = value ?? "";
            FitHeight();
        }
    }

    public float fontSize
    {
        get => m_FontSize;
        set
        {
            m_FontSize = value;
            FitHeight();
        }
    }

    public TextAnchor alignment { get; set; } = TextAnchor.UpperLeft;

    /// <summary>The label's font asset; none uses the default font.</summary>
    public Font? font { get; set; }

    /// <summary>Whether markup tags are read as tags; off, they are shown and measured as text.</summary>
    public bool richText { get; set; } = true;

    /// <summary>
    /// When on, the label's rectangle takes the text's preferred height at every change of the text or
    /// the font size (the width stays as laid out).
    /// </summary>
    public bool fitHeight
    {
        get => m_FitHeight;
        set
        {
            m_FitHeight = value;
            FitHeight();
        }
    }

    public float preferredWidth => TextMetrics.PreferredWidth(m_Text, m_FontSize, richText);
    public float preferredHeight => TextMetrics.PreferredHeight(m_Text, m_FontSize);

    private void FitHeight()
    {
        if (!m_FitHeight) return;
        var rt = GetComponent<RectTransform>();
        if (rt == null) return;
        // The anchors may span part of the parent: only the size beyond them changes.
        var size = rt.sizeDelta;
        size.y += preferredHeight - rt.rect.height;
        rt.sizeDelta = size;
    }
}
