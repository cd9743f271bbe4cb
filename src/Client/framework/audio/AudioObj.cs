using System.Globalization;
using Engine;
using ReZovodiza;

namespace Corvane.Framework;

/// <summary>
/// One slot of the audio pool: an audio source on the root object and the current (or last) use
/// of it. A use waits for its clip in Loading, then runs the pending action (play, pause or stop).
/// </summary>
public sealed class AudioObj
{
    public const string kResPrefix = "audio/";

    private readonly AudioMgr m_Mgr;
    private readonly Action<string, object?> m_OnResLoaded;

    public uint id;
    public long uid;
    public AudioObjState state;
    public AudioCustomType cusType;
    public uint priority;

    /// <summary>Seconds after which a looping sound ends; 0 at every use, set by the caller after Play.</summary>
    public float loopEndTime;

    private bool m_WaitPlayInit;
    private bool m_Loop;
    private float m_AudioClipTime;
    private float m_InsideVolume;
    private float m_EndTStamp;
    private readonly long m_FrontUid;
    private uint m_ReuseCount;
    private string m_ResFullName = "";
    private AudioClip? m_AudioClip;
    private readonly AudioSource? m_AudioSource;
    private AudioObjState m_ToChangeState;

    internal AudioObj(AudioMgr mgr, AudioSource? source, long frontUid)
    {
        m_Mgr = mgr;
        m_AudioSource = source;
        m_FrontUid = frontUid;
        m_OnResLoaded = OnResLoaded;
        state = AudioObjState.Stop;
        m_ToChangeState = AudioObjState.Playing;
    }

    public bool inUse => state > AudioObjState.Stop;

    /// <summary>True after the last use the uid allows; the next would carry the next slot's uid, so the slot is not chosen again.</summary>
    internal bool exhausted => m_ReuseCount >= AudioMgr.kAudioObjReuseMagnitude - 1;

    public float insideVolume
    {
        get => m_InsideVolume;
        set
        {
            m_InsideVolume = value;
            UpdateTotalVolume();
        }
    }

    public float totalVolume => m_Mgr.GetGlobalVolume() * m_Mgr.GetTypeFactor(cusType) * m_InsideVolume;

    public float pitch
    {
        get => m_AudioSource != null ? m_AudioSource.pitch : 1f;
        set
        {
            if (m_AudioSource != null) m_AudioSource.pitch = value;
        }
    }

    /// <summary>The audio source of the slot, for what the device is given.</summary>
    public AudioSource? audioSource => m_AudioSource;

    /// <summary>A new use for row <paramref name="row"/>; false when the slot is worn out and refuses it.</summary>
    internal bool StartUse(Audio row)
    {
        if (state != AudioObjState.Stop) return false;
        m_ReuseCount++;
        if (m_ReuseCount > AudioMgr.kAudioObjReuseMagnitude - 1)
        {
            CDebug.LogError(string.Format(CultureInfo.InvariantCulture, "[Audio] Audio object reuse too many time:{0}", AudioMgr.kAudioObjReuseMagnitude));
            return false;
        }

        id = row.Id;
        uid = m_FrontUid + m_ReuseCount;
        m_ToChangeState = AudioObjState.Playing;

        priority = row.Priority;
        m_ResFullName = kResPrefix + row.Name;
        loopEndTime = 0f;
        cusType = (AudioCustomType)row.Type;
        m_InsideVolume = row.Volume * 0.01f;

        m_Loop = row.IfLoop == 1;
        if (m_AudioSource != null)
        {
            m_AudioSource.playOnAwake = false;
            m_AudioSource.loop = m_Loop;
        }

        state = AudioObjState.Loading;
        UpdateTotalVolume();
        ResMgr.instance.RequestRes(m_ResFullName, m_OnResLoaded, null, ResSource.NotSet);
        return true;
    }

    public void OnResLoaded(string resName, object? asset)
    {
        if (state != AudioObjState.Loading)
        {
            // The use that asked for it has ended.
            ResMgr.instance.ReturnRes(resName);
            return;
        }

        if (asset is not AudioClip clip || !string.Equals(resName, m_ResFullName, StringComparison.Ordinal))
        {
            state = AudioObjState.Stop;
            ResMgr.instance.ReturnRes(resName);
            return;
        }

        state = AudioObjState.Loaded;
        m_AudioClip = clip;
        if (m_AudioSource != null) m_AudioSource.clip = clip;
        m_AudioClipTime = clip.length;
        switch (m_ToChangeState)
        {
            case AudioObjState.Stop:
                Stop();
                break;
            case AudioObjState.Playing:
                Play();
                break;
            case AudioObjState.Pause:
                Pause();
                break;
        }
    }

    public void Play()
    {
        switch (state)
        {
            case AudioObjState.Loading:
                m_ToChangeState = AudioObjState.Playing;
                break;
            case AudioObjState.Loaded:
            case AudioObjState.Pause:
                state = AudioObjState.Playing;
                m_WaitPlayInit = true;
                m_AudioSource?.Play();
                break;
        }
    }

    public void Pause()
    {
        switch (state)
        {
            case AudioObjState.Loading:
                m_ToChangeState = AudioObjState.Pause;
                break;
            case AudioObjState.Loaded:
            case AudioObjState.Playing:
                state = AudioObjState.Pause;
                m_AudioSource?.Pause();
                break;
        }
    }

    public void Stop()
    {
        switch (state)
        {
            case AudioObjState.Loading:
                // Ends when the clip arrives.
                m_ToChangeState = AudioObjState.Stop;
                break;
            case AudioObjState.Loaded:
            case AudioObjState.Playing:
            case AudioObjState.Pause:
                state = AudioObjState.Stop;
                if (m_AudioSource != null)
                {
                    m_AudioSource.pitch = 1f;
                    m_AudioSource.Stop();
                    m_AudioSource.clip = null;
                    ResMgr.instance.ReturnRes(m_ResFullName);
                    m_AudioClip = null;
                }

                break;
        }
    }

    /// <summary>Restarts a playing sound from its start.</summary>
    public bool Replay()
    {
        if (state != AudioObjState.Playing) return false;
        m_WaitPlayInit = true;
        m_AudioSource?.Play();
        return true;
    }

    public void UpdateTotalVolume()
    {
        if (m_AudioSource == null || m_AudioSource.destroyed) return;
        m_AudioSource.volume = totalVolume;
    }

    /// <summary>The per-frame update: fixes the end time at the first frame of a start, then ends the sound after it.</summary>
    internal void Update()
    {
        if (state != AudioObjState.Playing) return;
        var now = Time.time;
        if (m_WaitPlayInit)
        {
            m_WaitPlayInit = false;
            m_EndTStamp = now + (m_Loop ? loopEndTime : m_AudioClipTime);
        }

        if (m_Loop && loopEndTime <= 0f) return;
        if (now > m_EndTStamp) Stop();
    }
}
