/*
 * Turns a progress value, meant to run from 0 to 1, into a number on a curve from start to end.
 * GetValue picks the formula by EaseType; the bounce curves and CLerp have no EaseType and are
 * called directly. Linear and Spring clamp the progress, while the others compute with whatever
 * they get, so their callers must keep it in range.
 */
namespace Corvane.UI;

/// <summary>Easing formulas of the UI clips and the floating texts.</summary>
public static class AnimEasingCurve
{
    /// <summary>
    /// Stored clip nodes hold this type, so changing a number could change the curve of saved
    /// clips.
    /// </summary>
    public enum EaseType
    {
        EaseInQuad = 0,
        EaseOutQuad = 1,
        EaseInOutQuad = 2,
        Linear = 3,
        Spring = 4,
    }

    public static float GetValue(EaseType easeType, float start, float end, float value) => easeType switch
    {
        EaseType.EaseInQuad => EaseInQuad(start, end, value),
        EaseType.EaseOutQuad => EaseOutQuad(start, end, value),
        EaseType.EaseInOutQuad => EaseInOutQuad(start, end, value),
        EaseType.Spring => Spring(start, end, value),
        _ => Linear(start, end, value),
    };

    public static float EaseInQuad(float start, float end, float value)
    {
        end -= start;
        return end * value * value + start;
    }

    public static float EaseOutQuad(float start, float end, float value)
    {
        end -= start;
        return -end * value * (value - 2f) + start;
    }

    public static float EaseInOutQuad(float start, float end, float value)
    {
        value *= 2f;
        end -= start;
        if (value < 1f) return end / 2f * value * value + start;
        value--;
        // From 0 to 10, progress 0.75 is doubled to 1.5, lowered to 0.5 and gives 8.75; both
        // halves meet at 5.
        return -end / 2f * (value * (value - 2f) - 1f) + start;
    }

    public static float Linear(float start, float end, float value) => start + (end - start) * Math.Clamp(value, 0f, 1f);

    public static float Spring(float start, float end, float value)
    {
        value = Math.Clamp(value, 0f, 1f);
        // The sine term fades out at 1, so the curve overshoots on the way (about 1.08 at 0.6) yet
        // lands on end. Without the clamp, progress above 1 would give Pow a negative base and so
        // NaN.
        value = (MathF.Sin(value * MathF.PI * (0.2f + 2.5f * value * value * value)) * MathF.Pow(1f - value, 2.2f) + value)
                * (1f + 1.2f * (1f - value));
        return start + (end - start) * value;
    }

    public static float EaseInBounce(float start, float end, float value)
    {
        end -= start;
        return end - EaseOutBounce(0f, end, 1f - value) + start;
    }

    public static float EaseOutBounce(float start, float end, float value)
    {
        end -= start;
        // 7.5625 is 2.75 squared, so this arc reaches end exactly at 1 / 2.75; each later arc
        // shifts value to its own lowest point.
        if (value < 1f / 2.75f) return end * (7.5625f * value * value) + start;
        if (value < 2f / 2.75f)
        {
            value -= 1.5f / 2.75f;
            return end * (7.5625f * value * value + 0.75f) + start;
        }

        if (value < 2.5f / 2.75f)
        {
            value -= 2.25f / 2.75f;
            return end * (7.5625f * value * value + 0.9375f) + start;
        }

        value -= 2.625f / 2.75f;
        return end * (7.5625f * value * value + 0.984375f) + start;
    }

    public static float EaseInOutBounce(float start, float end, float value)
    {
        end -= start;
        const float d = 1f;
        if (value < d / 2f) return EaseInBounce(0f, end, value * 2f) * 0.5f + start;
        return EaseOutBounce(0f, end, value * 2f - d) * 0.5f + end * 0.5f + start;
    }

    /// <summary>A linear step along the shorter way around a 360-degree circle.</summary>
    public static float CLerp(float start, float end, float value)
    {
        const float min = 0f, max = 360f;
        var half = Math.Abs((max - min) / 2f);
        float diff;
        // From 350 to 10 the difference of -340 becomes +20, so progress 0.5 gives 360; the result
        // is not wrapped.
        if (end - start < -half) diff = (max - start + end) * value;
        else if (end - start > half) diff = -(max - end + start) * value;
        else diff = (end - start) * value;
        return start + diff;
    }
}
