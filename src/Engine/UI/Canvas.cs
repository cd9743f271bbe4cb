namespace Engine.UI;

/// <summary>
/// The root of a group of UI elements. A root canvas (no canvas above it) covers the screen and its
/// scale factor scales everything below it (see <see cref="RectTransform"/>); a canvas inside another
/// lays out like any rectangle and only draws its subtree in its own sorting order.
/// </summary>
public sealed class Canvas : MonoBehaviour
{
    public float scaleFactor { get; set; } = 1f;

    /// <summary>Draw order among canvases: higher is drawn above.</summary>
    public int sortingOrder { get; set; }

    /// <summary>The camera the canvas renders through; none draws it straight onto the screen.</summary>
    public Camera? worldCamera { get; set; }

    public bool isRootCanvas => RectTransform.Frame.IsRootCanvasObject(transform);

    /// <summary>The outermost canvas at or above this one.</summary>
    public Canvas rootCanvas
    {
        get
        {
            var root = this;
            for (var p = transform.parent; p != null; p = p.parent)
            {
                var c = p.gameObject.GetComponent<Canvas>();
                if (c != null) root = c;
            }

            return root;
        }
    }
}
