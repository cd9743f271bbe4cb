/*
 * Stands in for the platform SDK by logging its calls as text in one ordered list and leaving the
 * answers to the test. Account calls park their callback pair in a queue per kind, and a Complete
 * or Fail method later takes the oldest pair and invokes one side of it. The gate instead keeps
 * the two callbacks given at Init, while reviews and store updates sit in public lists the test
 * answers directly. The client must therefore have made a call before the test can complete it.
 */
using Engine.Platform;

namespace Corvane.Tests.Fixtures;

/// <summary>
/// Records every call the client makes to the game-platform SDK. Account calls wait until the test
/// completes them (on the frame it picks); the gate answers with <see cref="ageLimit"/> and sends
/// its result or error when the test says so; store updates wait in <see cref="pendingUpdates"/>.
/// </summary>
public sealed class RecordingGameSdk : IGameSdk, IPlatformAccount, IMinorsGate
{
    /// <summary>
    /// Each entry holds both outcomes of one call, so answering it either way uses up the whole
    /// pair.
    /// </summary>
    private readonly List<(Action<string?> ok, Action<PlatformError> fail)> m_Tokens = new();
    private readonly List<(Action<string> ok, Action<PlatformError> fail)> m_Logins = new();
    private readonly List<(Action<PlatformProfile> ok, Action<PlatformError> fail)> m_Profiles = new();
    private readonly List<(Action ok, Action<PlatformError> fail)> m_Logouts = new();
    /// <summary>
    /// Null until the gate's Init runs; a second Init replaces both callbacks.
    /// </summary>
    private Action<int>? m_GateResult;
    private Action<string>? m_GateError;

    /// <summary>
    /// One list for analytics, account, gate and store calls, so a test can assert their order
    /// across those areas. Booleans appear as "True" or "False", as in "gate.startup u1 True".
    /// </summary>
    public List<string> calls { get; } = new();
    public List<(string name, string properties)> events { get; } = new();

    public int ageLimit { get; set; } = 18;

    /// <summary>
    /// The same object plays all three roles, which is why account and gate calls land in the same
    /// log. The two Init methods are explicit implementations, reachable only through these
    /// interface types.
    /// </summary>
    public IPlatformAccount account => this;
    public IMinorsGate gate => this;

    /// <summary>Store update calls not completed yet, oldest first.</summary>
    public List<TaskCompletionSource<bool>> pendingUpdates { get; } = new();

    public int pendingTokens => m_Tokens.Count;
    public int pendingLogins => m_Logins.Count;
    public int pendingProfiles => m_Profiles.Count;

    public void StartAnalytics(string clientId, string channel, string gameVersion, bool isMainland) =>
        calls.Add($"start {clientId} {channel} {gameVersion} {isMainland}");

    /// <summary>
    /// The log gets only the event name; the properties are kept in events, at the same position as
    /// the event's turn among Track calls.
    /// </summary>
    public void Track(string eventName, string properties)
    {
        calls.Add("track " + eventName);
        events.Add((eventName, properties));
    }

    public void SetServerName(string name) => calls.Add("server " + name);

    void IPlatformAccount.Init(string clientId) => calls.Add("account.init " + clientId);

    public void GetAccessToken(Action<string?> onToken, Action<PlatformError> onError)
    {
        calls.Add("account.token");
        m_Tokens.Add((onToken, onError));
    }

    public void Login(Action<string> onToken, Action<PlatformError> onError)
    {
        calls.Add("account.login");
        m_Logins.Add((onToken, onError));
    }

    public void FetchProfile(Action<PlatformProfile> onProfile, Action<PlatformError> onError)
    {
        calls.Add("account.profile");
        m_Profiles.Add((onProfile, onError));
    }

    public void Logout(Action onDone, Action<PlatformError> onError)
    {
        calls.Add("account.logout");
        m_Logouts.Add((onDone, onError));
    }

    void IMinorsGate.Init(string clientId, bool playTime, bool pay, bool switchButton, Action<int> onResult, Action<string> onError)
    {
        calls.Add($"gate.init {clientId} {playTime} {pay} {switchButton}");
        m_GateResult = onResult;
        m_GateError = onError;
    }

    public int GetAgeLimit()
    {
        calls.Add("gate.age");
        return ageLimit;
    }

    public void StartUp(string userId, bool platformLogin) => calls.Add($"gate.startup {userId} {platformLogin}");

    public void EnterGame() => calls.Add("gate.enter");

    /// <summary>Review page calls not answered yet, oldest first.</summary>
    public List<Action<bool>> pendingReviews { get; } = new();

    /// <summary>
    /// The callback stays in pendingReviews after the test invokes it, unless the test removes it.
    /// </summary>
    public void OpenReview(string appId, Action<bool> callback)
    {
        calls.Add("review " + appId);
        pendingReviews.Add(callback);
    }

    public Task<bool> UpdateGame(string appId)
    {
        calls.Add("update " + appId);
        // Completions run their continuations inside the test's call, on its thread.
        var pending = new TaskCompletionSource<bool>();
        // The client awaits this entry's task, so it stays suspended until the test sets a result
        // on the source. Completing it does not take it out of the list.
        pendingUpdates.Add(pending);
        return pending.Task;
    }

    // ---- completions, run by the test on the main thread ----

    public void CompleteToken(string? token) => Take(m_Tokens).ok(token);

    public void FailToken(int code, string message) => Take(m_Tokens).fail(new PlatformError(code, message));

    public void CompleteLogin(string token) => Take(m_Logins).ok(token);

    public void FailLogin(int code, string message) => Take(m_Logins).fail(new PlatformError(code, message));

    public void CompleteProfile(string openid) => Take(m_Profiles).ok(new PlatformProfile(openid));

    public void FailProfile(int code, string message) => Take(m_Profiles).fail(new PlatformError(code, message));

    public void CompleteLogout() => Take(m_Logouts).ok();

    public void FailLogout(int code, string message) => Take(m_Logouts).fail(new PlatformError(code, message));

    /// <summary>
    /// The callback is not consumed, so one Init allows several results in a row. Sending one
    /// before Init fails the test.
    /// </summary>
    public void GateResult(int code) =>
        (m_GateResult ?? throw new Xunit.Sdk.XunitException("the gate was not initialised"))(code);

    public void GateError(string message) =>
        (m_GateError ?? throw new Xunit.Sdk.XunitException("the gate was not initialised"))(message);

    /// <summary>
    /// Removes the oldest entry before the caller invokes its callback, so a callback that makes
    /// the same call again queues a fresh entry. With two tokens waiting, CompleteToken answers the
    /// first and pendingTokens already reads 1 while its callback runs. An empty queue fails the
    /// test.
    /// </summary>
    private static T Take<T>(List<T> pending)
    {
        if (pending.Count == 0) throw new Xunit.Sdk.XunitException("no such SDK call is waiting");
        var first = pending[0];
        pending.RemoveAt(0);
        return first;
    }
}
