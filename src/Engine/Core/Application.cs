namespace Engine;

/// <summary>The device's report of how the internet can be reached.</summary>
public enum NetworkReachability
{
    NotReachable = 0,
    ReachableViaCarrierDataNetwork = 1,
    ReachableViaLocalAreaNetwork = 2,
}

/// <summary>Application-wide settings the platform exposes.</summary>
public static class Application
{
    /// <summary>The platform's frame-rate default before anything sets it.</summary>
    public const int DefaultTargetFrameRate = -1;

    public static int targetFrameRate { get; set; } = DefaultTargetFrameRate;
    public static bool runInBackground { get; set; } = true;
    public static string version { get; set; } = "1.0.0";

    /// <summary>How the device reaches the internet; headless it is a local-area network until told otherwise.</summary>
    public static NetworkReachability internetReachability { get; set; } = NetworkReachability.ReachableViaLocalAreaNetwork;

    /// <summary>True while the game runs; false for tools that use the engine without running a game.</summary>
    public static bool isPlaying { get; set; } = true;

    /// <summary>Folder for files kept between runs (settings, caches).</summary>
    public static string persistentDataPath { get; set; } = DefaultPersistentDataPath();

    private static readonly List<string> s_OpenedURLs = new();

    /// <summary>The addresses handed to the system browser, oldest first (the headless platform has no browser).</summary>
    public static IReadOnlyList<string> openedURLs => s_OpenedURLs;

    /// <summary>Opens an address in the system browser; headless, it is recorded and logged.</summary>
    public static void OpenURL(string url)
    {
        if (string.IsNullOrEmpty(url))
        {
            Debug.LogError("[Application] OpenURL without an address");
            return;
        }

        s_OpenedURLs.Add(url);
        Debug.Log("[Application] open url " + url);
    }

    public static string DefaultPersistentDataPath()
    {
        var root = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData);
        if (string.IsNullOrEmpty(root)) root = Path.GetTempPath();
        return Path.Combine(root, "corvane");
    }

    internal static void Reset()
    {
        targetFrameRate = DefaultTargetFrameRate;
        runInBackground = true;
        version = "1.0.0";
        internetReachability = NetworkReachability.ReachableViaLocalAreaNetwork;
        isPlaying = true;
        persistentDataPath = DefaultPersistentDataPath();
        s_OpenedURLs.Clear();
    }
}

/// <summary>Vertical sync and related rendering settings.</summary>
public static class QualitySettings
{
    public static int vSyncCount { get; set; } = 1;

    internal static void Reset() => vSyncCount = 1;
}

/// <summary>Values for <see cref="Screen.sleepTimeout"/>.</summary>
public static class SleepTimeout
{
    public const int NeverSleep = -1;
    public const int SystemSetting = -2;
}

/// <summary>The screen's size and power settings.</summary>
public static class Screen
{
    public static int width { get; set; } = 1920;
    public static int height { get; set; } = 1080;
    public static int sleepTimeout { get; set; } = SleepTimeout.SystemSetting;

    internal static void Reset()
    {
        width = 1920;
        height = 1080;
        sleepTimeout = SleepTimeout.SystemSetting;
    }
}
