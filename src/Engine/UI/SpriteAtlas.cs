using System.Text.Json;

namespace Engine.UI;

/// <summary>
/// A packed texture whose sprites are looked up by name. Described in JSON:
/// <code>
/// { "name": "common",
///   "texture": { "name": "common", "width": 1024, "height": 512 },
///   "pixelsPerUnit": 100,
///   "sprites": [
///     { "name": "icon_gold", "rect": [0, 0, 64, 64], "pivot": [0.5, 0.5], "border": [0, 0, 0, 0] } ] }
/// </code>
/// "sprites" is required; "rect" is x, y, width, height in texture pixels from the lower-left corner.
/// Optional: "name" (default: the last segment of the source name), "texture" (default: no size
/// check, page named as the atlas), "pixelsPerUnit" (&gt; 0, default 100), and per sprite "pivot"
/// (fractions, default centre) and "border" (left, bottom, right, top pixels, default 0). Other
/// members are ignored. A malformed document gives no atlas; a malformed, duplicate or out-of-page
/// sprite entry is skipped. Both are logged as errors, never thrown.
/// </summary>
public sealed class SpriteAtlas
{
    private readonly Dictionary<string, Sprite> m_Sprites;

    private SpriteAtlas(string name, Texture2D texture, Dictionary<string, Sprite> sprites)
    {
        this.name = name;
        this.texture = texture;
        m_Sprites = sprites;
    }

    public string name { get; }
    public Texture2D texture { get; }
    public int spriteCount => m_Sprites.Count;

    public bool Contains(string spriteName) => m_Sprites.ContainsKey(spriteName);

    /// <summary>A new sprite object for the named sprite on every call, or none when the atlas has no such sprite.</summary>
    public Sprite? GetSprite(string spriteName) =>
        spriteName != null && m_Sprites.TryGetValue(spriteName, out var sp) ? sp.Clone() : null;

    /// <summary>Reads an atlas description from UTF-8 bytes (a byte-order mark is allowed).</summary>
    public static SpriteAtlas? Load(ReadOnlyMemory<byte> utf8Json, string source)
    {
        var span = utf8Json.Span;
        if (span.Length >= 3 && span[0] == 0xEF && span[1] == 0xBB && span[2] == 0xBF) utf8Json = utf8Json[3..];
        try
        {
            using var doc = JsonDocument.Parse(utf8Json, s_Options);
            return Read(doc.RootElement, source);
        }
        catch (JsonException e)
        {
            Debug.LogError($"Sprite atlas '{source}' is not valid JSON: {e.Message}");
            return null;
        }
    }

    /// <summary>Reads an atlas description from JSON text.</summary>
    public static SpriteAtlas? Load(string json, string source)
    {
        ArgumentNullException.ThrowIfNull(json);
        try
        {
            using var doc = JsonDocument.Parse(json, s_Options);
            return Read(doc.RootElement, source);
        }
        catch (JsonException e)
        {
            Debug.LogError($"Sprite atlas '{source}' is not valid JSON: {e.Message}");
            return null;
        }
    }

    private static readonly JsonDocumentOptions s_Options = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    private static SpriteAtlas? Read(JsonElement root, string source)
    {
        if (root.ValueKind != JsonValueKind.Object)
        {
            Debug.LogError($"Sprite atlas '{source}' is not a JSON object");
            return null;
        }

        var name = source.Contains('/') ? source[(source.LastIndexOf('/') + 1)..] : source;
        if (root.TryGetProperty("name", out var n))
        {
            if (n.ValueKind != JsonValueKind.String || string.IsNullOrEmpty(n.GetString()))
            {
                Debug.LogError($"Sprite atlas '{source}': \"name\" is not a non-empty string");
                return null;
            }

            name = n.GetString()!;
        }

        var texture = new Texture2D(name, 0, 0);
        var checkBounds = false;
        if (root.TryGetProperty("texture", out var tex))
        {
            if (tex.ValueKind != JsonValueKind.Object
                || !TryInt(tex, "width", out var w) || !TryInt(tex, "height", out var h) || w < 0 || h < 0)
            {
                Debug.LogError($"Sprite atlas '{source}': \"texture\" needs a non-negative integer width and height");
                return null;
            }

            var texName = tex.TryGetProperty("name", out var tn) && tn.ValueKind == JsonValueKind.String ? tn.GetString()! : name;
            texture = new Texture2D(texName, w, h);
            checkBounds = true;
        }

        var ppu = 100f;
        if (root.TryGetProperty("pixelsPerUnit", out var p))
        {
            if (p.ValueKind != JsonValueKind.Number || !p.TryGetSingle(out ppu) || !(ppu > 0) || !float.IsFinite(ppu))
            {
                Debug.LogError($"Sprite atlas '{source}': \"pixelsPerUnit\" must be a positive number");
                return null;
            }
        }

        if (!root.TryGetProperty("sprites", out var list) || list.ValueKind != JsonValueKind.Array)
        {
            Debug.LogError($"Sprite atlas '{source}' has no \"sprites\" array");
            return null;
        }

        var sprites = new Dictionary<string, Sprite>(list.GetArrayLength(), StringComparer.Ordinal);
        var index = 0;
        foreach (var e in list.EnumerateArray())
        {
            var problem = ReadSprite(e, texture, checkBounds, ppu, out var sprite);
            if (problem == null && sprites.ContainsKey(sprite!.name)) problem = $"repeats the name '{sprite.name}'";
            if (problem != null) Debug.LogError($"Sprite atlas '{source}': sprite entry {index} {problem}; skipped");
            else sprites.Add(sprite!.name, sprite);
            index++;
        }

        return new SpriteAtlas(name, texture, sprites);
    }

    private static string? ReadSprite(JsonElement e, Texture2D texture, bool checkBounds, float ppu, out Sprite? sprite)
    {
        sprite = null;
        if (e.ValueKind != JsonValueKind.Object) return "is not an object";
        if (!e.TryGetProperty("name", out var n) || n.ValueKind != JsonValueKind.String || string.IsNullOrEmpty(n.GetString()))
            return "has no name";
        var name = n.GetString()!;
        Span<float> r = stackalloc float[4];
        if (!e.TryGetProperty("rect", out var re) || !TryFloats(re, r)) return $"'{name}' needs \"rect\": [x, y, width, height]";
        if (r[2] < 0 || r[3] < 0) return $"'{name}' has a negative size";
        if (checkBounds && (r[0] < 0 || r[1] < 0 || r[0] + r[2] > texture.width || r[1] + r[3] > texture.height))
            return $"'{name}' lies outside the {texture.width}x{texture.height} page";

        Span<float> pv = stackalloc float[] { 0.5f, 0.5f };
        if (e.TryGetProperty("pivot", out var pe) && !TryFloats(pe, pv)) return $"'{name}' needs \"pivot\": [x, y]";
        Span<float> b = stackalloc float[4];
        if (e.TryGetProperty("border", out var be) && !TryFloats(be, b)) return $"'{name}' needs \"border\": [left, bottom, right, top]";

        sprite = Sprite.Create(texture, new Rect(r[0], r[1], r[2], r[3]), new Vector2(pv[0], pv[1]), ppu, new Vector4(b[0], b[1], b[2], b[3]), name);
        return null;
    }

    private static bool TryFloats(JsonElement e, Span<float> into)
    {
        if (e.ValueKind != JsonValueKind.Array || e.GetArrayLength() != into.Length) return false;
        var i = 0;
        foreach (var x in e.EnumerateArray())
        {
            if (x.ValueKind != JsonValueKind.Number || !x.TryGetSingle(out var f) || !float.IsFinite(f)) return false;
            into[i++] = f;
        }

        return true;
    }

    private static bool TryInt(JsonElement obj, string name, out int value)
    {
        value = 0;
        return obj.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out value);
    }
}
