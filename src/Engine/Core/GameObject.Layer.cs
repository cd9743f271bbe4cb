namespace Engine;

public sealed partial class GameObject
{
    private int m_Layer;

    /// <summary>The object's layer, 0 to 31; cameras draw only the layers of their culling mask.</summary>
    public int layer
    {
        get => m_Layer;
        set
        {
            if (value is < 0 or > 31)
            {
                Debug.LogError($"A game object can only be in one layer. The layer needs to be in the range [0...31] ({value} on '{name}')");
                return;
            }

            m_Layer = value;
        }
    }

    /// <summary>The object's tag; the main camera is the enabled camera tagged "MainCamera".</summary>
    public string tag { get; set; } = "Untagged";

    public bool CompareTag(string value) => string.Equals(tag, value, StringComparison.Ordinal);
}
