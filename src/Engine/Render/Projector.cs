using Engine.UI;

namespace Engine;

/// <summary>Throws its material onto the surfaces in its frustum; the headless build only keeps the settings.</summary>
public sealed class Projector : Behaviour
{
    private Material? m_Material;

    /// <summary>Template field: the shader of the material made on first use when none is set.</summary>
    public string shaderName = "";

    public Material? material
    {
        get => m_Material ??= string.IsNullOrEmpty(shaderName) || Shader.Find(shaderName) is not { } s ? null : new Material(s);
        set => m_Material = value;
    }
    public bool orthographic { get; set; }
    public float orthographicSize { get; set; } = 2f;
    public float nearClipPlane { get; set; } = 0.1f;
    public float farClipPlane { get; set; } = 100f;
    public float fieldOfView { get; set; } = 60f;
    public float aspectRatio { get; set; } = 1f;
    public int ignoreLayers { get; set; }
}
