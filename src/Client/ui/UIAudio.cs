namespace Corvane.UI;

/// <summary>
/// Where the UI's sounds go (element click sounds, notice sounds): the seam
/// <see cref="ClientSeams.uiAudio"/>, which the wiring plugs with the audio manager
/// (<see cref="PlayThroughAudioMgr"/>) and tests may replace.
/// </summary>
public static class UIAudio
{
    /// <summary>The audio manager, once the core controller that hosts it exists.</summary>
    public static void PlayThroughAudioMgr(uint audioId)
    {
        if (GameCoreCtrl.instance != null) AudioMgr.instance.Play(audioId);
    }

    /// <summary>Plays the row of the audio table with that id.</summary>
    public static void Play(uint audioId) => ClientSeams.uiAudio.Get()?.Invoke(audioId);
}
