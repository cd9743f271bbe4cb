/*
 * Supplies the text palette as static readonly strings, which callers read at run time; as they
 * are not compile-time constants, they cannot stand in attributes, case labels or default
 * parameters. Where a colour has both forms, the two are separate literals, so a change to one
 * must be made to the other as well. A value that already carries the # does not suit the bare
 * template: buleGrey put there would give a doubled ##6584ab.
 */
namespace Corvane.UI;

/// <summary>
/// Colour strings for texts: bare hexadecimal for "&lt;color=#{0}&gt;{1}&lt;/color&gt;", the names
/// ending in S (and buleGrey, buleHL, yellow3S) already in "#" form; eight digits carry alpha.
/// </summary>
public static class ColorString
{
    public static readonly string white = "fcf7f6";
    public static readonly string whiteS = "#fcf7f6";
    public static readonly string blue = "2a94f7";
    public static readonly string blueS = "#2a94f7";
    public static readonly string purple = "cc54f9";
    public static readonly string purpleS = "#cc54f9";
    public static readonly string orange = "fccc26";
    public static readonly string orangeS = "#fccc26";
    public static readonly string red = "eb3838";
    public static readonly string redS = "#eb3838";
    public static readonly string pink = "fb53d2";
    public static readonly string pinkS = "#fb53d2";
    public static readonly string yellow = "f4e499";
    public static readonly string yellowS = "#f4e499";
    public static readonly string green = "32DE52";
    public static readonly string greenS = "#32DE52";
    public static readonly string cyan = "36f8ff";
    public static readonly string cyanS = "#36f8ff";
    public static readonly string yellow2 = "FFF392FF";
    public static readonly string yellow2S = "#FFF392FF";
    public static readonly string white2 = "FFFFFFFF";
    public static readonly string white2S = "#FFFFFFFF";
    /// <summary>
    /// White at reduced opacity: the last two digits, 99, are alpha 153 of 255, or 0.6, so the
    /// shade seen depends on what lies behind.
    /// </summary>
    public static readonly string greyTextColor = "FFFFFF99";
    public static readonly string buleGrey = "#6584ab";
    public static readonly string buleHL = "#bcd2ee";
    public static readonly string maskColor = "383838FF";
    public static readonly string grey = "a4a4a4FF";
    public static readonly string greyS = "#a4a4a4FF";
    public static readonly string marryColorS = "#ff5ed9FF";
    public static readonly string yellow3S = "#f6ef9d";
}
