using System.Runtime.InteropServices;

namespace Engine;

/// <summary>What kind of file system entry a path names, beyond what <see cref="File"/> tells.</summary>
public static class PlatformFile
{
    private const int kAtFdCwd = -100;
    private const uint kStatxType = 1;
    private const int kModeOffset = 28;
    private const int kTypeMask = 0xF000;
    private const int kRegular = 0x8000;

    /// <summary>
    /// Called with the path before each look at a file an earlier look found (its kind, its names,
    /// an open, a move): another process may remove it in between, and tests do it there. Null
    /// outside tests.
    /// </summary>
    public static Action<string>? beforeLook { get; set; }

    internal static void Look(string path) => beforeLook?.Invoke(path);

    /// <summary>
    /// True when something exists at <paramref name="path"/> and it is not a regular file (a folder,
    /// a device, a pipe, a socket). A missing path is false, one removed while it is looked at too;
    /// a link is judged by what it points to.
    /// </summary>
    public static bool IsOtherThanRegularFile(string path)
    {
        if (Directory.Exists(path)) return true;
        Look(path);
        if (!File.Exists(path)) return false;
        Look(path);
        // Without statx (not Linux, an old C library) the attributes tell.
        if (Stat(path, kStatxType) is { } buf) return (BitConverter.ToUInt16(buf, kModeOffset) & kTypeMask) != kRegular;
        try
        {
            return (File.GetAttributes(path) & FileAttributes.Device) != 0;
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            // Removed since the look above (statx failed for that).
            return false;
        }
    }

    private const uint kStatxLinks = 4;
    private const int kLinksOffset = 16;

    /// <summary>
    /// How many names the file at <paramref name="path"/> has (hard links); a link is judged by what
    /// it points to. Null where it cannot be told (not Linux, an old C library, a missing file).
    /// </summary>
    public static int? LinkCount(string path) =>
        Stat(path, kStatxLinks) is { } buf ? (int)BitConverter.ToUInt32(buf, kLinksOffset) : null;

    // The statx record of the path (a link followed) holding the fields asked for; null when the
    // call fails, leaves one out, or is not there (not Linux, an old C library).
    private static byte[]? Stat(string path, uint mask)
    {
        if (!OperatingSystem.IsLinux()) return null;
        var buf = new byte[256];
        try
        {
            return statx(kAtFdCwd, path, 0, mask, buf) == 0 && (BitConverter.ToUInt32(buf, 0) & mask) == mask ? buf : null;
        }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException)
        {
            return null;
        }
    }

    private const int kErrNoEntry = 2;
    private const int kErrExists = 17;

    /// <summary>
    /// Gives the file at <paramref name="from"/> the new name <paramref name="to"/> in one step,
    /// unless something (a link included, dangling or not) has that name: then false, and both are
    /// left as they are. Nothing is written through a link at <paramref name="to"/>. Nothing at
    /// <paramref name="from"/> throws <see cref="FileNotFoundException"/>, as <see cref="File.Move(string, string)"/> does.
    /// </summary>
    public static bool MoveUnlessTaken(string from, string to)
    {
        if (OperatingSystem.IsWindows())
        {
            if (File.Exists(to) || Directory.Exists(to)) return false;
            File.Move(from, to, false);
            return true;
        }

        Look(from);
        // A hard link is made only where the name is free, and never follows one that is there.
        if (link(from, to) != 0)
        {
            var errno = Marshal.GetLastPInvokeError();
            if (errno == kErrExists) return false;
            if (errno == kErrNoEntry) throw new FileNotFoundException($"'{from}' is not there to be given the name '{to}'", from);
            throw new IOException($"'{from}' cannot be given the name '{to}' ({Marshal.GetPInvokeErrorMessage(errno)})");
        }

        Look(from);
        if (unlink(from) != 0)
        {
            var errno = Marshal.GetLastPInvokeError();
            // Removed meanwhile (another process moved it on): the new name holds it all the same.
            if (errno == kErrNoEntry) return true;
            throw new IOException($"'{from}' is kept as '{to}' too but cannot be removed ({Marshal.GetPInvokeErrorMessage(errno)})");
        }

        return true;
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int link(string from, string to);

    [DllImport("libc", SetLastError = true)]
    private static extern int unlink(string path);

    [DllImport("libc", SetLastError = true)]
    private static extern int statx(int dirfd, string path, int flags, uint mask, byte[] buffer);
}
