namespace Corvane.Run;

/// <summary>"inside_setting_view": the in-run menu with back, pause and leave.</summary>
public sealed class InsideSettingView : RunMenuView
{
    public const uint kStopText = 1018001;
    public const uint kExitText = 1018003;

    public InsideSettingView(string name) : base(name, EnumPanelGrade.Third) { }

    protected override void OnBind(UIPanel pnl)
    {
        pnl.GetUITMPText(7)?.SetText(kStopText);
        pnl.GetUITMPText(10)?.SetText(kExitText);
    }

    protected override void OnLoad(UIPanel pnl)
    {
        RunMenus.Button(pnl, 2, 2, Close);
        RunMenus.Button(pnl, 5, 2, () =>
        {
            RunMenus.ReqPause();
            Close();
        });
        RunMenus.Button(pnl, 8, 2, static () => GameUI.instance.Open(GameUIDefine.kConfirmTipView, null));
    }
}
