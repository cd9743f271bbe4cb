/*
 * Multiplies the block count and block size reported by the host into free bytes and compares them
 * with a fixed minimum.
 */
using System.Globalization;
using Engine;
using Engine.Platform;

namespace Corvane.Resources;

/// <summary>Whether the folder of the persistent data has at least 512 MiB free.</summary>
public static class DiskSpaceChecker
{
    public const long kNeededBytes = 536_870_912;

    /// <summary>
    /// An unreadable figure counts as not enough. The limit itself passes: 131072 blocks of 4096
    /// bytes are exactly 536870912.
    /// </summary>
    public static bool IsBlockSizeEnough() => FreeBytes(true) is { } free && free >= kNeededBytes;

    /// <summary>Free bytes of the persistent data folder; none (logged) when the host cannot tell.</summary>
    internal static long? FreeBytes(bool log)
    {
        long blocks, size;
        try
        {
            (blocks, size) = HostStorage.StatFs(Application.persistentDataPath);
        }
        catch (Exception e) when (e is MissingMethodException or InvalidCastException or IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            CDebug.LogError("#hotRes  free space could not be read: " + e.Message);
            return null;
        }

        long free;
        try
        {
            // Checked arithmetic turns a product beyond the range of long into an exception, not a
            // negative number that would read as a full disk.
            free = checked(blocks * size);
        }
        catch (OverflowException)
        {
            free = long.MaxValue;
        }

        if (log)
        {
            // Free space is logged in whole mebibytes, rounded down, so the minimum shows as 512.
            CDebug.Log("#hotRes  总空间blocks:" + blocks.ToString(CultureInfo.InvariantCulture) + ",剩余空间freeSize:" +
                       (free / 1_048_576).ToString(CultureInfo.InvariantCulture) + ",maximumAvailableDiskSpace:" +
                       HostStorage.maximumAvailableDiskSpace.ToString(CultureInfo.InvariantCulture));
        }

        return free;
    }
}
