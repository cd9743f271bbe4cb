using System.Text.Json;

namespace Engine;

/// <summary>
/// Base of data assets: serialised records that the resource folder returns as objects. A data
/// asset file is a JSON object whose "dataAsset" member names a registered record type; its other
/// members are the record's public fields:
/// <code>{ "dataAsset": "SomeInfo", "count": 2, "names": [ "a", "b" ] }</code>
/// </summary>
public abstract class ScriptableObject
{
    /// <summary>The resource name the asset was loaded under.</summary>
    public string name { get; internal set; } = "";
}

/// <summary>
/// The record types that data assets may name. Types resolve only through this registry, never by
/// arbitrary type names.
/// </summary>
public static class DataAssetRegistry
{
    public const string kTypeMember = "dataAsset";

    private static readonly Dictionary<string, Type> s_Types = new(StringComparer.Ordinal);

    private static readonly JsonSerializerOptions s_Options = new()
    {
        IncludeFields = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    /// <summary>Registers <typeparamref name="T"/> under its class name, or under <paramref name="name"/>.</summary>
    public static void Register<T>(string? name = null) where T : ScriptableObject, new()
    {
        lock (s_Types) s_Types[name ?? typeof(T).Name] = typeof(T);
    }

    /// <summary>
    /// Builds the readers of every registered type on a pool thread (a sample record, with one
    /// element in each array and list, written and read back), so the first asset of a type read on
    /// the main thread does not pay for the serializer's first use of it or of its element types.
    /// Nothing waits for it: a read before it ends only pays as before.
    /// </summary>
    public static Task WarmUp()
    {
        Type[] types;
        lock (s_Types) types = s_Types.Values.Distinct().ToArray();
        return Task.Run(() =>
        {
            foreach (var type in types) JsonSamples.WriteAndRead(type, s_Options);
        });
    }

    public static Type? Find(string name)
    {
        lock (s_Types) return s_Types.TryGetValue(name, out var type) ? type : null;
    }

    /// <summary>True when the JSON object declares a data asset type.</summary>
    internal static bool IsDataAsset(JsonElement root) =>
        root.ValueKind == JsonValueKind.Object && root.TryGetProperty(kTypeMember, out _);

    /// <summary>Builds the record a data asset describes; logs and returns none when it cannot.</summary>
    internal static ScriptableObject? Read(JsonElement root, string source)
    {
        var member = root.GetProperty(kTypeMember);
        var typeName = member.ValueKind == JsonValueKind.String ? member.GetString()! : member.GetRawText();
        var type = Find(typeName);
        if (type == null)
        {
            Debug.LogError($"Data asset '{source}': unknown record type '{typeName}'");
            return null;
        }

        try
        {
            if (root.Deserialize(type, s_Options) is not ScriptableObject asset)
            {
                Debug.LogError($"Data asset '{source}' is empty");
                return null;
            }

            asset.name = source;
            return asset;
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or InvalidOperationException)
        {
            Debug.LogError($"Data asset '{source}' cannot be read as {typeName}: {e.Message}");
            return null;
        }
    }
}
