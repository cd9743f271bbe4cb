using System.Text.Json;

namespace Engine.UI;

/// <summary>
/// The properties a shader declares, with their default values, from its description in the
/// built-in resource folder: "shaders/" + shader name, <c>{ "properties": [ { "name": "_Radius", "default": 0 } ] }</c>.
/// A shader without a description declares nothing.
/// </summary>
public static class ShaderProperties
{
    public const string kFolder = "shaders/";

    private static readonly Dictionary<string, (string name, float value)[]> s_Declared = new(StringComparer.Ordinal);

    /// <summary>Index of a declared property; -1 when the shader does not have it.</summary>
    public static int FindPropertyIndex(this Shader shader, string name)
    {
        var props = Declared(shader);
        for (var i = 0; i < props.Length; i++)
            if (props[i].name == name) return i;
        return -1;
    }

    public static bool HasProperty(this Shader shader, string name) => shader.FindPropertyIndex(name) >= 0;

    /// <summary>The default of a declared property; 0 for an index out of range.</summary>
    public static float GetPropertyDefaultFloatValue(this Shader shader, int index)
    {
        var props = Declared(shader);
        return index >= 0 && index < props.Length ? props[index].value : 0f;
    }

    public static void Reset()
    {
        lock (s_Declared) s_Declared.Clear();
    }

    private static (string name, float value)[] Declared(Shader shader)
    {
        lock (s_Declared)
        {
            if (s_Declared.TryGetValue(shader.name, out var known)) return known;
            var props = Read(shader.name);
            s_Declared[shader.name] = props;
            return props;
        }
    }

    private static (string, float)[] Read(string shaderName)
    {
        var path = kFolder + shaderName;
        if (!ResourceFolder.Exists(path)) return Array.Empty<(string, float)>();
        var list = new List<(string, float)>();
        try
        {
            using var doc = JsonDocument.Parse(ResourceFolder.LoadText(path) ?? "");
            if (doc.RootElement.ValueKind == JsonValueKind.Object &&
                doc.RootElement.TryGetProperty("properties", out var arr) && arr.ValueKind == JsonValueKind.Array)
            {
                foreach (var p in arr.EnumerateArray())
                {
                    if (p.ValueKind != JsonValueKind.Object || !p.TryGetProperty("name", out var n) || n.ValueKind != JsonValueKind.String) continue;
                    var value = p.TryGetProperty("default", out var d) && d.ValueKind == JsonValueKind.Number ? d.GetSingle() : 0f;
                    list.Add((n.GetString()!, value));
                }
            }
        }
        catch (JsonException e)
        {
            Debug.LogError($"Shader '{shaderName}': its description is not valid JSON: {e.Message}");
        }

        return list.ToArray();
    }
}
