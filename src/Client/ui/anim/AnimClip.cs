/*
 * Runs a group of AnimClipNode tweens on one shared clock. Play works out the pass length and
 * deadline, and Update then moves passedTime and hands it to the nodes each frame. Once the
 * deadline has passed, the AnimType decides whether the clip stops, reverses or starts over. The
 * Stop overload with a direction changes only elements whose node has m_Update set.
 */
using Engine;

namespace Corvane.UI;

/// <summary>The end-of-pass behaviour of a clip.</summary>
public enum AnimType
{
    Once = 0,
    PingPong = 1,
    Loop = 2,
    ClampForever = 3,
}

/// <summary>The direction of the click feedback.</summary>
public enum UIAnimType
{
    OnPlay = 0,
    OnPlayBack = 1,
}

/// <summary>A named list of tweens advanced once per frame by its element on the scaled game time.</summary>
public sealed class AnimClip
{
    public string name = "New";
    public AnimType m_AnimType = AnimType.ClampForever;
    public bool playAutomatically = true;
    public List<AnimClipNode> nodes = new();
    public List<EventNode> events = new();
    public bool stop = true;
    public bool playAll = true;
    public float passedTime;
    public bool m_PlayForward = true;
    public float m_AnimClipEnd;
    public float time;
    public readonly UIEvent onAnimPlayEnd = new();

    public void Play()
    {
        stop = false;
        passedTime = 0f;
        for (var i = 0; i < nodes.Count; i++)
        {
            var end = nodes[i].startTime + nodes[i].duration;
            // The pass lasts until the latest node end: windows of 0 to 0.8 and 0.5 to 1.3 give
            // 1.3.
            if (end > m_AnimClipEnd) m_AnimClipEnd = end;
            nodes[i].m_Passed = false;
        }

        time = Time.time + m_AnimClipEnd;
    }

    /// <summary>The per-frame step.</summary>
    public void Update()
    {
        if (stop) return;
        var now = Time.time;
        // The frame that crosses the deadline takes no ordinary step, so a node's last sample may
        // fall short of its end.
        if (now > time)
        {
            switch (m_AnimType)
            {
                case AnimType.Once:
                    Stop(false);
                    break;
                case AnimType.PingPong:
                    // passedTime is kept, so the next pass counts it back from about the end
                    // towards 0 over the same length.
                    time = now + m_AnimClipEnd;
                    m_PlayForward = !m_PlayForward;
                    break;
                case AnimType.Loop:
                    // Nodes still inside their window go back to their start value before the new
                    // pass begins.
                    Stop(false);
                    Play();
                    break;
                case AnimType.ClampForever:
                    // Stop(true) finishes the nodes still in their window, Reach those the pass
                    // skipped, and only then are listeners told.
                    Stop(true);
                    for (var i = 0; i < nodes.Count; i++) nodes[i].Reach();
                    onAnimPlayEnd.Invoke();
                    break;
            }

            return;
        }

        var dt = Time.deltaTime;
        passedTime += m_PlayForward ? dt : -dt;
        for (var i = 0; i < nodes.Count; i++) nodes[i].UpdateTween(passedTime);
    }

    public void Stop(bool forward)
    {
        stop = true;
        playAll = false;
        for (var i = 0; i < nodes.Count; i++)
        {
            if (forward)
            {
                nodes[i].UpdateCompValue(1f);
            }
            else
            {
                nodes[i].UpdateCompValue(0f);
                passedTime = 0f;
            }
        }
    }

    /// <summary>
    /// Freezes the clip where it is, leaving element values and passedTime alone.
    /// </summary>
    public void Stop() => stop = true;

    public void StopAndReSet()
    {
        stop = true;
        playAll = false;
        passedTime = 0f;
    }

    public void Restart()
    {
        Stop(false);
        Play();
    }

    /// <summary>Lets every event node run again.</summary>
    public void ResetEvents()
    {
        for (var i = 0; i < events.Count; i++) events[i].finished = false;
    }
}
