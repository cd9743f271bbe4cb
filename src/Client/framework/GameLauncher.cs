using Engine;

namespace Corvane.Framework;

/// <summary>
/// Walks the scene's ordered list of start-up controllers, one step per frame: a controller that
/// is not initializing gets Init and the loading bar is shown; a ready one hands over to the next
/// (the bar is not touched on that frame); otherwise the bar shows the controller's progress.
/// An entry that is not a controller ends the chain.
/// </summary>
public sealed class GameLauncher : MonoBehaviour
{
    [SerializeField] private List<Component?>? m_CtrlsMono = null;

    private IInitByLauncher?[]? m_Ctrls;
    private int m_CurCtrlIdx;
    private IInitByLauncher? m_CurCtrl;

    /// <summary>The controller being started, or none when the launcher is idle.</summary>
    public IInitByLauncher? currentCtrl => m_CurCtrl;

    public int currentIndex => m_CurCtrlIdx;

    protected override void Awake()
    {
        if (m_CtrlsMono == null) return;
        m_Ctrls = new IInitByLauncher?[m_CtrlsMono.Count];
        for (var i = 0; i < m_Ctrls.Length; i++) m_Ctrls[i] = m_CtrlsMono[i] as IInitByLauncher;
        m_CurCtrlIdx = 0;
        m_CurCtrl = m_Ctrls.Length > 0 ? m_Ctrls[0] : null;
    }

    protected override void Update()
    {
        var ctrl = m_CurCtrl;
        if (ctrl == null) return;
        if (!ctrl.initializing)
        {
            ctrl.Init();
            Loading.instance?.ShowLoading();
        }
        else if (ctrl.ready)
        {
            m_CurCtrlIdx++;
            m_CurCtrl = m_Ctrls != null && m_CurCtrlIdx < m_Ctrls.Length ? m_Ctrls[m_CurCtrlIdx] : null;
            return;
        }

        Loading.instance?.SetProgress(ctrl.initProgress);
    }
}
