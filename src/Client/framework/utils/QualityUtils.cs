namespace Corvane.Framework;

public static class QualityUtils
{
    private const long kLowMemMB = 2049;
    private static bool? s_IsLowMem;

    static QualityUtils()
    {
        ClientStatics.Register(() => s_IsLowMem = null);
    }

    /// <summary>True when the device has less than 2049 MB of memory; read once and kept.</summary>
    public static bool IsLowMem => s_IsLowMem ??= GC.GetGCMemoryInfo().TotalAvailableMemoryBytes / (1024 * 1024) < kLowMemMB;
}
