using System.Globalization;
using System.Text;
using ReZovodiza;

namespace Corvane.Growth;

/// <summary>
/// Turns attribute data into text: the attribute's shown name and its value in the number format of
/// its <c>Attr</c> row.
/// </summary>
public sealed class AttrDataCenter : HookedSingleton<AttrDataCenter>
{
    public const string kName = "AttrDataCenter";

    private readonly StringBuilder m_Builder = new();

    protected override IHookHost? hookHost => DataCenter.instance;
    protected override string hookName => kName;
    protected override void BindHook(BehaviourHook hook) { }

    /// <summary>Shown name, " +" or " ", the formatted value and an optional line feed; empty without an <c>Attr</c> row.</summary>
    public string GetAttrNameAndValue(string attrAbb, double value, bool showPlus, bool autoLineFeed)
    {
        var row = ExcelDataManager.instance.GetAttrByName(attrAbb);
        if (row == null)
        {
            CDebug.LogError("找不到attr: " + attrAbb);
            return "";
        }

        var text = row.Name + (showPlus ? " +" : " ") + ProcessValueType(row, value, false);
        return autoLineFeed ? text + "\n" : text;
    }

    /// <summary>The name-and-value line of every entry, in order, without plus signs.</summary>
    public string ProcessAttrDataArr(AttrData[]? arr)
    {
        if (arr == null) return "";
        m_Builder.Clear();
        foreach (var attr in arr)
        {
            if (attr == null) continue;
            m_Builder.Append(GetAttrNameAndValue(attr.attrName, attr.attrValue, false, true));
        }
        return m_Builder.ToString();
    }

    /// <summary>The value text of one attribute in its row's format: decimal (3), percentage (2) or whole number (1).</summary>
    public static string ProcessValueType(Attr attr, double value, bool hasComma)
    {
        if (attr.Multiple != 0f) value *= attr.Multiple;
        int d = (int)attr.Decimal;
        var inv = CultureInfo.InvariantCulture;
        switch (attr.Type)
        {
            case 3:
            {
                var text = hasComma
                    ? Round(value, d).ToString("N" + d.ToString(inv), inv)
                    : Round(value, d).ToString(Pattern(d), inv);
                return ProcessValue(text);
            }
            case 2:
            {
                int dp = Math.Max(0, d - 2);
                var text = Round(value * 100, dp).ToString(Pattern(dp), inv);
                return ProcessValue(text) + "%";
            }
            case 1:
            {
                var text = hasComma ? Round(value, 2).ToString("N", inv) : value.ToString(inv);
                int dot = text.IndexOf('.');
                return dot >= 0 ? text.Substring(0, dot) : text;
            }
            default:
                return "";
        }
    }

    /// <summary>Drops the decimal point and decimals when every decimal digit is "0".</summary>
    public static string ProcessValue(string text)
    {
        int dot = text.IndexOf('.');
        if (dot < 0) return text;
        for (int i = dot + 1; i < text.Length; i++)
        {
            if (text[i] != '0') return text;
        }
        return text.Substring(0, dot);
    }

    private static string Pattern(int decimals) => decimals <= 0 ? "#0" : "#0." + new string('0', decimals);

    // The patterns round half away from zero; rounding first keeps that explicit.
    private static double Round(double value, int decimals) =>
        Math.Round(value, Math.Clamp(decimals, 0, 15), MidpointRounding.AwayFromZero);
}
