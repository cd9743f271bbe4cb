/*
 * Fills a small tip from the species selected in NewSkillViewDataCenter, whose selSpeciesId and
 * selSpeciesLv must be set before the tip is shown. OnBind fetches the elements, OnShow writes the
 * texts, TierText builds the coloured tier list, and Layout then places that list and sizes the
 * background from the text lengths.
 */
using System.Globalization;
using System.Text;
using Engine;
using ReZovodiza;

namespace Corvane.Growth;

/// <summary>
/// The species tip ("skillspecies"): one species of the in-run skill model with its level and the
/// attribute tiers, those the level reaches in green; the body sized to its texts.
/// </summary>
public sealed class SkillSpecies : UIView
{
    public enum ElemIndex
    {
        btn_close = 0,
        img_bg = 1,
        img_skill = 2,
        text_name = 3,
        text_con = 4,
        text_attr = 5,
        text_lv = 6,
        line_bg = 7,
    }

    /// <summary>
    /// Hex digits without the '#', which Tier writes itself.
    /// </summary>
    public const string kReached = "48F857";
    public const string kNotReached = "B3B3B3";

    private readonly UITrigger.TriggerResponse m_OnClose;

    public UIImage? m_ImgBg, m_LineBg;
    public UITMPText? m_DescText, m_AttrText;

    public SkillSpecies(string name) : base(name, EnumPanelGrade.Fitth)
    {
        m_OnClose = (type, pos, _) =>
        {
            // Only the release counts. The tip closes first and the same position is then tried as
            // a click, so one tap can both dismiss the tip and reach what lies under it.
            if (type != (byte)UITrigger.MonitoredType.Release) return;
            Close();
            TriggerManager.instance.TryToClick(pos);
        };
    }

    protected override void OnBind(UIPanel pnl)
    {
        m_ImgBg = pnl.GetUIImage((int)ElemIndex.img_bg);
        m_LineBg = pnl.GetUIImage((int)ElemIndex.line_bg);
        m_DescText = pnl.GetUITMPText((int)ElemIndex.text_con);
        m_AttrText = pnl.GetUITMPText((int)ElemIndex.text_attr);
    }

    protected override void OnLoad(UIPanel pnl)
    {
        const UITrigger.TriggerType normal = UITrigger.TriggerType.UINormal;
        pnl.AddTrigger(normal, 1, UITouch.kList, (int)ElemIndex.btn_close, m_OnClose);
        pnl.AddTrigger(normal, 2, UITouch.kList, (int)ElemIndex.img_bg, UITouch.swallow);
    }

    protected override void OnOpenAgain() { }

    protected override void OnShow()
    {
        var pnl = panel!;
        var model = NewSkillViewDataCenter.instance;
        var lv = model.selSpeciesLv;
        // Id 0 or a missing row gives sprite 0 and blank name, description and tiers, though the
        // level is still written.
        var row = model.selSpeciesId == 0 ? null : ExcelDataManager.instance.GetExcelData<Species>("Species", model.selSpeciesId, true);
        var level = lv.ToString(CultureInfo.InvariantCulture);
        BuildText.Sprite(pnl, (int)ElemIndex.img_skill, row?.Icon ?? 0);
        pnl.GetUITMPText((int)ElemIndex.text_name)?.SetText(row == null ? "" : row.Name + "Lv" + level);
        m_DescText?.SetText(row?.Desc ?? "");
        pnl.GetUITMPText((int)ElemIndex.text_lv)?.SetText(level);

        var tiers = TierText(row, lv);
        m_AttrText?.SetText(tiers);
        Layout(row?.Desc.Length ?? 0, tiers.Length);
    }

    /// <summary>Tiers 1 to 4 with a level, each "lv.n text" in the colour of reached or not.</summary>
    public static string TierText(Species? row, long lv)
    {
        if (row == null) return "";
        var sb = new StringBuilder();
        Tier(sb, row.AttrLvl1, row.AttrDesc1, lv);
        Tier(sb, row.AttrLvl2, row.AttrDesc2, lv);
        Tier(sb, row.AttrLvl3, row.AttrDesc3, lv);
        Tier(sb, row.AttrLvl4, row.AttrDesc4, lv);
        return sb.ToString();
    }

    private static void Tier(StringBuilder sb, uint tierLv, string desc, long lv)
    {
        // A tier level of 0 marks an unused tier. At species level 4, tiers at 2 and 4 come out
        // green and one at 6 grey.
        if (tierLv == 0) return;
        sb.Append("<color=#").Append(lv >= tierLv ? kReached : kNotReached).Append(">lv.")
            .Append(tierLv.ToString(CultureInfo.InvariantCulture)).Append(' ').Append(desc).Append("</color>\n");
    }

    // Description lines of 18 characters and tier lines of 22, 30 high each, plus their margins.
    private void Layout(int descLength, int tierLength)
    {
        // Whole-number division: 40 characters give 40 / 18 = 2, so a is 90. A tier string of 100
        // gives 4, so b is 150, the height is 430 and the tier text sits 165 below the
        // description. The tier length counts colour tags and line breaks too, so changing the
        // markup changes the size.
        var a = descLength / 18 * 30 + 30;
        var b = tierLength / 22 * 30 + 30;
        if (m_DescText != null && m_AttrText != null)
            m_AttrText.SetAnchoredPos(m_AttrText.GetAnchoredPos().x, m_DescText.GetAnchoredPos().y - a - b / 2);
        foreach (var elem in new UIElement?[] { m_ImgBg, m_LineBg })
            elem?.SetSize(new Vector2(elem.GetSize().x, a + 190 + b));
    }
}
