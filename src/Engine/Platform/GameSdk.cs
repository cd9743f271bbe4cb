namespace Engine.Platform;

/// <summary>The game-platform SDK: account, analytics and the store's pages.</summary>
public interface IGameSdk
{
    /// <summary>Starts the SDK's analytics; returns nothing and is not waited for.</summary>
    void StartAnalytics(string clientId, string channel, string gameVersion, bool isMainland);

    /// <summary>Tracks an analytics event with its properties as a JSON text.</summary>
    void Track(string eventName, string properties);

    /// <summary>
    /// Opens the store's update page of the application <paramref name="appId"/> (its web page where the
    /// store cannot); completes on the main thread with a success flag, or fails with a <see cref="PlatformError"/>.
    /// </summary>
    Task<bool> UpdateGame(string appId);
}

/// <summary>The headless SDK: analytics events go to the log.</summary>
public sealed class LocalGameSdk : IGameSdk
{
    public void StartAnalytics(string clientId, string channel, string gameVersion, bool isMainland) =>
        Debug.Log($"[SDK] analytics started: channel={channel} version={gameVersion} mainland={isMainland}");

    public void Track(string eventName, string properties) =>
        Debug.Log($"[SDK] event {eventName} {properties}");

    public Task<bool> UpdateGame(string appId)
    {
        Debug.Log($"[SDK] store update page of {appId}");
        return Task.FromResult(true);
    }
}

/// <summary>The platform services the program runs with.</summary>
public static class PlatformServices
{
    public static IGameSdk gameSdk { get; set; } = new LocalGameSdk();

    internal static void Reset() => gameSdk = new LocalGameSdk();
}
