/*
 * Lists the attribute totals held in HeroViewDataCenter.allActPorfAttrList. OnLoad wires the close
 * area, fetches both backgrounds and then calls InitCon, which needs those backgrounds to set
 * their size. The totals are read during loading and no message is listened for, so a later change
 * in the list does not redraw an open tip.
 */
using Engine;

namespace Corvane.Growth;

/// <summary>The tip of the summary rewards' attribute totals ("hero_prof_tip"); any touch on its close area closes it.</summary>
public sealed class HeroProfTip : UIView
{
    public enum ElemIndex { close = 0, bg = 1, bg2 = 2, txt_num = 3, txt_attr = 4, txt_con = 5 }

    public const float kHeight = 100, kLineHeight = 40;

    public UIImage? m_ImgBg, m_ImgBg2;

    public HeroProfTip(string name) : base(name, EnumPanelGrade.Third) { }

    protected override void OnLoad(UIPanel pnl)
    {
        pnl.AddTrigger(UITrigger.TriggerType.UINormal, 1, UITouch.kList, (int)ElemIndex.close, (_, _, _) => Close());
        m_ImgBg = pnl.GetUIImage((int)ElemIndex.bg);
        m_ImgBg2 = pnl.GetUIImage((int)ElemIndex.bg2);
        InitCon(pnl);
    }

    /// <summary>The totals' names and values in two columns, the backgrounds sized to their lines.</summary>
    public void InitCon(UIPanel pnl)
    {
        pnl.GetUITMPText((int)ElemIndex.txt_con)?.SetText(1005025);
        var names = new System.Text.StringBuilder();
        var values = new System.Text.StringBuilder();
        var height = kHeight;
        // Names and values are built in step, one line break each per resolved attribute, so that
        // the two text columns stay level.
        var list = HeroViewDataCenter.instance.allActPorfAttrList;
        foreach (var a in list)
        {
            var attr = ExcelDataManager.instance.GetAttrByName(a.name ?? "");
            if (attr != null)
            {
                names.Append(attr.Name).Append('\n');
                values.Append(AttrDataCenter.ProcessValueType(attr, a.num, false)).Append('\n');
            }
            height += kLineHeight;
        }
        // kHeight already covers the first line, so one line is taken off again: three totals give
        // 100 + 3 × 40 - 40 = 180, while an empty list keeps 100.
        if (list.Count == 0) names.Append(ExcelDataManager.instance.GetText(1005026));
        else height -= kLineHeight;
        pnl.GetUITMPText((int)ElemIndex.txt_attr)?.SetText(names.ToString());
        pnl.GetUITMPText((int)ElemIndex.txt_num)?.SetText(values.ToString());
        var size = new Vector2(m_ImgBg?.rectTransform?.sizeDelta.x ?? 0, height);
        m_ImgBg?.SetSize(size);
        m_ImgBg2?.SetSize(size);
    }
}
