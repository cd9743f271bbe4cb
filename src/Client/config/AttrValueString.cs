using System.Globalization;
using ReZovodiza;

namespace Corvane.Tables;

/// <summary>
/// One attribute grant of a table column, written as the attribute's abbreviation, a colon and a
/// value ("atk:12.5"). Only the first two colon-separated parts are read.
/// </summary>
public readonly struct AttrValueString
{
    private AttrValueString(string abb, string valueText, double value)
    {
        this.abb = abb;
        this.valueText = valueText;
        this.value = value;
    }

    /// <summary>The abbreviation: the <c>abb</c> of an <c>Attr</c> row.</summary>
    public string abb { get; }

    /// <summary>The value as written.</summary>
    public string valueText { get; }

    public double value { get; }

    /// <summary>The <c>Attr</c> row of the abbreviation, or none.</summary>
    public Attr? attr => ExcelDataManager.instance.GetAttrByName(abb);

    /// <summary>Reads one element; a malformed one is logged and gives false.</summary>
    public static bool TryParse(string? text, out AttrValueString result)
    {
        result = default;
        var parts = text?.Split(':');
        if (parts == null || parts.Length < 2 || parts[0].Length == 0 ||
            !double.TryParse(parts[1], NumberStyles.Float, CultureInfo.InvariantCulture, out var value))
        {
            CDebug.LogError("[Excel] AttrValueString is malformed:" + text);
            return false;
        }

        result = new AttrValueString(parts[0], parts[1], value);
        return true;
    }
}
