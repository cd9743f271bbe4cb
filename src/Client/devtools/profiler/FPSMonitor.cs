using Engine;

namespace Corvane.DevTools;

/// <summary>Measures the frame rate once a second (on the frames the one-second throttle flag marks).</summary>
public sealed class FPSMonitor
{
    public float fps { get; private set; }

    private float m_LastCalculateTime;
    private int m_LastCalculateFrameCnt;

    public void Update()
    {
        if (!TimeCtrl.timeMultiple_1) return;
        var now = Time.realtimeSinceStartup;
        var frames = Time.frameCount;
        var seconds = now - m_LastCalculateTime;
        if (seconds > 0f) fps = (frames - m_LastCalculateFrameCnt) / seconds;
        m_LastCalculateTime = now;
        m_LastCalculateFrameCnt = frames;
    }
}
