using System.Globalization;
using Engine;

namespace Corvane.Framework;

/// <summary>Short number texts: 12,345 is 12.3K, 1,500,000 is 1.5M, 2,147,483,647 is 2.1B.</summary>
public static class ClassExtensions
{
    /// <summary>Length in seconds of the animator's clip of that name; 0 when there is none.</summary>
    public static float GetClipLength(this Animator animator, string clipName)
    {
        var clips = animator.runtimeAnimatorController?.animationClips;
        if (clips == null) return 0f;
        foreach (var clip in clips)
        {
            if (clip != null && clip.name == clipName) return clip.length;
        }

        return 0f;
    }

    public static string ToFloorStr(this int v)
    {
        if (v is > -10000 and < 10000) return v.ToString(CultureInfo.InvariantCulture);
        if (v is >= -999_999 and <= 999_999) return Short(v / 100, "K");
        if (v is >= -999_999_999 and <= 999_999_999) return Short(v / 100_000, "M");
        return Short(v / 100_000_000, "B");
    }

    public static string ToFloorStr(this uint v)
    {
        if (v < 10000) return v.ToString(CultureInfo.InvariantCulture);
        if (v <= 999_999) return Short(v / 100, "K");
        if (v <= 999_999_999) return Short(v / 100_000, "M");
        return Short(v / 100_000_000, "B");
    }

    /// <summary>As for integers, the value cut down to a tenth of the unit.</summary>
    public static string ToFloorStr(this float v) => FloatShort(v, MathF.Floor);

    /// <summary>As <see cref="ToFloorStr(float)"/>, rounded to the nearest tenth of the unit instead.</summary>
    public static string ToRoundStr(this float v) => FloatShort(v, x => MathF.Round(x, MidpointRounding.AwayFromZero));

    /// <summary>Plays <paramref name="stateName"/> on layer 0 from its beginning.</summary>
    public static void Replay(this Animator animator, string stateName)
    {
        ArgumentNullException.ThrowIfNull(animator);
        animator.Play(stateName, 0, 0f);
    }

    // tenths: the value in tenths of the unit; written with one decimal, dropped when it is zero.
    private static string Short(long tenths, string unit)
    {
        var sign = tenths < 0 ? "-" : "";
        var abs = Math.Abs(tenths);
        var whole = (abs / 10).ToString(CultureInfo.InvariantCulture);
        var frac = abs % 10;
        return frac == 0 ? sign + whole + unit : sign + whole + "." + frac.ToString(CultureInfo.InvariantCulture) + unit;
    }

    private static string FloatShort(float v, Func<float, float> toTenths)
    {
        if (float.IsNaN(v) || float.IsInfinity(v)) return v.ToString(CultureInfo.InvariantCulture);
        var size = MathF.Abs(v);
        float divisor;
        string unit;
        if (size < 10000f)
        {
            divisor = 1f;
            unit = "";
        }
        else if (size < 1_000_000f)
        {
            divisor = 1000f;
            unit = "K";
        }
        else if (size < 1_000_000_000f)
        {
            divisor = 1_000_000f;
            unit = "M";
        }
        else
        {
            divisor = 1_000_000_000f;
            unit = "B";
        }

        var tenths = toTenths(v / divisor * 10f) / 10f;
        return tenths.ToString("0.#", CultureInfo.InvariantCulture) + unit;
    }
}
