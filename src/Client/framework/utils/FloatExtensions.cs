using System.Globalization;

namespace Corvane.Framework;

public static class FloatExtensions
{
    /// <summary>
    /// Countdown text of the seconds left, rounded up to whole seconds: "45" below a minute, else
    /// minutes and seconds unpadded ("1:1" for 61 s; 59.2 s rounds up to "1:0").
    /// </summary>
    public static string ToCDTimeFormat0(this float seconds)
    {
        // Negative or not-a-number input shows as nothing left.
        var c = seconds > 0f ? (long)MathF.Ceiling(seconds) : 0L;
        var m = c / 60;
        var r = c % 60;
        return m < 1
            ? r.ToString(CultureInfo.InvariantCulture)
            : string.Create(CultureInfo.InvariantCulture, $"{m}:{r}");
    }
}
