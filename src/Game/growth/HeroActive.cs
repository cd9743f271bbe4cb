using System.Globalization;
using ReZovodiza;

namespace Corvane.Growth;

/// <summary>The activation pop-up ("hero_active") of the pushed hero; closing it frees the model's lock.</summary>
public sealed class HeroActive : UIView
{
    private static readonly int[] s_HeroTexts = { 6, 7, 10, 11 };

    public HeroActive(string name) : base(name, EnumPanelGrade.Fitth) { }

    protected override void OnLoad(UIPanel pnl)
    {
        pnl.GetUITMPText(12)?.SetText(1005017);
        pnl.GetUITMPText(13)?.SetText(1005016);
        pnl.GetUITMPText(14)?.SetText(1005012);
        pnl.GetUITMPText(15)?.SetText(1005018);
        pnl.AddTrigger(UITrigger.TriggerType.UINormal, 1, UITouch.kClick, 0, UITouch.OnClick(Close));
        SetInfo(pnl);
    }

    public override void Close()
    {
        HeroViewDataCenter.instance.m_HeroActiveLock = false;
        base.Close();
    }

    protected override void OnHide() => HeroViewDataCenter.instance.m_HeroActiveLock = false;

    private static void SetInfo(UIPanel pnl)
    {
        var m = HeroViewDataCenter.instance;
        var id = m.activeHeroId;
        // A hero without rows shows the fixed texts only, never the last hero's.
        var a = id == 0 ? null : ExcelDataManager.instance.GetExcelData<HeroAttr>("HeroAttr", id, true);
        if (a == null)
        {
            pnl.GetUIImage(2)?.SetSprite(0);
            pnl.GetUIImage(5)?.SetSprite(0);
            pnl.GetUIImage(8)?.SetSprite(0);
            foreach (var e in s_HeroTexts) pnl.GetUITMPText(e)?.SetText("");
            return;
        }
        var t = ExcelDataManager.instance.GetExcelData<HeroType>("HeroType", a.HeroType, true);
        var w = ExcelDataManager.instance.GetExcelData<HeroAwake>("HeroAwake", HeroTables.HeroAwakeId(id, 0), true);
        pnl.GetUIImage(2)?.SetSprite(a.Half);
        pnl.GetUIImage(3)?.SetGray(true);
        pnl.GetUIImage(5)?.SetSprite(t?.Icon ?? 0);
        pnl.GetUITMPText(10)?.SetText(a.TextName);
        var lv = m.activeHeroLv.ToString(CultureInfo.InvariantCulture);
        pnl.GetUITMPText(6)?.SetText(lv);
        pnl.GetUITMPText(7)?.SetText(lv);
        pnl.GetUIImage(8)?.SetSprite(w?.TalentIcon ?? 0);
        pnl.GetUITMPText(11)?.SetText(w == null ? "" : w.TalentName + "\n" + w.TalentInfo);
    }
}
