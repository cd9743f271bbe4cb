/*
 * Follows a touch through the four quadrants around the screen centre and counts full rounds.
 * OnPress clears the progress, and then press, hold and release all pass their position to Step,
 * which takes m_Stage from 0 to 3 and back to 0. A position out of order clears both the stage and
 * the count, so the rounds must follow one another without a break.
 */
using Engine;

namespace Corvane.UI;

/// <summary>
/// Recognises several anticlockwise circles drawn around the screen centre within one touch and
/// reports them. What the gesture opens is decided by whoever registers it.
/// </summary>
public sealed class TrackTrigger_AntiCircle : ITrigger
{
    public int m_ResponseTimes;
    public int m_Times;
    /// <summary>
    /// The quadrant reached last. With the centre at (400, 300), (500, 400) stays at 0, (300, 400)
    /// gives 1, (300, 200) gives 2, (500, 200) gives 3, and (500, 400) completes the round and
    /// returns to 0.
    /// </summary>
    public int m_Stage;
    public Vector2 m_ScreenCenter;
    public Action? m_Response;

    public TrackTrigger_AntiCircle(int times, Action? response)
    {
        m_ResponseTimes = times;
        m_Response = response;
        m_ScreenCenter = new Vector2(Screen.width / 2f, Screen.height / 2f);
        enable = true;
    }

    public bool enable { get; set; }

    public void Destroy() => m_Response = null;

    public void OnPress(Vector2 pos)
    {
        if (!enable) return;
        m_Times = 0;
        m_Stage = 0;
        Step(pos);
    }

    public void OnHold(Vector2 pos)
    {
        if (enable) Step(pos);
    }

    public void OnRelease(Vector2 pos)
    {
        if (enable) Step(pos);
    }

    public void CheckTimes()
    {
        if (m_Times != m_ResponseTimes) return;
        m_Times = 0;
        m_Response?.Invoke();
    }

    private void Step(Vector2 pos)
    {
        var dx = pos.x - m_ScreenCenter.x;
        var dy = pos.y - m_ScreenCenter.y;
        switch (m_Stage)
        {
            case 0:
                if (dx >= 0 && dy >= 0) return;
                if (dx <= 0 && dy >= 0)
                {
                    m_Stage = 1;
                    return;
                }

                break;
            case 1:
                if (dx > 0) break;
                if (dy < 0) m_Stage = 2;
                return;
            case 2:
                if (dx <= 0 && dy <= 0) return;
                if (dx >= 0 && dy <= 0)
                {
                    m_Stage = 3;
                    return;
                }

                break;
            case 3:
                if (dx < 0) break;
                if (dy <= 0) return;
                m_Times++;
                m_Stage = 0;
                if (m_Times == m_ResponseTimes)
                {
                    m_Times = 0;
                    m_Response?.Invoke();
                }

                return;
        }

        // Reached only through a break, when the position skipped a quadrant or went backwards.
        m_Times = 0;
        m_Stage = 0;
    }
}
