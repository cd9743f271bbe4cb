using Engine.Platform;

namespace Corvane.Tests.Fixtures;

/// <summary>Records every call the client makes to the game-platform SDK; the test completes the pending ones.</summary>
public sealed class RecordingGameSdk : IGameSdk
{
    public List<string> calls { get; } = new();
    public List<(string name, string properties)> events { get; } = new();

    /// <summary>Store update calls not completed yet, oldest first.</summary>
    public List<TaskCompletionSource<bool>> pendingUpdates { get; } = new();

    public void StartAnalytics(string clientId, string channel, string gameVersion, bool isMainland) =>
        calls.Add($"start {clientId} {channel} {gameVersion} {isMainland}");

    public void Track(string eventName, string properties)
    {
        calls.Add("track " + eventName);
        events.Add((eventName, properties));
    }

    public Task<bool> UpdateGame(string appId)
    {
        calls.Add("update " + appId);
        // Completions run their continuations inside the test's call, on its thread.
        var pending = new TaskCompletionSource<bool>();
        pendingUpdates.Add(pending);
        return pending.Task;
    }
}
