using System.Globalization;

namespace Corvane.Lobby;

/// <summary>
/// The last start-up controller: its start runs the table load; when the load calls back it is
/// ready and the game begins (views registered, clean-up lists filled, the notice panel and the
/// login screen opened, the loading bar hidden). A hook host that the system puts no hook on.
/// </summary>
public sealed class GamePlayCtrl : LauncherCtrl, IHookHost
{
    private readonly BehaviourHookMgr m_BehaviourHookMgr = new();
    private readonly Action m_AfterLoadExcel;
    private bool m_Reported = true;

    static GamePlayCtrl()
    {
        ClientStatics.Register(() => instance = null);
    }

    public GamePlayCtrl() => m_AfterLoadExcel = AfterLoadExcel;

    public static GamePlayCtrl? instance { get; private set; }

    public void AddBehaviourHook(BehaviourHook hook) => m_BehaviourHookMgr.AddHook(hook);

    public void DelBehaviourHook(string hookName) => m_BehaviourHookMgr.DelHook(hookName);

    protected override void Awake()
    {
        instance = this;
        m_BehaviourHookMgr.InvokeAwake();
    }

    protected override void Start()
    {
        m_BehaviourHookMgr.InvokeStart();
        ExcelDataManager.instance.Start(m_AfterLoadExcel);
    }

    public void AfterLoadExcel()
    {
        CDebug.Log(string.Format(CultureInfo.InvariantCulture, "[GamePlay] table load finished: {0} tables requested",
            ExcelDataManager.instance.infoListIndex));
        m_Reported = false;
        FinishInit();
        GameBegin();
    }

    public void GameBegin()
    {
        _ = new GameUIDefine();
        ViewAutoManager.instance.InitList();
        GameUI.instance.Open(GameUIDefine.kSystemText, null);
        GameUI.instance.Open(GameUIDefine.kLoginView, null);
        Loading.instance?.HideLoading();
    }

    protected override void Update()
    {
        m_BehaviourHookMgr.InvokeUpdate();
        // The last tables arrive at the resource manager's next update.
        if (m_Reported) return;
        m_Reported = true;
        CDebug.Log(string.Format(CultureInfo.InvariantCulture, "[GamePlay] {0} of {1} tables stored",
            ExcelDataManager.instance.tableCount, ExcelProtoDefine.instance.GetAllList().Count));
    }

    protected override void LateUpdate() => m_BehaviourHookMgr.InvokeLateUpdate();

    protected override void OnDestroy() => m_BehaviourHookMgr.InvokeDestroy();
}
