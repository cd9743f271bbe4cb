/*
 * Wires the two buttons when the panel loads: sure asks LevelMgr to end the dungeon and then
 * closes the dialog, cancel only closes it.
 */
namespace Corvane.Run;

/// <summary>"confirm_tip_view": asks before the run is given up; the menu stays open behind it.</summary>
public sealed class ConfirmTipView : RunMenuView
{
    /// <summary>
    /// The values index the panel's elements, so they must match its layout, gaps included.
    /// </summary>
    public enum ElemIndex
    {
        m_CloseImg = 0,
        m_ContentTxt = 2,
        m_SureBtn = 3,
        m_SureTxt = 4,
        m_CancelBtn = 5,
        m_CancelTxt = 6,
    }

    public ConfirmTipView(string name) : base(name, EnumPanelGrade.Fourth) { }

    protected override void OnLoad(UIPanel pnl)
    {
        RunMenus.Button(pnl, (int)ElemIndex.m_SureBtn, 2, () =>
        {
            LevelMgr.instance.ReqSetDupEnd();
            Close();
        }, RunMenus.kClickRelease);
        RunMenus.Button(pnl, (int)ElemIndex.m_CancelBtn, 2, Close, RunMenus.kClickRelease);
    }
}
