namespace Corvane.Run;

/// <summary>What the in-run menus share: their triggers and their closing on the run's exit.</summary>
public static class RunMenus
{
    public static readonly byte kClickRelease = (byte)(UITouch.kClick | (byte)UITrigger.MonitoredType.Release);

    /// <summary>A trigger of the normal type on the element.</summary>
    public static void Button(UIPanel pnl, int elem, int order, Action action, byte? mask = null) =>
        pnl.AddTrigger(UITrigger.TriggerType.UINormal, order, mask ?? UITouch.kClick, elem, UITouch.OnClick(action));

    /// <summary>A background that catches every touch and does nothing.</summary>
    public static void Catcher(UIPanel pnl, int elem) =>
        pnl.AddTrigger(UITrigger.TriggerType.UINormal, 1, UITouch.kClick, elem, static (_, _, _) => { });

    /// <summary>The current run's handler asks to pause or resume.</summary>
    public static void ReqPause()
    {
        var handler = LevelMgr.hasInstance ? LevelMgr.instance.curHandler : null;
        if (handler == null)
        {
            CDebug.LogError("[UI] No run in progress; pause not sent");
            return;
        }

        handler.ReqPause();
    }
}

/// <summary>A menu panel that listens to BossLevelExit while it is loaded and closes on it.</summary>
public abstract class RunMenuView : UIView
{
    private readonly Action m_OnExit;

    protected RunMenuView(string name, EnumPanelGrade grade) : base(name, grade) => m_OnExit = OnExit;

    private void OnExit() => GameUI.instance.Close(name);

    protected override void OnShow() => Listen(MsgEnum.BossLevelExit, m_OnExit);

    protected override void OnOpenAgain() { }
}
