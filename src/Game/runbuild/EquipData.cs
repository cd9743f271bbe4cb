using System.Text;

namespace Corvane.RunBuild;

/// <summary>A treasure as the bag screens, tips, HUD and result screens read it; built anew at each lookup.</summary>
public sealed class EquipData
{
    public BagType bagType;
    public uint id;
    public string name = "";
    public uint quality;
    public uint icon;
    public uint type;
    public List<string> baseAttr1 = new();
    public List<string> baseAttr2 = new();
    public List<string> baseAttr3 = new();
    public List<string> baseAttr4 = new();
    public List<string> baseAttr5 = new();
    public string desc = "";
    public uint descName;

    public static EquipData From(ReZovodiza.Treasure row) => new()
    {
        id = row.Id,
        name = row.Name,
        quality = row.Quality,
        icon = row.Icon,
        type = row.Type,
        baseAttr1 = new List<string>(row.BaseAttr1),
        baseAttr2 = new List<string>(row.BaseAttr2),
        baseAttr3 = new List<string>(row.BaseAttr3),
        baseAttr4 = new List<string>(row.BaseAttr4),
        baseAttr5 = new List<string>(row.BaseAttr5),
        desc = row.Desc,
        descName = row.DescName,
    };

    /// <summary>The attribute lines of the first <paramref name="tiers"/> tiers, in tier order; a malformed string is logged and skipped.</summary>
    public string AttrLines(int tiers)
    {
        var sb = new StringBuilder();
        var lists = new[] { baseAttr1, baseAttr2, baseAttr3, baseAttr4, baseAttr5 };
        for (var t = 0; t < tiers && t < lists.Length; t++)
        {
            foreach (var s in lists[t])
                if (AttrValueString.TryParse(s, out var a))
                    sb.Append(Corvane.Growth.AttrDataCenter.instance.GetAttrNameAndValue(a.abb, a.value, false, true));
        }

        return sb.ToString();
    }
}
