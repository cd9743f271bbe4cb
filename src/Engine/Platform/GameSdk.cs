namespace Engine.Platform;

/// <summary>The game-platform SDK: account, analytics and the store's pages.</summary>
public interface IGameSdk
{
    /// <summary>Starts the SDK's analytics; returns nothing and is not waited for.</summary>
    void StartAnalytics(string clientId, string channel, string gameVersion, bool isMainland);

    /// <summary>Tracks an analytics event with its properties as a JSON text.</summary>
    void Track(string eventName, string properties);
}

/// <summary>The headless SDK: analytics events go to the log.</summary>
public sealed class LocalGameSdk : IGameSdk
{
    public void StartAnalytics(string clientId, string channel, string gameVersion, bool isMainland) =>
        Debug.Log($"[SDK] analytics started: channel={channel} version={gameVersion} mainland={isMainland}");

    public void Track(string eventName, string properties) =>
        Debug.Log($"[SDK] event {eventName} {properties}");
}

/// <summary>The platform services the program runs with.</summary>
public static class PlatformServices
{
    public static IGameSdk gameSdk { get; set; } = new LocalGameSdk();

    internal static void Reset() => gameSdk = new LocalGameSdk();
}
