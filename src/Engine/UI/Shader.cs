namespace Engine.UI;

/// <summary>
/// A shader, known by name. The headless build has no shader programs, so every name is found; the
/// same name always gives the same object.
/// </summary>
public sealed class Shader
{
    private static readonly Dictionary<string, Shader> s_Shaders = new(StringComparer.Ordinal);

    private Shader(string name) => this.name = name;

    public string name { get; }

    /// <summary>The shader of that name; none (with an error) for an empty name.</summary>
    public static Shader? Find(string? name)
    {
        if (string.IsNullOrEmpty(name))
        {
            Debug.LogError("Shader.Find: the shader name is empty");
            return null;
        }

        lock (s_Shaders)
        {
            if (!s_Shaders.TryGetValue(name, out var s)) s_Shaders[name] = s = new Shader(name);
            return s;
        }
    }

    public override string ToString() => name;
}

/// <summary>
/// A shader with property values. A property exists once it has been set; reading one that was never
/// set gives 0 (or a zero vector, or clear). Colours are stored as vectors (r, g, b, a).
/// </summary>
public sealed class Material
{
    private readonly Dictionary<string, float> m_Floats = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Vector4> m_Vectors = new(StringComparer.Ordinal);

    public Material(Shader shader)
    {
        this.shader = shader ?? throw new ArgumentNullException(nameof(shader));
        name = shader.name;
    }

    /// <summary>A copy with the same shader and property values.</summary>
    public Material(Material source)
    {
        ArgumentNullException.ThrowIfNull(source);
        shader = source.shader;
        name = source.name;
        foreach (var (k, v) in source.m_Floats) m_Floats[k] = v;
        foreach (var (k, v) in source.m_Vectors) m_Vectors[k] = v;
    }

    public string name { get; set; }
    public Shader shader { get; set; }

    public IReadOnlyDictionary<string, float> floats => m_Floats;
    public IReadOnlyDictionary<string, Vector4> vectors => m_Vectors;

    public bool HasProperty(string name) => m_Floats.ContainsKey(name) || m_Vectors.ContainsKey(name);

    public void SetFloat(string name, float value) => m_Floats[name] = value;
    public float GetFloat(string name) => m_Floats.TryGetValue(name, out var v) ? v : 0f;

    public void SetVector(string name, Vector4 value) => m_Vectors[name] = value;
    public Vector4 GetVector(string name) => m_Vectors.TryGetValue(name, out var v) ? v : Vector4.zero;

    public void SetColor(string name, Color value) => m_Vectors[name] = new Vector4(value.r, value.g, value.b, value.a);

    public Color GetColor(string name)
    {
        var v = GetVector(name);
        return new Color(v.x, v.y, v.z, v.w);
    }

    public override string ToString() => name;
}
