using System.Globalization;
using System.Text;
using Engine;
using Google.Protobuf.Collections;
using ReZovodiza;
using Sproto;
using SprotoType;

namespace Corvane.Growth;

/// <summary>
/// Turns attribute data into text: the attribute's shown name and its value in the number format of
/// its <c>Attr</c> row. Also the model of the attribute sheet: the groups of <c>AttrPanelType</c>, the
/// player's current values and species levels, and the open detail tip.
/// </summary>
public sealed class AttrDataCenter : NetDataCenter<AttrDataCenter>
{
    public const string kName = "AttrDataCenter";
    public const float kSingleTxtHeight = 36.0f;
    public const float kSpaceHeight = 4.0f;
    public const float kNormalWidth = 435.0f;
    public const float kTitleHeight = 58.0f;
    public const int kMaxAttrCount = 100;
    public const string kAttrShowView = "attr_show_view";

    private readonly StringBuilder m_Builder = new();
    public readonly Dictionary<uint, string?[]> attrTypeDict = new();
    public readonly Dictionary<string, double> attrAbbValueDict = new(StringComparer.Ordinal);
    public readonly Dictionary<uint, double> speciesDict = new();
    public readonly Dictionary<int, int> indexCountDict = new();
    public readonly List<uint> updateTypeList = new();
    public float[]? dynaListSizeXArr;
    public float[]? dynaListSizeYArr;
    public uint m_ShowAttrTipId;
    public Vector2 m_ShowAttrTipPos;
    public uint showType;
    public int m_SpeciesIndex;

    protected override (int tag, ReqHandler handler)[] Handlers() => new (int, ReqHandler)[]
    {
        (Protocol.GetMainAttr.Tag, RspGetMainAttr),
        (Protocol.UpdateAttrSeconds.Tag, RspUpdateAttrSeconds),
    };

    protected override void OnDestroy()
    {
        attrTypeDict.Clear();
        indexCountDict.Clear();
        ClearData();
        dynaListSizeXArr = null;
        dynaListSizeYArr = null;
    }

    /// <summary>Shown name, " +" or " ", the formatted value and an optional line feed; empty without an <c>Attr</c> row.</summary>
    public string GetAttrNameAndValue(string attrAbb, double value, bool showPlus, bool autoLineFeed)
    {
        var row = ExcelDataManager.instance.GetAttrByName(attrAbb);
        if (row == null)
        {
            BadEntries.Report("找不到attr: ", attrAbb ?? "");
            return "";
        }

        var text = row.Name + (showPlus ? " +" : " ") + ProcessValueType(row, value, false);
        return autoLineFeed ? text + "\n" : text;
    }

    /// <summary>
    /// One line per string: name, "  +" or " ", value text, "\n". The i-th name and value text also go to
    /// the i-th slot of the arrays when given; a string that does not parse or has no row is logged and
    /// leaves its slots empty.
    /// </summary>
    public string SetAttr(IReadOnlyList<string>? attrs, bool addPlus, string[]? attrNameArr, string[]? attrValueArr)
    {
        m_Builder.Clear();
        if (attrs == null) return "";
        for (var i = 0; i < attrs.Count; i++)
        {
            string name = "", value = "";
            if (TryNameAndValue(attrs[i], out var row, out var number))
            {
                name = row!.Name;
                value = ProcessValueType(row, number, false);
                m_Builder.Append(name).Append(addPlus ? "  +" : " ").Append(value).Append('\n');
            }

            if (attrNameArr != null && i < attrNameArr.Length) attrNameArr[i] = name;
            if (attrValueArr != null && i < attrValueArr.Length) attrValueArr[i] = value;
        }

        return m_Builder.ToString();
    }

    /// <summary>Appends name + "\n" to <paramref name="names"/> and "+" + value text + "\n" to <paramref name="values"/>, per string.</summary>
    public void SetAttr(IReadOnlyList<string>? attrs, StringBuilder names, StringBuilder values)
    {
        if (attrs == null) return;
        foreach (var text in attrs)
        {
            if (!TryNameAndValue(text, out var row, out var number)) continue;
            names.Append(row!.Name).Append('\n');
            values.Append('+').Append(ProcessValueType(row, number, false)).Append('\n');
        }
    }

    private static bool TryNameAndValue(string? text, out Attr? row, out double value)
    {
        row = null;
        value = 0;
        if (!AttrValueString.TryParse(text, out var attr)) return false;
        row = ExcelDataManager.instance.GetAttrByName(attr.abb);
        if (row == null)
        {
            BadEntries.Report("找不到attr: ", attr.abb ?? "");
            return false;
        }

        value = attr.value;
        return true;
    }

    /// <summary>The name-and-value line of every entry, in order, without plus signs.</summary>
    public string ProcessAttrDataArr(AttrData[]? arr)
    {
        if (arr == null) return "";
        m_Builder.Clear();
        // A long list of unknown names is one line.
        using (BadEntries.Pass("[Attr] attribute list"))
        {
            foreach (var attr in arr)
            {
                if (attr == null) continue;
                m_Builder.Append(GetAttrNameAndValue(attr.attrName, attr.attrValue, false, true));
            }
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

    /// <summary>Rebuilds the groups and asks for the values; the sheet opens on the reply of 431.</summary>
    public void ReqAttrShowData()
    {
        Init();
        ReqGetMainAttr();
        ReqSpeciesNum();
    }

    public void Init()
    {
        LoadAttrTypeExl();
        FillterAttrExl();
        CalCellSize();
    }

    public void ReqGetMainAttr() => NetSender.instance.Send(Protocol.GetMainAttr.Tag, new GetMainAttr.request());

    public void ReqSpeciesNum() => NetSender.instance.Send(Protocol.GetSpeciesNum.Tag, new GetSpeciesNum.request());

    /// <summary>Adds the values and species levels not known yet (known ones keep theirs) and opens the sheet.</summary>
    public void RspGetMainAttr(SprotoTypeBase msg)
    {
        if (msg is not GetMainAttr.response rsp) return;
        if (rsp.attrTable != null)
        {
            foreach (var attr in rsp.attrTable)
                if (attr?.name != null) attrAbbValueDict.TryAdd(attr.name, attr.num);
        }

        if (rsp.speciesList != null)
        {
            foreach (var species in rsp.speciesList)
                if (species != null) speciesDict.TryAdd((uint)species.id, species.lv);
        }

        GameUI.instance.Open(kAttrShowView, null);
    }

    /// <summary>Replaces the values of known names, noting their groups, then raises UpdateAttrSeconds.</summary>
    public void RspUpdateAttrSeconds(SprotoTypeBase msg)
    {
        if (msg is not UpdateAttrSeconds.response rsp) return;
        updateTypeList.Clear();
        if (rsp.attrTable != null)
        {
            foreach (var attr in rsp.attrTable)
            {
                if (attr?.name == null || !attrAbbValueDict.ContainsKey(attr.name)) continue;
                attrAbbValueDict[attr.name] = attr.num;
                GetAttrIndex(attr.name);
            }
        }

        MsgManager.instance.Dispatch(MsgEnum.UpdateAttrSeconds);
    }

    /// <summary>Notes the id of every group whose lines hold <paramref name="abbName"/>.</summary>
    public void GetAttrIndex(string abbName)
    {
        foreach (var pair in attrTypeDict)
        {
            var slots = pair.Value;
            for (var k = 1; k < slots.Length && slots[k] != null; k++)
                if (string.Equals(slots[k], abbName, StringComparison.Ordinal)) updateTypeList.Add(pair.Key);
        }
    }

    public void SetShowAttrTipInfo(uint id, Vector2 pos)
    {
        m_ShowAttrTipId = id;
        m_ShowAttrTipPos = pos;
    }

    public uint GetShowAttrTipID() => m_ShowAttrTipId;

    public Vector2 GetShowAttrTipPos() => m_ShowAttrTipPos;

    /// <summary>Forgets the values; the sheet calls it when it closes.</summary>
    public void ClearData()
    {
        attrAbbValueDict.Clear();
        speciesDict.Clear();
        updateTypeList.Clear();
    }

    /// <summary>The lines of group <paramref name="id"/>: filled slots from 1 up to the first empty one.</summary>
    public int LineCount(uint id)
    {
        if (!attrTypeDict.TryGetValue(id, out var slots)) return 0;
        var count = 0;
        for (var k = 1; k < slots.Length && slots[k] != null; k++) count++;
        return count;
    }

    private void LoadAttrTypeExl()
    {
        if (ExcelDataManager.instance.GetExcelData("AttrPanelType") is not MapField<uint, AttrPanelType> { Count: > 0 } types)
        {
            CDebug.LogError("[Excel] AttrPanelType 表为空");
            return;
        }

        m_SpeciesIndex = types.Count;
        foreach (var pair in types)
            if (!attrTypeDict.ContainsKey(pair.Value.Id)) attrTypeDict[pair.Value.Id] = new string?[kMaxAttrCount];
    }

    private void FillterAttrExl()
    {
        if (ExcelDataManager.instance.GetExcelData("Attr") is not MapField<uint, Attr> { Count: > 0 } attrs)
        {
            CDebug.LogError("[Excel] Attr 表为空");
            return;
        }

        using var pass = BadEntries.Pass("[Excel] Attr rows");
        foreach (var pair in attrs)
        {
            var row = pair.Value;
            if (!attrTypeDict.TryGetValue(row.InsideType, out var slots)) continue;
            if (row.InsideSort >= kMaxAttrCount)
            {
                BadEntries.Report("[Excel] Attr insideSort out of range: ", row.Id);
                continue;
            }

            slots[row.InsideSort] = row.Abb;
        }
    }

    private void CalCellSize()
    {
        var groups = attrTypeDict.Count;
        dynaListSizeXArr = new float[groups];
        dynaListSizeYArr = new float[groups];
        var speciesRows = (ExcelDataManager.instance.GetExcelData("Species") as MapField<uint, Species>)?.Count ?? 0;
        for (var p = 0; p < groups; p++)
        {
            var id = (uint)(p + 1);
            var count = id == m_SpeciesIndex ? speciesRows : LineCount(id);
            dynaListSizeYArr[p] = count * (kSingleTxtHeight + kSpaceHeight) + kTitleHeight;
            dynaListSizeXArr[p] = kNormalWidth;
            indexCountDict[p] = count;
        }
    }

    private static string Pattern(int decimals) => decimals <= 0 ? "#0" : "#0." + new string('0', decimals);

    // The patterns round half away from zero; rounding first keeps that explicit.
    private static double Round(double value, int decimals) =>
        Math.Round(value, Math.Clamp(decimals, 0, 15), MidpointRounding.AwayFromZero);
}
