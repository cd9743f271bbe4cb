namespace Engine.UI;

/// <summary>The listeners of a button's click, called in the order they were added.</summary>
public sealed class ButtonClickedEvent
{
    private readonly List<Action> m_Listeners = new();

    public int listenerCount => m_Listeners.Count;

    public void AddListener(Action call)
    {
        ArgumentNullException.ThrowIfNull(call);
        m_Listeners.Add(call);
    }

    public void RemoveListener(Action call) => m_Listeners.Remove(call);

    public void RemoveAllListeners() => m_Listeners.Clear();

    /// <summary>Calls every listener; one that throws is logged and the others still run.</summary>
    public void Invoke()
    {
        foreach (var call in m_Listeners.ToArray())
        {
            try
            {
                call();
            }
            catch (Exception e)
            {
                Debug.LogException(e);
            }
        }
    }
}

/// <summary>
/// A clickable rectangle: the frame in which the left mouse button goes down over the object's
/// <see cref="RectTransform"/> it raises <see cref="onClick"/>, when interactable.
/// </summary>
public sealed class Button : MonoBehaviour
{
    public bool interactable { get; set; } = true;

    public ButtonClickedEvent onClick { get; } = new();

    protected internal override void Update()
    {
        if (!interactable || !Input.GetMouseButtonDown(0)) return;
        var rect = GetComponent<RectTransform>();
        if (rect == null) return;
        var p = Input.mousePosition;
        if (RectTransformUtility.RectangleContainsScreenPoint(rect, new Vector2(p.x, p.y))) onClick.Invoke();
    }
}
