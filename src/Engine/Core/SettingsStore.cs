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
    private static string? s_Target;

    /// <summary>The file the store is persisted to; null keeps the store in memory only.</summary>
    public static string? path => s_Path;

    /// <summary>
    /// Opens the store at <paramref name="file"/>, reading what an earlier run saved. A link is
    /// followed: saves go to its final target. Values of the wrong kind are dropped, each logged,
    /// and the file as it was is kept beside it as "file.unreadable" before anything replaces it
    /// (see <see cref="KeepOriginal"/>).
    /// </summary>
    public static void Open(string? file)
    {
        s_Values.Clear();
        s_Path = file;
        s_Target = file;
        if (file == null) return;
        if (PlatformFile.IsOtherThanRegularFile(file))
        {
            // Saving would replace whatever is there (a device, a pipe) by a regular file.
            MemoryOnly($"Settings file '{file}' is not a regular file");
            return;
        }

        string target;
        try
        {
            PlatformFile.Look(file);
            target = Target(file);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            // The link was removed since the look above: nothing is there.
            target = file;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            MemoryOnly($"Settings file '{file}' is a link that cannot be followed ({e.Message})");
            return;
        }

        s_Target = target;
        RemoveStaleTemporaries(target);
        if (target != file) RemoveStaleTemporaries(file);
        PlatformFile.Look(target);
        if (!File.Exists(target)) return;
        int dropped = 0;
        string? text = null;
        var marked = false;
        try
        {
            text = ReadBounded(target, out marked);
            var root = JsonNode.Parse(text, documentOptions: s_Json) as JsonObject
                       ?? throw new JsonException("the settings file does not hold an object");
            var seen = new HashSet<string>(StringComparer.Ordinal);
            foreach (var (name, node) in root)
            {
                switch (name)
                {
                    case "strings": Read(file, node, name, Kind.String, seen, ref dropped); break;
                    case "ints": Read(file, node, name, Kind.Int, seen, ref dropped); break;
                    case "floats": Read(file, node, name, Kind.Float, seen, ref dropped); break;
                    default: Drop(file, ref dropped, $"'{name}' is not a section of settings"); break;
                }
            }
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            // Removed since the look above (another start moved it aside): as if it were not there.
            s_Values.Clear();
            return;
        }
        // A repeated key shows as an ArgumentException of the parsed object.
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or InvalidOperationException or FormatException or ArgumentException or InvalidDataException)
        {
            s_Values.Clear();
            var failure = Failure(e, target, text, marked);
            var kept = KeepOriginal(file, target, out var left, out var gone);
            if (gone) return;
            if (kept == null)
            {
                MemoryOnly($"Settings file '{file}' could not be read ({failure}) and {left ?? "could not be kept"}");
                return;
            }

            Debug.LogError($"Settings file '{file}' could not be read ({failure}); starting with empty settings, the old file is kept as {kept}");
            return;
        }

        if (dropped == 0) return;
        if (dropped > kDroppedLogged) Debug.LogError($"Settings file '{file}': {dropped - kDroppedLogged} more values dropped");
        var keptAs = KeepOriginal(file, target, out _, out var removed);
        if (removed)
        {
            s_Values.Clear();
            return;
        }

        if (keptAs == null)
        {
            // The next save would lose what was dropped.
            MemoryOnly($"Settings file '{file}' could not be kept before values were dropped from it");
            return;
        }

        Debug.LogError($"Settings file '{file}': {dropped} value(s) dropped; the file as it was is kept as {keptAs}");
    }

    // Levels of objects and lists the reader takes; the store writes two.
    private const int kMaxDepth = 64;

    private static readonly JsonDocumentOptions s_Json = new() { MaxDepth = kMaxDepth };

    private static readonly string s_TooDeep = "nested too deep (more than " + kMaxDepth.ToString(CultureInfo.InvariantCulture) + " levels)";

    // Where and how reading failed, and the file's length, for the log: never the file's text, which
    // the parser's and the decoder's messages quote (a salt written without quotes would show). Bytes
    // are counted in the file, a skipped byte-order mark (<paramref name="marked"/>) included.
    private static string Failure(Exception e, string target, string? text, bool marked)
    {
        var what = e switch
        {
            JsonException { LineNumber: { } line } json =>
                (text != null && OpensTooDeep(text) ? s_TooDeep : "not JSON") + $" at line {(line + 1).ToString(CultureInfo.InvariantCulture)}, byte {((json.BytePositionInLine + 1 ?? 0) + (line == 0 && marked ? kMarkBytes : 0)).ToString(CultureInfo.InvariantCulture)} of the line",
            System.Text.DecoderFallbackException decoder => $"not UTF-8 at byte {decoder.Index.ToString(CultureInfo.InvariantCulture)}",
            ArgumentException => "a key is repeated",
            // The store's own, and the file system's: they name the file, not what it holds.
            JsonException or InvalidDataException or IOException or UnauthorizedAccessException => e.Message,
            _ => "not a settings file: " + e.GetType().Name,
        };
        try
        {
            PlatformFile.Look(target);
            return what + "; the file has " + new FileInfo(target).Length.ToString(CultureInfo.InvariantCulture) + " bytes";
        }
        catch (Exception io) when (io is IOException or UnauthorizedAccessException)
        {
            return what;
        }
    }

    // Whether the text opens a level past the reader's limit before anything else in it fails to
    // read, which is where the parser stopped.
    private static bool OpensTooDeep(string text)
    {
        var reader = new Utf8JsonReader(System.Text.Encoding.UTF8.GetBytes(text), new JsonReaderOptions { MaxDepth = kMaxDepth + 1 });
        try
        {
            while (reader.Read())
                if (reader.TokenType is JsonTokenType.StartObject or JsonTokenType.StartArray && reader.CurrentDepth >= kMaxDepth) return true;
        }
        catch (JsonException)
        {
        }

        return false;
    }

    // Dropped values logged one by one at an open; the rest as one count.
    private const int kDroppedLogged = 20;

    /// <summary>Largest settings file read; the client writes a few kilobytes, so anything above is not its file.</summary>
    public const int kMaxFileBytes = 1 << 20;

    // Copies of unreadable files kept beside one settings file before the store gives up keeping more.
    private const int kMaxKeptCopies = 100;

    // A settings file holds the sign salt and the platform token: the owner's alone.
    private const UnixFileMode kOwnerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;
    private const UnixFileMode kOwnerOnlyFolder = kOwnerOnly | UnixFileMode.UserExecute;

    // The UTF-8 byte-order mark's length (EF BB BF).
    private const int kMarkBytes = 3;

    /// <summary>
    /// The file's text, without one leading byte-order mark (some editors save one; <paramref name="marked"/>
    /// says it was there); a file above <see cref="kMaxFileBytes"/> is refused unread.
    /// </summary>
    private static string ReadBounded(string target, out bool marked)
    {
        marked = false;
        PlatformFile.Look(target);
        using var stream = new FileStream(target, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        var bytes = ReadUpTo(stream, kMaxFileBytes + 1);
        if (bytes.Length > kMaxFileBytes)
            throw new InvalidDataException($"the file is larger than {kMaxFileBytes.ToString(CultureInfo.InvariantCulture)} bytes");
        // Decoded whole, so a byte that is not UTF-8 is named by its place in the file.
        var text = new System.Text.UTF8Encoding(false, true).GetString(bytes);
        marked = text.StartsWith('\uFEFF');
        return marked ? text[1..] : text;
    }

    // A temporary file of a save untouched for this long belongs to no live writer.
    private static readonly TimeSpan s_StaleTemporaryAge = TimeSpan.FromMinutes(1);

    private static void MemoryOnly(string why)
    {
        s_Path = null;
        s_Target = null;
        Debug.LogError(why + "; settings are kept in memory only");
    }

    /// <summary>The file saves replace: the path itself, or the final target when it is a link.</summary>
    private static string Target(string file)
    {
        var info = new FileInfo(file);
        if (info.LinkTarget == null) return file;
        PlatformFile.Look(file);
        return info.ResolveLinkTarget(returnFinalTarget: true)?.FullName ?? file;
    }

    /// <summary>
    /// Keeps the file as it is beside it, as "file.unreadable" or the first free "file.unreadable.N"
    /// when an earlier copy (or anything else) has that name: a new file each time, so none is
    /// replaced and nothing is written through a link; readable by the owner only. A file the store
    /// would read is copied, unless an earlier copy holds the same bytes; a larger one is moved there
    /// whole (no start reads it, and a copy would cost its size again at every start), unless it is
    /// reached by another name (see <see cref="OtherNames"/>): then it is left as it is and
    /// <paramref name="left"/> says why. Returns how it is kept, for the log; null when it could not be
    /// kept, or when it is <paramref name="gone"/> (removed since it was read: the file reads as absent).
    /// </summary>
    private static string? KeepOriginal(string file, string target, out string? left, out bool gone)
    {
        var first = file + ".unreadable";
        string? kept = null;
        left = null;
        gone = false;
        try
        {
            PlatformFile.Look(target);
            using var source = new FileStream(target, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
            var bytes = ReadUpTo(source, kMaxFileBytes + 1);
            var move = bytes.Length > kMaxFileBytes;
            if (move && OtherNames(file, target) is { } names)
            {
                left = $"is left as it is: it is larger than {kMaxFileBytes.ToString(CultureInfo.InvariantCulture)} bytes and {names}, so it is not moved aside";
                return null;
            }

            for (var n = 1; !move && n <= kMaxKeptCopies; n++)
            {
                var name = CopyName(first, n);
                if (Taken(name) && HoldsExactly(name, bytes)) return name + " (copied there by an earlier start)";
            }

            for (var n = 1; n <= kMaxKeptCopies; n++)
            {
                var name = CopyName(first, n);
                if (Taken(name)) continue;
                if (move)
                {
                    if (!PlatformFile.MoveUnlessTaken(target, name)) continue;
                    var how = $"{name} (moved there, not copied: larger than {kMaxFileBytes.ToString(CultureInfo.InvariantCulture)} bytes)";
                    if (OperatingSystem.IsWindows()) return how;
                    try
                    {
                        // Through the open file, not the new name (which could be replaced meanwhile).
                        File.SetUnixFileMode(source.SafeFileHandle, kOwnerOnly);
                        return how;
                    }
                    catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                    {
                        return $"{how}; its mode is left as it was ({e.Message})";
                    }
                }

                FileStream copy;
                try
                {
                    copy = new FileStream(name, NewFile(FileAccess.Write));
                }
                catch (IOException) when (Taken(name))
                {
                    // Made by someone else between the look and the create.
                    continue;
                }

                kept = name;
                using (copy) copy.Write(bytes);
                return kept;
            }

            Debug.LogError($"Settings file '{file}' could not be kept aside: {kMaxKeptCopies.ToString(CultureInfo.InvariantCulture)} copies named {first}[.N] are there already");
            return null;
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            // Removed since it was read (another start moved it aside): nothing is left to keep.
            gone = true;
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError($"Settings file '{file}' could not be kept as {kept ?? first}: {e.Message}");
            if (kept != null) TryDelete(kept);
            return null;
        }
    }

    // Why moving the file aside (and making it the owner's) would reach another file: a hard link's
    // other name shares its mode, and a link's target would leave its own folder. Null when nothing does.
    private static string? OtherNames(string file, string target)
    {
        if (target != file) return "the settings path is a link";
        for (var dir = Path.GetDirectoryName(Path.GetFullPath(file)); !string.IsNullOrEmpty(dir); dir = Path.GetDirectoryName(dir))
            if (new DirectoryInfo(dir).LinkTarget != null) return $"the folder '{dir}' on its path is a link";
        if (OperatingSystem.IsWindows()) return null;
        PlatformFile.Look(target);
        return PlatformFile.LinkCount(target) switch
        {
            1 => null,
            null when !File.Exists(target) => throw new FileNotFoundException("the file was removed", target),
            null => "its other names cannot be counted",
            { } n => $"it has {(n - 1).ToString(CultureInfo.InvariantCulture)} other name(s)",
        };
    }

    private static string CopyName(string first, int n) =>
        n == 1 ? first : first + "." + n.ToString(CultureInfo.InvariantCulture);

    /// <summary>At most <paramref name="limit"/> bytes of the stream from where it stands.</summary>
    private static byte[] ReadUpTo(Stream stream, long limit)
    {
        var buffer = new byte[Math.Min(stream.Length, limit - 1) + 1];
        var read = 0;
        int n;
        while (read < buffer.Length && (n = stream.Read(buffer, read, buffer.Length - read)) > 0) read += n;
        return read == buffer.Length ? buffer : buffer[..read];
    }

    // A regular file (not a link, whose target can change) holding these bytes and nothing more.
    private static bool HoldsExactly(string name, byte[] bytes)
    {
        try
        {
            var info = new FileInfo(name);
            if (info.LinkTarget != null || !info.Exists || info.Length != bytes.Length || PlatformFile.IsOtherThanRegularFile(name)) return false;
            using var stream = new FileStream(name, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
            return ReadUpTo(stream, bytes.Length + 1L).AsSpan().SequenceEqual(bytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    // Anything at the name, a dangling link included.
    private static bool Taken(string name) =>
        File.Exists(name) || Directory.Exists(name) || new FileInfo(name).LinkTarget != null;

    private static FileStreamOptions NewFile(FileAccess access)
    {
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = access };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = kOwnerOnly;
        return options;
    }

    /// <summary>Deletes what killed saves of this file left: its own temporary names, untouched for a while.</summary>
    private static void RemoveStaleTemporaries(string file)
    {
        var full = Path.GetFullPath(file);
        var dir = Path.GetDirectoryName(full);
        if (string.IsNullOrEmpty(dir) || !Directory.Exists(dir)) return;
        var name = Path.GetFileName(full);
        string[] found;
        try
        {
            found = Directory.GetFiles(dir, name + ".*.tmp", SearchOption.TopDirectoryOnly);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return;
        }

        foreach (var tmp in found)
        {
            if (!IsTemporaryName(Path.GetFileName(tmp), name)) continue;
            try
            {
                var info = new FileInfo(tmp);
                if (info.LinkTarget != null || (info.Attributes & FileAttributes.Directory) != 0) continue;
                if ((DateTime.UtcNow - info.LastWriteTimeUtc).Duration() < s_StaleTemporaryAge) continue;
                info.Delete();
                Debug.Log($"Settings file '{file}': stale temporary file '{tmp}' removed");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Left for a later open.
            }
        }
    }

    // "name.<32 lower-case hex digits>.tmp", as Save names them.
    private static bool IsTemporaryName(string candidate, string name)
    {
        const int kHex = 32;
        if (candidate.Length != name.Length + 1 + kHex + 4) return false;
        if (!candidate.StartsWith(name + ".", StringComparison.Ordinal) || !candidate.EndsWith(".tmp", StringComparison.Ordinal)) return false;
        foreach (var c in candidate.AsSpan(name.Length + 1, kHex))
            if (!char.IsAsciiDigit(c) && c is < 'a' or > 'f') return false;
        return true;
    }

    private static void Drop(string file, ref int dropped, string what)
    {
        if (++dropped <= kDroppedLogged) Debug.LogError($"Settings file '{file}': {what}; dropped");
    }

    // What a node holds, for the log: its form, never its value (a value may be private).
    private static string Form(JsonNode? node) => node switch
    {
        null => "null",
        JsonObject => "an object",
        JsonArray => "an array",
        _ => node.GetValueKind() switch
        {
            JsonValueKind.String => "a string",
            JsonValueKind.Number => "a number",
            JsonValueKind.True or JsonValueKind.False => "a boolean",
            _ => "a value",
        },
    };

    private static void Read(string file, JsonNode? section, string name, Kind kind, HashSet<string> seen, ref int dropped)
    {
        if (section is not JsonObject values)
        {
            Drop(file, ref dropped, $"\"{name}\" holds {Form(section)}, not an object of values");
            return;
        }

        foreach (var (key, node) in values)
        {
            // Whichever section came second would replace the first, and the next save would lose one.
            if (!seen.Add(key)) throw new JsonException("a key is in two sections");
            if (node is JsonValue v)
            {
                switch (kind)
                {
                    case Kind.String when v.GetValueKind() == JsonValueKind.String && v.TryGetValue(out string? s):
                        s_Values[key] = (kind, s);
                        continue;
                    case Kind.Int when v.GetValueKind() == JsonValueKind.Number && v.TryGetValue(out int i):
                        s_Values[key] = (kind, i.ToString(CultureInfo.InvariantCulture));
                        continue;
                    case Kind.Float when v.GetValueKind() == JsonValueKind.Number && v.TryGetValue(out double d):
                        if (float.IsFinite((float)d))
                        {
                            s_Values[key] = (kind, ((float)d).ToString("R", CultureInfo.InvariantCulture));
                            continue;
                        }

                        Drop(file, ref dropped, $"float '{key}' = {d.ToString("R", CultureInfo.InvariantCulture)} is not a finite single");
                        continue;
                }
            }

            var want = kind switch
            {
                Kind.String => "a string",
                Kind.Int => "a 32-bit integer",
                _ => "a number",
            };
            var form = Form(node);
            Drop(file, ref dropped, kind == Kind.Int && form == "a number"
                ? $"{name} '{key}' holds a number that is not a 32-bit integer"
                : $"{name} '{key}' holds {form}, not {want}");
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
    /// Writes the store to its file whole: into a temporary file of a name of its own beside the
    /// file (the link's target for a link), then moved over the old one, so a crash or a second
    /// writer leaves one writer's whole file. Never throws.
    /// </summary>
    public static void Save()
    {
        var target = s_Target;
        if (s_Path == null || target == null) return;
        string? tmp = null;
        try
        {
            var text = Serialize();
            var dir = Path.GetDirectoryName(Path.GetFullPath(target));
            if (!string.IsNullOrEmpty(dir)) MakeFolders(dir);

            // The file keeps the mode it has; a new one is the owner's alone. The temporary file is
            // made owner-only and given that mode before it replaces the file, so it is never wider.
            UnixFileMode? mode = OperatingSystem.IsWindows() ? null : ModeOf(target);
            tmp = target + "." + Guid.NewGuid().ToString("N") + ".tmp";
            using (var stream = new FileStream(tmp, NewFile(FileAccess.Write)))
            using (var writer = new StreamWriter(stream, new System.Text.UTF8Encoding(false)))
                writer.Write(text);
            if (mode is { } keep && !OperatingSystem.IsWindows()) File.SetUnixFileMode(tmp, keep);
            File.Move(tmp, target, true);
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

    // The mode the file has; a new file's when there is none, or it was removed meanwhile.
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    private static UnixFileMode ModeOf(string target)
    {
        try
        {
            PlatformFile.Look(target);
            return File.GetUnixFileMode(target);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            return kOwnerOnly;
        }
    }

    /// <summary>Makes the folder and each missing one above it, every one the owner's alone whatever the umask.</summary>
    private static void MakeFolders(string dir)
    {
        if (OperatingSystem.IsWindows())
        {
            Directory.CreateDirectory(dir);
            return;
        }

        var missing = new Stack<string>();
        for (var d = dir; !string.IsNullOrEmpty(d) && !Directory.Exists(d); d = Path.GetDirectoryName(d)) missing.Push(d);
        while (missing.Count > 0) Directory.CreateDirectory(missing.Pop(), kOwnerOnlyFolder);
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
        s_Target = null;
    }
}
