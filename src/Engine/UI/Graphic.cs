namespace Engine.UI;

/// <summary>A drawable UI component: a colour, an optional material and a touch ray-test flag.</summary>
public abstract class Graphic : MonoBehaviour
{
    private Color m_Color = Color.white;
    private Action? m_OnDirtyVertsCallback;

    /// <summary>The colour; a change marks the vertices for rebuild.</summary>
    public Color color
    {
        get => m_Color;
        set
        {
            m_Color = value;
            SetVerticesDirty();
        }
    }

    /// <summary>Marks the vertices for rebuild and runs the vertices-changed callbacks.</summary>
    public void SetVerticesDirty() => m_OnDirtyVertsCallback?.Invoke();

    public void RegisterDirtyVerticesCallback(Action action) => m_OnDirtyVertsCallback += action;

    public void UnregisterDirtyVerticesCallback(Action action) => m_OnDirtyVertsCallback -= action;

    private Material? m_Material;
    private bool m_MaterialRead;

    /// <summary>Template field: the graphic's own material as JSON text (see <see cref="Material.Read"/>), read on first use.</summary>
    public string materialDesc = "";

    /// <summary>The material it draws with; none means the default UI material.</summary>
    public Material? material
    {
        get
        {
            if (!m_MaterialRead)
            {
                m_MaterialRead = true;
                if (m_Material == null && !string.IsNullOrWhiteSpace(materialDesc)) m_Material = ReadMaterial();
            }
            return m_Material;
        }
        set
        {
            m_MaterialRead = true;
            m_Material = value;
        }
    }

    private Material? ReadMaterial()
    {
        try
        {
            using var doc = System.Text.Json.JsonDocument.Parse(materialDesc);
            if (doc.RootElement.ValueKind == System.Text.Json.JsonValueKind.Object) return Material.Read(doc.RootElement, "UI/Default");
            Debug.LogError($"Graphic on '{name}': the material is not an object");
        }
        catch (System.Text.Json.JsonException e)
        {
            Debug.LogError($"Graphic on '{name}': the material cannot be read: {e.Message}");
        }
        return null;
    }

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
