namespace Corvane.UI;

/// <summary>
/// Where the UI's sounds go (element click sounds, notice sounds): the audio manager, once the core
/// controller that hosts it exists. Tests may replace <see cref="player"/>.
/// </summary>
public static class UIAudio
{
    static UIAudio()
    {
        ClientStatics.Register(() => player = PlayThroughAudioMgr);
    }

    /// <summary>Plays the row of the audio table with that id.</summary>
    public static Action<uint>? player { get; set; } = PlayThroughAudioMgr;

    private static void PlayThroughAudioMgr(uint audioId)
    {
        if (GameCoreCtrl.instance != null) AudioMgr.instance.Play(audioId);
    }

    public static void Play(uint audioId) => player?.Invoke(audioId);
}
