using System.Text.Json;

namespace Engine;

/// <summary>Triangles over vertices with texture coordinates; the headless build keeps the data.</summary>
public sealed class Mesh
{
    public string name { get; set; } = "";
    public Vector3[] vertices { get; set; } = Array.Empty<Vector3>();
    public int[] triangles { get; set; } = Array.Empty<int>();
    public Vector2[] uv { get; set; } = Array.Empty<Vector2>();

    /// <summary>The box around the vertices, as of the last <see cref="RecalculateBounds"/>.</summary>
    public (Vector3 min, Vector3 max) bounds { get; private set; }

    public bool destroyed { get; private set; }

    public void RecalculateBounds()
    {
        if (vertices.Length == 0)
        {
            bounds = default;
            return;
        }

        var min = vertices[0];
        var max = vertices[0];
        foreach (var v in vertices)
        {
            min = new Vector3(Math.Min(min.x, v.x), Math.Min(min.y, v.y), Math.Min(min.z, v.z));
            max = new Vector3(Math.Max(max.x, v.x), Math.Max(max.y, v.y), Math.Max(max.z, v.z));
        }

        bounds = (min, max);
    }

    internal void MarkDestroyed() => destroyed = true;

    /// <summary>A mesh from <c>{ "vertices": [[x, y, z], ..], "triangles": [..], "uv": [[u, v], ..] }</c>; none when it does not read.</summary>
    public static Mesh? Read(string name, string json)
    {
        try
        {
            using var doc = JsonDocument.Parse(json);
            var r = doc.RootElement;
            var mesh = new Mesh { name = name };
            // Plain loops: the first mesh of a run is read while a player waits, and each new generic
            // iterator over these element types would be compiled then.
            if (r.TryGetProperty("vertices", out var vs))
            {
                var vertices = new Vector3[vs.GetArrayLength()];
                var i = 0;
                foreach (var v in vs.EnumerateArray()) vertices[i++] = new Vector3(v[0].GetSingle(), v[1].GetSingle(), v[2].GetSingle());
                mesh.vertices = vertices;
            }

            if (r.TryGetProperty("triangles", out var ts))
            {
                var triangles = new int[ts.GetArrayLength()];
                var i = 0;
                foreach (var t in ts.EnumerateArray()) triangles[i++] = t.GetInt32();
                mesh.triangles = triangles;
            }

            if (r.TryGetProperty("uv", out var us))
            {
                var uv = new Vector2[us.GetArrayLength()];
                var i = 0;
                foreach (var u in us.EnumerateArray()) uv[i++] = new Vector2(u[0].GetSingle(), u[1].GetSingle());
                mesh.uv = uv;
            }

            foreach (var t in mesh.triangles)
            {
                if (t >= 0 && t < mesh.vertices.Length) continue;
                Debug.LogError($"Mesh '{name}': a triangle names a vertex it does not have");
                return null;
            }

            mesh.RecalculateBounds();
            return mesh;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or IndexOutOfRangeException or FormatException)
        {
            Debug.LogError($"Mesh '{name}' cannot be read: {e.Message}");
            return null;
        }
    }
}

/// <summary>Kinds of light.</summary>
public enum LightType
{
    Spot = 0,
    Directional = 1,
    Point = 2,
}

/// <summary>A light; the headless build keeps its settings.</summary>
public sealed class Light : Behaviour
{
    public LightType type { get; set; } = LightType.Point;
    public Color color { get; set; } = new(1f, 1f, 1f, 1f);
    public float intensity { get; set; } = 1f;
    public float bounceIntensity { get; set; } = 1f;
    public int cullingMask { get; set; } = -1;
}

/// <summary>How ambient light is made.</summary>
public enum AmbientMode
{
    Skybox = 0,
    Trilight = 1,
    Flat = 3,
}

/// <summary>Synchronous loads from the built-in resource folder by path (no extension).</summary>
public static class Resources
{
    /// <summary>A mesh from its JSON file; none (logged) when it is missing or does not read.</summary>
    public static Mesh? LoadMesh(string path)
    {
        var text = ResourceFolder.LoadText(path);
        if (text == null)
        {
            Debug.LogError($"Resources.LoadMesh: no mesh '{path}'");
            return null;
        }

        return Mesh.Read(path, text);
    }

    /// <summary>A texture from its image file (".bytes", PNG); none (logged) when it is missing or does not decode.</summary>
    public static UI.Texture2D? LoadTexture(string path)
    {
        var bytes = ResourceFolder.LoadBytes(path);
        var tex = new UI.Texture2D(path, 2, 2);
        if (bytes != null && UI.ImageConversion.LoadImage(tex, bytes)) return tex;
        Debug.LogError($"Resources.LoadTexture: no texture '{path}'");
        return null;
    }
}
