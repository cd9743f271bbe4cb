namespace Corvane.Growth;

/// <summary>The secret book page's help ("secrect_book_tip_view"): one text and a close button.</summary>
public sealed class SecrectBookTipView : UIView
{
    private const int kClose = 0, kHelpTxt = 2;
    private const uint kHelpText = 1009001;

    public SecrectBookTipView(string name) : base(name, EnumPanelGrade.Third) { }

    protected override void OnShow()
    {
        var p = panel!;
        p.GetUITMPText(kHelpTxt)?.SetText(kHelpText);
        p.AddTrigger(UITrigger.TriggerType.UINormal, 1, UITouch.kClick, kClose, GrowthTabRow.On(UITouch.kClick, () => GameUI.instance.Close(name)));
    }
}
