namespace Corvane.Run;

/// <summary>"confirm_tip_view": asks before the run is given up; the menu stays open behind it.</summary>
public sealed class ConfirmTipView : RunMenuView
{
    public ConfirmTipView(string name) : base(name, EnumPanelGrade.Fourth) { }

    protected override void OnLoad(UIPanel pnl)
    {
        RunMenus.Button(pnl, 3, 2, () =>
        {
            LevelMgr.instance.ReqSetDupEnd();
            Close();
        }, RunMenus.kClickRelease);
        RunMenus.Button(pnl, 5, 2, Close, RunMenus.kClickRelease);
    }
}
