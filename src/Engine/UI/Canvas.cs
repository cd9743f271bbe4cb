namespace Engine.UI;

/// <summary>The root of a group of UI elements; its scale factor scales everything below it.</summary>
public sealed class Canvas : MonoBehaviour
{
    public float scaleFactor { get; set; } = 1f;
    public int sortingOrder { get; set; }
}

/// <summary>A picture; drawn partly when its fill amount is below 1.</summary>
public sealed class Image : MonoBehaviour
{
    private float m_FillAmount = 1f;

    public float fillAmount
    {
        get => m_FillAmount;
        set => m_FillAmount = Math.Clamp(value, 0f, 1f);
    }

    public Color color { get; set; } = Color.white;
}

/// <summary>A text label.</summary>
public sealed class Text : MonoBehaviour
{
    public string text { get; set; } = "";
}
