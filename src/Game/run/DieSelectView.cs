namespace Corvane.Run;

/// <summary>"die_select_view": the lead died; relive only closes it (the server revives), give up ends the run.</summary>
public sealed class DieSelectView : UIView
{
    public enum ElemIndex
    {
        m_CloseImg = 0,
        m_ReliveBtn = 2,
        m_GiveUpBtn = 4,
        m_Title = 6,
        m_GiveUpTxt = 7,
        m_ReliveTxt = 8,
    }

    public DieSelectView(string name) : base(name, EnumPanelGrade.Third) { }

    protected override void OnLoad(UIPanel pnl)
    {
        RunMenus.Catcher(pnl, (int)ElemIndex.m_CloseImg);
        RunMenus.Button(pnl, (int)ElemIndex.m_ReliveBtn, 2, Close);
        RunMenus.Button(pnl, (int)ElemIndex.m_GiveUpBtn, 2, () =>
        {
            LevelMgr.instance.ReqSetDupEnd();
            Close();
        });
    }

    protected override void OnOpenAgain() { }
}
