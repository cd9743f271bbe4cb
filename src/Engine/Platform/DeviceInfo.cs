using System.Runtime.InteropServices;
using System.Security.Cryptography;
using System.Text;

namespace Engine.Platform;

/// <summary>Facts about the device the program runs on, as the headless host sees them.</summary>
public static class DeviceInfo
{
    private static string? s_UniqueIdentifier;

    /// <summary>The device model.</summary>
    public static string deviceModel => "Headless " + RuntimeInformation.OSArchitecture;

    /// <summary>A stable identifier of this machine and user (a hash, not the names themselves).</summary>
    public static string deviceUniqueIdentifier => s_UniqueIdentifier ??= MakeIdentifier();

    /// <summary>The operating system text.</summary>
    public static string operatingSystem => RuntimeInformation.OSDescription;

    /// <summary>The memory the system offers the program, in megabytes.</summary>
    public static int systemMemorySize => (int)(GC.GetGCMemoryInfo().TotalAvailableMemoryBytes / 1048576);

    /// <summary>Bytes the program has allocated and still holds.</summary>
    public static long allocatedMemory => GC.GetTotalMemory(false);

    private static string MakeIdentifier()
    {
        var bytes = SHA1.HashData(Encoding.UTF8.GetBytes(Environment.MachineName + "/" + Environment.UserName));
        return Convert.ToHexStringLower(bytes);
    }
}
