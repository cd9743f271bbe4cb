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
        if (file == null) return;
        if (PlatformFile.IsOtherThanRegularFile(file))
        {
            // Saving would replace whatever is there (a device, a pipe) by a regular file.
            s_Path = null;
            Debug.LogError($"Settings file '{file}' is not a regular file; settings are kept in memory only");
            return;
        }

        if (!File.Exists(file)) return;
        try
        {
            var root = JsonNode.Parse(File.ReadAllText(file)) as JsonObject
                       ?? throw new JsonException("the settings file does not hold an object");
            Read(root, "strings", Kind.String);
            Read(root, "ints", Kind.Int);
            Read(root, "floats", Kind.Float);
        }
        // A repeated key shows as an ArgumentException of the parsed object.
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or InvalidOperationException or FormatException or ArgumentException)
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
                    if (!float.IsFinite((float)d))
                    {
                        Debug.LogError($"Settings float '{key}' = {d.ToString("R", CultureInfo.InvariantCulture)} is not a finite single; skipped");
                        break;
                    }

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

    public static void SetFloat(string key, float value)
    {
        if (!float.IsFinite(value))
        {
            // JSON has no form for it, and the file must stay savable.
            Debug.LogError($"Settings float '{key}' = {value.ToString(CultureInfo.InvariantCulture)} refused: not a finite number");
            return;
        }

        Set(key, Kind.Float, value.ToString("R", CultureInfo.InvariantCulture));
    }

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

    /// <summary>
    /// Writes the store to its file whole: into a temporary file of a name of its own, then moved
    /// over the old one, so a crash or a second writer leaves one writer's whole file. Never throws.
    /// </summary>
    public static void Save()
    {
        if (s_Path == null) return;
        string? tmp = null;
        try
        {
            var text = Serialize();
            var dir = Path.GetDirectoryName(Path.GetFullPath(s_Path));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            tmp = s_Path + "." + Guid.NewGuid().ToString("N") + ".tmp";
            File.WriteAllText(tmp, text);
            File.Move(tmp, s_Path, true);
            tmp = null;
        }
        catch (Exception e)
        {
            Debug.LogError($"Settings file '{s_Path}' could not be written{(tmp != null ? $" (through '{tmp}')" : "")}: {e.Message}");
        }
        finally
        {
            if (tmp != null) TryDelete(tmp);
        }
    }

    private static string Serialize()
    {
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

        var root = new JsonObject { ["strings"] = strings, ["ints"] = ints, ["floats"] = floats };
        return root.ToJsonString(new JsonSerializerOptions { WriteIndented = true });
    }

    private static void TryDelete(string file)
    {
        try
        {
            File.Delete(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Left behind; the next save does not depend on it.
        }
    }

    internal static void Reset()
    {
        s_Values.Clear();
        s_Path = null;
    }
}
