using Engine;

namespace Corvane.Growth;

/// <summary>The tip of the summary rewards' attribute totals ("hero_prof_tip"); any touch on its close area closes it.</summary>
public sealed class HeroProfTip : UIView
{
    public UIImage? m_ImgBg, m_ImgBg2;

    public HeroProfTip(string name) : base(name, EnumPanelGrade.Third) { }

    protected override void OnLoad(UIPanel pnl)
    {
        pnl.AddTrigger(UITrigger.TriggerType.UINormal, 1, UITouch.kList, 0, (_, _, _) => Close());
        m_ImgBg = pnl.GetUIImage(1);
        m_ImgBg2 = pnl.GetUIImage(2);
        pnl.GetUITMPText(5)?.SetText(1005025);
        var names = "";
        var values = "";
        float height = 100;
        var list = HeroViewDataCenter.instance.allActPorfAttrList;
        foreach (var a in list)
        {
            var attr = ExcelDataManager.instance.GetAttrByName(a.name ?? "");
            if (attr != null)
            {
                names += attr.Name + "\n";
                values += AttrDataCenter.ProcessValueType(attr, a.num, false) + "\n";
            }
            height += 40;
        }
        if (list.Count == 0) names = ExcelDataManager.instance.GetText(1005026);
        else height -= 40;
        pnl.GetUITMPText(4)?.SetText(names);
        pnl.GetUITMPText(3)?.SetText(values);
        var size = new Vector2(m_ImgBg?.rectTransform?.sizeDelta.x ?? 0, height);
        m_ImgBg?.SetSize(size);
        m_ImgBg2?.SetSize(size);
    }
}
