namespace Engine.UI;

/// <summary>A drawable UI component: a colour, an optional material and a touch ray-test flag.</summary>
public abstract class Graphic : MonoBehaviour
{
    public Color color { get; set; } = Color.white;

    /// <summary>The material it draws with; none means the default UI material.</summary>
    public Material? material { get; set; }

    /// <summary>Whether the graphic takes part in touch ray tests.</summary>
    public bool raycastTarget { get; set; } = true;

    /// <summary>The layout rectangle of its object, if it has one.</summary>
    public RectTransform? rectTransform => GetComponent<RectTransform>();

    /// <summary>The nearest canvas at or above the graphic's object.</summary>
    public Canvas? canvas
    {
        get
        {
            for (var t = transform; t != null; t = t.parent)
            {
                var c = t.gameObject.GetComponent<Canvas>();
                if (c != null) return c;
            }

            return null;
        }
    }
}
