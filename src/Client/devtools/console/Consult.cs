using System.Globalization;
using System.Text;
using Engine;
using Engine.Platform;

namespace Corvane.DevTools;

/// <summary>
/// Device information and a bounded error-report text: at most <see cref="maxBlock"/> blocks of about
/// <see cref="maxLength"/> characters, the oldest block reused first.
/// </summary>
public static class Consult
{
    public const uint MEMORY_DIVIDER = 1048576;
    public const int maxLength = 2000;
    public const int maxBlock = 4;

    private static StringBuilder? localStringBuilder;
    private static StringBuilder? netStringBuilder;
    private static Queue<StringBuilder>? stringQueue;
    private static StringBuilder outputBuilder = new();

    static Consult()
    {
        ClientStatics.Register(() =>
        {
            localStringBuilder = null;
            netStringBuilder = null;
            stringQueue = null;
            outputBuilder = new StringBuilder();
            GotError = false;
        });
    }

    public static bool GotError { get; set; }

    /// <summary>The blocks taken out by the last save, oldest first.</summary>
    public static string output => outputBuilder.ToString();

    public static string localText => localStringBuilder?.ToString() ?? "";

    public static int blockCount => stringQueue?.Count ?? 0;

    public static void AddLocalString(string s) => (localStringBuilder ??= new StringBuilder()).Append(s).Append('\n');

    /// <summary>Adds an error, assert or exception to the report; other kinds are left out.</summary>
    public static void AddNetString(string logString, string stackTrace, LogType logType)
    {
        if (logType is not (LogType.Error or LogType.Assert or LogType.Exception)) return;
        var sb = GetInputStringBuilder();
        sb.Append("--------------------");
        sb.AppendFormat(CultureInfo.InvariantCulture, "type:{0}  time:{1}", logType, GetDateTime());
        sb.Append('\n').Append(logString).Append('\n');
        GotError = true;
        sb.Append(stackTrace).Append('\n');
    }

    /// <summary>Local time, 12-hour hours without the day-half mark.</summary>
    public static string GetDateTime() => Time.clock.localNow.ToString("yyyy-MM-dd hh:mm:ss", CultureInfo.InvariantCulture);

    public static StringBuilder GetInputStringBuilder()
    {
        if (netStringBuilder == null || netStringBuilder.Length > maxLength) netStringBuilder = GetEmptyStringBuilder();
        return netStringBuilder;
    }

    public static StringBuilder GetEmptyStringBuilder()
    {
        stringQueue ??= new Queue<StringBuilder>(maxBlock);
        StringBuilder sb;
        if (stringQueue.Count < maxBlock)
        {
            sb = new StringBuilder(maxLength);
        }
        else
        {
            sb = stringQueue.Dequeue();
            sb.Clear();
        }

        stringQueue.Enqueue(sb);
        return sb;
    }

    public static void SendToServer()
    {
        if (stringQueue == null) return;
        SaveStringQueueToFile();
        GotError = false;
    }

    /// <summary>Moves every block, oldest first, into the output text; nothing is written or sent.</summary>
    public static void SaveStringQueueToFile()
    {
        if (stringQueue == null) return;
        while (stringQueue.Count > 0) outputBuilder.Append(stringQueue.Dequeue());

        // The block being written went out with the others.
        netStringBuilder = null;
    }

    public static void InitContent(StringBuilder sb)
    {
    }

    public static void EndContent(StringBuilder sb)
    {
    }

    public static void PrintToLocal()
    {
    }

    public static string GetDeviceModelInfo() => DeviceInfo.deviceModel;

    public static string GetDeviceIDInfo() => DeviceInfo.deviceUniqueIdentifier;

    public static string GetDeviceSystemInfo() => DeviceInfo.operatingSystem;

    public static string GetDeviceMemeryInfo() => DeviceInfo.systemMemorySize.ToString(CultureInfo.InvariantCulture);

    public static string GetReservedMemeryInfo() => AllocatedMegabytes();

    public static string GetTotalAllocatedMemeryInfo() => AllocatedMegabytes();

    private static string AllocatedMegabytes() =>
        (unchecked((uint)DeviceInfo.allocatedMemory) / MEMORY_DIVIDER).ToString(CultureInfo.InvariantCulture);
}
