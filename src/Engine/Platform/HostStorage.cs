namespace Engine.Platform;

/// <summary>
/// The host's file-system statistics of a folder (android.os.StatFs), asked through the host
/// activity: methods "getAvailableBlocksLong" and "getBlockSizeLong", each with the folder as argument.
/// </summary>
public static class HostStorage
{
    public const string kAvailableBlocks = "getAvailableBlocksLong";
    public const string kBlockSize = "getBlockSizeLong";

    /// <summary>Available blocks and block size; the host's failures reach the caller.</summary>
    public static (long availableBlocks, long blockSize) StatFs(string folder)
    {
        var blocks = HostActivity.current.Invoke<long>(kAvailableBlocks, new object?[] { folder });
        var size = HostActivity.current.Invoke<long>(kBlockSize, new object?[] { folder });
        return (blocks, size);
    }

    /// <summary>The engine's storage limit for its asset cache, in bytes.</summary>
    public static long maximumAvailableDiskSpace => long.MaxValue;
}
