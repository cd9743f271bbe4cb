namespace Engine.UI;

/// <summary>Where text sits in its rectangle.</summary>
public enum TextAnchor
{
    UpperLeft,
    UpperCenter,
    UpperRight,
    MiddleLeft,
    MiddleCenter,
    MiddleRight,
    LowerLeft,
    LowerCenter,
    LowerRight,
}

/// <summary>Whether text wider than its rectangle wraps or runs past it.</summary>
public enum HorizontalWrapMode
{
    Wrap,
    Overflow,
}

/// <summary>A plain text label. Its text is kept verbatim; sizes follow <see cref="TextMetrics"/>.</summary>
public sealed class Text : Graphic
{
    private string m_Text = "";

    public string text
    {
        get => m_Text;
        set => m_Text = value ?? "";
    }

    public Font? font { get; set; }
    public int fontSize { get; set; } = 14;
    public TextAnchor alignment { get; set; } = TextAnchor.UpperLeft;
    public HorizontalWrapMode horizontalOverflow { get; set; } = HorizontalWrapMode.Wrap;

    /// <summary>Whether markup tags in the text are read as tags (and not measured).</summary>
    public bool supportRichText { get; set; } = true;

    public float preferredWidth => TextMetrics.PreferredWidth(m_Text, fontSize, supportRichText);
    public float preferredHeight => TextMetrics.PreferredHeight(m_Text, fontSize);
}
