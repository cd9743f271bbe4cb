namespace Engine.UI;

/// <summary>
/// A shader, known by name. The headless build has no shader programs, so every name is found; the
/// same name always gives the same object.
/// </summary>
public sealed class Shader
{
    private static readonly Dictionary<string, Shader> s_Shaders = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, int> s_PropertyIds = new(StringComparer.Ordinal);
    private static readonly List<string> s_PropertyNames = new();

    private static readonly Dictionary<string, Vector4> s_Globals = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Vector4> m_Defaults = new(StringComparer.Ordinal);

    public const string kShaderFolder = "shaders/";

    private Shader(string name) => this.name = name;

    public string name { get; }

    /// <summary>Names the headless build has no shader for; tests add to it to stand for a build without one.</summary>
    public static readonly HashSet<string> missing = new(StringComparer.Ordinal);

    /// <summary>Names of shaders the device cannot run; tests add to it.</summary>
    public static readonly HashSet<string> unsupportedOnDevice = new(StringComparer.Ordinal);

    /// <summary>True when the device can run the shader.</summary>
    public bool isSupported => !unsupportedOnDevice.Contains(name);

    /// <summary>
    /// The shader of that name; none (with an error) for an empty name, none for a name in
    /// <see cref="missing"/>. A shader file in the resource folder ("shaders/" + name, JSON
    /// <c>{ "properties": { "_P": 1 or [x, y, z, w] } }</c>) gives its property defaults.
    /// </summary>
    public static Shader? Find(string? name)
    {
        if (string.IsNullOrEmpty(name))
        {
            Debug.LogError("Shader.Find: the shader name is empty");
            return null;
        }

        lock (s_Shaders)
        {
            if (missing.Contains(name)) return null;
            if (!s_Shaders.TryGetValue(name, out var s))
            {
                s_Shaders[name] = s = new Shader(name);
                s.ReadDefaults();
            }

            return s;
        }
    }

    private void ReadDefaults()
    {
        if (ResourceFolder.root == null || !ResourceFolder.IsSafeName(kShaderFolder + name)) return;
        var text = ResourceFolder.LoadText(kShaderFolder + name);
        if (text == null) return;
        try
        {
            using var doc = System.Text.Json.JsonDocument.Parse(text);
            if (!doc.RootElement.TryGetProperty("properties", out var props)) return;
            foreach (var p in props.EnumerateObject())
            {
                if (p.Value.ValueKind == System.Text.Json.JsonValueKind.Number) m_Defaults[p.Name] = new Vector4(p.Value.GetSingle(), 0, 0, 0);
                else if (p.Value.ValueKind == System.Text.Json.JsonValueKind.Array)
                {
                    var v = p.Value.EnumerateArray().Select(e => e.GetSingle()).Concat(new[] { 0f, 0f, 0f, 0f }).Take(4).ToArray();
                    m_Defaults[p.Name] = new Vector4(v[0], v[1], v[2], v[3]);
                }
            }
        }
        catch (Exception e) when (e is System.Text.Json.JsonException or InvalidOperationException or FormatException)
        {
            Debug.LogError($"Shader '{name}': its file cannot be read: {e.Message}");
        }
    }

    /// <summary>True when the shader declares the property.</summary>
    public bool HasProperty(string property) => m_Defaults.ContainsKey(property);

    /// <summary>The declared default of a property; zero for one not declared.</summary>
    public Vector4 GetDefault(string property) => m_Defaults.TryGetValue(property, out var v) ? v : Vector4.zero;

    public static void SetGlobalFloat(string name, float value) => s_Globals[name] = new Vector4(value, 0, 0, 0);
    public static void SetGlobalVector(string name, Vector4 value) => s_Globals[name] = value;
    public static void SetGlobalColor(string name, Color value) => s_Globals[name] = new Vector4(value.r, value.g, value.b, value.a);
    public static float GetGlobalFloat(string name) => s_Globals.TryGetValue(name, out var v) ? v.x : 0f;
    public static Vector4 GetGlobalVector(string name) => s_Globals.TryGetValue(name, out var v) ? v : Vector4.zero;

    /// <summary>True once a global of that name has been set.</summary>
    public static bool HasGlobal(string name) => s_Globals.ContainsKey(name);

    internal static void Reset()
    {
        lock (s_Shaders)
        {
            s_Shaders.Clear();
            missing.Clear();
            unsupportedOnDevice.Clear();
            s_Globals.Clear();
        }
    }

    /// <summary>The process-wide id of a property name; ids start at 1, the same name always gives the same id.</summary>
    public static int PropertyToID(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        lock (s_PropertyIds)
        {
            if (s_PropertyIds.TryGetValue(name, out var id)) return id;
            s_PropertyNames.Add(name);
            s_PropertyIds[name] = id = s_PropertyNames.Count;
            return id;
        }
    }

    /// <summary>The name behind a property id; none for an id never handed out.</summary>
    public static string? PropertyName(int id)
    {
        lock (s_PropertyIds) return id >= 1 && id <= s_PropertyNames.Count ? s_PropertyNames[id - 1] : null;
    }

    public override string ToString() => name;
}

/// <summary>
/// A shader with property values. A property exists once it has been set or when its shader declares
/// it; reading one that was never set gives the shader's default (0, a zero vector or clear when it
/// declares none). Colours are stored as vectors (r, g, b, a).
/// </summary>
public sealed class Material
{
    private readonly Dictionary<string, float> m_Floats = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Vector4> m_Vectors = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Texture2D?> m_Textures = new(StringComparer.Ordinal);

    public const string kMainTex = "_MainTex";

    private readonly HashSet<string> m_Keywords = new(StringComparer.Ordinal);
    private readonly Dictionary<string, RenderTexture?> m_RenderTextures = new(StringComparer.Ordinal);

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
        foreach (var (k, v) in source.m_Textures) m_Textures[k] = v;
        foreach (var (k, v) in source.m_RenderTextures) m_RenderTextures[k] = v;
        m_Keywords.UnionWith(source.m_Keywords);
    }

    public string name { get; set; }
    public Shader shader { get; set; }

    /// <summary>Set by <see cref="World.Destroy(Material)"/>.</summary>
    public bool destroyed { get; private set; }

    internal void MarkDestroyed() => destroyed = true;

    public IReadOnlyDictionary<string, float> floats => m_Floats;
    public IReadOnlyDictionary<string, Vector4> vectors => m_Vectors;

    public bool HasProperty(string name) => shader.HasProperty(name) || m_Floats.ContainsKey(name) || m_Vectors.ContainsKey(name) || m_Textures.ContainsKey(name) || m_RenderTextures.ContainsKey(name);

    public void SetTexture(string name, Texture2D? value) => m_Textures[name] = value;

    /// <summary>A render texture in a texture slot (a camera's output sampled by this material).</summary>
    public void SetTexture(string name, RenderTexture? value) => m_RenderTextures[name] = value;

    public RenderTexture? GetRenderTexture(string name) => m_RenderTextures.TryGetValue(name, out var t) ? t : null;
    public Texture2D? GetTexture(string name) => m_Textures.TryGetValue(name, out var t) ? t : null;

    /// <summary>The "_MainTex" texture.</summary>
    public Texture2D? mainTexture
    {
        get => GetTexture(kMainTex);
        set => SetTexture(kMainTex, value);
    }

    /// <summary>Makes pass <paramref name="pass"/> the one immediate-mode drawing uses; the headless shader has every pass.</summary>
    public bool SetPass(int pass)
    {
        if (pass < 0)
        {
            Debug.LogError($"Material.SetPass: no pass {pass} in '{name}'");
            return false;
        }

        GL.currentMaterial = this;
        GL.currentPass = pass;
        return true;
    }

    /// <summary>Shader keywords switched on.</summary>
    public IReadOnlyCollection<string> shaderKeywords => m_Keywords;

    public void EnableKeyword(string keyword) => m_Keywords.Add(keyword);

    public void DisableKeyword(string keyword) => m_Keywords.Remove(keyword);

    public bool IsKeywordEnabled(string keyword) => m_Keywords.Contains(keyword);

    public void SetFloat(string name, float value) => m_Floats[name] = value;
    public float GetFloat(string name) => m_Floats.TryGetValue(name, out var v) ? v : shader.GetDefault(name).x;

    public void SetVector(string name, Vector4 value) => m_Vectors[name] = value;
    public Vector4 GetVector(string name) => m_Vectors.TryGetValue(name, out var v) ? v : shader.GetDefault(name);

    /// <summary>Sets the vector of a property id; an id never handed out is refused with an error.</summary>
    public void SetVector(int nameID, Vector4 value)
    {
        var n = Shader.PropertyName(nameID);
        if (n == null) Debug.LogError($"Material.SetVector: no property with id {nameID}");
        else m_Vectors[n] = value;
    }

    public void SetFloat(int nameID, float value)
    {
        if (Shader.PropertyName(nameID) is { } n) m_Floats[n] = value;
        else Debug.LogError($"Material.SetFloat: no property with id {nameID}");
    }

    public void SetColor(int nameID, Color value) => SetVector(nameID, new Vector4(value.r, value.g, value.b, value.a));

    public void SetTexture(int nameID, RenderTexture? value)
    {
        if (Shader.PropertyName(nameID) is { } n) m_RenderTextures[n] = value;
        else Debug.LogError($"Material.SetTexture: no property with id {nameID}");
    }

    public Vector4 GetVector(int nameID) => Shader.PropertyName(nameID) is { } n ? GetVector(n) : Vector4.zero;

    public void SetColor(string name, Color value) => m_Vectors[name] = new Vector4(value.r, value.g, value.b, value.a);

    public Color GetColor(string name)
    {
        var v = GetVector(name);
        return new Color(v.x, v.y, v.z, v.w);
    }

    /// <summary>
    /// A material from its JSON description <c>{ "name", "shader", "floats": {..}, "vectors": { "_P": [x, y, z, w] } }</c>;
    /// members of the wrong kind are skipped.
    /// </summary>
    public static Material Read(System.Text.Json.JsonElement m, string defaultShader)
    {
        var json = System.Text.Json.JsonValueKind.String;
        var shaderName = m.TryGetProperty("shader", out var s) && s.ValueKind == json ? s.GetString() : defaultShader;
        var mat = new Material(Shader.Find(string.IsNullOrEmpty(shaderName) ? defaultShader : shaderName)!);
        if (m.TryGetProperty("name", out var n) && n.ValueKind == json) mat.name = n.GetString()!;
        if (m.TryGetProperty("floats", out var floats) && floats.ValueKind == System.Text.Json.JsonValueKind.Object)
        {
            foreach (var p in floats.EnumerateObject())
            {
                if (p.Value.ValueKind == System.Text.Json.JsonValueKind.Number) mat.SetFloat(p.Name, p.Value.GetSingle());
            }
        }

        if (m.TryGetProperty("vectors", out var vectors) && vectors.ValueKind == System.Text.Json.JsonValueKind.Object)
        {
            foreach (var p in vectors.EnumerateObject())
            {
                if (p.Value.ValueKind != System.Text.Json.JsonValueKind.Array) continue;
                var v = new float[4];
                var i = 0;
                foreach (var e in p.Value.EnumerateArray())
                {
                    if (i < 4 && e.ValueKind == System.Text.Json.JsonValueKind.Number) v[i] = e.GetSingle();
                    i++;
                }

                mat.SetVector(p.Name, new Vector4(v[0], v[1], v[2], v[3]));
            }
        }

        return mat;
    }

    public override string ToString() => name;
}
