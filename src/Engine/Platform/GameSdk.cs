using System.Globalization;

namespace Engine.Platform;

/// <summary>The signed-in player's profile as the platform gives it.</summary>
public sealed record PlatformProfile(string openid);

/// <summary>The platform's account login. Every callback runs on the main thread.</summary>
public interface IPlatformAccount
{
    void Init(string clientId);

    /// <summary>The current access token; none (null) when nobody is signed in.</summary>
    void GetAccessToken(Action<string?> onToken, Action<PlatformError> onError);

    /// <summary>The interactive login: an access token, or a platform error.</summary>
    void Login(Action<string> onToken, Action<PlatformError> onError);

    void FetchProfile(Action<PlatformProfile> onProfile, Action<PlatformError> onError);

    void Logout(Action onDone, Action<PlatformError> onError);
}

/// <summary>The platform's age and play-time gate for minors. Callbacks run on the main thread.</summary>
public interface IMinorsGate
{
    void Init(string clientId, bool playTime, bool pay, bool switchButton, Action<int> onResult, Action<string> onError);

    /// <summary>The current user's age limit.</summary>
    int GetAgeLimit();

    /// <summary>Runs the gate's checks and dialogs for a user; the outcome arrives as a result code.</summary>
    void StartUp(string userId, bool platformLogin);

    void EnterGame();
}

/// <summary>The game-platform SDK: account, analytics, the minors' gate and the store's pages.</summary>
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

    /// <summary>Opens the store's review page of the application; the callback gets a success flag on the main thread.</summary>
    void OpenReview(string appId, Action<bool> callback);

    /// <summary>Tells the analytics which game server the player uses.</summary>
    void SetServerName(string name);

    IPlatformAccount account { get; }
    IMinorsGate gate { get; }
}

/// <summary>
/// The headless SDK: analytics go to the log; the account signs in from the settings
/// ("sdk.openid", "sdk.token"), the gate reads the age limit from "sdk.agelimit" (18 when unset)
/// and lets play begin; completions arrive at the next frame.
/// </summary>
public sealed class LocalGameSdk : IGameSdk, IPlatformAccount, IMinorsGate
{
    public const string kOpenIdKey = "sdk.openid";
    public const string kTokenKey = "sdk.token";
    public const string kAgeLimitKey = "sdk.agelimit";
    public const int kAdultAge = 18;
    public const int kGateAllowed = 500;
    public const int kNoAccountCode = 1001;

    private bool m_SignedOut;
    private Action<int>? m_GateResult;

    public IPlatformAccount account => this;
    public IMinorsGate gate => this;

    public void StartAnalytics(string clientId, string channel, string gameVersion, bool isMainland) =>
        Debug.Log($"[SDK] analytics started: channel={channel} version={gameVersion} mainland={isMainland}");

    /// <summary>The longest properties text the console copy of an event shows whole.</summary>
    public const int kShownPropertiesLength = 80;

    // The event goes out as given; its console copy is one short line.
    public void Track(string eventName, string properties) =>
        Debug.Log("[SDK] event " + eventName + " " + ShownProperties(properties));

    /// <summary>
    /// The properties as the console shows them: whole when short and on one line, otherwise only their
    /// length (an error's event carries the error line, already in the log, and its whole stack trace).
    /// </summary>
    public static string ShownProperties(string? properties)
    {
        var text = properties ?? "";
        if (text.Length <= kShownPropertiesLength && text.IndexOfAny(s_LineBreaks) < 0 && !text.Contains("\\n", StringComparison.Ordinal))
            return text;
        return "(" + text.Length.ToString(CultureInfo.InvariantCulture) + " characters of properties)";
    }

    private static readonly char[] s_LineBreaks = { '\n', '\r' };

    public void SetServerName(string name) => Debug.Log("[SDK] server " + name);

    void IPlatformAccount.Init(string clientId) => m_SignedOut = false;

    private static string token => SettingsStore.GetString(kTokenKey);

    public void GetAccessToken(Action<string?> onToken, Action<PlatformError> onError)
    {
        var t = m_SignedOut || token.Length == 0 ? null : token;
        MainThreadQueue.Post(() => onToken(t));
    }

    public void Login(Action<string> onToken, Action<PlatformError> onError)
    {
        var t = token;
        if (t.Length == 0)
        {
            MainThreadQueue.Post(() => onError(new PlatformError(kNoAccountCode, "no platform account in the settings (" + kTokenKey + ")")));
            return;
        }

        m_SignedOut = false;
        MainThreadQueue.Post(() => onToken(t));
    }

    public void FetchProfile(Action<PlatformProfile> onProfile, Action<PlatformError> onError)
    {
        if (m_SignedOut || token.Length == 0)
        {
            MainThreadQueue.Post(() => onError(new PlatformError(kNoAccountCode, "nobody is signed in")));
            return;
        }

        var profile = new PlatformProfile(SettingsStore.GetString(kOpenIdKey));
        MainThreadQueue.Post(() => onProfile(profile));
    }

    public void Logout(Action onDone, Action<PlatformError> onError)
    {
        m_SignedOut = true;
        MainThreadQueue.Post(onDone);
    }

    void IMinorsGate.Init(string clientId, bool playTime, bool pay, bool switchButton, Action<int> onResult, Action<string> onError) =>
        m_GateResult = onResult;

    // A stored value that is not a whole number counts as unset.
    public int GetAgeLimit()
    {
        var text = SettingsStore.HasKey(kAgeLimitKey) ? SettingsStore.GetString(kAgeLimitKey, "") : "";
        if (text.Length == 0) return SettingsStore.GetInt(kAgeLimitKey, kAdultAge);
        return int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var age) ? age : kAdultAge;
    }

    public void StartUp(string userId, bool platformLogin)
    {
        var result = m_GateResult;
        if (result != null) MainThreadQueue.Post(() => result(kGateAllowed));
    }

    public void EnterGame() => Debug.Log("[SDK] gate: enter game");

    public void OpenReview(string appId, Action<bool> callback)
    {
        Debug.Log("[SDK] store review page of " + appId);
        if (callback != null) MainThreadQueue.Post(() => callback(true));
    }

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
