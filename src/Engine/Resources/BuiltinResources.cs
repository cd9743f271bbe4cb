using System.Text.Json;
using Engine.UI;

namespace Engine;

/// <summary>
/// Synchronous loads by path from the built-in resource folder, outside the resource manager.
/// A texture is a ".json" <c>{ "width": 64, "height": 64 }</c>, a mesh <c>{ "vertexCount": 4 }</c>;
/// a missing or unreadable file gives none with an error.
/// </summary>
public static class BuiltinResources
{
    public static Texture2D? LoadTexture(string path)
    {
        if (Read(path) is not { } root) return null;
        var w = Int(root, "width");
        var h = Int(root, "height");
        if (w <= 0 || h <= 0)
        {
            Debug.LogError($"BuiltinResources: '{path}' is not a texture (width and height must be positive)");
            return null;
        }

        return new Texture2D(LastPart(path), w, h);
    }

    public static Mesh? LoadMesh(string path)
    {
        if (Read(path) is not { } root) return null;
        var count = Int(root, "vertexCount");
        if (count <= 0)
        {
            Debug.LogError($"BuiltinResources: '{path}' is not a mesh (vertexCount must be positive)");
            return null;
        }

        return new Mesh(LastPart(path), count);
    }

    /// <summary>Gives a loaded texture or mesh back; anything else is left alone.</summary>
    public static void UnloadAsset(object? asset)
    {
        switch (asset)
        {
            case Texture2D t:
                Texture2D.Destroy(t);
                break;
            case Mesh m:
                m.unloaded = true;
                break;
        }
    }

    private static JsonElement? Read(string path)
    {
        var text = ResourceFolder.LoadText(path);
        if (text == null)
        {
            Debug.LogError($"BuiltinResources: no resource '{path}'");
            return null;
        }

        try
        {
            using var doc = JsonDocument.Parse(text);
            if (doc.RootElement.ValueKind == JsonValueKind.Object) return doc.RootElement.Clone();
        }
        catch (JsonException)
        {
        }

        Debug.LogError($"BuiltinResources: '{path}' is not a JSON object");
        return null;
    }

    private static int Int(JsonElement root, string name) =>
        root.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var i) ? i : 0;

    private static string LastPart(string path)
    {
        var i = path.LastIndexOf('/');
        return i < 0 ? path : path[(i + 1)..];
    }
}
