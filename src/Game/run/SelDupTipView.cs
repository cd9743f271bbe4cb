/*
 * Puts one fixed text into element 2 when the panel loads and closes the panel on a click on
 * element 0.
 */
namespace Corvane.Run;

/// <summary>"sel_dup_tip_view": the dungeon list's help text.</summary>
public sealed class SelDupTipView : UIView
{
    public SelDupTipView(string name) : base(name, EnumPanelGrade.Third) { }

    protected override void OnLoad(UIPanel pnl)
    {
        pnl.GetUITMPText(2)?.SetText(1003008u);
        pnl.AddTrigger(UITrigger.TriggerType.UINormal, 1, UITouch.kClick, 0, UITouch.OnClick(Close));
    }
}
