using System.Globalization;
using System.Text;
using Engine;
using ReZovodiza;

namespace Corvane.Growth;

/// <summary>
/// The skill tip ("skilltip"): frame, icon, species, name, label and description of the handed-over
/// skill, and once the server answers its strengthen lines, the body growing upward to fit them.
/// </summary>
public sealed class SkillTip : UIView
{
    public enum ElemIndex
    {
        pic = 0,
        bg = 1,
        image = 2,
        type1 = 3,
        type2 = 4,
        lv1 = 5,
        lv2 = 6,
        text_attr = 7,
        text_desc = 8,
        btn_close = 9,
        line_bg = 10,
        text_strengthen = 11,
    }

    /// <summary>An x of this value leaves the body where the panel places it.</summary>
    public const float kKeepPlace = 99999f;
    public const int kBgHeight = 350;
    public const int kLineHeight = 40;
    public const int kBlockPadding = 30;

    /// <summary>A skill's strengthen kinds: the six slots of its <c>SkillStrengthGroup</c>.</summary>
    public const int kMaxStrengthLines = 6;
    private const int kPercentShowType = 3;

    private readonly Action m_OnStrengthen;
    private readonly UITrigger.TriggerResponse m_OnClose;

    public UIImage? m_ImgBg, m_ImgLine;
    public UITMPText? m_TextStrengthen;
    public int m_BgHeight = kBgHeight;

    public SkillTip(string name) : base(name, EnumPanelGrade.Fitth)
    {
        m_OnStrengthen = UpdateSkillTipStrInfo;
        m_OnClose = (type, pos, _) =>
        {
            if (type != (byte)UITrigger.MonitoredType.Release) return;
            Close();
            TriggerManager.instance.TryToClick(pos);
        };
    }

    private static SkillViewDataCenter skills => SkillViewDataCenter.instance;

    protected override void OnBind(UIPanel pnl)
    {
        m_ImgBg = pnl.GetUIImage((int)ElemIndex.pic);
        m_ImgLine = pnl.GetUIImage((int)ElemIndex.line_bg);
        m_TextStrengthen = pnl.GetUITMPText((int)ElemIndex.text_strengthen);
    }

    protected override void OnLoad(UIPanel pnl)
    {
        const UITrigger.TriggerType normal = UITrigger.TriggerType.UINormal;
        pnl.AddTrigger(normal, 2, UITouch.kList, (int)ElemIndex.pic, UITouch.swallow);
        pnl.AddTrigger(normal, 2, UITouch.kList, (int)ElemIndex.btn_close, m_OnClose);
    }

    // Opening a shown tip changes nothing; the next opener's skill shows after a close.
    protected override void OnOpenAgain() { }

    protected override void OnShow()
    {
        Listen(MsgEnum.UpdateSkillTipStrInfo, m_OnStrengthen);
        SetBodyHeight(kBgHeight);
        m_TextStrengthen?.SetText("");

        var pnl = panel!;
        var data = skills.tipData;
        var row = data == null ? null : SkillRow(data.skillId);
        var quality = row == null ? null : ExcelDataManager.instance.GetExcelData<QualityInfo>("QualityInfo", row.Quality, true);
        BuildText.Sprite(pnl, (int)ElemIndex.bg, quality?.SkillFrame ?? 0);
        BuildText.Sprite(pnl, (int)ElemIndex.image, row?.Icon ?? 0);
        BuildText.Species(pnl, (int)ElemIndex.type1, (int)ElemIndex.lv1, row == null ? 0 : data!.firstSpeciesId, data?.firstSpeciesLev ?? 0);
        BuildText.Species(pnl, (int)ElemIndex.type2, (int)ElemIndex.lv2, row == null ? 0 : data!.secondSpeciesId, data?.secondSpeciesLev ?? 0);
        pnl.GetUITMPText((int)ElemIndex.text_attr)?.SetText(row == null ? ""
            : string.Format(CultureInfo.InvariantCulture, "<color=#{0}>{1}</color>\n{2}", quality?.Color ?? "", row.Name, row.Label));
        pnl.GetUITMPText((int)ElemIndex.text_desc)?.SetText(row?.Desc ?? "");

        var at = skills.clickSkillPos;
        if (at.x != kKeepPlace) m_ImgBg?.SetWorldPos(at.x, at.y);
        if (data != null && data.skillId != 0) NewSkillViewDataCenter.instance.SkillIdToSkillEnhanceReq(data.skillId);
    }

    public void UpdateSkillTipStrInfo()
    {
        if (panel == null) return;
        var lines = NewSkillViewDataCenter.instance.strengthenList;
        if (lines.Count == 0) return;
        var shown = ShownStrengthLines(lines.Count);
        var extra = shown * kLineHeight + kBlockPadding;
        var at = skills.clickSkillPos;
        if (at.x != kKeepPlace) m_ImgBg?.SetWorldPos(at.x, at.y + extra);
        SetBodyHeight(kBgHeight + extra);

        var skillId = skills.tipData?.skillId ?? 0;
        var sb = new StringBuilder();
        for (var i = 0; i < shown; i++)
            if (lines[i] != null) AppendStrengthLine(sb, skillId, lines[i].skillEnhanceItem, lines[i].num);
        m_TextStrengthen?.SetText(sb.ToString());
    }

    /// <summary>How many of a skill's strengthen lines show: at most its group's six; more is reported at each draw, in the draw's scope.</summary>
    public static int ShownStrengthLines(int count)
    {
        if (count <= kMaxStrengthLines) return count;
        BadEntries.Report("[SkillTip] strengthen lines past the group's six: ", count);
        return kMaxStrengthLines;
    }

    private void SetBodyHeight(int height)
    {
        m_BgHeight = height;
        SetHeight(m_ImgBg, height);
        SetHeight(m_ImgLine, height);
    }

    private static void SetHeight(UIElement? elem, float height) => elem?.SetSize(new Vector2(elem.GetSize().x, height));

    /// <summary>One strengthen line, "name value\n"; a value shown in percent when its mod's show type is 3.</summary>
    public static void AppendStrengthLine(StringBuilder sb, uint skillId, long strengthId, double num)
    {
        var mod = strengthId is > 0 and <= uint.MaxValue
            ? ExcelDataManager.instance.GetExcelData<SkillStrengthMod>("SkillStrengthMod", (uint)strengthId, true) : null;
        var value = mod?.ShowType == kPercentShowType ? getValueTxt(num * 100) + "%" : getValueTxt(num);
        sb.Append(GetStrengthRange(skillId, strengthId)).Append(' ').Append(value).Append('\n');
    }

    /// <summary>The strength's name in the skill's group; the last matching slot wins.</summary>
    public static string GetStrengthRange(uint skillId, long strengthId)
    {
        var skill = SkillRow(skillId);
        if (skill == null) return "";
        var group = ExcelDataManager.instance.GetExcelData<SkillStrengthGroup>("SkillStrengthGroup", skill.StrengthGroup, true);
        if (group == null) return "";
        string? name = null;
        if (group.Strength1 == strengthId) name = group.Name1;
        if (group.Strength2 == strengthId) name = group.Name2;
        if (group.Strength3 == strengthId) name = group.Name3;
        if (group.Strength4 == strengthId) name = group.Name4;
        if (group.Strength5 == strengthId) name = group.Name5;
        if (group.Strength6 == strengthId) name = group.Name6;
        if (name != null) return name;
        CDebug.Log("没有找到对应属性名字" + string.Format(CultureInfo.InvariantCulture, "{0} {1} {2}", skillId, skill.StrengthGroup, strengthId));
        return "";
    }

    /// <summary>"0", "+n" or "-n", the number in general form with 15 significant digits.</summary>
    public static string getValueTxt(double num)
    {
        if (num == 0) return "0";
        var text = num.ToString("G15", CultureInfo.InvariantCulture);
        return num > 0 ? "+" + text : text;
    }

    private static ReZovodiza.Skill? SkillRow(uint id) =>
        id == 0 ? null : ExcelDataManager.instance.GetExcelData<ReZovodiza.Skill>("Skill", id, true);
}
