using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Engine;

/// <summary>
/// The key-value settings store: string, integer and float values by key, persisted as one JSON
/// file and read back on the next start. A key holds one kind of value; reading it as another kind
/// gives the default. Every change is written through at once, so nothing is lost when the process ends.
/// </summary>
public static class SettingsStore
{
    private enum Kind
    {
        String,
        Int,
        Float,
    }

    private static readonly Dictionary<string, (Kind kind, string value)> s_Values = new(StringComparer.Ordinal);
    private static string? s_Path;

    /// <summary>The file the store is persisted to; null keeps the store in memory only.</summary>
    public static string? path => s_Path;

    /// <summary>Opens the store at <paramref name="file"/>, reading what an earlier run saved.</summary>
    public static void Open(string? file)
    {
        s_Values.Clear();
        s_Path = file;
        if (file == null || !File.Exists(file)) return;
        try
        {
            var root = JsonNode.Parse(File.ReadAllText(file)) as JsonObject
                       ?? throw new JsonException("the settings file does not hold an object");
            Read(root, "strings", Kind.String);
            Read(root, "ints", Kind.Int);
            Read(root, "floats", Kind.Float);
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or InvalidOperationException or FormatException)
        {
            s_Values.Clear();
            var kept = file + ".unreadable";
            try
            {
                File.Copy(file, kept, true);
            }
            catch (Exception)
            {
                kept = "(could not be kept)";
            }

            Debug.LogError($"Settings file '{file}' could not be read ({e.Message}); starting with empty settings, the old file is kept as {kept}");
        }
    }

    private static void Read(JsonObject root, string section, Kind kind)
    {
        if (root[section] is not JsonObject values) return;
        foreach (var (key, node) in values)
        {
            if (node is not JsonValue v) continue;
            switch (kind)
            {
                case Kind.String when v.TryGetValue(out string? s):
                    s_Values[key] = (kind, s);
                    break;
                case Kind.Int when v.TryGetValue(out int i):
                    s_Values[key] = (kind, i.ToString(CultureInfo.InvariantCulture));
                    break;
                case Kind.Float when v.TryGetValue(out double d):
                    s_Values[key] = (kind, ((float)d).ToString("R", CultureInfo.InvariantCulture));
                    break;
            }
        }
    }

    public static bool HasKey(string key) => s_Values.ContainsKey(key);

    public static string GetString(string key, string defaultValue = "") =>
        s_Values.TryGetValue(key, out var v) && v.kind == Kind.String ? v.value : defaultValue;

    public static int GetInt(string key, int defaultValue = 0) =>
        s_Values.TryGetValue(key, out var v) && v.kind == Kind.Int
            ? int.Parse(v.value, CultureInfo.InvariantCulture)
            : defaultValue;

    public static float GetFloat(string key, float defaultValue = 0f) =>
        s_Values.TryGetValue(key, out var v) && v.kind == Kind.Float
            ? float.Parse(v.value, CultureInfo.InvariantCulture)
            : defaultValue;

    public static void SetString(string key, string value) => Set(key, Kind.String, value ?? "");

    public static void SetInt(string key, int value) =>
        Set(key, Kind.Int, value.ToString(CultureInfo.InvariantCulture));

    public static void SetFloat(string key, float value) =>
        Set(key, Kind.Float, value.ToString("R", CultureInfo.InvariantCulture));

    public static void DeleteKey(string key)
    {
        if (s_Values.Remove(key)) Save();
    }

    private static void Set(string key, Kind kind, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (s_Values.TryGetValue(key, out var old) && old.kind == kind && old.value == value) return;
        s_Values[key] = (kind, value);
        Save();
    }

    /// <summary>Writes the store to its file (through a temporary file, so a crash leaves the old one).</summary>
    public static void Save()
    {
        if (s_Path == null) return;
        var root = new JsonObject();
        var strings = new JsonObject();
        var ints = new JsonObject();
        var floats = new JsonObject();
        foreach (var (key, (kind, value)) in s_Values.OrderBy(p => p.Key, StringComparer.Ordinal))
        {
            switch (kind)
            {
                case Kind.String: strings[key] = value; break;
                case Kind.Int: ints[key] = int.Parse(value, CultureInfo.InvariantCulture); break;
                default: floats[key] = float.Parse(value, CultureInfo.InvariantCulture); break;
            }
        }

        root["strings"] = strings;
        root["ints"] = ints;
        root["floats"] = floats;
        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(s_Path));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            var tmp = s_Path + ".tmp";
            File.WriteAllText(tmp, root.ToJsonString(new JsonSerializerOptions { WriteIndented = true }));
            File.Move(tmp, s_Path, true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError($"Settings file '{s_Path}' could not be written: {e.Message}");
        }
    }

    internal static void Reset()
    {
        s_Values.Clear();
        s_Path = null;
    }
}
