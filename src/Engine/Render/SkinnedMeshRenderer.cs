using System.Text.Json;
using Engine.UI;

namespace Engine;

/// <summary>
/// The renderer of a skinned model, with its materials. A template gives the materials as JSON text
/// (a template field holds plain values only):
/// <code>[ { "name": "body", "shader": "Toon/Outline", "floats": { "_OutlineWidth": 0.002 } } ]</code>
/// </summary>
public sealed class SkinnedMeshRenderer : Behaviour
{
    private Material[]? m_Materials;

    /// <summary>Template field: the materials as JSON text, read on first use.</summary>
    public string materialList = "";

    /// <summary>Light map the renderer samples; -1 none.</summary>
    public int lightmapIndex { get; set; } = -1;

    /// <summary>Scale (x, y) and offset (z, w) of the light-map coordinates.</summary>
    public Vector4 lightmapScaleOffset { get; set; } = new(1, 1, 0, 0);

    /// <summary>The renderer's own materials; changing their properties changes only this renderer.</summary>
    public Material[] materials
    {
        get => m_Materials ??= ReadMaterials();
        set => m_Materials = value ?? Array.Empty<Material>();
    }

    public Material? sharedMaterial => materials.Length > 0 ? materials[0] : null;

    private Material[] ReadMaterials()
    {
        if (string.IsNullOrWhiteSpace(materialList)) return Array.Empty<Material>();
        try
        {
            using var doc = JsonDocument.Parse(materialList);
            if (doc.RootElement.ValueKind != JsonValueKind.Array) throw new JsonException("not an array");
            var list = new List<Material>();
            foreach (var m in doc.RootElement.EnumerateArray()) list.Add(Material.Read(m, "Standard"));

            return list.ToArray();
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException)
        {
            Debug.LogError($"SkinnedMeshRenderer on '{name}': the material list cannot be read: {e.Message}");
            return Array.Empty<Material>();
        }
    }
}
