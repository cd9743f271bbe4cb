namespace Engine.UI;

/// <summary>
/// A rich-text label: markup tags such as &lt;color=#f14848&gt; are part of the text, kept verbatim,
/// and not measured (<see cref="TextMetrics"/>).
/// </summary>
public sealed class RichText : Graphic
{
    private string m_Text = "";

    public string text
    {
        get => m_Text;
        set => m_Text = value ?? "";
    }

    public float fontSize { get; set; } = 36f;
    public TextAnchor alignment { get; set; } = TextAnchor.UpperLeft;

    /// <summary>Whether markup tags are read as tags; off, they are shown and measured as text.</summary>
    public bool richText { get; set; } = true;

    public float preferredWidth => TextMetrics.PreferredWidth(m_Text, fontSize, richText);
    public float preferredHeight => TextMetrics.PreferredHeight(m_Text, fontSize);
}
