using System.Globalization;

namespace Corvane.Tests.Fixtures;

/// <summary>Runs a block under a given current culture and puts the previous one back, whatever the block does.</summary>
public static class Culture
{
    public static void Run(string name, Action block) => Run(new CultureInfo(name), block);

    public static void Run(CultureInfo culture, Action block)
    {
        var saved = CultureInfo.CurrentCulture;
        try
        {
            CultureInfo.CurrentCulture = culture;
            block();
        }
        finally
        {
            CultureInfo.CurrentCulture = saved;
        }
    }

    /// <summary>The invariant culture writing decimals with a comma; the group separator and minus sign as given.</summary>
    public static CultureInfo Comma(string groupSeparator = ",", string negativeSign = "-")
    {
        var comma = (CultureInfo)CultureInfo.InvariantCulture.Clone();
        comma.NumberFormat.NumberDecimalSeparator = ",";
        comma.NumberFormat.NumberGroupSeparator = groupSeparator;
        comma.NumberFormat.NegativeSign = negativeSign;
        return comma;
    }
}
