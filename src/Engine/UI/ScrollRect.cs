namespace Engine.UI;

/// <summary>How a scroll rect treats content dragged past its edges.</summary>
public enum ScrollMovementType
{
    Unrestricted = 0,
    Elastic = 1,
    Clamped = 2,
}

/// <summary>
/// A scrolling area: its content object is moved inside the area's own rectangle along the axes it
/// allows. The headless build has no pointer events of its own, so the content only moves when
/// code moves it; the movement settings are kept as authored data.
/// </summary>
public sealed class ScrollRect : MonoBehaviour
{
    /// <summary>The object that holds the scrolled children.</summary>
    public RectTransform? content;

    public bool horizontal = true;
    public bool vertical = true;
    public ScrollMovementType movementType = ScrollMovementType.Elastic;
    public float elasticity = 0.1f;
    public bool inertia = true;
    public float decelerationRate = 0.135f;

    /// <summary>The area the content is seen through; none means the scroll rect's own rectangle.</summary>
    public RectTransform? viewport;
}
