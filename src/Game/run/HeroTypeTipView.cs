/*
 * Fills the hero type tip once on load, using the touch position and type ID that OpenTypeTip
 * stores in HeroSelDataCenter before opening it.
 */
using ReZovodiza;

namespace Corvane.Run;

/// <summary>"hero_type_tip": the hero type's name, placed where the player touched.</summary>
public sealed class HeroTypeTipView : UIView
{
    public HeroTypeTipView(string name) : base(name, EnumPanelGrade.Third) { }

    protected override void OnLoad(UIPanel pnl)
    {
        var data = HeroSelDataCenter.instance;
        pnl.GetUIElem(1)?.SetWorldPos(data.clickHeroTypePos.x, data.clickHeroTypePos.y);
        // Type 0 stands for a hero without attributes; if no row is found, the name stays empty.
        var type = ExcelDataManager.instance.GetExcelData<HeroType>("HeroType", data.currentHeroTypeID, true);
        pnl.GetUITMPText(2)?.SetText(type?.Name ?? "");
        // Combines three touch kinds into one mask for the trigger that closes the tip.
        var mask = UITrigger.SumMonitoredType(new[]
        {
            UITrigger.MonitoredType.PressInside, UITrigger.MonitoredType.ClickInside, UITrigger.MonitoredType.Release,
        });
        pnl.AddTrigger(UITrigger.TriggerType.UINormal, 1, mask, 0, UITouch.OnClick(Close));
    }
}
