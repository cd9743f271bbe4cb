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
    /// True when something exists at <paramref name="path"/> and it is not a regular file (a folder,
    /// a device, a pipe, a socket). A missing path is false; a link is judged by what it points to.
    /// </summary>
    public static bool IsOtherThanRegularFile(string path)
    {
        if (Directory.Exists(path)) return true;
        if (!File.Exists(path)) return false;
        if (OperatingSystem.IsLinux())
        {
            var buf = new byte[256];
            try
            {
                if (statx(kAtFdCwd, path, 0, kStatxType, buf) == 0)
                    return (BitConverter.ToUInt16(buf, kModeOffset) & kTypeMask) != kRegular;
            }
            catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException)
            {
                // An old C library: fall through to the attributes.
            }
        }

        return (File.GetAttributes(path) & FileAttributes.Device) != 0;
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int statx(int dirfd, string path, int flags, uint mask, byte[] buffer);
}
