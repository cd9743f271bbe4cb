using Engine.Platform;

namespace Corvane.Tests.Fixtures;

/// <summary>Records every call the client makes to the game-platform SDK.</summary>
public sealed class RecordingGameSdk : IGameSdk
{
    public List<string> calls { get; } = new();
    public List<(string name, string properties)> events { get; } = new();

    public void StartAnalytics(string clientId, string channel, string gameVersion, bool isMainland) =>
        calls.Add($"start {clientId} {channel} {gameVersion} {isMainland}");

    public void Track(string eventName, string properties)
    {
        calls.Add("track " + eventName);
        events.Add((eventName, properties));
    }
}
