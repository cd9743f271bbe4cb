namespace Corvane.Run;

/// <summary>"pause_view": shown while the run is paused; its background catches every other touch.</summary>
public sealed class PauseView : RunMenuView
{
    public enum ElemIndex
    {
        m_Bg = 0,
        m_ContinueBtn = 1,
        m_ContinueTxt = 3,
    }

    public const uint kContinueText = 1018002;

    public PauseView(string name) : base(name, EnumPanelGrade.Third) { }

    protected override void OnBind(UIPanel pnl) => pnl.GetUITMPText((int)ElemIndex.m_ContinueTxt)?.SetText(kContinueText);

    protected override void OnLoad(UIPanel pnl)
    {
        RunMenus.Catcher(pnl, (int)ElemIndex.m_Bg);
        RunMenus.Button(pnl, (int)ElemIndex.m_ContinueBtn, 2, RunMenus.ReqPause);
    }

    /// <summary>Closes the panel on a click; nothing binds it.</summary>
    public void OnReBackFunc(byte type, Engine.Vector2 pos, int idx)
    {
        if (type == UITouch.kClick) Close();
    }
}
