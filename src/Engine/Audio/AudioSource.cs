namespace Engine;

/// <summary>
/// Plays one clip on the game clock: after <see cref="Play"/> the source is playing for the clip's
/// length (for ever when looping), measured in scaled game time. Nothing is heard; the state,
/// position and volume are what a sound device would be given.
/// </summary>
public sealed class AudioSource : MonoBehaviour
{
    private AudioClip? m_Clip;
    private float m_Volume = 1f;
    private bool m_Sounding;
    private bool m_Paused;

    // Game time at which the clip's position was 0, and the position held while paused.
    private float m_StartTime;
    private float m_PausedAt;

    /// <summary>The clip to play; changing it stops the source.</summary>
    public AudioClip? clip
    {
        get => m_Clip;
        set
        {
            if (ReferenceEquals(m_Clip, value)) return;
            Stop();
            m_Clip = value;
        }
    }

    /// <summary>0 to 1; values outside are clamped, NaN reads as 0.</summary>
    public float volume
    {
        get => m_Volume;
        set => m_Volume = value >= 0f ? Math.Min(value, 1f) : 0f;
    }

    /// <summary>Kept for the sound device; the headless clock plays every clip at its own length.</summary>
    public float pitch { get; set; } = 1f;

    public bool loop { get; set; }

    /// <summary>Plays the clip when the source's object becomes active.</summary>
    public bool playOnAwake { get; set; } = true;

    /// <summary>True from <see cref="Play"/> until the clip's end (never for a looping clip), a pause or a stop.</summary>
    public bool isPlaying => m_Sounding && !m_Paused && m_Clip != null && (loop || Elapsed() < m_Clip.length);

    /// <summary>The playing position in seconds.</summary>
    public float time
    {
        get
        {
            if (!m_Sounding || m_Clip == null) return 0f;
            var elapsed = Elapsed();
            var length = m_Clip.length;
            if (length <= 0f) return 0f;
            return loop ? elapsed % length : Math.Min(elapsed, length);
        }
    }

    /// <summary>Plays the clip from its start; nothing without a clip.</summary>
    public void Play()
    {
        if (m_Clip == null) return;
        m_Sounding = true;
        m_Paused = false;
        m_StartTime = Time.time;
    }

    public void Pause()
    {
        if (!isPlaying) return;
        m_PausedAt = Elapsed();
        m_Paused = true;
    }

    public void Stop()
    {
        m_Sounding = false;
        m_Paused = false;
    }

    protected internal override void OnEnable()
    {
        if (playOnAwake) Play();
    }

    private float Elapsed() => m_Paused ? m_PausedAt : Time.time - m_StartTime;
}
