/*
 * Writes the captions of the in-run menu and gives its three buttons their actions. Back only
 * closes the menu, pause sends its request and then closes it, and leave opens the confirmation
 * view.
 */
namespace Corvane.Run;

/// <summary>"inside_setting_view": the in-run menu with back, pause and leave.</summary>
public sealed class InsideSettingView : RunMenuView
{
    /// <summary>
    /// These are element indices in the panel, so they must follow its element order.
    /// </summary>
    public enum ElemIndex
    {
        m_CloseImg = 0,
        m_ReBackBtn = 2,
        m_ReBackTxt = 4,
        m_StopBtn = 5,
        m_StopTxt = 7,
        m_ExitBtn = 8,
        m_ExitTxt = 10,
    }

    public const uint kStopText = 1018001;
    public const uint kExitText = 1018003;

    public InsideSettingView(string name) : base(name, EnumPanelGrade.Third) { }

    protected override void OnBind(UIPanel pnl)
    {
        pnl.GetUITMPText((int)ElemIndex.m_StopTxt)?.SetText(kStopText);
        pnl.GetUITMPText((int)ElemIndex.m_ExitTxt)?.SetText(kExitText);
    }

    protected override void OnLoad(UIPanel pnl)
    {
        RunMenus.Button(pnl, (int)ElemIndex.m_ReBackBtn, 2, Close);
        RunMenus.Button(pnl, (int)ElemIndex.m_StopBtn, 2, () =>
        {
            RunMenus.ReqPause();
            Close();
        });
        // Does not close this menu, unlike the other two buttons.
        RunMenus.Button(pnl, (int)ElemIndex.m_ExitBtn, 2, static () => GameUI.instance.Open(GameUIDefine.kConfirmTipView, null));
    }
}
