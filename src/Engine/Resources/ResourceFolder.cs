using System.Collections.Concurrent;
using System.Text.Json;

namespace Engine;

/// <summary>Kinds of packaged resource, told apart by the file's extension.</summary>
public enum ResourceKind
{
    None,

    /// <summary>".bytes": a binary asset.</summary>
    Binary,

    /// <summary>".txt": a text asset.</summary>
    Text,

    /// <summary>".json": a data asset or an object template.</summary>
    Json,
}

/// <summary>
/// The built-in resource folder. A resource is named by its path relative to the folder, without
/// extension ("res/ui/prefab/loading"); names that would leave the folder are refused.
/// </summary>
public static class ResourceFolder
{
    private static readonly (string ext, ResourceKind kind)[] s_Extensions =
    {
        (".bytes", ResourceKind.Binary),
        (".txt", ResourceKind.Text),
        (".json", ResourceKind.Json),
    };

    private static string? s_Root;

    /// <summary>The folder on disk; null until the program sets it.</summary>
    public static string? root
    {
        get => s_Root;
        set
        {
            s_Root = value == null ? null : Path.GetFullPath(value);
            StopPrefetch();
        }
    }

    // Files read ahead of their loads (main thread; the reading on a pool thread): a name waits as
    // kAhead until its bytes are in, and leaves at its load, which takes the bytes or, if they are
    // not in yet, reads the file itself. A load that takes bytes frees a place in the window.
    private static readonly object kAhead = new();
    private static ConcurrentDictionary<string, object> s_Ahead = new(StringComparer.Ordinal);
    private static SemaphoreSlim? s_Window;

    // Names the loads have not taken yet (a name the read-ahead gave up on stays counted).
    private static int s_Waiting;

    /// <summary>Files a read-ahead keeps read and not yet loaded at most.</summary>
    public const int kPrefetchWindow = 16;

    /// <summary>
    /// Reads the files of the named binary resources on a pool thread, in the order given and at
    /// most <see cref="kPrefetchWindow"/> ahead of their loads, so that a <see cref="Load"/> of one
    /// finds its bytes read. A name loaded before its file is read is read by its load, as ever;
    /// one whose file is not a binary resource is left to its load too.
    /// </summary>
    public static void Prefetch(IReadOnlyList<string> names)
    {
        // One read-ahead at a time: an earlier one stops, its loads read their files.
        StopPrefetch();
        var ahead = s_Ahead;
        foreach (var name in names)
            if (IsSafeName(name)) ahead.TryAdd(name, kAhead);
        s_Waiting = ahead.Count;
        var window = new SemaphoreSlim(kPrefetchWindow);
        s_Window = window;
        _ = Task.Run(async () =>
        {
            foreach (var name in names)
            {
                if (ahead != s_Ahead) return;
                if (!ahead.ContainsKey(name)) continue;
                await window.WaitAsync().ConfigureAwait(false);
                byte[]? bytes = null;
                var (file, kind) = Locate(name);
                if (kind == ResourceKind.Binary)
                {
                    try
                    {
                        bytes = File.ReadAllBytes(file!);
                    }
                    catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                    {
                        // Its load reads it again and reports what is wrong.
                    }
                }

                // Taken by its load meanwhile, or nothing to hand over: the load does as ever.
                if (bytes == null || !ahead.TryUpdate(name, bytes, kAhead))
                {
                    ahead.TryRemove(new KeyValuePair<string, object>(name, kAhead));
                    window.Release();
                }
            }
        });
    }

    /// <summary>Files read ahead and not loaded yet.</summary>
    public static int prefetched
    {
        get
        {
            var n = 0;
            foreach (var (_, value) in s_Ahead)
                if (value is byte[]) n++;
            return n;
        }
    }

    private static void StopPrefetch()
    {
        s_Waiting = 0;
        s_Ahead = new ConcurrentDictionary<string, object>(StringComparer.Ordinal);
        s_Window = null;
    }

    // The bytes read ahead for the name, if they are in; the name no longer waits either way.
    private static byte[]? TakeAhead(string name)
    {
        // Checked first: a dictionary asked whether it is empty takes all its locks when it is.
        if (Volatile.Read(ref s_Waiting) <= 0 || !s_Ahead.TryRemove(name, out var ahead)) return null;
        Interlocked.Decrement(ref s_Waiting);
        if (ahead is not byte[] bytes) return null;
        s_Window?.Release();
        return bytes;
    }

    /// <summary>True when <paramref name="name"/> stays inside the folder: relative, no "..", no backslash or drive.</summary>
    public static bool IsSafeName(string? name) => SafePath.IsRelativeInside(name);

    /// <summary>Finds the file of a resource and its kind; logs and returns none for a refused name.</summary>
    public static (string? file, ResourceKind kind) Locate(string name)
    {
        if (!IsSafeName(name))
        {
            Debug.LogError($"[Res] Refused resource name '{name}': it must be a relative path inside the resource folder");
            return (null, ResourceKind.None);
        }

        if (s_Root == null) return (null, ResourceKind.None);
        foreach (var (ext, kind) in s_Extensions)
        {
            var file = Path.Combine(s_Root, name + ext);
            if (File.Exists(file)) return (file, kind);
        }

        return (null, ResourceKind.None);
    }

    public static bool Exists(string name) => IsSafeName(name) && Locate(name).file != null;

    /// <summary>Bytes of the files directly in a folder of the resource folder; 0 when it is missing or refused.</summary>
    public static long FolderSize(string name)
    {
        if (!IsSafeName(name) || s_Root == null) return 0;
        var dir = new DirectoryInfo(Path.Combine(s_Root, name));
        long total = 0;
        try
        {
            foreach (var file in dir.EnumerateFiles()) total += file.Length;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return 0;
        }

        return total;
    }

    public static byte[]? LoadBytes(string name) => Read(name, File.ReadAllBytes);

    public static string? LoadText(string name) => Read(name, File.ReadAllText);

    /// <summary>
    /// Loads a resource as the object its kind gives: a <see cref="TextAsset"/> for ".bytes" and ".txt",
    /// a <see cref="ScriptableObject"/> for a ".json" data asset, an <see cref="ObjectTemplate"/> for
    /// any other ".json". None when the name is refused, the file is missing or it does not read.
    /// </summary>
    public static object? Load(string name)
    {
        if (TakeAhead(name) is { } read) return new TextAsset(name, read);
        var (file, kind) = Locate(name);
        if (file == null) return null;
        switch (kind)
        {
            case ResourceKind.Binary:
            case ResourceKind.Text:
                var bytes = ReadFile(name, file, File.ReadAllBytes);
                return bytes == null ? null : new TextAsset(name, bytes);
            case ResourceKind.Json:
                var text = ReadFile(name, file, File.ReadAllText);
                return text == null ? null : ReadJson(name, text);
            default:
                return null;
        }
    }

    private static object? ReadJson(string name, string text)
    {
        try
        {
            using var doc = JsonDocument.Parse(text, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            if (DataAssetRegistry.IsDataAsset(doc.RootElement)) return DataAssetRegistry.Read(doc.RootElement, name);
        }
        catch (JsonException e)
        {
            Debug.LogError($"Resource '{name}' is not valid JSON: {e.Message}");
            return null;
        }

        return ObjectTemplate.Parse(text, name);
    }

    /// <summary>Loads and parses an object template; none when it is missing or malformed.</summary>
    public static ObjectTemplate? LoadTemplate(string name)
    {
        var (file, kind) = Locate(name);
        if (file == null || kind != ResourceKind.Json) return null;
        var text = ReadFile(name, file, File.ReadAllText);
        return text == null ? null : ObjectTemplate.Parse(text, name);
    }

    private static T? Read<T>(string name, Func<string, T> read) where T : class
    {
        var (file, _) = Locate(name);
        return file == null ? null : ReadFile(name, file, read);
    }

    // Reads a file already located, so that a load looks the name up once.
    private static T? ReadFile<T>(string name, string file, Func<string, T> read) where T : class
    {
        try
        {
            return read(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError($"[Res] Resource '{name}' could not be read: {e.Message}");
            return null;
        }
    }

    internal static void Reset()
    {
        s_Root = null;
        StopPrefetch();
        AssetPackages.Reset();
    }
}
