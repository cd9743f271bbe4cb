namespace Corvane.Run;

/// <summary>"die_select_view": the lead died; relive only closes it (the server revives), give up ends the run.</summary>
public sealed class DieSelectView : UIView
{
    public DieSelectView(string name) : base(name, EnumPanelGrade.Third) { }

    protected override void OnLoad(UIPanel pnl)
    {
        RunMenus.Catcher(pnl, 0);
        RunMenus.Button(pnl, 2, 2, Close);
        RunMenus.Button(pnl, 4, 2, () =>
        {
            LevelMgr.instance.ReqSetDupEnd();
            Close();
        });
    }

    protected override void OnOpenAgain() { }
}
