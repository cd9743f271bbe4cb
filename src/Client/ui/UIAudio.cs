namespace Corvane.Core;

/// <summary>
/// Where the UI's sounds go (element click sounds, notice sounds). The audio manager sets
/// <see cref="player"/> when it starts; until then the sounds are not played.
/// </summary>
public static class UIAudio
{
    static UIAudio()
    {
        ClientStatics.Register(() => player = null);
    }

    /// <summary>Plays the row of the audio table with that id.</summary>
    public static Action<uint>? player { get; set; }

    public static void Play(uint audioId) => player?.Invoke(audioId);
}
