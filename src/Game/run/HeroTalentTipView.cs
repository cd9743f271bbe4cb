/*
 * Fills the talent tip once on load from what HeroSelDataCenter holds: the touch position and
 * currentHeroWakeID, both of which the opener sets beforehand.
 */
using System.Globalization;

namespace Corvane.Run;

/// <summary>"hero_talent_tip": a hero's talent at its awakening level, placed where the player touched.</summary>
public sealed class HeroTalentTipView : UIView
{
    public HeroTalentTipView(string name) : base(name, EnumPanelGrade.Third) { }

    protected override void OnLoad(UIPanel pnl)
    {
        var data = HeroSelDataCenter.instance;
        pnl.GetUIElem(1)?.SetWorldPos(data.clickTalentPos.x, data.clickTalentPos.y);
        // Without a matching row the tip still opens, with sprite 0, level "0" and empty texts.
        var row = HeroSelDataCenter.AwakeRowOf(data.currentHeroWakeID);
        pnl.GetUIImage(2)?.SetSprite(row?.TalentIcon ?? 0);
        pnl.GetUITMPText(4)?.SetText((row?.AwakeLvl ?? 0).ToString(CultureInfo.InvariantCulture));
        pnl.GetUITMPText(5)?.SetText(row?.TalentName ?? "");
        pnl.GetUITMPText(6)?.SetText(row?.TalentInfo ?? "");
        // A click on element 0 closes the tip.
        pnl.AddTrigger(UITrigger.TriggerType.UINormal, 1, UITouch.kClick, 0, UITouch.OnClick(Close));
    }
}
